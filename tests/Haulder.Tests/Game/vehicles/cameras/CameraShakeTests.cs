/*
 * Checks that a shake moves the camera only while it lasts and leaves nothing behind in the pose
 * underneath. Each test starts shakes with ShakeOnce, steps the world and looks at the camera's
 * pose or the shake's own offset. The yardstick differs: the pose from before the shake, an
 * unshaken twin camera following the same car, or the sum of separate runs.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Vehicles.Cameras;

public class CameraShakeTests
{
    [Fact]
    public void AShake_WobblesSmoothly_AndLeavesTheCameraExactlyWhereItWas()
    {
        using var f = new CameraFixture(shake: true);
        var shake = f.Camera.GetComponent<CameraShake>()!;
        var start = f.Cam.Position;
        var startRotation = f.Cam.Rotation;
        shake.ShakeOnce(2f, 4f, 0.2f, 1f, Vector3.One, Vector3.One);

        float largest = 0, largestStep = 0;
        var previous = Vector3.Zero;
        // 90 frames at 1/60 s are 1.5 s, longer than the fades of 0.2 s and 1 s together, so the
        // loop sees the shake from start to finish.
        for (int i = 0; i < 90; i++)
        {
            f.World.Step(1f / 60f);
            var offset = f.Cam.Position - start;
            largest = MathF.Max(largest, offset.Length());
            largestStep = MathF.Max(largestStep, (offset - previous).Length());
            previous = offset;
        }
        Assert.True(largest > 0.3f, $"barely moved: {largest}");
        // Smooth noise moves a little each frame; white noise would jump by about its whole amplitude.
        Assert.True(largestStep < 0.3f * largest, $"steps of {largestStep} against {largest}");

        f.Frames(10);
        Assert.Equal(0, shake.ActiveShakes);
        // Compared without a tolerance: the offset has to be taken away completely, with no
        // rounding residue left in the pose.
        Assert.Equal(start, f.Cam.Position);
        Assert.Equal(startRotation, f.Cam.Rotation);
    }

    [Fact]
    public void AFollowingCamera_DoesNotDriftFromTheShake()
    {
        using var shaken = new CameraFixture(shake: true, name: "Shaken");
        // The twin has the same pitch, size, offset and target and is stepped in the same world,
        // but has no CameraShake. A difference between the two poses therefore comes from the
        // shake alone.
        var calm = new GameObject("Calm", shaken.World);
        calm.Transform.Rotation = MathUtil.FromEuler(60f, 0f, 0f);
        calm.AddComponent(new Camera { Orthographic = true, OrthographicSize = CameraFixture.Size });
        var calmController = calm.AddComponent(new CameraController { Offset = CameraFixture.Offset });
        shaken.Car.Transform.Rotation = MathUtil.FromEuler(0f, 40f, 0f);
        shaken.Controller.SetTarget(shaken.Car, true);
        calmController.SetTarget(shaken.Car, true);
        shaken.Frames(1);

        shaken.Camera.GetComponent<CameraShake>()!.ShakeOnce(3f, 6f, 0.1f, 0.8f, Vector3.One, new Vector3(4f));
        bool differed = false;
        // 60 frames are 1.2 s and the shake's fades take 0.9 s, so it is over by the final
        // comparison.
        for (int i = 0; i < 60; i++)
        {
            shaken.Car.Transform.Position += new Vector3(0.2f, 0f, 0.1f);
            shaken.Frames(1);
            differed |= Vector3.Distance(shaken.Cam.Position, calm.Transform.Position) > 0.05f;
        }
        // Without this, a shake that did nothing at all would pass the two checks below.
        Assert.True(differed);
        Assert.True(Vector3.Distance(shaken.Cam.Position, calm.Transform.Position) < 1e-4f);
        Assert.True(MathUtil.QuaternionAngle(shaken.Cam.Rotation, calm.Transform.Rotation) < 1e-3f);
    }

    [Fact]
    public void ShakesAtOnce_AddUp()
    {
        // The same two shakes (same noise seeds) with one or the other silenced, and both.
        Vector3 Offset(float first, float second)
        {
            using var f = new CameraFixture(shake: true);
            var shake = f.Camera.GetComponent<CameraShake>()!;
            shake.ShakeOnce(1f, 3f, 0.1f, 1f, new Vector3(first), Vector3.Zero);
            // Zero influence silences a shake without removing it, which is why two are active in
            // each run.
            shake.ShakeOnce(2f, 5f, 0.3f, 1f, new Vector3(second), Vector3.Zero);
            // 0.4 s is past both fade-ins (0.1 s and 0.3 s) and before either shake ends.
            f.Frames(20);
            Assert.Equal(2, shake.ActiveShakes);
            return shake.PositionOffset;
        }
        var both = Offset(1f, 1f);
        var sum = Offset(1f, 0f) + Offset(0f, 1f);
        Assert.True(Vector3.Distance(both, sum) < 1e-5f, $"{both} vs {sum}");
        // Rules out an empty match of zero against zero plus zero.
        Assert.True(both.Length() > 0.01f);
    }
}
