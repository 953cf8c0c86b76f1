/*
 * Launches the built game as a child process on an X display, reads back the PNG it saves, and
 * compares it with a headless run of the same scene. The headless host supplies the expected pixel
 * of the red crate's top, and the colour helpers decide whether the picture shows the crate there
 * and not beside it. A display must exist before the game starts, so the test borrows the one in
 * DISPLAY or starts Xvfb, which it then has to stop itself.
 */
using System.Diagnostics;
using System.Numerics;
using Haulder.Engine;
using Haulder.Game;
using Haulder.Game.Content;
using Xunit.Abstractions;

namespace Haulder.Tests.Window;

/// <summary>
/// The real window: runs the built game under a display (its own Xvfb when there is none),
/// has it save frame 30 as PNG, and checks the picture against the engine's own projection.
/// </summary>
public class WindowScreenshotTest
{
    /// <summary>
    /// Shared by the launched game and the headless host, so both scenes are compared after the
    /// same number of steps.
    /// </summary>
    private const int Frames = 30;
    private readonly ITestOutputHelper _out;

    public WindowScreenshotTest(ITestOutputHelper output) => _out = output;

    [Fact]
    public void DesktopHostDrawsTheDemo_WhereTheCameraSaysThingsAre()
    {
        var dir = Directory.CreateTempSubdirectory("haulder-window-");
        Process? xvfb = null;
        try
        {
            string? display = Environment.GetEnvironmentVariable("DISPLAY");
            if (string.IsNullOrEmpty(display))
            {
                string? xvfbPath = FindOnPath("Xvfb");
                if (xvfbPath == null)
                {
                    const string note = "No DISPLAY and no Xvfb: the window test cannot run here.";
                    // With CI set to "true" a missing display fails the test; elsewhere the test
                    // returns early and counts as passed.
                    Assert.False(Environment.GetEnvironmentVariable("CI") == "true", note + " CI must have Xvfb (.ci/run installs it).");
                    _out.WriteLine(note + " Passing without it.");
                    Console.WriteLine(note);
                    return;
                }
                (xvfb, display) = StartXvfb(xvfbPath);
            }

            var png = Path.Combine(dir.FullName, "frame.png");
            var (exit, output) = RunGame(display, png, dir.FullName);
            _out.WriteLine(output);
            Assert.True(exit == 0, $"the game exited with {exit}:\n{output}");
            Assert.True(File.Exists(png), "no screenshot was written");

            var shot = Texture2D.LoadPng(File.ReadAllBytes(png));
            Assert.Equal((1280, 720), (shot.Width, shot.Height));
            Assert.True(CountColours(shot) > 200, "the picture is (nearly) one colour");

            // Ask the same scene, stepped the same frames headless, where the red crate's top is.
            var host = new HeadlessHost(new HaulderGame(), new GameSetup(), HeadlessHost.DefaultFrameTime, shot.Width, shot.Height);
            host.StepFrames(Frames);
            var marker = host.World.Find(DemoScene.MarkerBoxName)!;
            var top = marker.Transform.Position + new Vector3(0, DemoScene.MarkerBoxSize / 2, 0);
            var p = Camera.Main!.WorldToScreenPoint(top);

            // Screen points and texture pixels share the bottom-left origin.
            var seen = Average(shot, (int)p.X, (int)p.Y, 3);
            var (hue, sat, val) = Hsv(seen);
            var (wantHue, _, _) = Hsv(DemoScene.MarkerBoxColor);
            _out.WriteLine($"crate top at pixel ({p.X:0.0}, {p.Y:0.0}) shows {seen}; hue {hue:0} (want {wantHue:0}), saturation {sat:0.00}, value {val:0.00}");
            // Hue is compared rather than the raw colour because shading changes brightness far
            // more than hue.
            Assert.True(HueDistance(hue, wantHue) < 20f, $"crate shows hue {hue:0}, want {wantHue:0} ({seen})");
            Assert.True(sat > 0.5f && val > 0.5f, $"crate looks unlit or washed out: {seen}");

            // And a pixel well beside it is not the crate (the picture is not just red there).
            var beside = Average(shot, (int)p.X + 80, (int)p.Y, 2);
            // A nearly grey pixel also passes, since Hsv reports hue 0, the same as pure red, when
            // there is no colour to measure.
            Assert.True(HueDistance(Hsv(beside).h, wantHue) > 20f || Hsv(beside).s < 0.3f, $"beside the crate is red too: {beside}");
        }
        finally
        {
            // Non-null only when the display was started here; a display taken from the
            // environment is left running.
            if (xvfb != null)
            {
                try { if (!xvfb.HasExited) { xvfb.Kill(); xvfb.WaitForExit(5000); } } catch (InvalidOperationException) { }
                xvfb.Dispose();
            }
            // A file still held open must not turn the test's result into a cleanup failure.
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    private (int exit, string output) RunGame(string display, string png, string dataDir)
    {
        string dll = FindGameAssembly();
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each item as one argument, so paths containing spaces need no
        // quoting.
        foreach (var a in new[] { dll, "--screenshot", png, "--frames", Frames.ToString(), "--data-dir", dataDir, "--width", "1280", "--height", "720" })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // Makes Mesa render on the CPU, so no graphics hardware is needed.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // An inherited value is removed so that the --data-dir argument alone names the data
        // folder.
        psi.Environment.Remove(Application.DataDirEnvironmentVariable);
        using var game = Process.Start(psi)!;
        // Both pipes are read while the game runs; if one filled up, the game would block on
        // writing and the wait below would time out.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            // Any non-zero code fails the caller's check, and -1 carries the output gathered so
            // far into the failure message.
            return (-1, "timed out after 120 s\n" + stdout.Result + stderr.Result);
        }
        game.WaitForExit();
        return (game.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Returns a running server with its display name; the caller owns the process and must kill
    /// and dispose it.
    /// </summary>
    private static (Process, string) StartXvfb(string path)
    {
        for (int n = 90; n < 200; n++)
        {
            // A lock file or socket marks the number as taken, so with :90 in use the search moves
            // on to :91.
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // The empty handlers discard the output, but reading it keeps Xvfb from blocking on a
            // full pipe.
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited)
            {
                // The socket's appearance is the sign that clients can connect. If Xvfb exits or
                // ten seconds pass first, the process is cleaned up and the next number is tried.
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return (p, $":{n}");
                Thread.Sleep(50);
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("Could not start Xvfb on any display number.");
    }

    private static string FindGameAssembly()
    {
        // The test project references the desktop project, so its build sits beside this assembly.
        string here = Path.Combine(AppContext.BaseDirectory, "Haulder.dll");
        // The runtime configuration must be there too, because the dotnet host needs it to launch
        // the assembly.
        if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Haulder.runtimeconfig.json"))) return here;
        // Follows the configuration of the running tests: a base directory with a Release folder
        // in its path selects the Release build, anything else Debug.
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        // Climbs from the test output towards the root until some parent holds the desktop
        // project's build.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Haulder.Desktop", "bin", config, "net10.0", "Haulder.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("The built Haulder.dll was not found beside the tests or in src/Haulder.Desktop/bin.");
    }

    private static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        // The bare name is the last resort, leaving the lookup to the operating system.
        return FindOnPath("dotnet") ?? "dotnet";
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An unset PATH splits into a single empty entry, which is skipped, so the result is
            // null.
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    private static int CountColours(Texture2D tex)
    {
        var set = new HashSet<Color32>();
        // Stops once past 1000 colours, which is plenty for the caller's threshold of 200.
        foreach (var p in tex.Pixels) { set.Add(p); if (set.Count > 1000) break; }
        return set.Count;
    }

    /// <summary>
    /// Averages a square of 2 × radius + 1 pixels a side, so radius 3 covers 49 pixels and one
    /// stray pixel hardly matters.
    /// </summary>
    private static Color Average(Texture2D tex, int cx, int cy, int radius)
    {
        float r = 0, g = 0, b = 0; int n = 0;
        for (int y = cy - radius; y <= cy + radius; y++)
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                Color c = tex.GetPixel(x, y);
                r += c.R; g += c.G; b += c.B; n++;
            }
        return new Color(r / n, g / n, b / n);
    }

    private static (float h, float s, float v) Hsv(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        float h = 0;
        if (d > 1e-5f)
        {
            // The largest channel picks the sector. For (0.8, 0.2, 0.4) the red branch gives 60 ×
            // (-0.2 / 0.6) = -20, which the wrap below turns into 340.
            if (max == c.R) h = 60f * (((c.G - c.B) / d) % 6f);
            else if (max == c.G) h = 60f * ((c.B - c.R) / d + 2f);
            else h = 60f * ((c.R - c.G) / d + 4f);
        }
        if (h < 0) h += 360f;
        return (h, max > 0 ? d / max : 0, max);
    }

    private static float HueDistance(float a, float b)
    {
        // Hue is a circle, so 350 and 10 are 20 apart, not 340.
        float d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }
}
