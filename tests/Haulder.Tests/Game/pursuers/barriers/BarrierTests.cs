/*
 * Checks when roadside barriers appear and when they go. A BarrierSpawner counts time during a run
 * and gives a barrier to a target the player is far enough from; a BarrierSpawningTarget holds
 * that barrier and puts it back in the pool after its least time or at a run reset. Some tests go
 * through the spawner's timer, others call Spawn on a target directly, and the player is moved
 * about to make targets near or far.
 */
using System.Numerics;
using Xunit;

namespace Haulder.Tests.Game.Pursuers.Barriers;

public sealed class BarrierTests
{
    private static readonly ObjectTemplate Block = PropsRig.Template("TestBlock");
    private static readonly ObjectTemplate Cones = PropsRig.Template("TestCones");

    /// <summary>
    /// The yaw of 90 degrees makes the rotation check mean something: a barrier left at the
    /// identity rotation would fail it. Without kinds, the target offers only Block.
    /// </summary>
    private static BarrierSpawningTarget Target(PropsRig rig, Vector3 at, float clearAfter = 0f, params ObjectTemplate[] kinds)
    {
        var go = new GameObject("Barrier Target", rig.World);
        go.Transform.SetPositionAndRotation(at, MathUtil.FromEuler(0, 90, 0));
        return go.AddComponent(new BarrierSpawningTarget
        {
            Barriers = new List<ObjectTemplate>(kinds.Length > 0 ? kinds : new[] { Block }),
            ClearAfter = clearAfter,
        });
    }

    /// <summary>
    /// Call it after the targets are in the world. The one frame lets the spawner run once before
    /// the test measures it.
    /// </summary>
    private static BarrierSpawner Spawner(PropsRig rig)
    {
        var spawner = new GameObject("Barriers", rig.World).AddComponent<BarrierSpawner>();
        rig.Frames(1);
        return spawner;
    }

    [Fact]
    public void With_every_target_near_the_player_the_barrier_waits_and_comes_the_moment_one_frees_up()
    {
        using var rig = new PropsRig(barrierInterval: 20);
        var a = Target(rig, new Vector3(10, 0, 0));
        var b = Target(rig, new Vector3(-10, 0, 0));
        var spawner = Spawner(rig);
        // Not played yet: the timer stands still.
        rig.Seconds(30);
        Assert.Equal(0f, spawner.Elapsed);
        rig.Go();
        rig.Seconds(40);
        Assert.False(a.HasBarrier);
        Assert.False(b.HasBarrier);
        // The timer runs on past the 20 s interval while no target is free. That is why the
        // barrier comes on the very next frame once one frees up, and not after another full
        // interval.
        Assert.True(spawner.Elapsed >= 40f);

        rig.MovePlayer(new Vector3(-30, 0, 0)); // 40 m from a, 20 m from b
        rig.Frames(1);
        Assert.True(a.HasBarrier);
        Assert.False(b.HasBarrier);
        var barrier = a.Barrier!;
        Assert.Same(a.Transform, barrier.Transform.Parent);
        Assert.Equal(a.Transform.Position, barrier.Transform.Position);
        Assert.Equal(a.Transform.Rotation, barrier.Transform.Rotation);
        // Spawning starts the count again from zero, so the wait that had built up does not bring
        // a second barrier at once.
        Assert.True(spawner.Elapsed < 0.1f);

        // The next one comes an interval later, and only to a free target.
        rig.MovePlayer(new Vector3(0, 0, 100));
        // Both targets are now about 100 m away, so only the interval holds b back: nothing at
        // 19.5 s, a barrier by 20.5 s.
        rig.Seconds(19.5f);
        Assert.False(b.HasBarrier);
        rig.Seconds(1f);
        Assert.True(b.HasBarrier);
        Assert.Same(barrier, a.Barrier);
    }

    [Theory]
    [InlineData(0f, 10f)]    // away all along: goes at the first check
    [InlineData(13.5f, 14f)] // near past the least time: goes at the first check after the player left
    public void A_barrier_stands_its_least_time_and_then_until_the_player_is_away_checked_each_second(float leaveAt, float goneAt)
    {
        using var rig = new PropsRig();
        rig.Go();
        var target = Target(rig, new Vector3(40, 0, 0), clearAfter: 10f);
        // The target is at x = 40, so the player is either 10 m from it or 80 m away.
        rig.MovePlayer(leaveAt > 0 ? new Vector3(30, 0, 0) : new Vector3(-40, 0, 0));
        float start = rig.Now;
        target.Spawn();
        var barrier = target.Barrier!;

        // Takes times counted from the spawn and runs only what is left, so several calls in a row
        // do not add up their waits.
        void Until(float t) => rig.Seconds(start + t - rig.Now);
        if (leaveAt > 0)
        {
            Until(leaveAt - 0.2f);
            Assert.True(target.HasBarrier);
            // The player leaves at 13.3 s, between two checks. The one at 13 s still found it
            // near, so the barrier goes at 14 s.
            rig.MovePlayer(new Vector3(-40, 0, 0));
        }
        Until(goneAt - 0.1f);
        Assert.True(target.HasBarrier);
        Until(goneAt + 0.1f);
        Assert.False(target.HasBarrier);
        Assert.False(barrier.ActiveSelf); // back in the pool, not destroyed
        Assert.True(barrier.IsAlive);
    }

    [Fact]
    public void Without_a_least_time_a_barrier_stands_until_the_next_run_start()
    {
        using var rig = new PropsRig(barrierInterval: 5);
        var target = Target(rig, new Vector3(40, 0, 0), clearAfter: 0f, Block, Cones);
        Spawner(rig);
        rig.Go();
        rig.MovePlayer(new Vector3(-200, 0, 0));
        rig.Seconds(6);
        var barrier = target.Barrier;
        Assert.NotNull(barrier);
        // The player is 240 m away for two minutes, so distance alone does not clear a barrier
        // whose ClearAfter is zero.
        rig.Seconds(120);
        Assert.Same(barrier, target.Barrier);

        rig.Controller.ResetScene();
        Assert.False(target.HasBarrier);
        Assert.False(barrier!.ActiveSelf);
    }

    [Fact]
    public void A_barrier_taken_away_by_someone_else_frees_the_target_and_is_not_put_back_again_under_its_new_owner()
    {
        using var rig = new PropsRig();
        rig.Go();
        rig.MovePlayer(new Vector3(-200, 0, 0));
        var target = Target(rig, new Vector3(40, 0, 0), clearAfter: 5f);
        target.Spawn();
        var barrier = target.Barrier!;
        // Blown up and recycled, then handed out again elsewhere before the target looked.
        barrier.Recycle();
        var reused = Block.Reuse(new Vector3(0, 0, 70), Quaternion.Identity);
        // The rest of the test depends on this: the pool must hand out the very object the target
        // still remembers, now active under another owner.
        Assert.Same(barrier, reused);
        Assert.False(target.HasBarrier);
        Assert.True(target.IsFree());

        // Six seconds outlast the least time of 5 s, so both the timed check and the explicit
        // Clear get their chance to take the barrier from its new owner by mistake.
        rig.Seconds(6);
        target.Clear();
        Assert.True(reused.ActiveSelf);
        Assert.Equal(1, reused.GetComponent<Probe>()!.Recycles); // only the one recycle by whoever blew it up
    }
}
