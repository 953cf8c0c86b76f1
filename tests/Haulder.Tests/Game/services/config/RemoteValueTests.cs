/*
 * Checks what becomes of configuration values once they have arrived: texts through
 * RemoteText.Plain, a power-up's usage hint through its LoadConfig, and location numbers through
 * LocationSettings.ApplyTo. The text cases call the helper directly, while the other two build a
 * GameTestContext and read both the resulting component and the captured log. An out-of-range
 * number must therefore be clamped and also reported by a warning.
 */
using System.Text.Json;

namespace Haulder.Tests.Game.Services.Config;

/// <summary>Remote values are trusted no more than content files: numbers in their fields' ranges, texts plain and short.</summary>
public class RemoteValueTests
{
    /// <summary>
    /// Pairs of remote text and the text expected at a limit of 20 characters. Tags vanish and runs
    /// of white space become one space, but a "&lt;" that opens no tag stays. The two million
    /// letters become 19 plus the ellipsis, which counts towards the 20.
    /// </summary>
    public static TheoryData<string, string> Texts() => new()
    {
        { "<size=5000%>Boom</size>", "Boom" },
        { "<color=#f00><b>Hold</b></color> Space", "Hold Space" },
        { "line\none\t\ttwo  spaces", "line one two spaces" },
        { "1 < 2 and more", "1 < 2 and more" },
        { "half {lone} a character", "half a character" },
        { "", "" },
        { new string('w', 2_000_000), new string('w', 19) + "…" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void RemoteTextsArePlainAndBounded(string remote, string shown) =>
        // A lone surrogate does not survive the test's own case list: it is put in here.
        Assert.Equal(shown, RemoteText.Plain(remote.Replace("{lone}", "\ud800"), 20));

    [Fact]
    public void APowerUpsRemoteUsageHintIsShownPlainAndShort()
    {
        using var ctx = new GameTestContext();
        string hint = "<size=5000%>" + new string('x', 500_000) + "</size>"; // within the fetch's cap
        // The outer key is the configuration section and the inner one the member that LoadConfig
        // reads, so both names must match for the hint to arrive.
        ctx.StartConfig(JsonSerializer.Serialize(new Dictionary<string, object> { ["grenade_power_up_config"] = new Dictionary<string, string> { ["usage_hint"] = hint } }));
        var grenade = new GameObject("Grenade", ctx.World).AddComponent(new GrenadePowerUp { Name = "Grenade" });
        grenade.LoadConfig();
        Assert.True(grenade.GetUsageHint() != null, "the remote hint was not applied");
        // The hint is far longer than the limit even without its tag, so the cut must land exactly
        // on the limit.
        Assert.Equal(PowerUpBase.MaxUsageHintLength, grenade.GetUsageHint()!.Length);
        Assert.DoesNotContain("<", grenade.GetUsageHint());
        Assert.True(ctx.Log.Lines.All(l => l.Text.Length <= 1000), "a log line echoed the whole remote value");
    }

    /// <summary>(remote member, the field it reaches after the clamp, what the warning says).</summary>
    public static TheoryData<string, string, string> LocationNumbers() => new()
    {
        { "\"minimum_cops\": 100000", "MinimumCops=1000 MaximumCops=1000", "minimum_cops 100000 is outside 0 to 1000" },
        { "\"maximum_cops\": -5", "MinimumCops=0 MaximumCops=0", "maximum_cops -5 is outside 0 to 1000" },
        { "\"cash_multiplier_interval\": 0", "CashMultiplierInterval=1", "cash_multiplier_interval 0 is outside 1 to 100000" },
        { "\"cop_increase_rate\": 1e30", "CopIncreaseRate=100", "cop_increase_rate" },
        { "\"background_volume\": 7", "BackgroundVolume=1", "background_volume 7" },
        { "\"maximum_cop_speed\": 0", "MaximumCopSpeed=0.1", "maximum_cop_speed 0" },
        { "\"barrier_spawning_interval\": -1", "BarrierSpawningInterval=1", "barrier_spawning_interval -1" },
        { "\"cop_level_increase_interval\": 2000000", "CopLevelIncreaseInterval=100000", "cop_level_increase_interval 2000000" },
    };

    [Theory]
    [MemberData(nameof(LocationNumbers))]
    public void RemoteLocationNumbersAreHeldToTheLocationFilesRanges(string member, string expected, string warned)
    {
        using var ctx = new GameTestContext();
        var settings = new LocationSettings();
        // Populating accepts the out-of-range number, so the clamped result is looked for on the
        // properties after ApplyTo.
        Assert.True(JsonPour.Populate("{" + member + "}", settings));
        // Both cop counts start at 0 so that a case naming one of them also shows its effect on
        // the other: a minimum of 100000 becomes 1000 and lifts the maximum from 0 to 1000.
        var p = new GameObject("City", ctx.World).AddComponent(new WorldProperties { Location = "City", MinimumCops = 0, MaximumCops = 0 });
        settings.ApplyTo(p, "city_location_settings");
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        foreach (var pair in expected.Split(' '))
        {
            var (name, value) = (pair.Split('=')[0], pair.Split('=')[1]);
            // GetField finds public fields only. A member renamed or turned into a property gives
            // null here, and the test then breaks on the next line.
            var field = typeof(WorldProperties).GetField(name)!;
            // The invariant culture keeps 0.1 written with a point whatever the machine's locale.
            Assert.Equal(value, Convert.ToString(field.GetValue(p), inv));
        }
        Assert.True(ctx.Log.Has(LogLevel.Warning, warned), ctx.Log.All);
    }
}
