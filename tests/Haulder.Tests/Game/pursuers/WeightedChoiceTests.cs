/*
 * Checks how a weighted draw picks a world item when some kinds already stand at their cap. Each
 * test builds a list of kinds with a chance and, in two of them, a cap of one, then hands Choose a
 * fixed draw in place of a random one, so each result can be worked out by hand. Live copies are
 * plain objects carrying an ItemIdentifier, placed in the same world before the draw.
 */
namespace Haulder.Tests.Game.Pursuers;

public class WeightedChoiceTests
{
    /// <summary>
    /// The live copies in these tests are not made from this template, they only carry the same id.
    /// The cap is therefore counted by id, and an id declared wrongly here would leave the cap
    /// without effect.
    /// </summary>
    private static ObjectTemplate Kind(string id)
    {
        var t = new ObjectTemplate("T_" + id, _ => { });
        ItemIdentifier.Declare(t, id);
        return t;
    }

    /// <summary>Draws at the edges of each range, with one kind held at its cap by a live copy.</summary>
    [Theory]
    [InlineData("A", 0, "B")]
    [InlineData("A", 29, "B")]
    [InlineData("A", 30, "B")]
    [InlineData("A", 59, "B")]
    [InlineData("A", 60, "C")]
    [InlineData("B", 50, "C")]
    [InlineData("B", 40, "A")]
    [InlineData("", 99, "C")]
    public void AKindAtItsCap_SharesItsChanceWithTheOthers(string capped, int draw, string expected)
    {
        // The plain ranges are A 0 to 29, B 30 to 59 and C 60 to 99. With A capped, B answers from
        // 0 to 59 and C still starts at 60. With B capped, its range is split: 40 falls to A and
        // 50 to C.
        using var ctx = new GameTestContext();
        var utils = new GameObject("Items", ctx.World).AddComponent<WorldItemsUtils>();
        var items = new List<WorldItem> { new(Kind("A"), 30, 1), new(Kind("B"), 30, 1), new(Kind("C"), 40, 1) };
        if (capped != "") new GameObject("live", ctx.World).AddComponent(new ItemIdentifier { Id = capped });
        ctx.World.Step(1f / 60f);
        var pick = utils.Choose(items, new HashSet<string>(), draw);
        Assert.Equal(expected, pick?.GetId());
    }

    [Fact]
    public void EveryKindCapped_GivesNone_AndARecycledCopyStopsCounting()
    {
        using var ctx = new GameTestContext();
        var utils = new GameObject("Items", ctx.World).AddComponent<WorldItemsUtils>();
        var items = new List<WorldItem> { new(Kind("A"), 50, 1), new(Kind("B"), 50, 1) };
        var a = new GameObject("a", ctx.World); a.AddComponent(new ItemIdentifier { Id = "A" });
        var b = new GameObject("b", ctx.World); b.AddComponent(new ItemIdentifier { Id = "B" });
        ctx.World.Step(1f / 60f);
        // Draws 0, 33, 66 and 99 cover both halves of the range. With nobody left to take over a
        // capped kind's chance, each gives null.
        for (int r = 0; r < 100; r += 33) Assert.Null(utils.Choose(items, new HashSet<string>(), r));
        a.SetActive(false);
        // A draw of 70 lies in B's own half, but B is still capped, so it falls to A, whose
        // inactive copy no longer counts.
        Assert.Equal("A", utils.Choose(items, new HashSet<string>(), 70)?.GetId());
    }

    [Fact]
    public void ProbabilitiesBelowAHundred_LeaveHighDrawsWithNone()
    {
        using var ctx = new GameTestContext();
        var utils = WorldItemsUtils.For(ctx.World);
        // The chances add up to 50, so A holds 0 to 19, B holds 20 to 49, and 50 is the first draw
        // that picks nothing. The chances are not scaled up to fill the hundred.
        var items = new List<WorldItem> { new(Kind("A"), 20), new(Kind("B"), 30) };
        Assert.Equal("B", utils.Choose(items, new HashSet<string>(), 49)?.GetId());
        Assert.Null(utils.Choose(items, new HashSet<string>(), 50));
    }
}
