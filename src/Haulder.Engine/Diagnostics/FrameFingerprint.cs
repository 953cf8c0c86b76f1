using System.Globalization;
using System.Numerics;

namespace Haulder.Engine.Diagnostics;

/// <summary>
/// A hash of a world's state at the end of every frame: the clock, the game's random stream, every
/// object's activity and position in the world's order, and the pose and motion of every rigid
/// body in the physics world's order, bit for bit. Two runs that should repeat are compared frame
/// by frame; with <c>detail</c> each frame's objects and bodies are written out too, one line each,
/// so a text diff of two runs' files shows the first frame and object that differ.
/// </summary>
public sealed class FrameFingerprint : IWorldSystem
{
    private readonly List<ulong> _frames = new();
    private readonly TextWriter? _lines;
    private readonly bool _detail;

    private FrameFingerprint(TextWriter? lines, bool detail)
    {
        _lines = lines;
        _detail = detail;
    }

    /// <summary>
    /// Starts fingerprinting <paramref name="world"/> from its next frame. <paramref name="lines"/>
    /// gets one line per frame (and one per object and per body with <paramref name="detail"/>).
    /// </summary>
    public static FrameFingerprint Attach(World world, TextWriter? lines = null, bool detail = false)
    {
        var made = new FrameFingerprint(lines, detail);
        world.AddSystem(made);
        return made;
    }

    /// <summary>The hash of every frame since attaching, in order.</summary>
    public IReadOnlyList<ulong> Frames => _frames;

    void IWorldSystem.EndFrame(World world) => Record(world);

    /// <summary>The hash of <paramref name="world"/>'s state as it stands: what one frame's line holds.</summary>
    public static ulong Hash(World world)
    {
        var time = world.Time;
        var random = GameRandom.Source.State;
        var h = new Fnv();
        h.Add(time.FrameCount);
        h.Add(time.FixedStepCount);
        h.Add(time.GameTime);
        h.Add(time.UnscaledTime);
        h.Add(random.s0); h.Add(random.s1); h.Add(random.s2); h.Add(random.s3);
        var objects = world.Objects;
        h.Add(objects.Count);
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            h.Add(o.ActiveSelf ? 1 : 0);
            h.Add(o.Transform.Position);
        }
        var bodies = world.GetService<PhysicsWorld>()?.Bodies;
        int count = bodies?.Count ?? 0;
        h.Add(count);
        for (int i = 0; i < count; i++)
        {
            var rb = bodies![i];
            var t = rb.Transform;
            h.Add(t.Position); h.Add(t.Rotation);
            h.Add(rb.Velocity); h.Add(rb.AngularVelocity);
        }
        return h.Value;
    }

    private void Record(World world)
    {
        ulong hash = Hash(world);
        _frames.Add(hash);
        if (_lines == null) return;

        var time = world.Time;
        var random = GameRandom.Source.State;
        var objects = world.Objects;
        var bodies = world.GetService<PhysicsWorld>()?.Bodies;
        int count = bodies?.Count ?? 0;

        var inv = CultureInfo.InvariantCulture;
        _lines.WriteLine(string.Create(inv,
            $"frame {time.FrameCount} {hash:x16} objects {world.ObjectCount} bodies {count} random {random.s0:x8}{random.s1:x8}{random.s2:x8}{random.s3:x8} time {time.GameTime:R}"));
        if (!_detail) return;
        for (int i = 0; i < objects.Count; i++)
        {
            var o = objects[i];
            _lines.WriteLine(string.Create(inv, $"  object {i} {o.Name} {(o.ActiveSelf ? "on" : "off")} p {V(o.Transform.Position)}"));
        }
        for (int i = 0; i < count; i++)
        {
            var rb = bodies![i];
            var t = rb.Transform;
            _lines.WriteLine(string.Create(inv,
                $"  body {i} {rb.Name} p {V(t.Position)} q {t.Rotation.X:R} {t.Rotation.Y:R} {t.Rotation.Z:R} {t.Rotation.W:R} v {V(rb.Velocity)} w {V(rb.AngularVelocity)}"));
        }
    }

    private static string V(Vector3 v) => string.Create(CultureInfo.InvariantCulture, $"{v.X:R} {v.Y:R} {v.Z:R}");

    /// <summary>
    /// The first frame at which two fingerprints differ (an index into both), or -1 when they agree
    /// over the length of the shorter one.
    /// </summary>
    public static int FirstDifference(IReadOnlyList<ulong> a, IReadOnlyList<ulong> b)
    {
        int n = Math.Min(a.Count, b.Count);
        for (int i = 0; i < n; i++) if (a[i] != b[i]) return i;
        return -1;
    }

    /// <summary>The frame hashes of a file written by <see cref="Attach"/> (detail lines are skipped).</summary>
    public static List<ulong> ReadFrames(string path)
    {
        var frames = new List<ulong>();
        foreach (var line in File.ReadLines(path))
        {
            if (!line.StartsWith("frame ", StringComparison.Ordinal)) continue;
            var parts = line.Split(' ');
            if (parts.Length > 2 && ulong.TryParse(parts[2], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out ulong v))
                frames.Add(v);
        }
        return frames;
    }

    /// <summary>64-bit FNV-1a over the raw bits of what is added.</summary>
    private struct Fnv
    {
        private ulong _h;
        public Fnv() => _h = 14695981039346656037UL;
        public readonly ulong Value => _h;

        public void Add(ulong v)
        {
            for (int i = 0; i < 8; i++)
            {
                _h ^= (byte)(v >> (i * 8));
                _h *= 1099511628211UL;
            }
        }

        public void Add(long v) => Add(unchecked((ulong)v));
        public void Add(int v) => Add(unchecked((ulong)(uint)v));
        public void Add(uint v) => Add((ulong)v);
        public void Add(float v) => Add(BitConverter.SingleToUInt32Bits(v));
        public void Add(Vector3 v) { Add(v.X); Add(v.Y); Add(v.Z); }
        public void Add(Quaternion q) { Add(q.X); Add(q.Y); Add(q.Z); Add(q.W); }
    }
}
