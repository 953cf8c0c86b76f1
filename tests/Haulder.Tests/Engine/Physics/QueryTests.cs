using System.Numerics;

namespace Haulder.Tests.Engine.PhysicsEngine;

public class QueryTests
{
    /// <summary>A row of things along +Z: a Default wall at 5, an Obstacle wall at 10, a trigger at 3, a Cop body at 15.</summary>
    private static World Row()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.StaticBox("Near", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        PhysicsFixture.StaticBox("Far", new Vector3(0, 0, 10), new Vector3(4, 4, 1), layer: GameLayers.Obstacle);
        var zone = PhysicsFixture.StaticBox("Zone", new Vector3(0, 0, 3), new Vector3(4, 4, 1));
        zone.GetComponent<BoxCollider>()!.IsTrigger = true;
        var cop = PhysicsFixture.DynamicBox("Cop", new Vector3(0, 0, 15), new Vector3(2, 2, 2), 900, "Cop", GameLayers.Cop);
        cop.UseGravity = false;
        return world;
    }

    [Theory]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "Near", 4.5f)]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.Collide, "Zone", 2.5f)]
    [InlineData(Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "Zone", 2.5f)]
    [InlineData(1 << GameLayers.Obstacle, QueryTriggerInteraction.Collide, "Far", 9.5f)]
    [InlineData(1 << GameLayers.Cop, QueryTriggerInteraction.Ignore, "Cop", 14f)]
    [InlineData((1 << GameLayers.Cop) | (1 << GameLayers.Obstacle), QueryTriggerInteraction.Ignore, "Far", 9.5f)]
    public void Raycast_FirstHitRespectsMaskAndTriggerChoice(int mask, QueryTriggerInteraction triggers, string expected, float distance)
    {
        Row();
        Assert.True(Physics.Raycast(new Vector3(0, 0, 0), Vector3.UnitZ, out var hit, 100f, mask, triggers));
        Assert.Equal(expected, hit.Collider.GameObject.Name);
        Assert.Equal(distance, hit.Distance, 0.01f);
        Assert.Equal(new Vector3(0, 0, distance), hit.Point);
        Assert.Equal(-1f, hit.Normal.Z, 0.01f);
    }

    [Fact]
    public void Raycast_MissesBeyondMaxDistance_AndWithAnEmptyMask()
    {
        Row();
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 2f));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 100f, 0));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.Zero, 100f)); // no direction
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ * 7f, out var hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal(4.5f, hit.Distance, 0.01f); // the direction need not be a unit vector
    }

    [Fact]
    public void Raycast_FromInsideACollider_IgnoresIt()
    {
        Row();
        Assert.True(Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitZ, out var hit, 100f, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Far", hit.Collider.GameObject.Name);
    }

    [Fact]
    public void RaycastAll_ListsEachColliderOnceNearestFirst_WithTheMask()
    {
        Row();
        var all = Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 100f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Zone", "Near", "Far", "Cop" }, all.Select(h => h.Collider.GameObject.Name));
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 100f, ~(1 << GameLayers.Obstacle), QueryTriggerInteraction.Ignore));
        Assert.Equal(new[] { "Near", "Cop" }, buffer.Select(h => h.Collider.GameObject.Name));
        Assert.Same(buffer[1].Rigidbody, buffer[1].Collider.AttachedRigidbody);
        Assert.Equal("Cop", buffer[1].Transform!.GameObject.Name);
    }

    [Fact]
    public void SphereCast_HitsWhatARayWouldSlipPast_AndRespectsTheMask()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.StaticBox("Pole", new Vector3(0.6f, 0, 6), new Vector3(0.2f, 4, 0.2f), layer: GameLayers.Obstacle);
        PhysicsFixture.StaticBox("Back", new Vector3(0, 0, 12), new Vector3(6, 4, 1));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var ray, 50f));
        Assert.Equal("Back", ray.Collider.GameObject.Name);

        Assert.True(Physics.SphereCast(Vector3.Zero, 0.6f, Vector3.UnitZ, out var hit, 50f));
        Assert.Equal("Pole", hit.Collider.GameObject.Name);
        Assert.InRange(hit.Distance, 5.2f, 5.9f);
        Assert.InRange(hit.Point.Z, 5.85f, 5.95f); // on the pole's near face

        Assert.True(Physics.SphereCast(Vector3.Zero, 0.6f, Vector3.UnitZ, out hit, 50f, ~(1 << GameLayers.Obstacle)));
        Assert.Equal("Back", hit.Collider.GameObject.Name);
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.6f, Vector3.UnitZ, out _, 4f));
    }

    [Fact]
    public void OverlapSphere_FindsTouchingColliders_ByMaskAndTriggerChoice()
    {
        Row();
        var found = Physics.OverlapSphere(new Vector3(0, 0, 4f), 1.2f, Physics.AllLayers, QueryTriggerInteraction.Collide);
        Assert.Equal(new[] { "Near", "Zone" }, found.Select(c => c.GameObject.Name).OrderBy(n => n));
        found = Physics.OverlapSphere(new Vector3(0, 0, 4f), 1.2f, Physics.AllLayers, QueryTriggerInteraction.Ignore);
        Assert.Equal(new[] { "Near" }, found.Select(c => c.GameObject.Name));

        var buffer = new Collider[4];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(new Vector3(0, 3, 15f), 2.5f, buffer, 1 << GameLayers.Cop));
        Assert.Equal("Cop", buffer[0].GameObject.Name);
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(new Vector3(0, 3, 15f), 2.5f, buffer, 1 << GameLayers.Obstacle));
        Assert.False(Physics.CheckSphere(new Vector3(0, 0, 7.5f), 1f)); // between the walls
        Assert.True(Physics.CheckSphere(new Vector3(0, 0, 7.5f), 2.1f));
    }

    /// <summary>
    /// What a sphere touches, and what a ray meets at one distance, comes in the order the colliders
    /// were made: callers act on the first (a dropped box steps away from it), and the library's tree
    /// holds them in an order of its own, which differs from one process to the next.
    /// </summary>
    [Fact]
    public void OverlapsAndEqualRayHits_ComeInTheOrderTheCollidersWereMade()
    {
        PhysicsFixture.NewWorld();
        var names = new List<string>();
        for (int i = 0; i < 12; i++)
        {
            // Made in no order of place, all within the sphere.
            float x = (i * 7 % 12 - 6) * 0.5f, z = (i * 5 % 12 - 6) * 0.5f;
            names.Add("Box" + i);
            PhysicsFixture.StaticBox("Box" + i, new Vector3(x, 0, z), new Vector3(0.2f, 0.2f, 0.2f));
        }
        var found = new List<Collider>();
        Physics.OverlapSphere(Vector3.Zero, 6f, found);
        Assert.Equal(names, found.Select(c => c.GameObject.Name));

        // Two walls in one place: the ray meets both at 9.5 m.
        PhysicsFixture.StaticBox("MadeFirst", new Vector3(0, 0, 50), new Vector3(4, 4, 1));
        PhysicsFixture.StaticBox("MadeSecond", new Vector3(0, 0, 50), new Vector3(4, 4, 1));
        var hits = new List<RaycastHit>();
        Physics.RaycastAll(new Vector3(0, 0, 40), Vector3.UnitZ, hits, 20f);
        Assert.Equal(new[] { "MadeFirst", "MadeSecond" }, hits.Select(h => h.Collider.GameObject.Name));
        Assert.All(hits, h => Assert.Equal(9.5f, h.Distance, 4));
        // The nearest hit alone takes the first made too, from either side, however the tree walks.
        Assert.True(Physics.Raycast(new Vector3(0, 0, 40), Vector3.UnitZ, out var nearest, 20f));
        Assert.Equal("MadeFirst", nearest.Collider.GameObject.Name);
        Assert.True(Physics.Raycast(new Vector3(0, 0, 60), -Vector3.UnitZ, out nearest, 20f));
        Assert.Equal("MadeFirst", nearest.Collider.GameObject.Name);
    }

    /// <summary>
    /// The nearest hit of a ray, when several colliders share its distance, is the
    /// collider made first, as in <see cref="Physics.RaycastAll(Vector3, Vector3, List{RaycastHit}, float, int, QueryTriggerInteraction)"/>.
    /// </summary>
    [Fact]
    public void TheNearestHit_AtADistanceSeveralShare_IsTheColliderMadeFirst()
    {
        PhysicsFixture.NewWorld();
        // Walls of many widths whose fronts all lie at z = 49.5, made in no order of place.
        for (int i = 0; i < 16; i++)
        {
            float x = (i * 7 % 16 - 8) * 0.75f;
            float width = 1f + i * 5 % 16 * 0.5f;
            PhysicsFixture.StaticBox("Wall" + i, new Vector3(x, 0, 50), new Vector3(width, 2, 1));
        }
        var all = new List<RaycastHit>();
        int shared = 0;
        for (float x = -5f; x <= 5f; x += 0.5f)
        {
            var origin = new Vector3(x + 0.1f, 0, 40);
            Physics.RaycastAll(origin, Vector3.UnitZ, all, 20f);
            Assert.NotEmpty(all);
            if (all.Count > 1 && all[1].Distance == all[0].Distance) shared++;
            Assert.True(Physics.Raycast(origin, Vector3.UnitZ, out var hit, 20f));
            Assert.Equal(all[0].Collider.GameObject.Name, hit.Collider.GameObject.Name);
        }
        Assert.True(shared > 8, $"only {shared} rays met walls side by side");
    }

    [Fact]
    public void Queries_SeeNewCollidersAtOnce_AndMovedOnesAfterTheStep()
    {
        var world = PhysicsFixture.NewWorld();
        var box = PhysicsFixture.StaticBox("Box", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        box.Transform.Position = new Vector3(20, 0, 5);
        world.Step(PhysicsFixture.Step);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        box.Transform.Position = new Vector3(0, 0, 5);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
        box.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f));
    }

    [Fact]
    public void LayerNames_ResolveToMasks()
    {
        // The game's names are registered at start, past the engine's own layers.
        GameLayers.Register();
        Assert.Equal(GameLayers.Cop, LayerMask.NameToLayer("Cop"));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal((1 << GameLayers.Ground) | (1 << GameLayers.Obstacle), LayerMask.GetMask("Ground", "Obstacle", "NoSuchLayer"));
        Assert.Equal("Water", LayerMask.LayerToName(LayerMask.WaterLayer));
        LayerMask.SetName(20, "Spikes");
        Assert.Equal(20, LayerMask.NameToLayer("Spikes"));
        LayerMask.SetName(3, "Taken"); // engine layers keep their names
        Assert.Equal(-1, LayerMask.NameToLayer("Taken"));
    }
}
