/*
 * Checks how the skin inventory builds its colours, stickers and weapons, prices them and finds
 * them again by value. Most tests build a private inventory through Inventories.Make from a
 * config, sticker names and guns, then read prices back with Inventories.Prices. The later ones
 * use the process-wide inventory from GetCurrent inside a ScreenGame, and need FreshInventory
 * first, because that inventory reads its tunables once and is then kept. The last test covers the
 * catalogue's own map from names to power-ups.
 */
namespace Haulder.Tests.Game.Customization;

/// <summary>Inventories built from given tunables, pictures and weapons, as the game builds its own.</summary>
internal static class Inventories
{
    /// <summary>
    /// The name is the part that matters, since a sticker's price levels are read from it; the size
    /// is arbitrary.
    /// </summary>
    public static Texture2D Picture(string name) => new(4, 4, name);

    /// <summary>
    /// Pictures are supplied for the Square type and the other types get none, so a sticker's
    /// look-up key here is "Square/" plus its name. Leaving out config gives the default tunables.
    /// </summary>
    public static SkinResourcesInventory Make(SkinInventoryConfig? config = null, IEnumerable<string>? stickers = null, params IPowerUp[] weapons) =>
        SkinResourcesInventory.Build(config ?? new SkinInventoryConfig(),
            type => type == StickerTypes.Square ? (stickers ?? Array.Empty<string>()).Select(Picture) : Array.Empty<Texture2D>(), weapons);

    /// <summary>
    /// Pours the JSON over a new config, so tunables it does not mention keep their defaults.
    /// Broken JSON fails here and not later as a puzzling price.
    /// </summary>
    public static SkinInventoryConfig Config(string json)
    {
        var c = new SkinInventoryConfig();
        Assert.True(JsonPour.Populate(json, c));
        return c;
    }

    /// <summary>
    /// A missing condition reads as 0, so these pairs cannot tell "no condition" from a condition
    /// of 0; tests that care look at AvailabilityConditions itself.
    /// </summary>
    public static (int Cash, int Reputation) Prices(SkinResource r) => (
        r.AvailabilityConditions.FirstOrDefault(c => c.Type == AvailabilityConditionTypes.Cash)?.Value ?? 0,
        r.AvailabilityConditions.FirstOrDefault(c => c.Type == AvailabilityConditionTypes.Reputation)?.Value ?? 0);

    /// <summary>
    /// With both amounts left at 0 the gun ends up with no unlock conditions at all, and spots
    /// names the places it may be mounted.
    /// </summary>
    public static GunPowerUp Gun(string name, int cash = 0, int reputation = 0, params string[] spots) =>
        new() { Name = name, UnlockCash = cash, UnlockMinReputation = reputation, Constraints = new PowerUpConstraints(spots) };
}

/// <summary>The process's inventory forgotten before and after, so a test builds its own.</summary>
internal sealed class FreshInventory : IDisposable
{
    public FreshInventory() => SkinResourcesInventory.ForgetCurrent();
    public void Dispose() => SkinResourcesInventory.ForgetCurrent();
}

public class SkinInventoryTests
{
    [Theory]
    [InlineData("FFFFFFFF", 30000, 0)]
    [InlineData("808080FF", 5000, 0)]
    [InlineData("000000FF", 30000, 0)]
    [InlineData("FF0000FF", 157500, 1000)]
    [InlineData("552000FF", 190000, 20000)]   // hue 1/16, full saturation, value 1/3
    public void TellingRowsOfTheColourTable(string value, int cash, int reputation)
    {
        // IsType also fails on null, so a colour missing from the table is reported here. The last
        // row's value follows from its hue: 1/16 of the circle gives red 1/3 = 55 and green 0.375
        // of that, 32 = 20 in hex.
        var color = Assert.IsType<SkinColorResource>(Inventories.Make().GetResourceByValue(value));
        Assert.Equal((cash, reputation), Inventories.Prices(color));
    }

