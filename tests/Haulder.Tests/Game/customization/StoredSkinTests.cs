/*
 * Checks how a stored skin is merged into a car's default one: values are taken part by part if
 * the inventory allows them, while layout comes from the default. Most cases start from one valid
 * JSON text, spoil a single spot by text replacement, parse it and pass it to StoredSkin.Adopt
 * with a fresh default and a shared inventory. The outcome is either a refused skin, given as
 * null, or a merged one whose values, layout and logged warnings are compared.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Customization;

public class StoredSkinTests
{
    /// <summary>
    /// The fits matter to the cases: Gun exists but goes only on the Roof, so on the Back it is
    /// refused for its place, not for being unknown. The checker picture exists too, so naming it
    /// in a colour part tests the kind of resource.
    /// </summary>
    private static readonly SkinResourcesInventory Inventory = Inventories.Make(null, new[] { "0_0_star", "1_0_checker" },
        Inventories.Gun("Gun", 0, 0, "Roof"), Inventories.Gun("Machine Gun", 15000, 2000, "Roof"), Inventories.Gun("Missile", 0, 0, "Roof", "Back"));

    /// <summary>
    /// Built anew for each call so no case sees another's changes. Its red body and its display
    /// priorities 2 and 1 do not occur in the valid JSON, which lets the assertions tell which side
    /// a value came from.
    /// </summary>
    private static CarSkin Default()
    {
        var skin = new CarSkin { Name = "SedanDefault" };
        skin.Colors.Add(new CarColorPartSkinProperties { PartName = "Body", ResourceValue = "FF0000FF", DisplayPriority = 2, TextureUV = new Vector2(1, 0) });
        skin.Stickers.Add(new CarStickerPartSkinProperties { PartName = "Hood", TextureUV = new Rect(64, 32, 128, 128), StickerType = "Square", DisplayPriority = 1 });
        skin.Weapons.Add(new CarWeaponPartSkinProperties { PartName = "Roof", ResourceValue = "Gun" });
        skin.Weapons.Add(new CarWeaponPartSkinProperties { PartName = "Back" });
        return skin;
    }

    /// <summary>
    /// The cases edit this text by exact match. If its spacing or values change, a Replace may find
    /// nothing and its case would then run on the unspoiled text.
    /// </summary>
    private const string Valid = """
        {"name":"SedanUser","colors":[{"part_name":"Body","resource_value":"0000FFFF","texture_uv":{"x":1,"y":0}}],
         "stickers":[{"part_name":"Hood","resource_value":"Square/0_0_star","texture_uv":{"x":64,"y":32,"width":128,"height":128},"sticker_type":"Square"}],
         "weapons":[{"part_name":"Roof","resource_value":"Machine Gun"},{"part_name":"Back","resource_value":""}]}
        """;

    /// <summary>
    /// A stored skin is outside input: only its values are taken, each only when it is a resource
    /// of the part's kind that fits the part; the layout stays the default's.
    /// Columns: body colour, hood sticker, roof and back weapons afterwards (null: the stored
    /// skin is refused and the default stands), and a fragment of the warning.
    /// </summary>
    [Theory]
    [InlineData("valid", "0000FFFF", "Square/0_0_star", "Machine Gun", "", null)]
    [InlineData("missing part", null, null, null, null, "weapons/Back")]
    [InlineData("traversal path", "0000FFFF", "", "Machine Gun", "", "../../../../etc/passwd")]
    [InlineData("sticker of another type", "0000FFFF", "", "Machine Gun", "", "WideAsym/0_0_star")]
    [InlineData("unknown weapon", "0000FFFF", "Square/0_0_star", "", "", "Laser")]
    [InlineData("weapon off its spot", "0000FFFF", "Square/0_0_star", "Machine Gun", "", "Gun")]
    [InlineData("colour in a weapon part", "0000FFFF", "Square/0_0_star", "", "", "FF00FFFF")]
    [InlineData("hex colour", "3366FF", "Square/0_0_star", "Machine Gun", "", null)]
    [InlineData("not a colour", "FF0000FF", "Square/0_0_star", "Machine Gun", "", "Square/1_0_checker")]
    [InlineData("wild rectangle", "0000FFFF", "Square/0_0_star", "Machine Gun", "", null)]
    [InlineData("null lists", null, null, null, null, "colors/Body")]
    public void StoredSkinCases(string @case, string? body, string? hood, string? roof, string? back, string? warning)
    {
        // Opened before parsing and merging so that warnings from both are caught.
        using var log = new LogCapture();
        // A case name without an arm of its own falls through to the valid text, so a new
        // InlineData row that needs spoiled input also needs an arm here.
        string json = @case switch
        {
            "missing part" => Valid.Replace("""{"part_name":"Back","resource_value":""}""", """{"part_name":"Boot","resource_value":""}"""),
            "traversal path" => Valid.Replace("Square/0_0_star", "../../../../etc/passwd"),
            "sticker of another type" => Valid.Replace("Square/0_0_star", "WideAsym/0_0_star"),
            "unknown weapon" => Valid.Replace("Machine Gun", "Laser"),
            "weapon off its spot" => Valid.Replace("""{"part_name":"Back","resource_value":""}""", """{"part_name":"Back","resource_value":"Gun"}"""),
            "colour in a weapon part" => Valid.Replace("Machine Gun", "FF00FFFF"),
            "hex colour" => Valid.Replace("0000FFFF", "3366FF"),
            "not a colour" => Valid.Replace("0000FFFF", "Square/1_0_checker"),
            "wild rectangle" => Valid.Replace("""{"x":1,"y":0}""", """{"x":-70000,"y":1e30}""").Replace("""{"x":64,"y":32,"width":128,"height":128}""", """{"x":-1e9,"y":3e38,"width":1e12,"height":-5,"depth":7}""").Replace("\"sticker_type\":\"Square\"", "\"sticker_type\":\"Tall\""),
            "null lists" => """{"name":"SedanUser","colors":null,"stickers":null,"weapons":null}""",
            _ => Valid,
        };
        var stored = CarSkin.FromJson(json, "test");
        // Even the text with null lists parses; refusing it is left to Adopt, which finds the
        // default's parts missing.
        Assert.NotNull(stored);
        var skin = StoredSkin.Adopt(Default(), stored, "SedanUser", Inventory);
        // Rows without a warning also check that nothing was reported. The wild rectangle is one
        // of them: layout in stored input is ignored without a word, not treated as a bad value.
        if (warning != null) Assert.True(log.Has(LogLevel.Warning, warning), log.All);
        else Assert.False(log.Has(LogLevel.Warning, "Stored skin"), log.All);
        if (body == null)
        {
            Assert.Null(skin);
            return;
        }
        Assert.NotNull(skin);
        Assert.Equal("SedanUser", skin.Name);
        // The fallback depends on the kind. A bad colour goes back to the default's FF0000FF, but
        // a bad sticker or weapon leaves the part empty: with Laser on the roof the result is "",
        // not the default's Gun.
        Assert.Equal((body, hood, roof, back), (skin.Colors[0].ResourceValue, skin.Stickers[0].ResourceValue, skin.Weapons[0].ResourceValue, skin.Weapons[1].ResourceValue));
        // The layout is always the default's.
        Assert.Equal((new Vector2(1, 0), 2), (skin.Colors[0].TextureUV, skin.Colors[0].DisplayPriority));
        Assert.Equal((new Rect(64, 32, 128, 128), "Square", 1), (skin.Stickers[0].TextureUV, skin.Stickers[0].StickerType, skin.Stickers[0].DisplayPriority));
    }

    [Fact]
    public void NoStoredSkin_GivesNone_AndPartsTheDefaultLacksAreDropped()
    {
        Assert.Null(StoredSkin.Adopt(Default(), null, "SedanUser", Inventory));
        // The clone has all of the default's parts plus one more. An extra part is dropped and the
        // rest adopted, whereas a part that is missing gets the whole skin refused.
        var stored = Default().Clone("SedanUser");
        stored.Colors.Add(new CarColorPartSkinProperties { PartName = "Spoiler", ResourceValue = "00FF00FF" });
        var skin = StoredSkin.Adopt(Default(), stored, "SedanUser", Inventory)!;
        Assert.Null(skin.GetColorPartByName("Spoiler"));
    }
}
