/*
 * Checks how remote settings are fetched, converted, and replaced by defaults when anything goes
 * wrong, and where their source comes from. Tests usually start ConfigManager on a local test
 * server or a file, step the world until the fetch ends, then look values up by key with a default
 * whose type decides the conversion. A fetch that fails still ends in the ready state, with
 * lookups answering their defaults. The last test runs ServicesInitializer, which loads the
 * configuration first and then starts analytics with the platforms it names.
 */
namespace Haulder.Tests.Game.Services.Config;

public class RemoteConfigTests
{
    /// <summary>
    /// The server sends "high" in lower case, so matching a name to a member must ignore case.
    /// </summary>
    public enum Quality { Low, Medium, High }

    /// <summary>
    /// Populate matches keys such as "max_speed" to these fields and writes into an existing
    /// object; a field without a key keeps its value.
    /// </summary>
    public sealed class CarSettings
    {
        public float MaxSpeed = 8;
        public float Acceleration = 500;
    }

    /// <summary>
    /// Each entry tries one conversion: text that is no number, a bool as text, a number too large
    /// for int, a fraction, a null, and settings given both as an object and as JSON inside a
    /// string.
    /// </summary>
    private const string Values = """
        { "initial_cash": 7500, "gameplay_max_revivals": "abc", "show_choose_controls": true, "age_screen_enabled": "false",
          "quality": "high", "ratio": 0.75, "big": 3000000000, "half": 2.5, "nothing": null,
          "bigrig_car_controller_settings": { "max_speed": 12.5 },
          "quoted_settings": "{\"max_speed\": 9}",
          "analytics_platforms": ["GameEventsAnalytics", "Backend"] }
        """;

    [Fact]
    public void ValuesFromAnHttpServerConvertByType_AndBadOnesFallBackWithALogLine()
    {
        using var server = new TestHttpServer().Route("config", 200, Values);
        using var ctx = new GameTestContext();
        // German formatting uses a decimal comma, so 0.75 and 2.5 come out right only if
        // conversion ignores the current culture.
        using var de = new GermanCulture();
        int mainThread = Environment.CurrentManagedThreadId;
        // No managed thread has the id -1, so the comparison below also fails if the awaited line
        // is never logged.
        int readyThread = -1;
        Action<LogLevel, string> watch = (_, line) => { if (line == "Fetch completed successfully!") readyThread = Environment.CurrentManagedThreadId; };
        // The log event is static, so the handler is removed in the finally block to keep it from
        // running during other tests.
        Log.LineWritten += watch;
        try { ctx.StartConfigFrom(server.Url("config"), waitReady: true); }
        finally { Log.LineWritten -= watch; }
        Assert.Equal(mainThread, readyThread); // the continuation ran on the main thread
        Assert.True(ctx.Log.Has("Fetching data..."));
        Assert.True(ctx.Log.Has("Remote data loaded and ready (last fetch time "));

        Assert.Equal(7500, ConfigManager.Get("initial_cash", 5000));
        Assert.True(ctx.Log.Has("Default value \"5000\" of initial_cash is different from remote config value \"7500\""));
        Assert.Equal(3, ConfigManager.Get("gameplay_max_revivals", 3));
        Assert.True(ctx.Log.Has(LogLevel.Warning, "Failed to load config value for key 'gameplay_max_revivals'. Using default value. Error: '"));
        Assert.True(ConfigManager.Get("show_choose_controls", false));
        Assert.False(ConfigManager.Get("age_screen_enabled", true));
        Assert.Equal(Quality.High, ConfigManager.Get("quality", Quality.Low));
        Assert.Equal(0.75f, ConfigManager.Get("ratio", 1f));
        Assert.Equal(0.75, ConfigManager.Get("ratio", 1.0));
        // 3000000000 is above the int limit of 2147483647, so the default answers here, while the
        // long lookup below gets the value.
        Assert.Equal(5, ConfigManager.Get("big", 5)); // does not fit an int
        Assert.Equal(3000000000L, ConfigManager.Get("big", 0L));
        // 2.5 is not a whole number, and an int lookup falls back to its default instead of
        // rounding to 2 or 3.
        Assert.Equal(7, ConfigManager.Get("half", 7));
        Assert.Equal(42, ConfigManager.Get("nothing", 42));
        Assert.Equal(42, ConfigManager.Get("absent", 42));
        Assert.Equal("2.5", ConfigManager.Get("half", ""));

        // A JSON-valued key looked up with no default: its text, not a failure in the difference log.
        string? json = ConfigManager.Get<string?>("bigrig_car_controller_settings", null);
        // The text comes back exactly as the server wrote it, inner spaces included.
        Assert.Equal("{ \"max_speed\": 12.5 }", json);
        Assert.False(ctx.Log.Has("Failed to load config value for key 'bigrig_car_controller_settings'"));
        var car = new CarSettings();
        Assert.True(ConfigManager.Populate("bigrig_car_controller_settings", car));
        Assert.Equal(12.5f, car.MaxSpeed);
        // The server's object has no acceleration key, so the field keeps its initial 500.
        Assert.Equal(500f, car.Acceleration);
        // The same object is filled again, this time from JSON held inside a string, so MaxSpeed
        // goes from 12.5 to 9.
        Assert.True(ConfigManager.Populate("quoted_settings", car));
        Assert.Equal(9f, car.MaxSpeed);
        Assert.False(ConfigManager.Populate("absent_settings", car));
    }

