/*
 * Pins down how a car skin is copied, searched, stored as JSON and read back, and how a sticker
 * part settles its type. The tests need no game world: they build skins in memory, and those that
 * expect warnings hold a LogCapture around the call. Default supplies a new skin on each call, so
 * a test may change its parts without touching another's.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Customization;

public class CarSkinTests
{
    /// <summary>
    /// Roof is both a colour and a weapon but not a sticker, which lets the look-up tests tell the
    /// lists apart. The version is 0.9 so that a clone's move to 1.0 shows.
    /// </summary>
    private static CarSkin Default()
    {
        var skin = new CarSkin { Name = "SedanDefault", Version = "0.9" };
        skin.Colors.Add(new CarColorPartSkinProperties { PartName = "Body", ResourceValue = "FF0000FF", DisplayPriority = 2, TextureUV = new Vector2(1, 0) });
        skin.Colors.Add(new CarColorPartSkinProperties { PartName = "Roof", ResourceValue = "FFFFFFFF", DisplayPriority = 1, TextureUV = new Vector2(2, 0) });
        skin.Stickers.Add(new CarStickerPartSkinProperties { PartName = "Hood", TextureUV = new Rect(0, 0, 128, 128), StickerType = "Square", DisplayPriority = 3 });
        skin.Weapons.Add(new CarWeaponPartSkinProperties { PartName = "Roof", ResourceValue = "Gun" });
        return skin;
    }

    [Fact]
    public void AClone_IsADeepCopyUnderItsNewName_AtTheCurrentVersion()
    {
        var source = Default();
        var clone = source.Clone("SedanUser");
        Assert.Equal(("SedanUser", "1.0"), (clone.Name, clone.Version));
        // Compares all the parts at once through their JSON. Cloning back under the source's name
        // evens out the name, and the replacement on both sides evens out the version, so only a
        // difference in the parts can fail here.
        Assert.Equal(source.Clone().ToJson().Replace("0.9", "1.0"), clone.Clone(source.Name).ToJson().Replace("0.9", "1.0"));
        // Changes the clone's parts and then reads the source's: had the copy shared its part
        // objects, the source would show 000000FF too.
        clone.GetColorPartByName("Body")!.ResourceValue = "000000FF";
        clone.GetStickerPartByName("Hood")!.TextureUV = new Rect(1, 1, 1, 1);
        Assert.Equal("FF0000FF", source.GetColorPartByName("Body")!.ResourceValue);
        Assert.Equal(new Rect(0, 0, 128, 128), source.GetStickerPartByName("Hood")!.TextureUV);
        Assert.Equal("SedanDefault", source.Clone().Name);
    }

    [Fact]
    public void PartLookUpsMatchTheNameExactly_InTheirOwnList()
    {
        var skin = Default();
        Assert.Equal(new Vector2(2, 0), skin.GetColorPartByName("Roof")!.TextureUV);
        Assert.Equal("Gun", skin.GetWeaponPartByName("Roof")!.ResourceValue);
        // Case counts: the part is stored as Body.
        Assert.Null(skin.GetColorPartByName("body"));
        // A Roof exists among the colours and the weapons, yet the sticker look-up must not find
        // it.
        Assert.Null(skin.GetStickerPartByName("Roof"));
    }

    [Fact]
    public void TheStoredFormHasTheSkinsMemberNames_AndReadsBack()
    {
        var skin = new CarSkin { Name = "SedanUser" };
        skin.Colors.Add(new CarColorPartSkinProperties { PartName = "Body", ResourceValue = "FF0000FF", DisplayPriority = 2, TextureUV = new Vector2(1, 3) });
        skin.Stickers.Add(new CarStickerPartSkinProperties { PartName = "Hood", ResourceValue = "Square/0_0_star", TextureUV = new Rect(8, 16, 64, 32), StickerType = "WideAsym" });
        skin.Weapons.Add(new CarWeaponPartSkinProperties { PartName = "Roof", ResourceValue = "Gun" });
        // The exact text fixes member names and order, and that defaults are written out: the
        // version comes from a new skin, and the priorities nobody set appear as 0.
        const string json = """{"version":"1.0","name":"SedanUser","colors":[{"texture_uv":{"x":1,"y":3},"part_name":"Body","resource_value":"FF0000FF","display_priority":2}],"stickers":[{"texture_uv":{"x":8,"y":16,"width":64,"height":32},"sticker_type":"WideAsym","part_name":"Hood","resource_value":"Square/0_0_star","display_priority":0}],"weapons":[{"part_name":"Roof","resource_value":"Gun","display_priority":0}]}""";
        Assert.Equal(json, skin.ToJson());
        Assert.Equal(json, CarSkin.FromJson(json, "test")!.ToJson());
    }

    /// <summary>
    /// Null or absent lists and null part names are tolerated; an array, a list of the wrong shape,
    /// a JSON null and empty text all give no skin.
    /// </summary>
    [Theory]
    [InlineData("""{"name":"A","colors":null,"stickers":[null,{"part_name":null}]}""", true)]
    [InlineData("""{"name":"A"}""", true)]
    [InlineData("""[1, 2]""", false)]
    [InlineData("""{"colors": {"x": 1}}""", false)]
    [InlineData("null", false)]
    [InlineData("", false)]
    public void ReadingASkin_MakesMissingListsEmpty_AndRefusesWhatIsNotASkin(string json, bool read)
    {
        using var log = new LogCapture();
        var skin = CarSkin.FromJson(json, "Skins/Test.json");
        Assert.Equal(read, skin != null);
        if (skin == null)
        {
            // The warning has to carry the source name passed in, so that a bad skin can be traced
            // to where it came from.
            Assert.True(log.Has(LogLevel.Warning, "Skins/Test.json"));
            return;
        }
        Assert.NotNull(skin.Colors);
        Assert.NotNull(skin.Weapons);
        // Reading PartName would throw on a null entry, so the null in the first case must not
        // survive as one. With no stickers at all this passes trivially.
        Assert.All(skin.Stickers, s => Assert.Equal("", s.PartName));
    }

    /// <summary>
    /// The first two rows pair a square rectangle with another type's name, which shows the name
    /// winning. In the others the name is not recognised: 128x32 gives WideAsym, 32x128 Tall and
    /// 40x40 Square, each with a warning.
    /// </summary>
    [Theory]
    [InlineData("Tall", 64, 64, StickerTypes.Tall, false)]
    [InlineData("WideSymm", 10, 10, StickerTypes.WideSymm, false)]
    [InlineData("", 128, 32, StickerTypes.WideAsym, true)]
    [InlineData("tall", 32, 128, StickerTypes.Tall, true)]     // names are exact: the rectangle decides
    [InlineData("2", 40, 40, StickerTypes.Square, true)]        // a number is not a name
    [InlineData("Round", 40, 40, StickerTypes.Square, true)]
    public void AStickerPartsTypeIsItsName_OrFollowsItsRectangle(string name, float width, float height, StickerTypes type, bool warned)
    {
        using var log = new LogCapture();
        var part = new CarStickerPartSkinProperties { StickerType = name, TextureUV = new Rect(0, 0, width, height) };
        Assert.Equal(type, part.GetStickerType());
        // Checked in both directions: a recognised name must also leave no such warning.
        Assert.Equal(warned, log.Has(LogLevel.Warning, "Failed to find sticker type for '" + name + "'"));
    }
}
