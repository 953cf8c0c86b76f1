using System.Numerics;
using System.Text;

namespace Haulder.Engine.Input;

/// <summary>Writes the raw device state into an <see cref="InputState"/> at the start of each frame.</summary>
public interface IInputFeeder
{
    void Feed(InputState input);
}

/// <summary>Where <see cref="InputState.Acceleration"/> comes from.</summary>
public enum AccelerationSource
{
    /// <summary>Tilt keys and the right stick lean a virtual device, which springs back when let go.</summary>
    Emulated,
    /// <summary>The host writes a real sensor through <see cref="InputState.SetAcceleration"/>.</summary>
    Device,
}

/// <summary>
/// The input of one world. The host writes the raw device state (keys held, mouse, touches,
/// gamepads, sensor) whenever it likes, or through a <see cref="Feeder"/>; once per frame, before
/// anything else runs, <see cref="BeforeFrame"/> turns it into this frame's view with its down and
/// up edges. A press and release that both happen between two frames still count as one down
/// edge and one up edge.
/// </summary>
public sealed partial class InputState : IWorldSystem
{
    public const int MaxGamepads = 4;
    private static readonly int KeySlots = MaxEnum<KeyCode>() + 1;
    private static readonly int PadButtonSlots = MaxEnum<GamepadButton>() + 1;
    private static readonly int PadAxisSlots = MaxEnum<GamepadAxis>() + 1;

    // Raw state as the host last wrote it, with latches for edges between frames. The keys the
    // next frame reads are the host's with the override's over them; the edges follow those.
    private readonly bool[] _rawKeys = new bool[KeySlots];
    private readonly bool[] _pendingKeys = new bool[KeySlots];
    private readonly bool[] _keyPressLatch = new bool[KeySlots];
    private readonly bool[] _keyReleaseLatch = new bool[KeySlots];
    private readonly bool[] _keys = new bool[KeySlots];
    private readonly bool[] _keysDown = new bool[KeySlots];
    private readonly bool[] _keysUp = new bool[KeySlots];

    private readonly bool[] _rawMouse = new bool[3];
    private readonly bool[] _mousePressLatch = new bool[3];
    private readonly bool[] _mouseReleaseLatch = new bool[3];
    private readonly bool[] _mouse = new bool[3];
    private readonly bool[] _mouseDown = new bool[3];
    private readonly bool[] _mouseUp = new bool[3];
    private Vector2 _rawMousePosition;
    private Vector2 _rawScroll;

    private readonly List<RawTouch> _rawTouches = new(4);
    private readonly List<Touch> _touches = new(4);
    private bool _mouseTouchActive;
    private bool _mouseTouchEndPending;
    private bool _mouseTouchBeginPending;
    private Vector2 _mouseTouchLast;

    private readonly Pad[] _rawPads = new Pad[MaxGamepads];
    private readonly Pad[] _pads = new Pad[MaxGamepads];

    private readonly StringBuilder _rawChars = new();
    private Vector3 _deviceAcceleration = Rest;
    private Vector2 _emulatedTilt;

    /// <summary>The acceleration of a device lying flat, face up, at rest.</summary>
    public static readonly Vector3 Rest = new(0, 0, -1);

    public InputState()
    {
        Override = new InputOverride(this, KeySlots);
        for (int i = 0; i < MaxGamepads; i++)
        {
            _rawPads[i] = new Pad();
            _pads[i] = new Pad();
        }
    }

    /// <summary>The world's input, made and registered (as a service and a system) on first use.</summary>
    public static InputState For(World world)
    {
        var state = world.GetService<InputState>();
        if (state != null) return state;
        state = new InputState();
        world.SetService(state);
        world.AddSystem(state);
        return state;
    }

    /// <summary>Called first in each frame to write the raw state (the desktop host, scripted input).</summary>
    public IInputFeeder? Feeder { get; set; }

    /// <summary>Gets the host's state of every frame, after the feeder wrote it and before the frame reads it.</summary>
    public IInputRecorder? Recorder { get; set; }

    /// <summary>Number of frames advanced so far.</summary>
    public int Frame { get; private set; }

    /// <summary>Keys the game holds itself; the host's writes do not reach a key it holds.</summary>
    public InputOverride Override { get; }

