using System.Numerics;

namespace Haulder.Game.Content.Cars;

/// <summary>
/// The cars' looks, built from boxes and wedges: a painted body with its own silhouette (so each
/// car reads at a glance from above), dark glass, trim, head and tail lights that glow, and
/// wheels with a bright hub and a spoke so their spin shows. Meshes are made once per car.
/// </summary>
internal static class CarModels
{
    public static readonly Color Glass = new(0.16f, 0.21f, 0.3f);
    public static readonly Color Tyre = new(0.1f, 0.1f, 0.11f);
    public static readonly Color Hub = new(0.78f, 0.78f, 0.8f);
    public static readonly Color Chrome = new(0.82f, 0.83f, 0.86f);

    /// <summary>
    /// The colour cells of every car body, each a colour part of the car's skin: a body face
    /// is mapped onto the middle of its cell, so a cell is painted one flat colour.
    /// </summary>
    public enum Cell { Body, Accent, Trim, Glass, Chrome }

    /// <summary>The colour part a cell serves and where it sits in the colour grid (column, row from the top).</summary>
    public static (string PartName, Vector2 GridCell) PartOf(Cell cell) => (cell.ToString(), new Vector2((int)cell, 0));

    /// <summary>
    /// The ground-plan window the sticker texture covers on every car, centred on its origin
    /// (metres across, metres along): the texture's top row is the front, and it keeps the
    /// texture's 1:2 shape so a sticker is not stretched.
    /// </summary>
    public static readonly Vector2 StickerSpan = new(2.4f, 4.8f);
    /// <summary>How far the sticker shell floats above the faces it copies.</summary>
    public const float StickerLift = 0.008f;

    /// <summary>The meshes of one car: body, lights (sub-mesh 0 head, 1 tail) and one wheel.</summary>
    public sealed class Meshes
    {
        /// <summary>White, with each face's uvs on the middle of its colour cell.</summary>
        public required Mesh Body;
        /// <summary>The body's upward faces, lifted a little and mapped by ground plan onto the sticker texture.</summary>
        public required Mesh StickerShell;
        /// <summary>The colour grid in the tuning's paint: what the car shows without a skin (shared: never written).</summary>
        public required Texture2D Paint;
        public required Mesh Lights;
        public required Mesh Wheel;
        public required Mesh RearWheel;
    }

    private static readonly Dictionary<string, Meshes> Cache = new(StringComparer.Ordinal);

