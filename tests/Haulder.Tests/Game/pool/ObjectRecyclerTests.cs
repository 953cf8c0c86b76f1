/*
 * Checks how ObjectRecycler lends out copies of templates and takes them back, from pool limits
 * and hand-out order to delays, idle sweeps, stock made ahead and hook calls. Most tests set up
 * pools in the callback given to MakeRecycler, take copies with Reuse or Take, return them with
 * Recycle, and then step the world, because destruction, deferred hooks, delays and sweeps take
 * effect only as it runs. Probes on the copies count the hooks. Delayed recycles follow game time
 * and stand still at time scale 0, while the idle sweep carries on.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Pool;

public class ObjectRecyclerTests : RecyclerFixture
{
    [Fact]
    public void ReuseOfAnUnknownTemplate_MakesADefaultPool_AndANewCopyWithoutReuseCall()
    {
        var r = MakeRecycler();
        var copy = r.Reuse(Shot, new Vector3(1, 2, 3), Quaternion.Identity);

        var pool = Assert.Single(r.Pools);
        Assert.Same(Shot, pool.Template);
        // The pool made on demand keeps at most one idle copy and warms up none.
        Assert.Equal((1, 0, 0), (pool.MaxInstances, pool.DestroyIdleTime, pool.MinInstances));
        Assert.Same(Shot, copy.Template);
        Assert.True(copy.ActiveSelf);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.Position);
        // The reuse hook marks a second or later use, so a freshly made copy has not had it
        // called.
        Assert.Equal(0, ProbeOf(copy).Reuses);
        Assert.True(r.IsHandedOut(copy));
    }

    /// <summary>
    /// The limit counts idle copies, not those in use. With a limit of 1 and two copies returned,
    /// the first stays and the second is destroyed; 0 keeps none and -1 sets no limit.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 1)]
    [InlineData(2, 3, 2)]
    [InlineData(0, 3, 0)]
    [InlineData(-1, 3, 3)]
    public void AFullPoolDestroysTheSurplus_AfterItsRecycleHooksRan(int max, int recycled, int keptIdle)
    {
        var r = MakeRecycler(x => x.Pools.Add(PoolOf(Shot, max)));
        var copies = Enumerable.Range(0, recycled).Select(_ => Take(r)).ToList();
        // Probes are fetched while the copies are alive, so that they can still be read after some
        // copies are destroyed.
        var probes = copies.Select(ProbeOf).ToList();
        foreach (var c in copies) r.Recycle(c, 0);
        World.Step(1f / 60f); // destruction takes effect at the end of the frame

        Assert.Equal(keptIdle, r.FindPool(Shot)!.Count);
        for (int i = 0; i < recycled; i++)
        {
            Assert.Equal(i < keptIdle, copies[i].IsAlive); // the first ones are kept
            Assert.False(copies[i].ActiveSelf);
            Assert.Equal(1, probes[i].Recycles);
        }
        Assert.Equal(0, r.HandedOutCount);
    }

    /// <summary>
    /// Holds a second recycled object and gives it back in its own recycle hook, so a hook skipped
    /// on destruction would leave that object handed out for good.
    /// </summary>
    private sealed class Owner : Component, IRecyclable
    {
        public ObjectTemplate Bullet = null!;
        public GameObject? Owned;
        public void Reuse() { }
        // Owners return what they own when they are put back.
        public void Recycle() { Owned.Recycle(); Owned = null; }
    }

    [Fact]
    public void AnOwnerDestroyedByAFullPool_StillReturnsWhatItOwns()
    {
        var bullet = Template("Bullet");
        var powerUp = new ObjectTemplate("PowerUp", go => go.AddComponent(new Owner()));
        // The limit of 0 means the power-up is destroyed as soon as it is returned, which is the
        // case under test.
        var r = MakeRecycler(x => { x.Pools.Add(PoolOf(powerUp, max: 0)); x.Pools.Add(PoolOf(bullet)); });

        var pu = r.Reuse(powerUp, Vector3.Zero, Quaternion.Identity);
        var owned = r.Reuse(bullet, Vector3.Zero, Quaternion.Identity);
        pu.GetComponent<Owner>()!.Owned = owned;
        pu.Recycle();
        World.Step(1f / 60f);

        Assert.False(pu.IsAlive);
        Assert.False(r.IsHandedOut(owned));
        Assert.Equal(1, r.FindPool(bullet)!.Count);
        Assert.Same(owned, r.Reuse(bullet, Vector3.Zero, Quaternion.Identity));
    }

    /// <summary>
    /// With false the reuse hook runs inside Reuse; with true it waits for the next world step. The
    /// copy, its pose and its active state must be the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ReuseAfterRecycle_ReturnsTheSameCopyMovedAndActive_HooksNowOrNextFrame(bool nextFrame)
    {
        var r = MakeRecycler(x => x.NotifyReuseOnNextFrame = nextFrame);
        var first = Take(r);
        r.Recycle(first, 0);
        Assert.False(first.ActiveSelf);

        var rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var again = r.Reuse(Shot, new Vector3(5, 0, 7), rotation);
        var probe = ProbeOf(again);
        probe.State = 42; // the caller's set-up right after Reuse

        Assert.Same(first, again);
        Assert.True(again.ActiveSelf);
        Assert.Equal(new Vector3(5, 0, 7), again.Transform.Position);
        // The dot product of two unit quaternions is 1 when they are equal, so this allows only
        // rounding error.
        Assert.True(Quaternion.Dot(rotation, again.Transform.Rotation) > 0.9999f);
        Assert.Equal(nextFrame ? 0 : 1, probe.Reuses);

        World.Step(1f / 60f);
        Assert.Equal(1, probe.Reuses);
        // Deferred hooks run after the caller and wipe its set-up: why the game notifies at once.
        Assert.Equal(nextFrame ? 0 : 42, probe.State);
    }

    [Fact]
    public void IdleCopiesAreHandedOutOldestFirst_AndEachOnlyOnce()
    {
        var r = MakeRecycler(x => x.Pools.Add(PoolOf(Shot)));
        var a = Take(r); var b = Take(r); var c = Take(r);
        r.Recycle(b, 0); r.Recycle(c, 0); r.Recycle(a, 0);
        r.Recycle(a, 0); // already idle: ignored, not queued twice

        Assert.Equal(3, r.FindPool(Shot)!.Count);
        // Copies come out in the order they went in, b, c, a, and not in the order they were made.
        Assert.Equal(new[] { b, c, a }, new[] { Take(r), Take(r), Take(r) });
        // The pool is empty now, so a further request makes a new copy.
        var fresh = Take(r);
        Assert.DoesNotContain(fresh, new[] { a, b, c });
        Assert.Equal(1, ProbeOf(a).Recycles);
    }

    [Fact]
    public void ObjectsTheRecyclerDidNotHandOut_AreLeftAlone()
    {
        var r = MakeRecycler();
        // Instantiated from the template directly, so the recycler never handed it out; sharing a
        // pool's template is not enough to be accepted.
        var plain = Shot.Instantiate();
        var other = new GameObject("Other");
        r.Recycle(plain, 0); r.Recycle(other, 0); r.Recycle(null, 0); r.Recycle(other, 2);
        // Runs past the two-second delay asked for above, so a recycle wrongly scheduled would
        // show.
        Run(3f);

        Assert.True(plain.IsAlive && plain.ActiveSelf);
        Assert.True(other.IsAlive && other.ActiveSelf);
        Assert.Equal(0, ProbeOf(plain).Recycles);
    }

    [Fact]
    public void ADelayedRecycle_WaitsGameSeconds_AndHoldsWhilePaused()
    {
        var r = MakeRecycler(x => x.Pools.Add(PoolOf(Shot)));
        var fx = Take(r);
        r.Recycle(fx, 3f);

        Run(2.9f);
        Assert.True(fx.ActiveSelf);
        World.Time.TimeScale = 0;
        // Only 0.1 of the 3 seconds is left, yet ten seconds of pause must use up none of it. The
        // 0.2 after the pause then completes the delay.
        Run(10f);
        Assert.True(fx.ActiveSelf);
        World.Time.TimeScale = 1;
        Run(0.2f);
        Assert.False(fx.ActiveSelf);
        Assert.Equal(1, r.FindPool(Shot)!.Count);
    }

    [Fact]
    public void ADelayedRecycle_DoesNotEndTheCopysNextUse()
    {
        var r = MakeRecycler(x => x.Pools.Add(PoolOf(Shot)));
        var shot = Take(r);
        r.Recycle(shot, 3f); // expiry
        Run(1f);
        r.Recycle(shot, 0);  // it hit something first
        var next = Take(r);  // and is fired again
        Assert.Same(shot, next);

        // Takes the total to 3.5 seconds, past the 3 at which the first use's delay would have
        // ended. That delay must have lapsed with the early return.
        Run(2.5f);
        Assert.True(next.ActiveSelf);
        Assert.True(r.IsHandedOut(next));
        Assert.Equal(1, ProbeOf(next).Recycles);

        r.Recycle(next, 1f); // the new use's own delay still works
        Run(1.1f);
        Assert.False(next.ActiveSelf);
    }

    /// <summary>
    /// The minimum stops the sweep but does not refill the pool: five old copies with a minimum of
    /// 2 lose three, while two old copies with a minimum of 3 lose none and stay two.
    /// </summary>
    [Theory]
    // min, old copies, young copies, idle copies left after the sweep
    [InlineData(2, 5, 0, 2)]
    [InlineData(2, 2, 0, 2)]
    [InlineData(3, 2, 0, 2)]
    [InlineData(0, 3, 2, 2)]
    [InlineData(1, 0, 3, 3)]
    public void TheIdleSweep_DestroysOldCopiesDownToTheMinimum_OnRealTime(int min, int old, int young, int left)
    {
        var r = MakeRecycler(x => x.Pools.Add(PoolOf(Shot, idleTime: 10)));
        r.FindPool(Shot)!.MinInstances = min; // after set-up, so no warm copies join in
        var copies = Enumerable.Range(0, old + young).Select(_ => Take(r)).ToList();
        for (int i = 0; i < old; i++) r.Recycle(copies[i], 0);
        Now += TimeSpan.FromSeconds(11);
        for (int i = old; i < old + young; i++) r.Recycle(copies[i], 0);
        Now += TimeSpan.FromSeconds(5);

        // Old copies have now been idle for 16 seconds and young ones for 5, on either side of the
        // 10-second limit.
        World.Time.TimeScale = 0; // paused: the sweep still runs
        Run(1.2f);

        Assert.Equal(left, r.FindPool(Shot)!.Count);
        int destroyed = old + young - left;
        // Copies were returned in list order, so the destroyed ones must be the first in the list,
        // those idle longest.
        for (int i = 0; i < copies.Count; i++) Assert.Equal(i >= destroyed, copies[i].IsAlive);
    }

    [Fact]
    public void TheIdleSweep_WithItsOwnClock_AgesCopiesByTheWorldsFramesEvenPaused()
    {
        // Not the machine's clock: a busy machine would otherwise sweep other copies than a quiet one.
        var go = new GameObject("Recycler");
        // The object stays inactive until its pool is added, so that set-up on activation finds
        // the pool in place.
        go.SetActive(false);
        var r = go.AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false });
        r.Pools.Add(PoolOf(Shot, idleTime: 10));
        go.SetActive(true);
        var copies = Enumerable.Range(0, 3).Select(_ => Take(r)).ToList();
        foreach (var c in copies) r.Recycle(c, 0);
        World.Time.TimeScale = 0;
        // 9 seconds is short of the 10-second limit. The next 2.2 pass it, with time to spare for
        // the sweep to come round.
        Run(9f);
        Assert.Equal(3, r.FindPool(Shot)!.Count);
        Run(2.2f);
        Assert.Equal(0, r.FindPool(Shot)!.Count);
    }

    [Theory]
    // min, max, idle copies after warm-up
    [InlineData(5, 2, 2)]
    [InlineData(3, -1, 3)]
    [InlineData(2, 0, 0)]
    public void WarmUpMakesMinInstances_ButKeepsNoMoreThanMax(int min, int max, int idle)
    {
        var r = MakeRecycler(x => x.Pools.Add(PoolOf(Shot, max, min)));
        World.Step(1f / 60f);
        Assert.Equal(idle, r.FindPool(Shot)!.Count);
        // Counts live copies in the whole world, so surplus made during warm-up cannot linger
        // outside the pool.
        Assert.Equal(idle, World.Objects.Count(o => o.Template == Shot && o.IsAlive));
        Assert.Equal(0, r.HandedOutCount);
    }

    [Fact]
    public void SetPoolMinInstances_AddsTheRiseOverTheOldMinimum_AndLoweringDestroysNothing()
    {
        var r = MakeRecycler();
        // Three copies are asked for, but the new pool's limit lets only one stay.
        r.SetPoolMinInstances(Shot, 3);
        var pool = r.FindPool(Shot)!;
        pool.MaxInstances = -1; // made on demand with the default limit of 1
        Assert.Equal(1, pool.Count);

        r.SetPoolMinInstances(Shot, 5); // +2, whatever is idle now
        // One idle copy plus the rise from 3 to 5 makes 3; the pool is not topped up to the new
        // minimum of 5.
        Assert.Equal(3, pool.Count);
        r.SetPoolMinInstances(Shot, 1);
        Assert.Equal((1, 3), (pool.MinInstances, pool.Count));
    }

    /// <summary>
    /// Stock made in steps: nothing at the call, then a budget of objects per physics step (a
    /// copy of three objects costs three), pools in the order asked; a copy asked for before its
    /// turn is made at once and counts as one owed, so the pool ends with its stock and no more.
    /// </summary>
    [Fact]
    public void MakeReadyInSteps_BuildsABudgetOfObjectsEachPhysicsStep_InTheOrderAsked()
    {
        var r = MakeRecycler();
        r.ObjectsPerStep = 6;
        var car = new ObjectTemplate("Car", go =>
        {
            new GameObject("Wheel").Transform.SetParent(go.Transform);
            new GameObject("Wheel").Transform.SetParent(go.Transform);
        });
        // Without this the default limit of 1 would keep the pools from holding the stock asked
        // for.
        RoomFor(r, car); RoomFor(r, Shot);
        r.MakeReadyInSteps(car, 3);
        r.MakeReadyInSteps(Shot, 4);
        var cars = r.FindPool(car)!;
        var shots = r.FindPool(Shot)!;
        Assert.Equal((0, 3, 0, 4), (cars.Count, cars.Owed, shots.Count, shots.Owed));

        var counts = new List<(int, int)>();
        for (int step = 0; step < 3; step++)
        {
            World.Step(World.Time.FixedDeltaTime);
            counts.Add((cars.Count, shots.Count));
        }
        // A car costs three objects: its root and two wheels. The budget of 6 makes two cars in
        // the first step, one car and three shots in the second, and the last shot in the third.
        Assert.Equal(new[] { (2, 0), (3, 3), (3, 4) }, counts);

        // Asked for before its turn: made at once, one owed fewer.
        var late = MakeRecycler();
        late.ObjectsPerStep = 1;
        RoomFor(late, Shot);
        late.MakeReadyInSteps(Shot, 3);
        var pool = late.FindPool(Shot)!;
        var taken = Take(late);
        // The copy taken early is the one made, which leaves two of the three owed and nothing
        // idle.
        Assert.Equal((1, 2, 0), (pool.Made, pool.Owed, pool.Count));
        // Two steps would make the two still owed; the further steps show that the pool does not
        // build beyond its stock.
        for (int i = 0; i < 4; i++) World.Step(World.Time.FixedDeltaTime);
        late.Recycle(taken);
        Assert.Equal((0, 3), (pool.Owed, pool.Count));
    }

    /// <summary>
    /// Setting a minimum of 0 creates the pool without making copies, so FindPool has something to
    /// return; -1 then lifts the idle limit.
    /// </summary>
    private static void RoomFor(ObjectRecycler r, ObjectTemplate t)
    {
        r.SetPoolMinInstances(t, 0);
        r.FindPool(t)!.MaxInstances = -1;
    }

    [Theory]
    // where the copy was during its last use, where it goes now: 0 scene root, 1 P, 2 Q
    [InlineData(1, 0)]
    [InlineData(0, 2)]
    [InlineData(1, 2)]
    [InlineData(1, 1)]
    public void AReusedCopyEndsAtTheGivenWorldPose_LikeANewCopy(int before, int after)
    {
        var r = MakeRecycler(x => x.Pools.Add(PoolOf(Shot)));
        var p = new GameObject("P");
        // P is both moved and turned, so a pose applied as local instead of world would end up
        // visibly elsewhere.
        p.Transform.Position = new Vector3(10, 0, 0);
        p.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(MathF.PI / 2, 0, 0);
        var q = new GameObject("Q");
        q.Transform.Position = new Vector3(0, 0, 20);
        Transform? Parent(int i) => i switch { 1 => p.Transform, 2 => q.Transform, _ => null };

        var copy = r.Reuse(Shot, new Vector3(3, 0, 3), Quaternion.Identity, Parent(before));
        r.Recycle(copy, 0);
        var pos = new Vector3(1, 2, 3);
        var rot = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0);
        var reused = r.Reuse(Shot, pos, rot, Parent(after));
        // The only idle copy is already out again, so this one is new and serves as the measure
        // for the reused one.
        var made = r.Reuse(Shot, pos, rot, Parent(after));

        Assert.Same(copy, reused);
        Assert.NotSame(copy, made);
        foreach (var go in new[] { reused, made })
        {
            Assert.Same(Parent(after), go.Transform.Parent);
            Assert.True(Vector3.Distance(pos, go.Transform.Position) < 1e-4f, $"{go.Transform.Position}");
            // A quaternion and its negative describe the same rotation, hence the absolute value.
            Assert.True(MathF.Abs(Quaternion.Dot(rot, go.Transform.Rotation)) > 0.9999f);
        }
    }

    [Fact]
    public void CopiesDestroyedFromOutside_LeaveThePoolAndAreNotHandedOutDead()
    {
        var r = MakeRecycler(x => x.Pools.Add(PoolOf(Shot)));
        var car = new GameObject("Car");
        // Parented to the car, so destroying the car takes this copy with it even while it is idle
        // in the pool.
        var mark = r.Reuse(Shot, Vector3.Zero, Quaternion.Identity, car.Transform);
        var loose = Take(r);
        r.Recycle(mark, 0); // idle, still under the car
        GameObject.Destroy(car);
        GameObject.Destroy(loose); // an owner destroying instead of recycling
        World.Step(1f / 60f);

        Assert.False(mark.IsAlive);
        Assert.Equal(0, r.FindPool(Shot)!.Count);
        Assert.Equal(0, r.HandedOutCount);
        // The dead idle copy must be passed over and a live one made in its place.
        var next = Take(r);
        Assert.True(next.IsAlive && next.ActiveInHierarchy);
        Assert.NotSame(mark, next);
    }

    [Fact]
    public void ADuplicatePoolIsSkippedWithAnError_AndTheRestAreSetUp()
    {
        var other = Template("Other");
        var first = PoolOf(Shot, min: 1);
        var r = MakeRecycler(x =>
        {
            x.Pools.Add(first);
            x.Pools.Add(new RecyclablesPool { MinInstances = 1 }); // no template
            x.Pools.Add(PoolOf(Shot, min: 3));
            x.Pools.Add(PoolOf(other, min: 2));
        });

        Assert.Same(first, r.FindPool(Shot));
        // One copy comes from the first pool's own minimum; the duplicate's minimum of 3 adds
        // nothing.
        Assert.Equal(1, first.Count);
        Assert.Equal(2, r.FindPool(other)!.Count);
        // Skipped entries stay in the list; they are only left out of the set-up.
        Assert.Equal(4, r.Pools.Count);
        Assert.Equal(1, Errors);
        Assert.Contains(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("no template"));
    }

    /// <summary>
    /// Interface calls go depth first through the tree, a parent before its children. Recycle also
    /// reaches the inactive c2, while Reuse passes it by. SendMessage reaches the root only.
    /// </summary>
    [Theory]
    [InlineData(NotificationMethods.CallInterfaceMethod, "r.Reuse c1.Reuse g.Reuse", "r.Recycle c1.Recycle g.Recycle c2.Recycle")]
    [InlineData(NotificationMethods.SendMessage, "r.OnReused", "r.OnRecycled")]
    public void NotificationsReachTheRightComponentsInHierarchyOrder(NotificationMethods method, string reused, string recycled)
    {
        var journal = new List<string>();
        var tree = new ObjectTemplate("Tree", root =>
        {
            root.AddComponent(new Probe { Id = "r", Journal = journal });
            GameObject Child(string id, GameObject parent)
            {
                var go = new GameObject(id);
                go.Transform.SetParent(parent.Transform, false);
                go.AddComponent(new Probe { Id = id, Journal = journal });
                return go;
            }
            var c1 = Child("c1", root);
            Child("g", c1);
            Child("c2", root).SetActive(false);
        });
        var r = MakeRecycler(x => x.NotificationMethod = method);
        // A new copy gets no reuse call, so the journal is still empty when the recycle below
        // writes to it.
        var copy = Take(r, tree);

        r.Recycle(copy, 0);
        Assert.Equal(recycled, string.Join(' ', journal));
        journal.Clear();
        Take(r, tree);
        Assert.Equal(reused, string.Join(' ', journal));
    }

    [Fact]
    public void TheFirstRecyclerIsTheInstanceUntilDestroyed_AndTheFreeFunctionsUseIt()
    {
        var first = MakeRecycler();
        var second = MakeRecycler();
        Assert.Same(first, ObjectRecycler.Instance);

        var copy = Shot.Reuse();
        Assert.True(first.IsHandedOut(copy));
        Assert.False(second.IsHandedOut(copy));
        var another = Shot.Reuse();
        copy.Recycle();
        // Any handed-out copy can be asked about its template's pool; here it finds the one just
        // returned.
        Assert.Equal(1, ObjectRecyclerExtension.GetInactiveCount(another));

        GameObject.Destroy(first.GameObject);
        World.Step(1f / 60f);
        // The second recycler is still alive but does not take over as the instance.
        Assert.Null(ObjectRecycler.Instance);

        // No recycler: plain copies, destroyed when recycled, and one warning.
        var plain = Shot.Reuse(new Vector3(4, 0, 0), Quaternion.Identity);
        plain.Recycle();
        // A second use without a recycler, to show that the warning is not repeated.
        Shot.Reuse().Recycle();
        World.Step(1f / 60f);
        Assert.False(plain.IsAlive);
        Assert.False(second.IsHandedOut(plain));
        Assert.Single(Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("none"));
    }

    [Fact]
    public void GetInactiveCountOfAnObjectNotHandedOut_LogsAnErrorAndAnswersZero()
    {
        var r = MakeRecycler(x => x.Pools.Add(PoolOf(Shot, min: 2)));
        var copy = Take(r);
        Assert.Equal(1, r.GetInactiveCount(copy));
        r.Recycle(copy, 0);
        // Two copies are idle again, but this one is no longer handed out, so the answer is 0 and
        // the single error is logged here.
        Assert.Equal(0, r.GetInactiveCount(copy));
        Assert.Equal(1, Errors);
    }
}
