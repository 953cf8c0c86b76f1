using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Haulder.Game.Services.Config;

/// <summary>
/// The game's configuration platform: fetches one JSON object of key/value pairs once per launch
/// (see <see cref="RemoteConfigSource"/> for where from), off the main thread, and continues on
/// the main thread. It is ready after any finished fetch, good or bad; a source that is missing,
/// slow past <see cref="TimeoutSeconds"/> or not a JSON object leaves every look-up at its default.
/// Values may be JSON scalars or whole JSON objects and arrays (read as their JSON text).
/// </summary>
public sealed class CloudConfigPlatform : Component, IConfigPlatform
{
    public const string ServiceName = "Haulder remote config";

    /// <summary>This platform's own source; wins over everything else, the host's (<see cref="GameOptions.ConfigSource"/>) included.</summary>
    public string? Source;
    public float TimeoutSeconds = 10f;

    private bool _ready;
    private Dictionary<string, JsonElement> _values = new(StringComparer.Ordinal);
    private int _fetchSerial;
    private readonly HashSet<string> _notReadyWarned = new(StringComparer.Ordinal);

    /// <summary>Where the values came from, and how the last fetch ended.</summary>
    public string? ResolvedSource { get; private set; }
    public RemoteConfigSource.Outcome? LastFetchOutcome { get; private set; }
    public string? LastFetchError { get; private set; }
    public DateTime LastFetchTimeUtc { get; private set; }
    public int ValueCount => _values.Count;

    public bool IsReady() => _ready;

    public void Initialize(bool testMode)
    {
        _ready = false;
        MainThreadDispatcher.Install(World);
        var (source, origin) = RemoteConfigSource.Resolve(Source ?? GameOptions.For(World).ConfigSource);
        ResolvedSource = source;
        var kind = RemoteConfigSource.KindOf(source);
        if (kind == RemoteConfigSource.Kind.Unsupported)
        {
            // Nothing to wait for: callers go on with their defaults at once.
            Log.Error($"{ServiceName} is not available (dependency status: unsupported source \"{source}\" from the {origin}; use http://, https:// or a file path). Using default values.");
            Finish(RemoteConfigSource.Outcome.Failed, null, "unsupported source", DateTime.UtcNow);
            return;
        }
        Log.Info($"Initialized {ServiceName} ({origin} source {source})");
        Fetch(source, kind);
    }

    private void Fetch(string source, RemoteConfigSource.Kind kind)
    {
        Log.Info("Fetching data...");
        int serial = ++_fetchSerial;
        var timeout = TimeSpan.FromSeconds(Math.Max(0.01, TimeoutSeconds));
        if (kind == RemoteConfigSource.Kind.File)
        {
            // A file is read at once: settings that arrive on whichever frame a thread finishes
            // would make the same seed play a different run.
            var r = RemoteConfigSource.FetchAsync(source, timeout).GetAwaiter().GetResult();
            Finish(r.Outcome, r.Values, r.Error, r.FetchTimeUtc);
            return;
        }
        _ = Task.Run(() => RemoteConfigSource.FetchAsync(source, timeout)).ContinueWith(t =>
        {
            var r = t.IsCompletedSuccessfully ? t.Result
                : new RemoteConfigSource.FetchResult { Outcome = RemoteConfigSource.Outcome.Failed, Error = t.Exception?.GetBaseException().Message ?? "cancelled" };
            MainThread.Post(() =>
            {
                if (!this.Alive() || serial != _fetchSerial) return;
                Finish(r.Outcome, r.Values, r.Error, r.FetchTimeUtc);
            });
        }, TaskScheduler.Default);
    }

