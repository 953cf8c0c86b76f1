using System.Numerics;
using System.Text.Json.Serialization;

namespace Haulder.Game.PowerUps.Kinds;

/// <summary>
/// A kind that throws or drops things from its car part. Whatever leaves the car first moves with
/// it and is then pushed relative to it, so it leaves the car's back the same way at any speed.
/// </summary>
public abstract class ThrownPowerUp : PowerUpBase, IRecyclable, IPowerUpSampleModel
{
    private static readonly List<Collider> OwnColliders = new();
    private static readonly List<Collider> ThrownColliders = new();

    /// <summary>The car part throws start from.</summary>
    [JsonIgnore] public Transform? ThrowPart { get; private set; }

    ObjectTemplate? IPowerUpSampleModel.SampleModel => SampleModel;

    /// <summary>Where throws start: the throw part, or the kind itself before it is fitted.</summary>
    protected Transform ThrowOrigin => ThrowPart ?? Transform;

    public override void Initialize(GameObject? player, Transform target) => ThrowPart = target;

    // Off the car, a kind has no part to throw from.
    public virtual void Reuse() => ThrowPart = null;

    public virtual void Recycle() => ThrowPart = null;

    /// <summary>
    /// Throws a copy of <paramref name="template"/> from the throw part with the kind's own rotation,
    /// pushed by <paramref name="impulse"/> relative to the car; with no push it is only let go.
    /// Null (logged as a missing <paramref name="what"/>) when the kind has no template.
    /// </summary>
    protected GameObject? ThrowCopy(ObjectTemplate? template, string what, GameObject player, Vector3 impulse, bool clearOfCar)
    {
        if (template == null)
        {
            Log.Warn($"Power-up {Name}: no {what} template set.");
            return null;
        }
        var thrown = template.Reuse(ThrowOrigin.Position, Transform.Rotation);
        if (clearOfCar) KeepClearOfCar(thrown, player);
        Release(thrown, player, impulse);
        return thrown;
    }

    /// <summary>
    /// Thrown from inside the car's outline, <paramref name="thrown"/> and the colliders of the
    /// player's car object itself (not its children: the wheels still meet it) ignore each other.
    /// </summary>
    protected static void KeepClearOfCar(GameObject thrown, GameObject player)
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
    protected static void Release(GameObject thrown, GameObject player, Vector3 impulse)
    {
        var body = thrown.GetComponent<Rigidbody>();
        if (body == null) return;
        var car = player.GetComponent<Rigidbody>();
        if (car != null) body.Velocity = car.GetPointVelocity(thrown.Transform.Position);
        body.AddForce(impulse, ForceMode.Impulse);
    }

    /// <summary>The direction straight out of the car's back.</summary>
    protected static Vector3 Back(GameObject player) => -player.Transform.Forward;
}
