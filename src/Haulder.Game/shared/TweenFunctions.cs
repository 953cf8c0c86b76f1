namespace Haulder.Game.Shared;

/// <summary>
/// Easing functions of the elapsed time t, the start value b, the end value c (the end value, not
/// the change) and the duration d. t is held to [0, d], so a caller that overshoots by a frame
/// gets the end value instead of a curve running on (or a square root of a negative number);
/// a duration of 0 or less answers the end value.
/// </summary>
public static class TweenFunctions
{
    public const float DefaultBackOvershoot = 1.70158f;

    private static bool Progress(float t, float d, out float x)
    {
        if (!(d > 0)) { x = 1; return false; }
        x = t / d;
        if (x < 0) x = 0;
        else if (!(x <= 1)) x = 1;
        return true;
    }

    public static float Linear(float t, float b, float c, float d)
    {
        Progress(t, d, out float x);
        return (c - b) * x + b;
    }

    public static float EaseOutSine(float t, float b, float c, float d)
    {
        Progress(t, d, out float x);
        return MathF.Sin(x * (MathF.PI / 2)) * (c - b) + b;
    }

    public static float EaseInSine(float t, float b, float c, float d)
    {
        Progress(t, d, out float x);
        return (c - b) - MathF.Cos(x * (MathF.PI / 2)) * (c - b) + b;
    }

    public static float EaseOutCirc(float t, float b, float c, float d)
    {
        Progress(t, d, out float x);
        float u = x - 1;
        return MathF.Sqrt(1 - u * u) * (c - b) + b;
    }

    public static float EaseInCirc(float t, float b, float c, float d)
    {
        Progress(t, d, out float x);
        return b - (MathF.Sqrt(1 - x * x) - 1) * (c - b);
    }

    public static float EaseOutCubic(float t, float b, float c, float d)
    {
        Progress(t, d, out float x);
        float u = x - 1;
        return (c - b) * (u * u * u + 1) + b;
    }

    /// <summary>Overshoots past c and settles back; s is the overshoot (0 means the usual 1.70158).</summary>
    public static float EaseOutBack(float t, float b, float c, float d, float s = 0)
    {
        if (s == 0) s = DefaultBackOvershoot;
        Progress(t, d, out float x);
        float u = x - 1;
        return (c - b) * (u * u * ((s + 1) * u + s) + 1) + b;
    }
}
