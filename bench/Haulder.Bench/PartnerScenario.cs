/*
 * Compares the cost of a frame in an autopilot run with and without partner cars. Run calls
 * Measure three times: a short silent pass, the baseline with none, and the pass with the
 * requested number. Each Measure builds its own host from the same options and seed, waits for the
 * run to start, makes the car hard to stop, places the partners behind it and then times the
 * frames.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;

namespace Haulder.Bench;

/// <summary>
/// A City run the autopilot drives, with police, without and then with partner cars in play:
/// frames per second and bytes per frame of playing frames once warm, and what the partners did.
/// </summary>
public sealed class PartnerScenario : IBenchScenario
{
    public string Name => "partner";
    public string Description => "City run with the autopilot: frames/s and bytes/frame with 0 and with N partner cars [N=2] [frames=1800]";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Run(string[] args)
    {
        int partners = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, Inv, out int n) ? n : 2;
        int frames = args.Length > 1 && int.TryParse(args[1], NumberStyles.Integer, Inv, out int f) ? f : 1800;
        // With the default 1800 frames this pass asks for 450.
        Measure(0, frames / 4, print: false); // warms the code paths up, so the two figures compare
        Measure(0, frames);
        Measure(partners, frames);
    }

    private static void Measure(int partners, int frames, bool print = true)
    {
        var options = new Haulder.Game.GameOptions { Scene = "City", Car = "Muscle", Seed = 1234, AutopilotOn = true };
        var host = new HeadlessHost(new Haulder.Game.HaulderGame(options), options.Setup());
        var gc = Haulder.Game.Run.GameController.Instance;
        // Steps until the run is going, for at most 600 frames. The instance is read again after
        // each step because it may still be null when the host has just been created.
        for (int i = 0; i < 600 && (gc == null || gc.IsStopped()); i++) { host.Step(); gc = Haulder.Game.Run.GameController.Instance; }
        var car = gc?.Player?.GetComponent<Haulder.Game.Vehicles.PlayerController>();
        if (gc == null || car == null || gc.IsStopped()) { Console.WriteLine("no run with a car"); return; }
        // Measured, not played: the car lasts the whole measure.
        car.Health = 1_000_000;
        car.ResetHealth();
        car.BustedMode = Haulder.Game.Vehicles.BustedModes.Stop;
        // With the threshold at the largest float, no time spent standing still can exceed it, so
        // a blocked car doesn't cut the measure short.
        var stop = car.GetComponent<Haulder.Game.Vehicles.StopDetector>();
        if (stop != null) stop.StoppedTimeThreshold = float.MaxValue;

        var placed = new List<Haulder.Game.Pursuers.Partner.PartnerController>();
        var t = car.Transform;
        for (int i = 0; i < partners; i++)
        {
            // Partners line up behind the car, 6 m apart: the first at 9 m, the second at 15 m.
            // The 0.05 m lift sets them down just above the car's own height.
            var at = t.Position - t.Forward * (9f + 6f * i) + new Vector3(0, 0.05f, 0);
            PartnerTemplates.ShowUpEffect.Reuse(at, t.Rotation);
            placed.Add(PartnerTemplates.Partner.Reuse(at, t.Rotation).GetComponent<Haulder.Game.Pursuers.Partner.PartnerController>()!);
        }
        // These frames absorb the partners' arrival before the counters are read.
        host.StepFrames(300);
        long bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        // The loop also ends when the run stops, so the averages divide by the frames really
        // played and not by those asked for. The lower limits in the output line prevent a
        // division by zero when none were played.
        int played = 0;
        while (played < frames && !gc.IsStopped()) { host.Step(); played++; }
        double seconds = watch.Elapsed.TotalSeconds;
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        int alive = 0, shots = 0;
        foreach (var p in placed)
        {
            if (!p.IsDead) alive++;
            // A partner without a weapon counts as zero rounds. The total covers the 300 settling
            // frames too, since nothing resets it before the measure.
            shots += p.GetComponentInChildren<Haulder.Game.Pursuers.AutoCarWeapon>(true)?.ShotsFired ?? 0;
        }
        if (print) Console.WriteLine(string.Create(Inv,
            $"{partners} partner(s): {played / Math.Max(seconds, 1e-9),6:0} frames/s, {(double)bytes / Math.Max(played, 1),8:0.0} bytes/frame over {played} playing frames; {alive} still in play, {shots} rounds fired"));
    }
}
