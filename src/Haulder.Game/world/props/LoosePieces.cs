using System.Numerics;

namespace Haulder.Game.WorldItems.Props;

/// <summary>
/// Puts a prop's loose pieces (every rigid body under it, each sitting at the origin of its own
/// place-holder) back at rest when the prop is handed out again: knocked-over cones and shoved
/// barrier panels stand up straight at the next place they are used.
/// </summary>
public sealed class LoosePieces : Component, IRecyclable
{
    private readonly List<Rigidbody> _bodies = new();

    protected override void Awake() => GameObject.GetComponentsInChildren(true, _bodies);

    public IReadOnlyList<Rigidbody> Bodies => _bodies;

    public void Reuse()
    {
        foreach (var body in _bodies) Settle(body);
    }

    public void Recycle() { }

    /// <summary>Still, at its place-holder's origin, upright and asleep.</summary>
    public static void Settle(Rigidbody body)
    {
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        body.Transform.LocalPosition = Vector3.Zero;
        body.Transform.LocalRotation = Quaternion.Identity;
        body.Sleep();
    }
}
