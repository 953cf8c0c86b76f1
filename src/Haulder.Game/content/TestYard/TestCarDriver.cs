namespace Haulder.Game.Content.TestYard;

/// <summary>
/// Drives the test car the way the player car drives: motor torque on the front wheels, brake torque on
/// the rear ones, steering eased towards the wanted angle, speed held at the top speed. Its input is a
/// small seam (<see cref="Throttle"/>, <see cref="Steer"/>, <see cref="Brake"/>) that keys, a test or an
/// autopilot set before each physics step.
/// </summary>
public sealed class TestCarDriver : Component
{
    // Tuning, with the player car's defaults.
    public float Acceleration = 500f;
    public float MaxSpeed = 8f;
    public float SteeringForce = 25f;
    public float TurnSpeed = 5f;
    public float BrakeForce = 5000f;

    public WheelCollider? WheelFL, WheelFR, WheelRL, WheelRR;

    /// <summary>-1 (full reverse torque) to 1 (full forward torque).</summary>
    public float Throttle;
    /// <summary>-1 (full left) to 1 (full right).</summary>
    public float Steer;
    /// <summary>0 to 1 of <see cref="BrakeForce"/> on the rear wheels; the motor is off while braking.</summary>
    public float Brake;

    private Rigidbody? _body;

    public Rigidbody? Body => _body;
    public float Speed => _body?.Velocity.Length() ?? 0f;

    protected override void Awake() => _body = GetComponent<Rigidbody>();

    protected override void FixedUpdate()
    {
        if (_body == null) return;
        float dt = Time.FixedDeltaTime;

        float wanted = Math.Clamp(Steer, -1f, 1f) * SteeringForce;
        SteerWheel(WheelFL, wanted, dt);
        SteerWheel(WheelFR, wanted, dt);

        float brake = Math.Clamp(Brake, 0f, 1f);
        if (brake > 0)
        {
            SetMotor(0);
            SetBrake(brake * BrakeForce);
            return;
        }

        SetBrake(0);
        bool driven = (WheelFL?.IsGrounded ?? false) || (WheelFR?.IsGrounded ?? false);
        if (!driven) return; // in the air the wheels keep the last torque

        float torque = Math.Clamp(Throttle, -1f, 1f) * Acceleration;
        var v = _body.Velocity;
        float speed = v.Length();
        if (speed > MaxSpeed)
        {
            _body.Velocity = v / speed * MaxSpeed;
            torque = 0;
        }
        SetMotor(torque);
    }

    private void SteerWheel(WheelCollider? wheel, float wanted, float dt)
    {
        if (wheel == null) return;
        wheel.SteerAngle = TurnSpeed > 0 ? MathUtil.Lerp(wheel.SteerAngle, wanted, dt * TurnSpeed) : wanted;
    }

    private void SetMotor(float torque)
    {
        if (WheelFL != null) WheelFL.MotorTorque = torque;
        if (WheelFR != null) WheelFR.MotorTorque = torque;
    }

    private void SetBrake(float torque)
    {
        if (WheelRL != null) WheelRL.BrakeTorque = torque;
        if (WheelRR != null) WheelRR.BrakeTorque = torque;
    }
}
