/*
 * Runs Program.Main against start-up conditions that must fail and checks the exit code and the
 * text on stderr. Each case begins from a working headless command line in a fresh temporary
 * folder, and the switch on the case name then spoils one thing. Console output and log settings
 * are process-wide, so they are swapped just before the run and put back in the finally block. A
 * separate test checks the layout of the help text.
 */
using Program = Haulder.Desktop.Program;
namespace Haulder.Tests.Desktop;

/// <summary>How the executable ends when what it was asked for cannot be done: a clear line and a code a script can test.</summary>
[Collection("Console")]
public class ExitCodeTests
{
    /// <summary>(what is wrong, exit code, what stderr says).</summary>
    public static TheoryData<string, int, string> Failures() => new()
    {
        { "unknown scene", 2, "no scene named 'Nowhere'. Scenes: " },
        { "data folder is a file", 1, "cannot be used" },
        { "data folder in use", Program.DataFolderInUse, "another Haulder is already running" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AStartThatCannotGoOnSaysWhyAndExitsNonZero(string setup, int code, string said)
    {
        var dir = Directory.CreateTempSubdirectory("haulder-exit-");
        string dataDir = Path.Combine(dir.FullName, "data");
        Directory.CreateDirectory(dataDir);
        var args = new List<string> { "--headless", "--seconds", "0.1", "--data-dir", dataDir };
        FileStream? otherGame = null;
        switch (setup)
        {
            case "unknown scene": args.AddRange(new[] { "--scene", "Nowhere" }); break;
            case "data folder is a file":
                File.WriteAllText(Path.Combine(dir.FullName, "file"), "x");
                // Index 4 is the value after --data-dir. The new path runs through a regular file,
                // so the directory cannot be created.
                args[4] = Path.Combine(dir.FullName, "file", "data");
                break;
            case "data folder in use":
                // Holding the lock file open with FileShare.None stands for another running game.
                // It must stay open until Main returns, hence the dispose in the finally block.
                otherGame = new FileStream(Path.Combine(dataDir, DataFolderLock.FileName), FileMode.Create, FileAccess.ReadWrite, FileShare.None);
                break;
        }
        var oldOut = Console.Out; var oldErr = Console.Error;
        var errText = new StringWriter();
        Console.SetOut(new StringWriter()); Console.SetError(errText);
        bool logToConsole = Log.WriteToConsole;
        Log.WriteToConsole = false;
        try
        {
            Assert.Equal(code, Program.Main(args.ToArray()));
            Assert.Contains(said, errText.ToString());
            Assert.DoesNotContain("   at ", errText.ToString()); // no stack trace
            // The message must also list the scenes that do exist.
            if (setup == "unknown scene") Assert.Contains("City", errText.ToString());
        }
        finally
        {
            otherGame?.Dispose();
            Console.SetOut(oldOut); Console.SetError(oldErr);
            Log.WriteToConsole = logToConsole;
            Log.CloseFile();
            // The data folder stays on the temporary one: it must never fall back to the user's.
        }
    }

    [Fact]
    public void TheHelpKeepsEveryOptionApartFromItsText()
    {
        // Each option line needs two leading spaces, the option, an optional upper-case
        // placeholder, and at least two spaces before its description.
        foreach (var line in CommandLineOptions.HelpText().Split('\n').Where(l => l.StartsWith("  --", StringComparison.Ordinal)))
            Assert.Matches(@"^  --\S+( [A-Z]+)?  +\S", line);
    }
}
