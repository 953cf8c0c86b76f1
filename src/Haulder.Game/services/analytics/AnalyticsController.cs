using System.Globalization;

namespace Haulder.Game.Services.Analytics;

/// <summary>
/// The one way game code reports analytics: <see cref="LogEvent"/> and <see cref="LogScreenVisit"/>
/// queue the call, and it reaches every active platform once the controller and that platform are
/// ready (each wait up to <see cref="WaitSeconds"/> of real time, tested once per frame). A platform
/// that throws or never gets ready costs a log line, never the other platforms their events.
/// Process-wide: the first one claims the place and survives scene loads.
/// </summary>
public sealed class AnalyticsController : Component, IAnalyticsService
{
    public const float WaitSeconds = 30f;
    /// <summary>The player's switch in settings; 0 = nothing is handed to any platform.</summary>
    public const string CollectionKey = "AnalyticsEnabled";
    public const string BackendName = "BackendAnalytics";
    public const string GameEventsName = "GameEventsAnalytics";
    public const string EngineName = "EngineAnalytics";

    public static AnalyticsController? Instance => Singleton<AnalyticsController>.Current;

    private sealed class NoAnalytics : IAnalyticsService
    {
        public void Initialize(IReadOnlyList<string> platformNames) =>
            Log.Info($"Analytics: no analytics controller; platforms {string.Join(", ", platformNames)} are not started.");
        public void LogEvent(string name, AnalyticsParam[] parameters) { }
        public void LogScreenVisit(string name) { }
    }

    public static readonly IAnalyticsService None = new NoAnalytics();
    private static IAnalyticsService? _service;

    /// <summary>Where calls go: a service set here (tests record with one), else the live controller, else nowhere.</summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static IAnalyticsService Service
    {
        get => _service ?? (IAnalyticsService?)Instance ?? None;
        set => _service = value;
    }

    public static void LogEvent(string name, params AnalyticsParam[] parameters)
    {
        try { Service.LogEvent(name, parameters ?? Array.Empty<AnalyticsParam>()); }
        catch (Exception e) { Log.Warn($"Analytics event {name} failed: {e.Message}"); }
    }

    public static void LogScreenVisit(string name)
    {
        try { Service.LogScreenVisit(name); }
        catch (Exception e) { Log.Warn($"Analytics screen visit {name} failed: {e.Message}"); }
    }

    public static bool CollectionEnabled
    {
        get => PlayerPrefs.GetInt(CollectionKey, 1) != 0;
        set { PlayerPrefs.SetInt(CollectionKey, value ? 1 : 0); PlayerPrefs.Save(); }
    }

    public bool AutoInitialize;
    /// <summary>The objects carrying the active platforms, set at start-up.</summary>
    public GameObject[] Platforms = Array.Empty<GameObject>();

    private readonly List<IAnalyticsPlatform> _platforms = new();
    private readonly List<Delivery> _pending = new();
    private bool _initialized;

    public bool IsInitialized => _initialized;
    public IReadOnlyList<IAnalyticsPlatform> ActivePlatforms => _platforms;
    public int PendingCount => _pending.Count;

    private sealed class Delivery
    {
        public required string Method;
        public required Action<IAnalyticsPlatform> Call;
        public float Since;
        public int Next = -1;
    }

    /// <summary>
    /// A controller with the three platforms as children, named as "analytics_platforms" names
    /// them. They are made active, so the objects of a launch do not depend on the configuration:
    /// only those the configuration names are handed events.
    /// </summary>
    public static AnalyticsController Create(World world)
    {
        var go = new GameObject("AnalyticsController", world);
        go.SetActive(false);
        var controller = go.AddComponent(new AnalyticsController());
        AddPlatform<BackendAnalyticsPlatform>(go, BackendName);
        AddPlatform<GameEventsAnalyticsPlatform>(go, GameEventsName);
        AddPlatform<EngineAnalyticsPlatform>(go, EngineName);
        go.SetActive(true);
        return controller;
    }

    private static void AddPlatform<T>(GameObject parent, string name) where T : Component, new()
    {
        var child = new GameObject(name, parent.World);
        child.Transform.SetParent(parent.Transform, false);
        child.AddComponent<T>();
    }

    protected override void Awake()
    {
        if (!Singleton<AnalyticsController>.ClaimForProcess(this)) return;
        if (AutoInitialize) Initialize();
    }

    protected override void OnDestroy() => Singleton<AnalyticsController>.Release(this);

    public void Initialize()
    {
        _platforms.Clear();
        foreach (var go in Platforms)
            if (go.Alive()) _platforms.AddRange(go.GetComponents<IAnalyticsPlatform>());
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Initializing {0} analytics platforms", _platforms.Count));
        foreach (var p in _platforms)
        {
            try { p.Initialize(); }
            catch (Exception e) { Log.Error($"Failed to initialize platform '{p.GetType().Name}'. Error: '{e.Message}'"); }
        }
        _initialized = true;
    }

    void IAnalyticsService.Initialize(IReadOnlyList<string> platformNames)
    {
        var found = new List<GameObject>();
        foreach (var name in platformNames)
        {
            var child = this.GameObject.Find(name);
            if (child == null) { Log.Warn($"Analytics platform '{name}' does not exist; skipped."); continue; }
            child.SetActive(true);
            found.Add(child);
        }
        Platforms = found.ToArray();
        Initialize();
    }

    void IAnalyticsService.LogEvent(string name, AnalyticsParam[] parameters) =>
        Enqueue("LogEvent", p => p.LogEvent(name, parameters));

    void IAnalyticsService.LogScreenVisit(string name) =>
        Enqueue("LogScreenVisit", p => p.LogScreenVisit(name));

    private void Enqueue(string method, Action<IAnalyticsPlatform> call)
    {
        if (!CollectionEnabled) return;
        var d = new Delivery { Method = method, Call = call, Since = World.Time.UnscaledTime };
        if (!Advance(d)) _pending.Add(d);
    }

    protected override void Update()
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            if (!Advance(_pending[i])) continue;
            _pending.RemoveAt(i);
            i--;
        }
    }

    /// <summary>Takes one delivery as far as it can this frame; true once it is done (delivered or dropped).</summary>
    private bool Advance(Delivery d)
    {
        float now = World.Time.UnscaledTime;
        if (d.Next < 0)
        {
            if (!_initialized)
            {
                if (now - d.Since <= WaitSeconds) return false;
                Log.Warn("Analytics controller must be initialized before calling any method.");
                return true;
            }
            d.Next = 0;
            d.Since = now;
        }
        while (d.Next < _platforms.Count)
        {
            var p = _platforms[d.Next];
            bool ready;
            try { ready = p.IsInitialized(); }
            catch (Exception e)
            {
                Log.Error($"Failed to run method method 'IsInitialized' on platform '{p.GetType().Name}'. Error: '{e.Message}'");
                d.Next++;
                d.Since = now;
                continue;
            }
            if (ready)
            {
                // Switched off while it waited: what is still queued is not handed on either.
                if (CollectionEnabled)
                {
                    try { d.Call(p); }
                    catch (Exception e) { Log.Error($"Failed to run method method '{d.Method}' on platform '{p.GetType().Name}'. Error: '{e.Message}'"); }
                }
            }
            else if (now - d.Since <= WaitSeconds) return false;
            else Log.Warn("Platform " + p.GetType().Name + " is not ready. Cannot run method " + d.Method + ".");
            d.Next++;
            d.Since = now;
        }
        return true;
    }

    public static void ResetForTests()
    {
        Singleton<AnalyticsController>.Forget();
        _service = null;
    }
}
