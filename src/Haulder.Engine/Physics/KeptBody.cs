using Jitter2.Dynamics;

namespace Haulder.Engine.Physics;

/// <summary>
/// A simulation body kept while its collider or rigid body is disabled (a pooled copy asleep in its
/// pool), so that enabling it again takes it up instead of making a new one; and the simulation it
/// belongs to. Without shapes, contacts or motion a kept body touches nothing and is never stepped.
/// </summary>
internal sealed class KeptBody
{
    private RigidBody? _body;
    private PhysicsWorld? _in;

    public void Keep(PhysicsWorld world, RigidBody body)
    {
        _body = body;
        _in = world;
    }

    /// <summary>The kept body when it belongs to <paramref name="world"/>; one kept by another simulation goes.</summary>
    public RigidBody? Take(PhysicsWorld world)
    {
        if (_in != world) { Drop(); return null; }
        var body = _body;
        _body = null;
        _in = null;
        return body;
    }

    /// <summary>Removes the kept body for good (its owner was destroyed).</summary>
    public void Drop()
    {
        if (_body != null && _in is { } world && !world.J.IsDisposed) world.J.Remove(_body);
        _body = null;
        _in = null;
    }
}
