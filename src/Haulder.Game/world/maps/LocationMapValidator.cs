using System.Globalization;

namespace Haulder.Game.Maps;

/// <summary>What the validator insists on; the defaults are what shipped locations must meet.</summary>
public sealed record MapValidationOptions
{
    /// <summary>Least straight-line distance, in cells, from every player start to every police spawn.</summary>
    public float MinCopDistanceCells { get; init; } = 5f;
    /// <summary>Kinds a playable location needs at least one of.</summary>
    public IReadOnlyList<TargetKind> RequiredKinds { get; init; } =
        [TargetKind.Player, TargetKind.DropZone, TargetKind.Cop, TargetKind.Cash, TargetKind.Fuel];

    public static MapValidationOptions Default { get; } = new();
}

/// <summary>
/// Checks that a parsed map can be played: player starts, targets reachable by road from the
/// first player start, police spawns away from the starts, a closed border and no road a car
/// could get trapped in. Problems point at line and column of the map file.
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
        CheckCopDistances(map, options, problems);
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

    private static void CheckCopDistances(LocationMap map, MapValidationOptions options, List<MapProblem> problems)
    {
        var starts = map.TargetsOf(TargetKind.Player);
        foreach (var cop in map.TargetsOf(TargetKind.Cop))
        {
            foreach (var start in starts)
            {
                float dc = cop.Cell.Column - start.Cell.Column, dr = cop.Cell.Row - start.Cell.Row;
                float d = MathF.Sqrt(dc * dc + dr * dr);
                if (d >= options.MinCopDistanceCells) continue;
                problems.Add(At(map, cop.Cell, true, string.Create(CultureInfo.InvariantCulture,
                    $"police spawn is {d:0.#} cells from the player start at {Where(map, start.Cell)}; it must be at least {options.MinCopDistanceCells:0.#}")));
            }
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
