/*
 * Puts the player's car into one situation per test and reads back what its controller did to the
 * wheels, health, fuel, cash and run state. Most tests start from a CarRig and call Go, because
 * before it the car is held and burns no fuel. Fakes supply steering, police, piles and fuel
 * tanks, while recorders keep the calls made to the HUD, camera, captures and audio. Rules are
 * mostly tested by calling OnImpact, Hit or FillFuel directly; the ramming, water and stopping
 * tests let the physics bring the event about. Input set on a fake or a key reaches the wheels
 * only when frames are run afterwards.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Vehicles;

public class PlayerControllerTests
{
    private static readonly LevelStatus.GameOverReason Busted = LevelStatus.GameOverReason.Busted;

    // ---- Driving --------------------------------------------------------------------------------

    [Theory]
    [InlineData(0.1f)]
    [InlineData(1f)]
    public void BrakeToReverse_AnyBrakeInputReversesAtFullTorque_AndNeverBrakes(float brake)
    {
        using var rig = new CarRig().Go();
        var mode = FakeControlMode.Install(rig.World);
        // Gets the car rolling forward first, the case in which a brake input could be expected to
        // brake.
        rig.Seconds(1);
        mode.Brake = brake;
        for (int i = 0; i < 30; i++)
        {
            // Checked after every frame, so even a short braking while the car changes direction
            // would show.
            rig.Frames(1);
            Assert.Equal(0f, rig.Player.Wheel_RL!.BrakeTorque);
            Assert.Equal(0f, rig.Player.Wheel_RR!.BrakeTorque);
        }
        // The input works as a switch here: 0.1 gives the same full reverse torque as 1.
        Assert.Equal(-rig.Player.Acceleration, rig.Player.Wheel_FL!.MotorTorque);
        Assert.Equal(-rig.Player.Acceleration, rig.Player.Wheel_FR!.MotorTorque);
    }

    [Fact]
    public void WithoutBrakeToReverse_BrakingCutsTheMotorAndBrakesTheRearWheelsByTheInput()
    {
        using var rig = new CarRig().Go();
        // With this off, the brake input slows the car instead of driving it backwards.
        rig.Player.BrakeToReverse = false;
        var mode = FakeControlMode.Install(rig.World);
        rig.Seconds(1);
        mode.Brake = 0.1f;
        rig.Seconds(0.2f);
        // Here the input does scale the result: 0.1 gives a tenth of BrakeForce.
        Assert.Equal(0.1f * rig.Player.BrakeForce, rig.Player.Wheel_RR!.BrakeTorque, 3);
        Assert.Equal(0f, rig.Player.Wheel_FL!.MotorTorque);
        Assert.Equal(1, rig.Player.CurrentGear); // braking wheels hold the first gear
    }

    /// <summary>
    /// The gear is speed / top × 3, rounded and then kept within 1 to 3. So 4 is cut to 3, and 2.5
    /// goes down to 2 while 2.51 already goes up to 3.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1)] // rounds to 0: clamped to the first gear
    [InlineData(1.5f, 2)] // half-way rounds to the even gear
    [InlineData(2.5f, 2)]
    [InlineData(2.51f, 3)]
    [InlineData(4f, 3)]
    public void TheGearRoundsThirdsOfTheTopSpeedHalfToEven(float thirds, int gear)
    {
        // A top speed of 3 makes speed/top × 3 exactly the speed.
        Assert.Equal(gear, CarDriving.GearFor(thirds, 3f));
    }

    [Fact]
    public void TopSpeedIsHeldOnTheGround_ButNotInTheAir_WhereTheWheelsKeepTheirLastTorque()
    {
        using var rig = new CarRig().Go();
        rig.Seconds(1);
        // Sets the velocity by hand, past what the wheels would give, so that only the
        // controller's limit can bring it down within two frames.
        rig.Body.Velocity = rig.T.Forward * 20f;
        rig.Frames(2);
        Assert.InRange(rig.Speed, 0f, rig.Player.MaxSpeed + 0.3f);

        // Lift it well clear of the ground and throw it: no driven wheel touches anything.
        rig.T.Position += new Vector3(0, 30f, 0);
        // Frames have to pass before the wheels notice that the ground is gone; the next assertion
        // makes sure of that premise.
        rig.Frames(2);
        Assert.False(rig.Player.Wheel_FL!.IsGrounded);
        // A torque written from outside works as a marker: if the controller still drove the
        // wheels in the air, 123 would be overwritten within the three frames.
        rig.Player.Wheel_FL.MotorTorque = 123f;
        rig.Player.Wheel_FR!.MotorTorque = 123f;
        rig.Body.Velocity = new Vector3(20f, 0, 0);
        rig.Frames(3);
        Assert.Equal(123f, rig.Player.Wheel_FL.MotorTorque);
        Assert.Equal(123f, rig.Player.Wheel_FR.MotorTorque);
        // Still well above 15 of the 20 m/s, so the limit did not act either.
        Assert.True(rig.Speed > 15f, $"speed {rig.Speed}");
    }

    [Fact]
    public void KeyboardAndGamepadOverrideTheMode_AndAnIdlePadDoesNotHoldTheSteeringStraight()
    {
        using var rig = new CarRig().Go();
        var mode = FakeControlMode.Install(rig.World);
        mode.Steering = 0.5f;
        rig.Input.ConnectGamepad();
        rig.Frames(2);
        // The connected pad's stick rests at zero, and that zero must not replace the mode's 0.5.
        Assert.Equal(0.5f * rig.Player.SteeringForce, rig.Player.SteeringAngle, 3);

        rig.Press(KeyCode.A);
        rig.Frames(1);
        // A key has no half-way: it steers fully left, over the mode's 0.5 to the right.
        Assert.Equal(-rig.Player.SteeringForce, rig.Player.SteeringAngle, 3);
        rig.Release(KeyCode.A);
        rig.Input.GamepadAxis(GamepadAxis.LeftStickX, 0.8f);
        rig.Frames(1);
        Assert.Equal(0.8f * rig.Player.SteeringForce, rig.Player.SteeringAngle, 3);
        rig.Input.HoldGamepadButton(GamepadButton.A, 2);
        rig.Frames(1);
        Assert.Equal(1f, rig.Player.CurrentBrakingForce);
        // Lets the two-frame hold of the pad button run out, so the next check rests on the arrow
        // key alone.
        rig.Frames(2);
        rig.Press(KeyCode.DownArrow);
        rig.Frames(1);
        Assert.Equal(1f, rig.Player.CurrentBrakingForce);
    }

    // ---- The busted rule ---------------------------------------------------------------------------

    [Theory]
    [InlineData(BustedModes.Touch, "Cop", 1f, true)]
    [InlineData(BustedModes.Touch, "CopWheel", 0f, true)]
    [InlineData(BustedModes.Hit, "Cop", 150f, false)]
    [InlineData(BustedModes.Hit, "Cop", 151f, true)]
    [InlineData(BustedModes.Hit, "CopWheel", 151f, true)]
    [InlineData(BustedModes.Stop, "Cop", 400f, false)]
    [InlineData(BustedModes.CopNearby, "Cop", 400f, false)]
    [InlineData(BustedModes.Hit, "Wall", 400f, false)]
    public void PoliceContactsBustByTheMode(BustedModes mode, string tag, float impact, bool busts)
    {
        using var rig = new CarRig().Go();
        rig.Player.BustedMode = mode;
        // Touch busts on any police contact, even at an impact of 0. Hit needs more than 150, so
        // 150 passes and 151 busts, and a police wheel counts like the body. Stop and CopNearby
        // ignore the contact itself however hard it is, and a wall does not bust even at 400.
        rig.Player.OnImpact(impact, FakeCop.Make(rig.World, rig.T.Position + new Vector3(3, 0, 0), tag));
        if (busts)
        {
            Assert.Equal(LevelStatus.State.Lose, rig.Status.CurrentState);
            Assert.Equal(Busted, rig.Status.EndReason);
            Assert.Equal("Busted!", rig.Controller.GameOverMessage);
            // A busted car is not to be followed by the camera, unlike one that has run dry.
            Assert.False(rig.Player.CanFollow());
        }
        else Assert.Equal(LevelStatus.State.Playing, rig.Status.CurrentState);
    }

    /// <summary>
    /// Above the threshold a tenth of the whole impact is taken, not of the part above 150: 151
    /// costs 15.1 and 300 costs 30, while 150 costs nothing.
    /// </summary>
    [Theory]
    [InlineData(150f, 100f)]
    [InlineData(151f, 100f - 15.1f)]
    [InlineData(300f, 70f)]
    public void CollisionsAboveTheThresholdDamageByTheRatio_AndAtItNot(float impact, float health)
    {
        using var rig = new CarRig().Go();
        // In this mode a police contact does not bust, so the damage is read on a run that is
        // still going.
        rig.Player.BustedMode = BustedModes.Stop;
        rig.Player.OnImpact(impact, FakeCop.Make(rig.World, Vector3.Zero, "Cop"));
        Assert.Equal(health, rig.Player.CurrentHealth, 3);
        // Damage is also added up by source: a police contact goes under CopCrash and must leave
        // the plain Crash total at 0.
        Assert.Equal(100f - health, rig.Player.DamageTaken(Haulder.Game.Shared.DamageSource.CopCrash), 3);
        Assert.Equal(0f, rig.Player.DamageTaken(Haulder.Game.Shared.DamageSource.Crash));
        // A missile hurts through its explosion only.
        rig.Player.OnImpact(500f, FakeCop.Make(rig.World, Vector3.Zero, "Missile"));
        Assert.Equal(health, rig.Player.CurrentHealth, 3);
    }

    /// <summary>
    /// Nothing calls OnImpact here: a real body has to hit the car, so this covers the way from the
    /// physics contact to the rule.
    /// </summary>
    [Fact]
    public void APoliceCarRammingTheCar_BustsThroughTheContactHook()
    {
        using var rig = new CarRig().Go();
        rig.Player.BustedMode = BustedModes.Touch;
        rig.Seconds(0.5f);
        var cop = new GameObject("Cop", rig.World) { Tag = "Cop" };
        cop.Transform.Position = rig.T.Position + rig.T.Right * 6f + new Vector3(0, 0.8f, 0);
        cop.AddComponent(new BoxCollider { Size = new Vector3(1.8f, 1f, 4f) });
        var body = cop.AddComponent(new Rigidbody { Mass = 1200f });
        // Covers the 6 m between the centres in half a second at most, soon enough to hit the car
        // although it keeps driving forward.
        body.Velocity = -rig.T.Right * 12f;
        Assert.True(rig.Until(() => rig.Status.CurrentState == LevelStatus.State.Lose, 2f), "the ram did not bust the car");
        Assert.Equal(Busted, rig.Status.EndReason);
    }

    [Theory]
    [InlineData(BustedModes.Touch)]
    [InlineData(BustedModes.Hit)]
    [InlineData(BustedModes.Stop)]
    public void HoldingTheBrakeOnAStandingCar_NeverBusts(BustedModes mode)
    {
        using var rig = new CarRig().Go();
        rig.Player.BustedMode = mode;
        // Otherwise the down arrow would send the car into reverse and it would never stand still.
        rig.Player.BrakeToReverse = false;
        FakeCop.Make(rig.World, rig.T.Position + new Vector3(2f, 0, 0)); // even with police right beside it
        rig.Press(KeyCode.DownArrow);
        // Far longer than the stop time of about a second, so a timer that ran while braking would
        // have ended the run by now.
        rig.Seconds(4f);
        Assert.True(rig.Speed < 0.3f);
        Assert.Equal(LevelStatus.State.Playing, rig.Status.CurrentState);
        // Let go: the stop timer starts from scratch, so the car is busted only a second later.
        rig.Release(KeyCode.DownArrow);
        // Without the brake the car would drive off by itself; no acceleration keeps it standing
        // so that the stop timer can run.
        rig.Player.Acceleration = 0;
        rig.Seconds(0.5f);
        Assert.Equal(LevelStatus.State.Playing, rig.Status.CurrentState);
        Assert.True(rig.Until(() => rig.Status.CurrentState == LevelStatus.State.Lose, 2f));
    }

    [Fact]
    public void CopNearbyMode_BustsABrakingCarAfterTheStopTime_WhenAPoliceCarIsClose()
    {
        using var rig = new CarRig().Go();
        var captures = new GameObject("Captures", rig.World).AddComponent<RecordingCaptures>();
        rig.Player.BustedMode = BustedModes.CopNearby;
        rig.Player.BrakeToReverse = false;
        rig.Press(KeyCode.DownArrow);
        // Standing on the brake with no police around must not bust, however long it lasts; this
        // is the half of the rule that the cops below change.
        rig.Seconds(3f);
        Assert.Equal(LevelStatus.State.Playing, rig.Status.CurrentState);
        FakeCop.Make(rig.World, rig.T.Position + new Vector3(2f, 0, 0));
        FakeCop.Make(rig.World, rig.T.Position + new Vector3(-2.5f, 0, 0));
        FakeCop.Make(rig.World, rig.T.Position + new Vector3(0, 0, 30f)); // far away: not counted
        // The near-police answer may be a second old, then the stop takes over a second more.
        Assert.True(rig.Until(() => rig.Status.CurrentState == LevelStatus.State.Lose, 3.5f));
        Assert.Equal(Busted, rig.Status.EndReason);
        // Single also rules out a second capture for the same bust.
        Assert.Equal((ScreenCaptureTypes.Busted, 20f, 0f), captures.Requests.Single());
    }

    [Fact]
    public void EnteringWater_Busts()
    {
        using var rig = new CarRig(scenery: w =>
        {
            var pond = new GameObject("Pond", w) { Tag = "Water" };
            pond.Transform.Position = new Vector3(0, 0.5f, 12f);
            // As a trigger it does not stop the car, so the bust cannot come from standing against
            // an obstacle.
            pond.AddComponent(new BoxCollider { Size = new Vector3(10, 1, 4), IsTrigger = true });
        }).Go();
        Assert.True(rig.Until(() => rig.Status.CurrentState == LevelStatus.State.Lose, 6f));
        Assert.Equal(Busted, rig.Status.EndReason);
        // The pond reaches from Z 10 to 14. The car's nose gets there before its position does,
        // hence a lower bound short of the near edge.
        Assert.InRange(rig.T.Position.Z, 7f, 14f);
    }

    // ---- Damage and the explosion -----------------------------------------------------------------

    [Fact]
    public void Hits_ShowDamageOnTheHudAndTheCar_AndTheLastOneBlowsTheCarUp()
    {
        using var rig = new CarRig().Go();
        var hud = new GameObject("HudEffects", rig.World).AddComponent<RecordingHudEffects>();
        var camera = RecordingCamera.Install(rig.World);
        var smoke = rig.Car.GetComponentInChildren<DamageFireController>(true)!;
        var bar = rig.Car.GetComponentInChildren<CarHealth>(true)!;
        rig.Player.Hit(40f); // health 100
        Assert.Equal(60f, rig.Player.CurrentHealth);
        // The glass shows the share of health lost, 40 of 100, and the bar below shows the share
        // left, 0.6 of its full width.
        Assert.Equal(0.4f, hud.Glass[^1], 4);
        Assert.Equal((VehicleSeams.DamageFlash, 4f, OverlayTypes.Gradient), hud.Overlays.Single());
        Assert.True(smoke.IsSmoking);
        Assert.True(bar.IsShown);
        Assert.Equal(bar.OriginalWidth * 0.6f, bar.BarWidth, 3);

        // More than the 60 left: health stops at 0 and does not go negative.
        rig.Player.Hit(100f);
        Assert.Equal(0f, rig.Player.CurrentHealth);
        Assert.Equal(LevelStatus.State.Lose, rig.Status.CurrentState);
        Assert.Equal(LevelStatus.GameOverReason.Exploded, rig.Status.EndReason);
        Assert.Equal("You're dead!", rig.Controller.GameOverMessage);
        // The model is hidden while the car object stays, so the run can still end and the
        // controller still answers.
        Assert.False(rig.Car.Find("Model")!.ActiveSelf);
        Assert.False(smoke.IsSmoking);
        rig.Frames(2);
        var explosion = rig.World.FindObjectOfType<CarExplosion>();
        Assert.NotNull(explosion);
        Assert.Equal(1f, explosion!.Impulse);
        Assert.Equal(1, explosion.Plays);
        // The game over shows a second later; the camera is told to stop following.
        Assert.Empty(rig.Hud.GameOvers);
        rig.Seconds(1.1f);
        Assert.Single(rig.Hud.GameOvers);
        Assert.False(rig.Player.CanFollow());
        // Blown up is final: more hits change nothing (the game is stopped).
        rig.Player.Hit(5f);
        Assert.Equal(0f, rig.Player.CurrentHealth);
    }

    [Theory]
    [InlineData(4f, null, 0f)]
    [InlineData(6f, "SmallCrash", 0.5f)]
    [InlineData(131f, "Crash", 0.5f)]
    [InlineData(231f, "BigCrash", 1.2f)]
    public void EveryContactShakesTheCamera_AndPlaysTheCrashOfItsSize(float impact, string? clip, float volume)
    {
        using var rig = new CarRig().Go();
        var audio = new RecordingAudio();
        rig.Controller.Audio = audio;
        var camera = RecordingCamera.Install(rig.World);
        rig.Player.BustedMode = BustedModes.Stop;
        // The contact comes without an object, and the shake and the sound still follow from the
        // impact alone.
        rig.Player.OnImpact(impact, null);
        // The shake is impact / 300 kept within 1 to 2. Even 231 / 300 = 0.77 is lifted to 1, so
        // these four rows all expect the lower limit, also the touch of 4 that makes no sound.
        Assert.Equal(Math.Clamp(impact / 300f, 1f, 2f), camera.Shakes.Single(), 4);
        if (clip == null) Assert.Empty(audio.Played);
        else
        {
            var (played, v) = audio.Played.Single();
            Assert.Equal(clip, ((AudioClip)played).Name);
            Assert.Equal(volume, v);
        }
    }

    // ---- Fuel -----------------------------------------------------------------------------------

    [Fact]
    public void FuelBurnsWithSpeedAndMass_NotStandingStill_AndAnEmptyTankEndsTheRun()
    {
        using var rig = new CarRig();
        rig.Seconds(2f); // held before "Go": nothing burns
        Assert.Equal(1f, rig.Player.GetRemainingFuel());
        rig.Go();
        // Brings the car near its top speed, so that the burn measured over the next second is
        // nearly steady.
        rig.Seconds(4f);
        float speed = rig.Speed;
        float before = rig.Player.Fuel;
        rig.Seconds(1f);
        // Near top speed a 1,000 kg car burns about a unit a second.
        Assert.InRange(before - rig.Player.Fuel, 0.8f * speed / rig.Player.MaxSpeed, 1.05f);
        // SetFuel takes units, not a share: at about one unit a second 0.3 lasts roughly a third
        // of a second, well inside the limit of two.
        rig.Player.SetFuel(0.3f);
        Assert.True(rig.Until(() => rig.Status.CurrentState == LevelStatus.State.Lose, 2f));
        Assert.Equal(LevelStatus.GameOverReason.Fuel, rig.Status.EndReason);
        Assert.Equal("Out of Fuel!", rig.Controller.GameOverMessage);
        Assert.True(rig.Player.CanFollow()); // running dry is not death
    }

    /// <summary>
    /// The rate is the level to fill up to, not an amount to add: 0.40 with a rate of 0.5 ends at
    /// 0.50, not 0.90.
    /// </summary>
    [Theory]
    [InlineData(0.40f, 0.5f, 0.50f)]
    [InlineData(0.96f, 0.5f, 0.96f)] // nearly full: nothing
    [InlineData(0.80f, 0.5f, 0.80f)] // a refill never takes fuel away
    [InlineData(0.10f, 1.0f, 1.00f)]
    public void FillFuelRate_SetsTheTankToTheRate_WithoutEverLoweringIt(float fuel, float rate, float expected)
    {
        using var rig = new CarRig().Go();
        rig.Player.SetFuel(fuel * rig.Player.FuelTankCapacity);
        rig.Player.FillFuel(rate);
        Assert.Equal(expected, rig.Player.GetRemainingFuel(), 4);
    }

    [Theory]
    [InlineData(30f, 20f, 50f)]
    [InlineData(90f, 20f, 100f)]
    public void AFuelTankAddsItsPercentOfAFullTank_UpToFull_AndCountsForTheMission(float fuel, float tank, float expected)
    {
        using var rig = new CarRig("Pickup").Go(); // a 90-unit tank: percentages, not units
        rig.Player.SetFuel(fuel / 100f * rig.Player.FuelTankCapacity);
        var can = new GameObject("Can", rig.World).AddComponent(new FakeTank { Percent = tank });
        rig.Player.FillFuel(can);
        // On the 90-unit tank 30 % is 27 units and the can adds 20 %, or 18, which makes 45,
        // exactly half. Counted as plain units the can would give 47 / 90, about 0.52, and fail.
        Assert.Equal(expected / 100f, rig.Player.GetRemainingFuel(), 4);
        Assert.Contains(("refueled", 1f), rig.Missions.Reports);
    }

    // ---- Cash -----------------------------------------------------------------------------------

    [Theory]
    [InlineData(2500, true)]
    [InlineData(2501, false)]
    public void ALoadMayGoUpToTheSurplusAboveTheCarsCapacity(int pile, bool fits)
    {
        using var rig = new CarRig().Go(); // 10,000 with 25 % surplus
        rig.Player.CollectSuitcase(FakePile.Make(rig.World, 6000));
        rig.Player.CollectSuitcase(FakePile.Make(rig.World, 4000));
        // The two piles fill the normal capacity exactly, so the last one has only the surplus of
        // 2,500 to go into.
        Assert.Equal(0, rig.Player.GetAvailableCashCapacity());
        var last = FakePile.Make(rig.World, pile);
        Assert.Equal(fits, rig.Player.CanCollectSuitcase(last));
        // Called even when the pile does not fit: the method has to refuse by itself, leaving the
        // cash and the mission count as they were.
        rig.Player.CollectSuitcase(last);
        Assert.Equal(fits ? 12500 : 10000, rig.Player.GetTotalCollectedCash());
        // The available capacity goes negative inside the surplus, so callers must not take it for
        // a count of free room.
        Assert.Equal(fits ? -2500 : 0, rig.Player.GetAvailableCashCapacity());
        Assert.Equal(fits ? 3 : 2, rig.Missions.Reports.Count(r => r.Id == "collect_cash_pack"));
    }

    [Fact]
    public void CarriedPilesAreDroppedInPickUpOrder_AndAResetLosesThemWithoutPay()
    {
        using var rig = new CarRig().Go();
        var captures = new GameObject("Captures", rig.World).AddComponent<RecordingCaptures>();
        foreach (int m in new[] { 300, 1200, 50 }) rig.Player.CollectSuitcase(FakePile.Make(rig.World, m));
        Assert.Equal((ScreenCaptureTypes.PickedCash, 1.2f, 0.8f), captures.Requests[1]);
        // DropSuitcases hands the piles over and empties the car in one go, which is why the total
        // reads 0 right after.
        Assert.Equal(new[] { 300, 1200, 50 }, rig.Player.DropSuitcases().Select(s => s.Money));
        Assert.Equal(0, rig.Player.GetTotalCollectedCash());
        rig.Player.CollectSuitcase(FakePile.Make(rig.World, 700));
        // With false the piles are gone and nothing is added to the run's cash.
        rig.Player.ResetMoney(false);
        Assert.Empty(rig.Player.DropSuitcases());
        Assert.Equal(0, rig.Status.Cash);
    }

    // ---- Reset and placement -------------------------------------------------------------------------

    [Fact]
    public void NewDrivingSettings_LeaveAWholeCarOnAFullTank_WithTheGearsOfItsTopSpeed()
    {
        using var rig = new CarRig().Go();
        // Damage and a low tank come first, so that the checks below prove a refill to the new
        // limits and not just new limits.
        rig.Player.Hit(30f);
        rig.Player.SetFuel(10f);
        Assert.True(DrivingSettings.Apply("""{"max_speed": 8, "fuel_tank_capacity": 60, "health": 40}""", rig.Player));
        Assert.Equal(40f, rig.Player.CurrentHealth);
        Assert.Equal(60f, rig.Player.Fuel);
        // The expected limits for gear g follow 8 × g/3 × (1 + g/10): 2.667 × 1.1, 5.333 × 1.2 and
        // 8 × 1.3. The last gear's limit thus lies above the top speed itself.
        Assert.Equal(new[] { 2.9333f, 6.4f, 10.4f }, rig.Player.MaxSpeedsPerGear.Select(s => MathF.Round(s, 4)));
    }

    [Fact]
    public void ResetCar_RepairsRefuelsAndHoldsTheCarAtAPlayerStart_AndDrivingReleasesIt()
    {
        using var rig = new CarRig(start: new Vector3(5f, 0.02f, 7f), yaw: 90f);
        var mode = FakeControlMode.Install(rig.World);
        var camera = RecordingCamera.Install(rig.World);
        rig.Go();
        rig.Seconds(2f);
        rig.Player.Hit(3f);
        rig.Player.SetFuel(10f);
        // The run is already lost when the reset comes, so the reset has to work from an ended run
        // too.
        rig.Controller.GameOver(LevelStatus.GameOverReason.Fuel, "Out of Fuel!", 0);
        rig.Frames(1);

        rig.Player.ResetCar();
        Assert.Equal(rig.Player.Health, rig.Player.CurrentHealth);
        Assert.Equal(1f, rig.Player.GetRemainingFuel());
        // Two holds keep the car in place until it is driven: a kinematic body and an endless
        // brake on the rear wheels.
        Assert.True(rig.Body.IsKinematic);
        Assert.True(float.IsPositiveInfinity(rig.Player.Wheel_RL!.BrakeTorque));
        Assert.Equal(new Vector3(5f, 0.02f, 7f), rig.T.Position);
        Assert.Equal(90f, rig.Heading, 1);
        // The steering force travels to the control mode as text, written with the invariant
        // culture so that the decimal sign does not depend on the machine.
        Assert.Equal(new[] { rig.Player.SteeringForce.ToString(System.Globalization.CultureInfo.InvariantCulture) }, mode.LastResetProperties);
        Assert.Contains((rig.Car, true), camera.Follows);
        Assert.True(rig.Player.CanFollow());

        // Undoes both holds and puts full torque on the driven wheels at once; no frame is run
        // before the checks.
        rig.Player.StartDriving();
        Assert.False(rig.Body.IsKinematic);
        Assert.Equal(0f, rig.Player.Wheel_RL.BrakeTorque);
        Assert.Equal(rig.Player.Acceleration, rig.Player.Wheel_FL!.MotorTorque);
    }

    [Fact]
    public void ASceneWithoutAPlayerStart_LeavesTheCarWhereItIs_WithAWarning()
    {
        using var rig = new CarRig(start: new Vector3(3f, 0.02f, 3f));
        foreach (var t in rig.World.FindObjectsOfType<Haulder.Game.WorldItems.SpawnTarget>()) GameObject.DestroyImmediate(t.GameObject);
        // Run again once the targets are gone, so that the controller works from the scene as it
        // now is.
        rig.World.FindObjectOfType<Haulder.Game.WorldItems.SpawnTargetController>()!.Initialize();
        // Moves the car off its first place, so that a silent return to the old start would show.
        rig.T.Position = new Vector3(-4f, 0.02f, 1f);
        rig.Player.ResetCar();
        Assert.Equal(new Vector3(-4f, 0.02f, 1f), rig.T.Position);
        Assert.True(rig.Ctx.Log.Has(LogLevel.Warning, "no \"Player\" spawn target"));
        rig.Go();
        rig.Seconds(1f);
        Assert.True(rig.Speed > 1f);
    }

    [Fact]
    public void WithoutAGameController_TheCarDoesNothing_AndResetsAreIgnored()
    {
        // Built without a CarRig, because the rig brings the game controller this test has to do
        // without.
        using var ctx = new Haulder.Tests.Game.Run.GameTestContext();
        PhysicsWorld.For(ctx.World);
        var car = CarTemplates.Spawn("Van", new Vector3(1, 0.02f, 2), Quaternion.Identity, withAudioListener: false);
        var player = car.GetComponent<PlayerController>()!;
        // Without a controller the reset returns before holding the car, so the body is still not
        // kinematic at the end.
        player.ResetCar();
        ctx.StepSeconds(1f);
        Assert.Equal(0f, player.Wheel_FL!.MotorTorque);
        Assert.False(car.GetComponent<Rigidbody>()!.IsKinematic);
        // Damage still lands (explosions may hit a car in a scene without a run).
        player.Hit(50f);
        // The van starts with 200 health, so a hit of 50 leaves 150.
        Assert.Equal(150f, player.CurrentHealth);
    }
}
