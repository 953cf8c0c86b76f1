using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Haulder.Engine.Storage;

/// <summary>The kind a stored value was written with; a read of another kind answers its default.</summary>
public enum SettingKind { Int, Float, String }

/// <summary>
/// The engine's persistent key-value store (ints, floats and strings under string keys).
/// One readable JSON file that keeps each value's kind (the format is named after the product):
/// <code>{ "format": "game-settings", "version": 1, "values": { "AudioStatus": { "int": 1 } } }</code>
/// Saves are atomic: a temporary file in the same folder is written and flushed to disk, then
/// renamed over the old file, so a crash leaves either the old or the new file, never half of one.
/// A file that cannot be read is kept aside (never deleted), reported, and the store starts empty.
/// Main-thread use is the norm; a lock keeps a stray call from another thread harmless.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>"&lt;product&gt;-settings", taken when the store is made (saves then allocate nothing for it).</summary>
    public string FormatName { get; } = Application.FileStem + "-settings";
    public const int FormatVersion = 1;
    public const string TempSuffix = ".tmp";

    private readonly struct Entry
    {
        public readonly SettingKind Kind;
        public readonly int Int;
        public readonly float Float;
        public readonly string? Text;
        public Entry(int v) { Kind = SettingKind.Int; Int = v; Float = 0; Text = null; }
        public Entry(float v) { Kind = SettingKind.Float; Int = 0; Float = v; Text = null; }
        public Entry(string v) { Kind = SettingKind.String; Int = 0; Float = 0; Text = v; }
    }

    private readonly object _gate = new();
    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly ArrayBufferWriter<byte> _buffer = new(4096);
    private readonly List<string> _sortedKeys = new();
    private bool _dirty;

    /// <summary>Opens (loads) the store kept in <paramref name="filePath"/>; null keeps it in memory only.</summary>
    public SettingsStore(string? filePath)
    {
        FilePath = filePath == null ? null : Path.GetFullPath(filePath);
        if (FilePath != null) Load();
    }

    /// <summary>A store in the given folder, in the file "profile.json".</summary>
    public static SettingsStore OpenInFolder(string folder, string fileName = "profile.json") =>
        new(Path.Combine(folder, fileName));

    /// <summary>A store that never touches the disk (demos, tools).</summary>
    public static SettingsStore InMemory() => new(null);

    public string? FilePath { get; }
    public string? TempPath => FilePath == null ? null : FilePath + TempSuffix;

    /// <summary>Where the last unreadable file was put aside, if that happened when this store opened.</summary>
    public string? SetAsidePath { get; private set; }

    /// <summary>Changes not yet written to disk.</summary>
    public bool IsDirty { get { lock (_gate) return _dirty; } }

    public int Count { get { lock (_gate) return _values.Count; } }

    /// <summary>Number of successful writes to disk (the benchmark and tests read it).</summary>
    public int SaveCount { get; private set; }

    /// <summary>Test seam: runs after the temporary file is flushed and before it replaces the old one.</summary>
    internal Action<string>? AfterTempWritten;

    // ---- Reading and writing values ----------------------------------------------------

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == SettingKind.Int ? e.Int : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == SettingKind.Float ? e.Float : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (_gate)
            return _values.TryGetValue(key, out var e) && e.Kind == SettingKind.String ? e.Text! : defaultValue;
    }

    public SettingKind? GetKind(string key)
    {
        lock (_gate) return _values.TryGetValue(key, out var e) ? e.Kind : null;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(value));
    public void SetFloat(string key, float value) => Set(key, new Entry(value));
    public void SetString(string key, string value) => Set(key, new Entry(value ?? ""));

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old.Kind == entry.Kind && old.Int == entry.Int
                && old.Float.Equals(entry.Float) && string.Equals(old.Text, entry.Text, StringComparison.Ordinal))
                return;
            _values[key] = entry;
            _dirty = true;
        }
    }

    public bool HasKey(string key)
    {
        lock (_gate) return _values.ContainsKey(key);
    }

    public void DeleteKey(string key)
    {
        lock (_gate)
            if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    public IReadOnlyList<string> Keys
    {
        get { lock (_gate) return _values.Keys.OrderBy(k => k, StringComparer.Ordinal).ToArray(); }
    }

    // ---- Saving ------------------------------------------------------------------------

    /// <summary>
    /// Writes the store to disk if anything changed. Returns false (and logs) when the write
    /// failed; the previous file is then untouched and the changes stay pending for the next save.
    /// </summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (!_dirty || FilePath == null) return true;
            Serialize();
            string tmp = TempPath!;
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.None))
                {
                    fs.Write(_buffer.WrittenSpan);
                    fs.Flush(flushToDisk: true);
                }
                AfterTempWritten?.Invoke(tmp);
                File.Move(tmp, FilePath, overwrite: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
            {
                Log.Error($"Could not save settings to {FilePath}: {e.Message}. The previous file is kept; changes stay pending.");
                TryDelete(tmp);
                return false;
            }
            _dirty = false;
            SaveCount++;
            return true;
        }
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception) { /* a stray temporary file is ignored when loading */ }
    }

    private void Serialize()
    {
        _buffer.ResetWrittenCount();
        _sortedKeys.Clear();
        _sortedKeys.AddRange(_values.Keys);
        _sortedKeys.Sort(StringComparer.Ordinal);
        using var w = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });
        w.WriteStartObject();
        w.WriteString("format", FormatName);
        w.WriteNumber("version", FormatVersion);
        w.WriteStartObject("values");
        foreach (var key in _sortedKeys)
        {
            var e = _values[key];
            w.WriteStartObject(key);
            switch (e.Kind)
            {
                case SettingKind.Int: w.WriteNumber("int", e.Int); break;
                case SettingKind.Float:
                    if (float.IsFinite(e.Float)) w.WriteNumber("float", e.Float);
                    else w.WriteString("float", e.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
                default: w.WriteString("string", e.Text); break;
            }
            w.WriteEndObject();
        }
        w.WriteEndObject();
        w.WriteEndObject();
        w.Flush();
    }

    // ---- Loading -----------------------------------------------------------------------

    private void Load()
    {
        string path = FilePath!;
        if (File.Exists(TempPath!))
            Log.Info($"Ignoring leftover temporary settings file {TempPath} from an interrupted save.");
        if (!File.Exists(path)) return;

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            SetAside(path, $"could not be read ({e.Message})", move: true);
            return;
        }

        int skipped = 0;
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw new JsonException("the document is not a settings object with \"values\"");
            foreach (var p in values.EnumerateObject())
            {
                if (TryReadEntry(p.Value, out var entry)) _values[p.Name] = entry;
                else
                {
                    skipped++;
                    Log.Warn($"Settings file {path}: value \"{p.Name}\" is not an int, float or string entry; skipped.");
                }
            }
        }
        catch (JsonException e)
        {
            _values.Clear();
            SetAside(path, $"is not a valid settings file ({e.Message})", move: true);
            return;
        }
        // Keep a copy of a file whose entries were partly unreadable: the next save drops them.
        if (skipped > 0) SetAside(path, $"had {skipped} unreadable value(s)", move: false);
    }

    private static bool TryReadEntry(JsonElement v, out Entry entry)
    {
        entry = default;
        if (v.ValueKind != JsonValueKind.Object) return false;
        int members = 0;
        foreach (var _ in v.EnumerateObject()) members++;
        if (members != 1) return false;
        if (v.TryGetProperty("int", out var i))
        {
            if (i.ValueKind != JsonValueKind.Number || !i.TryGetInt32(out int iv)) return false;
            entry = new Entry(iv);
            return true;
        }
        if (v.TryGetProperty("float", out var f))
        {
            if (f.ValueKind == JsonValueKind.Number && f.TryGetSingle(out float fv)) { entry = new Entry(fv); return true; }
            if (f.ValueKind == JsonValueKind.String && float.TryParse(f.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out fv))
            { entry = new Entry(fv); return true; }
            return false;
        }
        if (v.TryGetProperty("string", out var s))
        {
            if (s.ValueKind != JsonValueKind.String) return false;
            entry = new Entry(s.GetString()!);
            return true;
        }
        return false;
    }

    private void SetAside(string path, string why, bool move)
    {
        string stamp = GameClock.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        string aside = path + ".corrupt-" + stamp;
        for (int n = 1; File.Exists(aside); n++) aside = path + ".corrupt-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            if (move) File.Move(path, aside);
            else File.Copy(path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Copy(path, aside); }
            catch (Exception e2) when (e2 is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings file {path} {why}, and it could not be kept aside ({e.Message}; {e2.Message}).");
                return;
            }
        }
        SetAsidePath = aside;
        Log.Error(move
            ? $"Settings file {path} {why}. It was kept as {aside}; starting with empty settings."
            : $"Settings file {path} {why}. A copy was kept as {aside}; the readable values are used.");
    }
}
