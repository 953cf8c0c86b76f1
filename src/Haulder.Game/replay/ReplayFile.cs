/*
 * Holds one recorded session as an object and moves it to and from disk. Save serialises the
 * fields through WriteBody, deflates them and puts a short header in front. Load reads the file
 * and hands it to Parse, which checks the header, inflates the body and lets ReadBody build the
 * object. WriteBody and ReadBody have to handle the same fields in the same order, because no
 * field names are written. Snapshot turns a settings store into entries for a recording, and
 * ProfileStore turns them back into a store for playback.
 */
using System.Globalization;
using System.IO.Compression;
using System.Reflection;

namespace Haulder.Game.Replay;

/// <summary>A replay file that cannot be played: another build's, broken, cut short or too large.</summary>
public sealed class ReplayRefusedException : Exception
{
    public ReplayRefusedException(string message) : base(message) { }
}

/// <summary>
/// A recorded session: how the game was started (build, options, screen, the profile as it was),
/// every frame the host handed the world (<see cref="RunTapeRecorder"/>), its checkpoints, and the
/// run it is kept for: where that run starts on the tape, its record and the player car's path,
/// which the ghost drives. Stored compressed behind a short header with a hash of the rest.
/// </summary>
public sealed class ReplayFile
{
    public const string Extension = ".hrp";
    public const int FormatVersion = 1;
    private static readonly byte[] Magic = "HLDRRPLY"u8.ToArray();
    /// <summary>
    /// Magic at offset 0, format version at 8, compressed length at 10, hash at 14: 22 bytes, with
    /// the body right behind. Save and Parse use these offsets as literals, so all three change
    /// together.
    /// </summary>
    private const int HeaderSize = 8 + 2 + 4 + 8;

    /// <summary>
    /// Load tests this on the file's size before reading it into memory.
    /// </summary>
    public const long MaxFileBytes = 64L << 20;
    /// <summary>
    /// Limits the unpacked body separately, since a small compressed file can inflate to a far
    /// larger one.
    /// </summary>
    public const int MaxBodyBytes = 256 << 20;
    /// <summary>
    /// 2,592,000 frames, which is twelve hours at 60 a second.
    /// </summary>
    public const int MaxFrames = 60 * 60 * 60 * 12;
    public const int MaxProfileEntries = 10_000;
    public const int MaxText = 1 << 20;
    private const int MaxName = 256;

    public required string Build { get; init; }
    /// <summary>
    /// Carried along for information: ReadBody compares Build, not this, to decide whether the
    /// replay can be played.
    /// </summary>
    public string Version { get; init; } = "";
    public required GameOptions Options { get; init; }
    public int ScreenWidth { get; init; } = Screen.DefaultWidth;
    public int ScreenHeight { get; init; } = Screen.DefaultHeight;
    public IReadOnlyList<ProfileEntry> Profile { get; init; } = Array.Empty<ProfileEntry>();

    /// <summary>The location and car of the run the replay is kept for (null: no run ended).</summary>
    public string? Location { get; init; }
    /// <summary>
    /// The run's own car, stored apart from Options.Car, which is what the game was started with.
    /// </summary>
    public string? Car { get; init; }
    /// <summary>The tape frame at which that run's briefing came up; what comes before it leads there.</summary>
    public int RunStartFrame { get; init; }
    /// <summary>Frames on the tape.</summary>
    public int Frames { get; init; }
    /// <summary>The run record line at the last frame (as <c>--headless --autopilot</c> prints it).</summary>
    public string RunRecord { get; init; } = "";
    /// <summary>Seconds the run lasted and cash it delivered; a longer run is a better one.</summary>
    public float RunTime { get; init; }
    public int RunCash { get; init; }

    public IReadOnlyList<ulong> Checkpoints { get; init; } = Array.Empty<ulong>();
    /// <summary>
    /// Starts as an empty path, so a replay without samples still writes a valid count of 0.
    /// </summary>
    public GhostPath Path { get; init; } = new();
    /// <summary>
    /// The recorder's bytes, stored as they are; playback hands them to RunTapePlayer together with
    /// Frames and Checkpoints.
    /// </summary>
    public required byte[] Tape { get; init; }

    /// <summary>Whether this run beats <paramref name="other"/> (longer, or as long with more cash).</summary>
    public bool Beats(ReplayFile? other) =>
        other == null || RunTime > other.RunTime || (RunTime == other.RunTime && RunCash > other.RunCash);

    // ---- Build identity ----------------------------------------------------------------

    /// <summary>
    /// What a replay must have been recorded by to play the same: the game's, the engine's and
    /// the physics library's assemblies (their module ids follow their contents) and the runtime.
    /// </summary>
    public static string CurrentBuild => _currentBuild ??= ComputeBuild();
    /// <summary>
    /// Filled on first use, so the assemblies are inspected once and later loads only compare
    /// strings.
    /// </summary>
    private static string? _currentBuild;

