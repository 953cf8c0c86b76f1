using System.Numerics;

namespace Haulder.Game.Vehicles.Cameras;

/// <summary>
/// Shakes the camera it sits on. Each shake eases in, then out, wobbling along smooth noise;
/// shakes running at once add up. The wobble is an offset laid over the pose the camera's
/// controllers gave it after every late update and lifted off again before the next frame
/// begins, so they always ease from the true pose and the camera never drifts.
/// </summary>
public sealed class CameraShake : Component, ICameraShake
{
    /// <summary>Metres per unit of magnitude along the camera's right, up and forward axes.</summary>
    public static readonly Vector3 DefaultPositionInfluence = new(0.15f, 0.15f, 0.15f);
    /// <summary>Degrees per unit of magnitude of pitch, yaw and roll.</summary>
    public static readonly Vector3 DefaultRotationInfluence = new(1f, 1f, 1f);
    /// <summary>Shakes kept at once; a new one beyond that replaces the oldest.</summary>
    public const int MaxShakes = 16;

    private struct Shake
    {
        public float Magnitude, Roughness, FadeIn, FadeOut, Age, Tick;
        public Vector3 PositionInfluence, RotationInfluence;
        public int Seed;
    }

    private readonly Shake[] _shakes = new Shake[MaxShakes];
    private int _count;
    private int _nextSeed = 1;

    // The pose we wrote and the pose under it, to lift the offset off before the next frame.
    private bool _applied;
    private Vector3 _basePosition, _writtenPosition;
    private Quaternion _baseRotation, _writtenRotation;

    public int ActiveShakes => _count;
    /// <summary>The offset laid over the camera this frame, in its local axes (metres).</summary>
    public Vector3 PositionOffset { get; private set; }
    /// <summary>The turn laid over the camera this frame (pitch, yaw, roll degrees).</summary>
    public Vector3 RotationOffset { get; private set; }

    public void ShakeOnce(float magnitude, float roughness, float fadeIn, float fadeOut) =>
        ShakeOnce(magnitude, roughness, fadeIn, fadeOut, DefaultPositionInfluence, DefaultRotationInfluence);

    public void ShakeOnce(float magnitude, float roughness, float fadeIn, float fadeOut, Vector3 positionInfluence, Vector3 rotationInfluence)
    {
        if (!(magnitude > 0) || !float.IsFinite(magnitude)) return;
        int slot = _count;
        if (_count == MaxShakes)
        {
            slot = 0;
            for (int i = 1; i < _count; i++) if (_shakes[i].Age > _shakes[slot].Age) slot = i;
        }
        else _count++;
        _shakes[slot] = new Shake
        {
            Magnitude = magnitude,
            Roughness = float.IsFinite(roughness) && roughness > 0 ? roughness : 1f,
            FadeIn = fadeIn > 0 ? fadeIn : 0f,
            FadeOut = fadeOut > 0 ? fadeOut : 0f,
            PositionInfluence = positionInfluence,
            RotationInfluence = rotationInfluence,
            Seed = _nextSeed++,
        };
    }

    /// <summary>Ends every shake at once (the offset goes at the next frame).</summary>
    public void StopAll() => _count = 0;

    protected override void OnEnable() => CameraShakeSystem.For(World).Add(this);

    protected override void OnDisable()
    {
        LiftOffset();
        CameraShakeSystem.For(World).Remove(this);
    }

    /// <summary>Before the frame: the controllers see the pose they set, not the shaken one.</summary>
    internal void LiftOffset()
    {
        if (!_applied) return;
        _applied = false;
        var t = Transform;
        // Someone placed the camera since (a jump to a new target): their pose stands.
        if (t.LocalPosition != _writtenPosition || t.LocalRotation != _writtenRotation) return;
        t.LocalPosition = _basePosition;
        t.LocalRotation = _baseRotation;
    }

    /// <summary>After the late updates: advance the shakes and lay their sum over the pose.</summary>
    internal void LayOffset(float dt)
    {
        Vector3 position = Vector3.Zero, rotation = Vector3.Zero;
        for (int i = 0; i < _count;)
        {
            ref var s = ref _shakes[i];
            s.Age += dt;
            s.Tick += dt * s.Roughness;
            float amount = Amount(s);
            if (amount <= 0 && s.Age >= s.FadeIn)
            {
                _shakes[i] = _shakes[--_count];
                continue;
            }
            float m = s.Magnitude * amount;
            position += s.PositionInfluence * m * Noise3(s.Tick, s.Seed * 6);
            rotation += s.RotationInfluence * m * Noise3(s.Tick, s.Seed * 6 + 3);
            i++;
        }
        PositionOffset = position;
        RotationOffset = rotation;
        if (_count == 0 && position == Vector3.Zero && rotation == Vector3.Zero) return;

        var t = Transform;
        _basePosition = t.LocalPosition;
        _baseRotation = t.LocalRotation;
        t.LocalPosition = _basePosition + Vector3.Transform(position, _baseRotation);
        t.LocalRotation = _baseRotation * MathUtil.FromEuler(rotation);
        _writtenPosition = t.LocalPosition;
        _writtenRotation = t.LocalRotation;
        _applied = true;
    }

    /// <summary>0 to 1: up over the fade-in, down over the fade-out, smoothed at both ends.</summary>
    private static float Amount(in Shake s)
    {
        float x;
        if (s.Age < s.FadeIn) x = s.Age / s.FadeIn;
        else if (s.FadeOut > 0 && s.Age < s.FadeIn + s.FadeOut) x = 1f - (s.Age - s.FadeIn) / s.FadeOut;
        else return 0f;
        return x * x * (3f - 2f * x);
    }

    private static Vector3 Noise3(float x, int seed) => new(SmoothNoise(x, seed), SmoothNoise(x, seed + 1), SmoothNoise(x, seed + 2));

    /// <summary>One-dimensional gradient noise in about [-1, 1]: smooth, and no two seeds alike.</summary>
    internal static float SmoothNoise(float x, int seed)
    {
        float fl = MathF.Floor(x);
        int i = (int)fl;
        float f = x - fl;
        float g0 = Gradient(i, seed), g1 = Gradient(i + 1, seed);
        float u = f * f * f * (f * (f * 6f - 15f) + 10f);
        float a = g0 * f, b = g1 * (f - 1f);
        return (a + (b - a) * u) * 2f;
    }

    private static float Gradient(int i, int seed)
    {
        uint h = (uint)i * 0x9E3779B1u ^ (uint)seed * 0x85EBCA77u;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        h *= 0x297A2D39u;
        h ^= h >> 15;
        return (h >> 8) / 8388608f - 1f;
    }
}

/// <summary>Lifts every camera shake's offset before the frame and lays it again after the late updates.</summary>
internal sealed class CameraShakeSystem : IWorldSystem
{
    private readonly List<CameraShake> _shakes = new(2);

    public static CameraShakeSystem For(World world)
    {
        var system = world.GetSystem<CameraShakeSystem>();
        if (system == null)
        {
            system = new CameraShakeSystem();
            world.AddSystem(system);
        }
        return system;
    }

    public void Add(CameraShake shake)
    {
        if (!_shakes.Contains(shake)) _shakes.Add(shake);
    }

    public void Remove(CameraShake shake) => _shakes.Remove(shake);

    public void BeforeFrame(World world)
    {
        for (int i = 0; i < _shakes.Count; i++) _shakes[i].LiftOffset();
    }

    public void LateFrame(World world)
    {
        float dt = world.Time.FrameDeltaTime;
        for (int i = 0; i < _shakes.Count; i++) _shakes[i].LayOffset(dt);
    }
}
