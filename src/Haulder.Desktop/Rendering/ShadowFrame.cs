using System.Numerics;

namespace Haulder.Desktop.Rendering;

/// <summary>
/// A square orthographic view from the sun over a grid of shadow-map texels in light space (x and
/// y across the sun's rays, z along them). The baked map of the still scenery and the per-frame map
/// of what moves share one grid and one depth range, so a square of the baked map copies texel for
/// texel, depth for depth, into the moving one.
/// </summary>
/// <param name="Light">The sun's orientation: +Z along its rays.</param>
/// <param name="Corner">Light-space x and y of the outer corner of texel (0, 0).</param>
/// <param name="Near">Light-space z of the eye plane; depth 0 there, 1 at <paramref name="Near"/> + <paramref name="Depth"/>.</param>
internal readonly record struct ShadowFrame(Quaternion Light, Vector2 Corner, float Texel, int Size, float Near, float Depth)
{
    public float HalfWidth => Size * Texel * 0.5f;

    public Matrix4x4 View
    {
        get
        {
            float h = HalfWidth;
            return Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Light))
                * Matrix4x4.CreateTranslation(-(Corner.X + h), -(Corner.Y + h), -Near);
        }
    }

    public Matrix4x4 Projection
    {
        get
        {
            float inv = 1f / HalfWidth;
            return new Matrix4x4(
                inv, 0, 0, 0,
                0, inv, 0, 0,
                0, 0, 2f / Depth, 0,
                0, 0, -1f, 1);
        }
    }

    /// <summary>A point in light space.</summary>
    public Vector3 ToLight(Vector3 world) => Vector3.Transform(world, Quaternion.Conjugate(Light));

    /// <summary>
    /// A frame of <paramref name="size"/> texels holding a light-space box (with a margin in depth,
    /// so casters just above it still land in range); the texel is never finer than <paramref name="finestTexel"/>.
    /// </summary>
    public static ShadowFrame Covering(Quaternion light, Vector3 lightMin, Vector3 lightMax, int size, float finestTexel, float depthMargin)
    {
        var extent = lightMax - lightMin;
        float texel = MathF.Max(MathF.Max(extent.X, extent.Y) / (size - 2), finestTexel);
        var centre = new Vector2(lightMin.X + lightMax.X, lightMin.Y + lightMax.Y) * 0.5f;
        float half = size * texel * 0.5f;
        var corner = new Vector2(MathF.Floor((centre.X - half) / texel) * texel, MathF.Floor((centre.Y - half) / texel) * texel);
        return new ShadowFrame(light, corner, texel, size, lightMin.Z - depthMargin, extent.Z + 2f * depthMargin);
    }

    /// <summary>
    /// The square of <paramref name="size"/> texels of this grid whose middle is nearest a light-space
    /// point: same texel, same depth range, its corner on one of this grid's texel corners.
    /// </summary>
    public ShadowFrame Around(Vector2 lightPoint, int size)
    {
        float ox = MathF.Round((lightPoint.X - Corner.X) / Texel - size * 0.5f);
        float oy = MathF.Round((lightPoint.Y - Corner.Y) / Texel - size * 0.5f);
        return this with { Corner = Corner + new Vector2(ox, oy) * Texel, Size = size };
    }

    /// <summary>Whether a light-space box lies inside this frame's square and depth range.</summary>
    public bool Holds(Vector3 lightMin, Vector3 lightMax)
    {
        float w = Size * Texel;
        return lightMin.X >= Corner.X && lightMin.Y >= Corner.Y && lightMax.X <= Corner.X + w && lightMax.Y <= Corner.Y + w
            && lightMin.Z >= Near && lightMax.Z <= Near + Depth;
    }

    /// <summary>
    /// The texels under a light-space rectangle, <paramref name="margin"/> more on each side, cut to
    /// this frame; false when none are left.
    /// </summary>
    public bool TexelsUnder(Vector2 lightMin, Vector2 lightMax, int margin, out (int X, int Y, int Width, int Height) texels)
    {
        int x0 = Math.Max(0, (int)MathF.Floor((lightMin.X - Corner.X) / Texel) - margin);
        int y0 = Math.Max(0, (int)MathF.Floor((lightMin.Y - Corner.Y) / Texel) - margin);
        int x1 = Math.Min(Size, (int)MathF.Ceiling((lightMax.X - Corner.X) / Texel) + margin);
        int y1 = Math.Min(Size, (int)MathF.Ceiling((lightMax.Y - Corner.Y) / Texel) + margin);
        texels = (x0, y0, x1 - x0, y1 - y0);
        return x1 > x0 && y1 > y0;
    }

    /// <summary>
    /// Where the texels of <paramref name="inner"/> (a square of this grid, see <see cref="Around"/>)
    /// lie in this map: the part inside it as a rectangle of this map's texels and where that starts
    /// in the inner one. False when they share no texel.
    /// </summary>
    public bool Overlap(in ShadowFrame inner, out (int X, int Y, int Width, int Height) source, out (int X, int Y) destination)
    {
        int ox = (int)MathF.Round((inner.Corner.X - Corner.X) / Texel);
        int oy = (int)MathF.Round((inner.Corner.Y - Corner.Y) / Texel);
        int x0 = Math.Max(ox, 0), y0 = Math.Max(oy, 0);
        int x1 = Math.Min(ox + inner.Size, Size), y1 = Math.Min(oy + inner.Size, Size);
        source = (x0, y0, x1 - x0, y1 - y0);
        destination = (x0 - ox, y0 - oy);
        return x1 > x0 && y1 > y0;
    }
}
