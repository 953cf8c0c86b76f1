using System.Text.Json;

namespace Haulder.Game.Services;

/// <summary>
/// The game service on the desktop, kept on this computer: signing in is local and always
/// succeeds, and each of the five boards keeps the player's best score in leaderboards.json in
/// the data folder (written to a temporary file, then moved over the old one, so a crash never
/// leaves half a file). Showing the leaderboards opens the in-game leaderboard screen.
/// </summary>
public sealed class GameServices : Component, IGameServices
{
    public const string FileName = "leaderboards.json";

    private bool _loggedIn;
    private Dictionary<LeaderboardNames, long>? _best;

    /// <summary>Where the boards are kept; the data folder's file unless set.</summary>
    public string? FilePath;
    private string PathNow => FilePath ?? System.IO.Path.Combine(Application.DataFolder, FileName);

    public void LogIn(Action<bool> onComplete)
    {
        _loggedIn = true;
        onComplete(true);
    }

    public void LogOut() => _loggedIn = false;
    public bool IsLoggedIn() => _loggedIn;

    /// <summary>The best score of every board that has one.</summary>
    public IReadOnlyDictionary<LeaderboardNames, long> BestScores => _best ??= Load();

    public void SubmitScore(long score, LeaderboardNames leaderboard, Action<bool, GameServicesError> onComplete)
    {
        if (!_loggedIn) { onComplete(false, GameServicesError.NotLoggedIn); return; }
        var best = _best ??= Load();
        if (best.TryGetValue(leaderboard, out long old) && old >= score) { onComplete(true, GameServicesError.Success); return; }
        best[leaderboard] = score;
        bool ok = Save(best);
        onComplete(ok, ok ? GameServicesError.Success : GameServicesError.ScoreSubmitFailed);
    }

    public void ShowLeaderboadsUI() => LeaderboardScreen.Open(World, BestScores);

    private Dictionary<LeaderboardNames, long> Load()
    {
        var best = new Dictionary<LeaderboardNames, long>();
        string path = PathNow;
        if (!File.Exists(path)) return best;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            foreach (var member in doc.RootElement.EnumerateObject())
            {
                if (Enum.TryParse<LeaderboardNames>(member.Name, out var board) && Enum.IsDefined(board)
                    && member.Value.ValueKind == JsonValueKind.Number && member.Value.TryGetInt64(out long v) && v >= 0)
                    best[board] = v;
                else Log.Warn($"Leaderboards: ignored '{member.Name}' in {path}.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidOperationException)
        {
            Log.Error($"Failed to load leaderboards from {path}. Starting empty. Error: {e.Message}");
            best.Clear();
        }
        return best;
    }

    private bool Save(Dictionary<LeaderboardNames, long> best)
    {
        string path = PathNow;
        try
        {
            AtomicFile.Write(path, fs =>
            {
                using var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true });
                w.WriteStartObject();
                foreach (var board in Enum.GetValues<LeaderboardNames>())
                    if (best.TryGetValue(board, out long v)) w.WriteNumber(board.ToString(), v);
                w.WriteEndObject();
            });
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Could not save leaderboards to {path}: {e.Message}");
            return false;
        }
    }
}
