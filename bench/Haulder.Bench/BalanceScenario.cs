using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Haulder.Bench;

/// <summary>
/// The game's balance over many runs: seeded autopilot runs per location, car and autopilot level,
/// each to its game over or a cap of run time, side by side in worker processes (the game keeps
/// process-wide singletons, so a process plays one run). Writes one CSV row per run,
/// prints a summary per location and car, and draws charts of survival, police, ends and damage.
/// </summary>
public sealed class BalanceScenario : IBenchScenario
{
    public string Name => "balance";
    public string Description => "seeded autopilot runs per location, car and level: CSV, summary and charts [--seeds N] [--cap S] [--locations A,B] [--cars A,B] [--level beginner|expert|both] [--jobs N] [--out DIR]";

    /// <summary>The hidden verb that starts a worker: it plays one run and prints its row.</summary>
    public const string WorkerVerb = "balance-worker";
    public const string CsvName = "balance.csv";
    private const string RowMark = "row ";

    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    public void Run(string[] args)
    {
        var o = Options.Parse(args);
        var setups = (from level in o.Levels from location in o.Locations from car in o.Cars
                     from seed in Enumerable.Range(1, o.Seeds) select new BalanceSetup(location, car, seed, level)).ToList();
        int jobs = Math.Min(o.Jobs, setups.Count);
        Console.WriteLine(string.Create(Inv,
            $"{setups.Count} runs ({o.Locations.Count} locations x {o.Cars.Count} cars x {o.Seeds} seeds x {o.Levels.Count} levels), cap {o.Cap:0} s, {jobs} workers"));
        var watch = Stopwatch.StartNew();
        var rows = PlayAll(setups, o.Cap, jobs);
        double wall = watch.Elapsed.TotalSeconds;
        var played = rows.Where(r => r != null).Select(r => r!).ToList();

        Directory.CreateDirectory(o.Out);
        var csv = new StringBuilder().AppendLine(BalanceRow.CsvHeader());
        foreach (var r in played) csv.AppendLine(r.ToCsv());
        File.WriteAllText(Path.Combine(o.Out, CsvName), csv.ToString());

        Console.WriteLine(string.Create(Inv,
            $"{played.Count} runs in {wall:0.0} s wall, {played.Sum(r => r.Seconds):0} s of run time ({played.Sum(r => r.Seconds) / Math.Max(wall, 1e-3) / Math.Max(jobs, 1):0}x real time per worker)"));
        PrintSummary(played, o.Cap);
        var charts = BalanceCharts.Write(played, o.Cap, o.Out);
        Console.WriteLine($"out: {o.Out} ({CsvName}, {string.Join(", ", charts.Select(Path.GetFileName))})");
    }

    // ---- Workers ----------------------------------------------------------------------------------

    /// <summary>
    /// Plays the runs <paramref name="jobs"/> at a time, each in a worker process of its own with its
    /// own data folder (a fresh profile); the rows come back in the order of <paramref name="setups"/>
    /// (null: the worker failed), however the runs were shared out.
    /// </summary>
    private static BalanceRow?[] PlayAll(IReadOnlyList<BalanceSetup> setups, float cap, int jobs)
    {
        var rows = new BalanceRow?[setups.Count];
        var root = Directory.CreateTempSubdirectory("haulder-balance-");
        int next = 0, done = 0;
        var gate = new object();
        void Serve()
        {
            for (int i; (i = Interlocked.Increment(ref next) - 1) < setups.Count;)
            {
                using var p = Process.Start(WorkerStart(setups[i], Path.Combine(root.FullName, "run" + i.ToString(Inv)), cap))!;
                var errors = p.StandardError.ReadToEndAsync();
                string? row = null;
                for (string? line; (line = p.StandardOutput.ReadLine()) != null;)
                    if (line.StartsWith(RowMark, StringComparison.Ordinal)) row = line[RowMark.Length..];
                p.WaitForExit();
                rows[i] = row == null ? null : BalanceRow.Parse(row);
                lock (gate)
                {
                    if (rows[i] == null) Console.WriteLine($"run {setups[i]}: no row (exit code {p.ExitCode}){Environment.NewLine}{errors.Result}");
                    if (++done % Math.Max(1, setups.Count / 10) == 0) Console.WriteLine(string.Create(Inv, $"  {done}/{setups.Count} runs"));
                }
            }
        }
        var threads = Enumerable.Range(0, jobs).Select(_ => new Thread(Serve)).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        try { root.Delete(true); } catch (IOException) { }
        return rows;
    }

