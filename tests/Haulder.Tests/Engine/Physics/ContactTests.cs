using System.Numerics;

namespace Haulder.Tests.Engine.PhysicsEngine;

public class ContactTests
{
    /// <summary>Records contact call-backs, as a game component would see them.</summary>
    internal sealed class ContactLog : Component
    {
        public readonly List<(string kind, string other, string tag)> Events = new();
        public float MaxImpact;
        public string? MaxImpactFrom;
        public Vector3 LastImpulse;
        public Vector3 LastNormal;
        public Rigidbody? LastOtherBody;
        public Collider? LastThis;
        public Vector3 EnterRelativeVelocity;

        private void Note(string kind, Collision c)
        {
            Events.Add((kind, c.GameObject.Name, c.GameObject.Tag));
            float impact = c.Impulse.Length() * Time.FixedDeltaTime;
            if (impact > MaxImpact) { MaxImpact = impact; MaxImpactFrom = c.GameObject.Name; }
            LastImpulse = c.Impulse;
            LastOtherBody = c.Rigidbody;
            LastThis = c.ThisCollider;
            if (c.ContactCount > 0) LastNormal = c.GetContact(0).Normal;
        }

        /// <summary>Impact value of the last enter call: what the game's cars read.</summary>
        public float EnterImpact;
        protected override void OnCollisionEnter(Collision c)
        {
            Note("enter", c);
            EnterRelativeVelocity = c.RelativeVelocity;
            EnterImpact = c.Impulse.Length() * Time.FixedDeltaTime;
        }
        protected override void OnCollisionStay(Collision c) => Note("stay", c);
        protected override void OnCollisionExit(Collision c) => Note("exit", c);

        public int Count(string kind, string other) => Events.Count(e => e.kind == kind && e.other == other);
    }

