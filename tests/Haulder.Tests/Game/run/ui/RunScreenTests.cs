/*
 * Plays a run through its real screens and checks what the player sees: the briefing, the
 * countdown, pause, captions, the best-time bar, game over and the offer to revive. RunOnScreen
 * sets up the profile, loads the placeholder scene and leaves the briefing open. A test then calls
 * Go to reach the playing state and usually Lose to reach the game-over panel, in that order,
 * because Go presses a button of the briefing. GameController, GuiController and PrefsManager are
 * reached through static instances, so every test builds its own RunOnScreen and disposes it at
 * the end. Time moves only when a test asks for frames or seconds, which keeps the timing checks
 * repeatable.
 */
namespace Haulder.Tests.Game.Run.UI;

/// <summary>A run on the placeholder location with the real screens, reached through the loader.</summary>
internal sealed class RunOnScreen : IDisposable
{
    public readonly ScreenGame G;
    public GameController Game => GameController.Instance!;
    public GuiController Gui => GuiController.Instance!;
    public LevelStatus Status => Game.GetLevelStatus()!;
    public const string Root = "GamePlayCanvas/GamePlay/";

    /// <summary>
    /// Cash and best time go into the profile before the scene loads, so the screens start with
    /// them. A best time of 0 or less records nothing, which is how a test gets a profile without a
    /// record.
    /// </summary>
    public RunOnScreen(string config = "{}", int cash = 0, float bestTime = 0)
    {
        G = new ScreenGame(config: config);
        var prefs = PrefsManager.Instance;
        // Adding the difference lands on the wanted balance whatever the profile held: with 300 in
        // hand and 0 wanted it adds -300.
        prefs.AddCash(cash - prefs.GetCurrentCash());
        if (bestTime > 0) prefs.RecordBestTime(bestTime);
        G.World.Scenes.LoadSceneNow(LevelManager.PlaceholderSceneName);
        G.Frame(3);
    }

    /// <summary>
    /// Presses Go and steps frames until the countdown releases the game. The limit of 300 frames,
    /// about five seconds, keeps a stuck countdown from hanging the test, and the assertion then
    /// turns it into a failure.
    /// </summary>
    public void Go()
    {
        G.Click(Root + "Brief/Popup/GoButton");
        for (int i = 0; i < 300 && Game.IsStopped(); i++) G.Frame();
        Assert.Equal(LevelStatus.State.Playing, Status.CurrentState);
    }

    /// <summary>
    /// Ends the run and gives the panel three frames to come up. That is too short for Exploded,
    /// whose screen waits about a second, so a test of that reason has to step further itself.
    /// </summary>
    public void Lose(LevelStatus.GameOverReason reason = LevelStatus.GameOverReason.Busted)
    {
        Game.GameOver(reason);
        G.Frame(3);
    }

    public void Dispose() => G.Dispose();
}

public class RunScreenTests
{
    /// <summary>
    /// With multiplying on, the price is the base times the revivals used plus one, held at the
    /// cap: 2 used gives 3 x 10000, and 5 used still gives 30000 under a cap of 3. With it off, the
    /// fixed price applies. The cap is clamped in the call below, so Price receives 1 in the last
    /// row.
    /// </summary>
    [Theory]
    [InlineData(0, true, 3, 10000, 20000, 10000)]
    [InlineData(1, true, 3, 10000, 20000, 20000)]
    [InlineData(2, true, 3, 10000, 20000, 30000)]
    [InlineData(5, true, 3, 10000, 20000, 30000)]
    [InlineData(1, false, 3, 10000, 20000, 20000)]
    [InlineData(4, true, 0, 10000, 20000, 10000)]   // a cap below 1 is taken as 1
    public void RevivePrice(int used, bool multiply, int cap, int basePrice, int fixedPrice, int price) =>
        Assert.Equal(price, SaveMe.Price(used, multiply, Math.Max(1, cap), basePrice, fixedPrice));

