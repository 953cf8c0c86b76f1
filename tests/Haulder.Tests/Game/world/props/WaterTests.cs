/*
 * Tests what water does to a car that enters it: the splash, the delayed recycling, and the set of
 * objects in the water that all volumes of a world share. Pond builds two overlapping trigger
 * volumes with physics on, Put moves a body and lets the contacts register, and Splashes reads the
 * count from the probes that PropsRig.Template adds to each copy. Cars come from a pooled
 * template, so the tests also cover state left over from an earlier use.
 */
using System.Numerics;
using Xunit;

namespace Haulder.Tests.Game.WorldItems.Props;

public sealed class WaterTests
{
    private static readonly ObjectTemplate Splash = PropsRig.Template("TestSplash");
    private static readonly ObjectTemplate Car = PropsRig.Template("TestCopCar", go =>
    {
        go.Tag = "Cop";
        go.Layer = GameLayers.Cop;
        go.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 4) });
        go.AddComponent(new Rigidbody { UseGravity = false, Mass = 1200 });
    });

    /// <summary>
    /// The pond reaches from Z = -10 to 10, so a 4 m long car at -40 is well clear of it.
    /// </summary>
    private static readonly Vector3 Dry = new(0, 0.5f, -40);
    private static readonly Vector3 Wet = new(0, 0.5f, 0);

    /// <summary>A pond of two touching volumes (10 m × 20 m each, side by side along X).</summary>
    private static (PropsRig rig, WaterController a) Pond(bool destroyOnHit)
    {
        var rig = new PropsRig(physics: true);
        WaterController? first = null;
        foreach (float x in new[] { 0f, 10f })
        {
            var go = new GameObject("Water", rig.World) { Tag = "Water", Layer = LayerMask.WaterLayer };
            go.Transform.Position = new Vector3(x, 0, 0);
            // At 10.5 m wide and 10 m apart the volumes overlap from X = 4.75 to 5.25, so a car
            // crossing over is never out of both.
            go.AddComponent(new BoxCollider { Size = new Vector3(10.5f, 2, 20), IsTrigger = true });
            var w = go.AddComponent(new WaterController { DestroyOnHit = destroyOnHit, WaterSplashTemplate = Splash });
            first ??= w;
        }
        rig.Frames(1);
        return (rig, first!);
    }

    /// <summary>Splashes made so far: every copy of the splash template handed out, new or reused.</summary>
    private static int Splashes(World world)
    {
        int n = 0;
        // Inactive copies are included because a finished splash goes back to the pool. One copy
        // used twice counts 1 + 1 reuse = 2.
        foreach (var p in world.FindObjectsOfType<Probe>(true))
            if (p.Id == "TestSplash") n += 1 + p.Reuses;
        return n;
    }

    private static void Put(PropsRig rig, GameObject car, Vector3 at)
    {
        car.Transform.Position = at;
        // A moved body touches or leaves a trigger only when physics steps, so a few frames must
        // pass before anything is checked.
        rig.Frames(3);
    }

    [Fact]
    public void A_police_car_driven_in_splashes_once_and_is_recycled_two_seconds_later_and_reused_it_splashes_again()
    {
        var (rig, _) = Pond(destroyOnHit: true);
        using var _rig = rig;
        var car = Car.Reuse(Dry, Quaternion.Identity);
        rig.Frames(2);
        Put(rig, car, Wet);
        Assert.Equal(1, Splashes(rig.World));
        var splash = rig.World.FindObjectsOfType<Probe>(true).First(p => p.Id == "TestSplash").GameObject;
        Assert.Equal(Wet, splash.Transform.Position);
        Assert.Contains(rig.Ctx.Log.All.Split('\n'), l => l.Contains("Object hit water: TestCopCar; position:<0, 0.5, 0>"));
        // Across into the next volume of the same pond: still the same swim.
        Put(rig, car, new Vector3(5, 0.5f, 0));
        Put(rig, car, new Vector3(10, 0.5f, 0));
        Assert.Equal(1, Splashes(rig.World));

        // The three moves since entering took 9 frames, or 0.15 s, so the car has been in for 1.85
        // s here and for 2.25 s after the next wait, either side of the two-second delay.
        rig.Seconds(1.7f);
        Assert.True(car.ActiveSelf);
        rig.Seconds(0.4f);
        Assert.False(car.ActiveSelf);
        Assert.False(splash.ActiveSelf);

        // The recycled copy comes back out of the pool straight into the water: a new swim.
        var again = Car.Reuse(Wet, Quaternion.Identity);
        Assert.Same(car, again);
        rig.Frames(3);
        Assert.Equal(2, Splashes(rig.World));
    }

    [Fact]
    public void Driving_out_and_back_in_splashes_again_and_the_player_is_never_swallowed()
    {
        var (rig, _) = Pond(destroyOnHit: true);
        using var _rig = rig;
        var player = rig.Player;
        player.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 4) });
        player.AddComponent(new Rigidbody { UseGravity = false });
        // Moved away before any frame runs with the collider on, so the first splash can only come
        // from the move into the water.
        Put(rig, player, Dry);
        Put(rig, player, Wet);
        rig.Seconds(1f);
        Assert.Equal(1, Splashes(rig.World));
        Put(rig, player, Dry);
        Put(rig, player, Wet);
        Assert.Equal(2, Splashes(rig.World));
        rig.Seconds(3f);
        Assert.True(player.ActiveSelf);
        Assert.DoesNotContain("Object hit water: Player", rig.Ctx.Log.All);
    }

    [Fact]
    public void A_car_switched_off_inside_the_water_leaves_the_shared_set()
    {
        // With DestroyOnHit off the water does not recycle the car, so the test alone decides when
        // it goes.
        var (rig, water) = Pond(destroyOnHit: false);
        using var _rig = rig;
        var car = Car.Reuse(Wet, Quaternion.Identity);
        rig.Frames(3);
        var contents = WaterContents.For(rig.World);
        Assert.True(contents.Contains(car));
        car.Recycle();
        rig.Frames(2);
        Assert.Equal(0, contents.Count);
        // A water volume made or reused starts the set afresh.
        Car.Reuse(Wet, Quaternion.Identity);
        rig.Frames(3);
        Assert.Equal(1, contents.Count);
        // The car is still in the water and no frame runs before the check, so it is Reuse itself
        // that empties the set.
        water.Reuse();
        Assert.Equal(0, contents.Count);
    }
}
