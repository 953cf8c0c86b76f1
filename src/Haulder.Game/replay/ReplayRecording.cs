using System.Globalization;

namespace Haulder.Game.Replay;

/// <summary>
/// Records a session from its first frame (<see cref="RunTapeRecorder"/>) together with how it
/// was started, follows its runs, and keeps the best run of each location as a replay in the data
/// folder's <see cref="Folder"/> (<see cref="BestFileName"/>), replaced only by a better one.
/// The player car's pose goes along, so a ghost can drive the run again without simulating it.
/// Begin it before the game starts (the profile is taken as it is then), attach it to the world
/// the host made, before that world's first frame.
/// </summary>
public sealed class ReplayRecording : IWorldSystem
{
    public const string Folder = "replays";
    public const string SessionFile = "last-session" + ReplayFile.Extension;
    /// <summary>Samples a run's path has room for when it starts (five minutes), so taking them makes no garbage.</summary>
    private const int RunSamples = (int)(300 / GhostPath.Interval);

    private readonly GameOptions _options;
    private readonly List<ReplayFile.ProfileEntry> _profile;
    private int _screenWidth, _screenHeight;
    private RunTapeRecorder? _tape;

    private LevelStatus? _run;
    private int _runStart;
    private string? _runLocation, _runCar;
    private GhostPath _path = new();
    private float _nextSample;
    private bool _ended;

    private ReplayRecording(GameOptions options, List<ReplayFile.ProfileEntry> profile)
    {
        _options = options;
        _profile = profile;
    }

    /// <summary>Takes the profile as it stands; call before the game registers (which writes the chosen car).</summary>
    public static ReplayRecording Begin(GameOptions options) => new(options, ReplayFile.Snapshot(PlayerPrefs.Store));

    /// <summary>Starts taping <paramref name="world"/>; its frames from now on are the session's.</summary>
    public ReplayRecording Attach(World world)
    {
        _screenWidth = Screen.Width;
        _screenHeight = Screen.Height;
        _tape = RunTapeRecorder.Attach(world);
        world.AddSystem(this);
        world.SetService(this);
        return this;
    }

    public RunTapeRecorder? Tape => _tape;

    /// <summary>Where replays live: the data folder's <see cref="Folder"/>.</summary>
    public static string FolderPath => System.IO.Path.Combine(Application.DataFolder, Folder);

    /// <summary>The best run's file of a location; only the game's own location names go in, cleaned of anything but letters and digits.</summary>
    public static string BestFileName(string location)
    {
        var clean = new string(location.Where(char.IsAsciiLetterOrDigit).Take(64).ToArray());
        return "best-" + (clean.Length == 0 ? "location" : clean) + ReplayFile.Extension;
    }

    public static string BestPath(string location) => System.IO.Path.Combine(FolderPath, BestFileName(location));

    /// <summary>The location the world is playing: its active scene, when that scene runs a game controller.</summary>
    public static string? LocationOf(World world) =>
        GameController.Instance.Alive() ? world.Scenes.ActiveScene.Name : null;

    void IWorldSystem.EndFrame(World world)
    {
        var gc = GameController.Instance;
        var status = gc.Alive() ? gc!.GetLevelStatus() : null;
        if (status == null) return;
        if (!ReferenceEquals(status, _run))
        {
            _run = status;
            _runStart = Math.Max(0, (_tape?.Frames ?? 1) - 1);
            _runLocation = LocationOf(world);
            _runCar = SelectedCar();
            _path = new GhostPath(RunSamples);
            _nextSample = 0;
            _ended = false;
        }
        if (status.CurrentState == LevelStatus.State.Playing && gc!.Player.Alive())
        {
            var t = gc.Player!.Transform;
            while (status.ElapsedTime >= _nextSample && _path.Count < GhostPath.MaxSamples)
            {
                _path.Add(t.Position, t.Rotation);
                _nextSample = _path.Count * GhostPath.Interval;
            }
        }
        if (status.CurrentState == LevelStatus.State.Lose && !_ended)
        {
            _ended = true;
            KeepIfBest(world, status);
        }
    }

    /// <summary>The car the start screen chose, which is the one the run was given.</summary>
    private static string? SelectedCar()
    {
        int selected = PrefsManager.Instance.GetSelectedCarIndex() - 1;
        return selected >= 0 && selected < CarTemplates.All.Count ? CarTemplates.All[selected].Name : null;
    }

    /// <summary>The session so far as a replay, kept for the current run (or the last one that began).</summary>
    public ReplayFile Snapshot(World world)
    {
        var status = _run;
        return new ReplayFile
        {
            Build = ReplayFile.CurrentBuild,
            Version = Application.Version,
            Options = _options,
            ScreenWidth = _screenWidth,
            ScreenHeight = _screenHeight,
            Profile = _profile,
            Location = _runLocation,
            Car = _runCar,
            RunStartFrame = _run == null ? 0 : _runStart,
            Frames = _tape?.Frames ?? 0,
            RunRecord = RunRecordLine(world),
            RunTime = status?.ElapsedTime ?? 0,
            RunCash = status?.Cash ?? 0,
            Checkpoints = _tape?.Checkpoints.ToArray() ?? Array.Empty<ulong>(),
            Path = _path,
            Tape = _tape?.ToArray() ?? Array.Empty<byte>(),
        };
    }

    private void KeepIfBest(World world, LevelStatus status)
    {
        if (_runLocation == null) return;
        string path = BestPath(_runLocation);
        ReplayFile? best = null;
        if (File.Exists(path))
        {
            try { best = ReplayFile.Load(path, anyBuild: true); }
            catch (ReplayRefusedException e) { Log.Warn($"The best run of {_runLocation} is unreadable and will be replaced: {e.Message}"); }
        }
        var replay = Snapshot(world);
        if (!replay.Beats(best)) return;
        if (Save(replay, path))
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Best run of {_runLocation} kept as a replay: {status.ElapsedTime:F1} s, {replay.Frames} frames, {new FileInfo(path).Length} bytes."));
    }

    /// <summary>Writes the whole session so far (<see cref="SessionFile"/>); false (logged) when it cannot.</summary>
    public bool SaveSession(World world) => Save(Snapshot(world), System.IO.Path.Combine(FolderPath, SessionFile));

    private static bool Save(ReplayFile replay, string path)
    {
        try
        {
            replay.Save(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Could not write the replay {path}: {e.Message}");
            return false;
        }
    }

    /// <summary>One line about the run in the world: time, state, end reason, cash delivered and carried.</summary>
    public static string RunRecordLine(World world)
    {
        var gc = GameController.Instance;
        var status = gc.Alive() ? gc!.GetLevelStatus() : null;
        if (status == null) return "run: none";
        var car = gc!.Player.Alive() ? gc.Player!.GetComponent<PlayerController>() : null;
        int carried = car == null ? 0 : car.MaxMoney - car.GetAvailableCashCapacity();
        return string.Create(CultureInfo.InvariantCulture,
            $"run: time {status.ElapsedTime:F1} s, state {status.CurrentState}, end {(gc.IsStopped() ? status.EndReason.ToString() : "-")}, cash delivered {status.Cash}, carried {carried}");
    }
}
