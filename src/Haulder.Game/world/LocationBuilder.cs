using System.Numerics;
using P = Haulder.Game.WorldItems.LocationPalette;

namespace Haulder.Game.WorldItems;

/// <summary>
/// Turns a location map into scene objects: the ground with roads, lane marks and raised
/// pavements, buildings, parks and gardens, trees, water fenced off from the ground around it,
/// the border wall, ramps, the spawn targets, the sun and the static colliders. Everything
/// drawn is vertex-coloured and merged into two meshes per chunk of <see cref="ChunkCells"/>²
/// cells (the flat ground, which casts no shadow, and everything standing on it), so a whole
/// location is a few dozen draw calls and the camera culls what it does not see. Variety comes
/// from the map and from hashes of cell positions, so the same map always builds the same city.
/// </summary>
public static partial class LocationBuilder
{
    /// <summary>Cells along each side of a chunk of merged meshes.</summary>
    public const int ChunkCells = 8;
    /// <summary>The water surface lies this far below the street.</summary>
    public const float WaterDepth = 0.3f;
    /// <summary>Depth of the bed a car sinks to in the water.</summary>
    public const float WaterBedDepth = 0.9f;
    /// <summary>How high above the street the water volume reaches (a car body over water is in it).</summary>
    public const float WaterVolumeTop = 0.6f;
    public const float HedgeHeight = 1.1f;
    /// <summary>Buildings taller than this can hide a car in the street beyond them and sink out of the way.</summary>
    public const float SinkingHeight = 8f;
    public const float TrunkColliderSize = 0.8f;
    /// <summary>Width of the land drawn around the map beyond its border wall.</summary>
    public const float SurroundingsWidth = 160f;

    public const string GroundTag = "Ground";
    public const string WaterTag = "Water";
    public const string BuildingTag = "Building";

    /// <summary>Builds the location under a new root (made in the scene being built, or the active one).</summary>
    public static LocationGeometry Build(LocationMap map, LocationProperties properties, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(map);
        var job = new Job(map, properties ?? LocationProperties.CreateDefault("Location", 0), parent);
        try
        {
            return job.Run();
        }
        catch
        {
            // Leave nothing half-built behind for whoever falls back to another map.
            GameObject.DestroyImmediate(job.Root);
            throw;
        }
    }

    private sealed partial class Job
    {
        private readonly LocationMap _map;
        private readonly LocationProperties _properties;
        private readonly float _s, _kerbH, _kerbW;
        private readonly int _chunksX, _chunksZ;
        private readonly MeshBuilder?[] _ground, _solid;
        private readonly GameObject _root;
        private readonly Transform _colliders;
        private readonly List<MeshRenderer> _renderers = new();
        private readonly Material _material = new(Color.White, "Location");
        private int _colliderCount;

        public GameObject Root => _root;

        public Job(LocationMap map, LocationProperties properties, Transform? parent)
        {
            _map = map;
            _properties = properties;
            _s = map.CellSize;
            _kerbH = map.KerbHeight;
            _kerbW = map.KerbWidth;
            _chunksX = (map.Columns + ChunkCells - 1) / ChunkCells;
            _chunksZ = (map.Rows + ChunkCells - 1) / ChunkCells;
            _ground = new MeshBuilder?[_chunksX * _chunksZ];
            _solid = new MeshBuilder?[_chunksX * _chunksZ];
            string name = string.IsNullOrEmpty(properties.Location) ? "Location" : properties.Location;
            _root = new GameObject("Location " + name);
            if (parent != null) _root.Transform.SetParent(parent, false);
            _colliders = Child("Colliders").Transform;
        }

        public LocationGeometry Run()
        {
            var sun = BuildLight();
            BuildGround();
            BuildBuildings();
            BuildGardens();
            BuildTrees();
            BuildWater();
            BuildShores();
            BuildWalls();
            BuildRamps();
            BuildSurroundings();
            BuildGroundColliders();
            int chunks = EmitChunks();
            var (controller, targets) = BuildTargets();
            return new LocationGeometry(_root, controller, targets, _renderers, sun, _colliderCount, chunks);
        }

        // ---- Frame and chunks ----

        private GameObject Child(string name, Transform? parent = null)
        {
            var go = new GameObject(name);
            go.Transform.SetParent(parent ?? _root.Transform, false);
            return go;
        }

        private CellKind KindAt(int column, int row) =>
            column >= 0 && row >= 0 && column < _map.Columns && row < _map.Rows ? _map[column, row].Kind : CellKind.Wall;

        private CellKind KindAt(GridPoint p) => KindAt(p.Column, p.Row);

        private static bool IsRaised(CellKind k) => k is CellKind.Building or CellKind.Garden;

