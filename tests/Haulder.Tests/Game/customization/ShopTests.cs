/*
 * Drives the customization shop through a whole simulated game and checks what a player would see,
 * own and pay. Garage does the set-up: it builds a ScreenGame, fixes the player's cash and
 * reputation, loads MissionSelect and opens the shop, so a test starts with the shop showing but
 * no panel open. Tests then open a panel, choose boxes or part buttons, and let frames pass before
 * reading results, because the interface reacts over frames. Three skins matter here: ActiveSkin
 * carries previews, UserSkin what was applied, and DefaultSkin what a reset returns to. Player
 * status and the inventory are process-wide, so a Garage must be disposed before another is built.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Customization;

/// <summary>The start screen with the five real cars, on the car stage, with the garage in reach.</summary>
internal sealed class Garage : IDisposable
{
    public readonly ScreenGame G;
    /// <summary>
    /// Field initialisers run before the constructor body, so the old inventory is forgotten before
    /// the game below is built and can ask for one.
    /// </summary>
    public readonly FreshInventory Inventory = new();
    public MissionPanel Menu => MissionPanel.Instance!;
    public CustomizationShopController Shop => Menu.CustomizationShop!;
    public SkinManager Skin => Shop.Skin!;
    public PopUpMessage PopUp => PopUpMessage.Instance!;

    /// <summary>
    /// The order matters: cash and reputation are set before the scene loads, and the menu's Select
    /// comes before OpenShop. Two frames pass after each step so that the screen has caught up
    /// before the next call.
    /// </summary>
    public Garage(int cash = 0, int reputation = 0)
    {
        G = new ScreenGame(locations: true);
        var prefs = PrefsManager.Instance;
        // Taking away the whole balance first makes the cash exactly the requested amount,
        // whatever a new player starts with. Reputation is added on top of the starting value
        // instead.
        prefs.DeductCash(prefs.GetCurrentCash());
        prefs.AddCash(cash);
        if (reputation > 0) prefs.AddReputation(reputation);
        G.World.Scenes.LoadSceneNow("MissionSelect");
        G.Frame(2);
        Menu.Select();
        G.Frame(2);
        Menu.OpenShop();
        G.Frame(2);
    }

    /// <summary>
    /// Falls back to an empty text when no message exists, so a Contains check fails with a
    /// readable result instead of a null reference.
    /// </summary>
    public string Message => PopUp.Message?.Text ?? "";

    /// <summary>Opens the colours, owns the first colour the car does not wear, and applies it.</summary>
    public void ApplyAnOwnedColour()
    {
        Shop.ShowColorsPanel();
        // Boxes beyond 30 arrive over several frames, so Ordered is complete only after a wait.
        G.Seconds(0.6f);
        var box = Shop.ColorsPanel!.Ordered.First(b => !b.Selected);
        // Ownership is recorded before the box is applied; for a resource still locked, Apply
        // would open the purchase question and leave the skin unchanged until OK.
        PrefsManager.Instance.GetSkinsStatus().AddOwnedResource(Skin.OwnerName, box.Resource!);
        box.Select();
        Shop.Apply();
    }

    /// <summary>
    /// The inventory is forgotten last, so one built while the game was alive does not reach the
    /// next test. The buy-off test disposes its probe by hand and again at the end of its using
    /// scope, so both calls here have to bear being repeated.
    /// </summary>
    public void Dispose()
    {
        G.Dispose();
        Inventory.Dispose();
    }
}

public class ShopTests
{
    /// <summary>
    /// The state a box is in when chosen. Owned starts as a locked box that is then granted; Clear
    /// empties a part that holds something, while ClearOfEmpty empties a part that already holds
    /// nothing.
    /// </summary>
    public enum Pick { Held, Locked, Owned, Clear, ClearOfEmpty }

    // What a box choice leaves on the apply button.
    [Theory]
    [InlineData("colors", Pick.Held, false, "")]
    [InlineData("colors", Pick.Locked, true, "Unlock Now")]
    [InlineData("colors", Pick.Owned, true, "Apply")]
    [InlineData("stickers", Pick.Locked, true, "Unlock Now")]
    [InlineData("stickers", Pick.Clear, true, "Apply")]          // emptying a part costs nothing
    [InlineData("stickers", Pick.ClearOfEmpty, false, "")]
    [InlineData("weapons", Pick.Held, false, "")]
    [InlineData("weapons", Pick.Clear, true, "Apply")]
    public void ABoxChoice_DecidesTheApplyButton(string panelName, Pick pick, bool shown, string label)
    {
        using var g = new Garage();
        var shop = g.Shop;
        CustomizationPanel panel = panelName switch
        {
            "colors" => Open(shop.ShowColorsPanel, shop.ColorsPanel!),
            "stickers" => Open(shop.ShowStickersPanel, shop.StickersPanel!),
            _ => Open(shop.ShowWeaponsPanel, shop.WeaponsPanel!),
        };
        g.G.Seconds(0.6f); // the colours come in batches
        var part = panel.EditedPart!;
        // Start from a part that holds something (to clear it) or nothing (clearing does nothing).
        if (pick == Pick.ClearOfEmpty && part.ResourceValue.Length > 0) Apply(panel.Boxes[CustomizationPanel.ClearBoxKey]);
        // The clear box has a null Resource, so the filter makes sure that something is really put
        // on the part.
        if (pick == Pick.Clear && part.ResourceValue.Length == 0) Apply(panel.Ordered.First(b => b.Resource != null));
        // A default colour may be a plain hex value no box stands for.
        if (pick == Pick.Held && !panel.Ordered.Any(b => b.Selected)) Apply(panel.Ordered.First(b => b.Resource != null));
        // Locked and Owned share the last arm: both need a box that is locked and not worn, and
        // Owned is granted just below.
        var box = pick switch
        {
            Pick.Held => panel.Boxes.Values.First(b => b.Selected),
            Pick.Clear or Pick.ClearOfEmpty => panel.Boxes[CustomizationPanel.ClearBoxKey],
            _ => panel.Ordered.First(b => b.Resource != null && !b.Selected && b.Locked),
        };
        if (pick == Pick.Owned)
        {
            PrefsManager.Instance.GetSkinsStatus().AddOwnedResource(g.Skin.OwnerName, box.Resource!);
            // The grant went straight to the player's status, behind the panel's back; the refresh
            // lets the boxes take it in before one is chosen.
            panel.UpdateAppliedStatus();
        }
        box.Select();
        // The label counts only while the button shows. For a hidden button both sides are the
        // empty text, so a leftover label does not fail the row.
        Assert.Equal((shown, label), (shop.ApplyShown, shown ? shop.ApplyLabel : ""));

        // The panel argument is read before show() runs, so the shop must already hold its panels
        // before they are first opened.
        CustomizationPanel Open(Action show, CustomizationPanel p) { show(); return p; }

        // Grants the resource first so that Apply changes the skin without asking for payment. The
        // clear box has no resource to own.
        void Apply(CustomizationBox b)
        {
            if (b.Resource != null) PrefsManager.Instance.GetSkinsStatus().AddOwnedResource(g.Skin.OwnerName, b.Resource);
            b.Select();
            shop.Apply();
            g.G.Frame(2);
        }
    }

    /// <summary>
    /// A panel with a chosen number of boxes, to test batching apart from real resources. Red steps
    /// by 1/255, so item 30 has the value 1E0000FF and no two items share a value up to a Count of
    /// 256; past that the channel clamps and values repeat.
    /// </summary>
    private sealed class ManyPanel : CustomizationPanel
    {
        public int Count;
        public override List<SkinResource> GetCustomizationResources(CarPartSkinProperties part) =>
            Enumerable.Range(0, Count).Select(i => (SkinResource)new SkinColorResource { Color = new Color(i / 255f, 0, 0) }).ToList();
        public override void SingleBoxInit(CustomizationBox box, SkinResource resource) { }
        public override bool IsApplied(SkinResource resource, CarPartSkinProperties part) => false;
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 30 boxes are still made at once, 31 are not.
    /// </summary>
    [Theory]
    [InlineData(30, false)]
    [InlineData(31, true)]
    public void MoreThan30Boxes_ArriveInBatchesBehindTheLoadingPanel(int count, bool batched)
    {
        using var g = new Garage();
        var holder = UIFactory.Element("Many", g.Shop.GameObject);
        // This element is not handed to ManyPanel; its name and its place under the holder are
        // what tie it to the panel.
        var loading = UIFactory.Element("LoadingPanel", holder);
        var content = UIFactory.Element("Content", holder);
        var panel = holder.AddComponent(new ManyPanel { Count = count, BoxTemplate = ShopScreen.ColorBoxTemplate, Content = content });
        loading.SetActive(false);
        panel.Initialize(g.Skin, new CarColorPartSkinProperties { PartName = "Body" });
        // Up to the limit, Initialize returns with the boxes made. Above it, Initialize returns
        // with none, and the work starts on the next frame.
        Assert.Equal((!batched, batched ? 0 : count), (panel.Initialized, panel.Boxes.Count));
        if (!batched) { Assert.False(loading.ActiveSelf); return; }
        g.G.Frame();
        // The first batch is 30 boxes, and the loading panel covers the wait for the remaining
        // one.
        Assert.Equal((true, 30, false), (loading.ActiveSelf, panel.Boxes.Count, panel.Initialized));
        g.G.Seconds(0.2f);
        Assert.Equal((false, 31, true), (loading.ActiveSelf, panel.Boxes.Count, panel.Initialized));
    }

    // A resource behind 4,000 RP, for a player with none: the buy-off is $400,000.
    private static (CustomizationBox Box, CustomizationPanel Panel) ReputationBox(Garage g, out AvailabilityCondition condition)
    {
        // Returns the first sticker in panel order whose primary condition is a reputation
        // requirement. The pattern is also false for null, so a sticker with no condition is
        // passed over. The stickers panel stays open for the caller.
        g.Shop.ShowStickersPanel();
        g.G.Frame(2);
        var panel = g.Shop.StickersPanel!;
        var inventory = SkinResourcesInventory.GetCurrent();
        var box = panel.Ordered.First(b => b.Resource != null && inventory.GetPrimaryAvailabilityCondition("", b.Resource) is { Type: AvailabilityConditionTypes.Reputation });
        condition = inventory.GetPrimaryAvailabilityCondition("", box.Resource!)!;
        return (box, panel);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void BuyingOffAReputationRequirement_PaysItsCashValue_AndCancelPaysNothing(bool ok)
    {
        // A Garage takes its cash when it is built, but the price is known only from inside one.
        // This first garage is there to read the price.
        using var probe = new Garage();
        ReputationBox(probe, out var needed);
        // At 4000 reputation and 100 cash a point this is 400000.
        int buyOff = needed.Value * AvailabilityCondition.ReputationToCashRatio;
        // Both garages work on the same process-wide player status and inventory, so the first
        // must be gone before the second is built.
        probe.Dispose();

        // The one unit extra makes the check exact: a balance of 1 after OK shows that the price,
        // no more and no less, was taken.
        using var g = new Garage(cash: buyOff + 1);
        var (box, panel) = ReputationBox(g, out var condition);
        int owned = panel.ResourcesOwnedCount;
        box.Select();
        Assert.Equal("Unlock Now", g.Shop.ApplyLabel);
        g.Shop.Apply();
        Assert.True(g.PopUp.IsOpen);
        Assert.Contains("Unlock now for " + StringFormatters.getFormattedMoney(buyOff), g.Message);
        if (ok) g.PopUp.OKClicked(); else g.PopUp.CancelClicked();
        g.G.Frame(2);

        var status = PrefsManager.Instance.GetSkinsStatus();
        Assert.Equal(ok ? 1 : buyOff + 1, PrefsManager.Instance.GetCurrentCash());
        Assert.Equal(ok, status.IsResourceOwned(g.Skin.OwnerName, box.Resource));
        Assert.Equal(ok ? 1 : 0, g.G.Ctx.Analytics.Count("CustomShop.ResourcePurchased"));
        // The start of an apply is counted as soon as the question is asked, so it is 1 even after
        // Cancel; completion needs OK.
        Assert.Equal((1, ok ? 1 : 0), (g.G.Ctx.Analytics.Count("CustomShop.ApplyStarted"), g.G.Ctx.Analytics.Count("CustomShop.ApplyCompleted")));
        Assert.Equal(owned + (ok ? 1 : 0), panel.ResourcesOwnedCount);
        if (!ok) return;
        var bought = g.G.Ctx.Analytics.Last("CustomShop.ResourcePurchased");
        Assert.Equal(condition.Value, bought.First(p => p.Name == "Cash").Value);
        // Buying also puts the sticker on: it is already in the user's skin without a second
        // Apply, which is why the button is hidden afterwards.
        Assert.Equal(box.Resource!.GetResourceValue(), g.Skin.UserSkin!.GetStickerPartByName(g.Shop.SelectedPart!.PartName)!.ResourceValue);
        Assert.False(g.Shop.ApplyShown);
    }

    [Fact]
    public void SwitchingPartsWithAPreview_Asks_CancelKeepsIt_OkRevertsIt()
    {
        using var g = new Garage();
        var shop = g.Shop;
        shop.ShowColorsPanel();
        g.G.Seconds(0.6f);
        // The test moves to PartButtons[1], so it needs a second part.
        Assert.True(shop.PartButtons.Count >= 2);
        var first = shop.SelectedPart!;
        var box = shop.ColorsPanel!.Ordered.First(b => !b.Selected);
        box.Select();
        string previewed = box.Resource!.GetResourceValue();
        // Choosing a box writes to the active skin at once, before anything is applied.
        Assert.Equal(previewed, g.Skin.ActiveSkin!.GetColorPartByName(first.PartName)!.ResourceValue);

        var second = shop.PartButtons[1];
        // The preview is unsaved, so the click must not change the part yet; it only raises the
        // question.
        second.Select();
        Assert.Contains("Revert your changes?", g.Message);
        g.PopUp.CancelClicked();
        Assert.Equal((first, true, false), (shop.SelectedPart, first.Selected, second.Selected));
        Assert.Equal(previewed, g.Skin.ActiveSkin!.GetColorPartByName(first.PartName)!.ResourceValue);

        second.Select();
        g.PopUp.OKClicked();
        Assert.Same(second, shop.SelectedPart);
        // OK drops the preview by making the active skin equal to the user's again. They must
        // still be two objects, or the next preview would write straight into the applied skin.
        Assert.Empty(SkinManager.GetDiffs(g.Skin.ActiveSkin!, g.Skin.UserSkin!));
        Assert.NotSame(g.Skin.UserSkin, g.Skin.ActiveSkin);
    }

    [Fact]
    public void LeavingTheShop_GoesBackOneLevelAtATime_AndRestoresTheCamera()
    {
        using var g = new Garage();
        // Garage starts with the shop open, so it is closed first to read the camera values that
        // the menu itself uses.
        g.Shop.Hide();
        var camera = g.Menu.SampleStage!.MenuCamera!;
        var (offset, size) = (camera.Offset, camera.OrthographicSizeTarget);
        Assert.False(g.Shop.IsShown);

        g.Menu.OpenShop();
        Assert.Equal((CustomizationShopController.ShopCameraOffset, CustomizationShopController.ShopOrthographicSize), (camera.Offset, camera.OrthographicSizeTarget));
        Assert.False(g.Menu.GameObject.ActiveSelf);
        g.Shop.ShowWeaponsPanel();
        // With a panel open, the first Hide closes just the panel. The second one leaves the shop
        // and brings back the menu and its camera.
        g.Shop.Hide();
        Assert.Equal((true, false), (g.Shop.IsShown, g.Shop.PanelOpen));
        g.Shop.Hide();
        Assert.Equal((false, true), (g.Shop.IsShown, g.Menu.GameObject.ActiveSelf));
        Assert.Equal((offset, size), (camera.Offset, camera.OrthographicSizeTarget));
    }

    /// <summary>
    /// While the shop shows, the menu's own commands do nothing: the chosen car, the stage and the
    /// scene stay as they were.
    /// </summary>
    [Fact]
    public void NextAndSelect_WaitWhileTheShopShows()
    {
        using var g = new Garage();
        int index = g.Menu.SelectedIndex;
        g.Menu.Next();
        g.Menu.Select();
        Assert.Equal((index, MissionPanel.Stage.CarSelect, "MissionSelect"), (g.Menu.SelectedIndex, g.Menu.CurrentStage, g.G.Scene));
    }

    [Theory]
    [InlineData(0f, 0f, 1f, null)]         // a part at the body's middle: no turn, never NaN
    [InlineData(0f, 1.5f, 0f, 0f)]         // the nose faces the viewer unturned
    [InlineData(0f, -1.5f, 0f, 180f)]      // the tail: half a turn
    public void TurningToAPart_HasNoTurnForAPartAtTheMiddle(float x, float z, float _, float? yaw)
    {
        // The part is 0.8 above the middle in each row, so the first row shows that height alone
        // gives no direction to turn to.
        var turn = CustomizationShopController.FacingYaw(new Vector3(x, 0.8f, z), Vector3.Zero);
        Assert.Equal(yaw.HasValue, turn.HasValue);
        // Half a turn may come out as 180 or -180, so the size is compared without its sign.
        if (yaw.HasValue) Assert.Equal(yaw.Value, MathF.Abs(turn!.Value), 3);
    }

    /// <summary>
    /// The rows fit (depth - far) / (near - far), held between 0 and 1. The first is (0.5 + 1) / (1
    /// + 1) = 0.75; a depth of 3 gives 2 and is cut to 1, and -3 gives -1 and is raised to 0.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, -1f, 0.75f)]
    [InlineData(3f, 1f, -1f, 1f)]
    [InlineData(-3f, 1f, -1f, 0f)]
    [InlineData(0.2f, 1f, 1f, 1f)]   // near and far alike: nothing to fade between, no division by zero
    public void APartButtonFadesWithDepth(float depth, float near, float far, float expected) =>
        Assert.Equal(expected, PartButton.Fade(depth, near, far), 4);
}

/// <summary>The mouse, keyboard and pad on top of the touch shop.</summary>
public class ShopHabitsTests
{
    /// <summary>
    /// Opens the colours and waits for their batches, so tests can index Ordered freely. The caller
    /// owns the garage and must dispose it.
    /// </summary>
    private static Garage InColours()
    {
        var g = new Garage();
        g.Shop.ShowColorsPanel();
        g.G.Seconds(0.6f);
        return g;
    }

    [Fact]
    public void HoveringABox_PreviewsIt_AndLeavingReverts()
    {
        using var g = InColours();
        var part = g.Skin.ActiveSkin!.GetColorPartByName(g.Shop.SelectedPart!.PartName)!;
        // The value is kept as text and the part is later looked up again by name, so the checks
        // hold even if reverting replaces the parts of the active skin.
        string before = part.ResourceValue;
        var box = g.Shop.ColorsPanel!.Ordered[2];
        g.G.Input.MoveMouse(box.GameObject.Rect().ScreenRect.Center);
        g.G.Frame(2);
        Assert.Equal(box.Resource!.GetResourceValue(), g.Skin.ActiveSkin!.GetColorPartByName(part.PartName)!.ResourceValue);
        Assert.Contains(box.Status, g.Shop.HoverText!.Text);
        // Hovering is a preview without a choice, so there is nothing to apply yet.
        Assert.False(g.Shop.ApplyShown);
        // A point away from the boxes; the wheel test uses the same one as its place over the car.
        g.G.Input.MoveMouse(new System.Numerics.Vector2(960, 700));
        g.G.Frame(2);
        Assert.Equal(before, g.Skin.ActiveSkin!.GetColorPartByName(part.PartName)!.ResourceValue);
        Assert.Equal("", g.Shop.HoverText.Text);
    }

    [Fact]
    public void TheWheelZoomsOverTheCar_WithinLimits()
    {
        using var g = InColours();
        var camera = g.Menu.SampleStage!.MenuCamera!;
        g.G.Input.MoveMouse(new System.Numerics.Vector2(960, 700));
        float start = camera.OrthographicSizeTarget;
        g.G.Input.Scroll(new System.Numerics.Vector2(0, 1));
        g.G.Frame(2);
        // Scrolling up zooms in, which means a smaller orthographic size.
        Assert.True(camera.OrthographicSizeTarget < start);
        // Far more notches than the range needs, one a frame. Exact equality with the limit shows
        // that the zoom stops there and does not overshoot; the longer run below then crosses the
        // full range the other way.
        for (int i = 0; i < 40; i++) { g.G.Input.Scroll(new System.Numerics.Vector2(0, 1)); g.G.Frame(); }
        Assert.Equal(CustomizationShopController.MinZoom, camera.OrthographicSizeTarget);
        for (int i = 0; i < 60; i++) { g.G.Input.Scroll(new System.Numerics.Vector2(0, -1)); g.G.Frame(); }
        Assert.Equal(CustomizationShopController.MaxZoom, camera.OrthographicSizeTarget);
    }

    [Theory]
    [InlineData("Tab", 1, 0, 0)]
    [InlineData("RightBumper", 1, 0, 0)]
    [InlineData("LeftBumper", -1, 0, 0)]
    [InlineData("RightArrow", 0, 1, 0)]
    [InlineData("DpadRight", 0, 1, 0)]
    [InlineData("Q", 0, 0, 1)]
    [InlineData("E", 0, 0, -1)]
    public void KeysAndPadButtons_WalkThePartsAndBoxes_AndSpinTheCar(string input, int partStep, int boxStep, int spin)
    {
        using var g = InColours();
        var shop = g.Shop;
        var panel = shop.ColorsPanel!;
        int part = shop.PartButtons.ToList().IndexOf(shop.SelectedPart!);
        // -1 stands for no selected box, so one step forward gives -1 + 1 = 0, the first box.
        int box = panel.SelectedBox == null ? -1 : panel.Ordered.IndexOf(panel.SelectedBox);
        var pose = g.Menu.SampleStage!.CarSample(g.Menu.SelectedIndex)!.GetComponent<SmoothPose>()!;
        float yaw = pose.TargetRotation.Y;
        // The name is tried as a key first and otherwise read as a gamepad button, so one column
        // of test data serves both devices.
        if (Enum.TryParse<KeyCode>(input, out var key)) g.G.Input.Hold(key, 10);
        else g.G.Input.ConnectGamepad().HoldGamepadButton(Enum.Parse<GamepadButton>(input));
        // Runs past the ten frames for which the key is held, so its release is covered too.
        g.G.Frame(12);
        int parts = shop.PartButtons.Count;
        // Parts wrap round at both ends. The remainder of a negative number is negative in C#,
        // hence the added count: with 5 parts, stepping back from 0 gives (-1 + 5) % 5 = 4.
        Assert.Equal(((part + partStep) % parts + parts) % parts, shop.PartButtons.ToList().IndexOf(shop.SelectedPart!));
        if (boxStep != 0)
        {
            Assert.Equal(Math.Max(0, box + boxStep), panel.Ordered.IndexOf(panel.SelectedBox!));
            Assert.True(shop.ApplyShown);
        }
        float turned = pose.TargetRotation.Y - yaw;
        // A difference above 180 means that the yaw passed the 0/360 seam, so its sign is turned
        // over: from 350 to 10 is -340, which was really a positive turn. Rows with spin 0 require
        // the yaw to be exactly unchanged.
        Assert.Equal(spin, Math.Sign(MathF.Abs(turned) > 180 ? -turned : turned));
    }

    [Fact]
    public void DraggingThePad_SpinsTheCar_AndAFloatingPartButtonSitsOnItsPart()
    {
        using var g = new Garage();
        var pose = g.Menu.SampleStage!.CarSample(g.Menu.SelectedIndex)!.GetComponent<SmoothPose>()!;
        float before = pose.TargetRotation.Y;
        g.G.Input.Drag(new System.Numerics.Vector2(1200, 600), new System.Numerics.Vector2(900, 600));
        g.G.Frame(8);
        // Compared to one decimal, so a tiny drift does not count as a spin.
        Assert.NotEqual(before, pose.TargetRotation.Y, 1);

        g.Shop.ShowWeaponsPanel();
        g.G.Frame(3);
        // Single also checks that exactly one weapon part button floats over a place on the car.
        var roof = g.Shop.PartButtons.Single(b => b.Target != null);
        var at = Camera.Main!.WorldToScreenPoint(roof.Target!.Position);
        var centre = roof.GameObject.Rect().ScreenRect.Center;
        // The button's centre may be up to 3 pixels from the projected part, which leaves room for
        // rounding.
        Assert.InRange(System.Numerics.Vector2.Distance(centre, new System.Numerics.Vector2(at.X, at.Y)), 0f, 3f);
        Assert.InRange(roof.Visibility, 0.01f, 1f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ResetToDefault_AsksFirst_AndOnlyOkResetsAndStores(bool ok)
    {
        using var g = new Garage();
        // Without an applied change the user's skin could already equal the default, and the
        // Cancel row could not tell a refused reset from a done one.
        g.ApplyAnOwnedColour();
        g.Shop.ResetToDefault();
        Assert.Contains("Reset to default?", g.Message);
        if (ok) g.PopUp.OKClicked(); else g.PopUp.CancelClicked();
        g.G.Frame(2);
        Assert.Equal(ok, SkinManager.GetDiffs(g.Skin.DefaultSkin!, g.Skin.UserSkin!).Count == 0);
        // The stored skin is checked as well as the one in the shop, since a reset that changed
        // only the shop's copy would be lost.
        var stored = PrefsManager.Instance.GetSkinsStatus().GetCarSkin(g.Skin.UserSkinName)!;
        Assert.Equal(ok, SkinManager.GetDiffs(g.Skin.DefaultSkin!, stored).Count == 0);
        Assert.Equal(ok ? 1 : 0, g.G.Ctx.Analytics.Count("CustomShop.SkinResetToDefault"));
    }
}
