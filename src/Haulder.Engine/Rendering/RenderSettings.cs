namespace Haulder.Engine.Rendering;

/// <summary>
/// Scene-wide look of the current world: ambient light (a sky colour from above and a ground
/// colour from below), the sky colour that cameras clearing to the sky use, and optional fog.
/// Scene builders set these; they stay until changed.
/// </summary>
public sealed class RenderSettings
{
    public static RenderSettings Of(World world) => world.GetOrAddService(static () => new RenderSettings());
    public static RenderSettings Current => Of(World.Current);

    /// <summary>Ambient light from above (and from the sides, blended).</summary>
    public Color AmbientColor { get; set; } = new(0.5f, 0.52f, 0.58f);
    /// <summary>Ambient light from below; equal to <see cref="AmbientColor"/> for flat ambient.</summary>
    public Color AmbientGroundColor { get; set; } = new(0.38f, 0.36f, 0.34f);
    public Color SkyColor { get; set; } = new(0.55f, 0.75f, 0.95f);

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.75f, 0.82f, 0.9f);
    /// <summary>Distance from the camera where fog starts, and where it is complete.</summary>
    public float FogStart { get; set; } = 60f;
    public float FogEnd { get; set; } = 160f;

    /// <summary>Shadows are drawn up to this far from the camera's focus.</summary>
    public float ShadowDistance { get; set; } = 60f;
}