    private void Finish(RemoteConfigSource.Outcome outcome, Dictionary<string, JsonElement>? values, string? error, DateTime fetchTimeUtc)
    {
        LastFetchOutcome = outcome;
        LastFetchError = error;
        LastFetchTimeUtc = fetchTimeUtc;
        switch (outcome)
        {
            case RemoteConfigSource.Outcome.TimedOut:
                Log.Info("Fetch canceled.");
                Log.Warn($"Remote config from {ResolvedSource}: {error}. Using default values.");
                break;
            case RemoteConfigSource.Outcome.Failed:
                Log.Info("Fetch encountered an error.");
                Log.Warn($"Fetch failed: remote config from {ResolvedSource} could not be used ({error}). Using default values.");
                break;
            default:
                Log.Info("Fetch completed successfully!");
                _values = values ?? new Dictionary<string, JsonElement>(StringComparer.Ordinal);
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Remote data loaded and ready (last fetch time {0}).",
                    fetchTimeUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture)));
                break;
        }
        _ready = true;
    }

    /// <summary>Puts values in directly, as a finished fetch would (tests, tools).</summary>
    public void SetValuesForTests(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var values = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject()) values[p.Name] = p.Value.Clone();
        _fetchSerial++;
        Finish(RemoteConfigSource.Outcome.Success, values, null, DateTime.UtcNow);
    }

    public T Get<T>(string key, T defaultValue)
    {
        if (!_ready)
        {
            if (_notReadyWarned.Add(key))
                Log.Info($"Remote config is not initialized yet; using the default value of '{key}'.");
            return defaultValue;
        }
        try
        {
            if (!_values.TryGetValue(key, out var value) || value.ValueKind is JsonValueKind.Null or JsonValueKind.Undefined)
                return defaultValue; // no source for this key
            string text = TextOf(value);
            string defaultText = DefaultText(defaultValue);
            if (!string.Equals(text, defaultText, StringComparison.OrdinalIgnoreCase))
                Log.Info(string.Format(CultureInfo.InvariantCulture, "Default value \"{1}\" of {0} is different from remote config value \"{2}\"", key, Clip(defaultText), Clip(text)));
            return Convert<T>(value, text);
        }
        catch (Exception e)
        {
            Log.Warn(string.Format(CultureInfo.InvariantCulture, "Failed to load config value for key '{0}'. Using default value. Error: '{1}'", key, e.Message));
            return defaultValue;
        }
    }

    /// <summary>A value as the log shows it: its start and its length, never the whole of a large one.</summary>
    private static string Clip(string text) =>
        text.Length <= LoggedValueLength ? text : string.Create(CultureInfo.InvariantCulture, $"{text.AsSpan(0, LoggedValueLength)}… ({text.Length} characters)");

    private const int LoggedValueLength = 200;

    private static string TextOf(JsonElement v) => v.ValueKind switch
    {
        JsonValueKind.String => v.GetString()!,
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => v.GetRawText(),
    };

    /// <summary>The default as text; a missing default (a JSON-valued key) is the empty text, not a failure.</summary>
    private static string DefaultText<T>(T value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        byte[] bytes => Encoding.UTF8.GetString(bytes),
        _ => value.ToString() ?? "",
    };

    private static T Convert<T>(JsonElement v, string text)
    {
        var t = Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
        object result;
        if (t == typeof(string)) result = text;
        else if (t == typeof(bool)) result = ToBool(v, text);
        else if (t == typeof(byte[])) result = Encoding.UTF8.GetBytes(text);
        else if (t.IsEnum) result = Enum.Parse(t, text.Trim(), ignoreCase: true);
        else if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
        {
            double d = v.ValueKind == JsonValueKind.Number ? v.GetDouble() : double.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
            result = System.Convert.ChangeType(d, t, CultureInfo.InvariantCulture);
        }
        else if (t.IsPrimitive && t != typeof(char) && t != typeof(IntPtr) && t != typeof(UIntPtr))
        {
            long n = v.ValueKind == JsonValueKind.Number
                ? (v.TryGetInt64(out var l) ? l : throw new FormatException($"\"{text}\" is not a whole number"))
                : long.Parse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture);
            result = System.Convert.ChangeType(n, t, CultureInfo.InvariantCulture);
        }
        else throw new NotSupportedException("Unsupported type " + typeof(T).Name);
        return (T)result;
    }

    private static bool ToBool(JsonElement v, string text)
    {
        switch (v.ValueKind)
        {
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            case JsonValueKind.Number:
                if (v.TryGetInt64(out var n) && (n == 0 || n == 1)) return n == 1;
                break;
        }
        switch (text.Trim().ToLowerInvariant())
        {
            case "true": case "1": case "yes": case "on": return true;
            case "false": case "0": case "no": case "off": return false;
        }
        throw new FormatException($"\"{text}\" is not a boolean");
    }
}
