/*
 * Converts between Euler angles, direction vectors and quaternions, and supplies the
 * interpolation, easing and vector helpers that go with them. The methods keep no state between
 * calls; the one value carried from step to step is the velocity that SmoothDamp updates by
 * reference, which the caller must store. Angle differences go through the wrapping helpers, and
 * RotateTowards takes its step from QuaternionAngle. Near-zero lengths and cosines rounded past 1
 * are mostly caught before a division or an Acos, so such inputs give a plain fallback instead of
 * NaN.
 */
using System.Numerics;

namespace Haulder.Engine.Core;

/// <summary>
/// Small math helpers in the engine's frame: +X right, +Y up, +Z forward, angles in degrees,
/// positive yaw turning right. Euler angles apply roll (Z), then pitch (X), then yaw (Y).
/// </summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static Quaternion FromEuler(Vector3 degrees) => FromEuler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion FromEuler(float x, float y, float z)
    {
        var qy = Quaternion.CreateFromAxisAngle(Vector3.UnitY, y * Deg2Rad);
        var qx = Quaternion.CreateFromAxisAngle(Vector3.UnitX, x * Deg2Rad);
        var qz = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, z * Deg2Rad);
        // System.Numerics applies the right-hand factor first, so this product rolls, then
        // pitches, then yaws. ToEuler's formulas assume this order; changing one means changing
        // both.
        return Quaternion.Normalize(qy * qx * qz);
    }

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Deg2Rad);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        // Rows of m are the images of the basis vectors (row-vector convention).
        // For R = Ry * Rx * Rz: forward = (sin y cos x, -sin x, cos y cos x).
        float fy = m.M32;
        // Asin limits pitch to -90..90 before wrapping, so angles may return as another triple for
        // the same rotation: pitch -30 reads 330, and (100, 0, 0) reads (80, 180, 180). The clamp
        // stops rounding past 1 from giving NaN.
        float x = MathF.Asin(Math.Clamp(-fy, -1f, 1f));
        float y, z;
        if (MathF.Abs(fy) < 0.9999f)
        {
            // Both arguments of each Atan2 carry the factor cos x, which is positive here and
            // cancels. Within about 0.8 degrees of vertical it is too small to rely on, hence the
            // other branch.
            y = MathF.Atan2(m.M31, m.M33);
            z = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Gimbal lock: fold roll into yaw.
            y = MathF.Atan2(-m.M13, m.M11);
            z = 0;
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        // Up cross forward gives right in this frame: Y x Z = X. The result shrinks to zero as the
        // two become parallel, or if up is zero.
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f)
        {
            // Forward parallel to up: pick any perpendicular right.
            r = Vector3.Cross(MathF.Abs(f.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitZ, f);
        }
        r = Vector3.Normalize(r);
        // Already unit length, since f and r are perpendicular unit vectors.
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(
            r.X, r.Y, r.Z, 0,
            u.X, u.Y, u.Z, 0,
            f.X, f.Y, f.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Wrap360(float degrees)
    {
        degrees %= 360f;
        if (degrees < 0) degrees += 360f;
        // A tiny negative input plus 360 can round to exactly 360, which would break the [0, 360)
        // range.
        return degrees >= 360f ? 0f : degrees;
    }

    /// <summary>Angle in (-180, 180].</summary>
    public static float WrapAngle(float degrees)
    {
        degrees = Wrap360(degrees);
        return degrees > 180f ? degrees - 360f : degrees;
    }

    /// <summary>
    /// Shortest signed turn: from 350 to 10 the difference -340 wraps to 20.
    /// </summary>
    public static float DeltaAngle(float current, float target) => WrapAngle(target - current);

    /// <summary>Unsigned angle between two directions, in degrees.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-15f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Rad2Deg;
    }

    /// <summary>Signed angle from a to b around axis, in degrees.</summary>
    public static float SignedAngle(Vector3 a, Vector3 b, Vector3 axis)
    {
        float angle = Angle(a, b);
        // The sign follows the engine's yaw: from +Z to +X around +Y is +90.
        return Vector3.Dot(axis, Vector3.Cross(a, b)) < 0 ? -angle : angle;
    }

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Also works for a descending range: a = 10, b = 0, v = 2.5 gives 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) =>
        a == b ? 0f : Math.Clamp((v - a) / (b - a), 0f, 1f);

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len < 1e-9f ? target : current + d / len * maxDelta;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        // Polynomial approximation of e^-x, the decay of a critically damped spring over this
        // step.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float maxChange = maxSpeed * smoothTime;
        // Limiting the gap caps the speed: maxSpeed 10 with smoothTime 0.5 treats the target as at
        // most 5 away.
        change = Math.Clamp(change, -maxChange, maxChange);
        float adjustedTarget = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = adjustedTarget + (change + temp) * exp;
        // True when the step has passed the target, from either side; the result then lands on it.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / MathF.Max(deltaTime, 1e-6f);
        }
        return output;
    }

    /// <summary>
    /// Each axis is damped separately and without a speed cap, so one axis can reach its target
    /// before the others.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        float vx = velocity.X, vy = velocity.Y, vz = velocity.Z;
        var r = new Vector3(
            SmoothDamp(current.X, target.X, ref vx, smoothTime, deltaTime),
            SmoothDamp(current.Y, target.Y, ref vy, smoothTime, deltaTime),
            SmoothDamp(current.Z, target.Z, ref vz, smoothTime, deltaTime));
        velocity = new Vector3(vx, vy, vz);
        return r;
    }

    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Math.Clamp(t, 0f, 1f));

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = QuaternionAngle(from, to);
        // Avoids dividing by zero; QuaternionAngle reports 0 below roughly 0.16 degrees, so the
        // last bit snaps to the target.
        if (angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static float QuaternionAngle(Quaternion a, Quaternion b)
    {
        // The dot product is the cosine of half the angle, and q and -q are the same rotation,
        // hence Abs here and the doubling below.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(a, b)), 1f);
        return dot > 0.999999f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var a = Vector3.Normalize(from);
        var b = Vector3.Normalize(to);
        float d = Vector3.Dot(a, b);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            // Opposite vectors have no unique axis and a zero cross product, so any perpendicular
            // serves; Y replaces X when a lies along X.
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // Normalising (a x b, 1 + cos) yields the half-angle quaternion without trigonometry: at
        // 90 degrees both parts become 0.7071.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1 + d));
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        // Dividing by the squared length lets normal have any length: (3, 4, 0) against (0, 2, 0)
        // gives (3, 0, 0).
        return sq < 1e-15f ? v : v - normal * (Vector3.Dot(v, normal) / sq);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float sq = v.LengthSquared();
        // (6, 8, 0) with max 5 becomes (3, 4, 0); the strict comparison keeps a zero vector from
        // being divided when max is 0.
        return sq > max * max ? v / MathF.Sqrt(sq) * max : v;
    }

    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float sq = v.LengthSquared();
        return sq < 1e-15f ? Vector3.Zero : v / MathF.Sqrt(sq);
    }
}