    [Theory]
    [InlineData("fail", "Fetch encountered an error.", "500")]
    [InlineData("array", "Fetch encountered an error.", "not a JSON object")]
    [InlineData("text", "Fetch encountered an error.", "could not be used")]
    [InlineData("hang", "Fetch canceled.", "no answer within 0.3 s")]
    public void AServerThatFailsOrDoesNotAnswerLeavesThePlatformReadyWithDefaults(string path, string outcomeLine, string reason)
    {
        // The failing route has a body that would parse, with initial_cash at 1; reading 5000 at
        // the end shows that the body of an error answer is ignored.
        using var server = new TestHttpServer()
            .Route("fail", 500, "{\"initial_cash\": 1}")
            .Route("array", 200, "[1, 2, 3]")
            .Route("text", 200, "initial_cash=1")
            .Route("hang", 200, null);
        using var ctx = new GameTestContext();
        bool? answered = null;
        ctx.StartConfigFrom(server.Url(path), waitReady: false, timeoutSeconds: 0.3f);
        // The callback's own limit is 30 seconds but stepping stops after 15, so an answer can
        // only come from the fetch having ended.
        ConfigManager.InvokeWhenReady(30, ready => answered = ready);
        Assert.True(ctx.StepUntil(() => answered != null, 15), ctx.Log.All);
        Assert.True(answered); // ready after any finished fetch, long before 30 s
        Assert.True(ctx.Log.Has(outcomeLine), ctx.Log.All);
        Assert.True(ctx.Log.Has(LogLevel.Warning, reason), ctx.Log.All);
        Assert.Equal(5000, ConfigManager.Get("initial_cash", 5000));
    }

    [Fact]
    public void AMissingFileOrAnUnsupportedSourceAlsoEndsReady()
    {
        using var ctx = new GameTestContext();
        ctx.StartConfigFrom(ctx.Folder.File("nowhere.json"), waitReady: true);
        Assert.True(ctx.Log.Has(LogLevel.Warning, "nowhere.json"));
        Assert.Equal(1, ConfigManager.Get("x", 1));
    }

    [Fact]
    public void AnUnsupportedSourceIsReportedAndReadyAtOnce()
    {
        using var ctx = new GameTestContext();
        ctx.StartConfigFrom("ftp://example.invalid/config.json", waitReady: false);
        // Checked without stepping the world: a source that cannot be fetched leaves nothing to
        // wait for.
        Assert.True(ConfigManager.IsReady);
        Assert.True(ctx.Log.Has(LogLevel.Error, "dependency status: unsupported source"));
    }

    [Fact]
    public void LookupsBeforeInitialisationAndBeforeReadinessAnswerTheDefault()
    {
        using var server = new TestHttpServer().Route("hang", 200, null);
        using var ctx = new GameTestContext();
        Assert.Equal(5000, ConfigManager.Get("initial_cash", 5000));
        Assert.True(ctx.Log.Has(LogLevel.Warning, ConfigManager.NotInitializedWarning));

        // The fetch may hang for 30 seconds, so within this test only the callback's shorter wait
        // can run out.
        ctx.StartConfigFrom(server.Url("hang"), waitReady: false, timeoutSeconds: 30);
        Assert.Equal(5000, ConfigManager.Get("initial_cash", 5000));
        Assert.True(ctx.Log.Has("Remote config is not initialized yet; using the default value of 'initial_cash'."));
        bool? answered = null;
        ConfigManager.InvokeWhenReady(0.25f, ready => answered = ready);
        // 0.2 seconds is inside the 0.25 wait, so there is no answer yet; the next step brings it
        // to 0.3 and the answer is false, meaning not ready.
        ctx.StepSeconds(0.2f);
        Assert.Null(answered);
        ctx.StepSeconds(0.1f);
        Assert.False(answered); // timed out in real (unscaled) time
    }

