/*
 * Checks which control modes a player is offered and how each turns its input into a brake force
 * and a steering value. Most tests use Hud, which builds the game's control panels in a test world
 * and feeds them scripted touches or a mouse; input is queued first, frames are stepped, then the
 * mode is asked. The tilt test runs on a CarRig instead, so the effect can be read from the car
 * itself. Steering is negative to the left, and 1 is full lock.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Vehicles.Controls;

public class ControlModeTests
{
    /// <summary>The HUD's control panels on a 1280×720 screen, with scripted input and touches.</summary>
    private sealed class Hud : IDisposable
    {
        public readonly GameTestContext Ctx = new();
        public readonly ScriptedInput Input;
        public readonly GameObject Canvas;
        public readonly GameObject Controls;
        public readonly ControlModeController Controller;

        public Hud(string? configJson = null, bool touchScreen = true)
        {
            // Both screens hold static state, so a size left by an earlier test is cleared before
            // this one is reported.
            UIScreen.Reset();
            Screen.Reset();
            Screen.ReportSize(1280, 720, false);
            // The configuration starts before the panels are built and get their first frame, so
            // it is there when they read it. Without JSON none is started, which is the case the
            // first test relies on.
            if (configJson != null) Ctx.StartConfig(configJson);
            Input = new ScriptedInput(Ctx.World);
            Input.State.TouchScreenPresent = touchScreen;
            // Five slots allow tests with several fingers; a desktop has one, filled by the mouse.
            Input.State.MaxTouchSlots = touchScreen ? 5 : 1;
            Canvas = UIFactory.Canvas("GamePlayScreen", 0, null, 0.5f, Ctx.World);
            var hud = UIFactory.Element("Hud", Canvas);
            hud.Rect().Stretch();
            Controls = ControlPanels.Build(hud);
            Controller = Controls.GetComponent<ControlModeController>()!;
            Frames(1);
        }

        /// <summary>
        /// Passing true includes inactive panels, which is needed because Show and SelectActive
        /// hide all but one.
        /// </summary>
        public T Mode<T>() where T : ControlModeBase => Controls.GetComponentInChildren<T>(true)!;

        /// <summary>Shows one panel only, as the HUD's choice would.</summary>
        public T Show<T>() where T : ControlModeBase
        {
            // Only the panels' visibility changes; the controller's active mode and the stored
            // choice are not set here. The frame that follows lets the newly shown panel settle
            // before a test looks up its buttons.
            var mode = Mode<T>();
            foreach (var child in Controls.Transform.Children) child.GameObject.SetActive(child.GameObject == mode.GameObject);
            Frames(1);
            return mode;
        }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++) Ctx.World.Step(GameTestContext.Frame);
        }

        /// <summary>
        /// In screen pixels, so the result can be passed straight to a click or a touch. The path
        /// is relative to the Controls object and must exist.
        /// </summary>
        public Vector2 CentreOf(string path) => Controls.Find(path)!.Rect().ScreenRect.Center;

        public void Dispose() => Ctx.Dispose();
    }

    // ---- Which modes are offered --------------------------------------------------------------------

    [Fact]
    public void WithoutRemoteConfiguration_OnlyTheStoredModeIsOffered_AndTheSettingsRowHides()
    {
        using var hud = new Hud();
        Assert.Equal(new[] { "touch_sides" }, hud.Controller.GetSupportedControlModes().Select(m => m.Id));
        // The row gets no slider and no label, so it has to hide itself without touching either.
        var row = new GameObject("ControlModeRow", hud.Ctx.World).AddComponent(new ControlModeControl());
        hud.Frames(1);
        Assert.False(row.GameObject.ActiveSelf);
    }

    [Fact]
    public void EnabledModesJoinTheStoredOne_AndMovingTheSliderStoresTheChoice()
    {
        // Each mode's settings are JSON held as a string inside the outer JSON, hence the double
        // escaping. The key "colour" is one that must do no harm, and tilt is present but
        // disabled, so it must stay off the list.
        using var hud = new Hud("{\"swipe_control_mode_config\": \"{\\\"enabled\\\": true, \\\"horizontal_sensitivity\\\": 7, \\\"colour\\\": 3}\"," +
                                "\"tilt_control_mode_config\": \"{\\\"enabled\\\": false}\"}");
        Assert.Equal(new[] { "touch_sides", "swipe" }, hud.Controller.GetSupportedControlModes().Select(m => m.Id));
        Assert.Equal(7f, hud.Mode<SwipeControlMode>().HorizontalSensitivity);

        var canvasRow = UIFactory.Element("Row", hud.Canvas);
        var slider = UIFactory.Slider(canvasRow, "Slider", new Vector2(400, 40));
        var label = UIFactory.Label(canvasRow, "Label", "");
        var row = canvasRow.AddComponent(new ControlModeControl { Slider = slider, Label = label });
        hud.Frames(1);
        Assert.True(canvasRow.ActiveSelf);
        Assert.Equal("Touch Sides", label.Text);
        // The slider's values are positions in the list of offered modes, so two modes give 0 and
        // 1.
        Assert.Equal(1f, slider.MaxValue);

        slider.Value = 1;
        // No frame is stepped after the slider moves: the label and the stored choice follow
        // within the assignment.
        Assert.Equal("Swipe", label.Text);
        PrefsManager.ResetForTests(); // read back from the store, as the next launch would
        Assert.Equal("swipe", PrefsManager.Instance.GetControlModeId());
    }

    [Fact]
    public void AStaleStoredMode_IsReadAsTheDefault_ForTheRunAndTheSettings()
    {
        using var hud = new Hud();
        PrefsManager.Instance.SetControlModeId("wobble_stick");
        Assert.Equal("touch_sides", hud.Controller.GetStoredControlModeId());
        Assert.True(hud.Ctx.Log.Has(LogLevel.Warning, "wobble_stick"));
        Assert.Equal(new[] { "touch_sides" }, hud.Controller.GetSupportedControlModes().Select(m => m.Id));
        var active = hud.Controller.SelectActive(hud.Controls);
        Assert.IsType<TouchSidesControlMode>(active);
        // Selecting a mode also shows its panel and hides the others, so exactly one child is left
        // active.
        Assert.Equal(1, hud.Controls.Transform.Children.Count(c => c.GameObject.ActiveSelf));
        Assert.NotNull(hud.Controller.PowerUpsPlace);
        // The stored text itself is kept: nothing the player chose is overwritten.
        Assert.Equal("wobble_stick", PrefsManager.Instance.GetControlModeId());
        // Asking for a mode the scene does not have is logged and answered with the default.
        Assert.IsType<TouchSidesControlMode>(hud.Controller.GetControlModeById("wobble_stick"));
        Assert.True(hud.Ctx.Log.Has(LogLevel.Error, "No control mode \"wobble_stick\""));
    }

    [Fact]
    public void AStoredModeThatIsNeitherEnabledNorTheDefault_FallsBackToTheFirstPanel()
    {
        using var hud = new Hud();
        // Unlike "wobble_stick", this names a mode the game has, but without configuration it is
        // not enabled. The result is the same panel by another route, with its own warning text.
        PrefsManager.Instance.SetControlModeId("tilt");
        var active = hud.Controller.SelectActive(hud.Controls);
        Assert.IsType<TouchSidesControlMode>(active);
        Assert.True(hud.Ctx.Log.Has(LogLevel.Warning, "Failed to find active control mode tilt, using the first."));
    }

    // ---- Touch sides --------------------------------------------------------------------------------

    private static (float brake, float steer) Ask(ControlModeBase mode) => (mode.GetBrakeForce(), mode.GetSteeringAngle());

    [Fact]
    public void OneFingerSteersToItsSide_AfterTheTouchDelay()
    {
        using var hud = new Hud();
        var mode = hud.Mode<TouchSidesControlMode>();
        // 1000 is right of the middle at 640, so the answer should become +1. The checks below
        // place the touch delay between 0.033 s and 0.067 s.
        hud.Input.TouchDown(1, new Vector2(1000, 300));
        hud.Frames(1);
        Assert.Equal((0f, 0f), Ask(mode)); // the touch has only just begun
        hud.Frames(2);
        Assert.Equal((0f, 0f), Ask(mode)); // 0.033 s
        hud.Frames(2);
        Assert.Equal((0f, 1f), Ask(mode)); // 0.067 s
        hud.Input.TouchUp(1);
        hud.Frames(2);
        Assert.Equal((0f, 0f), Ask(mode));
        mode.RelativeSteering = true;
        // Relative steering grows with the distance from the middle: (320 - 640) / 640 = -0.5.
        hud.Input.TouchDown(2, new Vector2(320, 300));
        hud.Frames(1);
        // The answer is dropped; the mode is asked once while the touch is new, as happens when it
        // is asked on each frame.
        Ask(mode);
        hud.Frames(5);
        Assert.Equal(-0.5f, Ask(mode).steer, 3);
    }

    [Fact]
    public void TwoFingersOnOneHalfNeitherBrakeNorSteer_OneOnEachHalfBrakesAndHoldsTheSteering()
    {
        using var hud = new Hud();
        var mode = hud.Mode<TouchSidesControlMode>();
        hud.Input.TouchDown(1, new Vector2(200, 300));
        // Six frames are 0.1 s, past the touch delay, with the mode asked after each one.
        for (int i = 0; i < 6; i++) { hud.Frames(1); Ask(mode); }
        Assert.Equal(-1f, Ask(mode).steer);

        hud.Input.TouchDown(2, new Vector2(500, 200)); // same (left) half
        hud.Frames(1);
        // The -1 is the steering held from the first finger. The second finger on the same half
        // adds neither braking nor a new direction.
        Assert.Equal((0f, -1f), Ask(mode));
        hud.Input.TouchUp(2);
        // The fingers are now 1000 px apart. Braking starts after a single frame, without the
        // touch delay, and the steering stays at -1 although the new finger is on the right.
        hud.Input.TouchDown(3, new Vector2(1200, 200)); // right half: more than half the screen apart
        hud.Frames(1);
        Assert.Equal((1f, -1f), Ask(mode));
    }

    [Fact]
    public void AFingerOnAPowerUpButtonDoesNotSteer()
    {
        using var hud = new Hud();
        var mode = hud.Mode<TouchSidesControlMode>();
        var place = hud.Controls.Find("TouchSides/PowerUps")!;
        var button = UIFactory.Button(place, "Grenade", "G", new Vector2(200, 200));
        // The button needs a frame of layout before its centre is read.
        hud.Frames(1);
        hud.Input.TouchDown(4, button.RectTransform.ScreenRect.Center);
        // Eight frames are 0.13 s, about twice the longest the delay can be, so the zeros below
        // are not just a touch that is still too new.
        for (int i = 0; i < 8; i++) { hud.Frames(1); Ask(mode); }
        Assert.Equal((0f, 0f), Ask(mode));
    }

    [Fact]
    public void OnADesktop_TheMouseIsTheOneFinger_SoItSteersButNeverBrakes()
    {
        using var hud = new Hud(touchScreen: false);
        var mode = hud.Mode<TouchSidesControlMode>();
        // Held for 10 frames while only 8 are stepped, so the mouse button is still down when the
        // answer is checked.
        hud.Input.Click(new Vector2(1100, 360), holdFrames: 10);
        for (int i = 0; i < 8; i++) { hud.Frames(1); Ask(mode); }
        Assert.Equal((0f, 1f), Ask(mode));
    }

    // ---- Touch buttons -------------------------------------------------------------------------------

    [Fact]
    public void TheOnScreenButtonsSteerAndBrakeWhileHeld()
    {
        using var hud = new Hud(touchScreen: false);
        var mode = hud.Show<TouchButtonsControlMode>();
        hud.Input.Click(hud.CentreOf("TouchButtons/Left"), holdFrames: 3);
        hud.Frames(1);
        Assert.Equal((0f, -1f), Ask(mode));
        // One frame of the hold has passed; three more take it beyond its third frame, so the
        // button is released.
        hud.Frames(3);
        Assert.Equal((0f, 0f), Ask(mode));
        hud.Input.Click(hud.CentreOf("TouchButtons/Brake"), holdFrames: 3);
        hud.Frames(1);
        Assert.Equal((1f, 0f), Ask(mode));
        // The brake is still held at this point, one frame into three, so Reset has to clear the
        // button's state without waiting for a release.
        mode.Reset(Array.Empty<string>());
        Assert.Equal((0f, 0f), Ask(mode));
    }

    // ---- Steering wheel ------------------------------------------------------------------------------

    [Theory]
    [InlineData(-0.8f, 1f)]  // pulled past the clamp (input.y = -0.5)
    [InlineData(-0.45f, 0.5f)]
    [InlineData(-0.38f, 0f)]
    public void PullingTheWheelDownBrakesPastTheThreshold(float inputY, float brake)
    {
        using var hud = new Hud();
        var mode = hud.Show<SteeringWheelControlMode>();
        mode.Initialize(); // copies vertical sensitivity 2 and threshold 0.8 to the wheel
        var wheel = mode.Joystick!;
        var canvas = hud.Canvas.GetComponent<Canvas>()!;
        // Half the wheel's height in screen pixels; the scale factor converts from canvas units.
        // Dragging by inputY times this gives the wheel an input of inputY.
        float unit = wheel.Background!.Rect.Size.Y * 0.5f * canvas.ScaleFactor;
        var start = new Vector2(200, 300);
        wheel.OnPointerDown(new PointerEventData(EventSystem.Current) { Position = start });
        wheel.DragTo(start + new Vector2(0, inputY * unit));
        Assert.Equal(MathF.Max(inputY, -0.5f), wheel.Input.Y, 3);
        // The pull is multiplied by the sensitivity, and what lies past the threshold is spread
        // over 0 to 1. For -0.45: 0.45 × 2 = 0.9, and (0.9 - 0.8) / (1 - 0.8) = 0.5. For -0.38 the
        // product is 0.76, below the threshold, so there is no braking. At the clamp, 0.5 × 2 = 1
        // brakes fully.
        Assert.Equal(brake, mode.GetBrakeForce(), 3);
        // The handle is visible only while the wheel is braking.
        Assert.Equal(brake > 0, wheel.Handle!.Color.A > 0);
        wheel.OnPointerUp(null!);
        Assert.Equal(0f, mode.GetBrakeForce());
    }

    [Fact]
    public void TheWheelTurnsAsFarAsTheCarSteers_AndSteersByTheDeflection()
    {
        using var hud = new Hud();
        var mode = hud.Show<SteeringWheelControlMode>();
        mode.Initialize();
        // The reset property is the car's largest steering angle in degrees, passed as text.
        mode.Reset(new[] { "30" });
        var wheel = mode.Joystick!;
        float unit = wheel.Background!.Rect.Size.X * 0.5f * hud.Canvas.GetComponent<Canvas>()!.ScaleFactor;
        wheel.OnPointerDown(new PointerEventData(EventSystem.Current) { Position = new Vector2(300, 300) });
        wheel.DragTo(new Vector2(300 + 5 * unit, 300)); // far right: clamped to full lock
        Assert.Equal(1f, mode.GetSteeringAngle(), 3);
        // Steering right turns the wheel clockwise, which is a negative rotation. The mode answers
        // with a share of full lock, while the wheel's picture turns by the angle itself.
        Assert.Equal(-30f, wheel.Background.AnimatedRotation, 2);
        mode.Reset(new[] { "not a number" });
        // Text that is not a number leaves the earlier 30 in place, yet the wheel is still
        // centred.
        Assert.Equal(30f, wheel.MaxSteeringAngle);
        Assert.Equal(0f, wheel.Background.AnimatedRotation);
    }

    // ---- Swipe --------------------------------------------------------------------------------------

    [Fact]
    public void Swipe_ReleasingStopsBrakingAtOnce_ButKeepsSteeringForTheResetDelay()
    {
        using var hud = new Hud();
        var mode = hud.Show<SwipeControlMode>();
        mode.PointerDown(new Vector2(600, 500));
        mode.DragTo(new Vector2(700, 250)); // right 100 px (×5/1000 = 0.5), down 250 px (×4/1000 = 1)
        Assert.Equal((1f, 0.5f), Ask(mode));
        mode.PointerUp();
        // Braking and steering part ways here: the brake drops with the release, without a frame
        // being stepped.
        Assert.Equal((0f, 0.5f), Ask(mode));
        hud.Frames(25); // 0.42 s
        Assert.Equal(0.5f, mode.GetSteeringAngle());
        // 31 frames after the release are 0.52 s, so the reset delay lies between 0.42 s and that.
        hud.Frames(6);
        Assert.Equal(0f, mode.GetSteeringAngle());
        // The next swipe steers from where the last one ended.
        mode.DragTo(new Vector2(640, 250));
        // From 700 to 640 is -60 px, and -60 × 5 / 1000 = -0.3. Counted from the first swipe's
        // start at 600 it would have been +0.2.
        Assert.Equal(-0.3f, mode.GetSteeringAngle(), 3);
    }

    // ---- Tilt ---------------------------------------------------------------------------------------

    [Fact]
    public void TiltFollowsTheEmulatedSensor_WithADeadZone_AndAHighSensitivityGoesBeyondFullLock()
    {
        using var rig = new CarRig().Go();
        var go = new GameObject("Tilt", rig.World);
        var tilt = go.AddComponent(new TiltControlMode { Sensitivity = 2f, SmoothSpeed = 0f });
        // The mode is set as active directly, so the car asks it whatever choice is stored.
        go.AddComponent(new ControlModeController { ControlModes = { tilt }, Active = tilt });
        rig.Frames(2);
        Assert.Equal(0f, rig.Player.SteeringAngle);
        rig.Press(KeyCode.E); // leans the virtual phone right at 4 g a second
        rig.Frames(1);
        Assert.Equal(0f, tilt.GetSteeringAngle()); // 0.067 g: inside the dead zone
        rig.Seconds(0.5f);
        // Half a second at 4 g a second is more than a full lean. The lean tops out at 1 and the
        // sensitivity multiplies it afterwards, which gives twice the car's normal steering force.
        Assert.Equal(2f * rig.Player.SteeringForce, rig.Player.SteeringAngle, 2);
        // Braking comes from the mode's own press and release handlers, not from the sensor, and
        // reaches the car on the next frame.
        tilt.OnBreakDown();
        rig.Frames(1);
        Assert.Equal(1f, rig.Player.CurrentBrakingForce);
        tilt.OnBreakUp();
        rig.Release(KeyCode.E);
        rig.Seconds(1f);
        // Exactly zero, not merely small: once the phone has swung back, the dead zone swallows
        // what is left of the lean.
        Assert.Equal(0f, rig.Player.SteeringAngle);
        Assert.Equal(0f, rig.Player.CurrentBrakingForce);
    }
}
