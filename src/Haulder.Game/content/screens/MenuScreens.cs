/*
 * Builds the menu scenes, and the fallback scene for a location, as object trees in code.
 * SceneChain registers the four scene builders by name, and each gets its world from the scene it
 * is given. A builder first ensures the managers it relies on, then creates its controls, hands
 * them to a controller component (MenuController, MissionPanel or Loader) and connects the click
 * and change events to that controller. The three menu screens start from the shared Backdrop
 * canvas, and the two interactive ones finish with a pop-up and a first control for keyboard and
 * pad. The behaviour after that lives in the controllers, so a control must be both created and
 * assigned here to work.
 */
using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Content.Screens;

/// <summary>The scenes of the menus: main menu, start screen and loading screen.</summary>
public static class MenuScreens
{
    /// <summary>
    /// Anchors are fractions of the parent with y counted upwards, so an offset from Top needs a
    /// negative y to move into the screen, and one from BottomRight a negative x.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0), Center = new(0.5f, 0.5f), TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = Vector2.Zero, BottomRight = new(1, 0);

    /// <summary>
    /// Returns the canvas so that callers can add their own controls on top. It has sorting order
    /// 0, below the pop-up's 100, and its pictures ignore the pointer so they cannot take clicks
    /// meant for controls.
    /// </summary>
    internal static GameObject Backdrop(World world, string canvasName, string title)
    {
        var canvas = ScreenKit.Canvas(canvasName, 0, world);
        UIFactory.Panel(canvas, "Backdrop", ScreenKit.Backdrop).RaycastTarget = false;
        // A road across the bottom of the backdrop: something of the game behind the menus.
        var road = UIFactory.Image(canvas, "Road", Vector2.Zero, P.GetColor(P.ColorNames.DarkGrey, -1));
        // The anchors span the full width, so a SizeDelta x of 0 means exactly as wide as the
        // canvas. The road is 70 high and starts 90 up, covering 90 to 160.
        road.RectTransform.AnchorMin = Vector2.Zero; road.RectTransform.AnchorMax = new Vector2(1, 0);
        road.RectTransform.Pivot = new Vector2(0.5f, 0); road.RectTransform.SizeDelta = new Vector2(0, 70); road.RectTransform.AnchoredPosition = new Vector2(0, 90);
        road.RaycastTarget = false;
        // Enough stripes for the widest canvas, a 21:9 window's 2560 units.
        for (int i = 0; i < 9; i++)
        {
            var stripe = UIFactory.Image(canvas, "Stripe" + i, new Vector2(180, 14), P.GetColor(P.ColorNames.Yellow, -1));
            // The last stripe starts at 60 + 8 * 300 = 2460 and so reaches past 2560. Vertically,
            // 118 plus half of 14 is 125, the middle of the road; move both together.
            stripe.RectTransform.Pin(Vector2.Zero, new Vector2(180, 14), new Vector2(60 + i * 300, 118));
            stripe.RaycastTarget = false;
        }
        // An empty title adds no label at all, which the start and loading screens use. Pass an
        // empty string rather than null, since Length is read directly.
        if (title.Length > 0) ScreenKit.Pin(ScreenKit.Label(canvas, "Title", title, 150, TextAnchor.MiddleCenter, new Vector2(1400, 200), ScreenKit.Accent), Top, new Vector2(1400, 200), new Vector2(0, -120));
        return canvas;
    }

    // ---- Main menu ------------------------------------------------------------------------

