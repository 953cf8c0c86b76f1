/*
 * Checks limits instead of exact results, because the damage differs from case to case. One test
 * damages the bytes of a real profile, lets the game open it, then changes, saves and reopens it.
 * The other puts one hostile value under five configuration keys at once and checks both the new
 * profile and a city that received the settings. The damage comes from a Random built from the
 * case's seed, so a failing case can be replayed by its number.
 */
using System.Text;

namespace Haulder.Tests.Game.Profile;

/// <summary>
/// Seeded damage to a real profile, and hostile remote values: whatever comes in, the game opens,
/// and what it holds is something a play could produce.
/// </summary>
public class ProfileFuzzTests
{
    public static TheoryData<int> Seeds() => new(Enumerable.Range(1, 40));

    [Theory]
    [MemberData(nameof(Seeds))]
    public void ADamagedProfileAlwaysOpensToValuesAPlayCouldProduce(int seed)
    {
        var random = new Random(seed);
        byte[] bytes = Damage(Encoding.UTF8.GetBytes(ProfileFaultTests.TodaysProfile), random);
        using var ctx = new GameTestContext();
        // Written as bytes, since damaged data need not be valid UTF-8 and a text round trip could
        // alter it.
        File.WriteAllBytes(ctx.Folder.File("profile.json"), bytes);
        ctx.RestartProfile();

        var p = PrefsManager.Instance;
        Assert.InRange(p.GetCurrentCash(), 0, int.MaxValue);
        Assert.InRange(p.GetCurrentReputation(), 0, int.MaxValue);
        // Infinity would pass the comparison with 0, so finiteness is tested as well.
        Assert.True(float.IsFinite(p.GetBestTime()) && p.GetBestTime() >= 0);
        // Holds for an empty list too: damage may cost the stock, but an entry that remains needs
        // a name and an amount within bounds.
        Assert.All(p.GetPowerUpStatus(), s => Assert.True(s.Name.Length > 0 && s.Amount is >= 0 and <= PowerUpStatus.MaxAmount, s.ToString()));
        // Opening is not enough. After a change the profile must also save, whatever state the
        // file was in.
        p.AddCash(1);
        Assert.True(PlayerPrefs.Save());
        // A second store reads the folder afresh, which shows that the record reached the disk and
        // not just memory.
        Assert.NotNull(SettingsStore.OpenInFolder(ctx.Folder.Path).GetString("MissionsStatus"));
    }

    /// <summary>A few random cuts, flips, insertions and hostile numbers, the same for one seed every time.</summary>
    private static byte[] Damage(byte[] source, Random random)
    {
        var b = new List<byte>(source);
        string[] hostile = { "-2147483648", "2147483647", "NaN", "null", "\"\"", "\\ud800", "1e999", "[]", "{}", "\u00ff" };
        int edits = random.Next(1, 4);
        // An earlier cut can empty the list. The count check then ends the loop, as there is no
        // byte left to index.
        for (int e = 0; e < edits && b.Count > 0; e++)
        {
            int at = random.Next(b.Count);
            switch (random.Next(5))
            {
                case 0: b[at] = (byte)random.Next(256); break;
                case 1: b.RemoveRange(at, b.Count - at); break;
                case 2: b.Insert(at, (byte)random.Next(256)); break;
                case 3:
                    // A number inside the record's text turns hostile.
                    int digit = b.FindIndex(at, x => x is >= (byte)'0' and <= (byte)'9');
                    if (digit >= 0) { b.RemoveAt(digit); b.InsertRange(digit, Encoding.UTF8.GetBytes(hostile[random.Next(hostile.Length)].Replace("\"", "\\u0022"))); }
                    break;
                // Removes 1 to 39 bytes, capped at what is left, since RemoveRange throws past the
                // end.
                default: b.RemoveRange(at, Math.Min(random.Next(1, 40), b.Count - at)); break;
            }
        }
        return b.ToArray();
    }

    /// <summary>
    /// Each row is raw JSON pasted after a key's colon, so text rows carry their own quotes. The
    /// last two have the shape of a power-up list and of city settings, but go to all five keys
    /// like the rest.
    /// </summary>
    public static TheoryData<string> HostileValues() => new()
    {
        "null", "-1", "-2147483648", "2147483647", "1e308", "\"\"", "\"<size=5000%>x\"", "[]", "{}", "true",
        "\"[{\\\"name\\\":null,\\\"amount\\\":2147483647},{\\\"name\\\":\\\"Grenade\\\",\\\"amount\\\":-5}]\"",
        "{\"minimum_cops\":100000,\"maximum_cops\":-1,\"cash_multiplier_interval\":0,\"cop_increase_rate\":1e30}",
    };

    [Theory]
    [MemberData(nameof(HostileValues))]
    public void AHostileRemoteValueForAnyKeyIsRefusedOrBounded(string value)
    {
        string[] keys = { "initial_cash", "initial_reputation", "initial_powerups_counts", "city_location_settings", "gameplay_max_revivals" };
        using var ctx = new GameTestContext();
        ctx.StartConfig("{" + string.Join(",", keys.Select(k => $"\"{k}\": {value}")) + "}");
        var p = PrefsManager.Instance;
        Assert.InRange(p.GetCurrentCash(), 0, int.MaxValue);
        Assert.InRange(p.GetCurrentReputation(), 0, int.MaxValue);
        Assert.All(p.GetPowerUpStatus(), s => Assert.True(s.Name.Length > 0 && s.Amount is >= 0 and <= PowerUpStatus.MaxAmount, s.ToString()));

        var settings = new LocationSettings();
        ConfigManager.Populate("city_location_settings", settings);
        var city = new GameObject("City", ctx.World).AddComponent(new WorldProperties { Location = "City" });
        settings.ApplyTo(city);
        Assert.InRange(city.MinimumCops, LocationFieldRanges.Cops.Min, LocationFieldRanges.Cops.Max);
        // The lower limit is the city's own minimum, so a minimum of 100000 with a maximum of -1
        // must come out in order as well as in range.
        Assert.InRange(city.MaximumCops, city.MinimumCops, LocationFieldRanges.Cops.Max);
        Assert.InRange(city.CashMultiplierInterval, LocationFieldRanges.CashMultiplierInterval.Min, LocationFieldRanges.CashMultiplierInterval.Max);
        Assert.InRange(city.CopIncreaseRate, LocationFieldRanges.CopIncreaseRate.Min, LocationFieldRanges.CopIncreaseRate.Max);
    }
}
