using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Haulder.Game.Services.Analytics;

/// <summary>
/// The three analytics services the game can feed. On the desktop each is local: it converts the
/// neutral event into its service's vocabulary and writes the result to <see cref="Output"/>
/// (analytics.jsonl in the data folder), where the player can read exactly what would be sent.
/// </summary>
public abstract class AnalyticsPlatformBase : Component, IAnalyticsPlatform
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    /// <summary>The name written in every line of this platform.</summary>
    public abstract string ServiceName { get; }
    public IAnalyticsOutput? Output;

    public abstract void Initialize();
    public abstract void LogEvent(string name, AnalyticsParam[] parameters);
    public abstract void LogScreenVisit(string name);
    public abstract bool IsInitialized();

    protected void Emit(Action<Utf8JsonWriter> body)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("at", GameClock.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", Inv));
            w.WriteString("platform", ServiceName);
            body(w);
            w.WriteEndObject();
        }
        (Output ?? AnalyticsLogFile.Shared).Write(Encoding.UTF8.GetString(ms.ToArray()));
    }

    /// <summary>The value's text as the services read it: invariant numbers, enum names, "True"/"False".</summary>
    public static string Text(object? value) => value switch
    {
        null => "",
        IFormattable f => f.ToString(null, Inv),
        _ => value.ToString() ?? "",
    };

    protected static void WriteTyped(Utf8JsonWriter w, string name, object? value)
    {
        if (value.IsFloatingPoint()) w.WriteNumber(name, double.Parse(Text(value), Inv));
        else if (value.IsNumeric()) w.WriteNumber(name, Convert.ToInt64(value, Inv));
        else w.WriteString(name, Text(value));
    }
}

/// <summary>The mobile backend's analytics: flat snake_case event names and typed parameters.</summary>
public sealed class BackendAnalyticsPlatform : AnalyticsPlatformBase
{
    public string Separator = ".";
    private bool _ready;

    public override string ServiceName => "backend";

    public override void Initialize()
    {
        _ready = false;
        Log.Info("Starting initialization of " + ServiceName + " analytics");
        // The local service has no dependencies to fix: the check always finds it available.
        Log.Info(ServiceName + " analytics is ready; data collection enabled.");
        _ready = true;
    }

    public override bool IsInitialized() => _ready;

    public static string EventName(string name, string separator) =>
        (string.IsNullOrEmpty(separator) ? name : name.Replace(separator, "_")).ToLowerInvariant();

    public override void LogEvent(string name, AnalyticsParam[] parameters)
    {
        string ev = EventName(name, Separator);
        string list = parameters.Length == 0 ? "" :
            " Parameters: " + string.Join(", ", parameters.Select(p => string.Format(CultureInfo.InvariantCulture, "{0} = {1}", p.Name, Text(p.Value))));
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Reporting " + ServiceName + " event '{0}' with {1} parameter(s).{2}", ev, parameters.Length, list));
        Emit(w =>
        {
            w.WriteString("event", ev);
            w.WriteStartObject("parameters");
            foreach (var p in parameters) WriteTyped(w, p.Name.CamelToSnakeCase(), p.Value);
            w.WriteEndObject();
        });
    }

    public override void LogScreenVisit(string name)
    {
        string screen = name.ToLowerInvariant();
        Log.Info("Reporting " + ServiceName + " screen visit " + screen);
        Emit(w => w.WriteString("screen", screen));
    }
}

/// <summary>A game-analytics service: one design event per parameter, levels split by ":".</summary>
public sealed class GameEventsAnalyticsPlatform : AnalyticsPlatformBase
{
    public const string LevelSeparator = ":";
    public string Separator = ".";
    /// <summary>The service's settings object, copied at the origin when it starts (none for the local service).</summary>
    public ObjectTemplate? SdkSettingsTemplate;
    private bool _ready;

    public override string ServiceName => "game_events";

    public override void Initialize()
    {
        SdkSettingsTemplate?.Instantiate();
        _ready = true;
    }

    public override bool IsInitialized() => _ready;

    /// <summary>The design events of one call: (id, number or none), in parameter order.</summary>
    public static List<(string Id, double? Value)> DesignEvents(string name, AnalyticsParam[] parameters, string separator)
    {
        string id = string.IsNullOrEmpty(separator) ? name : name.Replace(separator, LevelSeparator);
        var list = new List<(string, double?)>();
        if (parameters.Length == 0) { list.Add((id, null)); return list; }
        foreach (var p in parameters)
        {
            if (p.Value.IsNumeric())
                list.Add((id + LevelSeparator + p.Name, Convert.ToDouble(p.Value, CultureInfo.InvariantCulture)));
            else
                list.Add((id + LevelSeparator + Text(p.Value).Replace(" ", "").Replace("-", ""), null));
        }
        return list;
    }

    public override void LogEvent(string name, AnalyticsParam[] parameters)
    {
        foreach (var (id, value) in DesignEvents(name, parameters, Separator)) Design(id, value);
    }

    public override void LogScreenVisit(string name) =>
        Design(string.Format(CultureInfo.InvariantCulture, "Screen{0}{1}{0}Show", LevelSeparator, name), null);

    private void Design(string id, double? value) => Emit(w =>
    {
        w.WriteString("design", id);
        if (value.HasValue) w.WriteNumber("value", value.Value);
    });
}

/// <summary>The engine's own analytics: custom events with a parameter map, and screen visits.</summary>
public sealed class EngineAnalyticsPlatform : AnalyticsPlatformBase
{
    public override string ServiceName => "engine";
    public override void Initialize() { }
    public override bool IsInitialized() => true;

    public override void LogEvent(string name, AnalyticsParam[] parameters) => Emit(w =>
    {
        w.WriteString("custom", name.ToLowerInvariant());
        w.WriteStartObject("parameters");
        foreach (var p in parameters) WriteTyped(w, p.Name.CamelToSnakeCase(), p.Value);
        w.WriteEndObject();
    });

    public override void LogScreenVisit(string name) => Emit(w => w.WriteString("screen_visit", name.ToLowerInvariant()));
}
