using System.Numerics;

namespace Haulder.Game.Content;

/// <summary>Drives the demo's toy car round the roundabout and spins its wheels.</summary>
public sealed class DemoCarDriver : Component
{
    public Vector3 Center = new(0, 0, 2);
    public float Radius = 7.5f;
    /// <summary>Metres per second along the circle.</summary>
    public float Speed = 6f;
    /// <summary>Where on the circle the car is, in radians (0: +Z side, growing clockwise from above).</summary>
    public float Angle;
    public float WheelRadius = 0.38f;
    public Transform[] Wheels = Array.Empty<Transform>();

    private float _wheelAngle;

    protected override void Start() => Place();

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        Angle += Speed / Radius * dt;
        _wheelAngle = MathUtil.Wrap360(_wheelAngle + Speed / WheelRadius * dt * MathUtil.Rad2Deg);
        Place();
    }

    private void Place()
    {
        var offset = new Vector3(MathF.Sin(Angle), 0, MathF.Cos(Angle)) * Radius;
        var heading = new Vector3(MathF.Cos(Angle), 0, -MathF.Sin(Angle));
        Transform.SetPositionAndRotation(Center + offset, MathUtil.LookRotation(heading));
        var spin = MathUtil.FromEuler(_wheelAngle, 0, 0);
        for (int i = 0; i < Wheels.Length; i++) Wheels[i].LocalRotation = spin;
    }
}
