using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Haulder.Tests.Engine.PhysicsEngine;

/// <summary>
/// A box collider's rays take the box's own exact test in its frame; the generic support-map test on
/// the same placed shape is the reference: same hits, distances and normals, same misses.
/// </summary>
public class BoxRayTests
{
    /// <summary>Rays given in the box's unit frame (each axis -1 to 1 across the box): origin, then a point aimed at.</summary>
    private static readonly (Vector3 From, Vector3 To, bool Hits)[] Rays =
    {
        (new(0.2f, 0.3f, -3f), new(0.2f, 0.3f, 0f), true),    // square onto a face
        (new(3f, -0.5f, 0.4f), new(0f, -0.5f, 0.4f), true),
        (new(-3f, 2f, 1f), new(0.5f, -0.4f, 0.1f), true),     // slanting in over an edge
        (new(2.5f, 2.2f, 1.9f), new(0.1f, 0f, 0.2f), true),   // in by a corner, through the face it reaches last
        (new(-3f, 0f, 0f), new(0f, 2f, 0f), false),           // over the top
        (new(-3f, 1.2f, 0f), new(3f, 1.2f, 0f), false),       // along a face, just above it
        (new(0f, 0f, -3f), new(0f, 0f, -6f), false),          // pointing away
        (new(1.5f, 0f, -3f), new(1.5f, 0f, 3f), false),       // past a side
    };

    [Theory]
    [InlineData(false, 0f, 0f, 0f, 0f, 0f, 0f, 1f)]
    [InlineData(false, 10f, 35f, -20f, 0f, 0f, 0f, 1f)]
    [InlineData(false, 0f, 90f, 0f, 0.5f, -0.2f, 1f, 1f)]
    [InlineData(true, 15f, -60f, 5f, 0.3f, 0.1f, -0.7f, 1f)]
    [InlineData(true, -30f, 120f, 45f, 0f, 0.4f, 0.9f, 1.5f)]
    public void BoxRay_MatchesTheGenericTest_OnRotatedAndOffsetBoxes(bool onBody, float pitch, float yaw, float roll,
        float cx, float cy, float cz, float scale)
    {
        PhysicsFixture.NewWorld();
        var pose = MathUtil.FromEuler(pitch, yaw, roll);
        var center = new Vector3(cx, cy, cz);
        var size = new Vector3(1.8f, 0.8f, 4f);
        var go = new GameObject("Box");
        if (onBody)
        {
            // A child of a turned car body, placed off its centre of mass.
            var car = new GameObject("Car");
            car.Transform.Position = new Vector3(3, 2, -1);
            car.Transform.Rotation = MathUtil.FromEuler(0, 40, 10);
            car.AddComponent(new BoxCollider { Size = new Vector3(1, 1, 1), Center = new Vector3(0, 0, 2) });
            car.AddComponent(new Rigidbody { Mass = 1000, UseGravity = false });
            go.Transform.SetParent(car.Transform);
        }
        go.Transform.Position = new Vector3(-2, 1.5f, 4);
        go.Transform.Rotation = pose;
        go.Transform.LocalScale = new Vector3(scale);
        var collider = go.AddComponent(new BoxCollider { Size = size, Center = center });
        Physics.SyncTransforms();
        var shape = Assert.IsType<ColliderShape>(Assert.Single(collider.Shapes));
        var body = shape.RigidBody;

        Vector3 World(Vector3 unit) => go.Transform.TransformPoint(center + unit * size * 0.5f);
        foreach (var (from, to, hits) in Rays)
        {
            var origin = World(from);
            var direction = Vector3.Normalize(World(to) - origin);
            bool boxHit = shape.RayCast(origin.ToJ(), direction.ToJ(), out var boxNormal, out float boxLambda);
            bool genericHit = NarrowPhase.RayCast(shape, body.Orientation, body.Position, origin.ToJ(), direction.ToJ(),
                out float genericLambda, out var genericNormal);
            Assert.Equal(hits, boxHit);
            Assert.Equal(genericHit, boxHit);
            if (!hits) continue;
            Assert.Equal(genericLambda, boxLambda, 1e-3f);
            var n = Vector3.Normalize(genericNormal.ToV());
            Assert.True(Vector3.Distance(n, boxNormal.ToV()) < 1e-3f, $"ray from {from}: normal {boxNormal.ToV()} against {n}");
            Assert.Equal(1f, boxNormal.ToV().Length(), 1e-4f);
            // And the query reports the same hit.
            Assert.True(Physics.Raycast(origin, direction, out var hit, 50f));
            Assert.Same(collider, hit.Collider);
            Assert.Equal(boxLambda, hit.Distance, 1e-5f);
        }
    }

    [Fact]
    public void BoxRay_FromInside_ReportsTheStartLikeTheGenericTest()
    {
        PhysicsFixture.NewWorld();
        var go = PhysicsFixture.StaticBox("Box", new Vector3(1, 2, 3), new Vector3(2, 2, 2));
        go.Transform.Rotation = MathUtil.FromEuler(20, 30, 40);
        Physics.SyncTransforms();
        var shape = (RigidBodyShape)Assert.Single(go.GetComponent<BoxCollider>()!.Shapes);
        var origin = new JVector(1.1f, 2.2f, 2.9f);
        var direction = new JVector(0.6f, 0.8f, 0f);
        Assert.True(shape.RayCast(origin, direction, out var normal, out float lambda));
        Assert.True(NarrowPhase.RayCast(shape, shape.RigidBody.Orientation, shape.RigidBody.Position, origin, direction, out float genericLambda, out var genericNormal));
        Assert.Equal(genericLambda, lambda);
        Assert.Equal(genericNormal, normal);
    }
}
