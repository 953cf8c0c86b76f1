namespace Haulder.Engine.UI;

/// <summary>
/// Measures text for layout. Sizes are in the same units as the text's font size (canvas
/// units). The desktop host provides metrics of the real font it draws with.
/// </summary>
public interface IFontMetrics
{
    /// <summary>Advance width of a run of characters at a size.</summary>
    float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold);

    /// <summary>Distance from one line's top to the next line's top at a size.</summary>
    float LineHeight(float size);

    /// <summary>Distance from the top of a line box down to its baseline at a size; the host draws a run with its box top at baseline + this.</summary>
    float Baseline(float size);
}

/// <summary>
/// A deterministic stand-in for a proportional sans font, so layout and wrapping behave the
/// same in every headless run. Widths come from a few classes of characters.
/// </summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public static readonly ApproximateFontMetrics Instance = new();

    public const float LineHeightFactor = 1.15f;
    public const float BaselineFactor = 0.8f;
    public const float BoldFactor = 1.08f;

    public float MeasureWidth(ReadOnlySpan<char> text, float size, bool bold)
    {
        float em = 0;
        foreach (char c in text) em += Advance(c);
        return em * size * (bold ? BoldFactor : 1f);
    }

    public float LineHeight(float size) => size * LineHeightFactor;
    public float Baseline(float size) => size * BaselineFactor;

    /// <summary>Advance of one character in ems.</summary>
    public static float Advance(char c)
    {
        switch (c)
        {
            case ' ': return 0.3f;
            case 'i': case 'l': case 'j': case 'I': case '.': case ',': case ':': case ';': case '\'': case '!': case '|': return 0.28f;
            case 'f': case 't': case 'r': case '(': case ')': case '[': case ']': case '-': return 0.38f;
            case 'm': case 'w': return 0.86f;
            case 'M': case 'W': case '@': return 0.92f;
            case '\t': return 1.2f;
        }
        if (c >= '0' && c <= '9') return 0.56f;
        if (c >= 'A' && c <= 'Z') return 0.66f;
        if (c < 128) return 0.54f;
        return 0.6f;
    }
}
