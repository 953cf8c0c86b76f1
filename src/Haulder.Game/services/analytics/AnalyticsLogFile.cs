namespace Haulder.Game.Services.Analytics;

/// <summary>Where the local analytics platforms put their converted events, one JSON text per line.</summary>
public interface IAnalyticsOutput
{
    void Write(string jsonLine);
}

/// <summary>
/// analytics.jsonl in the data folder: every event the platforms would send, for the player to
/// read. Kept under <see cref="MaxBytes"/>: when a line would pass it, the file becomes
/// analytics.1.jsonl (replacing the older one) and a new file starts. A write that fails is logged
/// once and the game goes on.
/// </summary>
public sealed class AnalyticsLogFile : IAnalyticsOutput
{
    public const string FileName = "analytics.jsonl";
    public const string OlderFileName = "analytics.1.jsonl";
    public const long DefaultMaxBytes = 512 * 1024;

    private static AnalyticsLogFile? _shared;
    private static string? _sharedFolder;

    /// <summary>The file of the current data folder.</summary>
    public static AnalyticsLogFile Shared
    {
        get
        {
            string folder = Application.DataFolder;
            if (_shared == null || _sharedFolder != folder) { _shared = new AnalyticsLogFile(folder); _sharedFolder = folder; }
            return _shared;
        }
    }

    public readonly string Path;
    public readonly string OlderPath;
    public long MaxBytes { get; init; } = DefaultMaxBytes;
    private long _size = -1;
    private bool _failed;

    public AnalyticsLogFile(string folder)
    {
        Path = System.IO.Path.Combine(folder, FileName);
        OlderPath = System.IO.Path.Combine(folder, OlderFileName);
    }

    public void Write(string jsonLine)
    {
        try
        {
            long bytes = System.Text.Encoding.UTF8.GetByteCount(jsonLine) + 1;
            if (_size < 0) _size = File.Exists(Path) ? new FileInfo(Path).Length : 0;
            if (_size > 0 && _size + bytes > MaxBytes)
            {
                File.Move(Path, OlderPath, overwrite: true);
                _size = 0;
            }
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            File.AppendAllText(Path, jsonLine + "\n");
            _size += bytes;
            _failed = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _size = -1;
            if (!_failed) Log.Warn($"Could not write analytics to {Path}: {e.Message}");
            _failed = true;
        }
    }
}
