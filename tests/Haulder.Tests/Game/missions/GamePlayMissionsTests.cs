/*
 * Covers missions whose goals grow level by level: the goal and reward arithmetic, claiming, the
 * checks made when the configuration is loaded, the order of the list, and the counters kept in
 * the player's saved profile. Mission builds a bare definition for pure arithmetic, while
 * Controller puts a live controller into a test world and feeds it JSON. Progress flows from
 * UpdateMissionStatus into the status held by PrefsManager, and Claim moves that status on and
 * pays out, so tests read results there, often after restarting the profile to prove they were
 * saved.
 */
namespace Haulder.Tests.Game.Missions;

public class GamePlayMissionsTests
{
    /// <summary>
    /// Built directly, without the checks made at load, so a test can also give it goals and
    /// multipliers that the controller would refuse.
    /// </summary>
    private static GamePlayMission Mission(float baseGoal, float multiplier, int reward = 100, int rewardMultiplier = 2,
        GamePlayMission.RewardTypes type = GamePlayMission.RewardTypes.Cash) => new()
    {
        Id = "collect_cash", Enabled = true, BaseGoal = baseGoal, GoalMultiplier = multiplier,
        RewardBaseValue = reward, RewardMultiplier = rewardMultiplier, RewardType = type,
    };

    /// <summary>A live controller in the context's world, configured with <paramref name="missions"/> (members of "missions").</summary>
    private static GamePlayMissionsController Controller(GameTestContext ctx, string missions, bool enabled = true)
    {
        // The configuration is applied by hand, so the controller is ready at once without
        // stepping the world.
        var c = new GameObject("Missions", ctx.World).AddComponent<GamePlayMissionsController>();
        c.ApplyConfig("{\"enabled\":" + (enabled ? "true" : "false") + ",\"missions\":{" + missions + "}}");
        return c;
    }

    /// <summary>
    /// Goals run 10, 20, 40 and rewards 100, 200, 400, which the claiming test counts on.
    /// </summary>
    private const string CashMission = "\"collect_cash\":{\"enabled\":true,\"base_goal\":10,\"goal_multiplier\":2,\"reward_base_value\":100,\"reward_multiplier\":2,\"description_template\":\"Pick up {CurrentValue} of {NextGoal}\",\"visible_in_hud\":true,\"hud_template\":\"Cash {CurrentValue}\"}";

    /// <summary>
    /// The claimed value is the size of the last goal claimed, not a running total. For 20 with
    /// base 10 and factor 2: the next goal is 40, the total is 10 + 20 = 30, the level is 3 and the
    /// reward 100 * 2 * 2 = 400. A value below the first goal, such as 5, still counts as level 1.
    /// </summary>
    [Theory]
    // claimed, next goal, total claimed, level, reward
    [InlineData(10f, 2f, 0f, 10f, 0f, 1, 100f)]
    [InlineData(10f, 2f, 5f, 10f, 5f, 1, 100f)]
    [InlineData(10f, 2f, 10f, 20f, 10f, 2, 200f)]
    [InlineData(10f, 2f, 20f, 40f, 30f, 3, 400f)]
    [InlineData(10f, 2f, 40f, 80f, 70f, 4, 800f)]
    [InlineData(10f, 1.5f, 15f, 22.5f, 25f, 3, 400f)]
    public void LevelMaths(float baseGoal, float multiplier, float claimed, float next, float total, int level, float reward)
    {
        var m = Mission(baseGoal, multiplier);
        Assert.Equal((next, total, level, reward),
            (m.GetNextGoal(claimed), m.GetTotal(claimed), m.GetLevel(claimed), m.GetRewardValue(claimed)));
    }

    /// <summary>
    /// A claimed 40 stands at level 4, so the base value is multiplied three times: -50 becomes
    /// -400 and is held at 0, and a million times 1000 cubed is held at the top of int.
    /// </summary>
    [Theory]
    [InlineData(-50, 2, 0f)]                 // a negative reward never deducts
    [InlineData(1_000_000, 1000, 2147483647f)] // a reward past int's range is held at its top
    public void RewardsStayWithinWholeNonNegativeAmounts(int baseValue, int multiplier, float expected) =>
        Assert.Equal(expected, Mission(10, 2, baseValue, multiplier).GetRewardValue(40));

