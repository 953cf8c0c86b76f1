/*
 * Checks what a game reads from the input state in each frame after a host has fed it keys, mouse,
 * touches, gamepads and tilt. Events go in through the scripted input or straight into its state,
 * then Frame steps the world once, and only then are the held, down and up values read. Edges and
 * touch phases last a single frame, so the number and place of the Frame calls are part of what
 * each test checks.
 */
using System.Numerics;
using GameInput = Haulder.Engine.Input.Input;

namespace Haulder.Tests.Engine.Input;

public class InputStateTests
{
    private readonly World _world = new();
    private readonly ScriptedInput _script;

    public InputStateTests() => _script = new ScriptedInput(_world);

    private void Frame() => _world.Step(1f / 60f);

    [Fact]
    public void KeyGoesDownThenIsHeldThenComesUp_OneFrameEach()
    {
        // Held for two frames, the key reads down, held, up and then nothing over the four steps.
        _script.Hold(KeyCode.Space, 2);
        var seen = new List<(bool held, bool down, bool up)>();
        for (int i = 0; i < 4; i++)
        {
            Frame();
            seen.Add((GameInput.GetKey(KeyCode.Space), GameInput.GetKeyDown(KeyCode.Space), GameInput.GetKeyUp(KeyCode.Space)));
        }
        Assert.Equal(new[] { (true, true, false), (true, false, false), (false, false, true), (false, false, false) }, seen);
    }

    [Fact]
    public void PressAndReleaseBetweenTwoFrames_StillGivesBothEdges()
    {
        var state = _script.State;
        // An empty frame first, so that the taps fall between two frames and not before the first.
        Frame();
        state.SetKey(KeyCode.R, true);
        state.SetKey(KeyCode.R, false);
        state.SetMouseButton(0, true);
        state.SetMouseButton(0, false);
        Frame();
        Assert.True(state.GetKeyDown(KeyCode.R));
        Assert.True(state.GetKeyUp(KeyCode.R));
        Assert.False(state.GetKey(KeyCode.R));
        Assert.True(state.GetMouseButtonDown(0) && state.GetMouseButtonUp(0));
        // The mouse still made a whole touch: it began in that frame and ends in the next.
        Assert.Equal(TouchPhase.Began, state.GetTouch(0).Phase);
        Frame();
        Assert.Equal(TouchPhase.Ended, state.GetTouch(0).Phase);
        Frame();
        Assert.Equal(0, state.TouchCount);
    }

    [Fact]
    public void MouseActsAsFingerZero_ThroughEveryPhase()
    {
        _script.MoveMouse(new Vector2(10, 20));
        // Steps are numbered from 0: the press at 1 shows in the second frame, and the release at
        // 4 in the fifth.
        _script.At(1, s => s.SetMouseButton(0, true));
        _script.At(2, s => s.SetMousePosition(new Vector2(15, 20)));
        _script.At(4, s => s.SetMouseButton(0, false));
        var phases = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            Frame();
            var s = _script.State;
            // The delta is measured from the previous frame: moving from x 10 to 15 gives
            // "0:Moved:5", and the next frame without movement gives 0.
            phases.Add(s.TouchCount == 0 ? "-" : $"{s.GetTouch(0).FingerId}:{s.GetTouch(0).Phase}:{s.GetTouch(0).DeltaPosition.X}");
        }
        Assert.Equal(new[] { "-", "0:Began:0", "0:Moved:5", "0:Stationary:0", "0:Ended:0", "-" }, phases);
    }

    [Fact]
    public void RealTouchesReplaceTheMouseFinger_AndReportTheirOwnPhases()
    {
        var s = _script.State;
        s.SetMouseButton(0, true);
        Frame();
        Assert.Equal(1, s.TouchCount);

        // The mouse button is still down here, yet the count becomes 2 and not 3: real fingers
        // take the place of the mouse's touch.
        s.SetTouch(3, new Vector2(100, 100));
        s.SetTouch(5, new Vector2(900, 100));
        Frame();
        Assert.Equal(2, s.TouchCount);
        Assert.Equal((3, TouchPhase.Began), (s.GetTouch(0).FingerId, s.GetTouch(0).Phase));
        Assert.Equal((5, TouchPhase.Began), (s.GetTouch(1).FingerId, s.GetTouch(1).Phase));

        // The list is the full set of fingers now down. Finger 3 is missing from it and so ends,
        // while finger 5 went from x 900 to 905 and so moved.
        s.SyncTouches(new[] { (5, new Vector2(905, 100)) });
        Frame();
        Assert.Equal((3, TouchPhase.Ended), (s.GetTouch(0).FingerId, s.GetTouch(0).Phase));
        Assert.Equal((5, TouchPhase.Moved), (s.GetTouch(1).FingerId, s.GetTouch(1).Phase));

        s.CancelTouches();
        Frame();
        Assert.Equal(TouchPhase.Canceled, s.GetTouch(0).Phase);
    }

    [Theory]
    [InlineData("escape", true)]
    [InlineData("pad-back", true)]
    [InlineData("pad-b", true)]
    [InlineData("pad-b-disconnected", false)]
    [InlineData("backspace", false)]
    public void BackPressed_ComesFromEscapeOrThePadsBackAndB(string source, bool expected)
    {
        var s = _script.State;
        switch (source)
        {
            case "escape": s.SetKey(KeyCode.Escape, true); break;
            case "backspace": s.SetKey(KeyCode.Backspace, true); break;
            case "pad-back": s.SetGamepadConnected(0, true); s.SetGamepadButton(0, GamepadButton.Back, true); break;
            // Uses the second pad, so Back is not tied to pad 0.
            case "pad-b": s.SetGamepadConnected(1, true); s.SetGamepadButton(1, GamepadButton.B, true); break;
            // The pad was not connected first, so its button must not count.
            case "pad-b-disconnected": s.SetGamepadButton(0, GamepadButton.B, true); break;
        }
        Frame();
        Assert.Equal(expected, GameInput.BackPressed);
        Frame();
        Assert.False(GameInput.BackPressed); // only in the frame it went down
    }

    [Fact]
    public void EmulatedTilt_LeansWhileTheKeyIsHeld_AndLevelsOutAfterwards()
    {
        var s = _script.State;
        Assert.Equal(InputState.Rest, s.Acceleration);
        s.SetKey(KeyCode.E, true);
        // Six steps of 0.05 s are 0.3 s, a little more than full tilt needs, so this also shows
        // that the lean stops at 1.
        for (int i = 0; i < 6; i++) _world.Step(0.05f);
        Assert.InRange(s.Acceleration.X, 0.99f, 1f); // 4 per second reaches full tilt in 0.25 s
        // The vector keeps a length of 1 while it leans, as gravity would.
        Assert.Equal(1f, s.Acceleration.Length(), 3);

        s.SetKey(KeyCode.E, false);
        // In 0.1 s the lean drops by about 0.3, so levelling out is gradual and slower than
        // leaning.
        _world.Step(0.1f);
        Assert.InRange(s.Acceleration.X, 0.65f, 0.75f);
        // Another 0.5 s is enough to come back to exactly the rest value, not just near it.
        for (int i = 0; i < 10; i++) _world.Step(0.05f);
        Assert.Equal(InputState.Rest, s.Acceleration);

        // A reading set by the host reaches the game as it is, with no easing towards it.
        s.SetAcceleration(new Vector3(-0.3f, 0, -0.95f));
        Frame();
        Assert.Equal(-0.3f, GameInput.Acceleration.X);
    }
}
