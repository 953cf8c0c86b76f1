using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Pool;
using Haulder.Game.Vehicles;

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

    private Quaternion targetRotation = Quaternion.Identity;
    private bool rotating;
    private bool returning;
    private GameObject? shooter;
    private GameObject? target;
    private bool shotFired;
    private bool returnPending;
    private float returnAt;
    private readonly List<ParticleSystem> _flashes = new(2);
    private bool _flashesFound;
    private ICarHudEffects? _hud;

    public bool IsRotating => rotating;
    public bool IsReturning => returning;
    public bool ShotFired => shotFired;
    public Quaternion TargetRotation => targetRotation;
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
        targetRotation = Quaternion.Identity;
        rotating = returning = shotFired = returnPending = false;
        shooter = target = null;
    }

    /// <summary>Aims at <paramref name="target"/> (straight ahead when none) and fires.</summary>
    public virtual void Shoot(GameObject shooter, GameObject? target)
    {
        // A locked shot still on its way to the old target goes off now rather than never.
        if (ShootOnLock && rotating && !returning && !shotFired) Fire();
        this.shooter = shooter;
        this.target = target;
        shotFired = false;
        if (!ShootOnLock) Fire();
        Aim(target);
        rotating = true;
        returning = false;
        returnPending = false;
    }

    private void Aim(GameObject? aimAt)
    {
        targetRotation = Quaternion.Identity;
        if (aimAt == null || GunPivot == null) return;
        var local = Transform.InverseTransformPoint(WeaponFx.AimPoint(aimAt)) - Transform.InverseTransformPoint(GunPivot.Position);
        if (local.LengthSquared() > 1e-8f) targetRotation = MathUtil.LookRotation(local);
    }

    /// <summary>Takes a round from the recycler at the muzzle and sends it off.</summary>
    protected void Fire()
    {
        shotFired = true;
        if (BulletTemplate == null) return;
        var muzzle = ShootingSource ?? GunPivot ?? Transform;
        var shot = BulletTemplate.Reuse(muzzle.Position, muzzle.Rotation);
        ShotsFired++;
        LastShot = shot;
        if (shooter != null) shot.GetComponent<IAmmo>()?.Shoot(shooter, target);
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
        if (returnPending && Time.GameTime >= returnAt)
        {
            returnPending = false;
            targetRotation = Quaternion.Identity;
            rotating = true;
            returning = true;
        }
        if (!rotating) return;
        if (GunPivot != null)
        {
            // A gun without a pivot cannot turn: it is on target at once.
            var current = GunPivot.LocalRotation;
            GunPivot.LocalRotation = Quaternion.Normalize(Quaternion.Slerp(current, targetRotation, MathF.Min(Time.DeltaTime * RotationSpeed, 1f)));
            if (MathUtil.QuaternionAngle(GunPivot.LocalRotation, targetRotation) >= LockAngle) return;
            GunPivot.LocalRotation = targetRotation;
        }
        rotating = false;
        if (returning)
        {
            returning = false;
            return;
        }
        if (ShootOnLock && !shotFired) Fire();
        returnPending = true;
        returnAt = Time.GameTime + ReturnDelay;
    }

    private ICarHudEffects? FindHud()
    {
        if (_hud is Component c && c.Alive()) return _hud;
        _hud = VehicleSeams.Find<ICarHudEffects>(World);
        return _hud;
    }
}
