using System.Numerics;

namespace Haulder.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggerInteraction
{
    /// <summary>Follow <see cref="Physics.QueriesHitTriggers"/>.</summary>
    UseGlobal = 0,
    Ignore = 1,
    Collide = 2,
}

/// <summary>What a ray or sphere cast hit.</summary>
public struct RaycastHit
{
    /// <summary>World point of the hit on the collider's surface.</summary>
    public Vector3 Point;
    /// <summary>Surface normal at the hit, facing back along the cast.</summary>
    public Vector3 Normal;
    /// <summary>Distance travelled along the cast, m.</summary>
    public float Distance;
    public Collider Collider;
    internal ulong ShapeId;

    public readonly Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    /// <summary>The rigid body's transform when there is one, else the collider's.</summary>
    public readonly Transform? Transform => Collider == null ? null : (Collider.AttachedRigidbody?.Transform ?? Collider.Transform);
    public readonly GameObject? GameObject => Collider?.GameObject;
}