    [Fact]
    public void TheBundledServerValuesShipWithTheGame()
    {
        using var ctx = new GameTestContext();
        Assert.True(File.Exists(RemoteConfigSource.BundledPath), RemoteConfigSource.BundledPath);
        ctx.StartConfigFrom(RemoteConfigSource.Resolve(null).source, waitReady: true);
        Assert.True(ctx.Log.Has("Fetch completed successfully!"), ctx.Log.All);
        // The defaults passed here differ from the expected values, so these lookups pass only
        // when the bundled file supplied them.
        Assert.Equal(5000, ConfigManager.Get("initial_cash", 0));
        Assert.Equal(3, ConfigManager.Get("gameplay_max_revivals", 0));
        Assert.Equal("touch_sides", ConfigManager.Get("default_control_mode", ""));
        Assert.Contains("Road Spikes", ConfigManager.Get<string?>("initial_powerups_counts", null));
    }

    [Fact]
    public void TheSourceComesFromTheCommandLineTheEnvironmentOrTheSettings()
    {
        using var ctx = new GameTestContext();
        // The variable belongs to the whole process, so its value is kept and put back whatever
        // the assertions do.
        string? env = Environment.GetEnvironmentVariable(RemoteConfigSource.EnvironmentVariable);
        try
        {
            // Each step adds a stronger source while leaving the weaker ones set: bundled, then
            // settings, then environment, then explicit. That shows the order of precedence and
            // not just that each source works alone.
            Environment.SetEnvironmentVariable(RemoteConfigSource.EnvironmentVariable, null);
            Assert.Equal(("bundled"), RemoteConfigSource.Resolve(null).origin);
            PlayerPrefs.SetString(RemoteConfigSource.SettingsKey, "/srv/config.json");
            Assert.Equal(("/srv/config.json", "settings"), RemoteConfigSource.Resolve(null));
            Environment.SetEnvironmentVariable(RemoteConfigSource.EnvironmentVariable, "https://config.example/haulder.json");
            Assert.Equal("environment", RemoteConfigSource.Resolve(null).origin);
            // The command line's value comes in as the host's explicit source, parsed once.
            Assert.Equal(("b.json", "explicit"), RemoteConfigSource.Resolve("b.json"));
        }
        finally { Environment.SetEnvironmentVariable(RemoteConfigSource.EnvironmentVariable, env); }
        Assert.Equal(RemoteConfigSource.Kind.Http, RemoteConfigSource.KindOf("https://x/y"));
        Assert.Equal(RemoteConfigSource.Kind.File, RemoteConfigSource.KindOf("content/remote-config.json"));
        Assert.Equal(RemoteConfigSource.Kind.File, RemoteConfigSource.KindOf("file:///tmp/c.json"));
        Assert.Equal(RemoteConfigSource.Kind.Unsupported, RemoteConfigSource.KindOf("ftp://x/y"));
    }

    /// <summary>
    /// A value that is not an array cannot name platforms, so start-up falls back to
    /// GameEventsAnalytics alone.
    /// </summary>
    [Theory]
    [InlineData("[\"GameEventsAnalytics\", \"Backend\"]", new[] { "GameEventsAnalytics", "Backend" })]
    [InlineData("\"not an array\"", new[] { "GameEventsAnalytics" })]
    public void StartUpWaitsForTheConfigurationThenStartsAnalytics(string platforms, string[] expected)
    {
        using var ctx = new GameTestContext();
        string path = ctx.Folder.File("services.json");
        File.WriteAllText(path, "{\"analytics_platforms\": " + platforms + "}");
        // The options are registered before the initializer is added, because it takes its
        // configuration source from them.
        ctx.World.SetService(new GameOptions { ConfigSource = path });
        new GameObject("Services", ctx.World).AddComponent<ServicesInitializer>();
        // A file is read at once: settings that came on whichever frame a thread finished would
        // make the same seed play another run.
        Assert.True(ConfigManager.IsReady);
        // A second initializer must give way to the first; the steps that follow leave time for it
        // to be removed before the count.
        new GameObject("Services copy", ctx.World).AddComponent<ServicesInitializer>();
        Assert.True(ctx.StepUntil(() => ctx.Analytics.Platforms != null, 15), ctx.Log.All);
        Assert.Equal(expected, ctx.Analytics.Platforms);
        ctx.StepSeconds(0.1f);
        Assert.Single(ctx.World.FindObjectsOfType<ServicesInitializer>());
        Assert.True(ctx.Log.Has("Initializing config manager service."));
        Assert.True(ctx.Log.Has("Initializing analytics service."));
    }
}
