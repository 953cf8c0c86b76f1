namespace Haulder.Engine.Input;

/// <summary>Keyboard keys, independent of any window library (the host maps its own codes).</summary>
public enum KeyCode
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPeriod, KeypadDivide, KeypadMultiply, KeypadMinus, KeypadPlus, KeypadEnter, KeypadEquals,
    Space, Return, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    UpArrow, DownArrow, LeftArrow, RightArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt, LeftSuper, RightSuper, Menu,
    CapsLock, ScrollLock, NumLock, PrintScreen, Pause,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Equals, LeftBracket, RightBracket, Backslash, Semicolon, Quote, Comma, Period, Slash, BackQuote,

    /// <summary>Same key as <see cref="Return"/>.</summary>
    Enter = Return,
}

public enum MouseButton { Left = 0, Right = 1, Middle = 2 }

/// <summary>Gamepad buttons in the common Xbox-style layout.</summary>
public enum GamepadButton
{
    A, B, X, Y,
    LeftBumper, RightBumper,
    Back, Start, Guide,
    LeftStick, RightStick,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    /// <summary>Triggers pulled past half way, as buttons.</summary>
    LeftTrigger, RightTrigger,

    /// <summary>Same button as <see cref="Back"/> (labelled Select or View on some pads).</summary>
    Select = Back,
}

/// <summary>Gamepad axes. Sticks run -1..1 with +Y up; triggers run 0..1.</summary>
public enum GamepadAxis { LeftStickX, LeftStickY, RightStickX, RightStickY, LeftTrigger, RightTrigger }

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen in this frame. Positions are pixels, bottom-left origin.</summary>
public readonly struct Touch
{
    public Touch(int fingerId, System.Numerics.Vector2 position, System.Numerics.Vector2 deltaPosition, TouchPhase phase, float deltaTime)
    {
        FingerId = fingerId;
        Position = position;
        DeltaPosition = deltaPosition;
        Phase = phase;
        DeltaTime = deltaTime;
    }

    public int FingerId { get; }
    public System.Numerics.Vector2 Position { get; }
    /// <summary>Movement since the previous frame (zero when the touch began).</summary>
    public System.Numerics.Vector2 DeltaPosition { get; }
    public TouchPhase Phase { get; }
    public float DeltaTime { get; }
    public int TapCount => 1;

    public override string ToString() => $"Touch {FingerId} {Phase} at {Position}";
}