    [Theory]
    [InlineData(LevelStatus.GameOverReason.Busted, BustCause.Stop, "stood still")]
    [InlineData(LevelStatus.GameOverReason.Busted, BustCause.Ram, "rammed")]
    [InlineData(LevelStatus.GameOverReason.Busted, BustCause.Water, "water")]
    [InlineData(LevelStatus.GameOverReason.Exploded, BustCause.None, "drop zone")]
    [InlineData(LevelStatus.GameOverReason.Fuel, BustCause.None, "")] // "Out of Fuel!" says it all
    public void TheGameOverReasonLine(LevelStatus.GameOverReason reason, BustCause cause, string part)
    {
        string line = GameOverGui.ReasonLine(reason, cause);
        // Any string contains the empty string, so the case without a reason needs its own check
        // that the line really is empty.
        if (part.Length == 0) Assert.Empty(line);
        else Assert.Contains(part, line, StringComparison.Ordinal);
    }

    /// <summary>
    /// The cash of 50000 covers a revival, so the configured time is what withholds the offer. The
    /// retry panel must still appear, or the player would have no way on from the game over.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-2)]
    public void AReviveOfferOfNoTime_IsNotShown(int seconds)
    {
        using var r = new RunOnScreen($$"""{"gameplay_save_me_time_seconds": {{seconds}}}""", cash: 50000);
        r.Go();
        r.Lose();
        r.G.Frame(2);
        Assert.True(r.G.IsShown(RunOnScreen.Root + "GameOver/RetryPanel"));
        Assert.False(r.Gui.GameOverPanel!.SaveMePanel!.IsOffered);
    }

    [Fact]
    public void WithFixedPrices_EveryRevivalCosts20000()
    {
        using var r = new RunOnScreen("""{"gameplay_save_me_multiply_revive_cost": false}""", cash: 50000);
        r.Go();
        r.Lose();
        var saveMe = r.G.Get(RunOnScreen.Root + "GameOver/RetryPanel/SaveMe").GetComponent<SaveMe>()!;
        Assert.Equal(20000, saveMe.GetPrice());
        saveMe.Revive();
        // Revive only opens the question; confirming it takes the money and restarts the game,
        // which counts down again before the run can be lost a second time.
        PopUpMessage.Instance!.OKClicked();
        for (int i = 0; i < 300 && r.Game.IsStopped(); i++) r.G.Frame();
        r.Lose();
        Assert.Equal(20000, saveMe.GetPrice());
        Assert.True(saveMe.IsOffered);
        // One revival was paid, 50000 - 20000 = 30000. The second is only on offer and has cost
        // nothing yet.
        Assert.Equal(30000, PrefsManager.Instance.GetCurrentCash());
    }

    /// <summary>
    /// Follows the offer's clock across an interruption. Lose steps 3 frames and the wait adds 2 s,
    /// so about 2.05 of 5 s are gone and the bar stands near 0.59. The ten seconds under the open
    /// question must not count. After the cancel, 2.5 s more make about 4.6 s, still on offer, and
    /// another second passes the limit.
    /// </summary>
    [Fact]
    public void TheOfferGoesAfterFiveSeconds_ItsBarShrinkingLinearly_AndCancelPaysNothing()
    {
        using var r = new RunOnScreen(cash: 15000);
        r.Go();
        r.Lose();
        var saveMe = r.G.Get(RunOnScreen.Root + "GameOver/RetryPanel/SaveMe").GetComponent<SaveMe>()!;
        var bar = saveMe.Bar!;
        r.G.Seconds(2f);
        Assert.InRange(bar.FillAmount, 0.55f, 0.65f);
        r.G.Click(RunOnScreen.Root + "GameOver/RetryPanel/SaveMe/ReviveButton");
        r.G.Seconds(10f); // the question is open: time and the offer's clock stand still
        Assert.True(saveMe.IsOffered);
        r.G.Click("PopUpCanvas/PopUp/Panel/Box/Buttons/CancelButton");
        Assert.Equal(15000, PrefsManager.Instance.GetCurrentCash());
        r.G.Seconds(2.5f);
        Assert.True(saveMe.IsOffered);
        r.G.Seconds(1f);
        Assert.False(saveMe.IsOffered);
    }

