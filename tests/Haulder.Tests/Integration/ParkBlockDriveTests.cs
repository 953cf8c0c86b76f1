/*
 * Drives the real car once round the Park's outer ring by pressing keys, to show that car, map and
 * fuel work together. RoundTheRing turns the start cell and heading into a list of road cells; the
 * test loop then ticks off the cells the car has come near and lets Steer press the arrow keys
 * towards the next one, a frame at a time. No accelerator key is pressed: the car drives on by
 * itself, and the down arrow both brakes and reverses.
 */
using System.Numerics;

namespace Haulder.Tests.Integration;

/// <summary>The real car driven with the keys round the real Park, the way a player would steer it.</summary>
public class ParkBlockDriveTests
{
    [Theory]
    [InlineData(1)] // Hatchback
    [InlineData(2)] // Muscle Car
    public void TheCarIsSteeredRoundTheParkAndBack_WithoutAGameOver_AndBurnsFuel(int carIndex)
    {
        // Quiet streets: this is about the car and the map, not the chase.
        using var g = ScreenGame.StartRun("Park", carIndex, options: new GameOptions { Police = false });
        var gc = GameController.Instance!;
        var car = gc.Player!.GetComponent<PlayerController>()!;
        GuiController.Instance!.Go();
        g.UntilPlaying();
        Assert.False(gc.IsStopped());

        var map = LocationLibrary.Load("Park").Map;
        Assert.True(map.TryGetCell(car.Transform.Position, out var start));
        var route = RoundTheRing(map, start, car.Transform.Forward);

        // The rectangle through the corner cells is 2 × ((Columns - 3) + (Rows - 3)) cells round,
        // which is the bound used. On a 10 × 8 map that is 2 × (7 + 5) = 24.
        Assert.True(route.Count >= 2 * (map.Columns + map.Rows) - 12, $"a route of {route.Count} cells does not go round");
        int next = 0, frames = 0;
        float fuelAtStart = car.Fuel, driven = 0;
        var last = car.Transform.Position;
        // The frame limit is 150 s of play, so a stuck car ends the loop and fails the checks
        // below instead of hanging the test.
        while (next < route.Count && frames < 60 * 150 && !gc.IsStopped())
        {
            // Cells count as reached from 9 m away, which lets the car look ahead and round off
            // corners; the last needs 6 m. One frame may tick off several, so the end is checked
            // again before the route is indexed.
            var at = car.Transform.Position;
            while (next < route.Count && Flat(map.CellCenter(route[next]) - at).Length() < (next == route.Count - 1 ? 6f : 9f)) next++;
            if (next >= route.Count) break;
            Steer(g.Input, car, map.CellCenter(route[next]));
            g.Frame();
            frames++;
            driven += Flat(car.Transform.Position - last).Length();
            last = car.Transform.Position;
        }
        Assert.False(gc.IsStopped(), $"car {carIndex}: game over ({gc.GetLevelStatus()?.EndReason}) at {car.Transform.Position}, cell {next} of {route.Count}, heading for {map.CellCenter(route[Math.Min(next, route.Count - 1)])}, facing {car.Transform.Forward}, speed {car.Speed:F1}");
        Assert.True(next >= route.Count, $"stuck at {car.Transform.Position} heading for {route[Math.Min(next, route.Count - 1)]} ({next} of {route.Count} cells)");
        // A tenth is allowed for cut corners and for stopping short of the last cell. A route of
        // 41 cells has 40 gaps, so at least 36 cell sizes must be driven.
        Assert.True(driven > 0.9f * (route.Count - 1) * map.CellSize, $"drove {driven} m for a route of {route.Count} cells");
        Assert.True(car.Fuel < fuelAtStart - 1f, $"fuel {fuelAtStart} → {car.Fuel}");
    }

    /// <summary>Start → the ring's four corners, clockwise from the one ahead → start, each leg a road-grid route.</summary>
    private static List<GridPoint> RoundTheRing(LocationMap map, GridPoint start, Vector3 forward)
    {
        var corners = new[] { new GridPoint(1, 1), new GridPoint(map.Columns - 2, 1), new GridPoint(map.Columns - 2, map.Rows - 2), new GridPoint(1, map.Rows - 2) };
        int first = 0;
        float best = float.NegativeInfinity;
        for (int i = 0; i < corners.Length; i++)
        {
            var d = Flat(map.CellCenter(corners[i]) - map.CellCenter(start));
            // The start may itself be a corner; its zero-length direction cannot be normalized and
            // would give NaN.
            if (d.LengthSquared() < 1f) continue;
            // Both vectors have length 1, so this is the cosine of the angle between them: 1 is
            // dead ahead, -1 straight behind.
            float along = Vector3.Dot(Vector3.Normalize(d), Vector3.Normalize(Flat(forward)));
            if (along > best) { best = along; first = i; }
        }
        var legs = new List<GridPoint> { start };
        // Wraps round the array: with first = 2 the corners come as 2, 3, 0, 1.
        for (int k = 0; k < 4; k++) legs.Add(corners[(first + k) % 4]);
        legs.Add(start);

        var route = new List<GridPoint>();
        var leg = new List<GridPoint>();
        for (int i = 1; i < legs.Count; i++)
        {
            Assert.True(map.Roads.FindRoute(legs[i - 1], legs[i], leg), $"no road from {legs[i - 1]} to {legs[i]}");
            // Each later leg begins on the cell where the one before ended, so its first cell is
            // skipped to keep it from appearing twice.
            for (int j = route.Count == 0 ? 0 : 1; j < leg.Count; j++) route.Add(leg[j]);
        }
        return route;
    }

    /// <summary>Left or right arrow towards the target, the brake when the turn is sharp at speed.</summary>
    private static void Steer(ScriptedInput input, PlayerController car, Vector3 target)
    {
        var f = Flat(car.Transform.Forward);
        var d = Flat(target - car.Transform.Position);
        // X comes first in Atan2 because headings are measured from +Z towards +X, which makes a
        // positive difference a turn to the right.
        float angle = (MathF.Atan2(d.X, d.Z) - MathF.Atan2(f.X, f.Z)) * 180f / MathF.PI;
        // Brings the difference back to the shorter way round: headings of 170° and -170° differ
        // by 340°, which becomes -20°, a small turn left.
        if (angle > 180) angle -= 360;
        if (angle < -180) angle += 360;
        // Nose against a wall with the target off to the side: back out, turning the other way, as a player would.
        bool backOut = MathF.Abs(angle) > 30f && car.Speed < 1.5f;
        float turn = backOut ? -angle : angle;
        // Within 4° either side neither arrow is held, so the car does not weave about its line.
        Key(input, KeyCode.RightArrow, turn > 4f);
        Key(input, KeyCode.LeftArrow, turn < -4f);
        Key(input, KeyCode.DownArrow, backOut || (MathF.Abs(angle) > 50f && car.Speed > 4f));
    }

    private static void Key(ScriptedInput input, KeyCode key, bool down)
    {
        // Called for each key on every frame, so a key no longer wanted is let go and does not
        // stay down from an earlier turn.
        if (down) input.KeyDown(key); else input.KeyUp(key);
    }

    /// <summary>
    /// Drops the height, so that slopes and the car's ride height count neither in distances nor in
    /// angles.
    /// </summary>
    private static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
