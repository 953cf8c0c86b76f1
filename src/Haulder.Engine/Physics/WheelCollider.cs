using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Haulder.Engine.Physics;

/// <summary>The suspension spring: stiffness (N/m), damping (N·s/m) and rest point (0 fully out, 1 fully in).</summary>
public struct JointSpring
{
    public float Spring;
    public float Damper;
    public float TargetPosition;

    public JointSpring(float spring, float damper, float targetPosition)
    {
        Spring = spring;
        Damper = damper;
        TargetPosition = targetPosition;
    }
}

/// <summary>
/// Tyre grip in one direction, as friction coefficients times the load on the wheel: the gripping
/// value holds until the tyre breaks loose, then the sliding value applies until it grips again.
/// <see cref="Stiffness"/> scales both (a lower sideways stiffness lets a car drift).
/// </summary>
public struct WheelFrictionCurve
{
    public float ExtremumValue;
    public float AsymptoteValue;
    public float Stiffness;

    public WheelFrictionCurve(float extremumValue, float asymptoteValue, float stiffness)
    {
        ExtremumValue = extremumValue;
        AsymptoteValue = asymptoteValue;
        Stiffness = stiffness;
    }
}

/// <summary>Where and how a wheel touches the ground in the last physics step.</summary>
public struct WheelHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public Vector3 ForwardDir;
    public Vector3 SidewaysDir;
    /// <summary>Suspension force, N.</summary>
    public float Force;
    /// <summary>Rolling slip: tyre speed along the wheel's heading minus the rolling speed, m/s.</summary>
    public float ForwardSlip;
    /// <summary>Sideways slip speed of the contact patch before grip acted, m/s.</summary>
    public float SidewaysSlip;
    public Collider Collider;
}

/// <summary>
/// A car wheel on a child object of the car's body: a ray from the object's position straight down the
/// car's up axis holds the body up with a spring and damper, and the tyre pushes the car along and
/// against sliding, within its grip. The wheel itself is not a collision shape: it only touches the
/// ground through its ray, which ignores the car's own colliders and triggers.
/// The object's position is the top of the suspension travel; the wheel hangs up to
/// <see cref="SuspensionDistance"/> below it.
/// </summary>
public sealed class WheelCollider : Collider
{
    private float _radius = 0.35f;
    private float _suspensionDistance = 0.3f;
    private float _motorTorque, _brakeTorque, _steerAngle;

    // State of the last step.
    internal float SpringLength;
    internal bool Grounded;
    internal WheelHit Hit;
    internal float AngularVelocity; // rad/s
    internal float SpinAngle;       // degrees
    internal bool SlidingSideways, SlidingForward;

    // Per-step solver values.
    internal bool InContact;
    internal Vector3 GroundPoint, GroundNormal, LocalMount;
    internal Quaternion LocalRotation = Quaternion.Identity;
    internal Vector3 ContactPoint, Forward, Side;
    internal float NormalImpulse, MassForward, MassSide, SideSoftness, Drive, BrakeCapacity;
    internal float AppliedForward, AppliedSide, BrakeImpulse;
    // Fixed through a substep's friction passes, so worked out once before them.
    internal float SideDenominator, LimitForward, LimitSide;
    internal RigidBody? Ground;
    internal Quaternion StepSteer = Quaternion.Identity;
    internal float DemandForward, DemandSide;
    internal bool PushGround;
    internal float ForceSum, FirstSideSlip;
    internal int SubstepsInContact, SlipSamples;
    internal Rigidbody? GroundBody;
    internal bool Registered;
    internal ulong LinkId;

    /// <summary>Clears the step's sums and takes the steering for all its substeps.</summary>
    internal void BeginStep()
    {
        StepSteer = SteerRotation;
        ForceSum = 0;
        FirstSideSlip = 0;
        SubstepsInContact = 0;
        SlipSamples = 0;
    }

    public WheelCollider() => SpringLength = _suspensionDistance;

    public float Radius
    {
        get => _radius;
        set => _radius = MathF.Max(0.01f, value);
    }

    /// <summary>Travel of the suspension, m.</summary>
    public float SuspensionDistance
    {
        get => _suspensionDistance;
        set => _suspensionDistance = MathF.Max(0, value);
    }

    public JointSpring SuspensionSpring { get; set; } = new(35000f, 4500f, 0.5f);

    /// <summary>Mass of the wheel, kg (how fast it spins up in the air).</summary>
    public float Mass { get; set; } = 20f;

