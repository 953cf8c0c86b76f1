/*
 * Starts the executable three times through Run: a headless autopilot session that leaves a
 * recording under its data folder, a playback of that recording, and a playback of a copy cut in
 * half. The session comes first because its "run:" line and its file are what the two later
 * launches are judged by.
 */
using Xunit.Abstractions;

namespace Haulder.Tests.Integration;

/// <summary>
/// The executable keeps a headless session as a replay in its data folder; <c>--replay</c> plays it
/// back to the same run record, and refuses a damaged copy with a message and its own exit code.
/// </summary>
public class ReplayCommandLineTests
{
    private readonly ITestOutputHelper _out;
    public ReplayCommandLineTests(ITestOutputHelper output) => _out = output;

    [Fact]
    public void ASessionPlayedHeadless_PlaysBackToTheSameRecord_AndADamagedCopyIsRefused()
    {
        using var folder = new TempFolder();
        string data = folder.File("data");
        var (code, stdout, _) = Run("--headless", "--autopilot", "--scene", "Neighborhood", "--car", "Van", "--seed", "2", "--seconds", "6", "--data-dir", data);
        Assert.Equal(0, code);
        string session = Path.Combine(data, ReplayRecording.Folder, ReplayRecording.SessionFile);
        Assert.True(File.Exists(session), "no session replay was written");
        // Single throws unless exactly one output line starts with "run:", and Trim drops the
        // carriage return that splitting on '\n' can leave.
        string record = stdout.Split('\n').Single(l => l.StartsWith("run:", StringComparison.Ordinal)).Trim();

        var played = Run("--headless", "--replay", session, "--data-dir", folder.File("playback"));
        Assert.Equal(0, played.code);
        Assert.Contains(record, played.stdout);
        Assert.Contains("replay: matched the recording", played.stdout);

        var bytes = File.ReadAllBytes(session);
        string damaged = folder.File("damaged.hrp");
        // Integer division keeps the first half, so 1001 bytes become 500: the opening bytes stay
        // as recorded and only the end is missing.
        File.WriteAllBytes(damaged, bytes[..(bytes.Length / 2)]);
        var refused = Run("--headless", "--replay", damaged, "--data-dir", folder.File("refused"));
        Assert.Equal(Haulder.Desktop.Program.ReplayRefused, refused.code);
        Assert.Contains("cannot play the replay", refused.stderr);
        Assert.Contains("cut short", refused.stderr);
    }

    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        var result = WindowRun.RunExecutable(args, TimeSpan.FromMinutes(2));
        // A code of -1 counts as the timeout here.
        Assert.True(result.code != -1, "the game did not end within two minutes");
        _out.WriteLine(result.stdout.Trim());
        return result;
    }
}
