/*
 * Checks two separate helpers: the pad that turns the showroom car, and the menu camera's framing.
 * A drag first shows up in the SmoothPose's target rotation, and the car's transform eases towards
 * it over later frames, so the test reads the target soon after the drag and the car much later.
 * The menu camera's reset works within the call, so its results are read without stepping the
 * world.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Vehicles.Cameras;

public class PadAndPoseTests
{
    [Theory]
    [InlineData(-320f, 1f, 90f)]   // a quarter of the 1280 px screen leftwards: a quarter turn right
    [InlineData(320f, 1f, -90f)]
    [InlineData(-320f, 2f, 180f)]
    public void DraggingThePad_TurnsTheCarByTheShareOfTheScreenWidth(float dx, float sensitivity, float yaw)
    {
        using var ui = new UIScene(1280, 720);
        var car = new GameObject("Showroom Car", ui.World);
        var pose = car.AddComponent<SmoothPose>();
        var pad = UIFactory.Panel(ui.Canvas, "Pad", new Color(0, 0, 0, 0)).GameObject;
        // Anchors from 0 to 1 stretch the pad over the whole canvas, so the drag starts and stays
        // on it.
        pad.Rect().AnchorMin = Vector2.Zero;
        pad.Rect().AnchorMax = Vector2.One;
        pad.AddComponent(new RotateTransformPad { Target = car.Transform, Sensitivity = sensitivity });
        ui.Frame();

        ui.Input.Drag(new Vector2(640, 360), new Vector2(640 + dx, 360), steps: 8);
        ui.Frame(12);
        // The target is kept within a full turn, so -90 is expected as 270. With sensitivity 2, a
        // drag of -320 px gives 320 / 1280 × 360 × 2 = 180.
        Assert.Equal(MathUtil.Wrap360(yaw), pose.TargetRotation.Y, 1);

        ui.Frame(600); // the pose eases the car round
        Assert.Equal(MathUtil.WrapAngle(yaw), MathUtil.WrapAngle(car.Transform.EulerAngles.Y), 0);
    }

    [Fact]
    public void MenuCamera_ResetJumpsToTheFraming_AndDoesNothingWithoutATarget()
    {
        var world = new World();
        var go = new GameObject("Menu Camera");
        var camera = go.AddComponent(new Camera { Orthographic = true, OrthographicSize = 3f });
        var follow = go.AddComponent(new CameraFollow { TargetOffset = new Vector3(0, 4, -6), Offset = new Vector3(1, 0, 0), OrthographicSizeTarget = 7f });
        world.Step(0.02f);
        follow.ResetPositionAndRotation();
        Assert.Equal(Vector3.Zero, go.Transform.Position);
        Assert.Equal(3f, camera.OrthographicSize);

        var car = new GameObject("Car");
        car.Transform.Position = new Vector3(2, 0, 3);
        follow.Target = car.Transform;
        follow.ResetPositionAndRotation();
        // The position is the target plus TargetOffset: (2, 0, 3) + (0, 4, -6). Offset plays no
        // part in it; it only shifts the point looked at, here to (3, 0, 3).
        Assert.Equal(new Vector3(2, 4, -3), go.Transform.Position);
        var look = Vector3.Normalize(car.Transform.Position - go.Transform.Position + follow.Offset);
        Assert.True(Vector3.Dot(look, go.Transform.Forward) > 0.9999f);
        Assert.Equal(7f, camera.OrthographicSize);
    }
}
