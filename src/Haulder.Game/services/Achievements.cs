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
