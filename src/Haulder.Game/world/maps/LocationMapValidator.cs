using System.Globalization;

namespace Haulder.Game.WorldItems.Maps;

/// <summary>What the validator insists on; the defaults are what shipped locations must meet.</summary>
public sealed record MapValidationOptions
{
    /// <summary>Least straight-line distance, in cells, from every player start to every police spawn.</summary>
    public float MinCopDistanceCells { get; init; } = 5f;
    /// <summary>A police spawn nearer a player start than this, in cells, is warned about: its car would be on the player at once.</summary>
    public float CopClearanceCells { get; init; } = 6f;
    /// <summary>How far by road from the end of the straight road a player start faces no police spawn should lie, in cells.</summary>
    public int StartRoadMarginCells { get; init; } = 3;
    /// <summary>Least distance, in metres, from a pick-up (cash, fuel, power-up box, drop zone) to water: about a car length.</summary>
    public float MinPickUpWaterDistance { get; init; } = 5f;
    /// <summary>Kinds a playable location needs at least one of.</summary>
    public IReadOnlyList<TargetKind> RequiredKinds { get; init; } =
        [TargetKind.Player, TargetKind.DropZone, TargetKind.Cop, TargetKind.Cash, TargetKind.Fuel];

    public static MapValidationOptions Default { get; } = new();
}

/// <summary>
/// Checks that a parsed map can be played: player starts, targets reachable by road from the
/// first player start, police spawns away from the starts and off the roads they face, pick-ups
/// away from water, a closed border and no road a car could get trapped in. Problems point at
/// line and column of the map file.
/// </summary>
public static class LocationMapValidator
{
    private static readonly Facing[] Compass = [Facing.North, Facing.East, Facing.South, Facing.West];

    public static List<MapProblem> Validate(LocationMap map, MapValidationOptions? options = null)
    {
        options ??= MapValidationOptions.Default;
        var problems = new List<MapProblem>();
        CheckRequiredKinds(map, options, problems);
        CheckBorder(map, problems);
        CheckReachability(map, problems);
        CheckCopPlacement(map, options, problems);
        CheckPickUpsByWater(map, options, problems);
        CheckDeadEnds(map, problems);
        CheckFacings(map, problems);
        return problems;
    }

    private static MapProblem At(LocationMap map, GridPoint p, bool error, string message) => error
        ? MapProblem.Error(map.Source, map.LineOf(p.Row), p.Column + 1, message)
        : MapProblem.Warning(map.Source, map.LineOf(p.Row), p.Column + 1, message);

    private static string Where(LocationMap map, GridPoint p) => $"line {map.LineOf(p.Row)}, column {p.Column + 1}";

    private static string KindWord(CellKind kind) => kind.ToString().ToLowerInvariant();

    private static void CheckRequiredKinds(LocationMap map, MapValidationOptions options, List<MapProblem> problems)
    {
        foreach (var kind in options.RequiredKinds)
        {
            bool found = false;
            foreach (var t in map.Targets) if (t.Kind == kind) { found = true; break; }
            if (!found) problems.Add(MapProblem.Error(map.Source, 0, 0, $"the map has no {MapKinds.Word(kind)}"));
        }
    }

    private static void CheckBorder(LocationMap map, List<MapProblem> problems)
    {
        for (int r = 0; r < map.Rows; r++)
        {
            for (int c = 0; c < map.Columns; c++)
            {
                if (r != 0 && c != 0 && r != map.Rows - 1 && c != map.Columns - 1) continue;
                var p = new GridPoint(c, r);
                var kind = map[p].Kind;
                if (MapKinds.IsSolid(kind)) continue;
                problems.Add(At(map, p, true, $"the map is not closed: {KindWord(kind)} on the edge; the outer ring must be wall or building"));
            }
        }
    }

    private static void CheckReachability(LocationMap map, List<MapProblem> problems)
    {
        var starts = map.TargetsOf(TargetKind.Player);
        if (starts.Length == 0) return;
        var origin = starts[0].Cell;
        var dist = map.Roads.DistancesFrom(origin);
        foreach (var t in map.Targets)
        {
            if (!MapKinds.NeedsRoadAccess(t.Kind) || t.Cell == origin) continue;
            if (dist[t.Cell.Row * map.Columns + t.Cell.Column] >= 0) continue;
            problems.Add(At(map, t.Cell, true, $"{MapKinds.Word(t.Kind)} cannot be reached by road from the player start at {Where(map, origin)}"));
        }

        // Drivable pockets nobody can get to are usually a slip of the pen.
        var seen = new bool[dist.Length];
        for (int i = 0; i < dist.Length; i++)
        {
            var p = new GridPoint(i % map.Columns, i / map.Columns);
            if (seen[i] || dist[i] >= 0 || !map.Roads.IsDrivable(p)) continue;
            var pocket = map.Roads.DistancesFrom(p);
            int size = 0;
            for (int j = 0; j < pocket.Length; j++) if (pocket[j] >= 0) { seen[j] = true; size++; }
            problems.Add(At(map, p, false, $"{size} drivable cell(s) here cannot be reached from the player start"));
        }
    }

