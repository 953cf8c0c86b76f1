using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Haulder.Engine.Physics;

/// <summary>
/// The physics of one world. Made on first use; after every component's FixedUpdate it brings moved
/// objects into the simulation, drives the wheels, steps the simulation, moves the bodies' objects and
/// delivers the contact and trigger call-backs on both objects.
/// </summary>
public sealed partial class PhysicsWorld : IWorldSystem, IDisposable
{
    private readonly World _world;
    internal readonly JWorld J;

    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _colliders = new();
    private readonly List<Collider> _statics = new();
    private readonly List<Collider> _triggers = new();
    private readonly List<WheelCollider> _wheels = new();
    private readonly List<Collider> _dirtyColliders = new();
    private readonly List<Rigidbody> _dirtyBodies = new();
    private readonly Dictionary<ulong, Collider> _byShape = new();
    private readonly List<RigidBodyShape> _shapeBuffer = new();
    private readonly List<Collider> _colliderBuffer = new();
    private readonly uint[] _layerCollision = new uint[LayerMask.LayerCount];
    private readonly HashSet<long> _ignoredPairs = new();
    private int _nextColliderId = 1;
    private long _stepIndex;
    private Vector3 _gravity = new(0, -9.81f, 0);

    private PhysicsWorld(World world)
    {
        _world = world;
        J = new JWorld
        {
            SubstepCount = 2,
            SolverIterations = (8, 4),
            Gravity = _gravity.ToJ(),
            AllowDeactivation = true,
            // The regular solver orders contacts through the library's arbiter table, whose hashes are
            // seeded afresh in every process, so one seed played a different run in each process. This
            // order follows only what the world made; it costs a few per cent at most (bench chase30).
            SolveMode = Jitter2.SolveMode.Deterministic,
        };
        J.BroadPhaseFilter = new PairFilter(this);
        J.NarrowPhaseFilter = new TriangleFilter();
        Array.Fill(_layerCollision, uint.MaxValue);
        _triggerCandidate = TriggerCandidate;
        _postSubStep = OnPostSubStep;
        J.PostSubStep += _postSubStep;
        _preSubStep = OnPreSubStep;
        J.PreSubStep += _preSubStep;
        InitQueries();
    }

    /// <summary>The physics of a world, made and registered on first use.</summary>
    public static PhysicsWorld For(World world)
    {
        var existing = world.GetService<PhysicsWorld>();
        if (existing != null) return existing;
        // (A disposed one was taken out; the next use starts afresh.)
        var made = new PhysicsWorld(world);
        world.SetService(made);
        world.AddSystem(made);
        return made;
    }

    public World World => _world;

    /// <summary>
    /// Frees the simulation's unmanaged memory (about 1.6 MB) when a world is thrown away; the world
    /// steps no physics afterwards. A game keeps its one world, so only hosts and tests need this.
    /// </summary>
    public void Dispose()
    {
        if (J.IsDisposed) return;
        _world.RemoveSystem(this);
        if (_world.GetService<PhysicsWorld>() == this) _world.SetService<PhysicsWorld>(null!);
        foreach (var c in _colliders.ToArray()) { c.Physics = null; c.Id = 0; c.Shapes.Clear(); c.StaticBody = null; c.Attached = null; c.IgnoredWith?.Clear(); }
        foreach (var rb in _bodies.ToArray()) { rb.Physics = null; rb.Body = null; rb.Colliders.Clear(); rb.Wheels.Clear(); }
        _colliders.Clear();
        _bodies.Clear();
        _statics.Clear();
        _triggers.Clear();
        _wheels.Clear();
        _dirtyColliders.Clear();
        _dirtyBodies.Clear();
        _byShape.Clear();
        _contactPairs.Clear();
        _triggerPairs.Clear();
        _ignoredPairs.Clear();
        J.Dispose();
    }

    public Vector3 Gravity
    {
        get => _gravity;
        set
        {
            if (!JitterMath.IsFinite(value)) { Log.Warn($"Gravity {value} ignored."); return; }
            _gravity = value;
            J.Gravity = value.ToJ();
            foreach (var b in _bodies) b.WakeUp();
        }
    }