    // ---- Host side: raw device state -------------------------------------------------

    public void SetKey(KeyCode key, bool down)
    {
        int i = (int)key;
        if ((uint)i >= (uint)KeySlots || key == KeyCode.None || _rawKeys[i] == down) return;
        _rawKeys[i] = down;
        CountToggle(i);
        RefreshKey(i);
    }

    /// <summary>Whether the next frame reads the key down: as the host wrote it, or as the override holds it.</summary>
    public bool IsRawKeyDown(KeyCode key) => (uint)key < (uint)KeySlots && _pendingKeys[(int)key];

    /// <summary>Works out what the next frame reads for a key; a change there is an edge.</summary>
    internal void RefreshKey(int i)
    {
        bool down = Override.Apply(i, _rawKeys[i]);
        if (_pendingKeys[i] == down) return;
        _pendingKeys[i] = down;
        if (down) _keyPressLatch[i] = true; else _keyReleaseLatch[i] = true;
    }

    /// <summary>Releases every key, button and touch (the window lost focus); the keys the override holds stay as they are.</summary>
    public void ReleaseAll()
    {
        for (int i = 0; i < KeySlots; i++) SetKey((KeyCode)i, false);
        for (int i = 0; i < 3; i++) SetMouseButton(i, false);
        for (int p = 0; p < MaxGamepads; p++)
            for (int b = 0; b < PadButtonSlots; b++) SetGamepadButton(p, (GamepadButton)b, false);
        CancelTouches();
    }

    /// <summary>False when no mouse exists; the mouse then makes no touch and no hover.</summary>
    public bool MousePresent { get; set; } = true;

    public void SetMousePosition(Vector2 position) => _rawMousePosition = position;

    public void SetMouseButton(int button, bool down)
    {
        if ((uint)button >= 3u || _rawMouse[button] == down) return;
        _rawMouse[button] = down;
        if (down) _mousePressLatch[button] = true; else _mouseReleaseLatch[button] = true;
    }

    public void SetMouseButton(MouseButton button, bool down) => SetMouseButton((int)button, down);

    /// <summary>Adds wheel movement (notches; +Y away from the user). Summed until the next frame.</summary>
    public void AddScroll(Vector2 delta) => _rawScroll += delta;

    /// <summary>Text typed since the last frame.</summary>
    public void AddInputChar(char c) => _rawChars.Append(c);

    /// <summary>True when the device has a touchscreen (the host says so).</summary>
    public bool TouchScreenPresent { get; set; }

    /// <summary>Simultaneous touches the screen can report (1 when only the mouse acts as a finger).</summary>
    public int MaxTouchSlots { get; set; } = 1;

    /// <summary>Whether the left mouse button acts as finger 0 while no real touch exists.</summary>
    public bool MouseAsTouch { get; set; } = true;

    /// <summary>Puts a finger down or moves it. The finger stays down until released.</summary>
    public void SetTouch(int fingerId, Vector2 position)
    {
        for (int i = 0; i < _rawTouches.Count; i++)
        {
            var t = _rawTouches[i];
            if (t.Id != fingerId || t.Released) continue;
            t.Position = position;
            _rawTouches[i] = t;
            return;
        }
        _rawTouches.Add(new RawTouch { Id = fingerId, Position = position, LastPosition = position });
    }

    public void ReleaseTouch(int fingerId)
    {
        for (int i = 0; i < _rawTouches.Count; i++)
        {
            var t = _rawTouches[i];
            if (t.Id != fingerId || t.Released) continue;
            t.Released = true;
            _rawTouches[i] = t;
        }
    }

    /// <summary>Ends every finger as cancelled (the system took the screen).</summary>
    public void CancelTouches()
    {
        for (int i = 0; i < _rawTouches.Count; i++)
        {
            var t = _rawTouches[i];
            if (t.Released) continue;
            t.Released = true;
            t.Canceled = true;
            _rawTouches[i] = t;
        }
    }

    /// <summary>Makes the fingers down exactly these: new ones go down, missing ones are released.</summary>
    public void SyncTouches(ReadOnlySpan<(int fingerId, Vector2 position)> fingers)
    {
        for (int i = 0; i < _rawTouches.Count; i++)
        {
            var t = _rawTouches[i];
            if (t.Released) continue;
            bool present = false;
            foreach (var f in fingers) if (f.fingerId == t.Id) { present = true; break; }
            if (!present) { t.Released = true; _rawTouches[i] = t; }
        }
        foreach (var f in fingers) SetTouch(f.fingerId, f.position);
    }

