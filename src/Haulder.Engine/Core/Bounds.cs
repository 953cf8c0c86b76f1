using System.Globalization;
using System.Numerics;

namespace Haulder.Engine.Core;

/// <summary>An axis-aligned box: a centre and half-sizes (extents). Shared by drawing and physics.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public Vector3 Center;
    public Vector3 Extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        Center = center;
        Extents = size * 0.5f;
    }

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public Vector3 Size
    {
        readonly get => Extents * 2f;
        set => Extents = value * 0.5f;
    }

    public readonly Vector3 Min => Center - Extents;
    public readonly Vector3 Max => Center + Extents;

    public void SetMinMax(Vector3 min, Vector3 max)
    {
        Center = (min + max) * 0.5f;
        Extents = (max - min) * 0.5f;
    }

    public readonly bool Contains(Vector3 point)
    {
        var d = Vector3.Abs(point - Center);
        return d.X <= Extents.X && d.Y <= Extents.Y && d.Z <= Extents.Z;
    }

    public readonly bool Intersects(Bounds other)
    {
        var d = Vector3.Abs(other.Center - Center);
        var e = Extents + other.Extents;
        return d.X <= e.X && d.Y <= e.Y && d.Z <= e.Z;
    }

    public void Encapsulate(Vector3 point) => SetMinMax(Vector3.Min(Min, point), Vector3.Max(Max, point));

    public void Encapsulate(Bounds other) => SetMinMax(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    /// <summary>Grows the box by <paramref name="amount"/> in total along each axis.</summary>
    public void Expand(float amount) => Extents += new Vector3(amount * 0.5f);

    /// <summary>The point of the box nearest to <paramref name="point"/> (the point itself when inside).</summary>
    public readonly Vector3 ClosestPoint(Vector3 point) => Vector3.Clamp(point, Min, Max);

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

    public readonly float SqrDistance(Vector3 point) => Vector3.DistanceSquared(point, ClosestPoint(point));

    public readonly bool Equals(Bounds other) => Center == other.Center && Extents == other.Extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(Center, Extents);
    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "Center: ({0:F2}, {1:F2}, {2:F2}), Extents: ({3:F2}, {4:F2}, {5:F2})",
            Center.X, Center.Y, Center.Z, Extents.X, Extents.Y, Extents.Z);
}
