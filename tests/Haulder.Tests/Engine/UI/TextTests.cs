/*
 * Checks text from markup to drawn output: RichText.Parse turns tags into spans, the label's
 * layout breaks those into lines of runs, and the renderer emits a text command for each run.
 * Describe and Lines flatten spans and lines into strings, so that expectations stay readable. The
 * layout tests build a label in its own UIScene and read Layout, FittedSize or the draw list again
 * after changing a property, which also shows that the change is picked up. Their numbers rest on
 * the test font's proportions: at size 10 an "a" is 5.4 wide, the ascent is 8 and a line is 11.5
 * high.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Haulder.Tests.Engine.UI;

public class TextTests
{
    /// <summary>Spans as "text[style]" joined by spaces; style: b for bold, a size, a colour.</summary>
    private static string Describe(string source, bool markup = true)
    {
        var spans = new List<TextSpan>();
        var shown = RichText.Parse(source, markup, spans);
        var sb = new StringBuilder();
        int covered = 0;
        foreach (var s in spans)
        {
            // Each span must start where the one before ended, so a gap, an overlap or a wrong
            // order fails here and not as a puzzling string difference.
            Assert.Equal(covered, s.Start); // spans cover every character, in order
            covered = s.End;
            if (sb.Length > 0) sb.Append(' ');
            sb.Append(shown, s.Start, s.Length).Append('[');
            // The order is fixed as bold, size, colour, whatever order the tags were nested in, so
            // bold red at half size reads "b,50%,#FF0000".
            var style = new List<string>();
            if (s.Bold) style.Add("b");
            if (s.SizeUnit == TextSizeUnit.Percent) style.Add(s.SizeValue.ToString(CultureInfo.InvariantCulture) + "%");
            if (s.SizeUnit == TextSizeUnit.Absolute) style.Add(s.SizeValue.ToString(CultureInfo.InvariantCulture));
            if (s.HasColor) style.Add("#" + s.Color.ToHtml());
            sb.Append(string.Join(",", style)).Append(']');
        }
        // Catches characters left over after the last span. Empty text passes with no spans at
        // all, giving "".
        Assert.Equal(shown.Length, covered);
        return sb.ToString();
    }

    /// <summary>
    /// An inner size replaces the outer one and does not multiply it: 200% inside 50% gives 200%,
    /// and 50% returns after the closing tag. Tags that are unknown, malformed or closed without
    /// being opened stay in the text, while an open tag with no end styles everything up to the
    /// end.
    /// </summary>
    [Theory]
    [InlineData("Plain", "Plain[]")]
    [InlineData("<b>Are you sure?</b>\nGone", "Are you sure?[b] \nGone[]")]
    [InlineData("$1,200<size=60%>RP</size>", "$1,200[] RP[60%]")]
    [InlineData("<size=40>Big</size> small", "Big[40]  small[]")]
    [InlineData("<size=24px>px</size>", "px[24]")]
    [InlineData("<color=#F2C53D>Gold</color>", "Gold[#F2C53D]")]
    [InlineData("<color=#FF000080>Half</color>", "Half[#FF000080]")]
    [InlineData("<COLOR=\"#00ff00\">Quoted</color>", "Quoted[#00FF00]")]
    [InlineData("<color=red>Named</color>", "Named[#FF0000]")]
    [InlineData("<b>a<color=#FF0000>b<size=50%>c</size>d</color></b>e", "a[b] b[b,#FF0000] c[b,50%,#FF0000] d[b,#FF0000] e[]")]
    [InlineData("<size=50%><size=200%>x</size>y</size>", "x[200%] y[50%]")]
    [InlineData("<i>kept</i>", "<i>kept</i>[]")]
    [InlineData("a</b>", "a</b>[]")]
    [InlineData("<size=abc>x</size>", "<size=abc>x</size>[]")]
    [InlineData("<size=-5>x", "<size=-5>x[]")]
    [InlineData("<color=#12>x", "<color=#12>x[]")]
    [InlineData("1 < 2 > 0", "1 < 2 > 0[]")]
    [InlineData("<b>open to the end", "open to the end[b]")]
    [InlineData("trailing <", "trailing <[]")]
    [InlineData("", "")]
    public void Markup_IsReadIntoStyledSpans_AndAnythingElseStaysAsText(string source, string expected) =>
        Assert.Equal(expected, Describe(source));

    [Fact]
    public void WithMarkupOff_TagsAreJustText() =>
        Assert.Equal("<b>x</b>[]", Describe("<b>x</b>", markup: false));

    /// <summary>
    /// ResolveSize takes the size in use first and the label's set size second. A percentage uses
    /// only the first: 60% of 20 is 12. An absolute size is scaled by the ratio of the two: 40 × 20
    /// / 40 is 20.
    /// </summary>
    [Fact]
    public void PercentSizes_FollowTheLabelsSize_AndAbsoluteSizesScaleWithBestFit()
    {
        var percent = new TextSpan(0, 1, TextSizeUnit.Percent, 60, false, default, false);
        var absolute = new TextSpan(0, 1, TextSizeUnit.Absolute, 40, false, default, false);
        Assert.Equal(24f, percent.ResolveSize(40, 40));
        Assert.Equal(12f, percent.ResolveSize(20, 40));
        Assert.Equal(40f, absolute.ResolveSize(40, 40));
        Assert.Equal(20f, absolute.ResolveSize(20, 40)); // the label shrank to half to fit
    }

    /// <summary>
    /// The caller owns the returned scene and must dispose it, which is why the tests bind it with
    /// a using. The default size of 10 is what their expected widths and heights are worked out
    /// from.
    /// </summary>
    private static (UIScene scene, TextLabel label) Label(string text, float w, float h, float size = 10)
    {
        var s = new UIScene();
        var label = UIFactory.Label(s.Canvas, "Label", text, size, TextAnchor.UpperLeft, new Vector2(w, h));
        return (s, label);
    }

    /// <summary>
    /// Rebuilds each laid-out line as a string. A line names a range of the layout's runs, and a
    /// run names a range of DisplayText, the text with its tags taken out, so offsets must not be
    /// applied to the source text. A blank line comes out as "".
    /// </summary>
    private static List<string> Lines(TextLabel label)
    {
        var layout = label.Layout;
        var shown = label.DisplayText;
        var lines = new List<string>();
        foreach (var line in layout.Lines)
        {
            var sb = new StringBuilder();
            for (int r = line.FirstRun; r < line.FirstRun + line.RunCount; r++) sb.Append(shown, layout.Runs[r].Start, layout.Runs[r].Length);
            lines.Add(sb.ToString());
        }
        return lines;
    }

    [Fact]
    public void Wrapping_BreaksBeforeTheWordThatWouldCrossTheWidth_AndSplitsWordsTooLongForALine()
    {
        // At size 10 "aaaa" is 21.6 wide and a space 3.
        var (s, label) = Label("aaaa aaaa aaaa\n\naaaaaaaaaaaa", 50, 200);
        using var _ = s;
        // Two words and a space take 21.6 + 3 + 21.6 = 46.2, and a third word would reach 70.8,
        // past 50. The twelve letters need 64.8, so they split after nine (48.6), as ten would
        // take 54.
        Assert.Equal(new[] { "aaaa aaaa", "aaaa", "", "aaaaaaaaa", "aaa" }, Lines(label));
        Assert.Equal(46.2f, label.Layout.Lines[0].Width, 3); // no trailing space counted
        Assert.Equal(5 * 11.5f, label.Layout.Height, 3);

        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Without wrapping only the line breaks in the text itself divide it.
        Assert.Equal(new[] { "aaaa aaaa aaaa", "", "aaaaaaaaaaaa" }, Lines(label));
    }

    [Fact]
    public void StylesOnOneLine_ShareABaseline_AndTheLineIsAsTallAsItsLargestRun()
    {
        var (s, label) = Label("ab<size=200%>CD</size>", 500, 100);
        using var _ = s;
        var line = label.Layout.Lines[0];
        Assert.Equal(2, line.RunCount);
        // 200% of size 10 is 20, so the ascent doubles from 8 to 16 and the line height from 11.5
        // to 23.
        Assert.Equal(16f, line.Baseline, 3);     // the 20-unit run's ascent
        Assert.Equal(23f, line.Height, 3);
        var runs = s.Draw().Where(c => c.Kind == UIDrawKind.Text).ToList();
        Assert.Equal(2, runs.Count);
        // Box tops sit at baseline + each size's ascent; the baseline is shared.
        float baseline0 = runs[0].P3.Y - 8f, baseline1 = runs[1].P3.Y - 16f;
        Assert.Equal(baseline0, baseline1, 3);
        Assert.Equal(20f, runs[1].FontSize);
        // The second run starts exactly where the first ends, with no gap at the change of style.
        Assert.Equal(runs[0].P1.X, runs[1].P0.X, 3);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, 0.5f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, 1f, 1f)]
    public void Alignment_PlacesEachLineAndTheBlockInTheRectangle(TextAnchor anchor, float h, float fromTop)
    {
        var (s, label) = Label("aaaa\naa", 100, 50);
        using var _ = s;
        label.Alignment = anchor;
        var runs = s.Draw().Where(c => c.Kind == UIDrawKind.Text).ToList();
        var rect = label.RectTransform.ScreenRect;
        // Four and two letters at 5.4 each, and two lines at 11.5. The space left over is shared
        // out by the factors: centred, the first line starts (100 - 21.6) / 2 = 39.2 in, and the
        // block starts (50 - 23) / 2 = 13.5 down.
        float w0 = 21.6f, w1 = 10.8f, blockHeight = 23f;
        Assert.Equal(rect.X + (100 - w0) * h, runs[0].P0.X, 3);
        Assert.Equal(rect.X + (100 - w1) * h, runs[1].P0.X, 3);
        Assert.Equal(rect.YMax - (50 - blockHeight) * fromTop, runs[0].P3.Y, 3);
    }

    [Fact]
    public void BestFit_TakesTheLargestWholeSizeThatFits_WithinItsLimits()
    {
        var (s, label) = Label("aaaa", 100, 20);
        using var _ = s;
        // Keeps the four letters on one line, so that the width limits the size too and wrapping
        // cannot get round it.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        label.BestFit = true;
        label.MinSize = 5;
        label.MaxSize = 40;
        Assert.Equal(17f, label.FittedSize);             // 1.15 × 17 ≤ 20 < 1.15 × 18
        label.RectTransform.SizeDelta = new Vector2(30, 20);
        Assert.Equal(13f, label.FittedSize);             // 2.16 × 13 ≤ 30 < 2.16 × 14
        label.MaxSize = 8;
        Assert.Equal(8f, label.FittedSize);
        label.RectTransform.SizeDelta = new Vector2(1, 1);
        label.MaxSize = 40;
        Assert.Equal(5f, label.FittedSize);              // nothing fits: the smallest
    }

    [Fact]
    public void Truncate_DropsLinesThatDoNotFit()
    {
        var (s, label) = Label("one\ntwo\nthree", 100, 25);
        using var _ = s;
        label.VerticalOverflow = VerticalWrapMode.Truncate;
        // Each line is one run and so one text command. Two lines take 23 of the 25 units and a
        // third would need 34.5.
        Assert.Equal(2, s.Draw().Count(c => c.Kind == UIDrawKind.Text));
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(3, s.Draw().Count(c => c.Kind == UIDrawKind.Text));
    }

    [Fact]
    public void TaggedColours_ReplaceTheLabelsColour_ButKeepItsOpacity()
    {
        var (s, label) = Label("a<color=#FF0000>b</color>", 100, 20);
        using var _ = s;
        label.Color = new Color(0, 0, 1, 0.5f);
        var runs = s.Draw().Where(c => c.Kind == UIDrawKind.Text).ToList();
        Assert.Equal(new Color(0, 0, 1, 0.5f), runs[0].Color);
        // The tag gives red, green and blue, and the 0.5 opacity comes from the label.
        Assert.Equal(new Color(1, 0, 0, 0.5f), runs[1].Color);
        Assert.Equal("b", runs[1].TextSpan.ToString());
    }
}
