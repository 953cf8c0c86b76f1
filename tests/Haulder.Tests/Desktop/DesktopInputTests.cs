/*
 * Checks how raw keyboard, mouse and gamepad readings become the engine's input state.
 * DesktopInput takes the device as a delegate or plain numbers, so no window or real pad is
 * needed. Most tests follow one path: apply the readings to a fresh InputState, call Advance to
 * step a frame of a sixtieth of a second, then query the result. Advance has to come between the
 * two, because the down and up edges are asserted for the frame it begins. The remaining tests
 * call the pure conversions for coordinates, sticks and triggers, or inspect the mapping tables.
 */
using System.Numerics;
using Raylib_cs;
using EGamepadButton = Haulder.Engine.Input.GamepadButton;
using RGamepadButton = Raylib_cs.GamepadButton;

namespace Haulder.Tests.Desktop;

public class DesktopInputTests
{
    /// <summary>
    /// Positions are scaled from window units to render pixels, then y is flipped. For (100, 50) in
    /// a 640 by 360 window drawn at 1280 by 720, the scale is 2, giving (200, 100), and y becomes
    /// 720 - 100 = 620.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1280, 720, 1280, 720, 0, 720)]        // window top-left is the engine's top-left
    [InlineData(0, 720, 1280, 720, 1280, 720, 0, 0)]        // window bottom-left is the engine's origin
    [InlineData(640, 180, 1280, 720, 1280, 720, 640, 540)]
    [InlineData(100, 50, 640, 360, 1280, 720, 200, 620)]    // high-DPI: window units to drawable pixels
    public void WindowCoordinates_BecomeBottomLeftPixels(float wx, float wy, int ww, int wh, int rw, int rh, float ex, float ey)
    {
        var p = DesktopInput.ToEngineScreen(new Vector2(wx, wy), ww, wh, rw, rh);
        Assert.Equal(new Vector2(ex, ey), p);
    }

    [Fact]
    public void EveryEngineKeyAndPadButton_IsReadFromExactlyOneRaylibCode()
    {
        // Distinct folds enum names that share a value. Comparing the sorted lists then fails on a
        // key that is missing from the map or listed twice, and the count below fails when two
        // entries read the same Raylib code. A new KeyCode therefore needs a map entry.
        var keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).Distinct().ToList();
        Assert.Equal(keys.OrderBy(k => k), DesktopInput.KeyMap.Select(m => m.Key).OrderBy(k => k));
        Assert.Equal(DesktopInput.KeyMap.Length, DesktopInput.KeyMap.Select(m => m.Raylib).Distinct().Count());

