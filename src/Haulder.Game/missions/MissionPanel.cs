/*
 * Runs a two-step choice in which one index field means a location or a car, depending on the
 * current stage. Loading either step sets stage and index first, fills the texts, then refreshes
 * the buttons from both. Browsing reloads the same step at another index. Confirming stores the
 * index in the preferences, then moves from locations to cars, or from cars to the tutorial or
 * gameplay. Input is polled per frame and goes through the same public methods that controls can
 * call, while preference events, subscribed to between enable and disable, redraw the panel.
 */
using System.Globalization;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Missions;

/// <summary>
/// The start screen: first the location of the next run, then the car (with its comparison
/// rows), each one at a time with previous and next; the player's cash and reputation; the
/// sound and music switches, the settings panel, progress reset and quit behind pop-ups.
/// Choosing a car starts the run (through the tutorial once it exists).
/// </summary>
public sealed class MissionPanel : Component
{
    public enum Stage { CarSelect = 0, LocationSelect = 1 }

    public const string SceneName = "MissionSelect";
    public const string TutorialScene = "Tutorial";

    public static MissionPanel? Instance => Singleton<MissionPanel>.Current;

    public object? PrevNextSound = GameSounds.ButtonClick, BackSound = GameSounds.Cancel, NextSound = GameSounds.ButtonClick, SelectSound = GameSounds.GoBeep;
    public TextLabel? CashText, ReputationText, LocationText, StageText, DetailText;
    public Button? PrevButton, NextButton, GoButton, BackButton, CustomizationShopButton, DailyRewardsButton, QuitButton, SettingsButton;
    public GameObject? CarPanel;
    public CarProperty[] CarProperties = Array.Empty<CarProperty>();
    public GameObject? SettingsPanel;
    /// <summary>The daily rewards; they show their button while a day can be claimed.</summary>
    public DailyRewards? DailyRewards;
    public Toggle? SoundToggle, MusicToggle;

    private Stage _stage = Stage.LocationSelect;
    /// <summary>
    /// Counts within the current stage's list, so it has no meaning without _stage. Change the two
    /// together through LoadLocation or LoadCar.
    /// </summary>
    private int _index;
    /// <summary>
    /// Control mode id noted by ShowSettings, so that SaveSettings can tell whether it changed
    /// while the panel was open.
    /// </summary>
    private string _controlModeAtOpen = "";
    private bool _subscribed;
    /// <summary>
    /// Stick position at the last frame that read it. Update compares against it so that a held
    /// stick moves one item, not one per frame.
    /// </summary>
    private float _lastStickX;

    public Stage CurrentStage => _stage;
    public int SelectedIndex => _index;
    public bool SettingsShown => SettingsPanel != null && SettingsPanel.ActiveSelf;

    private LevelManager Levels => LevelManager.Ensure(World);
    private CarsManager Cars => CarsManager.Ensure(World);

    protected override void Awake()
    {
        Singleton<MissionPanel>.Claim(this);
    }

    protected override void OnDestroy()
    {
        Singleton<MissionPanel>.Release(this);
    }

    protected override void Start()
    {
        SettingsPanel?.SetActive(false);
        AudioManager.Ensure(World).TransitionToIntroMusic();
        AnalyticsController.LogScreenVisit(SceneName);
        LoadLocation(PrefsManager.Instance.GetSelectedLocationIndex());
        QuitButton?.GameObject.SetActive(true);
    }

    protected override void OnEnable()
    {
        // The flag keeps subscriptions paired: adding a handler twice would run it twice per
        // event, and OnDisable takes off one of each.
        if (_subscribed) return;
        PrefsManager.Instance.PreferencesReset += OnReset;
        PrefsManager.Instance.MissionsStatusChanged += OnProfile;
        _subscribed = true;
    }

    protected override void OnDisable()
    {
        if (!_subscribed) return;
        PrefsManager.Instance.PreferencesReset -= OnReset;
        PrefsManager.Instance.MissionsStatusChanged -= OnProfile;
        _subscribed = false;
    }

    private void OnReset(object? s, EventArgs e)
    {
        // The selection shown may no longer match the stored one after a reset, so the panel
        // closes its settings, reads the switches again and starts over at the location stage,
        // even if a car was showing.
        HideSettings();
        RefreshSwitches();
        QualityManager.StoreDefaultLevel();
        LoadLocation(PrefsManager.Instance.GetSelectedLocationIndex());
    }

    /// <summary>The sound and music switches show the stored settings.</summary>
    private void RefreshSwitches()
    {
        // Set without notifying, because this only mirrors stored values. A notification could
        // reach a handler such as ToggleSound, which would store the value again, click and log a
        // change the player never made.
        SoundToggle?.SetIsOnWithoutNotify(PrefsManager.Instance.GetAudioStatus());
        MusicToggle?.SetIsOnWithoutNotify(PrefsManager.Instance.GetMusicStatus());
    }

