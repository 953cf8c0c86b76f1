using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulder.Engine.Physics;

/// <summary>
/// Static triangles in object space (a location's buildings, kerbs and ramps). A triangle faces the
/// side from which its corners run counter-clockwise (right-hand rule); rays hit that face only.
/// Meant for colliders without a moving rigid body; on a dynamic body it is left out.
/// </summary>
public sealed class MeshCollider : Collider
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private int[] _triangles = Array.Empty<int>();

    public IReadOnlyList<Vector3> Vertices => _vertices;
    /// <summary>Three vertex indices per triangle.</summary>
    public IReadOnlyList<int> Triangles => _triangles;
    public int TriangleCount => _triangles.Length / 3;

    /// <summary>Sets the triangles; indices out of range and a count not divisible by three are logged and dropped.</summary>
    public void SetMesh(IReadOnlyList<Vector3> vertices, IReadOnlyList<int> triangles)
    {
        var verts = new Vector3[vertices.Count];
        for (int i = 0; i < verts.Length; i++) verts[i] = vertices[i];
        int whole = triangles.Count / 3 * 3;
        if (whole != triangles.Count) Log.Warn($"Mesh collider on {Name}: {triangles.Count} indices is not a whole number of triangles; the rest is ignored.");
        var kept = new List<int>(whole);
        for (int i = 0; i < whole; i += 3)
        {
            int a = triangles[i], b = triangles[i + 1], c = triangles[i + 2];
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length)
            {
                Log.Warn($"Mesh collider on {Name}: triangle {i / 3} points past the {verts.Length} vertices; dropped.");
                continue;
            }
            kept.Add(a); kept.Add(b); kept.Add(c);
        }
        _vertices = verts;
        _triangles = kept.ToArray();
        MarkShapeDirty();
    }

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (_triangles.Length == 0) return;
        if (Attached != null && !Attached.IsKinematic)
        {
            Log.Warn($"Mesh collider on {Name} sits on a moving rigid body; mesh colliders are static only and it is left out.");
            return;
        }
        var verts = new JVector[_vertices.Length];
        for (int i = 0; i < verts.Length; i++)
            verts[i] = (position + Vector3.Transform(_vertices[i] * scale, rotation)).ToJ();

        // Drop degenerate triangles here so one bad triangle never loses the whole mesh.
        var indices = new List<int>(_triangles.Length);
        for (int i = 0; i < _triangles.Length; i += 3)
        {
            var a = verts[_triangles[i]].ToV();
            var b = verts[_triangles[i + 1]].ToV();
            var c = verts[_triangles[i + 2]].ToV();
            if (Vector3.Cross(b - a, c - a).LengthSquared() < 1e-12f) continue;
            indices.Add(_triangles[i]); indices.Add(_triangles[i + 1]); indices.Add(_triangles[i + 2]);
        }
        if (indices.Count == 0) return;
        TriangleMesh mesh;
        try
        {
            mesh = TriangleMesh.Create<JVector>(verts, System.Runtime.InteropServices.CollectionsMarshal.AsSpan(indices), true);
        }
        catch (Exception e)
        {
            Log.Error($"Mesh collider on {Name} could not be built: {e.Message}");
            return;
        }
        for (int i = 0; i < mesh.Indices.Length; i++) output.Add(new MeshTriangleShape(mesh, i, this));
    }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 center, out Matrix4x4 unitInertia)
    {
        volume = 0;
        center = Vector3.Zero;
        unitInertia = Matrix4x4.Identity;
    }

    internal override Bounds ComputeWorldBounds()
    {
        if (_vertices.Length == 0) return new Bounds(Transform.Position, Vector3.Zero);
        var first = Transform.TransformPoint(_vertices[0]);
        var b = new Bounds(first, Vector3.Zero);
        for (int i = 1; i < _vertices.Length; i++) b.Encapsulate(Transform.TransformPoint(_vertices[i]));
        return b;
    }
}
