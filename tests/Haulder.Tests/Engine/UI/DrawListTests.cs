/*
 * Checks the list of draw commands a UI scene produces: their order, pixel bounds, colours,
 * texture coordinates and clipping. The tests place images and labels on canvases, call _s.Draw,
 * and compare the commands with numbers worked out from the rectangles. Drawing picks up changes
 * made since the last call, so a test can alter a property and draw again without running a frame.
 * The tests that change the window size or the world projection do so on the static UIScreen, not
 * on the scene.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.UI;

public class DrawListTests : IDisposable
{
    private readonly UIScene _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Pins an image by its lower-left corner, relative to its parent's lower-left corner, so the
    /// arguments read like the expected command bounds when the canvas scale is 1.
    /// </summary>
    private Image Box(GameObject parent, string name, float x, float y, float w, float h)
    {
        var img = UIFactory.Image(parent, name, new Vector2(w, h));
        img.RectTransform.Pin(Vector2.Zero, new Vector2(w, h), new Vector2(x, y));
        return img;
    }

    /// <summary>
    /// The result is positive for corners in counter-clockwise order and negative for clockwise
    /// ones, which lets the caller check the winding too. For (0,0), (4,0), (4,3), (4,3) the terms
    /// are 0, 12, 0 and 0, giving 6; the repeated corner adds nothing.
    /// </summary>
    private static float Area(UIDrawCommand c)
    {
        // Shoelace over the four corners (a triangle repeats its last corner).
        var p = new[] { c.P0, c.P1, c.P2, c.P3 };
        float a = 0;
        for (int i = 0; i < 4; i++) a += p[i].X * p[(i + 1) % 4].Y - p[(i + 1) % 4].X * p[i].Y;
        return a / 2;
    }

    [Fact]
    public void Commands_ComeBackToFront_ByCanvasOrderThenTreeOrder_WorldSpaceFirst()
    {
        // Made before the boxes on the main canvas but with a higher sorting order, so F must
        // still come after them.
        var front = UIFactory.Canvas("Front", sortingOrder: 10, world: _s.World);
        Box(front, "F", 0, 0, 10, 10);
        var a = Box(_s.Canvas, "A", 0, 0, 10, 10);
        Box(a.GameObject, "A1", 0, 0, 5, 5);
        Box(_s.Canvas, "B", 0, 0, 10, 10);
        // A fixed positive depth keeps the world canvas in front of the camera; a negative one
        // would leave its commands out.
        UIScreen.WorldProjection = new DelegateProjection(p => new Vector3(p.X, p.Y, 5));
        var world = UIFactory.WorldCanvas("Tag", null, new Vector2(10, 10), default, _s.World);
        world.AddComponent<Image>();
        var popup = UIFactory.Element("Popup", a.GameObject);
        // Popup sits under A in the tree, but its own canvas overrides the sorting. With order 20
        // it leaves A's place and is drawn last, even after the Front canvas at 10.
        popup.AddComponent(new Canvas { OverrideSorting = true, SortingOrder = 20 });
        popup.AddComponent<Image>();

        var order = _s.Draw().Select(c => c.Source!.Name).ToList();
        Assert.Equal(new[] { "Tag", "A", "A1", "B", "F", "Popup" }, order);
        // Below the main canvas's order F moves ahead of A, yet Tag stays first: world space comes
        // before any screen canvas, whatever its order.
        front.GetComponent<Canvas>()!.SortingOrder = -10;
        Assert.Equal(new[] { "Tag", "F", "A", "A1", "B", "Popup" }, _s.Draw().Select(c => c.Source!.Name));
    }

    [Fact]
    public void CommandsAreInScreenPixels_ScaledWithTheCanvas_AndCarryTheInheritedOpacity()
    {
        UIScreen.SetSize(960, 540); // half the reference: everything at half size
        var img = Box(_s.Canvas, "Img", 100, 100, 200, 100);
        img.Color = new Color(1, 0, 0, 0.8f);
        var label = UIFactory.Label(img.GameObject, "Text", "Hi", 40);
        // The group's alpha multiplies the image it sits on and the label below it: 0.8 × 0.5 =
        // 0.4 for the image, 1 × 0.5 = 0.5 for the text.
        var group = img.GameObject.AddComponent(new CanvasGroup { Alpha = 0.5f });
        var cmds = _s.Draw();
        Assert.Equal(new Rect(50, 50, 100, 50), cmds[0].Bounds);
        Assert.Equal(0.4f, cmds[0].Color.A, 4);
        Assert.Null(cmds[0].Texture);
        var text = cmds[1];
        Assert.Equal(UIDrawKind.Text, text.Kind);
        Assert.Equal("Hi", text.TextSpan.ToString());
        // Font sizes are scaled with the canvas as well: 40 × 0.5.
        Assert.Equal(20f, text.FontSize, 3);
        Assert.Equal(0.5f, text.Color.A, 4);

        // Fully transparent elements give no commands at all, instead of commands with zero alpha.
        group.Alpha = 0;
        Assert.Empty(_s.Draw());
    }

    [Fact]
    public void SlicedSprites_KeepTheirBorders_AsNineQuads()
    {
        var tex = new Texture2D(64, 32, "panel");
        // The border takes 8 texels at the left and right and 4 at the bottom and top of the 64 ×
        // 32 texture.
        var sprite = new Sprite(tex, border: new Vector4(8, 4, 8, 4));
        var img = Box(_s.Canvas, "Panel", 0, 0, 300, 100);
        img.Sprite = sprite;
        img.Type = ImageType.Sliced;
        // The quads run in rows from the lower-left, so index 0 is that corner and index 4 the
        // centre. The centre is 300 - 2 × 8 = 284 wide and 100 - 2 × 4 = 92 high.
        var quads = _s.Draw();
        Assert.Equal(9, quads.Count);
        Assert.All(quads, q => Assert.Same(tex, q.Texture));
        Assert.Equal(new Rect(0, 0, 8, 4), quads[0].Bounds);                 // lower-left corner, unstretched
        Assert.Equal(new Rect(8, 4, 284, 92), quads[4].Bounds);              // the stretched centre
        Assert.Equal(new Vector2(8f / 64, 4f / 32), quads[4].Uv0);
        // The texture coordinates of the centre stop one border short of the far edges: 64 - 8 =
        // 56 and 32 - 4 = 28.
        Assert.Equal(new Vector2(56f / 64, 28f / 32), quads[4].Uv2);

        img.FillCenter = false;
        Assert.Equal(8, _s.Draw().Count);
        img.RectTransform.SizeDelta = new Vector2(8, 100);                  // narrower than both borders
        // The two borders need 16 units and have 8, so both shrink by half, from 8 to 4, instead
        // of overlapping.
        Assert.Equal(4f, _s.Draw()[0].Bounds.Width, 3);
    }

    /// <summary>
    /// The last four values of a row are the expected bounds. A quarter filled from the right of a
    /// 200 wide bar leaves 50 units starting at x = 150.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Left, 0.25f, 0f, 0f, 50f, 100f)]
    [InlineData(FillMethod.Horizontal, (int)OriginHorizontal.Right, 0.25f, 150f, 0f, 50f, 100f)]
    [InlineData(FillMethod.Vertical, (int)OriginVertical.Top, 0.5f, 0f, 50f, 200f, 50f)]
    public void LinearFills_CutTheQuadAndItsTextureTogether(FillMethod method, int origin, float amount, float x, float y, float w, float h)
    {
        var img = Box(_s.Canvas, "Bar", 0, 0, 200, 100);
        img.Type = ImageType.Filled;
        img.FillMethod = method;
        img.FillOrigin = origin;
        img.FillAmount = amount;
        var q = Assert.Single(_s.Draw());
        Assert.Equal(new Rect(x, y, w, h), q.Bounds);
        // The cut moves the texture coordinates by the same share as the edges, so the picture is
        // cropped, not squeezed: 150 / 200 = 0.75 up to 1 in the second row. A vertical fill keeps
        // the full 0..1 across.
        Assert.Equal(x / 200, q.Uv0.X, 4);
        Assert.Equal((x + w) / 200, q.Uv2.X, 4);
    }

    /// <summary>
    /// The last two values of a row say on which side of the dial's centre the fill lies; the test
    /// uses just their signs, and 0 means balanced on that axis.
    /// </summary>
    [Theory]
    [InlineData(Origin360.Top, true, 0.25f, 50f, 50f)]    // clockwise from the top: the upper-right quarter
    [InlineData(Origin360.Top, false, 0.25f, -50f, 50f)]  // counter-clockwise: the upper-left
    [InlineData(Origin360.Bottom, true, 0.5f, -50f, 0f)]  // half, clockwise from the bottom: the left half
    [InlineData(Origin360.Right, true, 0.125f, 75f, -25f)]
    public void RadialFill_CoversTheSweptShare_OnTheRightSide(Origin360 origin, bool clockwise, float amount, float cx, float cy)
    {
        var img = Box(_s.Canvas, "Dial", 0, 0, 200, 200);
        img.Type = ImageType.Filled;
        img.FillMethod = FillMethod.Radial360;
        img.FillOrigin = (int)origin;
        img.FillClockwise = clockwise;
        img.FillAmount = amount;
        var tris = _s.Draw();
        float area = 0;
        var centroid = Vector2.Zero;
        foreach (var t in tris)
        {
            float a = Area(t);
            // Besides the winding, this keeps the weights of the centroid sum positive.
            Assert.True(a > 0, "triangles wind counter-clockwise");
            area += a;
            // Weighting each triangle's centroid by its area gives the centroid of the whole shape
            // after the division by the total, however the fill is cut into triangles.
            centroid += (t.P0 + t.P1 + t.P2) / 3 * a;
        }
        centroid /= area;
        Assert.Equal(200 * 200 * amount, area, 1);
        // Which side: the centroid relative to the dial's centre points the right way.
        Assert.Equal(MathF.Sign(cx), MathF.Sign(MathF.Round(centroid.X - 100, 2)));
        // Rounding to two decimals first turns a tiny float error into 0; without it a balanced
        // axis, as in the half fill from the bottom, could give a sign of 1 or -1.
        Assert.Equal(MathF.Sign(cy), MathF.Sign(MathF.Round(centroid.Y - 100, 2)));
        img.FillAmount = 1;
        // A complete fill needs no fan of triangles and comes out as one command.
        Assert.Single(_s.Draw());
    }

    [Fact]
    public void ContentInAScrollView_IsClippedToTheViewport_AndRowsOutOfViewAreLeftOut()
    {
        var scroll = UIFactory.ScrollView(_s.Canvas, "List", new Vector2(400, 300));
        scroll.RectTransform.Pin(Vector2.Zero, new Vector2(400, 300), new Vector2(100, 100));
        for (int i = 0; i < 10; i++)
        {
            var row = UIFactory.Image(scroll.Content!.GameObject, "Row" + i, new Vector2(0, 92));
        }
        var cmds = _s.Draw();
        // The view's own graphics are in the list too, so rows are picked by name. Row 2 spans
        // 208..300 down the content and Row 3 starts at 308, past the 300 high view.
        var rows = cmds.Where(c => c.Source!.Name.StartsWith("Row")).ToList();
        Assert.Equal(new[] { "Row0", "Row1", "Row2" }, rows.Select(r => r.Source!.Name)); // 8 + 3 × 100 reaches past 300
        Assert.All(rows, r => Assert.True(r.Clipped && r.Clip == new Rect(100, 100, 400, 300)));
        Assert.False(cmds[0].Clipped); // the scroll view's own background
    }

    [Fact]
    public void WorldSpaceLabels_FollowTheirObject_AndAreLeftOutBehindTheCamera()
    {
        float depth = 10;
        // The lambda captures depth itself, so changing the variable later changes the projection
        // without setting it again. World X and Z become screen x and y at 10 pixels a unit; world
        // Y is dropped, so the label's offset of 2 upwards does not shift it.
        UIScreen.WorldProjection = new DelegateProjection(p => new Vector3(p.X * 10 + 960, p.Z * 10 + 540, depth));
        var car = new GameObject("Car", _s.World);
        var canvas = UIFactory.WorldCanvas("Label", car.Transform, new Vector2(100, 30), new Vector3(0, 2, 0), _s.World);
        UIFactory.Label(canvas, "Name", "Police", 20);
        car.Transform.Position = new Vector3(5, 0, 3);
        var text = Assert.Single(_s.Draw());
        Assert.Equal(1010f, (text.P0.X + text.P1.X) / 2, 2); // centred over (5, 3)
        car.Transform.Position = new Vector3(-5, 0, 3);
        Assert.Equal(910f, (_s.Draw()[0].P0.X + _s.Draw()[0].P1.X) / 2, 2); // moved within the frame: drawing sees it
        // A negative depth stands for a point behind the camera.
        depth = -2;
        Assert.Empty(_s.Draw());
    }
}
