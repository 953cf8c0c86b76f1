/*
 * Drives rigid bodies and colliders through short simulations and checks the numbers that come
 * out: velocities, resting heights, centres of mass, bounds, body counts. A test makes its world
 * first, then its objects, which are never handed that world, so NewWorld() has to stay ahead of
 * them. It then pushes, moves or switches something and advances the world by single steps, by a
 * count of steps or by seconds. A step is 0.02 s, and the expected values are worked out by hand
 * from that. Some results are read straight after a call and others only after a step, and that
 * difference is part of what is being tested.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.PhysicsEngine;

public class BodyTests
{
    /// <summary>
    /// A unit cube at the origin with gravity and angular drag off, so a test's own push is what
    /// changes its motion. The default 10 kg is built into the expected values of several tests.
    /// </summary>
    private static Rigidbody FloatingBox(float mass = 10f)
    {
        var rb = PhysicsFixture.DynamicBox("Box", Vector3.Zero, Vector3.One, mass);
        rb.UseGravity = false;
        rb.AngularDrag = 0;
        return rb;
    }

    /// <summary>
    /// The four amounts are picked to give the same 2 m/s on a 10 kg body, so one set of assertions
    /// serves them. VelocityChange uses neither mass nor step, so its amount is the result itself.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Force, 1000f)]        // 1000 N × 0.02 s / 10 kg
    [InlineData(ForceMode.Acceleration, 100f)]  // 100 m/s² × 0.02 s
    [InlineData(ForceMode.Impulse, 20f)]        // 20 N·s / 10 kg
    [InlineData(ForceMode.VelocityChange, 2f)]
    public void ForceModes_ChangeVelocityByTheirOwnRule(ForceMode mode, float amount)
    {
        var world = PhysicsFixture.NewWorld();
        var rb = FloatingBox();
        rb.AddForce(new Vector3(amount, 0, 0), mode);
        world.Step(PhysicsFixture.Step);
        Assert.Equal(2f, rb.Velocity.X, 0.01f);
        world.Step(PhysicsFixture.Step);
        Assert.Equal(2f, rb.Velocity.X, 0.01f); // a force lasts one step
        // Two steps at 2 m/s make 0.08 m, so the first step already moves the body with its new
        // velocity. Moving with the old one would give 0.04 m, outside the tolerance.
        Assert.Equal(2f * 2 * PhysicsFixture.Step, rb.Position.X, 0.01f);
    }

    [Fact]
    public void ForceOffTheCentre_TurnsTheBody_AndPointVelocityFollows()
    {
        var world = PhysicsFixture.NewWorld();
        var rb = FloatingBox();
        // 50 N·s on 10 kg gives 5 m/s whatever the point of attack; the 0.5 m lever adds the spin
        // on top.
        rb.AddForceAtPosition(new Vector3(50f, 0, 0), new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        world.Step(PhysicsFixture.Step);
        Assert.Equal(5f, rb.Velocity.X, 0.01f);
        // r × F = (0, .5, 0) × (50, 0, 0) points along -Z; inertia of a 10 kg unit cube is 10/6.
        Assert.Equal(-25f / (10f / 6f), rb.AngularVelocity.Z, 0.05f);
        // The spin is about -15 rad/s around Z, which adds 15 × 0.5 = 7.5 m/s at this point: about
        // 12.5 m/s against the centre's 5.
        var top = rb.WorldCenterOfMass + new Vector3(0, 0.5f, 0);
        Assert.True(rb.GetPointVelocity(top).X > rb.Velocity.X);
    }

    [Fact]
    public void FrozenRotation_IgnoresTorque_ButStillMoves()
    {
        var world = PhysicsFixture.NewWorld();
        var rb = FloatingBox();
        rb.Constraints = RigidbodyConstraints.FreezeRotation;
        rb.AddForceAtPosition(new Vector3(50f, 0, 0), new Vector3(0, 0.5f, 0), ForceMode.Impulse);
        // The push still gives 5 m/s, so ten steps cover about 1 m; the 0.5 m bound below leaves
        // room for drag.
        world.Steps(10);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(Quaternion.Identity, rb.Rotation);
        Assert.True(rb.Position.X > 0.5f);
    }

    [Fact]
    public void CompoundBody_TakesItsCentreOfMassFromItsColliders_UnlessOneIsSet()
    {
        var world = PhysicsFixture.NewWorld();
        var root = new GameObject("Barbell");
        root.AddComponent(new BoxCollider { Size = Vector3.One });
        var child = new GameObject("Weight");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(3f, 0, 0);
        child.AddComponent(new BoxCollider { Size = Vector3.One });
        var trigger = new GameObject("Sensor");
        trigger.Transform.SetParent(root.Transform, false);
        trigger.Transform.LocalPosition = new Vector3(-10f, 0, 0);
        trigger.AddComponent(new SphereCollider { Radius = 2f, IsTrigger = true }); // triggers weigh nothing
        // The body is added last, when the colliders are in place, and its centre is read below
        // without a step between.
        var rb = root.AddComponent(new Rigidbody { Mass = 20f, UseGravity = false });

        // Two equal boxes at X 0 and 3 average to 1.5. A trigger that counted would drag this
        // towards its own place at -10.
        Assert.Equal(new Vector3(1.5f, 0, 0), rb.CenterOfMass);
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.AttachedRigidbody);

        rb.CenterOfMass = Vector3.Zero;
        // The push goes through the world origin, where the centre was just set. Against the
        // computed centre at X 1.5 it would have a 1.5 m lever and turn the body around Y.
        rb.AddForceAtPosition(new Vector3(0, 0, 10f), Vector3.Zero, ForceMode.Impulse);
        world.Step(PhysicsFixture.Step);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity); // pushed at its (moved) centre: no turn
        rb.ResetCenterOfMass();
        Assert.Equal(new Vector3(1.5f, 0, 0), rb.CenterOfMass);
        // The whole compound moves as one.
        world.Steps(10);
        Assert.Equal(root.Transform.Position.Z, child.Transform.Position.Z, 0.001f);
    }

    [Fact]
    public void KinematicBody_IgnoresGravity_PushesDynamicOnes_AndFallsWhenReleased()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground();
        var pusher = PhysicsFixture.DynamicBox("Pusher", new Vector3(-2f, 1f, 0), new Vector3(1f, 2f, 3f), 100f);
        pusher.IsKinematic = true;
        // Lifted so its underside hangs 0.5 m above the ground: a kinematic body that felt gravity
        // would sink and fail the height check. It still overlaps the upper half of the 1 m crate.
        pusher.Transform.Position = new Vector3(-2f, 1.5f, 0);
        var crate = PhysicsFixture.DynamicBox("Crate", new Vector3(0, 0.5f, 0), Vector3.One, 20f);
        // 50 moves of 0.05 m carry the pusher 2.5 m, from X -2 to 0.5. Its front face ends at X 1,
        // well past where the crate's centre began.
        for (int i = 0; i < 50; i++)
        {
            pusher.MovePosition(pusher.Position + new Vector3(0.05f, 0, 0));
            world.Step(PhysicsFixture.Step);
        }
        Assert.Equal(1.5f, pusher.Position.Y, 0.001f);
        Assert.Equal(0.5f, pusher.Position.X, 0.01f);
        Assert.True(crate.Position.X > 0.9f, $"crate at {crate.Position}");

        // From here gravity applies. The 0.5 m drop takes about 0.3 s, and the 2 m tall box then
        // rests with its centre at 1.
        pusher.IsKinematic = false;
        world.Seconds(1f);
        Assert.InRange(pusher.Position.Y, 0.9f, 1.1f); // fell onto the ground
    }

    [Fact]
    public void SleepAndWake_AreImmediateForTheGame()
    {
        var world = PhysicsFixture.NewWorld();
        var rb = FloatingBox();
        rb.Velocity = new Vector3(1, 0, 0);
        world.Steps(2);
        // Called while the body is moving at 1 m/s, and the flag is read with no step between. The
        // position must then stay exactly equal over ten steps.
        rb.Sleep();
        Assert.True(rb.IsSleeping);
        var at = rb.Position;
        world.Steps(10);
        Assert.True(rb.IsSleeping);
        Assert.Equal(at, rb.Position);
        rb.WakeUp();
        // The speed is set again after waking, so the test does not depend on what sleeping does
        // to it. Ten steps at 1 m/s make about 0.2 m, twice the distance asked for.
        rb.Velocity = new Vector3(1, 0, 0);
        world.Steps(10);
        Assert.False(rb.IsSleeping);
        Assert.True(rb.Position.X > at.X + 0.1f);
    }

    [Fact]
    public void MovingTheTransform_TeleportsTheBody_KeepingItsVelocity()
    {
        var world = PhysicsFixture.NewWorld();
        var rb = FloatingBox();
        rb.Velocity = new Vector3(0, 0, 3f);
        world.Steps(5);
        // Written to the transform, not the body; the next step has to pick it up. The new Z of 0
        // wipes out the 0.3 m travelled so far, so only one step's 0.06 m may show afterwards.
        rb.Transform.Position = new Vector3(50f, 0, 0);
        world.Step(PhysicsFixture.Step);
        Assert.Equal(50f, rb.Position.X, 0.001f);
        Assert.Equal(3f * PhysicsFixture.Step, rb.Position.Z, 0.001f);
        Assert.Equal(3f, rb.Velocity.Z, 0.001f);
    }

    [Fact]
    public void Drag_SlowsABody()
    {
        var world = PhysicsFixture.NewWorld();
        var rb = FloatingBox();
        rb.Drag = 1f;
        rb.Velocity = new Vector3(10f, 0, 0);
        // One second is 50 steps, which leaves about 3.72 m/s of the 10.
        world.Seconds(1f);
        // Each step keeps 1 / (1 + 0.02) of the speed: about e^-1 after a second.
        Assert.Equal(10f * MathF.Pow(1f / 1.02f, 50), rb.Velocity.X, 0.05f);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    public void Shapes_RestOnTheGroundAtTheirSize(string kind)
    {
        var world = PhysicsFixture.NewWorld();
        var floor = new GameObject("Floor");
        var floorMesh = floor.AddComponent(new MeshCollider());
        // A 40 m square at height 0, made of two triangles whose corners are ordered so that (b -
        // a) × (c - a) points up.
        floorMesh.SetMesh(new[] { new Vector3(-20, 0, -20), new Vector3(20, 0, -20), new Vector3(-20, 0, 20), new Vector3(20, 0, 20) }, new[] { 0, 2, 1, 1, 2, 3 });
        var go = new GameObject(kind);
        go.Transform.Position = new Vector3(0.3f, 3f, 0.2f);
        // Height of the body's centre at rest, which is half the shape's vertical extent. The
        // capsule lies along X, so its radius of 0.3 counts and not its 2 m height.
        float expected;
        switch (kind)
        {
            case "box": go.AddComponent(new BoxCollider { Size = new Vector3(2f, 0.6f, 1f) }); expected = 0.3f; break;
            case "sphere": go.AddComponent(new SphereCollider { Radius = 0.4f }); expected = 0.4f; break;
            case "capsule": go.AddComponent(new CapsuleCollider { Radius = 0.3f, Height = 2f, Direction = CapsuleDirection.X }); expected = 0.3f; break;
            default:
                // A mesh on a body is left out (with a warning), so the box under it carries it.
                go.AddComponent(new BoxCollider { Size = new Vector3(1f, 0.5f, 1f) });
                go.AddComponent(new MeshCollider()).SetMesh(new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitZ }, new[] { 0, 1, 2 });
                expected = 0.25f;
                break;
        }
        var rb = go.AddComponent(new Rigidbody { Mass = 10f });
        world.Seconds(3f);
        Assert.Equal(expected, rb.Position.Y, 0.03f);
        Assert.True(rb.Velocity.Length() < 0.05f);
    }

    [Fact]
    public void Bounds_CoverTheColliderInWorldSpace()
    {
        PhysicsFixture.NewWorld();
        var box = PhysicsFixture.StaticBox("Box", new Vector3(1, 2, 3), new Vector3(4, 2, 1));
        // A quarter turn around Y swaps the X and Z extents, so 4 × 2 × 1 reads as 1 × 2 × 4. No
        // step is run before the bounds are read.
        box.Transform.Rotation = MathUtil.FromEuler(0, 90, 0);
        var b = box.GetComponent<BoxCollider>()!.Bounds;
        Assert.Equal(new Vector3(1, 2, 3), b.Center);
        Assert.Equal(1f, b.Size.X, 0.01f);
        Assert.Equal(4f, b.Size.Z, 0.01f);

        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(0, 5, 0);
        // Uneven on purpose: the centre offset follows its own axis (5 + 1 × 1 = 6), while the
        // radius takes the largest scale (0.5 × 2 = 1).
        ball.Transform.LocalScale = new Vector3(2, 1, 1);
        var sphere = ball.AddComponent(new SphereCollider { Radius = 0.5f, Center = new Vector3(0, 1, 0) });
        Assert.Equal(new Vector3(0, 6, 0), sphere.Bounds.Center);
        Assert.Equal(2f, sphere.Bounds.Size.Y, 0.01f); // the largest scale axis sets the radius
        Assert.Equal(new Vector3(1, 6, 0), sphere.ClosestPointOnBounds(new Vector3(5, 6, 0)));
    }

    [Fact]
    public void BadValues_AreLoggedAndIgnored()
    {
        var world = PhysicsFixture.NewWorld();
        var rb = FloatingBox(10f);
        var lines = new List<string>();
        void Listen(LogLevel level, string line) => lines.Add(line);
        // The log event is shared beyond this test, so the handler comes off in the finally block
        // even when a call throws; left on, it would go on collecting other tests' lines.
        Log.LineWritten += Listen;
        try
        {
            rb.Mass = -5f;
            rb.Velocity = new Vector3(float.NaN, 0, 0);
            rb.AddForce(new Vector3(float.PositiveInfinity, 0, 0));
            // The step is needed to show that the infinite force was dropped and not merely
            // queued.
            world.Step(PhysicsFixture.Step);
        }
        finally { Log.LineWritten -= Listen; }
        Assert.Equal(10f, rb.Mass);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        // One line for each of the three bad values; anything else logged in that stretch, the
        // step included, breaks the count.
        Assert.Equal(3, lines.Count);
    }

    [Fact]
    public void DisposedPhysics_StopsStepping_AndTheNextColliderStartsAfresh()
    {
        var world = PhysicsFixture.NewWorld();
        var rb = FloatingBox();
        rb.Velocity = Vector3.UnitX;
        var first = PhysicsWorld.For(world);
        first.Dispose();
        // Five live steps at 1 m/s would have moved the body 0.1 m.
        world.Steps(5);
        Assert.Equal(Vector3.Zero, rb.Position);
        PhysicsFixture.StaticBox("Wall", new Vector3(0, 0, 5), Vector3.One);
        var second = PhysicsWorld.For(world);
        Assert.NotSame(first, second);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
    }

    [Fact]
    public void ReparentingAColliderOntoABody_MakesItPartOfThatBody_AndBackOff()
    {
        var world = PhysicsFixture.NewWorld();
        var rb = FloatingBox(10f);
        var plate = PhysicsFixture.StaticBox("Plate", new Vector3(5, 0, 0), Vector3.One);
        var collider = plate.GetComponent<BoxCollider>()!;
        Assert.Null(collider.AttachedRigidbody);
        // The true keeps the plate at its world place, X 5, which is why the shared centre comes
        // out at 2.5. Both this change and the detaching below are checked after a step.
        plate.Transform.SetParent(rb.Transform, true);
        world.Step(PhysicsFixture.Step);
        Assert.Same(rb, collider.AttachedRigidbody);
        Assert.Equal(new Vector3(2.5f, 0, 0), rb.CenterOfMass); // two equal boxes

        plate.Transform.SetParent(null, true);
        world.Step(PhysicsFixture.Step);
        Assert.Null(collider.AttachedRigidbody);
        Assert.Equal(Vector3.Zero, rb.CenterOfMass);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void DisabledCopy_KeepsItsShape_AndAStaticOneItsBody_ForItsNextEnable(bool moving)
    {
        // A pooled copy: a crate, or a static pick-up volume, switched off and on again and again. Both
        // take up their old shape; the pick-up its static body too (a crate's body is made anew).
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground();
        var go = moving
            ? PhysicsFixture.DynamicBox("Crate", new Vector3(0, 3, 0), Vector3.One, 10f).GameObject
            : PhysicsFixture.StaticBox("Pickup", new Vector3(0, 3, 0), Vector3.One);
        var collider = go.GetComponent<BoxCollider>()!;
        world.Steps(1);
        var physics = PhysicsWorld.For(world);
        var body = collider.StaticBody;
        // Only the static variant has a StaticBody. For the crate it is null, so the same-body
        // check in the loop compares null with null and the shape check carries the weight.
        Assert.Equal(moving, body == null);
        var shape = Assert.Single(collider.Shapes);
        // Counted with the object switched on, so it includes its body and the ground's. The loop
        // must come back to this number after each round, or bodies are piling up.
        int bodies = physics.J.RigidBodies.Count;
        for (int i = 0; i < 20; i++)
        {
            go.SetActive(false);
            Assert.Empty(collider.Shapes);
            // The ray may well hit the ground below, so only a hit on this collider counts as a
            // failure. No step is run after switching off.
            Assert.False(Physics.Raycast(new Vector3(0, 6, 0), -Vector3.UnitY, out var under, 10f) && under.Collider == collider);
            // Moved while switched off. The last round, i = 19, leaves it at X 1, where the ray
            // after the loop looks for it.
            go.Transform.Position = new Vector3(i % 3, 3, 0);
            go.SetActive(true);
            world.Steps(1);
            Assert.Same(body, collider.StaticBody);
            Assert.Same(shape, Assert.Single(collider.Shapes));
            Assert.Equal(bodies, physics.J.RigidBodies.Count);
        }
        // Taken up again it works as before: a crate falls and rests, a pick-up stays put.
        world.Seconds(2f);
        Assert.Equal(moving ? 0.5f : 3f, go.Transform.Position.Y, 0.03f);
        Assert.True(Physics.Raycast(new Vector3(1, 6, 0), -Vector3.UnitY, out var hit, 10f));
        Assert.Same(collider, hit.Collider);
        // Destroyed while switched off, it leaves the simulation for good.
        go.SetActive(false);
        // Takes effect at once: the count is read without a step.
        GameObject.DestroyImmediate(go);
        Assert.Equal(bodies - 1, physics.J.RigidBodies.Count);
    }

    /// <summary>
    /// A pooled copy is disabled and enabled again many times a run: it takes up its old simulation
    /// body (no new one each use), comes back where it was put and as fast as it went, and still
    /// lands on the ground; destroyed, it leaves the simulation.
    /// </summary>
    [Fact]
    public void DisabledAndEnabledAgain_ABodyTakesUpItsOldSimulationBody_AndStillLands()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground();
        var rb = PhysicsFixture.DynamicBox("Crate", new Vector3(0, 3f, 0), Vector3.One, 10f);
        world.Steps(5);
        var simulated = rb.Body;
        Assert.NotNull(simulated);
        // About 1 m/s downward after five steps of falling.
        var before = rb.Velocity;

        rb.GameObject.SetActive(false);
        world.Steps(5);
        Assert.Null(rb.Body);
        rb.Transform.Position = new Vector3(4f, 3f, 0);
        rb.GameObject.SetActive(true);
        world.Step(PhysicsFixture.Step);
        Assert.Same(simulated, rb.Body);
        Assert.Equal(4f, rb.Position.X, 0.01f);
        // One more step of gravity on the kept speed makes Y lower still. A body restarted from
        // rest would show only about -0.2 m/s and fail.
        Assert.True(rb.Velocity.Y <= before.Y, $"came back at {rb.Velocity} after going at {before}");

        world.Seconds(3f);
        Assert.Equal(0.5f, rb.Position.Y, 0.05f);
        Assert.True(rb.IsSleeping);

        var physics = PhysicsWorld.For(world);
        rb.GameObject.SetActive(false);
        // Counted after switching off, and destroying must still lower it by one: the simulation
        // holds on to the body while the object is disabled.
        int bodies = physics.J.RigidBodies.Count;
        // Unlike DestroyImmediate, this is followed by a step before the count is read.
        GameObject.Destroy(rb.GameObject);
        world.Step(PhysicsFixture.Step);
        Assert.Equal(bodies - 1, physics.J.RigidBodies.Count);
    }
}
