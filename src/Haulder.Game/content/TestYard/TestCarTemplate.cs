using System.Numerics;

namespace Haulder.Game.Content.TestYard;

/// <summary>
/// The test car: a 1,000 kg box body on four ray-cast wheels, built only from template values. Its
/// object sits at ground level when the car rests; +Z is its front.
/// </summary>
public static class TestCarTemplate
{
    public const string Name = "TestCar";

    // Body.
    public const float Mass = 1000f;
    public static readonly Vector3 BodySize = new(1.8f, 0.7f, 4.2f);
    public static readonly Vector3 BodyCenter = new(0f, 0.8f, 0f);
    /// <summary>Low, at the wheel centres, so hard corners lean the car without tipping it.</summary>
    public static readonly Vector3 CenterOfMass = new(0f, 0.35f, 0f);
    public const float AngularDrag = 0.5f;

    // Wheels.
    public const float WheelRadius = 0.35f;
    public const float SuspensionDistance = 0.3f;
    public const float SpringRate = 30000f;
    public const float Damper = 3000f;
    public const float TargetPosition = 0.5f;
    public const float WheelMass = 20f;
    public const float TrackHalf = 0.8f;
    public const float FrontAxle = 1.3f;
    public const float RearAxle = -1.25f;
    /// <summary>Mount height: the wheel hangs half its travel below it at rest, touching the ground.</summary>
    public static float MountHeight => WheelRadius + SuspensionDistance * (1f - TargetPosition);
    public static readonly WheelFrictionCurve ForwardFriction = new(1.0f, 0.8f, 1f);
    public static readonly WheelFrictionCurve SidewaysFriction = new(1.0f, 0.8f, 1f);

    public static readonly ObjectTemplate Template = Templates.Register(Name, Build);

    public static void Build(GameObject root)
    {
        root.Tag = "Player";
        root.Layer = GameLayers.Player;

        var body = root.AddComponent(new Rigidbody
        {
            Mass = Mass,
            AngularDrag = AngularDrag,
        });
        body.CenterOfMass = CenterOfMass;
        root.AddComponent(new BoxCollider { Center = BodyCenter, Size = BodySize });

        var driver = new TestCarDriver
        {
            WheelFL = AddWheel(root, "Wheel_FL", new Vector3(-TrackHalf, MountHeight, FrontAxle)),
            WheelFR = AddWheel(root, "Wheel_FR", new Vector3(TrackHalf, MountHeight, FrontAxle)),
            WheelRL = AddWheel(root, "Wheel_RL", new Vector3(-TrackHalf, MountHeight, RearAxle)),
            WheelRR = AddWheel(root, "Wheel_RR", new Vector3(TrackHalf, MountHeight, RearAxle)),
        };
        root.AddComponent(driver);
    }

    private static WheelCollider AddWheel(GameObject root, string name, Vector3 localPosition)
    {
        var go = new GameObject(name) { Tag = "Wheel", Layer = root.Layer };
        go.Transform.SetParent(root.Transform, false);
        go.Transform.LocalPosition = localPosition;
        return go.AddComponent(new WheelCollider
        {
            Radius = WheelRadius,
            SuspensionDistance = SuspensionDistance,
            SuspensionSpring = new JointSpring(SpringRate, Damper, TargetPosition),
            Mass = WheelMass,
            ForwardFriction = ForwardFriction,
            SidewaysFriction = SidewaysFriction,
        });
    }
}
