using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Pool;

namespace Haulder.Game.Weapons;

/// <summary>Thrown from the car; leaves a fire where it first lands away from the player's car.</summary>
public class MolotovCocktail : Component, IRecyclable
{
    public AudioClip? ThrowSound;
    public ObjectTemplate? FireTemplate;

    // Set by the first landing of a throw. The cocktail can touch several things in one physics
    // step, and until it is put away every contact would light another fire.
    private bool landed;
    private Rigidbody? _body;

    public bool Landed => landed;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        ResetUse();
    }

    public virtual void Reuse() => ResetUse();
    public virtual void Recycle() { }

    private void ResetUse()
    {
        landed = false;
        _body?.StopMoving();
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (landed || WeaponFx.IsTagged(collision.Collider, "Player")) return;
        landed = true;
        var position = Transform.Position;
        WeaponFx.PlayAt(ThrowSound, position, 1f, 1f);
        FireTemplate?.Reuse(position, Quaternion.Identity);
        GameObject.Recycle();
    }
}
