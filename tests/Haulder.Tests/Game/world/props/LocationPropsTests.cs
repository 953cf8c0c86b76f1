/*
 * Checks what PropsSetup.AddTo builds from a location's markers and properties. Two of the
 * theories take their names from LocationFixture.Names and go through Load, which gives each case
 * a new World, and compare the returned lists of barrier targets, spots and water with the
 * location's map, or lay every barrier kind down and let physics run on it. The last theory needs
 * no location: it puts one marker and hand-made properties into a PropsRig, so that unknown
 * template names can be passed in.
 */
using System.Numerics;
using Xunit;

namespace Haulder.Tests.Game.WorldItems.Props;

public sealed class LocationPropsTests
{
    /// <summary>
    /// The props come out through a captured variable that is set only inside the callback, so the
    /// null-forgiving return relies on LocationFixture.Load having run that callback before it
    /// returns.
    /// </summary>
    private static (World world, LocationContext context, PropsSetup.Result props) Load(string name)
    {
        var world = new World();
        PropsSetup.Result? props = null;
        var context = LocationFixture.Load(world, name, (scene, ctx) =>
        {
            // The recycler is in the world before AddTo runs, so the props are set up with a pool
            // already present.
            new GameObject("Recycler", scene.World).AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false });
            props = PropsSetup.AddTo(ctx);
        });
        return (world, context, props!);
    }

    [Theory]
    [MemberData(nameof(LocationFixture.Names), MemberType = typeof(LocationFixture))]
    public void Every_marker_gets_its_prop_and_every_water_volume_splashes(string name)
    {
        var (world, context, props) = Load(name);
        var map = context.Map;
        Assert.Equal(map.TargetsOf(TargetKind.Barrier).Length, props.BarrierTargets.Count);
        var kinds = context.Properties.SpawningFor(TargetKind.Barrier);
        foreach (var t in props.BarrierTargets)
        {
            // A listed kind without a template is left out of Barriers, so equal counts also show
            // that each name the location lists has one.
            Assert.Equal(kinds.Items.Count, t.Barriers.Count);
            Assert.Equal(kinds.ClearAfter, t.ClearAfter);
        }
        Assert.Equal(props.BarrierTargets.Count, props.Spawner.Targets.Count);

        // A trash can or barrel marker gives one spot, a leaves marker two: 3 cans, 2 barrels and
        // 4 leaves would make 3 + 2 + 8 = 13.
        int expectedSpots = map.TargetsOf(TargetKind.TrashCan).Length + map.TargetsOf(TargetKind.Barrel).Length + 2 * map.TargetsOf(TargetKind.Leaves).Length;
        Assert.Equal(expectedSpots, props.Spots.Count);
        foreach (var spot in props.Spots)
        {
            var prop = spot.Prop;
            Assert.NotNull(prop);
            Assert.Same(spot.Transform, prop!.Transform.Parent);
            // Barrels and trash cans have one fixed template each; for other kinds the prop is
            // held against the template its own spot names.
            Assert.Equal(spot.Kind == "Barrel" ? PropTemplates.Barrel : spot.Kind == "TrashCan" ? AmbientProps.TrashCan : spot.Template, prop.Template);
        }
        Assert.Equal(map.WaterAreas.Count, props.Water.Count);
        Assert.All(props.Water, w => Assert.True(w.DestroyOnHit && w.WaterSplashTemplate == AmbientProps.WaterSplash));
        world.Seconds(0.1f);
    }

    [Theory]
    [MemberData(nameof(LocationFixture.Names), MemberType = typeof(LocationFixture))]
    public void Every_barrier_kind_stands_still_across_the_road_on_every_target(string name)
    {
        var (world, context, props) = Load(name);
        foreach (var target in props.BarrierTargets)
        {
            foreach (var kind in target.Barriers)
            {
                // The target is passed as the parent too, as well as giving the position and
                // rotation.
                var barrier = kind.Reuse(target.Transform.Position, target.Transform.Rotation, target.Transform);
                world.Seconds(1f);
                foreach (var body in barrier.GetComponent<LoosePieces>()!.Bodies)
                {
                    // The body's parent marks where the piece was put, so the distance between the
                    // two after a second is how far physics has moved it.
                    var rest = body.Transform.Parent!.Position;
                    // Nothing pushed it out of a building or let it sink: it stands where it was put.
                    Assert.True(Vector3.Distance(rest, body.Transform.Position) < 0.05f, $"{kind.Name} at {target.Name}: {body.Name} moved to {body.Transform.Position}");
                    Assert.True(map(context).TryGetCell(body.Transform.Position, out var cell));
                    Assert.True(map(context)[cell].IsDrivable, $"{kind.Name} at {target.Name}: {body.Name} stands on {map(context)[cell].Kind}");
                }
                // Back to the pool before the next kind is laid on the same target, or the two
                // would stand inside each other and push their bodies apart.
                barrier.Recycle();
            }
        }

        static LocationMap map(LocationContext c) => c.Map;
    }

    /// <summary>
    /// One known name of two still makes a target, with one kind, and logs the other. With only an
    /// unknown name there is no target but still a log line; an empty list gives neither.
    /// </summary>
    [Theory]
    [InlineData(new[] { "RoadBarrier", "NoSuchBarrier" }, 1, true)]
    [InlineData(new[] { "NoSuchBarrier" }, 0, true)]
    [InlineData(new string[0], 0, false)]
    public void Unknown_barrier_kinds_are_logged_and_left_out_and_a_location_without_any_gets_no_barrier_targets(string[] items, int kinds, bool warned)
    {
        using var rig = new PropsRig();
        var marker = new GameObject("Barrier 1", rig.World);
        marker.AddComponent(new SpawnTarget { Types = { "Barrier" } });
        var properties = new LocationProperties { Location = "Test" };
        properties.Spawning[TargetKind.Barrier] = new TargetSpawnSettings { Items = new List<string>(items), ClearAfter = 5 };

        var props = PropsSetup.AddTo(rig.World, properties);
        Assert.Equal(kinds > 0 ? 1 : 0, props.BarrierTargets.Count);
        if (kinds > 0) Assert.Equal(kinds, props.BarrierTargets[0].Barriers.Count);
        Assert.Equal(warned, rig.Ctx.Log.All.Contains("no barrier template \"NoSuchBarrier\""));
        // Set up twice, the marker keeps its one target.
        PropsSetup.AddTo(rig.World, properties);
        // Counted on the marker itself, where a second component from the repeated AddTo would
        // show up as 2.
        Assert.Equal(kinds > 0 ? 1 : 0, marker.GetComponents<Haulder.Game.Pursuers.Barriers.BarrierSpawningTarget>().Length);
    }
}
