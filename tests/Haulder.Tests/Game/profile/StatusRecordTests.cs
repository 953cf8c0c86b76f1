/*
 * Exercises the smaller status records that PrefsManager hands out: mission progress, daily
 * rewards, skins and the installation date. The tests set GameClock by hand, so day limits and the
 * age of a new skin can be hit exactly. Where storage matters, they call RestartProfile and fetch
 * the record again, or compare the JSON text in PlayerPrefs. That text is part of the contract,
 * because existing profiles are read in the same form.
 */
namespace Haulder.Tests.Game.Profile;

public class StatusRecordTests
{
    [Fact]
    public void GameplayMissionProgressAccumulates_AndIsStoredInLibraryForm()
    {
        using var ctx = new GameTestContext();
        var status = PrefsManager.Instance.GetGameplayMissionsStatus();
        status.UpdateMissionStatus("survive", 95.5f);
        status.UpdateMissionStatus("survive", 30);
        var survive = status.GetMissionStatus("survive");
        // Progress adds up, 95.5 + 30 = 125.5, while LastAddedValue holds the latest step alone.
        Assert.Equal((125.5f, 30f), (survive.CurrentValue, survive.LastAddedValue));
        var unknown = status.GetMissionStatus("drift");
        Assert.Equal(0f, unknown.CurrentValue);
        // Asking about an unknown mission returns an empty status without adding it, so a mere
        // look does not grow the saved record.
        Assert.False(status.Missions.ContainsKey("drift"));
        // Replaces the entry as a whole and does not merge: the 125.5 reached before is 0 in the
        // text below, because the new object leaves it unset.
        status.UpdateUserMissionStatus(new GamePlayMissionStatus { Id = "survive", ClaimedValue = 100 });
        status.Save();
        Assert.Equal("{\"missions\":{\"survive\":{\"id\":\"survive\",\"current_value\":0,\"claimed_value\":100,\"last_seen_value\":0,\"LastAddedValue\":0}}}",
            PlayerPrefs.GetString("GameplayMissionsStatus"));
    }

    /// <summary>
    /// A day can be claimed when it follows LastDay directly and the last claim lies on an earlier
    /// calendar date. The date counts, not 24 hours: a claim at 23:59 opens the next day one minute
    /// later. Ten days away still open just day 4 after day 3, not day 13.
    /// </summary>
    [Theory]
    [InlineData(2, "2024-03-01T23:59:00", "2024-03-02T00:00:00", 3, true)]
    [InlineData(2, "2024-03-02T08:00:00", "2024-03-02T23:00:00", 3, false)] // claimed today
    [InlineData(2, "2024-02-20T10:00:00", "2024-03-02T10:00:00", 4, false)] // not the next day of the streak
    [InlineData(2, "2024-02-20T10:00:00", "2024-03-02T10:00:00", 3, true)]  // missed days do not break it
    [InlineData(0, null, "2024-03-02T10:00:00", 1, true)]
    [InlineData(1, "2024-03-01T23:59:00", "2024-03-01T23:59:59", 2, false)]
    [InlineData(1, "2024-03-01T23:59:00", "2024-03-02T00:00:00", 2, true)]
    [InlineData(3, "2024-03-01T10:00:00", "2024-03-11T10:00:00", 13, false)] // ten days away: only the next day
    [InlineData(2, "2024-03-10T10:00:00", "2024-03-02T10:00:00", 3, false)] // claimed with the clock ahead: counts as today
    public void DailyRewardClaims(int lastDay, string? claimed, string now, int day, bool expected)
    {
        using var ctx = new GameTestContext();
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var status = new DailyRewardStatus { LastDay = lastDay };
        // Without a claim the time keeps its default in year 1, which lies before any date used
        // here, so day 1 is open.
        if (claimed != null) status.LastClaimTime = DateTime.Parse(claimed, inv);
        GameClock.Set(DateTime.Parse(now, inv));
        Assert.Equal(expected, status.CanClaim(day));
        // Follows from the day number alone: with LastDay 2, days 1 and 2 are claimed and day 3 is
        // not, whatever the clock says.
        Assert.Equal(lastDay >= day, status.IsClaimed(day));
    }

    /// <summary>
    /// The claim is stamped 10 March, but the true date is 2 March. It has to count as made on 2
    /// March, so day 2 opens at midnight on the 3rd. Comparing with the stamp as it stands would
    /// keep the player waiting until 11 March.
    /// </summary>
    [Fact]
    public void AClaimMadeWithTheClockAheadOpensTheNextDayAfterTheClockIsPutRight()
    {
        using var ctx = new GameTestContext();
        var status = PrefsManager.Instance.GetDailyRewardStatus();
        GameClock.Set(new DateTime(2024, 3, 10, 10, 0, 0));
        status.SetClaimed(1);
        GameClock.Set(new DateTime(2024, 3, 2, 10, 0, 0)); // put right
        Assert.False(status.CanClaim(2));
        // The restart shows that the outcome rests on what was stored, not on the status object in
        // memory.
        ctx.RestartProfile();
        GameClock.Set(new DateTime(2024, 3, 3, 0, 0, 0));
        Assert.True(PrefsManager.Instance.GetDailyRewardStatus().CanClaim(2));
    }

