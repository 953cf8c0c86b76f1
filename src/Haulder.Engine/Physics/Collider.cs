namespace Haulder.Engine;

/// <summary>Base of every collision volume. The physics layer fills this in.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger reports overlaps but does not push bodies.</summary>
    public bool IsTrigger { get; set; }
}

/// <summary>One contact between two colliders, as delivered to both objects.</summary>
public sealed class Collision
{
    public Collider Collider { get; internal set; } = null!;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    public System.Numerics.Vector3 Impulse { get; internal set; }
    public System.Numerics.Vector3 RelativeVelocity { get; internal set; }
}
