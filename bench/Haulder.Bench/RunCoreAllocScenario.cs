/*
 * Measures the per-frame time and allocation of a run on the scene from RunCoreDemo, stepped at a
 * fixed 1/60 s. Preferences are switched to memory and reset before the scene is built, so the run
 * neither reads nor changes stored ones. The controller is fetched and told to drive only after a
 * first step.
 */
using System.Diagnostics;

namespace Haulder.Bench;

/// <summary>Steps a playing run on the empty scene and reports time and bytes allocated per frame once warm.</summary>
public sealed class RunCoreAllocScenario : IBenchScenario
{
    public string Name => "run-core-frames";
    public string Description => "playing run on the empty scene: cost and allocation per frame [frames=36000]";

    public void Run(string[] args)
    {
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 36000;
        PlayerPrefs.Use(SettingsStore.InMemory());
        PrefsManager.ResetForTests();
        var world = RunCoreDemo.BuildScene(null);
        const float frame = 1f / 60f;
        world.Step(frame);
        var controller = GameController.Instance!;
        controller.Drive();
        for (int i = 0; i < 300; i++) world.Step(frame); // countdown and warm-up
        long before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++) world.Step(frame);
        sw.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // Read after both counters are taken, so building the status text adds nothing to the
        // figures.
        var s = controller.GetLevelStatus()!;
        Console.WriteLine($"frames: {frames}, run time {s.getFormattedTime()}, multiplier {s.MoneyMultiplier}, state {s.CurrentState}");
        Console.WriteLine($"per frame: {sw.Elapsed.TotalMilliseconds * 1000 / frames:F2} us, {(double)bytes / frames:F1} bytes allocated (total {bytes} bytes, milestones included)");
        world.Clear();
    }
}
