// Placeholder shapes of the weapons, so the power-up kinds can be written against them; the
// weapons work replaces this file with the real components (same names, fields and calls).
using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Pool;

namespace Haulder.Game.Weapons;

/// <summary>Ammunition just placed at a muzzle.</summary>
public interface IAmmo
{
    void Shoot(GameObject shooter, GameObject? target);
}

/// <summary>A gun or launcher mounted on a car: turns its pivot to the target and fires ammunition.</summary>
public class CarWeapon : Component, IRecyclable
{
    public float RotationSpeed = 2f;
    public ObjectTemplate? BulletTemplate;
    public GameObject? MuzzleFlash;
    public float MaxHomingAngle = 45f;
    public bool ShootOnLock;
    public Transform? GunPivot;
    public Transform? ShootingSource;
    public bool PlayOverlay;

    public virtual void Shoot(GameObject shooter, GameObject? target) { }
    public virtual void Reuse() { }
    public virtual void Recycle() { }
}

/// <summary>Bursts: damages hit targets by distance, sets off barrels, pushes bodies, pays for police cars.</summary>
public class Explosion : Component
{
    public float ExplosionVolume = 0.75f;
    public AudioClip? BombSound;
    public ObjectTemplate? BombLightTemplate;

    public virtual void Explode(GameObject? target, float radius, float damage) { }

    /// <summary>Damage factor at <paramref name="distance"/>: 0.9 at the centre, 0 at the edge.</summary>
    public static float GetImpact(float radius, float distance) =>
        Math.Clamp(1f - MathF.Pow(10f, distance / radius) / 10f, 0f, 1f);
}

/// <summary>A ring of fire round the player's car that burns nearby police cars.</summary>
public class FireShieldController : Component, IRecyclable
{
    public float Damage = 1f;
    public float Range = 5f;
    public float Duration;

    public virtual void Activate(float period) { }
    public virtual void Reuse() { }
    public virtual void Recycle() { }
}

/// <summary>Shots and missiles that fly on their own and burst on contact.</summary>
public class ForciblyPropelled : Component, IRecyclable, IAmmo
{
    public GameObject? Shooter;
    public AudioClip? SoundClip;
    public float SoundVolume = 1f;
    public bool ShakeCamera = true;
    public float Speed = 20f;
    public float Radius = 3f;
    public float Damage;
    public float AccelerationDuration = 0.5f;
    public bool RotateToTarget;

    public virtual void Reuse() { }
    public virtual void Recycle() { }
    public virtual void Shoot(GameObject shooter, GameObject? target) { }
}

public class Bullet : ForciblyPropelled { }
public class Missile : ForciblyPropelled { }

/// <summary>A timed grenade: bursts <see cref="Delay"/> seconds after it is handed out.</summary>
public class Grenade : Component, IRecyclable
{
    public float Delay = 2f;
    public float Radius = 5f;
    public float Damage = 100f;
    public AudioClip? SoundClip;
    public float SoundVolume = 1f;
    public virtual void Reuse() { }
    public virtual void Recycle() { }
}

/// <summary>Thrown backwards; leaves a fire where it first lands away from the player.</summary>
public class MolotovCocktail : Component, IRecyclable
{
    public AudioClip? ThrowSound;
    public ObjectTemplate? FireTemplate;
    public virtual void Reuse() { }
    public virtual void Recycle() { }
}

/// <summary>A spike that punctures the tyres that roll over it.</summary>
public class RoadSpike : Component, IRecyclable
{
    public float EffectFactor = 1f;
    public AudioClip? SpikeClank;
    public virtual void Reuse() { }
    public virtual void Recycle() { }
}