    public static void BuildMainMenu(Scene scene)
    {
        var world = scene.World;
        EnsureServices(world);
        var canvas = Backdrop(world, "MainMenuCanvas", "<b>HAULDER</b>");
        ScreenKit.Pin(ScreenKit.Label(canvas, "Tagline", "Grab the cash. Lose the cops.", ScreenKit.HeadingSize, TextAnchor.MiddleCenter, new Vector2(1400, 70), ScreenKit.TextColor), Top, new Vector2(1400, 70), new Vector2(0, -320));
        var root = UIFactory.Element("Menu", canvas);
        // The menu root fills the canvas, so anchors used by its children still refer to the edges
        // and centre of the screen.
        root.Rect().Stretch();
        var play = ScreenKit.Button(root, "PlayButton", "PLAY", new Vector2(520, 150), P.ColorNames.Yellow, 72);
        play.RectTransform.Pin(Center, new Vector2(520, 150), new Vector2(0, -40));
        var quit = ScreenKit.Button(root, "QuitButton", "Quit", new Vector2(300, 90), P.ColorNames.DarkGrey);
        quit.RectTransform.Pin(Center, new Vector2(300, 90), new Vector2(0, -190));
        var loading = ScreenKit.Label(root, "LoadingIcon", "Connecting...", ScreenKit.SmallSize, TextAnchor.MiddleCenter, new Vector2(600, 40), ScreenKit.DimText);
        // Play is centred at -40 and 150 high, so its top is at 35. This 40-high label centred at
        // 60 ends at 40, just clear of it.
        loading.RectTransform.Pin(Center, new Vector2(600, 40), new Vector2(0, 60));
        loading.GameObject.AddComponent<Animator>().AddBlink("Blink", 0.8f, 0.3f);
        // The name must match the one given to AddBlink on the line before, and the blink has to
        // be added first.
        loading.GameObject.GetComponent<Animator>()!.SetBool("Blink", true);
        var version = ScreenKit.Label(root, "VersionText", "", ScreenKit.SmallSize, TextAnchor.LowerRight, new Vector2(400, 40), ScreenKit.DimText);
        version.RectTransform.Pin(BottomRight, new Vector2(400, 40), new Vector2(-20, 16));
        ScreenKit.Pin(ScreenKit.Label(root, "Keys", "Enter / Start: play     Esc: quit", ScreenKit.SmallSize, TextAnchor.MiddleCenter, new Vector2(900, 40), ScreenKit.DimText), Bottom, new Vector2(900, 40), new Vector2(0, 30));
        // The initializer fills the references before AddComponent receives the controller, so it
        // never sits on the object without them. The click listeners need this instance, so they
        // follow.
        var menu = root.AddComponent(new MenuController { VersionText = version, PlayButton = play, LoadingIcon = loading.GameObject });
        play.OnClick.AddListener(menu.Play);
        quit.OnClick.AddListener(menu.Quit);
        PopUpScreen.Build(world);
        ScreenKit.EnableNavigation(world, play.GameObject);
    }

    /// <summary>
    /// The process-wide services the first scene starts (configuration, analytics, audio, the
    /// quality level). True when this call made them: their configuration fetch starts once the
    /// scene wakes.
    /// </summary>
    public static bool EnsureServices(World world)
    {
        // Stays false when a live services object is found and becomes true only in the branch
        // that creates one. A caller can therefore tell the first start from a later visit to a
        // scene.
        bool made = false;
        var services = ServicesInitializer.Instance.Alive() ? ServicesInitializer.Instance!.GameObject : null;
        if (services == null)
        {
            services = new GameObject("ServicesInitializer", world);
            services.AddComponent<ServicesInitializer>();
            made = true;
        }
        // From here on the steps run on both paths, with new or existing services, so they have to
        // tolerate being repeated.
        AudioManager.Ensure(world);
        // The missions live as long as the services, on their object.
        GamePlayMissionsController.Ensure(world, services);
        QualityManager.StoreDefaultLevel();
        return made;
    }

    // ---- Start screen ----------------------------------------------------------------------