    private static void CheckCopPlacement(LocationMap map, MapValidationOptions options, List<MapProblem> problems)
    {
        var cops = map.TargetsOf(TargetKind.Cop);
        foreach (var start in map.TargetsOf(TargetKind.Player))
        {
            var road = new StartRoad(map, start, options.StartRoadMarginCells);
            foreach (var cop in cops)
            {
                float dc = cop.Cell.Column - start.Cell.Column, dr = cop.Cell.Row - start.Cell.Row;
                float d = MathF.Sqrt(dc * dc + dr * dr);
                if (d < options.MinCopDistanceCells)
                    problems.Add(At(map, cop.Cell, true, string.Create(CultureInfo.InvariantCulture,
                        $"police spawn is {d:0.#} cells from the player start at {Where(map, start.Cell)}; it must be at least {options.MinCopDistanceCells:0.#}")));
                else if (d < options.CopClearanceCells)
                    problems.Add(At(map, cop.Cell, false, string.Create(CultureInfo.InvariantCulture,
                        $"police spawn is {d:0.#} cells from the player start at {Where(map, start.Cell)}; keep it at least {options.CopClearanceCells:0.#} away")));
                else if (road.Contains(cop.Cell))
                    problems.Add(At(map, cop.Cell, false,
                        $"police spawn is on the straight road the player start at {Where(map, start.Cell)} faces, or just past its end; its car would meet the player head-on"));
            }
        }
    }

    /// <summary>
    /// The straight road a player start faces, the lane beside it included, and the cells within a
    /// margin of road from its far end: where a police car would drive straight at a starting player.
    /// </summary>
    private sealed class StartRoad
    {
        private readonly GridPoint _start;
        private readonly int _columnStep, _rowStep, _length, _margin, _columns;
        private readonly int[]? _fromEnd;

        public StartRoad(LocationMap map, SpawnTargetSpec start, int margin)
        {
            var facing = FacingOf(start.YawDegrees);
            var next = start.Cell.Step(facing);
            _start = start.Cell;
            _columnStep = next.Column - _start.Column;
            _rowStep = next.Row - _start.Row;
            _length = map.Roads.StraightRun(_start, facing);
            _margin = margin;
            _columns = map.Columns;
            if (_length > 0) _fromEnd = map.Roads.DistancesFrom(new GridPoint(_start.Column + _columnStep * _length, _start.Row + _rowStep * _length));
        }

        public bool Contains(GridPoint cell)
        {
            if (_fromEnd == null) return false;
            int dc = cell.Column - _start.Column, dr = cell.Row - _start.Row;
            int ahead = dc * _columnStep + dr * _rowStep, aside = Math.Abs(dc * _rowStep - dr * _columnStep);
            if (ahead >= 1 && ahead <= _length && aside <= 1) return true;
            int d = _fromEnd[cell.Row * _columns + cell.Column];
            return d >= 0 && d <= _margin;
        }
    }

    private static void CheckPickUpsByWater(LocationMap map, MapValidationOptions options, List<MapProblem> problems)
    {
        if (map.WaterAreas.Count == 0) return;
        foreach (var t in map.Targets)
        {
            if (!MapKinds.IsPickUp(t.Kind)) continue;
            float nearest = float.MaxValue;
            foreach (var water in map.WaterAreas) nearest = MathF.Min(nearest, water.Bounds.DistanceTo(t.Position.X, t.Position.Z));
            if (nearest >= options.MinPickUpWaterDistance) continue;
            problems.Add(At(map, t.Cell, false, string.Create(CultureInfo.InvariantCulture,
                $"{MapKinds.Word(t.Kind)} is {nearest:0.#} m from water; keep pick-ups at least {options.MinPickUpWaterDistance:0.#} m (a car length) from it")));
        }
    }

    private static void CheckDeadEnds(LocationMap map, List<MapProblem> problems)
    {
        for (int r = 0; r < map.Rows; r++)
        {
            for (int c = 0; c < map.Columns; c++)
            {
                var p = new GridPoint(c, r);
                if (!map.Roads.IsDrivable(p) || map.Roads.DrivableNeighbourCount(p) > 1) continue;
                problems.Add(At(map, p, false, "dead end one cell wide: a car cannot turn here; widen it to two cells or join it to a road"));
            }
        }
    }

    private static void CheckFacings(LocationMap map, List<MapProblem> problems)
    {
        foreach (var t in map.TargetsOf(TargetKind.Player))
        {
            var ahead = t.Cell.Step(FacingOf(t.YawDegrees));
            if (map.Roads.IsDrivable(ahead)) continue;
            string what = map.InBounds(ahead) ? KindWord(map[ahead].Kind) : "the map's edge";
            problems.Add(At(map, t.Cell, false, $"player start faces {what}; face it along the road"));
        }
        foreach (var ramp in map.Ramps)
        {
            if (map.Roads.IsDrivable(ramp.Cell.Step(MapKinds.Opposite(ramp.Facing))) && map.Roads.IsDrivable(ramp.Cell.Step(ramp.Facing))) continue;
            problems.Add(At(map, ramp.Cell, false, "ramp needs drivable cells before and after it along its facing"));
        }
    }

    private static Facing FacingOf(float yaw) => (Facing)(((int)MathF.Round(yaw / 90f) % 4 + 4) % 4);
}
