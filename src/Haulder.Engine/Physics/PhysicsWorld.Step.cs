/*
 * Runs one fixed physics step and keeps game transforms and Jitter bodies in agreement. Poses flow
 * in through SyncTransforms, requested forces and kinematic targets become velocities in
 * PrepareBodies, J.Step moves the bodies, and WriteBack carries the result to the transforms. The
 * link between the two sides is SyncedVersion: a transform whose Version differs from it was moved
 * by the game and is pushed in. Code here that writes a transform must therefore record the new
 * Version, or the next step takes its own result for a teleport.
 */
using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haulder.Engine.Physics;

public sealed partial class PhysicsWorld
{
    void IWorldSystem.FixedStep(World world, float dt)
    {
        // A zero dt would divide by zero in the kinematic velocities and in the wheels' force
        // average, so the step is dropped before anything changes.
        if (world != _world || dt <= 0) return;
        Simulate(dt);
    }

    /// <summary>One physics step: sync, wheels, simulate, write back, call-backs.</summary>
    internal void Simulate(float dt)
    {
        _stepIndex++;
        EnsureSynced();
        SyncTransforms();
        PrepareBodies(dt);
        // Needs the poses pushed in by SyncTransforms, since wheel mounts are measured from
        // transforms against body positions, and comes after PrepareBodies because sleeping cars
        // are not cast.
        StepWheels(dt);

        BeginImpulseCapture();
        J.Step(dt, MultiThreaded);

        WriteBack(dt);
        // FinishWheels reads wheel transforms, so it must follow WriteBack; events go last and see
        // the finished poses.
        FinishWheels(dt);
        CollectContacts();
        CollectTriggers();
        DeliverEvents(dt);
    }