        /// <summary>Height of a cell's top surface (walls are boxes of their own).</summary>
        private float SurfaceHeight(CellKind k) => k switch
        {
            CellKind.Water => -WaterDepth,
            CellKind.Building or CellKind.Garden => _kerbH,
            _ => 0f,
        };

        private int ChunkIndex(float x, float z)
        {
            int cx = Math.Clamp((int)MathF.Floor(x / (_s * ChunkCells)), 0, _chunksX - 1);
            int cz = Math.Clamp((int)MathF.Floor(z / (_s * ChunkCells)), 0, _chunksZ - 1);
            return cz * _chunksX + cx;
        }

        /// <summary>The flat-ground mesh of the chunk under a point (receives shadows, casts none).</summary>
        private MeshBuilder GroundAt(float x, float z) => _ground[ChunkIndex(x, z)] ??= new MeshBuilder();

        /// <summary>The mesh of what stands in the chunk under a point (casts shadows).</summary>
        private MeshBuilder SolidAt(float x, float z) => _solid[ChunkIndex(x, z)] ??= new MeshBuilder();

        private int EmitChunks()
        {
            var parent = Child("Chunks").Transform;
            int made = 0;
            for (int i = 0; i < _ground.Length; i++)
            {
                int cx = i % _chunksX, cz = i / _chunksX;
                bool any = false;
                if (_ground[i] is { VertexCount: > 0 } g) { Emit(parent, $"Ground {cx},{cz}", g, castShadows: false); any = true; }
                if (_solid[i] is { VertexCount: > 0 } s) { Emit(parent, $"Solid {cx},{cz}", s, castShadows: true); any = true; }
                if (any) made++;
            }
            return made;
        }

        private void Emit(Transform parent, string name, MeshBuilder builder, bool castShadows)
        {
            var go = Child(name, parent);
            var r = MeshRenderer.AddTo(go, builder.Build(name), _material);
            r.CastShadows = castShadows;
            _renderers.Add(r);
        }

        // ---- Light ----

        private Light BuildLight()
        {
            var settings = RenderSettings.Of(_root.World);
            settings.AmbientColor = new Color(0.5f, 0.54f, 0.64f);
            settings.AmbientGroundColor = new Color(0.44f, 0.4f, 0.36f);
            settings.SkyColor = P.Sky;
            settings.Fog = false;
            // The run camera's view spans some 80 m; the shadow map has to cover it.
            settings.ShadowDistance = 130f;

            var go = Child("Sun");
            go.Transform.Rotation = MathUtil.FromEuler(58f, 35f, 0f);
            var light = go.AddComponent<Light>();
            light.Color = new Color(1f, 0.95f, 0.86f);
            light.Intensity = 0.8f;
            light.Shadows = LightShadows.Soft;
            light.ShadowStrength = 0.8f;
            return light;
        }

        // ---- Spawn targets ----

        private (SpawnTargetController, List<SpawnTarget>) BuildTargets()
        {
            var parent = Child("Spawn Targets");
            var controller = parent.AddComponent<SpawnTargetController>();
            var list = new List<SpawnTarget>(_map.Targets.Count);
            var counts = new Dictionary<TargetKind, int>();
            foreach (var entry in _map.Targets)
            {
                counts.TryGetValue(entry.Kind, out int n);
                counts[entry.Kind] = n + 1;
                var go = Child($"{entry.TypeName} {n + 1}", parent.Transform);
                go.Transform.Position = entry.Position;
                go.Transform.Rotation = entry.Rotation;
                var target = go.AddComponent<SpawnTarget>();
                target.Types.Add(entry.TypeName);
                list.Add(target);
            }
            return (controller, list);
        }

        // ---- Colliders ----

        private GameObject StaticBox(string name, Vector3 center, Vector3 size, int layer, string tag, bool trigger = false)
        {
            var go = Child(name, _colliders);
            go.Layer = layer;
            go.Tag = tag;
            go.Transform.Position = center;
            go.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
            _colliderCount++;
            return go;
        }

        /// <summary>A box spanning a ground rectangle from <paramref name="bottom"/> to <paramref name="top"/>.</summary>
        private GameObject StaticBox(string name, WorldRect r, float bottom, float top, int layer, string tag, bool trigger = false) =>
            StaticBox(name, new Vector3((r.MinX + r.MaxX) * 0.5f, (bottom + top) * 0.5f, (r.MinZ + r.MaxZ) * 0.5f),
                new Vector3(r.Width, top - bottom, r.Depth), layer, tag, trigger);

