/*
 * Checks which photographs of a run are kept, how their pictures are reused, how delayed requests
 * behave, and how one photograph becomes a shared file with text. Most tests call Rig for a small
 * world with a camera, a ScreenCapturesManager and a ShareController, then make captures and read
 * back the kept list, which runs from lowest to highest priority. The last test plays through the
 * real game-over screen and its chooser. Tests that save files point the application's data folder
 * at a temporary one and put it back in a finally block.
 */
using ScreenCapture = Haulder.Game.Services.Captures.ScreenCapture;

namespace Haulder.Tests.Game.Services.Captures;

/// <summary>Which moments of a run are kept as photographs, and how one is shared.</summary>
public class ScreenCapturesTests
{
    /// <summary>
    /// The limit of four is what the tests that push photographs out rely on; they make five or
    /// more and expect four to stay.
    /// </summary>
    private const string On = """{ "screen_captures_config": { "enabled": true, "max_captures": 4 }, "share_config": { "enabled": true } }""";

    /// <summary>A world with a main camera and the two components, on <paramref name="config"/>.</summary>
    private static (GameTestContext Ctx, ScreenCapturesManager Captures, ShareController Share) Rig(string config = On)
    {
        // The context passes to the caller, which has to dispose it; the tests do so with a using
        // declaration straight after taking the tuple apart.
        var ctx = new GameTestContext();
        ctx.StartConfig(config);
        var cam = new GameObject("Main Camera", ctx.World) { Tag = Camera.MainCameraTag };
        cam.AddComponent(new Camera { BackgroundColor = new Color(0.2f, 0.4f, 0.6f) });
        var go = new GameObject("Captures", ctx.World);
        return (ctx, go.AddComponent<ScreenCapturesManager>(), go.AddComponent<ShareController>());
    }

