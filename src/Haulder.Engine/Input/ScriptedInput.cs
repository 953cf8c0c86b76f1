using System.Numerics;

namespace Haulder.Engine.Input;

/// <summary>
/// Plays input into a world for tests and headless runs, through the same <see cref="InputState"/>
/// the desktop host writes. Everything asked for between two frames takes effect in the next
/// frame: <c>Hold(KeyCode.Space, 3)</c> keeps Space down for the next three frames and lets it
/// go in the fourth (GetKeyUp is true there).
/// </summary>
public sealed class ScriptedInput : IInputFeeder
{
    private readonly List<(int frame, Action<InputState> action)> _pending = new();
    private int _fed;

    public ScriptedInput(World world)
    {
        State = InputState.For(world);
        State.Feeder = this;
    }

    public InputState State { get; }

    /// <summary>Runs an action on the raw state at the start of the frame <paramref name="framesFromNext"/> after the next one.</summary>
    public ScriptedInput At(int framesFromNext, Action<InputState> action)
    {
        _pending.Add((_fed + Math.Max(0, framesFromNext), action));
        return this;
    }

    void IInputFeeder.Feed(InputState input)
    {
        for (int i = 0; i < _pending.Count; i++)
        {
            if (_pending[i].frame != _fed) continue;
            _pending[i].action(input);
        }
        _pending.RemoveAll(p => p.frame <= _fed);
        _fed++;
    }

    /// <summary>True while actions are still waiting to be played.</summary>
    public bool Busy => _pending.Count > 0;

    // ---- Keys ------------------------------------------------------------------------

    public ScriptedInput KeyDown(KeyCode key) => At(0, s => s.SetKey(key, true));
    public ScriptedInput KeyUp(KeyCode key) => At(0, s => s.SetKey(key, false));

    /// <summary>Holds a key for <paramref name="frames"/> frames, then lets it go.</summary>
    public ScriptedInput Hold(KeyCode key, int frames = 1)
    {
        At(0, s => s.SetKey(key, true));
        return At(Math.Max(1, frames), s => s.SetKey(key, false));
    }

    public ScriptedInput Tap(KeyCode key) => Hold(key, 1);

    // ---- Mouse -----------------------------------------------------------------------

    public ScriptedInput MoveMouse(Vector2 position) => At(0, s => s.SetMousePosition(position));
    public ScriptedInput MouseButton(int button, bool down) => At(0, s => s.SetMouseButton(button, down));
    public ScriptedInput Scroll(Vector2 delta) => At(0, s => s.AddScroll(delta));

    /// <summary>Moves to the point and presses the left button there in the next frame; releases it <paramref name="holdFrames"/> later.</summary>
    public ScriptedInput Click(Vector2 position, int holdFrames = 1)
    {
        At(0, s => { s.SetMousePosition(position); s.SetMouseButton(0, true); });
        return At(Math.Max(1, holdFrames), s => s.SetMouseButton(0, false));
    }

    /// <summary>
    /// Presses the left button at <paramref name="from"/>, moves to <paramref name="to"/> in
    /// <paramref name="steps"/> even frames and releases it in the frame after the last move.
    /// </summary>
    public ScriptedInput Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        steps = Math.Max(1, steps);
        At(0, s => { s.SetMousePosition(from); s.SetMouseButton(0, true); });
        for (int i = 1; i <= steps; i++)
        {
            var p = Vector2.Lerp(from, to, i / (float)steps);
            At(i, s => s.SetMousePosition(p));
        }
        return At(steps + 1, s => s.SetMouseButton(0, false));
    }

    // ---- Touches ---------------------------------------------------------------------

    public ScriptedInput TouchDown(int fingerId, Vector2 position) => At(0, s => s.SetTouch(fingerId, position));
    public ScriptedInput TouchMove(int fingerId, Vector2 position) => At(0, s => s.SetTouch(fingerId, position));
    public ScriptedInput TouchUp(int fingerId) => At(0, s => s.ReleaseTouch(fingerId));

    /// <summary>A finger down at a point for <paramref name="frames"/> frames, then lifted.</summary>
    public ScriptedInput Touch(int fingerId, Vector2 position, int frames = 1)
    {
        At(0, s => s.SetTouch(fingerId, position));
        return At(Math.Max(1, frames), s => s.ReleaseTouch(fingerId));
    }

    // ---- Gamepads and the sensor -----------------------------------------------------

    public ScriptedInput ConnectGamepad(int index = 0, bool connected = true) => At(0, s => s.SetGamepadConnected(index, connected));

    public ScriptedInput HoldGamepadButton(GamepadButton button, int frames = 1, int index = 0)
    {
        At(0, s => s.SetGamepadButton(index, button, true));
        return At(Math.Max(1, frames), s => s.SetGamepadButton(index, button, false));
    }

    public ScriptedInput GamepadAxis(GamepadAxis axis, float value, int index = 0) => At(0, s => s.SetGamepadAxis(index, axis, value));

    public ScriptedInput Acceleration(Vector3 value) => At(0, s => s.SetAcceleration(value));
}