    public void SetGamepadConnected(int index, bool connected, string name = "Gamepad")
    {
        if ((uint)index >= MaxGamepads) return;
        var pad = _rawPads[index];
        if (!connected)
        {
            for (int b = 0; b < PadButtonSlots; b++) SetGamepadButton(index, (GamepadButton)b, false);
            Array.Clear(pad.Axes);
        }
        pad.Connected = connected;
        pad.Name = name;
    }

    public void SetGamepadButton(int index, GamepadButton button, bool down)
    {
        if ((uint)index >= MaxGamepads || (uint)button >= (uint)PadButtonSlots) return;
        var pad = _rawPads[index];
        int b = (int)button;
        if (pad.Buttons[b] == down) return;
        pad.Buttons[b] = down;
        if (down) pad.PressLatch[b] = true; else pad.ReleaseLatch[b] = true;
    }

    public void SetGamepadAxis(int index, GamepadAxis axis, float value)
    {
        if ((uint)index >= MaxGamepads || (uint)axis >= (uint)PadAxisSlots) return;
        if (float.IsNaN(value)) value = 0;
        float min = axis is GamepadAxis.LeftTrigger or GamepadAxis.RightTrigger ? 0f : -1f;
        _rawPads[index].Axes[(int)axis] = Math.Clamp(value, min, 1f);
    }

    /// <summary>Writes a real sensor reading (in g) and switches <see cref="AccelerationSource"/> to Device.</summary>
    public void SetAcceleration(Vector3 acceleration)
    {
        _deviceAcceleration = acceleration;
        AccelerationSource = AccelerationSource.Device;
    }

    // ---- Accelerometer emulation -----------------------------------------------------

    public AccelerationSource AccelerationSource { get; set; } = AccelerationSource.Emulated;
    public KeyCode TiltLeftKey { get; set; } = KeyCode.Q;
    public KeyCode TiltRightKey { get; set; } = KeyCode.E;
    /// <summary>How fast the virtual device leans towards the keys' or stick's tilt (full tilt per second).</summary>
    public float TiltSpeed { get; set; } = 4f;
    /// <summary>How fast it levels out again once let go (full tilt per second).</summary>
    public float TiltReturnSpeed { get; set; } = 3f;

    // ---- The frame -------------------------------------------------------------------

    public void BeforeFrame(World world) => Advance(world.Time.UnscaledDeltaTime);

    /// <summary>Turns the raw state into this frame's state. The world calls it; tests may too.</summary>
    public void Advance(float deltaTime)
    {
        Feeder?.Feed(this);
        Recorder?.Capture(this, deltaTime);
        Frame++;
        DeltaTime = deltaTime;

        for (int i = 0; i < KeySlots; i++)
        {
            _keys[i] = _pendingKeys[i];
            _keysDown[i] = _keyPressLatch[i];
            _keysUp[i] = _keyReleaseLatch[i];
            _keyPressLatch[i] = _keyReleaseLatch[i] = false;
        }
        for (int i = 0; i < 3; i++)
        {
            _mouse[i] = _rawMouse[i];
            _mouseDown[i] = _mousePressLatch[i];
            _mouseUp[i] = _mouseReleaseLatch[i];
            _mousePressLatch[i] = _mouseReleaseLatch[i] = false;
        }
        MouseDelta = Frame == 1 ? Vector2.Zero : _rawMousePosition - MousePosition;
        MousePosition = _rawMousePosition;
        MouseScrollDelta = _rawScroll;
        _rawScroll = Vector2.Zero;

        if (_rawChars.Length == 0) InputString = "";
        else { InputString = _rawChars.ToString(); _rawChars.Clear(); }

        for (int p = 0; p < MaxGamepads; p++) _pads[p].CopyFrame(_rawPads[p]);

        AdvanceTouches(deltaTime);
        AdvanceAcceleration(deltaTime);
    }

