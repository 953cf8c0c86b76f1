using System.Globalization;

namespace Haulder.Game.Services;

/// <summary>What the profile and the game controller report to the leaderboards; the achievements controller implements it.</summary>
public interface IAchievementsReporter
{
    void ReportCash(int cash);
    void ReportReputation(int reputation);
    void ReportElapsedTime(string name, float seconds);
}

/// <summary>Static entry for the leaderboard reports; nothing is reported until a controller plugs itself in.</summary>
public static class Achievements
{
    public static IAchievementsReporter? Reporter { get; set; }

    public static void ReportCash(int cash) => Safe(r => r.ReportCash(cash));
    public static void ReportReputation(int reputation) => Safe(r => r.ReportReputation(reputation));
    public static void ReportElapsedTime(string name, float seconds) => Safe(r => r.ReportElapsedTime(name, seconds));

    private static void Safe(Action<IAchievementsReporter> call)
    {
        var r = Reporter;
        if (r == null) return;
        try { call(r); }
        catch (Exception e) { Log.Warn($"Achievements report failed: {e.Message}"); }
    }
}

/// <summary>The game service's leaderboard ids: cash, reputation, then one survival board per location.</summary>
public enum LeaderboardNames
{
    RichestHaulders = 0,
    DeadliestHaulders = 1,
    ParkSurvivors = 2,
    NeighborhoodSurvivors = 3,
    CitySurvivors = 4,
}

/// <summary>No achievements are defined.</summary>
public enum AchievementNames { }

public enum GameServicesError
{
    NotLoggedIn = 0,
    Success = 1,
    AchievementSubmitFailed = 2,
    AchievementAlreadySubmitted = 3,
    ScoreSubmitFailed = 4,
}

/// <summary>The platform's game service as the leaderboards use it.</summary>
public interface IGameServices
{
    void LogIn(Action<bool> onComplete);
    void LogOut();
    bool IsLoggedIn();
    void SubmitScore(long score, LeaderboardNames leaderboard, Action<bool, GameServicesError> onComplete);
    void ShowLeaderboadsUI();
}

/// <summary>When a debounced report is due, in real time; 0 = nothing pending.</summary>
public sealed class AchievementSchedule
{
    public float Time;
}

/// <summary>Completes sign-ins: stores the outcome in the profile and tells analytics.</summary>
public sealed class GameServicesLoginHandler
{
    public Action<bool>? Handler;
    /// <summary>A sign-in failed since launch.</summary>
    public bool HadFailedAttemptInSession;

    public void Complete(bool success)
    {
        var status = PrefsManager.Instance.GetGameServicesStatus();
        if (success)
        {
            Log.Info("Logged in successfully.");
            AnalyticsController.LogEvent("GameServices.SignIn");
            status.SignedOut = false;
        }
        else
        {
            Log.Info("User skipped or login failed");
            AnalyticsController.LogEvent("GameServices.SignInFailed");
        }
        status.FailedLogin = !success;
        HadFailedAttemptInSession = !success;
        status.Save();
        Handler?.Invoke(success);
    }
}

/// <summary>
/// Sign-in to the game service and the five leaderboards. Cash and reputation are debounced: a
/// burst of changes sends one score <see cref="WaitBeforeReport"/> real seconds after the last,
/// or at once on pause, focus loss and sign-in. Survival times go straight out at the end of a run.
/// Process-wide: the first one claims the place and survives scene loads.
/// </summary>
public sealed class AchievementsController : Component, IAchievementsReporter
{
    public enum ReportKind { Cash, Reputation }

    public static AchievementsController? Instance => Singleton<AchievementsController>.Current;

    public int WaitBeforeReport = 60;
    public bool SkipAutoSignInOnFailure;
    /// <summary>The game service; the local one on the same object unless set.</summary>
    public IGameServices? Services;

    private readonly Dictionary<ReportKind, AchievementSchedule> _pending = new();
    private readonly GameServicesLoginHandler _login = new();
    private readonly HashSet<string> _unknownLocations = new();

    public GameServicesLoginHandler LoginHandler => _login;

    /// <summary>A controller with the local game service on its object.</summary>
    public static AchievementsController Create(World world)
    {
        var go = new GameObject("AchievementsController", world);
        go.SetActive(false);
        var services = go.AddComponent<GameServices>();
        var controller = go.AddComponent(new AchievementsController { Services = services });
        go.SetActive(true);
        return controller;
    }

    protected override void Awake()
    {
        if (!Singleton<AchievementsController>.ClaimForProcess(this)) return;
        Services ??= GameObject.GetComponent<GameServices>();
        Achievements.Reporter = this;
    }

    protected override void OnDestroy()
    {
        if (Instance == this && ReferenceEquals(Achievements.Reporter, this)) Achievements.Reporter = null;
        Singleton<AchievementsController>.Release(this);
    }

    public bool IsAvailable() => Services != null;
    public bool IsSignOutAvailable() => Services != null;
    public bool IsLoggedIn() => Services?.IsLoggedIn() == true;

    /// <summary>The main menu's automatic sign-in; false when a rule skips it.</summary>
    public bool AttemptLogin(Action<bool>? onComplete)
    {
        var status = PrefsManager.Instance.GetGameServicesStatus();
        if (Services == null || _login.HadFailedAttemptInSession || status.SignedOut
            || (SkipAutoSignInOnFailure && status.FailedLogin) || IsLoggedIn()) return false;
        SignIn(onComplete);
        return true;
    }

