/*
 * Hands damaged records, hostile remote values and one intact profile to a fresh GameTestContext,
 * and reads the outcome back through PrefsManager. The theory rows pair an input with the values
 * that must survive it and with a piece of the warning the log must carry. In each test the input
 * is put in place before PrefsManager is asked for anything: as text in PlayerPrefs, as started
 * configuration, or as a file followed by RestartProfile. The intact profile is the counter-check,
 * since it must load without a warning, and its text also feeds the fuzz tests.
 */
namespace Haulder.Tests.Game.Profile;

/// <summary>The main record as damaged profiles and hostile remote values hand it to the game.</summary>
public class ProfileFaultTests
{
    /// <summary>
    /// Members without the outer braces, so a row can append a bad member and the test closes the
    /// object. The cash of 7400 differs from the 5000 a row expects when cash is unusable, so a
    /// needless fallback would show.
    /// </summary>
    private const string Whole = "\"BestTime\":95.5,\"SelectedLocationIndex\":2,\"CurrentCash\":7400,\"CurrentReputation\":350";
    /// <summary>
    /// A sound stock for rows whose damage lies elsewhere. Rows that damage the stock write their
    /// own PowerUps list instead.
    /// </summary>
    private const string Stock = "\"PowerUps\":[{\"Name\":\"Missile\",\"Amount\":2}]";

    /// <summary>One bad member costs only itself: (members, cash, reputation, best time, stock, what the log names).</summary>
    public static TheoryData<string, int, int, float, string, string> DamagedRecords() => new()
    {
        { "\"BestTime\":95.5,\"CurrentCash\":null,\"CurrentReputation\":350," + Stock, 5000, 350, 95.5f, "Missile 2", "\"CurrentCash\" is null" },
        { "\"BestTime\":95.5,\"CurrentCash\":\"lots\",\"CurrentReputation\":350," + Stock, 5000, 350, 95.5f, "Missile 2", "\"CurrentCash\" is a text" },
        { Whole + ",\"CurentCash\":9000," + Stock, 7400, 350, 95.5f, "Missile 2", "unknown member \"CurentCash\"" },
        { Whole + ",\"Missions\":7," + Stock, 7400, 350, 95.5f, "Missile 2", "\"Missions\" is the number 7" },
        { Whole + ",\"PowerUps\":[{\"Name\":null,\"Amount\":3},{\"Name\":\"Missile\",\"Amount\":2}]", 7400, 350, 95.5f, "Missile 2", "without a name" },
        { Whole + ",\"PowerUps\":[{\"Name\":\"Grenade\",\"Amount\":\"x\"},{\"Name\":\"Missile\",\"Amount\":2}]", 7400, 350, 95.5f, "Missile 2", "\"PowerUps\"[0]" },
        { Whole + ",\"PowerUps\":[{\"Name\":\"Missile\",\"Amount\":2147483647}]", 7400, 350, 95.5f, "Missile 999", "amount 2147483647" },
        { Whole + ",\"PowerUps\":[{\"Name\":\"Missile\",\"Amount\":-4}]", 7400, 350, 95.5f, "Missile 0", "amount -4" },
        { "\"BestTime\":95.5,\"CurrentCash\":-50,\"CurrentReputation\":-1," + Stock, 0, 0, 95.5f, "Missile 2", "cash -50 is negative" },
        { "\"BestTime\":\"NaN\",\"CurrentCash\":7400,\"CurrentReputation\":350," + Stock, 7400, 350, 0f, "Missile 2", "best time NaN" },
        { "\"BestTime\":-3,\"CurrentCash\":7400,\"CurrentReputation\":350," + Stock, 7400, 350, 0f, "Missile 2", "best time -3" },
    };

