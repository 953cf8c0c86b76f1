namespace Haulder.Game.Customization;

/// <summary>
/// Puts sticker pictures into a car's sticker texture. A picture is scaled to exactly the width
/// of its part's rectangle, keeping its shape, and centred in it by whole rows: a shorter one
/// leaves see-through bands above and below, a taller one loses equal bands. Pixels are copied
/// row by row, and only those inside the texture are written, so a picture can neither shear nor
/// wrap into a neighbour's rectangle.
/// </summary>
public static class StickerPainting
{
    /// <summary>A rectangle of texture pixels, rows counted from the bottom.</summary>
    public readonly record struct PixelRect(int X, int Y, int Width, int Height);

    private static readonly Color32 Clear = new(0, 0, 0, 0);
    private const float Limit = 1 << 20;

    /// <summary>
    /// A part's rectangle (x, y, width, height from the top-left, each cut to a whole number) in
    /// a texture <paramref name="textureHeight"/> high; none when it has no area.
    /// </summary>
    public static PixelRect? ToPixels(Rect fromTop, int textureHeight)
    {
        int x = Whole(fromTop.X), y = Whole(fromTop.Y), w = Whole(fromTop.Width), h = Whole(fromTop.Height);
        if (w <= 0 || h <= 0) return null;
        return new PixelRect(x, textureHeight - y - h, w, h);
    }

    /// <summary>Makes the part's rectangle see-through.</summary>
    public static void ClearPart(Texture2D target, Rect fromTop)
    {
        if (ToPixels(fromTop, target.Height) is not { } r) return;
        for (int row = 0; row < r.Height; row++)
            for (int col = 0; col < r.Width; col++) target.SetPixel(r.X + col, r.Y + row, Clear);
    }

    /// <summary>Paints <paramref name="picture"/> into the part's rectangle (cleared first); false (logged) for a rectangle with no area or larger than the texture.</summary>
    public static bool PaintPart(Texture2D target, Rect fromTop, Texture2D picture)
    {
        if (ToPixels(fromTop, target.Height) is not { } r)
        {
            Log.Warn($"Sticker rectangle {fromTop} has no area; {picture.Name} is not painted.");
            return false;
        }
        if (r.Width > target.Width || r.Height > target.Height)
        {
            Log.Warn($"Sticker rectangle {fromTop} is larger than the {target.Width} x {target.Height} texture; {picture.Name} is not painted.");
            return false;
        }
        var scaled = r.Width == picture.Width ? picture : Scale(picture, r.Width, ScaledHeight(picture, r.Width));
        // Whole rows: the picture's bottom row lands this many rows above the rectangle's bottom.
        int offset = (r.Height - scaled.Height) / 2;
        var rows = scaled.Pixels;
        for (int row = 0; row < r.Height; row++)
        {
            int source = row - offset;
            bool inside = source >= 0 && source < scaled.Height;
            for (int col = 0; col < r.Width; col++)
                target.SetPixel(r.X + col, r.Y + row, inside ? rows[source * scaled.Width + col] : Clear);
        }
        return true;
    }

    /// <summary>The picture's height at <paramref name="width"/>, keeping its shape (rounded, at least one row).</summary>
    public static int ScaledHeight(Texture2D picture, int width) =>
        Math.Max(1, (int)(((long)picture.Height * width + picture.Width / 2) / picture.Width));

    /// <summary>
    /// A copy of <paramref name="picture"/> at the given size: each pixel the average of the
    /// source pixels under it (weighted by their cover, so see-through edges do not darken), or the
    /// nearest one when enlarging.
    /// </summary>
    public static Texture2D Scale(Texture2D picture, int width, int height)
    {
        var result = new Texture2D(width, height, picture.Name);
        var src = picture.Pixels;
        var dst = result.Pixels;
        double sx = picture.Width / (double)width, sy = picture.Height / (double)height;
        for (int y = 0; y < height; y++)
        {
            int y0 = Math.Min(picture.Height - 1, (int)(y * sy)), y1 = Math.Clamp((int)((y + 1) * sy), y0 + 1, picture.Height);
            for (int x = 0; x < width; x++)
            {
                int x0 = Math.Min(picture.Width - 1, (int)(x * sx)), x1 = Math.Clamp((int)((x + 1) * sx), x0 + 1, picture.Width);
                double r = 0, g = 0, b = 0, a = 0;
                for (int v = y0; v < y1; v++)
                    for (int u = x0; u < x1; u++)
                    {
                        var c = src[v * picture.Width + u];
                        r += c.R * c.A; g += c.G * c.A; b += c.B * c.A; a += c.A;
                    }
                int n = (y1 - y0) * (x1 - x0);
                dst[y * width + x] = a <= 0 ? Clear : new Color32(Byte(r / a), Byte(g / a), Byte(b / a), Byte(a / n));
            }
        }
        result.Apply();
        return result;
    }

    private static byte Byte(double v) => (byte)Math.Clamp(Math.Round(v), 0, 255);

    // A wild stored or authored number (1e30, NaN) is held to a size no texture has before it is cut.
    private static int Whole(float v) => float.IsNaN(v) ? 0 : (int)Math.Clamp(v, -Limit, Limit);
}
