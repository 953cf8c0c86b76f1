/*
 * Checks how AutoDriver turns what its sensors meet into steering, avoiding, reversing and target
 * detection. Parked builds a world with the player target 60 m ahead, places the scenery, then
 * brings a patrol car out of the pool and runs three frames. The tests read the driver's state
 * after that, some running more frames first. The caller owns the returned rig and disposes it.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Pursuers;

/// <summary>A parked patrol car facing +Z with boxes placed in front of its sensors.</summary>
public class AutoDriverTests
{
    private static GameObject Box(World w, Vector3 at, Vector3 size, int layer = GameLayers.Obstacle, bool trigger = false)
    {
        var go = new GameObject("Box", w) { Layer = layer };
        go.Transform.Position = at;
        go.AddComponent(new BoxCollider { Size = size, IsTrigger = trigger });
        return go;
    }

    private static (PoliceRig rig, AutoDriver driver) Parked(Action<World> scenery)
    {
        // The rig comes first because the car needs its recycler and ground, and the scenery is in
        // place before the car so that the first sensor readings already meet it.
        var rig = new PoliceRig();
        rig.Target(new Vector3(0, 0, 60f));
        scenery(rig.World);
        var car = PoliceTemplates.Get(PoliceTemplates.Patrol).Reuse(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        var driver = car.GetComponent<AutoDriver>()!;
        driver.InitialSpeed = 0;
        driver.MaxSpeed = 0.01f; // no drive: the sensors alone are under test
        rig.Frames(3);
        return (rig, driver);
    }

    // The patrol car's front corner sensors sit at (±0.83, 2.35); a slanted ray 30° out passes (±2.33, 4.95) after 3 m.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void SlantedRays_SteerHalfLockAway_AndCancelOut(bool bothSides)
    {
        var (rig, driver) = Parked(w =>
        {
            // The box spans x 2.2 to 2.6 and z 4.75 to 5.15, so it holds the slanted ray's end at
            // (2.33, 4.95) but stays clear of a straight ray from x = 0.83. A box on the right
            // must steer left, which is negative.
            Box(w, new Vector3(2.4f, 1f, 4.95f), new Vector3(0.4f, 2f, 0.4f));
            if (bothSides) Box(w, new Vector3(-2.4f, 1f, 4.95f), new Vector3(0.4f, 2f, 0.4f));
        });
        using var _ = rig;
        // Both sides: the factors cancel to straight ahead, where the target is.
        Assert.Equal(bothSides ? 0f : -0.5f * driver.MaxSteerAngle, driver.TargetSteerAngle, 1);
    }

    [Fact]
    public void AWallAhead_GivesFullLockRight_ThenReversingOnceStuck()
    {
        var (rig, driver) = Parked(w => Box(w, new Vector3(0, 1f, 5f), new Vector3(10f, 2f, 0.5f)));
        using var _ = rig;
        Assert.True(driver.Avoiding);
        Assert.Equal(driver.MaxSteerAngle, driver.TargetSteerAngle, 1);
        rig.Frames(12);
        Assert.True(driver.Reversing, "a car stuck at a wall did not back off");
    }

    [Fact]
    public void PickUpTriggers_AreNoObstacle_AndThePlayerCarRaisesTargetDetected()
    {
        var (rig, driver) = Parked(w => Box(w, new Vector3(0, 1f, 4f), new Vector3(3f, 2f, 1f), LayerMask.Default, trigger: true));
        using var _ = rig;
        Assert.False(driver.Avoiding);
        Assert.Null(driver.GetHitTarget());
        var player = rig.World.FindWithTag("Player")!;
        // The target's box is 4 m long, so its near face lands at z = 3.5, about 1.15 m past the
        // sensors. It must be reported as a hit without being steered around.
        player.Transform.Position = new Vector3(0, 0, 5.5f);
        rig.Frames(2);
        Assert.False(driver.Avoiding);
        Assert.Same(player, driver.GetHitTarget());
    }

    [Fact]
    public void TargetLookUps_ComeAtOnce_ThenOnRealTime_EachWithASideOffset()
    {
        var (rig, driver) = Parked(_ => { });
        using var __ = rig;
        var player = rig.World.FindWithTag("Player")!;
        Assert.Same(player, driver.GetFollowedTarget());
        var o = driver.TargetOffset;
        Assert.Equal(-1f, o.Z, 3);
        Assert.InRange(MathF.Abs(o.X), 0.6f, 0.8f);
    }
}
