namespace Haulder.Tests.Game.Customization;

public class CatalogueTests
{
    private static LevelManager FourLocations(World world)
    {
        var go = new GameObject("LevelManager", world);
        go.SetActive(false);
        foreach (var (name, i) in new[] { ("Park", 1), ("Harbor", 2), ("Neighborhood", 3), ("City", 4) }) LevelManager.AddLocation(go, name, i);
        go.SetActive(true);
        return go.AddComponent<LevelManager>();
    }

    [Fact]
    public void ADisabledLocationIsHidden_TheRangeIsClamped_AndAStoredDisabledSelectionFallsOnAnEnabledOne()
    {
        using var g = new ScreenGame(config: """{"neighborhood_location_settings": "{\"enabled\": false, \"minimum_cops\": 2}", "city_location_settings": "{\"maximum_cops\": \"many\"}"}""");
        var levels = FourLocations(g.World);
        g.Frame();
        var third = levels.GetLocationObjectByIndex(3)!;
        Assert.False(third.ActiveSelf);
        Assert.Equal(2, third.GetComponent<WorldProperties>()!.MinimumCops);
        Assert.Equal((1, 4), (levels.MinLevelIndex, levels.MaxLevelIndex));
        Assert.Equal("City", levels.GetLocationNameByIndex(7));
        Assert.Same(third, levels.GetLocationObjectByIndex(3));
        Assert.Equal(30, levels.GetLocationObjectByIndex(4)!.GetComponent<WorldProperties>()!.MaximumCops); // bad value: kept
        Assert.Contains("city_location_settings", g.Ctx.Log.All);

        PrefsManager.Instance.SetSelectedLocationIndex(3);
        Assert.Equal("City", levels.GetLocationProperties()!.Location);
    }

