using System.Numerics;

namespace Haulder.Engine.Rendering;

/// <summary>A half-line: an origin and a unit direction.</summary>
public readonly struct Ray
{
    public Ray(Vector3 origin, Vector3 direction)
    {
        Origin = origin;
        Direction = MathUtil.NormalizedOrZero(direction);
    }

    public Vector3 Origin { get; }
    public Vector3 Direction { get; }

    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    public override string ToString() => $"Ray({Origin} -> {Direction})";
}

/// <summary>The six planes of a view volume, for culling boxes (planes point inwards).</summary>
public struct Frustum
{
    private Vector4 _p0, _p1, _p2, _p3, _p4, _p5;

    /// <summary>From a view-projection matrix (row vectors, clip z in [-w, w]).</summary>
    public static Frustum FromViewProjection(in Matrix4x4 m)
    {
        // Clip-space tests -w <= x <= w etc. are dot products with the matrix columns.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        return new Frustum
        {
            _p0 = c4 + c1, _p1 = c4 - c1,
            _p2 = c4 + c2, _p3 = c4 - c2,
            _p4 = c4 + c3, _p5 = c4 - c3,
        };
    }

    /// <summary>False only when the box is certainly outside.</summary>
    public readonly bool Intersects(in Bounds b) =>
        Inside(_p0, b) && Inside(_p1, b) && Inside(_p2, b) && Inside(_p3, b) && Inside(_p4, b) && Inside(_p5, b);

    private static bool Inside(Vector4 p, in Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        float r = b.Extents.X * MathF.Abs(n.X) + b.Extents.Y * MathF.Abs(n.Y) + b.Extents.Z * MathF.Abs(n.Z);
        return Vector3.Dot(n, b.Center) + p.W + r >= 0;
    }
}
