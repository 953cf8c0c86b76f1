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
        public bool ShadowOn, LightOn;
        public Matrix4x4 Model; // transposed for raylib
    }

    private Draw[] _draws = new Draw[512];
    private int _drawCount;
    private readonly Dictionary<EMaterial, int> _materialIds = new();
    private static readonly DrawOrder ByKey = new();

    private sealed class DrawOrder : IComparer<Draw>
    {
        public int Compare(Draw a, Draw b) => a.Key.CompareTo(b.Key);
    }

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
                // See-through last and in the scene's order: blending needs what lies behind drawn first.
                long group = SeeThrough(m) ? int.MaxValue : MaterialId(m);
                _draws[_drawCount++] = new Draw
                {
                    Key = (group << 32) | (uint)order++,
                    Material = m,
                    Mesh = parts[p].Mesh,
                    ShadowOn = shadowOn,
                    LightOn = lightOn,
                    Model = transposed,
                };
            }
        }
        Array.Sort(_draws, 0, _drawCount, ByKey);
    }

    private static bool SeeThrough(EMaterial m) => !m.CutOut && (m.Color.A < 1f || m.MainTexture != null);

    private int MaterialId(EMaterial m)
    {
        if (!_materialIds.TryGetValue(m, out int id))
        {
            // Materials made and dropped by the thousand over a session would grow the table.
            if (_materialIds.Count >= 4096) _materialIds.Clear();
            id = _materialIds.Count;
            _materialIds.Add(m, id);
        }
        return id;
    }

    private const int CachedUniforms = 64;
    private readonly Vector4[] _uniforms = new Vector4[CachedUniforms];
    private readonly bool[] _uniformSet = new bool[CachedUniforms];

    private void SetFloat(int loc, float v)
    {
        if (Unchanged(loc, new Vector4(v, 0, 0, 0))) return;
        Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Float);
    }

    private void SetVec3(int loc, Vector3 v)
    {
        if (Unchanged(loc, new Vector4(v, 0))) return;
        Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec3);
    }

    private void SetVec2(int loc, Vector2 v)
    {
        if (Unchanged(loc, new Vector4(v, 0, 0))) return;
        Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec2);
    }

    private void SetVec4(int loc, Vector4 v)
    {
        if (Unchanged(loc, v)) return;
        Raylib.SetShaderValue(_lit, loc, v, ShaderUniformDataType.Vec4);
    }

    /// <summary>Whether the lit shader's uniform already holds the value; remembers it when not.</summary>
    private bool Unchanged(int loc, Vector4 v)
    {
        if (loc < 0) return true;
        if (loc >= CachedUniforms) return false;
        if (_uniformSet[loc] && _uniforms[loc].Equals(v)) return true;
        _uniforms[loc] = v;
        _uniformSet[loc] = true;
        return false;
    }
}
