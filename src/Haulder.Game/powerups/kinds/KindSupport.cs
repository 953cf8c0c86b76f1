using System.Numerics;
using Haulder.Engine;
using Haulder.Game.Pool;
using Haulder.Game.Pursuers;
using Haulder.Game.Weapons;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>What several kinds do alike: mount a weapon, aim, throw, keep clear of the player's car.</summary>
internal static class KindSupport
{
    private static readonly List<Collider> OwnColliders = new();
    private static readonly List<Collider> ThrownColliders = new();

    /// <summary>
    /// A copy of <paramref name="template"/> at the part's pose (raised by <paramref name="worldLift"/>),
    /// made a child of the part keeping that pose; its weapon, or null (logged) when it has none.
    /// </summary>
    public static CarWeapon? MountWeapon(ObjectTemplate? template, Transform part, Vector3 worldLift, string kind)
    {
        if (template == null)
        {
            Log.Warn($"Power-up {kind}: no weapon template set; nothing mounted.");
            return null;
        }
        var copy = template.Reuse(part.Position + worldLift, part.Rotation, null);
        copy.Transform.SetParent(part, true);
        var weapon = copy.GetComponent<CarWeapon>();
        if (weapon == null) Log.Warn($"Power-up {kind}: {template.Name} carries no weapon.");
        return weapon;
    }

    /// <summary>Returns a copy this kind owns to the recycler, first taking it off the car.</summary>
    public static void Return(GameObject? owned)
    {
        if (!owned.Alive()) return;
        owned!.Transform.SetParent(null, true);
        owned.Recycle();
    }

    /// <summary>The nearest police car in the weapon's cone with a clear line of <paramref name="radius"/>, or none.</summary>
    public static GameObject? FindTarget(CarWeapon weapon, float radius, float maxDistance)
    {
        var cops = CopsContainer.For(weapon.World);
        if (cops == null) return null;
        float angle = weapon.MaxHomingAngle;
        return cops.FindClosestCop(weapon.Transform, -angle, angle, radius, maxDistance)?.GameObject;
    }

    /// <summary>The thrown object and the colliders of the player's car object itself (not its children) ignore each other.</summary>
    public static void IgnorePlayer(GameObject thrown, GameObject player)
    {
        OwnColliders.Clear();
        ThrownColliders.Clear();
        player.GetComponents(OwnColliders);
        thrown.GetComponentsInChildren(true, ThrownColliders);
        for (int i = 0; i < ThrownColliders.Count; i++)
            for (int j = 0; j < OwnColliders.Count; j++)
                Physics.IgnoreCollision(ThrownColliders[i], OwnColliders[j]);
        OwnColliders.Clear();
        ThrownColliders.Clear();
    }

    /// <summary>
    /// Sends a thrown object off the car the way a player expects: first moving with the car (the
    /// car body's velocity at the object's place), then pushed by <paramref name="impulse"/>
    /// relative to it. Thrown from a car at rest, the push alone moves it; at any speed it leaves
    /// the car's back the same way and lands the same distance behind.
    /// </summary>
    public static void Throw(GameObject thrown, GameObject player, Vector3 impulse)
    {
        var body = thrown.GetComponent<Rigidbody>();
        if (body == null) return;
        var car = player.GetComponent<Rigidbody>();
        if (car != null) body.Velocity = car.GetPointVelocity(thrown.Transform.Position);
        body.AddForce(impulse, ForceMode.Impulse);
    }

    /// <summary>The direction straight out of the car's back.</summary>
    public static Vector3 Back(GameObject player) => -player.Transform.Forward;
}
