/*
 * Starts the built game as a child process, has it save one frame as a PNG, and compares pixels of
 * that frame with positions taken from a headless run of the same scene. The WindowRun constructor
 * does the launch once, and xUnit shares that instance between the tests as a class fixture, so
 * they only read its results. A test calls Require first and returns when it gets null, then calls
 * Headless for the expected screen positions. The static helpers start and stop processes, find
 * executables, and do the colour arithmetic.
 */
using System.Diagnostics;
using System.Numerics;
using Xunit.Abstractions;

namespace Haulder.Tests.Desktop;

/// <summary>
/// Runs the built game once under a display (its own Xvfb when there is none) and keeps the
/// frame it saved; the tests look at its pixels.
/// </summary>
public sealed class WindowRun : IDisposable
{
    /// <summary>
    /// Goes to the game as --frames and to StepFrames in Headless. Both must use the same count, or
    /// the picture and the expected positions belong to different moments.
    /// </summary>
    public const int Frames = 30;
    /// <summary>
    /// The game window, the headless host and the size check in Require share these. StartXvfb
    /// spells out its own 1280x720 screen, so a larger window needs that string changed as well.
    /// </summary>
    public const int Width = 1280, Height = 720;

    /// <summary>
    /// Finds or starts a display, runs the game, then loads the picture into memory before the
    /// finally block deletes the directory it was saved in.
    /// </summary>
    public WindowRun()
    {
        var dir = Directory.CreateTempSubdirectory("haulder-window-");
        Process? xvfb = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        try
        {
            // An empty DISPLAY counts as having none.
            if (string.IsNullOrEmpty(display))
            {
                string? xvfbPath = FindOnPath("Xvfb");
                if (xvfbPath == null)
                {
                    // The finally block still runs after this return. Exit stays 0 and Shot stays
                    // null, so SkipNote is what tells a skipped run from a finished one.
                    SkipNote = "No DISPLAY and no Xvfb: the window test cannot run here.";
                    return;
                }
                (xvfb, display) = StartXvfb(xvfbPath);
            }
            // The screenshot and the game's data share the temporary directory, so one delete
            // removes both.
            var png = Path.Combine(dir.FullName, "frame.png");
            (Exit, Output) = RunGame(display, png, dir.FullName);
            // A missing picture is not an error yet: Require checks the exit code first, so a
            // crash is reported with the game's output.
            if (File.Exists(png)) Shot = Texture2D.LoadPng(File.ReadAllBytes(png));
        }
        finally
        {
            // Stays null when DISPLAY was inherited, so a server that this run did not start is
            // left running.
            if (xvfb != null) StopXvfb(xvfb, display);
            try { dir.Delete(true); } catch (IOException) { }
        }
    }

    /// <summary>Why the window could not be tried (null when it was).</summary>
    public string? SkipNote { get; }
    /// <summary>
    /// The game's exit code, or -1 when RunGame had to kill it after the time limit.
    /// </summary>
    public int Exit { get; }
    public string Output { get; } = "";
    public Texture2D? Shot { get; }

    /// <summary>The frame, or null after a note when this machine cannot open a window (never in CI).</summary>
    public Texture2D? Require(ITestOutputHelper output)
    {
        if (SkipNote != null)
        {
            // Without a display the tests pass with a note, but where CI is exactly "true" the
            // same situation fails them.
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", SkipNote + " CI must have Xvfb (.ci/run installs it).");
            output.WriteLine(SkipNote + " Passing without it.");
            Console.WriteLine(SkipNote);
            return null;
        }
        // Written before the checks, so the game's output is in the test log whichever of them
        // fails.
        output.WriteLine(Output);
        Assert.True(Exit == 0, $"the game exited with {Exit}:\n{Output}");
        Assert.True(Shot != null, "no screenshot was written");
        Assert.Equal((Width, Height), (Shot!.Width, Shot.Height));
        return Shot;
    }

    /// <summary>The same scene stepped the same frames headless: where the engine says things are.</summary>
    public static HeadlessHost Headless()
    {
        // Width and Height match the real window, so screen points from this host can be used
        // directly as pixel positions in the shot.
        var host = new HeadlessHost(new HaulderGame(), new GameSetup { Scene = DemoScene.Name }, HeadlessHost.DefaultFrameTime, Width, Height);
        host.StepFrames(Frames);
        return host;
    }

    /// <summary>
    /// Nothing is held after construction: the constructor has already removed its directory and
    /// stopped its own server.
    /// </summary>
    public void Dispose() { }

