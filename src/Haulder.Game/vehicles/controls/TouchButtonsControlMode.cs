/*
 * Button calls write two fields that the getters return unchanged, so a value holds until the next
 * start, stop or reset.
 */
namespace Haulder.Game.Vehicles.Controls;

/// <summary>On-screen buttons: left and right steer while held, the brake button brakes.</summary>
public sealed class TouchButtonsControlMode : ControlModeBase
{
    private float _brake, _steering;

    public override string Id => "touch_buttons";
    public override string Name => "Touch Buttons";
    public override string Description => "Touch on-screen buttons to steer";
    public override bool IsSupported() => true;

    public void StartBrake() => _brake = 1f;
    public void StopBrake() => _brake = 0f;
    /// <summary>
    /// Stored unclamped; the latest call replaces any earlier value.
    /// </summary>
    public void StartSteering(float value) => _steering = value;
    public void StopSteering() => _steering = 0f;

    /// <summary>
    /// Ignores the list; a button still held does nothing more until its start method is called
    /// again.
    /// </summary>
    public override void Reset(IReadOnlyList<string> resetProperties)
    {
        _brake = 0;
        _steering = 0;
    }

    public override float GetBrakeForce() => _brake;
    public override float GetSteeringAngle() => _steering;
}
