/*
 * Provides two keyframe tracks, one of colours and one of numbers, built the same way. Each
 * constructor copies its keys, sorts them by time and splits them into parallel arrays that hold
 * at least one entry. Evaluate relies on that order: it returns the end keys outside their times,
 * and otherwise scans for the surrounding pair and blends it. Key times are not forced into 0..1.
 */
namespace Haulder.Engine.Rendering;

/// <summary>A colour that changes over a 0..1 span: keys blended linearly, clamped at the ends.</summary>
public sealed class Gradient
{
    private readonly float[] _times;
    /// <summary>
    /// Parallel to _times, in sorted order, so the index SetColor takes is the key's rank by time,
    /// not its place in the constructor's arguments.
    /// </summary>
    private readonly Color[] _colors;

    public Gradient(params (float Time, Color Color)[] keys)
    {
        // Guarantees a first key, which Evaluate reads without checking.
        if (keys == null || keys.Length == 0) keys = new[] { (0f, Color.White) };
        // Sorting a copy leaves the caller's array in its own order.
        var sorted = (ValueTuple<float, Color>[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Item1.CompareTo(b.Item1));
        _times = new float[sorted.Length];
        _colors = new Color[sorted.Length];
        for (int i = 0; i < sorted.Length; i++) { _times[i] = sorted[i].Item1; _colors[i] = sorted[i].Item2; }
    }

    public static Gradient FromTo(Color start, Color end) => new((0f, start), (1f, end));

    /// <summary>Recolours key <paramref name="index"/> in place (effects that fade with a state change without a new gradient).</summary>
    public void SetColor(int index, Color color) => _colors[index] = color;

    public Color Evaluate(float t)
    {
        if (t <= _times[0]) return _colors[0];
        int last = _times.Length - 1;
        if (t >= _times[last]) return _colors[last];
        // Here t lies strictly between the first and last times, so the scan stops by the last
        // key. With keys at 0, 0.5 and 1, t = 0.75 stops at i = 2 and blends halfway. Two keys
        // sharing a time make a hard step.
        int i = 1;
        while (_times[i] < t) i++;
        float span = _times[i] - _times[i - 1];
        return Color.Lerp(_colors[i - 1], _colors[i], span > 0 ? (t - _times[i - 1]) / span : 1f);
    }
}

/// <summary>A number that changes over a 0..1 span: keys joined by straight lines, clamped at the ends.</summary>
public sealed class Curve
{
    private readonly float[] _times;
    private readonly float[] _values;

    public Curve(params (float Time, float Value)[] keys)
    {
        if (keys == null || keys.Length == 0) keys = new[] { (0f, 1f) };
        var sorted = (ValueTuple<float, float>[])keys.Clone();
        Array.Sort(sorted, static (a, b) => a.Item1.CompareTo(b.Item1));
        _times = new float[sorted.Length];
        _values = new float[sorted.Length];
        for (int i = 0; i < sorted.Length; i++) { _times[i] = sorted[i].Item1; _values[i] = sorted[i].Item2; }
    }

    /// <summary>
    /// A single key is enough, since the end tests in Evaluate then cover both sides of it.
    /// </summary>
    public static Curve Constant(float value) => new((0f, value));
    public static Curve Linear(float start, float end) => new((0f, start), (1f, end));

    public float Evaluate(float t)
    {
        if (t <= _times[0]) return _values[0];
        int last = _times.Length - 1;
        if (t >= _times[last]) return _values[last];
        int i = 1;
        while (_times[i] < t) i++;
        float span = _times[i] - _times[i - 1];
        // The fraction is already within 0..1 here, so no clamping is needed.
        return MathUtil.LerpUnclamped(_values[i - 1], _values[i], span > 0 ? (t - _times[i - 1]) / span : 1f);
    }
}
