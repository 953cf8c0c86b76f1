/*
 * Turns a world's cameras, meshes, see-through shapes and particle systems into Raylib and rlgl
 * calls. DrawWorld (for the window) and RenderToTexture (for one off-screen picture) both lead to
 * RenderCamera, which does the shadow map, the clear, the collected mesh draws, the see-through
 * shapes and then the particles. These steps share GL state and the current lit program, so each
 * one flushes the batch and puts back what it changed before the next relies on it. The
 * constructor loads shaders and textures, so a window with a live GL context must exist first and
 * must still exist at Dispose.
 */
using System.Numerics;
using Raylib_cs;
using EColor = Haulder.Engine.Rendering.Color;
using EMaterial = Haulder.Engine.Rendering.Material;
using RColor = Raylib_cs.Color;
using RMaterial = Raylib_cs.Material;
using RTexture = Raylib_cs.Texture2D;

namespace Haulder.Desktop.Rendering;

/// <summary>
/// Draws a world's cameras with Raylib: shadow maps from the sun, then every mesh renderer
/// with the lit shader, then the particles as camera-facing sprites. The engine's frame is
/// left-handed (+Z forward) and so is our camera space; the projection maps it straight to
/// OpenGL's clip space without a mirror, so the picture agrees with Camera.WorldToScreenPoint
/// exactly. Our front faces come out clockwise on screen, hence the culling of GL's "front".
/// Nothing here allocates once meshes and textures are uploaded.
/// </summary>
internal sealed unsafe partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// Texture unit of the shadow map. The ShadowMap sampler uniform is given the same number, and
    /// it must stay clear of unit 0, which carries the material's main map.
    /// </summary>
    private const int ShadowSlot = 5;
    private const int CullFront = 0, CullBack = 1;

    private readonly GpuResources _gpu = new();
    /// <summary>
    /// One slot for each combination of feature flags, hence All + 1 to make room for zero. A slot
    /// may still be null, which is why Dispose checks each one.
    /// </summary>
    private readonly LitProgram?[] _programs = new LitProgram?[(int)LitFeatures.All + 1];
    private LitProgram _program;
    private Shader _depth;
    private Shader _cutOutDepth;
    /// <summary>
    /// Shared by the lit mesh draws: ApplyMaterial rewrites its main map before a draw that needs
    /// another material.
    /// </summary>
    private RMaterial _litMaterial;
    private RMaterial _depthMaterial;
    private RMaterial _cutOutDepthMaterial;
    private RenderTexture2D _shadowTarget;
    /// <summary>
    /// Set from the framebuffer's completeness check; when false, RenderCamera skips the shadow
    /// pass whatever ShadowsEnabled says.
    /// </summary>
    private bool _shadowsAvailable;
    private RTexture _particleSprite;
    private RTexture _white;
    private RenderTexture2D _offscreen;
    private RenderTexture2D _smoothTarget;
    private Shader _smooth;
    private int _locSmoothTexel;

    // Of the cut-out depth shader.
    private int _locDepthUvTransform, _locDepthAlphaCutoff;

    /// <summary>Meshes and textures on the GPU, shared with the screens' painter.</summary>
    public GpuResources Gpu => _gpu;
    public int ShadowMapSize { get; }
    /// <summary>
    /// Reset by DrawWorld only, so draws made through RenderToTexture add to the running count. A
    /// group of instanced copies counts as one.
    /// </summary>
    public int DrawCalls { get; private set; }
    public bool ShadowsEnabled { get; set; } = true;

    /// <summary>
    /// The scene drawn off screen and smoothed on its way to the window: anti-aliasing for a window
    /// without multisampling.
    /// </summary>
    public bool Smoothing { get; set; }

    /// <summary>The player's brightness correction, -1 (darker) to 1 (brighter); 0 leaves the colours as they are.</summary>
    public float Brightness { get; set; }

    public SceneRenderer(int shadowMapSize = 2048)
    {
        ShadowMapSize = shadowMapSize;
        // Must come before the lit material is set up, since that takes its shader from this
        // program.
        _program = Program(LitFeatures.None);
        _depth = Raylib.LoadShaderFromMemory(Shaders.DepthVertex, Shaders.DepthFragment);
        _cutOutDepth = Raylib.LoadShaderFromMemory(Shaders.CutOutDepthVertex, Shaders.CutOutDepthFragment);
        _smooth = Raylib.LoadShaderFromMemory(null, Shaders.SmoothFragment);
        _locSmoothTexel = Raylib.GetShaderLocation(_smooth, "texel");
        _locDepthUvTransform = Raylib.GetShaderLocation(_cutOutDepth, "uvTransform");
        _locDepthAlphaCutoff = Raylib.GetShaderLocation(_cutOutDepth, "alphaCutoff");

        _litMaterial = Raylib.LoadMaterialDefault();
        _litMaterial.Shader = _program.Shader;
        _depthMaterial = Raylib.LoadMaterialDefault();
        _depthMaterial.Shader = _depth;
        _cutOutDepthMaterial = Raylib.LoadMaterialDefault();
        _cutOutDepthMaterial.Shader = _cutOutDepth;
        // Wraps the default texture that rlgl creates and owns, so Dispose leaves it alone.
        _white = new RTexture { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

        CreateShadowTarget();
        CreateParticleSprite();
    }

    private void CreateShadowTarget()
    {
        _shadowTarget = DepthTarget(ShadowMapSize, out _shadowsAvailable);
        if (!_shadowsAvailable) Log.Warn("Shadow map framebuffer is incomplete on this GPU; drawing without shadows.");
    }

    /// <summary>A framebuffer with only a depth texture of the given size, for a shadow map.</summary>
    private static RenderTexture2D DepthTarget(int size, out bool complete)
    {
        uint fbo = Rlgl.LoadFramebuffer();
        // The last argument asks for a texture instead of a renderbuffer, because the lit shader
        // has to sample the depth afterwards.
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        Rlgl.FramebufferAttach(fbo, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        // An incomplete framebuffer is reported to the caller instead of thrown, so the game can
        // run on without shadows.
        complete = Rlgl.FramebufferComplete(fbo);
        return new RenderTexture2D
        {
            Id = fbo,
            Texture = new RTexture { Id = 0, Width = size, Height = size, Mipmaps = 1 },
            Depth = new RTexture { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
    }

    private void CreateParticleSprite()
    {
        // A soft round dot: full in the middle, fading to nothing at the rim.
        const int size = 64;
        var pixels = new RColor[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Takes the pixel's centre into -1 to 1: x = 0 gives about -0.984 and x = 63 gives
                // 0.984, so the dot is symmetrical.
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float d = MathF.Sqrt(dx * dx + dy * dy);
                // Full up to a distance of about 0.545 (1 - 1 / 2.2), then falling to zero at 1;
                // the corners lie beyond 1 and clamp to zero.
                float a = Math.Clamp((1f - d) * 2.2f, 0f, 1f);
                // Smoothstep, to remove the visible edge where the ramp starts and ends. At d =
                // 0.8 the ramp gives 0.44, this makes it about 0.41, and the stored alpha is 104.
                a = a * a * (3 - 2 * a);
                pixels[y * size + x] = new RColor((byte)255, (byte)255, (byte)255, (byte)(a * 255));
            }
        // The array is pinned so the collector can't move it while its pixels are being uploaded.
        fixed (RColor* p = pixels)
        {
            uint id = Rlgl.LoadTexture(p, size, size, PixelFormat.UncompressedR8G8B8A8, 1);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MIN_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            Rlgl.TextureParameters(id, Rlgl.TEXTURE_MAG_FILTER, Rlgl.TEXTURE_FILTER_LINEAR);
            _particleSprite = new RTexture { Id = id, Width = size, Height = size, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        }
    }

    // ---- Frame -----------------------------------------------------------------------

    /// <summary>Draws every camera of the world into the current framebuffer of the given size, in depth order.</summary>
    public void DrawWorld(World world, int width, int height)
    {
        _gpu.BeginFrame();
        DrawCalls = 0;
        var cameras = RenderRegistry.Of(world).Cameras;
        if (cameras.Count == 0)
        {
            // With no camera nothing else would clear the picture, and the last frame's contents
            // could remain.
            Raylib.ClearBackground(new RColor((byte)0, (byte)0, (byte)0, (byte)255));
            return;
        }
        // Zero stands for the window's own framebuffer; RenderCamera needs the id to find its way
        // back after the shadow pass.
        uint target = 0;
        if (Smoothing)
        {
            // Id 0 means not created yet. The target is kept between frames and made anew only
            // when the size changes.
            if (_smoothTarget.Id == 0 || _smoothTarget.Texture.Width != width || _smoothTarget.Texture.Height != height)
            {
                if (_smoothTarget.Id != 0) Raylib.UnloadRenderTexture(_smoothTarget);
                _smoothTarget = Raylib.LoadRenderTexture(width, height);
                Raylib.SetTextureFilter(_smoothTarget.Texture, Raylib_cs.TextureFilter.Bilinear);
            }
            Raylib.BeginTextureMode(_smoothTarget);
            target = _smoothTarget.Id;
        }
        // List order is drawing order, so where rectangles overlap a later camera draws over an
        // earlier one.
        for (int i = 0; i < cameras.Count; i++)
        {
            var cam = cameras[i];
            var r = cam.Rect;
            // The rectangle is in fractions of the picture: with a width of 1280, an X of 0.5
            // starts at pixel 640.
            int x = (int)MathF.Round(r.X * width), y = (int)MathF.Round(r.Y * height);
            // At least one pixel each way, because RenderCamera divides the width by the height
            // for its aspect ratio.
            int w = Math.Max(1, (int)MathF.Round(r.Width * width)), h = Math.Max(1, (int)MathF.Round(r.Height * height));
            RenderCamera(world, cam, x, y, w, h, width, height, target);
        }
        if (!Smoothing) return;
        Raylib.EndTextureMode();
        Raylib.SetShaderValue(_smooth, _locSmoothTexel, new Vector2(1f / width, 1f / height), ShaderUniformDataType.Vec2);
        Raylib.BeginShaderMode(_smooth);
        // Every pixel is written whole: blending would only read the window's back.
        Rlgl.DisableColorBlend();
        // GL's rows run bottom first: drawn upside down to come out upright.
        Raylib.DrawTextureRec(_smoothTarget.Texture, new Rectangle(0, 0, width, -height), Vector2.Zero, RColor.White);
        // Ending the shader mode flushes the batched quad, so it has to happen while blending is
        // still off.
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
        DrawCalls++;
    }

    /// <summary>Draws one camera into an off-screen picture and copies it into <paramref name="target"/>.</summary>
    public void RenderToTexture(World world, Haulder.Engine.Rendering.Camera camera, Haulder.Engine.Rendering.Texture2D target)
    {
        // Unlike DrawWorld, this neither begins a GPU frame nor resets DrawCalls. One off-screen
        // target is kept, so calls that alternate between sizes recreate it each time.
        int w = target.Width, h = target.Height;
        if (_offscreen.Id == 0 || _offscreen.Texture.Width != w || _offscreen.Texture.Height != h)
        {
            if (_offscreen.Id != 0) Raylib.UnloadRenderTexture(_offscreen);
            _offscreen = Raylib.LoadRenderTexture(w, h);
        }
        Raylib.BeginTextureMode(_offscreen);
        RenderCamera(world, camera, 0, 0, w, h, w, h, _offscreen.Id);
        Raylib.EndTextureMode();
        // GL rows come bottom first, as the engine keeps them.
        ReadInto(_offscreen, target);
    }

    /// <summary>
    /// Draws one camera into the pixel rectangle vx, vy, vw, vh of a target measuring fullW by
    /// fullH. The caller must have bound that target already; a targetFramebuffer of 0 means the
    /// window.
    /// </summary>
    private void RenderCamera(World world, Haulder.Engine.Rendering.Camera cam, int vx, int vy, int vw, int vh, int fullW, int fullH, uint targetFramebuffer)
    {
        var registry = RenderRegistry.Of(world);
        var settings = RenderSettings.Of(world);
        float aspect = (float)vw / vh;
        var view = cam.WorldToCameraMatrix;
        var proj = cam.GetProjectionMatrix(aspect);
        // System.Numerics multiplies row vectors, so the view comes first. The frustum is cut from
        // this same matrix, which keeps culling in step with what is drawn.
        var viewProj = view * proj;
        var frustum = Frustum.FromViewProjection(viewProj);

        var sun = Light.FindSun(world);
        // All of these must hold, so the sun is known to be non-null wherever shadows is true.
        bool shadows = ShadowsEnabled && _shadowsAvailable && sun != null && sun.Shadows != LightShadows.None && sun.Intensity > 0;
        Matrix4x4 lightVP = Matrix4x4.Identity;
        float texelWorld = 0;
        // Draws batched earlier must go out under the old matrices and viewport, before either is
        // changed here.
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        if (shadows)
        {
            lightVP = RenderShadowMap(registry, cam, sun!, settings, aspect, out texelWorld);
            // The shadow pass ends on the screen's framebuffer; an off-screen picture needs its own back.
            if (targetFramebuffer != 0) Rlgl.EnableFramebuffer(targetFramebuffer);
        }

        // Viewport and clear, limited to the camera's rectangle.
        Rlgl.Viewport(vx, vy, vw, vh);
        // A GL clear ignores the viewport but obeys the scissor. Without it, a camera covering the
        // right half of a split screen would wipe the left half too.
        bool partial = vx != 0 || vy != 0 || vw != fullW || vh != fullH;
        if (partial) { Rlgl.EnableScissorTest(); Rlgl.Scissor(vx, vy, vw, vh); }
        var clear = cam.EffectiveClearColor;
        if (clear is { } c)
        {
            Rlgl.ClearColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), 255);
            Rlgl.ClearScreenBuffers();
        }
        else if (cam.ClearFlags == CameraClearFlags.Depth)
        {
            // ClearScreenBuffers clears colour and depth together. Masking colour out leaves the
            // earlier camera's picture in place and resets only the depth. With no clear colour
            // and any other flag, nothing is cleared.
            Rlgl.ColorMask(false, false, false, false);
            Rlgl.ClearScreenBuffers();
            Rlgl.ColorMask(true, true, true, true);
        }

        // Transposed because rlgl expects matrices laid out for column vectors.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);

        // Per-camera uniforms go to each program as it is first used in this camera.
        BeginCameraUniforms(cam, sun, settings, lightVP, texelWorld);
        if (shadows)
        {
            // Unit 0 is made active again straight after, since later texture binds go to
            // whichever unit is active.
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.EnableTexture(_shadowTarget.Depth.Id);
            Rlgl.ActiveTextureSlot(0);
        }
        // Features common to this camera's draws; DrawTranslucent chooses its program from them.
        // At a brightness of exactly 0 the gamma step is left out altogether.
        _frameFeatures = (settings.Fog ? LitFeatures.Fog : 0) | (Brightness != 0f ? LitFeatures.Gamma : 0);

        CollectDraws(registry, cam, frustum, shadows, sun);
        EMaterial? applied = null;
        // Opaque surfaces need no blending: a software renderer would read and mix every pixel.
        bool blending = true;
        for (int i = 0; i < _drawCount; i++)
        {
            ref readonly var d = ref _draws[i];
            int copies = Copies(i);
            var program = Program(copies > 1 ? d.Features | LitFeatures.Instanced : d.Features);
            // Uniforms belong to a program, so after a switch the material has to be sent again
            // even if it is the same one.
            if (program != _program) { Use(program); applied = null; }
            if (d.Blend != blending)
            {
                // Flushed first, so that nothing already batched is drawn with the new blend
                // state.
                Rlgl.DrawRenderBatchActive();
                if (d.Blend) Rlgl.EnableColorBlend(); else Rlgl.DisableColorBlend();
                blending = d.Blend;
            }
            SetFloat(U.LightOn, d.LightOn ? 1f : 0f);
            if (d.Material != applied) { ApplyMaterial(d.Material); applied = d.Material; }
            if (copies > 1) DrawCopies(i, copies);
            else Raylib.DrawMesh(d.Mesh, _litMaterial, d.Model);
            // Skips the entries just drawn together: at i = 4 with 3 copies, i becomes 6 and the
            // loop goes on at 7.
            i += copies - 1;
            DrawCalls++;
        }
        // The see-through shapes and particles that follow need blending, and so does whatever is
        // drawn after this camera.
        if (!blending) Rlgl.EnableColorBlend();

        if (shadows)
        {
            Rlgl.ActiveTextureSlot(ShadowSlot);
            Rlgl.DisableTexture();
            Rlgl.ActiveTextureSlot(0);
        }
        DrawTranslucent(registry, cam, frustum, sun);
        // Back to culling back faces, GL's usual setting, for the drawing that follows.
        Rlgl.SetCullFace(CullBack);

        DrawParticles(registry, cam);

        // Must precede the restore below, or leftover batched vertices would be drawn with the
        // wrong viewport and matrices.
        Rlgl.DrawRenderBatchActive();
        if (partial) Rlgl.DisableScissorTest();
        Rlgl.Viewport(0, 0, fullW, fullH);
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rlgl.DisableDepthTest();
    }

    /// <summary>
    /// Sends the per-camera values to the current program. It reads them from the _uniform fields,
    /// so BeginCameraUniforms must have run for this camera first.
    /// </summary>
    private void SetCameraUniforms()
    {
        var cam = _uniformCamera!;
        var sun = _uniformSun;
        var settings = _uniformSettings!;
        // Without a sun the direction is still a valid unit vector, while the black colour below
        // takes away its light.
        var lightDir = sun != null ? sun.Direction : new Vector3(0, -1, 0);
        var lightColor = sun != null ? ToVec3(sun.Color) * sun.Intensity : Vector3.Zero;
        SetVec3(U.LightDir, lightDir);
        SetVec3(U.LightColor, lightColor);
        SetVec3(U.AmbientSky, ToVec3(settings.AmbientColor));
        SetVec3(U.AmbientGround, ToVec3(settings.AmbientGroundColor));
        SetFloat(U.ShadowStrength, sun != null ? Math.Clamp(sun.ShadowStrength, 0f, 1f) : 0f);
        SetFloat(U.ShadowTexel, 1f / ShadowMapSize);
        // A gamma curve on the mid-tones: brightness 1 halves the exponent, -1 doubles it.
        SetFloat(U.GammaExp, MathF.Pow(2f, -Math.Clamp(Brightness, -1f, 1f)));
        // One and a half shadow texels in world units, so it grows with the area the map covers: a
        // texel of 0.04 gives 0.06. It is 0 when the camera has no shadow pass.
        SetFloat(U.ShadowOffset, _uniformTexelWorld * 1.5f);
        SetVec3(U.CameraPosition, cam.Transform.Position);
        SetVec3(U.CameraForward, cam.Transform.Forward);
        SetVec3(U.FogColor, ToVec3(settings.FogColor));
        SetVec2(U.FogRange, new Vector2(settings.FogStart, settings.FogEnd));
        SetMatrix(U.LightVP, _uniformLightVP);
        SetInt(U.ShadowMap, ShadowSlot);
    }

    /// <summary>See-through shapes over the solid scene: depth tested but not written, blended by their alpha.</summary>
    private void DrawTranslucent(RenderRegistry registry, Haulder.Engine.Rendering.Camera cam, Frustum frustum, Light? sun)
    {
        var shapes = registry.Translucent;
        if (shapes.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Depth writes are off so that one see-through shape can't hide another drawn after it.
        Rlgl.DisableDepthMask();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Use(Program(_frameFeatures));
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var mesh = s.Mesh;
            // The cheap tests come first; the frustum test below has to transform the mesh's
            // bounds.
            if (!s.Visible || mesh == null || mesh.VertexCount == 0 || !cam.Draws(s.Layer)) continue;
            if (!frustum.Intersects(mesh.Bounds.Transformed(s.Model))) continue;
            // One material is reused for the shapes to avoid allocating. It changes for each
            // shape, so it must be applied again every time.
            _translucentMaterial.Color = s.Color;
            ApplyMaterial(_translucentMaterial);
            SetFloat(U.LightOn, sun != null && sun.Lights(s.Layer) ? 1f : 0f);
            var transposed = Matrix4x4.Transpose(s.Model);
            // A mesh can be held on the GPU as several parts, each of them a draw call with the
            // same matrix.
            var parts = _gpu.Get(mesh).Parts;
            for (int p = 0; p < parts.Length; p++)
            {
                Raylib.DrawMesh(parts[p].Mesh, _litMaterial, transposed);
                DrawCalls++;
            }
        }
        Rlgl.DrawRenderBatchActive();
        // The mask also governs depth clears, and RenderCamera clears before it turns the mask on,
        // so leaving it off would spoil the next camera's clear.
        Rlgl.EnableDepthMask();
    }

    private readonly EMaterial _translucentMaterial = new("Translucent");

    /// <summary>
    /// The values go to the program in use, so the program must be chosen before this is called.
    /// </summary>
    private void ApplyMaterial(EMaterial m)
    {
        SetMainMap(_litMaterial, m);
        SetVec3(U.Emission, ToVec3(m.EmissionColor));
        SetFloat(U.Unlit, m.Unlit ? 1f : 0f);
        SetFloat(U.AlphaCutoff, CutoffOf(m));
        var s = m.TextureScale; var o = m.TextureOffset;
        SetVec4(U.UvTransform, new Vector4(s.X, s.Y, o.X, o.Y));
    }

    /// <summary>The material's colour and texture (or plain white) into a raylib material's main map.</summary>
    private void SetMainMap(RMaterial target, EMaterial m)
    {
        var c = m.Color;
        // The material is a struct passed by value, but Maps is a pointer, so these writes reach
        // the caller's material.
        target.Maps[0].Color = new RColor(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        target.Maps[0].Texture = m.MainTexture != null ? _gpu.Get(m.MainTexture) : _white;
    }

    // ---- Shadows ---------------------------------------------------------------------

    // Zero draws every pixel; a cut-out below the smallest step of alpha still drops the fully clear ones.
    private static float CutoffOf(EMaterial m) => m.CutOut ? Math.Max(m.AlphaCutoff, 1f / 512f) : 0f;

    /// <summary>
    /// The point the camera looks at on the ground plane y = 0, or a point ahead of it when the
    /// view misses the ground.
    /// </summary>
    private static Vector3 GroundFocus(Haulder.Engine.Rendering.Camera cam)
    {
        var pos = cam.Transform.Position;
        var fwd = cam.Transform.Forward;
        if (fwd.Y < -0.05f)
        {
            // From a height of 10 with a forward Y of -0.5, t is 20. The -0.05 threshold keeps
            // near-level views from dividing by almost zero, and a camera below the ground gives a
            // negative t.
            float t = -pos.Y / fwd.Y;
            if (t > 0 && t < cam.FarClipPlane) return pos + fwd * t;
        }
        // A far plane of 40 gives 20 units ahead; one of 1000 is held to 30.
        return pos + fwd * MathF.Min(30f, cam.FarClipPlane * 0.5f);
    }

    private static float VisibleRadius(Haulder.Engine.Rendering.Camera cam, Vector3 focus, float aspect)
    {
        // How far from the focus the corners of the view reach on the ground.
        float best = 0;
        var pos = cam.Transform.Position;
        var rot = cam.Transform.Rotation;
        for (int i = 0; i < 4; i++)
        {
            // The two low bits of i pick the corner: 0 is (-1, -1), 1 is (1, -1), 2 is (-1, 1) and
            // 3 is (1, 1).
            float nx = (i & 1) == 0 ? -1 : 1, ny = (i & 2) == 0 ? -1 : 1;
            Vector3 origin, dir;
            if (cam.Orthographic)
            {
                // Orthographic rays run parallel from the four corners; perspective rays, below,
                // spread from a single point.
                origin = pos + Vector3.Transform(new Vector3(nx * cam.OrthographicSize * aspect, ny * cam.OrthographicSize, 0), rot);
                dir = cam.Transform.Forward;
            }
            else
            {
                // Tangent of half the vertical field of view: 60 degrees gives about 0.577, which
                // the aspect ratio then widens for the horizontal.
                float tan = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
                origin = pos;
                dir = Vector3.Normalize(Vector3.Transform(new Vector3(nx * tan * aspect, ny * tan, 1), rot));
            }
            // A ray from height 10 with a Y of -0.25 lands after 40 units. Rays that are level or
            // rising never land usefully, so they count as reaching the far plane's distance.
            float dist = dir.Y < -0.05f ? MathF.Min(-origin.Y / dir.Y, cam.FarClipPlane) : cam.FarClipPlane;
            // An origin below the ground gives a negative distance, which is held at zero, so the
            // corner itself is used.
            var hit = origin + dir * MathF.Max(0, dist);
            best = MathF.Max(best, Vector3.Distance(hit, focus));
        }
        return best;
    }

    // ---- Particles -------------------------------------------------------------------

    private void DrawParticles(RenderRegistry registry, Haulder.Engine.Rendering.Camera cam)
    {
        var systems = registry.ParticleSystems;
        if (systems.Count == 0) return;
        var right = cam.Transform.Right;
        var up = cam.Transform.Up;
        // The sprites always face the camera, so there is no back side to cull, and their winding
        // needn't match the meshes'.
        Rlgl.DisableBackfaceCulling();
        // Sprites still test against the scene's depth but don't write it, or the clear corners of
        // one quad would cut holes in those behind.
        Rlgl.DisableDepthMask();
        for (int s = 0; s < systems.Count; s++)
        {
            var ps = systems[s];
            if (ps.ParticleCount == 0 || !cam.Draws(ps.GameObject.Layer)) continue;
            var tint = ps.Material?.Color ?? EColor.White;
            // A system without a material, or whose material has no texture, uses the built-in
            // soft dot; the tint applies either way.
            var tex = ps.Material?.MainTexture != null ? _gpu.Get(ps.Material.MainTexture) : _particleSprite;
            Rlgl.SetBlendMode(ps.Additive ? BlendMode.Additive : BlendMode.Alpha);
            Rlgl.SetTexture(tex.Id);
            Rlgl.Begin(DrawMode.Quads);
            var particles = ps.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly var p = ref particles[i];
                // Flushes the batch if four more vertices won't fit. It has to come before the
                // first corner so that no quad is split.
                Rlgl.CheckRenderBatchLimit(4);
                var c = p.Color * tint;
                var center = ps.ToWorld(p.Position);
                float half = p.Size * 0.5f;
                float rad = p.Rotation * MathUtil.Deg2Rad;
                float cs = MathF.Cos(rad), sn = MathF.Sin(rad);
                // The camera's right and up axes, turned by the particle's angle and scaled to
                // half its size. At 0 degrees ax is right and ay is up; at 90 degrees ax is up and
                // ay is minus right.
                var ax = (right * cs + up * sn) * half;
                var ay = (up * cs - right * sn) * half;
                Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
                Vertex(center - ax - ay, 0, 0);
                Vertex(center + ax - ay, 1, 0);
                Vertex(center + ax + ay, 1, 1);
                Vertex(center - ax + ay, 0, 1);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
            DrawCalls++;
        }
        // The last sprites must go out while depth writes and culling are still off, so the flush
        // comes before the restore.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        // rlgl attaches the current texture coordinate to a vertex when it is issued, so the
        // coordinate has to be set first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    // ---- Helpers ---------------------------------------------------------------------

    private static Vector3 ToVec3(EColor c) => new(c.R, c.G, c.B);
    /// <summary>
    /// Clamped after rounding, so an overbright 1.3 becomes 255 instead of wrapping round, and a
    /// negative value becomes 0.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public void Dispose()
    {
        _gpu.Dispose();
        // These two targets are made only on first use; an id of 0 means there is nothing to free.
        if (_offscreen.Id != 0) Raylib.UnloadRenderTexture(_offscreen);
        if (_smoothTarget.Id != 0) Raylib.UnloadRenderTexture(_smoothTarget);
        DisposeCaptures();
        DisposeShadows();
        Rlgl.UnloadTexture(_particleSprite.Id);
        foreach (var program in _programs) program?.Dispose();
        Raylib.UnloadShader(_depth);
        Raylib.UnloadShader(_cutOutDepth);
        Raylib.UnloadShader(_smooth);
    }
}
