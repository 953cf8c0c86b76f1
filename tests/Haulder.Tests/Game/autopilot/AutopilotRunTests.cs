using Xunit.Abstractions;

namespace Haulder.Tests.Game.Autopilot;

/// <summary>Whole runs played by the autopilot through the keys, with police, on every location.</summary>
public class AutopilotRunTests
{
    private readonly ITestOutputHelper _out;
    public AutopilotRunTests(ITestOutputHelper output) => _out = output;

    /// <summary>The seed the runs are judged on: a seeded run plays the same in any test order.</summary>
    private const int Seed = 20261223;

    /// <summary>
    /// The seeded run ends in a real game over, and on the way picks up cash and gets well away from
    /// the start.
    /// </summary>
    [Theory]
    [InlineData("Park")]
    [InlineData("Neighborhood")]
    [InlineData("City")]
    public void ARunPlaysToAGameOverForARealReason_DrivingAndPickingUp(string location) =>
        Assert.True(PlayOne(location, Seed), $"{location}: the seeded run picked up no cash or never got 30 m from its start");

    /// <summary>
    /// The beginner, late hands and all, still plays: on the Park the seeded run drives off and loads
    /// a pile of cash (or delivers one) within a minute and a half.
    /// </summary>
    [Fact]
    public void TheBeginnerDrivesOffAndPicksUpCash_OnThePark()
    {
        GameRandom.Seed(Seed);
        using var g = ScreenGame.StartRun(options: new GameOptions { AutopilotOn = true, AutopilotLevel = AutopilotLevel.Beginner });
        var gc = GameController.Instance!;
        var ap = gc.GetComponent<Haulder.Game.Autopilot.Autopilot>()!;
        g.UntilPlaying();
        Assert.False(gc.IsStopped(), "the beginner did not start the run");
        var car = gc.Player!.GetComponent<PlayerController>()!;
        var status = gc.GetLevelStatus()!;
        bool collected = false;
        for (int i = 0; i < 60 * 90 && !gc.IsStopped() && !collected; i++)
        {
            g.Frame();
            collected = car.MaxMoney > car.GetAvailableCashCapacity() || status.Cash > 0;
        }
        _out.WriteLine($"seed {Seed}: {status.ElapsedTime:F1} s, collected {collected}, {(gc.IsStopped() ? status.EndReason.ToString() : "going")}");
        Assert.Equal(AutopilotLevel.Beginner, ap.Level);
        Assert.True(collected, "the beginner picked up no cash on the Park");
    }

    private bool PlayOne(string location, int seed)
    {
        const int MaxFrames = 60 * 600;
        GameRandom.Seed(seed);
        using var g = ScreenGame.StartRun(location, options: new GameOptions { AutopilotOn = true });
        var gc = GameController.Instance!;
        // The autopilot presses Go on the briefing itself.
        Assert.True(g.UntilPlaying(), "the autopilot did not start the run");
        var car = gc.Player!.GetComponent<PlayerController>()!;
        var start = car.Transform.Position;
        float fuelAtStart = car.Fuel, farthest = 0;
        int frames = 0, mostCarried = 0;
        while (!gc.IsStopped() && frames < MaxFrames)
        {
            g.Frame();
            frames++;
            if (!car.IsAlive) break;
            farthest = MathF.Max(farthest, (car.Transform.Position - start).Length());
            mostCarried = Math.Max(mostCarried, car.MaxMoney - car.GetAvailableCashCapacity());
        }
        var status = gc.GetLevelStatus()!;
        _out.WriteLine($"{location} seed {seed}: {frames} frames, {status.ElapsedTime:F1} s, {status.CurrentState} ({status.EndReason}), delivered {status.Cash}, most carried {mostCarried}, farthest {farthest:F0} m, fuel {fuelAtStart:F0} -> {car.Fuel:F0}");
        Assert.True(gc.IsStopped(), $"{location}: no game over in {frames} frames");
        Assert.Equal(LevelStatus.State.Lose, status.CurrentState);
        Assert.True(Enum.IsDefined(status.EndReason));
        Assert.True(status.Cash >= 0);
        return farthest > 30f && mostCarried > 0;
    }

