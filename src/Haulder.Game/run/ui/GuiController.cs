using System.Globalization;

namespace Haulder.Game.Run.UI;

/// <summary>
/// The game-play screen: switches between the briefing, the HUD, the pause panel and the
/// game-over screen; keeps the clock, best time, multiplier, cash and reputation up to date;
/// and turns Go, Retry, Back, Pause and Resume (buttons, keys, gamepad) into calls on the
/// game controller. Elements are found by path under its object.
/// </summary>
public sealed class GuiController : Component, IGameHud
{
    public const string MissionSelectScene = "MissionSelect";

    public static GuiController? Instance => Singleton<GuiController>.Current;

    public object? ButtonSound = GameSounds.ButtonClick;
    public GuiOverlay? Overlay;

    public GameObject? Hud;
    public TextLabel? TimeText, BestTimeText, MultiplierText, NextMultiplierText;
    public AchievementProgress? BestTimeProgress, MultiplierProgress, FuelGauge;
    public AnimatedNumber? RunCash, RunReputation, ProfileCash, ProfileReputation;
    public GameOverGui? GameOverPanel;
    public AnnouncementController? Announcements;
    public BriefGui? Brief;
    public PauseController? PausePanel;
    public Button? PauseButton;
    public Image? BrokenGlass;
    /// <summary>The power-up buttons of the run's control mode (its "PowerUps" area), found at each reset.</summary>
    public PowerUpsPanel? PowerUps;
    public HudGamePlayMissionsController? HudMissions;

    private bool _announcedBestTime;
    private readonly WalletWatch _wallet = new();

    private GameController? Game => GameController.Instance.Alive() && GameController.Instance!.World == World ? GameController.Instance : null;

    protected override void Awake()
    {
        Singleton<GuiController>.Claim(this);
        Hud = GameObject.Find("Hud");
        TimeText = Label("Hud/Time/TimeValue");
        BestTimeText = Label("Hud/Time/BestTimeValue");
        BestTimeProgress = GameObject.Find("Hud/Time/BestTimeProgress")?.GetComponent<AchievementProgress>();
        MultiplierText = Label("Hud/Multiplier/CurrentMultiplier");
        NextMultiplierText = Label("Hud/Multiplier/NextMultiplier");
        MultiplierProgress = GameObject.Find("Hud/Multiplier/NextMultiplierProgress")?.GetComponent<AchievementProgress>();
        RunCash = Counter("Hud/CashAndRep/Cash/CashValue");
        RunReputation = Counter("Hud/CashAndRep/Reputation/ReputationValue");
        ProfileCash = Counter("Hud/TotalCashAndRep/Cash/CashValue");
        ProfileReputation = Counter("Hud/TotalCashAndRep/Reputation/ReputationValue");
        GameOverPanel = GameObject.Find("GameOver")?.GetComponent<GameOverGui>();
        Announcements = GameObject.Find("Announcement")?.GetComponent<AnnouncementController>();
        Brief = GameObject.Find("Brief")?.GetComponent<BriefGui>();
        PausePanel = GameObject.Find("PausePanel")?.GetComponent<PauseController>();
        PauseButton = GameObject.Find("Hud/PauseButton")?.GetComponent<Button>();
        BrokenGlass = GameObject.Find("Hud/BrokenGlass")?.GetComponent<Image>();
        FuelGauge = GameObject.Find("Hud/Fuel")?.GetComponent<AchievementProgress>();
        Overlay ??= GameObject.Find("Overlay")?.GetComponent<GuiOverlay>();
        HudMissions = GameObject.Find("Hud/Missions")?.GetComponent<HudGamePlayMissionsController>();
        if (PausePanel != null) PausePanel.Gui = this;
        if (GameOverPanel != null) GameOverPanel.Gui = this;
    }

    private TextLabel? Label(string path) => GameObject.Find(path)?.GetComponent<TextLabel>();
    private AnimatedNumber? Counter(string path) => GameObject.Find(path)?.GetComponent<AnimatedNumber>();

    protected override void OnEnable() => _wallet.Start(OnProfileChanged);

    protected override void OnDisable() => _wallet.Stop();

    protected override void OnDestroy()
    {
        Singleton<GuiController>.Release(this);
    }

