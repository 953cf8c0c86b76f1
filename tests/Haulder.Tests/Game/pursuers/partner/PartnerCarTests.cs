/*
 * Checks a partner car: whom it follows and shoots, what it steers round, how it takes damage, and
 * how it ends and goes back to its pool. Most tests build a CarRig with the player car parked at a
 * chosen spot, place a partner from its template, and then either ask a strategy or controller
 * directly or step frames and watch the outcome. Where the player is parked matters: beyond 25 m
 * the partner has something to drive after, and closer it has no target. Police cars need the rig
 * built with police, except where a bare object tagged "Cop" is enough.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Pursuers.Partner;

public class PartnerCarTests
{
    /// <summary>A run on flat ground with a recycler; the player car parked at <paramref name="player"/>.</summary>
    private static CarRig Rig(Vector3 player, bool police = false, bool go = true)
    {
        var rig = new CarRig(start: player);
        new GameObject("Recycler", rig.World).AddComponent(new ObjectRecycler { NotifyReuseOnNextFrame = false, DefaultMaxInstances = 8 });
        // The police are added before Go, so they are already in the world when the run starts.
        if (police) PoliceSetup.AddTo(rig.World);
        if (go) rig.Go();
        return rig;
    }

    /// <summary>
    /// One frame passes before the partner is returned, and in a started run it may already have
    /// moved a little. Tests that need an exact place set the position again afterwards.
    /// </summary>
    private static (GameObject car, PartnerController partner) Place(CarRig rig, Vector3 at, float yaw = 0f)
    {
        var car = PartnerTemplates.Partner.Reuse(at, MathUtil.FromEuler(0, yaw, 0));
        rig.Frames(1);
        return (car, car.GetComponent<PartnerController>()!);
    }

    [Theory]
    [InlineData(10f, false)]
    [InlineData(24.5f, false)]
    [InlineData(25.5f, true)]
    [InlineData(80f, true)]
    public void FollowsThePlayer_OnlyWhenMoreThan25mAway(float distance, bool follows)
    {
        // The player is at the origin, so the distance is simply the partner's x. The rows at 24.5
        // and 25.5 close in on the 25 m limit from both sides.
        using var rig = Rig(new Vector3(0, 0.02f, 0), go: false);
        var (car, _) = Place(rig, new Vector3(distance, 0.05f, 0));
        var strategy = car.GetComponent<PartnerFollowStrategy>()!;
        var target = strategy.FindTarget(car.GetComponent<AutoDriver>()!);
        Assert.Equal(follows ? rig.Car : null, target);
    }

    [Theory]
    [InlineData("Cop", false)]
    [InlineData("Player", true)]
    [InlineData("Partner", true)]
    [InlineData("Untagged", true)]
    public void AvoidsEverythingButPoliceCars(string tag, bool avoid)
    {
        using var ctx = new Haulder.Tests.Game.Run.GameTestContext();
        var strategy = new GameObject("Partner", ctx.World).AddComponent(new PartnerFollowStrategy());
        // The object has nothing but a tag, so the tag alone decides the answer.
        Assert.Equal(avoid, strategy.ShouldAvoid(new GameObject("Thing", ctx.World) { Tag = tag }));
    }

    /// <summary>
    /// Driving on its own near the player, the partner's sensors take a police car in its way as
    /// something to drive into, and the player car as something to steer round.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ItsSensors_HoldCourseAtAPoliceCar_ButSteerAwayFromThePlayerCar(bool cop)
    {
        var ahead = new Vector3(0, 0.02f, 8f);
        // In the police case the player car is parked 20 m to the side: out of the partner's way,
        // yet within 25 m, so the partner gets no target to steer for. In the other case the
        // player car is itself the obstacle, 8 m ahead.
        using var rig = Rig(cop ? new Vector3(-20f, 0.02f, 0) : ahead, police: cop);
        GameObject obstacle = rig.Car;
        if (cop)
        {
            obstacle = PoliceTemplates.Get(PoliceTemplates.Armoured).Reuse(ahead, MathUtil.FromEuler(0, 90f, 0));
            // With its driver off, the police car stays broadside across the partner's path and
            // cannot drive out of it during the check.
            obstacle.GetComponent<AutoDriver>()!.Enabled = false;
        }
        var (car, _) = Place(rig, new Vector3(0, 0.05f, 0));
        var driver = car.GetComponent<AutoDriver>()!;
        bool avoided = false, seen = false;
        for (int i = 0; i < 10; i++)
        {
            rig.Frames(1);
            // Both flags gather over ten frames, because it is enough for the sensors to report
            // once in any of them.
            avoided |= driver.Avoiding;
            seen |= driver.GetHitTarget() == obstacle;
        }
        // Exactly one of the two must happen: a police car is reported as a hit target and never
        // avoided, the player car is avoided and never reported.
        Assert.Equal(!cop, avoided);
        Assert.Equal(cop, seen);
    }

    /// <summary>
    /// What a partner pressed against must still be seen, or it never backs off: a knee-high ramp
    /// side (ground layer) and a tree trunk the bumper touches, each dead ahead with the player beyond.
    /// </summary>
    [Theory]
    [InlineData("ramp")]
    [InlineData("tree")]
    public void PressedAgainstARampSideOrATree_ItBacksOff(string what)
    {
        using var rig = Rig(new Vector3(0, 0.02f, 80f));
        var thing = new GameObject(what, rig.World);
        if (what == "ramp")
        {
            thing.Layer = GameLayers.Ground;
            thing.Tag = "Ground";
            // The box reaches from the ground to 0.8 m, with its near side at z = 5, and it is 8 m
            // wide so the partner meets it head on.
            thing.Transform.Position = new Vector3(0, 0.4f, 6f);
            thing.AddComponent(new BoxCollider { Size = new Vector3(8f, 0.8f, 2f) });
        }
        else
        {
            thing.Layer = GameLayers.Obstacle;
            // The trunk's near side is at z = 3.0, close enough to the partner's starting place
            // for the bumper to meet it almost at once.
            thing.Transform.Position = new Vector3(0, 2f, 3.4f);
            thing.AddComponent(new BoxCollider { Size = new Vector3(0.8f, 4f, 0.8f) });
        }
        var (car, _) = Place(rig, new Vector3(0, 0.05f, 0));
        var driver = car.GetComponent<AutoDriver>()!;
        // The player 80 m ahead keeps the partner pushing forward, so reversing within 3 s can
        // only come from noticing what blocks it.
        Assert.True(rig.Until(() => driver.Reversing, 3f), $"it pushed at the {what} without backing off");
    }

    /// <summary>Police cars at (x, z) around a partner at the origin facing +Z, in the order they join the container.</summary>
    public static TheoryData<string, float[], int> Targets() => new()
    {
        // A police car 4 m from the player (parked at 0, 10) is never the target, however well placed.
        { "close to the player", new[] { 0f, 14f }, -1 },
        { "clear of the player", new[] { 0f, 16f }, 0 },
        { "out of range", new[] { 0f, -30f, 26f, 0f }, -1 },
        { "behind or wide", new[] { 0f, -8f, 12f, 8f }, -1 },
        // Nearer but wider first, farther and straighter second: the first stays.
        { "first nearer, second straighter", new[] { 5f, 8f, 1f, 20f }, 0 },
        { "first straighter, second nearer", new[] { 1f, 20f, 5f, 8f }, 0 },
        { "second better on both counts", new[] { 6f, 20f, 1f, 16f }, 1 },
    };

    /// <summary>
    /// A later car replaces the first only if it wins on both distance and angle. At (6, 20) the
    /// first is 20.9 m off and 16.7 degrees wide; at (1, 16) the second is 16.0 m and 3.6 degrees,
    /// so it takes over. Against (5, 8), at 9.4 m and 32 degrees, a car at (1, 20) is straighter
    /// but farther, so the first stays. An expected value of -1 means no target.
    /// </summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public void ShootsTheFirstGoodPoliceCar_UnlessALaterOneIsBothNearerAndStraighter(string why, float[] cops, int expected)
    {
        // The run stays in Ready, so nobody drives off while the strategy is asked.
        using var rig = Rig(new Vector3(0, 0.02f, 10f), police: true, go: false);
        var (car, _) = Place(rig, new Vector3(0, 0.05f, 0));
        var placed = new List<GameObject>();
        // The array holds x and z in turn, so each pass takes two numbers and the index in the
        // placed list is the number of the pair. Adding one car per pass with a frame between them
        // fixes their order in the container, which the tie rule depends on.
        for (int i = 0; i < cops.Length; i += 2)
        {
            var cop = PoliceTemplates.Get(PoliceTemplates.Patrol).Reuse(new Vector3(cops[i], 0.05f, cops[i + 1]), Quaternion.Identity);
            rig.Frames(1);
            // Puts the car back on its exact spot after the frame, since the distances and angles
            // in the table are tight enough for a small shift to matter.
            cop.Transform.Position = new Vector3(cops[i], 0.05f, cops[i + 1]);
            placed.Add(cop);
        }
        car.Transform.SetPositionAndRotation(new Vector3(0, 0.05f, 0), Quaternion.Identity);
        var strategy = car.GetComponent<PartnerShootingStrategy>()!;
        var target = strategy.FindTarget(car.GetComponent<AutoShooter>()!, rig.Car);
        Assert.True((expected < 0 ? null : placed[expected]) == target, why);
    }

    /// <summary>
    /// This world is built without CarRig, so no run exists, and the player passed in is null too.
    /// The strategy must answer null rather than throw.
    /// </summary>
    [Fact]
    public void WithoutAGameController_ThereIsNoTarget()
    {
        using var ctx = new Haulder.Tests.Game.Run.GameTestContext();
        PhysicsWorld.For(ctx.World);
        var go = new GameObject("Partner", ctx.World);
        var shooter = go.AddComponent(new AutoShooter());
        var strategy = go.AddComponent(new PartnerShootingStrategy());
        Assert.Null(strategy.FindTarget(shooter, null));
    }

    [Theory]
    [InlineData(300f, 20f, 1, 800f)]    // 20 % of what is left
    [InlineData(300f, 20f, 2, 640f)]    // the second takes 20 % of the 800 left
    [InlineData(200f, 60f, 1, 1000f)]   // at the threshold: nothing
    [InlineData(201f, 150f, 1, 0f)]     // faster than the ratio: all of it
    public void CollisionDamage_FromImpactAndRelativeSpeed(float impact, float relativeSpeed, int times, float healthLeft)
    {
        using var rig = Rig(new Vector3(0, 0.02f, -100f));
        var (_, partner) = Place(rig, new Vector3(0, 0.05f, 0));
        // A partner starts with 1000 health. Above the impact threshold, the relative speed sets
        // the share lost from what is left: a speed of 20 leaves 1000 x 0.8 = 800, then 800 x 0.8
        // = 640. A speed of 150 takes everything and the health stops at 0, not below. An impact
        // of exactly 200 does nothing.
        for (int i = 0; i < times; i++) partner.ApplyCollisionDamage(impact, relativeSpeed);
        Assert.Equal(healthLeft, partner.CurrentHealth, 2);
        Assert.Equal(healthLeft <= 0, partner.IsDead);
    }

    [Fact]
    public void DestroyedByDamage_ItBlowsUpOnce_PaysNothing_AndGoesBackToThePool()
    {
        using var rig = Rig(new Vector3(0, 0.02f, -100f));
        var (car, partner) = Place(rig, new Vector3(0, 0.05f, 0));
        int reputation = rig.Status.Reputation, cash = rig.Status.Cash;
        partner.Hit(600f);
        // At 400 of 1000 the car is alive but must already smoke.
        Assert.Equal(400f, partner.CurrentHealth);
        Assert.True(car.GetComponentInChildren<DamageFireController>(true)!.IsSmoking);
        partner.Hit(600f);
        // This hit lands on a car that is already dead. It must not end the partner a second time,
        // which the counts of Ends and Plays below would show.
        partner.Hit(600f);
        rig.Frames(2);
        Assert.True(partner.IsDead);
        Assert.Equal(1, partner.Ends);
        Assert.False(car.ActiveSelf);
        var fx = rig.World.FindObjectOfType<CarExplosion>();
        Assert.NotNull(fx);
        // An impulse of 1 marks a real explosion. The endings by getting stuck or by water use the
        // same effect with an impulse of 0.
        Assert.Equal(1f, fx!.Impulse);
        Assert.Equal(1, fx.Plays);
        Assert.Equal(reputation, rig.Status.Reputation);
        Assert.Equal(cash, rig.Status.Cash);
    }

    [Fact]
    public void DamageWhileTheRunIsPaused_IsIgnored()
    {
        using var rig = Rig(new Vector3(0, 0.02f, -100f));
        var (_, partner) = Place(rig, new Vector3(0, 0.05f, 0));
        rig.Controller.Pause();
        partner.Hit(500f);
        // With this impact and speed the collision would take all the health if it counted, so a
        // leak through either damage path shows up.
        partner.ApplyCollisionDamage(1000f, 100f);
        Assert.Equal(partner.Health, partner.CurrentHealth);
        rig.Controller.Resume();
        // The same hit after Resume does count, which shows that the pause was what blocked it.
        partner.Hit(500f);
        Assert.Equal(500f, partner.CurrentHealth);
    }

    [Fact]
    public void AReusedPartner_StartsWhole()
    {
        using var rig = Rig(new Vector3(0, 0.02f, -100f));
        var (car, partner) = Place(rig, new Vector3(0, 0.05f, 0));
        // Twice the full health kills it at once, and the frame after that lets the car go back to
        // the pool.
        partner.Hit(2000f);
        rig.Frames(1);
        var again = PartnerTemplates.Partner.Reuse(new Vector3(10f, 0.05f, 0), Quaternion.Identity);
        // Proves that the pool gave back the wrecked car itself; a fresh one would pass the checks
        // below without any reset.
        Assert.Same(car, again);
        Assert.False(partner.IsDead);
        Assert.Equal(partner.Health, partner.CurrentHealth);
        Assert.False(car.GetComponentInChildren<DamageFireController>(true)!.IsSmoking);
    }

    /// <summary>
    /// Jammed against a wall with the player beyond it: while a police car is within the nearby
    /// radius it stays; once none is near it vanishes in a puff (impulse 0) after the stop time.
    /// </summary>
    [Fact]
    public void StuckAgainstAWall_StaysWhilePoliceAreNear_ThenVanishesInAPuff()
    {
        using var rig = Rig(new Vector3(0, 0.02f, 60f));
        var wall = new GameObject("Wall", rig.World) { Layer = GameLayers.Obstacle };
        // The wall's near side is at z = 3.15 and it is 12 m wide, so the partner is held soon
        // after it sets off.
        wall.Transform.Position = new Vector3(0, 1f, 3.4f);
        wall.AddComponent(new BoxCollider { Size = new Vector3(12f, 2f, 0.5f) });
        // No police container in this run: the detector counts live objects tagged "Cop".
        var cop = new GameObject("CopNearBy", rig.World) { Tag = "Cop" };
        cop.Transform.Position = new Vector3(4f, 0, 0);
        var (car, partner) = Place(rig, new Vector3(0, 0.05f, 0));
        // Without this the partner would back off from the wall and never count as stopped for
        // long.
        car.GetComponent<AutoDriver>()!.CanReverse = false;
        float stopTime = car.GetComponent<StopDetector>()!.StoppedTimeThreshold;

        // Waits 4 s longer than the stop time, so by now only the police car 4 m away can be what
        // keeps the partner here.
        rig.Seconds(stopTime + 4f);
        Assert.False(partner.IsDead, "it gave up with a police car beside it");
        // Guards the setup: had the partner slipped past the wall, staying alive would prove
        // nothing about the police rule.
        Assert.True(car.Transform.Position.Z < 2f, "it was not held by the wall");

        cop.Transform.Position = new Vector3(40f, 0, 0);
        // The limit allows one whole stop time from now, in case the count begins only once the
        // police car is gone, plus 3 s to spare.
        Assert.True(rig.Until(() => partner.IsDead, stopTime + 3f), "it stayed stuck with no police near");
        rig.Frames(1);
        var fx = rig.World.FindObjectOfType<CarExplosion>()!;
        Assert.Equal(0f, fx.Impulse);
        Assert.False(car.ActiveSelf);
    }

    [Fact]
    public void DrivingIntoWater_ItGoesUnderInAPuff()
    {
        using var rig = Rig(new Vector3(0, 0.02f, 80f));
        var water = new GameObject("Pond", rig.World) { Tag = "Water", Layer = LayerMask.WaterLayer };
        water.Transform.Position = new Vector3(0, 0.5f, 12f);
        // A trigger does not hold the car back, so the partner drives into the box, which spans z
        // = 9 to 15 on its straight way to the player.
        water.AddComponent(new BoxCollider { Size = new Vector3(20f, 1f, 6f), IsTrigger = true });
        var (car, partner) = Place(rig, new Vector3(0, 0.05f, 0));
        Assert.True(rig.Until(() => partner.IsDead, 5f), "it drove on through the water");
        rig.Frames(1);
        Assert.Equal(0f, rig.World.FindObjectOfType<CarExplosion>()!.Impulse);
        Assert.False(car.ActiveSelf);
    }

    /// <summary>Close to the player (no target) it prowls at its cruise speed; far behind it drives flat out.</summary>
    [Theory]
    [InlineData(10f, false)]
    [InlineData(40f, true)]
    public void ItsTopSpeed_IsACruiseWhileClose_AndFlatOutToCatchUp(float distance, bool flatOut)
    {
        float topSpeed = flatOut ? Haulder.Game.Content.Partner.PartnerTemplates.MaxSpeed : new PartnerFollowStrategy().CruiseSpeed;
        // The player car is parked 300 m off and plays no part; the distance that counts is the
        // one to the mate at the origin, set as the target below.
        using var rig = Rig(new Vector3(0, 0.02f, -300f));
        var mate = new GameObject("Mate", rig.World);
        mate.Transform.Position = new Vector3(0, 0.5f, 0);
        var (car, _) = Place(rig, new Vector3(distance, 0.05f, 0));
        car.GetComponent<PartnerFollowStrategy>()!.Target = mate;
        var driver = car.GetComponent<AutoDriver>()!;
        driver.BeginUse(); // looks the new target up at once
        // Held in place, so the distance stays as set.
        car.Transform.SetPositionAndRotation(new Vector3(distance, 0.05f, 0), Quaternion.Identity);
        rig.Frames(2);
        // At 10 m the follow strategy finds no target and the cruise speed applies; at 40 m it is
        // past the 25 m limit and the full speed does.
        Assert.Equal(topSpeed, driver.MaxSpeed, 2);
    }

    [Theory]
    [InlineData("Partner", false)]
    [InlineData("Untagged", true)]
    public void ABumpFromThePartner_NeverHurtsThePlayerCar(string tag, bool hurts)
    {
        using var rig = Rig(new Vector3(0, 0.02f, 0));
        float before = rig.Player.CurrentHealth;
        // The impulse is 200 above the player's own damage threshold, so only the tag can spare
        // the car. The untagged row shows that the same bump does hurt.
        rig.Player.OnImpact(rig.Player.ImpulseDamageThreshold + 200f, new GameObject("Bumper", rig.World) { Tag = tag });
        Assert.Equal(hurts, rig.Player.CurrentHealth < before);
    }

    [Fact]
    public void APartnerRound_FliesThroughThePlayerCar_AndHitsThePoliceCarBehindIt()
    {
        using var rig = Rig(new Vector3(0, 0.02f, 0), police: true);
        var cop = PoliceTemplates.Get(PoliceTemplates.Armoured).Reuse(new Vector3(0, 0.05f, 10f), MathUtil.FromEuler(0, 180f, 0));
        rig.Frames(1);
        var controller = cop.GetComponent<CopController>()!;
        float playerBefore = rig.Player.CurrentHealth;
        var shot = PartnerTemplates.Shot.Reuse(new Vector3(0, 1.0f, -8f), Quaternion.Identity);
        // The round has 18 m to go from z = -8 to the police car at z = 10, which takes 0.3 s at
        // 60 m/s. The player car at the origin is right on its line.
        shot.GetComponent<CopShot>()!.Fire(new GameObject("Gun", rig.World), new Vector3(0, 0, 60f), 25f);
        rig.Frames(30);
        Assert.Equal(playerBefore, rig.Player.CurrentHealth);
        Assert.True(controller.CurrentHealth < controller.Health, "the round never reached the police car");
    }

    /// <summary>
    /// The partner's round bursts like every shot: a police car it destroys is paid by the burst's
    /// chain (one car: factor 1) at the run's multiplier, to the run and the profile; a round that
    /// only dents it pays nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 400f, 3)]
    [InlineData(2, 400f, 6)]
    [InlineData(2, 25f, 0)]
    public void APoliceCarThePartnersRoundDestroys_PaysItsReputation(int runMultiplier, float damage, int reputation)
    {
        // The player is parked 20 m to the side, clear of the round's line and of the burst's
        // target.
        using var rig = Rig(new Vector3(-20f, 0.02f, 0), police: true);
        var cop = PoliceTemplates.Get(PoliceTemplates.Armoured).Reuse(new Vector3(0, 0.05f, 10f), MathUtil.FromEuler(0, 180f, 0));
        cop.GetComponent<AutoDriver>()!.Enabled = false;
        rig.Frames(1);
        var controller = cop.GetComponent<CopController>()!;
        // Pins the worth of this kind, on which the table rests: 3 x 1 = 3 and 3 x 2 = 6. If the
        // value changes, this fails first and the table must be worked out again.
        Assert.Equal(3, controller.Value);
        rig.Status.MoneyMultiplier = runMultiplier;
        int profileBefore = PrefsManager.Instance.GetCurrentReputation();

        var shot = PartnerTemplates.Shot.Reuse(new Vector3(0, 1.0f, 2f), Quaternion.Identity);
        shot.GetComponent<CopShot>()!.Fire(new GameObject("Gun", rig.World), new Vector3(0, 0, 60f), damage);
        rig.Frames(30);

        // Told apart from the payment checks, so that a round which misses is not mistaken for one
        // that only dented the car and rightly paid nothing.
        Assert.True(controller.CurrentHealth < controller.Health || controller.IsDead(), "the round never reached the police car");
        Assert.Equal(reputation > 0, controller.IsDead());
        Assert.Equal(reputation, rig.Status.Reputation);
        // The profile is compared as a difference, because it may hold reputation from before this
        // run.
        Assert.Equal(reputation, PrefsManager.Instance.GetCurrentReputation() - profileBefore);
        Assert.Equal(reputation > 0 ? 1 : 0, rig.Missions.Reports.Count(r => r.Id == "single_kill"));
    }

    [Fact]
    public void ARunReset_ReturnsEveryPartnerToThePool()
    {
        using var rig = Rig(new Vector3(0, 0.02f, 0));
        // The two are placed 6 m apart so that both are still in use when the reset comes, as the
        // check before it confirms.
        var a = PartnerTemplates.Partner.Reuse(new Vector3(0, 0.05f, -10f), Quaternion.Identity);
        var b = PartnerTemplates.Partner.Reuse(new Vector3(6f, 0.05f, -10f), Quaternion.Identity);
        rig.Frames(2);
        Assert.True(a.ActiveSelf && b.ActiveSelf);
        rig.Controller.ResetScene();
        rig.Frames(1);
        Assert.False(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
    }

    [Fact]
    public void TheShowUpPuff_PlaysEachUse_AndReturnsItself()
    {
        using var rig = Rig(new Vector3(0, 0.02f, 0));
        var fx = PartnerTemplates.ShowUpEffect.Reuse(new Vector3(0, 0, -6f), Quaternion.Identity);
        rig.Frames(1);
        var puff = fx.GetComponent<ShowUpPuff>()!;
        Assert.Equal(1, puff.Plays);
        Assert.True(fx.GetComponentInChildren<ParticleSystem>()!.IsPlaying);
        // Nobody recycles the effect here; it must go back by itself once its lifetime has passed.
        rig.Seconds(puff.Lifetime + 0.5f);
        Assert.False(fx.ActiveSelf);
        var again = PartnerTemplates.ShowUpEffect.Reuse(new Vector3(0, 0, -6f), Quaternion.Identity);
        rig.Frames(1);
        Assert.Same(fx, again);
        // The count goes on over reuse of the same object, so 2 means the second use really played
        // again.
        Assert.Equal(2, puff.Plays);
    }
}
