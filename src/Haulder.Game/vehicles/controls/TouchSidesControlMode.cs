namespace Haulder.Game.Vehicles.Controls;

/// <summary>
/// Touch the left or right half of the screen to steer that way (or, relative, as far as the
/// finger is from the middle); one finger on each half brakes, holding the steering. The first
/// moment of a touch does not steer, so a tap on the way to a button does not swerve.
/// </summary>
public sealed class TouchSidesControlMode : ControlModeBase
{
    public bool RelativeSteering;
    /// <summary>Seconds a touch must last before it steers.</summary>
    public float SteeringTouchDelay = 0.05f;

    private bool _heldBrake;
    private float _lastSteering;
    private float _touchStart;
    private bool _timing;

    public override string Id => "touch_sides";
    public override string Name => "Touch Sides";
    public override string Description => "Touch the sides of your screen to steer";
    public override bool IsSupported() => true;

    protected override ControlModeSettings NewSettings() => new Settings();

    protected override void ApplyConfig(ControlModeSettings settings)
    {
        var s = (Settings)settings;
        RelativeSteering = s.RelativeSteering ?? RelativeSteering;
        SteeringTouchDelay = s.SteeringTouchDelay ?? SteeringTouchDelay;
    }

    public sealed class Settings : ControlModeSettings
    {
        public bool? RelativeSteering;
        public float? SteeringTouchDelay;
    }

    public override void Reset(IReadOnlyList<string> resetProperties) => _heldBrake = false;

    public override float GetBrakeForce()
    {
        _heldBrake = false;
        if (!Input.TouchSupported || Input.MaxTouchSlots <= 1) return 0f;
        int counted = 0;
        float x0 = 0, x1 = 0;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (!IsCountedTouch(t)) continue;
            if (counted == 0) x0 = t.Position.X; else x1 = t.Position.X;
            counted++;
        }
        if (counted == 2 && MathF.Abs(x0 - x1) > Screen.Width / 2f)
        {
            _heldBrake = true;
            return 1f;
        }
        return 0f;
    }

    public override float GetSteeringAngle()
    {
        if (_heldBrake) return _lastSteering;
        if (!Input.TouchSupported) return 0f;
        int counted = 0;
        float x = 0;
        for (int i = 0; i < Input.TouchCount; i++)
        {
            var t = Input.GetTouch(i);
            if (!IsCountedTouch(t)) continue;
            if (counted == 0) x = t.Position.X;
            counted++;
        }
        if (counted == 0)
        {
            _lastSteering = 0;
            _timing = false;
        }
        else if (counted == 1)
        {
            float now = Time.UnscaledTime;
            if (!_timing)
            {
                _timing = true;
                _touchStart = now;
            }
            if (now - _touchStart > SteeringTouchDelay)
            {
                float half = Screen.Width / 2f;
                _lastSteering = RelativeSteering ? x / half - 1f : x > half ? 1f : -1f;
            }
        }
        return _lastSteering;
    }
}
