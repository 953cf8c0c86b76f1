using System.Numerics;
using System.Text;

namespace Haulder.Game.WorldItems.Maps;

/// <summary>
/// A location's layout decoded from its text map, independent of any renderer or physics:
/// the grid, the merged boxes and areas to build cheaply, and the typed spawn targets with
/// world positions and facings. World frame: +X east, +Y up, +Z north, metres; the south-west
/// corner of the map is the origin, so the first text row (the north edge) has the largest Z.
/// </summary>
public sealed class LocationMap
{
    private readonly MapCell[] _cells;
    private readonly int[] _rowLines;
    private readonly MapFrame _frame;

    public string Source { get; }
    public int Columns { get; }
    public int Rows { get; }
    public float CellSize { get; }
    /// <summary>Width of the pavement strip around buildings, metres.</summary>
    public float KerbWidth { get; }
    /// <summary>Height of the pavement above the road, metres.</summary>
    public float KerbHeight { get; }
    public float WallHeight { get; }
    public float RampHeight { get; }

    public IReadOnlyList<SpawnTargetSpec> Targets { get; }
    public IReadOnlyList<BuildingBlock> Buildings { get; }
    public IReadOnlyList<WallBlock> Walls { get; }
    /// <summary>Ground rectangles merged per surface, walls excepted.</summary>
    public IReadOnlyList<SurfaceArea> Areas { get; }
    /// <summary>The water volumes (tag "Water").</summary>
    public IReadOnlyList<SurfaceArea> WaterAreas { get; }
    /// <summary>The open lawns.</summary>
    public IReadOnlyList<SurfaceArea> ParkAreas { get; }
    public IReadOnlyList<TreeSpec> Trees { get; }
    public IReadOnlyList<RampSpec> Ramps { get; }
    public RoadGrid Roads { get; }

    internal LocationMap(string source, int columns, int rows, MapCell[] cells, int[] rowLines, float cellSize, float kerbWidth,
        float kerbHeight, float wallHeight, float rampHeight, List<SpawnTargetSpec> targets, List<BuildingBlock> buildings,
        List<WallBlock> walls, List<SurfaceArea> areas, List<TreeSpec> trees, List<RampSpec> ramps, RoadGrid roads)
    {
        Source = source;
        Columns = columns;
        Rows = rows;
        _cells = cells;
        _rowLines = rowLines;
        CellSize = cellSize;
        KerbWidth = kerbWidth;
        KerbHeight = kerbHeight;
        WallHeight = wallHeight;
        RampHeight = rampHeight;
        Targets = targets;
        Buildings = buildings;
        Walls = walls;
        Areas = areas;
        WaterAreas = areas.FindAll(a => a.Surface == SurfaceKind.Water);
        ParkAreas = areas.FindAll(a => a.Surface == SurfaceKind.Grass);
        Trees = trees;
        Ramps = ramps;
        Roads = roads;
        _frame = new MapFrame(cellSize, columns, rows);
    }

    public MapCell this[int column, int row] => _cells[row * Columns + column];
    public MapCell this[GridPoint p] => _cells[p.Row * Columns + p.Column];

    public bool InBounds(GridPoint p) => _frame.InBounds(p);

    /// <summary>The whole map on the ground plane.</summary>
    public WorldRect Bounds => new(0f, 0f, Columns * CellSize, Rows * CellSize);

    /// <summary>1-based line of the map file that holds a grid row.</summary>
    public int LineOf(int row) => _rowLines[row];

    public WorldRect CellBounds(GridPoint p) => _frame.CellBounds(p);

    public WorldRect RectBounds(CellRect r) => _frame.RectBounds(r);

    /// <summary>Centre of a cell at ground height 0.</summary>
    public Vector3 CellCenter(GridPoint p) => _frame.CellCenter(p);

    /// <summary>The cell under a world position; false outside the map.</summary>
    public bool TryGetCell(Vector3 position, out GridPoint cell) => _frame.TryGetCell(position, out cell);

    /// <summary>A new array of the targets of one kind, in reading order (row by row from the north).</summary>
    public SpawnTargetSpec[] TargetsOf(TargetKind kind)
    {
        int n = 0;
        foreach (var t in Targets) if (t.Kind == kind) n++;
        var result = new SpawnTargetSpec[n];
        n = 0;
        foreach (var t in Targets) if (t.Kind == kind) result[n++] = t;
        return result;
    }

    /// <summary>The grid as text, one line a row, as the designer wrote it.</summary>
    public string ToAscii()
    {
        var sb = new StringBuilder((Columns + 1) * Rows);
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++) sb.Append(_cells[r * Columns + c].Symbol);
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
