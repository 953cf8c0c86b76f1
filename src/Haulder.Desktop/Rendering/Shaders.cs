namespace Haulder.Desktop.Rendering;

/// <summary>GLSL 330 sources: the lit surface shader and the shadow-map depth shaders (plain, and with the cut-out's holes).</summary>
internal static class Shaders
{
    public const string LitVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;

        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform vec4 uvTransform;

        out vec3 fragPosition;
        out vec3 fragNormal;
        out vec2 fragTexCoord;
        out vec4 fragColor;

        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragTexCoord = vertexTexCoord * uvTransform.xy + uvTransform.zw;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The lit fragment shader; the cut-out build has the discard, which keeps a software renderer
    /// from testing depth before it shades, so opaque surfaces get the build without it.
    /// </summary>
    public static string LitFragmentFor(bool cutOut) =>
        cutOut ? LitFragment.Replace("#version 330\n", "#version 330\n#define CUT_OUT\n", StringComparison.Ordinal) : LitFragment;

    private const string LitFragment = """
        #version 330
        in vec3 fragPosition;
        in vec3 fragNormal;
        in vec2 fragTexCoord;
        in vec4 fragColor;

        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 emission;
        uniform float unlit;
        uniform float alphaCutoff;    // above 0: cut-out, pixels with less alpha are not drawn

        uniform vec3 lightDir;        // the way the light travels
        uniform vec3 lightColor;      // colour x intensity
        uniform float lightOn;        // 0 when the light's mask leaves this object out
        uniform vec3 ambientSky;
        uniform vec3 ambientGround;

        uniform sampler2D shadowMap;
        uniform mat4 lightVP;
        uniform float shadowOn;
        uniform float shadowStrength;
        uniform float shadowTexel;    // one shadow-map texel in uv units
        uniform float shadowOffset;   // normal offset in world units

        uniform vec3 cameraPosition;
        uniform vec3 cameraForward;
        uniform float fogOn;
        uniform vec3 fogColor;
        uniform vec2 fogRange;
        uniform float gammaExp;       // brightness: 1 leaves the picture alone, below 1 lifts the mid-tones

        out vec4 finalColor;

        float sampleShadow(vec3 n, float ndl)
        {
            // Push the lookup out along the normal (more on grazing faces) to keep surfaces from shading themselves.
            vec3 p = fragPosition + n * shadowOffset * (1.0 + 2.0 * (1.0 - ndl));
            vec4 lp = lightVP * vec4(p, 1.0);
            vec3 s = lp.xyz / lp.w * 0.5 + 0.5;
            if (s.x <= 0.0 || s.x >= 1.0 || s.y <= 0.0 || s.y >= 1.0 || s.z >= 1.0) return 1.0;
            float bias = 0.0006;
            // Four taps half a texel around the point: the 2x2 texels nearest it, each fetched on a
            // software renderer by the processor for every shaded pixel.
            float lit = 0.0;
            for (int y = 0; y < 2; y++)
                for (int x = 0; x < 2; x++)
                {
                    float d = texture(shadowMap, s.xy + (vec2(x, y) - 0.5) * shadowTexel).r;
                    lit += (s.z - bias <= d) ? 1.0 : 0.0;
                }
            return lit * 0.25;
        }

        void main()
        {
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #ifdef CUT_OUT
            if (base.a < alphaCutoff) discard;
        #endif
            vec3 color;
            if (unlit > 0.5)
            {
                color = base.rgb + emission;
            }
            else
            {
                vec3 n = normalize(fragNormal);
                vec3 ambient = mix(ambientGround, ambientSky, n.y * 0.5 + 0.5);
                float ndl = max(dot(n, -lightDir), 0.0) * lightOn;
                float shadow = 1.0;
                if (shadowOn > 0.5 && ndl > 0.0) shadow = mix(1.0, sampleShadow(n, ndl), shadowStrength);
                color = base.rgb * (ambient + lightColor * ndl * shadow) + emission;
            }
            if (fogOn > 0.5)
            {
                float dist = dot(fragPosition - cameraPosition, cameraForward);
                float f = clamp((dist - fogRange.x) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                color = mix(color, fogColor, f);
            }
            color = pow(max(color, vec3(0.0)), vec3(gammaExp));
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

        void main()
        {
            vec3 mid = texture(texture0, fragTexCoord).rgb;
            float a = luma(texture(texture0, fragTexCoord + vec2(-texel.x, texel.y)).rgb);
            float b = luma(texture(texture0, fragTexCoord + texel).rgb);
            float c = luma(texture(texture0, fragTexCoord - texel).rgb);
            float d = luma(texture(texture0, fragTexCoord + vec2(texel.x, -texel.y)).rgb);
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
