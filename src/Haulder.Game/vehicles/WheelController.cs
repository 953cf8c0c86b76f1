namespace Haulder.Game.Vehicles;

/// <summary>A visible wheel: each frame it takes the pose (suspension, steering, spin) of its physics wheel.</summary>
public sealed class WheelController : Component
{
    public WheelCollider? TargetWheel;

    protected override void Update()
    {
        var wheel = TargetWheel;
        if (wheel == null) return;
        wheel.GetWorldPose(out var position, out var rotation);
        Transform.SetPositionAndRotation(position, rotation);
    }
}
