using System.Numerics;

namespace Haulder.Game.WorldItems.Maps;

/// <summary>
/// The drivable cells of a map as a 4-connected graph: reachability at load time, and the route
/// search every driver on the map uses (the autopilot, the partner car, tools). A route search
/// reuses its buffers, so it does not allocate once warm; it is meant for the main thread.
/// </summary>
public sealed class RoadGrid
{
    private static readonly Facing[] Directions = [Facing.North, Facing.East, Facing.South, Facing.West];

    private readonly bool[] _drivable;
    private int[]? _cameFrom;
    private int[]? _queue;

    public int Columns { get; }
    public int Rows { get; }
    /// <summary>Cell-to-world arithmetic of the map the grid belongs to.</summary>
    internal MapFrame Frame { get; }

    internal RoadGrid(MapFrame frame, bool[] drivable)
    {
        Frame = frame;
        Columns = frame.Columns;
        Rows = frame.Rows;
        _drivable = drivable;
    }

    public bool InBounds(GridPoint p) => p.Column >= 0 && p.Row >= 0 && p.Column < Columns && p.Row < Rows;

    public bool IsDrivable(GridPoint p) => InBounds(p) && _drivable[p.Row * Columns + p.Column];

    public int DrivableNeighbourCount(GridPoint p)
    {
        int n = 0;
        foreach (var d in Directions) if (IsDrivable(p.Step(d))) n++;
        return n;
    }

    /// <summary>
    /// Moves <paramref name="cell"/> to a drivable cell within two cells (nearest ring first);
    /// false when there is none. A car's position may fall in a pavement or kerb cell.
    /// </summary>
    public bool NearestDrivable(ref GridPoint cell)
    {
        if (IsDrivable(cell)) return true;
        for (int r = 1; r <= 2; r++)
            for (int dr = -r; dr <= r; dr++)
                for (int dc = -r; dc <= r; dc++)
                {
                    if (Math.Abs(dr) != r && Math.Abs(dc) != r) continue;
                    var p = new GridPoint(cell.Column + dc, cell.Row + dr);
                    if (IsDrivable(p)) { cell = p; return true; }
                }
        return false;
    }

    /// <summary>
    /// The road cell a driver at a world position starts from or heads for: the cell under it, or
    /// the nearest drivable one (see <see cref="NearestDrivable"/>); false off the map or off the roads.
    /// </summary>
    public bool TryGetRoadCell(Vector3 position, out GridPoint cell) => Frame.TryGetCell(position, out cell) && NearestDrivable(ref cell);

    /// <summary>How many drivable cells follow in a straight line from <paramref name="p"/> (not counting it).</summary>
    public int StraightRun(GridPoint p, Facing facing, int limit = 64)
    {
        int n = 0;
        var q = p.Step(facing);
        while (n < limit && IsDrivable(q)) { n++; q = q.Step(facing); }
        return n;
    }

    /// <summary>
    /// Road distance in cells from <paramref name="from"/> to every cell, −1 where a car cannot get.
    /// Index a cell as row × <see cref="Columns"/> + column. Allocates: load-time use.
    /// </summary>
    public int[] DistancesFrom(GridPoint from)
    {
        var dist = new int[Columns * Rows];
        Array.Fill(dist, -1);
        if (!IsDrivable(from)) return dist;
        var queue = new int[Columns * Rows];
        int head = 0, tail = 0;
        int start = from.Row * Columns + from.Column;
        dist[start] = 0;
        queue[tail++] = start;
        while (head < tail)
        {
            int i = queue[head++];
            var p = new GridPoint(i % Columns, i / Columns);
            foreach (var d in Directions)
            {
                var q = p.Step(d);
                if (!IsDrivable(q)) continue;
                int j = q.Row * Columns + q.Column;
                if (dist[j] >= 0) continue;
                dist[j] = dist[i] + 1;
                queue[tail++] = j;
            }
        }
        return dist;
    }

    /// <summary>
    /// Plans <paramref name="route"/> between the road cells of two world positions (see
    /// <see cref="TryGetRoadCell"/>), keeping out of the <paramref name="closed"/> cells; false, and
    /// an empty route, when either end is off the roads or no way is open.
    /// </summary>
    public bool FindRoute(Vector3 from, Vector3 to, RoadRoute route, RoadClosures? closed = null)
    {
        route.Clear();
        return TryGetRoadCell(from, out var start) && TryGetRoadCell(to, out var goal) && route.Plan(this, start, goal, closed);
    }

    /// <summary>
    /// Fills <paramref name="route"/> with a shortest chain of drivable cells from
    /// <paramref name="from"/> to <paramref name="to"/>, both included, that keeps out of the
    /// <paramref name="closed"/> cells (the two ends always stay open); false (and an empty route)
    /// when there is none. Ties go to the way that leaves a cell north, east, south, west first.
    /// </summary>
    public bool FindRoute(GridPoint from, GridPoint to, List<GridPoint> route, RoadClosures? closed = null)
    {
        route.Clear();
        if (closed != null && closed.Roads != this) throw new ArgumentException("The closures belong to another road grid.", nameof(closed));
        if (!IsDrivable(from) || !IsDrivable(to)) return false;
        int n = Columns * Rows;
        _cameFrom ??= new int[n];
        _queue ??= new int[n];
        Array.Fill(_cameFrom, -1);
        int start = from.Row * Columns + from.Column, goal = to.Row * Columns + to.Column;
        int head = 0, tail = 0;
        _cameFrom[start] = start;
        _queue[tail++] = start;
        while (head < tail)
        {
            int i = _queue[head++];
            if (i == goal) break;
            var p = new GridPoint(i % Columns, i / Columns);
            foreach (var d in Directions)
            {
                var q = p.Step(d);
                if (!IsDrivable(q)) continue;
                int j = q.Row * Columns + q.Column;
                if (_cameFrom[j] >= 0 || j != goal && closed != null && closed.IsClosed(j)) continue;
                _cameFrom[j] = i;
                _queue[tail++] = j;
            }
        }
        if (_cameFrom[goal] < 0) return false;
        for (int i = goal; ; i = _cameFrom[i])
        {
            route.Add(new GridPoint(i % Columns, i / Columns));
            if (i == start) break;
        }
        route.Reverse();
        return true;
    }
}
