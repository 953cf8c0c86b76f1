using System.Globalization;
using System.Text;

namespace Haulder.Engine.UI;

public enum TextSizeUnit : byte
{
    /// <summary>The label's own size.</summary>
    Base,
    /// <summary>A percentage of the label's size (<c>&lt;size=60%&gt;</c>).</summary>
    Percent,
    /// <summary>A size in canvas units (<c>&lt;size=40&gt;</c>), scaled along when the label fits its text by shrinking.</summary>
    Absolute,
}

/// <summary>A stretch of displayed characters in one style.</summary>
public readonly record struct TextSpan(int Start, int Length, TextSizeUnit SizeUnit, float SizeValue, bool HasColor, Color Color, bool Bold)
{
    public int End => Start + Length;

    /// <summary>The size of this span for a label drawn at <paramref name="baseSize"/> whose designer size is <paramref name="designSize"/>.</summary>
    public float ResolveSize(float baseSize, float designSize) => SizeUnit switch
    {
        TextSizeUnit.Percent => baseSize * SizeValue / 100f,
        TextSizeUnit.Absolute => designSize > 0 ? SizeValue * baseSize / designSize : SizeValue,
        _ => baseSize,
    };
}

/// <summary>
/// Reads the markup the game's texts use: <c>&lt;b&gt;</c>, <c>&lt;size=60%&gt;</c> or
/// <c>&lt;size=NN&gt;</c>, <c>&lt;color=#RRGGBB&gt;</c> or <c>#RRGGBBAA</c> (and a few colour
/// names), each closed by its end tag, nested freely. Anything else that looks like a tag,
/// and an end tag with nothing open, stays in the text as written.
/// </summary>
public static class RichText
{
    [ThreadStatic] private static StringBuilder? _sb;
    [ThreadStatic] private static List<(TextSizeUnit unit, float value)>? _sizes;
    [ThreadStatic] private static List<Color>? _colors;

    /// <summary>Returns the characters to show and fills <paramref name="spans"/> with their styles, in order, covering every character.</summary>
    public static string Parse(string? source, bool markup, List<TextSpan> spans)
    {
        spans.Clear();
        if (string.IsNullOrEmpty(source)) return "";
        if (!markup || source.IndexOf('<') < 0)
        {
            spans.Add(new TextSpan(0, source.Length, TextSizeUnit.Base, 0, false, default, false));
            return source;
        }

        var sb = _sb ??= new StringBuilder(64);
        var sizes = _sizes ??= new List<(TextSizeUnit, float)>();
        var colors = _colors ??= new List<Color>();
        sb.Clear(); sizes.Clear(); colors.Clear();
        int bold = 0;
        int spanStart = 0;

        int i = 0;
        while (i < source.Length)
        {
            char c = source[i];
            if (c == '<')
            {
                int close = source.IndexOf('>', i + 1);
                if (close > i && TryReadTag(source.AsSpan(i + 1, close - i - 1), sizes.Count, colors.Count, bold, out var tag))
                {
                    // Close the span in the style before the tag.
                    if (sb.Length > spanStart) spans.Add(Span(spanStart, sb.Length - spanStart, sizes, colors, bold));
                    spanStart = sb.Length;
                    switch (tag.Kind)
                    {
                        case TagKind.Bold: bold++; break;
                        case TagKind.EndBold: bold--; break;
                        case TagKind.Size: sizes.Add((tag.Unit, tag.Value)); break;
                        case TagKind.EndSize: sizes.RemoveAt(sizes.Count - 1); break;
                        case TagKind.Color: colors.Add(tag.Color); break;
                        case TagKind.EndColor: colors.RemoveAt(colors.Count - 1); break;
                    }
                    i = close + 1;
                    continue;
                }
            }
            sb.Append(c);
            i++;
        }
        if (sb.Length > spanStart) spans.Add(Span(spanStart, sb.Length - spanStart, sizes, colors, bold));
        return sb.ToString();
    }

    private static TextSpan Span(int start, int length, List<(TextSizeUnit unit, float value)> sizes, List<Color> colors, int bold)
    {
        var (unit, value) = sizes.Count > 0 ? sizes[^1] : (TextSizeUnit.Base, 0f);
        bool hasColor = colors.Count > 0;
        return new TextSpan(start, length, unit, value, hasColor, hasColor ? colors[^1] : default, bold > 0);
    }

    private enum TagKind { Bold, EndBold, Size, EndSize, Color, EndColor }

    private struct Tag
    {
        public TagKind Kind;
        public TextSizeUnit Unit;
        public float Value;
        public Color Color;
    }

    private static bool TryReadTag(ReadOnlySpan<char> body, int openSizes, int openColors, int openBold, out Tag tag)
    {
        tag = default;
        if (Is(body, "b")) { tag.Kind = TagKind.Bold; return true; }
        if (Is(body, "/b")) { tag.Kind = TagKind.EndBold; return openBold > 0; }
        if (Is(body, "/size")) { tag.Kind = TagKind.EndSize; return openSizes > 0; }
        if (Is(body, "/color")) { tag.Kind = TagKind.EndColor; return openColors > 0; }

        int eq = body.IndexOf('=');
        if (eq <= 0) return false;
        var name = body[..eq].Trim();
        var value = Unquote(body[(eq + 1)..].Trim());
        if (Is(name, "size"))
        {
            tag.Kind = TagKind.Size;
            tag.Unit = TextSizeUnit.Absolute;
            if (value.EndsWith("%")) { tag.Unit = TextSizeUnit.Percent; value = value[..^1]; }
            else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
            return float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out tag.Value) && tag.Value > 0 && float.IsFinite(tag.Value);
        }
        if (Is(name, "color") || Is(name, "colour"))
        {
            tag.Kind = TagKind.Color;
            if (value.Length > 0 && value[0] == '#') return Color.TryParseHtml(value.ToString(), out tag.Color);
            return TryNamedColor(value, out tag.Color);
        }
        return false;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;

    private static bool Is(ReadOnlySpan<char> a, string b) => a.Equals(b, StringComparison.OrdinalIgnoreCase);

    private static bool TryNamedColor(ReadOnlySpan<char> name, out Color c)
    {
        c = default;
        if (Is(name, "white")) c = Color.White;
        else if (Is(name, "black")) c = Color.Black;
        else if (Is(name, "red")) c = Color.Red;
        else if (Is(name, "green")) c = Color.Green;
        else if (Is(name, "blue")) c = Color.Blue;
        else if (Is(name, "yellow")) c = Color.Yellow;
        else if (Is(name, "orange")) c = new Color(1f, 0.5f, 0f);
        else if (Is(name, "grey") || Is(name, "gray")) c = Color.Gray;
        else return false;
        return true;
    }
}
