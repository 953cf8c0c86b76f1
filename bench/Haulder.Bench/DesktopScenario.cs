/*
 * Times the game in a real window by running it as a separate process and reading the frame rates
 * it prints. Run parses the arguments, finds the source root with FindRoot, builds the desktop
 * project through Exec and then starts the built dll through Exec again. The child gets a fresh
 * temporary data directory, so settings kept elsewhere don't shape the figures. Exec returns only
 * when the child has ended, so the summary works on the complete output.
 */
using System.Diagnostics;
using System.Globalization;

namespace Haulder.Bench;

/// <summary>
/// The desktop host's frame rate on a scene (the main menu unless --scene names another; --car drives a car there): runs the Haulder executable with --fps-log
/// for a number of seconds (under its own Xvfb when there is no display) and sums up its lines.
/// </summary>
public sealed class DesktopScenario : IBenchScenario
{
    public string Name => "desktop";
    public string Description => "window frames/s on a scene (Xvfb when no display) [seconds] [--no-msaa] [--scene NAME] [--car NAME]";

    public void Run(string[] args)
    {
        // The seconds count only as the first argument; with "--no-msaa" first, for example, the
        // parse fails and 10 is used.
        int seconds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int s) ? s : 10;
        bool noMsaa = Array.IndexOf(args, "--no-msaa") >= 0;
        // A flag that comes last has no value after it and is treated as not given, which keeps
        // the index inside the array.
        int sceneAt = Array.IndexOf(args, "--scene");
        string? scene = sceneAt >= 0 && sceneAt + 1 < args.Length ? args[sceneAt + 1] : null;
        int carAt = Array.IndexOf(args, "--car");
        string? car = carAt >= 0 && carAt + 1 < args.Length ? args[carAt + 1] : null;
        var root = FindRoot();
        var dll = Path.Combine(root, "src", "Haulder.Desktop", "bin", "Release", "net10.0", "Haulder.dll");
        Console.WriteLine("building the desktop host (Release)...");
        Exec("dotnet", new[] { "build", Path.Combine(root, "src", "Haulder.Desktop"), "-c", "Release", "-v", "quiet", "-nologo" }, null, out _);
        if (!File.Exists(dll)) { Console.WriteLine($"not found: {dll}"); return; }

        var data = Directory.CreateTempSubdirectory("haulder-bench-");
        var gameArgs = new List<string> { dll, "--fps-log", "--seconds", seconds.ToString(CultureInfo.InvariantCulture), "--data-dir", data.FullName };
        if (noMsaa) gameArgs.Add("--no-msaa");
        if (scene != null) { gameArgs.Add("--scene"); gameArgs.Add(scene); }
        if (car != null) { gameArgs.Add("--car"); gameArgs.Add(car); }
        string file = "dotnet";
        // Without a display the command becomes xvfb-run -a -s "-screen 0 1280x720x24" dotnet
        // Haulder.dll and so on. The "dotnet" has to move into the arguments, because xvfb-run is
        // now the program being started.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            gameArgs.InsertRange(0, new[] { "-a", "-s", "-screen 0 1280x720x24", "dotnet" });
            file = "xvfb-run";
        }
        // Makes Mesa render in software, with or without Xvfb, so with Mesa the figures reflect
        // the processor and not the graphics card.
        var env = new Dictionary<string, string> { ["LIBGL_ALWAYS_SOFTWARE"] = "1" };
        Exec(file, gameArgs.ToArray(), env, out var output);

        var fps = new List<double>();
        foreach (var line in output.Split('\n'))
        {
            Console.WriteLine("  " + line.TrimEnd());
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            // A sample is a line whose first word is exactly "fps" and whose second parses as a
            // number: "fps 59.8" adds 59.8. Other lines, error output included, are only echoed.
            if (parts.Length > 1 && parts[0] == "fps" && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var f)) fps.Add(f);
        }
        // This must come before the sort, while index 0 is still the earliest sample. A lone
        // sample is kept so that a very short run still reports something.
        if (fps.Count > 1) fps.RemoveAt(0); // the first second includes start-up
        if (fps.Count == 0) { Console.WriteLine("no fps lines: did the window open?"); return; }
        fps.Sort();
        // On the sorted list the ends are the extremes and Count / 2 is the median: index 4 for
        // nine samples, and also index 4, the upper of the two middle ones, for eight. The "s"
        // figure is the number of samples, taking one line per second.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"desktop {scene ?? "main menu"}{(car != null ? " with " + car : "")}{(noMsaa ? " (no MSAA)" : "")}: median {fps[fps.Count / 2]:0.0} fps, lowest {fps[0]:0.0}, highest {fps[^1]:0.0} over {fps.Count} s"));
        try { data.Delete(true); } catch (IOException) { }
    }

    private static void Exec(string file, string[] args, Dictionary<string, string>? env, out string output)
    {
        var psi = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // ArgumentList passes each entry as one argument, so the Xvfb screen setting with its
        // spaces stays whole without quoting.
        foreach (var a in args) psi.ArgumentList.Add(a);
        if (env != null) foreach (var (k, v) in env) psi.Environment[k] = v;
        using var p = Process.Start(psi)!;
        // Error output is read in the background while standard output is read to its end. Reading
        // them one after the other could hang: a child that fills the unread pipe blocks and never
        // closes the other.
        var err = p.StandardError.ReadToEndAsync();
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        // Error text goes after all the standard output, so the order between the two streams is
        // lost.
        output += err.Result;
    }

    /// <summary>
    /// Walks up from the folder of the running binary to the nearest one holding Haulder.slnx, so
    /// the scenario works from any current directory inside or outside the tree. The current
    /// directory is the fallback.
    /// </summary>
    private static string FindRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Haulder.slnx"))) return d.FullName;
        return Directory.GetCurrentDirectory();
    }
}
