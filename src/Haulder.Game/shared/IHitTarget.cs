namespace Haulder.Game.Shared;

/// <summary>What dealt a hit: kept per run by the player car, for the balance read-outs.</summary>
public enum DamageSource
{
    /// <summary>A hit that named no source.</summary>
    Other = 0,
    /// <summary>A crash into scenery, props or anything but a police car.</summary>
    Crash = 1,
    /// <summary>A crash with a police car that did not bust.</summary>
    CopCrash = 2,
    /// <summary>A police gun's round.</summary>
    CopShot = 3,
    /// <summary>A burst: missiles, grenades, the car's own shots.</summary>
    Blast = 4,
    /// <summary>Molotov fire and the fire shield.</summary>
    Fire = 5,
    /// <summary>An explosive barrel going off, in the street or let go from a car.</summary>
    Barrel = 6,
}

/// <summary>Everything that explosions, fire and shots can damage: the player car, police cars, the partner car.</summary>
public interface IHitTarget
{
    /// <summary>Takes <paramref name="damage"/> health points.</summary>
    void Hit(float damage);

    /// <summary>Takes <paramref name="damage"/> health points dealt by <paramref name="source"/>.</summary>
    void Hit(float damage, DamageSource source) => Hit(damage);
}