    /// <summary>
    /// The global priority is the type's base plus the requested value: Busted 100 + 30 = 130,
    /// DroppedCash 25 + 2 = 27, Exploded 50 + 1 = 51, and PickedCash adds nothing. In the
    /// five-to-four case the values are 27, 3, 5, 51 and 3, so one of the two 3s goes. Remote bases
    /// replace the whole table and do not merge with it: PickedCash gives 7 + 1 = 8, and Busted no
    /// longer reaches 101.
    /// </summary>
    public static TheoryData<string, string, (ScreenCaptureTypes Type, float Priority)[], float[]> Requests => new()
    {
        // name, configuration, requests (no delay), global priorities kept, ascending
        { "off by default", "{}", new[] { (ScreenCaptureTypes.Busted, 10f) }, Array.Empty<float>() },
        { "switched off", """{ "screen_captures_config": { "enabled": false } }""", new[] { (ScreenCaptureTypes.Busted, 10f) }, Array.Empty<float>() },
        { "a picked-up pile of 800 is below the minimum", On, new[] { (ScreenCaptureTypes.PickedCash, 0.8f) }, Array.Empty<float>() },
        { "busted with three police near", On, new[] { (ScreenCaptureTypes.Busted, 30f) }, new[] { 130f } },
        {
            "five kept to four, the lowest and then the earlier of equals dropped", On,
            new[] { (ScreenCaptureTypes.DroppedCash, 2f), (ScreenCaptureTypes.PickedCash, 3f), (ScreenCaptureTypes.PickedCash, 5f), (ScreenCaptureTypes.Exploded, 1f), (ScreenCaptureTypes.PickedCash, 3f) },
            new[] { 3f, 5f, 27f, 51f }
        },
        { "the remote base priorities replace the built-in ones", """{ "screen_captures_config": { "enabled": true, "base_priorities": { "picked_cash": 7, "bogus_name": 2 } } }""",
            new[] { (ScreenCaptureTypes.PickedCash, 1f), (ScreenCaptureTypes.Busted, 1f), (ScreenCaptureTypes.Default, 1f) }, new[] { 1f, 3f, 8f } },
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public void CaptureRequests_KeepTheMostImportantPhotographs(string name, string config, (ScreenCaptureTypes Type, float Priority)[] requests, float[] kept)
    {
        var (ctx, captures, _) = Rig(config);
        using var _ = ctx;
        // A delay of 0 takes the photograph within the call, so no time has to be stepped before
        // the list is read.
        foreach (var (type, priority) in requests) ((IScreenCaptureRequests)captures).Capture(type, priority, 0);
        Assert.True(kept.SequenceEqual(captures.GetCaptures().Select(c => c.GlobalPriority)), name + ": kept " + string.Join(", ", captures.GetCaptures()));
        Assert.All(captures.GetCaptures(), c => Assert.Equal(CameraCaptureController.RENDER_TEXTURE_WIDTH, c.Texture!.Width));
        // The expected values are ascending, so the last one must be the top capture; with nothing
        // kept, the top is null.
        if (kept.Length > 0) Assert.Equal(kept[^1], captures.GetTopCapture()!.GlobalPriority);
        else Assert.Null(captures.GetTopCapture());
    }

    [Fact]
    public void APhotographPushedOut_LendsItsPictureToTheNextOne_AndNoTwoKeptShareOne()
    {
        var (ctx, captures, _) = Rig();
        using var _ = ctx;
        var first = new ScreenCapture(ScreenCaptureTypes.PickedCash, 2);
        captures.Capture(first, 0);
        // Priorities 3 to 6 join the first one's 2, making five, so the first is pushed out and
        // its picture becomes free.
        for (int i = 0; i < 4; i++) captures.Capture(new ScreenCapture(ScreenCaptureTypes.PickedCash, 3 + i), 0);
        Assert.DoesNotContain(first, captures.GetCaptures());
        var next = new ScreenCapture(ScreenCaptureTypes.PickedCash, 9);
        captures.Capture(next, 0);
        // The capture of priority 9 pushes out 3 but draws into the picture freed earlier by the
        // first. A capture that was pushed out still refers to that texture, so its content no
        // longer belongs to it.
        Assert.Same(first.Texture, next.Texture);
        Assert.Equal(4, captures.GetCaptures().Select(c => c.Texture).Distinct().Count());
        // One more round uses the picture freed by priority 3. Four distinct textures show that a
        // reused one is not shared with a capture still kept.
        captures.Capture(new ScreenCapture(ScreenCaptureTypes.PickedCash, 10), 0);
        Assert.Equal(4, captures.GetCaptures().Select(c => c.Texture).Distinct().Count());
    }

    [Fact]
    public void EqualPriorities_TheEarlierPhotographGoesFirst()
    {
        var (ctx, captures, _) = Rig();
        using var _ = ctx;
        var first = new ScreenCapture(ScreenCaptureTypes.PickedCash, 2);
        captures.Capture(first, 0);
        // Five captures of equal priority compete for four places, and the oldest has to give way.
        for (int i = 0; i < 4; i++) captures.Capture(new ScreenCapture(ScreenCaptureTypes.PickedCash, 2), 0);
        Assert.Equal(4, captures.GetCaptures().Count);
        Assert.DoesNotContain(first, captures.GetCaptures());
    }

    [Fact]
    public void ADelayedRequest_WaitsItsGameTime_RefusesLowerOnes_AndAResetCancelsIt()
    {
        var (ctx, captures, _) = Rig();
        using var _ = ctx;
        captures.Capture(new ScreenCapture(ScreenCaptureTypes.DroppedCash, 5), 0.8f);
        // This request's global priority is 2 against the 30 (25 + 5) already waiting, so it is
        // refused and not queued behind it.
        captures.Capture(new ScreenCapture(ScreenCaptureTypes.PickedCash, 2), 0.8f);
        Assert.Equal(30f, captures.Waiting!.GlobalPriority);
        // Half a second is short of the 0.8 delay and a full second is past it. The single capture
        // found afterwards also shows that the refused request left nothing behind.
        ctx.StepSeconds(0.5f);
        Assert.Empty(captures.GetCaptures());
        ctx.StepSeconds(0.5f);
        Assert.Single(captures.GetCaptures());

        // Asked for just before a retry: the new run must not get it.
        captures.Capture(new ScreenCapture(ScreenCaptureTypes.Exploded, 5), 0.8f);
        captures.ResetCaptures();
        // Well past the 0.8 delay, so a request that had survived the reset would have shown up by
        // now.
        ctx.StepSeconds(1.5f);
        Assert.Empty(captures.GetCaptures());
        Assert.Null(captures.Waiting);
    }

    /// <summary>
    /// The empty lists are deliberate cases: "exploded" has no template of its own or by default,
    /// and both the busted quotes and the tags are empty.
    /// </summary>
    private const string Templates = """
    { "share_config": { "enabled": true,
        "text_templates": { "busted": ["Escaped with @cash! @quote"], "exploded": [], "dropped_cash": ["@cash in @elapsed_time @link @tags"] },
        "default_text_templates": { "busted": "Busted in @app_name" },
        "quotes": { "busted": [] }, "tags": [], "share_links": { "dropped_cash": "https://example.org/drop" } } }
    """;

    [Theory]
    [InlineData(ScreenCaptureTypes.Busted, 0, "Busted in Haulder")]
    [InlineData(ScreenCaptureTypes.Busted, 2500, "Escaped with $2,500! ")]
    [InlineData(ScreenCaptureTypes.Exploded, 2500, "I'm playing Haulder: Grab and Dash!. Check it out https://haulder.example.com #HaulderGame #HaulderGrabAndDash")]
    [InlineData(ScreenCaptureTypes.PickedCash, 0, "I'm playing Haulder: Grab and Dash!. Check it out https://haulder.example.com #HaulderGame #HaulderGrabAndDash")]
    [InlineData(ScreenCaptureTypes.DroppedCash, 1200, "$1,200 in 01:05.50 minutes https://example.org/drop #HaulderGame #HaulderGrabAndDash")]
    public void ShareTexts_FallBackWhenAValueIsZero_AndTreatEmptyListsAsAbsent(ScreenCaptureTypes type, int cash, string text)
    {
        var (ctx, _, share) = Rig(Templates);
        using var _ = ctx;
        var capture = new ScreenCapture(type, 1);
        // 65.5 seconds is one minute and 5.5 seconds, printed as "01:05.50".
        var status = new LevelStatus(new WorldProperties { Location = "Park", Index = 1 }, null) { Cash = cash, ElapsedTime = 65.5f };
        Assert.Equal(text, share.GetShareText(share.GetShareTextTemplate(capture), capture, status));
    }

    [Fact]
    public void Sharing_SavesTheDecoratedPhotographBesideTheCapture_AndPutsTheTextOnTheClipboard()
    {
        var (ctx, captures, share) = Rig();
        using var _ = ctx;
        // The data folder is shared by the whole process, so it is remembered here and restored in
        // the finally block even when an assertion fails.
        string before = Application.DataFolder;
        Application.UseDataFolder(ctx.Folder.Path);
        try
        {
            captures.Capture(new ScreenCapture(ScreenCaptureTypes.Busted, 10), 0);
            var top = captures.GetTopCapture()!;
            var decorated = share.DecorateScreenCapture(top)!;
            // The badge's dark plate over the bottom-left corner; the rest untouched, alpha 1.
            var o = share.Overlay!.GetPixel(0, 0);
            var p = top.Texture!.GetPixel(0, 0);
            float a = o.A / 255f;
            // The overlay is mixed in by its own alpha and rounded to the nearest step. For
            // example, an overlay red of 0 with alpha 51 (a = 0.2) over a photograph red of 100
            // gives 80.
            Assert.Equal((byte)MathF.Round(o.R * a + p.R * (1 - a)), decorated.GetPixel(0, 0).R);
            Assert.Equal(255, decorated.GetPixel(0, 0).A);
            // This pixel lies near the corner opposite the badge, so it must come through
            // unchanged.
            Assert.Equal(top.Texture.GetPixel(1900, 1000), decorated.GetPixel(1900, 1000));

            var result = SharePanel.ShareCapture(top, "GamePlay.Share.SingleCapture.Done")!.Value;
            Assert.True(File.Exists(Path.Combine(ctx.Folder.Path, ScreenCapturesManager.FileName)));
            Assert.Equal(ctx.Folder.Path, Path.GetDirectoryName(result.Target));
            // The name carries a date and a time down to the second; the optional number keeps
            // apart files saved within the same second.
            Assert.Matches(@"^screen_capture_\d{8}_\d{6}(_\d+)?\.png$", Path.GetFileName(result.Target));
            Assert.True(Texture2D.TryLoadPng(File.ReadAllBytes(result.Target), out var saved));
            Assert.Equal(1920, saved!.Width);
            Assert.Contains("#HaulderGame", Application.LastClipboardText);
            Assert.Equal(1, ctx.Analytics.Count("GamePlay.Share.SingleCapture.Done"));
            // A second share keeps the first file.
            var again = SharePanel.ShareCapture(top, "GamePlay.Share.SingleCapture.Done")!.Value;
            // The second share follows at once, so a name built from the time alone could repeat
            // and overwrite the first file.
            Assert.NotEqual(result.Target, again.Target);
            Assert.True(File.Exists(result.Target));
        }
        finally { Application.UseDataFolder(before); }
    }

    /// <summary>
    /// Only absolute http and https links are accepted; other schemes and plain text give false.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/haulder", true)]
    [InlineData("http://example.org", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("not a link", false)]
    public void OnlyHttpLinksOpen(string link, bool opens) => Assert.Equal(opens, Application.OpenUrl(link));

    [Fact]
    public void OnlyAnExistingFolderOpens()
    {
        using var dir = new TempFolder();
        Assert.True(Application.OpenFolder(dir.Path));
        Assert.False(Application.OpenFolder(Path.Combine(dir.Path, "missing; rm -rf ~")));
    }

    [Fact]
    public void TheGameOverScreen_OffersTheRunsPhotographs_AndTheChooserSharesThePickedOne()
    {
        // Captures are off by default, so the game needs the enabling configuration for a share
        // card to appear at all.
        using var g = new ScreenGame(locations: true, config: On);
        g.World.Scenes.LoadSceneNow("Park");
        g.Frame(2);
        string before = Application.DataFolder;
        Application.UseDataFolder(g.Ctx.Folder.Path);
        try
        {
            GuiController.Instance!.Go();
            Assert.True(g.UntilPlaying());
            var captures = ScreenCapturesManager.Instance!;
            // A fresh run starts with none; the bundled moments land during play.
            captures.ResetCaptures();
            captures.Capture(new ScreenCapture(ScreenCaptureTypes.DroppedCash, 3), 0);
            captures.Capture(new ScreenCapture(ScreenCaptureTypes.Busted, 20), 0);
            // The bases make these 28 and 120, so Busted is the top capture and its texture is the
            // one the card must show.
            GameController.Instance!.GameOver(LevelStatus.GameOverReason.Busted);
            g.Seconds(1f);
            const string card = "GamePlayCanvas/GamePlay/GameOver/Share/ShareCard";
            Assert.True(g.IsShown(card), "no share card after a run with photographs");
            Assert.Same(captures.GetTopCapture()!.Texture, g.Get(card + "/" + SharePanel.PhotoPath).GetComponent<RawImage>()!.Texture);
            Assert.Equal(1, g.Ctx.Analytics.Count("GamePlay.Share.Shown"));

            g.Click(card + "/ShareButton");
            var chooser = g.World.FindObjectOfType<ScreenCapturesSelectController>()!;
            Assert.True(chooser.IsShown);
            Assert.Equal(2, chooser.FrameCount);
            // The list is ascending, so index 0 is the DroppedCash capture, the one that is not on
            // top yet.
            var dropped = captures.GetCaptures()[0];
            chooser.Select(dropped);
            // Choosing a capture makes it the top one in spite of its lower priority, and Share
            // then works on that choice.
            Assert.Same(dropped, captures.GetTopCapture());
            chooser.Share();
            Assert.False(chooser.IsShown);
            var panel = g.World.FindObjectOfType<SharePanel>()!;
            Assert.True(File.Exists(panel.SavedPath));
            Assert.True(g.IsShown(card + "/OpenFolderButton"));
            Assert.Equal("DroppedCash", g.Ctx.Analytics.Last("GamePlay.Share.SelectCapture.Done").Single(p => p.Name == "CaptureType").Value);

            // The next run has nothing to share until it makes its own moments.
            GuiController.Instance!.Retry();
            g.Frame(2);
            Assert.Empty(captures.GetCaptures());
        }
        finally { Application.UseDataFolder(before); }
    }
}
