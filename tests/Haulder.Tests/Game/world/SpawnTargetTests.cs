/*
 * Checks how pick-ups are placed over a run: how long a target waits, when its first item may
 * appear, and how a reset or a pick-up restarts it. Most tests build a rig with Run, add targets
 * with Target, start play with rig.Go and then advance frames or seconds before reading
 * target.Current. The later tests call CollectablesSetup.AddTo, which turns map markers into
 * targets, first with hand-made markers and then on the fixture's locations.
 */
using System.Numerics;
using Xunit;

namespace Haulder.Tests.Game.WorldItems;

public sealed class SpawnTargetTests
{
    /// <summary>
    /// The wait is the interval times 0.9 for each completed minute, held at 15 s. At 150 s two
    /// minutes are complete, so 60 × 0.81 = 48.6; at 780 s thirteen are, giving 15.25; at 840 s the
    /// product would be about 13.7, so the floor takes over. The pair 59.9 and 60 shows that part
    /// of a minute does not count.
    /// </summary>
    [Theory]
    [InlineData(0f, 60f)]
    [InlineData(59.9f, 60f)]
    [InlineData(60f, 54f)]
    [InlineData(150f, 48.6f)]
    [InlineData(780f, 15.25f)]
    [InlineData(840f, 15f)]
    [InlineData(3600f, 15f)]
    public void The_wait_shrinks_each_whole_minute_down_to_the_floor(float runSeconds, float wait)
    {
        var target = new CollectablesSpawnTarget { SpawningInterval = 60f, IntervalUpdateFactor = 0.9f };
        Assert.Equal(wait, target.CurrentWait(runSeconds), 2);
        // Without the limit, sixty reductions leave about 0.1 s, so a result under 1 s proves the
        // 15 s floor comes from this switch.
        target.LimitSpawningInterval = false;
        Assert.True(target.CurrentWait(3600f) < 1f);
    }

    /// <summary>
    /// Probabilities are percentages, so 0 and 100 take chance out of the tests. With next left at
    /// 0, only the first attempt can produce an item.
    /// </summary>
    private static CollectablesSpawnTarget Target(CarRig rig, Vector3 at, float initial, float next = 0f, float interval = 15f)
    {
        var go = new GameObject("Target", rig.World);
        go.Transform.Position = at;
        return go.AddComponent(new CollectablesSpawnTarget
        {
            Items = { PickupTemplates.CashPiles[1] },
            InitialProbability = initial,
            NextProbability = next,
            SpawningInterval = interval,
        });
    }