    private void OnProfile(object? s, EventArgs e) => RefreshButtons();

    // ---- Stages -----------------------------------------------------------------------------

    public void LoadLocation(int index)
    {
        _stage = Stage.LocationSelect;
        // The clamped index is kept, not the requested one, so an out-of-range stored selection
        // still gives the later lookups and buttons an index that Levels accepts.
        _index = Levels.ClampIndex(index);
        CarPanel?.SetActive(false);
        var props = Levels.GetLocationObjectByIndex(_index)?.GetComponent<WorldProperties>();
        if (LocationText != null) LocationText.Text = props?.Location ?? "";
        if (StageText != null) StageText.Text = "CHOOSE A LOCATION";
        if (DetailText != null && props != null)
            DetailText.Text = string.Format(CultureInfo.InvariantCulture, "Police: {0} to {1} cars     Multiplier every {2} s", props.MinimumCops, props.MaximumCops, props.GetCashMultiplierInterval());
        RefreshButtons();
    }

    public void LoadCar(int index)
    {
        // Stage and index must be set before GetCurrentCarData and RefreshButtons run, since both
        // read them.
        _stage = Stage.CarSelect;
        _index = Cars.ClampIndex(index);
        var car = GetCurrentCarData();
        CarPanel?.SetActive(true);
        if (car != null)
        {
            var rows = Cars.ComparisonRows(car);
            // Stops at the shorter of the two arrays: with five rows and four row controls, four
            // are filled and the fifth row is not shown.
            for (int i = 0; i < rows.Length && i < CarProperties.Length; i++) CarProperties[i].Set(rows[i].Label, rows[i].Value, rows[i].Min, rows[i].Max);
        }
        if (LocationText != null) LocationText.Text = car?.Name ?? "";
        if (StageText != null) StageText.Text = "CHOOSE A CAR";
        if (DetailText != null) DetailText.Text = "Location: " + (Levels.GetLocationProperties()?.Location ?? "");
        RefreshButtons();
    }

    /// <summary>
    /// The panel's index starts at 1 and GetCarData is given one less, so index 1 asks for entry 0.
    /// Meaningful in the car stage only, as _index is a location number otherwise.
    /// </summary>
    public CarData? GetCurrentCarData() => Cars.GetCarData(_index - 1);

    /// <summary>
    /// Both ends are inclusive and belong to the current stage's list.
    /// </summary>
    private (int Min, int Max) Range => _stage == Stage.LocationSelect ? (Levels.MinLevelIndex, Levels.MaxLevelIndex) : (Cars.MinCarIndex, Cars.MaxCarIndex);

    public void RefreshButtons()
    {
        // With a range of 1 to 5, index 1 turns previous off and leaves next on, and index 5 does
        // the reverse. Cash and reputation are read afresh here too, so any change to them needs
        // another call to show.
        var (min, max) = Range;
        if (PrevButton != null) PrevButton.Interactable = _index > min;
        if (NextButton != null) NextButton.Interactable = _index < max;
        if (GoButton != null) GoButton.Interactable = true;
        BackButton?.GameObject.SetActive(_stage == Stage.CarSelect);
        CustomizationShopButton?.GameObject.SetActive(_stage == Stage.CarSelect);
        var prefs = PrefsManager.Instance;
        if (CashText != null) CashText.Text = Shared.StringFormatters.getFormattedMoney(prefs.GetCurrentCash());
        if (ReputationText != null) ReputationText.Text = Shared.StringFormatters.GetFormattedReputation(prefs.GetCurrentReputation());
    }

    // ---- Navigation -------------------------------------------------------------------------

    public void Next() => Move(+1);
    public void Previous() => Move(-1);

    private void Move(int direction)
    {
        int before = _index;
        // The manager picks the neighbour, so the step can be larger than one where entries are
        // not enabled. Null means there is none that way, and the method then returns without
        // sound, event or reload.
        int? next = _stage == Stage.LocationSelect ? Levels.NextEnabledIndex(_index, direction) : Cars.NextEnabledIndex(_index, direction);
        if (next is not { } target) return;
        AudioManager.Play(PrevNextSound, 1f);
        string ev = _stage == Stage.LocationSelect
            ? (direction > 0 ? "MissionSelect.NextLocation" : "MissionSelect.PreviousLocation")
            : (direction > 0 ? "MissionSelect.NextVehicle" : "MissionSelect.PreviousVehicle");
        // Logs the index being left, not the one arrived at: going from 2 to 3 sends 2.
        AnalyticsController.LogEvent(ev, new AnalyticsParam("Index", before));
        if (_stage == Stage.LocationSelect) LoadLocation(target); else LoadCar(target);
    }

