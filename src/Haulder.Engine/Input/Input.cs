/*
 * Forwards input queries to the InputState that belongs to the current world, so callers need not
 * pass a world around. Each member goes through State, which looks up World.Current on every call
 * and fetches a new InputState only when that world differs from the one cached on the calling
 * thread. Nothing but this cache is held here; the answers come from the InputState.
 */
using System.Numerics;

namespace Haulder.Engine.Input;

/// <summary>Static view of the current world's input, as components read it.</summary>
public static class Input
{
    /// <summary>
    /// One pair per thread, both null at first, so threads with different current worlds do not
    /// overwrite each other's entry.
    /// </summary>
    [ThreadStatic] private static World? _cachedWorld;
    [ThreadStatic] private static InputState? _cachedState;

    /// <summary>The current world's input state (made on first use).</summary>
    public static InputState State
    {
        get
        {
            var world = World.Current;
            // The null test makes a thread's first call do the lookup even if the world comparison
            // finds no difference.
            if (!ReferenceEquals(world, _cachedWorld) || _cachedState == null)
            {
                // The state is stored before the world: if the lookup throws, the old world stays
                // cached and the next call tries again instead of returning another world's state.
                _cachedState = InputState.For(world);
                _cachedWorld = world;
            }
            return _cachedState;
        }
    }

    public static bool GetKey(KeyCode key) => State.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => State.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => State.GetKeyUp(key);
    public static bool AnyKey => State.AnyKey;
    public static bool AnyKeyDown => State.AnyKeyDown;

    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
    public static Vector2 MousePosition => State.MousePosition;
    public static Vector2 MouseScrollDelta => State.MouseScrollDelta;
    public static bool MousePresent => State.MousePresent;
    public static string InputString => State.InputString;

    public static int TouchCount => State.TouchCount;
    public static Touch GetTouch(int index) => State.GetTouch(index);
    public static bool TouchSupported => State.TouchSupported;
    public static int MaxTouchSlots => State.MaxTouchSlots;

    public static Vector3 Acceleration => State.Acceleration;
    public static bool AccelerometerPresent => State.AccelerometerPresent;

    public static bool IsGamepadConnected(int index = 0) => State.IsGamepadConnected(index);
    public static bool GetGamepadButton(GamepadButton button, int index = 0) => State.GetGamepadButton(button, index);
    public static bool GetGamepadButtonDown(GamepadButton button, int index = 0) => State.GetGamepadButtonDown(button, index);
    public static bool GetGamepadButtonUp(GamepadButton button, int index = 0) => State.GetGamepadButtonUp(button, index);
    public static float GetGamepadAxis(GamepadAxis axis, int index = 0) => State.GetGamepadAxis(axis, index);

    /// <summary>Escape, or a gamepad's Back or B, went down in this frame.</summary>
    public static bool BackPressed => State.BackPressed;
}
