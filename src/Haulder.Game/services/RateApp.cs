using System.Globalization;

namespace Haulder.Game.Services;

/// <summary>Asks the player to rate the game and acts on the answer.</summary>
public interface IRateAppPlatform
{
    void RateApp();
}

/// <summary>
/// Once per profile, after a run, asks the player to rate the game, provided they have played
/// enough sessions and hold enough cash and reputation. On the desktop the question leads to the
/// game's web page, read from "rate_app_url"; with no http(s) address there is no platform and
/// the question never comes. Process-wide: the first one claims the place and survives scene loads.
/// </summary>
public sealed class RateAppController : Component, IRateApp
{
    public const string UrlKey = "rate_app_url";

    public static RateAppController? Instance => Singleton<RateAppController>.Current;

    public int DefaultSessionsBeforeRating = 5;
    public int DefaultCashAmountBeforeRating = 10000;
    public int DefaultRepAmountBeforeRating = 1000;

    /// <summary>Set by a test or a host; otherwise made from the configuration when first needed.</summary>
    public IRateAppPlatform? Platform;
    private string? _platformUrl;

    protected override void Awake() => Singleton<RateAppController>.ClaimForProcess(this);
    protected override void OnDestroy() => Singleton<RateAppController>.Release(this);

    public static RateAppController Create(World world)
    {
        var go = new GameObject("RateAppController", world);
        return go.AddComponent<RateAppController>();
    }

    /// <summary>The desktop platform for the configured address, or none when it is empty or not http(s).</summary>
    private IRateAppPlatform? ResolvePlatform()
    {
        if (Platform is not DesktopRateAppPlatform && Platform != null) return Platform;
        string url = ConfigManager.Get(UrlKey, "").Trim();
        if (url == _platformUrl) return Platform;
        _platformUrl = url;
        Platform = null;
        if (url.Length == 0) return null;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warn($"\"{UrlKey}\" is not an http(s) address ({url}); the rate prompt is off.");
            return null;
        }
        var child = GameObject.Find("DesktopRateAppPlatform") ?? new GameObject("DesktopRateAppPlatform", World);
        if (child.Transform.Parent == null) child.Transform.SetParent(Transform, false);
        var p = child.GetComponent<DesktopRateAppPlatform>() ?? child.AddComponent<DesktopRateAppPlatform>();
        p.Url = uri.AbsoluteUri;
        Platform = p;
        return p;
    }

    /// <summary>Whether the prompt is due for these thresholds and profile values.</summary>
    public static bool IsDue(int sessions, int cash, int reputation, bool shownBefore, int minSessions, int minCash, int minReputation) =>
        !shownBefore && sessions >= minSessions && cash >= minCash && reputation >= minReputation;

    public void ShowRateApp()
    {
        var platform = ResolvePlatform();
        if (platform == null) return;
        int minSessions = ConfigManager.Get("sessions_count_before_rate_app", DefaultSessionsBeforeRating);
        int minCash = ConfigManager.Get("cash_amount_before_rate_app", DefaultCashAmountBeforeRating);
        int minRep = ConfigManager.Get("rep_amount_before_rate_app", DefaultRepAmountBeforeRating);
        var prefs = PrefsManager.Instance;
        int sessions = prefs.GetSessionsCount();
        int cash = prefs.GetCurrentCash();
        int rep = prefs.GetCurrentReputation();
        if (!IsDue(sessions, cash, rep, prefs.GetRateAppShown(), minSessions, minCash, minRep)) return;

        AnalyticsController.LogEvent("GamePlay.RateApp.Shown", AnalyticsParamBuilder.Builder()
            .Add("Session", sessions).Add("Cash", cash).Add("Reputation", rep)
            .Add("Location", LevelManager.Instance?.GetLocationProperties()?.Location ?? "")
            .Add("Car", CarsManager.Instance?.GetSelectedCarName() ?? "").Build());
        // Marked before the answer: whatever it is, the question does not come again.
        prefs.SetRateAppShown();
        Log.Info("Attempt to show app rate dialog.");
        platform.RateApp();
    }

    public static void ResetForTests() => Singleton<RateAppController>.Forget();
}

/// <summary>
/// The desktop's question: no store to name, so OK opens the game's web page in the browser.
/// It waits until no other message is open, so it never takes the place of a question the
/// player is still answering (the revive offer at game over).
/// </summary>
public sealed class DesktopRateAppPlatform : Component, IRateAppPlatform
{
    public const string Question = "<b>Enjoying Haulder?</b>\nWould you like to rate it on its web page?";

    public string Url = "";

    public void RateApp() => StartCoroutine(Ask());

    private System.Collections.IEnumerator Ask()
    {
        while (PopUpMessage.Instance?.IsOpen == true) yield return null;
        var popup = PopUpMessage.Instance;
        if (popup == null)
        {
            Log.Warn("No pop-up on this screen: the rate question is not asked.");
            yield break;
        }
        popup.Show(Question, ok =>
        {
            if (ok) Application.OpenUrl(Url);
        }, null, PopUpMessage.Modes.OKCancel);
    }
}
