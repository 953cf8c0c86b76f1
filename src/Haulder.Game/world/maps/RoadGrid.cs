namespace Haulder.Game.Maps;

/// <summary>
/// The drivable cells of a map as a 4-connected graph: reachability at load time and routes
/// for drivers and hints. A route search reuses its buffers, so it does not allocate once warm;
/// it is meant for the main thread.
/// </summary>
public sealed class RoadGrid
{
    private static readonly Facing[] Directions = [Facing.North, Facing.East, Facing.South, Facing.West];

    private readonly bool[] _drivable;
    private int[]? _cameFrom;
    private int[]? _queue;

    public int Columns { get; }
    public int Rows { get; }

    internal RoadGrid(int columns, int rows, bool[] drivable)
    {
        Columns = columns;
        Rows = rows;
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
    /// Fills <paramref name="route"/> with a shortest chain of drivable cells from
    /// <paramref name="from"/> to <paramref name="to"/>, both included; false (and an empty
    /// route) when there is none.
    /// </summary>
    public bool FindRoute(GridPoint from, GridPoint to, List<GridPoint> route)
    {
        route.Clear();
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
                if (_cameFrom[j] >= 0) continue;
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
