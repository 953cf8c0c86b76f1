using System.Numerics;

namespace Haulder.Game.Pursuers;

/// <summary>Fires a car's weapons at whatever its shooting strategy picks from the driver's target.</summary>
public sealed class AutoShooter : Component, IRecyclable
{
    public new bool Enabled = true;
    public List<AutoWeapon> AutoWeapons = new();
    public ShootingStrategy? ShootingStrategy;
    /// <summary>Real seconds between target look-ups.</summary>
    public float TargetLookupInterval = 1f;

    private float _lastTargetLookup;
    private bool _lookedUp;
    private GameObject? _target;
    private AutoDriver? _driver;

    public GameObject? Target => _target;

    protected override void Awake()
    {
        _driver = GetComponent<AutoDriver>();
        ShootingStrategy ??= GetComponent<ShootingStrategy>();
    }

    void IRecyclable.Reuse() { _lookedUp = false; _target = null; }
    void IRecyclable.Recycle() { }

    protected override void Update()
    {
        if (!Enabled) return;
        _driver ??= GetComponent<AutoDriver>();
        if (_driver == null) return;
        float now = Time.UnscaledTime;
        if (!_lookedUp || now - _lastTargetLookup > TargetLookupInterval)
        {
            _lookedUp = true;
            _lastTargetLookup = now;
            _target = ShootingStrategy?.FindTarget(this, _driver.GetFollowedTarget());
        }
        if (!_target.Alive() || !_target!.ActiveInHierarchy) return;
        for (int i = 0; i < AutoWeapons.Count; i++)
        {
            var w = AutoWeapons[i];
            if (w.CanShoot(this, _target)) w.Shoot(this, _target);
        }
    }
}

public abstract class AutoWeapon : Component
{
    public abstract void Shoot(AutoShooter shooter, GameObject target);
    public abstract bool CanShoot(AutoShooter shooter, GameObject target);
}

public abstract class ShootingStrategy : Component
{
    public abstract GameObject? FindTarget(AutoShooter shooter, GameObject? followedObject);
}

/// <summary>Shoots at the followed car when it is ahead within the angle and range.</summary>
public sealed class CopShootingStrategy : ShootingStrategy
{
    public float MaxShootingAngle = 45f;
    public float MaxLookupDistance = 25f;

    public override GameObject? FindTarget(AutoShooter shooter, GameObject? followed)
    {
        if (followed == null) return null;
        var to = followed.Transform.Position - Transform.Position;
        float a = MathF.Abs(CopsContainer.SignedAngleLeft(Transform.Forward, to));
        return a < MaxShootingAngle && to.Length() < MaxLookupDistance ? followed : null;
    }
}

/// <summary>A roof gun: fire rate, magazine and reload, and a clear line to the aim point before each shot.</summary>
public sealed class AutoCarWeapon : AutoWeapon, IRecyclable
{
    /// <summary>The gun's pivot, turned towards the target; shots leave from it.</summary>
    public Transform? MachineGun;
    /// <summary>When set, the mounted gun that turns and fires the game's own ammunition instead of <see cref="ShotTemplate"/>.</summary>
    public Weapons.CarWeapon? Gun;
    public ObjectTemplate? ShotTemplate;
    public float ShotDamage = 1f;
    public float ShotSpeed = 60f;
    public AudioClip? ShotSound;
    public AudioClip? ReloadSound;
    public float ReloadTime = 2f;
    public int AmountBeforeReload = 6;
    public float FireRate = 0.25f;

    private float _lastShootTime = float.NegativeInfinity;
    private int _usages;
    private float _reloadStartTime;
    private bool _reloading;
    private AudioSource? _source;

    public int Usages => _usages;
    public bool Reloading => _reloading;
    /// <summary>Shots fired over the weapon's life (tests read it).</summary>
    public int ShotsFired { get; private set; }

    protected override void Awake() => _source = GetComponent<AudioSource>();

    void IRecyclable.Reuse()
    {
        _lastShootTime = float.NegativeInfinity;
        _usages = 0;
        _reloading = false;
        _reloadStartTime = 0;
    }
    void IRecyclable.Recycle() { }

    public override bool CanShoot(AutoShooter shooter, GameObject target)
    {
        if (RunState.ControllerSaysStopped(World)) return false;
        float now = Time.GameTime;
        if (FireRate > 0 && AmountBeforeReload > 0 && _usages >= AmountBeforeReload)
        {
            if (!_reloading)
            {
                _reloading = true;
                _reloadStartTime = now;
                if (ReloadSound != null && _source != null && _source.IsActiveAndEnabled) _source.PlayOneShot(ReloadSound, 0.75f);
                return false;
            }
            if (now - _reloadStartTime < ReloadTime) return false;
            _usages = 0;
            _reloading = false;
        }
        if (now - _lastShootTime <= FireRate) return false;

        var pivot = MachineGun ?? Transform;
        var aim = AimPoint(target);
        var from = pivot.Position;
        var to = aim - from;
        float dist = to.Length();
        if (dist < 1e-3f) return true;
        if (!Physics.Raycast(from, to / dist, out var hit, dist, LineOfSightMask, QueryTriggerInteraction.Ignore)) return true;
        var hitObj = hit.Transform?.GameObject;
        return hitObj == shooter.GameObject || hitObj == GameObject || hitObj == target || hit.Collider.GameObject == target;
    }

