using System.Numerics;

namespace Haulder.Engine;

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

/// <summary>An axis-aligned box given by its centre and half size (extents).</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public Vector3 Size { readonly get => Extents * 2f; set => Extents = value * 0.5f; }
    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other)
    {
        SetMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));
    }

    public readonly bool Contains(Vector3 p)
    {
        var min = Min; var max = Max;
        return p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
    }

    public readonly bool Intersects(Bounds o)
    {
        var a0 = Min; var a1 = Max; var b0 = o.Min; var b1 = o.Max;
        return a0.X <= b1.X && a1.X >= b0.X && a0.Y <= b1.Y && a1.Y >= b0.Y && a0.Z <= b1.Z && a1.Z >= b0.Z;
    }

    /// <summary>The axis-aligned box around this box after a transform (row-vector matrix).</summary>
    public readonly Bounds Transformed(in Matrix4x4 m)
    {
        var c = Vector3.Transform(Center, m);
        var e = Extents;
        // Each world extent is the sum of the absolute projections of the local axes.
        var x = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var y = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var z = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        return new Bounds { Center = c, Extents = x + y + z };
    }

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);
    public override readonly string ToString() => $"Bounds(center {Center}, size {Size})";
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
