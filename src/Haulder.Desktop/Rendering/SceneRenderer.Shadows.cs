using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using EMaterial = Haulder.Engine.Rendering.Material;
using RMaterial = Raylib_cs.Material;

namespace Haulder.Desktop.Rendering;

/// <summary>
/// Shadows from the sun in two maps on one light-space grid. What stands still (a caster with no
/// rigid body above it that has not moved) is drawn once into a large baked map of the whole scene;
/// each frame the square of it around the camera's view is copied into the small map, and only
/// what moves is drawn over it. A baked caster that moves or goes away is patched out: the texels
/// under it are cleared and the baked casters over them drawn again there; still scenery that
/// settles inside the grid is drawn in on top. Only a new sun, a new scene, or scenery outside the
/// grid brings a whole bake.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private const int BakedMapSize = 4096;
    // Light-space depth kept above and below the baked scenery, for cars in the air and tall props.
    private const float DepthMargin = 60f;
    // Frames between whole bakes brought by a turned sun, and by still scenery outside the baked grid.
    private const int SunBakeFrames = 60, NewSceneryBakeFrames = 300;
    // Frames between sweeps of casters no longer drawn out of the table.
    private const int SweepFrames = 120;
    // Texels cleared around a patched caster, for the lookup's taps beside it.
    private const int PatchMargin = 2;
    // A caster still for this many frames counts as scenery for the next bake.
    private const int StillFrames = 60;
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9, Framebuffer = 0x8D40, DepthBufferBit = 0x100;

    private RenderTexture2D _bakedTarget;
    private bool _bakedAvailable;
    private ShadowFrame _bakedFrame;
    private bool _hasBake, _gridValid;
    private int _bakedCount;
    private Vector2 _touchMin, _touchMax;
    private readonly List<MeshRenderer> _adding = new();
    private Vector3 _bakedSun;
    private int _shadowFrameIndex;
    private int _lastBake = int.MinValue / 2;
    private int _movingUsed = -1;
    private readonly Dictionary<MeshRenderer, Caster> _casters = new();
    private readonly List<MeshRenderer> _moving = new(128);
    private readonly List<MeshRenderer> _forgotten = new();
    private readonly List<MeshRenderer> _baking = new();
    // Entries of casters no longer drawn, for the ones that come (pooled objects come back often).
    private readonly Stack<Caster> _spareCasters = new();

    /// <summary>Whole bakes of the still scenery so far.</summary>
    public int Bakes { get; private set; }

    /// <summary>Patches of the baked map so far: casters taken out of it or drawn into it.</summary>
    public int BakePatches { get; private set; }

    private sealed class Caster
    {
        public Matrix4x4 Model;
        public Haulder.Engine.Rendering.Mesh? Mesh;
        public bool OnBody; // under a rigid body: always moving
        public bool Animated; // moved while baked: never baked again
        public bool Baked;
        public Vector3 LightMin, LightMax; // light-space bounds when baked
        public int StillSince, MovedAt = int.MinValue, LastSeen;

        public void Reset(Matrix4x4 model, Haulder.Engine.Rendering.Mesh mesh, bool onBody, int frame)
        {
            Model = model;
            Mesh = mesh;
            OnBody = onBody;
            Animated = Baked = false;
            LightMin = LightMax = default;
            StillSince = LastSeen = frame;
            MovedAt = int.MinValue;
        }
    }

    [DllImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int mask);

    private bool _bakedTargetMade;

    // Made for the first frame with shadows: a screen without any never pays for its 64 MB.
    private void CreateBakedTarget()
    {
        if (_bakedTargetMade) return;
        _bakedTargetMade = true;
        _bakedTarget = DepthTarget(BakedMapSize, out _bakedAvailable);
        if (!_bakedAvailable) Log.Warn("The baked shadow map is not available on this GPU; every caster is drawn each frame.");
    }

    /// <summary>
    /// Fills the frame's shadow map and returns the matrix that takes a world point to its texture
    /// coordinates (through clip space), with the size of one texel in metres.
    /// </summary>
    private Matrix4x4 RenderShadowMap(RenderRegistry registry, Haulder.Engine.Rendering.Camera cam, Light sun, RenderSettings settings, float aspect, out float texelWorld)
    {
        CreateBakedTarget();
        int frame = ++_shadowFrameIndex;
        var dir = Vector3.Normalize(sun.Direction);
        var light = MathUtil.LookRotation(dir, MathF.Abs(dir.Y) > 0.99f ? Vector3.UnitZ : Vector3.UnitY);

        // Sort the casters into the baked and the moving.
        bool sunMoved = _hasBake && dir != _bakedSun;
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(light));
        int bakedBefore = _bakedCount, bakedSeen = 0, seen = 0, newScenery = 0;
        _touchMin = new Vector2(float.MaxValue);
        _touchMax = new Vector2(float.MinValue);
        _moving.Clear();
        _adding.Clear();
        var renderers = registry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (!r.CastShadows || mesh == null || mesh.VertexCount == 0 || !sun.Lights(r.GameObject.Layer)) continue;
            var model = r.Transform.LocalToWorldMatrix;
            if (!_casters.TryGetValue(r, out var c))
            {
                c = _spareCasters.Count > 0 ? _spareCasters.Pop() : new Caster();
                c.Reset(model, mesh, r.GetComponentInParent<Haulder.Engine.Physics.Rigidbody>() != null, frame);
                _casters.Add(r, c);
            }
            else if (c.Model != model || c.Mesh != mesh)
            {
                c.Model = model;
                c.Mesh = mesh;
                c.StillSince = c.MovedAt = frame;
                if (c.Baked) { c.Animated = true; Unbake(c); }
            }
            c.LastSeen = frame;
            seen++;
            if (c.Baked) { bakedSeen++; continue; }
            if (!c.OnBody && !c.Animated && frame - c.StillSince >= StillFrames)
            {
                if (_gridValid && !sunMoved && Fits(c, toLight)) _adding.Add(r);
                else newScenery++;
            }
            _moving.Add(r);
        }
        if (bakedSeen < _bakedCount || (_casters.Count > seen && frame % SweepFrames == 0)) ForgetGone(frame);

        bool sceneChanged = !_hasBake || bakedSeen * 2 < bakedBefore;
        int sinceBake = frame - _lastBake;
        bool touched = _touchMin.X <= _touchMax.X;
        if (_bakedAvailable && (sceneChanged || (sunMoved && sinceBake >= SunBakeFrames) || (newScenery > 0 && sinceBake >= NewSceneryBakeFrames)))
        {
            Bake(renderers, light, dir, frame);
            DropBaked(_moving);
        }
        else if (_bakedAvailable && _gridValid && (touched || _adding.Count > 0))
        {
            Patch(renderers, touched, toLight);
            DropBaked(_moving);
        }

        // The moving map: the square of the grid around what the camera sees of the ground.
        var focus = GroundFocus(cam);
        float radius = MathF.Min(settings.ShadowDistance * 0.5f, VisibleRadius(cam, focus, aspect) + 4f);
        radius = MathF.Max(radius, 4f);
        ShadowFrame grid;
        if (_gridValid) grid = _bakedFrame;
        else
        {
            // Nothing baked: a grid of its own around the focus, as fine as the map allows.
            float texel = radius * 2f / ShadowMapSize;
            var lf = Vector3.Transform(focus, Quaternion.Conjugate(light));
            grid = new ShadowFrame(light, Vector2.Zero, texel, ShadowMapSize, lf.Z - radius - DepthMargin, 2f * (radius + DepthMargin));
        }
        int size = Math.Min(ShadowMapSize, (int)MathF.Ceiling(radius * 2f / grid.Texel) + 2);
        size += size & 1;
        var focusLight = grid.ToLight(focus);
        var moving = grid.Around(new Vector2(focusLight.X, focusLight.Y), size);
        texelWorld = moving.Texel;

        Raylib.BeginTextureMode(_shadowTarget);
        Rlgl.ClearColor(255, 255, 255, 255);
        if (size != _movingUsed)
        {
            // The texels outside the square are read at its rim: nothing casts there.
            Rlgl.ClearScreenBuffers();
            _movingUsed = size;
        }
        else
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(0, 0, size, size);
            Rlgl.ClearScreenBuffers();
            Rlgl.DisableScissorTest();
        }
        if (_gridValid && grid.Overlap(moving, out var src, out var dst))
        {
            Rlgl.BindFramebuffer(ReadFramebuffer, _bakedTarget.Id);
            Rlgl.BindFramebuffer(DrawFramebuffer, _shadowTarget.Id);
            BlitFramebuffer(src.X, src.Y, src.X + src.Width, src.Y + src.Height,
                dst.X, dst.Y, dst.X + src.Width, dst.Y + src.Height, (int)DepthBufferBit);
            Rlgl.BindFramebuffer(Framebuffer, _shadowTarget.Id);
        }
        Rlgl.Viewport(0, 0, size, size);
        var vp = moving.View * moving.Projection;
        DrawCasters(_moving, moving, vp);
        Raylib.EndTextureMode();

        // The square fills only part of the texture: clip space of the square onto its texels.
        float k = (float)size / ShadowMapSize;
        var toSquare = new Matrix4x4(
            k, 0, 0, 0,
            0, k, 0, 0,
            0, 0, 1, 0,
            k - 1f, k - 1f, 0, 1);
        return vp * toSquare;
    }

    /// <summary>Draws the still casters into the baked map, over a grid that holds them all.</summary>
    private void Bake(IReadOnlyList<MeshRenderer> renderers, Quaternion light, Vector3 dir, int frame)
    {
        _lastBake = frame;
        _hasBake = true;
        _bakedSun = dir;
        Bakes++;
        var toLight = Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(light));
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        _forgotten.Clear();
        foreach (var kv in _casters)
        {
            var c = kv.Value;
            c.Baked = false;
            if (c.LastSeen != frame) { _forgotten.Add(kv.Key); continue; }
            if (c.OnBody || c.Animated || c.MovedAt == frame) continue;
            c.Baked = true;
            var b = c.Mesh!.Bounds.Transformed(c.Model * toLight);
            c.LightMin = b.Min;
            c.LightMax = b.Max;
            min = Vector3.Min(min, b.Min);
            max = Vector3.Max(max, b.Max);
        }
        ForgetListed();
        // Drawn in the scene's order, not the table's.
        _baking.Clear();
        for (int i = 0; i < renderers.Count; i++)
            if (_casters.TryGetValue(renderers[i], out var c) && c.Baked) _baking.Add(renderers[i]);
        _bakedCount = _baking.Count;
        _gridValid = _bakedCount > 0;
        if (_bakedCount == 0) return;

        _bakedFrame = ShadowFrame.Covering(light, min, max, BakedMapSize, 0.02f, DepthMargin);
        Raylib.BeginTextureMode(_bakedTarget);
        Rlgl.ClearColor(255, 255, 255, 255);
        Rlgl.ClearScreenBuffers();
        DrawCasters(_baking, _bakedFrame, _bakedFrame.View * _bakedFrame.Projection);
        Raylib.EndTextureMode();
        _baking.Clear();
    }

    /// <summary>
    /// Takes the casters that moved or went out of the baked map and draws in the still scenery
    /// that settled inside its grid: the texels under the ones taken out are cleared and every baked
    /// caster over them drawn again there, then the new ones are drawn over the whole map.
    /// </summary>
    private void Patch(IReadOnlyList<MeshRenderer> renderers, bool touched, in Matrix4x4 toLight)
    {
        BakePatches++;
        var vp = _bakedFrame.View * _bakedFrame.Projection;
        Raylib.BeginTextureMode(_bakedTarget);
        if (touched && _bakedFrame.TexelsUnder(_touchMin, _touchMax, PatchMargin, out var t))
        {
            Rlgl.EnableScissorTest();
            Rlgl.Scissor(t.X, t.Y, t.Width, t.Height);
            Rlgl.ClearColor(255, 255, 255, 255);
            Rlgl.ClearScreenBuffers();
            // Every baked caster over the cleared texels, margin included.
            var pad = new Vector2((PatchMargin + 1) * _bakedFrame.Texel);
            var min = _touchMin - pad;
            var max = _touchMax + pad;
            _baking.Clear();
            for (int i = 0; i < renderers.Count; i++)
                if (_casters.TryGetValue(renderers[i], out var c) && c.Baked && Covers(c, min, max)) _baking.Add(renderers[i]);
            DrawCasters(_baking, _bakedFrame, vp);
            _baking.Clear();
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableScissorTest();
        }
        if (_adding.Count > 0)
        {
            for (int i = 0; i < _adding.Count; i++)
            {
                var c = _casters[_adding[i]];
                var b = c.Mesh!.Bounds.Transformed(c.Model * toLight);
                c.Baked = true;
                c.LightMin = b.Min;
                c.LightMax = b.Max;
            }
            _bakedCount += _adding.Count;
            DrawCasters(_adding, _bakedFrame, vp);
            _adding.Clear();
        }
        Raylib.EndTextureMode();
    }

    /// <summary>Marks a baked caster as out of the baked map, its texels to be patched.</summary>
    private void Unbake(Caster c)
    {
        c.Baked = false;
        _bakedCount--;
        _touchMin = Vector2.Min(_touchMin, new Vector2(c.LightMin.X, c.LightMin.Y));
        _touchMax = Vector2.Max(_touchMax, new Vector2(c.LightMax.X, c.LightMax.Y));
    }

    /// <summary>Casters not drawn this frame leave the table; the baked ones among them leave the baked map.</summary>
    private void ForgetGone(int frame)
    {
        _forgotten.Clear();
        foreach (var kv in _casters)
        {
            if (kv.Value.LastSeen == frame) continue;
            if (kv.Value.Baked) Unbake(kv.Value);
            _forgotten.Add(kv.Key);
        }
        ForgetListed();
    }

    /// <summary>The casters listed as forgotten leave the table, their entries kept for newcomers.</summary>
    private void ForgetListed()
    {
        for (int i = 0; i < _forgotten.Count; i++)
            if (_casters.Remove(_forgotten[i], out var c))
            {
                c.Mesh = null;
                _spareCasters.Push(c);
            }
        _forgotten.Clear();
    }

    private bool Fits(Caster c, in Matrix4x4 toLight)
    {
        var b = c.Mesh!.Bounds.Transformed(c.Model * toLight);
        return _bakedFrame.Holds(b.Min, b.Max);
    }

    private static bool Covers(Caster c, Vector2 min, Vector2 max) =>
        c.LightMin.X <= max.X && c.LightMax.X >= min.X && c.LightMin.Y <= max.Y && c.LightMax.Y >= min.Y;

    /// <summary>What is in the baked map leaves the list of what is drawn each frame.</summary>
    private void DropBaked(List<MeshRenderer> list)
    {
        int kept = 0;
        for (int i = 0; i < list.Count; i++)
            if (!_casters[list[i]].Baked) list[kept++] = list[i];
        list.RemoveRange(kept, list.Count - kept);
    }

    /// <summary>Depth of the given casters into the bound shadow target, back faces culled (a cut-out is drawn two-sided).</summary>
    private void DrawCasters(List<MeshRenderer> casters, in ShadowFrame frame, in Matrix4x4 viewProjection)
    {
        var frustum = Frustum.FromViewProjection(viewProjection);
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(frame.Projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(frame.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullFront);
        bool culling = true;
        for (int i = 0; i < casters.Count; i++)
        {
            var r = casters[i];
            var mesh = r.Mesh!;
            var model = r.Transform.LocalToWorldMatrix;
            if (!frustum.Intersects(mesh.Bounds.Transformed(model))) continue;
            var gpu = _gpu.Get(mesh);
            var transposed = Matrix4x4.Transpose(model);
            var parts = gpu.Parts;
            for (int p = 0; p < parts.Length; p++)
            {
                var m = r.GetMaterial(parts[p].SubMesh);
                if (m.CutOut == culling)
                {
                    culling = !m.CutOut;
                    if (culling) Rlgl.EnableBackfaceCulling(); else Rlgl.DisableBackfaceCulling();
                }
                Raylib.DrawMesh(parts[p].Mesh, m.CutOut ? CutOutDepth(m) : _depthMaterial, transposed);
                DrawCalls++;
            }
        }
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBack);
    }

    /// <summary>The depth material with the cut-out's texture and threshold, so its shadow has the same holes.</summary>
    private RMaterial CutOutDepth(EMaterial m)
    {
        SetMainMap(_cutOutDepthMaterial, m);
        Raylib.SetShaderValue(_cutOutDepth, _locDepthAlphaCutoff, CutoffOf(m), ShaderUniformDataType.Float);
        var s = m.TextureScale; var o = m.TextureOffset;
        Raylib.SetShaderValue(_cutOutDepth, _locDepthUvTransform, new Vector4(s.X, s.Y, o.X, o.Y), ShaderUniformDataType.Vec4);
        return _cutOutDepthMaterial;
    }

    private void DisposeShadows()
    {
        if (_bakedTarget.Id != 0)
        {
            Rlgl.UnloadTexture(_bakedTarget.Depth.Id);
            Rlgl.UnloadFramebuffer(_bakedTarget.Id);
        }
        Rlgl.UnloadTexture(_shadowTarget.Depth.Id);
        Rlgl.UnloadFramebuffer(_shadowTarget.Id);
    }
}
