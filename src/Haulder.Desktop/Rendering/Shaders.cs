namespace Haulder.Desktop.Rendering;

/// <summary>What a build of the lit fragment shader does; each combination is its own program.</summary>
[Flags]
internal enum LitFeatures
{
    None = 0,
    Textured = 1,
    CutOut = 2,
    Shadowed = 4,
    Fog = 8,
    Gamma = 16,
    /// <summary>Many copies of one mesh in one draw, each with its own transform.</summary>
    Instanced = 32,
    All = 63,
}

/// <summary>GLSL 330 sources: the lit surface shader and the shadow-map depth shaders (plain, and with the cut-out's holes).</summary>
internal static class Shaders
{
    /// <summary>
    /// The lit vertex shader. Everything that varies linearly over a face is worked out here and
    /// interpolated: the ambient light and the sun's angle (flat over a low-poly face), where the
    /// point falls in the shadow map (the sun's projection is orthographic) and its distance along
    /// the view. A software renderer shades every pixel on the processor, more than once where
    /// surfaces overlap, and has far fewer vertices than pixels to work through.
    /// </summary>
    public static string LitVertexFor(LitFeatures features) =>
        (features & LitFeatures.Instanced) != 0 ? LitVertex.Replace("#version 330\n", "#version 330\n#define INSTANCED\n", StringComparison.Ordinal) : LitVertex;

    private const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #endif

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;

        uniform float unlit;
        uniform vec3 lightDir;        // the way the light travels
        uniform float lightOn;        // 0 when the light's mask leaves this object out
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;
        uniform mat4 lightVP;
        uniform float shadowOffset;   // normal offset in world units
        uniform vec3 cameraPosition;
        uniform vec3 cameraForward;

        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec4 fragLight;           // ambient, then the sun's n.l; unlit: 1 and no sun
        out vec4 fragShadow;          // shadow-map coordinates, then the distance along the view

        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            vec3 n = normalize(transpose(inverse(mat3(instanceTransform))) * vertexNormal);
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
            vec3 n = normalize(mat3(matNormal) * vertexNormal);
        #endif
            vec3 p = world.xyz;
            float ndl = max(dot(n, -lightDir), 0.0) * lightOn;
            fragLight = unlit > 0.5 ? vec4(1.0, 1.0, 1.0, 0.0) : vec4(mix(ambientGround, ambientSky, n.y * 0.5 + 0.5), ndl);
            // Push the lookup out along the normal (more on grazing faces) to keep surfaces from shading themselves.
            vec4 lp = lightVP * vec4(p + n * shadowOffset * (1.0 + 2.0 * (1.0 - ndl)), 1.0);
            fragShadow = vec4(lp.xyz / lp.w * 0.5 + 0.5, dot(p - cameraPosition, cameraForward));
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
        #ifdef INSTANCED
            gl_Position = mvp * world;
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    /// <summary>
    /// A build of the lit fragment shader with only what a draw needs. A software renderer does a
    /// branch's work for a whole block of pixels when any of them takes it, so a feature a draw
    /// leaves out is compiled out, not branched around; and a discard (the cut-out's) keeps it
    /// from testing depth before it shades.
    /// </summary>
    public static string LitFragmentFor(LitFeatures features)
    {
        var defines = new System.Text.StringBuilder("#version 330\n");
        if ((features & LitFeatures.Textured) != 0) defines.Append("#define TEXTURED\n");
        if ((features & LitFeatures.CutOut) != 0) defines.Append("#define CUT_OUT\n");
        if ((features & LitFeatures.Shadowed) != 0) defines.Append("#define SHADOWED\n");
        if ((features & LitFeatures.Fog) != 0) defines.Append("#define FOG\n");
        if ((features & LitFeatures.Gamma) != 0) defines.Append("#define GAMMA\n");
        return LitFragment.Replace("#version 330\n", defines.ToString(), StringComparison.Ordinal);
    }

