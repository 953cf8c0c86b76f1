/*
 * Runs headless games one after another and prints how each finished. Run either traces one named
 * run or sweeps the shipped locations with seeds from 1 up; both go through Play, which builds a
 * host, steps it frame by frame and returns a Result. Run then tallies those results into the
 * totals. Play reads the static _trace flag, so Run sets it before the traced call and clears it
 * afterwards. Armed and Nearest read the police from CopsContainer.
 */
using System.Diagnostics;
using System.Globalization;

namespace Haulder.Bench;

/// <summary>
/// How well the autopilot plays: seeded runs on every location to game over (or a cap of game
/// time), the share that deliver cash, the mean run length, and what ended them (with, for a
/// bust, whether the car stood still or took a hit from a police car).
/// </summary>
public sealed class AutopilotScenario : IBenchScenario
{
    public string Name => "autopilot";
    public string Description => "seeded autopilot runs per location: share delivering cash, mean run length [seeds] [seconds] [car]";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Run(string[] args)
    {
        // The form is "trace location seed [car]". The seed goes through int.Parse, so a malformed
        // one throws, whereas the sweep below keeps its default for a number it cannot parse.
        if (args.Length >= 3 && args[0] == "trace")
        {
            _trace = true;
            var t = Play(args[1], int.Parse(args[2], Inv), 240f, args.Length > 3 ? args[3] : "Hatchback");
            Console.WriteLine(string.Create(Inv, $"{t.Seconds:0.0} s {t.End} delivered {t.Cash} {t.Note}"));
            _trace = false;
            return;
        }
        int seeds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, Inv, out int s) ? s : 8;
        float cap = args.Length > 1 && float.TryParse(args[1], NumberStyles.Float, Inv, out float c) ? c : 240f;
        string car = args.Length > 2 ? args[2] : "Hatchback";
        int runs = 0, delivering = 0;
        double length = 0;
        var ends = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var watch = Stopwatch.StartNew();
        foreach (var location in LocationLibrary.ShippedLocations)
            for (int seed = 1; seed <= seeds; seed++)
            {
                var r = Play(location, seed, cap, car);
                runs++;
                // A run that never started comes back with 0 s and no cash, yet still counts in
                // runs, so it lowers both the share and the mean.
                if (r.Cash > 0) delivering++;
                length += r.Seconds;
                ends[r.End] = ends.TryGetValue(r.End, out int n) ? n + 1 : 1;
                Console.WriteLine(string.Create(Inv, $"{location,-13} seed {seed,2}: {r.Seconds,6:0.0} s  {r.End,-22} delivered {r.Cash,6}  {r.Note}"));
            }
        // With 0 seeds there are no runs; dividing by at least 1 then prints 0 instead of NaN.
        Console.WriteLine(string.Create(Inv,
            $"{runs} runs ({car}, cap {cap:0} s): {delivering} delivered cash ({100.0 * delivering / Math.Max(runs, 1):0}%), mean run {length / Math.Max(runs, 1):0.0} s; {watch.Elapsed.TotalSeconds:0.0} s real"));
        foreach (var e in ends) Console.WriteLine($"  {e.Key}: {e.Value}");
    }

    private static bool _trace;

    private readonly record struct Result(float Seconds, string End, int Cash, string Note);

    private static Result Play(string location, int seed, float cap, string carName)
    {
        var options = new Haulder.Game.GameOptions { Scene = location, Car = carName, Seed = seed, AutopilotOn = true };
        var host = new HeadlessHost(new Haulder.Game.HaulderGame(options), options.Setup());
        host.StepFrames(5);
        var gc = GameController.Instance;
        if (gc == null) return new Result(0, "no run", 0, "");
        // Steps until the controller leaves its stopped state, for at most 600 frames, so a game
        // that never starts cannot hang the bench.
        for (int i = 0; i < 600 && gc.IsStopped(); i++) host.Step();
        var car = gc.Player?.GetComponent<PlayerController>();
        if (car == null) return new Result(0, "no car", 0, "");
        var probe = car.GameObject.AddComponent<ContactProbe>();
        var stop = car.GetComponent<StopDetector>();
        // The cap is turned into a number of frames, while the reported length is the run clock in
        // ElapsedTime.
        int frames = host.FramesFor(cap);
        float stopped = 0;
        var ap = gc.GetComponent<Haulder.Game.Autopilot.Autopilot>();
        for (int i = 0; i < frames && !gc.IsStopped(); i++)
        {
            host.Step();
            // Read after each step, so once the loop ends it holds the standing time at the final
            // frame, which the bust label below needs.
            stopped = stop?.StoppedElapsed ?? 0;
            if (_trace && i % 30 == 0 && ap != null)
            {
                // The route is printed only at frames 0, 30 and so on up to 180; the status line
                // carries on every 30 frames.
                if (i < 200) Console.WriteLine("   route " + string.Join(" ", ap.Route.Select(c => $"{c.Column},{c.Row}")) + $" goal {ap.Goal?.Transform.Position}  fwd {car.Transform.Forward}");
                var p = car.Transform.Position;
                var input = InputState.For(host.World);
                Console.WriteLine(string.Create(Inv, $"{i / 60f,6:0.0} ({p.X,6:0.0},{p.Z,6:0.0}) v {car.Speed,4:0.0} fuel {car.Fuel,3:0} hp {car.CurrentHealth,4:0.0} goal {ap.Goal?.GetType().Name ?? "-",-9} route {ap.NextCell}/{ap.Route.Count} keys {(input.IsRawKeyDown(KeyCode.LeftArrow) ? "L" : "")}{(input.IsRawKeyDown(KeyCode.RightArrow) ? "R" : "")}{(input.IsRawKeyDown(KeyCode.DownArrow) ? "D" : "")} cops {CopsContainer.Instance?.GetTotalAliveCops()} armed {Armed()} near {Nearest(car):0.0}"));
            }
        }
        var status = gc.GetLevelStatus()!;
        string end = gc.IsStopped() ? status.EndReason.ToString() : "cap";
        string note = "";
        if (status.EndReason == LevelStatus.GameOverReason.Busted && gc.IsStopped())
        {
            // A ram needs an impact above the bust threshold less than 0.2 s before the end: with
            // the run over at 41.3 s, a hit at 41.2 counts and one at 40.9 does not. The causes
            // are tested in order, so a ram wins over water, and water over standing.
            bool hit = probe.LastCopImpact > PlayerController.CopHitBustImpact && status.ElapsedTime - probe.LastCopTime < 0.2f;
            end += hit ? " (rammed)" : probe.Water ? " (water)" : stopped > 0.5f ? " (stood)" : " (other)";
            note = string.Create(Inv, $"speed {car.Speed:0.0}, cop impact {probe.LastCopImpact:0} at {probe.LastCopTime:0.0}, near {Nearest(car):0.0} m");
        }
        return new Result(status.ElapsedTime, end, status.Cash, note);
    }

    private static int Armed()
    {
        int n = 0;
        var cops = CopsContainer.Instance?.GetAliveCops();
        if (cops != null) foreach (var c in cops) if (c.GetComponent<AutoShooter>() != null) n++;
        return n;
    }

    /// <summary>
    /// Distance between transform positions; float.MaxValue when there is no police car to measure.
    /// </summary>
    private static float Nearest(PlayerController car)
    {
        float best = float.MaxValue;
        var cops = CopsContainer.Instance?.GetAliveCops();
        if (cops == null) return best;
        foreach (var c in cops) best = MathF.Min(best, (c.Transform.Position - car.Transform.Position).Length());
        return best;
    }
}
