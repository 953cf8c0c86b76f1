using System.Numerics;

namespace Haulder.Bench;

/// <summary>
/// The bare drivers' five sensor rays: two straight ahead at the front corners, two angled out
/// from them, one from the middle; steering away from what they hit, and to <paramref name="side"/>
/// when only the middle one does. The shape of the AI driver's work, not its rules.
/// </summary>
internal static class SensorRays
{
    public static float Steer(Transform t, float dir, float height, float ahead, float halfWidth, float length, float side, ref int rays)
    {
        var fwd = t.Forward * dir;
        var right = t.Right;
        var up = t.Up;
        var front = t.Position + up * height + fwd * ahead;
        float steer = 0;
        if (Ray(front + right * halfWidth, fwd, length, ref rays)) steer -= 1;
        else if (Ray(front + right * halfWidth, Vector3.Transform(fwd, MathUtil.AngleAxis(30, up)), length, ref rays)) steer -= 0.5f;
        if (Ray(front - right * halfWidth, fwd, length, ref rays)) steer += 1;
        else if (Ray(front - right * halfWidth, Vector3.Transform(fwd, MathUtil.AngleAxis(-30, up)), length, ref rays)) steer += 0.5f;
        if (Ray(front, fwd, length, ref rays) && steer == 0) steer = side;
        return steer;
    }

    private static bool Ray(Vector3 origin, Vector3 direction, float length, ref int rays)
    {
        rays++;
        return Physics.Raycast(origin, direction, out _, length, Physics.DefaultRaycastLayers);
    }
}