    [Fact]
    public void OffUnlessSwitchedOn_F8TogglesIt_AndLetsTheArrowsGoWhenOff()
    {
        GameRandom.Seed(20261223);
        using var g = ScreenGame.StartRun();
        var gc = GameController.Instance!;
        Haulder.Game.Run.UI.GuiController.Instance!.Go();
        g.UntilPlaying();
        var ap = gc.GetComponent<Haulder.Game.Autopilot.Autopilot>()!;
        var input = InputState.For(g.World);
        bool Steering() => input.IsRawKeyDown(KeyCode.LeftArrow) || input.IsRawKeyDown(KeyCode.RightArrow) || input.IsRawKeyDown(KeyCode.DownArrow);

        Assert.False(ap.Active);
        bool steered = false;
        for (int i = 0; i < 120; i++) { g.Frame(); steered |= Steering(); }
        Assert.False(steered, "the autopilot pressed keys while off");

        g.Input.Tap(KeyCode.F8);
        for (int i = 0; i < 240 && !steered && !gc.IsStopped(); i++) { g.Frame(); steered |= Steering(); }
        Assert.True(ap.Active);
        Assert.True(steered, "the autopilot never steered once on");

        g.Input.Tap(KeyCode.F8);
        g.Frame(3);
        Assert.False(ap.Active);
        Assert.False(Steering(), "the arrows stayed down after the autopilot went off");
    }

    [Theory]
    [InlineData(false, 0, 7, AutopilotLevel.Expert, null)]          // the hook stays quiet unless asked
    [InlineData(true, 0, 7, AutopilotLevel.Expert, "Gun")]          // a police car close ahead: the gun
    [InlineData(true, 0, 4, AutopilotLevel.Expert, "Gun")]          // even this close
    [InlineData(true, 180, 7, AutopilotLevel.Expert, "Grenade")]    // close behind: something thrown back (the first throwable)
    [InlineData(true, 90, 7, AutopilotLevel.Expert, null)]          // beside the car: nothing in line to hit
    [InlineData(true, 0, 8, AutopilotLevel.Beginner, "Gun")]        // the beginner shoots from beyond the burst's reach
    [InlineData(true, 0, 4, AutopilotLevel.Beginner, null)]         // but not this close: the burst would reach back
    [InlineData(true, 180, 7, AutopilotLevel.Beginner, null)]       // nor throws at a chaser this close (nor at this speed)
    public void WithPowerUpsOn_ItTapsASlotsDigitKey_WhenAPoliceCarIsCloseAheadOrBehind(bool use, float bearing, float distance, AutopilotLevel level, string? kind)
    {
        GameRandom.Seed(20261223);
        using var g = ScreenGame.StartRun(options: new GameOptions { AutopilotOn = true });
        var gc = GameController.Instance!;
        g.UntilPlaying();
        var ap = gc.GetComponent<Haulder.Game.Autopilot.Autopilot>()!;
        ap.UsePowerUps = use;
        ap.Level = level;
        var slot = GuiController.Instance!.PowerUps!.Buttons.FirstOrDefault(b => b.PowerUp?.GetName() == kind);
        var key = slot == null ? KeyCode.None : KeyCode.Alpha1 + (slot.Index - 1);
        bool expected = kind != null;
        var car = gc.Player!.Transform;
        var dir = System.Numerics.Vector3.Transform(car.Forward, System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, bearing * MathF.PI / 180f));
        var cop = Haulder.Game.Pool.ObjectRecyclerExtension.Reuse(Haulder.Game.Content.Police.PoliceTemplates.Get(Haulder.Game.Content.Police.PoliceTemplates.Patrol),
            car.Position + dir * distance + new System.Numerics.Vector3(0, 0.05f, 0), car.Rotation);
        // Keep it parked where it was put: the test is about the key, not the chase.
        cop.GetComponent<Haulder.Game.Pursuers.AutoDriver>()!.Enabled = false;
        var input = InputState.For(g.World);
        bool pressed = false;
        for (int i = 0; i < 20 && !pressed; i++)
        {
            cop.Transform.Position = car.Position + dir * distance + new System.Numerics.Vector3(0, 0.05f, 0);
            g.Frame();
            pressed |= key != KeyCode.None && input.IsRawKeyDown(key);
        }
        Assert.Equal(expected, pressed);
        Assert.Equal(key, ap.LastPowerUpKey);
        if (expected)
        {
            // A tap: up again on the next frame.
            g.Frame();
            Assert.False(input.IsRawKeyDown(key));
        }
    }
}
