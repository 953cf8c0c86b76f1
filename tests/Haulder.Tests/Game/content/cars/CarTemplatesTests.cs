/*
 * Checks the car templates as data and as built objects, together with the sounds generated for
 * them. A template is looked up by name, instantiated in a test context and compared with the
 * tuning of the same name, so a value lost between the two shows up. Other tests compare the
 * tunings with each other, try the name lookup and its fallback, and pour JSON settings onto a
 * built car. The sound test works on raw samples and needs no context.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Content.Cars;

public class CarTemplatesTests
{
    /// <summary>
    /// Runs once for each name supplied by the headless drive tests, so both suites cover the same
    /// cars.
    /// </summary>
    [Theory]
    [MemberData(nameof(HeadlessDriveTests.Cars), MemberType = typeof(HeadlessDriveTests))]
    public void EveryTemplateBuildsACompleteCarWithItsOwnValues(string name)
    {
        using var ctx = new GameTestContext();
        // The tuning is the expected side of the comparisons below; the built car has to carry the
        // same numbers.
        var tuning = CarTemplates.GetTuning(name)!;
        var car = CarTemplates.Get(name)!.Instantiate(Vector3.Zero, Quaternion.Identity);

        Assert.Equal("Player", car.Tag);
        Assert.Equal(GameLayers.Player, car.Layer);
        Assert.Equal(tuning.Mass, car.GetComponent<Rigidbody>()!.Mass);
        Assert.NotNull(car.GetComponent<BoxCollider>());
        var wheels = car.GetComponentsInChildren<WheelCollider>();
        Assert.Equal(4, wheels.Length);
        Assert.All(wheels, w => Assert.NotNull(w.GetComponent<TireController>()));

        var p = car.GetComponent<PlayerController>()!;
        // Comparing tuples checks six values in one assert, so the order on both sides must match.
        Assert.Equal((tuning.MaxSpeed, tuning.Acceleration, tuning.FourWheelDrive, tuning.Health, tuning.FuelTankCapacity, tuning.MaxMoney),
            (p.MaxSpeed, p.Acceleration, p.FourWheelDrive, p.Health, p.FuelTankCapacity, p.MaxMoney));
        // Distinct drops a wheel assigned to two slots and the predicate drops an empty slot, so 4
        // means four different wheels are wired up.
        Assert.Equal(4, new[] { p.Wheel_FL, p.Wheel_FR, p.Wheel_RL, p.Wheel_RR }.Distinct().Count(w => w != null));
        Assert.NotNull(p.ExplosionTemplate);
        Assert.NotNull(p.EngineSound);
        Assert.All(new[] { p.SmallCrashSound, p.CrashSound, p.BigCrashSound, p.ExplosionSound, p.EngineStart }, Assert.NotNull);

        var model = car.Find("Model")!;
        Assert.True(model.GetComponentsInChildren<MeshRenderer>().Length >= 6);
        var visuals = model.GetComponentsInChildren<WheelController>();
        // Each visual wheel must follow a physics wheel of its own. Sorting both sides by name
        // makes the order of the hierarchy irrelevant, while a wheel followed twice or not at all
        // still fails.
        Assert.Equal(wheels.OrderBy(w => w.Name), visuals.Select(v => v.TargetWheel!).OrderBy(w => w.Name));
        Assert.NotNull(car.Find("Model/Body")!.GetComponent<MeshRenderer>());
        Assert.True(car.Find("Model/Body")!.Transform.ChildCount >= 2); // weapon mount points

        Assert.NotNull(car.GetComponent<StopDetector>());
        Assert.NotNull(car.GetComponent<NearbyCopDetector>());
        // Passing true makes the search include inactive children, so parts that start hidden are
        // found too.
        Assert.NotNull(car.GetComponentInChildren<CarHealth>(true)!.GameObject.Find(CarHealth.StatusPath));
        Assert.NotNull(car.GetComponentInChildren<DamageFireController>(true)!.Effect);
        Assert.NotNull(car.GetComponentInChildren<DriftController>(true));
    }

    [Fact]
    public void TheFiveCarsDifferInEveryDrivingValue_AndInShapeAndColour()
    {
        var all = CarTemplates.All;
        Assert.Equal(5, all.Count);
        Assert.Equal(5, all.Select(c => c.Name).Distinct().Count());
        Assert.Equal(5, all.Select(c => c.MaxSpeed).Distinct().Count());
        Assert.Equal(5, all.Select(c => c.Health).Distinct().Count());
        Assert.Equal(5, all.Select(c => c.MaxMoney).Distinct().Count());
        Assert.Equal(5, all.Select(c => c.Mass).Distinct().Count());
        // At least four different values among five cars lets one pair share a tank size; the next
        // line gives acceleration the same leeway.
        Assert.True(all.Select(c => c.FuelTankCapacity).Distinct().Count() >= 4);
        Assert.True(all.Select(c => c.Acceleration).Distinct().Count() >= 4);
        Assert.Contains(all, c => c.FourWheelDrive);
        Assert.Contains(all, c => !c.FourWheelDrive);
        Assert.Equal(5, all.Select(c => c.Shape).Distinct().Count());
        // Starting j at i + 1 visits each pair once and never compares a car with itself, so five
        // cars give ten comparisons.
        for (int i = 0; i < all.Count; i++)
            for (int j = i + 1; j < all.Count; j++)
            {
                var a = all[i].Paint; var b = all[j].Paint;
                // Straight-line distance between the two paints in RGB. Red (1, 0, 0) against
                // (0.8, 0, 0) gives 0.2 and fails, while (0.8, 0.3, 0) gives about 0.36 and
                // passes.
                float d = MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));
                Assert.True(d > 0.3f, $"{all[i].Name} and {all[j].Name} look alike");
            }
    }

    /// <summary>
    /// A name that matches nothing, including the empty string, must give a null tuning, which the
    /// ?. in the assert carries through as a null name.
    /// </summary>
    [Theory]
    [InlineData("Muscle", "Muscle")]
    [InlineData("muscle car", "Muscle")]
    [InlineData("SPORTS-CAR", "Sports")]
    [InlineData("van", "Van")]
    [InlineData("Lorry", null)]
    [InlineData("", null)]
    public void CarsAreFoundByNameOrDisplayName_IgnoringCaseSpacesAndDashes(string asked, string? found) =>
        Assert.Equal(found, CarTemplates.GetTuning(asked)?.Name);

    [Fact]
    public void SpawningAnUnknownCar_MakesTheFirstOne_WithAWarning()
    {
        using var ctx = new GameTestContext();
        var car = CarTemplates.Spawn("Hovercraft", Vector3.Zero, Quaternion.Identity);
        Assert.Equal("Car_Hatchback", car.Name);
        Assert.NotNull(car.GetComponent<AudioListener>());
        // The warning has to contain the name that was asked for, so a mistyped car can be traced
        // from the log.
        Assert.True(ctx.Log.Has(LogLevel.Warning, "Hovercraft"));
    }

    [Fact]
    public void RemoteCarSettingsPourOntoThePlayerController_ByTheirMemberNames()
    {
        using var ctx = new GameTestContext();
        var p = CarTemplates.Get("Van")!.Instantiate().GetComponent<PlayerController>()!;
        // The keys are in snake case and must reach the Pascal case members, for example max_speed
        // to MaxSpeed. The values cover floats, integers and a bool.
        const string json = "{\"impulse_damage_threshold\": 90, \"impulse_damage_ratio\": 50, \"fuel_tank_capacity\": 55," +
            "\"acceleration\": 640, \"max_speed\": 9.5, \"steering_force\": 30, \"turn_speed\": 7, \"brake_force\": 4000," +
            "\"brake_to_reverse\": false, \"max_money\": 1234, \"max_money_allowed_surplus\": 10, \"health\": 33}";
        Assert.True(JsonPour.Populate(json, p));
        Assert.Equal((90f, 50f, 55f, 640f, 9.5f, 30f, 7f, 4000f, false, 1234, 10, 33),
            (p.ImpulseDamageThreshold, p.ImpulseDamageRatio, p.FuelTankCapacity, p.Acceleration, p.MaxSpeed, p.SteeringForce,
             p.TurnSpeed, p.BrakeForce, p.BrakeToReverse, p.MaxMoney, p.MaxMoneyAllowedSurplus, p.Health));
        Assert.Equal("bigrig2", CarTemplates.Key("Big Rig-2"));
    }

    [Fact]
    public void TheGeneratedSoundsAreShortWithinFullScaleAndNotSilent_AndTheLoopsJoinCleanly()
    {
        var clips = new[]
        {
            CarSounds.EngineLoop, CarSounds.RoadLoop, CarSounds.SmallCrash, CarSounds.Crash, CarSounds.BigCrash,
            CarSounds.Explosion, CarSounds.EngineStart, CarSounds.TyreSqueal, CarSounds.TyrePop, CarSounds.FuelAlert, CarSounds.Poof,
        };
        Assert.Equal(clips.Length, clips.Select(c => c.Name).Distinct().Count());
        foreach (var clip in clips)
        {
            Assert.InRange(clip.Length, 0.1f, 2f);
            // The loudest sample in either direction, so a clip that swings mostly negative is
            // measured correctly.
            float peak = clip.Samples.Max(MathF.Abs);
            Assert.True(float.IsFinite(peak) && peak > 0.2f && peak <= 1f, $"{clip.Name} peaks at {peak}");
        }
        foreach (var loop in new[] { CarSounds.EngineLoop, CarSounds.RoadLoop })
        {
            var s = loop.Samples;
            float typicalStep = 0;
            // Finds the largest jump between neighbouring samples inside the clip, which serves as
            // the limit for the jump at the seam.
            for (int i = 1; i < s.Length; i++) typicalStep = MathF.Max(typicalStep, MathF.Abs(s[i] - s[i - 1]));
            // When the clip repeats, the last sample is followed by the first. If the largest
            // inner jump is 0.05, a seam of 0.04 passes and one of 0.2 would be heard as a click.
            Assert.True(MathF.Abs(s[0] - s[^1]) <= typicalStep, $"{loop.Name} clicks where it loops");
        }
    }
}
