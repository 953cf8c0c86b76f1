/*
 * Copies vectors and quaternions component by component between System.Numerics and the physics
 * library, with no axis swap or sign change. The colliders pass sizes, offsets and rotations
 * through it when they build or update shapes. Its methods hold no state.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Haulder.Engine.Physics;

/// <summary>Conversions between our vectors and the physics library's; both use the same layout and conventions.</summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToV(this JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToQ(this JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>
    /// Needs a unit quaternion: ColliderShape.LocalRayCast uses the transpose of its matrix as the
    /// inverse, which holds only for a pure rotation.
    /// </summary>
    public static JMatrix ToJMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>World-space inverse inertia times a vector.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 Mul(in JSymmetricMatrix m, Vector3 v) =>
        new(m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
            m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
            m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    /// <summary>
    /// One NaN or infinite component is enough to give false.
    /// </summary>
    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
