using System.Numerics;
using Raylib_cs;

namespace Haulder.Desktop;

/// <summary>
/// Everything the desktop reads from Raylib's keyboard and mouse, in one place. For now only
/// what the host itself needs (full screen, Escape); the game's keyboard, mouse-as-touch and
/// gamepad mapping joins here, feeding the engine's input model.
/// </summary>
internal sealed class DesktopInput
{
    public bool ToggleFullScreenPressed { get; private set; }
    public bool EscapePressed { get; private set; }

    /// <summary>Reads this frame's presses; called once a frame before the world steps.</summary>
    public void Update()
    {
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        ToggleFullScreenPressed = Raylib.IsKeyPressed(KeyboardKey.F11)
            || (alt && (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter)));
        EscapePressed = Raylib.IsKeyPressed(KeyboardKey.Escape);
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
