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

/// <summary>One analytics service as the controller hands it events, already in neutral form.</summary>
public interface IAnalyticsPlatform
{
    void Initialize();
    void LogEvent(string name, AnalyticsParam[] parameters);
    void LogScreenVisit(string name);
    bool IsInitialized();
}
