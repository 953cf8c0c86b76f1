using System.Globalization;
using System.Numerics;

namespace Haulder.Game.Vehicles;

/// <summary>
/// The player car's driving: each frame it reads the steering and brake input (the control mode,
/// overridden by the arrows, A, D, S and a gamepad); each physics step it turns the front wheels,
/// puts the motor or brake torque on the wheels, holds the top speed and picks the engine's gear.
/// The tuning is read from its car at every use, so remote values poured onto the car apply at once.
/// </summary>
public sealed class CarDriving
{
    private const int totalGears = 3;
    private static readonly float[] GearRatios = { 1.1f, 1.2f, 1.3f };

    private readonly PlayerController _car;
    private float _steeringAngle;
    private float _currentBrakingForce;
    private int _currentGear = 1;
    private readonly float[] _maxSpeedsPerGear = new float[totalGears];
    private ControlModeBase? _controlMode;
    private readonly string[] _resetProperties = new string[1];

    internal CarDriving(PlayerController car) => _car = car;

    /// <summary>Wanted front steer angle in degrees, from the last frame's input.</summary>
    public float SteeringAngle => _steeringAngle;
    /// <summary>Brake input of the last frame, 0..1.</summary>
    public float CurrentBrakingForce => _currentBrakingForce;
    public int CurrentGear => _currentGear;
    /// <summary>Speed at the top of each gear.</summary>
    public IReadOnlyList<float> MaxSpeedsPerGear => _maxSpeedsPerGear;
    public ControlModeBase? ControlMode => _controlMode;
    public float Speed => _car.Body?.Velocity.Length() ?? 0f;

    /// <summary>Speed as a fraction of the top speed.</summary>
    public float GetSpeedRate() => Speed / _car.MaxSpeed;

    /// <summary>The gear for a speed: its share of the top speed in thirds, rounded half to even, 1 to 3.</summary>
    internal static int GearFor(float speed, float maxSpeed) =>
        Math.Clamp((int)MathF.Round(speed / maxSpeed * totalGears, MidpointRounding.ToEven), 1, totalGears);

    /// <summary>The top of each gear for the car's top speed.</summary>
    internal void SetGears()
    {
        float maxSpeed = _car.MaxSpeed;
        for (int i = 0; i < totalGears; i++) _maxSpeedsPerGear[i] = maxSpeed / totalGears * (i + 1) * GearRatios[i];
    }

    /// <summary>Follows the control-mode controller's active mode (it is chosen when the HUD is set up).</summary>
    internal void TakeActiveControlMode()
    {
        var active = ControlModeController.Instance?.Active;
        if (ReferenceEquals(active, _controlMode) || !active.Alive()) return;
        _controlMode = active;
        _controlMode!.Initialize();
    }

    internal void ReadInput()
    {
        // The mode is asked for the brake first: touch sides steers by that frame's answer.
        float brake = _controlMode != null && _controlMode.IsActiveAndEnabled ? _controlMode.GetBrakeForce() : 0f;
        if (Input.GetKey(KeyCode.DownArrow) || Input.GetKey(KeyCode.S) || Input.GetGamepadButton(GamepadButton.A)
            || Input.GetGamepadAxis(GamepadAxis.LeftTrigger) > 0.5f)
            brake = 1f;
        _currentBrakingForce = brake;

        float steer;
        if (Input.GetKey(KeyCode.LeftArrow) || Input.GetKey(KeyCode.A)) steer = -1f;
        else if (Input.GetKey(KeyCode.RightArrow) || Input.GetKey(KeyCode.D)) steer = 1f;
        else if (Input.IsGamepadConnected() && MathF.Abs(Input.GetGamepadAxis(GamepadAxis.LeftStickX)) > PlayerController.StickDeadZone)
            steer = Input.GetGamepadAxis(GamepadAxis.LeftStickX);
        else steer = _controlMode != null && _controlMode.IsActiveAndEnabled ? _controlMode.GetSteeringAngle() : 0f;
        _steeringAngle = steer * _car.SteeringForce;
    }

    /// <summary>A physics step of play: steer, then drive or brake by the input.</summary>
    internal void Drive(float dt)
    {
        Steer(_car.Wheel_FL, dt);
        Steer(_car.Wheel_FR, dt);
        if (_currentBrakingForce > 0 && !_car.BrakeToReverse) Brake();
        else Accelerate();
    }