    private void OnProfileChanged(object? sender, EventArgs e) => RefreshRewards();

    // ---- Modes ------------------------------------------------------------------------------

    public void ResetGui()
    {
        _announcedBestTime = false;
        HudMissions?.Reset();
        SetPowerUpButtons();
        Announcements?.GameObject.SetActive(true);
        RunCash?.Reset(0, 0);
        RunReputation?.Reset(0, 0);
        var prefs = PrefsManager.Instance;
        ProfileCash?.Reset(prefs.GetCurrentCash(), prefs.GetCurrentCash());
        ProfileReputation?.Reset(prefs.GetCurrentReputation(), prefs.GetCurrentReputation());
        Announcements?.Clear();
        if (PauseButton != null) PauseButton.Interactable = true;
        GameOverPanel?.GameObject.SetActive(false);
        Brief?.GameObject.SetActive(true);
        Brief?.EnterBriefMode(Game?.PlayerCar?.ActivePowerUps, Game?.GetLevelStatus());
        HideHud();
        RefreshMultiplier(Game?.GetLevelStatus()?.MoneyMultiplier ?? 1);
        SetFuel(1f);
        SetBrokenGlassOpacity(0);
        if (Brief != null) UISystem.For(World).EventSystem.SetSelectedGameObject(Brief.GameObject.Find("Popup/GoButton"));
    }

    public void SetGameStartedMode()
    {
        Brief?.EnterGameMode();
        RefreshRewards();
        UpdateBestTimeText(PrefsManager.Instance.GetBestTime());
        ShowHud();
        UISystem.For(World).EventSystem.SetSelectedGameObject(null);
    }

    public void SetGameOverMode(string message, bool isNewRecord)
    {
        PowerUps?.StopAll();
        Announcements?.Clear();
        var status = Game?.GetLevelStatus();
        if (GameOverPanel != null && status != null)
        {
            GameOverPanel.GameObject.SetActive(true);
            GameOverPanel.Show(message, status, isNewRecord);
        }
        Brief?.GameObject.SetActive(false);
        HideHud();
        RefreshRewards();
        // Next has the selection, so Enter and pad A go on to a new run as the R key does; the
        // paid revive is one step up, never taken by a stray press.
        UISystem.For(World).EventSystem.SetSelectedGameObject(GameObject.Find("GameOver/RetryPanel/NextButton"));
    }

    public void SetRevivedMode()
    {
        SetFuel(1f);
        GameOverPanel?.GameObject.SetActive(false);
    }

    public void ShowHud() => Hud?.SetActive(true);
    public void HideHud() => Hud?.SetActive(false);
    public bool IsInBriefMode() => Brief != null && Brief.GameObject.ActiveSelf && Brief.Popup?.ActiveSelf == true;
    public void ShowPowerUpHighlights() => PowerUps?.Highlight();

    /// <summary>The buttons go on the run's control mode's "PowerUps" area and take the car's power-ups and the run's stock.</summary>
    private void SetPowerUpButtons()
    {
        var place = ControlModeController.Instance?.PowerUpsPlace;
        if (place.Alive()) PowerUps = PowerUpsHud.EnsurePanel(place!);
        if (PowerUps == null) return;
        var game = Game;
        PowerUps.SetButtons(PowerUpsPanel.PowerUpsOf(game?.Player), game?.GetLevelStatus()?.PowerUps);
    }

    // ---- HUD updates --------------------------------------------------------------------------

    protected override void FixedUpdate() => RefreshTime();

    private void RefreshTime()
    {
        var s = Game?.GetLevelStatus();
        if (s == null) return;
        if (TimeText != null) TimeText.Text = s.getFormattedTime();
        float best = PrefsManager.Instance.GetBestTime();
        bool hasBest = best > 0;
        BestTimeProgress?.GameObject.SetActive(hasBest);
        BestTimeText?.GameObject.SetActive(hasBest);
        if (!hasBest) return;
        if (BestTimeProgress != null) BestTimeProgress.Value = s.ElapsedTime / best;
        if (s.ElapsedTime > best)
        {
            UpdateBestTimeText(s.ElapsedTime);
            if (!_announcedBestTime)
            {
                _announcedBestTime = true;
                Announce("New time record! Keep going...", true, HaulderColorPalette.GetColor(HaulderColorPalette.ColorNames.Yellow), 3f);
            }
        }
    }

