using System.Globalization;

namespace Haulder.Game.Run;

/// <summary>
/// The main menu: the version, and Play once the remote configuration is ready (or 30 s have
/// passed). Play goes to the age screen when it is switched on, built and no age is known,
/// otherwise to the start screen. Enter or a pad's Start press Play, once the configuration had
/// its chance: pressed before, they press it when it has, so neither skips the age screen.
/// </summary>
public sealed class MenuController : Component
{
    public const string SceneName = "MainMenu";
    public const string AgeScreenScene = "AgeScreen";
    public const float ConfigWaitSeconds = 30f;

    public object? ButtonClick = GameSounds.ButtonClick;
    public TextLabel? VersionText;
    public Button? PlayButton;
    public GameObject? LoadingIcon;

    public bool PlayEnabled => PlayButton != null && PlayButton.Interactable;

    // Set once the configuration wait is over; Enter before that is kept for then.
    private bool _waited, _goWhenWaited;

    protected override void Start()
    {
        PrefsManager.Instance.IncreaseSessionsCount();
        if (VersionText != null) VersionText.Text = string.Format(CultureInfo.InvariantCulture, "v{0}{1}", Application.Version, "");
        LoadingIcon?.SetActive(true);
        if (PlayButton != null) PlayButton.Interactable = false;
        AudioManager.Ensure(World).TransitionToIntroMusic();
        AchievementsController.Instance?.AttemptLogin(null);
        ConfigManager.InvokeWhenReady(ConfigWaitSeconds, _ =>
        {
            if (!this.Alive()) return;
            _waited = true;
            if (PlayButton != null) PlayButton.Interactable = true;
            LoadingIcon?.SetActive(false);
            if (_goWhenWaited) { Play(); return; }
            UISystem.For(World).EventSystem.SetSelectedGameObject(PlayButton?.GameObject);
            AnalyticsController.LogScreenVisit("Intro");
        });
    }

    public void Play()
    {
        if (!PlayEnabled) return;
        AudioManager.Play(ButtonClick, 1f);
        var prefs = PrefsManager.Instance;
        bool ageScreen = prefs.IsAgeScreenEnabled();
        int age = prefs.GetPlayerAge();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Player age is {0}", age));
        // The age screen is entered only where its scene is registered; without it the check counts as switched off.
        Go(ageScreen && age <= 0 && World.Scenes.Exists(AgeScreenScene) ? AgeScreenScene : MissionSelectScreenName);
    }

    public const string MissionSelectScreenName = "MissionSelect";

    private void Go(string scene)
    {
        // The catalogues take their remote settings now, once the configuration had its chance.
        LevelManager.Ensure(World);
        CarsManager.Ensure(World);
        World.Scenes.LoadScene(scene);
    }

    public void Quit()
    {
        AudioManager.Play(ButtonClick, 1f);
        var popup = PopUpMessage.Instance;
        if (popup == null) { Application.Quit(); return; }
        popup.Show("<b>Leave the game?</b>", ok => { if (ok) Application.Quit(); }, null, PopUpMessage.Modes.OKCancel);
    }

    protected override void Update()
    {
        if (PopUpMessage.BlocksInput) return;
        bool nothingSelected = UISystem.For(World).EventSystem.CurrentSelectedGameObject == null;
        if ((Input.GetKeyDown(KeyCode.Return) && nothingSelected) || Input.GetGamepadButtonDown(GamepadButton.Start))
        {
            // The catalogues read their remote settings once, when the start screen makes them:
            // going before the configuration is in would keep their defaults for the session.
            if (_waited) Play();
            else _goWhenWaited = true;
        }
        else if (Input.GetKeyDown(KeyCode.Escape) || Input.GetGamepadButtonDown(GamepadButton.Select)) Quit();
    }
}
