/*
 * Checks what one explosion does to the things around it: damage by distance, pay and missions for
 * police cars, screen capture, slow motion and push. Most tests place cars with a WeaponRig, step
 * a frame and call Explode, which has finished its chain by the time it returns, so results are
 * read straight afterwards. ChainInProgress and ExplodedCops are static on Explosion, and several
 * tests therefore check that a burst leaves them clear, even when a hit throws or sets off a burst
 * in another world.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Weapons;

public class ExplosionTests
{
    /// <summary>
    /// The expected values follow 1 - 10^(distance / radius - 1). Halfway out, 1.5 of 3, that is 1
    /// - 10^-0.5 = 0.68377; at the edge it is 1 - 1 = 0, and beyond the edge the result stays 0
    /// instead of turning negative.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f, 0.9f)]
    [InlineData(3f, 1f, 0.78456f)]
    [InlineData(3f, 1.5f, 0.68377f)]
    [InlineData(3f, 2f, 0.53584f)]
    [InlineData(3f, 3f, 0f)]
    [InlineData(3f, 4f, 0f)]
    public void Impact_FallsSteeplyFromNineTenthsAtTheCentreToNothingAtTheEdge(float radius, float distance, float expected) =>
        Assert.Equal(expected, Explosion.GetImpact(radius, distance), 4);

    /// <summary>Radius 3, damage 100: the struck car takes it all, one 1 m off about 78.46, one at the edge nothing.</summary>
    [Fact]
    public void TheStruckCarTakesFullDamage_OthersByDistance()
    {
        using var rig = new WeaponRig();
        var struck = rig.Cop(new Vector3(0, 0, 0), health: 1000f);
        var near = rig.Cop(new Vector3(1, 0, 0), health: 1000f);
        var edge = rig.Cop(new Vector3(0, 0, 3), health: 1000f);
        rig.Frames(1);
        // The struck car stands at the very centre, where distance alone would give 90. Losing the
        // full 100 shows that being passed as the struck object bypasses the falloff.
        rig.Bomb(Vector3.Zero).Explode(struck.GameObject, 3f, 100f);
        Assert.Equal(900f, struck.CurrentHealth, 2);
        Assert.Equal(1000f - 78.456f, near.CurrentHealth, 2);
        Assert.Equal(1000f, edge.CurrentHealth, 2);
        // Every hit counts towards the damage mission, the one that did nothing too.
        Assert.Equal(100f + 78.456f, rig.Missions.Reports.Where(r => r.Id == "damage").Sum(r => r.Value), 2);
    }

    /// <summary>
    /// Reputation is cars times multiplier, so three cars pay 9, while six pay 30 because the
    /// multiplier is 5 there. Four cars and six both report mega_kill. From two cars up, the listed
    /// slow motion is a quarter of a second per car.
    /// </summary>
    [Theory]
    [InlineData(1, 1, "single_kill", 0f)]
    [InlineData(2, 2, "double_kill", 0.5f)]
    [InlineData(3, 3, "triple_kill", 0.75f)]
    [InlineData(4, 4, "mega_kill", 1f)]
    [InlineData(6, 5, "mega_kill", 1.5f)]
    public void ACarsDestroyedAtOnce_ArePaidWithOneMultiplier_AndAdvanceOneKillMission(int cops, int multiplier, string mission, float slowSeconds)
    {
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, -10f));
        for (int i = 0; i < cops; i++)
        {
            // Spaces the cars evenly on a circle of 2.5 m, so all take the same damage: about 74
            // of 100 at radius 6, well above their 30 health.
            float a = i * MathF.Tau / cops;
            rig.Cop(new Vector3(MathF.Sin(a) * 2.5f, 0, MathF.Cos(a) * 2.5f), health: 30f);
        }
        rig.Frames(1);
        rig.Bomb(Vector3.Zero).Explode(null, 6f, 100f);

        Assert.Equal(0, rig.Cops.GetTotalAliveCops());
        Assert.Equal(cops * multiplier, rig.Reputation);
        Assert.Equal(1, rig.MissionCount(mission));
        // Counts kill missions of every size, so a triple kill that also reported a double would
        // fail here.
        Assert.Equal(1, rig.Missions.Reports.Count(r => r.Id.EndsWith("_kill", StringComparison.Ordinal)));
        var capture = Assert.Single(rig.Captures.Requests);
        Assert.Equal(ScreenCaptureTypes.Exploded, capture.Type);
        Assert.Equal(0.2f, capture.Delay);
        // The player is 10 m away, so the distance part is 0.6 and each further car multiplies the
        // priority by ten: two cars give 60, three give 600.
        Assert.Equal((25f - 10f) / 25f * MathF.Pow(10, cops), capture.Priority, 1);
        Assert.Equal(slowSeconds > 0, rig.Slowdown.IsRunning);
        if (slowSeconds > 0) Assert.Equal(0.25f, rig.World.Time.TimeScale, 3);
        // One car has a length of 0.4 s here even though the check above shows that no slow motion
        // starts for it.
        Assert.Equal(slowSeconds > 0 ? slowSeconds : 0.4f, Explosion.SlowMotionSeconds(cops), 3);
        Assert.False(Explosion.ChainInProgress);
    }

    /// <summary>
    /// A chain belongs to its world: a burst in another world while this one's chain is being
    /// resolved (a world of a test beside it, one on another thread) is a chain of its own, which
    /// ends with its burst, and leaves this one's as it was.
    /// </summary>
    [Fact]
    public void AChainInAnotherWorld_IsItsOwn_AndEndsWithItsBurst()
    {
        using var rig = new WeaponRig();
        var cop = rig.Cop(new Vector3(2, 0, 0), health: 10f);
        // Both start at the value that fails the test, so a trap that is never hit cannot pass
        // unnoticed.
        bool otherInProgress = true, oursInProgress = false;
        var trap = new GameObject("Trap", rig.World);
        trap.Transform.Position = new Vector3(-1, 0, 0);
        trap.AddComponent(new SphereCollider { Radius = 0.5f });
        trap.AddComponent(new HitTrap(() =>
        {
            // Kept so that this world can be made current again before the outer burst carries on;
            // the chain flag is read for the other world in between.
            var here = World.Current;
            oursInProgress = Explosion.ChainInProgress;
            var other = new World();
            new GameObject("Bomb", other).AddComponent<Explosion>().Explode(null, 3f, 10f);
            otherInProgress = Explosion.ChainInProgress;
            World.Current = here;
        }));
        rig.Frames(1);
        rig.Bomb(Vector3.Zero).Explode(null, 6f, 100f);

        Assert.True(oursInProgress, "the trap was not hit inside the chain");
        Assert.False(otherInProgress, "the other world's burst joined this world's chain");
        Assert.True(cop.IsDead());
        Assert.True(rig.Reputation > 0, "this world's chain was not paid");
        Assert.False(Explosion.ChainInProgress);
    }

    /// <summary>
    /// Runs the callback from inside Hit, which is the way a test gets to act while a burst is
    /// still being resolved.
    /// </summary>
    private sealed class HitTrap(Action hit) : Component, IHitTarget
    {
        public void Hit(float damage) => hit();
    }

    [Fact]
    public void NoSlowMotion_ForAChainFarFromThePlayer_OrWithASmallRadius()
    {
        // Two cars destroyed at once do start slow motion with the player 10 m away, so the 40 m
        // here is what prevents it. The double kill is reported all the same.
        using var rig = new WeaponRig(playerAt: new Vector3(0, 0, -40f));
        rig.Cop(new Vector3(1, 0, 0), health: 10f);
        rig.Cop(new Vector3(-1, 0, 0), health: 10f);
        rig.Frames(1);
        rig.Bomb(Vector3.Zero).Explode(null, 3f, 100f);
        Assert.Equal(1, rig.MissionCount("double_kill"));
        Assert.False(rig.Slowdown.IsRunning);

        using var small = new WeaponRig(playerAt: new Vector3(0, 0, -5f));
        var a = small.Cop(new Vector3(0, 0, 0), health: 10f);
        var b = small.Cop(new Vector3(0, 0, 0.5f), health: 10f);
        small.Frames(1);
        // Radius below 1 hurts only the struck car.
        small.Bomb(Vector3.Zero).Explode(a.GameObject, 0.5f, 100f);
        Assert.True(a.IsDead());
        Assert.False(b.IsDead());
        Assert.Equal(1, small.MissionCount("single_kill"));
        Assert.False(small.Slowdown.IsRunning);
    }

    /// <summary>
    /// A car met through both of its colliders, and a car lying dead already (not from the pool,
    /// so it stays where it is), are not paid twice or at all: only the hit that destroys a car
    /// enters it in the chain.
    /// </summary>
    [Fact]
    public void APoliceCarIsPaidOnce_WhateverItsColliders_AndADeadOneIsNotPaidAgain()
    {
        using var rig = new WeaponRig();
        var twice = rig.Cop(new Vector3(2, 0, 0), health: 40f, template: WeaponRig.TwoColliderCopTemplate);
        var dead = WeaponRig.CopTemplate.Instantiate(new Vector3(-2, 0, 0), Quaternion.Identity).GetComponent<CopController>()!;
        rig.Frames(1);
        dead.Hit(1000f);
        Assert.True(dead.IsDead());
        Assert.True(dead.GameObject.ActiveSelf);
        // Taken after the first car was destroyed by a direct hit, so the difference below holds
        // only what the blast paid.
        int before = rig.Reputation;

        rig.Bomb(Vector3.Zero).Explode(null, 5f, 100f);

        Assert.True(twice.IsDead());
        Assert.Equal(1, twice.Destructions);
        Assert.Equal(1, rig.Reputation - before);
        Assert.Equal(1, rig.MissionCount("single_kill"));
    }

    /// <summary>
    /// Throws in the middle of a burst, to show that the chain is closed on the way out of an
    /// exception too.
    /// </summary>
    private sealed class Exploding : Component, IHitTarget
    {
        public void Hit(float damage) => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AnExceptionInsideAnExplosion_LeavesNoChainBehind_SoTheNextOnePays()
    {
        using var rig = new WeaponRig();
        var faulty = new GameObject("Faulty", rig.World);
        faulty.AddComponent(new BoxCollider { Size = Vector3.One });
        faulty.AddComponent<Exploding>();
        rig.Frames(1);
        Assert.Throws<InvalidOperationException>(() => rig.Bomb(Vector3.Zero).Explode(faulty, 3f, 10f));
        Assert.False(Explosion.ChainInProgress);
        Assert.Empty(Explosion.ExplodedCops);
        GameObject.Destroy(faulty);

        rig.Cop(new Vector3(20, 0, 0), health: 10f);
        rig.Frames(2);
        rig.Bomb(new Vector3(20, 0, 0)).Explode(null, 3f, 100f);
        // One car at multiplier 1. A chain left open by the failed burst would have kept this one
        // from being the outermost, and so from paying.
        Assert.Equal(1, rig.Reputation);
        Assert.Equal(1, rig.MissionCount("single_kill"));
    }

    [Fact]
    public void TheBlastPushesLooseBodies_ButNotThePlayer_AndShakesTheCamera()
    {
        using var rig = new WeaponRig(playerAt: new Vector3(3, 0, 0));
        var crate = new GameObject("Crate", rig.World);
        crate.Transform.Position = new Vector3(-2, 0.5f, 0);
        var body = crate.AddComponent(new Rigidbody { Mass = 50f });
        crate.AddComponent(new BoxCollider { Size = Vector3.One });
        // Lets the crate settle on the ground, so that the later speed comes from the blast and
        // not from a fall.
        rig.Frames(30);
        // Damage is zero while the push is still expected, so the push does not depend on damage.
        // The player, 3 m away, is well inside the 6 m radius and must not move.
        rig.Bomb(new Vector3(0, 0.5f, 0)).Explode(null, 6f, 0f);
        rig.Frames(3);
        Assert.True(body.Velocity.X < -1f, $"crate velocity {body.Velocity}");
        Assert.Equal(new Vector3(3, 0, 0), rig.Player.Transform.Position);
        Assert.Contains(2f, rig.Camera.Shakes);
        // No police car destroyed: no capture, no kill mission.
        Assert.Empty(rig.Captures.Requests);
        // Together with the empty capture list, this shows that a burst without a destroyed police
        // car reports nothing as a kill.
        Assert.Equal(0, rig.Missions.Reports.Count(r => r.Id.EndsWith("_kill", StringComparison.Ordinal)));
    }
}
