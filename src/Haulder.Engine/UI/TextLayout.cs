namespace Haulder.Engine.UI;

/// <summary>A laid-out line: its runs, width, and place below the block's top.</summary>
public struct TextLine
{
    public int FirstRun;
    public int RunCount;
    public float Width;
    /// <summary>Distance from the block's top down to this line's top.</summary>
    public float Top;
    public float Height;
    /// <summary>Distance from the line's top down to its baseline.</summary>
    public float Baseline;
}

/// <summary>Characters of one style on one line, placed from the line's left edge.</summary>
public struct TextRun
{
    public int Start;
    public int Length;
    public float X;
    public float Width;
    public float Size;
    public bool HasColor;
    public Color Color;
    public bool Bold;
}

/// <summary>
/// Breaks styled text into lines: at line feeds, and (when wrapping) before the word that would
/// cross the width; a word longer than the width on its own is broken between characters.
/// Trailing spaces do not count towards a line's width.
/// </summary>
public sealed class TextLayout
{
    public readonly List<TextLine> Lines = new();
    public readonly List<TextRun> Runs = new();
    public float Width { get; private set; }
    public float Height { get; private set; }
    public float Size { get; private set; }

    private string _text = "";
    private List<TextSpan> _spans = null!;
    private float _designSize;
    private float _lineSpacing;
    private bool _bold;
    private IFontMetrics _m = null!;

    /// <summary>Lays out <paramref name="text"/> at <paramref name="size"/>; a width of infinity (or 0 or less) means no wrapping.</summary>
    public void Build(string text, List<TextSpan> spans, float size, float designSize, bool bold, float maxWidth, float lineSpacing, IFontMetrics metrics)
    {
        Lines.Clear();
        Runs.Clear();
        Width = Height = 0;
        Size = size;
        if (text.Length == 0) return;
        _text = text; _spans = spans; _designSize = designSize; _bold = bold; _lineSpacing = lineSpacing <= 0 ? 1 : lineSpacing; _m = metrics;
        bool wrap = maxWidth > 0 && !float.IsPositiveInfinity(maxWidth);
        int n = text.Length;
        int lineStart = 0;
        float lineWidth = 0;
        int cursor = 0;
        while (cursor < n)
        {
            char c = text[cursor];
            if (c == '\n')
            {
                EmitLine(lineStart, cursor);
                cursor++;
                lineStart = cursor;
                lineWidth = 0;
                continue;
            }
            if (c == ' ' || c == '\t' || c == '\r')
            {
                lineWidth += Measure(cursor, cursor + 1);
                cursor++;
                continue;
            }
            int wordEnd = cursor;
            while (wordEnd < n && text[wordEnd] is not (' ' or '\t' or '\n' or '\r')) wordEnd++;
            float ww = Measure(cursor, wordEnd);
            if (wrap && lineWidth + ww > maxWidth + 0.001f && ContentEnd(lineStart, cursor) > lineStart)
            {
                EmitLine(lineStart, cursor);
                lineStart = cursor;
                lineWidth = 0;
            }
            if (wrap && ww > maxWidth + 0.001f && lineStart == cursor)
            {
                int k = cursor;
                while (k < wordEnd)
                {
                    int j = k + 1;
                    while (j < wordEnd && Measure(k, j + 1) <= maxWidth + 0.001f) j++;
                    if (j < wordEnd)
                    {
                        EmitLine(k, j);
                        k = j;
                    }
                    else
                    {
                        lineWidth = Measure(k, wordEnd);
                        lineStart = k;
                        k = wordEnd;
                    }
                }
                cursor = wordEnd;
                continue;
            }
            lineWidth += ww;
            cursor = wordEnd;
        }
        EmitLine(lineStart, n);
    }

    private int ContentEnd(int a, int b)
    {
        while (b > a && _text[b - 1] is ' ' or '\t' or '\r') b--;
        return b;
    }

    /// <summary>Width of characters [a, b) in their styles.</summary>
    private float Measure(int a, int b)
    {
        float w = 0;
        for (int s = 0; s < _spans.Count && a < b; s++)
        {
            var span = _spans[s];
            if (span.End <= a) continue;
            if (span.Start >= b) break;
            int from = Math.Max(a, span.Start), to = Math.Min(b, span.End);
            w += _m.MeasureWidth(_text.AsSpan(from, to - from), span.ResolveSize(Size, _designSize), _bold || span.Bold);
        }
        return w;
    }

    private void EmitLine(int a, int b)
    {
        b = ContentEnd(a, b);
        var line = new TextLine { FirstRun = Runs.Count, Top = Height };
        float ascent = 0, descent = 0, x = 0;
        if (a == b)
        {
            // An empty line takes its height from the style it sits in.
            float size = Size;
            for (int s = 0; s < _spans.Count; s++)
                if (_spans[s].Start <= a) size = _spans[s].ResolveSize(Size, _designSize);
            ascent = _m.Baseline(size);
            descent = _m.LineHeight(size) - ascent;
        }
        for (int s = 0; s < _spans.Count && a < b; s++)
        {
            var span = _spans[s];
            if (span.End <= a) continue;
            if (span.Start >= b) break;
            int from = Math.Max(a, span.Start), to = Math.Min(b, span.End);
            float size = span.ResolveSize(Size, _designSize);
            float baseline = _m.Baseline(size);
            ascent = MathF.Max(ascent, baseline);
            descent = MathF.Max(descent, _m.LineHeight(size) - baseline);
            bool bold = _bold || span.Bold;
            float w = _m.MeasureWidth(_text.AsSpan(from, to - from), size, bold);
            Runs.Add(new TextRun { Start = from, Length = to - from, X = x, Width = w, Size = size, HasColor = span.HasColor, Color = span.Color, Bold = bold });
            x += w;
        }
        line.RunCount = Runs.Count - line.FirstRun;
        line.Width = x;
        line.Baseline = ascent;
        line.Height = (ascent + descent) * _lineSpacing;
        Lines.Add(line);
        Height += line.Height;
        Width = MathF.Max(Width, x);
    }
}