    [Fact]
    public void ClaimsWalkTheLevels_PayOnceAFrame_AndCarryTheSurplus()
    {
        using var ctx = new GameTestContext();
        var c = Controller(ctx, CashMission);
        var m = c.GetMission("collect_cash")!;
        c.UpdateMissionStatus("collect_cash", 35);
        var statuses = PrefsManager.Instance.GetGameplayMissionsStatus();
        int cash = PrefsManager.Instance.GetCurrentCash();

        // Nothing is claimed yet, so progress is capped at the first goal: 10, not the 35
        // collected.
        Assert.Equal((1, 10f, true), (m.GetLevel(0), m.GetProgress(statuses.GetMissionStatus("collect_cash")), m.CanClaim(statuses.GetMissionStatus("collect_cash"))));
        Assert.True(GamePlayMissionsController.Claim(m, out float first));
        Assert.True(GamePlayMissionsController.Claim(m, out float second)); // level 2: 25 past the first goal, 20 needed
        Assert.False(GamePlayMissionsController.Claim(m, out float third)); // level 3: 5 of 40
        Assert.Equal((100f, 200f, 0f), (first, second, third));
        // Of the 35 collected, 10 + 20 = 30 are used up by the two claims, which leaves 5 towards
        // the goal of 40. The failed third claim gives 0 and changes neither the cash nor the
        // event count.
        var s = statuses.GetMissionStatus("collect_cash");
        Assert.Equal((3, 5f, 40f), (m.GetLevel(s.ClaimedValue), m.GetProgress(s), m.GetNextGoal(s.ClaimedValue)));
        Assert.Equal(cash + 300, PrefsManager.Instance.GetCurrentCash());
        Assert.Equal(2, ctx.Analytics.Count("GameMissions.Claimed"));
        Assert.Equal(new AnalyticsParam[] { new("Id", "collect_cash"), new("Type", "Cash"), new("Value", 200f) }, ctx.Analytics.Last("GameMissions.Claimed"));

        ctx.RestartProfile(); // claims are saved at once
        // ClaimedValue holds the last goal, 20, and not the 30 used up in all.
        Assert.Equal(20f, PrefsManager.Instance.GetGameplayMissionsStatus().GetMissionStatus("collect_cash").ClaimedValue);
    }

    /// <summary>
    /// A goal has to be above 0 and a multiplier above 1, and a missing multiplier fails as well,
    /// since the levels could not grow. Faults that do not touch the arithmetic, a broken number
    /// format or an id that differs from its key, are mended and logged, and the mission stays
    /// listed.
    /// </summary>
    [Theory]
    [InlineData("\"base_goal\":0,\"goal_multiplier\":2", false, "base_goal")]
    [InlineData("\"base_goal\":-5,\"goal_multiplier\":2", false, "base_goal")]
    [InlineData("\"base_goal\":10,\"goal_multiplier\":1", false, "goal_multiplier")]
    [InlineData("\"base_goal\":10,\"goal_multiplier\":0.5", false, "goal_multiplier")]
    [InlineData("\"base_goal\":10", false, "goal_multiplier")]
    [InlineData("\"base_goal\":10,\"goal_multiplier\":2,\"value_format\":\"{0:N0\"", true, "value_format")]
    [InlineData("\"base_goal\":10,\"goal_multiplier\":2,\"value_format\":\"{1}\"", true, "value_format")]
    [InlineData("\"base_goal\":10,\"goal_multiplier\":2,\"id\":\"other\"", true, "names itself")]
    public void BadDefinitionsAreLeftOutOrMended_AtLoad(string members, bool listed, string logged)
    {
        using var ctx = new GameTestContext();
        var c = Controller(ctx, "\"drift\":{\"enabled\":true," + members + "}");
        Assert.Equal(listed, c.GetMissions().Any(m => m.Id == "drift"));
        Assert.True(ctx.Log.Has(logged), ctx.Log.Lines.Count + " lines");
        if (listed)
        {
            var m = c.GetMission("drift")!;
            // The key wins over an id written inside the definition, so "other" is not used.
            Assert.Equal("drift", m.Id);
            Assert.Equal("1,235", m.FormatValue(1234.6f)); // falls back to "{0:N0}" where the format was broken
        }
        c.UpdateMissionStatus("drift", 2.5f); // counted whether listed or not
        Assert.Equal(2.5f, PrefsManager.Instance.GetGameplayMissionsStatus().GetMissionStatus("drift").CurrentValue);
    }

    /// <summary>
    /// Each row would make a plain walk up the goals endless or extremely long: 0 doubled stays 0,
    /// a factor of 1 changes nothing, 1.0000001 moves 10 by about one float step at a time, and
    /// Epsilon times 1.0001 rounds back to Epsilon.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f)]
    [InlineData(10f, 1f)]
    [InlineData(10f, 1.0000001f)]
    [InlineData(float.Epsilon, 1.0001f)]
    public void GoalWalksEnd_EvenOnSequencesThatDoNotGrow(float baseGoal, float multiplier)
    {
        var m = Mission(baseGoal, multiplier);
        float big = 3e38f;
        // Only returning at all matters here, so the values are thrown away.
        _ = (m.GetNextGoal(big), m.GetTotal(big), m.GetRewardValue(big));
        // The walk is cut off at MaxLevels, so the level can be at most one more than that.
        Assert.InRange(m.GetLevel(big), 1, GamePlayMission.MaxLevels + 1);
    }

    [Fact]
    public void AMissionWithoutAnIdTakesItsKey()
    {
        using var ctx = new GameTestContext();
        var c = Controller(ctx, "\"refueled\":{\"enabled\":true,\"base_goal\":3,\"goal_multiplier\":2}");
        Assert.Equal("refueled", Assert.Single(c.GetMissions()).Id);
    }

