using System.Collections;
using System.Globalization;
using System.Numerics;

namespace Haulder.Game.Run;

/// <summary>
/// Runs the run: sets the scene up, starts driving after the countdown, advances the clock on
/// physics steps and raises the multiplier on its schedule, credits delivered cash and destroyed
/// police cars, hands out power-ups, ends the run with a reason, revives, and resets for a retry.
/// One per game-play scene. The parts it drives (HUD, car, spawners, camera…) are the seams of
/// <c>RunSeams.cs</c>: set them here or let the controller find them in the scene when it starts.
/// </summary>
public sealed class GameController : Component
{
    public const string GamePlayScreen = "GamePlay";
    public const float CountDownSeconds = 2;

    private static readonly string[] MilestoneWords = { "Good Job", "Excellent", "Amazing", "WOW", "Unbelievable" };
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public static GameController? Instance => Singleton<GameController>.Current;

    /// <summary>True when there is no live controller, no run, or the run is not being played.</summary>
    public static bool IsRunStopped => !Instance.Alive() || Instance!.IsStopped();

    /// <summary>The player's car; made at start from the selected car when a car catalogue exists.</summary>
    public GameObject? Player;
    /// <summary>Colour of the controller's announcements.</summary>
    public Color InfoColor = new(1f, 0.85f, 0.3f);
    public object? BustedSound;

    // Seams (see RunSeams.cs). Unset ones are looked up when the controller starts.
    public IGameHud? Hud;
    public ICarCatalogue? Cars;
    public ILocationCatalogue? Locations;
    public ILevelIntro? Intro;
    public CountDownController? CountDown;
    public IRunCamera? RunCamera;
    public IRunAudio? Audio;
    public IGameplayMissions? Missions;
    public IRateApp? RateApp;
    public IScreenCaptures? Captures;
    public ISpawnTargets? SpawnTargets;
    public IRunRecycler? Recycler;
    public ILooseBodies? LooseBodies;
    public IRewardEffects? RewardEffects;

    private LevelStatus? _levelStatus;
    private string _gameOverMessage = "";
    private WorldProperties? _fallbackProperties;
    // Bumped by every game over, revival and reset: a pending game-over moment belongs to one of them.
    private int _runSerial;
    private bool _reviving;
    private Coroutine? _pendingGameOver;
    private readonly List<IStopDetector> _stopDetectors = new();
    private double _clock;
    private LevelStatus? _clockOf;

    public string GameOverMessage => _gameOverMessage;

    /// <summary>The player's car component, when the car carries one.</summary>
    public IPlayerCar? PlayerCar => Player.Alive() ? Player!.GetComponent<IPlayerCar>() : null;

    /// <summary>The message and delay the player car raises each game-over reason with.</summary>
    public static (string Message, float Delay) GameOverFor(LevelStatus.GameOverReason reason) => reason switch
    {
        LevelStatus.GameOverReason.Busted => ("Busted!", 0f),
        LevelStatus.GameOverReason.Exploded => ("You're dead!", 1f),
        _ => ("Out of Fuel!", 0f),
    };

    // ---- Life cycle ------------------------------------------------------------------------------

    protected override void Awake()
    {
        // A live controller of another world (a test's or a tool's) does not block this one.
        Singleton<GameController>.Claim(this);
    }

    protected override void Start()
    {
        ResolveSeams();
        LogAbsentFeatures();
        SpawnTargets?.Initialize();
        // A scene that placed the player's car already is not given a second one.
        if (!Player.Alive())
        {
            var car = Cars?.InstansiateSelectedCar();
            if (car != null) Player = car;
        }
        ResetScene();
        AnalyticsController.LogScreenVisit(GamePlayScreen);
    }

    protected override void OnDisable() => PersistPowerUps();

