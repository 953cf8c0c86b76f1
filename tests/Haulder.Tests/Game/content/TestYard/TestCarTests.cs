/*
 * Drives the test car in a headless physics world and judges it by measured motion, with ranges
 * where the exact figure does not matter. Rig builds the world, the ground and a settled car, and
 * offers the angles and speeds the tests compare. A test sets Throttle, Brake or Steer on the
 * driver, steps the world, then reads position, heading and wheels; those inputs keep their value
 * until changed. Tests that need a different start, such as a drop from a height, build the car
 * themselves.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Content.TestYard;

/// <summary>The test car on flat ground, driven through its input seam and measured headless.</summary>
public class TestCarTests
{
    private sealed class Rig
    {
        public readonly World World;
        public readonly GameObject Car;
        public readonly TestCarDriver Driver;
        public readonly Rigidbody Body;

        /// <summary>
        /// The world comes first, then the ground, then the car, which needs something to land on.
        /// The second of settling means that tests measure from rest on the springs and not from
        /// the small drop.
        /// </summary>
        public Rig(Vector3? start = null)
        {
            World = PhysicsFixture.NewWorld();
            PhysicsFixture.Ground(400f);
            Car = TestCarTemplate.Template.Instantiate(start ?? new Vector3(0, 0.02f, 0), Quaternion.Identity);
            Driver = Car.GetComponent<TestCarDriver>()!;
            Body = Car.GetComponent<Rigidbody>()!;
            World.Seconds(1f); // settle on the springs
        }

        public Transform T => Car.Transform;
        /// <summary>Heading in degrees, 0 along +Z, positive towards +X (to the right).</summary>
        public float Heading => MathF.Atan2(T.Forward.X, T.Forward.Z) * MathUtil.Rad2Deg;
        public float Tilt => MathUtil.Angle(T.Up, Vector3.UnitY);
        /// <summary>
        /// Signed, so it goes below zero when the car reverses.
        /// </summary>
        public float ForwardSpeed => Vector3.Dot(Body.Velocity, T.Forward);

        /// <summary>Angle between where the car points and where it goes, in the ground plane.</summary>
        public float SlipAngle
        {
            get
            {
                var v = Body.Velocity with { Y = 0 };
                // Below 0.5 m/s (0.25 squared) the direction of travel means little, so a nearly
                // still car counts as not sliding.
                return v.LengthSquared() < 0.25f ? 0 : MathUtil.Angle(v, T.Forward with { Y = 0 });
            }
        }

        /// <summary>Signed slide angle in a right turn: positive when the car travels outside its heading.</summary>
        public float TailOutAngle
        {
            get
            {
                var v = Body.Velocity with { Y = 0 };
                // With the car facing +Z in a right turn, outside is -X. A velocity 10 degrees
                // towards -X has a signed angle of -10 about the up axis, and the minus sign turns
                // that into +10.
                return v.LengthSquared() < 0.25f ? 0 : -MathUtil.SignedAngle(T.Forward with { Y = 0 }, v, Vector3.UnitY);
            }
        }

        /// <summary>
        /// Gives full throttle until the speed or the time limit is reached, and leaves the
        /// throttle on. It does not report a speed that was missed, so the caller's own checks have
        /// to show it.
        /// </summary>
        public void DriveTo(float speed, float maxSeconds = 6f)
        {
            Driver.Throttle = 1;
            for (int i = 0; i < maxSeconds / PhysicsFixture.Step && Driver.Speed < speed; i++) World.Step(PhysicsFixture.Step);
        }
    }

    [Fact]
    public void FullThrottle_ReachesTopSpeedWithinAFewSeconds_AndHoldsIt()
    {
        var rig = new Rig();
        rig.Driver.Throttle = 1;
        // Stays at -1 if 7 is never reached, which then fails the range check below.
        float timeTo7 = -1;
        for (int i = 0; i < 250; i++)
        {
            rig.World.Step(PhysicsFixture.Step);
            // Step i has already run at this point, so the time passed is i + 1 steps.
            if (timeTo7 < 0 && rig.Driver.Speed >= 7f) timeTo7 = (i + 1) * PhysicsFixture.Step;
        }
        Assert.InRange(timeTo7, 1.5f, 4f);
        Assert.InRange(rig.Driver.Speed, 7.6f, 8.2f);
        Assert.InRange(rig.Heading, -1f, 1f); // straight on
        Assert.True(rig.Driver.WheelFL!.RPM > 100, $"front wheel {rig.Driver.WheelFL.RPM} rpm");
    }

    [Fact]
    public void FullRightLockAtSpeed_TurnsAStreetCornerWithoutRollingOver()
    {
        var rig = new Rig();
        rig.DriveTo(8f);
        var start = rig.T.Position;
        rig.Driver.Steer = 1;
        float maxTilt = 0, seconds = 0;
        // The throttle is still on from DriveTo, so this is a turn under power. The time limit
        // ends the loop for a car that never comes round, and the heading check then fails with
        // its figures.
        while (rig.Heading < 90f && seconds < 5f)
        {
            rig.World.Step(PhysicsFixture.Step);
            seconds += PhysicsFixture.Step;
            maxTilt = MathF.Max(maxTilt, rig.Tilt);
        }
        var moved = rig.T.Position - start;
        Assert.True(rig.Heading >= 90f, $"heading {rig.Heading:F1} after {seconds:F1} s");
        Assert.InRange(seconds, 1f, 3.5f);
        Assert.True(maxTilt < 10f, $"leaned {maxTilt:F1} degrees");
        Assert.True(rig.Driver.Speed > 5f, $"speed {rig.Driver.Speed:F2}");
        // A right turn from +Z ends up further along +X: a corner of about a street's width.
        Assert.InRange(moved.X, 4f, 16f);
        Assert.InRange(moved.Z, 4f, 16f);
    }

    [Fact]
    public void FullBrakeTorque_StopsTheCarStraight_WithinAFewCarLengths()
    {
        var rig = new Rig();
        rig.DriveTo(8f);
        var start = rig.T.Position;
        float heading = rig.Heading;
        // DriveTo leaves the throttle on, so it has to be let go or the motor would work against
        // the brakes.
        rig.Driver.Throttle = 0;
        rig.Driver.Brake = 1;
        int steps = 0;
        while (rig.Driver.Speed > 0.05f && steps < 500) { rig.World.Step(PhysicsFixture.Step); steps++; }
        float distance = (rig.T.Position - start).Length();
        Assert.InRange(distance, 3f, 14f);
        Assert.InRange(steps * PhysicsFixture.Step, 0.8f, 4f);
        // Compared with the heading when braking began, so any small drift from the run-up does
        // not count.
        Assert.InRange(rig.Heading - heading, -3f, 3f);
        // Held by the brakes, it stays put.
        var stopped = rig.T.Position;
        rig.World.Seconds(2f);
        Assert.True((rig.T.Position - stopped).Length() < 0.05f);
        Assert.InRange(rig.Driver.WheelRL!.RPM, -1f, 1f);
    }

    [Fact]
    public void NegativeMotorTorque_DrivesBackwards()
    {
        var rig = new Rig();
        rig.Driver.Throttle = -1;
        rig.World.Seconds(2f);
        Assert.True(rig.ForwardSpeed < -3f, $"forward speed {rig.ForwardSpeed:F2}");
        // Checks the distance covered as well as the speed: the car started at Z = 0 facing +Z, so
        // backing up takes it below zero.
        Assert.True(rig.T.Position.Z < -2f);
        Assert.True(rig.Driver.WheelFL!.RPM < 0);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void SteeringSign_PositiveTurnsRight(float steer)
    {
        var rig = new Rig();
        rig.DriveTo(5f);
        rig.Driver.Steer = steer;
        rig.World.Seconds(0.6f);
        // Multiplying by the steer folds both cases into one check: a heading of -12 for steer -1
        // becomes 12.
        Assert.True(rig.Heading * steer > 10f, $"heading {rig.Heading:F1} for steer {steer}");
        Assert.True(rig.T.Position.X * steer > 0.3f);
        // Full steer asks for 25 degrees at the front wheel, and the last argument allows 2
        // degrees either way.
        Assert.Equal(steer * 25f, rig.Driver.WheelFR!.SteerAngle, 2f);
    }

    [Fact]
    public void LowSidewaysStiffness_SwingsTheTailOutInTheSameTurn_AndRecovers()
    {
        (float tailOut, float tilt, float after) Turn(float stiffness)
        {
            var rig = new Rig();
            foreach (var w in new[] { rig.Driver.WheelFL!, rig.Driver.WheelFR!, rig.Driver.WheelRL!, rig.Driver.WheelRR! })
            {
                var f = w.SidewaysFriction;
                f.Stiffness = stiffness;
                w.SidewaysFriction = f;
            }
            rig.DriveTo(8f);
            rig.Driver.Steer = 1;
            float tailOut = 0, tilt = 0;
            for (int i = 0; i < 100; i++)
            {
                rig.World.Step(PhysicsFixture.Step);
                // Adds up steps 50 to 99 at a fiftieth each, which gives their mean; the first 50
                // steps, where the turn is still building up, are left out.
                if (i >= 50) tailOut += rig.TailOutAngle / 50f; // settled into the turn
                tilt = MathF.Max(tilt, rig.Tilt);
            }
            rig.Driver.Steer = 0;
            // The throttle stays on, so the car is still being driven when its slip is read.
            rig.World.Seconds(2f);
            return (tailOut, tilt, rig.SlipAngle);
        }

        var grippy = Turn(1f);
        var soft = Turn(0.3f);
        // Gripping, the car travels inside its heading; soft, the tail swings out past it.
        Assert.True(grippy.tailOut < 0f, $"grippy tail-out {grippy.tailOut:F1}");
        Assert.True(soft.tailOut > 2f, $"soft tail-out {soft.tailOut:F1}");
        Assert.True(soft.tailOut - grippy.tailOut > 5f, $"{soft} vs {grippy}");
        Assert.True(soft.tilt < 10f && grippy.tilt < 10f, $"{soft} vs {grippy}");
        Assert.True(soft.after < 1f && grippy.after < 1f, $"{soft} vs {grippy}"); // straightens out when the wheel is let go
    }

    [Fact]
    public void LeftAlone_ComesToRestAndSleeps_WithoutCreeping()
    {
        var world = PhysicsFixture.NewWorld();
        PhysicsFixture.Ground();
        // Dropped from 0.4 and turned by 30 degrees, so it has a landing to absorb, and creep
        // along its own heading would show in both X and Z.
        var car = TestCarTemplate.Template.Instantiate(new Vector3(0, 0.4f, 0), MathUtil.FromEuler(0, 30, 0));
        var rb = car.GetComponent<Rigidbody>()!;
        world.Seconds(4f);
        Assert.True(rb.IsSleeping);
        var rest = car.Transform.Position;
        Assert.InRange(rest.Y, -0.03f, 0.03f); // resting on its springs at ground level
        Assert.True(new Vector2(rest.X, rest.Z).Length() < 0.05f);
        world.Seconds(3f);
        // An exact comparison, with no tolerance: a sleeping body must not move at all.
        Assert.Equal(rest, car.Transform.Position);

        // Drawn wheels sit on the ground, turned with the car.
        var wheel = car.GetComponent<TestCarDriver>()!.WheelFL!;
        Assert.True(wheel.IsGrounded);
        wheel.GetWorldPose(out var p, out var q);
        // A wheel standing on ground at height 0 has its centre one radius up.
        Assert.InRange(p.Y, TestCarTemplate.WheelRadius - 0.03f, TestCarTemplate.WheelRadius + 0.03f);
        Assert.InRange(MathUtil.Angle(Vector3.Transform(Vector3.UnitZ, q), car.Transform.Forward), 0f, 1f);
    }

    [Fact]
    public void BrakedCarDroppedOnAnother_StaysStackedAndBothSleep()
    {
        var rig = new Rig();
        // The rig has already settled for one second; this one gives the car time to fall asleep.
        rig.World.Seconds(1f);
        Assert.True(rig.Body.IsSleeping);
        var top = TestCarTemplate.Template.Instantiate(new Vector3(0, 1.8f, 0.2f), Quaternion.Identity);
        // Set before any step runs, so the upper car lands with its wheels already held and does
        // not roll off the roof.
        top.GetComponent<TestCarDriver>()!.Brake = 1;
        var topBody = top.GetComponent<Rigidbody>()!;
        rig.World.Seconds(5f);
        Assert.True(topBody.IsSleeping && rig.Body.IsSleeping);
        Assert.InRange(top.Transform.Position.Y, 0.8f, 1.2f); // on its wheels on the roof
        Assert.True(MathUtil.Angle(top.Transform.Up, Vector3.UnitY) < 5f);
        // It was dropped 0.2 along Z, so that offset is taken off before measuring how far it
        // slid.
        Assert.True(new Vector2(top.Transform.Position.X, top.Transform.Position.Z - 0.2f).Length() < 0.3f);
        // The lower car gave under the load and stayed upright.
        Assert.InRange(rig.T.Position.Y, -0.2f, -0.02f);
        Assert.True(rig.Tilt < 3f);
    }

    [Fact]
    public void TorqueWakesASleepingCar()
    {
        var rig = new Rig();
        rig.World.Seconds(2f);
        Assert.True(rig.Body.IsSleeping);
        // Only the driver's input changes here; nothing touches the body, so the wheel torque
        // itself has to wake it.
        rig.Driver.Throttle = 1;
        rig.World.Seconds(1f);
        Assert.False(rig.Body.IsSleeping);
        Assert.True(rig.Driver.Speed > 1.5f);
    }

    [Fact]
    public void NearbyExplosion_FlipsAndThrowsTheCar()
    {
        var rig = new Rig();
        var start = rig.T.Position;
        rig.Body.AddExplosionForce(9000f, start + new Vector3(2f, 0.2f, 0), 8f, 1f, ForceMode.Impulse);
        // Up.Y is 1 upright, 0 on its side and negative when turned over. The lowest value is kept
        // step by step, because the car may roll on and end upright again.
        float lowestUp = 1f;
        for (int i = 0; i < 150; i++)
        {
            rig.World.Step(PhysicsFixture.Step);
            lowestUp = MathF.Min(lowestUp, rig.T.Up.Y);
        }
        Assert.True(lowestUp < 0f, $"the car never went past its side (up.y {lowestUp:F2})");
        var thrown = rig.T.Position - start;
        Assert.True(thrown.X < -3f, $"thrown {thrown}"); // away from the blast
    }

    [Fact]
    public void GamesOwnBlastStrength_NudgesACarWithoutFlippingIt()
    {
        // The game's explosions push with mass × 100 as a force for one step.
        var rig = new Rig();
        var start = rig.T.Position;
        // The centre is the same as in the test above, but the push is a force and not an impulse,
        // so it acts only for the length of a step.
        rig.Body.AddExplosionForce(rig.Body.Mass * 100f, start + new Vector3(2f, 0.2f, 0), 8f, 0f, ForceMode.Force);
        rig.World.Seconds(2f);
        var moved = rig.T.Position - start;
        // Has a limit on both sides: the car must be moved away from the blast, but by less than a
        // metre.
        Assert.InRange(moved.X, -1f, -0.05f);
        Assert.True(rig.Tilt < 3f);
    }
}