    [Fact]
    public void TheDefaultColours_Are155Distinct_GreysFirstWhiteToBlack_AndNoGreyNeedsReputation()
    {
        var colors = Inventories.Make().GetColorResources("Body");
        // 16 hues times 9 pairs of saturation and value make 144, and 11 greys bring it to 155.
        Assert.Equal(155, colors.Count);
        Assert.Equal(155, colors.Select(c => c.GetResourceValue()).Distinct().Count());
        // The greys lead the list, so their count also marks where the colours that need
        // reputation begin.
        var greys = colors.Take(11).Select(c => c.GetResourceValue()).ToArray();
        Assert.Equal("FFFFFFFF", greys[0]);
        Assert.Equal("000000FF", greys[^1]);
        Assert.All(colors.Take(11), c => Assert.Equal(0, Inventories.Prices(c).Reputation));
        Assert.All(colors.Skip(11), c => Assert.NotEqual(0, Inventories.Prices(c).Reputation));
    }

    /// <summary>
    /// Each channel is held between 0 and 1 before it is scaled, so 1.2 becomes FF and -0.1 becomes
    /// 00. A half is 127.5, rounded up to 128 = 80 in hex.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "FF0000FF")]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, "808080FF")]
    [InlineData(1.2f, -0.1f, 0f, 1f, "FF0000FF")]
    public void AColourValueIsItsClampedChannelsInHex(float r, float g, float b, float a, string value) =>
        Assert.Equal(value, new SkinColorResource { Color = new Color(r, g, b, a) }.GetResourceValue());

    [Fact]
    public void LookUpsIgnoreCase_AndAnUnknownValueIsWarnedOf()
    {
        using var log = new LogCapture();
        var inventory = Inventories.Make();
        // Same, not Equal: both spellings must lead to the one stored resource.
        Assert.Same(inventory.GetResourceByValue("FF0000FF"), inventory.GetResourceByValue("ff0000ff"));
        Assert.Null(inventory.GetResourceByValue("Square/nothing"));
        Assert.True(log.Has(LogLevel.Warning, "Failed to find resource by key Square/nothing"));
    }

    [Fact]
    public void AReputationConditionSortsBeforeACashPrice_WhateverTheOrderOfAdding()
    {
        var r = new SkinColorResource();
        // The cash price goes in first, so the order checked below can come only from sorting.
        r.AddCondition(new AvailabilityCondition(AvailabilityConditionTypes.Cash, 32500));
        r.AddCondition(new AvailabilityCondition(AvailabilityConditionTypes.Reputation, 4000));
        Assert.Equal(new[] { AvailabilityConditionTypes.Reputation, AvailabilityConditionTypes.Cash }, r.AvailabilityConditions.Select(c => c.Type));
        r.AvailabilityConditions[0] = new AvailabilityCondition(); // a copy: the resource keeps its own
        Assert.Equal(4000, r.AvailabilityConditions[0].Value);
    }

    /// <summary>
    /// The requirement is met at exactly 4000, not one point later. Until then it hides the price;
    /// afterwards the price is the condition that remains.
    /// </summary>
    [Theory]
    [InlineData(3999, AvailabilityConditionTypes.Reputation, 4000)]
    [InlineData(4000, AvailabilityConditionTypes.Cash, 32500)]
    public void ThePrimaryConditionIsAnUnmetRequirement_ThenThePrice(int reputation, AvailabilityConditionTypes type, int value)
    {
        using var ctx = new GameTestContext();
        PrefsManager.Instance.AddReputation(reputation);
        var inventory = Inventories.Make(stickers: new[] { "2_1_flames" });
        var sticker = inventory.GetResourceByValue("Square/2_1_flames")!;
        var primary = inventory.GetPrimaryAvailabilityCondition("Sedan", sticker)!;
        Assert.Equal((type, value), (primary.Type, primary.Value));
    }