    private static string ComputeBuild()
    {
        var engine = typeof(World).Assembly;
        var ids = new List<Guid> { typeof(ReplayFile).Assembly.ManifestModule.ModuleVersionId, engine.ManifestModule.ModuleVersionId };
        foreach (var name in engine.GetReferencedAssemblies())
        {
            // The reference list gives only names, so the physics library has to be loaded to get
            // at its module id.
            if (name.Name != "Jitter2") continue;
            // A library that cannot be loaded is left out of the hash instead of stopping the
            // game; the resulting identity then differs from one computed with it.
            try { ids.Add(Assembly.Load(name).ManifestModule.ModuleVersionId); }
            catch (Exception e) when (e is IOException or BadImageFormatException) { }
        }
        // FNV-1a over the ids in list order, then the runtime version. The multiplication wraps at
        // 64 bits, and reordering the list would change the identity and so refuse existing
        // replays.
        ulong h = 14695981039346656037UL;
        foreach (var id in ids)
            foreach (byte b in id.ToByteArray()) { h ^= b; h *= 1099511628211UL; }
        foreach (char c in Environment.Version.ToString()) { h ^= c; h *= 1099511628211UL; }
        // The hash is padded to 16 hex digits. ReadBody compares the whole string, so a different
        // application version alone also counts as another build.
        return string.Create(CultureInfo.InvariantCulture, $"{Application.Version}+{h:x16}");
    }

    // ---- Writing -----------------------------------------------------------------------

    /// <summary>Writes the file atomically: a temporary file, flushed to disk, renamed over the old one.</summary>
    public void Save(string path)
    {
        var body = new TapeWriter();
        WriteBody(body);
        var compressed = new MemoryStream();
        // The deflate stream has to be disposed before the length is taken, because disposing
        // writes its last block; leaveOpen keeps the memory stream usable afterwards.
        using (var deflate = new DeflateStream(compressed, CompressionLevel.Optimal, leaveOpen: true)) body.CopyTo(deflate);
        // GetBuffer avoids a copy but returns the whole backing array, usually longer than the
        // data, so hashing and writing both stop at length.
        var data = compressed.GetBuffer();
        int length = (int)compressed.Length;

        var head = new byte[HeaderSize];
        Magic.CopyTo(head, 0);
        BitConverter.TryWriteBytes(head.AsSpan(8), (ushort)FormatVersion);
        BitConverter.TryWriteBytes(head.AsSpan(10), length);
        // Covers the compressed bytes only, which lets Parse detect damage before it inflates
        // anything.
        BitConverter.TryWriteBytes(head.AsSpan(14), Hash(data.AsSpan(0, length)));
        AtomicFile.Write(path, fs =>
        {
            fs.Write(head);
            fs.Write(data, 0, length);
        });
    }

    /// <summary>
    /// Any change to the fields or their order needs the same change in ReadBody and a new
    /// FormatVersion. The build check is not enough, because ReplayRecording loads the previous
    /// best run with anyBuild and would then read the old layout as the new one.
    /// </summary>
    private void WriteBody(TapeWriter w)
    {
        w.String(Build);
        w.String(Version);
        var o = Options;
        // A missing seed is written as false and 0, so the field count stays the same and a real
        // seed of 0 remains distinct from none.
        w.String(o.Scene); w.String(o.Car); w.Bool(o.Seed.HasValue); w.Var(o.Seed ?? 0);
        w.Bool(o.AutopilotOn); w.UVar((ulong)o.AutopilotLevel); w.Bool(o.AutopilotFiresPowerUps);
        // A negative count is stored as 0, since casting it to ulong would give an enormous
        // number.
        w.UVar((ulong)Math.Max(0, o.HeldPolice)); w.Bool(o.Police); w.String(o.ConfigSource);
        w.UVar((ulong)ScreenWidth); w.UVar((ulong)ScreenHeight);
        w.UVar((ulong)Profile.Count);
        foreach (var e in Profile)
        {
            w.String(e.Key);
            // The kind goes before the value because ReadBody needs it to know which type to read
            // next.
            w.Byte((byte)e.Kind);
            switch (e.Kind)
            {
                case SettingKind.Int: w.Var(e.Int); break;
                case SettingKind.Float: w.Float(e.Float); break;
                default: w.String(e.Text ?? ""); break;
            }
        }
        w.String(Location); w.String(Car);
        w.UVar((ulong)RunStartFrame); w.UVar((ulong)Frames);
        w.String(RunRecord); w.Float(RunTime); w.Var(RunCash);
        w.UVar((ulong)Checkpoints.Count);
        foreach (var c in Checkpoints) w.UInt64(c);
        Path.Write(w);
        w.UVar((ulong)Tape.Length);
        w.Bytes(Tape);
    }

