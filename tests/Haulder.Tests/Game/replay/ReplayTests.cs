/*
 * Drives headless sessions and checks what is left on disk and on screen. One test records
 * scripted play to a file and plays that file back in a second world, comparing the two by a
 * fingerprint of each frame; others alter a saved file before loading it, or move the car by hand
 * so that runs of known length compete for the best place. Recording begins before the host is
 * built and is attached once its world exists, and fingerprints are attached before the first
 * step. The tests point the shared data folder at a temporary one wherever files are kept there.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Replay;

/// <summary>
/// Replays: a recorded session played back from its file gives the same frames; files that cannot
/// be played are refused with the reason; the best run of a location is kept and replaced only by
/// a better one; the ghost drives where the best run went and changes nothing in the run.
/// </summary>
public class ReplayTests
{
    /// <summary>
    /// The last scripted key falls at 300, so 120 frames of unsteered driving follow it and are
    /// compared too.
    /// </summary>
    private const int RecordedFrames = 420;

    [Fact]
    public void ARunWithScriptedInput_PlayedBackFromItsFile_RepeatsFrameForFrame_AndEndsWithTheSameRunRecord()
    {
        // Disposal runs in reverse order of declaration: the data folder is pointed back first,
        // and only then does the temporary folder go.
        using var folder = new TempFolder();
        using var data = new DataFolderScope(folder.File("data"));
        string file = folder.File("park.hrp");
        ulong[] recorded;
        string record;
        // Each half has a context and host of its own; only the file and the two locals declared
        // above cross over, so nothing live from the recording can help the playback.
        using (var ctx = new GameTestContext())
        {
            var options = new GameOptions { Scene = "Park", Car = "Hatchback", Seed = 7 };
            var recording = ReplayRecording.Begin(options);
            var host = Host(options, 1280, 720);
            recording.Attach(host.World);
            var input = new ScriptedInput(host.World);
            // First-use hints stop the clock until answered; the car drives itself, the keys steer and brake.
            foreach (int at in new[] { 20, 60, 100, 160, 220, 300 }) input.At(at, s => { s.SetKey(KeyCode.Return, true); s.SetKey(KeyCode.Return, false); });
            // Keys overlap on purpose: right is held from 120 to 170 and space joins it from 130,
            // so the file must carry several keys down at once as well as single presses.
            input.At(40, s => s.SetKey(KeyCode.LeftArrow, true)).At(75, s => s.SetKey(KeyCode.LeftArrow, false));
            input.At(120, s => s.SetKey(KeyCode.RightArrow, true)).At(130, s => s.SetKey(KeyCode.Space, true));
            input.At(170, s => { s.SetKey(KeyCode.RightArrow, false); s.SetKey(KeyCode.Space, false); });
            input.At(240, s => s.SetKey(KeyCode.DownArrow, true)).At(260, s => s.SetKey(KeyCode.DownArrow, false));
            var fingerprint = FrameFingerprint.Attach(host.World);
            host.StepFrames(RecordedFrames);
            // The snapshot reads the live world, so it has to come before Close clears it.
            var replay = recording.Snapshot(host.World);
            replay.Save(file);
            recorded = fingerprint.Frames.ToArray();
            record = replay.RunRecord;
            // Guards against an empty success: a session stuck with its clock stopped would still
            // repeat itself exactly.
            Assert.True(replay.RunTime > 2f, $"the recorded run hardly ran: {record}");
            Close(host);
        }

        using (var ctx = new GameTestContext())
        {
            var playback = ReplayPlayback.Prepare(ReplayFile.Load(file), null);
            PrefsManager.ResetForTests();
            // Options and screen size come from the loaded replay instead of the recording's
            // values, which proves that the file alone is enough to rebuild the session.
            var host = Host(playback.Options, playback.Replay.ScreenWidth, playback.Replay.ScreenHeight);
            playback.Attach(host.World);
            var fingerprint = FrameFingerprint.Attach(host.World);
            while (playback.Step(host.World)) { }
            var played = fingerprint.Frames.ToArray();
            // Lengths are compared first, so a playback that stops early or runs on is told apart
            // from one that drifts.
            Assert.Equal(recorded.Length, played.Length);
            // The result is a zero-based index, negative when nothing differs; the message adds 1,
            // so a difference at index 0 is reported as frame 1.
            int first = FrameFingerprint.FirstDifference(recorded, played);
            Assert.True(first < 0, $"the playback parted from the recording at frame {first + 1}");
            Assert.True(playback.Matched(host.World), playback.Verdict(host.World));
            Assert.Equal(record, ReplayRecording.RunRecordLine(host.World));
            Close(host);
        }
    }

    /// <summary>
    /// Each case starts from the same valid file and spoils one thing. "another build" is set in
    /// the saved fields and so passes through the switch unchanged; the others alter the bytes
    /// after saving.
    /// </summary>
    [Theory]
    [InlineData("another build", "recorded by another build")]
    [InlineData("cut short", "cut short")]
    [InlineData("a byte changed", "damaged")]
    [InlineData("not a replay", "is not a replay")]
    [InlineData("a later format", "format 2")]
    [InlineData("empty", "is not a replay")]
    public void AFileThatCannotBePlayed_IsRefusedWithTheReason(string what, string reason)
    {
        using var folder = new TempFolder();
        string file = folder.File("run.hrp");
        new ReplayFile { Build = what == "another build" ? "0.0.1+0123456789abcdef" : ReplayFile.CurrentBuild, Options = new GameOptions(), Tape = new byte[] { 0, 0 }, Frames = 1 }.Save(file);
        var bytes = File.ReadAllBytes(file);
        switch (what)
        {
            case "cut short": bytes = bytes[..^3]; break;
            // Flips one bit near the end. The length and the start of the file stay as they were,
            // so the refusal has to come from a check of the contents.
            case "a byte changed": bytes[^2] ^= 0x40; break;
            case "not a replay": bytes = "{ \"format\": \"haulder-settings\" }"u8.ToArray(); break;
            // The byte at index 8 is read as the format number, which is why the expected reason
            // says "format 2".
            case "a later format": bytes[8] = 2; break;
            case "empty": bytes = Array.Empty<byte>(); break;
        }
        File.WriteAllBytes(file, bytes);

        var e = Assert.Throws<ReplayRefusedException>(() => ReplayFile.Load(file));
        Assert.Contains(reason, e.Message);
        // The path must be in the message as well, so that the user can tell which file was
        // refused.
        Assert.Contains(file, e.Message);
    }

    /// <summary>
    /// Parse accepts this file, so the shortage only comes to light while stepping: Step returns
    /// false, which ends the loop, and the verdict carries the reason.
    /// </summary>
    [Fact]
    public void ATapeShorterThanItsFrames_StopsThePlaybackWithTheReason()
    {
        using var ctx = new GameTestContext();
        var replay = new ReplayFile { Build = ReplayFile.CurrentBuild, Options = new GameOptions(), Tape = new byte[] { 1, 0x89, 0x88, 0x88 }, Frames = 5 };
        var playback = ReplayPlayback.Prepare(ReplayFile.Parse(Bytes(replay), "short.hrp"), null);
        var world = new World();
        playback.Attach(world);
        while (playback.Step(world)) { }
        Assert.False(playback.Matched(world));
        Assert.Contains("frame 1 is broken", playback.Verdict(world));
    }

    /// <summary>
    /// Better means longer here. Runs of 3, 4 and 1 seconds are played in turn: the second replaces
    /// the first, and the third must leave the second in place.
    /// </summary>
    [Fact]
    public void TheBestRunOfALocation_IsKept_ReplacedOnlyByABetterOne_AndTheGhostDrivesIt()
    {
        using var folder = new TempFolder();
        using var data = new DataFolderScope(folder.Path);
        using var ctx = new GameTestContext();
        ReplayRecording.Begin(new GameOptions()).Attach(ctx.World);
        var ghost = GhostCar.Install(ctx.World);
        GhostCar.Enabled = true;
        var run = new RunScene(ctx);
        string best = ReplayRecording.BestPath(ctx.World.Scenes.ActiveScene.Name);

        // Plays one run and returns the run time stored in the best file, not that of the run just
        // played; a run that fails to beat the best therefore returns the older, longer time.
        float Play(float seconds, Action? eachFrame = null)
        {
            run.DriveToPlaying(ctx);
            run.Car.Transform.Position = Vector3.Zero;
            for (int i = 0; i < (int)(seconds * 60); i++)
            {
                // Along a bend, so where the car is tells how far into the run it is.
                float t = run.Status.ElapsedTime;
                // The position depends only on the run's clock, so two runs put the car in the
                // same place at the same time and the ghost can be compared with the live car.
                run.Car.Transform.Position = new Vector3(MathF.Sin(t) * 20f, 0, t * 8f);
                run.Car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, t);
                ctx.World.Step(GameTestContext.Frame);
                eachFrame?.Invoke();
            }
            run.Controller.GameOver(LevelStatus.GameOverReason.Busted);
            ctx.World.Step(GameTestContext.Frame);
            return ReplayFile.Load(best).RunTime;
        }

        // No best run has been saved yet, so there is nothing for a ghost to follow.
        Assert.False(ghost.Showing);
        float first = Play(3f);
        Assert.InRange(first, 2.9f, 3.1f);

        run.Controller.ResetScene();
        ctx.World.Step(GameTestContext.Frame);
        Assert.False(ghost.Showing); // on the briefing
        float farthest = 0;
        bool shownPastTheEnd = false;
        float second = Play(4f, () =>
        {
            float t = run.Status.ElapsedTime;
            // With a first run of 3 s the ghost must show from 0.2 to 2.8 s and be gone after 3.2
            // s; the 0.2 s margins leave the exact frame of its start and end open.
            if (t > first + 0.2f) { shownPastTheEnd |= ghost.Showing; return; }
            if (t < 0.2f || t > first - 0.2f) return;
            Assert.True(ghost.Showing, $"no ghost at {t:F2} s");
            // The ghost is drawn after the frame's moves, where the car was at this time of the best run: here too.
            farthest = Math.Max(farthest, Vector3.Distance(ghost.Pose.Translation, run.Car.Transform.Position));
        });
        Assert.InRange(second, 3.9f, 4.1f); // longer: it is the best now
        // The car covers at most √(20² + 8²) ≈ 21.5 units a second on this bend, about 0.36 a
        // frame at 60 frames a second, so 0.6 allows a lag of less than two frames.
        Assert.InRange(farthest, 0f, 0.6f);
        Assert.False(shownPastTheEnd, "the ghost stayed on after its run had ended");

        run.Controller.ResetScene();
        Assert.Equal(second, Play(1f)); // a shorter run leaves the best as it was
    }

    /// <summary>
    /// Plays the same seeded autopilot session twice, with the ghost setting as the only
    /// difference, and expects equal fingerprints.
    /// </summary>
    [Fact]
    public void TheGhost_ChangesNothingInASeededRun()
    {
        using var folder = new TempFolder();
        using var data = new DataFolderScope(folder.Path);
        var path = new GhostPath();
        // A straight path of 300 points 0.8 apart, ending at z = 239.2. The file has no tape, so
        // the ghost can only be driven from this path.
        for (int i = 0; i < 300; i++) path.Add(new Vector3(0, 0, i * 0.8f), Quaternion.Identity);
        new ReplayFile { Build = ReplayFile.CurrentBuild, Options = new GameOptions(), Tape = Array.Empty<byte>(), Location = "Park", Car = "Van", Path = path, RunTime = 30f }
            .Save(ReplayRecording.BestPath("Park"));

        (ulong[] frames, bool showed) Play(bool ghostOn)
        {
            using var ctx = new GameTestContext();
            // Written before the host is built, so the setting is in place when the game starts.
            PlayerPrefs.SetInt(GhostCar.SettingKey, ghostOn ? 1 : 0);
            var options = new GameOptions { Scene = "Park", Car = "Hatchback", Seed = 4, AutopilotOn = true, AutopilotFiresPowerUps = true };
            var host = Host(options, 1280, 720);
            var fingerprint = FrameFingerprint.Attach(host.World);
            bool showed = false;
            for (int i = 0; i < 480; i++)
            {
                host.Step();
                showed |= host.World.GetService<GhostCar>()!.Showing;
            }
            var frames = fingerprint.Frames.ToArray();
            Close(host);
            return (frames, showed);
        }

        var off = Play(false);
        var on = Play(true);
        // These two checks give the comparison its meaning: equal frames prove nothing unless the
        // ghost was really absent in one run and present in the other.
        Assert.False(off.showed);
        Assert.True(on.showed, "the ghost never showed");
        Assert.Equal(-1, FrameFingerprint.FirstDifference(off.frames, on.frames));
        Assert.Equal(off.frames.Length, on.frames.Length);
    }

    /// <summary>
    /// Recording and playback both build their host here with the same fixed frame time, which a
    /// frame-for-frame comparison depends on.
    /// </summary>
    private static HeadlessHost Host(GameOptions options, int width, int height) =>
        new(new HaulderGame(options), options.Setup(headless: true), HeadlessHost.DefaultFrameTime, width, height);

    /// <summary>
    /// The world is cleared first, so its objects go while the physics they may use still exists; a
    /// world without a physics service is accepted.
    /// </summary>
    private static void Close(HeadlessHost host)
    {
        host.World.Clear();
        host.World.GetService<PhysicsWorld>()?.Dispose();
    }

    private static byte[] Bytes(ReplayFile replay)
    {
        using var folder = new TempFolder();
        replay.Save(folder.File("r.hrp"));
        return File.ReadAllBytes(folder.File("r.hrp"));
    }

    /// <summary>The data folder (where replays are kept) moved to a test's own for the test's length.</summary>
    private sealed class DataFolderScope : IDisposable
    {
        /// <summary>
        /// A field initializer runs before the constructor body, so this holds the old folder
        /// before UseDataFolder replaces it.
        /// </summary>
        private readonly string _before = Application.DataFolder;
        public DataFolderScope(string path) => Application.UseDataFolder(path);
        public void Dispose() => Application.UseDataFolder(_before);
    }
}
