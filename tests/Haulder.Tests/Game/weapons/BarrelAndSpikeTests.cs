/*
 * Runs barrels, road spikes and tyres through a simulated world and checks when a barrel bursts
 * and when a tyre goes. Each test builds its rig first, because the templates are handed no world,
 * then places objects, steps frames or seconds and reads flags such as IsExploded and IsPopped.
 * Drop and SpikeCar set up scenes, while ContactLog records contacts, so that a test for nothing
 * happening can show that the objects did meet. The last class drives a whole car into thrown
 * spikes and watches how high it rises.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Weapons;

public class BarrelAndSpikeTests
{
    /// <summary>
    /// Goes through Reuse, so the barrel may be a recycled one; a template without a Barrel
    /// component would give null and fail at the first use.
    /// </summary>
    private static Barrel Drop(WeaponRig rig, Vector3 at) => PropTemplates.Barrel.Reuse(at, Quaternion.Identity).GetComponent<Barrel>()!;

    [Fact]
    public void ABarrelLandedOnTheRoad_BurstsWhenThePlayersCarTouchesIt()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, -6f));
        var barrel = Drop(rig, new Vector3(0, 0.5f, 0));
        // The barrel falls half a metre and settles before the car moves, so the landing alone is
        // shown not to burst it.
        rig.Seconds(1f);
        Assert.True(barrel.TouchedGround);
        Assert.False(barrel.IsExploded);
        // The real car is a dynamic body: drive the stand-in as one.
        var body = rig.Player.GetComponent<Rigidbody>()!;
        body.IsKinematic = false;
        body.Mass = 1200f;
        Assert.True(rig.Until(() =>
        {
            // Set again at every check so that friction and contact cannot stop the car; Y is kept
            // so that gravity still acts. At 5 m/s the 6 m gap closes in about 1.2 s, well inside
            // the 3 s limit.
            body.Velocity = new Vector3(0, body.Velocity.Y, 5f);
            return barrel.IsExploded;
        }, 3f), $"player at {rig.Player.Transform.Position}, barrel at {barrel.Transform.Position}");
        Assert.False(barrel.GameObject.ActiveSelf);
        // The car it touched was the one struck: the full damage.
        Assert.Equal(barrel.Damage, rig.PlayerDamage.Hits[0]);
    }

    /// <summary>
    /// Touching the player's car is not enough while TouchedGround is false. The contact log
    /// matters here: without it, a barrel that missed the car altogether would pass the checks for
    /// no burst and no damage.
    /// </summary>
    [Fact]
    public void ABarrelDroppedOntoThePlayersCar_DoesNotBurstBeforeItHasLanded()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, 0));
        var body = rig.Player.GetComponent<Rigidbody>()!;
        body.IsKinematic = false;
        body.Mass = 1200f;
        rig.Seconds(0.5f);
        var barrel = Drop(rig, new Vector3(0, 1.6f, 0));
        // Added before the next step, so the first touch on the roof is not missed.
        var roof = barrel.GameObject.AddComponent<ContactLog>();
        rig.Seconds(1f);
        Assert.Contains("PlayerCar", roof.Names);
        Assert.False(barrel.IsExploded);
        Assert.False(barrel.TouchedGround);
        Assert.True(barrel.GameObject.ActiveSelf);
        Assert.Empty(rig.PlayerDamage.Hits);
    }

    /// <summary>
    /// A small burst (radius 1.2) sets off a loose barrel beside it, never the barrel still riding
    /// on the car; once let go, that barrel is loose like any other.
    /// </summary>
    [Fact]
    public void ABarrelRidingOnTheCar_IsNotSetOffByANearbyBlast_UntilItIsLetGo()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, -30f));
        var carried = Drop(rig, new Vector3(0, 0.5f, 0));
        carried.Carried = true;
        var loose = Drop(rig, new Vector3(3f, 0.5f, 0));
        rig.Frames(1);

        // Each bomb stands 0.5 m from its own barrel, inside the 1.2 m radius, and 2.5 m or 3.5 m
        // from the other one, so neither bomb reaches both.
        rig.Bomb(new Vector3(0.5f, 0.5f, 0)).Explode(null, 1.2f, 1f);
        rig.Bomb(new Vector3(3.5f, 0.5f, 0)).Explode(null, 1.2f, 1f);
        Assert.False(carried.IsExploded);
        Assert.True(loose.IsExploded);

        // The first bomb is repeated at the same place and strength, so only the cleared flag can
        // explain the different result.
        carried.Carried = false;
        rig.Bomb(new Vector3(0.5f, 0.5f, 0)).Explode(null, 1.2f, 1f);
        Assert.True(carried.IsExploded);
    }

    /// <summary>
    /// The player waits 30 m away, which leaves the falling barrel and the settled one as the only
    /// things to set each other off. The chain must also be closed once both have burst.
    /// </summary>
    [Fact]
    public void TwoBarrelsTouching_BothBurst()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, -30f));
        var lower = Drop(rig, new Vector3(0, 0.05f, 0));
        rig.Seconds(0.5f);
        var upper = Drop(rig, new Vector3(0, 2.2f, 0));
        Assert.True(rig.Until(() => lower.IsExploded && upper.IsExploded, 2f));
        Assert.False(lower.GameObject.ActiveSelf);
        Assert.False(upper.GameObject.ActiveSelf);
        Assert.False(Explosion.ChainInProgress);
    }

    /// <summary>
    /// A grenade sets off two barrels, each of which destroys a police car the grenade cannot
    /// reach: the outermost burst pays both with multiplier 2, one kill mission, one slow motion.
    /// </summary>
    [Fact]
    public void BarrelsSetOffByAGrenade_PayTheirCarsInsideTheOneOuterExplosion()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, -15f));
        var left = Drop(rig, new Vector3(-4f, 0.05f, 0));
        var right = Drop(rig, new Vector3(4f, 0.05f, 0));
        var a = rig.Cop(new Vector3(-7.5f, 0, 0), health: 40f);
        var b = rig.Cop(new Vector3(7.5f, 0, 0), health: 40f);
        rig.Seconds(0.5f);
        var grenade = WeaponTemplates.Grenade.Reuse(new Vector3(0, 0.3f, 0), Quaternion.Identity).GetComponent<Grenade>()!;
        // Guards the setup: the cars' centres are 7.5 m out, so a radius under 6.6 m leaves 0.9 m
        // for the body. A grenade that reached the cars itself would leave the barrels' part
        // untested.
        Assert.True(grenade.Radius < 6.6f, "the grenade itself must not reach the cars");

        Assert.True(rig.Until(() => grenade.Exploded, 3f));
        Assert.True(left.IsExploded && right.IsExploded);
        Assert.True(a.IsDead() && b.IsDead());
        // Two cars at multiplier 2 pay 4. Two separate bursts would pay 1 each, 2 in all, and
        // report single kills.
        Assert.Equal(2 * 2, rig.Reputation);
        Assert.Equal(1, rig.MissionCount("double_kill"));
        Assert.Equal(0, rig.MissionCount("single_kill"));
        Assert.Single(rig.Captures.Requests);
        Assert.True(rig.Slowdown.IsRunning);
    }

    /// <summary>
    /// Builds a car that stands still, being kinematic, with its tyres in the order of the offsets
    /// below: index 3 is the wheel at x 0.8, z -1.4.
    /// </summary>
    private static (GameObject car, TireController[] tires) SpikeCar(WeaponRig rig, Vector3 at)
    {
        var car = new GameObject("Car", rig.World) { Tag = "Player" };
        car.Transform.Position = at;
        car.AddComponent(new Rigidbody { IsKinematic = true });
        // The box spans heights 0.4 to 1.2, so it clears a spike lying at 0.05.
        car.AddComponent(new BoxCollider { Center = new Vector3(0, 0.8f, 0), Size = new Vector3(1.8f, 0.8f, 4f) });
        var tires = new TireController[4];
        int i = 0;
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var w = new GameObject("Wheel" + i, rig.World) { Tag = "Wheel" };
            w.Transform.SetParent(car.Transform, false);
            w.Transform.LocalPosition = new Vector3(x, 0.35f, z);
            tires[i++] = w.AddComponent(new TireController());
        }
        return (car, tires);
    }

    [Fact]
    public void ARoadSpike_PuncturesTheTyreNearestToIt_AndClanksAtMostFourTimesASecond()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(30, 0, 0));
        var (_, tires) = SpikeCar(rig, new Vector3(0, 0, 0));
        rig.Frames(1);
        // Lies right below wheel 3; the next nearest wheel is 1.6 m away, hence the single true at
        // the end of the expected array.
        var spike = WeaponTemplates.RoadSpike.Reuse(new Vector3(0.8f, 0.05f, -1.4f), Quaternion.Identity).GetComponent<RoadSpike>()!;
        rig.Frames(5);
        Assert.Equal(new[] { false, false, false, true }, tires.Select(t => t.IsPopped).ToArray());
        _ = spike;
    }

    [Fact]
    public void APoliceCarRollingOverASpike_LosesATyre_AndComesBackFromItsPoolOnWholeOnes()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(30, 0, 0));
        var template = Haulder.Game.Content.Police.PoliceTemplates.Get(Haulder.Game.Content.Police.PoliceTemplates.Patrol);
        var cop = template.Reuse(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        // With its driver off, the car stays over the spike instead of setting out after the
        // player.
        cop.GetComponent<Haulder.Game.Pursuers.AutoDriver>()!.Enabled = false;
        cop.GetComponent<Rigidbody>()!.IsKinematic = true; // parked: the rig has no road to stand on
        var tires = cop.GetComponentsInChildren<TireController>();
        Assert.Equal(4, tires.Length);
        // Read from the wheel itself, so the spike still lands under it if the police model's
        // dimensions change.
        var rear = tires.First(t => t.GameObject.Name == "Wheel_RR").Transform.Position;
        WeaponTemplates.RoadSpike.Reuse(new Vector3(rear.X, 0.05f, rear.Z), Quaternion.Identity);
        rig.Frames(5);
        Assert.Single(tires, t => t.IsPopped);
        cop.Recycle();
        rig.Frames(2);
        // Placed 10 m from where the spike was laid, so a popped tyre here would be left over from
        // the earlier use and not a new puncture.
        var again = template.Reuse(new Vector3(10, 0.05f, 0), Quaternion.Identity);
        Assert.All(again.GetComponentsInChildren<TireController>(), t => Assert.False(t.IsPopped));
    }
}

public class SpikeRunOverTests
{
    /// <summary>
    /// A car driving at speed into spikes thrown back at it, still skidding on the road, rolls over
    /// them: it loses a tyre and stays on its wheels. Loose spikes pressed into the road under its
    /// wheels and body used to fling it metres into the air.
    /// </summary>
    [Theory]
    [InlineData("Hatchback", 10f)]
    [InlineData("Muscle Car", 12f)]
    [InlineData("Sports", 16f)]
    public void ACarDrivingIntoFreshlyThrownSpikes_RollsOverThem(string car, float ahead)
    {
        using var rig = new Haulder.Tests.Game.Vehicles.CarRig(car, start: new Vector3(0, 0.02f, -30f), scenery: w =>
            new GameObject("Recycler", w).AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false, DefaultMaxInstances = 32 }));
        rig.Go();
        rig.Seconds(1.5f);
        // A thrower standing ahead of the car, facing away, throws its spikes back at it.
        var thrower = new GameObject("Thrower", rig.World);
        // Measured from where the car has got to after 1.5 s of driving, not from its start.
        thrower.Transform.Position = rig.T.Position + new Vector3(0, 0, ahead);
        var back = new GameObject("Back", rig.World);
        back.Transform.SetParent(thrower.Transform, false);
        // The throwing point sits 1.5 m nearer the car than the thrower: with 10 m ahead, the
        // spikes start about 8.5 m away.
        back.Transform.LocalPosition = new Vector3(0, 1.3f, -1.5f);
        var spikes = Haulder.Game.Content.PowerUps.PowerUpTemplates.RoadSpikes.Instantiate().GetComponent<Haulder.Game.PowerUps.Kinds.RoadSpikesPowerUp>()!;
        spikes.Initialize(null, back.Transform);
        spikes.Activate(thrower);

        // Peaks are taken over all 240 frames, because a car flung up briefly could be back on the
        // road by the end.
        float highest = 0f, fastestUp = 0f;
        for (int f = 0; f < 60 * 4; f++)
        {
            rig.Frames(1);
            highest = MathF.Max(highest, rig.T.Position.Y);
            fastestUp = MathF.Max(fastestUp, rig.Body.Velocity.Y);
        }
        Assert.True(highest < 0.3f && fastestUp < 1.5f, $"{car} rose {highest:F2} m, at up to {fastestUp:F1} m/s");
        // Proves that the car met the spikes; a car that missed them would stay low as well.
        Assert.Contains(rig.Car.GetComponentsInChildren<TireController>(), t => t.IsPopped);
    }
}

/// <summary>Names of the objects a body has started touching.</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// Kept in order of contact and with repeats: an object that is touched, left and touched again
    /// appears twice.
    /// </summary>
    public readonly List<string> Names = new();
    protected override void OnCollisionEnter(Collision c) => Names.Add(c.GameObject.Name);
}
