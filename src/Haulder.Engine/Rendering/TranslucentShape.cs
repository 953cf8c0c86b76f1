using System.Numerics;

namespace Haulder.Engine.Rendering;

/// <summary>
/// A see-through mesh drawn over the scene after everything solid, at a pose set from outside:
/// it is not an object of the world, so it has no transform, collider or call-backs, casts no
/// shadow, and nothing in a run can find it. Added to <see cref="RenderRegistry.Translucent"/>.
/// </summary>
public sealed class TranslucentShape
{
    public Mesh? Mesh { get; set; }
    /// <summary>Colour and opacity (alpha) it is drawn in, lit like the scene.</summary>
    public Color Color { get; set; } = new(1, 1, 1, 0.4f);
    public Matrix4x4 Model { get; set; } = Matrix4x4.Identity;
    /// <summary>The layer cameras check before drawing it.</summary>
    public int Layer { get; set; }
    public bool Visible { get; set; }
}
