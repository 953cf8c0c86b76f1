using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Haulder.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Friction passes over a car's wheels per substep (they share one body, so they settle together).</summary>
    private const int WheelIterations = 4;

    /// <summary>Sideways tyre force per radian of slip angle, per newton of load, at stiffness 1.</summary>
    internal const float CorneringStiffness = 12f;

    /// <summary>A dynamic body lighter than this share of a car's mass is not ground for its wheels.</summary>
    public const float LightBodyShare = 0.1f;

    private readonly List<Rigidbody> _wheelBodies = new();
    private Jitter2.World.WorldStep _preSubStep = null!;

    /// <summary>
    /// Casts every wheel's suspension ray once per step. The forces are applied inside each substep
    /// (against the ground plane found here), in step with gravity, so a car at rest stays still and sleeps.
    /// </summary>
    private void StepWheels(float dt)
    {
        _wheelBodies.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Wheels.Count == 0) continue;
            var body = rb.Body!;
            bool dynamic = !rb.IsKinematic;
            // A sleeping car has not moved since its last cast, so that ground still holds it if the
            // step wakes it (a hit, or torque asked for this step).
            if (!dynamic || body.IsActive)
            {
                var wheels = rb.Wheels;
                for (int k = 0; k < wheels.Count; k++) CastWheel(rb, body, wheels[k]);
            }
            if (dynamic) _wheelBodies.Add(rb);
        }
        if (_wheelBodies.Count == 0) return;
        for (int i = 0; i < _wheelBodies.Count; i++)
            foreach (var w in _wheelBodies[i].Wheels) w.BeginStep();
    }

    private void CastWheel(Rigidbody rb, RigidBody body, WheelCollider w)
    {
        w.InContact = false;
        if (!w.IsActiveAndEnabled) { w.Grounded = false; return; }
        var t = w.Transform;
        var mount = t.Position;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        float travel = w.SuspensionDistance;
        float radius = w.Radius;
        w.GroundBody = null;

        int mask = GetLayerCollisionMask(w.GameObject.Layer);
        // A loose thing far lighter than the car (a spike, a can, a box) is no ground to stand on: the
        // spring would press it into the road and the road would fling it, and the car, up. The
        // wheel rolls over it; the body's collider still meets it.
        if (!RaycastIgnoring(rb, mount, -up, travel + radius, mask, out var hit, rb.Mass * LightBodyShare))
        {
            w.Grounded = false;
            w.SpringLength = travel;
            w.Hit = default;
            return;
        }

        w.Grounded = true;
        w.SpringLength = Math.Clamp(hit.Distance - radius, 0, travel);
        var ground = hit.Collider.Attached;
        if (ground != null && ground.Body != null && ground != rb)
        {
            w.GroundBody = ground;
            if (!rb.IsKinematic && !ground.IsKinematic)
            {
                // A wheel pressing on a sleeping body wakes it, so that it gives under the load.
                if (!ground.Body.IsActive) ground.WakeUp();
                // Tie the two together for sleeping: a car resting on another sleeps and wakes with it,
                // rather than one dozing off and leaving the other without its weight. The tie pushes nothing.
                if (w.LinkId == 0) w.LinkId = Jitter2.World.RequestId();
                ulong shapeId = hit.ShapeId;
                J.RegisterContact(Math.Min(w.LinkId, shapeId), Math.Max(w.LinkId, shapeId), body, ground.Body,
                    hit.Point.ToJ(), hit.Point.ToJ(), hit.Normal.ToJ(), ContactData.SolveMode.Full);
            }
        }
        w.GroundPoint = hit.Point;
        w.GroundNormal = hit.Normal;

        // Mount and axes in the body's frame, so each substep can follow the body as it moves.
        var bodyRot = body.Orientation.ToQ();
        var inv = Quaternion.Inverse(bodyRot);
        w.LocalMount = Vector3.Transform(mount - body.Position.ToV(), inv);
        w.LocalRotation = Quaternion.Normalize(inv * rot);
        w.InContact = true;

        var heading = Vector3.Transform(Vector3.UnitZ, w.SteeredRotation);
        var n = hit.Normal;
        var fwd = heading - n * Vector3.Dot(heading, n);
        fwd = fwd.LengthSquared() < 1e-8f ? Vector3.Cross(Vector3.Transform(Vector3.UnitX, rot), n) : fwd;
        fwd = Vector3.Normalize(fwd);
        w.Hit = new WheelHit
        {
            Point = hit.Point,
            Normal = n,
            ForwardDir = fwd,
            SidewaysDir = Vector3.Cross(n, fwd),
            Collider = hit.Collider,
            Force = w.Hit.Force, // the last step's; this step's substeps overwrite it
        };
    }

    private void OnPreSubStep(TimeStep step)
    {
        float h = step.SubstepDt;
        for (int i = 0; i < _wheelBodies.Count; i++)
        {
            var rb = _wheelBodies[i];
            var body = rb.Body;
            if (body == null || !body.Data.IsActive) continue;
            SolveWheels(rb, body, h);
        }
    }

    private void SolveWheels(Rigidbody rb, RigidBody body, float h)
    {
        var wheels = rb.Wheels;
        float preload = rb.Mass / wheels.Count * _gravity.Length();
        ref var data = ref body.Data;
        var bodyPos = data.Position.ToV();
        var bodyRot = data.Orientation.ToQ();
        int loaded = 0;

        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            w.NormalImpulse = 0;
            if (!w.InContact) continue;
            var wheelRot = bodyRot * w.LocalRotation;
            var up = Vector3.Transform(Vector3.UnitY, wheelRot);
            var mount = bodyPos + Vector3.Transform(w.LocalMount, bodyRot);
            var n = w.GroundNormal;
            float cos = Vector3.Dot(up, n);
            if (cos < 0.1f) continue;
            // Distance down the suspension axis to the ground plane under the wheel.
            float reach = Vector3.Dot(mount - w.GroundPoint, n) / cos - w.Radius;
            float travel = w.SuspensionDistance;
            if (reach > travel) continue; // the body lifted off within the step
            float springLength = Math.Clamp(reach, 0, travel);
            float compression = travel - springLength;
            var center = mount - up * springLength;
            var point = center - up * w.Radius;

            var gb = w.GroundBody?.Body;
            bool pushGround = gb != null && !w.GroundBody!.IsKinematic && gb.Data.IsActive;
            var v = PointVelocity(ref data, point);
            if (gb != null) v -= PointVelocity(ref gb.Data, point);
            float closing = -Vector3.Dot(v, up);
            var spring = w.SuspensionSpring;
            float force = preload + spring.Spring * (compression - spring.TargetPosition * travel) + spring.Damper * closing;
            if (force < 0) force = 0;
            float impulse = force * h;
            if (reach <= 0 && closing > 0)
            {
                // Bottomed out: stop the approach outright, as a bump stop would.
                float k = InverseMassAt(ref data, point, up) + (pushGround ? InverseMassAt(ref gb!.Data, point, up) : 0);
                if (k > 1e-12f) impulse += closing / k;
            }
            if (impulse <= 0) continue;
            ApplyImpulse(ref data, up * impulse, center);
            if (pushGround) ApplyImpulse(ref gb!.Data, -up * impulse, point);

            var heading = Vector3.Transform(Vector3.UnitZ, wheelRot * w.StepSteer);
            var fwd = heading - n * Vector3.Dot(heading, n);
            if (fwd.LengthSquared() < 1e-8f) continue;
            fwd = Vector3.Normalize(fwd);
            var side = Vector3.Cross(n, fwd);
            var cp = point + up * w.ForceAppPointDistance;
            float kf = InverseMassAt(ref data, cp, fwd) + (pushGround ? InverseMassAt(ref gb!.Data, cp, fwd) : 0);
            float ks = InverseMassAt(ref data, cp, side) + (pushGround ? InverseMassAt(ref gb!.Data, cp, side) : 0);

            w.NormalImpulse = impulse;
            w.ContactPoint = cp;
            w.Forward = fwd;
            w.Side = side;
            w.MassForward = kf > 1e-12f ? 1f / kf : 0;
            w.MassSide = ks > 1e-12f ? 1f / ks : 0;
            w.Drive = w.MotorTorque / w.Radius * h;
            w.BrakeCapacity = float.IsPositiveInfinity(w.BrakeTorque)
                ? float.PositiveInfinity
                : (w.BrakeTorque / w.Radius + w.RollingResistance * force) * h;
            w.AppliedForward = w.AppliedSide = w.BrakeImpulse = 0;
            // Cornering stiffness: force per radian of slip angle, in proportion to the load.
            float cornering = w.SidewaysFriction.Stiffness * CorneringStiffness * force;
            float damping = cornering / MathF.Max(MathF.Abs(Vector3.Dot(v, fwd)), 1f);
            w.SideSoftness = damping > 1e-6f ? 1f / (damping * h) : 1e6f;
            w.PushGround = pushGround;
            w.Ground = gb;
            w.SideDenominator = 1f / w.MassSide + w.SideSoftness;
            var ff = w.ForwardFriction;
            var sf = w.SidewaysFriction;
            w.LimitForward = ff.Stiffness * (w.SlidingForward ? ff.AsymptoteValue : ff.ExtremumValue) * impulse;
            w.LimitSide = (w.SlidingSideways ? sf.AsymptoteValue : sf.ExtremumValue) * impulse;
            w.ForceSum += force * h;
            w.SubstepsInContact++;
            if (w.SlipSamples == 0) w.FirstSideSlip = Vector3.Dot(v, side);
            w.SlipSamples++;
            loaded++;
        }
        if (loaded == 0) return;

        for (int it = 0; it < WheelIterations; it++)
            for (int i = 0; i < wheels.Count; i++)
            {
                var w = wheels[i];
                if (w.NormalImpulse > 0) Friction(ref data, w);
            }

        for (int i = 0; i < wheels.Count; i++)
        {
            var w = wheels[i];
            if (w.NormalImpulse > 0) UpdateSlideState(w);
        }
    }

    /// <summary>One pass of the tyre: grip against sideways sliding, drive, brake, all within the grip ellipse.</summary>
    private static void Friction(ref RigidBodyData data, WheelCollider w)
    {
        var p = w.ContactPoint;
        var v = PointVelocity(ref data, p);
        var gb = w.Ground;
        if (gb != null) v -= PointVelocity(ref gb.Data, p);
        float vf = Vector3.Dot(v, w.Forward);
        float vs = Vector3.Dot(v, w.Side);

        // Sideways the tyre is a stiff damper on the slip angle, solved softly: the softer it is, the
        // more the car slides before the tyre holds it (a low stiffness swings the tail out).
        float side = w.AppliedSide - (vs + w.AppliedSide * w.SideSoftness) / w.SideDenominator;
        float brake = w.BrakeImpulse - vf * w.MassForward;
        if (brake > w.BrakeCapacity) brake = w.BrakeCapacity;
        else if (brake < -w.BrakeCapacity) brake = -w.BrakeCapacity;
        float forward = w.Drive + brake;

        float limF = w.LimitForward, limS = w.LimitSide;
        w.DemandForward = forward;
        w.DemandSide = side;
        if (limF <= 0) forward = 0;
        if (limS <= 0) side = 0;
        float e = (limF > 0 ? forward * forward / (limF * limF) : 0) + (limS > 0 ? side * side / (limS * limS) : 0);
        if (e > 1f)
        {
            float s = 1f / MathF.Sqrt(e);
            forward *= s;
            side *= s;
        }

        float dF = forward - w.AppliedForward;
        float dS = side - w.AppliedSide;
        w.AppliedForward = forward;
        w.AppliedSide = side;
        w.BrakeImpulse = forward - w.Drive;
        var impulse = w.Forward * dF + w.Side * dS;
        if (impulse.LengthSquared() == 0) return;
        ApplyImpulse(ref data, impulse, p);
        if (w.PushGround) ApplyImpulse(ref gb!.Data, -impulse, p);
    }

    /// <summary>Break loose when the tyre is asked for more than its grip; grip again once the slide needs less than it gives.</summary>
    private static void UpdateSlideState(WheelCollider w)
    {
        var ff = w.ForwardFriction;
        var sf = w.SidewaysFriction;
        float n = w.NormalImpulse;
        float gripF = ff.Stiffness * ff.ExtremumValue * n, slideF = ff.Stiffness * ff.AsymptoteValue * n;
        float gripS = sf.ExtremumValue * n, slideS = sf.AsymptoteValue * n;
        w.SlidingSideways = w.SlidingSideways ? MathF.Abs(w.DemandSide) > slideS * 0.9f : MathF.Abs(w.DemandSide) > gripS;
        w.SlidingForward = w.SlidingForward ? MathF.Abs(w.DemandForward) > slideF * 0.9f : MathF.Abs(w.DemandForward) > gripF;
    }

    /// <summary>After the step: suspension force, wheel speed and spin for drawing.</summary>
    private void FinishWheels(float dt)
    {
        for (int i = 0; i < _bodies.Count; i++)
        {
            var rb = _bodies[i];
            if (rb.Wheels.Count == 0 || rb.Body == null) continue;
            if (!rb.IsKinematic && !rb.Body.IsActive) continue;
            foreach (var w in rb.Wheels) FinishWheel(rb.Body, w, dt);
        }
    }

    private static void FinishWheel(RigidBody body, WheelCollider w, float dt)
    {
        if (!w.IsActiveAndEnabled) return;
        float radius = w.Radius;
        bool locked = float.IsPositiveInfinity(w.BrakeTorque);
        if (w.InContact)
        {
            // Where the wheel sits after the step, for drawing and the ground flag's hit.
            var t = w.Transform;
            var up = t.Up;
            var mount = t.Position;
            float cos = Vector3.Dot(up, w.GroundNormal);
            if (cos > 0.1f)
            {
                float reach = Vector3.Dot(mount - w.GroundPoint, w.GroundNormal) / cos - radius;
                w.SpringLength = Math.Clamp(reach, 0, w.SuspensionDistance);
            }
            w.Hit.Force = w.ForceSum / dt;
            w.Hit.SidewaysSlip = w.FirstSideSlip;
        }

        if (w.Grounded && w.SubstepsInContact > 0)
        {
            var v = PointVelocity(ref body.Data, w.ContactPoint);
            var gb = w.GroundBody?.Body;
            if (gb != null) v -= PointVelocity(ref gb.Data, w.ContactPoint);
            float vf = Vector3.Dot(v, w.Forward);
            float rolling = vf / radius;
            if (locked) w.AngularVelocity = 0;
            else if (w.SlidingForward && w.Drive != 0)
                w.AngularVelocity = rolling + MathF.Sign(w.Drive) * MathF.Abs(w.DemandForward - w.AppliedForward) / MathF.Max(w.Mass * radius, 1e-3f);
            else w.AngularVelocity = rolling;
            w.Hit.ForwardSlip = w.AngularVelocity * radius - vf;
        }
        else if (!w.Grounded)
        {
            w.SlidingForward = w.SlidingSideways = false;
            if (locked) w.AngularVelocity = 0;
            else
            {
                float inertia = MathF.Max(0.5f * w.Mass * radius * radius, 1e-3f);
                float omega = w.AngularVelocity + w.MotorTorque / inertia * dt;
                float brake = w.BrakeTorque / inertia * dt;
                omega = MathF.Abs(omega) <= brake ? 0 : omega - MathF.Sign(omega) * brake;
                omega *= 1f / (1f + w.WheelDampingRate * dt);
                w.AngularVelocity = omega;
            }
        }
        w.SpinAngle = MathUtil.Wrap360(w.SpinAngle + w.AngularVelocity * dt * MathUtil.Rad2Deg);
    }

    private static Vector3 PointVelocity(RigidBody body, Vector3 point) => PointVelocity(ref body.Data, point);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector3 PointVelocity(ref RigidBodyData data, Vector3 point)
    {
        var r = point - data.Position.ToV();
        return data.Velocity.ToV() + Vector3.Cross(data.AngularVelocity.ToV(), r);
    }

    /// <summary>Changes velocities directly: the library's own impulse call would keep a resting body awake.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void ApplyImpulse(ref RigidBodyData data, Vector3 impulse, Vector3 point)
    {
        var r = point - data.Position.ToV();
        data.Velocity = (data.Velocity.ToV() + impulse * data.InverseMassVector.ToV()).ToJ();
        data.AngularVelocity = (data.AngularVelocity.ToV() + JitterMath.Mul(data.InverseInertiaWorld, Vector3.Cross(r, impulse))).ToJ();
    }

    /// <summary>Inverse of the mass a body shows to an impulse along <paramref name="dir"/> at a point.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static float InverseMassAt(ref RigidBodyData data, Vector3 point, Vector3 dir)
    {
        var invMass = data.InverseMassVector.ToV();
        var r = point - data.Position.ToV();
        var rn = Vector3.Cross(r, dir);
        return Vector3.Dot(dir * invMass, dir) + Vector3.Dot(rn, JitterMath.Mul(data.InverseInertiaWorld, rn));
    }
}
