using System.Numerics;

namespace Haulder.Game.Weapons;

/// <summary>A timed grenade: bursts <see cref="Delay"/> seconds after it is handed out, blinking faster and faster until then.</summary>
public class Grenade : ThrownProjectile
{
    /// <summary>Blinks per second at the pull of the pin and just before the burst.</summary>
    public const float FirstBlinkRate = 2.5f, LastBlinkRate = 12f;

    public float Delay = 2f;
    public float Radius = 5f;
    public float Damage = 100f;
    public AudioClip? SoundClip;
    public float SoundVolume = 1f;
    /// <summary>The warning light, shown half of each blink.</summary>
    public MeshRenderer? Blink;

    private float _elapsed;
    private Explosion? _explosion;

    public bool Exploded => GoneOff;

    protected override void Awake()
    {
        _explosion = GetComponent<Explosion>();
        base.Awake();
    }

    protected override void ResetUse()
    {
        base.ResetUse();
        _elapsed = 0f;
        if (Blink != null) Blink.Enabled = true;
        WeaponFx.PlayAt(SoundClip, Transform.Position, SoundVolume, 1f);
    }

    protected override void Update()
    {
        if (GoneOff) return;
        _elapsed += Time.DeltaTime;
        if (Blink != null) Blink.Enabled = IsLit(_elapsed, Delay);
        if (_elapsed <= Delay) return;
        GoOff();
        _explosion?.Explode(null, Radius, Damage);
        GameObject.Recycle();
    }

    /// <summary>
    /// Whether the warning light is on <paramref name="elapsed"/> seconds into a fuse of
    /// <paramref name="delay"/>: the blink rate climbs steadily from the first to the last, so the
    /// blinks crowd together as the burst nears.
    /// </summary>
    public static bool IsLit(float elapsed, float delay)
    {
        float t = Math.Clamp(elapsed, 0f, delay);
        float blinks = FirstBlinkRate * t + (LastBlinkRate - FirstBlinkRate) * t * t / (2f * MathF.Max(delay, 1e-3f));
        return blinks - MathF.Floor(blinks) < 0.5f;
    }
}