    /// <summary>
    /// A name needs two underscores to be read at all; what follows the second may hold more. A
    /// level that is not a plain number from 0 up within int range counts as 0 without failing the
    /// name, and even a leading space spoils it. On failure both levels come out as 0.
    /// </summary>
    [Theory]
    [InlineData("2_1_flames", true, 2, 1)]
    [InlineData("0_0_x", true, 0, 0)]
    [InlineData("2_1_x_y", true, 2, 1)]
    [InlineData("a_1_x", true, 0, 1)]             // not a number
    [InlineData("99999999999_3_x", true, 0, 3)]   // past int
    [InlineData("-2_3_x", true, 0, 3)]            // a level is never negative
    [InlineData(" 2_1_x", true, 0, 1)]
    [InlineData("2_1", false, 0, 0)]
    [InlineData("flames", false, 0, 0)]
    public void StickerNamesReadReputationLevel_CashLevel_Rest(string name, bool ok, int reputationLevel, int cashLevel)
    {
        Assert.Equal(ok, SkinResourcesInventory.TryParseStickerName(name, out int r, out int k));
        Assert.Equal((reputationLevel, cashLevel), (r, k));
    }

    [Fact]
    public void StickersArePricedByTheirLevels_AndABadlyNamedPictureIsSkipped()
    {
        using var log = new LogCapture();
        var inventory = Inventories.Make(stickers: new[] { "0_0_x", "2_1_x", "flames" });
        // The checked prices fit 12500 + 20000 for each cash level and 2000 reputation for each
        // reputation level: 2_1 gives 32500 and 4000. Level 0 leaves no reputation to reach.
        Assert.Equal((12500, 0), Inventories.Prices(inventory.GetResourceByValue("Square/0_0_x")!));
        Assert.Equal((32500, 4000), Inventories.Prices(inventory.GetResourceByValue("Square/2_1_x")!));
        // The bad name is left out while the pictures around it are kept, so one wrong file does
        // not empty the shop.
        Assert.Equal(new[] { "Square/0_0_x", "Square/2_1_x" }, inventory.GetStickerResources(StickerTypes.Square).Select(s => s.GetResourceValue()));
        Assert.True(log.Has(LogLevel.Warning, "Wrong name structure of sticker flames"));
    }

    /// <summary>Remote multipliers large enough to overflow 32 bits cap the price; they never wrap into a negative or free one.</summary>
    [Theory]
    [InlineData("""{"global_cash_multiplier": 100000}""", "FF0000FF", int.MaxValue, 1000)]
    [InlineData("""{"global_reputation_multiplier": 3000000}""", "FF0000FF", 157500, int.MaxValue)]
    [InlineData("""{"sticker_cash_level_multiplier": 2000000000}""", "Square/2_2_x", int.MaxValue, 4000)]
    [InlineData("""{"sticker_reputation_level_multiplier": 2000000000}""", "Square/2_2_x", 52500, int.MaxValue)]
    [InlineData("""{"global_cash_multiplier": -1}""", "FF0000FF", 157500, 1000)]   // refused: everything free
    public void PricesCapInsteadOfOverflowing(string json, string value, int cash, int reputation)
    {
        using var log = new LogCapture();
        // In the first row 157500 * 100000 is about 15.75 billion, far past int.MaxValue, so the
        // price stops there. The sticker rows overflow in the level step already, at 2 *
        // 2000000000. The row with -1 ends at the default price, as if no multiplier had been
        // given.
        var inventory = Inventories.Make(Inventories.Config(json), new[] { "2_2_x" });
        Assert.Equal((cash, reputation), Inventories.Prices(inventory.GetResourceByValue(value)!));
    }

    /// <summary>
    /// Reputation is worth 100 cash a point, so 4000 becomes 400000 and a very large requirement is
    /// capped instead of wrapping. A cash condition is worth its own amount.
    /// </summary>
    [Theory]
    [InlineData(int.MaxValue, AvailabilityConditionTypes.Reputation, int.MaxValue)]
    [InlineData(4000, AvailabilityConditionTypes.Reputation, 400000)]
    [InlineData(int.MaxValue, AvailabilityConditionTypes.Cash, int.MaxValue)]
    public void TheCashValueOfAConditionCaps(int value, AvailabilityConditionTypes type, int cash) =>
        Assert.Equal(cash, new AvailabilityCondition(type, value).GetCashValue());

