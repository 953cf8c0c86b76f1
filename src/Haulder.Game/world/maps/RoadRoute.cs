using System.Numerics;

namespace Haulder.Game.WorldItems.Maps;

/// <summary>
/// A road route a driver follows: the cells from where it was planned to its goal, both included,
/// and the next one to reach. <see cref="RoadGrid.FindRoute(Vector3, Vector3, RoadRoute, RoadClosures?)"/>
/// plans it. The first cell is the one the driver stood in, so a new route starts past it; the last
/// cell stands for the goal, so a driver on it heads for the goal itself.
/// </summary>
public sealed class RoadRoute
{
    private readonly List<GridPoint> _cells = new();
    private RoadGrid? _roads;

    public IReadOnlyList<GridPoint> Cells => _cells;
    public int Count => _cells.Count;
    /// <summary>Index of the next cell to reach.</summary>
    public int Next { get; private set; }
    /// <summary>Whether the next cell is the last (or there is none): the driver makes for its goal.</summary>
    public bool AtLast => Next >= _cells.Count - 1;
    /// <summary>Centre of the next cell at ground height; only while the route has cells.</summary>
    public Vector3 Waypoint => _roads!.Frame.CellCenter(_cells[Next]);

    public void Clear()
    {
        _cells.Clear();
        Next = 0;
    }

    internal bool Plan(RoadGrid roads, GridPoint from, GridPoint to, RoadClosures? closed)
    {
        _roads = roads;
        Next = 0;
        if (!roads.FindRoute(from, to, _cells, closed)) return false;
        if (_cells.Count > 1) Next = 1;
        return true;
    }

    /// <summary>Whether the route ends in the road cell of <paramref name="position"/>: false once what it leads to has moved on.</summary>
    public bool EndsAt(Vector3 position) => _cells.Count > 0 && _roads!.TryGetRoadCell(position, out var cell) && cell == _cells[^1];

    /// <summary>
    /// Moves <see cref="Next"/> past the cells a driver at <paramref name="position"/> has reached:
    /// one within <paramref name="reach"/> metres of its centre, or, when
    /// <paramref name="cutCorners"/>, one whose following cell is nearer to the driver than to it (the
    /// driver went by it across a corner). Never past the last cell.
    /// </summary>
    public void Advance(Vector3 position, float reach, bool cutCorners)
    {
        if (_roads == null) return;
        var frame = _roads.Frame;
        while (Next < _cells.Count - 1)
        {
            var c = frame.CellCenter(_cells[Next]);
            if (FlatDistanceSquared(c, position) < reach * reach) { Next++; continue; }
            if (cutCorners)
            {
                var after = frame.CellCenter(_cells[Next + 1]);
                if (FlatDistanceSquared(after, position) < FlatDistanceSquared(after, c)) { Next++; continue; }
            }
            break;
        }
    }

    /// <summary>The first cell from <see cref="Next"/> on where the route changes direction; false when it runs straight to its end.</summary>
    public bool NextTurn(out GridPoint corner)
    {
        for (int j = Math.Max(Next, 1); j + 1 < _cells.Count; j++)
        {
            GridPoint a = _cells[j - 1], b = _cells[j], c = _cells[j + 1];
            if (b.Column - a.Column != c.Column - b.Column || b.Row - a.Row != c.Row - b.Row) { corner = b; return true; }
        }
        corner = default;
        return false;
    }

    private static float FlatDistanceSquared(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