    /// <summary>This program again (through dotnet when it runs as a dll), as a worker playing one run in its own data folder.</summary>
    private static ProcessStartInfo WorkerStart(BalanceSetup setup, string dataFolder, float cap)
    {
        string self = Environment.ProcessPath ?? "dotnet";
        var psi = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // A run is over in seconds: optimised code from the first call beats starting on quick, slow code.
        psi.Environment["DOTNET_TieredCompilation"] = "0";
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") psi.ArgumentList.Add(typeof(BalanceScenario).Assembly.Location);
        foreach (var a in new[] { WorkerVerb, "--data-dir", dataFolder, "--cap", cap.ToString(Inv), setup.Location, setup.Car, setup.Seed.ToString(Inv), setup.Level.ToString() })
            psi.ArgumentList.Add(a);
        return psi;
    }

    /// <summary>
    /// The worker: <c>--data-dir DIR --cap S location car seed level</c>; plays that run and prints
    /// its CSV line after <see cref="RowMark"/> (anything else it prints is not the row).
    /// </summary>
    public static int Worker(string[] args)
    {
        if (args.Length != 8 || args[0] != "--data-dir" || args[2] != "--cap"
            || !float.TryParse(args[3], NumberStyles.Float, Inv, out float cap)
            || !int.TryParse(args[6], NumberStyles.Integer, Inv, out int seed) || !Enum.TryParse<AutopilotLevel>(args[7], out var level))
        {
            Console.Error.WriteLine($"{WorkerVerb}: expected --data-dir DIR --cap S location car seed level, not: {string.Join(" ", args)}");
            return 2;
        }
        Application.UseDataFolder(args[1]);
        var row = BalanceRow.Play(new BalanceSetup(args[4], args[5], seed, level), cap);
        Console.Out.WriteLine(RowMark + row.ToCsv());
        return 0;
    }

    // ---- Summary ----------------------------------------------------------------------------------

    private static void PrintSummary(IReadOnlyList<BalanceRow> rows, float cap)
    {
        int buckets = BalanceStats.MinuteBuckets(cap);
        var head = new StringBuilder($"{"level",-9} {"location",-13} {"car",-11} {"runs",4} {"median",7} {"cash",6}  ends in minute (%):");
        for (int m = 0; m < buckets; m++) head.Append(string.Create(Inv, $"{m,4}"));
        head.Append("  cap  end mix (%)");
        Console.WriteLine(head);
        foreach (var byLevel in rows.GroupBy(r => r.Setup.Level))
            foreach (var byLocation in byLevel.GroupBy(r => r.Setup.Location))
            {
                foreach (var byCar in byLocation.GroupBy(r => r.Setup.Car)) Console.WriteLine(Line(byLevel.Key, byLocation.Key, byCar.Key, byCar.ToList(), cap));
                Console.WriteLine(Line(byLevel.Key, byLocation.Key, "all", byLocation.ToList(), cap));
                Console.WriteLine(HazardLine(byLocation.ToList(), cap));
            }
    }

    private static string Line(AutopilotLevel level, string location, string car, IReadOnlyList<BalanceRow> rows, float cap)
    {
        var s = new StringBuilder(string.Create(Inv,
            $"{level,-9} {location,-13} {car,-11} {rows.Count,4} {BalanceStats.Median(rows.Select(r => (double)r.Seconds)),6:0.0}s {rows.Average(r => r.Cash),6:0}  {"",19}"));
        foreach (int n in BalanceStats.EndsByMinute(rows, cap)) s.Append(string.Create(Inv, $"{100.0 * n / rows.Count,4:0}"));
        s.Append(' ');
        foreach (var (end, n) in BalanceStats.EndMix(rows)) s.Append(string.Create(Inv, $" {end} {100.0 * n / rows.Count:0}"));
        return s.ToString();
    }

