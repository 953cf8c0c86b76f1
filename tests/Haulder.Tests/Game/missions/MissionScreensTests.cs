/*
 * Drives a GamePlayMissionsController with a small JSON configuration and checks what the rows,
 * the counters and the Next button make of it. Scene applies the configuration and supplies a
 * canvas; progress goes in through UpdateMissionStatus and is read back from the status
 * PrefsManager holds. Rows are handed that status by the test, while HUD counters follow the
 * controller's updates once the HUD is built. Time must be stepped before an animation's result
 * can be asserted.
 */
namespace Haulder.Tests.Game.Missions;

/// <summary>The missions' rows on the game-over screen and their counters on the HUD.</summary>
public class MissionScreensTests
{
    /// <summary>
    /// The three missions differ on purpose: collect_cash alone has HUD and description texts,
    /// refueled pays reputation, and drift names no reward. Goals and rewards grow by their
    /// multipliers, so refueled asks for 2 and pays 50 at level 1, then asks for 4 and pays 100 at
    /// level 2.
    /// </summary>
    private const string Config = "{\"enabled\":true,\"missions\":{"
        + "\"collect_cash\":{\"enabled\":true,\"base_goal\":10,\"goal_multiplier\":2,\"reward_base_value\":100,\"reward_multiplier\":2,\"description_template\":\"Pick up {CurrentValue} of {NextGoal}\",\"visible_in_hud\":true,\"hud_template\":\"Cash {CurrentValue}\",\"value_format\":\"${0:N0}\"},"
        + "\"refueled\":{\"enabled\":true,\"base_goal\":2,\"goal_multiplier\":2,\"reward_type\":\"Reputation\",\"reward_base_value\":50,\"reward_multiplier\":2},"
        + "\"drift\":{\"enabled\":true,\"base_goal\":5,\"goal_multiplier\":2}}}";

    /// <summary>
    /// The audio manager is ensured first because a test subscribes to AudioManager.Instance right
    /// after this returns.
    /// </summary>
    private static (GamePlayMissionsController Missions, GameObject Canvas) Scene(GameTestContext ctx)
    {
        AudioManager.Ensure(ctx.World);
        var missions = new GameObject("Missions", ctx.World).AddComponent<GamePlayMissionsController>();
        missions.ApplyConfig(Config);
        return (missions, ScreenKit.Canvas("Canvas", 0, ctx.World));
    }

    /// <summary>
    /// Reads the mission's status at the moment of the call, so progress has to be reported before
    /// the row is made.
    /// </summary>
    private static MissionUI Row(GameObject canvas, GamePlayMission mission)
    {
        var row = GameOverMissionsPage.MakeRow(canvas);
        row.Mission = mission;
        row.UpdateMissionStatus(PrefsManager.Instance.GetGameplayMissionsStatus().GetMissionStatus(mission.Id!));
        return row;
    }

    [Fact]
    public void ARowCountsUpToItsProgress_EvenWhenTheCurveStopsShort_AndRemembersWhatWasSeen()
    {
        using var ctx = new GameTestContext();
        var (missions, canvas) = Scene(ctx);
        missions.UpdateMissionStatus("collect_cash", 7);
        var row = GameOverMissionsPage.MakeRow(canvas);
        // This curve ends at 0.9, which would leave 6.3 of 7 on show; the exact 7 asserted below
        // means the row sets the true value when its animation ends.
        row.ValueUpdateCurve = t => 0.9f * t;
        row.Mission = missions.GetMission("collect_cash");
        row.UpdateMissionStatus(PrefsManager.Instance.GetGameplayMissionsStatus().GetMissionStatus("collect_cash"));
        Assert.False(row.CanClaim());
        ctx.StepSeconds(1.2f);
        Assert.False(row.IsAnimating);
        Assert.Equal(7f, row.ShownValue);
        string text = row.GameObject.Find("Description")!.GetComponent<TextLabel>()!.Text;
        // The dollar sign comes from value_format. The colour may be any eight hex digits, so a
        // change of palette does not break the test.
        Assert.Matches("^Pick up <color=#[0-9A-F]{8}><b>\\$7</b></color> of \\$10$", text);
        ctx.RestartProfile();
        // Read after the profile restart, so the seen value must have been stored and not merely
        // kept in the row.
        Assert.Equal(7f, PrefsManager.Instance.GetGameplayMissionsStatus().GetMissionStatus("collect_cash").LastSeenValue);
    }

    [Fact]
    public void TwoGoalsReachedInOneFrameChimeOnce_AndAClaimPaysOnce()
    {
        using var ctx = new GameTestContext();
        // The chime's memory is shared by the rows, so one left by an earlier test could silence
        // the chime counted here.
        MissionUI.ForgetChimeForTests();
        var (missions, canvas) = Scene(ctx);
        var played = new List<string>();
        AudioManager.Instance!.OneShotPlayed += c => played.Add(c.Name);
        // 12 passes the goal of 10 and 2 meets the goal of 2, so both rows reach their goals
        // during the same animation time.
        missions.UpdateMissionStatus("collect_cash", 12);
        missions.UpdateMissionStatus("refueled", 2);
        var cash = Row(canvas, missions.GetMission("collect_cash")!);
        var fuel = Row(canvas, missions.GetMission("refueled")!);
        ctx.StepSeconds(1.2f);
        Assert.Equal(1, played.Count(n => n == GameSounds.GoalReached.Name));
        Assert.True(cash.CanClaim() && fuel.CanClaim());

        int rep = PrefsManager.Instance.GetCurrentReputation();
        fuel.Claim();
        fuel.Claim(); // the same frame: level 2 needs 4, there are 2
        Assert.Equal(rep + 50, PrefsManager.Instance.GetCurrentReputation());
        Assert.Equal(1, played.Count(n => n == GameSounds.Cashier.Name));
        Assert.False(fuel.CanClaim());
        Assert.Equal("2", fuel.GameObject.Find("Level/LevelText")!.GetComponent<TextLabel>()!.Text);
        // The row already offers level 2: 50 times the multiplier 2.
        Assert.Equal("100RP", fuel.GameObject.Find("RewardText")!.GetComponent<TextLabel>()!.Text);
    }

