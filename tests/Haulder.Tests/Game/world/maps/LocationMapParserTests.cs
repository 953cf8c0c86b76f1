using System.Numerics;

namespace Haulder.Tests.Game.WorldItems.Maps;

public class LocationMapParserTests
{
    public static TheoryData<string, int, int, string> BrokenMaps => new()
    {
        // text, line, column, part of the message
        { MapFixtures.ValidWith(1, "#P..Z..C#"), 3, 5, "unknown character 'Z'" },
        { MapFixtures.ValidWith(2, "#.11.22.##"), 4, 10, "ragged row: 10 cells" },
        { MapFixtures.ValidWith(3, "#.11.2"), 5, 7, "ragged row: 6 cells" },
        { MapFixtures.ValidWith(1, "#P.. ..C#"), 3, 5, "unknown character U+0020" },
        { "legend:\n  Q teleporter\n" + MapFixtures.Map(MapFixtures.Valid), 2, 3, "unknown legend kind \"teleporter\"" },
        { "legend:\n  Q building tall\n" + MapFixtures.Map(MapFixtures.Valid), 2, 3, "neither a height class nor a #RRGGBB colour" },
        { "legend:\n  Q ramp\n" + MapFixtures.Map(MapFixtures.Valid), 2, 3, "ramp needs the facing" },
        { "cell_size: big\n" + MapFixtures.Map(MapFixtures.Valid), 1, 1, "cell_size \"big\" must be a number" },
        { "heights: 4\n" + MapFixtures.Map(MapFixtures.Valid), 5, 6, "height class 2 but heights lists only 1" },
        { "cell_size: 8\n; the grid is missing\n", 0, 0, "no \"map:\" line" },
        { "P cop\nmap:\n#", 1, 1, "expected \"key: value\"" },
    };

    [Theory]
    [MemberData(nameof(BrokenMaps))]
    public void BrokenInputGivesNoMapAndAProblemAtItsPlace(string text, int line, int column, string message)
    {
        var result = LocationMapParser.Parse(text, "fixture.map");

        Assert.Null(result.Map);
        Assert.True(result.HasErrors);
        Assert.Contains(result.Problems, p => p.IsError && p.Line == line && p.Column == column && p.Message.Contains(message));
    }

    private const string ModelFixture = """
        cell_size: 10
        kerb_width: 2
        legend:
          H building 2 #FF0000   ; given colour
          > player east
        map:
        #######
        #P,$,C#
        #.HH3T#
        #>....#
        #######
        """;

    [Fact]
    public void GridBecomesWorldModel_NorthRowHasLargestZ_BlocksMergeAndSetBackFromKerb()
    {
        var result = LocationMapParser.Parse(ModelFixture, "model.map");
        Assert.Empty(result.Problems);
        var map = result.Map!;

        Assert.Equal((7, 5, 10f), (map.Columns, map.Rows, map.CellSize));
        Assert.Equal(new WorldRect(0, 0, 70, 50), map.Bounds);
        Assert.Equal(7, map.LineOf(0));

        // Player start: second column, first row inside the wall, so near the north edge; it faces
        // east, the longest straight run of drivable cells.
        var start = map.TargetsOf(TargetKind.Player)[0];
        Assert.Equal(new GridPoint(1, 1), start.Cell);
        Assert.Equal(new Vector3(15, 0, 35), start.Position);
        Assert.Equal(90f, start.YawDegrees);
        Assert.Equal((8, 2), (start.Line, start.Column));
        Assert.True(map.TryGetCell(start.Position, out var back) && back == start.Cell);
        // The explicit legend facing wins over the road's direction (north of it is road).
        Assert.Equal(90f, map.TargetsOf(TargetKind.Player)[1].YawDegrees);

        // Cash between two path cells stands on path, not on the default road.
        var cash = map.TargetsOf(TargetKind.Cash)[0];
        Assert.Equal(CellKind.Path, map[cash.Cell].Kind);

        // "HH" merges into one block with its given colour; its east side runs into building '3',
        // so only the other three sides are set back by the kerb width.
        var h = Assert.Single(map.Buildings, b => b.Symbol == 'H');
        Assert.Equal(new CellRect(2, 2, 2, 1), h.Cells);
        Assert.Equal(Color.FromBytes(255, 0, 0), h.Color);
        Assert.Equal(new WorldRect(20, 20, 40, 30), h.Bounds);
        Assert.Equal(new WorldRect(22, 22, 40, 28), h.Footprint);
        Assert.InRange(h.Height, 7f * 0.92f, 7f * 1.08f);
        var three = Assert.Single(map.Buildings, b => b.Symbol == '3');
        Assert.Equal(40f, three.Footprint.MinX);

        // The trash can moves off the road onto the pavement of the block to its west.
        var can = map.TargetsOf(TargetKind.TrashCan)[0];
        Assert.Equal(new Vector3(55 - 5 - 1, map.KerbHeight, 25), can.Position);

        // Merged rectangles cover every cell exactly once: walls the ring, areas the rest.
        Assert.Equal(20, map.Walls.Sum(w => w.Cells.CellCount));
        Assert.Equal(15, map.Areas.Sum(a => a.Cells.CellCount));
        Assert.Equal(string.Join("\n", ModelFixture.Split('\n')[6..]) + "\n", map.ToAscii());
    }

    [Fact]
    public void PaletteColoursAreStable_AndBlocksSideBySideDiffer()
    {
        const string text = """
            palette: #FF0000 #00FF00 #0000FF
            map:
            ##########
            #12121212#
            #21212121#
            ##########
            """;
        var first = LocationMapParser.Parse(text).Map!;
        var second = LocationMapParser.Parse(text).Map!;

        Assert.Equal(first.Buildings.Select(b => b.Color), second.Buildings.Select(b => b.Color));
        Assert.Equal(16, first.Buildings.Count);
        foreach (var a in first.Buildings)
        {
            foreach (var b in first.Buildings)
            {
                bool sideBySide = Math.Abs(a.Cells.Column - b.Cells.Column) + Math.Abs(a.Cells.Row - b.Cells.Row) == 1;
                if (sideBySide) Assert.NotEqual(Dominant(a.Color), Dominant(b.Color));
            }
        }
    }

    private static int Dominant(Color c) => c.R > c.G && c.R > c.B ? 0 : c.G > c.B ? 1 : 2;
}
