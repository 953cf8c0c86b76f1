/*
 * Turns the on-screen wheel's input into the steering and brake values of one control mode. Remote
 * settings land in this mode's fields first, and Initialize then copies them to the joystick. The
 * two getters read the joystick's copies, so a later change to the fields has no effect until
 * Initialize runs again.
 */
using System.Globalization;

namespace Haulder.Game.Vehicles.Controls;

/// <summary>Drag a steering wheel on screen; pull it down to brake.</summary>
public sealed class SteeringWheelControlMode : ControlModeBase
{
    public float HorizontalSensitivity = 1f;
    public float VerticalSensitivity = 2f;
    public float BrakeThreshold = 0.8f;
    public SteeringWheelJoystick? Joystick;

    public override string Id => "steering_wheel";
    public override string Name => "Steering Wheel";
    public override string Description => "Drag a steering wheel to steer";
    public override bool IsSupported() => true;

    protected override void Awake() => Joystick ??= GetComponentInChildren<SteeringWheelJoystick>(true);

    protected override ControlModeSettings NewSettings() => new Settings();

    protected override void ApplyConfig(ControlModeSettings settings)
    {
        // The cast holds because NewSettings makes this type; a key left out keeps the current
        // value.
        var s = (Settings)settings;
        HorizontalSensitivity = s.HorizontalSensitivity ?? HorizontalSensitivity;
        VerticalSensitivity = s.VerticalSensitivity ?? VerticalSensitivity;
        BrakeThreshold = s.BrakeThreshold ?? BrakeThreshold;
    }

    public sealed class Settings : ControlModeSettings
    {
        public float? HorizontalSensitivity, VerticalSensitivity, BrakeThreshold;
    }

    public override void Initialize()
    {
        // Must come first: it may run ApplyConfig, which changes the fields copied below.
        base.Initialize();
        if (Joystick == null) return;
        Joystick.HorizontalSensitivity = HorizontalSensitivity;
        Joystick.VerticalSensitivity = VerticalSensitivity;
        Joystick.JoystickBrakeThreshold = BrakeThreshold;
    }

    public override void Reset(IReadOnlyList<string> resetProperties)
    {
        if (Joystick == null) return;
        Joystick.ResetJoystick();
        // Invariant culture reads "0.5" alike in every locale; missing, unreadable, zero or
        // negative text keeps the previous angle.
        if (resetProperties.Count > 0 && float.TryParse(resetProperties[0], NumberStyles.Float, CultureInfo.InvariantCulture, out float angle) && angle > 0)
            Joystick.MaxSteeringAngle = angle;
    }

    public override float GetSteeringAngle() => Joystick == null ? 0f : Joystick.Input.X * Joystick.HorizontalSensitivity;

    public override float GetBrakeForce()
    {
        if (Joystick == null) return 0f;
        // Pulling down makes Y negative, hence the sign. With the defaults, Y = -0.45 gives 0.9,
        // and (0.9 - 0.8) / 0.2 brakes at 0.5, so braking grows from zero at the threshold.
        float a = -Joystick.Input.Y * Joystick.VerticalSensitivity;
        float threshold = Joystick.JoystickBrakeThreshold;
        return a > threshold ? (a - threshold) / (1f - threshold) : 0f;
    }
}