    /// <summary>Under a location's "all" line: of the runs going at the start of each minute, the share ending in it.</summary>
    private static string HazardLine(IReadOnlyList<BalanceRow> rows, float cap)
    {
        var s = new StringBuilder($"{"",-9} {"",-13} {"pressure",-11} {"",4} {"",7} {"",6}  {"of runs going (%):",19}");
        foreach (var h in BalanceStats.HazardByMinute(rows, cap)) s.Append(h is { } v ? string.Create(Inv, $"{100.0 * v,4:0}") : "   -");
        return s.ToString();
    }

    // ---- Options ----------------------------------------------------------------------------------

    private sealed class Options
    {
        public const float DefaultCap = 600f;
        public int Seeds = 8;
        public float Cap = DefaultCap;
        public List<string> Locations = LocationLibrary.ShippedLocations.ToList();
        public List<string> Cars = CarTemplates.All.Select(t => t.DisplayName).ToList();
        public List<AutopilotLevel> Levels = new() { AutopilotLevel.Beginner, AutopilotLevel.Expert };
        public int Jobs = Environment.ProcessorCount;
        public string Out = Path.Combine(Path.GetTempPath(), "haulder-balance");

        /// <summary>Reads the options; a bad one is named on the console and its default kept.</summary>
        public static Options Parse(string[] args)
        {
            var o = new Options();
            for (int i = 0; i < args.Length; i += 2)
            {
                string name = args[i], value = i + 1 < args.Length ? args[i + 1] : "";
                switch (name)
                {
                    case "--seeds": o.Seeds = Positive(name, value, o.Seeds); break;
                    case "--jobs": o.Jobs = Positive(name, value, o.Jobs); break;
                    case "--cap":
                        if (float.TryParse(value, NumberStyles.Float, Inv, out float cap) && cap > 0 && float.IsFinite(cap)) o.Cap = cap;
                        else Bad(name, value, o.Cap.ToString(Inv));
                        break;
                    case "--out":
                        if (value.Length > 0) o.Out = Path.GetFullPath(value);
                        else Bad(name, value, o.Out);
                        break;
                    case "--locations": o.Locations = Pick(name, value, o.Locations, n => LocationLibrary.ShippedLocations.FirstOrDefault(l => string.Equals(l, n, StringComparison.OrdinalIgnoreCase))); break;
                    case "--cars": o.Cars = Pick(name, value, o.Cars, n => CarTemplates.GetTuning(n)?.DisplayName); break;
                    case "--level":
                        o.Levels = value switch
                        {
                            "beginner" => new() { AutopilotLevel.Beginner },
                            "expert" => new() { AutopilotLevel.Expert },
                            "both" => o.Levels,
                            _ => Bad(name, value, "both", o.Levels),
                        };
                        break;
                    default:
                        Console.WriteLine($"balance: unknown option {name}, left out");
                        i--;
                        break;
                }
            }
            return o;
        }

        private static int Positive(string name, string value, int fallback) =>
            int.TryParse(value, NumberStyles.Integer, Inv, out int n) && n > 0 ? n : Bad(name, value, fallback.ToString(Inv), fallback);

        /// <summary>The known names of a comma-separated list, in the order of <paramref name="all"/>; unknown ones are named and left out.</summary>
        private static List<string> Pick(string name, string value, List<string> all, Func<string, string?> known)
        {
            var picked = new HashSet<string>(StringComparer.Ordinal);
            foreach (var n in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                if (known(n) is string k) picked.Add(k);
                else Console.WriteLine($"balance: {name}: no \"{n}\" (known: {string.Join(", ", all)}), left out");
            return picked.Count > 0 ? all.Where(picked.Contains).ToList() : Bad(name, value, "all", all);
        }

        private static void Bad(string name, string value, string kept) =>
            Console.WriteLine($"balance: {name} \"{value}\" is not usable; keeping {kept}");

        private static T Bad<T>(string name, string value, string kept, T fallback)
        {
            Bad(name, value, kept);
            return fallback;
        }
    }
}
