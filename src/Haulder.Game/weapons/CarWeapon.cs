using System.Numerics;

namespace Haulder.Game.Weapons;

/// <summary>
/// A gun or launcher mounted on a car: turns its pivot towards the target and fires ammunition
/// from its muzzle, at once or (with <see cref="ShootOnLock"/>) when the pivot has turned onto
/// the target; a second after a turn it swings back to rest.
/// </summary>
public class CarWeapon : Component, IRecyclable
{
    public const float LockAngle = 1f;
    public const float ReturnDelay = 1f;

    public float RotationSpeed = 2f;
    public ObjectTemplate? BulletTemplate;
    public GameObject? MuzzleFlash;
    public float MaxHomingAngle = 45f;
    public bool ShootOnLock;
    public Transform? GunPivot;
    public Transform? ShootingSource;
    public bool PlayOverlay;

    private Quaternion _targetRotation = Quaternion.Identity;
    private bool _rotating;
    private bool _returning;
    private GameObject? _shooter;
    private GameObject? _target;
    private bool _shotFired;
    private bool _returnPending;
    private float _returnAt;
    private readonly List<ParticleSystem> _flashes = new(2);
    private bool _flashesFound;
    private ICarHudEffects? _hud;

    public bool IsRotating => _rotating;
    public bool IsReturning => _returning;
    public bool ShotFired => _shotFired;
    public Quaternion TargetRotation => _targetRotation;
    /// <summary>Ammunition fired over the weapon's life (tests read it).</summary>
    public int ShotsFired { get; private set; }
    /// <summary>The ammunition fired last.</summary>
    public GameObject? LastShot { get; private set; }

    protected override void Awake() => ResetUse();

    public virtual void Reuse() => ResetUse();
    public virtual void Recycle() => ResetUse();

    private void ResetUse()
    {
        if (GunPivot != null) GunPivot.LocalRotation = Quaternion.Identity;
        _targetRotation = Quaternion.Identity;
        _rotating = _returning = _shotFired = _returnPending = false;
        _shooter = _target = null;
    }

    /// <summary>Aims at <paramref name="target"/> (straight ahead when none) and fires.</summary>
    public virtual void Shoot(GameObject shooter, GameObject? target)
    {
        // A locked shot still on its way to the old target goes off now rather than never.
        if (ShootOnLock && _rotating && !_returning && !_shotFired) Fire();
        this._shooter = shooter;
        this._target = target;
        _shotFired = false;
        if (!ShootOnLock) Fire();
        Aim(target);
        _rotating = true;
        _returning = false;
        _returnPending = false;
    }

    private void Aim(GameObject? aimAt)
    {
        _targetRotation = Quaternion.Identity;
        if (aimAt == null || GunPivot == null) return;
        var local = Transform.InverseTransformPoint(WeaponFx.AimPoint(aimAt)) - Transform.InverseTransformPoint(GunPivot.Position);
        if (local.LengthSquared() > 1e-8f) _targetRotation = MathUtil.LookRotation(local);
    }

    /// <summary>Takes a round from the recycler at the muzzle and sends it off.</summary>
    protected void Fire()
    {
        _shotFired = true;
        if (BulletTemplate == null) return;
        var muzzle = ShootingSource ?? GunPivot ?? Transform;
        var shot = BulletTemplate.Reuse(muzzle.Position, muzzle.Rotation);
        ShotsFired++;
        LastShot = shot;
        if (_shooter != null) shot.GetComponent<IAmmo>()?.Shoot(_shooter, _target);
        if (PlayOverlay) FindHud()?.PlayOverlay(Color.White, 0.1f, OverlayTypes.LightGradient);
        if (MuzzleFlash != null)
        {
            if (!_flashesFound)
            {
                _flashesFound = true;
                MuzzleFlash.GetComponentsInChildren(true, _flashes);
            }
            for (int i = 0; i < _flashes.Count; i++) _flashes[i].Play();
        }
    }

    protected override void Update()
    {
        if (_returnPending && Time.GameTime >= _returnAt)
        {
            _returnPending = false;
            _targetRotation = Quaternion.Identity;
            _rotating = true;
            _returning = true;
        }
        if (!_rotating) return;
        if (GunPivot != null)
        {
            // A gun without a pivot cannot turn: it is on target at once.
            var current = GunPivot.LocalRotation;
            GunPivot.LocalRotation = Quaternion.Normalize(Quaternion.Slerp(current, _targetRotation, MathF.Min(Time.DeltaTime * RotationSpeed, 1f)));
            if (MathUtil.QuaternionAngle(GunPivot.LocalRotation, _targetRotation) >= LockAngle) return;
            GunPivot.LocalRotation = _targetRotation;
        }
        _rotating = false;
        if (_returning)
        {
            _returning = false;
            return;
        }
        if (ShootOnLock && !_shotFired) Fire();
        _returnPending = true;
        _returnAt = Time.GameTime + ReturnDelay;
    }

    private ICarHudEffects? FindHud()
    {
        if (_hud is Component c && c.Alive()) return _hud;
        _hud = VehicleSeams.Find<ICarHudEffects>(World);
        return _hud;
    }
}
