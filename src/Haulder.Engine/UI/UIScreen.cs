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
/// What the screen toolkit knows of the window: its size in pixels, the font metrics used to
/// measure text, and the projection world-space canvases use when they name none. The host
/// sets these (size every frame it changes); headless they keep their defaults.
/// </summary>
public static class UIScreen
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;

    private static IFontMetrics _fontMetrics = ApproximateFontMetrics.Instance;

    public static int Width { get; private set; } = DefaultWidth;
    public static int Height { get; private set; } = DefaultHeight;
    public static Vector2 Size => new(Width, Height);

    /// <summary>Bumped whenever the size or the metrics change (layouts and text re-measure).</summary>
    public static int Version { get; private set; }

    public static void SetSize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Version++;
    }

    /// <summary>Measures text; never null (the built-in approximation by default).</summary>
    public static IFontMetrics FontMetrics
    {
        get => _fontMetrics;
        set
        {
            _fontMetrics = value ?? ApproximateFontMetrics.Instance;
            Version++;
        }
    }

    /// <summary>Projection for world-space canvases without their own camera (the host sets the main camera).</summary>
    public static IScreenProjection? WorldProjection { get; set; }

    /// <summary>Back to the defaults (tests start from here).</summary>
    public static void Reset()
    {
        Width = DefaultWidth;
        Height = DefaultHeight;
        _fontMetrics = ApproximateFontMetrics.Instance;
        WorldProjection = null;
        Version++;
    }
}
