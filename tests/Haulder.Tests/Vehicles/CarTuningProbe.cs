/*
 * Drives every car in CarTemplates through the same manoeuvres on a fresh CarRig and writes one
 * line of measurements for each. Acceleration, a right turn, braking and reversing follow one
 * another on one rig, so each phase starts from the state the last one left. Nothing is asserted;
 * the figures are for reading.
 */
using System.Globalization;
using Haulder.Engine;
using Haulder.Game.Content.Cars;
using Xunit.Abstractions;

namespace Haulder.Tests.Vehicles;

public class CarTuningProbe
{
    private readonly ITestOutputHelper _out;
    public CarTuningProbe(ITestOutputHelper o) => _out = o;

    [Fact]
    public void Probe()
    {
        foreach (var spec in CarTemplates.All)
        {
            using var rig = new CarRig(spec.Name);
            rig.Go();
            // A t90 of -1 means 90% of top speed has not been reached, and it is printed as such
            // if ten seconds pass without it.
            float t90 = -1, t = 0;
            while (t < 10)
            {
                rig.Frames(1); t += CarRig.Frame;
                if (t90 < 0 && rig.Speed >= 0.9f * spec.MaxSpeed) t90 = t;
                if (t90 > 0 && t > t90 + 1) break;
            }
            float top = rig.Speed;
            var start = rig.T.Position;
            rig.Press(KeyCode.RightArrow);
            float maxTilt = 0, turn = 0;
            while (rig.Heading < 90f && turn < 6) { rig.Frames(1); turn += CarRig.Frame; maxTilt = MathF.Max(maxTilt, rig.Tilt); }
            var moved = rig.T.Position - start;
            float endSpeed = rig.Speed;
            rig.Release(KeyCode.RightArrow);
            rig.Seconds(1);
            rig.Press(KeyCode.DownArrow);
            float stop = 0;
            while (Vector3Dot(rig) > 0.2f && stop < 6) { rig.Frames(1); stop += CarRig.Frame; }
            rig.Seconds(2);
            // Negated so that backward motion prints as a positive speed.
            float rev = -Vector3Dot(rig);
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{spec.Name,-10} t90 {t90:F2}s top {top:F2} turn90 {turn:F2}s tilt {maxTilt:F1} end {endSpeed:F2} moved ({moved.X:F1},{moved.Z:F1}) stop {stop:F2}s rev {rev:F2} fuel {rig.Player.GetRemainingFuel():F3} log {rig.Ctx.Log.Count("Warn")}"));
        }
    }

    /// <summary>
    /// Signed speed along the car's nose: positive forwards, negative in reverse.
    /// </summary>
    private static float Vector3Dot(CarRig rig) => System.Numerics.Vector3.Dot(rig.Body.Velocity, rig.T.Forward);
}