        var buttons = Enum.GetValues<EGamepadButton>().Distinct().ToList();
        Assert.Equal(buttons.OrderBy(b => b), DesktopInput.PadButtonMap.Select(m => m.Button).OrderBy(b => b));
        Assert.Equal(DesktopInput.PadButtonMap.Length, DesktopInput.PadButtonMap.Select(m => m.Raylib).Distinct().Count());
    }

    [Theory]
    [InlineData(KeyboardKey.A, KeyCode.A)]
    [InlineData(KeyboardKey.One, KeyCode.Alpha1)]
    [InlineData(KeyboardKey.Enter, KeyCode.Return)]
    [InlineData(KeyboardKey.KpEnter, KeyCode.KeypadEnter)]
    [InlineData(KeyboardKey.Left, KeyCode.LeftArrow)]
    [InlineData(KeyboardKey.Grave, KeyCode.BackQuote)]
    [InlineData(KeyboardKey.Apostrophe, KeyCode.Quote)]
    [InlineData(KeyboardKey.KpDecimal, KeyCode.KeypadPeriod)]
    public void AKeyHeldOnTheKeyboard_IsThatKeyInTheGame(KeyboardKey held, KeyCode expected)
    {
        var input = new InputState();
        DesktopInput.ApplyKeys(input, k => k == held);
        input.Advance(1f / 60f);
        Assert.True(input.GetKeyDown(expected));
        // Exactly one key may be held, so a code that also set a second key would fail here.
        Assert.Equal(1, Enum.GetValues<KeyCode>().Distinct().Count(k => input.GetKey(k)));
    }

    [Fact]
    public void AKeyTappedBetweenTwoFrames_StillGoesDownAndUp()
    {
        var input = new InputState();
        // The queued press must survive the "not held" reading that follows it. Both edges then
        // show in a single frame while GetKey is already false, which keeps a tap shorter than a
        // frame from being lost.
        DesktopInput.PressQueued(input, (int)KeyboardKey.Tab);   // from raylib's press queue
        DesktopInput.ApplyKeys(input, _ => false);                // already let go when the frame reads
        input.Advance(1f / 60f);
        Assert.True(input.GetKeyDown(KeyCode.Tab));
        Assert.True(input.GetKeyUp(KeyCode.Tab));
        Assert.False(input.GetKey(KeyCode.Tab));
        // Nothing is asserted afterwards; the test passes as long as this call does not throw.
        DesktopInput.PressQueued(input, 9999);                    // codes the game has no key for are ignored
    }

    [Fact]
    public void AKeyTheGameHolds_IsLeftToIt_UntilItGivesTheKeyBack()
    {
        var input = new InputState();
        // An override outranks the keyboard in both directions: set to true it holds the key while
        // the keyboard reads up, and set to false it keeps the key up while the keyboard reads
        // down. Only Release hands the key back, and the arrow still held on the keyboard then
        // counts as a new press.
        input.Override.SetKey(KeyCode.LeftArrow, true);
        DesktopInput.ApplyKeys(input, _ => false);               // the keyboard's arrow is up
        input.Advance(1f / 60f);
        Assert.True(input.GetKeyDown(KeyCode.LeftArrow));
        DesktopInput.ApplyKeys(input, k => k == KeyboardKey.Left);
        input.Override.SetKey(KeyCode.LeftArrow, false);          // now the keyboard's is down
        input.Advance(1f / 60f);
        Assert.True(input.GetKeyUp(KeyCode.LeftArrow));
        input.Override.Release(KeyCode.LeftArrow);
        DesktopInput.ApplyKeys(input, k => k == KeyboardKey.Left);
        input.Advance(1f / 60f);
        Assert.True(input.GetKeyDown(KeyCode.LeftArrow));
    }

    [Fact]
    public void Escape_IsTheBackAction_AndQTiltsTheEmulatedSensorLeft()
    {
        var input = new InputState();
        DesktopInput.ApplyKeys(input, k => k is KeyboardKey.Escape or KeyboardKey.Q);
        input.Advance(1f / 60f);
        Assert.True(input.BackPressed);
        // Thirty more frames, half a second, pass before the tilt is read, so it may build up
        // gradually.
        for (int i = 0; i < 30; i++) { DesktopInput.ApplyKeys(input, k => k == KeyboardKey.Q); input.Advance(1f / 60f); }
        Assert.True(input.Acceleration.X < -0.9f, $"holding Q leans the device left: {input.Acceleration}");
    }

    [Theory]
    [InlineData(RGamepadButton.RightFaceDown, EGamepadButton.A)]
    [InlineData(RGamepadButton.RightFaceRight, EGamepadButton.B)]
    [InlineData(RGamepadButton.LeftFaceUp, EGamepadButton.DpadUp)]
    [InlineData(RGamepadButton.MiddleLeft, EGamepadButton.Back)]
    [InlineData(RGamepadButton.MiddleRight, EGamepadButton.Start)]
    [InlineData(RGamepadButton.LeftTrigger1, EGamepadButton.LeftBumper)]
    public void PadButtons_MapToTheEngineLayout(RGamepadButton held, EGamepadButton expected)
    {
        var input = new InputState();
        input.SetGamepadConnected(1, true);
        // The delegate answers for pad 1 alone, so reading the wrong pad index would leave the
        // button up.
        DesktopInput.ApplyPadButtons(input, 1, (pad, b) => pad == 1 && b == held, 0f, 0f, analogueTriggers: true);
        input.Advance(1f / 60f);
        Assert.True(input.GetGamepadButtonDown(expected, 1));
        // B and Back double as the back action; the other buttons must not trigger it.
        Assert.Equal(expected is EGamepadButton.B or EGamepadButton.Back, input.BackPressed);
    }

    [Theory]
    [InlineData(0.7f, false, true, 0.7f)]   // analogue: past half way is also the button
    [InlineData(0.3f, false, true, 0.3f)]
    [InlineData(0f, true, true, 0f)]        // analogue: the button itself still counts
    [InlineData(0f, true, false, 1f)]       // digital trigger: the button decides the axis
    public void Triggers_AreAxesAndButtons(float axis, bool button, bool analogue, float expectedAxis)
    {
        var input = new InputState();
        input.SetGamepadConnected(0, true);
        DesktopInput.ApplyPadButtons(input, 0, (_, b) => button && b == RGamepadButton.RightTrigger2, 0f, axis, analogue);
        input.Advance(1f / 60f);
        Assert.Equal(expectedAxis, input.GetGamepadAxis(Haulder.Engine.Input.GamepadAxis.RightTrigger), 3);
        Assert.Equal(button || axis > 0.5f, input.GetGamepadButton(EGamepadButton.RightTrigger));
    }

    /// <summary>
    /// The rows fit a dead zone of 0.15 with the rest stretched to 0..1: (0.575 - 0.15) / 0.85 =
    /// 0.5. The first row has a length of about 0.11 and so reads as centred.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.05f, 0f, 0f)]        // inside the dead zone: centred
    [InlineData(1f, 0f, 1f, 0f)]             // full right
    [InlineData(0f, -1f, 0f, 1f)]            // Raylib's up is negative; the engine's is positive
    [InlineData(0.575f, 0f, 0.5f, 0f)]       // the live range is stretched to start at 0
    public void Sticks_HaveADeadZone_AndYUp(float rawX, float rawY, float x, float y)
    {
        var v = DesktopInput.Stick(rawX, rawY);
        Assert.Equal(x, v.X, 3);
        Assert.Equal(y, v.Y, 3);
        // Raw (1, 1) is about 1.41 long and has to be limited to 1; the small excess allows for
        // float rounding.
        Assert.True(DesktopInput.Stick(1f, 1f).Length() <= 1.0001f, "a diagonal is not longer than full tilt");
    }

    /// <summary>
    /// The raw range -1..1 maps to 0..1. A plain linear map would turn -0.95 into 0.025, so values
    /// near rest must snap to 0, and NaN has to read as released.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(-0.95f, 0f)]   // resting triggers that never quite read -1
    [InlineData(1f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void Triggers_RunFromReleasedToPulled(float raw, float expected) =>
        Assert.Equal(expected, DesktopInput.Trigger(raw), 3);
}
