/*
 * Checks how UI rectangles are computed: anchors, pivots and offsets, window scaling, scale and
 * rotation, and the layout groups that place children. The tests build elements on a scene's
 * canvas, set their layout properties and compare ScreenRect, in pixels, or CanvasRect, in canvas
 * units, with numbers worked out by hand. Reading a rectangle brings the layout up to date, so
 * most tests change a property and assert without running a frame. In the default 1920 × 1080
 * window the scale is 1 and both units agree; y grows upwards, so things placed from the top are
 * subtracted from 1080.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.UI;

public class LayoutTests
{
    /// <summary>
    /// Compares position and size part by part within a tolerance, since scaled rectangles carry
    /// float rounding, and prints both rectangles on failure.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual, float tolerance = 0.01f)
    {
        Assert.True(MathF.Abs(expected.X - actual.X) < tolerance && MathF.Abs(expected.Y - actual.Y) < tolerance
            && MathF.Abs(expected.Width - actual.Width) < tolerance && MathF.Abs(expected.Height - actual.Height) < tolerance,
            $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The scale is the square root of (w / 1920) × (h / 1080), so a window twice as wide gives the
    /// square root of 2. The expected rectangles multiply sizes and margins by it, but not the
    /// window's own edges.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 0.6666667f)]
    [InlineData(1080, 1080, 0.75f)]    // narrower: width 0.5625, height 1, geometric mean
    [InlineData(3840, 1080, 1.4142135f)]
    public void PinnedAndStretchedElements_FollowTheWindow_UnderTheReferenceResolution(int w, int h, float scale)
    {
        using var s = new UIScene(w, h);
        Assert.Equal(scale, s.Canvas.GetComponent<CanvasScaler>()!.ComputeScaleFactor(w, h), 4);

        var pinned = UIFactory.Element("Pause", s.Canvas);
        // Pin uses the same point as anchor and pivot. Here that is the upper-right corner, so the
        // left edge is 20 + 200 = 220 units in from the right and the lower edge 20 + 100 = 120
        // from the top.
        pinned.Rect().Pin(new Vector2(1, 1), new Vector2(200, 100), new Vector2(-20, -20));
        var panel = UIFactory.Element("Panel", s.Canvas);
        // The margins are in the order left, bottom, right, top, as the expected rectangle below
        // shows.
        panel.Rect().Stretch(10, 20, 30, 40);
        var centred = UIFactory.Element("Middle", panel);
        // No anchors are set, so the element hangs by its centre from the panel's centre; its left
        // edge is 10 - 50 units from there.
        centred.Rect().SizeDelta = new Vector2(100, 50);
        centred.Rect().AnchoredPosition = new Vector2(10, 0);

        AssertRect(new Rect(w - 220 * scale, h - 120 * scale, 200 * scale, 100 * scale), pinned.Rect().ScreenRect);
        AssertRect(Rect.MinMax(10 * scale, 20 * scale, w - 30 * scale, h - 40 * scale), panel.Rect().ScreenRect);
        var pc = panel.Rect().ScreenRect.Center;
        AssertRect(new Rect(pc.X + (10 - 50) * scale, pc.Y - 25 * scale, 100 * scale, 50 * scale), centred.Rect().ScreenRect);
        // Rect stays in unscaled units, whatever the window size.
        Assert.Equal(new Vector2(100, 50), centred.Rect().Rect.Size);
    }

    [Fact]
    public void ResizingTheWindow_RelaysOutWithoutAnyOtherChange()
    {
        using var s = new UIScene(1920, 1080);
        var bar = UIFactory.Element("Bar", s.Canvas);
        bar.Rect().AnchorMin = new Vector2(0, 1);
        bar.Rect().AnchorMax = Vector2.One;
        bar.Rect().Pivot = new Vector2(0.5f, 1);
        // The anchors span the full width, so a width of 0 means exactly as wide as the parent.
        // The height is a plain 100, since both anchors are on the top edge.
        bar.Rect().SizeDelta = new Vector2(0, 100);
        AssertRect(new Rect(0, 980, 1920, 100), bar.Rect().ScreenRect);
        // No frame runs after this; asking for the rectangle is enough to get the new layout. The
        // scale is now 0.5, so the bar is 50 high and starts at 540 - 50 = 490.
        UIScreen.SetSize(960, 540);
        AssertRect(new Rect(0, 490, 960, 50), bar.Rect().ScreenRect);
    }

    [Fact]
    public void OffsetsAndSizeDelta_DescribeTheSameRectangle()
    {
        using var s = new UIScene();
        var rt = UIFactory.Element("E", s.Canvas).Rect();
        rt.AnchorMin = new Vector2(0.2f, 0.1f);
        rt.AnchorMax = new Vector2(0.6f, 0.5f);
        // An off-centre pivot makes the anchored position differ from the middle of the rectangle,
        // so the offsets have to be right for any pivot.
        rt.Pivot = new Vector2(0.25f, 0.75f);
        rt.OffsetMin = new Vector2(5, 6);
        rt.OffsetMax = new Vector2(-7, 8);
        AssertRect(Rect.MinMax(0.2f * 1920 + 5, 0.1f * 1080 + 6, 0.6f * 1920 - 7, 0.5f * 1080 + 8), rt.CanvasRect);
        // OffsetMin was set before OffsetMax; reading it back unchanged shows that moving one
        // corner leaves the other where it was.
        Assert.Equal(new Vector2(5, 6), rt.OffsetMin);
        Assert.Equal(new Vector2(-7, 8), rt.OffsetMax);
    }

    [Fact]
    public void ScaleAndRotation_TurnTheElementAndItsChildrenAboutThePivot()
    {
        using var s = new UIScene();
        var parent = UIFactory.Element("P", s.Canvas);
        parent.Rect().Pin(Vector2.Zero, new Vector2(100, 100), new Vector2(100, 100)); // pivot at its lower-left
        var child = UIFactory.Element("C", parent);
        child.Rect().Pin(Vector2.One, new Vector2(10, 10));                             // at the parent's upper-right
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        AssertRect(new Rect(100, 100, 200, 200), parent.Rect().ScreenRect);
        // Unscaled, the child covers 190..200. Its distance from the parent's pivot at 100 doubles
        // along with its size, so it starts at 100 + 2 × 90 = 280 and is 20 wide.
        AssertRect(new Rect(280, 280, 20, 20), child.Rect().ScreenRect);

        parent.Transform.LocalScale = Vector3.One;
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 90); // counter-clockwise
        s.Frame();
        // The square swings about its lower-left corner at (100, 100) to the left side, covering
        // 0..100 × 100..200.
        AssertRect(new Rect(0, 100, 100, 100), parent.Rect().ScreenRect);
        // The child's pivot (the parent's upper-right corner) turned to (0, 200).
        Assert.True(child.Rect().ScreenPointToLocalPoint(new Vector2(5, 195), out var local));
        // From the pivot at (0, 200) the point is (5, -5) away on screen; turning that back by 90
        // degrees gives (-5, -5) in the child's own axes.
        Assert.Equal(-5f, local.X, 3);
        Assert.Equal(-5f, local.Y, 3);
    }

    [Fact]
    public void VerticalLayout_StacksFromTheTop_WithPaddingSpacingAndControlledWidths()
    {
        using var s = new UIScene();
        var column = UIFactory.Element("Column", s.Canvas);
        column.Rect().Pin(new Vector2(0, 1), new Vector2(300, 500));
        // The padding is in the order left, right, top, bottom: children start at x = 10, are 300
        // - 10 - 20 = 270 wide, and begin 30 below the top.
        var group = column.AddComponent(new VerticalLayoutGroup { Padding = new RectOffset(10, 20, 30, 40), Spacing = 5 });
        // The group sets the children's widths and leaves their heights alone, so the width of 50
        // given below is overruled while 100 and 60 are kept.
        group.ControlChildSize(true, false);
        group.ForceExpand(true, false);
        var a = UIFactory.Element("A", column); a.Rect().SizeDelta = new Vector2(50, 100);
        // An inactive child takes neither height nor spacing, so B follows A with a single gap of
        // 5.
        var hidden = UIFactory.Element("Hidden", column); hidden.SetActive(false);
        var b = UIFactory.Element("B", column); b.Rect().SizeDelta = new Vector2(50, 60);
        var ignored = UIFactory.Element("Ignored", column); ignored.AddComponent(new LayoutElement { IgnoreLayout = true });
        ignored.Rect().SizeDelta = new Vector2(7, 7);

        float top = 1080 - 30;
        AssertRect(new Rect(10, top - 100, 270, 100), a.Rect().ScreenRect);
        AssertRect(new Rect(10, top - 100 - 5 - 60, 270, 60), b.Rect().ScreenRect);
        // An ignored child keeps its own placement, centred in the 300 × 500 column: 150 across
        // and 250 down, less half its size of 7.
        AssertRect(new Rect(150 - 3.5f, 1080 - 250 - 3.5f, 7, 7), ignored.Rect().ScreenRect);

        hidden.SetActive(true);
        hidden.Rect().SizeDelta = new Vector2(0, 10);
        // Once active, the child between A and B pushes B down by its height of 10 and one more
        // gap of 5.
        Assert.Equal(top - 100 - 5 - 10 - 5 - 60, b.Rect().ScreenRect.Y, 3);
    }

    [Fact]
    public void HorizontalLayout_SharesFreeSpaceByFlexibleWeight_OrAlignsTheRow()
    {
        using var s = new UIScene();
        var row = UIFactory.Element("Row", s.Canvas);
        row.Rect().Pin(Vector2.Zero, new Vector2(400, 100));
        var group = row.AddComponent(new HorizontalLayoutGroup { Spacing = 10, ChildAlignment = TextAnchor.MiddleCenter });
        group.ControlChildSize(true, true);
        group.ForceExpand(false, false);
        // The children have no flexible width yet and ForceExpand is off, so they keep their
        // preferred sizes. The row is 50 + 10 + 70 = 130 wide and starts at (400 - 130) / 2 = 135.
        var a = UIFactory.Element("A", row); a.AddComponent(new LayoutElement { PreferredWidth = 50, PreferredHeight = 40 });
        var b = UIFactory.Element("B", row); b.AddComponent(new LayoutElement { PreferredWidth = 70, PreferredHeight = 20 });

        // No flexible space: the row of 130 sits in the middle, each child centred across.
        AssertRect(new Rect(135, 30, 50, 40), a.Rect().ScreenRect);
        AssertRect(new Rect(195, 40, 70, 20), b.Rect().ScreenRect);

        b.GetComponent<LayoutElement>()!.FlexibleWidth = 1;
        a.GetComponent<LayoutElement>()!.FlexibleWidth = 3;
        // 270 free: A gets 3/4, B 1/4.
        AssertRect(new Rect(0, 30, 50 + 202.5f, 40), a.Rect().ScreenRect);
        // B starts after A's 252.5 and the gap of 10. The heights stay at their preferred values,
        // since the flexible weights are for the width alone.
        AssertRect(new Rect(262.5f, 40, 70 + 67.5f, 20), b.Rect().ScreenRect);
    }

    [Fact]
    public void Grid_FillsRowsFromTheCorner_WithAsManyColumnsAsFit()
    {
        using var s = new UIScene();
        var grid = UIFactory.Element("Grid", s.Canvas);
        grid.Rect().Pin(new Vector2(0, 1), new Vector2(330, 400));
        // Three columns need 3 × 100 + 2 × 10 = 320 of the 330 available; a fourth would need 430.
        grid.AddComponent(new GridLayoutGroup { CellSize = new Vector2(100, 50), Spacing = new Vector2(10, 5) });
        var cells = new List<GameObject>();
        for (int i = 0; i < 5; i++) cells.Add(UIFactory.Element("Cell" + i, grid));
        AssertRect(new Rect(0, 1030, 100, 50), cells[0].Rect().ScreenRect);
        AssertRect(new Rect(220, 1030, 100, 50), cells[2].Rect().ScreenRect);
        // Index 4 is the second cell of the second row: x = 100 + 10, and y = 1030 - 5 - 50 = 975.
        AssertRect(new Rect(110, 975, 100, 50), cells[4].Rect().ScreenRect);
    }

    [Fact]
    public void ContentSizeFitter_GrowsAListWithItsRows_AndWrappedTextSetsARowsHeight()
    {
        using var s = new UIScene();
        var content = UIFactory.Element("Content", s.Canvas);
        var rt = content.Rect();
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(0, 1);
        rt.Pivot = new Vector2(0, 1);
        // The height of 0 is a placeholder that the fitter replaces. The width of 80 stays, and
        // less the padding of 2 on each side it leaves 76 for the rows.
        rt.SizeDelta = new Vector2(80, 0);
        var column = content.AddComponent(new VerticalLayoutGroup { Spacing = 4, Padding = new RectOffset(2) });
        column.ControlChildSize(true, true);
        column.ForceExpand(true, false);
        // The fitter takes the height the layout group on the same object prefers: rows, gaps and
        // padding added up.
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        for (int i = 0; i < 3; i++) UIFactory.Element("Row" + i, content).AddComponent(new LayoutElement { PreferredHeight = 30 });
        Assert.Equal(2 + 3 * 30 + 2 * 4 + 2, rt.CanvasRect.Height, 3);

        // Ten-unit "aaaa" words are 21.6 wide, spaces 3: in 76 units three words fit on a line.
        var text = UIFactory.Label(content, "Text", "aaaa aaaa aaaa aaaa", 10, TextAnchor.UpperLeft);
        // Three words take 3 × 21.6 + 2 × 3 = 70.8, and a fourth would make 95.4, so the text
        // wraps into two lines of 11.5.
        Assert.Equal(2 * 11.5f, text.PreferredHeight, 3);
        // The label counts as a fourth row: its height of 23 and one more gap of 4 bring the
        // content from 102 to 129.
        Assert.Equal(2 + 3 * 30 + 3 * 4 + 23 + 2, rt.CanvasRect.Height, 3);
    }
}
