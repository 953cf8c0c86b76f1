namespace Haulder.Game.Weapons;

/// <summary>Ammunition just placed at a muzzle.</summary>
public interface IAmmo
{
    /// <summary><paramref name="shooter"/> is the car that fires; <paramref name="target"/> what it aims at, or none.</summary>
    void Shoot(GameObject shooter, GameObject? target);
}