    [Fact]
    public void AfterTheReviveQuestionIsCancelled_EnterStillStartsANewRun()
    {
        using var r = new RunOnScreen(cash: 15000);
        r.Go();
        var first = r.Status;
        r.Lose();
        var es = UISystem.For(r.G.World).EventSystem;
        // With nothing selected beforehand, the closing question has no earlier selection to
        // return to. Enter then cannot press a focused button and has to work as the panel's own
        // shortcut.
        es.SetSelectedGameObject(null);
        r.G.Get(RunOnScreen.Root + "GameOver/RetryPanel/SaveMe").GetComponent<SaveMe>()!.Revive();
        Assert.True(PopUpMessage.Instance!.IsOpen);
        r.G.Tap(KeyCode.Escape);
        Assert.False(PopUpMessage.Instance.IsOpen);
        Assert.Null(es.CurrentSelectedGameObject);
        r.G.Tap(KeyCode.Return);
        // A new run has a new LevelStatus object, so comparing references shows that Enter
        // restarted instead of reviving the old run. The unchanged cash shows that no revival was
        // paid.
        Assert.NotSame(first, r.Status);
        Assert.Equal(15000, PrefsManager.Instance.GetCurrentCash());
    }

    /// <summary>
    /// No further frames are stepped after the click, so the new run, its briefing and the hidden
    /// game-over panel must all be there as soon as the click has been handled.
    /// </summary>
    [Fact]
    public void NextWithoutMissions_StartsANewRunAtOnce()
    {
        using var r = new RunOnScreen();
        r.Go();
        var first = r.Status;
        r.Lose();
        r.G.Click(RunOnScreen.Root + "GameOver/RetryPanel/NextButton");
        Assert.NotSame(first, r.Status);
        Assert.True(r.Gui.IsInBriefMode());
        Assert.False(r.G.IsShown(RunOnScreen.Root + "GameOver"));
    }

    /// <summary>
    /// Tries both ways into pause, the direct call and the Escape key. A pause would set the time
    /// scale to 0, so a scale still at 1 shows the refusal. In the second half, 5 frames fall well
    /// inside the one-second delay and the further 1.2 s carry past it, which also shows that the
    /// refused pause did not hold up the game-over screen.
    /// </summary>
    [Fact]
    public void PauseIsRefusedDuringTheCountdownAndTheExplosionDelay()
    {
        using var r = new RunOnScreen();
        r.G.Click(RunOnScreen.Root + "Brief/Popup/GoButton");
        r.G.Frame(10);
        Assert.True(CountDownController.Instance!.IsRunning());
        r.Gui.Pause();
        r.G.Tap(KeyCode.Escape);
        Assert.Equal(1f, r.G.World.Time.TimeScale);
        for (int i = 0; i < 300 && r.Game.IsStopped(); i++) r.G.Frame();
        Assert.Equal(LevelStatus.State.Playing, r.Status.CurrentState); // the drive's own countdown reached Go

        r.Game.GameOver(LevelStatus.GameOverReason.Exploded); // shown after a one-second delay
        r.G.Frame(5);
        r.Gui.Pause();
        Assert.Equal(1f, r.G.World.Time.TimeScale);
        r.G.Seconds(1.2f);
        Assert.True(r.G.IsShown(RunOnScreen.Root + "GameOver"));
    }

    /// <summary>
    /// Returns the draw commands in the order they are painted, so a higher index lies over a lower
    /// one. The tests on overlap and visibility rest on this order.
    /// </summary>
    private static List<UIDrawCommand> Drawn(World world)
    {
        var list = new List<UIDrawCommand>();
        UIRenderer.Collect(world, list);
        return list;
    }

    private static GameObject CountNumber(World world) => world.FindObjectOfType<CountDownController>()!.GameObject.Find("Container/Number")!;

