using System.Numerics;
using Raylib_cs;
using EMaterial = Haulder.Engine.Rendering.Material;

namespace Haulder.Desktop.Rendering;

/// <summary>
/// The lit pass's draws, gathered and sorted by program and material so that runs of one material
/// set its uniforms once, and within a material nearest first, so that a software renderer's depth
/// test turns away the hidden pixels before they are shaded; a run of one mesh in one material
/// (a police car's wheels and lights, props) goes in one instanced draw. See-through materials keep
/// the scene's order after the rest. Every uniform of the lit shader is written only when its value
/// changes: each write is a driver call.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private struct Draw
    {
        public long Key; // program and material, then the distance ahead of the camera
        public int Order; // the order the scene lists it in
        public EMaterial Material;
        public Raylib_cs.Mesh Mesh;
        public LitFeatures Features;
        public bool LightOn, Blend;
        public Matrix4x4 Model; // transposed for raylib
    }

    private Draw[] _draws = new Draw[512];
    private int _drawCount;
    private readonly Dictionary<EMaterial, int> _materialIds = new();
    // A span sort with a cached delegate: Array.Sort with a comparer makes a delegate each call.
    private static readonly Comparison<Draw> ByKey = (a, b) => a.Key != b.Key ? a.Key.CompareTo(b.Key) : a.Order.CompareTo(b.Order);
    private LitFeatures _frameFeatures;

    private void CollectDraws(RenderRegistry registry, Haulder.Engine.Rendering.Camera cam, in Frustum frustum, bool shadows, Light? sun)
    {
        _drawCount = 0;
        var renderers = registry.Renderers;
        int order = 0;
        var eye = cam.Transform.Position;
        var forward = cam.Transform.Forward;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            int layer = r.GameObject.Layer;
            if (!cam.Draws(layer)) continue;
            var model = r.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transformed(model);
            if (!frustum.Intersects(bounds)) continue;
            var gpu = _gpu.Get(mesh);
            var parts = gpu.Parts;
            var transposed = Matrix4x4.Transpose(model);
            bool shadowOn = shadows && r.ReceiveShadows, lightOn = sun != null && sun.Lights(layer);
            // Positive floats order as their bits do.
            uint ahead = BitConverter.SingleToUInt32Bits(MathF.Max(0f, Vector3.Dot(bounds.Center - eye, forward)));
            for (int p = 0; p < parts.Length; p++)
            {
                var m = r.GetMaterial(parts[p].SubMesh);
                if (_drawCount == _draws.Length) Array.Resize(ref _draws, _draws.Length * 2);
                var features = FeaturesOf(m, shadowOn && lightOn);
                // Cut-outs after the opaque, their program being the one that can discard; see-through
                // last and in the scene's order: blending needs what lies behind drawn first.
                bool seeThrough = SeeThrough(m) || gpu.SeeThroughVertices;
                long group = seeThrough ? int.MaxValue
                    : (((features & LitFeatures.CutOut) != 0 ? 1L : 0L) << 30) | ((long)features << 16) | (uint)MaterialId(m);
                _draws[_drawCount++] = new Draw
                {
                    Key = (group << 32) | (seeThrough ? 0u : ahead),
                    Order = order++,
                    Material = m,
                    Mesh = parts[p].Mesh,
                    Features = features,
                    LightOn = lightOn,
                    Blend = seeThrough,
                    Model = transposed,
                };
            }
        }
        _draws.AsSpan(0, _drawCount).Sort(ByKey);
    }

    // Raylib makes and frees a buffer of transforms for each instanced draw: worth it from a few copies up.
    private const int MinCopies = 3;
    private Matrix4x4[] _copyModels = new Matrix4x4[64];

    /// <summary>
    /// How many draws from <paramref name="first"/> on are the same mesh in the same material and
    /// light, to go in one instanced draw; 1 when it is drawn alone. See-through draws keep their own.
    /// </summary>
    private int Copies(int first)
    {
        ref readonly var d = ref _draws[first];
        if (d.Blend) return 1;
        int end = first + 1;
        while (end < _drawCount)
        {
            ref readonly var e = ref _draws[end];
            if (e.Mesh.VaoId != d.Mesh.VaoId || e.Material != d.Material || e.Features != d.Features || e.LightOn != d.LightOn || e.Blend) break;
            end++;
        }
        return end - first >= MinCopies ? end - first : 1;
    }

    private void DrawCopies(int first, int count)
    {
        if (_copyModels.Length < count) Array.Resize(ref _copyModels, Math.Max(count, _copyModels.Length * 2));
        for (int k = 0; k < count; k++) _copyModels[k] = _draws[first + k].Model;
        fixed (Matrix4x4* models = _copyModels) Raylib.DrawMeshInstanced(_draws[first].Mesh, _litMaterial, models, count);
    }

    private static bool SeeThrough(EMaterial m) => !m.CutOut && (m.Color.A < 1f || m.MainTexture != null);

    /// <summary>The program a material's draw needs: its texture, cut-out and shadows, and this frame's fog and brightness.</summary>
    private LitFeatures FeaturesOf(EMaterial m, bool shadowed)
    {
        var f = _frameFeatures;
        if (m.MainTexture != null) f |= LitFeatures.Textured;
        if (CutoffOf(m) > 0f) f |= LitFeatures.CutOut;
        // An unlit surface takes no light, so no shadow either.
        if (shadowed && !m.Unlit) f |= LitFeatures.Shadowed;
        return f;
    }

    private const int MaxMaterialIds = 4096;

    private int MaterialId(EMaterial m)
    {
        if (!_materialIds.TryGetValue(m, out int id))
        {
            // Materials made and dropped by the thousand over a session would grow the table.
            if (_materialIds.Count >= MaxMaterialIds) _materialIds.Clear();
            id = _materialIds.Count;
            _materialIds.Add(m, id);
        }
        return id;
    }

    /// <summary>The lit shader's uniforms, by their index in <see cref="LitProgram.Names"/>.</summary>
    private static class U
    {
        public const int Emission = 0, Unlit = 1, LightDir = 2, LightColor = 3, LightOn = 4, AmbientSky = 5, AmbientGround = 6,
            ShadowMap = 7, LightVP = 8, ShadowStrength = 9, ShadowTexel = 10, ShadowOffset = 11,
            CameraPosition = 12, CameraForward = 13, FogColor = 14, FogRange = 15, UvTransform = 16, GammaExp = 17, AlphaCutoff = 18;
    }

    /// <summary>A build of the lit shader with its uniform locations and the last value written to each.</summary>
    private sealed class LitProgram : IDisposable
    {
        public static readonly string[] Names =
        {
            "emission", "unlit", "lightDir", "lightColor", "lightOn", "ambientSky", "ambientGround",
            "shadowMap", "lightVP", "shadowStrength", "shadowTexel", "shadowOffset",
            "cameraPosition", "cameraForward", "fogColor", "fogRange", "uvTransform", "gammaExp", "alphaCutoff",
        };

        public readonly Shader Shader;
        public readonly int[] Locations = new int[Names.Length];
        public readonly Vector4[] Values = new Vector4[Names.Length];
        public readonly bool[] Written = new bool[Names.Length];
        public int CameraPass = -1; // the camera whose uniforms it holds

        public LitProgram(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            for (int i = 0; i < Names.Length; i++) Locations[i] = Raylib.GetShaderLocation(Shader, Names[i]);
            // Raylib feeds an instanced draw's transforms to the attribute in the model matrix's slot.
            int instanced = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            if (instanced >= 0 && Shader.Locs != null) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = instanced;
        }

        public void Dispose() => Raylib.UnloadShader(Shader);
    }

    /// <summary>The build of the lit shader with these features, compiled on first use.</summary>
    private LitProgram Program(LitFeatures features)
    {
        var program = _programs[(int)features];
        if (program != null) return program;
        program = new LitProgram(Shaders.LitVertexFor(features), Shaders.LitFragmentFor(features & ~LitFeatures.Instanced));
        if (program.Shader.Id == Rlgl.GetShaderIdDefault())
            Log.Error($"The lit shader ({features}) did not compile; drawing with raylib's default shader.");
        return _programs[(int)features] = program;
    }

    private int _cameraPass;
    private Haulder.Engine.Rendering.Camera? _uniformCamera;
    private Light? _uniformSun;
    private RenderSettings? _uniformSettings;
    private Matrix4x4 _uniformLightVP;
    private float _uniformTexelWorld;

    /// <summary>Starts a camera's lit pass: its uniforms reach each program when the program is first used.</summary>
    private void BeginCameraUniforms(Haulder.Engine.Rendering.Camera cam, Light? sun, RenderSettings settings, Matrix4x4 lightVP, float texelWorld)
    {
        _cameraPass++;
        _uniformCamera = cam;
        _uniformSun = sun;
        _uniformSettings = settings;
        _uniformLightVP = Matrix4x4.Transpose(lightVP);
        _uniformTexelWorld = texelWorld;
    }

    /// <summary>Makes the program the one the lit draws and the uniform writes go to.</summary>
    private void Use(LitProgram program)
    {
        _program = program;
        _litMaterial.Shader = program.Shader;
        if (program.CameraPass == _cameraPass || _uniformCamera == null) return;
        program.CameraPass = _cameraPass;
        SetCameraUniforms();
    }

    private void SetFloat(int u, float v)
    {
        if (Unchanged(u, new Vector4(v, 0, 0, 0))) return;
        Raylib.SetShaderValue(_program.Shader, _program.Locations[u], v, ShaderUniformDataType.Float);
    }

    private void SetInt(int u, int v)
    {
        if (Unchanged(u, new Vector4(v, 0, 0, 0))) return;
        Raylib.SetShaderValue(_program.Shader, _program.Locations[u], v, ShaderUniformDataType.Int);
    }

    private void SetVec3(int u, Vector3 v)
    {
        if (Unchanged(u, new Vector4(v, 0))) return;
        Raylib.SetShaderValue(_program.Shader, _program.Locations[u], v, ShaderUniformDataType.Vec3);
    }

    private void SetVec2(int u, Vector2 v)
    {
        if (Unchanged(u, new Vector4(v, 0, 0))) return;
        Raylib.SetShaderValue(_program.Shader, _program.Locations[u], v, ShaderUniformDataType.Vec2);
    }

    private void SetVec4(int u, Vector4 v)
    {
        if (Unchanged(u, v)) return;
        Raylib.SetShaderValue(_program.Shader, _program.Locations[u], v, ShaderUniformDataType.Vec4);
    }

    private void SetMatrix(int u, Matrix4x4 m)
    {
        int loc = _program.Locations[u];
        if (loc >= 0) Raylib.SetShaderValueMatrix(_program.Shader, loc, m);
    }

    /// <summary>Whether the current program's uniform already holds the value; remembers it when not.</summary>
    private bool Unchanged(int u, Vector4 v)
    {
        var p = _program;
        if (p.Locations[u] < 0) return true;
        if (p.Written[u] && p.Values[u].Equals(v)) return true;
        p.Values[u] = v;
        p.Written[u] = true;
        return false;
    }
}
