/*
 * Checks the desktop program's command line at two levels. The theories feed split lines to
 * CommandLineOptions.Parse, which returns either options and a null error, or null and a message.
 * The last test calls Program.Main itself and reads its exit code and captured console text.
 * Because the console and the log are process-wide, that test swaps them out and restores them in
 * a finally block, and the shared "Console" collection keeps xUnit from running this class in
 * parallel with others in that collection.
 */
using Program = Haulder.Desktop.Program;
namespace Haulder.Tests.Desktop;

[Collection("Console")]
public class CommandLineTests
{
    /// <summary>
    /// A value may follow its option as the next word or after an equals sign, and "-4" counts as a
    /// value despite its dash. Options left out stay null, except that width and height come back
    /// as 1280 by 720.
    /// </summary>
    [Theory]
    [InlineData("--headless --seconds 2.5 --seed -4 --scene Demo", true, 2.5f, null, -4, "Demo")]
    [InlineData("--screenshot shot.png --frames=30 --width 640 --height=360", false, null, 30, null, null)]
    [InlineData("", false, null, null, null, null)]
    public void ValidLines_AreRead(string line, bool headless, float? seconds, int? frames, int? seed, string? scene)
    {
        var o = CommandLineOptions.Parse(Split(line), out var error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal(headless, o!.Headless);
        Assert.Equal(seconds, o.Seconds);
        Assert.Equal(frames, o.Frames);
        Assert.Equal(seed, o.Seed);
        Assert.Equal(scene, o.Scene);
        if (line.Contains("640")) Assert.Equal((640, 360, "shot.png"), (o.Width, o.Height, o.Screenshot));
        else Assert.Equal((1280, 720), (o.Width, o.Height));
    }

    /// <summary>
    /// A single leading dash is still a value, so "--seconds -1" reaches the range check, while a
    /// word starting with two dashes is taken as the next option, so "--scene --headless" is
    /// missing its value. "--car= " loses its space in Split and arrives as "--car=", an empty
    /// name.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--headless extra", "unknown option 'extra'")]
    [InlineData("--seconds", "--seconds needs a value")]
    [InlineData("--car", "--car needs a value")]
    [InlineData("--car= ", "--car needs a name")]
    [InlineData("--seconds -1", "positive number")]
    [InlineData("--seconds nan", "positive number")]
    [InlineData("--frames 0", "at least 1")]
    [InlineData("--width 20", "64 to 16384")]
    [InlineData("--seed 1.5", "whole number")]
    [InlineData("--headless=yes", "takes no value")]
    [InlineData("--headless --screenshot a.png", "cannot be combined")]
    [InlineData("--police 0", "from 1 to 200")]
    [InlineData("--police many", "from 1 to 200")]
    [InlineData("--fingerprint run.txt", "needs --headless")]
    [InlineData("--headless --fingerprint-detail", "needs --fingerprint FILE")]
    [InlineData("--car --remote-config=/etc/passwd", "--car needs a value (NAME) before --remote-config=/etc/passwd")]
    [InlineData("--scene --headless", "--scene needs a value")]
    [InlineData("--headless --seconds 1e9", "up to 86400")]
    [InlineData("--replay", "--replay needs a value")]
    [InlineData("--replay run.hrp --scene Park", "as it was recorded")]
    [InlineData("--headless --replay run.hrp --seed 3", "as it was recorded")]
    public void BadLines_AreRefusedWithAClearMessage(string line, string message)
    {
        Assert.Null(CommandLineOptions.Parse(Split(line), out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public void Main_ExitsWith2OnBadOptions_PrintsEveryOptionForHelp_AndRunsHeadless()
    {
        var dir = Directory.CreateTempSubdirectory("haulder-cli-");
        var oldOut = Console.Out; var oldErr = Console.Error;
        var outText = new StringWriter(); var errText = new StringWriter();
        Console.SetOut(outText); Console.SetError(errText);
        bool logToConsole = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            Assert.Equal(2, Program.Main(new[] { "--nope" }));
            Assert.Contains("unknown option '--nope'", errText.ToString());

            Assert.Equal(0, Program.Main(new[] { "--help" }));
            foreach (var name in new[] { "--help", "--headless", "--seconds", "--screenshot", "--frames", "--data-dir", "--scene", "--seed", "--width", "--height", "--fullscreen", "--fps-log", "--no-msaa" })
                Assert.Contains(name, outText.ToString());
            // Help leaves the fingerprint options out although the parser knows them.
            Assert.DoesNotContain("--fingerprint", outText.ToString());

            // One second makes 60 frames, so the headless run steps at 60 frames per second.
            Assert.Equal(0, Program.Main(new[] { "--headless", "--seconds", "1", "--data-dir", dir.FullName }));
            Assert.Contains("headless: 60 frames", outText.ToString());
            Assert.Equal(Path.GetFullPath(dir.FullName), Application.DataFolder);
            Assert.True(File.Exists(Path.Combine(dir.FullName, "haulder.log")));
        }
        finally
        {
            Console.SetOut(oldOut); Console.SetError(oldErr);
            Log.WriteToConsole = logToConsole;
            // Main has opened haulder.log in the temporary folder, so the file is closed here even
            // when an assertion fails.
            Log.CloseFile();
            // The folder stays: the data folder now points at it, and it must never fall back to the user's.
        }
    }

    private static string[] Split(string line) => line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