    /// <summary>
    /// Go returns while "Go!" is still on screen, which is the moment when the two can overlap.
    /// </summary>
    [Theory]
    [InlineData("PausePanel")]
    [InlineData("GameOver")]
    public void APanelOpenedRightAfterGo_IsDrawnOverTheCount(string panel)
    {
        using var r = new RunOnScreen();
        r.Go();
        Assert.Equal("Go!", CountDownController.Instance!.CurrentText);
        if (panel == "PausePanel") r.Gui.Pause(); else r.Lose();
        var list = Drawn(r.G.World);
        var number = CountNumber(r.G.World);
        var shown = r.G.Get(RunOnScreen.Root + panel);
        // Compares the last command of the number with the first one of the panel, so the whole
        // panel has to lie above the whole number. FindLastIndex gives -1 when the number is not
        // drawn, and without the check on count any drawn panel would then pass.
        int count = list.FindLastIndex(c => c.Source == number);
        int first = list.FindIndex(c => c.Source != null && c.Source.Transform.IsChildOf(shown.Transform));
        Assert.True(count >= 0, "\"Go!\" is not drawn");
        Assert.True(first > count, $"\"Go!\" is drawn over the {panel}");
    }

    [Fact]
    public void GoClearsTheRoadWithinASecond_AtTheStartAndAfterAResume()
    {
        using var r = new RunOnScreen();
        var count = CountDownController.Instance!;
        var number = CountNumber(r.G.World);
        r.Go();
        r.G.Seconds(1f);
        // The count itself goes on (its "Go!" lasts two seconds); only its picture has gone.
        Assert.True(count.IsRunning());
        Assert.DoesNotContain(Drawn(r.G.World), c => c.Source == number);

        // Lets the first count run out completely, so that what is drawn after the resume belongs
        // to the new one.
        r.G.Seconds(2f);
        r.Gui.Pause();
        r.G.Click(RunOnScreen.Root + "PausePanel/Box/ResumeButton");
        r.G.Seconds(1f);
        // The count after a pause lasts two seconds, so it shows "1" after the first of them.
        Assert.Contains(Drawn(r.G.World), c => c.Source == number && c.Text == "1");
        for (int i = 0; i < 120 && r.Status.CurrentState != LevelStatus.State.Playing; i++) r.G.Frame();
        Assert.Equal("Go!", count.CurrentText);
        r.G.Seconds(1f);
        Assert.Equal(LevelStatus.State.Playing, r.Status.CurrentState);
        Assert.DoesNotContain(Drawn(r.G.World), c => c.Source == number);
    }

    /// <summary>
    /// Both keys leave the pause without resuming: R goes to a new briefing, B to the mission
    /// selection. Each must put the time scale back to 1 itself, or the next screen would start
    /// frozen.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.R)]
    [InlineData(KeyCode.B)]
    public void RetryAndBackShortcutsWhilePaused_GiveTimeBack(KeyCode key)
    {
        using var r = new RunOnScreen();
        r.Go();
        r.G.Click(RunOnScreen.Root + "Hud/PauseButton");
        Assert.Equal(0f, r.G.World.Time.TimeScale);
        Assert.True(r.G.IsShown(RunOnScreen.Root + "PausePanel"));
        r.G.Tap(key);
        r.G.Frame();
        Assert.Equal(1f, r.G.World.Time.TimeScale);
        if (key == KeyCode.R) Assert.True(r.Gui.IsInBriefMode());
        else Assert.Equal("MissionSelect", r.G.Scene);
    }

