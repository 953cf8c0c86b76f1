namespace Haulder.Game.Services.Analytics;

/// <summary>One named parameter of an analytics event (string, whole or real number, bool or enum).</summary>
public readonly record struct AnalyticsParam(string Name, object Value);

/// <summary>An ordered list of event parameters.</summary>
public sealed class AnalyticsParamBuilder
{
    private readonly List<AnalyticsParam> _items = new();

    public static AnalyticsParamBuilder Builder() => new();
    public AnalyticsParamBuilder Add(string name, object value) { _items.Add(new AnalyticsParam(name, value)); return this; }
    public AnalyticsParam[] Build() => _items.ToArray();
    public static AnalyticsParam[] Single(string name, object value) => new[] { new AnalyticsParam(name, value) };
    public static AnalyticsParam[] Empty() => Array.Empty<AnalyticsParam>();
}

/// <summary>What game code needs from analytics; the analytics controller implements it.</summary>
public interface IAnalyticsService
{
    /// <summary>Called once at start-up with the names of the platforms the remote configuration asks for.</summary>
    void Initialize(IReadOnlyList<string> platformNames);
    void LogEvent(string name, AnalyticsParam[] parameters);
    void LogScreenVisit(string name);
}

/// <summary>
/// Static entry for analytics, as game code calls it from many places. Until the analytics
/// controller plugs itself in (<see cref="Service"/>), events go nowhere.
/// </summary>
public static class Analytics
{
    private sealed class NoAnalytics : IAnalyticsService
    {
        public void Initialize(IReadOnlyList<string> platformNames) =>
            Log.Info($"Analytics: no analytics service; platforms {string.Join(", ", platformNames)} are not started.");
        public void LogEvent(string name, AnalyticsParam[] parameters) { }
        public void LogScreenVisit(string name) { }
    }

    public static readonly IAnalyticsService None = new NoAnalytics();

    public static IAnalyticsService Service { get; set; } = None;

    public static void LogEvent(string name, params AnalyticsParam[] parameters)
    {
        try { Service.LogEvent(name, parameters); }
        catch (Exception e) { Log.Warn($"Analytics event {name} failed: {e.Message}"); }
    }

    public static void LogScreenVisit(string name)
    {
        try { Service.LogScreenVisit(name); }
        catch (Exception e) { Log.Warn($"Analytics screen visit {name} failed: {e.Message}"); }
    }
}
