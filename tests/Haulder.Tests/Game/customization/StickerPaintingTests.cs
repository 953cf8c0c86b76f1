namespace Haulder.Tests.Game.Customization;

public class StickerPaintingTests
{
    /// <summary>An opaque picture whose every pixel tells its column and row.</summary>
    private static Texture2D Picture(int w, int h)
    {
        var t = new Texture2D(w, h, "0_0_test");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, new Color32((byte)(x * 9), (byte)(y * 9), 200));
        return t;
    }

    /// <summary>
    /// Rectangles from the top-left of a 16 × 32 texture; the expected opaque block in texture
    /// rows from the bottom, clipped to the texture; and, for an unscaled picture, which of its
    /// rows lands on the block's bottom row (negative: rows lost at the bottom).
    /// </summary>
    [Theory]
    [InlineData("shorter, even difference", 2, 4, 8, 12, 8, 8, 2, 18, 8, 8, 0)]
    [InlineData("shorter, odd difference", 2, 4, 8, 11, 8, 8, 2, 18, 8, 8, 0)]
    [InlineData("taller, cropped evenly", 0, 0, 8, 8, 8, 12, 0, 24, 8, 8, 2)]
    [InlineData("twice as wide: halved both ways", 0, 0, 8, 8, 16, 8, 0, 26, 8, 4, null)]
    [InlineData("width not a whole factor", 3, 1, 10, 30, 3, 6, 3, 6, 10, 20, null)]
    [InlineData("partly off the texture", 12, -4, 8, 8, 8, 8, 12, 28, 4, 4, 0)]
    [InlineData("fractions cut", 2.9f, 4.7f, 8.5f, 12.2f, 8, 8, 2, 18, 8, 8, 0)]
    public void StickersSitWhole_CentredByWholeRows(string @case, float x, float y, float w, float h, int pw, int ph,
        int bx, int by, int bw, int bh, int? firstRow)
    {
        var target = new Texture2D(16, 32, @case);
        Assert.True(StickerPainting.PaintPart(target, new Rect(x, y, w, h), Picture(pw, ph)));
        int opaque = 0;
        for (int ty = 0; ty < 32; ty++)
            for (int tx = 0; tx < 16; tx++)
            {
                bool inBlock = tx >= bx && tx < bx + bw && ty >= by && ty < by + bh;
                var c = target.GetPixel(tx, ty);
                Assert.True(inBlock == (c.A == 255), $"{@case}: pixel ({tx}, {ty}) alpha {c.A}");
                if (c.A > 0) opaque++;
                // Unscaled, every pixel is the picture's own: same column, rows shifted as a whole.
                if (inBlock && firstRow is { } f)
                    Assert.Equal(new Color32((byte)((tx - (int)x) * 9), (byte)((ty - by + f) * 9), 200), c);
            }
        Assert.Equal(bw * bh, opaque);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 8f, "has no area")]
    [InlineData(0f, 0f, 8f, -3f, "has no area")]
    [InlineData(0f, 0f, 17f, 8f, "larger than")]
    [InlineData(-1e30f, 1e30f, 1e30f, 1e30f, "larger than")]
    [InlineData(1e30f, float.NaN, 8f, 8f, null)]   // far off the texture: nothing lands on it
    public void ARectangleWithNoArea_TooLarge_OrFarOff_PaintsNothing(float x, float y, float w, float h, string? warning)
    {
        using var log = new LogCapture();
        var target = new Texture2D(16, 32, "Stickers");
        Assert.Equal(warning == null, StickerPainting.PaintPart(target, new Rect(x, y, w, h), Picture(8, 8)));
        Assert.All(target.GetPixels32(), c => Assert.Equal(0, c.A));
        if (warning != null) Assert.True(log.Has(LogLevel.Warning, warning));
    }

    [Fact]
    public void ClearingAPart_EmptiesOnlyItsRectangle()
    {
        var target = new Texture2D(16, 32, "Stickers");
        target.Fill(new Color32(1, 2, 3));
        StickerPainting.ClearPart(target, new Rect(4, 2, 8, 6));
        int clear = target.GetPixels32().Count(c => c.A == 0);
        Assert.Equal(48, clear);
        Assert.Equal(0, target.GetPixel(4, 32 - 2 - 6).A);
        Assert.Equal(255, target.GetPixel(4, 32 - 2 - 7).A);
    }
}