    /// <summary>
    /// Returns stdout followed by stderr as one string, with exit code -1 and a leading note when
    /// the game runs past 120 seconds.
    /// </summary>
    private static (int exit, string output) RunGame(string display, string png, string dataDir)
    {
        string dll = FindGameAssembly();
        var psi = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // ArgumentList passes each entry as a separate argument, so a path with spaces needs no
        // quoting.
        foreach (var a in new[] { dll, "--scene", DemoScene.Name, "--screenshot", png, "--frames", Frames.ToString(), "--data-dir", dataDir, "--width", Width.ToString(), "--height", Height.ToString() })
            psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = display;
        // Makes Mesa render in software, so the run does not need a graphics card.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // An inherited value is dropped, which leaves --data-dir as the setting the child sees.
        psi.Environment.Remove(Application.DataDirEnvironmentVariable);
        using var game = Process.Start(psi)!;
        // Both pipes are read while the game runs. If they were read only after the wait, a game
        // that filled one would block on writing and never exit.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(TimeSpan.FromSeconds(120)))
        {
            // Killing the whole tree also ends children that could hold the pipes open, so the two
            // reads can finish and Result returns.
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            return (-1, "timed out after 120 s\n" + stdout.Result + stderr.Result);
        }
        game.WaitForExit();
        return (game.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>
    /// Process.Kill on Linux cannot be caught by its target, so the polite request to quit has to
    /// go through libc.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int SendSignal(int pid, int signal);

    /// <summary>Asks Xvfb to quit (so it removes its lock and socket), then makes sure it is gone.</summary>
    internal static void StopXvfb(Process xvfb, string? display)
    {
        try
        {
            if (!xvfb.HasExited)
            {
                SendSignal(xvfb.Id, 15);
                // Xvfb gets five seconds to leave by itself before it is killed. A killed server
                // cannot clean up, which is why RemoveStaleDisplay follows below.
                if (!xvfb.WaitForExit(5000)) { xvfb.Kill(); xvfb.WaitForExit(5000); }
            }
        }
        catch (InvalidOperationException) { }
        xvfb.Dispose();
        // ":93" becomes 93. Files the server already removed are simply not found.
        if (display != null && int.TryParse(display.TrimStart(':'), out int n)) RemoveStaleDisplay(n);
    }

    /// <summary>A display is taken only while the server named in its lock file still runs.</summary>
    private static bool DisplayInUse(int n)
    {
        string lockFile = $"/tmp/.X{n}-lock";
        // With no lock file, a socket alone still marks the number as taken.
        if (!File.Exists(lockFile)) return File.Exists($"/tmp/.X11-unix/X{n}");
        try
        {
            // The lock holds the server's process id, and on Linux a running process has a
            // directory under /proc. A lock whose process is gone falls through to the removal
            // below, and the number becomes usable. One that cannot be read counts as taken.
            if (int.TryParse(File.ReadAllText(lockFile).Trim(), out int pid) && Directory.Exists($"/proc/{pid}")) return true;
        }
        catch (IOException) { return true; }
        catch (UnauthorizedAccessException) { return true; }
        RemoveStaleDisplay(n);
        return false;
    }

    /// <summary>
    /// Each file has its own try, so failing to delete the lock does not keep the socket from being
    /// tried.
    /// </summary>
    private static void RemoveStaleDisplay(int n)
    {
        foreach (var f in new[] { $"/tmp/.X{n}-lock", $"/tmp/.X11-unix/X{n}" })
        {
            try { if (File.Exists(f)) File.Delete(f); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// Tries display numbers 90 to 199 and returns the first server that comes up, with its name
    /// such as ":90". The caller owns the process and hands both values to StopXvfb.
    /// </summary>
    internal static (Process, string) StartXvfb(string path)
    {
        for (int n = 90; n < 200; n++)
        {
            if (DisplayInUse(n)) continue;
            var psi = new ProcessStartInfo(path) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            // The empty handlers discard the output, but reading it matters: a full pipe would
            // stall the server.
            p.ErrorDataReceived += (_, _) => { };
            p.OutputDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            // Each number gets up to ten seconds. A server that exits early ends the wait at once,
            // and the next number is tried.
            var until = DateTime.UtcNow.AddSeconds(10);
            while (DateTime.UtcNow < until && !p.HasExited)
            {
                // The socket appearing is the sign that clients can connect.
                if (File.Exists($"/tmp/.X11-unix/X{n}")) return (p, $":{n}");
                Thread.Sleep(50);
            }
            if (!p.HasExited) p.Kill();
            p.Dispose();
        }
        throw new InvalidOperationException("Could not start Xvfb on any display number.");
    }

    /// <summary>Runs the built executable with <paramref name="args"/>; the exit code is -1 when it did not end in time (it is killed).</summary>
    internal static (int code, string stdout, string stderr) RunExecutable(IEnumerable<string> args, TimeSpan timeout)
    {
        // Unlike RunGame, this passes the environment on unchanged and keeps the two output
        // streams apart.
        var psi = new ProcessStartInfo(DotnetHost()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(FindGameAssembly());
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var game = Process.Start(psi)!;
        // As in RunGame, reading starts before the wait so that a full pipe cannot block the
        // child.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(timeout))
        {
            game.Kill(entireProcessTree: true);
            game.WaitForExit();
            return (-1, stdout.Result, stderr.Result);
        }
        game.WaitForExit();
        return (game.ExitCode, stdout.Result, stderr.Result);
    }

    internal static string FindGameAssembly()
    {
        // The test project references the desktop project, so its build sits beside this assembly.
        string here = Path.Combine(AppContext.BaseDirectory, "Haulder.dll");
        // The dotnet host needs the runtimeconfig file to start a dll as a program, so the dll
        // alone is not enough.
        if (File.Exists(here) && File.Exists(Path.Combine(AppContext.BaseDirectory, "Haulder.runtimeconfig.json"))) return here;
        // The fallback looks for the same configuration as the tests: a base path containing
        // /Release/ picks Release, any other picks Debug.
        var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        // Climbs from the test output directory to the drive root until some parent holds the
        // desktop project's build.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "src", "Haulder.Desktop", "bin", config, "net10.0", "Haulder.dll");
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("The built Haulder.dll was not found beside the tests or in src/Haulder.Desktop/bin.");
    }

    internal static string DotnetHost()
    {
        var fromSdk = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromSdk) && File.Exists(fromSdk)) return fromSdk;
        var self = Environment.ProcessPath;
        // The current process counts only if it is dotnet itself; under a separate test runner the
        // search goes on to PATH.
        if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
        return FindOnPath("dotnet") ?? "dotnet";
    }

    internal static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            // An empty entry would combine to the bare name and match a file in the current
            // directory.
            if (dir.Length == 0) continue;
            var full = Path.Combine(dir, name);
            if (File.Exists(full)) return full;
        }
        return null;
    }

    internal static int CountColours(Texture2D tex)
    {
        var set = new HashSet<Color32>();
        // Stops at 1001 colours, which is plenty for a caller that asks for more than 200.
        foreach (var p in tex.Pixels) { set.Add(p); if (set.Count > 1000) break; }
        return set.Count;
    }

    /// <summary>
    /// Averages a square of 2 × radius + 1 pixels a side, so radius 3 covers 49 pixels and one odd
    /// pixel hardly matters.
    /// </summary>
    internal static Color Average(Texture2D tex, int cx, int cy, int radius)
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

    /// <summary>
    /// Hue is in degrees from 0 up to 360; saturation and value run from 0 to 1 for channels in
    /// that range.
    /// </summary>
    internal static (float h, float s, float v) Hsv(Color c)
    {
        float max = MathF.Max(c.R, MathF.Max(c.G, c.B)), min = MathF.Min(c.R, MathF.Min(c.G, c.B));
        float d = max - min;
        float h = 0;
        // Greys have no hue and report 0, the same as red, so callers check saturation beside the
        // hue.
        if (d > 1e-5f)
        {
            // The remainder keeps its sign in C#: (1, 0, 0.5) gives -0.5, so -30 degrees, which
            // the wrap below turns into 330.
            if (max == c.R) h = 60f * (((c.G - c.B) / d) % 6f);
            else if (max == c.G) h = 60f * ((c.B - c.R) / d + 2f);
            else h = 60f * ((c.R - c.G) / d + 4f);
        }
        if (h < 0) h += 360f;
        return (h, max > 0 ? d / max : 0, max);
    }

    /// <summary>
    /// Takes the shorter way round the circle: 350 and 10 differ by 340, which becomes 20.
    /// </summary>
    internal static float HueDistance(float a, float b)
    {
        float d = MathF.Abs(a - b) % 360f;
        return d > 180f ? 360f - d : d;
    }
}

/// <summary>The real window: the scene where the camera says things are, and the screens drawn over it.</summary>
public class WindowScreenshotTest : IClassFixture<WindowRun>
{
    private readonly WindowRun _run;
    private readonly ITestOutputHelper _out;

    public WindowScreenshotTest(WindowRun run, ITestOutputHelper output)
    {
        _run = run;
        _out = output;
    }

    [Fact]
    public void DesktopHostDrawsTheDemo_WhereTheCameraSaysThingsAre()
    {
        var shot = _run.Require(_out);
        if (shot == null) return;
        // Guards against a blank window, whose pixels would make the later failures misleading.
        Assert.True(WindowRun.CountColours(shot) > 200, "the picture is (nearly) one colour");

        // Ask the same scene, stepped the same frames headless, where the red crate's top is.
        var host = WindowRun.Headless();
        // Camera.Main is static, so it is read only after Headless has built and stepped its
        // scene.
        var marker = host.World.Find(DemoScene.MarkerBoxName)!;
        var top = marker.Transform.Position + new Vector3(0, DemoScene.MarkerBoxSize / 2, 0);
        var p = Camera.Main!.WorldToScreenPoint(top);

        // Screen points and texture pixels share the bottom-left origin.
        var seen = WindowRun.Average(shot, (int)p.X, (int)p.Y, 3);
        var (hue, sat, val) = WindowRun.Hsv(seen);
        // Lighting changes brightness more than hue, so hue is compared with the crate's colour
        // while saturation and value only need to pass a minimum.
        var (wantHue, _, _) = WindowRun.Hsv(DemoScene.MarkerBoxColor);
        _out.WriteLine($"crate top at pixel ({p.X:0.0}, {p.Y:0.0}) shows {seen}; hue {hue:0} (want {wantHue:0}), saturation {sat:0.00}, value {val:0.00}");
        Assert.True(WindowRun.HueDistance(hue, wantHue) < 20f, $"crate shows hue {hue:0}, want {wantHue:0} ({seen})");
        Assert.True(sat > 0.5f && val > 0.5f, $"crate looks unlit or washed out: {seen}");

        // And a pixel well beside it is not the crate (the picture is not just red there).
        var beside = WindowRun.Average(shot, (int)p.X + 80, (int)p.Y, 2);
        // A nearly grey pixel has an unreliable hue, so low saturation also counts as not being
        // the crate.
        Assert.True(WindowRun.HueDistance(WindowRun.Hsv(beside).h, wantHue) > 20f || WindowRun.Hsv(beside).s < 0.3f, $"beside the crate is red too: {beside}");
    }

    [Fact]
    public void TheScreenPanel_IsDrawnOverTheScene_WithItsTitleInTextColours()
    {
        var shot = _run.Require(_out);
        if (shot == null) return;
        var host = WindowRun.Headless();
        // These rectangles come from the headless layout, in the same pixels as the shot.
        var panel = host.World.Find("Demo Canvas/DemoPanel")!.Rect().ScreenRect;
        var title = host.World.Find("Demo Canvas/DemoPanel/Title")!.Rect().ScreenRect;
        var button = host.World.Find("Demo Canvas/DemoPanel/CountButton")!.Rect().ScreenRect;
        _out.WriteLine($"panel {panel}, title {title}");

        // The panel's margin, beside its controls: the dark translucent panel colour over the city.
        foreach (float fy in new[] { 0.3f, 0.5f, 0.7f })
        {
            // Ten pixels in from the left edge with radius 2 samples columns 8 to 12 of the panel,
            // at three heights.
            var margin = WindowRun.Average(shot, (int)(panel.XMin + 10), (int)(panel.YMin + panel.Height * fy), 2);
            Assert.True(MathF.Max(margin.R, MathF.Max(margin.G, margin.B)) < 0.2f, $"the panel's margin at {fy:0.0} of its height shows {margin}, not the dark panel");
        }
        // The scene just outside the panel is not the panel colour.
        var outside = WindowRun.Average(shot, (int)(panel.XMin - 12), (int)(panel.YMin + panel.Height * 0.5f), 2);
        Assert.True(MathF.Max(outside.R, MathF.Max(outside.G, outside.B)) > 0.3f, $"left of the panel shows {outside}");

        // The title: white letters and the accent-coloured subtitle on the dark panel.
        int white = 0, accent = 0, pixels = 0;
        for (int y = (int)title.YMin; y < (int)title.YMax; y++)
            for (int x = (int)title.XMin; x < (int)title.XMax; x++)
            {
                Color c = shot.GetPixel(x, y);
                pixels++;
                if (c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) white++;
                var (h, s, v) = WindowRun.Hsv(c);
                // A hue of 45 is an amber such as (1, 0.75, 0). Saturation above 0.5 puts the
                // lowest channel under 0.5, so no pixel is counted as both white and accent.
                if (WindowRun.HueDistance(h, 45f) < 12f && s > 0.5f && v > 0.6f) accent++;
            }
        _out.WriteLine($"title: {white} white and {accent} accent pixels of {pixels}");
        // The lower bound catches missing letters; the upper one catches a rectangle filled with
        // white instead of text.
        Assert.InRange(white, 150, pixels / 3);
        Assert.True(accent > 60, $"only {accent} accent pixels in the title's subtitle");

        // The button's label is drawn in the middle of the button, not somewhere else.
        int buttonWhite = 0;
        for (int y = (int)button.YMin; y < (int)button.YMax; y++)
            for (int x = (int)button.XMin; x < (int)button.XMax; x++)
            {
                Color c = shot.GetPixel(x, y);
                if (c.R > 0.85f && c.G > 0.85f && c.B > 0.85f) buttonWhite++;
            }
        Assert.True(buttonWhite > 40, $"the count button shows {buttonWhite} text pixels");
    }
}