    [Fact]
    public void DailyRewardClaimTimesRoundTripAsLocalIsoText()
    {
        using var ctx = new GameTestContext();
        GameClock.Set(new DateTime(2024, 5, 1, 10, 20, 30, DateTimeKind.Local));
        var status = PrefsManager.Instance.GetDailyRewardStatus();
        Assert.Equal("{\"LastDay\":0,\"LastClaimTime\":\"0001-01-01T00:00:00\"}", JsonForms.ToLibraryJson(status));
        status.SetClaimed(1);
        ctx.RestartProfile();
        var back = PrefsManager.Instance.GetDailyRewardStatus();
        Assert.Equal(1, back.LastDay);
        Assert.Equal(new DateTime(2024, 5, 1, 10, 20, 30), back.LastClaimTime);
        // DateTime equality ignores Kind, so the comparison above would also pass for a UTC or
        // unspecified time.
        Assert.Equal(DateTimeKind.Local, back.LastClaimTime.Kind);
    }

    /// <summary>
    /// A minimal skin resource whose conditions can be changed between calls. Value is what the
    /// owned list stores, and an empty condition list makes the resource free.
    /// </summary>
    private sealed class Resource : ISkinResource
    {
        public string Value = "FF0000FF";
        public List<AvailabilityCondition> Conditions = new();
        public string GetResourceValue() => Value;
        public IReadOnlyList<AvailabilityCondition> AvailabilityConditions => Conditions;
    }

    [Fact]
    public void ASkinResourceBehindReputationIsNotNew_UntilItsRequirementGoes_ThenForADay()
    {
        using var ctx = new GameTestContext();
        GameClock.Set(new DateTime(2024, 5, 1, 10, 0, 0));
        var skins = PrefsManager.Instance.GetSkinsStatus();
        var red = new Resource();
        red.Conditions.Add(new AvailabilityCondition { Type = AvailabilityConditionTypes.Reputation, Value = 10 });
        red.Conditions.Add(new AvailabilityCondition { Type = AvailabilityConditionTypes.Cash, Value = 500 });
        // A reputation requirement keeps the resource from being announced as new, since the
        // player cannot buy it yet.
        Assert.False(skins.HasNewResources("Big Rig", new[] { red }));
        Assert.False(skins.IsResourceOwned("Big Rig", red));

        red.Conditions.RemoveAt(0); // reputation reached: a cash price is left
        Assert.True(skins.HasNewResources("Big Rig", new[] { red }));
        GameClock.Advance(TimeSpan.FromHours(24));
        // The limit is inclusive: exactly 24 hours later the resource is still new, and one minute
        // more ends it.
        Assert.True(skins.IsResourceNew("Big Rig", red));
        GameClock.Advance(TimeSpan.FromMinutes(1));
        Assert.False(skins.IsResourceNew("Big Rig", red));

        var blue = new Resource { Value = "0000FFFF", Conditions = { new AvailabilityCondition { Type = AvailabilityConditionTypes.Cash, Value = 100 } } };
        Assert.True(skins.HasNewResources("Big Rig", new[] { blue }));
        // Buying ends the new mark at once, with no time passing on the clock.
        skins.AddOwnedResource("Big Rig", blue);
        Assert.True(skins.IsResourceOwned("Big Rig", blue));
        Assert.False(skins.IsResourceNew("Big Rig", blue));
        // Has the same value as red but no conditions, so it counts as owned without appearing in
        // the owned list.
        Assert.True(skins.IsResourceOwned("Big Rig", new Resource())); // free
        Assert.True(skins.IsResourceOwned("Big Rig", null));
        Assert.False(skins.IsResourceNew("", blue));
        skins.Save();
        Assert.Contains("\"owned_resources\":{\"Big Rig\":[\"0000FFFF\"]}", PlayerPrefs.GetString("SkinsStatus"));
    }

    /// <summary>
    /// The date is set when the profile is new and must then stay. After three days and a restart,
    /// a date taken from the clock again would differ from the first.
    /// </summary>
    [Fact]
    public void ANewProfileSavesItsInstallationDateOnce()
    {
        using var ctx = new GameTestContext();
        GameClock.Set(new DateTime(2024, 1, 2, 3, 4, 5));
        long first = PrefsManager.Instance.GetAdsStatus().InstallationDate;
        Assert.Equal(new DateTime(2024, 1, 2, 3, 4, 5).Ticks, first);
        GameClock.Advance(TimeSpan.FromDays(3));
        ctx.RestartProfile();
        Assert.Equal(first, PrefsManager.Instance.GetAdsStatus().InstallationDate);
        Assert.Contains("\"InstallationDate\":" + first, PlayerPrefs.GetString("AdsStatus"));
    }
}