    public void Select()
    {
        if (_stage == Stage.LocationSelect)
        {
            // Stored before the stage changes, because LoadCar overwrites _index with a car
            // number. Reset later reads the stored value to come back to this location.
            PrefsManager.Instance.SetSelectedLocationIndex(_index);
            AnalyticsController.LogEvent("MissionSelect.ChooseLocation", new AnalyticsParam("Location", Levels.GetLocationNameByIndex(_index)));
            AudioManager.Play(NextSound, 1f);
            LoadCar(PrefsManager.Instance.GetSelectedCarIndex());
            return;
        }
        AudioManager.Play(SelectSound, 1f);
        PrefsManager.Instance.SetSelectedCarIndex(_index);
        AnalyticsController.LogEvent("MissionSelect.ChooseVehicle", new AnalyticsParam("Vehicle", GetCurrentCarData()?.Name ?? ""));
        // The tutorial scene is entered only where one is registered; without it every mode counts as learnt.
        var prefs = PrefsManager.Instance;
        // The tutorial check goes by the id of the current control mode, so a tutorial seen in one
        // mode does not by itself answer for another.
        if (!prefs.IsTutorialShown(prefs.GetControlModeId()) && World.Scenes.Exists(TutorialScene)) World.Scenes.LoadScene(TutorialScene);
        else Levels.GoToGamePlay();
    }

    /// <summary>The back control of the car stage: back to the locations.</summary>
    public void Reset()
    {
        AudioManager.Play(BackSound, 1f);
        // Goes back to the location that Select stored. Nothing in the profile is cleared; that is
        // AskReset's work.
        LoadLocation(PrefsManager.Instance.GetSelectedLocationIndex());
    }

    public void Back()
    {
        // Closes whatever lies on top first: settings, then daily rewards, then the stage itself.
        // Leaving the settings this way saves them, so there is no cancel path here.
        if (SettingsShown) { SaveSettings(); return; }
        if (DailyRewards != null && DailyRewards.IsShown) { DailyRewards.Hide(); return; }
        if (_stage == Stage.LocationSelect) Quit(); else Reset();
    }

    public void Quit()
    {
        var popup = PopUpMessage.Instance;
        // Without a pop-up to ask through, quitting happens at once, so the control still works.
        if (popup == null) { Application.Quit(); return; }
        popup.Show("<b>Leaving already?</b>", ok => { if (ok) Application.Quit(); }, BackSound, PopUpMessage.Modes.OKCancel);
    }

    public void OpenShop()
    {
        AudioManager.Play(BackSound, 1f);
        PopUpMessage.Instance?.Show("<b>The garage is being built.</b>\nCome back soon to paint and arm your car!", null, null, PopUpMessage.Modes.OKOnly);
    }

    public void OpenDailyRewards() => DailyRewardsButton?.GameObject.GetComponent<OpenRewardsButton>()?.OpenRewards();

    // ---- Settings -------------------------------------------------------------------------------

    public Slider? QualitySlider => SettingsPanel?.Find("Panel/DarkPanel/HorizontalLayout/QualityArea/QualitySlider")?.GetComponent<Slider>();
    /// <summary>
    /// Looked up by object path at each read. Renaming or moving an object on that path gives null,
    /// and the callers then skip the slider without an error.
    /// </summary>
    public Slider? BrightnessSlider => SettingsPanel?.Find("Panel/DarkPanel/HorizontalLayout/BrightnessArea/BrightnessSlider")?.GetComponent<Slider>();

    public void ShowSettings()
    {
        _controlModeAtOpen = PrefsManager.Instance.GetControlModeId();
        AnalyticsController.LogEvent("Settings.Open");
        AudioManager.Play(BackSound, 1f);
        QualitySlider?.SetValueWithoutNotify(QualityManager.Level);
        // Inverse of OnBrightnessChanged: brightness 0 sits at slider 3, and 0.5 gives 0.5 × 4 + 3
        // = 5, which maps back to (5 − 3) / 4 = 0.5. Change both formulas together.
        BrightnessSlider?.SetValueWithoutNotify(QualityManager.Brightness * 4 + 3);
        RefreshSwitches();
        SettingsPanel?.SetActive(true);
        UISystem.For(World).EventSystem.SetSelectedGameObject(QualitySlider?.GameObject);
    }