    private void AdvanceTouches(float dt)
    {
        _touches.Clear();
        int write = 0;
        for (int i = 0; i < _rawTouches.Count; i++)
        {
            var t = _rawTouches[i];
            bool keep = true;
            TouchPhase phase;
            if (!t.Reported)
            {
                phase = TouchPhase.Began;
                t.Reported = true;
                t.LastPosition = t.Position;
            }
            else if (t.Released)
            {
                phase = t.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
                keep = false;
            }
            else phase = t.Position != t.LastPosition ? TouchPhase.Moved : TouchPhase.Stationary;

            _touches.Add(new Touch(t.Id, t.Position, phase == TouchPhase.Began ? Vector2.Zero : t.Position - t.LastPosition, phase, dt));
            t.LastPosition = t.Position;
            if (keep) _rawTouches[write++] = t;
        }
        _rawTouches.RemoveRange(write, _rawTouches.Count - write);
        RealTouchCount = _touches.Count;

        // The mouse acts as finger 0 while no real finger is down.
        if (RealTouchCount > 0 || !MouseAsTouch || !MousePresent)
        {
            _mouseTouchActive = false;
            _mouseTouchEndPending = false;
            _mouseTouchBeginPending = false;
            return;
        }
        var pos = MousePosition;
        if ((_mouseDown[0] || _mouseTouchBeginPending) && !_mouseTouchActive)
        {
            _mouseTouchBeginPending = false;
            _touches.Add(new Touch(0, pos, Vector2.Zero, TouchPhase.Began, dt));
            _mouseTouchActive = true;
            _mouseTouchEndPending = !_mouse[0];
        }
        else if (_mouseTouchActive)
        {
            bool ended = _mouseUp[0] || _mouseTouchEndPending || !_mouse[0];
            var phase = ended ? TouchPhase.Ended : pos != _mouseTouchLast ? TouchPhase.Moved : TouchPhase.Stationary;
            _touches.Add(new Touch(0, pos, pos - _mouseTouchLast, phase, dt));
            if (ended) { _mouseTouchActive = false; _mouseTouchEndPending = false; }
            // Released and pressed again between two frames: the new press begins next frame.
            if (ended && _mouseDown[0] && _mouse[0]) _mouseTouchBeginPending = true;
        }
        _mouseTouchLast = pos;
    }

    private void AdvanceAcceleration(float dt)
    {
        if (AccelerationSource == AccelerationSource.Device)
        {
            Acceleration = _deviceAcceleration;
            return;
        }
        var target = Vector2.Zero;
        if (_keys[(int)TiltLeftKey]) target.X -= 1;
        if (_keys[(int)TiltRightKey]) target.X += 1;
        for (int p = 0; p < MaxGamepads; p++)
        {
            if (!_pads[p].Connected) continue;
            target.X += _pads[p].Axes[(int)GamepadAxis.RightStickX];
            target.Y += _pads[p].Axes[(int)GamepadAxis.RightStickY];
            break;
        }
        target = Vector2.Clamp(target, -Vector2.One, Vector2.One);
        float speed = target == Vector2.Zero ? TiltReturnSpeed : TiltSpeed;
        _emulatedTilt = new Vector2(
            MathUtil.MoveTowards(_emulatedTilt.X, target.X, speed * dt),
            MathUtil.MoveTowards(_emulatedTilt.Y, target.Y, speed * dt));
        // Leaning keeps the vector at 1 g: what is not sideways points down through the screen.
        float flat = 1f - _emulatedTilt.X * _emulatedTilt.X - _emulatedTilt.Y * _emulatedTilt.Y;
        Acceleration = new Vector3(_emulatedTilt.X, _emulatedTilt.Y, -MathF.Sqrt(MathF.Max(0f, flat)));
    }

    // ---- Frame view: what the game reads ---------------------------------------------

    public float DeltaTime { get; private set; }

    public bool GetKey(KeyCode key) => (uint)key < (uint)KeySlots && _keys[(int)key];
    public bool GetKeyDown(KeyCode key) => (uint)key < (uint)KeySlots && _keysDown[(int)key];
    public bool GetKeyUp(KeyCode key) => (uint)key < (uint)KeySlots && _keysUp[(int)key];

