namespace Haulder.Engine.Rendering;

/// <summary>
/// The size of the picture the game is drawn into, in pixels, (0, 0) at the bottom-left.
/// The host reports the real size every frame; the game may ask for full screen or a window
/// size and the desktop host carries the request out (headless runs just record it). This is
/// the one record of the size: the screen toolkit's <see cref="UI.UIScreen"/> reads it too.
/// </summary>
public static class Screen
{
    private static bool? _fullScreenRequest;
    private static (int Width, int Height, bool FullScreen)? _resolutionRequest;
    private static bool _fullScreen;

    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;
    public static float Dpi { get; private set; } = 96f;

    /// <summary>The whole screen; phones would report the area clear of notches here.</summary>
    public static Rect SafeArea => new(0, 0, Width, Height);

    /// <summary>Whether the game fills the screen. Setting it asks the host to switch.</summary>
    public static bool FullScreen
    {
        get => _fullScreenRequest ?? _fullScreen;
        set => _fullScreenRequest = value;
    }

    /// <summary>Asks the host for a window size (and full-screen state).</summary>
    public static void SetResolution(int width, int height, bool fullScreen)
    {
        if (width <= 0 || height <= 0) { Log.Warn($"Ignored screen resolution {width}x{height}."); return; }
        _resolutionRequest = (width, height, fullScreen);
        _fullScreenRequest = fullScreen;
    }

    // ---- For hosts -------------------------------------------------------------------

    /// <summary>The host reports the drawable size and state, once a frame.</summary>
    public static void ReportSize(int width, int height, bool fullScreen, float dpi = 96f)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        bool changed = width != Width || height != Height;
        Width = width;
        Height = height;
        _fullScreen = fullScreen;
        Dpi = dpi > 0 ? dpi : 96f;
        if (changed) UI.UIScreen.SizeChanged();
    }

    /// <summary>The full-screen state the host last reported (not a pending request).</summary>
    public static bool IsReportedFullScreen => _fullScreen;

    /// <summary>Takes a pending full-screen switch asked for by the game, if any.</summary>
    public static bool TakeFullScreenRequest(out bool fullScreen)
    {
        fullScreen = _fullScreenRequest ?? false;
        if (_fullScreenRequest == null) return false;
        _fullScreenRequest = null;
        return fullScreen != _fullScreen;
    }

    public static bool TakeResolutionRequest(out int width, out int height)
    {
        width = height = 0;
        if (_resolutionRequest is not { } r) return false;
        _resolutionRequest = null;
        width = r.Width; height = r.Height;
        return true;
    }

    /// <summary>Back to the headless defaults (tests).</summary>
    public static void Reset()
    {
        _fullScreenRequest = null;
        _resolutionRequest = null;
        ReportSize(DefaultWidth, DefaultHeight, false);
    }
}
