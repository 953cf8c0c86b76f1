using System.Numerics;

namespace Haulder.Game.Vehicles.Cameras;

/// <summary>Eases an object towards a target position, rotation (Euler degrees) and local scale.</summary>
public sealed class SmoothPose : Component
{
    public Vector3 TargetPosition;
    public Vector3 TargetRotation;
    public Vector3 TargetScale = Vector3.One;
    public float PositionSpeed = 1f;
    public float RotationSpeed = 1f;
    public float ScaleSpeed = 1f;

    private bool _seeded;

    protected override void OnEnable()
    {
        // The first activation starts from where the object stands, so nothing moves until told.
        if (_seeded) return;
        _seeded = true;
        TargetPosition = Transform.Position;
        TargetRotation = Transform.EulerAngles;
        TargetScale = Transform.LocalScale;
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        var t = Transform;
        t.Position = Vector3.Lerp(t.Position, TargetPosition, Math.Clamp(dt * PositionSpeed, 0f, 1f));
        t.Rotation = MathUtil.Slerp(t.Rotation, MathUtil.FromEuler(TargetRotation), dt * RotationSpeed);
        t.LocalScale = Vector3.Lerp(t.LocalScale, TargetScale, Math.Clamp(dt * ScaleSpeed, 0f, 1f));
    }
}
