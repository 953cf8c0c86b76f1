using System.Numerics;

namespace Haulder.Tests.Game.WorldItems.Maps;

/// <summary>The road grid's route search as the drivers use it: closed cells, world ends, the next cell to reach.</summary>
public class RoadRouteTests
{
    // Roads run along rows 1, 4 and 7 and columns 1, 4 and 7 of the fixture, blocks between.
    private static readonly LocationMap Map = LocationMapParser.Parse(MapFixtures.Map(MapFixtures.Valid)).Map!;

    /// <summary>A world position in cell coordinates: whole numbers are cell centres.</summary>
    private static Vector3 At(float column, float row) =>
        new((column + 0.5f) * Map.CellSize, 0.4f, (Map.Rows - 1 - row + 0.5f) * Map.CellSize);

    [Theory]
    [InlineData("", 7)]                    // straight along the top road
    [InlineData("4,1", 13)]                // round by the middle road
    [InlineData("4,1 4,4", 19)]            // round by the bottom road
    [InlineData("4,1 4,4 4,7", 0)]         // every way east closed
    [InlineData("1,1 7,1", 7)]             // the ends stay open
    public void ARouteKeepsOutOfClosedCells_TheEndsStayingOpen(string closed, int cells)
    {
        var closures = new RoadClosures(Map.Roads);
        var shut = closed.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(t => t.Split(',')).Select(p => new GridPoint(int.Parse(p[0]), int.Parse(p[1]))).ToList();
        foreach (var p in shut) closures.Close(p);
        var route = new List<GridPoint>();
        GridPoint from = new(1, 1), to = new(7, 1);

        Assert.Equal(cells > 0, Map.Roads.FindRoute(from, to, route, closures));
        Assert.Equal(cells, route.Count);
        if (cells == 0) return;
        Assert.Equal((from, to), (route[0], route[^1]));
        for (int i = 1; i < route.Count - 1; i++) Assert.DoesNotContain(route[i], shut);
        for (int i = 1; i < route.Count; i++)
            Assert.Equal(1, Math.Abs(route[i].Column - route[i - 1].Column) + Math.Abs(route[i].Row - route[i - 1].Row));
    }

    [Fact]
    public void ClosingRoundAWorldPosition_ShutsASquareOfCells_AndNothingOffTheMap()
    {
        var closures = new RoadClosures(Map.Roads);
        closures.Close(new Vector3(-20f, 0f, -20f), 3);
        for (int r = 0; r < Map.Rows; r++)
            for (int c = 0; c < Map.Columns; c++) Assert.False(closures.IsClosed(new GridPoint(c, r)));

        closures.Close(At(4.3f, 0.8f), 1);
        for (int r = 0; r < Map.Rows; r++)
            for (int c = 0; c < Map.Columns; c++)
                Assert.Equal(Math.Abs(c - 4) <= 1 && Math.Abs(r - 1) <= 1, closures.IsClosed(new GridPoint(c, r)));
        // The top road shut in the middle: along it means round by the middle one.
        var route = new List<GridPoint>();
        Assert.True(Map.Roads.FindRoute(new GridPoint(1, 1), new GridPoint(7, 1), route, closures));
        Assert.Equal(13, route.Count);

        var other = LocationMapParser.Parse(MapFixtures.Map(MapFixtures.Valid)).Map!;
        Assert.Throws<ArgumentException>(() => other.Roads.FindRoute(new GridPoint(1, 1), new GridPoint(7, 1), route, closures));
    }

    [Fact]
    public void ARouteBetweenWorldPositions_StartsFromTheNearestRoad_AndTellsWhetherItStillEndsAtItsGoal()
    {
        var route = new RoadRoute();
        // From inside the block south-east of the start: the nearest road cell is the start's.
        Assert.True(Map.Roads.FindRoute(At(2f, 2f), At(7.2f, 4f), route));
        Assert.Equal(new GridPoint(1, 1), route.Cells[0]);
        Assert.Equal(new GridPoint(7, 4), route.Cells[^1]);
        Assert.Equal(1, route.Next);
        Assert.Equal(Map.CellCenter(route.Cells[1]), route.Waypoint);
        Assert.True(route.EndsAt(At(6.8f, 4.3f)));
        Assert.False(route.EndsAt(At(7f, 6f)));

        Assert.False(Map.Roads.FindRoute(new Vector3(-30f, 0f, 4f), At(7f, 4f), route));
        Assert.Equal(0, route.Count);
        Assert.False(route.EndsAt(At(7f, 4f)));
    }

    public static TheoryData<float, float, float, bool, int, GridPoint?> Advances => new()
    {
        // where the driver is (cell coordinates), reach (share of a cell), cut corners, next cell, next turn
        { 3f, 1f, 0.55f, true, 1, new GridPoint(1, 1) },    // at the start: nothing passed
        { 2.5f, 1f, 0.55f, false, 2, new GridPoint(1, 1) }, // within reach of the next cell
        { 2.5f, 1f, 0.45f, false, 1, new GridPoint(1, 1) }, // not quite
        { 1f, 1.6f, 0.55f, true, 4, null },                 // round the corner: the cells before it are behind
        { 1f, 1.6f, 0.55f, false, 1, new GridPoint(1, 1) }, // only cells within reach count
        { 1f, 1f, 0.6f, true, 3, null },                    // on the corner, next is the cell after it
        { 7f, 7f, 0.6f, true, 1, new GridPoint(1, 1) },     // far off the route
    };

    [Theory]
    [MemberData(nameof(Advances))]
    public void ADriverMovesOnAlongItsRoute_PastTheCellsItHasReached(float column, float row, float reach, bool cutCorners, int next, GridPoint? turn)
    {
        var route = new RoadRoute();
        Assert.True(Map.Roads.FindRoute(At(3f, 1f), At(1f, 4f), route));
        Assert.Equal([new(3, 1), new(2, 1), new(1, 1), new(1, 2), new(1, 3), new(1, 4)], route.Cells);

        route.Advance(At(column, row), reach * Map.CellSize, cutCorners);

        Assert.Equal(next, route.Next);
        Assert.Equal(next == route.Count - 1, route.AtLast);
        Assert.Equal(turn != null, route.NextTurn(out var corner));
        if (turn != null) Assert.Equal(turn.Value, corner);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADriverWalkingItsRoute_EndsOnTheLastCell_NeverPastIt(bool cutCorners)
    {
        var route = new RoadRoute();
        Assert.True(Map.Roads.FindRoute(At(3f, 1f), At(1f, 4f), route));
        foreach (var cell in route.Cells.ToList()) route.Advance(Map.CellCenter(cell), 0.6f * Map.CellSize, cutCorners);
        route.Advance(At(1f, 4.4f), 0.6f * Map.CellSize, cutCorners);

        Assert.Equal(route.Count - 1, route.Next);
        Assert.True(route.AtLast);
        Assert.False(route.NextTurn(out _));
    }
}