    /// <summary>After the step's forces: the car sound's pitch, the gear and the engine's revs.</summary>
    internal void UpdateEngine()
    {
        float speed = _car.Body!.Velocity.Length();
        float maxSpeed = _car.MaxSpeed;
        var carSound = _car.CarSound;
        if (carSound != null) carSound.Pitch = speed / maxSpeed;

        var rearRight = _car.Wheel_RR;
        int gear = rearRight == null || rearRight.BrakeTorque == 0 ? GearFor(speed, maxSpeed) : 1;
        var engine = _car.EngineSound;
        if (engine != null)
        {
            engine.Shifting = gear != _currentGear;
            engine.RPM = engine.MaxRPM * speed / _maxSpeedsPerGear[gear - 1];
        }
        _currentGear = gear;
    }

    private void Steer(WheelCollider? wheel, float dt)
    {
        if (wheel == null) return;
        float turnSpeed = _car.TurnSpeed;
        wheel.SteerAngle = turnSpeed > 0 ? MathUtil.Lerp(wheel.SteerAngle, _steeringAngle, dt * turnSpeed) : _steeringAngle;
    }

    /// <summary>Motor off, the rear wheels braked by the input (with no input the car rolls freely).</summary>
    internal void Brake()
    {
        SetMotorTorque(0);
        SetRearBrakeTorque(_currentBrakingForce * _car.BrakeForce);
        if (_car.EngineSound != null) _car.EngineSound.GasPedal = false;
    }

    private void Accelerate()
    {
        SetRearBrakeTorque(0);
        // In the air the wheels keep the torque they last had, and the top speed is not enforced.
        if (!AnyDrivenWheelGrounded()) return;
        float acceleration = _car.Acceleration;
        float torque = _car.BrakeToReverse && _currentBrakingForce > 0 ? -acceleration : acceleration;
        var body = _car.Body!;
        var v = body.Velocity;
        float speed = v.Length();
        float maxSpeed = _car.MaxSpeed;
        if (speed > maxSpeed)
        {
            body.Velocity = v / speed * maxSpeed;
            torque = 0;
        }
        SetMotorTorque(torque);
        if (_car.EngineSound != null) _car.EngineSound.GasPedal = true;
    }

    private bool AnyDrivenWheelGrounded() =>
        Grounded(_car.Wheel_FL) || Grounded(_car.Wheel_FR) || (_car.FourWheelDrive && (Grounded(_car.Wheel_RL) || Grounded(_car.Wheel_RR)));

    private static bool Grounded(WheelCollider? w) => w != null && w.IsGrounded;

    private void SetMotorTorque(float torque)
    {
        if (_car.Wheel_FL != null) _car.Wheel_FL.MotorTorque = torque;
        if (_car.Wheel_FR != null) _car.Wheel_FR.MotorTorque = torque;
        if (!_car.FourWheelDrive) return;
        if (_car.Wheel_RL != null) _car.Wheel_RL.MotorTorque = torque;
        if (_car.Wheel_RR != null) _car.Wheel_RR.MotorTorque = torque;
    }

    private void SetRearBrakeTorque(float torque)
    {
        if (_car.Wheel_RL != null) _car.Wheel_RL.BrakeTorque = torque;
        if (_car.Wheel_RR != null) _car.Wheel_RR.BrakeTorque = torque;
    }

    /// <summary>
    /// No input, the control mode reset to the car's steering, the body still and kinematic, the
    /// front wheels straight, the first gear, no motor and the rear wheels locked.
    /// </summary>
    internal void Hold()
    {
        _currentBrakingForce = 0;
        if (_controlMode.Alive())
        {
            _resetProperties[0] = _car.SteeringForce.ToString(CultureInfo.InvariantCulture);
            _controlMode!.Reset(_resetProperties);
        }
        _steeringAngle = 0;
        var body = _car.Body;
        if (body != null)
        {
            body.Velocity = Vector3.Zero;
            body.AngularVelocity = Vector3.Zero;
            body.IsKinematic = true;
        }
        if (_car.Wheel_FL != null) _car.Wheel_FL.SteerAngle = 0;
        if (_car.Wheel_FR != null) _car.Wheel_FR.SteerAngle = 0;
        _currentGear = 1;
        SetGears();
        SetMotorTorque(0);
        SetRearBrakeTorque(float.PositiveInfinity);
    }

    /// <summary>Lets the car go: a dynamic body, brakes off, full motor torque, the engine started.</summary>
    internal void Release()
    {
        var body = _car.Body;
        if (body != null) body.IsKinematic = false;
        SetRearBrakeTorque(0);
        SetMotorTorque(_car.Acceleration);
        var engine = _car.EngineSound;
        if (engine != null)
        {
            engine.GasPedal = true;
            if (_car.EngineStart != null) _car.PlaySfx(_car.EngineStart, engine.MasterVolume);
        }
        _currentGear = 1;
    }
}
