using System.Numerics;
using Raylib_cs;
using EGamepadAxis = Haulder.Engine.Input.GamepadAxis;
using EGamepadButton = Haulder.Engine.Input.GamepadButton;
using EMouseButton = Haulder.Engine.Input.MouseButton;
using RGamepadAxis = Raylib_cs.GamepadAxis;
using RGamepadButton = Raylib_cs.GamepadButton;
using RMouseButton = Raylib_cs.MouseButton;

namespace Haulder.Desktop;

/// <summary>
/// Everything the desktop reads from Raylib's keyboard, mouse, touches and gamepads, in one
/// place. The host reads its own keys (full screen) with <see cref="Update"/>; the engine's
/// input model is written by <see cref="Feed"/>, which the world calls first thing in each
/// frame (this is the world's <see cref="InputState.Feeder"/>). The mouse acts as a
/// finger inside the engine; the tilt sensor is emulated there from Q/E and the right stick.
/// </summary>
internal sealed class DesktopInput : IInputFeeder
{
    /// <summary>Stick readings closer to the centre than this count as centred (worn sticks drift).</summary>
    public const float StickDeadZone = 0.15f;
    public const float TriggerDeadZone = 0.05f;

    /// <summary>Every engine key and the Raylib key it reads.</summary>
    internal static readonly (KeyCode Key, KeyboardKey Raylib)[] KeyMap =
    {
        (KeyCode.A, KeyboardKey.A), (KeyCode.B, KeyboardKey.B), (KeyCode.C, KeyboardKey.C), (KeyCode.D, KeyboardKey.D),
        (KeyCode.E, KeyboardKey.E), (KeyCode.F, KeyboardKey.F), (KeyCode.G, KeyboardKey.G), (KeyCode.H, KeyboardKey.H),
        (KeyCode.I, KeyboardKey.I), (KeyCode.J, KeyboardKey.J), (KeyCode.K, KeyboardKey.K), (KeyCode.L, KeyboardKey.L),
        (KeyCode.M, KeyboardKey.M), (KeyCode.N, KeyboardKey.N), (KeyCode.O, KeyboardKey.O), (KeyCode.P, KeyboardKey.P),
        (KeyCode.Q, KeyboardKey.Q), (KeyCode.R, KeyboardKey.R), (KeyCode.S, KeyboardKey.S), (KeyCode.T, KeyboardKey.T),
        (KeyCode.U, KeyboardKey.U), (KeyCode.V, KeyboardKey.V), (KeyCode.W, KeyboardKey.W), (KeyCode.X, KeyboardKey.X),
        (KeyCode.Y, KeyboardKey.Y), (KeyCode.Z, KeyboardKey.Z),
        (KeyCode.Alpha0, KeyboardKey.Zero), (KeyCode.Alpha1, KeyboardKey.One), (KeyCode.Alpha2, KeyboardKey.Two),
        (KeyCode.Alpha3, KeyboardKey.Three), (KeyCode.Alpha4, KeyboardKey.Four), (KeyCode.Alpha5, KeyboardKey.Five),
        (KeyCode.Alpha6, KeyboardKey.Six), (KeyCode.Alpha7, KeyboardKey.Seven), (KeyCode.Alpha8, KeyboardKey.Eight),
        (KeyCode.Alpha9, KeyboardKey.Nine),
        (KeyCode.Keypad0, KeyboardKey.Kp0), (KeyCode.Keypad1, KeyboardKey.Kp1), (KeyCode.Keypad2, KeyboardKey.Kp2),
        (KeyCode.Keypad3, KeyboardKey.Kp3), (KeyCode.Keypad4, KeyboardKey.Kp4), (KeyCode.Keypad5, KeyboardKey.Kp5),
        (KeyCode.Keypad6, KeyboardKey.Kp6), (KeyCode.Keypad7, KeyboardKey.Kp7), (KeyCode.Keypad8, KeyboardKey.Kp8),
        (KeyCode.Keypad9, KeyboardKey.Kp9),
        (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
        (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
        (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
        (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter), (KeyCode.Escape, KeyboardKey.Escape),
        (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Delete, KeyboardKey.Delete),
        (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
        (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
        (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down),
        (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.RightArrow, KeyboardKey.Right),
        (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.RightShift, KeyboardKey.RightShift),
        (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        (KeyCode.LeftAlt, KeyboardKey.LeftAlt), (KeyCode.RightAlt, KeyboardKey.RightAlt),
        (KeyCode.LeftSuper, KeyboardKey.LeftSuper), (KeyCode.RightSuper, KeyboardKey.RightSuper),
        (KeyCode.Menu, KeyboardKey.KeyboardMenu),
        (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.ScrollLock, KeyboardKey.ScrollLock),
        (KeyCode.NumLock, KeyboardKey.NumLock), (KeyCode.PrintScreen, KeyboardKey.PrintScreen), (KeyCode.Pause, KeyboardKey.Pause),
        (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2), (KeyCode.F3, KeyboardKey.F3), (KeyCode.F4, KeyboardKey.F4),
        (KeyCode.F5, KeyboardKey.F5), (KeyCode.F6, KeyboardKey.F6), (KeyCode.F7, KeyboardKey.F7), (KeyCode.F8, KeyboardKey.F8),
        (KeyCode.F9, KeyboardKey.F9), (KeyCode.F10, KeyboardKey.F10), (KeyCode.F11, KeyboardKey.F11), (KeyCode.F12, KeyboardKey.F12),
        (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Equals, KeyboardKey.Equal),
        (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.RightBracket, KeyboardKey.RightBracket),
        (KeyCode.Backslash, KeyboardKey.Backslash), (KeyCode.Semicolon, KeyboardKey.Semicolon),
        (KeyCode.Quote, KeyboardKey.Apostrophe), (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Period, KeyboardKey.Period),
        (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.BackQuote, KeyboardKey.Grave),
    };

    /// <summary>Every engine pad button and the Raylib (SDL-style) button it reads; the triggers also read their axes.</summary>
    internal static readonly (EGamepadButton Button, RGamepadButton Raylib)[] PadButtonMap =
    {
        (EGamepadButton.A, RGamepadButton.RightFaceDown), (EGamepadButton.B, RGamepadButton.RightFaceRight),
        (EGamepadButton.X, RGamepadButton.RightFaceLeft), (EGamepadButton.Y, RGamepadButton.RightFaceUp),
        (EGamepadButton.LeftBumper, RGamepadButton.LeftTrigger1), (EGamepadButton.RightBumper, RGamepadButton.RightTrigger1),
        (EGamepadButton.Back, RGamepadButton.MiddleLeft), (EGamepadButton.Start, RGamepadButton.MiddleRight),
        (EGamepadButton.Guide, RGamepadButton.Middle),
        (EGamepadButton.LeftStick, RGamepadButton.LeftThumb), (EGamepadButton.RightStick, RGamepadButton.RightThumb),
        (EGamepadButton.DpadUp, RGamepadButton.LeftFaceUp), (EGamepadButton.DpadDown, RGamepadButton.LeftFaceDown),
        (EGamepadButton.DpadLeft, RGamepadButton.LeftFaceLeft), (EGamepadButton.DpadRight, RGamepadButton.LeftFaceRight),
        (EGamepadButton.LeftTrigger, RGamepadButton.LeftTrigger2), (EGamepadButton.RightTrigger, RGamepadButton.RightTrigger2),
    };

    /// <summary>Engine key of each Raylib key code (None where the engine has none).</summary>
    private static readonly KeyCode[] FromRaylib = BuildReverseKeyMap();

    private readonly bool[] _padConnected = new bool[InputState.MaxGamepads];
    private readonly (int FingerId, Vector2 Position)[] _touches = new (int, Vector2)[10];
    private bool _focused = true;

    /// <summary>
    /// Whether Raylib's touch points are real fingers. On the desktop (GLFW) they only repeat the
    /// mouse, which the engine already turns into finger 0, so they are left out there.
    /// </summary>
    public bool ReadTouches { get; set; } = !(OperatingSystem.IsWindows() || OperatingSystem.IsLinux() || OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD());

    public bool ToggleFullScreenPressed { get; private set; }

    /// <summary>Reads the host's own presses; called once a frame before the world steps.</summary>
    public void Update()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        ToggleFullScreenPressed = Raylib.IsKeyPressed(KeyboardKey.F11)
            || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)));
    }

    /// <summary>
    /// The window gained or lost the keyboard. Losing it lets go of everything held, so nothing
    /// stays pressed while another window has the keys.
    /// </summary>
    public void SetFocused(InputState input, bool focused)
    {
        _focused = focused;
        if (!focused) input.ReleaseAll();
    }

    /// <summary>Writes this frame's device state into the engine (the world calls it at the start of the frame).</summary>
    public void Feed(InputState input)
    {
        if (!_focused) return;
        // Keys pressed and let go between two frames are only in raylib's queue: press them here,
        // the held state below lets go again, and the engine still sees the tap.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed()) PressQueued(input, k);
        ApplyKeys(input, static k => Raylib.IsKeyDown(k));
        // Alt+Enter belongs to the window (full screen), not to the game's Enter.
        if (ToggleFullScreenPressed) { input.SetKey(KeyCode.Return, false); input.SetKey(KeyCode.KeypadEnter, false); }

        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
        {
            if (ch < 0x10000) input.AddInputChar((char)ch);
            else
            {
                int v = ch - 0x10000;
                input.AddInputChar((char)(0xD800 + (v >> 10)));
                input.AddInputChar((char)(0xDC00 + (v & 0x3FF)));
            }
        }

        input.MousePresent = true;
        input.SetMousePosition(MousePosition());
        input.SetMouseButton(EMouseButton.Left, Raylib.IsMouseButtonDown(RMouseButton.Left));
        input.SetMouseButton(EMouseButton.Right, Raylib.IsMouseButtonDown(RMouseButton.Right));
        input.SetMouseButton(EMouseButton.Middle, Raylib.IsMouseButtonDown(RMouseButton.Middle));
        var wheel = Raylib.GetMouseWheelMoveV();
        if (wheel != Vector2.Zero) input.AddScroll(wheel);

        if (ReadTouches) FeedTouches(input);

        for (int pad = 0; pad < InputState.MaxGamepads; pad++) FeedPad(input, pad);
    }

    private void FeedTouches(InputState input)
    {
        int count = Math.Min(Raylib.GetTouchPointCount(), _touches.Length);
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight(), rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        for (int i = 0; i < count; i++)
            _touches[i] = (Raylib.GetTouchPointId(i), ToEngineScreen(Raylib.GetTouchPosition(i), sw, sh, rw, rh));
        input.TouchScreenPresent = true;
        input.MaxTouchSlots = _touches.Length;
        input.SyncTouches(_touches.AsSpan(0, count));
    }

    private unsafe void FeedPad(InputState input, int pad)
    {
        bool connected = Raylib.IsGamepadAvailable(pad);
        if (connected != _padConnected[pad])
        {
            _padConnected[pad] = connected;
            // The name is read once per connection (it is a new string each time).
            string name = connected ? Raylib.GetGamepadName_(pad) ?? "Gamepad" : "";
            input.SetGamepadConnected(pad, connected, name);
            Log.Info(connected ? $"Gamepad {pad} connected: {name}" : $"Gamepad {pad} disconnected.");
        }
        if (!connected) return;

        var stickL = Stick(Raylib.GetGamepadAxisMovement(pad, RGamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(pad, RGamepadAxis.LeftY));
        var stickR = Stick(Raylib.GetGamepadAxisMovement(pad, RGamepadAxis.RightX), Raylib.GetGamepadAxisMovement(pad, RGamepadAxis.RightY));
        input.SetGamepadAxis(pad, EGamepadAxis.LeftStickX, stickL.X);
        input.SetGamepadAxis(pad, EGamepadAxis.LeftStickY, stickL.Y);
        input.SetGamepadAxis(pad, EGamepadAxis.RightStickX, stickR.X);
        input.SetGamepadAxis(pad, EGamepadAxis.RightStickY, stickR.Y);

        // Pads without analogue triggers (fewer than six axes) report them as buttons only.
        bool analogueTriggers = Raylib.GetGamepadAxisCount(pad) >= 6;
        float lt = analogueTriggers ? Trigger(Raylib.GetGamepadAxisMovement(pad, RGamepadAxis.LeftTrigger)) : 0f;
        float rt = analogueTriggers ? Trigger(Raylib.GetGamepadAxisMovement(pad, RGamepadAxis.RightTrigger)) : 0f;
        ApplyPadButtons(input, pad, static (p, b) => Raylib.IsGamepadButtonDown(p, b), lt, rt, analogueTriggers);
    }

    private static KeyCode[] BuildReverseKeyMap()
    {
        int max = 0;
        foreach (var (_, r) in KeyMap) max = Math.Max(max, (int)r);
        var map = new KeyCode[max + 1];
        foreach (var (k, r) in KeyMap) map[(int)r] = k;
        return map;
    }

    /// <summary>Presses the engine key of a Raylib key code from the press queue.</summary>
    internal static void PressQueued(InputState input, int raylibKey)
    {
        if ((uint)raylibKey < (uint)FromRaylib.Length && FromRaylib[raylibKey] != KeyCode.None) input.SetKey(FromRaylib[raylibKey], true);
    }

    /// <summary>Writes every engine key from a keyboard (Raylib's, or a test's).</summary>
    internal static void ApplyKeys(InputState input, Func<KeyboardKey, bool> isDown)
    {
        // Keys the game holds itself (the autopilot's) are in the input's override, out of the keyboard's reach.
        var keys = KeyMap;
        for (int i = 0; i < keys.Length; i++) input.SetKey(keys[i].Key, isDown(keys[i].Raylib));
    }

    /// <summary>
    /// Writes a pad's buttons and triggers. A trigger pulled past half way is also its button;
    /// without analogue triggers the button alone decides and the axis reads 0 or 1.
    /// </summary>
    internal static void ApplyPadButtons(InputState input, int pad, Func<int, RGamepadButton, bool> isDown, float leftTrigger, float rightTrigger, bool analogueTriggers)
    {
        var map = PadButtonMap;
        for (int i = 0; i < map.Length; i++)
        {
            bool down = isDown(pad, map[i].Raylib);
            if (map[i].Button == EGamepadButton.LeftTrigger)
            {
                if (analogueTriggers) down |= leftTrigger > 0.5f; else leftTrigger = down ? 1f : 0f;
            }
            else if (map[i].Button == EGamepadButton.RightTrigger)
            {
                if (analogueTriggers) down |= rightTrigger > 0.5f; else rightTrigger = down ? 1f : 0f;
            }
            input.SetGamepadButton(pad, map[i].Button, down);
        }
        input.SetGamepadAxis(pad, EGamepadAxis.LeftTrigger, leftTrigger);
        input.SetGamepadAxis(pad, EGamepadAxis.RightTrigger, rightTrigger);
    }

    /// <summary>
    /// A stick in the engine's terms: y up (Raylib's is down), a round dead zone around the
    /// centre, and the rest stretched so the edge of the dead zone reads 0 and full tilt 1.
    /// </summary>
    public static Vector2 Stick(float rawX, float rawY)
    {
        var v = new Vector2(rawX, -rawY);
        if (float.IsNaN(v.X) || float.IsNaN(v.Y)) return Vector2.Zero;
        float len = v.Length();
        if (len <= StickDeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (len - StickDeadZone) / (1f - StickDeadZone));
        return v / len * scaled;
    }

    /// <summary>A trigger from Raylib's -1 (released) .. 1 (pulled) to the engine's 0..1, with a small dead zone.</summary>
    public static float Trigger(float raw)
    {
        if (float.IsNaN(raw)) return 0f;
        float v = Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);
        return v <= TriggerDeadZone ? 0f : (v - TriggerDeadZone) / (1f - TriggerDeadZone);
    }

    /// <summary>The mouse in engine screen pixels: (0, 0) at the bottom-left, y up, in drawable pixels.</summary>
    public static Vector2 MousePosition()
    {
        var m = Raylib.GetMousePosition();
        return ToEngineScreen(m, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// The one conversion from Raylib's window coordinates (top-left origin, y down, window
    /// units) to the engine's (bottom-left origin, y up, drawable pixels).
    /// </summary>
    public static Vector2 ToEngineScreen(Vector2 window, int windowWidth, int windowHeight, int renderWidth, int renderHeight)
    {
        float sx = windowWidth > 0 ? (float)renderWidth / windowWidth : 1f;
        float sy = windowHeight > 0 ? (float)renderHeight / windowHeight : 1f;
        return new Vector2(window.X * sx, renderHeight - window.Y * sy);
    }
}
