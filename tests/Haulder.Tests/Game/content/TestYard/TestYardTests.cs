/*
 * Loads the test yard scene into a physics world and checks how the car rests, drives and knocks
 * things about. The first class uses the plain registration, places the car by writing its
 * position and sets the throttle on its driver component. The second uses the playable
 * registration, where scripted key presses drive the car and colliders and wheels also get meshes.
 * Tests step the world themselves, so each motion check follows a set stretch of simulated time.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Content.TestYard;

public class TestYardTests
{
    /// <summary>
    /// Runs one simulated second after loading so the car has come to rest on its wheels before a
    /// test measures or moves it.
    /// </summary>
    private static (World world, GameObject car, TestCarDriver driver) Load()
    {
        var world = new World();
        TestYardScene.Register(world.Scenes);
        world.Scenes.LoadSceneNow(TestYardScene.Name);
        var car = world.FindWithTag("Player")!;
        world.Seconds(1f);
        return (world, car, car.GetComponent<TestCarDriver>()!);
    }

    [Fact]
    public void Yard_LoadsAsAScene_WithTheCarAtRestOnItsWheels()
    {
        var (world, car, driver) = Load();
        Assert.Equal(TestYardScene.CarStart.X, car.Transform.Position.X, 0.05f);
        Assert.InRange(car.Transform.Position.Y, -0.03f, 0.03f);
        Assert.True(driver.WheelFL!.IsGrounded && driver.WheelRR!.IsGrounded);
        // What a renderer needs: the shapes and their sizes, and the wheels' poses.
        var body = car.GetComponent<BoxCollider>()!;
        Assert.Equal(TestCarTemplate.BodySize, body.Size);
        Assert.Equal(4, car.GetComponentsInChildren<WheelCollider>().Length);
        Assert.NotNull(world.Find("Ramp")!.GetComponent<MeshCollider>());
        Assert.Equal(4, world.FindGameObjectsWithTag("Crate").Length);
        // The stacked crate stays on top.
        world.Seconds(2f);
        // Three simulated seconds have passed by now, one in Load and two here, so a stack that
        // slowly slides apart would have left this height band.
        Assert.InRange(world.Find("Crate_Top")!.Transform.Position.Y, 1.4f, 1.6f);
    }

    [Fact]
    public void DrivingOverTheRamp_LiftsTheCarAndLandsItUpright()
    {
        var (world, car, driver) = Load();
        var body = car.GetComponent<Rigidbody>()!;
        // Line up in front of the ramp.
        body.Transform.Position = TestYardScene.RampPosition + new Vector3(0, 0.02f, -14f);
        // The car was just set down slightly above the ground, so it gets half a second to settle
        // before the throttle opens.
        world.Seconds(0.5f);
        driver.Throttle = 1;
        float highest = 0;
        bool airborne = false;
        // Ends after 300 steps or once the car passes Z = 20, so a car that stalls fails the
        // asserts below instead of looping forever.
        for (int i = 0; i < 300 && car.Transform.Position.Z < 20f; i++)
        {
            world.Step(PhysicsFixture.Step);
            highest = MathF.Max(highest, car.Transform.Position.Y);
            // The flag needs all four wheels off the ground in the same step, and once set it
            // stays set.
            airborne |= !driver.WheelFL!.IsGrounded && !driver.WheelFR!.IsGrounded && !driver.WheelRL!.IsGrounded && !driver.WheelRR!.IsGrounded;
        }
        Assert.True(highest > TestYardScene.RampHeight * 0.8f, $"highest {highest:F2}");
        Assert.True(airborne);
        Assert.True(car.Transform.Up.Y > 0.95f);
        Assert.True(driver.WheelFL!.IsGrounded);
        Assert.InRange(car.Transform.Position.X, TestYardScene.RampPosition.X - 1f, TestYardScene.RampPosition.X + 1f);
    }

    [Fact]
    public void RammingTheCrates_ScattersThem()
    {
        var (world, car, driver) = Load();
        var crate = world.Find("Crate_1")!;
        var start = crate.Transform.Position;
        var body = car.GetComponent<Rigidbody>()!;
        body.Transform.Position = new Vector3(start.X, 0.02f, start.Z - 20f);
        world.Seconds(0.5f);
        driver.Throttle = 1;
        world.Seconds(4f);
        Assert.True(Vector3.Distance(start, crate.Transform.Position) > 1f);
        Assert.True(car.Transform.Up.Y > 0.9f);
    }
}

public class PlayableTestYardTests
{
    [Fact]
    public void ArrowKeysDriveTheCar_AndEveryShapeAndWheelIsDrawn()
    {
        var world = new World();
        TestYardScene.RegisterPlayable(world.Scenes);
        world.Scenes.LoadSceneNow(TestYardScene.Name);
        var input = new ScriptedInput(world);
        var car = world.FindWithTag("Player")!;
        var start = car.Transform.Position;

        input.Hold(KeyCode.UpArrow, 120);
        // The 120 steps match the 120 frames the key is held, which gives two seconds of driving.
        for (int i = 0; i < 120; i++) world.Step(1f / 60f);
        Assert.True(car.Transform.Position.Z - start.Z > 3f, $"moved only {car.Transform.Position.Z - start.Z:F2} m");

        // One view per shaped collider, one tyre per wheel, following the wheel's pose.
        int shaped = world.FindObjectsOfType<Collider>().Count(c => c is not WheelCollider);
        var renderers = world.FindObjectsOfType<MeshRenderer>();
        // The count is exact: wheel colliders are left out of the shaped ones and come back as the
        // 4, so a missing or doubled mesh breaks the sum.
        Assert.Equal(shaped + 4, renderers.Length);
        var wheel = car.GetComponentInChildren<WheelCollider>()!;
        wheel.GetWorldPose(out var pose, out _);
        Assert.Contains(renderers, r => Vector3.Distance(r.Transform.Position, pose) < 0.01f);
    }
}