    /// <summary>
    /// Counts are walked by number, not by "while the sum is at most 1": a step such as 1/10 sums
    /// past 1 and would lose the last hue, and 1 or 2 greys would add values past white.
    /// Counts below 1 (which never end) fall back to the defaults.
    /// </summary>
    [Theory]
    [InlineData("{}", 155, false)]
    [InlineData("""{"color_hue_variants": 10}""", 10 * 9 + 11, false)]
    [InlineData("""{"color_saturation_variants": 10, "color_value_variants": 10}""", 16 * 100 + 11, false)]
    [InlineData("""{"color_unsaturated_value_variants": 1}""", 144 + 2, false)]
    [InlineData("""{"color_unsaturated_value_variants": 2}""", 144 + 3, false)]
    [InlineData("""{"color_hue_variants": 0}""", 155, true)]
    [InlineData("""{"color_value_variants": -4}""", 155, true)]
    [InlineData("""{"color_unsaturated_value_variants": 0}""", 155, true)]
    [InlineData("""{"color_hue_variants": 100000}""", 155, true)]
    [InlineData("""{"color_hue_variants": 200, "color_saturation_variants": 200}""", 155, true)]
    public void ColourCounts(string json, int colours, bool warned)
    {
        using var log = new LogCapture();
        var inventory = Inventories.Make(Inventories.Config(json));
        // Grey steps include both ends, so n steps give n + 1 greys: 1 gives black and white, 2
        // adds one in between. The coloured part is hues * saturations * values, for example 16 *
        // 10 * 10 = 1600. Counts that are far too large also fall back to the defaults.
        var list = inventory.GetResources<SkinColorResource>();
        Assert.Equal(colours, list.Count);
        // Two colours rounding to one hex value would be logged as already existing, so this
        // catches duplicates that the count alone might not explain. The whole log is shown on
        // failure.
        Assert.False(log.Has(LogLevel.Error, "already exists"), log.All);
        Assert.Equal(warned, log.Has(LogLevel.Warning, "skin_inventory_config"));
    }

    [Fact]
    public void WeaponsComeWithTheirUnlockConditions_FitTheirSpots_AndListByReputation()
    {
        // The guns are given out of order, so the list below is in order of 0, 2000 and 5000
        // reputation only if it was sorted.
        var inventory = Inventories.Make(null, null,
            Inventories.Gun("Double Shotgun", 25000, 5000, "Roof"), Inventories.Gun("Gun", 0, 0, "Roof"), Inventories.Gun("Machine Gun", 15000, 2000, "Roof"));
        Assert.Equal(new[] { "Gun", "Machine Gun", "Double Shotgun" }, inventory.GetWeaponResources("Roof").Select(w => w.Name));
        Assert.Empty(inventory.GetWeaponResources("Back"));
        // A gun that costs nothing and needs nothing has an empty list, not conditions of 0. The
        // lower-case key shows that weapon look-ups ignore case too.
        Assert.Empty(inventory.GetResourceByValue("gun")!.AvailabilityConditions);
        Assert.Equal((25000, 5000), Inventories.Prices(inventory.GetResourceByValue("Double Shotgun")!));
    }

