using System.Numerics;

namespace Haulder.Tests.Game.Vehicles;

/// <summary>The chassis the player's cars, the police and the partner share, wired as each kind needs.</summary>
public class ChassisTests
{
    public static TheoryData<string, string, string, bool> Rigs()
    {
        var d = new TheoryData<string, string, string, bool>();
        foreach (var c in CarTemplates.All) d.Add(CarTemplates.Get(c.Name)!.Name, "Player", "Wheel", true);
        foreach (var k in PoliceTemplates.Kinds) d.Add(PoliceTemplates.Get(k).Name, "Cop", "CopWheel", true);
        d.Add(PartnerTemplates.Partner.Name, PartnerTemplates.Tag, "Untagged", false);
        return d;
    }

    /// <summary>
    /// The busted rule and the weapons go by the body's and the wheels' tags, road spikes by the
    /// tyres, and a computer driver steers by its wheels and sensors, so a wheel or a sensor handed
    /// over on the wrong side turns it into walls.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rigs))]
    public void EveryRig_CarriesItsTags_Tyres_WheelVisuals_AndADriverWiredSideBySide(string template, string tag, string wheelTag, bool tyres)
    {
        using var ctx = new GameTestContext();
        var car = Templates.Get(template)!.Instantiate(Vector3.Zero, Quaternion.Identity);

        Assert.Equal(tag, car.Tag);
        var wheels = car.GetComponentsInChildren<WheelCollider>();
        Assert.Equal(new[] { "Wheel_FL", "Wheel_FR", "Wheel_RL", "Wheel_RR" }, wheels.Select(w => w.Name));
        Assert.All(wheels, w => Assert.Equal((wheelTag, car.Layer, tyres), (w.GameObject.Tag, w.GameObject.Layer, w.GetComponent<TireController>() != null)));
        var visuals = car.Find(PlayerController.ModelName)!.GetComponentsInChildren<WheelController>();
        Assert.Equal(wheels, visuals.Select(v => v.TargetWheel!));
        Assert.NotNull(car.GetComponentInChildren<DamageFireController>(true));

        var driver = car.GetComponent<AutoDriver>();
        if (tag == "Player") { Assert.Null(driver); return; }
        Assert.Equal(wheels, new[] { driver!.WheelFL, driver.WheelFR, driver.WheelRL, driver.WheelRR });
        var sensors = new[] { driver.FrontSensor, driver.FrontLeftSensor, driver.FrontRightSensor, driver.BackSensor, driver.BackLeftSensor, driver.BackRightSensor };
        Assert.All(sensors, s => Assert.Same(car.Transform, s!.Parent));
        // Side (−1 left, 0 middle, +1 right) and end (+1 front, −1 back) of each sensor.
        Assert.Equal(new[] { (0, 1), (-1, 1), (1, 1), (0, -1), (-1, -1), (1, -1) },
            sensors.Select(s => (MathF.Sign(s!.LocalPosition.X), MathF.Sign(s.LocalPosition.Z))));
    }
}
