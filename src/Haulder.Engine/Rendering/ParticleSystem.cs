using System.Numerics;

namespace Haulder.Engine.Rendering;

public enum ParticleSimulationSpace
{
    /// <summary>Particles stay where they were emitted when the emitter moves (smoke trails).</summary>
    World,
    /// <summary>Particles move with the emitter.</summary>
    Local,
}

/// <summary>One live particle. Colour and size are the current ones (over-life curves applied).</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public Color StartColor;
    public Color Color;
    public float Rotation;
    public float AngularVelocity;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => Lifetime > 0 ? Age / Lifetime : 1f;
}

/// <summary>A burst of particles at a time within each cycle of the system.</summary>
public readonly record struct ParticleBurst(float Time, int Count);

/// <summary>
/// Small billboard particle effects (smoke puffs, sparks, dust) simulated in the engine on game
/// time, so they freeze with the time scale and can be counted headless. Particles live in an
/// array of <see cref="MaxParticles"/> taken at the first emission from <see cref="ParticleBuffers"/>
/// and given back there when the system is disabled with nothing alive, so an effect made or
/// reused mid-run takes a buffer a sleeping one left: emitting and simulating never allocate.
/// </summary>
public sealed class ParticleSystem : Component, IRegistered
{
    private Particle[]? _particles;
    private int _capacity = 100;
    private int _count;
    private float _time;
    private float _emitDebt;
    private int _nextBurst;
    private bool _playing;
    private bool _emitting;
    private uint _rng;
    internal int RegistryIndex = -1;
    int IRegistered.RegistryIndex { get => RegistryIndex; set => RegistryIndex = value; }

    // ---- Settings (designer values) --------------------------------------------------

    /// <summary>Most particles alive at once.</summary>
    public int MaxParticles
    {
        get => _capacity;
        set
        {
            int n = Math.Max(1, value);
            if (n == _capacity) return;
            _capacity = n;
            if (_particles == null) return;
            var old = _particles;
            _count = Math.Min(_count, n);
            _particles = ParticleBuffers.Take(n);
            Array.Copy(old, _particles, _count);
            ParticleBuffers.Give(old);
        }
    }

    public bool PlayOnAwake { get; set; } = true;
    public bool Looping { get; set; } = true;
    /// <summary>Length of one cycle in seconds (bursts repeat each cycle when looping).</summary>
    public float Duration { get; set; } = 5f;
    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;
    public ParticleBurst[] Bursts { get; set; } = Array.Empty<ParticleBurst>();

    public float StartLifetimeMin { get; set; } = 1f;
    public float StartLifetimeMax { get; set; } = 1f;
    public float StartSpeedMin { get; set; } = 1f;
    public float StartSpeedMax { get; set; } = 1f;
    public float StartSizeMin { get; set; } = 0.5f;
    public float StartSizeMax { get; set; } = 0.5f;
    public Color StartColor { get; set; } = Color.White;
    /// <summary>Spin in degrees per second, drawn from [-value, value].</summary>
    public float StartSpin { get; set; }

    /// <summary>Emission direction in the emitter's local frame, spread in a cone of <see cref="SpreadAngle"/> degrees.</summary>
    public Vector3 Direction { get; set; } = Vector3.UnitY;
    public float SpreadAngle { get; set; } = 25f;
    /// <summary>Particles start anywhere within this distance of the emitter.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Particles start on the circle of <see cref="ShapeRadius"/> round the emitter's up axis instead of anywhere in its ball (a ring of fire).</summary>
    public bool EmitFromRing { get; set; }

