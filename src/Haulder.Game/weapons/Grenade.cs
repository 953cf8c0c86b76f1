using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Pool;

namespace Haulder.Game.Weapons;

/// <summary>A timed grenade: bursts <see cref="Delay"/> seconds after it is handed out, blinking faster and faster until then.</summary>
public class Grenade : Component, IRecyclable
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

    private float elapsed;
    private bool exploded;
    private Rigidbody? _body;
    private Explosion? _explosion;

    public bool Exploded => exploded;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _explosion = GetComponent<Explosion>();
        ResetUse();
    }

    public virtual void Reuse() => ResetUse();
    public virtual void Recycle() { }

    private void ResetUse()
    {
        _body?.StopMoving();
        elapsed = 0f;
        exploded = false;
        if (Blink != null) Blink.Enabled = true;
        WeaponFx.PlayAt(SoundClip, Transform.Position, SoundVolume, 1f);
    }

    protected override void Update()
    {
        if (exploded) return;
        elapsed += Time.DeltaTime;
        if (Blink != null) Blink.Enabled = IsLit(elapsed, Delay);
        if (elapsed <= Delay) return;
        exploded = true;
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