    /// <summary>Tyre forces act this far above the contact point (raise it towards the centre of mass to roll less).</summary>
    public float ForceAppPointDistance { get; set; }

    /// <summary>How fast a wheel in the air stops spinning, 1/s.</summary>
    public float WheelDampingRate { get; set; } = 0.25f;

    /// <summary>Rolling resistance as a fraction of the load (slows a coasting car).</summary>
    public float RollingResistance { get; set; } = 0.015f;

    public WheelFrictionCurve ForwardFriction { get; set; } = new(1.0f, 0.8f, 1f);
    public WheelFrictionCurve SidewaysFriction { get; set; } = new(1.0f, 0.8f, 1f);

    /// <summary>
    /// The slip angle (radians) at which the sideways grip is reached: the grip over the cornering
    /// stiffness. The smaller it is, the sooner the tyre holds the car in a turn; a tyre without
    /// stiffness never holds it (infinity).
    /// </summary>
    public float SidewaysExtremumSlip
    {
        get
        {
            var sf = SidewaysFriction;
            return sf.Stiffness > 0 ? sf.ExtremumValue / (sf.Stiffness * PhysicsWorld.CorneringStiffness) : float.PositiveInfinity;
        }
    }

    /// <summary>Drive torque on the wheel, N·m; negative drives backwards.</summary>
    public float MotorTorque
    {
        get => _motorTorque;
        set
        {
            if (!float.IsFinite(value)) { Log.Warn($"Wheel {Name}: motor torque {value} ignored."); return; }
            _motorTorque = value;
            if (value != 0) AttachedRigidbody?.WakeUp();
        }
    }

    /// <summary>Brake torque, N·m; positive infinity locks the wheel.</summary>
    public float BrakeTorque
    {
        get => _brakeTorque;
        set
        {
            if (float.IsNaN(value)) { Log.Warn($"Wheel {Name}: brake torque NaN ignored."); return; }
            _brakeTorque = MathF.Abs(value);
        }
    }

    /// <summary>Steer angle in degrees about the car's up axis; positive turns right.</summary>
    public float SteerAngle
    {
        get => _steerAngle;
        set
        {
            if (!float.IsFinite(value)) { Log.Warn($"Wheel {Name}: steer angle {value} ignored."); return; }
            _steerAngle = value;
        }
    }

    /// <summary>True when the suspension ray touched a collider in the last physics step.</summary>
    public bool IsGrounded => Grounded;

    /// <summary>Wheel speed in revolutions per minute.</summary>
    public float RPM => AngularVelocity * 60f / (2f * MathF.PI);

    /// <summary>The ground contact of the last step; false when the wheel is in the air.</summary>
    public bool GetGroundHit(out WheelHit hit)
    {
        hit = Hit;
        return Grounded;
    }

    /// <summary>Where to draw the wheel: its centre on the suspension, turned by steering and spin.</summary>
    public void GetWorldPose(out Vector3 position, out Quaternion rotation)
    {
        var t = Transform;
        var rot = t.Rotation;
        var up = Vector3.Transform(Vector3.UnitY, rot);
        position = t.Position - up * SpringLength;
        rotation = rot * SteerRotation * Quaternion.CreateFromAxisAngle(Vector3.UnitX, SpinAngle * MathUtil.Deg2Rad);
    }

    /// <summary>The wheel's heading (world), after steering.</summary>
    internal Quaternion SteeredRotation => Transform.Rotation * SteerRotation;

    /// <summary>The steer angle as a turn about the up axis, made again only when the angle changes (rear wheels never do).</summary>
    internal Quaternion SteerRotation
    {
        get
        {
            if (BitConverter.SingleToInt32Bits(_steerAngle) != BitConverter.SingleToInt32Bits(_steerRotationAngle))
            {
                _steerRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _steerAngle * MathUtil.Deg2Rad);
                _steerRotationAngle = _steerAngle;
            }
            return _steerRotation;
        }
    }

    private Quaternion _steerRotation = Quaternion.Identity;
    private float _steerRotationAngle;

    internal override bool HasShape => false;

    internal override void BuildShapes(List<RigidBodyShape> output, Vector3 position, Quaternion rotation, Vector3 scale) { }

    internal override void MassProperties(Vector3 scale, out float volume, out Vector3 center, out Matrix4x4 unitInertia)
    {
        volume = 0;
        center = Vector3.Zero;
        unitInertia = Matrix4x4.Identity;
    }

    internal override Bounds ComputeWorldBounds()
    {
        GetWorldPose(out var p, out _);
        return new Bounds(p, new Vector3(2 * _radius));
    }
}
