namespace Haulder.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var options = CommandLineOptions.Parse(args, out var error);
        if (options == null)
        {
            Console.Error.WriteLine($"Haulder: {error}");
            Console.Error.WriteLine("Try 'Haulder --help' for the options.");
            return 2;
        }
        if (options.Help)
        {
            Console.Write(CommandLineOptions.HelpText());
            return 0;
        }

        try
        {
            HaulderGame.RegisterNames();
            var gameOptions = options.ToGameOptions();
            if (OpenDataFolder(gameOptions.DataFolder) is int failed) return failed;
            Log.OpenInDataFolder();
            if (!options.Headless && options.RunCoreDemoSeconds == null) StartJitProfile(Application.DataFolder, options.Replay != null ? "replay" : options.Scene);
            Log.Info($"Haulder {Application.Version} on {Application.Platform}, data in {Application.DataFolder}");
            if (options.RunCoreDemoSeconds is int demoSeconds)
                return Haulder.Game.Run.RunCoreDemo.Run(demoSeconds, Console.Out);
            if (options.Replay != null) return PlayReplay(options);
            var recording = ReplayRecording.Begin(gameOptions);
            var game = new HaulderGame(gameOptions);
            return options.Headless ? RunHeadless(game, gameOptions.Setup(headless: true), options, recording)
                : new DesktopHost(game, gameOptions.Setup(headless: false), options, recording).Run();
        }
        catch (UnknownSceneException e)
        {
            Log.Error(e.Message);
            Console.Error.WriteLine($"Haulder: {e.Message}");
            return 2;
        }
        catch (Exception e)
        {
            Log.Error($"Haulder stopped: {e}");
            return 1;
        }
        finally
        {
            SettingsAutoSave.Flush();
            Log.CloseFile();
        }
    }

    /// <summary>
    /// The file of the JIT's record of a window session (see <see cref="StartJitProfile"/>): one
    /// for each first scene, as a start in a location compiles much that the menu's does not.
    /// </summary>
    public static string JitProfileFile(string? firstScene) =>
        "startup" + (string.IsNullOrEmpty(firstScene) ? "" : "-" + string.Concat(firstScene.Where(char.IsAsciiLetterOrDigit))) + ".jitprofile";

    /// <summary>
    /// A window session records the methods the JIT compiled, in order, and the next start has a
    /// background thread compile them ahead of the main thread, which then mostly finds them done.
    /// Only when code is compiled changes, never what it does. The record belongs to the build, so
    /// it sits beside the game's files, or in the data folder where those cannot be written; a
    /// record of another build is skipped by the runtime, and one that cannot be written just
    /// means no head start next time.
    /// </summary>
    private static void StartJitProfile(string dataFolder, string? firstScene)
    {
        string file = JitProfileFile(firstScene);
        string folder = CanWriteIn(AppContext.BaseDirectory, file) ? AppContext.BaseDirectory : dataFolder;
        try
        {
            System.Runtime.ProfileOptimization.SetProfileRoot(folder);
            System.Runtime.ProfileOptimization.StartProfile(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Warn($"The start-up profile in {folder} cannot be used ({e.Message}); the game starts without it.");
        }
    }

    private static bool CanWriteIn(string folder, string file)
    {
        try
        {
            using var probe = new FileStream(Path.Combine(folder, file), FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>Exit code when another game process runs on the same data folder.</summary>
    public const int DataFolderInUse = 3;

    /// <summary>
    /// Chooses the data folder and takes its lock; null when the game can go on, else the exit
    /// code, with a clear message (no stack trace: the folder is the player's to fix). A folder
    /// that cannot be locked because it is read-only still opens: saves there fail and say so.
    /// </summary>
    private static int? OpenDataFolder(string? folder)
    {
        try
        {
            Application.UseDataFolder(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Console.Error.WriteLine($"Haulder: the data folder {folder ?? "(default)"} cannot be used: {e.Message}");
            return 1;
        }
        var outcome = DataFolderLock.Acquire(Application.DataFolder, out var problem);
        if (outcome == DataFolderLock.Outcome.HeldByAnother)
        {
            Console.Error.WriteLine($"Haulder: another Haulder is already running with the data folder {Application.DataFolder}. Close it first, or start this one with its own --data-dir.");
            return DataFolderInUse;
        }
        if (outcome == DataFolderLock.Outcome.Unavailable) Console.Error.WriteLine($"[warn] {problem}; going on without it.");
        return null;
    }

    /// <summary>Exit code of a replay that cannot be played (another build's, broken, cut short).</summary>
    public const int ReplayRefused = 4;
    /// <summary>Exit code of a replay that played but parted from its recording.</summary>
    public const int ReplayDiverged = 5;

    /// <summary>Plays a replay in the window or headless; the verdict goes to the output and the log.</summary>
    private static int PlayReplay(CommandLineOptions options)
    {
        ReplayFile replay;
        try { replay = ReplayFile.Load(options.Replay!); }
        catch (ReplayRefusedException e)
        {
            Log.Error($"Replay refused: {e.Message}");
            Console.Error.WriteLine($"Haulder: cannot play the replay: {e.Message}");
            return ReplayRefused;
        }
        var playback = ReplayPlayback.Prepare(replay, options.DataDir);
        var game = new HaulderGame(playback.Options);
        Log.Info($"Playing the replay {options.Replay}: {replay.Frames} frames, {replay.Location ?? "no run"} with the {replay.Car ?? "-"}, seed {replay.Options.Seed?.ToString(System.Globalization.CultureInfo.InvariantCulture) ?? "-"}.");
        if (!options.Headless)
        {
            int shown = new DesktopHost(game, playback.Options.Setup(headless: false), options, null, playback).Run();
            return shown != 0 ? shown : playback.LastVerdictMatched ? 0 : ReplayDiverged;
        }
        var host = new HeadlessHost(game, playback.Options.Setup(headless: true), HeadlessHost.DefaultFrameTime, replay.ScreenWidth, replay.ScreenHeight);
        playback.Attach(host.World);
        using var fingerprint = AttachFingerprint(host.World, options);
        while (playback.Step(host.World)) { }
        string verdict = playback.Finish(host.World);
        bool matched = playback.LastVerdictMatched;
        host.World.SendApplicationQuit();
        Console.WriteLine(RunRecord(host.World));
        Console.WriteLine(verdict);
        Log.Info(verdict);
        return matched ? 0 : ReplayDiverged;
    }

    /// <summary>One line about the run just played: time, state, end reason, cash delivered.</summary>
    internal static string RunRecord(World world) => ReplayRecording.RunRecordLine(world);

    /// <summary>
    /// Writes the world's fingerprint to the file asked for and returns it (the caller closes it);
    /// null when none was asked for or it cannot be written (logged): the run goes on without it.
    /// </summary>
    private static StreamWriter? AttachFingerprint(World world, CommandLineOptions options)
    {
        if (options.Fingerprint == null) return null;
        var writer = OpenFingerprint(options.Fingerprint);
        if (writer != null) FrameFingerprint.Attach(world, writer, options.FingerprintDetail);
        return writer;
    }

    private static StreamWriter? OpenFingerprint(string path)
    {
        try
        {
            string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (folder != null) Directory.CreateDirectory(folder);
            return new StreamWriter(path, false, new System.Text.UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Fingerprint file {path} cannot be written ({e.Message}); the run goes on without one.");
            return null;
        }
    }

    private static int RunHeadless(IGame game, GameSetup setup, CommandLineOptions options, ReplayRecording recording)
    {
        var host = new HeadlessHost(game, setup, HeadlessHost.DefaultFrameTime, options.Width, options.Height);
        recording.Attach(host.World);
        int frames = options.Frames ?? host.FramesFor(options.Seconds ?? CommandLineOptions.DefaultHeadlessSeconds);
        if (options.Frames != null && options.Seconds != null) frames = Math.Min(frames, host.FramesFor(options.Seconds.Value));
        using var fingerprint = AttachFingerprint(host.World, options);
        host.StepFrames(frames);
        recording.SaveSession(host.World);
        host.World.SendApplicationQuit();
        Console.WriteLine(host.Summary());
        if (options.Autopilot) Console.WriteLine(RunRecord(host.World));
        return 0;
    }
}