    public bool AnyKey
    {
        get
        {
            for (int i = 1; i < KeySlots; i++) if (_keys[i]) return true;
            return _mouse[0] || _mouse[1] || _mouse[2];
        }
    }

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 1; i < KeySlots; i++) if (_keysDown[i]) return true;
            return _mouseDown[0] || _mouseDown[1] || _mouseDown[2];
        }
    }

    public bool GetMouseButton(int button) => (uint)button < 3u && _mouse[button];
    public bool GetMouseButtonDown(int button) => (uint)button < 3u && _mouseDown[button];
    public bool GetMouseButtonUp(int button) => (uint)button < 3u && _mouseUp[button];

    /// <summary>Pixels, bottom-left origin.</summary>
    public Vector2 MousePosition { get; private set; }
    public Vector2 MouseDelta { get; private set; }
    public Vector2 MouseScrollDelta { get; private set; }
    public string InputString { get; private set; } = "";

    /// <summary>Touches of this frame, the mouse's finger 0 included when it acts as one.</summary>
    public int TouchCount => _touches.Count;
    /// <summary>Real fingers only.</summary>
    public int RealTouchCount { get; private set; }
    public Touch GetTouch(int index) => _touches[index];
    public bool TouchSupported => TouchScreenPresent || (MouseAsTouch && MousePresent);

    /// <summary>In g; a device lying flat reads (0, 0, -1); tilting right gives +X.</summary>
    public Vector3 Acceleration { get; private set; } = Rest;
    public bool AccelerometerPresent => true;

    public bool IsGamepadConnected(int index = 0) => (uint)index < MaxGamepads && _pads[index].Connected;
    public string GetGamepadName(int index = 0) => (uint)index < MaxGamepads ? _pads[index].Name : "";
    public bool GetGamepadButton(GamepadButton button, int index = 0) => PadAt(index)?.Buttons[(int)button] ?? false;
    public bool GetGamepadButtonDown(GamepadButton button, int index = 0) => PadAt(index)?.Down[(int)button] ?? false;
    public bool GetGamepadButtonUp(GamepadButton button, int index = 0) => PadAt(index)?.Up[(int)button] ?? false;
    public float GetGamepadAxis(GamepadAxis axis, int index = 0) =>
        (uint)axis < (uint)PadAxisSlots && (uint)index < MaxGamepads && _pads[index].Connected ? _pads[index].Axes[(int)axis] : 0f;

    /// <summary>The back action of this frame: Escape (the phone's back button arrives as it) or a pad's Back or B.</summary>
    public bool BackPressed
    {
        get
        {
            if (GetKeyDown(KeyCode.Escape)) return true;
            for (int p = 0; p < MaxGamepads; p++)
            {
                var pad = _pads[p];
                if (pad.Connected && (pad.Down[(int)GamepadButton.Back] || pad.Down[(int)GamepadButton.B])) return true;
            }
            return false;
        }
    }

    private Pad? PadAt(int index) => (uint)index < MaxGamepads && _pads[index].Connected ? _pads[index] : null;

    private static int MaxEnum<T>() where T : struct, Enum
    {
        int max = 0;
        foreach (var v in Enum.GetValues<T>()) max = Math.Max(max, Convert.ToInt32(v));
        return max;
    }

    private struct RawTouch
    {
        public int Id;
        public Vector2 Position;
        public Vector2 LastPosition;
        public bool Reported;
        public bool Released;
        public bool Canceled;
    }

    private sealed class Pad
    {
        public bool Connected;
        public string Name = "";
        public readonly bool[] Buttons = new bool[PadButtonSlots];
        public readonly bool[] PressLatch = new bool[PadButtonSlots];
        public readonly bool[] ReleaseLatch = new bool[PadButtonSlots];
        public readonly bool[] Down = new bool[PadButtonSlots];
        public readonly bool[] Up = new bool[PadButtonSlots];
        public readonly float[] Axes = new float[PadAxisSlots];

        public void CopyFrame(Pad raw)
        {
            Connected = raw.Connected;
            Name = raw.Name;
            for (int b = 0; b < Buttons.Length; b++)
            {
                Buttons[b] = raw.Buttons[b];
                Down[b] = raw.PressLatch[b];
                Up[b] = raw.ReleaseLatch[b];
                raw.PressLatch[b] = raw.ReleaseLatch[b] = false;
            }
            Array.Copy(raw.Axes, Axes, Axes.Length);
        }
    }
}