    public void Login(Action<bool>? onComplete) => SignIn(onComplete);

    private void SignIn(Action<bool>? onComplete)
    {
        if (Services == null) { onComplete?.Invoke(false); return; }
        _login.Handler = ok =>
        {
            if (ok) FlushPending();
            onComplete?.Invoke(ok);
        };
        Services.LogIn(_login.Complete);
    }

    public void Logout()
    {
        Services?.LogOut();
        var status = PrefsManager.Instance.GetGameServicesStatus();
        status.FailedLogin = false;
        status.SignedOut = true;
        status.Save();
        AnalyticsController.LogEvent("GameServices.SignOut");
    }

    public void ShowLeaderboard()
    {
        if (Services == null) return;
        if (IsLoggedIn()) { Show(); return; }
        Login(ok =>
        {
            if (ok) { Show(); return; }
            AnalyticsController.LogEvent("GameServices.LeaderboardShowFailed");
            Log.Warn("Failed to login. Can't show leaderboard.");
        });
    }

    private void Show()
    {
        Services!.ShowLeaderboadsUI();
        AnalyticsController.LogEvent("GameServices.ShowLeaderboard");
    }

    // ---- Reports ------------------------------------------------------------------------------

    public void ReportCash() => Schedule(ReportKind.Cash);
    public void ReportReputation() => Schedule(ReportKind.Reputation);
    void IAchievementsReporter.ReportCash(int cash) => ReportCash();
    void IAchievementsReporter.ReportReputation(int reputation) => ReportReputation();

    /// <summary>When the report of <paramref name="kind"/> goes out, in real time; 0 when none is pending.</summary>
    public float PendingTime(ReportKind kind) => _pending.TryGetValue(kind, out var s) ? s.Time : 0f;

    private void Schedule(ReportKind kind)
    {
        if (!_pending.TryGetValue(kind, out var s)) _pending[kind] = s = new AchievementSchedule();
        s.Time = Now + WaitBeforeReport;
    }

    private float Now => World.Time.UnscaledTime;

    protected override void FixedUpdate()
    {
        if (_pending.Count == 0 || !IsLoggedIn()) return;
        float now = MathF.Max(Now, float.Epsilon);
        foreach (var kind in Kinds)
        {
            if (!_pending.TryGetValue(kind, out var s) || s.Time <= 0 || s.Time > now) continue;
            s.Time = 0;
            Send(kind);
        }
    }

    private static readonly ReportKind[] Kinds = { ReportKind.Cash, ReportKind.Reputation };

    /// <summary>Every pending report goes out now (when signed in; otherwise it waits for the sign-in).</summary>
    public void FlushPending()
    {
        // Due now; never 0 even at the first instant of the launch, since 0 means nothing pending.
        float due = MathF.Max(Now, float.Epsilon);
        foreach (var s in _pending.Values) if (s.Time > 0) s.Time = due;
        FixedUpdate();
    }

    protected override void OnDisable() => FlushPending();
    protected override void OnApplicationPause(bool paused) { if (paused) FlushPending(); }
    protected override void OnApplicationFocus(bool hasFocus) { if (!hasFocus) FlushPending(); }

    private void Send(ReportKind kind)
    {
        var prefs = PrefsManager.Instance;
        if (kind == ReportKind.Cash)
        {
            int cash = prefs.GetCurrentCash();
            Log.Info("Reporting cash to leaderboard. Cash = " + cash.ToString(CultureInfo.InvariantCulture));
            Submit((long)cash * 1_000_000L, LeaderboardNames.RichestHaulders);
        }
        else
        {
            int rep = prefs.GetCurrentReputation();
            Log.Info("Reporting reputation to leaderboard. Reputation = " + rep.ToString(CultureInfo.InvariantCulture));
            Submit(rep, LeaderboardNames.DeadliestHaulders);
        }
    }

    /// <summary>The survival board of a location's object name ("Park" → ParkSurvivors), or null.</summary>
    public static LeaderboardNames? SurvivalBoard(string location) =>
        !string.IsNullOrEmpty(location) && Enum.TryParse<LeaderboardNames>(location + "Survivors", ignoreCase: false, out var b)
            && Enum.IsDefined(b) && b.ToString() == location + "Survivors" ? b : null;

    /// <summary>
    /// Seconds to the survival boards' whole milliseconds, truncated. Multiplied as a float, so a
    /// time such as 2.3 s (stored just under) still counts 2300.
    /// </summary>
    public static long Milliseconds(float seconds) => (long)(seconds * 1000f);

    public void ReportElapsedTime(string name, float seconds)
    {
        if (!IsLoggedIn()) return;
        var board = SurvivalBoard(name);
        if (board == null)
        {
            if (_unknownLocations.Add(name)) Log.Error($"No survival leaderboard for the location '{name}'; its times are not reported.");
            return;
        }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Reporting elapsed time in {0} to leaderboard. Elapsed time = {1} seconds", name, seconds));
        Submit(Milliseconds(seconds), board.Value);
    }

    private void Submit(long score, LeaderboardNames board) =>
        Services?.SubmitScore(score, board, (ok, error) =>
        {
            if (ok) Log.Info("Reported score successfully");
            else Log.Error("Failed to report score. Error: " + error);
        });

    public static void ResetForTests() => Singleton<AchievementsController>.Forget();
}
