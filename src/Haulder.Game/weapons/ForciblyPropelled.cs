using System.Numerics;

namespace Haulder.Game.Weapons;

/// <summary>
/// A shot or missile that flies on its own: eases from 8 units per second up to its cruising
/// speed, spins about its axis, may home on a target, and bursts on the first body its trigger
/// meets (wide only once clear of its own car). Removed after 200 units of travel or outside the
/// height band of ±10.
/// </summary>
public class ForciblyPropelled : Component, IRecyclable, IAmmo
{
    public const float LaunchSpeed = 8f;
    public const float HeightLimit = 10f;
    /// <summary>Homing turn rate, radians per second.</summary>
    public const float TurnRate = MathF.PI / 2f;

    public GameObject? Shooter;
    public AudioClip? SoundClip;
    public float SoundVolume = 1f;
    public bool ShakeCamera = true;
    public float Speed = 20f;
    public float Radius = 3f;
    public float Damage;
    public float AccelerationDuration = 0.5f;
    public bool RotateToTarget;

    private float _elapsed;
    private int _maximumDistance = 200;
    private Vector3 _startPosition;
    private GameObject? _target;
    private bool _exploded;

    private Rigidbody? _body;
    private Explosion? _explosion;
    private readonly List<Collider> _own = new(2);
    private readonly List<Collider> _scratch = new(8);
    private readonly List<(Collider, Collider)> _ignored = new(8);
    private readonly List<ParticleSystem> _trails = new(2);

    public bool Exploded => _exploded;
    public float Elapsed => _elapsed;
    /// <summary>The speed of the last physics step.</summary>
    public float CurrentSpeed { get; private set; }

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _explosion = GetComponent<Explosion>();
        GameObject.GetComponentsInChildren(true, _trails);
        ResetUse();
    }

    public virtual void Reuse()
    {
        // The trail of the last flight stays where it was left; start a fresh one here.
        for (int i = 0; i < _trails.Count; i++)
        {
            _trails[i].Stop(true);
            _trails[i].Play();
        }
        ResetUse();
    }

    /// <summary>
    /// The use is over: the shooter goes too. Kept, the next Reuse would ignore that car again,
    /// and a police car put back and sent out anew would be one the next owner's shot flies through.
    /// </summary>
    public virtual void Recycle()
    {
        _target = null;
        Shooter = null;
    }

    private void ResetUse()
    {
        IgnoreShooter();
        _body?.StopMoving();
        _target = null;
        _exploded = false;
        _startPosition = Transform.Position;
        _elapsed = 0f;
        CurrentSpeed = LaunchSpeed;
        _maximumDistance = 200;
        if (ShakeCamera) AddCameraShake();
        WeaponFx.PlayAt(SoundClip, Transform.Position, SoundVolume, 1f);
    }

    private void IgnoreShooter()
    {
        // Pairs noted in an earlier use belong to colliders that have since left the world.
        _ignored.Clear();
        _own.Clear();
        GameObject.GetComponentsInChildren(true, _own);
        WeaponFx.IgnoreCollisions(Shooter, _own, _scratch, _ignored);
    }

    /// <summary>Back to the recycler, lifting the shooter's ignores first.</summary>
    private void PutAway()
    {
        WeaponFx.ForgetIgnored(_ignored);
        GameObject.Recycle();
    }

    public virtual void Shoot(GameObject shooter, GameObject? target) => SetTarget(shooter, target);

    public void SetTarget(GameObject shooter, GameObject? target)
    {
        Shooter = shooter;
        IgnoreShooter();
        this._target = target;
    }

    public GameObject? GetTarget() => _target;

    /// <summary>The kind's camera shake when the projectile is spawned.</summary>
    public virtual void AddCameraShake() { }

    /// <summary>Speed after <paramref name="elapsed"/> seconds: an ease-in from 8 to <paramref name="speed"/> over <paramref name="accelerationDuration"/>.</summary>
    public static float SpeedAt(float elapsed, float speed, float accelerationDuration)
    {
        if (elapsed >= accelerationDuration) return speed;
        return LaunchSpeed + (speed - LaunchSpeed) * (1f - MathF.Cos(elapsed / accelerationDuration * MathF.PI / 2f));
    }

    protected override void FixedUpdate()
    {
        if (_exploded) return;
        float dt = Time.DeltaTime;
        if (_target != null) TurnToTarget(dt);
        _elapsed += dt;
        float speed = SpeedAt(_elapsed, Speed, AccelerationDuration);
        CurrentSpeed = speed;
        var t = Transform;
        var rotation = t.Rotation;
        var position = t.Position + Vector3.Transform(Vector3.UnitZ, rotation) * (speed * dt);
        rotation = Quaternion.Normalize(rotation * MathUtil.AngleAxis(speed * dt * 10f, Vector3.UnitZ));
        t.SetPositionAndRotation(position, rotation);

        if (Vector3.Distance(position, _startPosition) > _maximumDistance || position.Y > HeightLimit || position.Y < -HeightLimit)
            PutAway();
    }

    private void TurnToTarget(float dt)
    {
        if (!RotateToTarget) return;
        if (!_target.Alive() || !_target!.ActiveInHierarchy)
        {
            // A target switched off (destroyed, back in its pool) is dropped; the shot flies on straight.
            _target = null;
            return;
        }
        var t = Transform;
        var to = WeaponFx.AimPoint(_target) - t.Position;
        if (to.LengthSquared() < 1e-8f) return;
        var forward = t.Forward;
        var desired = Vector3.Normalize(to);
        float angle = MathF.Acos(Math.Clamp(Vector3.Dot(forward, desired), -1f, 1f));
        float max = dt * TurnRate;
        Vector3 next;
        if (angle <= max) next = desired;
        else
        {
            var axis = Vector3.Cross(forward, desired);
            if (axis.LengthSquared() < 1e-10f) axis = t.Up;
            next = Vector3.Transform(forward, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), max));
        }
        t.Rotation = MathUtil.LookRotation(next);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (_exploded || !IsBurstingOn(other)) return;
        _exploded = true;
        _explosion?.Explode(other.GameObject, BlastRadius(), Damage);
        PutAway();
    }

    /// <summary>
    /// The radius it bursts with now: its own once it is farther than that from the car that fired
    /// it; closer, none, so it strikes only what it hit (with its full damage). A missile fired at a
    /// police car a few metres ahead would otherwise take half the health of its own car.
    /// </summary>
    public float BlastRadius()
    {
        if (!Shooter.Alive()) return Radius;
        return Vector3.Distance(Transform.Position, Shooter!.Transform.Position) > Radius ? Radius : 0f;
    }

    /// <summary>Bodies burst it; decorations, pick-ups, other trigger volumes and its own shooter do not.</summary>
    private bool IsBurstingOn(Collider other)
    {
        if (other.IsTrigger) return false;
        var go = other.GameObject;
        if (go.CompareTag("Decoration") || go.CompareTag("PowerUp")) return false;
        if (go.GetComponentInParent<Collectable>(true) != null) return false;
        if (Shooter != null)
        {
            var body = other.AttachedRigidbody;
            if (go == Shooter || (body != null && body.GameObject == Shooter)) return false;
        }
        return true;
    }
}
