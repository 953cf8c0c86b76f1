using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Pool;

namespace Haulder.Game.Weapons;

/// <summary>A grenade fired from a launcher: thrown along its own forward and bursting on its first collision.</summary>
public class ImpactGrenade : Component, IAmmo, IRecyclable
{
    public float ThrowForce = 10f;
    public float Radius = 4f;
    public float Damage = 80f;
    public AudioClip? SoundClip;
    public float SoundVolume = 1f;

    private bool exploded;
    private Rigidbody? _body;
    private Explosion? _explosion;
    private readonly List<Collider> _own = new(2);
    private readonly List<Collider> _scratch = new(8);
    private readonly List<(Collider, Collider)> _ignored = new(8);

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
        exploded = false;
        _body?.StopMoving();
        WeaponFx.PlayAt(SoundClip, Transform.Position, SoundVolume, 1f);
    }

    public virtual void Shoot(GameObject shooter, GameObject? target)
    {
        _ignored.Clear();
        _own.Clear();
        GameObject.GetComponentsInChildren(true, _own);
        WeaponFx.IgnoreCollisions(shooter, _own, _scratch, _ignored);
        var forward = Transform.Forward;
        if (forward.LengthSquared() > 1e-8f) _body?.AddForce(Vector3.Normalize(forward) * ThrowForce, ForceMode.Impulse);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (exploded) return;
        exploded = true;
        _explosion?.Explode(null, Radius, Damage);
        WeaponFx.ForgetIgnored(_ignored);
        GameObject.Recycle();
    }
}
