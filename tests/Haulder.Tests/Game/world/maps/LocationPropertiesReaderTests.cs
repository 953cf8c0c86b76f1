/*
 * Checks how LocationPropertiesReader.Apply lays a JSON text over a LocationProperties that
 * CreateDefault has filled. Apply changes the object it is handed and returns the problems it met,
 * so the tests look at both sides: a refused value must be reported and must leave its default
 * standing. A text that is not valid JSON changes none of the values checked here.
 */
namespace Haulder.Tests.Game.WorldItems.Maps;

public class LocationPropertiesReaderTests
{
    [Fact]
    public void SnakeCaseMembersSetTheirFields_AbsentOnesKeepDefaults()
    {
        var p = LocationProperties.CreateDefault("City", 3);
        // The text holds a // comment and a comma after its last member; the empty problem list
        // below shows that both are accepted.
        var problems = LocationPropertiesReader.Apply("""
            {
              // designers leave notes
              "background_music": "city",
              "minimum_cops": 12,
              "cop_increase_rate": 1.5,
              "maximum_cop_speed": 18.5,
              "enabled": false,
              "cop_templates": [ { "template": "PoliceCar", "probability": 75 }, { "template": "PoliceSuv", "probability": 25, "max_count": 2 } ],
              "spawning": { "cash": { "initial_probability": 80, "items": ["CashPileLarge"] }, "barrier": { "clear_after": 0 } },
            }
            """, p);

        Assert.Empty(problems);
        Assert.Equal(("City", 3, "city", 12, 1.5f, 18.5f, false), (p.Location, p.Index, p.BackgroundMusic, p.MinimumCops, p.CopIncreaseRate, p.MaximumCopSpeed, p.Enabled));
        Assert.Equal([new CopKindWeight("PoliceCar", 75), new CopKindWeight("PoliceSuv", 25, 2)], p.CopTemplates);
        var cash = p.SpawningFor(TargetKind.Cash);
        Assert.Equal((80f, "CashPileLarge"), (cash.InitialProbability, Assert.Single(cash.Items)));
        Assert.Equal(40f, cash.SpawningInterval); // not named: the default stays
        // An explicit 0 has to come through as a value and not be taken for an absent member.
        Assert.Equal(0f, p.SpawningFor(TargetKind.Barrier).ClearAfter);
        Assert.Equal((30, 60, 60, 30, 0.75f), (p.MaximumCops, p.CashMultiplierInterval, p.CopLevelIncreaseInterval, p.BarrierSpawningInterval, p.BackgroundVolume));
    }

    /// <summary>
    /// The last two numbers show what survives. With "ten" refused, minimum_cops keeps 10 while
    /// maximum_cops still becomes 20; a minimum of 40 over a maximum of 30 lifts the maximum to 40.
    /// In the broken text a valid minimum_cops 4 comes before the error, yet the default 10 stays.
    /// </summary>
    public static TheoryData<string, bool, string, int, int> BadProperties => new()
    {
        // json, is an error, part of the message, then minimum and maximum cops afterwards
        { """{ "minimum_cops": "ten", "maximum_cops": 20 }""", false, "minimum_cops must be a whole number", 10, 20 },
        { """{ "cash_multiplier_interval": 0 }""", false, "cash_multiplier_interval must be a whole number from 1", 10, 30 },
        { """{ "minimun_cops": 4 }""", false, "unknown member \"minimun_cops\"", 10, 30 },
        { """{ "minimum_cops": 40 }""", false, "minimum_cops 40 is above maximum_cops 30", 40, 40 },
        { """{ "cop_templates": [ { "template": "PoliceCar", "probability": 60 } ] }""", false, "add up to 60, not 100", 10, 30 },
        { """{ "spawning": { "taxi": {} } }""", false, "unknown spawning kind \"taxi\"", 10, 30 },
        { "{\n  \"minimum_cops\": 4,\n  oops\n}", true, "not valid JSON", 10, 30 },
        { "[1, 2]", true, "must be a JSON object", 10, 30 },
    };

    [Theory]
    [MemberData(nameof(BadProperties))]
    public void BadValueIsReportedAndTheRestStillApplies(string json, bool isError, string message, int minimumCops, int maximumCops)
    {
        var p = LocationProperties.CreateDefault("Park", 1);

        var problems = LocationPropertiesReader.Apply(json, p, "Park.json");

        Assert.Contains(problems, x => x.IsError == isError && x.Message.Contains(message));
        // The constant 60 is the default cash interval, so this also proves that the refused 0 was
        // not stored.
        Assert.Equal((minimumCops, maximumCops, 60), (p.MinimumCops, p.MaximumCops, p.CashMultiplierInterval));
    }

    [Fact]
    public void InvalidJsonPointsAtItsLine()
    {
        var problems = LocationPropertiesReader.Apply("{\n  \"minimum_cops\": 4,\n  oops\n}", LocationProperties.CreateDefault("Park", 1), "Park.json");

        Assert.Equal(3, Assert.Single(problems).Line);
    }
}
