namespace Haulder.Tests.Game.WorldItems.Maps;

public class LocationMapValidatorTests
{
    private static List<MapProblem> Validate(string text)
    {
        var parsed = LocationMapParser.Parse(text, "fixture.map");
        Assert.Empty(parsed.Problems);
        return LocationMapValidator.Validate(parsed.Map!);
    }

    [Fact]
    public void ValidFixtureHasNoProblems() => Assert.Empty(Validate(MapFixtures.Map(MapFixtures.Valid)));

    public static TheoryData<string, bool, int, int, string> Faults => new()
    {
        // text, is an error, line, column, part of the message
        { MapFixtures.ValidWith(1, "#.......#"), true, 0, 0, "no player start" },
        { MapFixtures.ValidWith(4, "#.......#"), true, 0, 0, "no drop zone" },
        // The drop zone is walled in by building.
        { MapFixtures.Map("#########", "#P.....C#", "#.11.22.#", "#111.22.#", "#D1.$..F#", "#########"), true, 6, 2, "drop zone cannot be reached by road from the player start at line 3, column 2" },
        { MapFixtures.Map("#########", "#P.....C#", "#.11.22.#", "#.11.221#", "#D..$.1F#", "#########"), true, 6, 8, "fuel target cannot be reached" },
        { MapFixtures.ValidWith(1, "#P..C...#"), true, 3, 5, "police spawn is 3 cells from the player start at line 3, column 2; it must be at least 5" },
        { MapFixtures.ValidWith(8, "####.####"), true, 10, 5, "not closed: road on the edge" },
        { MapFixtures.ValidWith(4, "~D......#"), true, 6, 1, "not closed: water on the edge" },
        // One cell wide pocket beside a block: reachable, but a car driving in is stuck.
        { MapFixtures.Map("#########", "#P.....C#", "#.11.22.#", "#.11.22.#", "#D1.$..F#", "#########"), false, 6, 2, "dead end one cell wide" },
        { MapFixtures.Map("#########", "#P.....C#", "#.11.22.#", "#.1:122.#", "#D11$..F#", "#########"), false, 5, 4, "1 drivable cell(s) here cannot be reached" },
        { "legend:\n  W player west\n" + MapFixtures.ValidWith(1, "#W......#"), false, 5, 2, "player start faces wall" },
        // Police that would meet a starting player head-on: on the road it faces, round the corner at its end, or just near.
        { MapFixtures.ValidWith(1, "#P.....C#"), false, 3, 8, "police spawn is on the straight road the player start at line 3, column 2 faces" },
        { MapFixtures.ValidWith(3, "#.11.22C#"), false, 5, 8, "police spawn is on the straight road the player start at line 3, column 2 faces, or just past its end" },
        { MapFixtures.ValidWith(4, "#D...C..#"), false, 6, 6, "police spawn is 5 cells from the player start at line 3, column 2; keep it at least 6 away" },
        // A pick-up a car length or less from water: a car driving for it ends up in the water.
        { MapFixtures.ValidWith(6, "#.22.1~.#"), false, 9, 7, "fuel target is 4 m from water; keep pick-ups at least 5 m" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void FaultIsReportedAtItsCell(string text, bool isError, int line, int column, string message)
    {
        var problems = Validate(text);

        Assert.Contains(problems, p => p.IsError == isError && p.Line == line && p.Column == column && p.Message.Contains(message));
    }

    [Fact]
    public void PoliceDistanceIsCheckedAgainstEveryPlayerStart()
    {
        // Far from the first start, too close to the second.
        var problems = Validate(MapFixtures.ValidWith(5, "#.22.11P#"));

        var p = Assert.Single(problems);
        Assert.Equal((true, 9, 8), (p.IsError, p.Line, p.Column));
        Assert.Contains("player start at line 7, column 8", p.Message);
    }

    [Fact]
    public void RouteFollowsDrivableCellsAndIsShortest()
    {
        var map = LocationMapParser.Parse(MapFixtures.Map(MapFixtures.Valid)).Map!;
        var route = new List<GridPoint>();
        var from = new GridPoint(1, 1);
        var to = new GridPoint(7, 4);

        Assert.True(map.Roads.FindRoute(from, to, route));
        Assert.Equal(map.Roads.DistancesFrom(from)[to.Row * map.Columns + to.Column] + 1, route.Count);
        Assert.Equal(from, route[0]);
        Assert.Equal(to, route[^1]);
        for (int i = 1; i < route.Count; i++)
        {
            Assert.True(map.Roads.IsDrivable(route[i]));
            Assert.Equal(1, Math.Abs(route[i].Column - route[i - 1].Column) + Math.Abs(route[i].Row - route[i - 1].Row));
        }

        Assert.False(map.Roads.FindRoute(from, new GridPoint(2, 2), route)); // a building
        Assert.Empty(route);
    }
}
