using Xunit;

namespace Haulder.Tests.Game.WorldItems;

public sealed class WeightedChoiceTests
{
    private readonly World _world = new();

    private static readonly ObjectTemplate A = Kind("A"), B = Kind("B"), C = Kind("C");

    private static ObjectTemplate Kind(string id) => ItemIdentifier.Template("Kind" + id, id, _ => { });

    private static ObjectTemplate ByName(string name) => name switch { "A" => A, "B" => B, _ => C };

    /// <summary>Weights "A30 B30 C40", caps as "A1" (A may have one live copy), live copies "A" per letter.</summary>
    private List<WorldItem> Setup(string weights, string caps, string live)
    {
        var items = new List<WorldItem>();
        foreach (var w in weights.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string id = w[..1];
            int cap = 0;
            foreach (var c in caps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
                if (c[..1] == id) cap = int.Parse(c[1..], System.Globalization.CultureInfo.InvariantCulture);
            items.Add(new WorldItem(ByName(id), float.Parse(w[1..], System.Globalization.CultureInfo.InvariantCulture), cap));
        }
        foreach (char c in live) ByName(c.ToString()).Instantiate();
        return items;
    }

    [Theory]
    // No caps: a plain walk; a draw equal to the running sum goes on to the next item.
    [InlineData("A30 B30 C40", "", "", 0, "A")]
    [InlineData("A30 B30 C40", "", "", 29, "A")]
    [InlineData("A30 B30 C40", "", "", 30, "B")]
    [InlineData("A30 B30 C40", "", "", 99, "C")]
    // A at its cap: its 30 is shared by B and C (45, 55); the walk restarts.
    [InlineData("A30 B30 C40", "A1", "A", 0, "B")]
    [InlineData("A30 B30 C40", "A1", "A", 29, "B")]
    [InlineData("A30 B30 C40", "A1", "A", 59, "B")]
    [InlineData("A30 B30 C40", "A1", "A", 60, "C")]
    // B at its cap: draw 50 reaches B, the copy is A45 B0 C55, and C comes out; draw 40 gives A.
    [InlineData("A30 B30 C40", "B1", "B", 50, "C")]
    [InlineData("A30 B30 C40", "B1", "B", 40, "A")]
    // Below the cap the item is returned.
    [InlineData("A30 B30 C40", "A2", "A", 0, "A")]
    // Two at 50 with A capped: B takes all 100.
    [InlineData("A50 B50", "A1", "A", 0, "B")]
    [InlineData("A50 B50", "A1", "A", 99, "B")]
    // Everything capped: none.
    [InlineData("A50 B50", "A1 B1", "AB", 10, "-")]
    // Sums below 100: a draw at or past the sum gives none.
    [InlineData("A20 B30", "", "", 49, "B")]
    [InlineData("A20 B30", "", "", 50, "-")]
    // Zero and negative weights are never picked.
    [InlineData("A0 B100", "", "", 0, "B")]
    [InlineData("A0 B0", "", "", 0, "-")]
    public void Walk_with_caps_and_redistribution(string weights, string caps, string live, int r, string expected)
    {
        var items = Setup(weights, caps, live);
        var utils = WorldItemsUtils.For(_world);
        var pick = utils.Choose(items, new HashSet<string>(), r);
        Assert.Equal(expected, pick == null ? "-" : pick.GetId());
    }

    [Theory]
    // An excluded item is redistributed as soon as the walk reaches it, whatever the draw.
    // The copy becomes A0 B45 C55.
    [InlineData(0, "B")]
    [InlineData(44, "B")]
    [InlineData(45, "C")]
    public void Excluded_ids_are_never_picked(int r, string expected)
    {
        var items = Setup("A30 B30 C40", "", "");
        var pick = WorldItemsUtils.For(_world).Choose(items, new HashSet<string> { "A" }, r);
        Assert.Equal(expected, pick?.GetId());
    }

    [Fact]
    public void A_single_item_is_returned_whatever_its_weight_cap_or_template()
    {
        var utils = WorldItemsUtils.For(_world);
        A.Instantiate();
        var capped = new WorldItem(A, 0f, 1);
        Assert.Same(capped, utils.GetRandomItem(new[] { capped }));
        var empty = new WorldItem(null, -5f);
        Assert.Same(empty, utils.GetRandomItem(new[] { empty }));
        Assert.Null(utils.GetRandomItem(Array.Empty<WorldItem>()));
    }

    [Fact]
    public void Copies_count_while_enabled_and_a_template_without_identifier_never_binds()
    {
        var utils = WorldItemsUtils.For(_world);
        var copy = A.Instantiate();
        A.Instantiate();
        Assert.Equal(2, utils.GetCount("A"));
        copy.SetActive(false);
        Assert.Equal(1, utils.GetCount("A"));
        copy.SetActive(true);
        Assert.Equal(2, utils.GetCount("A"));

        var plain = new ObjectTemplate("Plain", _ => { });
        plain.Instantiate();
        var items = new[] { new WorldItem(plain, 50, 1), new WorldItem(B, 50) };
        Assert.Equal("Plain", items[0].GetId());
        Assert.Same(items[0], utils.Choose(items, new HashSet<string>(), 10));
    }
}