    // ---- Reading -----------------------------------------------------------------------

    /// <summary>Reads a replay this build can play; anything else is a <see cref="ReplayRefusedException"/> saying why.</summary>
    public static ReplayFile Load(string path, bool anyBuild = false)
    {
        byte[] file;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new ReplayRefusedException($"{path}: no such file");
            if (info.Length > MaxFileBytes) throw new ReplayRefusedException($"{path}: {info.Length} bytes, more than a replay may hold ({MaxFileBytes})");
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // The refusals thrown inside the try are not among the caught types, so they pass
            // through with their own message; I/O and path errors become refusals here.
            throw new ReplayRefusedException($"{path} cannot be read: {e.Message}");
        }
        return Parse(file, path, anyBuild);
    }

    public static ReplayFile Parse(byte[] file, string name, bool anyBuild = false)
    {
        // The length test comes first so that the fixed offsets read below lie within the array.
        if (file.Length < HeaderSize || !file.AsSpan(0, 8).SequenceEqual(Magic)) throw new ReplayRefusedException($"{name} is not a replay");
        int version = BitConverter.ToUInt16(file, 8);
        // Tested before the length and hash, so that a file of another format is reported as such
        // and not as damaged.
        if (version != FormatVersion) throw new ReplayRefusedException($"{name} is a replay of format {version}; this build reads format {FormatVersion}");
        int length = BitConverter.ToInt32(file, 10);
        // The stored length must match exactly: a file of 1,022 bytes has to state 1,000.
        if (length < 0 || length != file.Length - HeaderSize) throw new ReplayRefusedException($"{name} is cut short or has bytes after its end ({file.Length - HeaderSize} of {length} bytes)");
        var compressed = file.AsSpan(HeaderSize, length);
        if (Hash(compressed) != BitConverter.ToUInt64(file, 14)) throw new ReplayRefusedException($"{name} is damaged (its contents do not match their hash)");
        byte[] body;
        try { body = Inflate(file, HeaderSize, length); }
        catch (InvalidDataException e) { throw new ReplayRefusedException($"{name} is damaged ({e.Message})"); }
        try { return ReadBody(new TapeReader(body), name, anyBuild); }
        catch (TapeFormatException e) { throw new ReplayRefusedException($"{name} is broken: {e.Message}"); }
    }

    private static byte[] Inflate(byte[] file, int offset, int length)
    {
        using var input = new DeflateStream(new MemoryStream(file, offset, length), CompressionMode.Decompress);
        var output = new MemoryStream();
        var buffer = new byte[81920];
        int n;
        while ((n = input.Read(buffer, 0, buffer.Length)) > 0)
        {
            // Tested before the chunk is written, so the output never exceeds the limit. The
            // exception is the type DeflateStream throws for corrupt data, so one catch in Parse
            // covers both.
            if (output.Length + n > MaxBodyBytes) throw new InvalidDataException($"it unpacks to more than {MaxBodyBytes} bytes");
            output.Write(buffer, 0, n);
        }
        return output.ToArray();
    }

    private static ReplayFile ReadBody(TapeReader r, string name, bool anyBuild)
    {
        string build = r.String(MaxName) ?? "";
        string version = r.String(MaxName) ?? "";
        // Stands ahead of the remaining fields so that another build's replay is refused for that
        // reason. With anyBuild only this comparison is skipped; the range checks below still
        // apply.
        if (!anyBuild && build != CurrentBuild)
            throw new ReplayRefusedException($"{name} was recorded by another build of the game ({build}; this is {CurrentBuild}), so it would not play the same");
        string? scene = r.String(MaxName), car = r.String(MaxName);
        bool hasSeed = r.Bool();
        long seed = r.Var();
        // Checked as a long so that the cast to int further down cannot lose bits.
        if (seed < int.MinValue || seed > int.MaxValue) throw new TapeFormatException($"the seed {seed} is out of range");
        bool autopilot = r.Bool();
        // The highest accepted value is the number of levels minus one, which holds only while the
        // enum runs from 0 without gaps.
        var level = (AutopilotLevel)r.Count(Enum.GetValues<AutopilotLevel>().Length - 1, "the autopilot's level");
        bool fires = r.Bool();
        int police = r.Count(200, "the held police");
        bool withPolice = r.Bool();
        string? config = r.String(4096);
        var options = new GameOptions
        {
            Scene = scene, Car = car, Seed = hasSeed ? (int)seed : null, AutopilotOn = autopilot, AutopilotLevel = level,
            AutopilotFiresPowerUps = fires, HeldPolice = police, Police = withPolice, ConfigSource = config,
        };
        // A stored width or height of 0 becomes 1.
        int width = Math.Max(1, r.Count(RunTapePlayer.MaxScreenSide, "the screen's width"));
        int height = Math.Max(1, r.Count(RunTapePlayer.MaxScreenSide, "the screen's height"));
        int entries = r.Count(MaxProfileEntries, "the profile's entries");
        var profile = new List<ProfileEntry>(entries);
        for (int i = 0; i < entries; i++)
        {
            string key = r.String(MaxName) ?? throw new TapeFormatException("a profile entry has no name");
            var kind = (SettingKind)r.Byte();
            profile.Add(kind switch
            {
                SettingKind.Int => new ProfileEntry(key, kind, (int)Math.Clamp(r.Var(), int.MinValue, int.MaxValue), 0, null),
                SettingKind.Float => new ProfileEntry(key, kind, 0, r.Float(), null),
                SettingKind.String => new ProfileEntry(key, kind, 0, 0, r.String(MaxText) ?? ""),
                _ => throw new TapeFormatException($"the profile entry {key} is of an unknown kind"),
            });
        }
        string? location = r.String(MaxName), runCar = r.String(MaxName);
        int start = r.Count(MaxFrames, "the run's first frame");
        int frames = r.Count(MaxFrames, "the frames");
        // Equality is allowed, as in a session with no frames, where both are 0.
        if (start > frames) throw new TapeFormatException("the run starts after the last frame");
        string record = r.String(4096) ?? "";
        float time = r.Float();
        int cash = (int)Math.Clamp(r.Var(), int.MinValue, int.MaxValue);
        // The limit follows from the frame count, one checkpoint per full interval, so frames has
        // to be read first.
        int checkpoints = r.Count(frames / RunTapeRecorder.CheckpointInterval, "the checkpoints");
        var sums = new ulong[checkpoints];
        for (int i = 0; i < checkpoints; i++) sums[i] = r.UInt64();
        var path = GhostPath.Read(r);
        // Limited by the bytes left in the body, so a false length cannot ask for a larger array
        // than the data could fill.
        int tapeLength = r.Count(r.Remaining, "the tape's length");
        var tape = r.ReadBytes(tapeLength);
        if (!r.AtEnd) throw new TapeFormatException("bytes follow the tape");
        // A run time that is NaN or infinite becomes 0. Beats would find no run longer than NaN or
        // positive infinity, so such a best run could never be replaced.
        return new ReplayFile
        {
            Build = build, Version = version, Options = options, ScreenWidth = width, ScreenHeight = height, Profile = profile,
            Location = location, Car = runCar, RunStartFrame = start, Frames = frames, RunRecord = record,
            RunTime = float.IsFinite(time) ? time : 0, RunCash = cash, Checkpoints = sums, Path = path, Tape = tape,
        };
    }

    private static ulong Hash(ReadOnlySpan<byte> bytes)
    {
        // The same FNV-1a steps as in ComputeBuild; Save and Parse both call this, and changing it
        // would make existing files look damaged.
        ulong h = 14695981039346656037UL;
        foreach (byte b in bytes) { h ^= b; h *= 1099511628211UL; }
        return h;
    }

    // ---- The profile ------------------------------------------------------------------

    /// <summary>One stored value of the profile as the recording started.</summary>
    public readonly record struct ProfileEntry(string Key, SettingKind Kind, int Int, float Float, string? Text);

    /// <summary>Every value in <paramref name="store"/>.</summary>
    public static List<ProfileEntry> Snapshot(SettingsStore store)
    {
        var entries = new List<ProfileEntry>();
        foreach (var key in store.Keys)
        {
            // Only the member matching the kind is filled, the others stay 0 or null. A key of a
            // kind not listed here is left out.
            switch (store.GetKind(key))
            {
                case SettingKind.Int: entries.Add(new ProfileEntry(key, SettingKind.Int, store.GetInt(key), 0, null)); break;
                case SettingKind.Float: entries.Add(new ProfileEntry(key, SettingKind.Float, 0, store.GetFloat(key), null)); break;
                case SettingKind.String: entries.Add(new ProfileEntry(key, SettingKind.String, 0, 0, store.GetString(key))); break;
            }
        }
        return entries;
    }

    /// <summary>A store in memory holding the recorded profile: a playback never touches the player's.</summary>
    public SettingsStore ProfileStore()
    {
        // Filled from the recorded entries, so what playback writes to the store leaves Profile as
        // it was.
        var store = SettingsStore.InMemory();
        foreach (var e in Profile)
        {
            switch (e.Kind)
            {
                case SettingKind.Int: store.SetInt(e.Key, e.Int); break;
                case SettingKind.Float: store.SetFloat(e.Key, e.Float); break;
                default: store.SetString(e.Key, e.Text ?? ""); break;
            }
        }
        return store;
    }
}