        private void BuildGroundColliders()
        {
            // The street level under everything but water, and the raised slabs of blocks and gardens.
            foreach (var rect in MergeCells(k => k != CellKind.Water))
                StaticBox("Ground", _map.RectBounds(rect), -1f, 0f, GameLayers.Ground, GroundTag);
            foreach (var rect in MergeCells(IsRaised))
                StaticBox("Pavement", _map.RectBounds(rect), 0f, _kerbH, GameLayers.Ground, GroundTag);
        }

        /// <summary>Greedy merge of the cells that pass a test into maximal rectangles, in reading order.</summary>
        private List<CellRect> MergeCells(Func<CellKind, bool> test)
        {
            int cols = _map.Columns, rows = _map.Rows;
            var used = new bool[cols * rows];
            var rects = new List<CellRect>();
            bool Free(int c, int r) => !used[r * cols + c] && test(_map[c, r].Kind);
            for (int r = 0; r < rows; r++)
            {
                for (int c = 0; c < cols; c++)
                {
                    if (!Free(c, r)) continue;
                    int w = 1, h = 1;
                    while (c + w < cols && Free(c + w, r)) w++;
                    while (r + h < rows)
                    {
                        bool all = true;
                        for (int x = 0; x < w && all; x++) all = Free(c + x, r + h);
                        if (!all) break;
                        h++;
                    }
                    for (int y = 0; y < h; y++)
                        for (int x = 0; x < w; x++) used[(r + y) * cols + c + x] = true;
                    rects.Add(new CellRect(c, r, w, h));
                }
            }
            return rects;
        }

        // ---- Small shape helpers ----

        private static void Top(MeshBuilder b, float x0, float z0, float x1, float z1, float y, Color color)
        {
            b.Color = color;
            b.AddQuad(new Vector3(x0, y, z0), new Vector3(x1, y, z0), new Vector3(x1, y, z1), new Vector3(x0, y, z1), Vector3.UnitY);
        }

        /// <summary>A vertical face on the line p0–p1 from <paramref name="y0"/> up to <paramref name="y1"/>, facing <paramref name="normal"/>.</summary>
        private static void Face(MeshBuilder b, Vector3 p0, Vector3 p1, float y0, float y1, Vector3 normal, Color color)
        {
            b.Color = color;
            b.AddQuad(new Vector3(p0.X, y0, p0.Z), new Vector3(p1.X, y0, p1.Z), new Vector3(p1.X, y1, p1.Z), new Vector3(p0.X, y1, p0.Z), normal);
        }

        private static void Box(MeshBuilder b, Vector3 center, Vector3 size, Color color)
        {
            b.Color = color;
            b.AddBox(center, size);
        }

        /// <summary>A cone standing on <paramref name="baseCenter"/>.</summary>
        private static void Cone(MeshBuilder b, Vector3 baseCenter, float radius, float height, int sides, Color color)
        {
            b.Color = color;
            var apex = baseCenter + new Vector3(0, height, 0);
            for (int i = 0; i < sides; i++)
            {
                float a0 = MathF.Tau * i / sides, a1 = MathF.Tau * (i + 1) / sides;
                var p0 = baseCenter + new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
                var p1 = baseCenter + new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
                var d = Vector3.Normalize((p0 + p1) * 0.5f - baseCenter);
                var n = Vector3.Normalize(d * height + new Vector3(0, radius, 0));
                b.AddTriangle(p0, p1, apex, n);
                b.AddTriangle(p0, baseCenter, p1, -Vector3.UnitY);
            }
        }

        private static Color Shade(Color c, float factor) =>
            new(Math.Clamp(c.R * factor, 0f, 1f), Math.Clamp(c.G * factor, 0f, 1f), Math.Clamp(c.B * factor, 0f, 1f), c.A);

        private static float Hash(int a, int b, int salt) => StableHash.Unit(a, b, salt);

        private static Vector3 Dir(Facing f) => f switch
        {
            Facing.North => Vector3.UnitZ,
            Facing.East => Vector3.UnitX,
            Facing.South => -Vector3.UnitZ,
            _ => -Vector3.UnitX,
        };

        /// <summary>The two ends of a cell's edge on the given side (at height 0).</summary>
        private static (Vector3, Vector3) Edge(WorldRect r, Facing f) => f switch
        {
            Facing.North => (new Vector3(r.MinX, 0, r.MaxZ), new Vector3(r.MaxX, 0, r.MaxZ)),
            Facing.South => (new Vector3(r.MinX, 0, r.MinZ), new Vector3(r.MaxX, 0, r.MinZ)),
            Facing.East => (new Vector3(r.MaxX, 0, r.MinZ), new Vector3(r.MaxX, 0, r.MaxZ)),
            _ => (new Vector3(r.MinX, 0, r.MinZ), new Vector3(r.MinX, 0, r.MaxZ)),
        };

        private static readonly Facing[] Compass = { Facing.North, Facing.East, Facing.South, Facing.West };
    }
}
