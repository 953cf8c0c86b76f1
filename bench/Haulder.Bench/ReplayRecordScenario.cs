using System.Diagnostics;
using System.Globalization;

namespace Haulder.Bench;

/// <summary>
/// What recording a session costs: the same seeded Park run with the autopilot, played without and
/// with the session recorder in turns, with a little jitter on the frame times as a window has.
/// Reports the time and bytes allocated per frame the recorder adds once warm (the two runs are the
/// same frame for frame, so the difference is the recorder's) and the replay's size per minute.
/// </summary>
public sealed class ReplayRecordScenario : IBenchScenario
{
    public string Name => "replay-record";
    public string Description => "Park run with the autopilot, without and with the session recorder in turns: cost and allocation per frame of recording, replay bytes per minute [seconds=60] [pairs=3] [police: with the police, runs end and their replays are written] [fixed: even 1/60 s frames, as headless runs have]";

    private const int WarmFrames = 600;
    private static bool _jitter;
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Run(string[] args)
    {
        float seconds = args.Length > 0 && float.TryParse(args[0], NumberStyles.Float, Inv, out float s) ? s : 60f;
        int pairs = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, Inv, out int p) ? p : 3;
        // Without police the run does not end in the measured frames: a run's end writes its replay
        // once (tens of kilobytes), which is no cost per frame.
        bool police = args.Contains("police");
        _jitter = !args.Contains("fixed");
        string data = Path.Combine(Path.GetTempPath(), "haulder-bench-replay-" + Guid.NewGuid().ToString("N"));
        Application.UseDataFolder(data);
        var plain = new List<Result>();
        var taped = new List<Result>();
        // In turns, each way first in every other pair: whatever a process keeps from one run to the next falls on both.
        for (int i = 0; i < pairs; i++)
        {
            if (i % 2 == 0) { plain.Add(Play(false, seconds, police)); taped.Add(Play(true, seconds, police)); }
            else { taped.Add(Play(true, seconds, police)); plain.Add(Play(false, seconds, police)); }
        }
        double ms(List<Result> r) => r.Min(x => x.Milliseconds);
        double bytes(List<Result> r) => r.Min(x => x.Bytes);
        var t = taped[^1];
        Console.WriteLine(string.Create(Inv, $"frames measured: {t.Frames} per run (after {WarmFrames} warm), {pairs} pairs, police {(police ? "on" : "off")}; the same run both ways: {plain[^1].Record == t.Record} ({t.Record})"));
        Console.WriteLine(string.Create(Inv, $"per frame, best of {pairs}: {ms(plain) * 1000:F1} us without, {ms(taped) * 1000:F1} us with the recorder ({(ms(taped) - ms(plain)) * 1000:+0.0;-0.0;0.0} us)"));
        Console.WriteLine(string.Create(Inv, $"allocated per frame, least of {pairs}: {bytes(plain):F1} bytes without, {bytes(taped):F1} with ({bytes(taped) - bytes(plain):+0.0;-0.0;0.0})"));
        try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        Console.WriteLine(string.Create(Inv, $"replay ({(_jitter ? "frame times jittered as in a window" : "even frames")}): {t.TapeBytes} tape bytes for {t.GameSeconds:F0} s; file {t.FileBytes} bytes, {t.FileBytes * 60.0 / t.GameSeconds / 1024:F1} KiB per minute (tape {t.TapeBytes * 60.0 / t.GameSeconds / 1024:F1} KiB per minute before packing)"));
    }

    private readonly record struct Result(int Frames, double Milliseconds, double Bytes, string Record, long TapeBytes, long FileBytes, float GameSeconds);

    private static Result Play(bool record, float seconds, bool police)
    {
        PlayerPrefs.Use(SettingsStore.InMemory());
        PrefsManager.ResetForTests();
        var options = new Haulder.Game.GameOptions { Scene = "Park", Car = "Hatchback", Seed = 5, AutopilotOn = true, AutopilotFiresPowerUps = true, Police = police };
        var recording = record ? ReplayRecording.Begin(options) : null;
        var host = new HeadlessHost(new Haulder.Game.HaulderGame(options), options.Setup());
        recording?.Attach(host.World);
        int frames = host.FramesFor(seconds);
        for (int i = 0; i < WarmFrames; i++) Frame(host, i);
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = WarmFrames; i < WarmFrames + frames; i++) Frame(host, i);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        string line = ReplayRecording.RunRecordLine(host.World);
        long tape = recording?.Tape?.Bytes ?? 0, file = 0;
        if (recording != null)
        {
            string path = Path.Combine(Path.GetTempPath(), "haulder-bench-" + Guid.NewGuid().ToString("N") + ReplayFile.Extension);
            recording.Snapshot(host.World).Save(path);
            file = new FileInfo(path).Length;
            File.Delete(path);
        }
        float game = host.World.Time.UnscaledTime;
        host.World.Clear();
        host.World.GetService<PhysicsWorld>()?.Dispose();
        return new Result(frames, sw.Elapsed.TotalMilliseconds / frames, (double)bytes / frames, line, tape, file, game);
    }

    // A window's frames are never quite the same length; each one's time then goes on the tape.
    private static void Frame(HeadlessHost host, int i)
    {
        if (_jitter) host.FrameTime = HeadlessHost.DefaultFrameTime * (1f + 0.03f * MathF.Sin(i * 0.7f));
        host.Step();
    }
}
