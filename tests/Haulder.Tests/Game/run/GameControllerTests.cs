/*
 * Exercises the rules of a run: its states, clock, milestones, endings, revivals, rewards and
 * power-ups. A test makes a context and a RunScene, calls DriveToPlaying to get through the
 * countdown, then sets the elapsed time or calls the controller directly and reads the result from
 * the run's status, the HUD, analytics and mission recorders, or the stored profile. The profile
 * is reached through the shared PrefsManager.Instance, so the context has to exist before it is
 * used. Tests of the random power-up choice call a static method and need no run.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Run;

public class GameControllerTests
{
    private static readonly LevelStatus.GameOverReason Busted = LevelStatus.GameOverReason.Busted;
    private static readonly LevelStatus.GameOverReason Exploded = LevelStatus.GameOverReason.Exploded;

    [Fact]
    public void TheRunStartsReady_CountsDownThenPlays_AndTheClockRunsOnlyWhilePlaying()
    {
        using var ctx = new GameTestContext();
        var run = new RunScene(ctx);
        Assert.Equal(LevelStatus.State.Ready, run.Status.CurrentState);
        Assert.True(GameController.IsRunStopped);
        Assert.Equal(1, PrefsManager.Instance.GetGamePlaysCount());
        Assert.Contains("GamePlay", ctx.Analytics.Screens);

        // A second spent in Ready must not count towards the run.
        ctx.StepSeconds(1);
        Assert.Equal(0f, run.Status.ElapsedTime);
        run.DriveToPlaying(ctx);
        Assert.Equal(1, run.Car.Drives);
        Assert.Contains("Survive 60 seconds to multiply cash and reputation!", run.Hud.Announcements);
        ctx.StepSeconds(1);
        // Exactly one second after play begins, so the countdown itself added nothing to the
        // clock.
        Assert.Equal(1f, run.Status.ElapsedTime, 3);
        run.Controller.Pause();
        ctx.StepSeconds(1);
        Assert.Equal(1f, run.Status.ElapsedTime, 3);
    }

    [Fact]
    public void TheMultiplierRisesOnceAtEachMilestone()
    {
        using var ctx = new GameTestContext();
        var run = new RunScene(ctx);
        run.DriveToPlaying(ctx);
        // Setting the clock just short of a milestone saves stepping a whole minute: 59.99 + 0.02
        // crosses 60.
        run.Status.ElapsedTime = 59.99f;
        ctx.StepSeconds(0.02f);
        Assert.Equal(2, run.Status.MoneyMultiplier);
        Assert.Equal(1, ctx.Analytics.Count("GamePlay.ReachedMilestone"));
        Assert.Equal(2, ctx.Analytics.Last("GamePlay.ReachedMilestone").Single(p => p.Name == "Multiplier").Value);
        Assert.Contains("Good Job! Cash and reputation are now multiplied by 2!", run.Hud.Announcements);
        Assert.Equal(new[] { 2 }, run.Hud.Multipliers);
        Assert.Equal(new[] { ("level_multiplier", 2f) }, run.Missions.Reports.Where(r => r.Id == "level_multiplier"));

        // 179.95 is still short of 180, so no second report may appear; the next 0.1 s crosses it.
        // The thresholds used here, 60, 180 and 3780 s, fit 60 × (2^(m−1) − 1) for multipliers 2,
        // 3 and 7.
        run.Status.ElapsedTime = 179.9f;
        ctx.StepSeconds(0.05f);
        Assert.Equal(1, ctx.Analytics.Count("GamePlay.ReachedMilestone"));
        ctx.StepSeconds(0.1f);
        Assert.Equal(3, run.Status.MoneyMultiplier);
        Assert.Contains("Excellent! Cash and reputation are now multiplied by 3!", run.Hud.Announcements);
        run.Status.ElapsedTime = 60 * 63 - 0.01f; // multiplier 7: the words stop at "Unbelievable"
        ctx.StepSeconds(0.05f);
        // The multiplier gets from 3 to 7 within 0.05 s, so a jump of the clock past several
        // milestones still ends on the right value.
        Assert.Equal(7, run.Status.MoneyMultiplier);
        Assert.Contains("Unbelievable! Cash and reputation are now multiplied by 7!", run.Hud.Announcements);
    }

    [Fact]
    public void TheFirstGameOverReasonWins_AndTheScreenFollowsAfterItsDelay()
    {
        using var ctx = new GameTestContext();
        var run = new RunScene(ctx);
        run.DriveToPlaying(ctx);
        ctx.StepSeconds(1);
        run.Controller.GameOver(Exploded);
        // Comes second, so its reason, message and zero delay are all ignored; the explosion's own
        // message and delay stand.
        run.Controller.GameOver(Busted, "Busted!", 0);
        Assert.Equal(LevelStatus.State.Lose, run.Status.CurrentState);
        Assert.Equal(Exploded, run.Status.EndReason);
        Assert.Equal("You're dead!", run.Controller.GameOverMessage);
        ctx.StepSeconds(0.5f);
        Assert.Empty(run.Hud.GameOvers);
        // 1.1 s after the end, past the delay of one second.
        ctx.StepSeconds(0.6f);
        // The flag is true because a fresh profile has a best time of 0, which a run of one second
        // beats.
        Assert.Equal(new[] { ("You're dead!", true) }, run.Hud.GameOvers);
        Assert.Equal(1, ctx.Analytics.Count("GamePlay.GameOver"));
        Assert.Equal(1, run.Missions.Reports.Count(r => r.Id == "survive"));
    }

    [Fact]
    public void ARetryDuringAnExplosionsDelayCancelsItsGameOverMoment_EvenIfTheNextRunEndsFirst()
    {
        using var ctx = new GameTestContext();
        var run = new RunScene(ctx);
        run.DriveToPlaying(ctx);
        ctx.StepSeconds(5);
        run.Controller.GameOver(Exploded); // 1 s delay
        ctx.StepSeconds(0.5f);
        run.Controller.ResetScene();       // retry
        Assert.Equal(LevelStatus.State.Ready, run.Status.CurrentState);
        // 1.5 s have passed since the explosion, so its delayed moment would have come by now had
        // the reset not cancelled it.
        ctx.StepSeconds(1f);
        Assert.Empty(run.Hud.GameOvers);
        // The best time is untouched as well: recording it belongs to the delayed moment, not to
        // the GameOver call.
        Assert.Equal(0f, PrefsManager.Instance.GetBestTime());

        // The new run ends busted while the old moment would still have been waiting.
        run.Controller.GameOver(Exploded);
        run.DriveToPlaying(ctx);
        run.Controller.GameOver(Exploded);
        ctx.StepSeconds(0.3f);
        run.Controller.ResetScene();
        run.DriveToPlaying(ctx);
        run.Controller.GameOver(Busted, "Busted!", 0);
        ctx.StepSeconds(2f);
        // The record flag is left out of the comparison; only the message and the number of
        // screens matter here.
        Assert.Equal(new[] { ("Busted!", false) }, run.Hud.GameOvers.Select(g => (g.Message, false)));
        // GameOver was called four times, once of them in Ready, yet only the last call got as far
        // as its report.
        Assert.Equal(1, ctx.Analytics.Count("GamePlay.GameOver"));
    }

    [Fact]
    public void OnlyARunBeatingTheBestTimeIsARecord()
    {
        using var ctx = new GameTestContext();
        PrefsManager.Instance.RecordBestTime(10f);
        var run = new RunScene(ctx);
        run.DriveToPlaying(ctx);
        run.Status.ElapsedTime = 10f; // only equals it
        // A delay of 0 brings up the screen within the call itself, so no step is needed and the
        // clock still reads exactly 10.
        run.Controller.GameOver(Busted, "Busted!", 0);
        Assert.Equal(new[] { ("Busted!", false) }, run.Hud.GameOvers);
        // The parameter is left out altogether when there is no record, instead of being sent as
        // false.
        Assert.DoesNotContain(ctx.Analytics.Last("GamePlay.GameOver"), p => p.Name == "NewTimeRecord");

        run.Controller.ResetScene();
        run.DriveToPlaying(ctx);
        run.Status.ElapsedTime = 12.5f;
        run.Controller.GameOver(Busted, "Busted!", 0);
        Assert.Equal(("Busted!", true), run.Hud.GameOvers[^1]);
        var p = ctx.Analytics.Last("GamePlay.GameOver");
        // Checks the order as well as the names: the record parameter comes before the others.
        Assert.Equal(new[] { "NewTimeRecord", "Time", "Cash", "Reputation", "CurrentCash", "CurrentReputation", "Reason", "PowerUpsUsed", "Location", "Car" },
            p.Select(x => x.Name));
        Assert.Equal(12.5f, PrefsManager.Instance.GetBestTime());
    }

    private sealed class Cop : Component, ICopReward
    {
        public int Value { get; set; } = 100;
    }

    /// <summary>
    /// Keeps where and what was shown; colour and scale are dropped, so no test here depends on
    /// them.
    /// </summary>
    private sealed class Effects : IRewardEffects
    {
        public readonly List<(Vector3 Position, string Text)> Spawned = new();
        public void Spawn(Vector3 position, string text, Color color, float scale) => Spawned.Add((position, text));
    }

    [Fact]
    public void RewardsAreMultiplied_IntoTheRunAndTheProfileAtOnce()
    {
        using var ctx = new GameTestContext();
        var run = new RunScene(ctx);
        var effects = new Effects();
        run.Controller.RewardEffects = effects;
        run.DriveToPlaying(ctx);
        int cashBefore = PrefsManager.Instance.GetCurrentCash();
        run.Status.MoneyMultiplier = 3;
        // 500 × 3 = 1500: the call returns the multiplied amount, which is also what the run, the
        // profile and the mission report receive.
        Assert.Equal(1500, run.Controller.RewardSuitcase(null, new CollectedSuitcase(500)));
        Assert.Equal(1500, run.Status.Cash);
        Assert.Equal(cashBefore + 1500, PrefsManager.Instance.GetCurrentCash());
        Assert.Contains(("drop_cash", 1500f), run.Missions.Reports);

        run.Status.MoneyMultiplier = 2;
        var cop = new GameObject("Cop", ctx.World).AddComponent<Cop>();
        cop.Transform.Position = new Vector3(4, 0, 9);
        run.Controller.RewardCop(cop, 3);
        // Value 100 × multiplier 2 × the 3 passed in gives 600.
        Assert.Equal(600, run.Status.Reputation);
        Assert.Equal(600, PrefsManager.Instance.GetCurrentReputation());
        // The text shows 200, the amount before the factor of 3, with X3 beside it, and appears
        // 0.5 above the cop. With a factor of 1 the X part is left out.
        Assert.Equal((new Vector3(4, 0.5f, 9), "+200<size=60%><color=#F2C53D>X3</color></size>RP"), effects.Spawned.Single());
        run.Controller.RewardCop(cop, 1);
        Assert.Equal("+200RP", effects.Spawned[^1].Text);

        cop.Value = 0;
        run.Controller.RewardCop(cop, 3);
        Assert.Equal(2, effects.Spawned.Count); // nothing credited, nothing shown
        // 600 from the first reward and 200 from the second; the cop worth 0 added nothing.
        Assert.Equal(800, run.Status.Reputation);

        // The profile was written: it survives a restart.
        ctx.RestartProfile();
        Assert.Equal(cashBefore + 1500, PrefsManager.Instance.GetCurrentCash());
    }

    /// <summary>
    /// Ends and revives one run three times, which is the limit, and checks that time, multiplier
    /// and cash carry over.
    /// </summary>
    [Fact]
    public void RevivalContinuesTheRun_CountsOnceATap_AndStopsAtTheLimit()
    {
        using var ctx = new GameTestContext();
        var run = new RunScene(ctx);
        run.DriveToPlaying(ctx);
        run.Status.ElapsedTime = 70;
        // Stepping past 70 s lets the 60-second milestone take effect, so the suitcase of 100 that
        // follows is worth 200.
        ctx.StepSeconds(0.1f);
        run.Controller.RewardSuitcase(null, new CollectedSuitcase(100));
        for (int revive = 1; revive <= 3; revive++)
        {
            run.Controller.GameOver(Busted, "Busted!", 0);
            Assert.True(run.Controller.CanRevive());
            run.Controller.Revive();
            run.Controller.Revive(); // a second tap during the countdown
            Assert.Equal(revive, run.Controller.GetReviveCount());
            Assert.Equal(LevelStatus.State.Lose, run.Status.CurrentState); // idle until "Go!"
            // The bound of 400 steps keeps a countdown that never ends from hanging the test; the
            // state check after the loop then fails instead.
            for (int i = 0; i < 400 && run.Controller.IsStopped(); i++) ctx.World.Step(GameTestContext.Frame);
            Assert.Equal(LevelStatus.State.Playing, run.Status.CurrentState);
        }
        Assert.True(run.Status.ElapsedTime > 70);
        Assert.Equal(2, run.Status.MoneyMultiplier);
        Assert.Equal(200, run.Status.Cash);
        run.Controller.GameOver(Busted, "Busted!", 0);
        Assert.False(run.Controller.CanRevive());
        // Past the limit the call does nothing: the count stays at 3 and the run stays lost.
        run.Controller.Revive();
        Assert.Equal(3, run.Controller.GetReviveCount());
        Assert.Equal(LevelStatus.State.Lose, run.Status.CurrentState);
    }

    /// <summary>
    /// The gun is out because it is infinite, and "late" because 60 s is short of its 120. Of the
    /// total cost of 400, "cheap" weighs 400 − 100 = 300 and "dear" 400 − 300 = 100, a split of 75
    /// to 25, so r from 0 to 74 picks "cheap" and 75 to 99 "dear".
    /// </summary>
    [Theory]
    [InlineData(0, "cheap")]
    [InlineData(74, "cheap")]
    [InlineData(75, "dear")]
    [InlineData(99, "dear")]
    public void RandomPowerUpsFavourTheCheaperKinds(int r, string expected)
    {
        using var ctx = new GameTestContext();
        var active = new[]
        {
            FakePowerUp.Make(ctx.World, "cheap", cost: 100),
            FakePowerUp.Make(ctx.World, "gun", cost: 10, infinite: true),
            FakePowerUp.Make(ctx.World, "late", cost: 1, minTime: 120),
            FakePowerUp.Make(ctx.World, "dear", cost: 300),
        };
        Assert.Equal(expected, GameController.ChooseRandomPowerUp(active, 60, r)!.Name);
    }

    [Fact]
    public void RandomPowerUpEdgeCases()
    {
        using var ctx = new GameTestContext();
        // With only an infinite kind on offer there is no candidate left, and the answer is null.
        Assert.Null(GameController.ChooseRandomPowerUp(new[] { FakePowerUp.Make(ctx.World, "gun", infinite: true) }, 0, 0));
        // A single candidate has weight 50 − 50 = 0, yet must be chosen even at the highest r.
        Assert.Equal("only", GameController.ChooseRandomPowerUp(new[] { FakePowerUp.Make(ctx.World, "only", cost: 50) }, 0, 99)!.Name);
        // One kind carrying the whole cost has weight 0; all free: an even choice.
        var paid = new[] { FakePowerUp.Make(ctx.World, "free", cost: 0), FakePowerUp.Make(ctx.World, "paid", cost: 80) };
        // The total is 80, so "free" weighs 80 and "paid" 0: no r from 0 to 99 may pick the paid
        // one.
        Assert.All(Enumerable.Range(0, 100), r => Assert.Equal("free", GameController.ChooseRandomPowerUp(paid, 0, r)!.Name));
        var free = new[] { FakePowerUp.Make(ctx.World, "a"), FakePowerUp.Make(ctx.World, "b") };
        // Running through all hundred values of r makes the even split an exact count instead of a
        // statistical one.
        Assert.Equal(50, Enumerable.Range(0, 100).Count(r => GameController.ChooseRandomPowerUp(free, 0, r)!.Name == "a"));
    }

    private sealed class Box : Component, IPowerUpBox
    {
        public GameObject? PowerUp { get; set; }
    }

    [Fact]
    public void PowerUpBoxesAddToTheRun_AndTheStockIsWrittenBackAtTheReset()
    {
        using var ctx = new GameTestContext();
        var grenade = FakePowerUp.Make(ctx.World, "Grenade");
        var run = new RunScene(ctx, 60, grenade);
        var box = new GameObject("Box", ctx.World);
        box.AddComponent(new Box { PowerUp = grenade });
        // The count is taken as a baseline, so the test does not depend on how many grenades a new
        // profile holds.
        int start = run.Status.PowerUps.GetTypeCount("Grenade");
        run.Controller.AddPowerUpFromBox(box);
        run.Controller.AddPowerUpFromBox(box);
        Assert.Equal(start + 2, run.Status.PowerUps.GetTypeCount("Grenade"));
        run.Controller.ResetScene();
        // The boxes changed only the run's own count; the reset must store it before the new run
        // reads the stock, or both grenades would be lost.
        Assert.Equal(start + 2, PrefsManager.Instance.GetPowerUpStatus().Single(p => p.Name == "Grenade").Amount);
        Assert.Equal(start + 2, run.Status.PowerUps.GetTypeCount("Grenade")); // the new run starts from the stock
    }

    [Fact]
    public void LosingFocusWhilePlayingPausesThroughTheHud()
    {
        using var ctx = new GameTestContext();
        var run = new RunScene(ctx);
        run.DriveToPlaying(ctx);
        ctx.World.SendApplicationFocus(false);
        Assert.Contains("Pause", run.Hud.Calls);
    }

    /// <summary>
    /// Pausing the application, losing focus and disabling the controller are separate ways out of
    /// play, and each must save the stock by itself, with no reset afterwards.
    /// </summary>
    [Theory]
    [InlineData("pause")]
    [InlineData("focus")]
    [InlineData("disable")]
    public void ThePowerUpStockIsWrittenBackWhenPlayIsInterrupted(string how)
    {
        using var ctx = new GameTestContext();
        var grenade = FakePowerUp.Make(ctx.World, "Grenade");
        var run = new RunScene(ctx, 60, grenade);
        run.DriveToPlaying(ctx);
        var box = new GameObject("Box", ctx.World);
        box.AddComponent(new Box { PowerUp = grenade });
        int before = run.Status.PowerUps.GetTypeCount("Grenade");
        // Leaves the run's count one ahead of the stored stock, so there is something to write
        // back.
        run.Controller.AddPowerUpFromBox(box);
        switch (how)
        {
            case "pause": ctx.World.SendApplicationPause(true); break;
            case "focus": ctx.World.SendApplicationFocus(false); break;
            default: run.Controller.Enabled = false; break;
        }
        Assert.Equal(before + 1, PrefsManager.Instance.GetPowerUpStatus().Single(p => p.Name == "Grenade").Amount);
        // The mark of unsaved changes must be cleared too, which shows that the run's count and
        // the stored one agree again.
        Assert.False(run.Status.PowerUps.IsDirty);
    }
}