    public void UpdateBestTimeText(float bestTime)
    {
        if (BestTimeText != null) BestTimeText.Text = string.Format(CultureInfo.InvariantCulture, "Best {0}", StringFormatters.GetFormattedTime(bestTime, true));
    }

    public void RefreshRewards()
    {
        PowerUps?.Refresh();
        var s = Game?.GetLevelStatus();
        if (s != null)
        {
            RunCash?.UpdateNumber(s.Cash);
            RunReputation?.UpdateNumber(s.Reputation);
        }
        var prefs = PrefsManager.Instance;
        ProfileCash?.UpdateNumber(prefs.GetCurrentCash());
        ProfileReputation?.UpdateNumber(prefs.GetCurrentReputation());
    }

    public void RefreshMultiplier(int newMultiplier)
    {
        if (MultiplierText != null) MultiplierText.Text = newMultiplier.ToString(CultureInfo.InvariantCulture) + "x";
        if (NextMultiplierText != null) NextMultiplierText.Text = (newMultiplier + 1).ToString(CultureInfo.InvariantCulture) + "x";
    }

    public void RefreshNextMultiplierProgress(float progress)
    {
        if (MultiplierProgress != null) MultiplierProgress.Value = progress;
    }

    /// <summary>The fuel gauge (0..1); the car's fuel component calls it.</summary>
    public void SetFuel(float ratio)
    {
        if (FuelGauge != null) FuelGauge.Value = ratio;
    }

    public void SetBrokenGlassOpacity(float opacity)
    {
        if (BrokenGlass == null) return;
        float o = Math.Clamp(opacity, 0f, 1f);
        BrokenGlass.GameObject.SetActive(o > 0);
        // The sheet stays faint so the road stays visible; its cracks show the full opacity.
        BrokenGlass.Color = Color.White.WithAlpha(o * 0.12f);
        foreach (var crack in BrokenGlass.Transform.Children)
            if (crack.GameObject.GetComponent<Image>() is { } img) img.Color = Color.White.WithAlpha(o);
    }

    // ---- Captions -----------------------------------------------------------------------------

    public void Announce(string text, bool immediate, Color color, float suspend) => Announcements?.Announce(text, 0.5f, suspend, immediate, color);
    public void HideAnnouncement() => Announcements?.Clear();

    // ---- Player actions -------------------------------------------------------------------------

    private AnalyticsParam[] RunParams(bool withTime)
    {
        var s = Game?.GetLevelStatus();
        var b = AnalyticsParamBuilder.Builder();
        if (withTime) b.Add("ElapsedTime", s?.ElapsedTime ?? 0f);
        b.Add("Location", s?.properties.Location ?? "").Add("Car", CarsManager.Instance?.GetSelectedCarName() ?? "");
        return b.Build();
    }

    public void Go()
    {
        var game = Game;
        if (game == null || !CanGo()) return;
        var p = new List<AnalyticsParam>(RunParams(false)) { new("ControlMode", PrefsManager.Instance.GetControlModeId()) };
        AnalyticsController.LogEvent("GamePlay.Go", p.ToArray());
        AudioManager.Play(ButtonSound, 1f);
        game.Drive();
    }

    /// <summary>Go is offered on the briefing, before driving, when no countdown or tour runs.</summary>
    private bool CanGo()
    {
        var s = Game?.GetLevelStatus();
        return s != null && s.CurrentState == LevelStatus.State.Ready && IsInBriefMode() && !CountingDown && !TourShowing;
    }

    private static bool CountingDown => CountDownController.Instance.Alive() && CountDownController.Instance!.IsRunning();
    private bool TourShowing => Game?.Intro is { } intro && intro.GameObject.Alive() && intro.GameObject.ActiveInHierarchy;

    public void Retry()
    {
        // A retry from the pause panel or its shortcut must give time back first.
        PausePanel?.Cancel();
        if (PauseButton != null) PauseButton.Interactable = true;
        AnalyticsController.LogEvent("GamePlay.Retry", RunParams(true));
        AudioManager.Play(ButtonSound, 1f);
        Game?.ResetScene();
    }