    /// <summary>
    /// Game time stands at scale 0 during the resume count, so the count has to run on unscaled
    /// time or it would never end. At 1.5 s the run's clock must not have moved at all; at 2.5 s
    /// the two seconds are over and play goes on.
    /// </summary>
    [Fact]
    public void ResumeCountsTwoSecondsInRealTime_ThenPlaysOn_AndQueuedCaptionsStayHidden()
    {
        using var r = new RunOnScreen();
        r.Go();
        r.G.Seconds(0.5f);
        r.G.Tap(KeyCode.Escape); // Escape pauses a run being played
        Assert.Equal(LevelStatus.State.Paused, r.Status.CurrentState);
        float clock = r.Status.ElapsedTime;
        r.G.Click(RunOnScreen.Root + "PausePanel/Box/ResumeButton");
        r.G.Seconds(1.5f);
        Assert.Equal(0f, r.G.World.Time.TimeScale);
        Assert.Equal(clock, r.Status.ElapsedTime);
        r.G.Seconds(1f);
        Assert.Equal(1f, r.G.World.Time.TimeScale);
        Assert.Equal(LevelStatus.State.Playing, r.Status.CurrentState);
        Assert.False(r.G.IsShown(RunOnScreen.Root + "Announcement"));
    }

    /// <summary>
    /// The record of 1 s is passed before the first look at 1.5 s. From then on the best text has
    /// to move with the running clock, so two readings half a second apart differ.
    /// </summary>
    [Fact]
    public void PassingTheBestTime_AnnouncesOnce_AndTheBestTextFollowsTheClock()
    {
        using var r = new RunOnScreen(bestTime: 1f);
        r.Go();
        r.G.Seconds(1.5f);
        var ann = r.G.Get(RunOnScreen.Root + "Announcement").GetComponent<AnnouncementController>()!;
        Assert.Equal("New time record! Keep going...", ann.ShownText);
        string best1 = r.G.Get(RunOnScreen.Root + "Hud/Time/BestTimeValue").GetComponent<TextLabel>()!.Text;
        r.G.Seconds(0.5f);
        string best2 = r.G.Get(RunOnScreen.Root + "Hud/Time/BestTimeValue").GetComponent<TextLabel>()!.Text;
        Assert.StartsWith("Best ", best1);
        Assert.NotEqual(best1, best2);
    }

    [Fact]
    public void WithNoBestTime_TheBestTimeBarAndTextStayHidden()
    {
        using var r = new RunOnScreen();
        r.Go();
        r.G.Seconds(2f);
        Assert.False(r.G.IsShown(RunOnScreen.Root + "Hud/Time/BestTimeValue"));
        Assert.False(r.G.IsShown(RunOnScreen.Root + "Hud/Time/BestTimeProgress"));
    }

    [Fact]
    public void TheBestTimeBarsIcon_RidesTheEndOfItsFill()
    {
        // With a record of 6 s, the three looks at about 1, 2 and 3 s find the bar roughly a
        // sixth, a third and half full. The range check keeps the icon test away from both ends,
        // where a stuck icon could pass.
        using var r = new RunOnScreen(bestTime: 6f);
        r.Go();
        var bar = r.G.Get(RunOnScreen.Root + "Hud/Time/BestTimeProgress");
        var progress = bar.GetComponent<AchievementProgress>()!;
        var fill = bar.Transform.Find("Fill")!.GameObject.GetComponent<Image>()!;
        for (int i = 0; i < 3; i++)
        {
            r.G.Seconds(1f);
            float t = progress.Normalized;
            Assert.InRange(t, 0.05f, 0.95f);
            Assert.Equal(t, fill.FillAmount, 3);
            var rect = bar.Rect().ScreenRect;
            var icon = bar.Transform.Find("Icon")!.GameObject.Rect().ScreenRect;
            // The icon's centre belongs at the left edge plus the filled share of the width: half
            // of a bar 200 wide is 100 from the left. Precision 0 compares after rounding to whole
            // units.
            Assert.Equal(rect.X + t * rect.Width, icon.Center.X, 0);
        }
    }