    /// <summary>Pushes objects moved by the game (teleports, moved static colliders) into the simulation.</summary>
    public void SyncTransforms()
    {
        EnsureSynced();
        for (int i = 0; i < _statics.Count; i++)
        {
            var c = _statics[i];
            var t = c.Transform;
            if (t.Version == c.SyncedVersion) continue;
            // Moved under a rigid body (parented onto a car, say): it now belongs to that body.
            if (t.LossyScale != c.SyncedScale || c.FindRigidbody() != null) { MarkDirty(c); continue; }
            var sb = c.StaticBody!;
            sb.Position = t.Position.ToJ();
            sb.Orientation = t.Rotation.ToJ();
            c.PlacedInPass = _triggerPass;
            c.SyncedVersion = t.Version;
        }
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var t = rb.Transform;
            // A child collider taken out from under its body leaves it.
            var colliders = rb.Colliders;
            // Checked before the version test, because a child can leave without the body's own
            // transform changing.
            for (int k = 0; k < colliders.Count; k++)
            {
                var c = colliders[k];
                if (c.GameObject != rb.GameObject && !c.InDirtyList && !c.Transform.IsChildOf(t)) MarkDirty(c);
            }
            if (t.Version == rb.SyncedVersion) continue;
            if (t.LossyScale != rb.SyncedScale) { MarkBodyDirty(rb); continue; }
            var body = rb.Body!;
            var rot = t.Rotation;
            // Jitter's position is the centre of mass, not the object's origin: an unrotated
            // object at height 2 with its centre 0.5 lower gives a body at 1.5. Velocity is left
            // as it was.
            body.Position = (t.Position + Vector3.Transform(rb.CenterOfMassInternal, rot)).ToJ();
            body.Orientation = rot.ToJ();
            rb.PlacedInPass = _triggerPass;
            rb.SyncedVersion = t.Version;
        }
        // Deals with whatever the loops above marked dirty, so the step does not run on outdated
        // shapes.
        EnsureSynced();
    }

    private void PrepareBodies(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            rb.ClearSleepRequest();
            if (rb.IsKinematic)
            {
                rb.PreStepVelocity = Vector3.Zero;
                if (rb.HasKinematicTarget)
                {
                    // Velocity that carries the body to its target within this step, so it pushes what is in the way.
                    var target = rb.KinematicTargetPosition + Vector3.Transform(rb.CenterOfMassInternal, rb.KinematicTargetRotation);
                    var v = (target - body.Position.ToV()) / dt;
                    var dq = rb.KinematicTargetRotation * Quaternion.Inverse(body.Orientation.ToQ());
                    // A quaternion and its negative are the same rotation; a positive W picks the
                    // short way round, so a 350 degree turn becomes 10 degrees the other way.
                    if (dq.W < 0) dq = -dq;
                    var w = Vector3.Zero;
                    float sin = MathF.Sqrt(dq.X * dq.X + dq.Y * dq.Y + dq.Z * dq.Z);
                    // Below this the axis cannot be had by dividing by sin, and the spin stays
                    // zero.
                    if (sin > 1e-6f)
                    {
                        float angle = 2f * MathF.Atan2(sin, dq.W);
                        w = new Vector3(dq.X, dq.Y, dq.Z) / sin * (angle / dt);
                    }
                    body.Velocity = v.ToJ();
                    body.AngularVelocity = w.ToJ();
                    body.SetActivationState(true);
                    rb.PreStepVelocity = v;
                }
                rb.HasPending = false;
                continue;
            }

            if (rb.HasPending)
            {
                rb.HasPending = false;
                // Force times dt is an impulse, so both add up: 5000 on a mass of 1000 for 0.02 s
                // changes the velocity by 0.1.
                var dv = (rb.PendingForce * dt + rb.PendingLinearImpulse) / rb.Mass;
                var angularImpulse = rb.PendingTorque * dt + rb.PendingAngularImpulse;
                rb.PendingForce = rb.PendingTorque = rb.PendingLinearImpulse = rb.PendingAngularImpulse = Vector3.Zero;
                var dw = JitterMath.Mul(body.Data.InverseInertiaWorld, angularImpulse);
                body.Velocity = (body.Velocity.ToV() + dv).ToJ();
                body.AngularVelocity = (body.AngularVelocity.ToV() + dw).ToJ();
                rb.ForceAwake();
            }

            if (!body.IsActive) { rb.PreStepVelocity = Vector3.Zero; continue; }

            var vel = body.Velocity.ToV();
            var ang = body.AngularVelocity.ToV();
            bool changed = false;
            // Drag is left out near rest: touching a resting body's velocity would keep it from falling asleep.
            float rest = rb.SleepThreshold * rb.SleepThreshold;
            // Dividing by 1 + drag * dt keeps the factor between 0 and 1 however strong the drag,
            // so it can never reverse the motion.
            if (rb.Drag > 0 && vel.LengthSquared() > rest) { vel *= 1f / (1f + rb.Drag * dt); changed = true; }
            if (rb.AngularDrag > 0 && ang.LengthSquared() > rest) { ang *= 1f / (1f + rb.AngularDrag * dt); changed = true; }
            float maxW = rb.MaxAngularVelocity;
            if (ang.LengthSquared() > maxW * maxW) { ang = Vector3.Normalize(ang) * maxW; changed = true; }
            if (changed)
            {
                body.Velocity = vel.ToJ();
                body.AngularVelocity = ang.ToJ();
            }
            rb.PreStepVelocity = vel;
        }
    }

    /// <summary>Moves each awake body's object to where the simulation put it.</summary>
    private void WriteBack(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            var body = rb.Body!;
            if (rb.IsKinematic)
            {
                if (!rb.HasKinematicTarget) continue;
                // A target lasts one step. Velocities are zeroed so the body does not coast on,
                // and the exact target pose replaces the integrated one.
                rb.HasKinematicTarget = false;
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                var rot = rb.KinematicTargetRotation;
                body.Position = (rb.KinematicTargetPosition + Vector3.Transform(rb.CenterOfMassInternal, rot)).ToJ();
                body.Orientation = rot.ToJ();
                rb.PlacedInPass = _triggerPass;
                rb.Transform.SetPositionAndRotation(rb.KinematicTargetPosition, rot);
                rb.SyncedVersion = rb.Transform.Version;
                continue;
            }
            if (rb.KeepAwake)
            {
                // The library can put a body to sleep in the very step it was given a velocity; ask again.
                rb.KeepAwake = false;
                if (!body.IsActive) { body.SetActivationState(true); continue; }
            }
            if (!body.IsActive) continue;
            var q = Quaternion.Normalize(body.Orientation.ToQ());
            var pos = body.Position.ToV() - Vector3.Transform(rb.CenterOfMassInternal, q);
            // Testing W is enough for NaN, since normalising spreads a NaN in one component to all
            // four.
            if (!JitterMath.IsFinite(pos) || float.IsNaN(q.W))
            {
                Log.Error($"Rigidbody on {rb.Name} left the simulation's range; put back at rest.");
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                var t0 = rb.Transform;
                // The transform has not been written yet this step, so it still holds the pose to
                // go back to.
                body.Position = (t0.Position + Vector3.Transform(rb.CenterOfMassInternal, t0.Rotation)).ToJ();
                body.Orientation = t0.Rotation.ToJ();
                continue;
            }
            var t = rb.Transform;
            t.SetPositionAndRotation(pos, q);
            rb.SyncedVersion = t.Version;
        }
    }
}