    public static void BuildMissionSelect(Scene scene)
    {
        // The order below matters: managers first, then the controls, then the stage, then the
        // shop, which takes both the panel and the stage. The listeners come last, when the
        // controls they belong to exist.
        var world = scene.World;
        AudioManager.Ensure(world);
        LevelManager.Ensure(world);
        CarsManager.Ensure(world);
        // Only the canvas itself is wanted: the empty title adds no label, and the loop below
        // hides the road, stripes and backdrop. That loop must stay ahead of "Main", or it would
        // hide the whole screen too.
        var canvas = Backdrop(world, "MissionSelectCanvas", "");
        // The 3D stage is the backdrop here.
        foreach (var child in canvas.Transform.Children.ToArray()) child.GameObject.SetActive(false);
        new GameObject("Recycler").AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false });
        var main = UIFactory.Element("Main", canvas);
        main.Rect().Stretch();
        // Unlike MenuController, this component is added before its controls exist and is filled
        // in step by step down to CustomizationShop. Code in it that runs during this method
        // cannot count on those references.
        var panel = main.AddComponent<MissionPanel>();

        // Top bar: the player's money and the switches.
        var bar = UIFactory.Image(main, "TopBar", new Vector2(0, 110), P.GetColor(P.ColorNames.DarkGrey, -1).WithAlpha(0.9f));
        // Anchored along the whole top edge with the pivot on it, so the bar hangs 110 down and
        // follows the canvas width.
        bar.RectTransform.AnchorMin = new Vector2(0, 1); bar.RectTransform.AnchorMax = new Vector2(1, 1); bar.RectTransform.Pivot = new Vector2(0.5f, 1);
        bar.RectTransform.SizeDelta = new Vector2(0, 110); bar.RectTransform.AnchoredPosition = Vector2.Zero;
        // Cash covers 40 to 460 from the left edge and reputation starts at 480; widening one
        // means moving the other.
        panel.CashText = ScreenKit.Pin(ScreenKit.Label(bar.GameObject, "CashText", "$0", 52, TextAnchor.MiddleLeft, new Vector2(420, 90), P.GetColor(P.ColorNames.Green)), new Vector2(0, 0.5f), new Vector2(420, 90), new Vector2(40, 0));
        panel.ReputationText = ScreenKit.Pin(ScreenKit.Label(bar.GameObject, "ReputationText", "0RP", 44, TextAnchor.MiddleLeft, new Vector2(380, 90), P.GetColor(P.ColorNames.Blue, 2)), new Vector2(0, 0.5f), new Vector2(380, 90), new Vector2(480, 0));
        var sound = UIFactory.Toggle(bar.GameObject, "AudioButton", "Sound", new Vector2(200, 64), true, ScreenKit.SmallSize);
        // The right-hand controls are measured from the right edge: Quit 40 to 220, Settings 250
        // to 470, Music 480 to 680, Sound 700 to 900. On the narrowest canvas, 1920, Sound begins
        // at 1020, clear of reputation, which ends at 860.
        sound.RectTransform.Pin(new Vector2(1, 0.5f), new Vector2(200, 64), new Vector2(-700, 0));
        var music = UIFactory.Toggle(bar.GameObject, "MusicButton", "Music", new Vector2(200, 64), true, ScreenKit.SmallSize);
        music.RectTransform.Pin(new Vector2(1, 0.5f), new Vector2(200, 64), new Vector2(-480, 0));
        ScreenKit.Style(sound, P.ColorNames.DarkGrey); ScreenKit.Style(music, P.ColorNames.DarkGrey);
        panel.SoundToggle = sound; panel.MusicToggle = music;
        // The saved states are shown without raising OnValueChanged, so opening the screen does
        // not count as the player flipping a switch.
        sound.SetIsOnWithoutNotify(Profile.PrefsManager.Instance.GetAudioStatus());
        music.SetIsOnWithoutNotify(Profile.PrefsManager.Instance.GetMusicStatus());
        sound.OnValueChanged.AddListener(panel.ToggleSound);
        music.OnValueChanged.AddListener(panel.ToggleMusic);
        var settingsButton = ScreenKit.Button(bar.GameObject, "SettingsButton", "Settings", new Vector2(220, 80), P.ColorNames.Blue, ScreenKit.SmallSize + 2);
        settingsButton.RectTransform.Pin(new Vector2(1, 0.5f), new Vector2(220, 80), new Vector2(-250, 0));
        var quit = ScreenKit.Button(bar.GameObject, "QuitButton", "Quit", new Vector2(180, 80), P.ColorNames.Red, ScreenKit.SmallSize + 2);
        quit.RectTransform.Pin(new Vector2(1, 0.5f), new Vector2(180, 80), new Vector2(-40, 0));
        panel.SettingsButton = settingsButton; panel.QuitButton = quit;

        // The item under the cursor with previous and next, and under it the car comparison: one
        // column down from the top bar that ends above the buttons on the shortest canvas (1080).
        // The titles sit on a plate of their own: the stage behind them is bright.
        var titles = UIFactory.Image(main, "TitlePlate", new Vector2(1140, 250), P.GetColor(P.ColorNames.DarkGrey, -1).WithAlpha(0.72f)).GameObject;
        // The plate covers 125 to 375 below the top edge, leaving 15 under the 110-high bar and 25
        // above the car panel at 400.
        titles.Rect().Pin(Top, new Vector2(1140, 250), new Vector2(0, -125));
        // Offsets inside the plate count from its own top: stage 4 to 60, location 58 to 188,
        // detail 194 to 244, within the height of 250.
        panel.StageText = ScreenKit.Pin(ScreenKit.Label(titles, "StageText", "", ScreenKit.HeadingSize, TextAnchor.MiddleCenter, new Vector2(1100, 56), ScreenKit.TextColor), Top, new Vector2(1100, 56), new Vector2(0, -4));
        panel.LocationText = ScreenKit.Pin(ScreenKit.Label(titles, "LocationText", "", 110, TextAnchor.MiddleCenter, new Vector2(1100, 130), ScreenKit.Accent), Top, new Vector2(1100, 130), new Vector2(0, -58));
        panel.DetailText = ScreenKit.Pin(ScreenKit.Label(titles, "DetailText", "", ScreenKit.BodySize, TextAnchor.MiddleCenter, new Vector2(1100, 50), ScreenKit.TextColor), Top, new Vector2(1100, 50), new Vector2(0, -194));
        // The arrows sit outside the plate: half its width is 570, while a 140-wide button centred
        // 680 away begins at 610.
        panel.PrevButton = ScreenKit.Pin(ScreenKit.Button(main, "PrevButton", "<", new Vector2(140, 180), P.ColorNames.Blue, 96), new Vector2(0.5f, 1), new Vector2(140, 180), new Vector2(-680, -190));
        panel.NextButton = ScreenKit.Pin(ScreenKit.Button(main, "NextButton", ">", new Vector2(140, 180), P.ColorNames.Blue, 96), new Vector2(0.5f, 1), new Vector2(140, 180), new Vector2(680, -190));

        // The car comparison rows.
        const float rowPitch = 54f;
        var carPanel = ScreenKit.Panel(main, "CarPanel", new Vector2(640, 360));
        // Covers 400 to 760 from the top. On a 1080 canvas that ends 320 above the bottom, 20
        // clear of the go button, whose top is at 180 + 120 = 300.
        carPanel.Rect().Pin(TopLeft, new Vector2(640, 360), new Vector2(30, -400));
        var rows = new List<CarProperty>();
        for (int r = 0; r < 6; r++)
        {
            var row = UIFactory.Element("CarProperty" + r, carPanel);
            // Row r starts at 18 + r * 54. The sixth starts at 288 and ends at 340, inside the
            // 360-high panel; a seventh would not fit.
            row.Rect().Pin(Top, new Vector2(590, rowPitch - 2), new Vector2(0, -18 - r * rowPitch));
            ScreenKit.Pin(ScreenKit.Label(row, "Text", "", ScreenKit.SmallSize + 2, TextAnchor.MiddleLeft, new Vector2(280, rowPitch - 2)), new Vector2(0, 0.5f), new Vector2(280, rowPitch - 2), Vector2.Zero);
            var bars = UIFactory.Element("Bars", row);
            bars.Rect().Pin(new Vector2(1, 0.5f), new Vector2(300, 36));
            // Five bars of 52 with four gaps of 8 take 292 of the 300 units. The row does not
            // resize its children, so more or wider bars would spill out.
            var full = ScreenKit.Row(bars, "Full", new Vector2(300, 36), 8);
            full.Rect().Stretch();
            for (int b = 0; b < 5; b++) UIFactory.Image(full, "Bar" + b, new Vector2(52, 30), Color.White).RaycastTarget = false;
            // Bars are tinted white by the row; the row's picture carries the palette colour behind them.
            rows.Add(row.AddComponent<CarProperty>());
        }
        // The array keeps the order from top to bottom, so index r is the row named "CarProperty"
        // + r.
        panel.CarProperties = rows.ToArray();
        panel.CarPanel = carPanel;
        // Kept in a local because the stage, built further down, takes it as an argument.
        var powerUps = StartStagePanels.PowerUps(main);

        // Bottom: go, back, shop and daily rewards.
        panel.GoButton = ScreenKit.Pin(ScreenKit.Button(main, "GoButton", "GO", new Vector2(420, 120), P.ColorNames.Yellow, 64), Bottom, new Vector2(420, 120), new Vector2(0, 180));
        // Back and Garage mirror each other 420 from the middle. Each reaches in to 290, while the
        // go button ends at 210, and all three are centred 240 above the bottom edge.
        panel.BackButton = ScreenKit.Pin(ScreenKit.Button(main, "BackButton", "Back", new Vector2(260, 110), P.ColorNames.DarkGrey), Bottom, new Vector2(260, 110), new Vector2(-420, 185));
        panel.CustomizationShopButton = ScreenKit.Pin(ScreenKit.Button(main, "CustomizationShopButton", "Garage", new Vector2(260, 110), P.ColorNames.Orange), Bottom, new Vector2(260, 110), new Vector2(420, 185));
        StartStagePanels.NewTag(panel.CustomizationShopButton.GameObject);
        panel.DailyRewardsButton = ScreenKit.Pin(ScreenKit.Button(main, "DailyRewardsButton", "Daily reward", new Vector2(300, 90), P.ColorNames.Green, ScreenKit.SmallSize + 2), BottomLeft, new Vector2(300, 90), new Vector2(40, 30));
        ScreenKit.Pin(ServiceControls.LeaderboardButton(main, new Vector2(300, 90)), BottomRight, new Vector2(300, 90), new Vector2(-40, 30));
        ScreenKit.Pin(ScreenKit.Label(main, "Keys", "Left / Right: browse     Enter / Start: choose     Esc / B: back", ScreenKit.SmallSize, TextAnchor.MiddleCenter, new Vector2(1200, 40), P.GetColor(P.ColorNames.DarkGrey, -1)), Bottom, new Vector2(1200, 40), new Vector2(0, 40));

        BuildSettings(main, panel);
        // Takes the button that opens it, so that button has to be created first.
        panel.DailyRewards = DailyRewardsPanel.Build(main, panel.DailyRewardsButton);
        panel.SampleStage = StartStage.Build(world, powerUps);
        panel.CustomizationShop = ShopScreen.Build(canvas, panel, panel.SampleStage, main);

        panel.PrevButton.OnClick.AddListener(panel.Previous);
        panel.NextButton.OnClick.AddListener(panel.Next);
        panel.GoButton.OnClick.AddListener(panel.Select);
        panel.BackButton.OnClick.AddListener(panel.Reset);
        panel.CustomizationShopButton.OnClick.AddListener(panel.OpenShop);
        panel.DailyRewardsButton.OnClick.AddListener(panel.OpenDailyRewards);
        settingsButton.OnClick.AddListener(panel.ShowSettings);
        // Left and right on the go control browse the items; up and down reach the other controls.
        panel.GoButton.Navigation = new Navigation(NavigationMode.Explicit, SelectOnUp: panel.NextButton, SelectOnDown: null,
            SelectOnLeft: null, SelectOnRight: null);
        quit.OnClick.AddListener(panel.Quit);
        PopUpScreen.Build(world);
        ScreenKit.EnableNavigation(world, panel.GoButton.GameObject);
        // EnableNavigation only records the go button as the first choice; this makes it the
        // current selection right away.
        UISystem.For(world).EventSystem.SetSelectedGameObject(panel.GoButton.GameObject);
    }

    private static void BuildSettings(GameObject main, MissionPanel panel)
    {
        // A dimmed cover over the whole start screen that also holds the window, so showing or
        // hiding this one object does both.
        var settings = UIFactory.Panel(main, "SettingsPanel", new Color(0, 0, 0, 0.6f)).GameObject;
        var p = ScreenKit.Panel(settings, "Panel", new Vector2(1200, 980));
        var dark = UIFactory.Element("DarkPanel", p);
        // The insets keep the rows clear of the title, which ends 120 below the top, and of the
        // bottom buttons, which reach 126 up.
        dark.Rect().Stretch(40, 150, 40, 130);
        ScreenKit.Pin(ScreenKit.Label(p, "Title", "<b>SETTINGS</b>", ScreenKit.TitleSize, TextAnchor.MiddleCenter, new Vector2(1000, 100), ScreenKit.Accent), Top, new Vector2(1000, 100), new Vector2(0, -20));
        var layout = ScreenKit.Row(dark, "HorizontalLayout", new Vector2(1100, 420), 20, vertical: true);
        // Stretching makes the column follow the dark panel instead of the size passed to Row.
        layout.Rect().Stretch();

        // Adds one labelled row to the column. Rows appear in the order of the calls, and the
        // caller puts its control at the right end: 380 for the label and at most 560 for the
        // control leave 100 of the 1040 free.
        GameObject Area(string name, string label)
        {
            var a = UIFactory.Element(name, layout);
            // The layout group neither sizes nor expands its children, so a row has to set its own
            // size.
            a.Rect().SizeDelta = new Vector2(1040, 110);
            ScreenKit.Pin(ScreenKit.Label(a, "Label", label, ScreenKit.BodySize, TextAnchor.MiddleLeft, new Vector2(380, 100)), new Vector2(0, 0.5f), new Vector2(380, 100), Vector2.Zero);
            return a;
        }

        // The run's control modes, asleep here: the row offers those the device supports and the
        // configuration enables (the row hides with fewer than two).
        var modes = ControlPanels.Build(main);
        modes.SetActive(false);
        var control = Area("ControlArea", "Control mode");
        // Starts without options; ControlModeControl receives the dropdown together with the
        // controller of the modes. GetComponent still finds that controller on the inactive
        // object.
        var dropdown = UIFactory.Dropdown(control, "ControlDropdown", new Vector2(560, 84), Array.Empty<string>(), ScreenKit.SmallSize + 4);
        dropdown.GameObject.Rect().Pin(new Vector2(1, 0.5f), new Vector2(560, 84));
        ScreenKit.Style(dropdown, P.ColorNames.DarkGrey);
        control.AddComponent(new ControlModeControl { Dropdown = dropdown, Controller = modes.GetComponent<ControlModeController>() });

        var quality = Area("QualityArea", "Quality");
        // Whole steps from 0 to the last index make the slider value an index into LevelNames. The
        // current level is passed at creation, before a listener is attached.
        var qs = UIFactory.Slider(quality, "QualitySlider", new Vector2(460, 60), 0, QualityManager.LevelNames.Length - 1, QualityManager.Level, wholeNumbers: true);
        qs.GameObject.Rect().Pin(new Vector2(1, 0.5f), new Vector2(460, 60), new Vector2(-100, 0));
        var qlabel = ScreenKit.Label(quality, "Value", QualityManager.LevelNames[QualityManager.Level], ScreenKit.SmallSize, TextAnchor.MiddleRight, new Vector2(90, 60), ScreenKit.DimText);
        qlabel.GameObject.Rect().Pin(new Vector2(1, 0.5f), new Vector2(90, 60));
        // The value arrives as a float, so it is cast and clamped before indexing: 1.0 shows
        // LevelNames[1]. The panel gets the unclamped value.
        qs.OnValueChanged.AddListener(v => { qlabel.Text = QualityManager.LevelNames[Math.Clamp((int)v, 0, QualityManager.LevelNames.Length - 1)]; panel.OnQualityValueChanged(v); });

        var brightness = Area("BrightnessArea", "Brightness");
        // Maps brightness b to b * 4 + 3, so 0 sits in the middle at 3, and the ends 0 and 6 stand
        // for -0.75 and 0.75. The listener receives the slider position, not the brightness, so a
        // change of scale must be made on both sides.
        var bs = UIFactory.Slider(brightness, "BrightnessSlider", new Vector2(460, 60), 0, 6, QualityManager.Brightness * 4 + 3);
        bs.GameObject.Rect().Pin(new Vector2(1, 0.5f), new Vector2(460, 60), new Vector2(-100, 0));
        bs.OnValueChanged.AddListener(panel.OnBrightnessChanged);

        // The window opens with or without samples, so the row says when a change shows.
        var antiAliasing = Area("AntiAliasingArea", "Anti-aliasing");
        // The setting is nullable: null means no choice is stored and the default is shown. Once
        // the toggle is used, the listener stores a definite true or false and the default no
        // longer applies.
        var aa = UIFactory.Toggle(antiAliasing, "AntiAliasingToggle", "4x, from the next start", new Vector2(560, 64),
            QualityManager.AntiAliasing ?? QualityManager.AntiAliasingDefault, ScreenKit.SmallSize + 4);
        aa.GameObject.Rect().Pin(new Vector2(1, 0.5f), new Vector2(560, 64));
        ScreenKit.Style(aa, P.ColorNames.DarkGrey);
        aa.OnValueChanged.AddListener(on => QualityManager.AntiAliasing = on);
        // Adds to the same column, so its place between anti-aliasing and the ghost row comes from
        // the position of this call.
        ServiceControls.SettingsArea(layout);

        var ghostArea = Area("GhostArea", "Ghost of best run");
        var ghost = UIFactory.Toggle(ghostArea, "GhostToggle", "Race it", new Vector2(560, 64), GhostCar.Enabled, ScreenKit.SmallSize + 4);
        ghost.GameObject.Rect().Pin(new Vector2(1, 0.5f), new Vector2(560, 64));
        ScreenKit.Style(ghost, P.ColorNames.DarkGrey);
        // Written straight to GhostCar as soon as the toggle changes, without going through the
        // panel or waiting for Done.
        ghost.OnValueChanged.AddListener(on => GhostCar.Enabled = on);

        var reset = ScreenKit.Button(p, "ResetButton", "Reset progress", new Vector2(380, 96), P.ColorNames.Red, ScreenKit.SmallSize + 4);
        reset.RectTransform.Pin(new Vector2(0, 0), new Vector2(380, 96), new Vector2(60, 30));
        reset.OnClick.AddListener(panel.AskReset);
        var close = ScreenKit.Button(p, "CloseButton", "Done", new Vector2(300, 96), P.ColorNames.Green);
        close.RectTransform.Pin(new Vector2(1, 0), new Vector2(300, 96), new Vector2(-60, 30));
        close.OnClick.AddListener(panel.SaveSettings);
        panel.SettingsPanel = settings;
        // Hidden only after everything is built and assigned; the Settings button in the top bar
        // calls ShowSettings on the panel that now holds it.
        settings.SetActive(false);
    }

    // ---- Loading screen ------------------------------------------------------------------------

    public static void BuildGameLoader(Scene scene)
    {
        var world = scene.World;
        // Must come before the Instance access below, which assumes a manager exists.
        LevelManager.Ensure(world);
        var canvas = Backdrop(world, "GameLoaderCanvas", "");
        var props = LevelManager.Instance!.GetLocationProperties();
        ScreenKit.Pin(ScreenKit.Label(canvas, "Heading", "Heading to", ScreenKit.HeadingSize, TextAnchor.MiddleCenter, new Vector2(1200, 70), ScreenKit.DimText), Center, new Vector2(1200, 70), new Vector2(0, 230));
        // Without location properties, or without a name in them, the heading stays empty instead
        // of failing.
        ScreenKit.Pin(ScreenKit.Label(canvas, "LocationName", "<b>" + (props?.Location ?? "") + "</b>", 120, TextAnchor.MiddleCenter, new Vector2(1400, 150), ScreenKit.Accent), Center, new Vector2(1400, 150), new Vector2(0, 120));
        var slider = UIFactory.Slider(canvas, "LoadingSlider", new Vector2(1000, 50), 0, 1, 0);
        slider.GameObject.Rect().Pin(Center, new Vector2(1000, 50), new Vector2(0, -40));
        // The slider serves as a progress bar from 0 to 1: it takes no input and its handle is
        // hidden, if there is one.
        slider.Interactable = false;
        slider.GameObject.Find("Handle Slide Area")?.SetActive(false);
        var text = ScreenKit.Label(canvas, "LoadingText", "0%", ScreenKit.HeadingSize, TextAnchor.MiddleCenter, new Vector2(400, 70));
        text.GameObject.Rect().Pin(Center, new Vector2(400, 70), new Vector2(0, -120));
        ScreenKit.Pin(ScreenKit.Label(canvas, "Hint", "Grab the cash, bring it to a drop zone before the cops catch you.\nArrows / WASD / left stick drive.", ScreenKit.BodySize, TextAnchor.MiddleCenter, new Vector2(1500, 120), ScreenKit.TextColor), Bottom, new Vector2(1500, 120), new Vector2(0, 260));
        var go = new GameObject("Loader", world);
        // The loader gets the bar and the percentage label before it is attached, and sits on an
        // object of its own outside the canvas.
        go.AddComponent(new Loader { LoadingSlider = slider, LoadingText = text });
    }

    // ---- A location without a registered scene -----------------------------------------------

    /// <summary>A bare game-play scene for a location whose scene is not registered: the run controller and the screens.</summary>
    public static void BuildPlaceholderLocation(Scene scene)
    {
        var world = scene.World;
        LevelManager.Ensure(world);
        CarsManager.Ensure(world);
        var props = Loader.LoadingLocation;
        // Skipped when no location is being loaded or no builder is set; the scene then holds
        // little more than the controller added below.
        if (props != null) LevelManager.LocationSceneBuilder?.Invoke(scene, props);
        // The builder may already have made a controller, and a second one must not be added. One
        // has to exist by the end, because SceneChain adds the game-play screens only to a
        // location scene that has it.
        if (world.FindObjectOfType<GameController>() == null) new GameObject("GameController", world).AddComponent<GameController>();
    }
}
