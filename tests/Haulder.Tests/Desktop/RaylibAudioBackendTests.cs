namespace Haulder.Tests.Desktop;

public class RaylibAudioBackendTests
{
    [Fact]
    public void WithoutADevice_OneLineIsLogged_AndTheGameGoesOnSilent()
    {
        var lines = new List<(LogLevel, string)>();
        void Listen(LogLevel level, string line) => lines.Add((level, line));
        Log.LineWritten += Listen;
        try
        {
            Assert.Null(RaylibAudioBackend.Open(() => false));
            Assert.Null(RaylibAudioBackend.Open(() => throw new DllNotFoundException("libraylib")));
        }
        finally { Log.LineWritten -= Listen; }
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.Equal(LogLevel.Warning, l.Item1));

        // The host then leaves the engine's silent backend in place, and sounds still run their course.
        var host = new HeadlessHost();
        var source = new GameObject("Sounds").AddComponent<AudioSource>();
        source.PlayOneShot(ScreenArt.Click);
        var silent = Assert.IsType<SilentAudioBackend>(AudioSystem.For(host.World).Backend);
        Assert.Equal(1, silent.ActiveVoiceCount);
        host.RunSeconds(ScreenArt.Click.Length + 0.1f);
        Assert.Equal(0, silent.ActiveVoiceCount);
    }

    [Theory]
    // frames in the clip, where playback is, loop, frames asked for -> frames written, cursor after
    [InlineData(10, 0, false, 4, 4, 4)]
    [InlineData(10, 8, false, 4, 2, 10)]     // the end: a short chunk (raylib pads it with silence)
    [InlineData(10, 10, false, 4, 0, 10)]
    [InlineData(10, 8, true, 5, 5, 3)]       // looping: wraps to the start without a gap
    [InlineData(3, 0, true, 8, 8, 2)]        // a loop shorter than a chunk goes round more than once
    public void Chunks_FollowTheClip_AndWrapWhenLooping(int clipFrames, int cursor, bool loop, int want, int written, int cursorAfter)
    {
        var samples = Enumerable.Range(0, clipFrames).Select(i => (float)i).ToArray();
        var dest = new float[want];
        int n = RaylibAudioBackend.FillChunk(samples, 1, 1, ref cursor, loop, dest);
        Assert.Equal(written, n);
        Assert.Equal(cursorAfter, cursor);
        for (int i = 1; i < n; i++)
            Assert.Equal((dest[i - 1] + 1) % clipFrames, dest[i]);
    }

    [Fact]
    public void StereoClipsPassThrough_AndWiderOnesKeepTheirFirstTwoChannels()
    {
        var stereo = new float[] { 1, -1, 2, -2, 3, -3 };
        var dest = new float[4];
        int cursor = 1;
        Assert.Equal(2, RaylibAudioBackend.FillChunk(stereo, 2, 2, ref cursor, false, dest));
        Assert.Equal(new float[] { 2, -2, 3, -3 }, dest);

        var quad = new float[] { 1, 2, 3, 4, 5, 6, 7, 8 };
        cursor = 0;
        Assert.Equal(2, RaylibAudioBackend.FillChunk(quad, 4, 2, ref cursor, false, dest));
        Assert.Equal(new float[] { 1, 2, 5, 6 }, dest);
    }
}
