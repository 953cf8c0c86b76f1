using System.Numerics;
using Raylib_cs;
using EMaterial = Haulder.Engine.Rendering.Material;

namespace Haulder.Desktop.Rendering;

/// <summary>
/// The lit pass's draws, gathered and sorted by material so that runs of one material set its
/// uniforms once; see-through materials keep the scene's order after the rest. Every uniform of
/// the lit shader is written only when its value changes: each write is a driver call.
/// </summary>
internal sealed unsafe partial class SceneRenderer
{
    private struct Draw
    {
        public long Key; // material, then the order the scene lists it in
        public EMaterial Material;
        public Raylib_cs.Mesh Mesh;
        public bool ShadowOn, LightOn, CutOut;
        public Matrix4x4 Model; // transposed for raylib
    }

    private Draw[] _draws = new Draw[512];
    private int _drawCount;
    private readonly Dictionary<EMaterial, int> _materialIds = new();
    // A span sort with a cached delegate: Array.Sort with a comparer makes a delegate each call.
    private static readonly Comparison<Draw> ByKey = (a, b) => a.Key.CompareTo(b.Key);

    private void CollectDraws(RenderRegistry registry, Haulder.Engine.Rendering.Camera cam, in Frustum frustum, bool shadows, Light? sun)
    {
        _drawCount = 0;
        var renderers = registry.Renderers;
        int order = 0;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            var mesh = r.Mesh;
            if (mesh == null || mesh.VertexCount == 0) continue;
            int layer = r.GameObject.Layer;
            if (!cam.Draws(layer)) continue;
            var model = r.Transform.LocalToWorldMatrix;
            if (!frustum.Intersects(mesh.Bounds.Transformed(model))) continue;
            var parts = _gpu.Get(mesh).Parts;
            var transposed = Matrix4x4.Transpose(model);
            bool shadowOn = shadows && r.ReceiveShadows, lightOn = sun != null && sun.Lights(layer);
            for (int p = 0; p < parts.Length; p++)
            {
                var m = r.GetMaterial(parts[p].SubMesh);
                if (_drawCount == _draws.Length) Array.Resize(ref _draws, _draws.Length * 2);
                // Cut-outs after the opaque, in the program that can discard; see-through last and
                // in the scene's order: blending needs what lies behind drawn first.
                bool cutOut = CutoffOf(m) > 0f;
                long group = SeeThrough(m) ? int.MaxValue : MaterialId(m) + (cutOut ? CutOutGroups : 0);
                _draws[_drawCount++] = new Draw
                {
                    Key = (group << 32) | (uint)order++,
                    Material = m,
                    Mesh = parts[p].Mesh,
                    ShadowOn = shadowOn,
                    LightOn = lightOn,
                    CutOut = cutOut,
                    Model = transposed,
                };
            }
        }
        _draws.AsSpan(0, _drawCount).Sort(ByKey);
    }

    private static bool SeeThrough(EMaterial m) => !m.CutOut && (m.Color.A < 1f || m.MainTexture != null);

    private const int MaxMaterialIds = 4096, CutOutGroups = 1 << 20;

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
            ShadowMap = 7, LightVP = 8, ShadowOn = 9, ShadowStrength = 10, ShadowTexel = 11, ShadowOffset = 12,
            CameraPosition = 13, CameraForward = 14, FogOn = 15, FogColor = 16, FogRange = 17, UvTransform = 18, GammaExp = 19, AlphaCutoff = 20;
    }

    /// <summary>A build of the lit shader with its uniform locations and the last value written to each.</summary>
    private sealed class LitProgram : IDisposable
    {
        public static readonly string[] Names =
        {
            "emission", "unlit", "lightDir", "lightColor", "lightOn", "ambientSky", "ambientGround",
            "shadowMap", "lightVP", "shadowOn", "shadowStrength", "shadowTexel", "shadowOffset",
            "cameraPosition", "cameraForward", "fogOn", "fogColor", "fogRange", "uvTransform", "gammaExp", "alphaCutoff",
        };

        public readonly Shader Shader;
        public readonly int[] Locations = new int[Names.Length];
        public readonly Vector4[] Values = new Vector4[Names.Length];
        public readonly bool[] Written = new bool[Names.Length];

        public LitProgram(string vertex, string fragment)
        {
            Shader = Raylib.LoadShaderFromMemory(vertex, fragment);
            for (int i = 0; i < Names.Length; i++) Locations[i] = Raylib.GetShaderLocation(Shader, Names[i]);
        }

        public void Dispose() => Raylib.UnloadShader(Shader);
    }

    /// <summary>Makes the program the one the lit draws and the uniform writes go to.</summary>
    private void Use(LitProgram program)
    {
        _program = program;
        _litMaterial.Shader = program.Shader;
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
