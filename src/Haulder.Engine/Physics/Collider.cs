using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Haulder.Engine.Physics;

/// <summary>
/// Base of every collision volume. A collider belongs to the nearest active <see cref="Rigidbody"/>
/// on its object or above it (several colliders on child objects make one compound body); with no
/// rigid body above it, it is static. Each collider keeps its own object's tag and layer in contacts.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private float _friction = 0.3f;
    private float _bounciness;

    // Set by the physics world while the collider is registered.
    internal int Id;
    internal PhysicsWorld? Physics;
    internal Rigidbody? Attached;
    internal RigidBody? StaticBody;
    internal readonly List<RigidBodyShape> Shapes = new(1);
    // Kept while detached, so that the collider enabled again (a pooled copy) or rebuilt takes up its
    // old shapes and static body instead of making new ones.
    internal readonly List<RigidBodyShape> SpareShapes = new(1);
    internal readonly KeptBody Spare = new();
    // The colliders an ignored pair ties this one to, so that unregistering forgets its pairs.
    internal List<Collider>? IgnoredWith;
    internal int SyncedVersion = -1;
    internal Vector3 SyncedScale;
    internal bool InDirtyList;
    internal int TriggerIndex = -1;
    // The trigger pass this static collider was last placed or reshaped in (see PhysicsWorld.CollectTriggers).
    internal long PlacedInPass = -1;

    /// <summary>A trigger reports overlaps but does not push bodies.</summary>
    public bool IsTrigger
    {
        get => _isTrigger;
        set { if (_isTrigger != value) { _isTrigger = value; MarkStructureDirty(); } }
    }

    /// <summary>Sliding friction against other colliders (the larger of the two applies).</summary>
    public float Friction
    {
        get => _friction;
        set { _friction = MathF.Max(0, value); MarkStructureDirty(); }
    }

    /// <summary>Restitution, 0 (no bounce) to 1 (the larger of the two applies).</summary>
    public float Bounciness
    {
        get => _bounciness;
        set { _bounciness = Math.Clamp(value, 0, 1); MarkStructureDirty(); }
    }

    /// <summary>The rigid body this collider moves with, or null for a static collider.</summary>
    public Rigidbody? AttachedRigidbody
    {
        get
        {
            if (Physics != null && !InDirtyList) return Attached;
            return FindRigidbody();
        }
    }

    /// <summary>The world-space box around the collider.</summary>
    public Bounds Bounds
    {
        get
        {
            if (Physics != null)
            {
                Physics.EnsureSynced();
                if (Shapes.Count > 0) return PhysicsWorld.ShapeBounds(Shapes);
            }
            return ComputeWorldBounds();
        }
    }

    /// <summary>The point of <see cref="Bounds"/> nearest to a world position.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position) => Bounds.ClosestPoint(position);

    /// <summary>Whether this collider takes part in contacts and queries at all.</summary>
    internal virtual bool HasShape => true;

    internal Rigidbody? FindRigidbody()
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!go.ActiveInHierarchy) continue;
            var comps = go.Components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody rb && rb.IsActiveAndEnabled && !rb.Destroyed) return rb;
        }
        return null;
    }

    /// <summary>
    /// Builds this collider's physics shapes. <paramref name="position"/> and <paramref name="rotation"/>
    /// place the collider's object in the host body's frame; <paramref name="scale"/> is its world scale.
    /// </summary>
    internal abstract void BuildShapes(List<RigidBodyShape> output, Vector3 position, Quaternion rotation, Vector3 scale);

    /// <summary>Volume, centre (object space, scaled) and inertia per unit mass about that centre (object axes).</summary>
    internal abstract void MassProperties(Vector3 scale, out float volume, out Vector3 center, out Matrix4x4 unitInertia);

    /// <summary>World bounds from the collider's own geometry, for a collider not yet in the world.</summary>
    internal abstract Bounds ComputeWorldBounds();

    /// <summary>Reshapes an existing shape for a new size or centre; false when it must be rebuilt.</summary>
    internal virtual bool UpdateShape(ColliderShape shape, Vector3 position, Quaternion rotation, Vector3 scale) => false;

    protected void MarkShapeDirty() => Physics?.ShapeChanged(this);

    protected void MarkStructureDirty() => Physics?.MarkDirty(this);

    protected override void OnEnable() => PhysicsWorld.For(World).AddCollider(this);

    protected override void OnDisable() => Physics?.RemoveCollider(this);

    protected override void OnDestroy() => Spare.Drop();

    internal static Bounds TransformBox(Transform t, Vector3 localCenter, Vector3 localHalf)
    {
        var scale = t.LossyScale;
        var c = t.TransformPoint(localCenter);
        var half = Vector3.Abs(localHalf * scale);
        var m = Matrix4x4.CreateFromQuaternion(t.Rotation);
        // Extent of a rotated box along each world axis.
        var e = new Vector3(
            MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
            MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
            MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
        return new Bounds(c, e * 2f);
    }
}

/// <summary>One point of a contact, as seen from the object that receives the call-back.</summary>
public struct ContactPoint
{
    /// <summary>World position of the contact.</summary>
    public Vector3 Point;
    /// <summary>Contact normal, pointing from the other collider towards this one.</summary>
    public Vector3 Normal;
    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>
/// One contact between two colliders, as delivered to each of the two objects. The same instance is
/// reused for the pair while it touches; do not keep it after the call-back.
/// </summary>
public sealed class Collision
{
    internal const int MaxContacts = 4;
    internal readonly ContactPoint[] ContactBuffer = new ContactPoint[MaxContacts];

    /// <summary>The other collider.</summary>
    public Collider Collider { get; internal set; } = null!;
    /// <summary>This side's collider.</summary>
    public Collider ThisCollider { get; internal set; } = null!;
    /// <summary>The other collider's object (a child collider keeps its own tag, for example "CopWheel").</summary>
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The other collider's rigid body, or null when it is static.</summary>
    public Rigidbody? Rigidbody { get; internal set; }

    /// <summary>
    /// Impulse (N·s) the contact applied to this side. On enter: the whole hit, summed over the steps
    /// of <see cref="PhysicsWorld.HitWindow"/> less the steady push a resting contact keeps up; its
    /// length times the fixed step is the game's impact value. On stay: the last physics step's.
    /// </summary>
    public Vector3 Impulse { get; internal set; }

    /// <summary>
    /// This side's velocity minus the other side's (m/s), taken before the contact was resolved: on
    /// enter at first touch, on stay in the last step.
    /// </summary>
    public Vector3 RelativeVelocity { get; internal set; }

    public int ContactCount { get; internal set; }

    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)ContactCount) throw new ArgumentOutOfRangeException(nameof(index));
        return ContactBuffer[index];
    }
}