    public void SaveSettings()
    {
        // The slider gives a float, so it is rounded to a whole level; without a slider the
        // current level stands and no change is logged. The comparison has to come before the
        // assignment below, or it would never differ. Brightness is absent here because
        // OnBrightnessChanged applies it at once.
        int level = (int)MathF.Round(QualitySlider?.Value ?? QualityManager.Level);
        if (level != QualityManager.Level) AnalyticsController.LogEvent("Settings.ChangeQuality", new AnalyticsParam("QualityLevel", level));
        QualityManager.Level = level;
        string mode = PrefsManager.Instance.GetControlModeId();
        if (mode != _controlModeAtOpen) AnalyticsController.LogEvent("Settings.ChangedControlMode", new AnalyticsParam("ControlMode", mode));
        AudioManager.Play(BackSound, 1f);
        HideSettings();
    }

    /// <summary>The settings panel goes and the go control takes the selection (else it stays on a hidden control).</summary>
    private void HideSettings()
    {
        SettingsPanel?.SetActive(false);
        UISystem.For(World).EventSystem.SetSelectedGameObject(GoButton?.GameObject);
    }

    /// <summary>
    /// Gives sound feedback only; the level takes effect in SaveSettings.
    /// </summary>
    public void OnQualityValueChanged(float _) => AudioManager.Play(BackSound, 1f);
    public void OnBrightnessChanged(float v) => QualityManager.Brightness = (v - 3f) / 4f;

    public void ToggleSound(bool on)
    {
        // Stored before the click is requested, so the click is played under the new setting.
        PrefsManager.Instance.SetAudioStatus(on);
        AudioManager.Play(GameSounds.ButtonClick, 1f);
        AnalyticsController.LogEvent("Settings.ToggleSound", new AnalyticsParam("Status", on ? 1 : 0));
    }

    public void ToggleMusic(bool on)
    {
        PrefsManager.Instance.SetMusicStatus(on);
        AudioManager.Play(GameSounds.ButtonClick, 1f);
        AnalyticsController.LogEvent("Settings.ToggleMusic", new AnalyticsParam("Status", on ? 1 : 0));
    }

    public void AskReset()
    {
        AudioManager.Play(GameSounds.ButtonClick, 1f);
        string red = P.ToHex(P.GetColor(P.ColorNames.Red));
        // The format string writes the # itself, so the argument must be bare hex digits.
        PopUpMessage.Instance?.Show(string.Format(CultureInfo.InvariantCulture, "<b>Are you sure you want to reset?</b>\n<color=#{0}>All game progress will be lost!</color>", red),
            ok =>
            {
                // Everything destructive waits for the OK answer. The refresh afterwards shows the
                // cash and reputation as the reset left them.
                if (!ok) return;
                PrefsManager.Instance.Reset();
                AnalyticsController.LogEvent("Settings.Reset");
                RefreshButtons();
            }, GameSounds.Reset, PopUpMessage.Modes.OKCancel, destructive: true);
    }

    // ---- Input ------------------------------------------------------------------------------------

    protected override void Update()
    {
        if (PopUpMessage.BlocksInput) return;
        var es = UISystem.For(World).EventSystem;
        bool nothingSelected = es.CurrentSelectedGameObject == null;
        float stick = Input.GetGamepadAxis(GamepadAxis.LeftStickX);
        // Fires on crossing the threshold: 0.3 then 0.7 counts as right, 0.7 then 0.9 does not
        // until the stick has dropped to 0.5 or below. The position is saved before the returns
        // below, so a push made under an open panel is not taken as new when it closes.
        bool stickRight = stick > 0.5f && _lastStickX <= 0.5f, stickLeft = stick < -0.5f && _lastStickX >= -0.5f;
        _lastStickX = stick;
        // Escape is the desktop's back, as the phone's back button is; B too.
        if (Input.GetKeyDown(KeyCode.Escape) || Input.GetKeyDown(KeyCode.B) || Input.GetGamepadButtonDown(GamepadButton.Select)) { Back(); return; }
        // Comes after the back check, so that back can still close these panels while selecting
        // and browsing stay blocked beneath them.
        if (SettingsShown || (DailyRewards != null && DailyRewards.IsShown)) return;
        // Return counts only with nothing selected, leaving it to the selected control otherwise.
        // The gamepad's Start confirms whatever is selected.
        if ((Input.GetKeyDown(KeyCode.Return) && nothingSelected) || Input.GetGamepadButtonDown(GamepadButton.Start)) { Select(); return; }
        // Left and right browse unless a slider or drop-down has the selection (they use them).
        bool browse = nothingSelected || es.CurrentSelectedGameObject == GoButton?.GameObject;
        // Browsing works with the go control selected or nothing selected; any other selected
        // control, buttons included, stops it. Right is tested first and returns, so one frame
        // moves at most one item.
        if (browse && (Input.GetKeyDown(KeyCode.RightArrow) || stickRight)) { Next(); return; }
        if (browse && (Input.GetKeyDown(KeyCode.LeftArrow) || stickLeft)) { Previous(); }
    }
}
