using System.Numerics;

namespace Haulder.Engine.Rendering;

/// <summary>
/// How a surface looks: base colour times an optional texture, plus emission (glow that
/// ignores light). Unlit surfaces show their colour as is. Materials are shared by reference;
/// changing one changes every renderer that uses it.
/// </summary>
public sealed class Material
{
    public Material(string name = "Material") => Name = name;

    public Material(Color color, string name = "Material") : this(name) => Color = color;

    public string Name { get; set; }
    public Color Color { get; set; } = Color.White;
    /// <summary>Multiplied with <see cref="Color"/>; write its pixels and call Apply to repaint.</summary>
    public Texture2D? MainTexture { get; set; }
    public Vector2 TextureScale { get; set; } = Vector2.One;
    public Vector2 TextureOffset { get; set; }
    /// <summary>Added after lighting (black: none).</summary>
    public Color EmissionColor { get; set; } = Color.Black;
    /// <summary>Ignores lights and shadows.</summary>
    public bool Unlit { get; set; }
    /// <summary>
    /// Alpha test: pixels whose alpha (texture times colour) is below <see cref="AlphaCutoff"/> are
    /// not drawn at all, so what is behind shows through; the rest are opaque. Drawn with the
    /// opaque surfaces, no blending, and its shadow has the same holes.
    /// </summary>
    public bool CutOut { get; set; }
    public float AlphaCutoff { get; set; } = 0.5f;

    /// <summary>Whether a pixel of this alpha is drawn.</summary>
    public bool Draws(float alpha) => !CutOut || alpha >= AlphaCutoff;

    /// <summary>A copy with its own values (the texture is shared).</summary>
    public Material Clone(string? name = null) => new(name ?? Name)
    {
        Color = Color, MainTexture = MainTexture, TextureScale = TextureScale, TextureOffset = TextureOffset,
        EmissionColor = EmissionColor, Unlit = Unlit, CutOut = CutOut, AlphaCutoff = AlphaCutoff,
    };

    public override string ToString() => Name;
}