    /// <summary>The test car rolling freely at <paramref name="speed"/> into a wall, at an angle (0 = head-on).</summary>
    private static float CarImpact(float speed, float angleDegrees)
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground(400);
        var wall = PhysicsFixture.StaticBox("Wall", new Vector3(0, 1.5f, 8f), new Vector3(60f, 3f, 1f), "Wall");
        var rotation = MathUtil.FromEuler(0, angleDegrees, 0);
        // Nearest point of the body 0.3 m short of the wall's face.
        float a = angleDegrees * MathUtil.Deg2Rad;
        float reach = MathF.Abs(MathF.Cos(a)) * TestCarTemplate.BodySize.Z / 2 + MathF.Abs(MathF.Sin(a)) * TestCarTemplate.BodySize.X / 2;
        var car = TestCarTemplate.Template.Instantiate(new Vector3(0, 0.02f, 8f - 0.5f - reach - 0.3f), rotation);
        var log = car.AddComponent(new ContactLog());
        car.GetComponent<TestCarDriver>()!.MaxSpeed = 50f; // rolling freely, not held at the game's top speed
        var body = car.GetComponent<Rigidbody>()!;
        world.Seconds(0.5f);
        Assert.Equal(0, log.Count("enter", "Wall"));
        body.Velocity = Vector3.Transform(Vector3.UnitZ, rotation) * speed;
        world.Seconds(2f);
        Assert.True(log.Count("enter", "Wall") >= 1, $"no contact with the wall at {speed} m/s, {angleDegrees} degrees");
        // The enter carries the whole hit: no step after it pushes harder.
        Assert.Equal(log.MaxImpact, log.EnterImpact, 0.5f);
        return log.EnterImpact;
    }

    [Fact]
    public void ImpactValue_GrowsWithImpactSpeed_AndAHeadOnHitDwarfsAScrape()
    {
        float at2 = CarImpact(2f, 0f);
        float at5 = CarImpact(5f, 0f);
        float at10 = CarImpact(10f, 0f);
        float scrape = CarImpact(2f, 75f);

        Assert.True(at2 < at5 && at5 < at10, $"2 m/s {at2:F1}, 5 m/s {at5:F1}, 10 m/s {at10:F1}");
        // A dead stop takes mass × speed: 1,000 kg at 10 m/s is 10,000 N·s, × 0.02 s = 200.
        Assert.InRange(at10, 185f, 215f);
        Assert.InRange(at2, 35f, 45f);
        Assert.True(at10 > 10 * scrape, $"head-on {at10:F1} vs scrape {scrape:F1}");
    }

    [Fact]
    public void DropOnGround_BothObjectsGetEnterStayExit_WithTheOtherSideAndImpulse()
    {
        var world = PhysicsFixture.NewWorld();
        var ground = PhysicsFixture.Ground();
        var groundLog = ground.AddComponent(new ContactLog());
        var crate = PhysicsFixture.DynamicBox("Crate", new Vector3(0, 1.5f, 0), Vector3.One, 50f, "Crate");
        var crateLog = crate.GameObject.AddComponent(new ContactLog());

        world.Seconds(1.5f);
        Assert.Equal(1, crateLog.Count("enter", "Ground"));
        Assert.Equal(1, groundLog.Count("enter", "Crate"));
        Assert.True(crateLog.Count("stay", "Ground") > 10);
        Assert.Equal(crateLog.Count("stay", "Ground"), groundLog.Count("stay", "Crate"));

        // Each side sees the other: the ground has no body, the crate does.
        Assert.Null(crateLog.LastOtherBody);
        Assert.Same(crate, groundLog.LastOtherBody);
        Assert.Same(crate.GetComponent<BoxCollider>(), crateLog.LastThis);
        // The impulse pushes each side away from the other, along the normal toward it.
        Assert.True(crateLog.LastImpulse.Y > 0 && groundLog.LastImpulse.Y < 0, $"{crateLog.LastImpulse} {groundLog.LastImpulse}");
        Assert.True(crateLog.LastNormal.Y > 0.99f && groundLog.LastNormal.Y < -0.99f);
        // The approach speed at first touch: this side's velocity minus the other's.
        Assert.InRange(crateLog.EnterRelativeVelocity.Y, -6f, -3f);

        crate.Velocity = new Vector3(0, 8f, 0);
        world.Seconds(0.3f);
        Assert.Equal(1, crateLog.Count("exit", "Ground"));
        Assert.Equal(1, groundLog.Count("exit", "Crate"));
        Assert.Equal(1, crateLog.Count("enter", "Ground"));
    }

    [Fact]
    public void RestingContact_ImpulsePerStepIsTheWeightTimesTheStep()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground();
        var crate = PhysicsFixture.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 80f);
        var log = crate.GameObject.AddComponent(new ContactLog());
        world.Seconds(0.6f);
        Assert.False(crate.IsSleeping);
        Assert.Equal(80f * 9.81f * PhysicsFixture.Step, log.LastImpulse.Length(), 0.4f);
    }

    /// <summary>A resting contact's weight or steady shove is not a hit, however long the hit is gathered.</summary>
    [Theory]
    [InlineData("box")]
    [InlineData("car")]
    public void RestingContact_DoesNotReadAsAHit(string what)
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground(400);
        ContactLog log;
        string other;
        if (what == "box")
        {
            // A car-sized 1,600 kg body sunk 2 mm into the ground: resting there from its first step.
            // One step of its weight alone is an impact value of 6.3.
            var body = PhysicsFixture.DynamicBox("Body", new Vector3(0, 0.598f, 0), new Vector3(1.9f, 1.2f, 4.6f), 1600f);
            log = body.GameObject.AddComponent(new ContactLog());
            other = "Ground";
        }
        else
        {
            // The test car's nose against a wall, held there by its motor from the start.
            PhysicsFixture.StaticBox("Wall", new Vector3(0, 1.5f, TestCarTemplate.BodySize.Z / 2 + 0.5f), new Vector3(10f, 3f, 1f));
            var car = TestCarTemplate.Template.Instantiate(new Vector3(0, 0.02f, 0), Quaternion.Identity);
            log = car.AddComponent(new ContactLog());
            car.GetComponent<TestCarDriver>()!.Throttle = 1;
            other = "Wall";
        }
        world.Seconds(1f);

        Assert.True(log.Count("enter", other) >= 1 && log.Count("stay", other) > 10);
        Assert.True(log.LastImpulse.Length() > 0, "the contact keeps pushing");
        // Well under the softest crash the game reacts to (5).
        Assert.InRange(log.EnterImpact, 0f, 1f);
    }

    [Fact]
    public void ABounce_IsOneHitDeliveredAsItParts_AndTheNextBounceIsANewHit()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground();
        var go = new GameObject("Ball");
        go.Transform.Position = new Vector3(0, 2f, 0);
        go.AddComponent(new SphereCollider { Radius = 0.3f, Bounciness = 0.8f });
        var ball = go.AddComponent(new Rigidbody { Mass = 10f });
        var log = go.AddComponent(new ContactLog());

        var bounces = new List<float>();
        var hits = new List<float>();
        for (int i = 0; i < 150; i++)
        {
            var before = ball.Velocity;
            int enters = log.Count("enter", "Ground");
            world.Steps(1);
            if (ball.Velocity.Y - before.Y > 1f) bounces.Add(ball.Mass * (ball.Velocity.Y - before.Y));
            if (log.Count("enter", "Ground") > enters)
            {
                hits.Add(log.EnterImpact / Time.FixedDeltaTime);
                // Gone up again before the hit's window was over: the enter comes with the exit.
                Assert.Equal(("enter", "exit"), (log.Events[^2].kind, log.Events[^1].kind));
            }
        }

        Assert.True(bounces.Count >= 3, $"{bounces.Count} bounces");
        Assert.Equal(bounces.Count, hits.Count);
        for (int i = 0; i < hits.Count; i++) Assert.Equal(bounces[i], hits[i], bounces[i] * 0.05f);
    }

    [Fact]
    public void ChildColliders_AreReportedWithTheirOwnTagAndTheBodyTheyBelongTo()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground();
        var wall = PhysicsFixture.StaticBox("Wall", new Vector3(0, 1f, 3f), new Vector3(10f, 2f, 1f), "Wall");
        var wallLog = wall.AddComponent(new ContactLog());

        // A police car: body collider on the root, a wheel collider on a child, sticking out in front.
        var cop = new GameObject("Cop") { Tag = "Cop" };
        cop.Transform.Position = new Vector3(0, 0.6f, 0);
        cop.AddComponent(new BoxCollider { Size = new Vector3(1.6f, 1f, 2f) });
        var wheel = new GameObject("WheelFront") { Tag = "CopWheel" };
        wheel.Transform.SetParent(cop.Transform, false);
        wheel.Transform.LocalPosition = new Vector3(0, -0.2f, 1.6f);
        wheel.AddComponent(new SphereCollider { Radius = 0.4f });
        var body = cop.AddComponent(new Rigidbody { Mass = 900f });
        var copLog = cop.AddComponent(new ContactLog());
        var wheelLog = wheel.AddComponent(new ContactLog());

        world.Seconds(0.5f);
        body.Velocity = new Vector3(0, 0, 4f);
        world.Seconds(1f);

        Assert.Contains(wallLog.Events, e => e.kind == "enter" && e.tag == "CopWheel");
        Assert.Same(body, wallLog.LastOtherBody);
        // The wheel's own object and the body's object both hear about the wheel's contact.
        Assert.Equal(1, wheelLog.Count("enter", "Wall"));
        Assert.Equal(1, copLog.Count("enter", "Wall"));
        Assert.Contains(copLog.Events, e => e.other == "Ground");
    }

    [Fact]
    public void RestingBodies_StopReportingWhenAsleep_WithoutAnExit()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground();
        var crate = PhysicsFixture.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 50f);
        var log = crate.GameObject.AddComponent(new ContactLog());
        world.Seconds(3f);
        Assert.True(crate.IsSleeping);
        int stays = log.Count("stay", "Ground");
        world.Seconds(1f);
        Assert.Equal(stays, log.Count("stay", "Ground"));
        Assert.Equal(0, log.Count("exit", "Ground"));

        crate.WakeUp();
        crate.AddForce(new Vector3(0, 3000f, 0), ForceMode.Impulse);
        world.Seconds(0.2f);
        Assert.Equal(1, log.Count("exit", "Ground"));
    }

    [Fact]
    public void DisabledCollider_EndsItsContactsQuietly()
    {
        var world = PhysicsFixture.NewWorld();
        var ground = PhysicsFixture.Ground();
        var groundLog = ground.AddComponent(new ContactLog());
        var crate = PhysicsFixture.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 50f);
        world.Seconds(0.3f);
        Assert.Equal(1, groundLog.Count("enter", "Crate"));
        crate.GameObject.SetActive(false);
        world.Seconds(0.3f);
        Assert.Equal(0, groundLog.Count("exit", "Crate"));
        crate.GameObject.SetActive(true);
        world.Seconds(0.3f);
        Assert.Equal(2, groundLog.Count("enter", "Crate"));
    }

    private sealed class EnterOrder : Component
    {
        public readonly List<string> Names = new();
        protected override void OnCollisionEnter(Collision c) => Names.Add(c.GameObject.Name);
        protected override void OnTriggerEnter(Collider other) => Names.Add(other.GameObject.Name);
    }

    /// <summary>
    /// Boxes that land together are reported in the order their colliders were made, not in the
    /// order the library happened to find them in (which follows hashes every process seeds afresh):
    /// the call-backs draw random numbers and make objects, so their order decides the run.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ContactsFoundInOneStep_AreReportedInTheOrderTheCollidersWereMade(bool floorIsTrigger)
    {
        var world = PhysicsFixture.NewWorld();
        var floor = PhysicsFixture.Ground(100);
        floor.GetComponent<BoxCollider>()!.IsTrigger = floorIsTrigger;
        var order = floor.AddComponent(new EnterOrder());
        var names = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            // Scattered about, made in no order of place: each lands at the same moment.
            float x = (i * 7 % 12 - 6) * 3f, z = (i * 5 % 12 - 6) * 3f;
            names.Add("Box" + i);
            PhysicsFixture.DynamicBox("Box" + i, new Vector3(x, 1.5f, z), Vector3.One, 10f);
        }
        world.Seconds(1f);
        Assert.Equal(names, order.Names.Distinct());
        Assert.Equal(names.Count, order.Names.Count);
    }
}