    private static CarRig Run()
    {
        var rig = new CarRig(groundSize: 2000f); // the car drives on for a good minute
        new GameObject("Recycler", rig.World).AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false });
        return rig;
    }

    [Fact]
    public void Nothing_appears_before_the_run_plays_or_under_the_players_nose()
    {
        using var rig = Run();
        var far = Target(rig, new Vector3(-80, 0, 0), 100f);
        var near = Target(rig, new Vector3(-10, 0, 0), 100f);
        // Both targets are certain to spawn, so ten empty frames before Go show that the run has
        // to be playing.
        rig.Frames(10);
        Assert.Null(far.Current);
        rig.Go();
        rig.Frames(1);
        Assert.NotNull(far.Current);
        Assert.Equal(new Vector3(-80, 0, 0), far.Current!.Transform.Position);
        Assert.Null(near.Current);
        // Being too close postpones the first attempt without using it up, which is why moving the
        // target away brings an item on the next frame.
        Assert.True(near.FirstSpawning);
        // The player is away: the first attempt is made at once.
        near.Transform.Position = new Vector3(-80, 0, 60);
        rig.Frames(1);
        Assert.NotNull(near.Current);
    }

    [Fact]
    public void Without_a_first_item_the_regular_wait_runs_on_real_time_and_restarts_after_a_pick_up()
    {
        using var rig = Run();
        rig.Go();
        // An initial probability of 0 makes the first attempt fail, so the item can only come from
        // the regular 15 s wait.
        var target = Target(rig, new Vector3(-80, 0, 0), 0f, next: 100f, interval: 15f);
        // Slow motion does not slow the pacing.
        rig.World.Time.TimeScale = 0.5f;
        rig.Seconds(14.5f);
        Assert.Null(target.Current);
        // This makes 15.5 s in all; at half speed a scaled clock would have reached only 7.75 s
        // and the target would still be empty.
        rig.Seconds(1f);
        var item = target.Current;
        Assert.NotNull(item);
        rig.World.Time.TimeScale = 1f;

        // Occupied: the timer stands still; taken: it starts from 0 again.
        rig.Seconds(20f);
        // The 20 s spent occupied exceed the interval, so time counted here would bring a new item
        // too early in the 14.5 s check after the pick-up.
        Assert.Same(item, target.Current);
        Assert.True(item!.TryCollect(rig.Car));
        Assert.Null(target.Current);
        rig.Seconds(14.5f);
        Assert.Null(target.Current);
        rig.Seconds(1f);
        Assert.NotNull(target.Current);
    }

    [Fact]
    public void A_run_reset_puts_the_items_back_and_re_arms_the_first_attempt()
    {
        using var rig = Run();
        rig.Go();
        // The regular probability stays 0, so the item seen after the reset must come from a first
        // attempt that was armed again.
        var target = Target(rig, new Vector3(-80, 0, 0), 100f);
        rig.Frames(1);
        var item = target.Current!;
        rig.Controller.ResetScene();
        Assert.Null(target.Current);
        Assert.False(item.GameObject.ActiveSelf);
        Assert.True(target.FirstSpawning);
        Assert.Equal(0f, target.IdleTime);
        rig.Go();
        rig.Frames(1);
        Assert.NotNull(target.Current);
    }

    [Fact]
    public void Setup_turns_a_locations_markers_into_targets_with_its_settings()
    {
        using var rig = Run();
        foreach (var type in new[] { "Cash", "DropZone", "Player2", "Fuel" })
        {
            var go = new GameObject(type + "Marker", rig.World);
            go.AddComponent(new SpawnTarget { Types = { type } });
        }
        var props = new LocationProperties { Location = "Test" };
        props.Spawning[TargetKind.Cash] = new TargetSpawnSettings { Items = ["CashPileSmall", "NoSuchPile"], InitialProbability = 70f, MinDistanceFromPlayer = 12f };
        var added = CollectablesSetup.AddTo(rig.World, props);
        // Player2 gets no target, and the order differs from that in which the markers were
        // created.
        Assert.Equal(new[] { "Cash", "Fuel", "DropZone" }, added.Select(t => t.Kind));
        var cash = added[0];
        Assert.Equal(70f, cash.InitialProbability);
        Assert.Equal(12f, cash.MinDistanceFromPlayer);
        Assert.Equal(new[] { "CashPileSmall" }, cash.Items.Select(t => t.Name));
        // An unknown item name is left out and logged, while the valid names beside it still work.
        Assert.Contains(rig.Ctx.Log.Lines, l => l.Text.Contains("NoSuchPile"));
        // The drop zone has no settings in props, so its 100 is a default.
        Assert.Equal(100f, added[2].InitialProbability);
        // Twice is harmless.
        Assert.Empty(CollectablesSetup.AddTo(rig.World, props));
    }
}

public sealed class LocationCollectablesTests
{
    [Theory]
    [MemberData(nameof(Haulder.Tests.Game.WorldItems.LocationFixture.Names), MemberType = typeof(Haulder.Tests.Game.WorldItems.LocationFixture))]
    public void Every_collectable_marker_of_a_shipped_location_gets_a_target_with_its_items(string name)
    {
        var world = new World();
        List<CollectablesSpawnTarget>? added = null;
        // The callback runs during loading and hands the targets out through added; the null check
        // below fails if it was not called.
        var context = Haulder.Tests.Game.WorldItems.LocationFixture.Load(world, name, (_, c) => added = CollectablesSetup.AddTo(c));
        int markers = 0;
        // Counting markers by kind gives the expected total independently of AddTo, so a skipped
        // or doubled marker shows up as a difference.
        foreach (var kind in CollectablesSetup.Kinds) markers += context.Map.TargetsOf(kind).Length;
        Assert.NotNull(added);
        Assert.Equal(markers, added!.Count);
        Assert.All(added, t => Assert.NotEmpty(t.Items));
        Assert.Contains(added, t => t.Kind == "DropZone" && t.InitialProbability == 100f);
    }
}
