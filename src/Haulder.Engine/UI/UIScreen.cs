using System.Numerics;

namespace Haulder.Engine.UI;

/// <summary>
/// Maps world points to the screen for world-space canvases (labels and bars over cars).
/// The rendering camera implements it; tests pass a <see cref="DelegateProjection"/>.
/// </summary>
public interface IScreenProjection
{
    /// <summary>Screen pixels (bottom-left origin) in X and Y; Z is the depth in front of the camera (0 or less: behind it).</summary>
    Vector3 WorldToScreenPoint(Vector3 world);

    /// <summary>How many screen pixels one world unit spans at that point, seen face on.</summary>
    float PixelsPerUnitAt(Vector3 world);
}

/// <summary>A projection made of two functions.</summary>
public sealed class DelegateProjection : IScreenProjection
{
    private readonly Func<Vector3, Vector3> _project;
    private readonly Func<Vector3, float> _pixelsPerUnit;

    public DelegateProjection(Func<Vector3, Vector3> project, Func<Vector3, float>? pixelsPerUnit = null)
    {
        _project = project;
        _pixelsPerUnit = pixelsPerUnit ?? (_ => 1f);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => _project(world);
    public float PixelsPerUnitAt(Vector3 world) => _pixelsPerUnit(world);
}

/// <summary>
/// What the screen toolkit knows of the window: its size in pixels (the same numbers as
/// <see cref="Screen"/>, which is the one source: a host reports the size once, through either
/// name), the font metrics used to measure text, and the projection world-space canvases use
/// when they name none (the world's main camera when that is null too). Headless they keep
/// their defaults.
/// </summary>
public static class UIScreen
{
    public const int DefaultWidth = Screen.DefaultWidth;
    public const int DefaultHeight = Screen.DefaultHeight;

    private static IFontMetrics _fontMetrics = ApproximateFontMetrics.Instance;
    private static int _version;

    public static int Width => Screen.Width;
    public static int Height => Screen.Height;
    public static Vector2 Size => new(Width, Height);

    /// <summary>Bumped whenever the size or the metrics change (layouts and text re-measure).</summary>
    public static int Version => _version;

    /// <summary>Sets the window size in pixels; the same as <see cref="Screen.ReportSize"/> with the current full-screen state.</summary>
    public static void SetSize(int width, int height) => Screen.ReportSize(width, height, Screen.IsReportedFullScreen, Screen.Dpi);

    /// <summary>Called by <see cref="Screen"/> when the size it holds changes.</summary>
    internal static void SizeChanged() => _version++;

    /// <summary>Measures text; never null (the built-in approximation by default).</summary>
    public static IFontMetrics FontMetrics
    {
        get => _fontMetrics;
        set
        {
            _fontMetrics = value ?? ApproximateFontMetrics.Instance;
            _version++;
        }
    }

    /// <summary>
    /// Projection for world-space canvases without their own camera. When null, a canvas uses its
    /// world's main camera (<see cref="Camera.FindMain"/>); a host sets this only to override that.
    /// </summary>
    public static IScreenProjection? WorldProjection { get; set; }

    /// <summary>Back to the defaults (tests start from here); the size goes back to 1280×720.</summary>
    public static void Reset()
    {
        Screen.ReportSize(DefaultWidth, DefaultHeight, false);
        _fontMetrics = ApproximateFontMetrics.Instance;
        WorldProjection = null;
        _version++;
    }
}
