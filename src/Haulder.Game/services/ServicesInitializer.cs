using System.Text.Json;

namespace Haulder.Game.Services;

/// <summary>
/// Start-up of the outside services: the remote configuration first, then, once it is ready (or
/// after 30 s of real time), analytics with the platforms the configuration names.
/// Process-wide: the first one registers itself and survives scene loads; a later copy destroys itself.
/// </summary>
public sealed class ServicesInitializer : Component
{
    public const float ConfigWaitSeconds = 30f;
    public const string DefaultAnalyticsPlatforms = "[\"GameEventsAnalytics\"]";

    public static ServicesInitializer? Instance => Singleton<ServicesInitializer>.Current;

    /// <summary>True once analytics has been started.</summary>
    public bool AnalyticsStarted { get; private set; }
    public IReadOnlyList<string> AnalyticsPlatforms { get; private set; } = Array.Empty<string>();

    protected override void Awake()
    {
        if (!Singleton<ServicesInitializer>.ClaimForProcess(this)) return;

        Log.Info("Initializing config manager service.");
        var manager = ConfigManager.Instance;
        if (!manager.Alive())
        {
            // The boot scene may not carry one: make the usual pair.
            var go = new GameObject("ConfigManager", World);
            go.SetActive(false);
            go.AddComponent<CloudConfigPlatform>();
            manager = go.AddComponent(new ConfigManager { AutoInitialize = false });
            go.SetActive(true);
        }
        manager!.Initialize();
        if (!AnalyticsController.Instance.Alive()) AnalyticsController.Create(World);
        if (!AchievementsController.Instance.Alive()) AchievementsController.Create(World);
        if (!RateAppController.Instance.Alive()) RateAppController.Create(World);
        ConfigManager.InvokeWhenReady(ConfigWaitSeconds, _ => StartAnalytics());
    }

    protected override void OnDestroy() => Singleton<ServicesInitializer>.Release(this);

    private void StartAnalytics()
    {
        if (AnalyticsStarted) return;
        AnalyticsStarted = true;
        Log.Info("Initializing analytics service.");
        string text = ConfigManager.Get("analytics_platforms", DefaultAnalyticsPlatforms);
        string[] names;
        try
        {
            names = JsonSerializer.Deserialize<string[]>(text) ?? Array.Empty<string>();
            names = names.Where(n => !string.IsNullOrWhiteSpace(n)).ToArray();
        }
        catch (JsonException e)
        {
            Log.Warn($"\"analytics_platforms\" is not a JSON array of names ({e.Message}); using {DefaultAnalyticsPlatforms}.");
            names = JsonSerializer.Deserialize<string[]>(DefaultAnalyticsPlatforms)!;
        }
        AnalyticsPlatforms = names;
        AnalyticsController.Service.Initialize(names);
    }

    public static void ResetForTests() => Singleton<ServicesInitializer>.Forget();
}
