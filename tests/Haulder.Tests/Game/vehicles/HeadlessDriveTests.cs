/*
 * Runs whole drives in simulated time and judges them by position, speed, heading, fuel and the
 * state of the run. Every test builds its own CarRig and disposes it at the end, so nothing
 * carries over between them. The order inside a test matters: the car is held until Go, keys
 * change the input through Press and Release, and time then passes through Seconds, Frames or
 * Until. Until steps the simulation until its condition holds and gives false once its time limit
 * is up, so a car that falls short fails an assertion.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Vehicles;

/// <summary>Each car driven headless on flat ground with no police, through its keys.</summary>
public class HeadlessDriveTests
{
    /// <summary>
    /// Reads the names from CarTemplates.All, so a car added there gets its own run of the theory
    /// without an edit here.
    /// </summary>
    public static TheoryData<string> Cars()
    {
        var data = new TheoryData<string>();
        foreach (var car in CarTemplates.All) data.Add(car.Name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cars))]
    public void EveryCar_WaitsForGo_ThenDrivesToTopSpeed_TurnsAStreetCorner_AndBurnsFuel(string car)
    {
        using var rig = new CarRig(car, start: new Vector3(0, 0.02f, -100f));
        var start = rig.T.Position;
        rig.Seconds(2f);
        Assert.True((rig.T.Position - start).Length() < 0.01f, "the car moved before Go");
        Assert.Equal(1f, rig.Player.GetRemainingFuel());

        rig.Go();
        float top = rig.Player.MaxSpeed;
        // No key is pressed: once released by Go the car accelerates by itself.
        Assert.True(rig.Until(() => rig.Speed >= 0.9f * top, 4f), $"{car} reached only {rig.Speed:F2} of {top} m/s");
        rig.Seconds(1f);
        Assert.InRange(rig.Speed, 0.9f * top, top + 0.3f);
        // Running straight also matters for the turn below, which counts 90 degrees from a heading
        // near 0.
        Assert.InRange(rig.Heading, -2f, 2f);

        var corner = rig.T.Position;
        rig.Press(KeyCode.RightArrow);
        float maxTilt = 0;
        // The condition notes the tilt each time it is checked, so maxTilt covers the whole turn
        // and not only its end.
        Assert.True(rig.Until(() => { maxTilt = MathF.Max(maxTilt, rig.Tilt); return rig.Heading >= 90f; }, 3.5f), $"{car} turned to {rig.Heading:F0}°");
        rig.Release(KeyCode.RightArrow);
        var moved = rig.T.Position - corner;
        Assert.True(maxTilt < 10f, $"{car} leaned {maxTilt:F1}°");
        Assert.True(rig.Speed > 0.6f * top, $"{car} slowed to {rig.Speed:F2} in the turn");
        // Round a corner about two streets wide at full speed (a tighter one wants a touch of the
        // brake), ending up to the right of where it turned in.
        Assert.InRange(moved.X, 4f, 22f);
        // A quarter circle carries the car about as far forward as sideways, so the same range
        // bounds both axes.
        Assert.InRange(moved.Z, 4f, 22f);

        // The upper bound shows that fuel was burnt at all, the lower one that this short drive
        // took no more than a fifth of the tank.
        Assert.InRange(rig.Player.GetRemainingFuel(), 0.8f, 0.99f);
        Assert.Equal(LevelStatus.State.Playing, rig.Status.CurrentState);
    }

    [Fact]
    public void ACarPinnedAgainstAWall_IsBustedAfterItHasStoodASecond_WithNoPoliceAround()
    {
        using var rig = new CarRig(scenery: w =>
        {
            var wall = new GameObject("Wall", w) { Tag = "Wall", Layer = GameLayers.Obstacle };
            wall.Transform.Position = new Vector3(0, 1f, 14f);
            wall.AddComponent(new BoxCollider { Size = new Vector3(20f, 2f, 1f) });
        }).Go();
        // The wall's near face is at 14 − 0.5 = 13.5, so a slow car past 8 is standing against it
        // and not still pulling away from the start.
        Assert.True(rig.Until(() => rig.Speed < 0.3f && rig.T.Position.Z > 8f, 8f), "the car never reached the wall");
        float pinnedAt = rig.World.Time.GameTime;
        Assert.True(rig.Until(() => rig.Status.CurrentState == LevelStatus.State.Lose, 3f));
        float stood = rig.World.Time.GameTime - pinnedAt;
        Assert.InRange(stood, 0.9f, 2f);
        Assert.Equal(LevelStatus.GameOverReason.Busted, rig.Status.EndReason);
        // Full torque into the wall all along: it was not the brakes that held it.
        Assert.Equal(0f, rig.Player.CurrentBrakingForce);
    }

    [Fact]
    public void ABustedCarIsRevivedAtAStart_WholeAndFull_AndDrivesAgainAfterTheCountdown()
    {
        using var rig = new CarRig(start: new Vector3(0, 0.02f, -50f)).Go();
        rig.Seconds(2f);
        // Damage first, or the health check after Revive would pass without any repair.
        rig.Player.Hit(4f);
        rig.Player.Bust();
        Assert.False(rig.Player.CanFollow());
        var engine = rig.Player.EngineSound!;
        Assert.False(engine.Source!.IsPlaying);
        rig.Seconds(0.5f);

        rig.Controller.Revive();
        Assert.True(rig.Player.CanFollow());
        Assert.Equal(rig.Player.Health, rig.Player.CurrentHealth);
        Assert.Equal(new Vector3(0, 0.02f, -50f), rig.T.Position);
        Assert.True(engine.Source.IsPlaying);
        // No countdown in this scene: "Go" came at once.
        Assert.Equal(LevelStatus.State.Playing, rig.Status.CurrentState);
        rig.Seconds(2f);
        Assert.True(rig.Speed > 4f);
        Assert.Equal(1, rig.Status.Revived);
    }

    [Fact]
    public void TheEngineSoundRevsWithTheSpeedAndTheGears()
    {
        using var rig = new CarRig().Go();
        var engine = rig.Player.EngineSound!;
        rig.Frames(10);
        float idle = engine.CurrentPitch;
        Assert.True(engine.GasPedal);
        var gears = new HashSet<int>();
        float highest = 0;
        for (int i = 0; i < 300; i++)
        {
            // One frame at a time, so that a gear held only briefly still lands in the set.
            rig.Frames(1);
            gears.Add(rig.Player.CurrentGear);
            highest = MathF.Max(highest, engine.CurrentPitch);
        }
        Assert.Equal(new[] { 1, 2, 3 }, gears.OrderBy(g => g));
        Assert.True(highest > idle + 0.5f, $"pitch {idle:F2} to {highest:F2}");
        // Top gear at top speed: the revs sit below the limit.
        Assert.InRange(engine.RPM / engine.MaxRPM, 0.6f, 0.9f);
    }
}
