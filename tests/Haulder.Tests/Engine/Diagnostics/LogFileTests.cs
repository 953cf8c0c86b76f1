/*
 * Runs the shared static Log against real files in a temporary folder, with LogCapture collecting
 * the lines as well. Each test opens the file, logs, inspects the result and closes it in a
 * finally block, because the open file and the size cap would otherwise carry over to other tests.
 */
namespace Haulder.Tests.Engine.Diagnostics;

/// <summary>The log file: it survives a relaunch, stays bounded, and a disk that refuses it never stops the game.</summary>
[Collection("Log file")]
public class LogFileTests
{
    [Fact]
    public void AFullDiskNeverMakesLoggingThrow()
    {
        // Where the system has no such device the test returns early and counts as passed.
        if (!File.Exists("/dev/full")) return;
        using var dir = new TempFolder();
        using var capture = new LogCapture();
        string path = dir.File("haulder.log");
        File.CreateSymbolicLink(path, "/dev/full");
        try
        {
            Log.OpenFile(path);
            Log.Error("the first line meets a full disk");
            Log.Error("Haulder stopped: a crash report after the disk filled up");
            Assert.NotNull(Log.FileProblem);
            Assert.True(capture.Has("a crash report after the disk filled up"));
            Assert.Equal("/dev/full", new FileInfo(path).LinkTarget); // the link was not moved aside
        }
        finally { Log.CloseFile(); }
    }

    [Fact]
    public void TheLastSessionsLogIsKeptAndEachLogIsBounded()
    {
        using var dir = new TempFolder();
        using var capture = new LogCapture();
        string path = dir.File("haulder.log");
        long cap = Log.MaxFileBytes;
        try
        {
            Log.OpenFile(path);
            Log.Info("crashed session");
            // Opening the same path again starts a new session: the earlier file moves to the name
            // with PreviousSuffix.
            Log.OpenFile(path);
            Log.Info("next session " + new string('v', Log.MaxMessageLength * 2));
            Assert.Contains("crashed session", File.ReadAllText(path + Log.PreviousSuffix));
            string now = File.ReadAllText(path);
            Assert.DoesNotContain("crashed session", now);
            Assert.Contains("more characters)", now);
            // The message was twice the allowed length; the 200 leaves room for the line's prefix
            // and the note about cut characters.
            Assert.True(now.Length < Log.MaxMessageLength + 200);

            Log.MaxFileBytes = 20_000;
            // 100 lines of over 500 characters come to more than 50,000 bytes, well past the cap
            // of 20,000.
            for (int i = 0; i < 100; i++) Log.Info("filler line " + new string('f', 500));
            Assert.InRange(new FileInfo(path).Length, 1, 21_000);
            Assert.Contains("size limit", Log.FileProblem);
        }
        finally
        {
            Log.MaxFileBytes = cap;
            Log.CloseFile();
        }
    }
}
