/*
 * Checks two parts of the power-up interface: the highlight that introduces a power-up by its
 * hint, and the booster rows that sell extra uses in the briefing. Each test builds a
 * PowerUpHudScene from a list of kinds, with stock, cash and seen hints as needed. Highlights
 * appear once Drive has started the run, while boosters are bought before it. Results are read
 * from the screen, the profile, the stock of the run and the analytics events, so a change has to
 * keep all of these in step.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Run.UI.PowerUps;

public class HighlightTests
{
    /// <summary>
    /// A factory rather than a ready array, because the kinds are made inside the world that the
    /// scene creates. Gun and Missile take buttons 1 and 2 by priority and carry hints; Grenade
    /// shows that a kind without one is passed over.
    /// </summary>
    private static TestKind[] ThreeKinds(World w) => new[]
    {
        TestKind.Make(w, "Gun", priority: 0, infinite: true, hint: "Shoot the police!"),
        TestKind.Make(w, "Missile", priority: 1, hint: "Fire a missile"),
        TestKind.Make(w, "Grenade", priority: 2), // no hint: never highlighted
    };

    /// <summary>
    /// Walks through the whole sequence: the gun's highlight, a click that moves on to the
    /// missile's, then Enter, which closes the last one and lets time run again. A single event
    /// covers both highlights. The second drive at the end finds both hints marked in the profile
    /// and opens nothing.
    /// </summary>
    [Fact]
    public void TwoUnseenHints_AreHighlightedOneAfterTheOther_WithOneEvent_AndNeverAgain()
    {
        using var s = new PowerUpHudScene(ThreeKinds, counts: new[] { ("Missile", 2), ("Grenade", 2) });
        s.Drive();
        var focus = HighlightTutorialController.Instance!;
        Assert.True(focus.IsOpen);
        Assert.Same(s.Button(1).GameObject, focus.FocusObject);
        Assert.Equal("Shoot the police!", focus.Text!.Text);
        Assert.Equal(0f, s.G.World.Time.TimeScale);
        Assert.Equal(1, s.G.Ctx.Analytics.Count(PowerUpsPanel.HighlightShownEvent));
        var p = s.G.Ctx.Analytics.Last(PowerUpsPanel.HighlightShownEvent);
        Assert.Equal(new[] { "CurrentCash", "CurrentReputation", "Location", "Car" }, p.Select(x => x.Name).ToArray());
        Assert.Equal("Downtown", p[2].Value);
        // Marked at once, so a crash during the highlight does not show it again.
        Assert.True(PrefsManager.Instance.IsHintShown(s.Kinds[0]));

        // While it is up the game stands still, the digit keys fire nothing and Escape does not pause behind it.
        s.G.Tap(KeyCode.Alpha2);
        Assert.Equal(0, s.Kinds[1].Activations);
        s.G.Tap(KeyCode.Escape);
        Assert.False(s.Gui.PausePanel!.IsFrozen);
        Assert.True(focus.IsOpen);

        s.G.Input.Click(new Vector2(200, 200)); // anywhere dismisses
        s.G.Frame(3);
        Assert.True(focus.IsOpen);
        Assert.Same(s.Button(2).GameObject, focus.FocusObject);
        Assert.Equal("Fire a missile", focus.Text!.Text);
        s.G.Tap(KeyCode.Return);
        Assert.False(focus.IsOpen);
        Assert.Equal(1f, s.G.World.Time.TimeScale);
        Assert.False(s.Gui.PausePanel!.IsFrozen); // the Enter that dismissed did nothing else

        Assert.Equal(1, s.G.Ctx.Analytics.Count(PowerUpsPanel.HighlightShownEvent));
        s.Controller.ResetScene();
        s.Drive();
        Assert.False(focus.IsOpen);
        Assert.Equal(1, s.G.Ctx.Analytics.Count(PowerUpsPanel.HighlightShownEvent));
    }

    [Fact]
    public void SeenHints_ShowNothing()
    {
        using var s = new PowerUpHudScene(ThreeKinds, counts: new[] { ("Missile", 2) }, hintsShown: true);
        s.Drive();
        // The controller may not exist when there was nothing to highlight, so Alive is asked
        // before IsOpen.
        Assert.False(HighlightTutorialController.Instance.Alive() && HighlightTutorialController.Instance!.IsOpen);
        Assert.Equal(0, s.G.Ctx.Analytics.Count(PowerUpsPanel.HighlightShownEvent));
        Assert.Equal(1f, s.G.World.Time.TimeScale);
    }

    [Fact]
    public void TheHighlightRestoresTheTimeScaleItFound_AndFramesTheButton_WithItsCaptionOnScreen()
    {
        using var s = new PowerUpHudScene(w => new[] { TestKind.Make(w, "Gun", infinite: true, hint: "Shoot") });
        // Set before the drive, so the highlight finds 0.5 when it opens. Going back to a plain 1
        // on closing would cut the slow motion short, and the last assertion would catch it.
        s.G.World.Time.TimeScale = 0.5f; // slow motion under way
        s.Drive();
        var focus = HighlightTutorialController.Instance!;
        Assert.Equal(0f, s.G.World.Time.TimeScale);
        // The hole sits on the button, the caption on the side that fits on screen: the buttons are on the right.
        var hole = focus.Mask!.Rect().ScreenRect;
        var button = s.Button(1).GameObject.Rect().ScreenRect;
        Assert.True(hole.Contains(button.Center));
        Assert.True(focus.Mask!.Find("LeftTextContainer")!.ActiveSelf);
        Assert.False(focus.Mask.Find("RightTextContainer")!.ActiveSelf);
        // Slot 1 sits in the bottom corner: the caption beside it is lifted to stay on screen.
        var caption = focus.Mask.Find("LeftTextContainer")!.Rect().ScreenRect;
        Assert.True(caption.XMin >= 0 && caption.YMin >= 0 && caption.YMax <= 1080, $"the caption at {caption} leaves the screen");
        Assert.True(caption.XMax <= hole.XMin, "the caption covers the button");
        s.G.Pad(GamepadButton.A);
        Assert.False(focus.IsOpen);
        Assert.Equal(0.5f, s.G.World.Time.TimeScale);
    }

    /// <summary>
    /// The point is the rectangle's lowest corner, with a size of 200 x 100 on a 1920 x 1080
    /// screen. At (-100, 500) the corners at x = -100 are off and the two at x = 100 are on, giving
    /// 2. At (1800, 1000) the far edges reach 2000 and 1100, so just the starting corner counts.
    /// </summary>
    [Theory]
    [InlineData(100, 500, 4)]
    [InlineData(-100, 500, 2)]
    [InlineData(1800, 1000, 1)]
    [InlineData(2000, 500, 0)]
    public void VisibleCorners_CountsTheCornersOnScreen(float x, float y, int corners) =>
        Assert.Equal(corners, HighlightTutorialController.VisibleCorners(x, y, 200, 100, 1920, 1080));
}

public class BoosterTests
{
    /// <summary>
    /// The booster costs 1500. With 2000 the purchase leaves 500, raises the stock from 2 to 3 and
    /// sends one event; with 1000 the cash, the stock and the event count all stay as they were.
    /// </summary>
    [Theory]
    [InlineData(1000, false)]
    [InlineData(2000, true)]
    public void BuyingABooster_NeedsItsCost(int cash, bool bought)
    {
        using var s = new PowerUpHudScene(w => new[]
        {
            TestKind.Make(w, "Gun", priority: 0, infinite: true),
            TestKind.Make(w, "Road Spikes", priority: 1, cost: 1500),
        }, counts: new[] { ("Road Spikes", 2) }, cash: cash);
        var brief = s.Gui.Brief!;
        // Single fails unless exactly one row exists, so it also checks that the infinite gun has
        // none. The row still takes its number and pad button from the power-up's place on the
        // car, hence Booster2.
        var item = brief.Boosters().Single();
        Assert.Equal("Booster2", item.GameObject.Name);
        Assert.Equal(GamepadButton.RightBumper, item.GamepadButton); // the second of the car's power-ups
        Assert.Equal("$1,500", item.CostText!.Text);
        Assert.Equal("x2", item.AmountText!.Text);

        s.G.Click(PowerUpHudScene.Root + "Brief/Popup/Boosters/Booster2/Buy");

        int expected = bought ? 3 : 2;
        Assert.Equal("x" + expected, item.AmountText.Text);
        Assert.Equal(expected, s.Status.PowerUps.GetTypeCount("Road Spikes"));
        Assert.Equal(bought ? 500 : 1000, PrefsManager.Instance.GetCurrentCash());
        Assert.Equal(bought ? 1 : 0, s.G.Ctx.Analytics.Count(BoosterItem.BuyEvent));
        if (bought)
        {
            var p = s.G.Ctx.Analytics.Last(BoosterItem.BuyEvent);
            // The event carries the name without its space, "RoadSpikes", while the stock is
            // looked up under "Road Spikes".
            Assert.Equal(("PowerUp", (object)"RoadSpikes"), (p[0].Name, p[0].Value));
            Assert.Equal(("Location", (object)"Downtown"), (p[1].Name, p[1].Value));
        }
        // The HUD's button shows it already, before the drive.
        Assert.Equal(expected.ToString(System.Globalization.CultureInfo.InvariantCulture), s.Button(2).CountText!.Text);
    }

    /// <summary>
    /// The grenade is the car's first power-up, and the right trigger belongs to that place. Three
    /// presses at 100 each take the cash from 250 to 150 to 50, where the last is refused, so two
    /// uses are bought.
    /// </summary>
    [Fact]
    public void ThePadControlOfTheKindsSlotBuysIt()
    {
        using var s = new PowerUpHudScene(w => new[] { TestKind.Make(w, "Grenade", cost: 100) }, counts: new[] { ("Grenade", 0) }, cash: 250);
        s.G.Pad(GamepadButton.RightTrigger);
        s.G.Pad(GamepadButton.RightTrigger);
        s.G.Pad(GamepadButton.RightTrigger); // the third is not affordable
        Assert.Equal(2, s.Status.PowerUps.GetTypeCount("Grenade"));
        Assert.Equal(50, PrefsManager.Instance.GetCurrentCash());
    }

    [Fact]
    public void OnlyCountedKindsGetABooster_AndABoughtUseIsKeptInTheProfile()
    {
        using var s = new PowerUpHudScene(w => new[]
        {
            TestKind.Make(w, "Gun", infinite: true),
            TestKind.Make(w, "Missile", cost: 10),
        }, counts: new[] { ("Missile", 1) }, cash: 100);
        var item = s.Gui.Brief!.Boosters().Single();
        Assert.Equal("Missile", item.PowerUp!.GetName());
        item.Purchase();
        // One use in stock plus one bought makes 2. The reset must save before it loads; the other
        // way round, the new run would start from the old 1 and the paid use would be lost.
        s.Controller.ResetScene(); // the stock is written back before the next run's is read
        Assert.Equal(2, s.Status.PowerUps.GetTypeCount("Missile"));
        Assert.Equal(2, PrefsManager.Instance.GetPowerUpStatus().Single(p => p.Name == "Missile").Amount);
    }
}
