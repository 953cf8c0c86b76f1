using System.Numerics;

namespace Haulder.Game.Vehicles.Cameras;

/// <summary>
/// The menu camera: eases towards a place beside the framed object, turns to look at it and
/// eases its orthographic size. The menu screens set <see cref="Target"/> and the offsets.
/// </summary>
public sealed class CameraFollow : Component
{
    public float PositionSmoothSpeed = 1f;
    public float RotationSmoothSpeed = 1f;
    public float OrthographicSizeSmoothSpeed = 1f;
    public float OrthographicSizeTarget = 7f;
    /// <summary>The object framed.</summary>
    public Transform? Target;
    /// <summary>Shifts the point looked at.</summary>
    public Vector3 Offset;
    /// <summary>Camera position relative to the target.</summary>
    public Vector3 TargetOffset;

    private Camera? _camera;
    private Camera? Cam => _camera ??= GetComponent<Camera>() ?? Camera.Main;

    protected override void Update()
    {
        if (!HasTarget) return;
        float dt = Time.DeltaTime;
        var t = Transform;
        var targetPosition = Target!.Position;
        t.Position = Vector3.Lerp(t.Position, targetPosition + TargetOffset, Math.Clamp(PositionSmoothSpeed * dt, 0f, 1f));
        t.Rotation = MathUtil.Slerp(t.Rotation, LookRotation(targetPosition), RotationSmoothSpeed * dt);
        if (Cam is { } cam) cam.OrthographicSize = MathUtil.Lerp(cam.OrthographicSize, OrthographicSizeTarget, OrthographicSizeSmoothSpeed * dt);
    }

    /// <summary>Jumps to the framing pose and size at once (nothing without a target).</summary>
    public void ResetPositionAndRotation()
    {
        if (!HasTarget) return;
        var targetPosition = Target!.Position;
        Transform.Position = targetPosition + TargetOffset;
        Transform.Rotation = LookRotation(targetPosition);
        if (Cam is { } cam) cam.OrthographicSize = OrthographicSizeTarget;
    }

    private bool HasTarget => Target != null && Target.GameObject.IsAlive;

    private Quaternion LookRotation(Vector3 targetPosition)
    {
        var look = targetPosition - Transform.Position + Offset;
        return look.LengthSquared() < 1e-10f ? Transform.Rotation : MathUtil.LookRotation(look, Vector3.UnitY);
    }
}