    /// <summary>Multiplies the world's gravity (9.81 m/s² down); negative floats upwards.</summary>
    public float GravityModifier { get; set; }
    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; set; }

    public Gradient? ColorOverLifetime { get; set; }
    public Curve? SizeOverLifetime { get; set; }
    public ParticleSimulationSpace SimulationSpace { get; set; } = ParticleSimulationSpace.World;

    /// <summary>Sprite tint and picture (a soft round dot when it has no texture). Particles are unlit.</summary>
    public Material? Material { get; set; }
    /// <summary>Additive blending (sparks, fire) instead of alpha blending (smoke).</summary>
    public bool Additive { get; set; }

    /// <summary>Seed of this system's random numbers (setting it restarts them); 0 picks a fresh one.</summary>
    public uint Seed
    {
        get => _seed;
        set { _seed = value; _rng = value; }
    }
    private uint _seed;

    public static readonly Vector3 Gravity = new(0, -9.81f, 0);

    // ---- State -----------------------------------------------------------------------

    public int ParticleCount => _count;
    public ReadOnlySpan<Particle> Particles => new(_particles, 0, _count);
    /// <summary>Playing: emitting or with particles still alive after a stop.</summary>
    public bool IsPlaying => _playing;
    public bool IsEmitting => _emitting;
    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => _time;

    /// <summary>A particle's position in the world (local-space particles follow the emitter).</summary>
    public Vector3 ToWorld(Vector3 position) =>
        SimulationSpace == ParticleSimulationSpace.Local ? Transform.TransformPoint(position) : position;

    // ---- Life cycle ------------------------------------------------------------------

    protected override void Awake()
    {
        _rng = Seed != 0 ? Seed : NextSeed();
        if (PlayOnAwake) Play();
    }

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);

    protected override void OnDisable()
    {
        RenderRegistry.Of(World).Remove(this);
        if (_count == 0) GiveBack();
    }

    protected override void OnDestroy()
    {
        _count = 0;
        GiveBack();
    }

    private void GiveBack()
    {
        if (_particles == null) return;
        ParticleBuffers.Give(_particles);
        _particles = null;
    }

    protected override void Update() => Simulate(Time.DeltaTime);

    // Picked by the world, not the process: a second run in one process shows the same smoke.
    private uint NextSeed() => RenderRegistry.Of(World).NextParticleSeed();

    /// <summary>Starts (or restarts the cycle of) emission.</summary>
    public void Play()
    {
        if (_rng == 0) _rng = Seed != 0 ? Seed : NextSeed();
        if (!_emitting) { _time = 0; _nextBurst = 0; _emitDebt = 0; }
        _playing = true;
        _emitting = true;
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear) Clear();
        if (_count == 0) _playing = false;
    }

    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now (even when stopped), as many as fit.</summary>
    public void Emit(int count)
    {
        if (_rng == 0) _rng = Seed != 0 ? Seed : NextSeed();
        var rotation = Transform.Rotation;
        var origin = SimulationSpace == ParticleSimulationSpace.World ? Transform.Position : Vector3.Zero;
        var axis = MathUtil.NormalizedOrZero(Direction);
        if (axis == Vector3.Zero) axis = Vector3.UnitY;
        if (SimulationSpace == ParticleSimulationSpace.World) axis = Vector3.Transform(axis, rotation);
        if (count > 0) _particles ??= ParticleBuffers.Take(_capacity);
        for (int k = 0; k < count && _count < _capacity; k++)
        {
            ref var p = ref _particles![_count++];
            var dir = RandomInCone(axis, SpreadAngle);
            p.Position = origin + StartOffset(rotation);
            p.Velocity = dir * Range(StartSpeedMin, StartSpeedMax);
            p.Age = 0;
            p.Lifetime = MathF.Max(1e-3f, Range(StartLifetimeMin, StartLifetimeMax));
            p.StartSize = Range(StartSizeMin, StartSizeMax);
            p.StartColor = StartColor;
            p.Rotation = Range(0, 360);
            p.AngularVelocity = Range(-StartSpin, StartSpin);
            ApplyOverLife(ref p);
        }
    }

    /// <summary>Advances the system by <paramref name="dt"/> game seconds (the frame call does this).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;

        // Age and move; the dead are swapped out so the live stay packed at the front.
        var accel = Gravity * GravityModifier;
        float keep = Drag > 0 ? MathF.Max(0, 1f - Drag * dt) : 1f;
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles![i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.Velocity = (p.Velocity + accel * dt) * keep;
            p.Position += p.Velocity * dt;
            p.Rotation += p.AngularVelocity * dt;
            ApplyOverLife(ref p);
            i++;
        }

        if (_emitting)
        {
            float duration = MathF.Max(Duration, 1e-3f);
            float remaining = dt;
            // Walk the cycle, firing bursts as their times pass and wrapping when looping.
            while (remaining > 0 && _emitting)
            {
                float step = MathF.Min(remaining, duration - _time);
                float end = _time + step;
                var bursts = Bursts;
                while (_nextBurst < bursts.Length && bursts[_nextBurst].Time <= end)
                {
                    Emit(bursts[_nextBurst].Count);
                    _nextBurst++;
                }
                _emitDebt += EmissionRate * step;
                int whole = (int)_emitDebt;
                if (whole > 0) { _emitDebt -= whole; Emit(whole); }
                _time = end;
                remaining -= step;
                if (_time >= duration - 1e-6f)
                {
                    if (Looping) { _time = 0; _nextBurst = 0; }
                    else _emitting = false;
                }
                if (step <= 0) break;
            }
        }
        if (!_emitting && _count == 0) _playing = false;
    }

    private void ApplyOverLife(ref Particle p)
    {
        float t = p.NormalizedAge;
        p.Color = ColorOverLifetime != null ? p.StartColor * ColorOverLifetime.Evaluate(t) : p.StartColor;
        p.Size = SizeOverLifetime != null ? p.StartSize * SizeOverLifetime.Evaluate(t) : p.StartSize;
    }

    // ---- Random numbers (xorshift: cheap and repeatable per seed) ---------------------

    private float Next01()
    {
        uint x = _rng;
        x ^= x << 13; x ^= x >> 17; x ^= x << 5;
        _rng = x;
        return (x >> 8) * (1f / 16777216f);
    }

    private float Range(float min, float max) => min + (max - min) * Next01();

    /// <summary>Where in the shape a new particle starts, from the emitter (in its simulation space).</summary>
    private Vector3 StartOffset(Quaternion rotation)
    {
        if (ShapeRadius <= 0) return Vector3.Zero;
        if (!EmitFromRing) return RandomInSphere() * ShapeRadius;
        float a = Next01() * MathF.Tau;
        var onRing = new Vector3(MathF.Cos(a) * ShapeRadius, 0f, MathF.Sin(a) * ShapeRadius);
        return SimulationSpace == ParticleSimulationSpace.World ? Vector3.Transform(onRing, rotation) : onRing;
    }

    private Vector3 RandomInSphere()
    {
        while (true)
        {
            var v = new Vector3(Next01() * 2 - 1, Next01() * 2 - 1, Next01() * 2 - 1);
            if (v.LengthSquared() <= 1f) return v;
        }
    }

    private Vector3 RandomInCone(Vector3 axis, float halfAngleDegrees)
    {
        float maxAngle = Math.Clamp(halfAngleDegrees, 0f, 180f) * MathUtil.Deg2Rad;
        float cos = 1f - Next01() * (1f - MathF.Cos(maxAngle));
        float sin = MathF.Sqrt(MathF.Max(0, 1f - cos * cos));
        float phi = Next01() * MathF.Tau;
        var side = MathF.Abs(axis.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(side, axis));
        var v = Vector3.Cross(axis, u);
        return axis * cos + (u * MathF.Cos(phi) + v * MathF.Sin(phi)) * sin;
    }
}

/// <summary>
/// Particle arrays of the systems that sleep or went, by length, for the next system to take
/// instead of a new one; a few of each length are kept. Every field of a particle is written when
/// it is emitted, so what a buffer held before does not show.
/// </summary>
public static class ParticleBuffers
{
    /// <summary>Buffers of one length kept at most.</summary>
    public const int KeptPerLength = 32;

    private static readonly Dictionary<int, Stack<Particle[]>> Free = new();

    /// <summary>Buffers of <paramref name="length"/> waiting now.</summary>
    public static int Waiting(int length)
    {
        lock (Free) return Free.TryGetValue(length, out var s) ? s.Count : 0;
    }

    public static Particle[] Take(int length)
    {
        lock (Free)
            if (Free.TryGetValue(length, out var s) && s.Count > 0) return s.Pop();
        return new Particle[length];
    }

    public static void Give(Particle[] buffer)
    {
        lock (Free)
        {
            if (!Free.TryGetValue(buffer.Length, out var s)) Free[buffer.Length] = s = new Stack<Particle[]>();
            if (s.Count < KeptPerLength && !s.Contains(buffer)) s.Push(buffer);
        }
    }
}