    [Fact]
    public void TheListPutsTheNearestGoalFirst_AndKeepsTheConfigurationOrderInTies()
    {
        using var ctx = new GameTestContext();
        // The invariant culture keeps a decimal point in the number; a comma from the machine's
        // own culture would break the JSON.
        string Def(string id, float goal, bool enabled = true) =>
            "\"" + id + "\":{\"enabled\":" + (enabled ? "true" : "false") + ",\"base_goal\":" + goal.ToString(System.Globalization.CultureInfo.InvariantCulture) + ",\"goal_multiplier\":2}";
        var c = Controller(ctx, string.Join(",", Def("refueled", 2), Def("drop_cash", 40), Def("drift", 10), Def("damage", 10), Def("survive", 5, enabled: false), Def("not_in_build", 1)));
        c.UpdateMissionStatus("refueled", 1);   // 0.5
        c.UpdateMissionStatus("drop_cash", 30); // 0.75
        c.UpdateMissionStatus("survive", 5);    // complete, but not enabled
        c.UpdateMissionStatus("not_in_build", 1);
        // Ordered by the share of the goal reached: 30 of 40 comes before 1 of 2, and drift and
        // damage, both at 0, keep their order in the configuration. The mission survive is left
        // out as not enabled, and not_in_build is left out even though it is enabled and complete.
        Assert.Equal(new[] { "drop_cash", "refueled", "drift", "damage" }, c.GetMissions().Select(m => m.Id));
        // Leaving a mission out of the list does not stop its counter.
        Assert.Equal(1f, PrefsManager.Instance.GetGameplayMissionsStatus().GetMissionStatus("not_in_build").CurrentValue);
    }

    [Fact]
    public void NothingIsCountedOrListed_WhileSwitchedOff()
    {
        using var ctx = new GameTestContext();
        var c = Controller(ctx, CashMission, enabled: false);
        // Switching the whole feature off does stop the counting: no status entry is even created,
        // unlike for a single mission that is merely not listed.
        c.UpdateMissionStatus("collect_cash", 10);
        Assert.Empty(c.GetMissions());
        Assert.False(PrefsManager.Instance.GetGameplayMissionsStatus().Missions.ContainsKey("collect_cash"));
        // Text that cannot be parsed is logged as an error, not thrown, and leaves the missions
        // off.
        c.ApplyConfig("{not json");
        Assert.False(c.IsEnabled);
        Assert.True(ctx.Log.Has(LogLevel.Error, "not JSON"));
    }

    /// <summary>
    /// Elapsed time keeps running across a revival, so the second game over may add only what is
    /// new. With 60 seconds at the first and about 90 at the second, the total must be about 90;
    /// adding the whole time twice would give about 150.
    /// </summary>
    [Fact]
    public void SurvivalCountsEachSecondOnce_AcrossARevival_AndIsSaved()
    {
        using var ctx = new GameTestContext();
        var missions = Controller(ctx, "");
        var run = new RunScene(ctx);
        // Set before the run starts, so that both game-overs report to this controller. It has no
        // missions configured, yet survive is counted.
        run.Controller.Missions = missions;
        run.DriveToPlaying(ctx);
        run.Status.ElapsedTime = 60;
        ctx.World.Step(GameTestContext.Frame);
        float first = run.Status.ElapsedTime;
        run.Controller.GameOver(LevelStatus.GameOverReason.Busted, "Busted!", 0);
        ctx.World.Step(GameTestContext.Frame);
        run.Controller.Revive();
        // Steps until play has resumed after the revival; the limit keeps a run that never resumes
        // from hanging the test.
        for (int i = 0; i < 400 && run.Controller.IsStopped(); i++) ctx.World.Step(GameTestContext.Frame);
        run.Status.ElapsedTime = first + 30;
        ctx.World.Step(GameTestContext.Frame);
        float end = run.Status.ElapsedTime;
        run.Controller.GameOver(LevelStatus.GameOverReason.Busted, "Busted!", 0);
        ctx.World.Step(GameTestContext.Frame);

        ctx.RestartProfile(); // a quit from the game-over screen: the statuses were saved with it
        float saved = PrefsManager.Instance.GetGameplayMissionsStatus().GetMissionStatus("survive").CurrentValue;
        Assert.Equal(end, saved, 3);
        // The small margin allows for the few frames stepped after the clock was set by hand.
        Assert.InRange(saved, 90f, 90.2f);
    }

    /// <summary>
    /// Each level reached is added to the counter, 2 + 3 + 4 = 9, instead of keeping the highest,
    /// and the last amount added is remembered separately.
    /// </summary>
    [Fact]
    public void MultiplierLevelsAddUp()
    {
        using var ctx = new GameTestContext();
        var c = Controller(ctx, "");
        foreach (var level in new[] { 2, 3, 4 }) c.UpdateMissionStatus("level_multiplier", level);
        var s = PrefsManager.Instance.GetGameplayMissionsStatus().GetMissionStatus("level_multiplier");
        Assert.Equal((9f, 4f), (s.CurrentValue, s.LastAddedValue));
    }
}
