/*
 * Covers the daily reward: the sums and pack pictures worked out by the configuration, and the
 * panel that lists the days, pays a claim and hides its button. The arithmetic is tested on plain
 * configuration objects. The panel tests go through the Panel helper, which starts the
 * configuration, builds canvas, button and panel, and steps two frames, with GameClock setting the
 * date that decides which day can be claimed.
 */
namespace Haulder.Tests.Game.Missions;

public class DailyRewardsTests
{
    /// <summary>
    /// With the default configuration cash is 5000 plus 2500 a day and reputation 250 a day: day 10
    /// gives 5000 + 25000 = 30000 and 2500.
    /// </summary>
    [Theory]
    [InlineData(1, 7500, 250)]
    [InlineData(2, 10000, 500)]
    [InlineData(10, 30000, 2500)]
    public void EachDayPaysMore(int day, int cash, int reputation) =>
        Assert.Equal(new DailyRewardItem(day, cash, reputation), new DailyRewardConfig().Item(day));

    /// <summary>
    /// The window starts at the last claimed day, so 5 and 14 end at 5 + 14 - 1 = 18. The result is
    /// never below lastDay + 1, which is why 1, 0 and -5 days ahead all give 4.
    /// </summary>
    [Theory]
    [InlineData(0, 14, 13)]
    [InlineData(5, 14, 18)]
    [InlineData(3, 1, 4)] // the claimable day is always listed
    [InlineData(3, 0, 4)]
    [InlineData(3, -5, 4)]
    public void TheListRunsThroughTheClaimableDay(int lastDay, int daysAhead, int lastListed) =>
        Assert.Equal(lastListed, new DailyRewardConfig { DaysAhead = daysAhead }.LastListedDay(lastDay));

    /// <summary>
    /// The expected packs match day * 5 / DaysAhead cut to a whole number and held at the last
    /// index, 4: day 7 of 14 gives 2.5, so 2, and day 14 would give 5, so 4. A window of 0 days
    /// gives the last pack, and a cash step of 0 changes nothing.
    /// </summary>
    [Theory]
    // days ahead, cash per day, day, pack (of five)
    [InlineData(14, 2500, 1, 0)]
    [InlineData(14, 2500, 7, 2)]
    [InlineData(14, 2500, 11, 3)]
    [InlineData(14, 2500, 14, 4)]
    [InlineData(14, 2500, 40, 4)]
    [InlineData(0, 2500, 3, 4)]
    [InlineData(14, 0, 7, 2)]
    [InlineData(0, 0, 1, 4)]
    public void PacksGrowOverTheWindow_WithoutDividingByZero(int daysAhead, int perDay, int day, int pack)
    {
        var config = new DailyRewardConfig { DaysAhead = daysAhead, CashMultiplier = perDay };
        Assert.Equal(pack, config.PackIndex(config.Item(day), 5));
    }

    /// <summary>
    /// The config argument is pasted in as a raw JSON value, so a test can also pass something that
    /// is not an object. The configuration has to be started before the panel is built, as the
    /// panel asks for it on its first frames.
    /// </summary>
    private static (DailyRewards Panel, Button Open) Panel(GameTestContext ctx, string config)
    {
        ctx.StartConfig("{\"daily_rewards_config\": " + config + "}");
        var canvas = ScreenKit.Canvas("Canvas", 0, ctx.World);
        var open = ScreenKit.Button(canvas, "DailyRewardsButton", "Daily reward", new System.Numerics.Vector2(300, 90));
        var panel = DailyRewardsPanel.Build(canvas, open);
        ctx.World.Step(GameTestContext.Frame); // start: the configuration is ready and answers at once
        ctx.World.Step(GameTestContext.Frame);
        return (panel, open);
    }

    [Fact]
    public void ANewPlayerClaimsDayOnce_AndTheNextDayOpensAtMidnight()
    {
        using var ctx = new GameTestContext();
        // One minute before midnight, so that the later change of date shows the next day opening
        // by the calendar and not after 24 hours.
        GameClock.Set(new DateTime(2024, 3, 1, 23, 59, 0));
        var (panel, open) = Panel(ctx, "{\"enabled\": true}");
        Assert.Equal(Enumerable.Range(1, 13), panel.Entries.Select(e => e.Item.Day));
        Assert.Equal(13, panel.Container!.Transform.Children.Count);
        Assert.True(open.GameObject.ActiveSelf);
        Assert.Equal(new[] { 1 }, panel.Entries.Where(e => e.CanClaim()).Select(e => e.Item.Day));
        // Index 2 is day 3, not yet claimable: its cash is masked and its reputation hidden.
        Assert.Equal("?", panel.Entries[2].CashText!.Text);
        Assert.False(panel.Entries[2].ReputationText!.GameObject.ActiveSelf);

        var prefs = PrefsManager.Instance;
        int cash = prefs.GetCurrentCash(), rep = prefs.GetCurrentReputation();
        panel.Entries[0].Claim();
        // The second claim on the same entry must do nothing; the cash, the reputation and the
        // single analytics event below all show one payment.
        panel.Entries[0].Claim();
        Assert.Equal((cash + 7500, rep + 250), (prefs.GetCurrentCash(), prefs.GetCurrentReputation()));
        Assert.Equal(1, ctx.Analytics.Count("DailyRewards.Claimed"));
        Assert.Equal(new AnalyticsParam[] { new("Day", 1), new("Cash", 7500), new("Reputation", 250), new("Multiplier", 1f) }, ctx.Analytics.Last("DailyRewards.Claimed"));
        Assert.False(open.GameObject.ActiveSelf);
        Assert.True(panel.Entries[0].Checkmark!.ActiveSelf);

        ctx.RestartProfile();
        // The restart comes straight after the claim with no explicit save, so the claimed day
        // must have been stored by the claim itself.
        Assert.Equal(1, PrefsManager.Instance.GetDailyRewardStatus().LastDay);
        GameClock.Set(new DateTime(2024, 3, 2, 0, 0, 0));
        // The entries are rebuilt from the new date and the stored day; the panel and its button
        // stay the same objects.
        panel.LoadConfig();
        Assert.Equal(new[] { 2 }, panel.Entries.Where(e => e.CanClaim()).Select(e => e.Item.Day));
        Assert.True(open.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The second row is valid JSON of the wrong kind, a string, and must end up the same as being
    /// switched off.
    /// </summary>
    [Theory]
    [InlineData("{\"enabled\": false}")]
    [InlineData("\"not an object\"")]
    public void SwitchedOff_NothingShows(string config)
    {
        using var ctx = new GameTestContext();
        var (panel, open) = Panel(ctx, config);
        Assert.Empty(panel.Entries);
        Assert.False(open.GameObject.ActiveSelf);
    }
}