    /// <summary>
    /// With CurrentCash null, cash falls back to 5000 while reputation 350, best time 95.5 and two
    /// Missiles stay. Negative cash is treated differently: -50 is readable, so it is raised to 0
    /// and not replaced by 5000. Amounts are bounded the same way, 2147483647 to 999 and -4 to 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void ADamagedMainRecordKeepsEverythingButTheBadMember(string members, int cash, int reputation, float bestTime, string stock, string logged)
    {
        using var ctx = new GameTestContext();
        string text = "{" + members + "}";
        // Stored before PrefsManager.Instance is touched, so the manager meets the record already
        // damaged.
        PlayerPrefs.SetString("MissionsStatus", text);
        var p = PrefsManager.Instance;

        Assert.Equal((cash, reputation, bestTime), (p.GetCurrentCash(), p.GetCurrentReputation(), p.GetBestTime()));
        // The whole list is compared as one text, so a nameless or unreadable entry that slipped
        // through would fail the row even with Missile correct.
        Assert.Equal(stock, string.Join(", ", p.GetPowerUpStatus().Select(s => $"{s.Name} {s.Amount}")));
        // The full log is passed as the failure message, so a failing row shows what was logged
        // instead.
        Assert.True(ctx.Log.Has(LogLevel.Warning, logged), ctx.Log.All);
        // A damaged record still belongs to a player who has played. Taking it for a first run
        // would invite the starting values over the surviving ones.
        Assert.False(p.FirstRunPending);
        // Beat a best time that no run could have set.
        p.RecordBestTime(120f);
        // Comparisons with NaN are false, so a NaN kept as best time could block later records.
        // 120 beats both the 95.5 of the sound rows and the 0 that replaces NaN and -3.
        Assert.Equal(120f, p.GetBestTime());
    }

    /// <summary>
    /// Repair loses information, here the null cash, so the text as it was must stay available
    /// under a key of its own once the profile is used and changed.
    /// </summary>
    [Fact]
    public void ARecordWithABadMemberIsKeptAsStoredBesideTheRepairedOne()
    {
        using var ctx = new GameTestContext();
        const string text = "{\"CurrentCash\":null,\"CurrentReputation\":350}";
        PlayerPrefs.SetString("MissionsStatus", text);
        PrefsManager.Instance.AddCash(1);
        // The key is matched by its prefix because the rest of it is not fixed here. The value is
        // compared in full, which shows that the copy holds the damaged text and not the repaired
        // one.
        Assert.Contains(PlayerPrefs.Store.Keys, k => k.StartsWith("MissionsStatus.Unreadable-", StringComparison.Ordinal) && PlayerPrefs.GetString(k) == text);
        Assert.Contains("\"CurrentReputation\":350", PlayerPrefs.GetString("MissionsStatus"));
    }

    /// <summary>Remote first-run values no play can reach: (configuration, cash, stock, what the log names).</summary>
    public static TheoryData<string, int, string, string> HostileFirstRunValues() => new()
    {
        { "{\"initial_cash\": -100}", 5000, "Grenade 5", "\"initial_cash\" -100" },
        { "{\"initial_powerups_counts\": \"[{\\\"name\\\":\\\"Grenade\\\",\\\"amount\\\":2147483647}]\"}", 5000, "Grenade 999", "amount 2147483647" },
        { "{\"initial_powerups_counts\": \"[{\\\"name\\\":null,\\\"amount\\\":3},{\\\"name\\\":\\\"Grenade\\\",\\\"amount\\\":1}]\"}", 5000, "Grenade 1", "without a name" },
    };

    /// <summary>
    /// Refused and bounded are two outcomes: cash of -100 is dropped in favour of 5000, while an
    /// amount of 2147483647 is cut to 999. A nameless entry costs only itself, so the Grenade after
    /// it keeps its amount of 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileFirstRunValues))]
    public void HostileRemoteFirstRunValuesAreRefusedOrBounded(string config, int cash, string grenades, string logged)
    {
        using var ctx = new GameTestContext();
        // The configuration must be in force before PrefsManager is first used, because the new
        // profile takes its starting cash and stock from it.
        ctx.StartConfig(config);
        var p = PrefsManager.Instance;
        Assert.Equal(cash, p.GetCurrentCash());
        // Looks for one entry among the stock, so other power-ups in the list do not matter to the
        // row.
        Assert.Contains(grenades, p.GetPowerUpStatus().Select(s => $"{s.Name} {s.Amount}"));
        Assert.True(ctx.Log.Has(LogLevel.Warning, logged), ctx.Log.All);
    }

