namespace Haulder.Engine.Core;

/// <summary>The clock of one world: game time (scaled), real time (unscaled) and the physics step.</summary>
public sealed class TimeState
{
    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>At most this many physics steps run in one frame; the rest of a long frame is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 5;

    /// <summary>Longest real frame time honoured, so a hitch does not fast-forward the game.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    private float _timeScale = 1f;
    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Game time since start (frozen while the time scale is 0).</summary>
    public float GameTime { get; internal set; }
    /// <summary>Game time of the current physics step.</summary>
    public float FixedTime { get; internal set; }
    /// <summary>Real time since start, independent of the time scale.</summary>
    public float UnscaledTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    /// <summary>Scaled frame time; inside a physics step, the fixed step.</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : FrameDeltaTime;
    public float FrameDeltaTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public long FixedStepCount { get; internal set; }
    public bool InFixedStep { get; internal set; }
    internal float Accumulator;

    internal void BeginFrame(float realDelta)
    {
        if (realDelta < 0 || float.IsNaN(realDelta)) realDelta = 0;
        UnscaledDeltaTime = realDelta;
        UnscaledTime += realDelta;
        FrameDeltaTime = MathF.Min(realDelta, MaximumDeltaTime) * _timeScale;
        GameTime += FrameDeltaTime;
        FrameCount++;
    }
}

/// <summary>Static view of the current world's clock, as components read it.</summary>
public static class Time
{
    private static TimeState S => World.Current.Time;
    public static float DeltaTime => S.DeltaTime;
    public static float FixedDeltaTime { get => S.FixedDeltaTime; set => S.FixedDeltaTime = value; }
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    public static float GameTime => S.GameTime;
    public static float FixedTime => S.FixedTime;
    public static float UnscaledTime => S.UnscaledTime;
    public static float RealtimeSinceStartup => S.UnscaledTime;
    public static int FrameCount => S.FrameCount;
    public static bool InFixedStep => S.InFixedStep;
}
