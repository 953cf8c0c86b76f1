/*
 * Checks how contact between colliders is switched off and on again: for one pair, for two layers,
 * and for colliders on the same body. The pair and layer tests drop a ball on a slab through Drop
 * and tell contact from its height, which is about 1 when it rests and far lower once it has
 * passed through. The world has to be made before Drop is called, then stepped, before the
 * position and the contact log are read. Where contact is restored, the ball is first put back
 * above the slab, since by then it has fallen below it.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.PhysicsEngine;

public class IgnoreTests
{
    /// <summary>A ball dropped onto a static slab; returns the ball and the slab.</summary>
    private static (Rigidbody ball, GameObject slab, ContactTests.ContactLog log) Drop(int ballLayer = 0, int slabLayer = 0, float x = 0)
    {
        // The slab is 1 m thick, so its top is at y = 0.5; with a ball of radius 0.5, a resting
        // ball has its centre at y = 1.
        var slab = PhysicsFixture.StaticBox("Slab", new Vector3(x, 0, 0), new Vector3(4, 1, 4), layer: slabLayer);
        var go = new GameObject("Ball") { Layer = ballLayer };
        go.Transform.Position = new Vector3(x, 2f, 0);
        go.AddComponent(new SphereCollider { Radius = 0.5f });
        var log = go.AddComponent(new ContactTests.ContactLog());
        return (go.AddComponent(new Rigidbody { Mass = 5f }), slab, log);
    }

    [Fact]
    public void IgnoredPair_NeverTouches_AndTouchesAgainWhenRestored()
    {
        var world = PhysicsFixture.NewWorld();
        var (ball, slab, log) = Drop();
        var ballCollider = ball.GetComponent<SphereCollider>()!;
        var slabCollider = slab.GetComponent<BoxCollider>()!;
        Physics.IgnoreCollision(ballCollider, slabCollider);
        // Asked with the two colliders swapped, because an ignored pair has no order.
        Assert.True(Physics.GetIgnoreCollision(slabCollider, ballCollider));
        world.Seconds(1.2f);
        // At y = -1 the ball's top is at -0.5, level with the slab's underside, so anything lower
        // is wholly through.
        Assert.True(ball.Position.Y < -1f, $"ball at {ball.Position.Y}");
        Assert.Empty(log.Events);

        Physics.IgnoreCollision(ballCollider, slabCollider, false);
        ball.Transform.Position = new Vector3(0, 2f, 0);
        // Without this the second drop would begin with the speed gained in the first fall.
        ball.Velocity = Vector3.Zero;
        world.Seconds(1.2f);
        Assert.Equal(1f, ball.Position.Y, 0.03f);
        // The first fall logged nothing, so this single enter comes from the second drop.
        Assert.Equal(1, log.Count("enter", "Slab"));
    }

    [Fact]
    public void IgnoringAPairThatAlreadyTouches_LetsItFallThrough()
    {
        var world = PhysicsFixture.NewWorld();
        var (ball, slab, _) = Drop();
        world.Seconds(1.2f);
        Assert.Equal(1f, ball.Position.Y, 0.03f);
        Physics.IgnoreCollision(ball.GetComponent<SphereCollider>()!, slab.GetComponent<BoxCollider>()!);
        // A body at rest can fall asleep, so it is woken to make the next steps move it.
        ball.WakeUp();
        world.Seconds(1f);
        Assert.True(ball.Position.Y < 0f);
    }

    [Fact]
    public void LayerMatrix_DecidesWhichLayersTouch()
    {
        var world = PhysicsFixture.NewWorld();
        Physics.IgnoreLayerCollision(GameLayers.Cop, GameLayers.PowerUp);
        Assert.True(Physics.GetIgnoreLayerCollision(GameLayers.PowerUp, GameLayers.Cop));
        var (ball, _, _) = Drop(GameLayers.Cop, GameLayers.PowerUp);
        // A control pair 10 m away, clear of the first slab's 2 m half-width. Its slab is on
        // Ground, which the ignored layer pair does not name, so this ball must land.
        var (other, _, _) = Drop(GameLayers.Cop, GameLayers.Ground, x: 10f);
        world.Seconds(1.2f);
        Assert.True(ball.Position.Y < -1f);
        Assert.Equal(1f, other.Position.Y, 0.03f);

        // The wheels' rays follow the same matrix: a ray from a Cop-layer wheel ignores PowerUp.
        Assert.Equal(~0 & ~(1 << GameLayers.PowerUp), PhysicsWorld.For(world).GetLayerCollisionMask(GameLayers.Cop));

        Physics.IgnoreLayerCollision(GameLayers.Cop, GameLayers.PowerUp, false);
        ball.Transform.Position = new Vector3(0, 2f, 0);
        ball.Velocity = Vector3.Zero;
        world.Seconds(1.2f);
        Assert.Equal(1f, ball.Position.Y, 0.03f);
    }

    [Fact]
    public void SameBodyColliders_NeverTouchEachOther_AndItsWheelsIgnoreIt()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground();
        var car = Haulder.Game.Content.TestYard.TestCarTemplate.Template.Instantiate(new Vector3(0, 0.02f, 0), Quaternion.Identity);
        // A second collider on the body, right where the wheel's ray starts.
        var bumper = new GameObject("Bumper");
        bumper.Transform.SetParent(car.Transform, false);
        bumper.Transform.LocalPosition = new Vector3(-0.8f, 0.3f, 1.3f);
        bumper.AddComponent(new BoxCollider { Size = new Vector3(0.5f, 0.2f, 0.5f) });
        world.Seconds(2f);
        // The ground's top is y = 0, so the car must settle there; a bumper that pushed on its own
        // body or caught a wheel's ray would upset that height.
        Assert.InRange(car.Transform.Position.Y, -0.03f, 0.03f);
        Assert.True(car.GetComponent<Haulder.Game.Content.TestYard.TestCarDriver>()!.WheelFL!.GetGroundHit(out var hit));
        Assert.Equal("Ground", hit.Collider.GameObject.Name);
    }

    [Fact]
    public void IgnoredPairs_GoWithACollider_OverManyDisableAndEnableCycles()
    {
        // A pooled shot ignoring its shooter at each firing: the set holds only the pairs in force.
        var world = PhysicsFixture.NewWorld();
        var physics = PhysicsWorld.For(world);
        var (ball, slab, log) = Drop();
        var ballCollider = ball.GetComponent<SphereCollider>()!;
        var slabCollider = slab.GetComponent<BoxCollider>()!;
        var wall = PhysicsFixture.StaticBox("Wall", new Vector3(10, 0, 0), Vector3.One).GetComponent<BoxCollider>()!;
        Physics.IgnoreCollision(slabCollider, wall);
        for (int i = 0; i < 100; i++)
        {
            ball.GameObject.SetActive(true);
            Physics.IgnoreCollision(ballCollider, slabCollider);
            Physics.IgnoreCollision(wall, ballCollider);
            // Three pairs: slab and wall from before the loop, plus the ball's two. Disabling the
            // ball drops its two and leaves the first, so a pair left behind would break the count
            // of 1 below.
            Assert.Equal(3, physics.IgnoredPairCount);
            world.Steps(1);
            ball.GameObject.SetActive(false);
            Assert.Equal(1, physics.IgnoredPairCount);
        }
        Physics.IgnoreCollision(slabCollider, wall, false);
        Assert.Equal(0, physics.IgnoredPairCount);

        // Enabled again it meets what it ignored before: its pairs went with its last registration.
        ball.Transform.Position = new Vector3(0, 2f, 0);
        ball.GameObject.SetActive(true);
        Assert.False(Physics.GetIgnoreCollision(ballCollider, slabCollider));
        world.Seconds(1.2f);
        Assert.Equal(1f, ball.Position.Y, 0.03f);
        // This covers the loop as well: the hundred ignored rounds must have logged no contact
        // with the slab.
        Assert.Equal(1, log.Count("enter", "Slab"));
    }
}
