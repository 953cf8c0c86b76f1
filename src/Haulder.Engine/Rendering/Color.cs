/*
 * Holds the engine's float colour, its 8-bit counterpart and a float rectangle as immutable
 * values, so each operation returns a new one. Hex text is parsed into a packed integer, split
 * into bytes and divided by 255; writing hex goes back through the conversion to bytes. Widening
 * bytes to floats is implicit, while narrowing is explicit because it clamps and rounds. No gamma
 * curve is applied in either direction.
 */
using System.Globalization;
using System.Numerics;

namespace Haulder.Engine.Rendering;

/// <summary>A linear RGBA colour with components in [0, 1] (more for emission).</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Blue = new(0, 0, 1);
    public static readonly Color Yellow = new(1, 0.92f, 0.016f);
    public static readonly Color Gray = new(0.5f, 0.5f, 0.5f);

    public Color WithAlpha(float a) => new(R, G, B, a);

    /// <summary>
    /// Clamps t, so the result never overshoots either colour; alpha is blended separately, not
    /// premultiplied.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return new Color(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);
    }

    public static Color operator *(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
    /// <summary>
    /// Scales alpha along with the colour and clamps nothing: opaque white times 2 has alpha 2.
    /// Follow with WithAlpha to brighten without changing opacity.
    /// </summary>
    public static Color operator *(Color a, float k) => new(a.R * k, a.G * k, a.B * k, a.A * k);
    public static Color operator +(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);

    public Vector4 ToVector4() => new(R, G, B, A);

    /// <summary>From 0-255 components.</summary>
    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    /// <summary>Parses "#RRGGBB", "#RRGGBBAA", "RRGGBB" or "RRGGBBAA" (hex, any case).</summary>
    public static bool TryParseHtml(string? text, out Color color)
    {
        // Set first so that each failing return leaves the caller with transparent black.
        color = Clear;
        if (string.IsNullOrEmpty(text)) return false;
        var s = text.AsSpan();
        if (s[0] == '#') s = s[1..];
        // Also rejects a lone "#", which is an empty span by now.
        if (s.Length != 6 && s.Length != 8) return false;
        if (!uint.TryParse(s, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // Makes room for an opaque alpha so both lengths unpack alike: "FF8000" becomes
        // 0xFF8000FF, giving bytes 255, 128, 0, 255.
        if (s.Length == 6) v = (v << 8) | 0xFF;
        color = FromBytes((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>"RRGGBB" or "RRGGBBAA" when not opaque, upper case, no '#'.</summary>
    public string ToHtml()
    {
        // Converting first means the alpha test sees the rounded byte: alpha 0.999 gives 254.7,
        // rounds to 255 and is written as six digits. Components above 1 come out as FF.
        var c = (Color32)this;
        return c.A == 255
            ? string.Create(CultureInfo.InvariantCulture, $"{c.R:X2}{c.G:X2}{c.B:X2}")
            : string.Create(CultureInfo.InvariantCulture, $"{c.R:X2}{c.G:X2}{c.B:X2}{c.A:X2}");
    }

    public static implicit operator Color(Color32 c) => FromBytes(c.R, c.G, c.B, c.A);

    /// <summary>
    /// Clamping before the cast keeps emission values from leaving the byte range. Rounding, rather
    /// than truncating, lets a byte survive the trip to float and back.
    /// </summary>
    public static explicit operator Color32(Color c) => new(
        (byte)MathF.Round(Math.Clamp(c.R, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.G, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.B, 0f, 1f) * 255f),
        (byte)MathF.Round(Math.Clamp(c.A, 0f, 1f) * 255f));
}

/// <summary>An 8-bit RGBA colour, the pixel format of textures.</summary>
public readonly record struct Color32(byte R, byte G, byte B, byte A = 255);

/// <summary>A rectangle: X, Y is the minimum corner (bottom-left in screen and texture space).</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public Vector2 Size => new(Width, Height);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);

    /// <summary>
    /// All four edges count as inside, unlike in Overlaps: rectangles spanning x 0 to 1 and 1 to 2
    /// both contain a point at x = 1, yet do not overlap.
    /// </summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    public bool Overlaps(Rect o) => o.X < XMax && o.XMax > X && o.Y < YMax && o.YMax > Y;

    /// <summary>
    /// The corners are not reordered, so swapped arguments give a negative size, and Contains is
    /// then false for every point.
    /// </summary>
    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);
}
