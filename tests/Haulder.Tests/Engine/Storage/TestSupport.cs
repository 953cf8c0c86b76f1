/*
 * Gives the storage tests three helpers that set something up in the constructor and undo it in
 * Dispose: a temporary folder, a log listener and a culture switch. They are meant for using
 * declarations, so the undoing also happens when an assertion throws.
 */
using System.Globalization;

namespace Haulder.Tests.Engine.Storage;

/// <summary>A fresh folder under the system's temporary folder, removed afterwards.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // A new GUID in the name keeps tests that run side by side out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "haulder-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }
    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A folder that is still in use or protected is left behind, because a failed clean-up
        // should not fail the test.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Collects log lines while alive (and keeps stderr quiet).</summary>
internal sealed class LogCapture : IDisposable
{
    /// <summary>
    /// The console setting found at the start, put back by Dispose.
    /// </summary>
    private readonly bool _console;
    public readonly List<(LogLevel Level, string Text)> Lines = new();

    public LogCapture()
    {
        _console = Log.WriteToConsole;
        Log.WriteToConsole = false;
        Log.LineWritten += OnLine;
    }

    private void OnLine(LogLevel level, string text)
    {
        // Lines may be logged from another thread, as when a test opens a store in Task.Run, so
        // each access in this class takes the same lock.
        lock (Lines) Lines.Add((level, text));
    }

    public bool Has(LogLevel level, string fragment)
    {
        lock (Lines) return Lines.Any(l => l.Level == level && l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public bool Has(string fragment)
    {
        lock (Lines) return Lines.Any(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public int Count(string fragment)
    {
        lock (Lines) return Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));
    }

    public string All { get { lock (Lines) return string.Join("\n", Lines.Select(l => $"[{l.Level}] {l.Text}")); } }

    public void Dispose()
    {
        // Without this the static event would keep the capture alive and go on filling it.
        Log.LineWritten -= OnLine;
        Log.WriteToConsole = _console;
    }
}

/// <summary>
/// Runs a block under a German-style culture (comma decimals, dot grouping). The build runs in
/// invariant-globalization mode, where "de-DE" itself may not exist, so a clone stands in.
/// </summary>
internal sealed class GermanCulture : IDisposable
{
    private readonly CultureInfo _culture, _ui;

    public GermanCulture()
    {
        _culture = CultureInfo.CurrentCulture;
        _ui = CultureInfo.CurrentUICulture;
        CultureInfo de;
        // The clone can be changed, whereas InvariantCulture itself is read-only and would throw
        // below. The separators are set in both cases, so the result does not depend on which
        // branch ran.
        try { de = (CultureInfo)new CultureInfo("de-DE").Clone(); }
        catch (CultureNotFoundException) { de = (CultureInfo)CultureInfo.InvariantCulture.Clone(); }
        de.NumberFormat.NumberDecimalSeparator = ",";
        de.NumberFormat.NumberGroupSeparator = ".";
        de.NumberFormat.CurrencyDecimalSeparator = ",";
        de.NumberFormat.CurrencyGroupSeparator = ".";
        CultureInfo.CurrentCulture = de;
        CultureInfo.CurrentUICulture = de;
    }

    public void Dispose()
    {
        CultureInfo.CurrentCulture = _culture;
        CultureInfo.CurrentUICulture = _ui;
    }
}
