/*
 * Exercises a car's skin manager against a live power-up world: colour cells and sticker sheets
 * painted into textures, the user skin that is stored and read back, weapons mounted on body
 * parts, and the default skins of all car templates. The test framework builds a new instance for
 * each case, so each gets its own world, while the resource inventory is process-wide and has to
 * be dropped before and after. Car hands out the SkinManager of a new car; a test then edits a
 * part and calls the matching update, or applies an edited clone, and reads textures, child
 * objects or the player's power-up list.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Customization;

public class SkinManagerTests : IDisposable
{
    /// <summary>
    /// A field initialiser runs before the constructor body, so this world is already alive when
    /// the constructor forgets the old inventory and the next request builds one from it.
    /// </summary>
    private readonly PowerUpWorld _w = new();

    // The inventory is built once per process, with weapons only when a catalogue is alive: this one's.
    public SkinManagerTests() => SkinResourcesInventory.ForgetCurrent();

    /// <summary>
    /// The inventory is forgotten again after the world is gone, or a later test in the same
    /// process would be handed resources built from a disposed world.
    /// </summary>
    public void Dispose()
    {
        _w.Dispose();
        SkinResourcesInventory.ForgetCurrent();
    }

    /// <summary>
    /// Each call makes one more car, so a test can hold two side by side or build a later one to
    /// see what was stored.
    /// </summary>
    private SkinManager Car(string name = "Hatchback") =>
        CarTemplates.Get(name)!.Instantiate(Vector3.Zero, Quaternion.Identity).GetComponent<SkinManager>()!;

    /// <summary>
    /// Names the power-ups mounted directly on a body part, in child order. Children without a
    /// power-up are skipped, so an empty array means nothing is mounted; the part itself must exist
    /// under the body.
    /// </summary>
    private static string[] Under(SkinManager skin, string part) =>
        skin.Body!.Transform.Find(part)!.Children.Select(c => c.GameObject.GetComponent<IPowerUp>()).Where(p => p != null).Select(p => p!.GetName()).ToArray();

    [Theory]
    [InlineData("3366FF", 0x33, 0x66, 0xFF, 0xFF)]      // a hex colour outside the inventory, opaque
    [InlineData("ff0000ff", 0xFF, 0x00, 0x00, 0xFF)]    // an inventory colour in any case
    [InlineData("Square/0_0_star", 0, 0, 0, 0)]          // not a colour: see-through black
    [InlineData("", 0, 0, 0, 0)]
    public void AColourPart_FillsItsWholeCell(string value, int r, int g, int b, int a)
    {
        var skin = Car();
        var part = skin.ActiveSkin!.GetColorPartByName("Body")!;
        part.ResourceValue = value;
        skin.UpdatePartColor(part);
        // The origin is the cell's lowest column and row. Checking all its pixels catches a fill
        // that stops short, and the pixel at x0 + ColorCellSize, the first one past the cell,
        // catches a fill that runs one column too far into Accent.
        var (x0, y0) = SkinManager.CellOrigin(part.TextureUV)!.Value;
        for (int y = 0; y < SkinManager.ColorCellSize; y++)
            for (int x = 0; x < SkinManager.ColorCellSize; x++)
                Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), skin.CurrentColorsTexture!.GetPixel(x0 + x, y0 + y));
        // The neighbour cell keeps its own colour.
        Assert.Equal((Color32)SkinManager.ColorOf(skin.ActiveSkin.GetColorPartByName("Accent")!.ResourceValue),
            skin.CurrentColorsTexture!.GetPixel(x0 + SkinManager.ColorCellSize, y0));
    }

    /// <summary>
    /// Texture versions serve as a count of redraws. Colours are skipped by reference: the same
    /// skin object leaves the version alone, while an equal clone raises it by exactly one.
    /// Stickers go by content, so the clone keeps both the sheet object and its version.
    /// </summary>
    [Fact]
    public void TheSameSkinObject_DrawsOnce_AndAnEqualClone_DrawsAgain()
    {
        var skin = Car();
        int version = skin.CurrentColorsTexture!.Version;
        var stickers = skin.CurrentStickersTexture!;
        int stickersVersion = stickers.Version;
        skin.ApplySkin(skin.ActiveSkin);
        Assert.Equal(version, skin.CurrentColorsTexture.Version);
        skin.ApplySkin(skin.ActiveSkin!.Clone());
        Assert.Equal(version + 1, skin.CurrentColorsTexture.Version);
        // The same stickers keep their sheet as it was painted.
        Assert.Same(stickers, skin.CurrentStickersTexture);
        Assert.Equal(stickersVersion, stickers.Version);
        Assert.Empty(SkinManager.GetDiffs(skin.ActiveSkin, skin.ActiveSkin.Clone()));
    }

    [Fact]
    public void CarsWithTheSameStickers_ShareOneSheet_UntilOneEditsAPart_AndTheLastToGoFreesIt()
    {
        var stickers = SkinResourcesInventory.GetCurrent().GetStickerResources(StickerTypes.WideAsym);
        // The sheet count is static, so the later expectations are relative to this figure, taken
        // before either car exists.
        int sheets = StickerSheets.Count;
        var a = Car();
        var look = a.ActiveSkin!.Clone();
        look.GetStickerPartByName("Hood")!.ResourceValue = stickers[^1].GetResourceValue();
        a.ApplySkin(look.Clone());
        var b = Car();
        b.ApplySkin(look.Clone());
        // Each car was given its own clone, so the sharing comes from equal content, not from one
        // skin object. Two cars add one sheet, which also shows that what they wore before their
        // new look no longer adds to the count.
        Assert.Equal(sheets + 1, StickerSheets.Count);
        var sheet = a.CurrentStickersTexture!;
        Assert.Same(sheet, b.CurrentStickersTexture);
        Assert.True(StickerSheets.IsShared(sheet));
        var painted = sheet.GetPixels32();
        // At least one pixel has to be visible, otherwise clearing the hood would change nothing
        // and the comparison with b's own copy would prove nothing.
        Assert.Contains(painted, p => p.A > 0);

        // An edit paints a copy of b's own, which its shell then draws; a keeps the shared sheet as it was.
        var hood = b.ActiveSkin!.GetStickerPartByName("Hood")!;
        b.ClearPartSticker(hood);
        var own = b.CurrentStickersTexture!;
        Assert.NotSame(sheet, own);
        Assert.False(StickerSheets.IsShared(own));
        // The new texture must also reach the renderer's material; without that b would go on
        // showing the shared sheet.
        Assert.Same(own, b.Stickers!.GetComponent<MeshRenderer>()!.Materials[SkinManager.MaterialIndex].MainTexture);
        Assert.Equal(painted, sheet.GetPixels32());
        Assert.NotEqual(painted, own.GetPixels32());

        GameObject.DestroyImmediate(a.GameObject);
        // Since b left with its own copy, a was the last holder. The count returns to its starting
        // figure although b is still alive, so a car's private copy is not counted.
        Assert.False(StickerSheets.IsShared(sheet));
        Assert.Equal(sheets, StickerSheets.Count);
    }

    [Fact]
    public void AnAppliedSkin_IsStoredUnderTheUserName_AndTheNextCarWearsIt()
    {
        var skin = Car();
        Assert.Equal("HatchbackUser", skin.UserSkinName);
        var look = skin.ActiveSkin!.Clone();
        look.GetColorPartByName("Body")!.ResourceValue = "0055FFFF";
        look.GetStickerPartByName("Hood")!.ResourceValue = SkinResourcesInventory.GetCurrent().GetStickerResources(StickerTypes.WideAsym)[0].GetResourceValue();
        skin.ApplySkin(look);
        // Applying a look changes only the active skin: the user skin still differs in the two
        // edited parts until ApplyActiveToUser copies them over, and Save then stores it for the
        // next car.
        Assert.Equal(2, SkinManager.GetDiffs(look, skin.UserSkin!).Count);
        skin.ApplyActiveToUser();
        skin.Save();

        var next = Car();
        Assert.Equal("HatchbackUser", next.UserSkin!.Name);
        Assert.Empty(SkinManager.GetDiffs(skin.UserSkin!, next.UserSkin));
        next.ResetToDefault();
        // The last car is built after the reset and reads its user skin from the store, so the
        // reset is stored without a separate Save here.
        Assert.Empty(SkinManager.GetDiffs(next.DefaultSkin!, Car().UserSkin!));
    }

    [Fact]
    public void AWeaponChange_SwapsTheRoofGun_KeepsTheLoadout_AndRefreshesTheCarsList()
    {
        var skin = Car();
        var player = skin.GetComponent<PlayerController>()!;
        // This figure includes the gun on the roof at the start, so an empty roof must give one
        // fewer. The values run from a swap to an empty part, then to a weapon that mounts
        // nothing, and end with Gun to show that an emptied roof can be filled again.
        int before = player.ActivePowerUps.Count;
        var back = Under(skin, "Back");
        var roof = skin.ActiveSkin!.GetWeaponPartByName("Roof")!;

        foreach (var (value, expected) in new[] { ("Machine Gun", "Machine Gun"), ("", null), ("Missile", null), ("Gun", "Gun") })
        {
            roof.ResourceValue = value;
            skin.UpdatePartWeapon(roof);
            Assert.Equal(expected == null ? Array.Empty<string>() : new[] { expected }, Under(skin, "Roof"));
            Assert.Equal(back, Under(skin, "Back"));
            Assert.Equal(before - (expected == null ? 1 : 0), player.ActivePowerUps.Count);
        }
    }

    // No car has two weapon parts, so the fixture gives one a second, with a weapon that fits both.
    [Fact]
    public void AWeaponGoesOnOnePartAtATime_TheOtherIsEmptied()
    {
        var flare = new ObjectTemplate("Flare", go => go.AddComponent(new TestKind { Name = "Flare" }));
        // Added before the first car is built, so that the inventory, built once and then kept,
        // can include it.
        CarsManager.Instance!.SupportedPowerUps.Add(flare);
        var skin = Car();
        // Weapons hang under the body child that bears the part's name, so the extra part needs
        // this object as well as its entry in the skin.
        new GameObject("Bonnet", _w.World).Transform.SetParent(skin.Body!.Transform, false);
        var look = skin.ActiveSkin!.Clone();
        var roof = look.GetWeaponPartByName("Roof")!;
        var bonnet = new CarWeaponPartSkinProperties { PartName = "Bonnet", ResourceValue = "Flare" };
        look.Weapons.Add(bonnet);
        // This applies look itself, not a clone, so roof and bonnet stay parts of the active skin.
        // That is why the update can empty bonnet's ResourceValue and the test can see it.
        skin.ApplySkin(look);
        Assert.Equal(("Gun", "Flare"), (string.Join(",", Under(skin, "Roof")), string.Join(",", Under(skin, "Bonnet"))));

        roof.ResourceValue = "Flare";
        skin.UpdatePartWeapon(roof);
        Assert.Equal(("Flare", "", ""), (string.Join(",", Under(skin, "Roof")), string.Join(",", Under(skin, "Bonnet")), bonnet.ResourceValue));
        // Only flares that are mounted and active count here, so an unparented or switched-off one
        // does not disturb the result; a flare left live on the bonnet would make two.
        Assert.Single(_w.World.FindObjectsOfType<TestKind>(), k => k.Transform.Parent != null && k.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void AWeaponPartWithNoMountPoint_MountsNothing()
    {
        var skin = Car();
        // Active guns without a parent are counted before and after: a weapon created and then
        // left without a mount would stand loose in the world and raise the number.
        int loose = _w.World.FindObjectsOfType<GunPowerUp>().Count(g => g.Transform.Parent == null && g.GameObject.ActiveSelf);
        skin.UpdatePartWeapon(new CarWeaponPartSkinProperties { PartName = "Bonnet", ResourceValue = "Gun" });
        Assert.Contains(_w.Lines, l => l.Text == "Missing transform to cleanup weapon.");
        Assert.Equal(loose, _w.World.FindObjectsOfType<GunPowerUp>().Count(g => g.Transform.Parent == null && g.GameObject.ActiveSelf));
    }

    [Fact]
    public void EveryCarsDefaultSkin_Loads_WithItsStickersInsideTheTexture()
    {
        foreach (var car in CarTemplates.All)
        {
            var skin = SkinManager.ReadDefault(CarBuilder.DefaultSkinPathOf(car));
            Assert.NotNull(skin);
            Assert.NotNull(skin!.GetColorPartByName("Body"));
            foreach (var s in skin.Stickers)
            {
                var r = StickerPainting.ToPixels(s.TextureUV, SkinManager.StickersTextureHeight)!.Value;
                // The upper bound takes off the sticker's own width, so its right edge is checked
                // as well as its left; the next line does the same for the height.
                Assert.InRange(r.X, 0, SkinManager.StickersTextureWidth - r.Width);
                Assert.InRange(r.Y, 0, SkinManager.StickersTextureHeight - r.Height);
                Assert.True(StickerTypeNames.TryParse(s.StickerType, out _), s.PartName);
            }
        }
    }
}
