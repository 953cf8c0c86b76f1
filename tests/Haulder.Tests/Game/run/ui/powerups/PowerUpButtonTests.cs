/*
 * Checks the power-up buttons of the HUD through keys, pad and mouse: which kind fires, what each
 * button face shows and when it can be used. A test builds a PowerUpHudScene from a lambda that
 * makes TestKind objects, usually calls Drive to get past the briefing and countdown, feeds input
 * through s.G and steps frames. It then reads the counters on s.Kinds and the state of
 * s.Button(slot). s.Kinds keeps the lambda's order while slots follow priority, so the two agree
 * only when the kinds are listed in priority order.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Run.UI.PowerUps;

public class PowerUpButtonTests
{
    [Fact]
    public void ThreePowerUpsOnEightButtons_TheFirstThreeInPriorityOrder_TheRestHidden()
    {
        // The car lists them out of order; priority decides.
        using var s = new PowerUpHudScene(w => new[]
        {
            TestKind.Make(w, "Road Spikes", priority: 7),
            TestKind.Make(w, "Gun", priority: 0, infinite: true),
            TestKind.Make(w, "Grenade", priority: 3),
        });
        // There is no Drive here: the row must already be filled after the frames that the scene's
        // constructor runs.
        var buttons = s.Panel.Buttons;
        Assert.Equal(8, buttons.Count);
        Assert.Equal(new[] { "Gun", "Grenade", "Road Spikes" }, buttons.Take(3).Select(b => b.PowerUp!.GetName()).ToArray());
        Assert.Equal(new[] { true, true, true, false, false, false, false, false }, buttons.Select(b => b.GameObject.ActiveSelf).ToArray());
        Assert.Same(s.Status.PowerUps, buttons[0].PowerUpsContainer);

        // A retry hands the same panel the new run's stock; no second row appears.
        var panel = s.Panel;
        s.Controller.ResetScene();
        Assert.Same(panel, s.Panel);
        Assert.Equal(8, s.Panel.Buttons.Count);
        // Status is read from the controller again, so this compares with the container of the run
        // after the reset. Button(3) is Buttons[2], the last of the three filled slots.
        Assert.Same(s.Status.PowerUps, s.Button(3).PowerUpsContainer);
    }

    [Theory]
    [InlineData(true, 0, "∞", true)]     // an infinite kind: "∞" and its badge, usable
    [InlineData(false, 3, "3", true)]
    [InlineData(false, 0, null, false)]  // none left: no count, no badge, dimmed
    public void TheButtonFace_ShowsTheUsesLeft(bool infinite, int held, string? countText, bool usable)
    {
        // In the infinite row the only kind is Gun, so the Grenade count of 0 belongs to no kind
        // on the car and must not dim the button.
        using var s = new PowerUpHudScene(w => new[] { TestKind.Make(w, infinite ? "Gun" : "Grenade", infinite: infinite) },
            counts: new[] { ("Grenade", held) });
        s.Drive();
        var b = s.Button(1);
        Assert.Equal(countText != null, b.CountText!.GameObject.ActiveSelf);
        Assert.Equal(countText != null, b.Shortcut!.ActiveSelf);
        if (countText != null) Assert.Equal(countText, b.CountText.Text);
        // The badge number is checked in the dimmed row too, where the badge itself is inactive,
        // so the label has to carry its slot number whatever the stock.
        Assert.Equal("1", b.Shortcut.Find("Num")!.GetComponent<Haulder.Engine.UI.TextLabel>()!.Text);
        Assert.Equal(usable ? b.EnabledColor : b.DisabledColor, b.Image!.Color);
        Assert.Equal(usable, b.UseControl!.Interactable);
    }

    [Theory]
    [InlineData(true, 4)]   // a burst kind held for a second fires at its rate, 0.25 s
    [InlineData(false, 1)]  // any other kind fires once per press
    public void HoldingTheKey_FiresABurstKindAtItsRate_OthersOnce(bool burst, int shots)
    {
        using var s = new PowerUpHudScene(w => new[] { TestKind.Make(w, "Gun", infinite: true, burst: burst, fireRate: 0.25f) });
        s.Drive();
        s.G.Frame(30); // the gun has rested longer than its rate
        var gun = s.Kinds[0];
        s.G.Input.Hold(KeyCode.Alpha1, 60);
        s.G.Frame(60);
        // Sixty frames make one second. At 0.25 s a shot, a burst kind fires at about 0, 0.25, 0.5
        // and 0.75 s, which is 4; the fifth shot would fall after the key is released.
        Assert.Equal(shots, gun.Activations);
        Assert.Same(s.Car, gun.LastPlayer);
        s.G.Frame(30);
        Assert.Equal(shots, gun.Activations); // let go: nothing more
        // The 30 frames since the release are longer than the fire rate of 0.25 s, so this tap is
        // not held back and adds exactly one use in both rows.
        s.G.Tap(KeyCode.Alpha1);
        Assert.Equal(shots + 1, gun.Activations);
    }

    [Theory]
    [InlineData(KeyCode.Alpha1, 1)]
    [InlineData(KeyCode.Space, 1)]
    [InlineData(KeyCode.Keypad1, 1)]
    [InlineData(KeyCode.Alpha2, 2)]
    [InlineData(KeyCode.Alpha3, 0)]  // slot 3 has nothing
    public void KeysPickTheirSlot_AndSpaceIsSlotOne(KeyCode key, int slotFired)
    {
        using var s = new PowerUpHudScene(w => new[] { TestKind.Make(w, "Gun", priority: 0, infinite: true), TestKind.Make(w, "Missile", priority: 1, infinite: true) });
        s.Drive();
        s.G.Frame(30);
        s.G.Tap(key);
        // Both counters are compared at once: slotFired 2 expects {0, 1} and slotFired 0 expects
        // {0, 0}. A key that fires a second slot as well as its own therefore fails too.
        Assert.Equal(new[] { slotFired == 1 ? 1 : 0, slotFired == 2 ? 1 : 0 }, s.Kinds.Select(k => k.Activations).ToArray());
    }

    [Theory]
    [InlineData(1, GamepadButton.RightTrigger)]
    [InlineData(2, GamepadButton.RightBumper)]
    [InlineData(3, GamepadButton.B)]
    [InlineData(4, GamepadButton.LeftTrigger)]
    [InlineData(5, GamepadButton.X)]
    public void EachSlotHasItsPadControl(int slot, GamepadButton pad)
    {
        // The mapping is checked on its own first and then through a real press, so a failure
        // tells a wrong table from a press that never reaches the button.
        Assert.Equal(pad, PowerUpButton.GetGamepadButtonFromIndex(slot));
        // Priorities 1 to 5 follow the creation order, so Kinds[i - 1] sits in slot i and the
        // expected array can be built from slot numbers: slot 3 gives {0, 0, 1, 0, 0}.
        using var s = new PowerUpHudScene(w => Enumerable.Range(1, 5).Select(i => TestKind.Make(w, "Kind" + i, priority: i, infinite: true)).ToArray());
        s.Drive();
        s.G.Frame(30);
        s.G.Pad(pad);
        Assert.Equal(Enumerable.Range(1, 5).Select(i => i == slot ? 1 : 0).ToArray(), s.Kinds.Select(k => k.Activations).ToArray());
    }

    /// <summary>
    /// Slots count from 1, so 0 lies just below the mapped range and 6 just above it. Both must
    /// give null and not a neighbour's control.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(6)]
    public void SlotsBeyondFiveHaveNoPadControl(int slot) => Assert.Null(PowerUpButton.GetGamepadButtonFromIndex(slot));

    [Fact]
    public void ClickingTheButtonUsesItOnce_ButNotItsTransparentCorner()
    {
        using var s = new PowerUpHudScene(w => new[] { TestKind.Make(w, "Grenade") }, counts: new[] { ("Grenade", 2) });
        s.Drive();
        var b = s.Button(1);
        var r = b.UseControl!.GameObject.Rect().ScreenRect;
        // Screen y grows upwards, so this point is two pixels in from the left and top edges:
        // inside the button's rectangle but off the disc. A hit test on the rectangle alone would
        // count it as a click.
        s.G.Input.Click(new Vector2(r.X + 2, r.YMax - 2)); // outside the round face
        s.G.Frame(3);
        Assert.Equal(0, s.Kinds[0].Activations);
        // The click is held for half a second, twice the default fire rate. Grenade is not a burst
        // kind, so it is still used once and the stock goes from 2 to 1.
        s.G.Input.Click(s.CentreOf(b), holdFrames: 30);
        s.G.Frame(40);
        Assert.Equal(1, s.Kinds[0].Activations);
        Assert.Equal(1, s.Status.PowerUps.GetTypeCount("Grenade"));
        Assert.Equal("1", b.CountText!.Text);
    }

    [Fact]
    public void PressingABurstButtonFiresUntilReleased_AndGameOverLetsGo()
    {
        using var s = new PowerUpHudScene(w => new[] { TestKind.Make(w, "Gun", infinite: true, burst: true, fireRate: 0.25f) });
        s.Drive();
        s.G.Frame(30);
        var gun = s.Kinds[0];
        var b = s.Button(1);
        // The mouse button is not released anywhere in this test, so only the game over can end
        // the firing that is checked below.
        s.G.Input.MoveMouse(s.CentreOf(b)).MouseButton(0, true);
        s.G.Frame(60);
        Assert.Equal(4, gun.Activations);
        Assert.True(b.IsFiring);
        s.Controller.GameOver(Haulder.Game.Run.LevelStatus.GameOverReason.Busted);
        s.G.Frame(3);
        Assert.False(b.IsFiring);
    }

    [Fact]
    public void TheGaugesFollowTheMagazineAndTheReload_OnlyForKindsThatHaveThem()
    {
        // Grenade keeps the defaults of Make, magazine 0 and reload 0, and so stands for the kinds
        // whose gauges stay hidden.
        using var s = new PowerUpHudScene(w => new[]
        {
            TestKind.Make(w, "Machine Gun", priority: 0, infinite: true, fireRate: 0.1f, magazine: 4, reload: 1f),
            TestKind.Make(w, "Grenade", priority: 1),
        }, counts: new[] { ("Grenade", 1) });
        s.Drive();
        s.G.Frame(30);
        var mg = s.Button(1);
        Assert.True(mg.MagazineGauge!.GameObject.ActiveSelf);
        Assert.True(mg.ReloadGauge!.GameObject.ActiveSelf);
        Assert.False(s.Button(2).MagazineGauge!.GameObject.ActiveSelf);
        Assert.False(s.Button(2).ReloadGauge!.GameObject.ActiveSelf);

        // Ten frames are about 0.17 s, longer than the fire rate of 0.1 s, so each tap fires.
        // Three shots out of a magazine of 4 leave 1/4, which is 0.25.
        for (int i = 0; i < 3; i++) { s.G.Tap(KeyCode.Alpha1); s.G.Frame(10); }
        Assert.Equal(0.25f, mg.MagazineGauge.FillAmount, 3);
        s.G.Tap(KeyCode.Alpha1);
        s.G.Frame(10);
        Assert.Equal(0f, mg.MagazineGauge.FillAmount, 3);
        s.G.Seconds(0.5f); // the reload began at the first query after the magazine ran out
        // The range is wide because the reload is timed from a query and not from the tap, so the
        // share done after this wait is not exact.
        Assert.InRange(mg.ReloadGauge.FillAmount, 0.4f, 0.65f);
        Assert.False(mg.UseControl!.Interactable);
        // With the 0.5 s before, at least 1.1 s have passed, which is more than the reload of 1 s.
        s.G.Seconds(0.6f);
        Assert.True(mg.UseControl.Interactable);
        Assert.Equal(0f, mg.ReloadGauge.FillAmount);
        Assert.Equal(1f, mg.MagazineGauge.FillAmount); // full again before the next shot
        s.G.Tap(KeyCode.Alpha1);
        Assert.Equal(0.75f, mg.MagazineGauge.FillAmount, 3);
        // Four shots emptied the first magazine and one came from the second, so no tap was lost
        // or counted twice.
        Assert.Equal(5, s.Kinds[0].Activations);
    }

    [Fact]
    public void TheKindIsToldWhenItsUsableStateChanges_OnlyThen()
    {
        using var s = new PowerUpHudScene(w => new[] { TestKind.Make(w, "Barrel") }, counts: new[] { ("Barrel", 1) });
        s.Drive();
        var barrel = s.Kinds[0];
        // The list gets one entry for each call, so comparing all of it checks the number of
        // notices as well as their values. A notice repeated every frame would make it longer and
        // fail.
        Assert.Equal(new[] { true }, barrel.Availability); // from the stopped briefing to the drive
        s.G.Tap(KeyCode.Alpha1);
        s.G.Frame(20);
        Assert.Equal(new[] { true, false }, barrel.Availability);
        // The one Barrel was used up, which gave the false. Putting the same object back into the
        // container restores the stock and must give a single new true.
        s.Status.PowerUps.Add(barrel.GameObject);
        s.G.Frame(20);
        Assert.Equal(new[] { true, false, true }, barrel.Availability);
    }

    [Fact]
    public void AUseWithAnOverlayFlashesTheScreen()
    {
        using var s = new PowerUpHudScene(w =>
        {
            var k = TestKind.Make(w, "Fire Shield");
            k.PlayOverlay = true;
            k.OverlayColor = new Color(1f, 0.5f, 0f, 1f);
            k.OverlayDuration = 0.5f;
            return new[] { k };
        }, counts: new[] { ("Fire Shield", 1) });
        s.Drive();
        // Checked before the tap, so that the flash seen after it can only come from the use.
        Assert.False(s.Gui.Overlay!.IsPlaying);
        s.G.Tap(KeyCode.Alpha1);
        Assert.True(s.Gui.Overlay.IsPlaying);
        Assert.Equal(0, s.Status.PowerUps.GetTypeCount("Fire Shield"));
        Assert.False(s.Button(1).CountText!.GameObject.ActiveSelf);
    }
}

public class PowerUpHudPictureTests
{
    /// <summary>The HUD with all eight buttons, then the first-use highlight over it (pictures when HAULDER_SCREENSHOTS names a folder).</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void TheRowAndTheHighlightFitOnScreen(int w, int h)
    {
        // The counts cover the different faces: none for the two infinite kinds, 0 for the dimmed
        // Grenade, one digit, and 12 for a text of two digits. Only Road Spikes has a hint, so
        // only it can bring up the highlight.
        using var s = new PowerUpHudScene(world => new[]
        {
            TestKind.Make(world, "Gun", priority: 0, infinite: true, burst: true),
            TestKind.Make(world, "Machine Gun", priority: 1, infinite: true, fireRate: 0.1f, magazine: 10, reload: 2f),
            TestKind.Make(world, "Grenade", priority: 2),
            TestKind.Make(world, "Road Spikes", priority: 3, hint: "Drop spikes behind you: police cars that drive over them are wrecked."),
            TestKind.Make(world, "Missile", priority: 4),
            TestKind.Make(world, "Molotov", priority: 5),
            TestKind.Make(world, "Barrel", priority: 6),
            TestKind.Make(world, "Partner", priority: 7),
        }, counts: new[] { ("Grenade", 0), ("Road Spikes", 5), ("Missile", 12), ("Molotov", 3), ("Barrel", 1), ("Partner", 2) }, cash: 5000, width: w, height: h);
        Haulder.Tests.Game.Content.Screens.ScreenShotTests.Shoot(s.G, "powerups-1-brief", w, h);
        s.Drive();
        // Closes the first-use highlight, so that the taps below go to the buttons and the second
        // picture shows the plain HUD.
        HighlightTutorialController.Instance!.DismissFocus();
        // Slot 2 is the Machine Gun with a magazine of 10. Seven taps leave its gauge partly used
        // in the picture without starting a reload.
        for (int i = 0; i < 7; i++) { s.G.Tap(KeyCode.Alpha2); s.G.Frame(6); }
        s.G.Tap(KeyCode.Alpha5);
        Haulder.Tests.Game.Content.Screens.ScreenShotTests.Shoot(s.G, "powerups-2-hud", w, h);
        s.Controller.ResetScene();
        // The hint flag is kept in the profile and not in the run, so it is cleared by hand for
        // the highlight to open again on the next Drive.
        PrefsManager.Instance.GetPowerUpStatus().Single(p => p.Name == "Road Spikes").HintShown = false;
        s.Drive();
        Assert.True(HighlightTutorialController.Instance!.IsOpen);
        Haulder.Tests.Game.Content.Screens.ScreenShotTests.Shoot(s.G, "powerups-3-highlight", w, h);
    }
}
