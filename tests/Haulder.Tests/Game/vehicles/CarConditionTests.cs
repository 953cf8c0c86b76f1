/*
 * Checks the systems that report or show a car's condition: stop and police detection, health bar,
 * smoke, tyres, wheels, explosion, fuel gauge, drift and slow motion. Tests of a single component
 * use a bare GameTestContext and step its world by hand, while those that need a whole car use
 * CarRig, whose Go releases the car before it is driven. Both own a world and must be disposed of.
 * Many expectations are ranges, because the values depend on physics or on which frame a timer
 * falls in; exact equality is kept for values that must be restored or computed directly.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Vehicles;

public class CarConditionTests
{
    // ---- Stop detector -----------------------------------------------------------------------------

    private static (GameTestContext ctx, StopDetector detector, Rigidbody body) StopRig()
    {
        var ctx = new GameTestContext();
        PhysicsWorld.For(ctx.World);
        Physics.Gravity = Vector3.Zero;
        var go = new GameObject("Car", ctx.World);
        go.AddComponent(new BoxCollider { Size = Vector3.One });
        // With no gravity, drag or sleeping, the body keeps the velocity a test gives it, so the
        // detector sees just the speed changes that are written there.
        var body = go.AddComponent(new Rigidbody { Mass = 1000f, Drag = 0f, AngularDrag = 0f, SleepThreshold = 0f });
        var detector = go.AddComponent(new StopDetector { Body = body });
        return (ctx, detector, body);
    }

    /// <summary>
    /// Quarter seconds are exact in binary, so their sum carries no rounding error and the test can
    /// tell reaching the threshold from passing it. The fourth answer is still false and the fifth
    /// is the first true one.
    /// </summary>
    [Fact]
    public void AStopIsReportedOnlyOnceTheTimeStoodStillExceedsTheThreshold_NotAtIt()
    {
        var (ctx, detector, _) = StopRig();
        using (ctx)
        {
            var answers = new List<bool>();
            for (int i = 0; i < 5; i++)
            {
                ctx.World.Step(0.25f); // the detector adds the frame time of each test
                answers.Add(detector.DetectStop());
            }
            Assert.Equal(new[] { false, false, false, false, true }, answers);
        }
    }

    /// <summary>
    /// The detector compares squared speeds: 0.1 m/s gives 0.01 and 0.4 m/s gives 0.16. Both count
    /// as slow, so it is the rise of 0.15 that sends the timer back to 0.
    /// </summary>
    [Fact]
    public void ASlowCarSpeedingUpBySomethingRestartsTheTimer_EvenBelowTheThreshold()
    {
        var (ctx, detector, body) = StopRig();
        using (ctx)
        {
            body.Velocity = new Vector3(0.1f, 0, 0); // 0.01 m²/s²
            ctx.World.Step(0.25f);
            detector.DetectStop();
            ctx.World.Step(0.25f);
            detector.DetectStop();
            Assert.Equal(0.25f, detector.StoppedElapsed, 4);
            body.Velocity = new Vector3(0.4f, 0, 0); // 0.16: still slow, but up by 0.15
            ctx.World.Step(0.25f);
            Assert.False(detector.DetectStop());
            Assert.Equal(0f, detector.StoppedElapsed);
            // Holding that speed counts again.
            ctx.World.Step(0.25f);
            detector.DetectStop();
            Assert.Equal(0.25f, detector.StoppedElapsed, 4);
        }
    }

    // ---- Nearby police -----------------------------------------------------------------------------

    [Fact]
    public void TheNearbyAnswerMayBeALookUpIntervalOld_WhileTheCountIsAlwaysFresh()
    {
        using var ctx = new GameTestContext();
        var car = new GameObject("Car", ctx.World);
        var detector = car.AddComponent(new NearbyCopDetector());
        ctx.StepSeconds(1.5f);
        Assert.False(detector.DetectCopsNearBy()); // looked up now: nobody
        // The car stands at the origin, so the three cops are 2.9, 3 and 3.2 m away. The first two
        // count and the third does not.
        var cop = FakeCop.Make(ctx.World, new Vector3(2.9f, 0, 0));
        FakeCop.Make(ctx.World, new Vector3(0, 0, -3f)); // exactly at the radius counts
        FakeCop.Make(ctx.World, new Vector3(0, 0, 3.2f));
        Assert.Equal(2, detector.GetNumberOfCopsNearBy());
        // The yes-or-no answer is cached: 0.5 s after the last look-up it is still the old
        // "nobody", although the count above already found two. At 1.1 s it has been looked up
        // again.
        ctx.StepSeconds(0.5f);
        Assert.False(detector.DetectCopsNearBy());
        ctx.StepSeconds(0.6f);
        Assert.True(detector.DetectCopsNearBy());
        // A radius of 0 turns the look-up off. The count drops to 0 at once, but the cached answer
        // is not cleared.
        detector.NearByCopRadius = 0;
        Assert.Equal(0, detector.GetNumberOfCopsNearBy());
        Assert.True(detector.DetectCopsNearBy()); // switched off: the last answer stands
    }

    [Fact]
    public void APoliceRegistry_IsAskedInsteadOfTheTags()
    {
        using var ctx = new GameTestContext();
        var registry = new GameObject("Cops", ctx.World).AddComponent<FakePolice>();
        registry.Cops.Add(new GameObject("Cop A", ctx.World).Transform);
        // About 1.4 m from the car and so within reach, as is the tagged cop 1 m away. Adding both
        // sources together would give 2.
        registry.Cops[0].Position = new Vector3(1, 0, 1);
        FakeCop.Make(ctx.World, new Vector3(1, 0, 0)); // tagged, but the registry does not list it
        var detector = new GameObject("Car", ctx.World).AddComponent(new NearbyCopDetector());
        Assert.Equal(1, detector.GetNumberOfCopsNearBy());
    }

    private sealed class FakePolice : Component, IPoliceRegistry
    {
        /// <summary>
        /// GetAliveCops appends these to the caller's list and does not clear it first.
        /// </summary>
        public readonly List<Transform> Cops = new();
        public void GetAliveCops(List<Transform> results) => results.AddRange(Cops);
    }

    // ---- Health bar and smoke ----------------------------------------------------------------------

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.1f, false)]
    [InlineData(0.5f, true)]
    [InlineData(0.11f, true)]
    public void TheHealthBarShowsOnlyBetweenNearlyDeadAndWhole(float health, bool shown)
    {
        // Both ends of the range hide the bar: at 1 there is nothing to report, and 0.1 itself
        // still counts as nearly dead, while 0.11 shows it.
        using var rig = new CarRig();
        var bar = rig.Car.GetComponentInChildren<CarHealth>(true)!;
        bar.SetHealth(health);
        Assert.Equal(shown, bar.IsShown);
        if (!shown) return;
        Assert.Equal(bar.OriginalWidth * health, bar.BarWidth, 3);
        // From red to white only green and blue change, so green equals the health (0.5 at half)
        // and red stays at 1.
        var expected = Color.Lerp(new Color(1, 0, 0), Color.White, health);
        Assert.Equal(expected.G, bar.BarColor.G, 3);
        Assert.Equal(1f, bar.BarColor.R, 3);
    }

    [Fact]
    public void TheSmokeThickensAsHealthDrops_AndGoesOffWhenRepaired()
    {
        using var rig = new CarRig();
        var smoke = rig.Car.GetComponentInChildren<DamageFireController>(true)!;
        Assert.False(smoke.IsSmoking);
        smoke.Set(0.25f);
        Assert.True(smoke.IsSmoking);
        var particles = smoke.Effect!.GetComponentsInChildren<ParticleSystem>(true);
        Assert.NotEmpty(particles);
        foreach (var p in particles)
        {
            // The starting opacity is 1 minus the health, so 0.25 gives 0.75. Every particle
            // system must follow it, and each fades to 0 by the end of a particle's life.
            Assert.Equal(0.75f, p.ColorOverLifetime!.Evaluate(0).A, 3);
            Assert.Equal(0f, p.ColorOverLifetime.Evaluate(1).A, 3);
        }
        // The repair goes through the player, which shows that its reset reaches the smoke as
        // well.
        rig.Player.ResetHealth();
        Assert.False(smoke.IsSmoking);
    }

    // ---- Tyres and visual wheels ---------------------------------------------------------------------

    [Fact]
    public void APuncturedTyreShrinksSagsAndSlides_ASecondPunctureChangesNothing_AndARepairRestoresIt()
    {
        using var rig = new CarRig();
        var tire = rig.Player.Wheel_FL!.GetComponent<TireController>()!;
        var wheel = rig.Player.Wheel_FL;
        // Read before the puncture, both as the base of the ranges below and as the values a
        // repair must bring back.
        float radius = wheel.Radius, travel = wheel.SuspensionDistance, grip = wheel.SidewaysFriction.Stiffness;
        tire.SimulatePuncture(1f);
        Assert.True(tire.IsPopped);
        Assert.InRange(wheel.Radius, radius * 0.5f, radius * 0.75f);
        Assert.InRange(wheel.SuspensionDistance, travel * 0.5f, travel * 0.7f);
        Assert.InRange(wheel.SidewaysFriction.Stiffness, grip * 0.25f, grip * 0.5f);
        var popped = (wheel.Radius, wheel.SuspensionDistance, wheel.SidewaysFriction.Stiffness);
        // A different factor on purpose: if the second puncture were applied, on top of the first
        // or in its place, the three values would move.
        tire.SimulatePuncture(0.1f);
        Assert.Equal(popped, (wheel.Radius, wheel.SuspensionDistance, wheel.SidewaysFriction.Stiffness));

        rig.Player.ResetHealth();
        Assert.False(tire.IsPopped);
        // Exact equality, so the repair has to put the original values back and not merely come
        // close to them.
        Assert.Equal((radius, travel, grip), (wheel.Radius, wheel.SuspensionDistance, wheel.SidewaysFriction.Stiffness));
    }

    [Fact]
    public void APunctureWithNoEffectFactor_IsLoggedAndTakenAsOne()
    {
        using var rig = new CarRig();
        var wheel = rig.Player.Wheel_RR!;
        float grip = wheel.SidewaysFriction.Stiffness;
        wheel.GetComponent<TireController>()!.SimulatePuncture(0f);
        // A factor of 0 must not turn the grip into infinity or NaN, which would spread into the
        // physics. The range below is the one a factor of 1 gives.
        Assert.True(float.IsFinite(wheel.SidewaysFriction.Stiffness));
        Assert.InRange(wheel.SidewaysFriction.Stiffness, grip * 0.25f, grip * 0.5f);
        Assert.True(rig.Ctx.Log.Has(LogLevel.Warning, "effect factor 0"));
    }

    [Fact]
    public void TheVisibleWheelsFollowTheirPhysicsWheels()
    {
        // The car has to be released first, and the key stays down to the end, so the wheels are
        // still steered when they are compared.
        using var rig = new CarRig().Go();
        rig.Press(KeyCode.RightArrow);
        rig.Seconds(1.5f);
        foreach (var visual in rig.Car.GetComponentsInChildren<WheelController>())
        {
            visual.TargetWheel!.GetWorldPose(out var position, out var rotation);
            Assert.True((visual.Transform.Position - position).Length() < 0.3f, visual.Name);
            Assert.True(MathUtil.QuaternionAngle(visual.Transform.Rotation, rotation) < 15f, visual.Name);
        }
        // The steered wheel's axle turns away from the body's; the spin does not move the axle.
        var front = rig.Car.Find("Model/Wheel_FL")!.Transform;
        // Dropping Y leaves the heading alone, so body roll and wheel tilt do not enter the angle.
        // A right turn is positive.
        float steer = MathUtil.SignedAngle(rig.T.Right with { Y = 0 }, front.Right with { Y = 0 }, Vector3.UnitY);
        Assert.InRange(steer, 10f, 30f);
    }

    // ---- Explosion effect ------------------------------------------------------------------------

    [Theory]
    [InlineData(0f, "Poof", false)]
    [InlineData(0.3f, "BigCrash", true)]
    [InlineData(1f, "Explosion", true)]
    public void TheExplosionPlaysTheSoundOfItsImpulse_AndParticlesOnlyWithOne(float impulse, string clip, bool particles)
    {
        using var ctx = new GameTestContext();
        var effect = CarEffects.Explosion.Instantiate(Vector3.Zero, Quaternion.Identity);
        // Set before the first step, so the effect already has its impulse when its first frame
        // runs.
        effect.GetComponent<CarExplosion>()!.Impulse = impulse;
        ctx.World.Step(GameTestContext.Frame);
        ctx.World.Step(GameTestContext.Frame);
        var source = effect.GetComponent<AudioSource>()!;
        // Single demands exactly one sound; a second one, or none, fails the test.
        Assert.Equal(clip, source.OneShots.Single().Clip!.Name);
        Assert.Equal(particles, effect.GetComponentsInChildren<ParticleSystem>().Any(p => p.ParticleCount > 0));
    }

    // ---- Fuel gauge --------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.51f, FuelLevel.OK)]
    [InlineData(0.5f, FuelLevel.Low)]
    [InlineData(0.26f, FuelLevel.Low)]
    [InlineData(0.25f, FuelLevel.Critical)]
    public void TheGaugeLevelCountsTheBoundariesAsTheLowerLevel(float fuel, FuelLevel level) =>
        Assert.Equal(level, FuelController.LevelFor(fuel));

    [Fact]
    public void AtHalfATankTheGaugeBlinksEveryHalfSecond_FasterTowardsEmpty_AndTheBarsShowTheFuel()
    {
        using var rig = new CarRig();
        var canvas = UIFactory.Canvas("Hud", 0, null, 0.5f, rig.World);
        var gauge = FuelGauge.Build(canvas);
        // The interval runs linearly as 0.25 + 0.5 × fuel: half a tank gives 0.5 s, a quarter
        // 0.375 s and an empty tank 0.25 s.
        Assert.Equal(0.5f, gauge.BlinkInterval(0.5f));
        Assert.Equal(0.375f, gauge.BlinkInterval(0.25f));
        Assert.Equal(0.25f, gauge.BlinkInterval(0f));
        rig.Go();
        // Standing on the brakes: the level stays put and the car is not busted for standing.
        rig.Player.BrakeToReverse = false;
        rig.Press(KeyCode.DownArrow);
        rig.Player.SetFuel(0.5f * rig.Player.FuelTankCapacity);
        rig.Seconds(0.1f);
        // Counted from here, after 0.1 s for the gauge to take in the new level, so earlier blinks
        // are left out.
        int blinks = gauge.Blinks;
        rig.Seconds(2.6f);
        Assert.Equal(FuelLevel.Low, gauge.Level);
        // The blink clock adds the frame time each physics step: a little under five blinks in 2.6 s.
        Assert.InRange(gauge.Blinks - blinks, 3, 5);
        var bars = gauge.GameObject.Find("Container/FuelBarsFull")!.Transform;
        // The bars run upwards from index 0. At half a tank index 4 is lit and index 6 is dimmed
        // to 0.2, and the lit bars take the low-fuel colour.
        Assert.Equal(1f, bars.GetChild(4).GameObject.GetComponent<Image>()!.Color.A);
        Assert.Equal(0.2f, bars.GetChild(6).GameObject.GetComponent<Image>()!.Color.A, 3);
        Assert.Equal(gauge.FuelLowColor.R, bars.GetChild(0).GameObject.GetComponent<Image>()!.Color.R, 3);

        // Filling up must also end the blinking with the gauge visible, even if it was in the
        // hidden half of a blink.
        rig.Player.SetFuel(rig.Player.FuelTankCapacity);
        rig.Seconds(0.1f);
        Assert.Equal(FuelLevel.OK, gauge.Level);
        Assert.True(gauge.IsGaugeShown);
    }

    // ---- Drift -----------------------------------------------------------------------------------

    [Fact]
    public void ReversingAtSpeedCountsAsDrifting_AndAHeldSlideSquealsAndLaysTyreMarks()
    {
        using var rig = new CarRig().Go();
        var drift = rig.Car.GetComponentInChildren<DriftController>()!;
        rig.Seconds(0.5f);
        // Rolling forward is the control case: without it, a detector that always says yes would
        // pass.
        Assert.False(drift.IsDrifting());
        rig.Press(KeyCode.DownArrow); // brake to reverse
        // The velocity along the car's forward axis must fall below -1.5 m/s, which is real
        // reversing and not just braking. Until gives up after 5 s and returns false, failing the
        // test here.
        Assert.True(rig.Until(() => Vector3.Dot(rig.Body.Velocity, rig.T.Forward) < -1.5f, 5f));
        rig.Seconds(0.7f);
        Assert.True(drift.IsDrifting());
        // The angle lies between the car's heading and its direction of travel, so driving
        // straight back gives nearly 180 degrees.
        Assert.InRange(drift.DriftAngle, 170f, 180f);
        Assert.True(drift.Squeals >= 1);
        Assert.True(drift.MarksLaid > 10);
        // The drift may arrive as several reports, so their values are added up.
        float drifted = rig.Missions.Reports.Where(r => r.Id == "drift").Sum(r => r.Value);
        Assert.InRange(drifted, 0.2f, 1.2f);
    }

    // ---- Slow motion -----------------------------------------------------------------------------

    private sealed class FakeMixer : ISfxMixer
    {
        public float Pitch = 1f;
        public readonly List<string> Snapshots = new();
        public void TransitionToSnapshot(string snapshot, float seconds) => Snapshots.Add(snapshot);
        /// <summary>
        /// Pitch is handed out whatever the name, but the result is true for "SfxPitch" alone, so a
        /// caller has to check it.
        /// </summary>
        public bool TryGetParameter(string name, out float value) { value = Pitch; return name == "SfxPitch"; }
        /// <summary>
        /// The name is ignored: a write to any parameter lands in Pitch.
        /// </summary>
        public void SetParameter(string name, float value) => Pitch = value;
    }

    private static SlowdownController SlowMotion(GameTestContext ctx, FakeMixer mixer, float timeScale)
    {
        // The scale must be in place before the controller wakes, because it reads its resting
        // value early. Keeping the object inactive while the component is added delays that waking
        // until SetActive(true).
        ctx.World.Time.TimeScale = timeScale;
        var go = new GameObject("SlowMotion", ctx.World);
        go.SetActive(false);
        var slow = go.AddComponent(new SlowdownController { Mixer = mixer });
        go.SetActive(true);
        return slow;
    }

    [Fact]
    public void SlowMotionEasesBackToTheTimeScaleAndPitchReadAtFirst_AndARepeatRestartsIt()
    {
        using var ctx = new GameTestContext();
        var mixer = new FakeMixer { Pitch = 0.9f };
        var slow = SlowMotion(ctx, mixer, 0.8f);
        slow.Slowdown(1f, 0.25f, 1f, 0.25f);
        ctx.StepSeconds(0.1f);
        Assert.InRange(ctx.World.Time.TimeScale, 0.25f, 0.3f);
        Assert.InRange(mixer.Pitch, 0.8f, 0.9f);
        ctx.StepSeconds(0.5f);
        // Comes 0.6 s into a run of 1 s, while scale and pitch are still altered. The new run
        // lasts a second from here, so the 1.15 s stepped below outlast it.
        slow.Slowdown(1f, 0.1f, 0.5f, 0.5f); // restarts from the new target
        ctx.StepSeconds(0.05f);
        Assert.InRange(ctx.World.Time.TimeScale, 0.1f, 0.15f);
        ctx.StepSeconds(1.1f);
        Assert.False(slow.IsRunning);
        // These are the values from before the first call. Had the restart read them afresh, the
        // game would settle at a slowed scale and a lowered pitch.
        Assert.Equal(0.8f, ctx.World.Time.TimeScale);
        Assert.Equal(0.9f, mixer.Pitch);
        // Each call leaves its own pair of snapshots, even though the first run was cut short.
        Assert.Equal(new[] { "GamePlaySlowDown", "GamePlayMusicOnly", "GamePlaySlowDown", "GamePlayMusicOnly" }, mixer.Snapshots);
    }

    [Fact]
    public void APauseDuringSlowMotion_StaysPaused_AndSlowMotionCarriesOnAfterIt()
    {
        using var ctx = new GameTestContext();
        var slow = SlowMotion(ctx, new FakeMixer(), 1f);
        slow.Slowdown(2f, 0.25f, 2f, 0.25f);
        ctx.StepSeconds(0.5f);
        // Written from outside while the effect runs; a controller that sets its own scale each
        // frame would undo the pause.
        ctx.World.Time.TimeScale = 0; // the pause panel
        ctx.StepSeconds(3f);
        Assert.Equal(0f, ctx.World.Time.TimeScale);
        Assert.True(slow.IsRunning);
        float held = slow.ElapsedTime;
        // The clock follows unscaled time, as 0.5 s of frames count in full despite the slowed
        // game, yet the 3 s of pause add nothing.
        Assert.InRange(held, 0.45f, 0.55f);
        ctx.World.Time.TimeScale = 1f; // resumed
        ctx.StepSeconds(0.1f);
        // The resume wrote 1, but the effect takes the scale over again and eases on from where it
        // stood. With 0.5 + 0.1 + 1.6 = 2.2 s of running time, its 2 s are then over.
        Assert.InRange(ctx.World.Time.TimeScale, 0.25f, 0.9f);
        ctx.StepSeconds(1.6f);
        Assert.False(slow.IsRunning);
        Assert.Equal(1f, ctx.World.Time.TimeScale);
    }

    [Fact]
    public void SlowMotionEndingWhilePaused_LeavesThePauseInPlace()
    {
        using var ctx = new GameTestContext();
        var slow = SlowMotion(ctx, new FakeMixer(), 1f);
        slow.Slowdown(0.5f, 0.25f, 0.5f, 0.25f);
        ctx.StepSeconds(0.2f);
        ctx.World.Time.TimeScale = 0;
        // Ending normally restores the scale of 1, which here would set the game running behind
        // the pause, so a scale of 0 has to be left alone.
        slow.GameObject.SetActive(false); // ends it (a scene change, say)
        Assert.False(slow.IsRunning);
        Assert.Equal(0f, ctx.World.Time.TimeScale);
    }
}
