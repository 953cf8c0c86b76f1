/*
 * Checks how the run camera places, turns and sizes its view around a target. Most tests build a
 * CameraFixture, hand its car to SetTarget and step the world, then compare the camera with a pose
 * worked out from the car, the fixture's offset and the lead. The size test builds its own world
 * and therefore resets the static Screen itself, which the fixture does for the others.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Vehicles.Cameras;

public class CameraControllerTests
{
    [Fact]
    public void DeadCarStopsTheCamera_ReviveJumpsTwoUnitsHigherAndEasesDown()
    {
        using var f = new CameraFixture();
        f.Car.Transform.Position = new Vector3(5f, 0f, 5f);
        f.Controller.SetTarget(f.Car, true);
        f.Seconds(3f);
        // A standing car facing +z: the view leads it by the rest lead.
        var lead = new Vector3(0f, 0f, f.Controller.RestLead);
        Assert.True(Vector3.Distance(f.Car.Transform.Position + lead + CameraFixture.Offset, f.Cam.Position) < 1e-3f);

        f.Followable.Alive = false;
        // Taken before the car is moved away and compared exactly below, so even a remnant of
        // easing towards the car would fail.
        var stopped = f.Cam.Position;
        f.Car.Transform.Position = new Vector3(30f, 0f, 40f);
        f.Seconds(1f);
        Assert.Equal(stopped, f.Cam.Position);

        f.Followable.Alive = true;
        ((IRunCamera)f.Controller).Follow(f.Car, true);
        // The rest lead still applies: the car's jump of about 43 units while dead must not be
        // read as speed.
        var easing = f.Car.Transform.Position + lead + CameraFixture.Offset;
        // No frame is stepped after Follow, so the jump has to happen inside the call. X and Z
        // land on their final values and only the height starts above its own.
        Assert.Equal(easing.X, f.Cam.Position.X, 4);
        Assert.Equal(easing.Z, f.Cam.Position.Z, 4);
        Assert.Equal(easing.Y + f.Controller.MaxHeightOffset, f.Cam.Position.Y, 4);

        float last = f.Cam.Position.Y;
        for (int i = 0; i < 100; i++)
        {
            f.Frames(1);
            // Strictly lower on each of the 100 frames (2 s), so a descent that stalls, or arrives
            // early and rests, fails as well.
            Assert.True(f.Cam.Position.Y < last, $"frame {i}: {f.Cam.Position.Y} after {last}");
            last = f.Cam.Position.Y;
        }
        Assert.Equal(easing.Y, last, 2);
    }

    [Theory]
    [InlineData(90f, 7f)]    // across the camera's start heading: 7° only
    [InlineData(-90f, -7f)]
    [InlineData(4f, 4f)]     // a small turn is followed fully
    [InlineData(0f, 0f)]
    public void NormalMode_TurnsTheViewWithTheCarByAtMostSevenDegrees_HorizonLevel(float carYaw, float viewYaw)
    {
        using var f = new CameraFixture();
        f.Car.Transform.Rotation = MathUtil.FromEuler(0f, carYaw, 0f);
        f.Controller.SetTarget(f.Car, false);
        float most = 0;
        // 2500 frames are 50 s, ample time for a slow turn to finish. The largest angle on the way
        // is kept too, so a view that overshoots 7° and then settles back fails.
        for (int i = 0; i < 2500; i++)
        {
            f.Frames(1);
            most = MathF.Max(most, MathF.Abs(MathUtil.WrapAngle(f.Cam.EulerAngles.Y)));
        }
        var euler = f.Cam.EulerAngles;
        Assert.Equal(viewYaw, MathUtil.WrapAngle(euler.Y), 1);
        Assert.True(most <= MathF.Abs(viewYaw) + 1e-3f, $"turned {most}°");
        Assert.Equal(60f, euler.X, 2);
        // Roll is wrapped because a hair below level may read as 359.99, which becomes -0.01.
        Assert.Equal(0f, MathUtil.WrapAngle(euler.Z), 2);
    }

    [Fact]
    public void HelicopterMode_CirclesTheTargetAndLooksAtIt()
    {
        using var f = new CameraFixture();
        f.Controller.CameraMode = CameraModes.Helicopter;
        // Speed times step is 50 × 0.02 = 1, so the whole gap closes in a single frame.
        f.Controller.PositionSmoothSpeed = 1f / CameraFixture.Step; // no lag, to read the orbit itself
        f.Controller.RotationSmoothSpeed = 1f / CameraFixture.Step;
        f.Car.Transform.Position = new Vector3(10f, 0f, -4f);
        f.Controller.SetTarget(f.Car, true);
        f.Seconds(10f);

        // 10 s at 3 (degrees per second of orbit time) is 30° about the vertical.
        var expected = f.Car.Transform.Position + Vector3.Transform(CameraFixture.Offset, MathUtil.AngleAxis(30f, Vector3.UnitY));
        Assert.True(Vector3.Distance(expected, f.Cam.Position) < 1e-2f, $"{f.Cam.Position} vs {expected}");
        var toCar = Vector3.Normalize(f.Car.Transform.Position - f.Cam.Position);
        // A dot product of 0.9999 allows an error of about 0.8°.
        Assert.True(Vector3.Dot(toCar, f.Cam.Forward) > 0.9999f);
    }

    [Theory]
    [InlineData(1280, 720, true, CameraFixture.Size * 720f / 1280f)]
    [InlineData(720, 1280, true, CameraFixture.Size)]
    [InlineData(1000, 1000, true, CameraFixture.Size)]
    [InlineData(1280, 720, false, CameraFixture.Size)]
    public void KeepCameraSize_ScalesLandscapeByHeightOverWidth_PortraitKeepsTheSize(int width, int height, bool keep, float size)
    {
        Screen.Reset();
        Screen.ReportSize(width, height, false);
        var world = new World();
        // This object names no world, so the World must be created before it for the step below to
        // reach it.
        var go = new GameObject("Camera");
        var camera = go.AddComponent(new Camera { Orthographic = true, OrthographicSize = CameraFixture.Size });
        go.AddComponent(new CameraController { KeepCameraSize = keep });
        world.Step(0.02f);
        // On 1280×720 the size is 10 × 0.5625 = 5.625. On 720×1280 it stays 10 and is not scaled
        // up by the inverse ratio.
        Assert.Equal(size, camera.OrthographicSize, 4);
        Screen.Reset();
    }

    [Fact]
    public void TurningTheScreen_ResizesOnTheNextFrame_AndAHeldCloseUpKeepsItsFactor()
    {
        using var f = new CameraFixture(keepCameraSize: true);
        // Reported after the fixture is built, because its constructor resets the screen.
        Screen.ReportSize(720, 1280, false);
        f.Frames(1);
        Assert.Equal(CameraFixture.Size, f.Camera.OrthographicSize, 4);

        // A zoom-out time of 0 makes the close-up hold, so after 1 s it is still at twice the
        // size.
        f.Controller.CloseUp(0.5f, 2f, 0f);
        f.Seconds(1f);
        Assert.Equal(2 * CameraFixture.Size, f.Camera.OrthographicSize, 4);

        Screen.ReportSize(1280, 720, false);
        f.Frames(1);
        float landscape = CameraFixture.Size * 720f / 1280f;
        // The base size changes underneath the held factor: 5.625 × 2 = 11.25. Stopping then gives
        // 5.625, not the 10 that applied when the zoom began.
        Assert.Equal(2 * landscape, f.Camera.OrthographicSize, 4);
        f.Controller.StopCloseUp();
        Assert.Equal(landscape, f.Camera.OrthographicSize, 4);
    }

    [Fact]
    public void WithoutATarget_ItStaysPut_AndANullTargetIsIgnored()
    {
        using var f = new CameraFixture();
        var start = f.Cam.Position;
        // Asks for an immediate jump, so a null that was accepted could not go unnoticed for lack
        // of time.
        f.Controller.SetTarget(null, true);
        f.Seconds(1f);
        Assert.Equal(start, f.Cam.Position);
        Assert.Null(f.Controller.GetTarget());
    }
}