    /// <summary>
    /// A remote location setting is taken whole or not at all: one value of the wrong kind keeps
    /// every value of the location (a half-applied tuning would mix two designs), reported with
    /// its key. Members it does not know, and nulls, are no fault.
    /// </summary>
    [Theory]
    [InlineData("""{"minimum_cops": 2, "maximum_cops": 12, "surplus": true, "cop_increase_rate": null}""", 2, 12, null)]
    [InlineData("""{"minimum_cops": 2, "maximum_cops": "many"}""", 10, 30, "maximum_cops")]
    [InlineData("""{"enabled": 0, "minimum_cops": 2}""", 10, 30, "enabled")]
    [InlineData("""{"minimum_cops": 2.5}""", 10, 30, "minimum_cops")]
    [InlineData("""[2, 12]""", 10, 30, "not an object")]
    [InlineData("""{"minimum_cops": 2""", 10, 30, "city_location_settings")]
    public void ARemoteLocationSettingIsTakenWhole(string setting, int minimumCops, int maximumCops, string? reported)
    {
        string config = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { ["city_location_settings"] = setting });
        using var g = new ScreenGame(config: config);
        var city = FourLocations(g.World).AllLocations[3];
        Assert.Equal((true, minimumCops, maximumCops), (city.Enabled, city.MinimumCops, city.MaximumCops));
        bool warned = g.Ctx.Log.Has(LogLevel.Warning, "remote setting city_location_settings is not valid");
        Assert.Equal(reported != null, warned);
        if (reported != null) Assert.True(g.Ctx.Log.Has(LogLevel.Warning, reported), g.Ctx.Log.All);
    }

    /// <summary>The start screen's arrows skip switched-off entries and stop at the ends of the range.</summary>
    [Theory]
    [InlineData(1, +1, 3)]
    [InlineData(3, +1, 5)]
    [InlineData(5, +1, null)]
    [InlineData(5, -1, 3)]
    [InlineData(1, -1, null)]
    public void NextEnabledIndex_SkipsSwitchedOffCars(int from, int direction, int? next)
    {
        using var g = new ScreenGame(config: """{"sedan_car_settings": "{\"enabled\": false}", "muscle_car_settings": "{\"enabled\": false}"}""");
        var cars = CarsManager.Create(g.World, CarsManager.Placeholders);
        Assert.Equal(next, cars.NextEnabledIndex(from, direction));
    }

    [Fact]
    public void EveryLocationAndEveryCarSwitchedOff_KeepsTheFirstOfEach()
    {
        using var g = new ScreenGame(config: """
            {"park_location_settings": "{\"enabled\": false}", "harbor_location_settings": "{\"enabled\": false}",
             "neighborhood_location_settings": "{\"enabled\": false}", "city_location_settings": "{\"enabled\": false}",
             "hatchback_car_settings": "{\"enabled\": false}", "sedan_car_settings": "{\"enabled\": false}", "pickup_car_settings": "{\"enabled\": false}",
             "muscle_car_settings": "{\"enabled\": false}", "armoredvan_car_settings": "{\"enabled\": false}"}
            """);
        var levels = FourLocations(g.World);
        var cars = CarsManager.Create(g.World, CarsManager.Placeholders);
        Assert.Equal((1, 1), (levels.MinLevelIndex, levels.MaxLevelIndex));
        Assert.Equal("Park", levels.GetLocationProperties()!.Location);
        Assert.Equal((1, 1), (cars.MinCarIndex, cars.MaxCarIndex));
        Assert.Equal("Hatchback", cars.GetSelectedCarName());
        Assert.Contains("Every car is disabled", g.Ctx.Log.All);
    }

    [Fact]
    public void ADisabledCarIsHiddenAndOutOfTheRange_ButStillCountsInTheComparison_AndASecondCatalogueGoes()
    {
        using var g = new ScreenGame(config: """{"armoredvan_car_settings": "{\"enabled\": false}", "sedan_car_settings": "{\"enabled\": false}"}""");
        var cars = CarsManager.Create(g.World, CarsManager.Placeholders);
        Assert.Equal((1, 4), (cars.MinCarIndex, cars.MaxCarIndex));
        Assert.False(cars.GetCarData(4)!.GameObject.ActiveSelf);
        var health = cars.ComparisonRows(cars.GetCarData(0)!)[0];
        Assert.Equal(("Body Strength", 100, 100, 240), health);
        PrefsManager.Instance.SetSelectedCarIndex(2);
        Assert.Equal("Pickup", cars.GetSelectedCarName()); // the stored car was switched off
        PrefsManager.Instance.SetSelectedCarIndex(9);
        Assert.Equal("Muscle", cars.GetSelectedCarName());
        Assert.Null(cars.InstansiateSelectedCar()); // no model yet: the run goes on without a car

        var second = CarsManager.Create(g.World, CarsManager.Placeholders);
        g.Frame();
        Assert.Same(cars, CarsManager.Instance);
        Assert.False(second.GameObject.IsAlive);
    }

    /// <summary>
    /// A car's remote driving settings reach the car made for a run: named members replace the
    /// template's, others stay, a value that would divide by zero is refused, and members that
    /// are not driving settings (a reference, a state field) are not poured.
    /// </summary>
    [Fact]
    public void RemoteDrivingSettings_ApplyToTheCarMadeForARun()
    {
        using var g = new ScreenGame(config: """
            {"hatchback_car_controller_settings": "{\"max_speed\": 12.5, \"health\": 250, \"brake_to_reverse\": false, \"fuel_tank_capacity\": 0, \"explosion_template\": null, \"wheel_fr\": 3}"}
            """);
        var template = Haulder.Game.Content.Cars.CarTemplates.AllTemplates[0];
        var cars = CarsManager.Create(g.World, new[] { new CarsManager.Registration("Hatchback", new CarStats(1, 1, 1, 1, 1, 1), template) });
        PrefsManager.Instance.SetSelectedCarIndex(1);
        var car = cars.InstansiateSelectedCar()!.GetComponent<Haulder.Game.Vehicles.PlayerController>()!;
        var tuning = Haulder.Game.Content.Cars.CarTemplates.Hatchback;
        Assert.Equal((12.5f, 250, false), (car.MaxSpeed, car.Health, car.BrakeToReverse));
        Assert.Equal((tuning.FuelTankCapacity, tuning.SteeringForce), (car.FuelTankCapacity, car.SteeringForce));
        Assert.Equal(250f, car.CurrentHealth);
        Assert.NotNull(car.ExplosionTemplate);
        Assert.NotNull(car.Wheel_FR);
        Assert.Contains("fuel_tank_capacity", g.Ctx.Log.All);
    }

    /// <summary>
    /// The rows come from the cars as a run makes them: the driving values of each model with its
    /// remote settings, the tyre and body for the steering, the loadout's weapon parts.
    /// </summary>
    [Fact]
    public void TheComparisonRowsReadEachCarsModel_RemoteDrivingSettingsIncluded()
    {
        using var g = new ScreenGame(config: """
            {"sportscar_car_controller_settings": "{\"health\": 400, \"max_speed\": 9.5, \"fuel_tank_capacity\": 150, \"max_money\": 3000}"}
            """);
        Haulder.Game.Content.Run.LocationRun.RegisterCars();
        var cars = CarsManager.Create(g.World, CarsManager.Registrations);
        var rows = cars.ComparisonRows(cars.GetCarData(0)!); // the hatchback: 100 health, 12 m/s, 100 l, $10,000
        Assert.Equal(("Body Strength", 100, 100, 400), rows[0]);
        Assert.Equal(("Speed", 12, 9, 14), rows[1]);
        Assert.Equal(("Fuel Tank", 100, 70, 150), rows[3]);
        Assert.Equal(("Cash Capacity", 10000, 3000, 20000), rows[4]);
        // Grip 1.6 at stiffness 1 is reached at 1.6 / 12 rad of slip; 1000 kg:
        // ((1 - 0.133) x 0.4 + 2000 / 3000 x 0.6) x 1000 = 746. The light, grippy sports car steers best.
        Assert.Equal(("Steering", 746), (rows[2].Label, rows[2].Value));
        var sports = cars.ComparisonRows(cars.GetCarData(4)!)[2];
        Assert.Equal(sports.Max, sports.Value);
        Assert.Equal(("Weapons Capacity", 2, 2, 2), rows[5]); // the roof and the back, on every car

        PrefsManager.Instance.SetSelectedCarIndex(5);
        var driven = cars.InstansiateSelectedCar()!.GetComponent<Haulder.Game.Vehicles.PlayerController>()!;
        Assert.Equal(cars.ComparisonRows(cars.GetCarData(4)!)[0].Value, driven.Health);
    }

    [Theory]
    [InlineData("Big Rig-2", "bigrig2_car_settings")]
    [InlineData("Armored Van", "armoredvan_car_settings")]
    public void CarKeysDropSpacesAndHyphens(string name, string key) =>
        Assert.Equal(key, new CarData { Name = name }.CarSettingsKey);

    [Theory]
    [InlineData(0f, 0f, 1f, 1)]
    [InlineData(1f, 0f, 1f, 5)]
    [InlineData(0.81f, 0f, 1f, 5)]
    [InlineData(0.5f, 0.5f, 0.5f, 5)]  // every car equal
    [InlineData(0.39f, 0f, 1f, 2)]
    public void ComparisonBars(float rating, float min, float max, int lit)
    {
        int shown = Math.Max(1, CarProperty.LitBars(rating, min, max)); // the first bar is always lit
        Assert.Equal(lit, shown);
    }
}
