/*
 * Launches along its own forward and bursts once, on the first collision of a use. Awake and Reuse
 * put it at rest through ResetUse, so Shoot must come afterwards or its push is lost. Shoot also
 * makes the shooter's colliders ignored until the burst.
 */
using System.Numerics;

namespace Haulder.Game.Weapons;

/// <summary>A grenade fired from a launcher: thrown along its own forward and bursting on its first collision.</summary>
public class ImpactGrenade : ThrownProjectile, IAmmo
{
    public float ThrowForce = 10f;
    public float Radius = 4f;
    public float Damage = 80f;
    public AudioClip? SoundClip;
    public float SoundVolume = 1f;

    private readonly List<Collider> _own = new(2);
    private readonly List<Collider> _scratch = new(8);
    private readonly List<(Collider, Collider)> _ignored = new(8);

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
        WeaponFx.PlayAt(SoundClip, Transform.Position, SoundVolume, 1f);
    }

    public virtual void Shoot(GameObject shooter, GameObject? target)
    {
        _ignored.Clear();
        _own.Clear();
        GameObject.GetComponentsInChildren(true, _own);
        WeaponFx.IgnoreCollisions(shooter, _own, _scratch, _ignored);
        var forward = Transform.Forward;
        // An impulse divides by mass: ThrowForce 10 on a body of mass 2 adds 5 units per second.
        // Normalising a zero forward would give NaN.
        if (forward.LengthSquared() > 1e-8f) Body?.AddForce(Vector3.Normalize(forward) * ThrowForce, ForceMode.Impulse);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (GoneOff) return;
        GoOff();
        _explosion?.Explode(null, Radius, Damage);
        // Must precede Recycle, since ForgetIgnored lifts only pairs whose colliders are both
        // still active.
        WeaponFx.ForgetIgnored(_ignored);
        GameObject.Recycle();
    }
}
