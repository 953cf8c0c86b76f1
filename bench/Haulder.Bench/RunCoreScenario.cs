using System.Diagnostics;

namespace Haulder.Bench;

/// <summary>The run core on an empty scene: prints the run record and how fast it simulates.</summary>
public sealed class RunCoreScenario : IBenchScenario
{
    public string Name => "run-core";
    public string Description => "empty game-play scene: countdown, N s of play, the run record [seconds=200]";

    public void Run(string[] args)
    {
        int seconds = args.Length > 0 && int.TryParse(args[0], out var s) ? s : 200;
        var sw = Stopwatch.StartNew();
        RunCoreDemo.Run(seconds, Console.Out);
        sw.Stop();
        Console.WriteLine($"simulated {seconds} s in {sw.Elapsed.TotalMilliseconds:F1} ms");
    }
}