    /// <summary>The game's inventory takes the remote tunables once and the catalogue's roof guns; later values change nothing.</summary>
    [Fact]
    public void TheProcessInventoryReadsTheRemoteTunablesOnce_AndTheCataloguesWeapons()
    {
        // Declared before the game, so it is disposed after it, and the inventory made with this
        // test's tunables is forgotten at the very end.
        using var fresh = new FreshInventory();
        // The tunable's value is itself JSON kept as a text inside the outer config, which is why
        // its quotes are escaped.
        using var g = new ScreenGame(config: """{"skin_inventory_config": "{\"global_cash_multiplier\": 2, \"sticker_base_cash_price\": 1000}"}""");
        CarsManager.Create(g.World, CarsManager.Placeholders);
        var inventory = SkinResourcesInventory.GetCurrent();
        Assert.Same(inventory, SkinResourcesInventory.GetCurrent());
        // The global multiplier doubles the cash, 157500 to 315000, and leaves the reputation of
        // 1000 alone.
        Assert.Equal((315000, 1000), Inventories.Prices(inventory.GetResourceByValue("FF0000FF")!));
        Assert.Equal(new[] { "Gun", "Machine Gun", "Double Shotgun" }, inventory.GetWeaponResources("Roof").Select(w => w.Name));
        Assert.Equal((30000, 2000), Inventories.Prices(inventory.GetResourceByValue("Machine Gun")!));
        foreach (var type in StickerTypeNames.All) Assert.True(inventory.GetStickerResources(type).Count >= 6, type.ToString());
        // The new base price is multiplied as well: 1000 * 2 = 2000 for a sticker of cash level 0.
        Assert.Equal((2000, 0), Inventories.Prices(inventory.GetResourceByValue("Square/0_0_star")!));
    }

    /// <summary>A look-up before the catalogue exists (a skin on the main menu) must not leave the process without weapons.</summary>
    [Fact]
    public void AnInventoryAskedForBeforeTheCatalogue_TakesItsWeaponsOnceTheCatalogueIsMade()
    {
        using var fresh = new FreshInventory();
        using var g = new ScreenGame();
        var early = SkinResourcesInventory.GetCurrent();
        Assert.Empty(early.GetResources<SkinWeaponResource>());
        // Counted now, to show later that adding the weapons does not load the stickers a second
        // time.
        int stickers = early.GetResources<SkinStickerResource>().Count;

        CarsManager.Create(g.World, CarsManager.Placeholders);
        var later = SkinResourcesInventory.GetCurrent();
        // The weapons are added to the existing inventory and no new one replaces it, so code that
        // kept the early reference sees them too.
        Assert.Same(early, later);
        Assert.Equal(new[] { "Gun", "Machine Gun", "Double Shotgun" }, later.GetWeaponResources("Roof").Select(w => w.Name));
        Assert.Equal(stickers, later.GetResources<SkinStickerResource>().Count);
        // Asking once more must not add the same three weapons again.
        Assert.Equal(3, SkinResourcesInventory.GetCurrent().GetResources<SkinWeaponResource>().Count);
    }

    [Fact]
    public void TheCatalogueMapsPowerUpNamesToTemplates_KeepingTheFirstOfTwoOfOneName()
    {
        using var g = new ScreenGame();
        var cars = CarsManager.Create(g.World, CarsManager.Placeholders);
        var gun = Haulder.Game.Content.PowerUps.PowerUpTemplates.Gun;
        // Gun is listed twice to make a clash of names; replacing the list must also replace the
        // map that the look-ups below read.
        cars.SupportedPowerUps = new List<ObjectTemplate> { gun, Haulder.Game.Content.PowerUps.PowerUpTemplates.Missile, gun };
        Assert.Same(gun, cars.GetPowerUpFromName("Gun"));
        // Unlike the inventory's look-up by value, this one is case-sensitive.
        Assert.Null(cars.GetPowerUpFromName("gun"));
        Assert.Null(cars.GetPowerUpFromName("Partner"));
        // The repeated entry is dropped from the kinds, and the rest keep their order in the list.
        Assert.Equal(new[] { "Gun", "Missile" }, cars.SupportedPowerUpKinds.Select(k => k.GetName()));
        // A clash is logged as an error but does not throw, so the catalogue stays usable with the
        // first entry.
        Assert.True(g.Ctx.Log.Has(LogLevel.Error, "both named \"Gun\""));
    }
}
