/*
 * Builds the whole game-play interface from code and wires its buttons. EnsureIn is the guarded
 * way in; Build makes one canvas and lets a private builder add each named subtree under a common
 * root. Only then does Build add the GuiController and look the buttons up by path to attach their
 * handlers, so the builders must run first. Names and nesting are therefore a contract: renaming
 * an element here means changing the paths that reach it. Sibling order is drawing order, so the
 * sequence of builder calls also decides what covers what.
 */
using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Content.Screens;

/// <summary>
/// Builds the game-play screen of a location scene: the HUD, the briefing, the caption bubble,
/// the pause panel, the game-over screen with the revive offer, the countdown, the flash and
/// the pop-up. The names are the paths <see cref="GuiController"/> looks for.
/// </summary>
public static class GamePlayScreen
{
    private static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1), Center = new(0.5f, 0.5f), BottomLeft = new(0, 0), Bottom = new(0.5f, 0);

    /// <summary>Adds the screens (and the audio manager) to a game-play scene that has none; returns the existing controller otherwise.</summary>
    public static GuiController EnsureIn(World world)
    {
        // A world that already has a controller is returned untouched, without the audio step
        // either, so repeated calls do not stack a second HUD.
        var existing = world.FindObjectOfType<GuiController>(true);
        if (existing != null) return existing;
        AudioManager.Ensure(world);
        return Build(world);
    }

    /// <summary>
    /// Makes no check for an existing screen; that is left to EnsureIn. Returns the controller so
    /// that the caller can drive the HUD.
    /// </summary>
    public static GuiController Build(World world)
    {
        var canvas = ScreenKit.Canvas("GamePlayCanvas", 10, world);
        var root = UIFactory.Element("GamePlay", canvas);
        root.Rect().Stretch();

        // Built first, so the flash is drawn beneath the HUD and everything after it. Moving this
        // call down would let a flash cover the text and panels.
        BuildOverlay(root);
        BuildHud(root);
        BuildAnnouncement(root);
        BuildBrief(root);
        // Over the HUD and the briefing, under the pause panel and the game-over screen: a pause
        // or a game over right after "Go!" shows its panel, not the count.
        BuildCountDown(root);
        BuildPause(root);
        BuildGameOver(root);
        PopUpScreen.Build(world);

        // Added only once the subtrees exist, because the controller finds its parts by their
        // paths below this root.
        var gui = root.AddComponent<GuiController>();
        // Each path follows the element names set in the builders. The ! operators check nothing
        // at run time: a renamed or re-parented element makes this wiring throw while the screen
        // is being built.
        root.Find("Brief/Popup/GoButton")!.GetComponent<Button>()!.OnClick.AddListener(gui.Go);
        root.Find("Brief/Popup/BackButton")!.GetComponent<Button>()!.OnClick.AddListener(gui.GotoMissionSelect);
        root.Find("Hud/PauseButton")!.GetComponent<Button>()!.OnClick.AddListener(gui.Pause);
        // The pause panel and the game-over screen are already inactive by now, so these lookups
        // rely on Find reaching inactive objects.
        var pause = root.Find("PausePanel")!.GetComponent<PauseController>()!;
        root.Find("PausePanel/Box/ResumeButton")!.GetComponent<Button>()!.OnClick.AddListener(pause.OnResume);
        root.Find("PausePanel/Box/RetryButton")!.GetComponent<Button>()!.OnClick.AddListener(pause.Retry);
        root.Find("PausePanel/Box/BackButton")!.GetComponent<Button>()!.OnClick.AddListener(gui.GotoMissionSelect);
        var gameOver = root.Find("GameOver")!.GetComponent<GameOverGui>()!;
        root.Find("GameOver/RetryPanel/NextButton")!.GetComponent<Button>()!.OnClick.AddListener(gameOver.OnClickNext);
        root.Find("GameOver/RetryPanel/BackButton")!.GetComponent<Button>()!.OnClick.AddListener(gui.GotoMissionSelect);
        var saveMe = root.Find("GameOver/RetryPanel/SaveMe")!.GetComponent<SaveMe>()!;
        root.Find("GameOver/RetryPanel/SaveMe/ReviveButton")!.GetComponent<Button>()!.OnClick.AddListener(saveMe.Revive);
        ScreenKit.EnableNavigation(world);
        return gui;
    }

    /// <summary>
    /// Puts an AnimatedNumber on the label's own object and returns that component, so callers
    /// reach the rectangle through its GameObject. Without a colour, the choice is left to
    /// ScreenKit.Label.
    /// </summary>
    private static AnimatedNumber Counter(GameObject parent, string name, AnimatedNumber.FormatTypes format, float size, TextAnchor align, Vector2 box, Color? color = null)
    {
        var label = ScreenKit.Label(parent, name, "0", size, align, box, color);
        var n = label.GameObject.AddComponent(new AnimatedNumber { FormatType = format });
        return n;
    }

    /// <summary>
    /// Makes a bar that moves between a low and a high colour. The component goes on the outer bar
    /// rather than on the fill, so that pinning the result moves the whole gauge.
    /// </summary>
    private static AchievementProgress Progress(GameObject parent, string name, Vector2 size, Color low, Color high, bool icon)
    {
        var fill = ScreenKit.Bar(parent, name, size, high);
        // ScreenKit.Bar hands back the fill image; its parent is the bar itself.
        var bar = fill.GameObject.Transform.Parent!.GameObject;
        if (icon)
        {
            // A square 10 units larger than the bar is high, so it stands out above and below: a
            // bar 16 high gets an icon of 26.
            var i = UIFactory.Image(bar, "Icon", new Vector2(size.Y + 10, size.Y + 10), high);
            i.RaycastTarget = false;
        }
        return bar.AddComponent(new AchievementProgress { Low = low, High = high });
    }

    private static void BuildOverlay(GameObject root)
    {
        var go = UIFactory.Element("Overlay", root);
        go.Rect().Stretch();
        var overlay = go.AddComponent<GuiOverlay>();
        overlay.FullImage = UIFactory.Panel(go, "FullImage", Color.White);
        overlay.GradientImage = UIFactory.Panel(go, "GradientImage", Color.White);
        overlay.LightGradientImage = UIFactory.Panel(go, "LightGradientImage", Color.White);
        // All three sheets cover the full screen, so they must not take clicks, and they stay off
        // until an overlay is played.
        foreach (var img in new[] { overlay.FullImage, overlay.GradientImage, overlay.LightGradientImage })
        {
            img.RaycastTarget = false;
            img.GameObject.SetActive(false);
        }
    }

    private static void BuildHud(GameObject root)
    {
        var hud = UIFactory.Element("Hud", root);
        hud.Rect().Stretch();

        // A cracked windscreen: a faint sheet with cracks running in from the edges.
        var glass = UIFactory.Panel(hud, "BrokenGlass", new Color(1, 1, 1, 0));
        glass.RaycastTarget = false;
        var cracks = new (Vector2 Anchor, Vector2 Size, Vector2 Pos)[]
        {
            (new(0, 1), new(520, 5), new(0, -300)), (new(0, 1), new(6, 380), new(300, 0)), (new(0, 1), new(260, 4), new(300, -380)),
            (new(1, 0), new(600, 5), new(0, 240)), (new(1, 0), new(6, 420), new(-380, 0)), (new(1, 0), new(300, 4), new(-380, 420)),
            (new(1, 1), new(6, 260), new(-700, 0)), (new(0, 0), new(380, 5), new(0, 520)),
        };
        // The cracks are children of the glass sheet, so switching the sheet on or off takes them
        // along.
        for (int i = 0; i < cracks.Length; i++)
        {
            var crack = UIFactory.Image(glass.GameObject, "Crack" + i, cracks[i].Size, Color.White);
            crack.RectTransform.Pin(cracks[i].Anchor, cracks[i].Size, cracks[i].Pos);
            crack.RaycastTarget = false;
        }
        glass.GameObject.SetActive(false);

        // Three groups along the top: on the left the multiplier over the car's fuel gauge (its
        // slot is FuelGaugeSlot), the clock in the middle, on the right the run's takings over the
        // profile's totals beside the pause button. Each group hangs from its own corner, so on a
        // wider screen they only move apart; between their backings there is always a gap.
        var time = ScreenKit.Pin(UIFactory.Element("Time", hud), Top, new Vector2(520, 170), new Vector2(0, -20));
        // Added before the texts, so it already lies behind them and needs no reordering. It is
        // less see-through than the sheet from Backing (0.7 against 0.55) and has no padding.
        var timeBack = UIFactory.Image(time, "Back", Vector2.Zero, P.GetColor(P.ColorNames.DarkGrey, -1).WithAlpha(0.7f));
        timeBack.RectTransform.Stretch();
        timeBack.RaycastTarget = false;
        // Measured down from the top of the 170-high box, the clock takes 6 to 90, the best time
        // 92 to 128 and the progress bar 136 to 152. Enlarging one row means moving the others.
        ScreenKit.Pin(ScreenKit.Label(time, "TimeValue", "00:00.00", 72, TextAnchor.MiddleCenter, new Vector2(500, 84)), Top, new Vector2(500, 84), new Vector2(0, -6)).Text = "<b>00:00.00</b>";
        ScreenKit.Pin(ScreenKit.Label(time, "BestTimeValue", "Best 00:00.00", ScreenKit.SmallSize, TextAnchor.MiddleCenter, new Vector2(500, 36), ScreenKit.DimText), Top, new Vector2(500, 36), new Vector2(0, -92));
        ScreenKit.Pin(Progress(time, "BestTimeProgress", new Vector2(440, 16), P.GetColor(P.ColorNames.Blue), P.GetColor(P.ColorNames.Yellow), true), Bottom, new Vector2(440, 16), new Vector2(0, 18));

        var mult = ScreenKit.Pin(UIFactory.Element("Multiplier", hud), TopLeft, new Vector2(360, 170), new Vector2(30, -20));
        // The padding brings the sheet's lower edge to 20 + 170 + 12 = 202 below the screen's top.
        // FuelGaugeSlot starts at 226, so a change to this box's height or padding has to be
        // carried over there.
        Backing(mult, 16, 12);
        ScreenKit.Pin(ScreenKit.Label(mult, "CurrentMultiplier", "1x", 96, TextAnchor.MiddleLeft, new Vector2(200, 110), ScreenKit.Accent), TopLeft, new Vector2(200, 110), Vector2.Zero);
        // Sits to the right of the progress bar, which ends at 220 while this label starts at 230.
        // Their middles are at 135 and 136, so they read as one row.
        ScreenKit.Pin(ScreenKit.Label(mult, "NextMultiplier", "2x", ScreenKit.BodySize, TextAnchor.MiddleRight, new Vector2(120, 50), ScreenKit.DimText), TopLeft, new Vector2(120, 50), new Vector2(230, -110));
        ScreenKit.Pin(Progress(mult, "NextMultiplierProgress", new Vector2(220, 20), P.GetColor(P.ColorNames.Orange), P.GetColor(P.ColorNames.Yellow), false), TopLeft, new Vector2(220, 20), new Vector2(0, -126));

        var pause = ScreenKit.Button(hud, "PauseButton", "II", new Vector2(110, 110), P.ColorNames.DarkGrey, 48);
        pause.RectTransform.Pin(TopRight, new Vector2(110, 110), new Vector2(-30, -20));

        // Wide enough for a run's "$999,999" at its size; narrow enough to leave the caption
        // bubble its room under the clock.
        const float takingsWidth = 360f;
        // The pause button takes 30 to 140 from the right edge. This group starts at 175 and its
        // backing reaches out to 159, which leaves 19 units between them.
        var run = ScreenKit.Pin(UIFactory.Element("CashAndRep", hud), TopRight, new Vector2(takingsWidth, 130), new Vector2(-175, -20));
        Backing(run, 16, 4);
        var cash = ScreenKit.Pin(UIFactory.Element("Cash", run), TopRight, new Vector2(takingsWidth, 64), Vector2.Zero);
        Counter(cash, "CashValue", AnimatedNumber.FormatTypes.Currency, 56, TextAnchor.MiddleRight, new Vector2(takingsWidth, 64), P.GetColor(P.ColorNames.Green, 0));
        var rep = ScreenKit.Pin(UIFactory.Element("Reputation", run), TopRight, new Vector2(takingsWidth, 56), new Vector2(0, -66));
        Counter(rep, "ReputationValue", AnimatedNumber.FormatTypes.Reputation, 44, TextAnchor.MiddleRight, new Vector2(takingsWidth, 56), P.GetColor(P.ColorNames.Blue, 2));

        // The group above ends at 150, or 154 with its backing, and this one's backing starts at
        // 166. Its children reuse the names Cash and Reputation, so only the group name in a path
        // tells totals from the run's takings.
        var total = ScreenKit.Pin(UIFactory.Element("TotalCashAndRep", hud), TopRight, new Vector2(takingsWidth, 80), new Vector2(-175, -170));
        Backing(total, 16, 4);
        var tcash = ScreenKit.Pin(UIFactory.Element("Cash", total), TopRight, new Vector2(takingsWidth, 38), Vector2.Zero);
        Counter(tcash, "CashValue", AnimatedNumber.FormatTypes.Currency, ScreenKit.SmallSize, TextAnchor.MiddleRight, new Vector2(takingsWidth, 38), ScreenKit.DimText);
        var trep = ScreenKit.Pin(UIFactory.Element("Reputation", total), TopRight, new Vector2(takingsWidth, 38), new Vector2(0, -40));
        Counter(trep, "ReputationValue", AnimatedNumber.FormatTypes.Reputation, ScreenKit.SmallSize, TextAnchor.MiddleRight, new Vector2(takingsWidth, 38), ScreenKit.DimText);

        var fuelBar = Progress(hud, "Fuel", new Vector2(420, 34), P.GetColor(P.ColorNames.Red), P.GetColor(P.ColorNames.Green), false);
        fuelBar.GameObject.Rect().Pin(BottomLeft, new Vector2(420, 34), new Vector2(30, 40));
        // The positive offset lifts the label out of its parent: with a height of 40 it fills the
        // space from 4 to 44 above the bar.
        ScreenKit.Pin(ScreenKit.Label(fuelBar.GameObject, "Label", "<b>FUEL</b>", ScreenKit.SmallSize, TextAnchor.MiddleLeft, new Vector2(200, 40)), TopLeft, new Vector2(200, 40), new Vector2(0, 44));
        // Starts the gauge full, at its high colour.
        fuelBar.Value = 1;

        HudGamePlayMissionsController.Build(hud);

        var controls = UIFactory.Element("Controls", hud);
        controls.Rect().Stretch();
    }

    /// <summary>Where the car's fuel gauge hangs from the HUD's top-left corner: under the multiplier box, lined up with it.</summary>
    public static readonly Vector2 FuelGaugeSlot = new(30, -226);

    /// <summary>A dark translucent sheet behind a HUD group, so its text reads over grass and sand alike.</summary>
    public static Image Backing(GameObject group, float padX, float padY)
    {
        // The size is zero because the stretch below sets it from the group.
        var back = UIFactory.Image(group, "Back", Vector2.Zero, P.GetColor(P.ColorNames.DarkGrey, -1).WithAlpha(0.55f));
        // Negative insets push the sheet outside the group by the padding, where positive ones, as
        // in the caption bubble, would shrink it.
        back.RectTransform.Stretch(-padX, -padY, -padX, -padY);
        back.RaycastTarget = false;
        // Moves the sheet behind whatever the group already holds, so Backing may be called before
        // or after the texts are added.
        back.Transform.SetAsFirstSibling();
        return back;
    }

    private static void BuildAnnouncement(GameObject root)
    {
        // Under the clock, between the HUD's left and right groups; long captions wrap to a second line.
        var go = ScreenKit.Pin(UIFactory.Element("Announcement", root), Top, new Vector2(780, 150), new Vector2(0, -206));
        // The controller sits on the outer object and the animator on the child, so showing and
        // hiding acts on the bubble and not on the object that runs it. The area starts at 206, 16
        // below the clock box, which ends at 190.
        go.AddComponent(new AnnouncementController { Sound = GameSounds.Announcement });
        var container = UIFactory.Element("Container", go);
        container.Rect().Stretch();
        // Unscaled time keeps the bubble's show and hide at normal speed while game time is slowed
        // or stopped.
        var anim = container.AddComponent(new Animator { UpdateMode = AnimatorUpdateMode.UnscaledTime });
        anim.AddShowHide("Visible", 0.2f, 0.8f, shown: false);
        var bubble = UIFactory.Image(container, "BubbleTalk", Vector2.Zero, Color.White);
        bubble.RectTransform.Stretch();
        bubble.RaycastTarget = false;
        // Inset by 5 on each side over the white image, so the white shows as a border around the
        // dark bubble.
        var back = UIFactory.Image(bubble.GameObject, "Inner", Vector2.Zero, P.GetColor(P.ColorNames.DarkGrey, -1).WithAlpha(0.92f));
        back.RectTransform.Stretch(5, 5, 5, 5);
        back.RaycastTarget = false;
        ScreenKit.Label(bubble.GameObject, "AnnouncementText", "", 40, TextAnchor.MiddleCenter).RectTransform.Stretch(24, 8, 24, 8);
    }

    private static void BuildBrief(GameObject root)
    {
        var go = UIFactory.Element("Brief", root);
        go.Rect().Stretch();
        // Attached before its labels and list exist; the fields are filled in as the parts are
        // made below. The briefing is also left active at the end, unlike the pause panel and the
        // game-over screen.
        var brief = go.AddComponent<BriefGui>();
        // Tall enough for a booster row per counted power-up (seven on every car) above the buttons.
        var popup = ScreenKit.Panel(go, "Popup", new Vector2(900, 1000));
        ScreenKit.Pin(ScreenKit.Label(popup, "Heading", "NEXT JOB", ScreenKit.BodySize, TextAnchor.MiddleCenter, new Vector2(800, 50), ScreenKit.DimText), Top, new Vector2(800, 50), new Vector2(0, -30));
        brief.LevelName = ScreenKit.Pin(ScreenKit.Label(popup, "LevelName", "", ScreenKit.TitleSize, TextAnchor.MiddleCenter, new Vector2(800, 90), ScreenKit.Accent), Top, new Vector2(800, 90), new Vector2(0, -80));
        var money = ScreenKit.Pin(UIFactory.Element("Money", popup), Top, new Vector2(800, 60), new Vector2(0, -180));
        // The two counters share one row from opposite ends: 390 each in a width of 800 leaves 20
        // between them.
        brief.CashText = Counter(money, "Cash", AnimatedNumber.FormatTypes.Currency, 44, TextAnchor.MiddleLeft, new Vector2(390, 60), P.GetColor(P.ColorNames.Green));
        brief.CashText.GameObject.Rect().Pin(new Vector2(0, 0.5f), new Vector2(390, 60));
        brief.ReputationText = Counter(money, "Reputation", AnimatedNumber.FormatTypes.Reputation, 44, TextAnchor.MiddleRight, new Vector2(390, 60), P.GetColor(P.ColorNames.Blue, 2));
        brief.ReputationText.GameObject.Rect().Pin(new Vector2(1, 0.5f), new Vector2(390, 60));
        var list = ScreenKit.Pin(UIFactory.Element("Boosters", popup), Top, new Vector2(760, 460), new Vector2(0, -260));
        // Rows get the list's width but keep their own height. Seven rows have six gaps of 4, so
        // in the 460 available each may be (460 - 24) / 7, about 62 high. Taller rows would run
        // out of the list towards the buttons.
        var col = list.AddComponent(new VerticalLayoutGroup { Spacing = 4 });
        col.ControlChildSize(true, false);
        col.ForceExpand(true, false);
        brief.BoostersList = list;
        var go2 = ScreenKit.Button(popup, "GoButton", "GO!", new Vector2(360, 110), P.ColorNames.Yellow, 56);
        go2.RectTransform.Pin(Bottom, new Vector2(360, 110), new Vector2(110, 40));
        var back = ScreenKit.Button(popup, "BackButton", "Back", new Vector2(220, 110), P.ColorNames.DarkGrey);
        back.RectTransform.Pin(Bottom, new Vector2(220, 110), new Vector2(-220, 40));
        // Only text: the keys it names are not bound here, so a change of keys must be repeated in
        // this label.
        ScreenKit.Pin(ScreenKit.Label(popup, "Keys", "Enter / Start: go     Esc / Select: back", ScreenKit.SmallSize, TextAnchor.MiddleCenter, new Vector2(800, 30), ScreenKit.DimText), Bottom, new Vector2(800, 30), new Vector2(0, 8));
    }

    private static void BuildPause(GameObject root)
    {
        // RaycastTarget is not cleared as it is on the HUD's sheets, so the cover can catch clicks
        // meant for the buttons underneath.
        var go = UIFactory.Panel(root, "PausePanel", new Color(0, 0, 0, 0.55f)).GameObject;
        go.AddComponent<PauseController>();
        var box = ScreenKit.Panel(go, "Box", new Vector2(620, 620));
        ScreenKit.Pin(ScreenKit.Label(box, "Title", "<b>PAUSED</b>", ScreenKit.TitleSize, TextAnchor.MiddleCenter, new Vector2(560, 100), ScreenKit.Accent), Top, new Vector2(560, 100), new Vector2(0, -40));
        // The three buttons are 100 high and placed 130 apart, from 180 down to 540 in a box of
        // 620. A fourth at the same spacing would need a taller box.
        ScreenKit.Pin(ScreenKit.Button(box, "ResumeButton", "Resume", new Vector2(420, 100), P.ColorNames.Green), Top, new Vector2(420, 100), new Vector2(0, -180));
        ScreenKit.Pin(ScreenKit.Button(box, "RetryButton", "Retry", new Vector2(420, 100), P.ColorNames.Blue), Top, new Vector2(420, 100), new Vector2(0, -310));
        ScreenKit.Pin(ScreenKit.Button(box, "BackButton", "Back to menu", new Vector2(420, 100), P.ColorNames.Red), Top, new Vector2(420, 100), new Vector2(0, -440));
        // Switched off last, once the controller and buttons are in place; Build still wires them
        // afterwards.
        go.SetActive(false);
    }

    private static void BuildGameOver(GameObject root)
    {
        var go = UIFactory.Panel(root, "GameOver", new Color(0, 0, 0, 0.6f)).GameObject;
        // The fields are filled in piece by piece down to the end of the method. The object is
        // inactive only from the last line on, so a part added later belongs above it.
        var gui = go.AddComponent<GameOverGui>();
        // These two counters hang from the corner of the whole screen and not from the panel, so
        // they do not depend on which of the two pages is showing.
        var current = ScreenKit.Pin(UIFactory.Element("Current", go), TopRight, new Vector2(500, 100), new Vector2(-40, -30));
        gui.CurrentCash = Counter(current, "CurrentCash", AnimatedNumber.FormatTypes.Currency, 44, TextAnchor.MiddleRight, new Vector2(500, 50), P.GetColor(P.ColorNames.Green));
        gui.CurrentCash.GameObject.Rect().Pin(TopRight, new Vector2(500, 50));
        gui.CurrentReputation = Counter(current, "CurrentReputation", AnimatedNumber.FormatTypes.Reputation, ScreenKit.BodySize, TextAnchor.MiddleRight, new Vector2(500, 44), P.GetColor(P.ColorNames.Blue, 2));
        gui.CurrentReputation.GameObject.Rect().Pin(TopRight, new Vector2(500, 44), new Vector2(0, -52));

        var panel = ScreenKit.Panel(go, "RetryPanel", new Vector2(1100, 860));
        gui.RetryPanel = panel;
        gui.Title = ScreenKit.Pin(ScreenKit.Label(panel, "Title", "", 96, TextAnchor.MiddleCenter, new Vector2(1000, 120), P.GetColor(P.ColorNames.Red, 1)), Top, new Vector2(1000, 120), new Vector2(0, -30));
        gui.Time = ScreenKit.Pin(ScreenKit.Label(panel, "Time", "", 60, TextAnchor.MiddleCenter, new Vector2(600, 76)), Top, new Vector2(600, 76), new Vector2(0, -140));
        gui.NewRecordTitle = ScreenKit.Pin(ScreenKit.Label(panel, "NewRecordTitle", "<b>NEW RECORD!</b>", ScreenKit.BodySize, TextAnchor.MiddleCenter, new Vector2(600, 44), ScreenKit.Accent), Top, new Vector2(600, 44), new Vector2(0, -212));
        gui.Reason = ScreenKit.Pin(ScreenKit.Label(panel, "Reason", "", ScreenKit.SmallSize, TextAnchor.MiddleCenter, new Vector2(1000, 36), ScreenKit.DimText), Top, new Vector2(1000, 36), new Vector2(0, -254));
        gui.NewRecordTitle.GameObject.AddComponent<Animator>().AddPulse("Pulse", 0.8f, 0.1f);
        // The pulse is switched on once and left on; showing the title is then only a matter of
        // its object being active.
        gui.NewRecordTitle.GameObject.GetComponent<Animator>()!.SetBool("Pulse", true);

        ScreenKit.Pin(ScreenKit.Label(panel, "EarnedLabel", "This run", ScreenKit.SmallSize, TextAnchor.MiddleLeft, new Vector2(400, 40), ScreenKit.DimText), TopLeft, new Vector2(400, 40), new Vector2(80, -290));
        gui.Cash = ScreenKit.Pin(Counter(panel, "Cash", AnimatedNumber.FormatTypes.Currency, 52, TextAnchor.MiddleLeft, new Vector2(460, 64), P.GetColor(P.ColorNames.Green)), TopLeft, new Vector2(460, 64), new Vector2(80, -330));
        gui.Reputation = ScreenKit.Pin(Counter(panel, "Reputation", AnimatedNumber.FormatTypes.Reputation, 44, TextAnchor.MiddleLeft, new Vector2(460, 56), P.GetColor(P.ColorNames.Blue, 2)), TopLeft, new Vector2(460, 56), new Vector2(80, -396));
        ScreenKit.Pin(ScreenKit.Label(panel, "TotalLabel", "Total", ScreenKit.SmallSize, TextAnchor.MiddleRight, new Vector2(400, 40), ScreenKit.DimText), TopRight, new Vector2(400, 40), new Vector2(-80, -290));
        gui.TotalCash = ScreenKit.Pin(Counter(panel, "TotalCash", AnimatedNumber.FormatTypes.Currency, 52, TextAnchor.MiddleRight, new Vector2(460, 64), P.GetColor(P.ColorNames.Green)), TopRight, new Vector2(460, 64), new Vector2(-80, -330));
        gui.TotalReputation = ScreenKit.Pin(Counter(panel, "TotalReputation", AnimatedNumber.FormatTypes.Reputation, 44, TextAnchor.MiddleRight, new Vector2(460, 56), P.GetColor(P.ColorNames.Blue, 2)), TopRight, new Vector2(460, 56), new Vector2(-80, -396));
        // The four counters in the panel count for 1.5 seconds. CurrentCash and CurrentReputation
        // are left out and keep their default time.
        foreach (var n in new[] { gui.Cash, gui.Reputation, gui.TotalCash, gui.TotalReputation }) n.AnimationTime = 1.5f;

        // Takes 480 to 650 of the 860-high panel, and the buttons below begin at 700. Inside it,
        // the revive button ends at 110 and the bar runs from 134 to 156.
        var saveMe = ScreenKit.Pin(UIFactory.Element("SaveMe", panel), Top, new Vector2(700, 170), new Vector2(0, -480));
        var offer = saveMe.AddComponent(new SaveMe { ButtonClick = GameSounds.ButtonClick });
        var revive = ScreenKit.Button(saveMe, "ReviveButton", "Revive", new Vector2(600, 110), P.ColorNames.Orange, 44);
        revive.RectTransform.Pin(Top, new Vector2(600, 110));
        offer.PaidContainer = revive.GameObject;
        // Relies on ScreenKit.Button naming its caption child "Text". The price is written into
        // the button's own caption, so there is no separate price label.
        offer.PriceText = revive.GameObject.Find("Text")!.GetComponent<TextLabel>();
        offer.Bar = ScreenKit.Bar(saveMe, "Bar", new Vector2(600, 22), P.GetColor(P.ColorNames.Orange, 1));
        // offer.Bar is the fill, so the position has to be set on its parent, the bar's frame.
        offer.Bar.GameObject.Transform.Parent!.GameObject.Rect().Pin(Bottom, new Vector2(600, 22), new Vector2(0, 14));
        // Parented to the frame beside the fill, so it is not part of the fill that the offer
        // drives. It is 34 square on a bar 22 high and so overlaps its edges.
        var blast = UIFactory.Image(offer.Bar.GameObject.Transform.Parent!.GameObject, "Blast", new Vector2(34, 34), P.GetColor(P.ColorNames.Yellow, 2));
        blast.RaycastTarget = false;
        offer.Blast = blast.RectTransform;
        gui.SaveMePanel = offer;

        var next = ScreenKit.Button(panel, "NextButton", "Next", new Vector2(340, 110), P.ColorNames.Green, 48);
        next.RectTransform.Pin(Bottom, new Vector2(340, 110), new Vector2(190, 50));
        var back = ScreenKit.Button(panel, "BackButton", "Back", new Vector2(300, 110), P.ColorNames.DarkGrey);
        back.RectTransform.Pin(Bottom, new Vector2(300, 110), new Vector2(-190, 50));
        ScreenKit.Pin(ServiceControls.LeaderboardButton(panel, new Vector2(240, 64), ScreenKit.SmallSize - 2), TopLeft, new Vector2(240, 64), new Vector2(24, -24));
        ScreenKit.Pin(ScreenKit.Label(panel, "Keys", "Enter / R / Start: again     Esc / Select: back", ScreenKit.SmallSize, TextAnchor.MiddleCenter, new Vector2(1000, 30), ScreenKit.DimText), Bottom, new Vector2(1000, 30), new Vector2(0, 12));

        var missions = UIFactory.Element("MissionsPanel", go);
        // A second full-size page next to RetryPanel. It starts hidden while RetryPanel stays
        // active, so the result page is the one in view when the game-over screen opens.
        missions.Rect().Stretch();
        gui.MissionsPanel = missions;
        GameOverMissionsPage.Build(missions, gui);
        missions.SetActive(false);
        go.SetActive(false);
    }

    private static void BuildCountDown(GameObject root)
    {
        var go = UIFactory.Element("CountDown", root);
        go.Rect().Stretch();
        // The dimming sheet is kept apart from the container with the number, so the controller
        // can switch each without the other.
        var mask = UIFactory.Panel(go, "Mask", new Color(0, 0, 0, 0.25f)).GameObject;
        var container = UIFactory.Element("Container", go);
        container.Rect().Stretch();
        var number = ScreenKit.Label(container, "Number", "", 260, TextAnchor.MiddleCenter, new Vector2(800, 320), ScreenKit.Accent);
        // "Go!" bursts and fades within a second, in real time like the count: the car is off by
        // then and the road in the middle of the screen must be clear.
        var display = number.GameObject.AddComponent(new Animator { UpdateMode = AnimatorUpdateMode.UnscaledTime });
        // Starts shown, unlike the caption bubble, because the number must be visible while
        // counting. Clearing the flag plays the 0.9 second exit, growing towards 1.6 times the
        // size. The flag's name comes from the controller's constant, so both sides stay in step.
        display.AddShowHide(CountDownController.CountingFlag, 0.9f, 1.6f, shown: true);
        // The controller gets its parts as references in the initializer, so nothing here has to
        // be found by path and these names can change without breaking it.
        go.AddComponent(new CountDownController
        {
            Number = new LabelText(number), Container = container, Mask = mask, Display = display,
            CountDownSound = GameSounds.CountDownBeep, GoSound = GameSounds.GoBeep,
        });
    }
}
