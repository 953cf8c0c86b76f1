using System.Numerics;

namespace Haulder.Tests.Desktop.Rendering;

/// <summary>
/// The moving shadow map is a square of the baked map's texel grid: a world point falls in the
/// same texel and at the same depth in both, and the copied rectangle stays inside both maps.
/// </summary>
public class ShadowFrameTests
{
    private static readonly Quaternion Sun = Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll(0.6f, 1.1f, 0f));

    private static ShadowFrame Baked() =>
        ShadowFrame.Covering(Sun, new Vector3(-180, -140, -30), new Vector3(220, 160, 40), 4096, 0.02f, 60f);

    private static Vector3 Texture(in ShadowFrame f, Vector3 world)
    {
        var c = Vector4.Transform(new Vector4(world, 1), f.View * f.Projection);
        return new Vector3(c.X + 1, c.Y + 1, c.Z + 1) * 0.5f * new Vector3(f.Size, f.Size, 1);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(35.3f, 2f, -71.9f)]
    [InlineData(-150f, 8f, 120f)]
    public void APointFallsInTheSameTexelAtTheSameDepth_InTheBakedAndTheMovingMap(float x, float y, float z)
    {
        var baked = Baked();
        var world = new Vector3(x, y, z);
        var l = baked.ToLight(world);
        var moving = baked.Around(new Vector2(l.X + 3.7f, l.Y - 5.1f), 1000);
        Assert.True(baked.Overlap(moving, out var src, out var dst));
        var inBaked = Texture(baked, world);
        var inMoving = Texture(moving, world);
        // The copy puts baked texel (src + i) at moving texel (dst + i).
        Assert.Equal(inBaked.X - src.X, inMoving.X - dst.X, 2);
        Assert.Equal(inBaked.Y - src.Y, inMoving.Y - dst.Y, 2);
        Assert.Equal(inBaked.Z, inMoving.Z, 5);
    }

    /// <summary>Moving squares at the baked map's edges and beyond: (offset in texels, size) to the copied rectangle.</summary>
    [Theory]
    [InlineData(100, 200, 500, 100, 200, 500, 500, 0, 0)]
    [InlineData(-120, 10, 500, 0, 10, 380, 500, 120, 0)]
    [InlineData(3900, 3800, 500, 3900, 3800, 196, 296, 0, 0)]
    [InlineData(-600, 0, 500, 0, 0, 0, 0, 0, 0)]
    [InlineData(4096, 0, 500, 0, 0, 0, 0, 0, 0)]
    public void TheCopiedRectangle_IsClippedToTheBakedMap(int ox, int oy, int size, int sx, int sy, int sw, int sh, int dx, int dy)
    {
        var baked = Baked();
        var moving = baked with { Corner = baked.Corner + new Vector2(ox, oy) * baked.Texel, Size = size };
        bool overlaps = baked.Overlap(moving, out var src, out var dst);
        Assert.Equal(sw > 0, overlaps);
        if (!overlaps) return;
        Assert.Equal((sx, sy, sw, sh), src);
        Assert.Equal((dx, dy), dst);
    }

    [Fact]
    public void TheBakedFrame_HoldsItsBox()
    {
        var min = new Vector3(-180, -140, -30);
        var max = new Vector3(220, 160, 40);
        var baked = ShadowFrame.Covering(Sun, min, max, 4096, 0.02f, 60f);
        Assert.True(baked.Corner.X <= min.X && baked.Corner.Y <= min.Y);
        Assert.True(baked.Corner.X + baked.Size * baked.Texel >= max.X && baked.Corner.Y + baked.Size * baked.Texel >= max.Y);
        Assert.True(baked.Near < min.Z && baked.Near + baked.Depth > max.Z);
    }

    /// <summary>Boxes (texel offsets from the corner, light-space z) against the frame: inside, across an edge, beyond its depth.</summary>
    [Theory]
    [InlineData(10, 10, 20, 20, 0, 5, true)]
    [InlineData(-1, 10, 20, 20, 0, 5, false)]
    [InlineData(4000, 4000, 4096, 4096, 0, 5, true)]
    [InlineData(4000, 4000, 4097, 4096, 0, 5, false)]
    [InlineData(10, 10, 20, 20, -95, 5, false)]
    [InlineData(10, 10, 20, 20, 0, 105, false)]
    public void ABox_IsHeldOnlyWhenInsideTheSquareAndTheDepthRange(int x0, int y0, int x1, int y1, float z0, float z1, bool held)
    {
        var f = Baked();
        var min = new Vector3(f.Corner + new Vector2(x0, y0) * f.Texel, z0);
        var max = new Vector3(f.Corner + new Vector2(x1, y1) * f.Texel, z1);
        Assert.Equal(held, f.Holds(min, max));
    }

    /// <summary>A rectangle (texel offsets, fractions included) to the texels under it with a margin of 2, cut to the map.</summary>
    [Theory]
    [InlineData(100.5f, 200.5f, 110.2f, 201f, 98, 198, 15, 5)]
    [InlineData(-3f, -3f, 1f, 1f, 0, 0, 3, 3)]
    [InlineData(4090f, 4095.5f, 4100f, 4200f, 4088, 4093, 8, 3)]
    [InlineData(-50f, 0f, -10f, 10f, 0, 0, 0, 0)]
    public void TheTexelsUnderARectangle_CoverItWithTheMargin(float x0, float y0, float x1, float y1, int tx, int ty, int tw, int th)
    {
        var f = Baked();
        bool any = f.TexelsUnder(f.Corner + new Vector2(x0, y0) * f.Texel, f.Corner + new Vector2(x1, y1) * f.Texel, 2, out var t);
        Assert.Equal(tw > 0, any);
        if (any) Assert.Equal((tx, ty, tw, th), t);
    }
}
