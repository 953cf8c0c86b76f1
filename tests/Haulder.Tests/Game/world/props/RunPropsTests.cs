/*
 * Plays a whole City run to see the props work inside the real game: the controller holds the
 * world's own reward effects and loose bodies, the barrier spawner keeps the location's interval,
 * and a scene reset clears what was placed. The steps share one clock, so the waits only make
 * sense in the order they stand.
 */
using Xunit;

namespace Haulder.Tests.Game.WorldItems.Props;

public sealed class RunPropsTests
{
    [Fact]
    public void A_city_run_places_its_first_barrier_once_the_location_interval_has_passed_and_its_reset_clears_it()
    {
        // A parked car on quiet streets.
        using var g = ScreenGame.StartRun("City", options: new GameOptions { Police = false });
        var gc = GameController.Instance!;
        Assert.Same(g.World.FindObjectOfType<RewardEffects>(), gc.RewardEffects);
        Assert.Same(g.World.FindObjectOfType<LooseBodies>(), gc.LooseBodies);
        var spawner = g.World.FindObjectOfType<BarrierSpawner>()!;
        Assert.Equal(25, spawner.BarrierSpawningInterval);
        // Held on the brake: a car standing still is otherwise busted.
        g.Input.KeyDown(KeyCode.DownArrow);
        gc.Drive();
        g.Seconds(2.2f); // countdown
        Assert.False(gc.IsStopped());

        int Standing() => spawner.Targets.Count(t => t.HasBarrier);
        // Counted from Drive() this is already 26.7 s, past the interval of 25, so finding no
        // barrier shows that the countdown is not counted. One second more brings the first.
        g.Seconds(24.5f);
        Assert.False(gc.IsStopped());
        Assert.Equal(0, Standing());
        g.Seconds(1f);
        Assert.Equal(1, Standing());
        var target = spawner.Targets.First(t => t.HasBarrier);
        Assert.False(target.IsPlayerNear());

        // A reward text floats over the car for its two seconds.
        gc.SpawnRewardEffect(gc.Player!.Transform.Position, "+$500", Color.White, 0f);
        var text = gc.RewardEffects is RewardEffects r ? r.Last! : null;
        Assert.NotNull(text);
        g.Seconds(1f);
        Assert.True(text!.GameObject.ActiveSelf);
        // 2.2 s since the spawn, just past the text's life.
        g.Seconds(1.2f);
        Assert.False(text.GameObject.ActiveSelf);

        gc.ResetScene();
        Assert.Equal(0, Standing());
    }
}
