/*
 * Checks that the time scale changes how many physics steps run, not what a step does. Scene
 * builds a driven car and a tumbling crate, alike every time, so two scenes stepped equally can be
 * compared. The pause test freezes one of them midway and expects it to catch up with the other
 * exactly where it left off.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.PhysicsEngine;

public class TimeScaleTests
{
    private sealed class Scene
    {
        /// <summary>
        /// Field initialisers run before the constructor body, so the world exists when the ground,
        /// car and crate are made.
        /// </summary>
        public readonly World World = PhysicsFixture.NewWorld();
        public readonly GameObject Car;
        public readonly Rigidbody Crate;
        public readonly ContactTests.ContactLog Log;

        public Scene()
        {
            PhysicsFixture.Ground(400);
            Car = TestCarTemplate.Template.Instantiate(new Vector3(0, 0.02f, 0), Quaternion.Identity);
            Car.GetComponent<TestCarDriver>()!.Throttle = 1;
            Car.GetComponent<TestCarDriver>()!.Steer = 0.3f;
            Crate = PhysicsFixture.DynamicBox("Crate", new Vector3(5, 4, 0), Vector3.One, 30f);
            Crate.AngularVelocity = new Vector3(1, 2, 0);
            Log = Crate.GameObject.AddComponent(new ContactTests.ContactLog());
        }

        public void Frames(int n) { for (int i = 0; i < n; i++) World.Step(PhysicsFixture.Step); }
    }

    [Fact]
    public void TimeScaleZero_FreezesTheWorld_AndOneResumesItUnchanged()
    {
        var paused = new Scene();
        var straight = new Scene();
        paused.Frames(40);
        straight.Frames(40);

        paused.World.Time.TimeScale = 0;
        var car = paused.Car.Transform.Position;
        var carRotation = paused.Car.Transform.Rotation;
        var crate = paused.Crate.Position;
        var velocity = paused.Car.GetComponent<Rigidbody>()!.Velocity;
        int events = paused.Log.Events.Count;
        long steps = PhysicsWorld.For(paused.World).StepCount;
        // These 150 frames must add no step and no event, so exact equality is asked for below.
        paused.Frames(150);
        Assert.Equal(car, paused.Car.Transform.Position);
        Assert.Equal(carRotation, paused.Car.Transform.Rotation);
        Assert.Equal(crate, paused.Crate.Position);
        Assert.Equal(velocity, paused.Car.GetComponent<Rigidbody>()!.Velocity);
        Assert.Equal(events, paused.Log.Events.Count);
        Assert.Equal(steps, PhysicsWorld.For(paused.World).StepCount);

        paused.World.Time.TimeScale = 1;
        paused.Frames(60);
        straight.Frames(60);
        // Both scenes have now run 40 + 60 unpaused frames; the paused ones do not count. A
        // millimetre of difference is allowed.
        Assert.True(Vector3.Distance(paused.Car.Transform.Position, straight.Car.Transform.Position) < 1e-3f,
            $"{paused.Car.Transform.Position} vs {straight.Car.Transform.Position}");
        Assert.True(Vector3.Distance(paused.Crate.Position, straight.Crate.Position) < 1e-3f);
        Assert.Equal(straight.Log.Count("enter", "Ground"), paused.Log.Count("enter", "Ground"));
    }

    [Fact]
    public void SlowMotion_RunsFewerStepsOfTheSameLength()
    {
        var s = new Scene();
        s.World.Time.TimeScale = 0.25f;
        s.Frames(40);
        // 40 frames of 0.02 s at a quarter speed make 0.2 s of world time, which is ten steps of
        // 0.02 s.
        Assert.Equal(10, PhysicsWorld.For(s.World).StepCount);
    }
}
