using System.Numerics;

namespace Haulder.Game.WorldItems.Props;

/// <summary>
/// An explosive barrel: bursts against police cars, shots, other barrels and, once it has landed,
/// the player's car (so one dropped from the car does not go off against it on the way down).
/// </summary>
public class Barrel : Component, IRecyclable
{
    public float ExplosionRadius = 5f;
    public float Damage = 100f;
    /// <summary>The knock of the drum against anything.</summary>
    public AudioClip? Sound;

    private static long _made;
    /// <summary>Order of making, which a blast sets barrels off in (see <see cref="BarrelRegistry"/>).</summary>
    internal readonly long MadeIndex = ++_made;

    private bool _isExploded;
    private bool _touchedGround;
    private Rigidbody? _body;
    private Explosion? _explosion;

    public bool IsExploded => _isExploded;
    public bool TouchedGround => _touchedGround;
    /// <summary>
    /// Riding on the player's car, not yet let go: no blast nearby sets it off (a police round
    /// bursting by the car would otherwise blow the car up with its own barrel).
    /// </summary>
    public bool Carried { get; set; }

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _explosion = GetComponent<Explosion>();
        ResetUse();
    }

    protected override void OnEnable() => BarrelRegistry.Of(World).Add(this);

    protected override void OnDisable() => BarrelRegistry.Of(World).Remove(this);

    public virtual void Reuse() => ResetUse();
    public virtual void Recycle() { }

    private void ResetUse()
    {
        _body?.StopMoving();
        _isExploded = false;
        _touchedGround = false;
        Carried = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (_isExploded || Carried) return;
        var other = collision.Collider;
        if (WeaponFx.IsTagged(other, "Player"))
        {
            if (!_touchedGround) return;
        }
        else _touchedGround = true;

        WeaponFx.PlayAt(Sound, Transform.Position, 1f, GameRandom.Range(0.8f, 1.2f));
        if (WeaponFx.IsTagged(other, "Cop") || WeaponFx.IsTagged(other, "CopWheel") || WeaponFx.IsTagged(other, "Missile")
            || WeaponFx.IsTagged(other, "Barrel") || WeaponFx.IsTagged(other, "Player"))
            Explode(other.AttachedRigidbody?.GameObject ?? other.GameObject);
    }

    /// <summary>Bursts once, with <paramref name="other"/> as the object struck; later calls do nothing.</summary>
    public virtual void Explode(GameObject? other)
    {
        if (_isExploded) return;
        _isExploded = true;
        var recycler = ObjectRecycler.Instance;
        // A barrel the recycler did not hand out (placed by a scene) is simply put away.
        if (recycler != null && recycler.IsHandedOut(GameObject)) GameObject.Recycle();
        else GameObject.SetActive(false);
        if (_explosion != null) _explosion.Explode(other, ExplosionRadius, Damage);
        else Log.Warn($"Barrel {Name} has no explosion to burst with.");
    }
}