    /// <summary>A profile.json exactly as today's game writes it, read by this one.</summary>
    internal const string TodaysProfile = """
    {
      "format": "haulder-settings",
      "version": 1,
      "values": {
        "AdsStatus": {
          "string": "{\u0022LastFreeAdTaken\u0022:0,\u0022TotalFreeAdTakesToday\u0022:0,\u0022InstallationDate\u0022:639338308603434158}"
        },
        "GamePlaysCount": {
          "int": 1
        },
        "MissionsStatus": {
          "string": "{\u0022BestTime\u0022:0,\u0022SelectedLocationIndex\u0022:3,\u0022SelectedCarIndex\u0022:1,\u0022CurrentCash\u0022:5000,\u0022CurrentReputation\u0022:9,\u0022LastChallengeCash\u0022:5000,\u0022LastChallengeReputation\u0022:0,\u0022Missions\u0022:[],\u0022Cars\u0022:[],\u0022PowerUps\u0022:[{\u0022Name\u0022:\u0022Grenade\u0022,\u0022Amount\u0022:5,\u0022HintShown\u0022:false},{\u0022Name\u0022:\u0022Missile\u0022,\u0022Amount\u0022:2,\u0022HintShown\u0022:true},{\u0022Name\u0022:\u0022Barrel\u0022,\u0022Amount\u0022:2,\u0022HintShown\u0022:false},{\u0022Name\u0022:\u0022Partner\u0022,\u0022Amount\u0022:2,\u0022HintShown\u0022:false},{\u0022Name\u0022:\u0022Road Spikes\u0022,\u0022Amount\u0022:5,\u0022HintShown\u0022:false},{\u0022Name\u0022:\u0022Molotov Cocktail\u0022,\u0022Amount\u0022:5,\u0022HintShown\u0022:false},{\u0022Name\u0022:\u0022Fire Shield\u0022,\u0022Amount\u0022:2,\u0022HintShown\u0022:false},{\u0022Name\u0022:\u0022Gun\u0022,\u0022Amount\u0022:0,\u0022HintShown\u0022:true}]}"
        },
        "QualityLevel": {
          "int": 2
        }
      }
    }
    """;

    [Fact]
    public void AProfileWrittenByTodaysGameIsReadWhole()
    {
        using var ctx = new GameTestContext();
        File.WriteAllText(ctx.Folder.File("profile.json"), TodaysProfile);
        // The restart makes the profile be read again, now from the file just written.
        ctx.RestartProfile();
        // A path here would mean that the file had been judged unusable and moved out of the way.
        Assert.Null(PlayerPrefs.Store.SetAsidePath);
        var p = PrefsManager.Instance;
        Assert.Equal((5000, 9, 3), (p.GetCurrentCash(), p.GetCurrentReputation(), p.GetSelectedLocationIndex()));
        Assert.Equal(8, p.GetPowerUpStatus().Length);
        // Missile is stored with HintShown true while Grenade before it has false, so a flag lost
        // in reading would show.
        Assert.True(p.IsHintShown(new FakePowerUp { PowerUpName = "Missile" }));
        Assert.Equal(1, p.GetGamePlaysCount());
        // The ticks need the full precision of a long. Doubles of this size lie 128 apart, so a
        // detour through one would change the number.
        Assert.Equal(639338308603434158, p.GetAdsStatus().InstallationDate);
        Assert.DoesNotContain(ctx.Log.Lines, l => l.Level >= LogLevel.Warning);
    }
}
