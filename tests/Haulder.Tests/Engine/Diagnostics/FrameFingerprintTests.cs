/*
 * Checks that a fingerprint taken of a running world points to the frame where two runs part. Play
 * builds a small scene from a fixed seed, steps it, can make one named change on the way, and
 * returns one number per frame. The first test compares a plain run with a changed one; the second
 * has the same numbers written as text and reads them back from a file. Play clears its world and
 * disposes its physics even when a step throws, so one run does not leak into the next.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.Diagnostics;

public class FrameFingerprintTests
{
    /// <summary>
    /// Play counts frames from 1 but the returned list is indexed from 0, so a change before frame
    /// 12 shows at index 11, hence Changed - 1 in the cases.
    /// </summary>
    private const int Frames = 20, Changed = 12;

    /// <summary>
    /// Each thing the fingerprint promises to watch, changed before one frame of a falling box, makes
    /// that frame the first to differ from an untouched twin; a frame-for-frame copy never differs.
    /// </summary>
    [Theory]
    [InlineData("nothing", -1)]
    [InlineData("position", Changed - 1)]
    [InlineData("velocity", Changed - 1)]
    [InlineData("angular velocity", Changed - 1)]
    [InlineData("random draw", Changed - 1)]
    [InlineData("new object", Changed - 1)]
    [InlineData("object moved", Changed - 1)]
    [InlineData("object switched off", Changed - 1)]
    public void AChangeShowsAtTheFrameItWasMadeIn(string change, int firstDifference)
    {
        var untouched = Play(null);
        var changed = Play(change);
        Assert.Equal(Frames, changed.Count);
        Assert.Equal(firstDifference, FrameFingerprint.FirstDifference(untouched, changed));
    }

    [Fact]
    public void TheLinesWrittenReadBackAsTheFrames()
    {
        var lines = new StringWriter();
        var frames = Play(null, lines, detail: true);
        string path = Path.GetTempFileName();
        try
        {
            File.WriteAllText(path, lines.ToString());
            Assert.Equal(frames, FrameFingerprint.ReadFrames(path));
            Assert.Contains("  object 1 Marker on p 0 0 0", lines.ToString());
            Assert.Contains("  body 0 Box p ", lines.ToString());
        }
        finally { File.Delete(path); }
    }

    private static IReadOnlyList<ulong> Play(string? change, TextWriter? lines = null, bool detail = false)
    {
        // Both runs must start from the same random state, otherwise the untouched twin could
        // differ without any change.
        GameRandom.Seed(3);
        var world = new World();
        try
        {
            var box = new GameObject("Box", world);
            box.Transform.Position = new Vector3(0, 10, 0);
            box.AddComponent<BoxCollider>();
            var rb = box.AddComponent<Rigidbody>();
            var marker = new GameObject("Marker", world);
            // Attached once both objects exist and before the first step, so the list gets an
            // entry for each of the 20 frames.
            var fingerprint = FrameFingerprint.Attach(world, lines, detail);
            for (int frame = 1; frame <= Frames; frame++)
            {
                // The change goes in before the step, so the fingerprint of this same frame
                // already sees it. A null or "nothing" matches no case.
                if (frame == Changed)
                    switch (change)
                    {
                        case "position": box.Transform.Position += new Vector3(1e-3f, 0, 0); break;
                        case "velocity": rb.Velocity += new Vector3(0, 0, 1e-3f); break;
                        case "angular velocity": rb.AngularVelocity += new Vector3(1e-3f, 0, 0); break;
                        case "random draw": _ = GameRandom.Value; break;
                        case "new object": _ = new GameObject("Extra", world); break;
                        case "object moved": marker.Transform.Position += new Vector3(0, 1e-3f, 0); break;
                        case "object switched off": marker.SetActive(false); break;
                    }
                world.Step(1f / 60f);
            }
            // Copied out before the finally block clears the world.
            return fingerprint.Frames.ToArray();
        }
        finally
        {
            world.Clear();
            world.GetService<PhysicsWorld>()?.Dispose();
        }
    }
}
