/*
 * Turns the command line into benchmark runs: the first argument names one scenario, or "all", and
 * whatever follows it is passed on to each Run. Scenarios are found by reflection over this
 * assembly, so a class that implements IBenchScenario can be listed and run without being
 * registered anywhere. The chosen ones run one after another in the same process and share one
 * temporary data folder, which is removed at the end even when a scenario throws.
 */
using System.Reflection;

namespace Haulder.Bench;

/// <summary>One measured situation; each lives in its own file.</summary>
public interface IBenchScenario
{
    string Name { get; }
    string Description { get; }
    /// <summary>Runs and prints its figures; args are what followed the scenario name.</summary>
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        Haulder.Game.HaulderGame.RegisterNames();
        if (args.Length > 0 && args[0] == BalanceScenario.WorkerVerb)
        {
            Haulder.Engine.Diagnostics.Log.WriteToConsole = false;
            return BalanceScenario.Worker(args[1..]);
        }
        // Creates an instance of each scenario even when only the usage text is wanted, so a
        // scenario needs a public parameterless constructor and should leave its set-up to Run.
        var scenarios = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBenchScenario).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBenchScenario)Activator.CreateInstance(t)!)
            .OrderBy(s => s.Name, StringComparer.Ordinal)
            .ToList();
        if (args.Length == 0 || args[0] is "-h" or "--help")
        {
            Console.WriteLine("usage: Haulder.Bench <scenario|all> [options]");
            foreach (var s in scenarios) Console.WriteLine($"  {s.Name,-16} {s.Description}");
            return 0;
        }
        Haulder.Engine.Diagnostics.Log.WriteToConsole = false;
        var chosen = args[0] == "all" ? scenarios : scenarios.Where(s => s.Name == args[0]).ToList();
        if (chosen.Count == 0) { Console.Error.WriteLine($"unknown scenario {args[0]}"); return 2; }
        // Scenarios play real runs, which save a profile: never the player's own.
        var data = Directory.CreateTempSubdirectory("haulder-bench-");
        Haulder.Engine.Platform.Application.UseDataFolder(data.FullName);
        try
        {
            foreach (var s in chosen)
            {
                Console.WriteLine($"== {s.Name}");
                s.Run(args[1..]);
            }
        }
        finally
        {
            try { data.Delete(recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return 0;
    }
}