    public void GotoMissionSelect()
    {
        PausePanel?.Cancel();
        AudioManager.Play(ButtonSound, 1f);
        AnalyticsController.LogEvent("GamePlay.Back", RunParams(true));
        if (World.Scenes.Exists(MissionSelectScene)) World.Scenes.LoadScene(MissionSelectScene);
        else Log.Warn("No start screen registered; staying in the run.");
        AudioManager.Instance?.TransitionToIntroMusic();
    }

    /// <summary>
    /// While a run is driven the arrows, the pad and Enter belong to the car and its power-ups:
    /// screen navigation is off (else the arrows would walk the HUD's buttons and Enter press the
    /// pause button). It is on again for the briefing, the pause panel, pop-ups and the game over.
    /// </summary>
    private void KeepKeysForDriving()
    {
        var es = UISystem.For(World).EventSystem;
        var s = Game?.GetLevelStatus();
        bool driving = s != null && s.CurrentState == LevelStatus.State.Playing
            && !(PausePanel != null && PausePanel.IsShown) && !PopUpMessage.BlocksInput;
        if (es.SendNavigationEvents != driving) return;
        es.SendNavigationEvents = !driving;
        if (driving) es.SetSelectedGameObject(null);
    }

    /// <summary>
    /// Pause, only while the run is being played (the countdown's "Go!" may still be on show):
    /// a pause before "Go!" would hand the drive's callback to the resume countdown, which
    /// replaces it, and the car would never start; during the game-over delay the run is over.
    /// </summary>
    public void Pause()
    {
        var s = Game?.GetLevelStatus();
        if (s == null || s.CurrentState != LevelStatus.State.Playing || PausePanel == null || PausePanel.IsFrozen) return;
        AnalyticsController.LogEvent("GamePlay.Pause", RunParams(true));
        if (PauseButton != null) PauseButton.Interactable = false;
        PausePanel.Pause();
        Game!.Pause();
        UISystem.For(World).EventSystem.SetSelectedGameObject(PausePanel.GameObject.Find("Box/ResumeButton"));
    }

    public void Resume()
    {
        if (PauseButton != null) PauseButton.Interactable = true;
        PausePanel?.HidePanel();
        Announcements?.GameObject.SetActive(false);
        Game?.Resume();
    }

    // ---- Shortcuts --------------------------------------------------------------------------------

    protected override void Update()
    {
        KeepKeysForDriving();
        if (PopUpMessage.BlocksInput || HighlightTutorialController.BlocksInput) return;
        var s = Game?.GetLevelStatus();
        if (s == null) return;
        bool nothingSelected = UISystem.For(World).EventSystem.CurrentSelectedGameObject == null;
        bool lose = s.CurrentState == LevelStatus.State.Lose;
        bool paused = PausePanel != null && PausePanel.IsFrozen;

        // Escape is the desktop's back: pause a run being played, close the pause panel, else leave.
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            if (paused) { if (!PausePanel!.IsResuming) PausePanel.OnResume(); }
            else if (s.CurrentState == LevelStatus.State.Playing) Pause();
            else if (!TourShowing && !CountingDown) GotoMissionSelect();
            return;
        }
        if (Input.GetKeyDown(KeyCode.R) || (lose && Input.GetKeyDown(KeyCode.Return) && nothingSelected)) { Retry(); return; }
        if (Input.GetKeyDown(KeyCode.B) && !TourShowing) { GotoMissionSelect(); return; }
        if (Input.GetKeyDown(KeyCode.P) && !paused) { Pause(); return; }
        if ((Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) && nothingSelected && CanGo()) { Go(); return; }

        if (lose && Input.GetGamepadButtonDown(GamepadButton.Start)) { Retry(); return; }
        if (Input.GetGamepadButtonDown(GamepadButton.Select) && !TourShowing) { GotoMissionSelect(); return; }
        if (Input.GetGamepadButtonDown(GamepadButton.Start))
        {
            if (CanGo()) Go();
            else if (s.CurrentState == LevelStatus.State.Playing) Pause();
            else if (paused && !PausePanel!.IsResuming) PausePanel.OnResume();
        }
    }
}
