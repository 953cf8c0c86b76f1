using System.Collections;

namespace Haulder.Game.Services.Config;

/// <summary>
/// The one entry point of the remote configuration: typed look-ups by key, always with the
/// caller's default, and a wait for the fetched values. Process-wide: the first one registers
/// itself in <see cref="Instance"/> and survives scene loads; a later copy destroys itself.
/// Until it is initialised and its platform ready every look-up answers the default.
/// </summary>
public sealed class ConfigManager : Component
{
    public const string NotInitializedWarning = "Config manager must be initialized first. Using default value.";

    public static ConfigManager? Instance => Singleton<ConfigManager>.Current;

    /// <summary>The object carrying the <see cref="IConfigPlatform"/> (this object when unset).</summary>
    public GameObject? Platform;
    /// <summary>When true every look-up answers the caller's default.</summary>
    public bool UseDefaults;
    /// <summary>Start the platform as soon as the manager exists.</summary>
    public bool AutoInitialize = true;

    private IConfigPlatform? _platform;
    private bool _initialized;
    private static readonly HashSet<string> WarnedKeys = new(StringComparer.Ordinal);

    public bool IsInitialized => _initialized;
    public IConfigPlatform? ActivePlatform => _platform;

    protected override void Awake()
    {
        if (!Singleton<ConfigManager>.ClaimForProcess(this)) return;
        if (AutoInitialize && FindPlatform() != null) Initialize();
    }

    protected override void Start()
    {
        // The platform may have been added after the manager on the same object.
        if (AutoInitialize && Instance == this) Initialize();
    }

    protected override void OnDestroy() => Singleton<ConfigManager>.Release(this);

    private IConfigPlatform? FindPlatform() =>
        _platform ??= Platform?.GetComponent<IConfigPlatform>() ?? GetComponent<IConfigPlatform>();

    /// <summary>Starts the platform, once; later calls do nothing.</summary>
    public void Initialize()
    {
        if (_initialized) return;
        if (FindPlatform() == null)
        {
            Log.Error("Config manager has no configuration platform; every value is its default.");
            _platform = new DefaultsOnlyPlatform();
        }
        _initialized = true;
        _platform!.Initialize(false);
    }

    /// <summary>Uses <paramref name="platform"/> instead of a component (tests, tools); before Initialize.</summary>
    public void SetPlatform(IConfigPlatform platform) => _platform = platform;

    /// <summary>Initialised and the platform has finished its fetch (successfully or not).</summary>
    public static bool IsReady
    {
        get
        {
            var m = Instance;
            return m.Alive() && m!._initialized && m._platform!.IsReady();
        }
    }

    /// <summary>The configured value of <paramref name="key"/> as T (bool, int, float, string, enum), or the default.</summary>
    public static T Get<T>(string key, T defaultValue)
    {
        var m = Instance;
        if (!m.Alive() || !m!._initialized)
        {
            lock (WarnedKeys)
                if (WarnedKeys.Add(key)) Log.Warn(NotInitializedWarning + " (" + key + ")");
            return defaultValue;
        }
        if (m.UseDefaults) return defaultValue;
        return m._platform!.Get(key, defaultValue);
    }

    /// <summary>
    /// Reads a JSON-valued key and pours it onto <paramref name="target"/> (snake_case member
    /// names; absent members keep their values); its log lines name the key. False when the key
    /// has no value or the value is not a JSON object.
    /// </summary>
    public static bool Populate(string key, object target, PourOptions? options = null)
    {
        string? json = Get<string?>(key, null);
        if (string.IsNullOrWhiteSpace(json)) return false;
        return JsonPour.Populate(json, target, (options ?? new PourOptions()) with { Source = options?.Source ?? key });
    }

    /// <summary>
    /// Calls <paramref name="onReady"/> once the configuration is ready, or after
    /// <paramref name="timeout"/> seconds of real time, with whether it is ready. Checked once a
    /// frame on the current world; the wait outlives scene loads and the manager itself.
    /// </summary>
    public static void InvokeWhenReady(float timeout, Action<bool> onReady)
    {
        ArgumentNullException.ThrowIfNull(onReady);
        if (IsReady) { onReady(true); return; }
        if (!World.HasCurrent)
        {
            Log.Warn("No world to wait for the configuration on; going on with defaults.");
            onReady(false);
            return;
        }
        ConfigWaitHost.For(World.Current).Wait(timeout, onReady);
    }

    internal static void ClearWarningsForTests()
    {
        lock (WarnedKeys) WarnedKeys.Clear();
    }

    /// <summary>Forgets the registered manager (tests); the object itself is the caller's to destroy.</summary>
    public static void ResetForTests()
    {
        Singleton<ConfigManager>.Forget();
        ClearWarningsForTests();
    }

    private sealed class DefaultsOnlyPlatform : IConfigPlatform
    {
        public void Initialize(bool testMode) { }
        public bool IsReady() => true;
        public T Get<T>(string key, T defaultValue) => defaultValue;
    }
}

/// <summary>Runs the configuration waits on a hidden object that survives scene loads.</summary>
internal sealed class ConfigWaitHost : Component
{
    public static ConfigWaitHost For(World world)
    {
        var host = world.GetService<ConfigWaitHost>();
        if (host.Alive() && host!.IsActiveAndEnabled) return host;
        var go = new GameObject("ConfigManager.Waits", world);
        go.DontDestroyOnLoad();
        host = go.AddComponent<ConfigWaitHost>();
        world.SetService(host);
        return host;
    }

    public void Wait(float timeout, Action<bool> onReady) => StartCoroutine(WaitRoutine(timeout, onReady));

    private IEnumerator WaitRoutine(float timeout, Action<bool> onReady)
    {
        float start = World.Time.UnscaledTime;
        while (!ConfigManager.IsReady && World.Time.UnscaledTime - start < timeout) yield return null;
        onReady(ConfigManager.IsReady);
    }
}