    /// <summary>Solver passes per substep; more keeps stacks of cars and crates steadier.</summary>
    public int SolverIterations
    {
        get => J.SolverIterations.solver;
        set => J.SolverIterations = (Math.Max(1, value), J.SolverIterations.relaxation);
    }

    /// <summary>Substeps per physics step (the contact impulses of all substeps are summed).</summary>
    public int SubstepCount
    {
        get => J.SubstepCount;
        set => J.SubstepCount = Math.Max(1, value);
    }

    /// <summary>Step the simulation on the library's worker threads (off by default: fewer surprises).</summary>
    public bool MultiThreaded { get; set; }

    public int BodyCount => _bodies.Count;
    /// <summary>The moving bodies, in the order they entered the simulation.</summary>
    internal IReadOnlyList<Rigidbody> Bodies => _bodies;
    public int ColliderCount => _colliders.Count;
    public long StepCount => _stepIndex;

    // ---- Layers and ignored pairs ------------------------------------------------------

    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        if (layerA is < 0 or >= LayerMask.LayerCount || layerB is < 0 or >= LayerMask.LayerCount)
        {
            Log.Warn($"IgnoreLayerCollision: layers {layerA} and {layerB} must be 0 to 31.");
            return;
        }
        if (ignore)
        {
            _layerCollision[layerA] &= ~(1u << layerB);
            _layerCollision[layerB] &= ~(1u << layerA);
        }
        else
        {
            _layerCollision[layerA] |= 1u << layerB;
            _layerCollision[layerB] |= 1u << layerA;
        }
        if (ignore) DropArbitersWhere(static (pw, a, b) => !pw.LayersCollide(a.GameObject.Layer, b.GameObject.Layer));
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB) => !LayersCollide(layerA, layerB);

    internal bool LayersCollide(int a, int b) =>
        (uint)a < LayerMask.LayerCount && (uint)b < LayerMask.LayerCount && (_layerCollision[a] & (1u << b)) != 0;

    /// <summary>Layers that collide with <paramref name="layer"/>, as a mask.</summary>
    public int GetLayerCollisionMask(int layer) => (uint)layer < LayerMask.LayerCount ? (int)_layerCollision[layer] : 0;

    public void IgnoreCollision(Collider a, Collider b, bool ignore = true)
    {
        if (a == null || b == null || a == b) return;
        EnsureSynced();
        if (a.Id == 0 || b.Id == 0)
        {
            Log.Warn($"IgnoreCollision: {a} and {b} must both be enabled colliders.");
            return;
        }
        long key = PairKey(a.Id, b.Id);
        if (ignore)
        {
            if (!_ignoredPairs.Add(key)) return;
            (a.IgnoredWith ??= new List<Collider>(2)).Add(b);
            (b.IgnoredWith ??= new List<Collider>(2)).Add(a);
            DropArbitersBetween(a, b);
        }
        else if (_ignoredPairs.Remove(key))
        {
            a.IgnoredWith!.Remove(b);
            b.IgnoredWith!.Remove(a);
        }
    }

    /// <summary>Ignored pairs held in the set (each collider's pairs go when it unregisters).</summary>
    internal int IgnoredPairCount => _ignoredPairs.Count;

    /// <summary>A collider leaving the simulation ends its ignored pairs: it comes back with a new id.</summary>
    private void ForgetIgnoredPairs(Collider c)
    {
        var partners = c.IgnoredWith;
        if (partners == null) return;
        for (int i = 0; i < partners.Count; i++)
        {
            var other = partners[i];
            _ignoredPairs.Remove(PairKey(c.Id, other.Id));
            other.IgnoredWith!.Remove(c);
        }
        partners.Clear();
    }

    public bool GetIgnoreCollision(Collider a, Collider b) =>
        a != null && b != null && a.Id != 0 && b.Id != 0 && _ignoredPairs.Contains(PairKey(a.Id, b.Id));

    internal static long PairKey(int a, int b) => a < b ? ((long)a << 32) | (uint)b : ((long)b << 32) | (uint)a;

    private void DropArbitersBetween(Collider a, Collider b)
    {
        for (int i = 0; i < a.Shapes.Count; i++)
        for (int j = 0; j < b.Shapes.Count; j++)
        {
            ulong ia = a.Shapes[i].ShapeId, ib = b.Shapes[j].ShapeId;
            if (J.GetArbiter(Math.Min(ia, ib), Math.Max(ia, ib), out var arbiter)) J.Remove(arbiter);
        }
    }

    private readonly List<Arbiter> _arbiterBuffer = new();

    private void DropArbitersWhere(Func<PhysicsWorld, Collider, Collider, bool> drop)
    {
        _arbiterBuffer.Clear();
        foreach (var body in J.RigidBodies)
            foreach (var arbiter in body.Contacts)
                if (!_arbiterBuffer.Contains(arbiter)) _arbiterBuffer.Add(arbiter);
        foreach (var arbiter in _arbiterBuffer)
        {
            ref var data = ref arbiter.Handle.Data;
            if (_byShape.TryGetValue(data.Key.Key1, out var a) && _byShape.TryGetValue(data.Key.Key2, out var b) && drop(this, a, b))
                J.Remove(arbiter);
        }
        _arbiterBuffer.Clear();
    }

    // ---- Registration ------------------------------------------------------------------

    internal void AddCollider(Collider c)
    {
        if (c.Physics == this) return;
        c.Physics = this;
        c.Id = _nextColliderId++;
        _colliders.Add(c);
        if (c is WheelCollider w) { w.Registered = true; _wheels.Add(w); }
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Physics != this) return;
        DetachShapes(c);
        DestroyStaticBody(c);
        if (c.Attached != null)
        {
            c.Attached.Colliders.Remove(c);
            if (c is WheelCollider w0) c.Attached.Wheels.Remove(w0);
            MarkBodyDirty(c.Attached);
            c.Attached = null;
        }
        if (c is WheelCollider w) { w.Registered = false; w.Grounded = false; _wheels.Remove(w); }
        if (c.TriggerIndex >= 0) RemoveTrigger(c);
        ForgetIgnoredPairs(c);
        _colliders.Remove(c);
        _dirtyColliders.Remove(c);
        c.InDirtyList = false;
        c.Physics = null;
        c.Id = 0;
    }

    /// <summary>
    /// A collider's size or centre changed. A static collider or a trigger (which adds no mass) is
    /// reshaped in place, so a trigger that grows every frame costs nothing; anything else is rebuilt.
    /// </summary>
    internal void ShapeChanged(Collider c)
    {
        if (c.Physics != this) return;
        if (!c.InDirtyList && c.Shapes.Count == 1 && c.Shapes[0] is ColliderShape shape && shape.RigidBody is { } body
            && (c.StaticBody != null || (c.IsTrigger && c.Attached != null)))
        {
            Vector3 position = Vector3.Zero;
            Quaternion rotation = Quaternion.Identity;
            var scale = c.Transform.LossyScale;
            if (c.Attached is { } rb)
            {
                RelativePose(c, rb.Transform.Position, Quaternion.Inverse(rb.Transform.Rotation), out position, out rotation, out scale);
                position -= rb.CenterOfMassInternal;
            }
            if (c.UpdateShape(shape, position, rotation, scale))
            {
                if (c.StaticBody != null) c.PlacedInPass = _triggerPass;
                shape.UpdateWorldBoundingBox(0f);
                J.DynamicTree.Update(shape);
                if (body.MotionType != MotionType.Static && !body.IsActive) body.SetActivationState(true);
                return;
            }
        }
        MarkDirty(c);
    }

    internal void MarkDirty(Collider c)
    {
        if (c.Physics != this || c.InDirtyList) return;
        c.InDirtyList = true;
        _dirtyColliders.Add(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.Physics == this) return;
        rb.Physics = this;
        var body = rb.Spare.Take(this) ?? J.CreateRigidBody();
        body.Tag = rb;
        body.Damping = (0f, 0f); // drag is applied by us, per step
        rb.Body = body;
        rb.ClearSleepRequest();
        ApplyMotionType(rb);
        body.AffectedByGravity = rb.UseGravity;
        body.AllowedMotion = Rigidbody.ToMotionAxes(rb.Constraints);
        body.DeactivationThreshold = (rb.SleepThreshold, rb.SleepThreshold);
        body.Position = rb.Transform.Position.ToJ();
        body.Orientation = rb.Transform.Rotation.ToJ();
        if (!rb.IsKinematic)
        {
            body.Velocity = rb.TakePendingVelocity().ToJ();
            body.AngularVelocity = rb.TakePendingAngularVelocity().ToJ();
        }
        rb.SyncedVersion = rb.Transform.Version;
        rb.SyncedScale = rb.Transform.LossyScale;
        _bodies.Add(rb);
        MarkBodyDirty(rb);
        // Colliders under the new body now belong to it.
        _colliderBuffer.Clear();
        rb.GameObject.GetComponentsInChildren(false, _colliderBuffer);
        foreach (var c in _colliderBuffer) MarkDirty(c);
        _colliderBuffer.Clear();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.Physics != this) return;
        var body = rb.Body!;
        rb.StoreVelocities(body.Velocity.ToV(), body.AngularVelocity.ToV());
        foreach (var c in rb.Colliders)
        {
            DetachShapes(c);
            c.Attached = null;
            MarkDirty(c);
        }
        foreach (var w in rb.Wheels) MarkDirty(w);
        rb.Colliders.Clear();
        rb.Wheels.Clear();
        KeepSpareBody(rb, body);
        rb.Body = null;
        rb.Physics = null;
        _bodies.Remove(rb);
        _dirtyBodies.Remove(rb);
        rb.InDirtyList = false;
        rb.HasPending = false;
        rb.PendingForce = rb.PendingTorque = rb.PendingLinearImpulse = rb.PendingAngularImpulse = Vector3.Zero;
    }

    internal void MarkBodyDirty(Rigidbody rb)
    {
        if (rb.Physics != this || rb.InDirtyList) return;
        rb.InDirtyList = true;
        _dirtyBodies.Add(rb);
    }

    internal void ApplyMotionType(Rigidbody rb)
    {
        var body = rb.Body!;
        if (rb.IsKinematic)
        {
            body.MotionType = MotionType.Kinematic;
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else
        {
            body.MotionType = MotionType.Dynamic;
            body.SetActivationState(true);
        }
    }

    private void AddTrigger(Collider c)
    {
        c.TriggerIndex = _triggers.Count;
        _triggers.Add(c);
    }

    private void RemoveTrigger(Collider c)
    {
        int i = c.TriggerIndex;
        int last = _triggers.Count - 1;
        if (i != last)
        {
            _triggers[i] = _triggers[last];
            _triggers[i].TriggerIndex = i;
        }
        _triggers.RemoveAt(last);
        c.TriggerIndex = -1;
    }

    // ---- Structure: shapes and bodies --------------------------------------------------

    /// <summary>Brings new, changed and removed colliders and bodies into the simulation.</summary>
    internal void EnsureSynced()
    {
        if (_dirtyColliders.Count == 0 && _dirtyBodies.Count == 0) return;

        // Settle which body each dirty collider belongs to.
        for (int i = 0; i < _dirtyColliders.Count; i++)
        {
            var c = _dirtyColliders[i];
            c.InDirtyList = false;
            if (c.Physics != this) continue;
            var rb = c.FindRigidbody();
            if (rb != null && rb.Physics != this) rb = null;
            if (rb != c.Attached)
            {
                if (c.Attached != null)
                {
                    c.Attached.Colliders.Remove(c);
                    if (c is WheelCollider w0) c.Attached.Wheels.Remove(w0);
                    MarkBodyDirty(c.Attached);
                }
                DetachShapes(c);
                c.Attached = rb;
                if (rb != null)
                {
                    rb.Colliders.Add(c);
                    if (c is WheelCollider w1) rb.Wheels.Add(w1);
                }
            }
            bool wantsTrigger = c.IsTrigger && c.HasShape;
            if (wantsTrigger && c.TriggerIndex < 0) AddTrigger(c);
            else if (!wantsTrigger && c.TriggerIndex >= 0) RemoveTrigger(c);

            if (rb != null)
            {
                DestroyStaticBody(c);
                MarkBodyDirty(rb);
            }
            else if (c.HasShape) RebuildStatic(c);
            else DestroyStaticBody(c);
        }
        _dirtyColliders.Clear();

        for (int i = 0; i < _dirtyBodies.Count; i++)
        {
            var rb = _dirtyBodies[i];
            rb.InDirtyList = false;
            if (rb.Physics == this) RebuildBody(rb);
        }
        _dirtyBodies.Clear();
    }

    private void RebuildStatic(Collider c)
    {
        DetachShapes(c);
        var t = c.Transform;
        if (c.StaticBody == null)
        {
            var body = c.Spare.Take(this) ?? J.CreateRigidBody();
            body.MotionType = MotionType.Static;
            body.Tag = c;
            c.StaticBody = body;
            _statics.Add(c);
        }
        var sb = c.StaticBody;
        sb.Position = t.Position.ToJ();
        sb.Orientation = t.Rotation.ToJ();
        c.PlacedInPass = _triggerPass;
        sb.Friction = c.Friction;
        sb.Restitution = c.Bounciness;
        c.SyncedVersion = t.Version;
        c.SyncedScale = t.LossyScale;
        MakeShapes(c, Vector3.Zero, Quaternion.Identity, c.SyncedScale);
        AttachShapes(c, sb);
    }

    private void DestroyStaticBody(Collider c)
    {
        if (c.StaticBody == null) return;
        DetachShapes(c);
        // Kept for the collider's next time static: without shapes it is in no contact, and a static
        // body is never stepped.
        c.Spare.Keep(this, c.StaticBody);
        c.StaticBody = null;
        _statics.Remove(c);
    }

    /// <summary>Empties a disabled rigid body's simulation body (shapes, contacts, motion) and keeps it for its next enable.</summary>
    private void KeepSpareBody(Rigidbody rb, RigidBody body)
    {
        if (body.Shapes.Count > 0) body.ClearShapes(MassInertiaUpdateMode.Preserve);
        _arbiterBuffer.Clear();
        foreach (var arbiter in body.Contacts) _arbiterBuffer.Add(arbiter);
        foreach (var arbiter in _arbiterBuffer) J.Remove(arbiter);
        _arbiterBuffer.Clear();
        if (body.Constraints.Count > 0 || body.Connections.Count > 0) { J.Remove(body); return; }
        body.MotionType = MotionType.Static;
        body.Tag = null;
        rb.Spare.Keep(this, body);
    }

    private void AttachShapes(Collider c, RigidBody body)
    {
        for (int i = 0; i < _shapeBuffer.Count; i++)
        {
            var s = _shapeBuffer[i];
            body.AddShape(s, MassInertiaUpdateMode.Preserve);
            c.Shapes.Add(s);
            _byShape[s.ShapeId] = c;
        }
        _shapeBuffer.Clear();
    }

    /// <summary>Takes a collider's shapes out of whatever body holds them, keeping them for its next build.</summary>
    private void DetachShapes(Collider c)
    {
        if (c.Shapes.Count == 0) return;
        c.SpareShapes.Clear();
        for (int i = 0; i < c.Shapes.Count; i++)
        {
            var s = c.Shapes[i];
            _byShape.Remove(s.ShapeId);
            if (s.RigidBody != null) s.RigidBody.RemoveShape(s, MassInertiaUpdateMode.Preserve);
            c.SpareShapes.Add(s);
        }
        c.Shapes.Clear();
    }

    /// <summary>A collider's shapes for a pose in its body, into the shape buffer: its kept shape reshaped when it can be, else new ones.</summary>
    private void MakeShapes(Collider c, Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _shapeBuffer.Clear();
        var spare = c.SpareShapes;
        if (spare.Count == 1 && spare[0] is ColliderShape shape && c.UpdateShape(shape, position, rotation, scale)) _shapeBuffer.Add(shape);
        else c.BuildShapes(_shapeBuffer, position, rotation, scale);
        spare.Clear();
    }

    /// <summary>Mass, centre of mass, inertia and shapes of a body from its colliders.</summary>
    private void RebuildBody(Rigidbody rb)
    {
        var body = rb.Body!;
        var t = rb.Transform;
        var bodyRot = t.Rotation;
        var bodyPos = t.Position;
        var invRot = Quaternion.Inverse(bodyRot);

        // Centre of mass: volume-weighted centre of the solid colliders, unless the game set one.
        float totalVolume = 0;
        Vector3 weighted = Vector3.Zero;
        foreach (var c in rb.Colliders)
        {
            if (c.IsTrigger || !c.HasShape) continue;
            RelativePose(c, bodyPos, invRot, out var p, out var q, out var s);
            c.MassProperties(s, out float v, out var center, out _);
            if (v <= 0) continue;
            totalVolume += v;
            weighted += (p + Vector3.Transform(center, q)) * v;
        }
        if (!rb.CustomCenterOfMass)
            rb.CenterOfMassInternal = totalVolume > 0 ? weighted / totalVolume : Vector3.Zero;
        var com = rb.CenterOfMassInternal;

        // Inertia about the centre of mass, in the body's axes.
        float mass = rb.Mass;
        Matrix4x4 inertia = default;
        if (totalVolume > 0)
        {
            foreach (var c in rb.Colliders)
            {
                if (c.IsTrigger || !c.HasShape) continue;
                RelativePose(c, bodyPos, invRot, out var p, out var q, out var s);
                c.MassProperties(s, out float v, out var center, out var unit);
                if (v <= 0) continue;
                float m = mass * v / totalVolume;
                var r = Matrix4x4.CreateFromQuaternion(q);
                // R^T * I * R in row-vector form is the rotated tensor.
                var rotated = Matrix4x4.Transpose(r) * unit * r;
                var d = p + Vector3.Transform(center, q) - com;
                float dd = d.LengthSquared();
                inertia.M11 += m * (rotated.M11 + dd - d.X * d.X);
                inertia.M22 += m * (rotated.M22 + dd - d.Y * d.Y);
                inertia.M33 += m * (rotated.M33 + dd - d.Z * d.Z);
                inertia.M12 += m * (rotated.M12 - d.X * d.Y);
                inertia.M13 += m * (rotated.M13 - d.X * d.Z);
                inertia.M23 += m * (rotated.M23 - d.Y * d.Z);
            }
        }
        else
        {
            float i0 = 0.4f * mass * 0.25f; // a ball of half a metre
            inertia.M11 = inertia.M22 = inertia.M33 = i0;
        }
        float floor = 1e-4f * mass;
        var tensor = new JSymmetricMatrix(
            MathF.Max(inertia.M11, floor), inertia.M12, inertia.M13,
            MathF.Max(inertia.M22, floor), inertia.M23,
            MathF.Max(inertia.M33, floor));
        try
        {
            body.SetMassInertia(tensor, mass, false);
        }
        catch (Exception e)
        {
            Log.Warn($"Rigidbody on {rb.Name}: inertia could not be set ({e.Message}); using a ball.");
            float i0 = 0.4f * mass * 0.25f;
            body.SetMassInertia(new JSymmetricMatrix(i0, 0, 0, i0, 0, i0), mass, false);
        }

        // Shapes: placed relative to the centre of mass, which is the body's origin in the simulation.
        float friction = 0, bounce = 0;
        int solid = 0;
        foreach (var c in rb.Colliders)
        {
            DetachShapes(c);
            if (!c.HasShape) continue;
            RelativePose(c, bodyPos, invRot, out var p, out var q, out var s);
            MakeShapes(c, p - com, q, s);
            AttachShapes(c, body);
            if (!c.IsTrigger) { friction += c.Friction; bounce = MathF.Max(bounce, c.Bounciness); solid++; }
        }
        body.Friction = solid > 0 ? friction / solid : 0.3f;
        body.Restitution = bounce;
        body.Position = (bodyPos + Vector3.Transform(com, bodyRot)).ToJ();
        body.Orientation = bodyRot.ToJ();
        rb.PlacedInPass = _triggerPass;
        rb.SyncedVersion = t.Version;
        rb.SyncedScale = t.LossyScale;
    }

    private static void RelativePose(Collider c, Vector3 bodyPos, Quaternion invBodyRot, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        var t = c.Transform;
        position = Vector3.Transform(t.Position - bodyPos, invBodyRot);
        rotation = Quaternion.Normalize(invBodyRot * t.Rotation);
        scale = t.LossyScale;
    }

    // ---- World bounds ------------------------------------------------------------------

    internal static Bounds ShapeBounds(List<RigidBodyShape> shapes)
    {
        JBoundingBox box = default;
        for (int i = 0; i < shapes.Count; i++)
        {
            var s = shapes[i];
            var body = s.RigidBody;
            if (body == null) continue;
            s.CalculateBoundingBox(body.Orientation, body.Position, out var b);
            box = i == 0 ? b : JBoundingBox.CreateMerged(box, b);
        }
        return Bounds.FromMinMax(box.Min.ToV(), box.Max.ToV());
    }
}
