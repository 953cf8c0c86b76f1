/*
 * Checks when trigger colliders report enter, stay and exit, and to whom. Pad builds a trigger box
 * with no body, and TriggerLog, added to either side, records the callbacks in order for the tests
 * to count. The scenes move a body through a trigger, move or resize a trigger around a body, or
 * let the body sleep inside one. The last test plays one scene under two ways of finding overlaps
 * and compares the event lists line by line.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.PhysicsEngine;

public class TriggerTests
{
    /// <summary>
    /// Notes the kind of callback and the name of the other object, so a log on the pad names the
    /// visitor and a log on the visitor names the pad.
    /// </summary>
    internal sealed class TriggerLog : Component
    {
        public readonly List<(string kind, string other)> Events = new();
        protected override void OnTriggerEnter(Collider other) => Events.Add(("enter", other.GameObject.Name));
        protected override void OnTriggerStay(Collider other) => Events.Add(("stay", other.GameObject.Name));
        protected override void OnTriggerExit(Collider other) => Events.Add(("exit", other.GameObject.Name));
        public int Count(string kind) => Events.Count(e => e.kind == kind);
    }

    private static GameObject Pad(Vector3 position, Vector3 size, string name = "Pad")
    {
        var pad = new GameObject(name);
        pad.Transform.Position = position;
        pad.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return pad;
    }

    [Fact]
    public void CarDrivingThroughAPad_EntersAndExitsOnceEach_OnBothObjects_WithoutBeingSlowed()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground(400);
        var pad = Pad(new Vector3(0, 1f, 15f), new Vector3(6f, 2f, 3f));
        var padLog = pad.AddComponent(new TriggerLog());
        var car = TestCarTemplate.Template.Instantiate(new Vector3(0, 0.02f, 0), Quaternion.Identity);
        var carLog = car.AddComponent(new TriggerLog());
        var driver = car.GetComponent<TestCarDriver>()!;
        // Lets the car settle on its wheels before it drives, so that the settling does not
        // disturb the speeds compared later.
        world.Seconds(0.5f);
        driver.Throttle = 1;

        float speedBefore = 0, minInside = float.MaxValue;
        bool inside = false;
        // The pad covers z = 13.5 to 16.5, so z = 30 is well past it; the 400 steps, 8 s, keep a
        // car that never gets there from looping forever.
        for (int i = 0; i < 400 && car.Transform.Position.Z < 30f; i++)
        {
            world.Step(PhysicsFixture.Step);
            // Overwritten until the enter arrives, so it ends as the speed after the last step
            // outside the pad.
            if (padLog.Count("enter") == 0) speedBefore = driver.Speed;
            inside = padLog.Count("enter") > 0 && padLog.Count("exit") == 0;
            if (inside) minInside = MathF.Min(minInside, driver.Speed);
        }

        Assert.Equal(1, padLog.Count("enter"));
        Assert.Equal(1, padLog.Count("exit"));
        Assert.True(padLog.Count("stay") > 5);
        Assert.Equal("TestCar", padLog.Events[0].other);
        Assert.Equal(1, carLog.Count("enter"));
        Assert.Equal(1, carLog.Count("exit"));
        Assert.Equal("Pad", carLog.Events[0].other);
        // The throttle stays open, so speed should only rise; 0.2 is slack. Had the car never
        // entered, minInside would still be float.MaxValue and pass, which is why the enter count
        // is checked first.
        Assert.True(minInside >= speedBefore - 0.2f, $"slowed from {speedBefore:F2} to {minInside:F2} inside the pad");
        Assert.False(inside);
    }

    [Fact]
    public void KinematicBodyMovedThroughAStaticTrigger_EntersAndExits()
    {
        var world = PhysicsFixture.NewWorld();
        var pad = Pad(new Vector3(0, 0, 5f), new Vector3(2f, 2f, 2f));
        var log = pad.AddComponent(new TriggerLog());
        var shot = new GameObject("Shot");
        shot.AddComponent(new SphereCollider { Radius = 0.2f, IsTrigger = true });
        var body = shot.AddComponent(new Rigidbody { IsKinematic = true, UseGravity = false });

        // The pad covers z = 4 to 6 and the shot's radius is 0.2, so they overlap while the shot
        // is between 3.8 and 6.2. At 0.25 a step that is z = 4.0 to 6.0, nine steps: one enter and
        // eight stays, the low end of the range below.
        for (int i = 0; i < 50; i++)
        {
            shot.Transform.Position += new Vector3(0, 0, 0.25f); // moved by its own script, as projectiles are
            world.Step(PhysicsFixture.Step);
        }
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(1, log.Count("exit"));
        Assert.InRange(log.Count("stay"), 8, 20);

        // MovePosition works the same way.
        var log2 = Pad(new Vector3(0, 0, 20f), new Vector3(2f, 2f, 2f), "Pad2").AddComponent(new TriggerLog());
        // The first loop left the shot at z = 12.5, so another 50 steps take it to 25, through the
        // second pad at 19 to 21.
        for (int i = 0; i < 50; i++)
        {
            body.MovePosition(shot.Transform.Position + new Vector3(0, 0, 0.25f));
            world.Step(PhysicsFixture.Step);
        }
        Assert.Equal(1, log2.Count("enter"));
        Assert.Equal(1, log2.Count("exit"));
    }

    [Fact]
    public void TriggerWithNoBodyOnEitherSide_ReportsNothing()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground();
        var pad = Pad(new Vector3(0, 0, 0), new Vector3(4f, 2f, 4f)); // overlapping the static ground
        var log = pad.AddComponent(new TriggerLog());
        world.Seconds(0.5f);
        // The two boxes overlap from the start, but neither has a Rigidbody, and a trigger needs
        // one on at least one side.
        Assert.Empty(log.Events);
    }

    [Fact]
    public void MovingStaticTrigger_FindsASleepingBody_AndLeavesIt()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground();
        var crate = PhysicsFixture.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 40f);
        world.Seconds(3f);
        // The crate must be asleep before the trigger comes, or the test would not show that a
        // sleeper is found.
        Assert.True(crate.IsSleeping);
        var fire = Pad(new Vector3(10f, 0.5f, 0), new Vector3(2f, 2f, 2f), "Fire");
        var log = fire.AddComponent(new TriggerLog());
        var crateLog = crate.GameObject.AddComponent(new TriggerLog());
        // The fire goes from x = 10 to -10 in steps of 0.2. It overlaps the crate while its centre
        // is within 1 + 0.5 = 1.5 of zero, so it comes and goes within the loop.
        for (int i = 0; i < 100; i++)
        {
            fire.Transform.Position -= new Vector3(0.2f, 0, 0);
            world.Step(PhysicsFixture.Step);
        }
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(1, log.Count("exit"));
        Assert.Equal(1, crateLog.Count("enter"));
        Assert.True(crate.IsSleeping); // triggers do not push
    }

    [Fact]
    public void TriggerOnADifferentLayer_FollowsTheLayerMatrix()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsWorld.For(world).IgnoreLayerCollision(GameLayers.PowerUp, GameLayers.Player);
        var pad = Pad(Vector3.Zero, new Vector3(2f, 2f, 2f));
        // Set after the collider was added, so the matrix has to be applied to the layer as it is
        // now, not as it was at creation.
        pad.Layer = GameLayers.PowerUp;
        var log = pad.AddComponent(new TriggerLog());
        var ball = new GameObject("Ball") { Layer = GameLayers.Player };
        ball.Transform.Position = new Vector3(0, 3f, 0);
        ball.AddComponent(new SphereCollider { Radius = 0.3f });
        ball.AddComponent(new Rigidbody { Mass = 1f });
        world.Seconds(1f);
        Assert.Empty(log.Events);

        ball.Layer = LayerMask.Default;
        ball.Transform.Position = new Vector3(0, 3f, 0);
        ball.GetComponent<Rigidbody>()!.Velocity = Vector3.Zero;
        world.Seconds(1f);
        // The same drop with only the layer changed does enter, so the silence above came from the
        // matrix and not from a ball that missed the pad.
        Assert.Equal(1, log.Count("enter"));
    }

    [Fact]
    public void GrowingAndShrinkingFire_ReachesABodyBesideIt_AndLetsGo()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground();
        var crate = PhysicsFixture.DynamicBox("Crate", new Vector3(2.5f, 0.5f, 0), Vector3.One, 40f);
        var fire = new GameObject("Fire");
        var sphere = fire.AddComponent(new SphereCollider { Radius = 0.1f, IsTrigger = true });
        var log = fire.AddComponent(new TriggerLog());
        // Radius follows sin(t/d·π) × 3 m over 2 s, as a molotov fire does.
        for (int i = 1; i <= 100; i++)
        {
            // The crate's near face is at x = 2, so the fire reaches it while 3·sin(π·i/100)
            // exceeds 2, about i = 24 to 76: one enter and some 52 stays. The floor of 0.05 keeps
            // the radius positive at i = 100, where the sine is about zero.
            sphere.Radius = MathF.Max(0.05f, MathF.Sin(i / 100f * MathF.PI) * 3f);
            world.Step(PhysicsFixture.Step);
            // At i = 50 the radius is 3, so the small probe at height 2.9 lies inside the fire,
            // with the crate and the ground far below it.
            if (i == 50) Assert.True(Physics.CheckSphere(new Vector3(0, 2.9f, 0), 0.05f)); // queries see the new size
        }
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(1, log.Count("exit"));
        Assert.Equal("Crate", log.Events[0].other);
        Assert.InRange(log.Count("stay"), 20, 60);
    }

    [Fact]
    public void BodyAsleepInAStaticTrigger_StaysInItUntilItLeaves_AndAPadPutOverASleeperFindsIt()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground();
        var pad = Pad(new Vector3(0, 1f, 0), new Vector3(4f, 2f, 4f));
        var log = pad.AddComponent(new TriggerLog());
        var crate = PhysicsFixture.DynamicBox("Crate", new Vector3(0, 1.5f, 0), Vector3.One, 40f);
        world.Seconds(4f);
        Assert.True(crate.IsSleeping);
        // The crate starts inside the pad and falls within it to the ground, so there is one enter
        // and nothing to leave.
        Assert.Equal(1, log.Count("enter"));

        // Asleep long past the broadphase's dropping of pairs with no side awake: a stay every step.
        int stays = log.Count("stay");
        world.Steps(300);
        // Exactly one stay a step, asleep or not; a lost pair would show as a smaller count.
        Assert.Equal(stays + 300, log.Count("stay"));
        // Woken where it lies it is still in, with no exit and no second enter.
        crate.WakeUp();
        world.Steps(5);
        Assert.Equal(stays + 305, log.Count("stay"));
        // Shoved out, it leaves once.
        crate.Velocity = new Vector3(8f, 0, 0);
        // The pad ends at x = 2 and the crate's half-width is 0.5, so it has to slide past x = 2.5
        // to be out.
        world.Seconds(2f);
        Assert.Equal(1, log.Count("enter"));
        Assert.Equal(1, log.Count("exit"));

        world.Seconds(3f);
        Assert.True(crate.IsSleeping);
        var second = Pad(crate.Position, new Vector3(2f, 2f, 2f), "Second");
        var secondLog = second.AddComponent(new TriggerLog());
        world.Step(PhysicsFixture.Step);
        Assert.Equal(1, secondLog.Count("enter"));
        world.Steps(200);
        Assert.Equal(0, secondLog.Count("exit"));
        // 201 steps gave one enter and 200 stays: the step that reports the enter reports no stay.
        Assert.Equal(200, secondLog.Count("stay"));
    }

    /// <summary>
    /// A few triggers ask the tree for what they reach; many read the broadphase's pairs. The two
    /// ways must tell the same story: cars through a pad, a trigger riding on a body past a post,
    /// two overlapping pads, a sleeper, and a pad teleported over it.
    /// </summary>
    [Fact]
    public void TreeQueriesAndTheBroadphaseWalk_ReportTheSameEvents()
    {
        var byQueries = PlayTriggerScene(walkTheBroadphase: false);
        var byWalk = PlayTriggerScene(walkTheBroadphase: true);
        // Guards the comparison below, which two empty or uneventful lists would also pass.
        foreach (var expected in new[] { "Runner enter PadA", "Runner exit PadB", "Sensor enter Post", "Sensor exit Post", "Dropped enter Sleeper" })
            Assert.Contains(byQueries, e => e.EndsWith(expected, StringComparison.Ordinal));
        // Compares order as well as content, and as each line starts with its step number, an
        // event one step late fails too.
        Assert.Equal(byWalk, byQueries);
    }

    private static List<string> PlayTriggerScene(bool walkTheBroadphase)
    {
        var world = PhysicsFixture.NewWorld();
        // The limit up to which triggers are queried singly: 0 sends this scene's triggers to the
        // broadphase walk, int.MaxValue keeps them on tree queries.
        PhysicsWorld.For(world).TriggersQueriedAlone = walkTheBroadphase ? 0 : int.MaxValue;
        PhysicsFixture.Ground();
        var logs = new List<(string owner, TriggerLog log)>();
        // Adds to the list in order of creation, which fixes the order of the owners' lines within
        // a step.
        void Log(GameObject go) => logs.Add((go.Name, go.AddComponent(new TriggerLog())));
        Log(Pad(new Vector3(0, 1f, 6f), new Vector3(4f, 2f, 2f), "PadA"));
        Log(Pad(new Vector3(1f, 1f, 6.5f), new Vector3(4f, 2f, 2f), "PadB"));
        var runner = PhysicsFixture.DynamicBox("Runner", new Vector3(0, 0.6f, 0), Vector3.One, 50f);
        Log(runner.GameObject);
        var rider = PhysicsFixture.DynamicBox("Rider", new Vector3(6f, 0.6f, 0), Vector3.One, 50f);
        // The sensor has no body of its own and rides on the Rider's. Its centre is about 2.5 high
        // on the line x = 6; the post's near side is 1.85 across and its top 0.5 lower, about 1.92
        // away, just inside the radius of 2.
        var sensor = new GameObject("Sensor");
        sensor.Transform.SetParent(rider.Transform, false);
        sensor.Transform.LocalPosition = new Vector3(0, 2f, 0);
        sensor.AddComponent(new SphereCollider { Radius = 2f, IsTrigger = true });
        Log(sensor);
        PhysicsFixture.StaticBox("Post", new Vector3(8f, 1f, 6f), new Vector3(0.3f, 2f, 0.3f));
        var sleeper = PhysicsFixture.DynamicBox("Sleeper", new Vector3(-8f, 0.6f, 0), Vector3.One, 40f);
        Log(sleeper.GameObject);

        var events = new List<string>();
        for (int step = 0; step < 400; step++)
        {
            // Ten steps let the boxes drop the last 0.1 m to the ground before they are pushed.
            if (step == 10) { runner.Velocity = new Vector3(0, 0, 11f); rider.Velocity = new Vector3(0, 0, 10f); }
            // Five seconds in, the pad appears over a crate that has lain untouched since the
            // start.
            if (step == 250) Log(Pad(sleeper.Position, new Vector3(2f, 2f, 2f), "Dropped"));
            world.Step(PhysicsFixture.Step);
            foreach (var (owner, log) in logs)
            {
                foreach (var (kind, other) in log.Events) events.Add($"{step} {owner} {kind} {other}");
                // Cleared after every step, so that an event is written once, under the step that
                // raised it.
                log.Events.Clear();
            }
        }
        // Ends this world's physics before the caller plays the scene again in a new one.
        world.GetService<PhysicsWorld>()!.Dispose();
        return events;
    }
}
