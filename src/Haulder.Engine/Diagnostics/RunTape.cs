namespace Haulder.Engine.Diagnostics;

/// <summary>
/// Records everything a host hands a world, frame by frame: the real frame time, the screen's
/// size, focus and pause, and the input the host wrote (<see cref="InputState.WriteHostFrame"/>).
/// With the same start, a <see cref="RunTapePlayer"/> fed these frames plays the same run. Every
/// <see cref="CheckpointInterval"/> frames it keeps the world's <see cref="FrameFingerprint.Hash"/>,
/// so a playback can tell where it parted from the recording. Attach it right after the world is
/// made and before its first frame; the host sends focus and pause through it.
/// </summary>
public sealed class RunTapeRecorder : IInputRecorder, IWorldSystem
{
    public const int CheckpointInterval = 60;

    private readonly TapeWriter _tape = new();
    // About an hour of checkpoints before the list grows.
    private readonly List<ulong> _checkpoints = new(4096);
    private readonly World _world;
    private float _lastDelta = float.NaN;
    private int _lastWidth = -1, _lastHeight = -1;
    private bool _lastFullScreen;
    private int _pendingFocus = -1, _pendingPause = -1;

    private RunTapeRecorder(World world) => _world = world;

    public static RunTapeRecorder Attach(World world)
    {
        var recorder = new RunTapeRecorder(world);
        InputState.For(world).Recorder = recorder;
        world.AddSystem(recorder);
        world.SetService(recorder);
        return recorder;
    }

    /// <summary>Frames recorded so far.</summary>
    public int Frames { get; private set; }
    public long Bytes => _tape.Length;
    public IReadOnlyList<ulong> Checkpoints => _checkpoints;

    /// <summary>The frames so far, in one array.</summary>
    public byte[] ToArray() => _tape.ToArray();

    /// <summary>Tells the world its window gained or lost focus, and records it for the next frame.</summary>
    public void SendFocus(bool focused)
    {
        _pendingFocus = focused ? 1 : 0;
        _world.SendApplicationFocus(focused);
    }

    public void SendPause(bool paused)
    {
        _pendingPause = paused ? 1 : 0;
        _world.SendApplicationPause(paused);
    }

    void IInputRecorder.Capture(InputState input, float deltaTime)
    {
        int w = Screen.Width, h = Screen.Height;
        bool full = Screen.FullScreen;
        int parts = 0;
        bool newDelta = BitConverter.SingleToUInt32Bits(deltaTime) != BitConverter.SingleToUInt32Bits(_lastDelta);
        if (newDelta) parts |= RunTapeParts.Delta;
        bool newScreen = w != _lastWidth || h != _lastHeight || full != _lastFullScreen;
        if (newScreen) parts |= RunTapeParts.Screen;
        if (_pendingFocus >= 0) parts |= _pendingFocus == 1 ? RunTapeParts.Focused : RunTapeParts.Unfocused;
        if (_pendingPause >= 0) parts |= _pendingPause == 1 ? RunTapeParts.Paused : RunTapeParts.Resumed;
        _tape.UVar((ulong)parts);
        if (newDelta) { _tape.Float(deltaTime); _lastDelta = deltaTime; }
        if (newScreen)
        {
            _tape.UVar((ulong)Math.Max(0, w)); _tape.UVar((ulong)Math.Max(0, h)); _tape.Bool(full);
            _lastWidth = w; _lastHeight = h; _lastFullScreen = full;
        }
        _pendingFocus = _pendingPause = -1;
        input.WriteHostFrame(_tape);
        Frames++;
    }

    void IWorldSystem.EndFrame(World world)
    {
        if (Frames > 0 && Frames % CheckpointInterval == 0 && _checkpoints.Count < Frames / CheckpointInterval)
            _checkpoints.Add(FrameFingerprint.Hash(world));
    }
}

internal static class RunTapeParts
{
    public const int Delta = 1, Screen = 2, Focused = 4, Unfocused = 8, Paused = 16, Resumed = 32;
    public const int All = 63;
}

/// <summary>
/// Plays a <see cref="RunTapeRecorder"/>'s frames into a world started the same way: before each
/// frame the screen, focus and pause as they were, the frame's real time, and the host's input as
/// the world's feeder. It compares the recording's checkpoints as it goes.
/// </summary>
public sealed class RunTapePlayer : IInputFeeder, IWorldSystem
{
    public const int MaxScreenSide = 16384;

    private readonly TapeReader _tape;
    private readonly IReadOnlyList<ulong> _checkpoints;
    private readonly InputState _input;
    private float _delta = 1f / 60f;
    private int _checkedFrame;

    private RunTapePlayer(World world, byte[] tape, int frames, IReadOnlyList<ulong> checkpoints)
    {
        _tape = new TapeReader(tape);
        FrameCount = frames;
        _checkpoints = checkpoints;
        _input = InputState.For(world);
    }

    /// <summary>Takes over <paramref name="world"/>'s input; attach where the recorder was attached.</summary>
    public static RunTapePlayer Attach(World world, byte[] tape, int frames, IReadOnlyList<ulong> checkpoints)
    {
        var player = new RunTapePlayer(world, tape, frames, checkpoints);
        player._input.Feeder = player;
        player._input.Recorder = null;
        world.AddSystem(player);
        return player;
    }

    /// <summary>Frames the recording holds and frames played so far.</summary>
    public int FrameCount { get; }
    public int Frame { get; private set; }
    public bool Finished => Frame >= FrameCount;

    /// <summary>Checkpoints played past so far, and the frame of the first that differed (0: none).</summary>
    public int CheckpointsMatched { get; private set; }
    public int FirstDifferentFrame { get; private set; }

    /// <summary>Plays the next frame; false once every frame is played.</summary>
    public bool Step(World world)
    {
        if (Finished) return false;
        int parts = _tape.Count(RunTapeParts.All, "the host parts of a frame");
        if ((parts & RunTapeParts.Delta) != 0)
        {
            float d = _tape.Float();
            if (!float.IsFinite(d) || d < 0 || d > 10f) throw new TapeFormatException($"frame {Frame + 1} lasts {d} s");
            _delta = d;
        }
        if ((parts & RunTapeParts.Screen) != 0)
        {
            int w = _tape.Count(MaxScreenSide, "the screen's width"), h = _tape.Count(MaxScreenSide, "the screen's height");
            Screen.ReportSize(Math.Max(1, w), Math.Max(1, h), _tape.Bool());
        }
        if ((parts & RunTapeParts.Focused) != 0) world.SendApplicationFocus(true);
        if ((parts & RunTapeParts.Unfocused) != 0) world.SendApplicationFocus(false);
        if ((parts & RunTapeParts.Paused) != 0) world.SendApplicationPause(true);
        if ((parts & RunTapeParts.Resumed) != 0) world.SendApplicationPause(false);
        world.Step(_delta);
        return true;
    }

    void IInputFeeder.Feed(InputState input)
    {
        if (Finished) return;
        input.ReadHostFrame(_tape);
        Frame++;
    }

    void IWorldSystem.EndFrame(World world)
    {
        if (FirstDifferentFrame > 0 || Frame == 0 || Frame == _checkedFrame || Frame % RunTapeRecorder.CheckpointInterval != 0) return;
        _checkedFrame = Frame;
        int index = Frame / RunTapeRecorder.CheckpointInterval - 1;
        if (index >= _checkpoints.Count) return;
        if (FrameFingerprint.Hash(world) == _checkpoints[index]) CheckpointsMatched++;
        else FirstDifferentFrame = Frame;
    }
}
