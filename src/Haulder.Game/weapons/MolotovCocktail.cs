using System.Numerics;

namespace Haulder.Game.Weapons;

/// <summary>Thrown from the car; leaves a fire where it first lands away from the player's car.</summary>
public class MolotovCocktail : ThrownProjectile
{
    public AudioClip? ThrowSound;
    public ObjectTemplate? FireTemplate;

    public bool Landed => GoneOff;

    protected override void OnCollisionEnter(Collision collision)
    {
        // The cocktail can touch several things in one physics step: only its first landing lights a fire.
        if (GoneOff || WeaponFx.IsTagged(collision.Collider, "Player")) return;
        GoOff();
        var position = Transform.Position;
        WeaponFx.PlayAt(ThrowSound, position, 1f, 1f);
        FireTemplate?.Reuse(position, Quaternion.Identity);
        GameObject.Recycle();
    }
}
