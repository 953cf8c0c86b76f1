using System.Numerics;

namespace Haulder.Engine.Rendering;

/// <summary>
/// Triangles with positions, normals, texture coordinates and optional vertex colours.
/// A triangle (a, b, c) faces the side that Cross(b - a, c - a) points to. Index ranges
/// split the triangles into sub-meshes, one per material of a renderer. Edit the arrays in
/// place and call <see cref="MarkChanged"/>, or replace them with <see cref="SetData"/>; either
/// bumps <see cref="Version"/> so the host uploads the mesh again.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private Color32[]? _colors;
    private int[] _indices = Array.Empty<int>();
    private int[] _subMeshStarts = { 0, 0 };

    public Mesh(string name = "Mesh") => Name = name;

    public string Name { get; set; }
    public int Version { get; private set; }
    public Bounds Bounds { get; private set; }

    public Vector3[] Vertices => _vertices;
    public Vector3[] Normals => _normals;
    public Vector2[] Uvs => _uvs;
    /// <summary>Per-vertex colours multiplied with the material colour; null means white.</summary>
    public Color32[]? Colors => _colors;
    /// <summary>Three indices per triangle, sub-meshes one after another.</summary>
    public int[] Indices => _indices;

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _indices.Length / 3;
    public int SubMeshCount => _subMeshStarts.Length - 1;

    /// <summary>The index range of one sub-mesh.</summary>
    public (int Start, int Count) GetSubMesh(int index)
    {
        if ((uint)index >= (uint)SubMeshCount) throw new ArgumentOutOfRangeException(nameof(index));
        return (_subMeshStarts[index], _subMeshStarts[index + 1] - _subMeshStarts[index]);
    }

    /// <summary>
    /// Replaces every array. Normals may be null (computed from the faces), uvs null (zeros),
    /// colours null (white). <paramref name="subMeshIndexCounts"/> splits the indices in order.
    /// </summary>
    public void SetData(Vector3[] vertices, Vector3[]? normals, Vector2[]? uvs, int[] indices,
        Color32[]? colors = null, int[]? subMeshIndexCounts = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        int n = vertices.Length;
        if (normals != null && normals.Length != n) throw new ArgumentException($"Mesh {Name}: {normals.Length} normals for {n} vertices.");
        if (uvs != null && uvs.Length != n) throw new ArgumentException($"Mesh {Name}: {uvs.Length} uvs for {n} vertices.");
        if (colors != null && colors.Length != n) throw new ArgumentException($"Mesh {Name}: {colors.Length} colours for {n} vertices.");
        if (indices.Length % 3 != 0) throw new ArgumentException($"Mesh {Name}: {indices.Length} indices is not whole triangles.");
        foreach (int i in indices)
            if ((uint)i >= (uint)n) throw new ArgumentException($"Mesh {Name}: index {i} out of range for {n} vertices.");

        int[] starts;
        if (subMeshIndexCounts == null || subMeshIndexCounts.Length == 0) starts = new[] { 0, indices.Length };
        else
        {
            starts = new int[subMeshIndexCounts.Length + 1];
            for (int s = 0; s < subMeshIndexCounts.Length; s++)
            {
                if (subMeshIndexCounts[s] < 0 || subMeshIndexCounts[s] % 3 != 0) throw new ArgumentException($"Mesh {Name}: sub-mesh {s} has {subMeshIndexCounts[s]} indices.");
                starts[s + 1] = starts[s] + subMeshIndexCounts[s];
            }
            if (starts[^1] != indices.Length) throw new ArgumentException($"Mesh {Name}: sub-meshes cover {starts[^1]} of {indices.Length} indices.");
        }

        _vertices = vertices;
        _indices = indices;
        _subMeshStarts = starts;
        _uvs = uvs ?? new Vector2[n];
        _colors = colors;
        if (normals == null)
        {
            _normals = new Vector3[n];
            RecalculateNormalsCore();
        }
        else _normals = normals;
        MarkChanged();
    }

    /// <summary>Call after editing the arrays in place: recomputes the bounds and bumps the version.</summary>
    public void MarkChanged()
    {
        RecalculateBounds();
        Version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        for (int i = 1; i < _vertices.Length; i++)
        {
            min = Vector3.Min(min, _vertices[i]);
            max = Vector3.Max(max, _vertices[i]);
        }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>Vertex normals as the area-weighted average of the faces that share each vertex.</summary>
    public void RecalculateNormals()
    {
        RecalculateNormalsCore();
        Version++;
    }

    private void RecalculateNormalsCore()
    {
        Array.Clear(_normals);
        for (int t = 0; t + 2 < _indices.Length; t += 3)
        {
            int a = _indices[t], b = _indices[t + 1], c = _indices[t + 2];
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            _normals[a] += face; _normals[b] += face; _normals[c] += face;
        }
        for (int i = 0; i < _normals.Length; i++) _normals[i] = MathUtil.NormalizedOrZero(_normals[i]);
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