    [Fact]
    public void TheFirstQueuedCaptionWaitsTenSeconds_TheNextComesThreeToTenSecondsAfterItGoes()
    {
        using var r = new RunOnScreen();
        var ann = r.G.Get(RunOnScreen.Root + "Announcement").GetComponent<AnnouncementController>()!;
        // Drops whatever the start of the scene queued, so that "one" is the first caption in
        // line.
        ann.Clear();
        r.Gui.Announce("one", false, Color.White, 1f);
        r.Gui.Announce("two", false, Color.White, 1f);
        r.G.Seconds(9.8f);
        Assert.Equal("", ann.ShownText);
        r.G.Seconds(0.4f);
        Assert.Equal("one", ann.ShownText);
        float shown = 0;
        // "one" appeared somewhere in the last 0.4 s, around the ten-second mark, so some 1.3 of
        // its 1.5 s are left to measure. The limits of 5 and 12 s in the loops end them if a
        // caption never changes.
        while (ann.ShownText == "one" && shown < 5) { r.G.Frame(); shown += 1 / 60f; }
        Assert.InRange(shown, 1.2f, 1.6f); // shown for 1 + 0.5 s
        float waited = 0;
        while (ann.ShownText != "two" && waited < 12) { r.G.Frame(); waited += 1 / 60f; }
        Assert.InRange(waited, 2.9f, 10.1f);
    }

    /// <summary>
    /// The first Start press begins the drive. Enter and Start pressed again during the count must
    /// be ignored, which the single "GamePlay.Go" event shows.
    /// </summary>
    [Fact]
    public void EnterDuringTheCountdown_DoesNotDriveTwice()
    {
        using var r = new RunOnScreen();
        r.G.Pad(GamepadButton.Start);
        r.G.Frame(20);
        Assert.True(CountDownController.Instance!.IsRunning());
        r.G.World.Find("EventSystemNothing"); // keep nothing selected
        Haulder.Engine.UI.UISystem.For(r.G.World).EventSystem.SetSelectedGameObject(null);
        r.G.Tap(KeyCode.Return);
        r.G.Pad(GamepadButton.Start);
        for (int i = 0; i < 300 && r.Game.IsStopped(); i++) r.G.Frame();
        Assert.Equal(1, r.G.Ctx.Analytics.Count("GamePlay.Go"));
    }

    /// <summary>
    /// Enters the briefing again with made-up power-ups. An infinite one cannot be bought and gets
    /// no row, so the gun alone leaves just the placeholder row, which counts as one. With three
    /// kinds the two counted ones get rows, and the numbering starts at Booster2 because the gun
    /// holds the first place.
    /// </summary>
    [Fact]
    public void ACarWithOnlyInfinitePowerUps_ShowsTheNoBoostersRow_OthersARowEach()
    {
        using var r = new RunOnScreen();
        var brief = r.Gui.Brief!;
        var gun = FakePowerUp.Make(r.G.World, "Gun", infinite: true);
        brief.EnterBriefMode(new[] { gun }, r.Status);
        Assert.Equal(1, brief.BoosterRows);
        Assert.NotNull(brief.BoostersList!.Find("NoBoosters"));
        var grenade = FakePowerUp.Make(r.G.World, "Grenade");
        var spikes = FakePowerUp.Make(r.G.World, "Road Spikes");
        brief.EnterBriefMode(new[] { gun, grenade, spikes }, r.Status);
        Assert.Equal(2, brief.BoosterRows);
        Assert.NotNull(brief.BoostersList.Find("Booster2"));
    }

    /// <summary>
    /// Half a second into a fade of one second the alpha should be near 0.5. At 1.1 s the flash is
    /// over and its image must be hidden, not merely transparent.
    /// </summary>
    [Fact]
    public void TheFlashFadesOverItsDuration_AndAZeroDurationShowsNothing()
    {
        using var r = new RunOnScreen();
        var overlay = r.Gui.Overlay!;
        overlay.Play(Color.Red, 0f, GuiOverlay.OverlayTypes.Full);
        Assert.False(overlay.IsPlaying);
        overlay.Play(Color.Red, 1f, GuiOverlay.OverlayTypes.Gradient);
        r.G.Seconds(0.5f);
        Assert.InRange(overlay.GradientImage!.Color.A, 0.4f, 0.6f);
        r.G.Seconds(0.6f);
        Assert.False(overlay.IsPlaying);
        Assert.False(r.G.IsShown(RunOnScreen.Root + "Overlay/GradientImage"));
    }
}
