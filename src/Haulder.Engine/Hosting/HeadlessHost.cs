using System.Diagnostics;
using System.Globalization;

namespace Haulder.Engine.Hosting;

/// <summary>
/// Runs a world without a window: fixed frame times (1/60 s by default), a hook before every
/// frame for scripted input, null rendering, as fast as the processor allows. Tests, the
/// benchmark and <c>--headless</c> runs use it, so they measure the real game.
/// </summary>
public sealed class HeadlessHost
{
    public const float DefaultFrameTime = 1f / 60f;

    private readonly Stopwatch _clock = new();

    /// <summary>A host for an empty world (tests build their objects themselves).</summary>
    public HeadlessHost(float frameTime = DefaultFrameTime, int screenWidth = Screen.DefaultWidth, int screenHeight = Screen.DefaultHeight)
    {
        Prepare(frameTime, screenWidth, screenHeight);
        World = new World();
        RenderRegistry.Of(World);
        RenderSettings.Of(World);
    }

    /// <summary>A host for a game: registers it and loads its first (or the named) scene.</summary>
    public HeadlessHost(IGame game, GameSetup? setup = null, float frameTime = DefaultFrameTime,
        int screenWidth = Screen.DefaultWidth, int screenHeight = Screen.DefaultHeight)
    {
        Prepare(frameTime, screenWidth, screenHeight);
        Game = game;
        World = GameBoot.Start(game, setup ?? new GameSetup { Headless = true });
    }

    private void Prepare(float frameTime, int w, int h)
    {
        FrameTime = frameTime;
        Application.IsHeadless = true;
        Screen.Reset();
        Screen.ReportSize(w, h, false);
    }

    public World World { get; }
    public IGame? Game { get; }

    /// <summary>Real seconds each frame pretends to last.</summary>
    public float FrameTime
    {
        get => _frameTime;
        set => _frameTime = value > 0 && float.IsFinite(value) ? value : DefaultFrameTime;
    }
    private float _frameTime;

    public int FramesRun { get; private set; }
    /// <summary>Wall-clock seconds spent stepping.</summary>
    public double ElapsedSeconds => _clock.Elapsed.TotalSeconds;

    /// <summary>Called before each frame with the number of the frame about to run (scripted input goes here).</summary>
    public event Action<HeadlessHost, int>? BeforeFrame;

    /// <summary>Runs one frame.</summary>
    public void Step()
    {
        _clock.Start();
        BeforeFrame?.Invoke(this, FramesRun);
        World.Step(_frameTime);
        FramesRun++;
        _clock.Stop();
    }

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames && !World.QuitRequested; i++) Step();
    }

    /// <summary>Frames that make up <paramref name="seconds"/> of game time at this frame time.</summary>
    public int FramesFor(float seconds) => Math.Max(0, (int)MathF.Round(seconds / _frameTime));

    /// <summary>Runs <paramref name="seconds"/> of frames (or until the game quits); returns the frames run.</summary>
    public int RunSeconds(float seconds)
    {
        int before = FramesRun;
        StepFrames(FramesFor(seconds));
        return FramesRun - before;
    }

    /// <summary>Steps until <paramref name="done"/> answers true or <paramref name="maxFrames"/> have run; true if it was done.</summary>
    public bool RunUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done()) return true;
            if (World.QuitRequested) return false;
            Step();
        }
        return done();
    }

    /// <summary>One line: frames, game time, wall time, objects and scene.</summary>
    public string Summary() => string.Create(CultureInfo.InvariantCulture,
        $"headless: {FramesRun} frames, {World.Time.GameTime:0.00} s game time in {ElapsedSeconds:0.000} s ({(ElapsedSeconds > 0 ? FramesRun / ElapsedSeconds : 0):0} fps), {World.ObjectCount} objects, scene {World.Scenes.ActiveScene.Name}");
}