    private const string LitFragment = """
        #version 330
        #extension GL_ARB_texture_gather : enable
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec4 fragLight;
        in vec4 fragShadow;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float alphaCutoff;    // above 0: cut-out, pixels with less alpha are not drawn
        uniform vec3 lightColor;      // colour x intensity

        uniform sampler2D shadowMap;
        uniform float shadowStrength;
        uniform float shadowTexel;    // one shadow-map texel in uv units

        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float gammaExp;       // brightness: 1 leaves the picture alone, below 1 lifts the mid-tones

        out vec4 finalColor;

        float sampleShadow()
        {
            vec3 s = fragShadow.xyz;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            // The 2x2 texels nearest the point, averaged: one gather where the renderer has it.
        #ifdef GL_ARB_texture_gather
            vec4 d = textureGather(shadowMap, s.xy);
        #else
            vec4 d = vec4(texture(shadowMap, s.xy + vec2(-0.5, -0.5) * shadowTexel).r,
                          texture(shadowMap, s.xy + vec2(0.5, -0.5) * shadowTexel).r,
                          texture(shadowMap, s.xy + vec2(-0.5, 0.5) * shadowTexel).r,
                          texture(shadowMap, s.xy + vec2(0.5, 0.5) * shadowTexel).r);
        #endif
            return dot(step(vec4(s.z - 0.0006), d), vec4(0.25));
        }

        void main()
        {
            vec4 base = colDiffuse * fragColor;
        #ifdef TEXTURED
            base *= texture(texture0, fragTexCoord);
        #endif
        #ifdef CUT_OUT
            if (base.a < alphaCutoff) discard;
        #endif
            float shadow = 1.0;
        #ifdef SHADOWED
            shadow = mix(1.0, sampleShadow(), shadowStrength);
        #endif
            vec3 color = base.rgb * (fragLight.rgb + lightColor * fragLight.w * shadow) + emission;
        #ifdef FOG
            float f = clamp((fragShadow.w - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
            color = mix(color, fogColor, f);
        #endif
        #ifdef GAMMA
            color = pow(max(color, vec3(0.0)), vec3(gammaExp));
        #endif
            finalColor = vec4(color, alphaCutoff > 0.0 ? 1.0 : base.a);
        }
        """;

    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main()
        {
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main()
        {
            finalColor = vec4(1.0);
        }
        """;

    public const string CutOutDepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        uniform mat4 mvp;
        uniform vec4 uvTransform;
        out vec2 fragTexCoord;
        void main()
        {
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string CutOutDepthFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float alphaCutoff;
        out vec4 finalColor;
        void main()
        {
            if (texture(texture0, fragTexCoord).a * colDiffuse.a < alphaCutoff) discard;
            finalColor = vec4(1.0);
        }
        """;

    /// <summary>
    /// The smoothing pass over the finished scene, for windows without multisampling: where the
    /// four diagonal neighbours differ enough in brightness, two taps along the edge they draw are
    /// averaged; flat areas keep their pixel.
    /// </summary>
    public const string SmoothFragment = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        uniform vec2 texel;
        out vec4 finalColor;

        float luma(vec3 c) { return dot(c, vec3(0.299, 0.587, 0.114)); }

        // The pixel and its neighbours read whole, without filtering: cheaper on a software renderer.
        ivec2 size;
        vec3 at(ivec2 p) { return texelFetch(texture0, clamp(p, ivec2(0), size - 1), 0).rgb; }

        void main()
        {
            size = textureSize(texture0, 0);
            ivec2 p = ivec2(fragTexCoord * vec2(size));
            vec3 mid = at(p);
            float a = luma(at(p + ivec2(-1, 1)));
            float b = luma(at(p + ivec2(1, 1)));
            float c = luma(at(p + ivec2(-1, -1)));
            float d = luma(at(p + ivec2(1, -1)));
            float m = luma(mid);
            float lo = min(m, min(min(a, b), min(c, d)));
            float hi = max(m, max(max(a, b), max(c, d)));
            if (hi - lo < max(0.04, hi * 0.15)) { finalColor = vec4(mid, 1.0); return; }
            // Across the brightness change, turned a quarter: the direction the edge runs.
            vec2 dir = vec2((c + d) - (a + b), (b + d) - (a + c));
            float len = max(abs(dir.x), abs(dir.y));
            dir = dir / max(len, 1e-4) * texel * 0.75;
            vec3 e = 0.5 * (texture(texture0, fragTexCoord + dir).rgb + texture(texture0, fragTexCoord - dir).rgb);
            finalColor = vec4(mix(mid, e, 0.75), 1.0);
        }
        """;
}
