using System.Globalization;
using System.Text;

namespace Haulder.Engine.Diagnostics;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The one logger: lines go to stderr and, once a file is opened, to a log file in the data
/// folder. Diagnostic lines are English and never shown to players.
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static StreamWriter? _file;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    /// <summary>Set false to keep stderr quiet (tests, benchmarks); the file and sinks still get lines.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Extra receivers of every line at or above the minimum level (tests listen here).</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static string? FilePath { get; private set; }

    /// <summary>Starts writing to a log file (truncated each run).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                FilePath = path;
            }
            catch (Exception e)
            {
                _file = null;
                FilePath = null;
                Console.Error.WriteLine($"[warn] Could not open log file {path}: {e.Message}");
            }
        }
    }

    /// <summary>The log's file name: "<product>.log", in lower case.</summary>
    public static string DefaultFileName => Application.FileStem + ".log";

    /// <summary>Starts writing the log (<see cref="DefaultFileName"/> unless named) in the application's data folder.</summary>
    public static void OpenInDataFolder(string? fileName = null) =>
        OpenFile(Path.Combine(Application.DataFolder, fileName ?? DefaultFileName));

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; FilePath = null; }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        string tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
        lock (Gate)
        {
            if (WriteToConsole) Console.Error.WriteLine($"[{tag}] {message}");
            _file?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{tag}] {message}"));
        }
        LineWritten?.Invoke(level, message);
    }
}
