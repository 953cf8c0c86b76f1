/*
 * Checks how a power-up kind takes its tuning from the remote configuration: the key built from
 * its name, the members a value may change, and what happens when a value cannot be parsed. Apart
 * from the key theory, the tests first start the configuration on the shared PowerUpWorld, then
 * instantiate a template and call LoadConfig, because LoadConfig reads what is already in place.
 * The last test compares the bundled values with the fields they name, by reflection, so a
 * misspelled member fails here.
 */
using System.Reflection;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Haulder.Tests.Game.PowerUps;

public class PowerUpConfigTests : IDisposable
{
    private readonly PowerUpWorld _w = new();

    public void Dispose() => _w.Dispose();

    [Theory]
    [InlineData("Road Spikes", "road_spikes_power_up_config")]
    [InlineData("Molotov Cocktail", "molotov_cocktail_power_up_config")]
    [InlineData("Machine Gun", "machine_gun_power_up_config")]
    [InlineData("Grenade", "grenade_power_up_config")]
    public void TheKey_IsTheNameLowerCasedWithUnderscores(string name, string key) =>
        Assert.Equal(key, PowerUpBase.ConfigKey(name));

    [Fact]
    public void RoadSpikes_TakeTheirRemoteValues_ButNeverARemoteNameTagOrSwitch_AndAFireRateOfOneGatesThemOnceASecond()
    {
        // The value under the key is JSON text inside a string, hence the escaped quotes. It mixes
        // three members that must apply with a name in two spellings, a switch and a tag that must
        // not, plus an unknown member that must not stop the rest from loading.
        _w.Ctx.StartConfig("""
        { "road_spikes_power_up_config": "{\"fire_rate\": 1, \"amount\": 7, \"lifetime\": 2.5, \"name\": \"Free Money\", \"Name\": \"Gun\", \"infinite\": false, \"no_such_member\": 3, \"enabled\": false, \"Tag\": \"PowerUp\"}" }
        """);
        var go = PowerUpTemplates.RoadSpikes.Instantiate();
        var spikes = go.GetComponent<RoadSpikesPowerUp>()!;

        spikes.LoadConfig();

        Assert.Equal("Road Spikes", spikes.GetName());
        // Neither switched off nor tagged as a loose pick-up (which a scene reset would take off the car).
        Assert.True(spikes.Enabled);
        Assert.Equal("Untagged", go.Tag);
        Assert.Equal((1f, 7, 2.5f), (spikes.GetFireRate(), spikes.Amount, spikes.Lifetime));
        Assert.Equal(2.1f, spikes.MaxThrowForce);            // absent members keep the template's value

        // Three uses are stocked so that the refusal at 10.9 can only come from the fire rate: 0.9
        // s after the use at 10 is too early, 1.05 s is enough.
        var stock = new PowerUpsContainer();
        for (int i = 0; i < 3; i++) stock.Add(go);
        _w.World.Time.GameTime = 10f;
        Assert.True(stock.CanShoot(spikes));
        stock.Remove(spikes);
        _w.World.Time.GameTime = 10.9f;
        Assert.False(stock.CanShoot(spikes));
        _w.World.Time.GameTime = 11.05f;
        Assert.True(stock.CanShoot(spikes));
    }

    [Fact]
    public void ABrokenRemoteValue_IsLogged_AndTheTemplatesValuesStand()
    {
        // The outer document is valid but the inner text breaks off after the comma. Since
        // throw_force 5 stands before the break, reading 3 afterwards also proves that nothing is
        // applied halfway.
        _w.Ctx.StartConfig("""{ "grenade_power_up_config": "{\"throw_force\": 5," }""");
        var grenade = PowerUpTemplates.Grenade.Instantiate().GetComponent<GrenadePowerUp>()!;

        grenade.LoadConfig();

        Assert.Equal(3f, grenade.ThrowForce);
        Assert.Contains(_w.Lines, l => l.Level >= LogLevel.Warning && l.Text.Contains("grenade", StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The kind's member a JSON member names: by its JSON name, else by its own name.</summary>
    private static FieldInfo? MemberFor(Type type, string json)
    {
        // Only public instance fields are considered, not properties. An explicit JSON name wins
        // over a field's own name, and a field marked JsonIgnore cannot be matched by its own
        // name; null means no match.
        var fields = type.GetFields(BindingFlags.Public | BindingFlags.Instance);
        return fields.FirstOrDefault(f => f.GetCustomAttribute<JsonPropertyNameAttribute>()?.Name == json)
            ?? fields.FirstOrDefault(f => f.Name == json && f.GetCustomAttribute<JsonIgnoreAttribute>() == null);
    }

    [Fact]
    public void TheBundledServerValues_NameRealMembersOfEveryKind_AndApplyAsWritten()
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(RemoteConfigSource.BundledPath));
        _w.Ctx.StartConfigFrom(RemoteConfigSource.BundledPath, waitReady: true);
        for (int i = 0; i < PowerUpTemplates.All.Count; i++)
        {
            var kind = PowerUpTemplates.All[i].Instantiate().GetComponent<PowerUpBase>()!;
            // Names and All are parallel lists, so both must keep the same order.
            Assert.Equal(PowerUpTemplates.Names[i], kind.GetName());
            string key = PowerUpBase.ConfigKey(kind.GetName());
            Assert.True(doc.RootElement.TryGetProperty(key, out var values), $"no {key} in the bundled values");
            kind.LoadConfig();
            // In the bundled file the value under a key must be a JSON object, since
            // EnumerateObject throws on any other kind.
            foreach (var member in values.EnumerateObject())
            {
                var field = MemberFor(kind.GetType(), member.Name);
                Assert.True(field != null, $"{key}: \"{member.Name}\" names no member of {kind.GetType().Name}");
                // Converting to double lets integer, float and boolean fields share one
                // comparison. Four decimals absorb the widening of a float: 2.1f becomes about
                // 2.0999999.
                var value = Convert.ToDouble(field!.GetValue(kind), System.Globalization.CultureInfo.InvariantCulture);
                Assert.Equal(member.Value.GetDouble(), value, 4);
            }
        }
    }
}