    /// <summary>
    /// The target's aim point; a car without a <see cref="HitPointDetector"/> is aimed at the middle
    /// of its body box, not at its origin on the road, which a low gun could not see past the kerb.
    /// </summary>
    public static Vector3 AimPoint(GameObject target)
    {
        var hp = target.GetComponent<HitPointDetector>();
        if (hp != null) return hp.GetHitPoint();
        var cs = target.Components;
        for (int i = 0; i < cs.Count; i++)
            if (cs[i] is Collider c && c is not WheelCollider && !c.IsTrigger) return c.Bounds.Center;
        return target.Transform.Position;
    }

    /// <summary>What can stand between a gun and its target: scenery and cars, not the road it aims along.</summary>
    public const int LineOfSightMask = Physics.DefaultRaycastLayers & ~(1 << GameLayers.Ground);

    public override void Shoot(AutoShooter shooter, GameObject target)
    {
        _lastShootTime = Time.GameTime;
        _usages++;
        ShotsFired++;
        var pivot = MachineGun ?? Transform;
        var dir = AimPoint(target) - pivot.Position;
        if (dir.LengthSquared() > 1e-6f) dir = Vector3.Normalize(dir);
        else dir = pivot.Forward;
        if (MachineGun != null) MachineGun.LookAt(MachineGun.Position + dir);
        if (ShotSound != null && _source != null && _source.IsActiveAndEnabled) _source.PlayOneShot(ShotSound, 0.5f);
        // A mounted gun turns itself and fires a round that bursts like the player's.
        if (Gun != null)
        {
            Gun.Shoot(shooter.GameObject, target);
            var fired = Gun.LastShot?.GetComponent<Weapons.ForciblyPropelled>();
            if (fired != null) fired.Damage = ShotDamage;
            return;
        }
        if (ShotTemplate == null) return;
        var shot = ShotTemplate.Reuse(pivot.Position + dir * 0.6f, Quaternion.Identity);
        shot.GetComponent<CopShot>()?.Fire(shooter.GameObject, dir * ShotSpeed, ShotDamage);
    }
}

/// <summary>
/// A straight-flying round: meets the first body in its <see cref="Mask"/> and goes back to the
/// pool. With an <see cref="Weapons.Explosion"/> of its own it bursts on what it met, as every shot
/// does, so a police car it destroys is paid for by the burst's chain; without one it hurts the car
/// it met through IHitTarget.
/// </summary>
public sealed class CopShot : Component, IRecyclable
{
    public float LifeTime = 1.5f;
    /// <summary>What a shot can hit: cars and scenery (pick-up triggers are ignored).</summary>
    public const int ShotMask = (1 << LayerMask.Default) | (1 << GameLayers.Player) | (1 << GameLayers.Obstacle) | (1 << GameLayers.Ground);
    /// <summary>The layers this template's shots meet; an allied gun leaves out the player and takes in the police.</summary>
    public int Mask = ShotMask;

    private Vector3 _velocity;
    private float _damage;
    private float _age;
    private GameObject? _owner;
    private bool _flying;
    private Weapons.Explosion? _burst;

    public bool Flying => _flying;

    protected override void Awake() => _burst = GetComponent<Weapons.Explosion>();

    void IRecyclable.Reuse() { _flying = false; _age = 0; }
    void IRecyclable.Recycle() { _flying = false; _owner = null; }

    public void Fire(GameObject owner, Vector3 velocity, float damage)
    {
        this._owner = owner;
        this._velocity = velocity;
        this._damage = damage;
        _age = 0;
        _flying = true;
    }

    protected override void FixedUpdate()
    {
        if (!_flying) return;
        float dt = Time.FixedDeltaTime;
        _age += dt;
        var step = _velocity * dt;
        float len = step.Length();
        var pos = Transform.Position;
        if (len > 0 && Physics.Raycast(pos, step / len, out var hit, len, Mask, QueryTriggerInteraction.Ignore)
            && hit.Transform?.GameObject != _owner)
        {
            _flying = false;
            if (_burst != null)
            {
                // Below a radius of 1 the burst strikes only what the round met.
                Transform.Position = hit.Point;
                _burst.Explode(hit.Collider.GameObject, 0f, _damage);
            }
            else
            {
                var target = hit.Transform?.GameObject.GetComponent<IHitTarget>() ?? hit.Collider.GameObject.GetComponentInParent<IHitTarget>();
                target?.Hit(_damage, DamageSource.CopShot);
            }
            GameObject.Recycle();
            return;
        }
        Transform.Position = pos + step;
        if (_velocity.LengthSquared() > 0) Transform.LookAt(Transform.Position + _velocity);
        if (_age >= LifeTime)
        {
            _flying = false;
            GameObject.Recycle();
        }
    }
}
