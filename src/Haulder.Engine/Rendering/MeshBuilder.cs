/*
 * Collects vertices and triangle indices in lists and turns them into a Mesh on Build. The shape
 * methods work out corners around the local origin, pass them to the triangle and quad helpers,
 * which correct the winding and store vertices through AddVertex, and finish with TransformSince,
 * which moves just the vertices that shape added. AddMesh skips the helpers and copies existing
 * vertices straight into the lists. The current Color is read while vertices are added, so it must
 * be set before a shape, and NextSubMesh must be called between the shapes it separates. Build
 * copies the lists out and leaves the builder's state as it was, so a caller that wants an empty
 * builder calls Clear.
 */
using System.Numerics;

namespace Haulder.Engine.Rendering;

/// <summary>
/// Builds low-poly meshes from simple shapes. Each shape is placed by a transform (position,
/// rotation, scale) and painted with the current vertex <see cref="Color"/>, so a car or a city
/// block made of many shapes becomes one mesh and one draw call. Faces are flat-shaded unless
/// a shape is asked to be smooth. Windings follow <see cref="Mesh"/>: Cross(b - a, c - a) points out.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>
    /// Positions, normals, uvs and colours run in parallel: entry i of each list describes vertex
    /// i. Code that adds to one must add to all four, or Mesh.SetData throws for the unequal
    /// lengths.
    /// </summary>
    private readonly List<Vector3> _positions = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color32> _colors = new();
    /// <summary>
    /// Holds whole triangles only, three entries at a time. TransformSince steps back through it in
    /// threes, and Mesh.SetData rejects a length that is not a multiple of three.
    /// </summary>
    private readonly List<int> _indices = new();
    /// <summary>
    /// Index counts of the closed sub-meshes. The open one is not in here; Build works out its
    /// count from _subMeshStart.
    /// </summary>
    private readonly List<int> _subMeshCounts = new();
    private int _subMeshStart;
    /// <summary>
    /// Set once a stored vertex colour differs from opaque white, and kept until Clear. While it is
    /// false, Build passes null colours, which a Mesh takes as white.
    /// </summary>
    private bool _anyColor;

    /// <summary>Vertex colour of the shapes added from now on (multiplied with the material colour).</summary>
    public Color Color { get; set; } = Color.White;

    public int VertexCount => _positions.Count;

    // ---- Transforms ------------------------------------------------------------------

    /// <summary>Scale, then rotate, then translate (row vectors, as the engine's matrices).</summary>
    public static Matrix4x4 Pose(Vector3 position, Quaternion rotation, Vector3 scale) =>
        Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);

    public static Matrix4x4 Pose(Vector3 position, Quaternion rotation) => Pose(position, rotation, Vector3.One);
    public static Matrix4x4 Pose(Vector3 position, Vector3 eulerDegrees) => Pose(position, MathUtil.FromEuler(eulerDegrees), Vector3.One);
    public static Matrix4x4 Pose(Vector3 position) => Matrix4x4.CreateTranslation(position);

    // ---- Primitives ------------------------------------------------------------------

    /// <summary>Adds one triangle facing <paramref name="normal"/> (its winding is fixed to match).</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 normal, Vector2 uvA = default, Vector2 uvB = default, Vector2 uvC = default)
    {
        // The cross product points to the side this order faces. A negative dot product means that
        // is the far side from the normal, so b and c trade places and their uvs go with them.
        // Only the sign counts here, so the normal need not have unit length; a dot product of
        // zero keeps the order as given.
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), normal) < 0) { (b, c) = (c, b); (uvB, uvC) = (uvC, uvB); }
        var n = MathUtil.NormalizedOrZero(normal);
        int i = AddVertex(a, n, uvA);
        AddVertex(b, n, uvB);
        AddVertex(c, n, uvC);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
    }

    /// <summary>Adds a flat quad a-b-c-d (a loop around its edge) facing <paramref name="normal"/>.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal)
    {
        // The four corners share this one normal, which shades the quad flat. The uvs run from 0
        // to 1 across each quad, whatever its size.
        var n = MathUtil.NormalizedOrZero(normal);
        AddQuad(a, b, c, d, n, n, n, n, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
    }

    /// <summary>Adds a quad with per-corner normals and uvs; the winding follows the average normal.</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 na, Vector3 nb, Vector3 nc, Vector3 nd,
        Vector2 ua, Vector2 ub, Vector2 uc, Vector2 ud)
    {
        int i = AddVertex(a, na, ua);
        AddVertex(b, nb, ub);
        AddVertex(c, nc, uc);
        AddVertex(d, nd, ud);
        // The quad is split along the diagonal a-c. Adding the cross products of both halves gives
        // one facing for the whole quad, even when one half has no area.
        var face = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        // The vertices stay in a, b, c, d order and only the indices change: 0 1 2, 0 2 3 as
        // given, or 0 2 1, 0 3 2 when reversed. Callers can therefore list the corners either way
        // round, as long as the normals point outwards.
        if (Vector3.Dot(face, na + nb + nc + nd) >= 0)
        {
            _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
            _indices.Add(i); _indices.Add(i + 2); _indices.Add(i + 3);
        }
        else
        {
            _indices.Add(i); _indices.Add(i + 2); _indices.Add(i + 1);
            _indices.Add(i); _indices.Add(i + 3); _indices.Add(i + 2);
        }
    }

    /// <summary>
    /// Returns the index of the new vertex. Callers keep the first one and count on from it, so the
    /// vertices of one triangle or quad must be added without others in between.
    /// </summary>
    private int AddVertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _positions.Add(p);
        _normals.Add(n);
        _uvs.Add(uv);
        var c = (Color32)Color;
        _colors.Add(c);
        // Tests the converted bytes, which are the values the mesh would store, so alpha below 255
        // also counts as a colour.
        if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) _anyColor = true;
        return _positions.Count - 1;
    }

    // ---- Shapes (local shapes, then placed by a transform) ---------------------------

    /// <summary>A box of <paramref name="size"/> centred on the transform's origin.</summary>
    public void AddBox(Vector3 size, in Matrix4x4 transform)
    {
        // Marks where this shape's vertices begin, so that TransformSince leaves earlier shapes
        // where they are.
        int first = _positions.Count;
        var h = size * 0.5f;
        Span<Vector3> axes = stackalloc Vector3[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var n in axes)
        {
            // Two axes across the face, scaled to the half size.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // The cross product of u and v is n again, so the corner loop below already winds
            // outwards. The choice of u above keeps it at right angles to n; a parallel pair would
            // make v zero and flatten the face.
            var v = Vector3.Cross(n, u);
            var c = n * h;
            // Multiplying by h component by component picks the half size along each axis. For
            // size (2, 4, 6) and n = +X, c is (1, 0, 0), hu is (0, 2, 0) and hv is (0, 0, 3),
            // which gives the corners (1, ±2, ±3). The six faces share no vertices, so a box has
            // 24.
            var hu = u * h; var hv = v * h;
            AddQuad(c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, n, n, n, n,
                new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1));
        }
        TransformSince(first, transform);
    }

    public void AddBox(Vector3 center, Vector3 size) => AddBox(size, Pose(center));
    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation) => AddBox(size, Pose(center, rotation));

    /// <summary>A cylinder along local Y, centred on the origin (rotate it 90° about Z for a wheel).</summary>
    public void AddCylinder(float radius, float height, int sides, in Matrix4x4 transform, bool caps = true, bool smooth = false)
    {
        // With two sides d0 and d1 would be opposite, and normalising their zero sum for the flat
        // normal would give NaN.
        sides = Math.Max(3, sides);
        int first = _positions.Count;
        float hy = height * 0.5f;
        for (int i = 0; i < sides; i++)
        {
            float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
            var d0 = new Vector3(MathF.Cos(a0), 0, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0, MathF.Sin(a1));
            var b0 = d0 * radius - Vector3.UnitY * hy; var b1 = d1 * radius - Vector3.UnitY * hy;
            var t0 = b0 + Vector3.UnitY * height; var t1 = b1 + Vector3.UnitY * height;
            Vector3 n0 = d0, n1 = d1;
            // Flat sides use the direction halfway between the two edges for all four corners.
            // Smooth sides keep each edge's own radial direction, so neighbouring sides agree
            // along their common edge.
            if (!smooth) n0 = n1 = Vector3.Normalize(d0 + d1);
            // The last side ends at u = 1 instead of going back to 0, so a texture wraps once
            // without running backwards over that side. This works because sides do not share
            // vertices.
            float u0 = (float)i / sides, u1 = (float)(i + 1) / sides;
            AddQuad(b0, b1, t1, t0, n0, n1, n1, n0, new Vector2(u0, 0), new Vector2(u1, 0), new Vector2(u1, 1), new Vector2(u0, 1));
            if (caps)
            {
                // Each side adds one slice of both caps, with its own centre vertex. A capped side
                // therefore takes 4 + 3 + 3 = 10 vertices, or 120 for 12 sides.
                var top = Vector3.UnitY * hy;
                AddTriangle(top, t0, t1, Vector3.UnitY, new Vector2(0.5f), Disc(d0), Disc(d1));
                AddTriangle(-top, b1, b0, -Vector3.UnitY, new Vector2(0.5f), Disc(d1), Disc(d0));
            }
        }
        TransformSince(first, transform);
    }

    /// <summary>
    /// Maps a unit direction in the XZ plane onto the circle that fills the uv square: (1, 0, 0)
    /// becomes (1, 0.5) and (0, 0, -1) becomes (0.5, 0).
    /// </summary>
    private static Vector2 Disc(Vector3 d) => new(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f);

    /// <summary>A low-poly sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole.</summary>
    public void AddSphere(float radius, int segments, int rings, in Matrix4x4 transform, bool smooth = false)
    {
        segments = Math.Max(3, segments);
        // The bottom and top rings are built as triangles that meet at a pole, so at least one of
        // each is needed. A single ring would have both its edges collapsed onto the poles.
        rings = Math.Max(2, rings);
        int first = _positions.Count;
        for (int r = 0; r < rings; r++)
        {
            float lat0 = -MathF.PI / 2 + MathF.PI * r / rings;
            float lat1 = -MathF.PI / 2 + MathF.PI * (r + 1) / rings;
            for (int s = 0; s < segments; s++)
            {
                float lon0 = MathF.Tau * s / segments, lon1 = MathF.Tau * (s + 1) / segments;
                // These are unit vectors, so they serve both as smooth normals and, times the
                // radius, as positions. The first digit is the latitude edge and the second the
                // longitude edge.
                var p00 = OnSphere(lat0, lon0); var p01 = OnSphere(lat0, lon1);
                var p10 = OnSphere(lat1, lon0); var p11 = OnSphere(lat1, lon1);
                var uv00 = new Vector2((float)s / segments, (float)r / rings);
                var uv11 = new Vector2((float)(s + 1) / segments, (float)(r + 1) / rings);
                var uv01 = new Vector2(uv11.X, uv00.Y); var uv10 = new Vector2(uv00.X, uv11.Y);
                // In the lowest ring p00 and p01 are both the south pole, so one triangle replaces
                // the quad. The top ring does the same with p10 and p11. With 10 segments and 6
                // rings that makes 10 + 4 * 20 + 10 = 100 triangles.
                if (r == 0)
                {
                    var n = smooth ? p11 : Vector3.Normalize(p00 + p10 + p11);
                    if (smooth) AddSmoothTriangle(p00 * radius, p11 * radius, p10 * radius, p00, p11, p10, uv00, uv11, uv10);
                    else AddTriangle(p00 * radius, p11 * radius, p10 * radius, n, uv00, uv11, uv10);
                }
                else if (r == rings - 1)
                {
                    var n = Vector3.Normalize(p00 + p01 + p10);
                    if (smooth) AddSmoothTriangle(p00 * radius, p01 * radius, p10 * radius, p00, p01, p10, uv00, uv01, uv10);
                    else AddTriangle(p00 * radius, p01 * radius, p10 * radius, n, uv00, uv01, uv10);
                }
                else
                {
                    var n = Vector3.Normalize(p00 + p01 + p10 + p11);
                    if (smooth) AddQuad(p00 * radius, p01 * radius, p11 * radius, p10 * radius, p00, p01, p11, p10, uv00, uv01, uv11, uv10);
                    else AddQuad(p00 * radius, p01 * radius, p11 * radius, p10 * radius, n, n, n, n, uv00, uv01, uv11, uv10);
                }
            }
        }
        TransformSince(first, transform);
    }

    /// <summary>
    /// Works like AddTriangle, but each corner has its own normal, which must move with its corner
    /// when the winding is swapped. The sum of the three normals decides the facing, and they are
    /// stored as passed, so they should have unit length.
    /// </summary>
    private void AddSmoothTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 na, Vector3 nb, Vector3 nc, Vector2 ua, Vector2 ub, Vector2 uc)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), na + nb + nc) < 0) { (b, c) = (c, b); (nb, nc) = (nc, nb); (ub, uc) = (uc, ub); }
        int i = AddVertex(a, na, ua);
        AddVertex(b, nb, ub);
        AddVertex(c, nc, uc);
        _indices.Add(i); _indices.Add(i + 1); _indices.Add(i + 2);
    }

    private static Vector3 OnSphere(float lat, float lon) =>
        new(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon));

    /// <summary>A flat rectangle in the XZ plane facing +Y, <paramref name="width"/> along X, <paramref name="depth"/> along Z.</summary>
    public void AddPlane(float width, float depth, in Matrix4x4 transform, int divisionsX = 1, int divisionsZ = 1)
    {
        divisionsX = Math.Max(1, divisionsX);
        divisionsZ = Math.Max(1, divisionsZ);
        int first = _positions.Count;
        for (int z = 0; z < divisionsZ; z++)
            for (int x = 0; x < divisionsX; x++)
            {
                // The fractions place the corners and also serve as uvs, so a texture spans the
                // whole plane once, not once per cell. With width 10 and two divisions, the X
                // edges lie at -5, 0 and 5. Cells do not share vertices: 2 by 3 divisions give 24.
                float u0 = (float)x / divisionsX, u1 = (float)(x + 1) / divisionsX;
                float v0 = (float)z / divisionsZ, v1 = (float)(z + 1) / divisionsZ;
                var a = new Vector3((u0 - 0.5f) * width, 0, (v0 - 0.5f) * depth);
                var b = new Vector3((u1 - 0.5f) * width, 0, (v0 - 0.5f) * depth);
                var c = new Vector3((u1 - 0.5f) * width, 0, (v1 - 0.5f) * depth);
                var d = new Vector3((u0 - 0.5f) * width, 0, (v1 - 0.5f) * depth);
                var n = Vector3.UnitY;
                AddQuad(a, b, c, d, n, n, n, n, new Vector2(u0, v0), new Vector2(u1, v0), new Vector2(u1, v1), new Vector2(u0, v1));
            }
        TransformSince(first, transform);
    }

    /// <summary>
    /// A ramp in a box of <paramref name="size"/> centred on the origin: flat bottom, low edge
    /// at -Z, high vertical back at +Z (drive along +Z to climb it; a gable roof is two of them).
    /// </summary>
    public void AddWedge(Vector3 size, in Matrix4x4 transform)
    {
        int first = _positions.Count;
        var h = size * 0.5f;
        var fbl = new Vector3(-h.X, -h.Y, -h.Z); var fbr = new Vector3(h.X, -h.Y, -h.Z);
        var bbl = new Vector3(-h.X, -h.Y, h.Z); var bbr = new Vector3(h.X, -h.Y, h.Z);
        var btl = new Vector3(-h.X, h.Y, h.Z); var btr = new Vector3(h.X, h.Y, h.Z);
        AddQuad(fbl, fbr, bbr, bbl, -Vector3.UnitY);
        AddQuad(bbl, bbr, btr, btl, Vector3.UnitZ);
        // At right angles to the climb direction (0, size.Y, size.Z), since their dot product
        // cancels out. For size (2, 3, 4) it is (0, 0.8, -0.6): up and back towards the low edge.
        var slope = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        AddQuad(fbl, fbr, btr, btl, slope);
        AddTriangle(fbl, bbl, btl, -Vector3.UnitX, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1));
        AddTriangle(fbr, bbr, btr, Vector3.UnitX, new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1));
        TransformSince(first, transform);
    }

    /// <summary>Copies a whole mesh in, placed by a transform; its vertex colours are tinted by <see cref="Color"/>.</summary>
    public void AddMesh(Mesh mesh, in Matrix4x4 transform)
    {
        // Doubles as the offset for the copied indices: index 5 of the mesh becomes 29 when 24
        // vertices are already here. The mesh's own sub-mesh split is not carried over; all its
        // triangles join the sub-mesh that is open now.
        int first = _positions.Count;
        var tint = (Color32)Color;
        var verts = mesh.Vertices; var norms = mesh.Normals; var uvs = mesh.Uvs; var cols = mesh.Colors;
        for (int i = 0; i < verts.Length; i++)
        {
            _positions.Add(verts[i]);
            _normals.Add(norms[i]);
            _uvs.Add(uvs[i]);
            var c = cols == null ? tint : Multiply(cols[i], tint);
            _colors.Add(c);
            if (c.R != 255 || c.G != 255 || c.B != 255 || c.A != 255) _anyColor = true;
        }
        foreach (int idx in mesh.Indices) _indices.Add(first + idx);
        TransformSince(first, transform);
    }

    /// <summary>
    /// The products are worked out as int, so they cannot overflow a byte before the division,
    /// which rounds down: 255 and 128 give 128, while 128 and 128 give 64.
    /// </summary>
    private static Color32 Multiply(Color32 a, Color32 b) =>
        new((byte)(a.R * b.R / 255), (byte)(a.G * b.G / 255), (byte)(a.B * b.B / 255), (byte)(a.A * b.A / 255));

    /// <summary>
    /// Must run after the shape's last vertex and index are added, because it handles everything
    /// from first to the end of the lists.
    /// </summary>
    private void TransformSince(int first, in Matrix4x4 m)
    {
        if (m.IsIdentity) return;
        Matrix4x4.Invert(m, out var inv);
        // Normals need the inverse transpose to stay at right angles to a surface that is scaled
        // unevenly. With scale (2, 1, 1), a normal along (1, 1, 0) becomes (0.5, 1, 0) before it
        // is normalised; the plain matrix would tilt it the wrong way, to (2, 1, 0).
        // TransformNormal ignores the translation.
        var normalMatrix = Matrix4x4.Transpose(inv);
        // A mirroring transform turns faces inside out; swap windings back.
        float det = m.GetDeterminant();
        for (int i = first; i < _positions.Count; i++)
        {
            _positions[i] = Vector3.Transform(_positions[i], m);
            _normals[i] = MathUtil.NormalizedOrZero(Vector3.TransformNormal(_normals[i], normalMatrix));
        }
        if (det < 0)
        {
            // Walks back from the newest triangle and stops at the first one that uses an older
            // vertex. Checking one corner is enough, since a triangle's three corners come from
            // the same shape.
            for (int t = _indices.Count - 3; t >= 0 && _indices[t] >= first; t -= 3)
                (_indices[t + 1], _indices[t + 2]) = (_indices[t + 2], _indices[t + 1]);
        }
    }

    // ---- Sub-meshes and output -------------------------------------------------------

    /// <summary>Closes the current sub-mesh; triangles added from now on go to the next one (next material).</summary>
    public void NextSubMesh()
    {
        // Counts only the indices added since the last call. Calling it with nothing added records
        // an empty sub-mesh, which keeps later sub-meshes lined up with their materials.
        _subMeshCounts.Add(_indices.Count - _subMeshStart);
        _subMeshStart = _indices.Count;
    }

    public Mesh Build(string name = "Mesh")
    {
        var mesh = new Mesh(name);
        int[]? subs = null;
        if (_subMeshCounts.Count > 0)
        {
            // One entry more than the closed sub-meshes, for the one still open. A box of 36
            // indices, NextSubMesh, then a quad of 6 gives {36, 6}; without any call to
            // NextSubMesh, subs stays null and the mesh gets a single sub-mesh.
            subs = new int[_subMeshCounts.Count + 1];
            for (int i = 0; i < _subMeshCounts.Count; i++) subs[i] = _subMeshCounts[i];
            subs[^1] = _indices.Count - _subMeshStart;
        }
        // ToArray gives the mesh arrays of its own, which matters because SetData keeps the arrays
        // it is handed. Shapes added to the builder later do not reach a mesh already built.
        mesh.SetData(_positions.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray(),
            _anyColor ? _colors.ToArray() : null, subs);
        return mesh;
    }

    public void Clear()
    {
        // The lists keep their capacity, so a builder that is cleared and reused need not grow
        // them again. Color goes back to white too, so set it again before the next painted shape.
        _positions.Clear(); _normals.Clear(); _uvs.Clear(); _colors.Clear(); _indices.Clear();
        _subMeshCounts.Clear(); _subMeshStart = 0; _anyColor = false; Color = Color.White;
    }

    // ---- One-shape meshes ------------------------------------------------------------

    public static Mesh Box(Vector3 size) { var b = new MeshBuilder(); b.AddBox(size, Matrix4x4.Identity); return b.Build("Box"); }
    /// <summary>
    /// A new builder paints in white, so these one-shape meshes carry no vertex colours and have
    /// one sub-mesh. The identity transform makes TransformSince return at once.
    /// </summary>
    public static Mesh Cylinder(float radius, float height, int sides = 12, bool caps = true, bool smooth = false)
    { var b = new MeshBuilder(); b.AddCylinder(radius, height, sides, Matrix4x4.Identity, caps, smooth); return b.Build("Cylinder"); }
    public static Mesh Sphere(float radius, int segments = 10, int rings = 6, bool smooth = false)
    { var b = new MeshBuilder(); b.AddSphere(radius, segments, rings, Matrix4x4.Identity, smooth); return b.Build("Sphere"); }
    public static Mesh Plane(float width, float depth, int divisionsX = 1, int divisionsZ = 1)
    { var b = new MeshBuilder(); b.AddPlane(width, depth, Matrix4x4.Identity, divisionsX, divisionsZ); return b.Build("Plane"); }
    public static Mesh Wedge(Vector3 size) { var b = new MeshBuilder(); b.AddWedge(size, Matrix4x4.Identity); return b.Build("Wedge"); }
}
