using System.Numerics;

namespace Haulder.Game.Replay;

/// <summary>
/// Where the player car was during a run, every <see cref="Interval"/> seconds of the run clock:
/// what the ghost drives, read without simulating anything. Stored as centimetre and rotation
/// steps from one sample to the next, which are small numbers.
/// </summary>
public sealed class GhostPath
{
    public const float Interval = 0.1f;
    public const int MaxSamples = 60 * 60 * 12 * 10;
    private const float Centimetres = 100f;
    private const float RotationSteps = 32767f;

    // Kept as the stored steps, so what is drawn is what a reader of the file gets.
    private readonly List<(int x, int y, int z)> _positions;
    private readonly List<(short x, short y, short z, short w)> _rotations;

    /// <summary>A path with room for <paramref name="capacity"/> samples before it grows.</summary>
    public GhostPath(int capacity = 0)
    {
        _positions = new(capacity);
        _rotations = new(capacity);
    }

    public int Count => _positions.Count;
    /// <summary>Run seconds the path covers.</summary>
    public float Duration => Count == 0 ? 0 : (Count - 1) * Interval;

    /// <summary>Adds the pose for the next sample time; samples past <see cref="MaxSamples"/> are dropped.</summary>
    public void Add(Vector3 position, Quaternion rotation)
    {
        if (Count >= MaxSamples || !float.IsFinite(position.X + position.Y + position.Z)) return;
        _positions.Add((Quantize(position.X), Quantize(position.Y), Quantize(position.Z)));
        var q = Quaternion.Normalize(rotation);
        if (!float.IsFinite(q.W)) q = Quaternion.Identity;
        if (q.W < 0) q = Quaternion.Negate(q);
        _rotations.Add((Step(q.X), Step(q.Y), Step(q.Z), Step(q.W)));
    }

    /// <summary>The pose at <paramref name="time"/> run seconds, between the samples either side; false past the end.</summary>
    public bool Sample(float time, out Vector3 position, out Quaternion rotation)
    {
        position = default;
        rotation = Quaternion.Identity;
        if (Count == 0 || !(time >= 0) || time > Duration) return false;
        float at = time / Interval;
        int i = Math.Min((int)at, Count - 1);
        int j = Math.Min(i + 1, Count - 1);
        float f = Math.Clamp(at - i, 0f, 1f);
        position = Vector3.Lerp(PositionAt(i), PositionAt(j), f);
        rotation = Quaternion.Slerp(RotationAt(i), RotationAt(j), f);
        return true;
    }

    public Vector3 PositionAt(int i) => new(_positions[i].x / Centimetres, _positions[i].y / Centimetres, _positions[i].z / Centimetres);

    public Quaternion RotationAt(int i)
    {
        var r = _rotations[i];
        var q = new Quaternion(r.x / RotationSteps, r.y / RotationSteps, r.z / RotationSteps, r.w / RotationSteps);
        float l = q.Length();
        return l > 1e-4f ? Quaternion.Normalize(q) : Quaternion.Identity;
    }

    public void Write(TapeWriter w)
    {
        w.UVar((ulong)Count);
        (int x, int y, int z) p = default;
        (short x, short y, short z, short w) q = default;
        for (int i = 0; i < Count; i++)
        {
            var np = _positions[i];
            w.Var(np.x - p.x); w.Var(np.y - p.y); w.Var(np.z - p.z);
            var nq = _rotations[i];
            w.Var(nq.x - q.x); w.Var(nq.y - q.y); w.Var(nq.z - q.z); w.Var(nq.w - q.w);
            p = np;
            q = nq;
        }
    }

    public static GhostPath Read(TapeReader r)
    {
        int n = r.Count(MaxSamples, "the path's samples");
        var path = new GhostPath(n);
        long x = 0, y = 0, z = 0, qx = 0, qy = 0, qz = 0, qw = 0;
        for (int i = 0; i < n; i++)
        {
            x += r.Var(); y += r.Var(); z += r.Var();
            qx += r.Var(); qy += r.Var(); qz += r.Var(); qw += r.Var();
            if (Math.Abs(x) > int.MaxValue / 2 || Math.Abs(y) > int.MaxValue / 2 || Math.Abs(z) > int.MaxValue / 2
                || Math.Abs(qx) > short.MaxValue || Math.Abs(qy) > short.MaxValue || Math.Abs(qz) > short.MaxValue || Math.Abs(qw) > short.MaxValue)
                throw new TapeFormatException($"sample {i} of the path is out of range");
            path._positions.Add(((int)x, (int)y, (int)z));
            path._rotations.Add(((short)qx, (short)qy, (short)qz, (short)qw));
        }
        return path;
    }

    private static int Quantize(float metres) => (int)MathF.Round(Math.Clamp(metres, -1e6f, 1e6f) * Centimetres);
    private static short Step(float v) => (short)MathF.Round(Math.Clamp(v, -1f, 1f) * RotationSteps);
}
