using System.Globalization;
using System.Text;

namespace Haulder.Engine.Diagnostics;

public enum LogLevel { Debug, Info, Warning, Error }

/// <summary>
/// The one logger: lines go to stderr and, once a file is opened, to a log file in the data
/// folder. Diagnostic lines are English and never shown to players. Logging never throws: a
/// file that cannot be written (a full disk) is closed with one note on stderr and the game goes
/// on, so a crash report can never crash again on its way out.
/// </summary>
public static class Log
{
    /// <summary>A log file stops growing here (one last line says so): a chatty session cannot fill the disk.</summary>
    public static long MaxFileBytes { get; set; } = 16L << 20;
    /// <summary>A longer message is cut (a value from outside the game can be of any size).</summary>
    public const int MaxMessageLength = 4000;
    /// <summary>The previous session's log is kept under this suffix.</summary>
    public const string PreviousSuffix = ".1";

    private static readonly object Gate = new();
    private static StreamWriter? _file;
    private static long _fileBytes;

    public static LogLevel MinimumLevel { get; set; } = LogLevel.Info;
    /// <summary>Set false to keep stderr quiet (tests, benchmarks); the file and sinks still get lines.</summary>
    public static bool WriteToConsole { get; set; } = true;

    /// <summary>Extra receivers of every line at or above the minimum level (tests listen here).</summary>
    public static event Action<LogLevel, string>? LineWritten;

    public static string? FilePath { get; private set; }

    /// <summary>Why the log file stopped being written, if it did.</summary>
    public static string? FileProblem { get; private set; }

    /// <summary>
    /// Starts writing to a log file. A log already there (the last session's, which may tell how
    /// it crashed) is kept as "&lt;name&gt;.1" first, replacing the one before it.
    /// </summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            try
            {
                _file?.Dispose();
                _file = null;
                FileProblem = null;
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // Only a plain file is moved aside: a link or a device put there stays as it is.
                if (File.Exists(path) && new FileInfo(path).LinkTarget == null)
                {
                    try { File.Move(path, path + PreviousSuffix, overwrite: true); }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException) { ConsoleLine($"[warn] Could not keep the previous log as {path + PreviousSuffix}: {e.Message}"); }
                }
                _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.ReadWrite), new UTF8Encoding(false)) { AutoFlush = true };
                _fileBytes = 0;
                FilePath = path;
            }
            catch (Exception e)
            {
                _file = null;
                FilePath = null;
                FileProblem = e.Message;
                ConsoleLine($"[warn] Could not open log file {path}: {e.Message}");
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
        lock (Gate)
        {
            try { _file?.Dispose(); }
            catch (Exception) { /* a last flush to a full disk loses only that */ }
            _file = null;
            FilePath = null;
        }
    }

    public static void Debug(string message) => Write(LogLevel.Debug, message);
    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warn(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        if (level < MinimumLevel) return;
        message ??= "";
        if (message.Length > MaxMessageLength)
            message = string.Create(CultureInfo.InvariantCulture, $"{message.AsSpan(0, MaxMessageLength)}… ({message.Length - MaxMessageLength} more characters)");
        string tag = level switch { LogLevel.Debug => "debug", LogLevel.Info => "info", LogLevel.Warning => "warn", _ => "error" };
        lock (Gate)
        {
            if (WriteToConsole) ConsoleLine($"[{tag}] {message}");
            if (_file != null) WriteFileLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} [{tag}] {message}"));
        }
        LineWritten?.Invoke(level, message);
    }

    private static void WriteFileLine(string line)
    {
        try
        {
            if (_fileBytes + line.Length + 1 > MaxFileBytes)
            {
                _file!.WriteLine($"[warn] The log reached {MaxFileBytes} bytes; later lines go to stderr only.");
                StopFile("it reached its size limit");
                return;
            }
            _file!.WriteLine(line);
            _fileBytes += Encoding.UTF8.GetByteCount(line) + 1;
        }
        catch (Exception e)
        {
            StopFile(e.Message);
            ConsoleLine($"[warn] The log file {FilePath} cannot be written ({e.Message}); logging to stderr only.");
        }
    }

    private static void StopFile(string why)
    {
        FileProblem = why;
        try { _file?.Dispose(); }
        catch (Exception) { /* the buffer that could not be written is lost with the file */ }
        _file = null;
    }

    private static void ConsoleLine(string line)
    {
        try { Console.Error.WriteLine(line); }
        catch (Exception) { /* no stderr either: nowhere left to say it */ }
    }
}