    protected override void OnDestroy() => Singleton<GameController>.Release(this);

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) PersistPowerUps();
    }

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (hasFocus || _levelStatus?.CurrentState != LevelStatus.State.Playing) return;
        if (Hud != null) Hud.Pause();
        else Pause();
        PersistPowerUps();
    }

    /// <summary>Looks the unset seams up in the scene (components first, then world services).</summary>
    public void ResolveSeams()
    {
        Hud ??= Find<IGameHud>();
        Cars ??= Find<ICarCatalogue>();
        Locations ??= Find<ILocationCatalogue>();
        Intro ??= Find<ILevelIntro>();
        CountDown ??= World.FindObjectOfType<CountDownController>();
        RunCamera ??= Find<IRunCamera>();
        Audio ??= Find<IRunAudio>();
        Missions ??= Find<IGameplayMissions>();
        RateApp ??= Find<IRateApp>();
        Captures ??= Find<IScreenCaptures>();
        SpawnTargets ??= Find<ISpawnTargets>();
        Recycler ??= Find<IRunRecycler>();
        LooseBodies ??= Find<ILooseBodies>();
        RewardEffects ??= Find<IRewardEffects>();
    }

    private T? Find<T>() where T : class => World.FindObjectOfType<T>() ?? World.GetService<T>();

    /// <summary>Says which of the parts a run can do without the scene lacks: their calls are skipped, and nothing else is lost.</summary>
    private void LogAbsentFeatures()
    {
        var absent = new List<string>(4);
        if (Intro == null) absent.Add("location tour");
        if (Missions == null) absent.Add("gameplay missions (nothing is counted)");
        if (RateApp == null) absent.Add("rate-app prompt");
        if (Captures == null) absent.Add("screen captures");
        if (absent.Count > 0) Log.Info("The game-play scene has no " + string.Join(", ", absent) + "; the run goes on without them.");
    }

    private void PersistPowerUps()
    {
        try { _levelStatus?.PowerUps.Persist(); }
        catch (Exception e) { Log.Error($"Saving the power-up stock failed: {e.Message}"); }
    }

    // ---- Queries ------------------------------------------------------------------------------------

    /// <summary>True when there is no run record or its state is not Playing.</summary>
    public bool IsStopped() => _levelStatus == null || _levelStatus.CurrentState != LevelStatus.State.Playing;

    public LevelStatus? GetLevelStatus() => _levelStatus;

    /// <summary>The selected location's properties: from the catalogue, else the scene's own, else a default.</summary>
    public WorldProperties GetProperties()
    {
        var p = Locations?.GetLocationProperties();
        if (p.Alive()) return p!;
        p = GetComponent<WorldProperties>() ?? World.FindObjectOfType<WorldProperties>();
        if (p.Alive()) return p!;
        if (!_fallbackProperties.Alive())
        {
            Log.Warn("The game-play scene has no location properties; using defaults.");
            _fallbackProperties = GameObject.AddComponent(new WorldProperties { Location = "Unknown", Index = 1 });
        }
        return _fallbackProperties!;
    }

    private string CarName => Cars?.GetSelectedCarName() ?? Player?.Name ?? "";

    public void Pause()
    {
        if (_levelStatus != null) _levelStatus.CurrentState = LevelStatus.State.Paused;
    }

    public void Resume()
    {
        if (_levelStatus != null) _levelStatus.CurrentState = LevelStatus.State.Playing;
    }

    // ---- Set-up -----------------------------------------------------------------------------------

    /// <summary>Prepares the scene for a new run: a new record in Ready, the car, spawners, props and HUD reset.</summary>
    public void ResetScene()
    {
        PersistPowerUps();
        CountDown?.Stop();
        CancelPendingGameOver();
        _reviving = false;
        _levelStatus = new LevelStatus(GetProperties(), PlayerCar);
        Audio?.TransitionToGamePlayMusic();
        var car = PlayerCar;
        car?.ResetCar();
        car?.ResetMoney(false);
        World.FindObjectOfType<IPoliceSpawner>()?.Initialize();
        World.FindObjectOfType<IBarrierSpawner>()?.Initialize();
        RunCamera?.StopCloseUp();
        LooseBodies?.ResetLooseBodies();
        foreach (var powerUp in World.FindGameObjectsWithTag("PowerUp")) Return(powerUp);
        SpawnTargets?.ClearCashPiles();
        foreach (var partner in World.FindObjectsOfType<IPartnerCar>()) Return(partner.GameObject);
        Hud?.ResetGui();
        RefreshHud();
        Captures?.ResetCaptures();
        PrefsManager.Instance.IncreaseGamePlaysCount();
    }

    private void Return(GameObject obj)
    {
        if (Recycler != null) Recycler.Recycle(obj);
        else Destroy(obj);
    }

    /// <summary>Updates the multiplier, then the HUD's rewards.</summary>
    public void RefreshHud()
    {
        UpdateMultiplierLevel();
        Hud?.RefreshRewards();
    }

    // ---- Driving ------------------------------------------------------------------------------------

    /// <summary>Starts driving: through the location tour on the first visit, then the 2-second countdown.</summary>
    public void Drive()
    {
        RunCamera?.StopCloseUp();
        Hud?.SetGameStartedMode();
        var props = GetProperties();
        var intro = Intro;
        if (intro != null && intro.GameObject.Alive() && !PrefsManager.Instance.GetMissionStatus(props.Index).Introduced)
        {
            AnalyticsController.LogEvent("GamePlay.Intro.Start", new AnalyticsParam("Location", props.Location), new AnalyticsParam("Car", CarName));
            Hud?.HideHud();
            StopAllCoroutines();
            _pendingGameOver = null;
            StartCoroutine(intro.StartLevelIntroduction(() => OnIntroComplete(intro, props)));
            return;
        }
        if (intro != null && intro.GameObject.Alive())
        {
            Destroy(intro.GameObject);
            Intro = null;
        }
        StartCountDown();
    }

    private void OnIntroComplete(ILevelIntro intro, WorldProperties props)
    {
        AnalyticsController.LogEvent(string.Format(Inv, "GamePlay.Intro.{0}", intro.Skipped() ? "Skip" : "Complete"),
            new AnalyticsParam("Location", props.Location), new AnalyticsParam("Car", CarName));
        RunCamera?.Follow(Player, false);
        RunCamera?.CloseUp(1f, 1f, 0f);
        if (intro.GameObject.Alive()) Destroy(intro.GameObject);
        Intro = null;
        Hud?.ShowHud();
        PrefsManager.Instance.IntroduceLocation(props);
        StartCountDown();
    }

    private void StartCountDown()
    {
        if (CountDown.Alive()) CountDown!.StartCountDown((int)CountDownSeconds, ResumeDrive);
        else
        {
            Log.Warn("The game-play scene has no countdown; driving starts at once.");
            ResumeDrive();
        }
    }

    /// <summary>At "Go!": the run is Playing and the car drives.</summary>
    public void ResumeDrive()
    {
        if (_levelStatus == null) return;
        _reviving = false;
        _stopDetectors.Clear();
        World.FindObjectsOfType(_stopDetectors);
        foreach (var d in _stopDetectors) d.ResetDetector();
        _levelStatus.CurrentState = LevelStatus.State.Playing;
        PlayerCar?.StartDriving();
        Hud?.Announce(string.Format(Inv, "Survive {0} seconds to multiply cash and reputation!", _levelStatus.GetSecondsFromMultiplier()), false, InfoColor, 3f);
        Hud?.ShowPowerUpHighlights();
    }

    // ---- Clock and multiplier --------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        var s = _levelStatus;
        if (s == null || s.CurrentState != LevelStatus.State.Playing) return;
        // Summed in double: 0.02 added in float drifts by about a hundredth every few minutes and
        // would reach each multiplier a step late. A clock set from outside is taken over.
        if (!ReferenceEquals(_clockOf, s) || (float)_clock != s.ElapsedTime) { _clock = s.ElapsedTime; _clockOf = s; }
        _clock += World.Time.FixedDeltaTime;
        s.ElapsedTime = (float)_clock;
        UpdateMultiplierLevel();
    }

    private void UpdateMultiplierLevel()
    {
        var s = _levelStatus;
        if (s == null) return;
        Hud?.RefreshNextMultiplierProgress(s.GetNormalizedTimeToNextMultiplier());
        int earned = s.GetCashMultiplication(s.properties);
        if (earned <= 1 || s.MoneyMultiplier >= earned) return;

        AnalyticsController.LogEvent("GamePlay.ReachedMilestone",
            new AnalyticsParam("Multiplier", earned), new AnalyticsParam("Time", s.ElapsedTime),
            new AnalyticsParam("Cash", s.Cash), new AnalyticsParam("Reputation", s.Reputation),
            new AnalyticsParam("Location", s.properties.Location), new AnalyticsParam("Car", CarName));
        string word = MilestoneWords[Math.Min(Math.Max(earned - 2, 0), 4)];
        s.MoneyMultiplier = earned;
        Hud?.Announce(string.Format(Inv, "{0}! Cash and reputation are now multiplied by {1}!", word, earned), false, InfoColor, 3f);
        PlayerCar?.RefresMoneyCapacity();
        Hud?.RefreshMultiplier(earned);
        Missions?.UpdateMissionStatus("level_multiplier", earned);
    }

    // ---- Rewards ------------------------------------------------------------------------------------

    /// <summary>Credits one delivered cash pile at the run's multiplier, to the run and the profile; returns the cash credited.</summary>
    public int RewardSuitcase(GameObject? dropZone, CollectedSuitcase suitcase)
    {
        var s = _levelStatus;
        if (s == null) return 0;
        int cash = Saturate((long)suitcase.Money * s.MoneyMultiplier);
        s.Cash = Saturate((long)s.Cash + cash);
        PrefsManager.Instance.AddCash(cash);
        Missions?.UpdateMissionStatus("drop_cash", cash);
        Hud?.RefreshRewards();
        return cash;
    }

    /// <summary>Credits a destroyed police car: its value × the run's multiplier × <paramref name="multiplyer"/> (an explosion's chain).</summary>
    public void RewardCop(ICopReward cop, int multiplyer)
    {
        var s = _levelStatus;
        if (s == null) return;
        int baseValue = Saturate((long)cop.Value * s.MoneyMultiplier);
        int reputation = Saturate((long)baseValue * multiplyer);
        if (reputation == 0) return;
        s.Reputation = Saturate((long)s.Reputation + reputation);
        PrefsManager.Instance.AddReputation(reputation);
        Missions?.UpdateMissionStatus("gain_reputation", reputation);
        Hud?.RefreshRewards();
        SpawnRewardEffect(cop.Transform.Position, CopRewardText(baseValue, multiplyer), Color.White, 0f);
    }

    /// <summary>"+200RP", or with a chain factor "+200&lt;size=60%&gt;&lt;color=#F2C53D&gt;X3&lt;/color&gt;&lt;/size&gt;RP".</summary>
    public static string CopRewardText(int baseValue, int multiplyer) => multiplyer < 2
        ? string.Format(Inv, "+{0:#}RP", baseValue)
        : string.Format(Inv, "+{1:#}<size=60%><color=#F2C53D>X{0}</color></size>RP", multiplyer, baseValue);

    /// <summary>A floating reward text half a unit above <paramref name="position"/>.</summary>
    public void SpawnRewardEffect(Vector3 position, string text, Color color, float scale) =>
        RewardEffects?.Spawn(position + new Vector3(0, 0.5f, 0), text, color, scale);

    private static int Saturate(long v) => (int)Math.Clamp(v, int.MinValue, int.MaxValue);

    // ---- Power-ups ----------------------------------------------------------------------------------

    /// <summary>
    /// A power-up template for a police car to drop at run time <paramref name="time"/>: one of the
    /// car's non-infinite power-ups whose minimum time has come, cheaper ones likelier (weights
    /// (T − cost) / T × 100 / (n − 1)). When all cost nothing the choice is uniform. None when no
    /// power-up qualifies.
    /// </summary>
    public GameObject? GetRandomPowerUp(float time) => ChooseRandomPowerUp(PlayerCar?.ActivePowerUps, time, GameRandom.Range(0, 100));

    internal static GameObject? ChooseRandomPowerUp(IReadOnlyList<GameObject>? active, float time, int r)
    {
        if (active == null) return null;
        var candidates = new List<(GameObject template, int cost)>();
        foreach (var template in active)
        {
            var p = template.Alive() ? template.GetComponent<IPowerUp>() : null;
            if (p == null || p.IsInfinite() || p.GetMinTime() > time) continue;
            candidates.Add((template, Math.Max(0, p.GetCost())));
        }
        if (candidates.Count == 0) return null;
        if (candidates.Count == 1) return candidates[0].template;
        long total = 0;
        foreach (var c in candidates) total += c.cost;
        int n = candidates.Count;
        if (total == 0) return candidates[Math.Clamp(r * n / 100, 0, n - 1)].template;
        return candidates.FirstByProb(c => (float)((total - c.cost) / (double)total * 100.0 / (n - 1)), r).template
            ?? candidates[^1].template;
    }

    /// <summary>Adds one use of the picked-up box's power-up to the run.</summary>
    public void AddPowerUpFromBox(GameObject powerUpBoxObject)
    {
        if (_levelStatus == null) return;
        var template = powerUpBoxObject.GetComponent<IPowerUpBox>()?.PowerUp;
        if (template == null)
        {
            Log.Warn($"{powerUpBoxObject.Name} holds no power-up; nothing added.");
            return;
        }
        _levelStatus.PowerUps.Add(template);
        Hud?.RefreshRewards();
    }

    // ---- Game over and revival ------------------------------------------------------------------------

    /// <summary>Ends the run (only while Playing, so the first reason wins) and shows the game over after <paramref name="delay"/> game seconds.</summary>
    public void GameOver(LevelStatus.GameOverReason reason, string message, float delay)
    {
        var s = _levelStatus;
        if (s == null || s.CurrentState != LevelStatus.State.Playing) return;
        s.CurrentState = LevelStatus.State.Lose;
        s.EndReason = reason;
        _gameOverMessage = message;
        int serial = ++_runSerial;
        _pendingGameOver = StartCoroutine(DelayedGameOver(delay, s, serial));
    }

    public void GameOver(LevelStatus.GameOverReason reason)
    {
        var (message, delay) = GameOverFor(reason);
        GameOver(reason, message, delay);
    }

    private void CancelPendingGameOver()
    {
        _runSerial++;
        if (_pendingGameOver != null) StopCoroutine(_pendingGameOver);
        _pendingGameOver = null;
    }

    private IEnumerator DelayedGameOver(float delay, LevelStatus status, int serial)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        _pendingGameOver = null;
        // A retry (new record) or a revival in between makes this moment stale.
        if (status != _levelStatus || serial != _runSerial || status.CurrentState != LevelStatus.State.Lose) yield break;
        GameOverMoment(status);
    }

    private void GameOverMoment(LevelStatus s)
    {
        if (BustedSound != null) Audio?.PlayOneShot(BustedSound, 0.25f);
        bool isNewRecord = s.IsNewTimeRecord();
        Hud?.SetGameOverMode(_gameOverMessage, isNewRecord);
        RunCamera?.CloseUp(1.5f, 0.7f, 30f);

        var prefs = PrefsManager.Instance;
        prefs.RecordBestTime(s.ElapsedTime);
        ReportSurvival(s);
        prefs.GetGameplayMissionsStatus().Save();
        var p = AnalyticsParamBuilder.Builder();
        if (isNewRecord) p.Add("NewTimeRecord", s.ElapsedTime);
        p.Add("Time", s.ElapsedTime).Add("Cash", s.Cash).Add("Reputation", s.Reputation)
            .Add("CurrentCash", prefs.GetCurrentCash()).Add("CurrentReputation", prefs.GetCurrentReputation())
            .Add("Reason", s.EndReason).Add("PowerUpsUsed", s.PowerUps.TotalShots)
            .Add("Location", s.properties.Location).Add("Car", CarName);
        AnalyticsController.LogEvent("GamePlay.GameOver", p.Build());
        Achievements.ReportElapsedTime(s.properties.GameObject.Name, s.ElapsedTime);
        RateApp?.ShowRateApp();
    }

    /// <summary>
    /// Adds the run's seconds since its last report to "survive", before the statuses are saved (a quit
    /// from the game-over screen keeps them); a revived run reports only what it added since.
    /// </summary>
    private void ReportSurvival(LevelStatus s)
    {
        if (!ReferenceEquals(_survivalReportedFor, s)) { _survivalReportedFor = s; _survivalReported = 0; }
        float unreported = s.ElapsedTime - _survivalReported;
        _survivalReported = s.ElapsedTime;
        if (unreported > 0) Missions?.UpdateMissionStatus("survive", unreported);
    }

    private LevelStatus? _survivalReportedFor;
    private float _survivalReported;

    public bool CanRevive() => _levelStatus != null && _levelStatus.CanRevive();

    public int GetReviveCount() => _levelStatus?.Revived ?? 0;

    /// <summary>
    /// Continues a lost run after a countdown, with the same clock, cash and multiplier. Refused
    /// outside a lost run, past the revival limit, and while a revival's countdown already runs
    /// (a second tap must not use up two revivals).
    /// </summary>
    public void Revive()
    {
        var s = _levelStatus;
        if (s == null || s.CurrentState != LevelStatus.State.Lose || _reviving) return;
        if (!s.CanRevive())
        {
            Log.Warn($"Revive refused: {s.Revived} revivals used, the limit is reached.");
            return;
        }
        CancelPendingGameOver();
        _reviving = true;
        s.Revived++;
        AnalyticsController.LogEvent("GamePlay.Revive", new AnalyticsParam("ElapsedTime", s.ElapsedTime),
            new AnalyticsParam("Location", s.properties.Location), new AnalyticsParam("Car", CarName));
        PlayerCar?.ResetCar();
        Hud?.SetRevivedMode();
        Missions?.ResetHudList();
        Drive();
    }
}
