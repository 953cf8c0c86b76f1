using System.Diagnostics;
using System.Globalization;

namespace Haulder.Bench;

/// <summary>
/// How long the window takes from launch to its first frame: the main menu, and a run started
/// by name. Each executable (the Release build's by default; --exe again for another, a published
/// folder's say) keeps one data folder, so every start but a first, uncounted one is a player's
/// usual start on a warm disk. The executables take turns, start by start, so a busy machine
/// slows them alike. Needs a display (run under Xvfb); the window is drawn by Mesa's software
/// renderer.
/// </summary>
public sealed class ColdStartScenario : IBenchScenario
{
    public string Name => "coldstart";
    public string Description => "launch to first frame, main menu and --scene City --car Van [runs=5] [--exe PATH]... (needs a display)";

    private static readonly (string Name, string[] Args)[] Starts =
    {
        ("main menu", Array.Empty<string>()),
        ("City, Van", new[] { "--scene", "City", "--car", "Van" }),
    };

    public void Run(string[] args)
    {
        int runs = 5;
        var exes = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--exe" && i + 1 < args.Length) exes.Add(Path.GetFullPath(args[++i]));
            else if (int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0) runs = n;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("coldstart needs a display: start Xvfb and set DISPLAY, or run the bench under xvfb-run -a.");
            return;
        }
        if (exes.Count == 0)
        {
            var root = FindRoot();
            Console.WriteLine("building the desktop host (Release)...");
            Exec("dotnet", new[] { "build", Path.Combine(root, "src", "Haulder.Desktop"), "-c", "Release", "-v", "quiet", "-nologo" }, out _, out _);
            exes.Add(Path.Combine(root, "src", "Haulder.Desktop", "bin", "Release", "net10.0", OperatingSystem.IsWindows() ? "Haulder.exe" : "Haulder"));
        }
        foreach (var exe in exes)
            if (!File.Exists(exe)) { Console.WriteLine($"not found: {exe}"); return; }

        var data = exes.Select(_ => Starts.Select(_ => Directory.CreateTempSubdirectory("haulder-coldstart-")).ToArray()).ToArray();
        var wall = new List<double>[exes.Count, Starts.Length];
        var first = new List<double>[exes.Count, Starts.Length];
        for (int round = -1; round < runs; round++)
            for (int s = 0; s < Starts.Length; s++)
                for (int e = 0; e < exes.Count; e++)
                {
                    var (seconds, firstFrame) = Launch(exes[e], data[e][s].FullName, Starts[s].Args);
                    if (round < 0) continue; // the first start fills the data folder and the JIT's profile
                    (wall[e, s] ??= new()).Add(seconds);
                    (first[e, s] ??= new()).Add(firstFrame);
                }

        if (File.Exists("/proc/loadavg")) Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
        for (int s = 0; s < Starts.Length; s++)
            for (int e = 0; e < exes.Count; e++)
                Console.WriteLine($"{Starts[s].Name}, {exes[e]}: first frame {Seconds(first[e, s])}; launch to exit {Seconds(wall[e, s])}");
        foreach (var folder in data.SelectMany(d => d))
            try { folder.Delete(true); } catch (IOException) { }
    }

    // A build that logs no first frame (an older one) shows dashes.
    private static string Seconds(List<double> values)
    {
        var known = values.Where(v => v >= 0).Order().ToList();
        string list = string.Join(", ", values.Select(v => v < 0 ? "-" : v.ToString("0.00", CultureInfo.InvariantCulture)));
        return known.Count == 0 ? list : list + string.Create(CultureInfo.InvariantCulture, $" s (median {known[known.Count / 2]:0.00})");
    }

    /// <summary>One start through its first frame and out: the seconds it took, and the first frame's time from the game's log (-1 when it logged none).</summary>
    private static (double Seconds, double FirstFrame) Launch(string exe, string dataFolder, string[] start)
    {
        var args = new List<string> { "--data-dir", dataFolder, "--no-msaa", "--frames", "1" };
        args.AddRange(start);
        var watch = Stopwatch.StartNew();
        Exec(exe, args.ToArray(), out var output, out int code, ("LIBGL_ALWAYS_SOFTWARE", "1"));
        double seconds = watch.Elapsed.TotalSeconds;
        if (code != 0) Console.WriteLine($"{exe} exited with {code}: {output.Trim()}");
        const string Mark = "First frame drawn ";
        int at = output.IndexOf(Mark, StringComparison.Ordinal);
        double firstFrame = -1;
        if (at >= 0)
        {
            var rest = output[(at + Mark.Length)..];
            double.TryParse(rest[..rest.IndexOf(' ')], NumberStyles.Float, CultureInfo.InvariantCulture, out firstFrame);
        }
        return (seconds, firstFrame);
    }

    private static void Exec(string file, string[] args, out string output, out int exitCode, params (string Key, string Value)[] env)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        output += err.Result;
        exitCode = p.ExitCode;
    }

    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Haulder.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