    public static Meshes For(CarTuning car)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(car.Name, out var m)) return m;
            m = Build(car);
            Cache[car.Name] = m;
            return m;
        }
    }

    private static Meshes Build(CarTuning car)
    {
        var body = new BodyBuilder();
        var lights = new Lights();
        switch (car.Shape)
        {
            case CarShape.Hatchback: Hatchback(body, lights); break;
            case CarShape.Muscle: Muscle(body, lights); break;
            case CarShape.Pickup: Pickup(body, lights); break;
            case CarShape.Van: Van(body, lights); break;
            default: Sports(body, lights); break;
        }
        float rearWidth = car.Shape == CarShape.Muscle ? car.WheelWidth * 1.25f : car.WheelWidth;
        var bodyMesh = body.Build(car.Name + "Body");
        return new Meshes
        {
            Body = bodyMesh,
            StickerShell = BodyBuilder.StickerShell(bodyMesh, body.Cells, car.Name + "StickerShell"),
            Paint = PaintTexture(car),
            Lights = lights.Build(car.Name + "Lights"),
            Wheel = Wheel(car.WheelRadius, car.WheelWidth, car.Name + "Wheel"),
            RearWheel = Wheel(car.WheelRadius, rearWidth, car.Name + "RearWheel"),
        };
    }

    // ---- Shapes (the object's origin is on the ground between the axles; +Z is the front) --------

    private static void Hatchback(BodyBuilder b, Lights l)
    {
        Box(b, Cell.Body, 0, 0.64f, 0, 1.75f, 0.56f, 3.7f);
        Box(b, Cell.Trim, 0, 0.46f, 1.87f, 1.8f, 0.22f, 0.14f);
        Box(b, Cell.Trim, 0, 0.46f, -1.87f, 1.8f, 0.22f, 0.14f);
        Box(b, Cell.Body, 0, 1.14f, -0.3f, 1.6f, 0.46f, 2.1f);
        Box(b, Cell.Accent, 0, 1.385f, -0.35f, 1.48f, 0.05f, 1.8f);
        Box(b, Cell.Glass, 0, 1.14f, 0.765f, 1.44f, 0.34f, 0.04f);
        Box(b, Cell.Glass, 0, 1.14f, -1.365f, 1.44f, 0.32f, 0.04f);
        Box(b, Cell.Glass, 0.805f, 1.14f, -0.3f, 0.02f, 0.32f, 1.8f);
        Box(b, Cell.Glass, -0.805f, 1.14f, -0.3f, 0.02f, 0.32f, 1.8f);
        Box(b, Cell.Trim, 0, 1.25f, 0.15f, 1.62f, 0.04f, 0.06f); // roof rail over the screen
        l.Head(0.6f, 0.72f, 1.86f, 0.34f, 0.14f);
        l.Tail(0.66f, 0.76f, -1.86f, 0.26f, 0.16f);
    }

    private static void Muscle(BodyBuilder b, Lights l)
    {
        Box(b, Cell.Body, 0, 0.6f, 0, 1.9f, 0.5f, 4.5f);
        Box(b, Cell.Chrome, 0, 0.44f, 2.27f, 1.94f, 0.16f, 0.1f);
        Box(b, Cell.Chrome, 0, 0.44f, -2.27f, 1.94f, 0.16f, 0.1f);
        Box(b, Cell.Body, 0, 1.04f, -0.45f, 1.56f, 0.38f, 1.7f);
        Box(b, Cell.Glass, 0, 1.04f, 0.415f, 1.42f, 0.3f, 0.04f);
        Box(b, Cell.Glass, 0, 1.04f, -1.315f, 1.42f, 0.28f, 0.04f);
        Box(b, Cell.Glass, 0.785f, 1.04f, -0.45f, 0.02f, 0.28f, 1.4f);
        Box(b, Cell.Glass, -0.785f, 1.04f, -0.45f, 0.02f, 0.28f, 1.4f);
        // Racing stripes over hood, roof and boot: the car's mark from above.
        foreach (float x in new[] { -0.24f, 0.24f })
        {
            Box(b, Cell.Accent, x, 0.855f, 1.33f, 0.22f, 0.012f, 1.85f);
            Box(b, Cell.Accent, x, 1.235f, -0.45f, 0.22f, 0.012f, 1.6f);
            Box(b, Cell.Accent, x, 0.855f, -1.78f, 0.22f, 0.012f, 0.95f);
        }
        Box(b, Cell.Trim, 0, 0.92f, 1.15f, 0.56f, 0.14f, 0.8f); // hood scoop
        Box(b, Cell.Trim, 0, 0.9f, -2.12f, 1.75f, 0.06f, 0.26f); // spoiler lip
        l.Head(0.68f, 0.68f, 2.26f, 0.3f, 0.12f);
        l.Tail(0.62f, 0.68f, -2.26f, 0.42f, 0.12f);
    }

    private static void Pickup(BodyBuilder b, Lights l)
    {
        Box(b, Cell.Body, 0, 0.78f, 0, 1.95f, 0.56f, 4.6f);
        Box(b, Cell.Trim, 0, 0.56f, 2.32f, 2.0f, 0.3f, 0.16f);
        Box(b, Cell.Trim, 0, 0.56f, -2.32f, 2.0f, 0.3f, 0.16f);
        Box(b, Cell.Body, 0, 1.4f, 0.6f, 1.85f, 0.68f, 1.75f);
        Box(b, Cell.Accent, 0, 1.755f, 0.55f, 1.74f, 0.03f, 1.5f);
        Box(b, Cell.Glass, 0, 1.42f, 1.485f, 1.66f, 0.42f, 0.04f);
        Box(b, Cell.Glass, 0, 1.42f, -0.285f, 1.5f, 0.34f, 0.04f);
        Box(b, Cell.Glass, 0.93f, 1.42f, 0.62f, 0.02f, 0.4f, 1.4f);
        Box(b, Cell.Glass, -0.93f, 1.42f, 0.62f, 0.02f, 0.4f, 1.4f);
        // The open bed: dark floor inside painted walls and a tailgate.
        Box(b, Cell.Trim, 0, 1.065f, -1.3f, 1.74f, 0.02f, 1.9f);
        Box(b, Cell.Body, 0.925f, 1.25f, -1.3f, 0.1f, 0.38f, 1.95f);
        Box(b, Cell.Body, -0.925f, 1.25f, -1.3f, 0.1f, 0.38f, 1.95f);
        Box(b, Cell.Body, 0, 1.25f, -2.25f, 1.95f, 0.38f, 0.1f);
        Box(b, Cell.Trim, 0, 1.62f, -0.42f, 1.8f, 0.08f, 0.08f); // roll bar
        Box(b, Cell.Trim, 0.86f, 1.36f, -0.42f, 0.08f, 0.52f, 0.08f);
        Box(b, Cell.Trim, -0.86f, 1.36f, -0.42f, 0.08f, 0.52f, 0.08f);
        l.Head(0.66f, 0.9f, 2.31f, 0.36f, 0.16f);
        l.Tail(0.78f, 1.2f, -2.31f, 0.14f, 0.3f);
    }

    private static void Van(BodyBuilder b, Lights l)
    {
        Box(b, Cell.Body, 0, 1.2f, -0.2f, 2.0f, 1.5f, 4.1f);
        Box(b, Cell.Body, 0, 0.74f, 2.0f, 1.96f, 0.58f, 0.5f); // the nose
        b.Wedge(Cell.Body, new Vector3(1.96f, 0.5f, 0.5f), MeshBuilder.Pose(new Vector3(0, 1.28f, 2.0f), MathUtil.FromEuler(0, 180, 0)));
        Box(b, Cell.Trim, 0, 0.52f, 2.3f, 2.02f, 0.24f, 0.14f);
        Box(b, Cell.Trim, 0, 0.52f, -2.3f, 2.02f, 0.24f, 0.14f);
        Box(b, Cell.Accent, 0, 1.97f, -0.2f, 1.92f, 0.05f, 4.0f);
        foreach (float z in new[] { -1.3f, -0.2f, 0.9f }) Box(b, Cell.Trim, 0, 2.03f, z, 1.86f, 0.06f, 0.1f);
        Box(b, Cell.Glass, 0, 1.62f, 1.865f, 1.84f, 0.5f, 0.04f);
        Box(b, Cell.Glass, 1.005f, 1.56f, 1.25f, 0.02f, 0.42f, 0.9f);
        Box(b, Cell.Glass, -1.005f, 1.56f, 1.25f, 0.02f, 0.42f, 0.9f);
        Box(b, Cell.Glass, 0.46f, 1.56f, -2.265f, 0.74f, 0.4f, 0.02f);
        Box(b, Cell.Glass, -0.46f, 1.56f, -2.265f, 0.74f, 0.4f, 0.02f);
        Box(b, Cell.Accent, 1.005f, 0.98f, -0.35f, 0.02f, 0.16f, 3.4f);
        Box(b, Cell.Accent, -1.005f, 0.98f, -0.35f, 0.02f, 0.16f, 3.4f);
        l.Head(0.7f, 0.82f, 2.26f, 0.34f, 0.16f);
        l.Tail(0.88f, 0.9f, -2.26f, 0.14f, 0.34f);
    }

    private static void Sports(BodyBuilder b, Lights l)
    {
        Box(b, Cell.Body, 0, 0.5f, -0.2f, 1.95f, 0.36f, 3.8f);
        // A nose sloping down to the front.
        b.Wedge(Cell.Body, new Vector3(1.95f, 0.36f, 0.55f), MeshBuilder.Pose(new Vector3(0, 0.5f, 1.97f), MathUtil.FromEuler(0, 180, 0)));
        Box(b, Cell.Trim, 0, 0.34f, 2.2f, 1.9f, 0.06f, 0.16f); // splitter
        Box(b, Cell.Trim, 0, 0.86f, -0.3f, 1.36f, 0.36f, 1.7f); // dark canopy
        Box(b, Cell.Glass, 0, 0.86f, 0.555f, 1.2f, 0.3f, 0.03f);
        Box(b, Cell.Accent, 0.5f, 0.685f, 1.1f, 0.1f, 0.012f, 1.4f);
        Box(b, Cell.Accent, -0.5f, 0.685f, 1.1f, 0.1f, 0.012f, 1.4f);
        Box(b, Cell.Trim, 0.99f, 0.52f, -0.6f, 0.02f, 0.18f, 0.8f); // side intakes
        Box(b, Cell.Trim, -0.99f, 0.52f, -0.6f, 0.02f, 0.18f, 0.8f);
        // The wing.
        Box(b, Cell.Trim, 0, 1.02f, -1.85f, 1.9f, 0.05f, 0.42f);
        Box(b, Cell.Trim, 0.6f, 0.84f, -1.85f, 0.06f, 0.32f, 0.08f);
        Box(b, Cell.Trim, -0.6f, 0.84f, -1.85f, 0.06f, 0.32f, 0.08f);
        Box(b, Cell.Accent, 0, 1.05f, -1.85f, 1.9f, 0.01f, 0.08f);
        l.Head(0.62f, 0.5f, 2.18f, 0.4f, 0.08f);
        l.Tail(0.0f, 0.58f, -2.11f, 1.6f, 0.08f, single: true);
    }

    // ---- Parts -----------------------------------------------------------------------------

    private static void Box(BodyBuilder b, Cell cell, float x, float y, float z, float w, float h, float d) =>
        b.Box(cell, new Vector3(x, y, z), new Vector3(w, h, d));

    /// <summary>A tyre on its side (axis along X) with a hub and a spoke, centred on the origin.</summary>
    private static Mesh Wheel(float radius, float width, string name)
    {
        var b = new MeshBuilder();
        var side = MathUtil.FromEuler(0, 0, 90);
        b.Color = Tyre;
        b.AddCylinder(radius, width, 14, MeshBuilder.Pose(Vector3.Zero, side));
        b.Color = Hub;
        b.AddCylinder(radius * 0.55f, width + 0.02f, 10, MeshBuilder.Pose(Vector3.Zero, side));
        b.Color = Tyre;
        b.AddBox(Vector3.Zero, new Vector3(width + 0.04f, radius * 0.9f, radius * 0.16f));
        return b.Build(name);
    }

    /// <summary>The colour grid of a tuning's paint, with the shared glass and chrome.</summary>
    private static Texture2D PaintTexture(CarTuning car)
    {
        var texture = SkinManager.NewColorsTexture(car.Name + "Paint");
        foreach (Cell cell in Enum.GetValues<Cell>())
        {
            var colour = cell switch
            {
                Cell.Body => car.Paint, Cell.Accent => car.Accent, Cell.Trim => car.Trim, Cell.Glass => Glass, _ => Chrome,
            };
            SkinManager.FillCell(texture, PartOf(cell).GridCell, (Color32)colour);
        }
        texture.Apply();
        return texture;
    }

    /// <summary>A car body whose every shape is given a colour cell instead of a vertex colour.</summary>
    private sealed class BodyBuilder
    {
        private readonly MeshBuilder _b = new();
        private readonly List<(int Start, Cell Cell)> _runs = new();

        public void Box(Cell cell, Vector3 center, Vector3 size)
        {
            _runs.Add((_b.VertexCount, cell));
            _b.AddBox(center, size);
        }

        public void Wedge(Cell cell, Vector3 size, in Matrix4x4 pose)
        {
            _runs.Add((_b.VertexCount, cell));
            _b.AddWedge(size, pose);
        }

        /// <summary>The cell of every vertex of the last build.</summary>
        public Cell[] Cells { get; private set; } = Array.Empty<Cell>();

        public Mesh Build(string name)
        {
            var mesh = _b.Build(name);
            var cells = new Cell[mesh.VertexCount];
            var uvs = new Vector2[mesh.VertexCount];
            for (int r = 0; r < _runs.Count; r++)
            {
                int end = r + 1 < _runs.Count ? _runs[r + 1].Start : mesh.VertexCount;
                var uv = SkinManager.ColorCellUv(PartOf(_runs[r].Cell).GridCell);
                for (int v = _runs[r].Start; v < end; v++) { cells[v] = _runs[r].Cell; uvs[v] = uv; }
            }
            Cells = cells;
            var result = new Mesh(name);
            result.SetData(mesh.Vertices, mesh.Normals, uvs, mesh.Indices);
            return result;
        }

        /// <summary>
        /// The upward faces of <paramref name="body"/> but its glass and chrome, lifted by
        /// <see cref="StickerLift"/>, with uvs from their ground plan over <see cref="StickerSpan"/>.
        /// </summary>
        public static Mesh StickerShell(Mesh body, Cell[] cells, string name)
        {
            var b = new MeshBuilder();
            var verts = body.Vertices;
            var indices = body.Indices;
            for (int t = 0; t + 2 < indices.Length; t += 3)
            {
                int i0 = indices[t], i1 = indices[t + 1], i2 = indices[t + 2];
                if (cells[i0] is Cell.Glass or Cell.Chrome) continue;
                var normal = Vector3.Cross(verts[i1] - verts[i0], verts[i2] - verts[i0]);
                if (normal.Y <= 0 || normal.Y * normal.Y < 0.98f * normal.LengthSquared()) continue;
                var lift = new Vector3(0, StickerLift, 0);
                b.AddTriangle(verts[i0] + lift, verts[i1] + lift, verts[i2] + lift, Vector3.UnitY,
                    GroundPlanUv(verts[i0]), GroundPlanUv(verts[i1]), GroundPlanUv(verts[i2]));
            }
            return b.Build(name);
        }

        private static Vector2 GroundPlanUv(Vector3 p) => new(p.X / StickerSpan.X + 0.5f, p.Z / StickerSpan.Y + 0.5f);
    }

    /// <summary>Head lights (sub-mesh 0) and tail lights (sub-mesh 1), in mirrored pairs.</summary>
    private sealed class Lights
    {
        private readonly List<(Vector3 c, Vector3 s)> _head = new(), _tail = new();

        public void Head(float x, float y, float z, float w, float h)
        {
            _head.Add((new Vector3(x, y, z), new Vector3(w, h, 0.04f)));
            _head.Add((new Vector3(-x, y, z), new Vector3(w, h, 0.04f)));
        }

        public void Tail(float x, float y, float z, float w, float h, bool single = false)
        {
            _tail.Add((new Vector3(x, y, z), new Vector3(w, h, 0.04f)));
            if (!single) _tail.Add((new Vector3(-x, y, z), new Vector3(w, h, 0.04f)));
        }

        public Mesh Build(string name)
        {
            var b = new MeshBuilder();
            foreach (var (c, s) in _head) b.AddBox(c, s);
            b.NextSubMesh();
            foreach (var (c, s) in _tail) b.AddBox(c, s);
            return b.Build(name);
        }
    }
}
