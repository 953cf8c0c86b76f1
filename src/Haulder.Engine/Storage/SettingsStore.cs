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
/// Saves are atomic: a temporary file in the same folder (made exclusively, under a name of its
/// own) is written and flushed to disk, then renamed over the old file and the folder flushed, so
/// a crash leaves either the old or the new file, never half of one. A file that was read and is
/// not valid is kept aside (never deleted), reported, and the store falls back to the backup of
/// the last whole file read, else starts empty. A file that cannot be read at all is left alone
/// and never written over.
/// Main-thread use is the norm; a lock keeps a stray call from another thread harmless.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>"&lt;product&gt;-settings", taken when the store is made (saves then allocate nothing for it).</summary>
    public string FormatName { get; } = Application.FileStem + "-settings";
    public const int FormatVersion = 1;
    public const string TempSuffix = AtomicFile.TempSuffix;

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

    /// <summary>The largest profile file read; anything larger is set aside as broken.</summary>
    public const long MaxFileBytes = 64L << 20;
    /// <summary>The longest text a value may hold (a longer one is refused): every save must stay writable.</summary>
    public const int MaxStringLength = 4 << 20;
    public const string BackupSuffix = ".bak";

    /// <summary>
    /// Opens (loads) the store kept in <paramref name="filePath"/>; null keeps it in memory only.
    /// With <paramref name="readOnlyReason"/> the file is read but never written (another process owns it).
    /// </summary>
    public SettingsStore(string? filePath, string? readOnlyReason = null)
    {
        FilePath = filePath == null ? null : Path.GetFullPath(filePath);
        ReadOnlyReason = readOnlyReason;
        if (FilePath != null) Load();
    }

    /// <summary>A store in the given folder, in the file "profile.json".</summary>
    public static SettingsStore OpenInFolder(string folder, string fileName = "profile.json", string? readOnlyReason = null) =>
        new(Path.Combine(folder, fileName), readOnlyReason);

    /// <summary>A store that never touches the disk (demos, tools).</summary>
    public static SettingsStore InMemory() => new(null);

    public string? FilePath { get; }
    /// <summary>The temporary name older builds saved through; a leftover one is removed at start.</summary>
    public string? TempPath => FilePath == null ? null : FilePath + TempSuffix;
    /// <summary>The last profile that was read whole; a broken profile falls back to it.</summary>
    public string? BackupPath => FilePath == null ? null : FilePath + BackupSuffix;

    /// <summary>Why this store never writes its file (null: it does).</summary>
    public string? ReadOnlyReason { get; private set; }
    /// <summary>Why the file could not be opened at all (it was left alone), or null.</summary>
    public string? OpenProblem { get; private set; }
    /// <summary>Why the last save failed, in a few words for the player; null after a good save.</summary>
    public string? SaveProblem { get; private set; }
    /// <summary>The file was broken and the values came from <see cref="BackupPath"/>.</summary>
    public bool RestoredFromBackup { get; private set; }

    private int _tempSerial;
    private string? _tempName;
    private string? _loggedProblem;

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
    public void SetString(string key, string value)
    {
        if (value != null && value.Length > MaxStringLength)
        {
            Log.Error($"Settings value \"{Clip(key)}\" of {value.Length} characters is longer than the {MaxStringLength} allowed; it is not stored.");
            return;
        }
        Set(key, new Entry(value ?? ""));
    }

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
    /// Writes the store to disk if anything changed. Returns false (and logs, once per reason)
    /// when the write failed or can never happen here; the previous file is then untouched,
    /// <see cref="SaveProblem"/> says why, and the changes stay pending for the next save.
    /// </summary>
    public bool Save()
    {
        lock (_gate)
        {
            if (!_dirty || FilePath == null) return true;
            if (ReadOnlyReason != null) return SaveFailed(ReadOnlyReason, ReadOnlyReason);
            try { Serialize(); }
            catch (Exception e) when (e is ArgumentException or InvalidOperationException)
            {
                return SaveFailed("a stored value cannot be written", e.Message);
            }
            string folder = Path.GetDirectoryName(FilePath)!;
            string? tmp = null;
            try
            {
                Directory.CreateDirectory(folder);
                using (var fs = CreateTemp(out tmp))
                {
                    fs.Write(_buffer.WrittenSpan);
                    fs.Flush(flushToDisk: true);
                }
                AfterTempWritten?.Invoke(tmp);
                File.Move(tmp, FilePath, overwrite: true);
                tmp = null;
                RegularFile.FlushFolder(folder);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or InvalidOperationException)
            {
                if (tmp != null) AtomicFile.TryDelete(tmp);
                return SaveFailed(Describe(e), e.Message);
            }
            _dirty = false;
            SaveCount++;
            if (SaveProblem != null) Log.Info($"Settings saved to {FilePath} again.");
            SaveProblem = null;
            _loggedProblem = null;
            return true;
        }
    }

    // Each save renames its temporary file away, so the name is kept for the next one (a save
    // costs no new text).
    private FileStream CreateTemp(out string tmp) => AtomicFile.CreateTemp(FilePath!, out tmp, ref _tempName, ref _tempSerial);


    private bool SaveFailed(string reason, string detail)
    {
        SaveProblem = reason;
        // A save is tried every time something changes: one line per reason, not one per frame.
        if (!string.Equals(_loggedProblem, reason, StringComparison.Ordinal))
        {
            _loggedProblem = reason;
            Log.Error($"Could not save settings to {FilePath}: {detail}. The previous file is kept; changes stay pending (later failures for the same reason are not logged).");
        }
        return false;
    }

    /// <summary>What the player is told: the cause in a few words.</summary>
    private string Describe(Exception e)
    {
        if (Directory.Exists(FilePath)) return $"{Path.GetFileName(FilePath)} is a folder";
        if (e is UnauthorizedAccessException) return "the data folder cannot be written to";
        const int DiskFullUnix = 28, DiskFullWindows = unchecked((int)0x80070070);
        if (e.HResult == DiskFullWindows || (e.HResult & 0xFFFF) == DiskFullUnix || e.Message.Contains("No space left", StringComparison.OrdinalIgnoreCase))
            return "the disk is full";
        if (e.Message.Contains("Read-only file system", StringComparison.OrdinalIgnoreCase)) return "the data folder is read-only";
        return e.Message;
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
        if (ReadOnlyReason == null) RemoveLeftoverTemps();

        var outcome = RegularFile.TryReadAll(path, MaxFileBytes, out var bytes, out var error);
        switch (outcome)
        {
            case FileReadOutcome.Missing:
                return;
            case FileReadOutcome.Unreadable:
            case FileReadOutcome.NotRegular:
                // Not read, so not known to be bad: left where it is, and never written over.
                OpenProblem = $"the profile cannot be opened: {error}";
                ReadOnlyReason ??= $"{Path.GetFileName(path)} cannot be opened ({error})";
                Log.Error($"Settings file {path} cannot be opened ({error}). It is left as it is; this session's progress cannot be saved.");
                return;
            case FileReadOutcome.TooLarge:
                SetAside(path, $"is too large ({error})", move: true);
                RestoreBackup();
                return;
        }

        if (!TryParse(bytes, path, out int skipped, out string? why))
        {
            _values.Clear();
            SetAside(path, $"is not a valid settings file ({why})", move: true);
            RestoreBackup();
            return;
        }
        // Keep a copy of a file whose entries were partly unreadable: the next save drops them.
        if (skipped > 0) SetAside(path, $"had {skipped} unreadable value(s)", move: false);
        else if (ReadOnlyReason == null) WriteBackup(bytes);
    }

    /// <summary>Reads a whole file into the values; false (values unspecified) when it is not a settings file.</summary>
    private bool TryParse(byte[] bytes, string path, out int skipped, out string? why)
    {
        skipped = 0;
        why = null;
        var span = RegularFile.WithoutByteOrderMark(bytes);
        try
        {
            using var doc = JsonDocument.Parse(span, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("values", out var values) || values.ValueKind != JsonValueKind.Object)
                throw new JsonException("the document is not a settings object with \"values\"");
            foreach (var p in values.EnumerateObject())
            {
                if (TryReadEntry(p.Value, out var entry)) _values[p.Name] = entry;
                else
                {
                    skipped++;
                    Log.Warn($"Settings file {path}: value \"{Clip(p.Name)}\" is not an int, float or string entry; skipped.");
                }
            }
            return true;
        }
        // Bytes that are not UTF-8 and escapes of half a character fail as decoding errors, not JSON ones.
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException or FormatException)
        {
            why = e.Message;
            return false;
        }
    }

    private static string Clip(string text) => text.Length <= 80 ? text : text[..80] + "…";

    private void RestoreBackup()
    {
        string backup = BackupPath!;
        var outcome = RegularFile.TryReadAll(backup, MaxFileBytes, out var bytes, out var error);
        if (outcome == FileReadOutcome.Missing) { Log.Warn($"No backup {backup} to fall back on; starting with empty settings."); return; }
        if (outcome != FileReadOutcome.Read || !TryParse(bytes, backup, out _, out error))
        {
            _values.Clear();
            Log.Error($"The backup {backup} cannot be used either ({error}); starting with empty settings.");
            return;
        }
        RestoredFromBackup = true;
        _dirty = true; // the next save puts the backup's values back in the main file
        Log.Error($"Settings restored from the backup {backup}: progress since that copy was made is lost.");
    }

    /// <summary>The file just read and found whole becomes the fallback for a later broken one.</summary>
    private void WriteBackup(byte[] bytes)
    {
        try { AtomicFile.Write(BackupPath!, bytes); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warn($"Could not keep a backup of the settings as {BackupPath}: {e.Message}");
        }
    }

    private void RemoveLeftoverTemps()
    {
        string folder = Path.GetDirectoryName(FilePath)!;
        string prefix = Path.GetFileName(FilePath)!;
        IEnumerable<string> leftovers;
        try
        {
            if (!Directory.Exists(folder)) return;
            leftovers = Directory.EnumerateFiles(folder, prefix + "*" + TempSuffix).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        foreach (var tmp in leftovers)
        {
            string name = Path.GetFileName(tmp);
            if (name != prefix + TempSuffix && !name.StartsWith(prefix + ".", StringComparison.Ordinal)) continue;
            Log.Info($"Ignoring leftover temporary settings file {tmp} from an interrupted save.");
            AtomicFile.TryDelete(tmp);
        }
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
