namespace Haulder.Game.Vehicles.Controls;

/// <summary>
/// Tilt the device to steer (on a desktop the tilt is emulated: Q and E, or a gamepad's right
/// stick); a button brakes. The steering is not clamped: a high sensitivity steers beyond full lock.
/// The sensor needs no switching on: the input state always reads it, or its emulation.
/// </summary>
public sealed class TiltControlMode : ControlModeBase
{
    public float DeadZone = 0.1f;
    public float Sensitivity = 1f;
    /// <summary>How fast the steering follows the tilt, 1/s; 0: at once.</summary>
    public float SmoothSpeed = 10f;

    private float _steering;
    private bool _braking;

    public override string Id => "tilt";
    public override string Name => "Tilt";
    public override string Description => "Tilt your device to steer";
    public override bool IsSupported() => Input.AccelerometerPresent;

    protected override ControlModeSettings NewSettings() => new Settings();

    protected override void ApplyConfig(ControlModeSettings settings)
    {
        var s = (Settings)settings;
        DeadZone = s.DeadZone ?? DeadZone;
        Sensitivity = s.Sensitivity ?? Sensitivity;
        SmoothSpeed = s.SmoothSpeed ?? SmoothSpeed;
    }

    public sealed class Settings : ControlModeSettings
    {
        public float? DeadZone, Sensitivity, SmoothSpeed;
    }

    public void OnBreakDown() => _braking = true;
    public void OnBreakUp() => _braking = false;

    public override void Reset(IReadOnlyList<string> resetProperties)
    {
        _braking = false;
        _steering = 0;
    }

    public override float GetBrakeForce() => _braking ? 1f : 0f;

    public override float GetSteeringAngle()
    {
        float v = Input.AccelerometerPresent ? Input.Acceleration.X : 0f;
        v = v >= -DeadZone && v <= DeadZone ? 0f : v * Sensitivity;
        if (SmoothSpeed > 0) v = MathUtil.Lerp(_steering, v, Time.DeltaTime * SmoothSpeed);
        _steering = v;
        return v;
    }
}
