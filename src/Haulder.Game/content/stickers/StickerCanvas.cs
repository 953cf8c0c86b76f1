using System.Numerics;

namespace Haulder.Game.Content.Stickers;

/// <summary>
/// Paints sticker figures into an RGBA picture: each figure covers a pixel by how far its edge
/// lies from the pixel's centre, so edges are smooth without sampling twice. Everything outside
/// the figures stays see-through.
/// </summary>
public sealed class StickerCanvas
{
    private readonly Vector4[] _premultiplied;

    public StickerCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _premultiplied = new Vector4[width * height];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Paints <paramref name="shape"/> over what is there.</summary>
    public StickerCanvas Paint(StickerShape shape, Color32 color)
    {
        var (min, max) = shape.Bounds;
        int x0 = Math.Max(0, (int)MathF.Floor(min.X) - 1), x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X) + 1);
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y) - 1), y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y) + 1);
        float a = color.A / 255f;
        var src = new Vector4(color.R / 255f * a, color.G / 255f * a, color.B / 255f * a, a);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                float cover = Math.Clamp(0.5f - shape.Distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                if (cover <= 0f) continue;
                ref var dst = ref _premultiplied[y * Width + x];
                dst = src * cover + dst * (1f - a * cover);
            }
        return this;
    }

    /// <summary>
    /// A figure of several coloured layers inside one dark border of <paramref name="border"/>
    /// pixels round all of them, so it reads on any paint.
    /// </summary>
    public StickerCanvas Figure(float border, Color32 borderColor, params (StickerShape Shape, Color32 Color)[] layers)
    {
        Paint(StickerShape.Union(layers.Select(l => l.Shape)).Grow(border), borderColor);
        foreach (var (shape, color) in layers) Paint(shape, color);
        return this;
    }

    /// <summary>The picture, rows bottom to top as textures keep them.</summary>
    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(Width, Height, name);
        var pixels = t.Pixels;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                var p = _premultiplied[y * Width + x];
                var c = p.W > 0f ? new Color(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W) : Color.Clear;
                pixels[(Height - 1 - y) * Width + x] = (Color32)c;
            }
        t.Apply();
        return t;
    }
}
