using System.Numerics;

namespace Haulder.Tests.Game.PowerUps.Kinds;

/// <summary>
/// Where the thrown kinds of a real car end up, in the headless physics: on the road behind the
/// car, at rest or at any speed up to well beyond today's top speeds, whichever way it heads.
/// Distances are measured from the car's centre along its heading ("behind" is negative) and
/// across it.
/// </summary>
public class ThrowLandingTests
{
    /// <summary>A car of the catalogue with its loadout, standing or cruising straight at <paramref name="speed"/>.</summary>
    private static CarRig Driving(string car, float speed, float heading)
    {
        var rig = new CarRig(car, yaw: heading, scenery: w =>
            new GameObject("Recycler", w).AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false, DefaultMaxInstances = 32 }));
        if (speed <= 0f)
        {
            rig.Seconds(0.5f);
            return rig;
        }
        rig.Player.MaxSpeed = speed;
        rig.Player.SettingsChanged();
        rig.Go();
        Assert.True(rig.Until(() => rig.Speed > speed - 0.4f, 6f), $"{car} reached only {rig.Speed:F1} of {speed} m/s");
        rig.Seconds(0.3f);
        return rig;
    }

    /// <summary>Where <paramref name="point"/> lies from the car: along its heading, across it, and its height.</summary>
    private static (float Along, float Across, float Height) FromCar(CarRig rig, Vector3 point)
    {
        var forward = Vector3.Normalize(new Vector3(rig.T.Forward.X, 0f, rig.T.Forward.Z));
        var right = Vector3.Cross(Vector3.UnitY, forward);
        var d = point - rig.T.Position;
        return (Vector3.Dot(d, forward), Vector3.Dot(d, right), point.Y);
    }

    private static T Kind<T>(CarRig rig) where T : Component => rig.Car.GetComponentInChildren<T>()!;

    public static TheoryData<string, float, float> Speeds() => new()
    {
        { "Hatchback", 0f, 0f },       // standing
        { "Van", 7f, 90f },            // the slowest car at its top speed, the highest back deck
        { "Sports", 11f, 225f },       // the fastest car today
        { "Muscle Car", 15f, 30f },    // faster than any car is tuned today
    };

    [Theory]
    [MemberData(nameof(Speeds))]
    public void AGrenade_LandsOnTheRoadAFewMetresBehind_AndBurstsThere(string car, float speed, float heading)
    {
        using var rig = Driving(car, speed, heading);
        Kind<GrenadePowerUp>(rig).Activate(rig.Car);
        var grenade = Assert.Single(rig.World.FindObjectsOfType<Grenade>());

        (float Along, float Across, float Height)? landed = null;
        float highest = 0f;
        while (!grenade.Exploded && rig.World.Time.GameTime < 30f)
        {
            rig.Frames(1);
            var at = FromCar(rig, grenade.Transform.Position);
            highest = MathF.Max(highest, at.Height);
            if (landed == null && at.Height < 0.3f) landed = at;
        }
        var burst = FromCar(rig, grenade.Transform.Position);

        Assert.True(landed != null, "the grenade burst in the air");
        Assert.True(highest < 3f, $"thrown {highest:F1} m high");
        Assert.InRange(landed.Value.Along, -10f, -3f);
        Assert.InRange(burst.Along, -12.5f, -3f);
        Assert.InRange(burst.Across, -1f, 1f);
        Assert.InRange(burst.Height, 0f, 0.5f);
    }

    [Theory]
    [MemberData(nameof(Speeds))]
    public void AMolotovCocktail_LightsItsFireOnTheRoadBehind(string car, float speed, float heading)
    {
        using var rig = Driving(car, speed, heading);
        Kind<MolotovCocktailPowerUp>(rig).Activate(rig.Car);
        Assert.True(rig.Until(() => rig.World.FindObjectsOfType<MolotovCocktailFire>().Any(), 3f), "no fire was lit");
        var fire = FromCar(rig, Assert.Single(rig.World.FindObjectsOfType<MolotovCocktailFire>()).Transform.Position);
        Assert.InRange(fire.Along, -10f, -3f);
        Assert.InRange(fire.Across, -1f, 1f);
        Assert.InRange(fire.Height, 0f, 0.3f);
    }

    [Theory]
    [MemberData(nameof(Speeds))]
    public void ABarrel_RollsOffTheBack_AndComesToRestOnTheCarsTrack(string car, float speed, float heading)
    {
        using var rig = Driving(car, speed, heading);
        var kind = Kind<BarrelPowerUp>(rig);
        kind.RefreshAvailability(true);
        var barrel = kind.NextBarrel!;
        var body = barrel.GetComponent<Rigidbody>()!;
        var track = rig.T.Position;
        var forward = Vector3.Normalize(new Vector3(rig.T.Forward.X, 0f, rig.T.Forward.Z));

        kind.Activate(rig.Car);
        rig.Seconds(0.2f);
        Assert.True(rig.Until(() => body.Velocity.Length() < 0.2f, 4f), $"the barrel still moves at {body.Velocity.Length():F1} m/s");

        var at = FromCar(rig, barrel.Transform.Position);
        Assert.True(barrel.ActiveSelf);
        Assert.True(at.Along < -3f, $"the barrel lies {at.Along:F1} m along the car");
        Assert.InRange(at.Height, 0f, 0.5f);
        // On the road the car drove (streets are 8 m wall to wall), wherever along it the barrel
        // stopped: at speed it tumbles to the side, at the fastest car's top speed up to about 4 m.
        var fromTrack = barrel.Transform.Position - track;
        float across = Math.Abs(Vector3.Dot(fromTrack, Vector3.Cross(Vector3.UnitY, forward)));
        Assert.True(across <= (speed > 12f ? 4f : 2.5f), $"the barrel lies {across:F1} m off the car's track");
    }

    [Theory]
    [MemberData(nameof(Speeds))]
    public void RoadSpikes_SpreadAcrossTheRoadBehind(string car, float speed, float heading)
    {
        using var rig = Driving(car, speed, heading);
        var track = rig.T.Position;
        Kind<RoadSpikesPowerUp>(rig).Activate(rig.Car);
        rig.Seconds(RoadSpikesPowerUp.MaxThrowDelay + 0.2f);
        var spikes = rig.World.FindObjectsOfType<RoadSpike>().ToList();
        Assert.Equal(15, spikes.Count);
        Assert.True(rig.Until(() => spikes.All(s => s.GetComponent<Rigidbody>()!.Velocity.Length() < 0.3f), 3f), "the spikes never settled");

        var across = new List<float>();
        foreach (var spike in spikes)
        {
            var at = FromCar(rig, spike.Transform.Position);
            Assert.True(at.Along < -2f, $"a spike lies {at.Along:F1} m along the car");
            Assert.InRange(at.Height, -0.05f, 0.3f);
            across.Add(Vector3.Dot(spike.Transform.Position - track, Vector3.Cross(Vector3.UnitY, Vector3.Normalize(new Vector3(rig.T.Forward.X, 0f, rig.T.Forward.Z)))));
        }
        // A strip across the street (8 m wall to wall), not a heap a police car drives round in its lane.
        Assert.All(across, a => Assert.InRange(a, -4f, 4f));
        Assert.True(across.Max() - across.Min() > 3f, $"the spikes lie {across.Min():F1} to {across.Max():F1} m across");
    }
}
