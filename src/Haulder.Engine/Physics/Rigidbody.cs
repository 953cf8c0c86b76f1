using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haulder.Engine.Physics;

/// <summary>How a force call changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step (mass matters).</summary>
    Force,
    /// <summary>An acceleration in m/s², applied over the next physics step (mass ignored).</summary>
    Acceleration,
    /// <summary>An impulse in N·s, applied at once (mass matters).</summary>
    Impulse,
    /// <summary>A change of velocity in m/s, applied at once (mass ignored).</summary>
    VelocityChange,
}

/// <summary>Degrees of freedom a body may not use (world axes).</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 1 << 1,
    FreezePositionY = 1 << 2,
    FreezePositionZ = 1 << 3,
    FreezeRotationX = 1 << 4,
    FreezeRotationY = 1 << 5,
    FreezeRotationZ = 1 << 6,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Makes its object a moving body: the physics step moves the object, and the object's colliders
/// (on it and on its children) give the body its shape, centre of mass and inertia. Values are in SI
/// units: kilograms, metres, seconds, newtons; angular velocity in radians per second.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _customCenterOfMass;
    private Vector3 _centerOfMass;
    private RigidbodyConstraints _constraints;
    private float _sleepThreshold = 0.3f;
    private Vector3 _velocity, _angularVelocity; // while no body exists
    private bool _sleepRequested;

    internal RigidBody? Body;
    internal PhysicsWorld? Physics;
    internal readonly KeptBody Spare = new();
    // The trigger pass this body was last moved by hand in (a teleport, a kinematic target): asleep
    // or not, its trigger pairs are tested again (see PhysicsWorld.CollectTriggers).
    internal long PlacedInPass = -1;
    internal readonly List<Collider> Colliders = new(2);
    internal readonly List<WheelCollider> Wheels = new(4);
    internal bool InDirtyList;
    internal int SyncedVersion = -1;
    internal Vector3 SyncedScale;
    internal Vector3 PreStepVelocity;

    // Accumulated until the next step.
    internal Vector3 PendingForce, PendingTorque, PendingLinearImpulse, PendingAngularImpulse;
    internal bool HasPending;
    internal bool HasKinematicTarget;
    internal Vector3 KinematicTargetPosition;
    internal Quaternion KinematicTargetRotation = Quaternion.Identity;

    /// <summary>Linear drag: velocity shrinks by 1 / (1 + Drag × step) each step.</summary>
    public float Drag { get; set; }
    /// <summary>Angular drag: angular velocity shrinks by 1 / (1 + AngularDrag × step) each step.</summary>
    public float AngularDrag { get; set; } = 0.05f;
    /// <summary>Angular speed limit in rad/s.</summary>
    public float MaxAngularVelocity { get; set; } = 50f;

    public float Mass
    {
        get => _mass;
        set
        {
            if (!(value > 0) || !float.IsFinite(value))
            {
                Log.Warn($"Rigidbody on {Name}: mass {value} is not a positive number; kept {_mass}.");
                return;
            }
            _mass = value;
            Physics?.MarkBodyDirty(this);
        }
    }

    /// <summary>
    /// Centre of mass in the object's local frame (rotated with it, not scaled). Computed from the
    /// colliders until set; <see cref="ResetCenterOfMass"/> goes back to the computed one.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get
        {
            Physics?.EnsureSynced();
            return _centerOfMass;
        }
        set
        {
            _customCenterOfMass = true;
            _centerOfMass = value;
            Physics?.MarkBodyDirty(this);
        }
    }

    public void ResetCenterOfMass()
    {
        _customCenterOfMass = false;
        Physics?.MarkBodyDirty(this);
    }

    internal bool CustomCenterOfMass => _customCenterOfMass;
    internal Vector3 CenterOfMassInternal { get => _centerOfMass; set => _centerOfMass = value; }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Body != null ? Body.Position.ToV() : Transform.TransformPoint(Vector3.Zero) + Vector3.Transform(_centerOfMass, Transform.Rotation);

    /// <summary>A kinematic body is moved by the game (transform or <see cref="MovePosition"/>) and pushes dynamic ones.</summary>
    public bool IsKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value) return;
            _isKinematic = value;
            HasKinematicTarget = false;
            if (Body != null) Physics!.ApplyMotionType(this);
            else _velocity = _angularVelocity = Vector3.Zero;
        }
    }

    public bool UseGravity
    {
        get => _useGravity;
        set { _useGravity = value; if (Body != null) Body.AffectedByGravity = value; }
    }

    public RigidbodyConstraints Constraints
    {
        get => _constraints;
        set { _constraints = value; if (Body != null) Body.AllowedMotion = ToMotionAxes(value); }
    }

    /// <summary>Below this speed (m/s, and rad/s) for about a second, a body falls asleep.</summary>
    public float SleepThreshold
    {
        get => _sleepThreshold;
        set { _sleepThreshold = MathF.Max(0, value); if (Body != null) Body.DeactivationThreshold = (_sleepThreshold, _sleepThreshold); }
    }

    /// <summary>Velocity of the centre of mass, m/s.</summary>
    public Vector3 Velocity
    {
        get => Body != null ? Body.Velocity.ToV() : _velocity;
        set
        {
            if (!JitterMath.IsFinite(value)) { Log.Warn($"Rigidbody on {Name}: velocity {value} ignored."); return; }
            if (Body == null) { _velocity = value; return; }
            if (_isKinematic) return;
            Body.Velocity = value.ToJ();
            if (value != Vector3.Zero) ForceAwake();
        }
    }

    /// <summary>Angular velocity in rad/s (world axes).</summary>
    public Vector3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity.ToV() : _angularVelocity;
        set
        {
            if (!JitterMath.IsFinite(value)) { Log.Warn($"Rigidbody on {Name}: angular velocity {value} ignored."); return; }
            if (Body == null) { _angularVelocity = value; return; }
            if (_isKinematic) return;
            Body.AngularVelocity = value.ToJ();
            if (value != Vector3.Zero) ForceAwake();
        }
    }

    /// <summary>Both velocities to zero: a pooled copy handed out again starts at rest.</summary>
    public void StopMoving()
    {
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
    }

    /// <summary>The object's world position (the body's, as of the last step or teleport).</summary>
    public Vector3 Position
    {
        get => Transform.Position;
        set => Transform.Position = value;
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set => Transform.Rotation = value;
    }

    public bool IsSleeping
    {
        get
        {
            if (Body == null) return false;
            if (_sleepRequested) return true;
            return !Body.IsActive;
        }
    }

    /// <summary>Puts the body to sleep now: it stops until something wakes it.</summary>
    public void Sleep()
    {
        if (Body == null) return;
        _sleepRequested = true;
        KeepAwake = false;
        Body.Velocity = JVector.Zero;
        Body.AngularVelocity = JVector.Zero;
        Body.SetActivationState(false);
    }

    public void WakeUp()
    {
        if (Body == null) return;
        if (_sleepRequested || !Body.IsActive) Body.SetActivationState(true);
        _sleepRequested = false;
    }

    internal void ClearSleepRequest() => _sleepRequested = false;

    /// <summary>Wakes the body and restarts its sleep countdown (a body about to doze off would otherwise drop a new velocity).</summary>
    internal void ForceAwake()
    {
        if (Body == null) return;
        _sleepRequested = false;
        KeepAwake = true;
        Body.SetActivationState(true);
    }

    /// <summary>Set when the game gave the body motion; the step after checks that it did not doze off anyway.</summary>
    internal bool KeepAwake;

    // ---- Forces ---------------------------------------------------------------------

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force)) { Log.Warn($"Rigidbody on {Name}: force {force} ignored."); return; }
        if (_isKinematic || force == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; break;
            case ForceMode.Impulse: PendingLinearImpulse += force; break;
            default: PendingLinearImpulse += force * _mass; break;
        }
        HasPending = true;
        WakeUp();
    }

    /// <summary>A force in the body's own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, Transform.Rotation), mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(torque)) { Log.Warn($"Rigidbody on {Name}: torque {torque} ignored."); return; }
        if (_isKinematic || torque == Vector3.Zero) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            // Mass-independent modes scale by the inertia along the torque's axis.
            default:
                Physics?.EnsureSynced();
                float inertia = InertiaAbout(torque);
                if (mode == ForceMode.Acceleration) PendingTorque += torque * inertia;
                else PendingAngularImpulse += torque * inertia;
                break;
        }
        HasPending = true;
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, Transform.Rotation), mode);

    /// <summary>A force at a world point: it pushes the body and turns it about its centre of mass.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (!JitterMath.IsFinite(force) || !JitterMath.IsFinite(position)) { Log.Warn($"Rigidbody on {Name}: force {force} at {position} ignored."); return; }
        if (_isKinematic || force == Vector3.Zero) return;
        Physics?.EnsureSynced();
        var torque = Vector3.Cross(position - WorldCenterOfMass, force);
        switch (mode)
        {
            case ForceMode.Force: PendingForce += force; PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingForce += force * _mass; PendingTorque += torque * _mass; break;
            case ForceMode.Impulse: PendingLinearImpulse += force; PendingAngularImpulse += torque; break;
            default: PendingLinearImpulse += force * _mass; PendingAngularImpulse += torque * _mass; break;
        }
        HasPending = true;
        WakeUp();
    }

    /// <summary>
    /// An explosion's push: along the line from the centre (lowered by <paramref name="upwardsModifier"/>
    /// metres, which lifts the body) to the nearest point of the body's colliders, falling off linearly to
    /// nothing at <paramref name="radius"/>; radius 0 means full force at any distance. It is applied at
    /// that point, so a blast beside a car also rolls it.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius,
        float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (_isKinematic || explosionForce == 0) return;
        Physics?.EnsureSynced();
        var point = ClosestPointOnColliders(explosionPosition);
        float distance = Vector3.Distance(point, explosionPosition);
        float falloff = 1f;
        if (explosionRadius > 0)
        {
            if (distance > explosionRadius) return;
            falloff = 1f - distance / explosionRadius;
        }
        var from = explosionPosition - new Vector3(0, upwardsModifier, 0);
        var dir = point - from;
        if (dir.LengthSquared() < 1e-8f) dir = WorldCenterOfMass - from;
        if (dir.LengthSquared() < 1e-8f) dir = Vector3.UnitY;
        dir = Vector3.Normalize(dir);
        AddForceAtPosition(dir * (explosionForce * falloff), point, mode);
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint)
    {
        if (Body == null) return _velocity + Vector3.Cross(_angularVelocity, worldPoint - WorldCenterOfMass);
        return Body.Velocity.ToV() + Vector3.Cross(Body.AngularVelocity.ToV(), worldPoint - Body.Position.ToV());
    }

    public Vector3 GetRelativePointVelocity(Vector3 localPoint) => GetPointVelocity(Transform.TransformPoint(localPoint));

    /// <summary>Moves a kinematic body to a position by the next step, pushing what is in the way; teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        if (!_isKinematic || Body == null) { Transform.Position = position; return; }
        if (!HasKinematicTarget) KinematicTargetRotation = Transform.Rotation;
        KinematicTargetPosition = position;
        HasKinematicTarget = true;
    }

    public void MoveRotation(Quaternion rotation)
    {
        if (!_isKinematic || Body == null) { Transform.Rotation = rotation; return; }
        if (!HasKinematicTarget) KinematicTargetPosition = Transform.Position;
        KinematicTargetRotation = Quaternion.Normalize(rotation);
        HasKinematicTarget = true;
    }

    // ---- Internals --------------------------------------------------------------------

    internal Vector3 TakePendingVelocity()
    {
        var v = _velocity;
        _velocity = Vector3.Zero;
        return v;
    }

    internal Vector3 TakePendingAngularVelocity()
    {
        var w = _angularVelocity;
        _angularVelocity = Vector3.Zero;
        return w;
    }

    internal void StoreVelocities(Vector3 v, Vector3 w)
    {
        _velocity = _isKinematic ? Vector3.Zero : v;
        _angularVelocity = _isKinematic ? Vector3.Zero : w;
    }

    private float InertiaAbout(Vector3 axis)
    {
        if (Body == null || axis.LengthSquared() < 1e-12f) return _mass;
        var n = Vector3.Normalize(axis);
        var inv = Body.Data.InverseInertiaWorld;
        float k = Vector3.Dot(n, JitterMath.Mul(inv, n));
        return k > 1e-12f ? 1f / k : _mass;
    }

    private Vector3 ClosestPointOnColliders(Vector3 p)
    {
        Vector3 best = WorldCenterOfMass;
        float bestSq = float.MaxValue;
        for (int i = 0; i < Colliders.Count; i++)
        {
            var c = Colliders[i];
            if (c.IsTrigger || !c.HasShape) continue;
            var q = c.ClosestPointOnBounds(p);
            float d = Vector3.DistanceSquared(p, q);
            if (d < bestSq) { bestSq = d; best = q; }
        }
        return best;
    }

    internal static MotionAxes ToMotionAxes(RigidbodyConstraints c)
    {
        var axes = MotionAxes.All;
        if ((c & RigidbodyConstraints.FreezePositionX) != 0) axes &= ~MotionAxes.LinearX;
        if ((c & RigidbodyConstraints.FreezePositionY) != 0) axes &= ~MotionAxes.LinearY;
        if ((c & RigidbodyConstraints.FreezePositionZ) != 0) axes &= ~MotionAxes.LinearZ;
        if ((c & RigidbodyConstraints.FreezeRotationX) != 0) axes &= ~MotionAxes.AngularX;
        if ((c & RigidbodyConstraints.FreezeRotationY) != 0) axes &= ~MotionAxes.AngularY;
        if ((c & RigidbodyConstraints.FreezeRotationZ) != 0) axes &= ~MotionAxes.AngularZ;
        return axes;
    }

    protected override void OnEnable() => PhysicsWorld.For(World).AddBody(this);

    protected override void OnDisable() => Physics?.RemoveBody(this);

    protected override void OnDestroy() => Spare.Drop();
}
