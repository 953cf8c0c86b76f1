/*
 * Runs leaf piles, cones, trash cans and a barrel through a simulated world and checks how they
 * react to cars, how they return to the recycler and how a run reset restores them. Each test
 * builds its own PropsRig, takes props from the templates with Reuse, then moves bodies and steps
 * the rig, since contacts and spots only take effect as frames pass. Body, DriveThrough, Bursts
 * and Until are the shared tools for placing a car, passing it over a pile, counting effects and
 * waiting.
 */
using System.Numerics;
using Xunit;

namespace Haulder.Tests.Game.WorldItems.Props;

public sealed class LeavesAndLoosePropsTests
{
    private static readonly ObjectTemplate Burst = PropsRig.Template("TestBurst", go => go.AddComponent<AudioSource>());

    /// <summary>
    /// The tag decides how props treat the body. Without gravity it keeps its height, so it needs
    /// no ground, and it gets no parent, which matters to the reset test.
    /// </summary>
    private static GameObject Body(PropsRig rig, string tag, Vector3 at, float mass = 1200f)
    {
        var go = new GameObject(tag + " car", rig.World) { Tag = tag };
        go.Transform.Position = at;
        go.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 4) });
        go.AddComponent(new Rigidbody { UseGravity = false, Mass = mass });
        return go;
    }

    /// <summary>
    /// Jumps the car onto the pile and then 20 units off it instead of driving. The frames after
    /// each jump let the physics see first the contact and then its end, so that the next pass
    /// counts as a new touch.
    /// </summary>
    private static void DriveThrough(PropsRig rig, GameObject car, Vector3 pile)
    {
        car.Transform.Position = pile + new Vector3(0, 0.5f, 0);
        rig.Frames(3);
        car.Transform.Position = pile + new Vector3(0, 0.5f, 20);
        rig.Frames(3);
    }

    /// <summary>
    /// Counts bursts played, not objects: a recycled burst that is handed out again is the same
    /// Probe with one more reuse. Two probes, one of them reused once, make 2 + 1 = 3.
    /// </summary>
    private static int Bursts(World world)
    {
        int n = 0;
        foreach (var p in world.FindObjectsOfType<Probe>(true)) n += 1 + p.Reuses;
        return n;
    }

    [Fact]
    public void A_leaf_pile_bursts_for_the_player_and_police_three_times_and_is_then_recycled_and_reset_when_reused()
    {
        using var rig = new PropsRig(physics: true);
        var at = new Vector3(0, 0, 0);
        var pile = AmbientProps.LeafPile.Reuse(at, Quaternion.Identity);
        var leaves = pile.GetComponent<LeavesEffect>()!;
        leaves.EffectTemplate = Burst;
        var player = rig.Player;
        player.Transform.Position = new Vector3(-10, 0.5f, 40);
        player.AddComponent(new BoxCollider { Size = new Vector3(2, 1, 4) });
        player.AddComponent(new Rigidbody { UseGravity = false });
        var cop = Body(rig, "Cop", new Vector3(0, 0.5f, 40));
        var other = Body(rig, "Untagged", new Vector3(10, 0.5f, 40));
        // The cars wait 40 units away from the pile here, so these frames cause no touch.
        rig.Frames(2);

        DriveThrough(rig, other, at);
        Assert.Equal(0, leaves.Touches);
        DriveThrough(rig, player, at);
        DriveThrough(rig, cop, at);
        Assert.Equal(2, Bursts(rig.World));
        Assert.True(pile.ActiveSelf);
        var burst = rig.World.FindObjectsOfType<Probe>(true)[0].GameObject;
        Assert.Contains(burst.GetComponent<AudioSource>()!.Clip, PropSounds.LeavesRustles);
        // Turned −90° about X: the pile's burst flies up.
        Assert.Equal(1f, Vector3.Transform(Vector3.UnitZ, burst.Transform.Rotation).Y, 4);

        // The third counted touch still bursts, and it also uses the pile up; the untagged car's
        // pass did not count towards the three.
        DriveThrough(rig, player, at);
        Assert.Equal(3, Bursts(rig.World));
        Assert.False(pile.ActiveSelf);

        // The recycler hands back the very same pile, so its touch count has to be cleared on
        // reuse or it would vanish too early.
        var again = AmbientProps.LeafPile.Reuse(at, Quaternion.Identity);
        Assert.Same(pile, again);
        Assert.Equal(0, leaves.Touches);
        rig.Seconds(3.1f);
        Assert.False(burst.ActiveSelf); // each burst goes back after 3 s
    }

    [Fact]
    public void The_run_reset_stands_loose_props_up_at_their_places_and_refills_used_up_spots()
    {
        using var rig = new PropsRig(physics: true);
        var ground = new GameObject("Ground", rig.World) { Tag = "Ground", Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
        var sweep = new GameObject("Props", rig.World).AddComponent<LooseBodies>();

        var canMarker = new GameObject("TrashCan 1", rig.World);
        canMarker.Transform.Position = new Vector3(5, 0f, 5);
        var canSpot = canMarker.AddComponent(new PropSpot { Kind = "TrashCan", Template = AmbientProps.TrashCan });
        var leafMarker = new GameObject("Leaves 1", rig.World);
        leafMarker.Transform.Position = new Vector3(-5, 0, 5);
        var leafSpot = leafMarker.AddComponent(new PropSpot { Kind = "Leaves", Template = AmbientProps.LeafPile });
        var cones = AmbientProps.RoadBlockCones.Reuse(new Vector3(0, 0, 20), Quaternion.Identity, null);
        var loosePlayerThing = Body(rig, "Player", new Vector3(30, 3, 0));
        var shot = Body(rig, "Untagged", new Vector3(-30, 3, 0)); // no parent: no rest place
        // A barrel let go from the car that hit nothing: thrown in this run, it ends with it.
        var thrown = PropTemplates.Barrel.Reuse(new Vector3(-20, 0.5f, 0), Quaternion.Identity, null);
        // The spots have no prop until frames have run; afterwards each prop is a child of its
        // marker.
        rig.Frames(2);
        var can = canSpot.Prop!;
        Assert.Same(canMarker.Transform, can.Transform.Parent);
        Assert.True(Vector3.Distance(canMarker.Transform.Position, can.Transform.Position) < 0.01f);

        // Knocked about: the can rolls away, a cone flies, the leaf pile is used up.
        can.Transform.Position = new Vector3(9, 2, 7);
        can.GetComponent<Rigidbody>()!.Velocity = new Vector3(3, 0, 0);
        var cone = cones.GetComponent<LoosePieces>()!.Bodies[2];
        cone.Velocity = new Vector3(0, 6, 4);
        var pile = leafSpot.Prop!;
        // Recycling the pile empties its spot, which is the state the reset has to refill.
        pile.Recycle();
        rig.Seconds(0.5f);
        Assert.Null(leafSpot.Prop);

        sweep.ResetLooseBodies();
        Assert.Equal(canMarker.Transform.Position, can.Transform.Position);
        Assert.Equal(Vector3.Zero, can.GetComponent<Rigidbody>()!.Velocity);
        // A loose body's rest place is the zero of its parent, so local position and rotation are
        // compared, not world ones.
        Assert.Equal(Vector3.Zero, cone.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, cone.Transform.LocalRotation);
        Assert.Equal(new Vector3(30, 3, 0), loosePlayerThing.Transform.Position);
        // With no parent, a local position of zero would be the world origin; the body must not be
        // swept there.
        Assert.NotEqual(Vector3.Zero, shot.Transform.Position);
        Assert.False(thrown.ActiveSelf);
        Assert.False(rig.Recycler.IsHandedOut(thrown));
        Assert.Same(pile, leafSpot.Prop);
        Assert.Equal(leafMarker.Transform.Position, pile.Transform.Position);

        // A reset does not stack a second prop on a spot whose prop still stands.
        sweep.ResetLooseBodies();
        Assert.Single(canMarker.Transform.Children);
    }

    [Fact]
    public void A_car_hitting_a_cone_row_knocks_cones_over_and_a_trash_can_clatters_for_cars_only()
    {
        using var rig = new PropsRig(physics: true);
        var ground = new GameObject("Ground", rig.World) { Tag = "Ground", Layer = GameLayers.Ground };
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector3(200, 1, 200) });
        // A row handed out again stands asleep at its new place; a car still knocks it over.
        AmbientProps.RoadBlockCones.Reuse(new Vector3(0, 0, 60), Quaternion.Identity, null).Recycle();
        var cones = AmbientProps.RoadBlockCones.Reuse(new Vector3(0, 0, 10), Quaternion.Identity, null);
        Assert.True(cones.GetComponent<LoosePieces>()!.Bodies[3].IsSleeping);
        var can = AmbientProps.TrashCan.Reuse(new Vector3(6, 0, 10), Quaternion.Identity, null);
        var crate = Body(rig, "Untagged", new Vector3(6, 0.6f, 12.5f), mass: 20f);
        var car = Body(rig, "Cop", new Vector3(0, 0.6f, 0));
        rig.Frames(5);

        var sound = can.GetComponent<AudioSource>()!;
        // The crate is 4 long, so its front starts at z 10.5, just short of the can's centre at z
        // 10, and 3 units a second push it into the can well within the second.
        crate.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, -3);
        rig.Seconds(1f);
        Assert.False(sound.IsPlaying);

        // The car's front is at z 2 and the row at z 10, so it arrives after roughly half a
        // second. At 2 wide it passes clear of the can at x 6.
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 15);
        rig.Seconds(1.5f);
        var middle = cones.GetComponent<LoosePieces>()!.Bodies[3];
        Assert.True(Vector3.Distance(middle.Transform.LocalPosition, Vector3.Zero) > 1f, "the middle cone stayed put");

        // Guards the next step: the can must still be near its place before the car is set down
        // behind it.
        Assert.True(Vector3.Distance(can.Transform.Position, new Vector3(6, 0, 10)) < 3f, "the crate carried the can away");
        // Set 6 units behind wherever the can now lies, the car has its front 4 units away and
        // closes that in under 0.3 s.
        car.Transform.Position = can.Transform.Position + new Vector3(0, 0.6f, -6);
        car.GetComponent<Rigidbody>()!.Velocity = new Vector3(0, 0, 15);
        Assert.True(Until(rig, () => sound.IsPlaying, 2f), "no clatter");
    }

    /// <summary>
    /// Tests the condition before every frame, so a short sound is caught while it plays rather
    /// than missed after a fixed wait. At 60 frames a second, 2 s allow up to 120 frames, and the
    /// final check covers the last of them.
    /// </summary>
    private static bool Until(PropsRig rig, Func<bool> condition, float seconds)
    {
        for (int i = 0; i < seconds * 60; i++)
        {
            if (condition()) return true;
            rig.Frames(1);
        }
        return condition();
    }
}