    [Fact]
    public void HudCountersShowThisRunsGains_AndStartAgainAfterARevival()
    {
        using var ctx = new GameTestContext();
        var (missions, canvas) = Scene(ctx);
        // The HUD has to exist before progress is reported, since the updates are what bring up
        // its counters.
        var hud = HudGamePlayMissionsController.Build(UIFactory.Element("Hud", canvas));
        missions.UpdateMissionStatus("collect_cash", 100);
        missions.UpdateMissionStatus("collect_cash", 250);
        missions.UpdateMissionStatus("refueled", 1); // not marked for the HUD
        var counter = Assert.Single(hud.Counters).Value;
        // Gains add up within a run: 100 + 250.
        Assert.Equal(350f, counter.RunValue);
        Assert.True(counter.Showing);
        ctx.StepSeconds(1f);
        Assert.Equal("<b>Cash $350</b>", counter.Text!.ShownText);
        ctx.StepSeconds(2.2f);
        Assert.False(counter.Showing);

        missions.ResetHudList(); // what a revival does
        ctx.World.Step(GameTestContext.Frame);
        Assert.Empty(hud.Counters);
        missions.UpdateMissionStatus("collect_cash", 40);
        Assert.Equal(40f, Assert.Single(hud.Counters).Value.RunValue);
        // Only the run's counter started again; the stored progress kept its 350 and grew by 40.
        Assert.Equal(390f, PrefsManager.Instance.GetGameplayMissionsStatus().GetMissionStatus("collect_cash").CurrentValue);
    }

    [Fact]
    public void TheBundledConfigurationDefinesEveryMission_Cleanly()
    {
        using var ctx = new GameTestContext();
        ctx.StartConfig(File.ReadAllText(RemoteConfigSource.BundledPath));
        var missions = new GameObject("Missions", ctx.World).AddComponent<GamePlayMissionsController>();
        // Both sides are sorted the same way, so the order of the configuration does not matter,
        // only that no id is missing or extra.
        Assert.Equal(GamePlayMissionsController.AllMissionIds.OrderBy(x => x, StringComparer.Ordinal),
            missions.GetMissions().Select(m => m.Id!).OrderBy(x => x, StringComparer.Ordinal));
        Assert.DoesNotContain(ctx.Log.Lines, l => l.Text.Contains("Gameplay mission", StringComparison.Ordinal));
    }

    [Fact]
    public void NextShowsTheMissionsPage_WheneverMissionsAreListed_AndStartsARunWithoutThem()
    {
        using var ctx = new GameTestContext();
        var (missions, _) = Scene(ctx);
        var over = GamePlayScreen.Build(ctx.World).GameOverPanel!;
        over.GameObject.SetActive(true);
        var share = SharePanel.Build(over.GameObject).GameObject;

        missions.UpdateMissionStatus("collect_cash", 12);
        missions.UpdateMissionStatus("drift", 1);
        over.ShowRetryPanel();
        over.OnClickNext();
        Assert.True(over.MissionsPanel!.ActiveSelf);
        Assert.False(share.ActiveSelf); // the wide page would run under the share card
        Assert.Equal(0, ctx.Analytics.Count("GamePlay.Retry"));
        // refueled is listed although it has no progress, and the order is not that of the
        // configuration, where drift comes last.
        Assert.Equal(new[] { "collect_cash", "drift", "refueled" }, over.MissionRows.Select(r => r.Mission!.Id));
        // Only collect_cash can be claimed, with 12 of 10; drift has 1 of 5.
        Assert.Equal(new AnalyticsParam[] { new("Total", 3), new("CanClaim", 1) }, ctx.Analytics.Last("GameMissions.Show"));
        over.OnClickNext(); // Next on the page: the new run
        Assert.Equal(1, ctx.Analytics.Count("GamePlay.Retry"));

        over.ShowRetryPanel();
        Assert.True(share.ActiveSelf);
        over.OnClickNext(); // nothing moved since: the page still shows, as the way to the next run
        Assert.True(over.MissionsPanel.ActiveSelf);
        Assert.Equal(1, ctx.Analytics.Count("GamePlay.Retry"));

        missions.ApplyConfig("{\"enabled\":false,\"missions\":{}}");
        over.ShowRetryPanel();
        over.OnClickNext(); // no missions listed: straight to a new run
        Assert.False(over.MissionsPanel.ActiveSelf);
        Assert.Equal(2, ctx.Analytics.Count("GamePlay.Retry"));
    }
}
