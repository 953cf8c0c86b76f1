/*
 * Checks how changes in cash and reputation, survival times and sign-ins turn into leaderboard
 * submissions. Make puts a Recording between the AchievementsController and the local
 * GameServices, so a test sees each submitted score while the real service still stores it. Time
 * moves only when a test steps it, which lets the 60-second delay be checked from both sides. Cash
 * and reputation wait for the delay, a flush or a sign-in, while a survival time is sent at once
 * or dropped.
 */
using System.Text.Json;

namespace Haulder.Tests.Game.Services;

public class AchievementsTests
{
    /// <summary>The local game service over a leaderboards file in the test's folder, and every submission seen.</summary>
    private sealed class Recording : IGameServices
    {
        public readonly GameServices Inner;
        public readonly List<(long Score, LeaderboardNames Board)> Submitted = new();
        public bool FailSignIn;
        public Recording(GameServices inner) => Inner = inner;
        /// <summary>
        /// With FailSignIn set the inner service is not reached at all, so its own sign-in state
        /// stays as it was.
        /// </summary>
        public void LogIn(Action<bool> onComplete) { if (FailSignIn) onComplete(false); else Inner.LogIn(onComplete); }
        public void LogOut() => Inner.LogOut();
        public bool IsLoggedIn() => Inner.IsLoggedIn();
        public void SubmitScore(long score, LeaderboardNames leaderboard, Action<bool, GameServicesError> onComplete)
        {
            // Recorded before it is passed on, so a score counts as submitted even when the inner
            // service does not keep it as the best.
            Submitted.Add((score, leaderboard));
            Inner.SubmitScore(score, leaderboard, onComplete);
        }
        public void ShowLeaderboadsUI() => Inner.ShowLeaderboadsUI();
    }

    private static (AchievementsController C, Recording S) Make(GameTestContext ctx)
    {
        var c = AchievementsController.Create(ctx.World);
        var inner = c.GameObject.GetComponent<GameServices>()!;
        // The file is moved into the test's own folder before any sign-in or submission, so scores
        // do not leak between tests.
        inner.FilePath = ctx.Folder.File(GameServices.FileName);
        var s = new Recording(inner);
        c.Services = s;
        return (c, s);
    }

    [Fact]
    public void TenCashChangesInAMinuteSendOneScore_SixtySecondsAfterTheLast()
    {
        using var ctx = new GameTestContext();
        var (c, s) = Make(ctx);
        c.Login(null);
        var prefs = PrefsManager.Instance;
        // Each change comes 5 s after the last and starts the wait again. When the loop ends, the
        // tenth change is already 5 s old.
        for (int i = 0; i < 10; i++) { prefs.AddCash(100); ctx.StepSeconds(5); }
        Assert.Empty(s.Submitted);
        // 5 + 54 makes 59 s since the last change, just short of the delay; the 2 s below make it
        // 61.
        ctx.StepSeconds(54);
        Assert.Empty(s.Submitted);
        ctx.StepSeconds(2);
        long expected = (long)prefs.GetCurrentCash() * 1_000_000L;
        Assert.Equal(new[] { (expected, LeaderboardNames.RichestHaulders) }, s.Submitted);
        // A further two minutes must add nothing, which shows that the report was cleared once it
        // was sent.
        ctx.StepSeconds(120);
        Assert.Single(s.Submitted);
    }

    [Fact]
    public void PendingReportsGoOutAtOnceOnPauseOrFocusLossWhenSignedIn_AndWaitForTheSignInOtherwise()
    {
        using var ctx = new GameTestContext();
        var (c, s) = Make(ctx);
        // Changed while signed out. The 61 s below outlast the delay, so only the missing sign-in
        // can be holding the report back.
        PrefsManager.Instance.AddReputation(250);
        ctx.StepSeconds(61);
        c.FlushPending();
        Assert.Empty(s.Submitted); // signed out: kept
        c.Login(null);              // the sign-in sends what was waiting
        Assert.Equal(new[] { ((long)PrefsManager.Instance.GetCurrentReputation(), LeaderboardNames.DeadliestHaulders) }, s.Submitted);

        PrefsManager.Instance.AddCash(10);
        // The cash changed just before, so it is the pause and not the 60 s delay that sends it.
        // The focus loss below does the same for reputation.
        ctx.World.SendApplicationPause(true);
        Assert.Equal(LeaderboardNames.RichestHaulders, s.Submitted.Last().Board);
        PrefsManager.Instance.AddReputation(1);
        ctx.World.SendApplicationFocus(false);
        // One submission each from the sign-in, the pause and the focus loss.
        Assert.Equal(3, s.Submitted.Count);
        Assert.Equal(0f, c.PendingTime(AchievementsController.ReportKind.Reputation));
    }

    [Fact]
    public void TheRichestBoardTakesCashInMillions_AsALongThatDoesNotOverflow_AndKeepsTheBest()
    {
        using var ctx = new GameTestContext();
        var (c, s) = Make(ctx);
        c.Login(null);
        var prefs = PrefsManager.Instance;
        prefs.AddCash(50_000 - prefs.GetCurrentCash());
        c.FlushPending();
        prefs.AddCash(-30_000); // a purchase
        c.FlushPending();
        // 50,000 × 1,000,000 is 50,000,000,000, far above the int limit of 2,147,483,647, so the
        // product must be worked out as a long. The lower score after the purchase is submitted as
        // well.
        Assert.Equal(new[] { 50_000_000_000L, 20_000_000_000L }, s.Submitted.Select(x => x.Score));
        // Keeping the best is the service's work, not the controller's: it gets 20,000,000,000
        // last but holds on to the higher score.
        Assert.Equal(50_000_000_000L, s.Inner.BestScores[LeaderboardNames.RichestHaulders]);
        using var doc = JsonDocument.Parse(File.ReadAllText(ctx.Folder.File(GameServices.FileName)));
        Assert.Equal(50_000_000_000L, doc.RootElement.GetProperty("RichestHaulders").GetInt64());
        Assert.False(File.Exists(ctx.Folder.File(GameServices.FileName + ".tmp")));
        Assert.Equal("$50,000", LeaderboardScreen.FormatScore(LeaderboardNames.RichestHaulders, 50_000_000_000L));
    }

    /// <summary>
    /// Milliseconds are cut and not rounded: 83.4567 s is 83456.7 ms and gives 83456. A time under
    /// one millisecond gives 0 and is still submitted.
    /// </summary>
    [Theory]
    [InlineData("Park", 83.4567f, LeaderboardNames.ParkSurvivors, 83456)]
    [InlineData("City", 2.3f, LeaderboardNames.CitySurvivors, 2300)]
    [InlineData("Neighborhood", 0.0009f, LeaderboardNames.NeighborhoodSurvivors, 0)]
    public void ASurvivalTimeGoesToItsLocationsBoardInWholeMilliseconds(string location, float seconds, LeaderboardNames board, long ms)
    {
        using var ctx = new GameTestContext();
        var (c, s) = Make(ctx);
        c.ReportElapsedTime(location, seconds);
        // Unlike cash and reputation, a time reported while signed out is not kept: after the
        // sign-in only the second report shows up.
        Assert.Empty(s.Submitted); // only when signed in
        c.Login(null);
        c.ReportElapsedTime(location, seconds);
        Assert.Equal(new[] { (ms, board) }, s.Submitted);
    }

    [Fact]
    public void AnUnknownLocationIsLoggedOnceAndSkipped()
    {
        using var ctx = new GameTestContext();
        var (c, s) = Make(ctx);
        c.Login(null);
        // "Harbor" comes twice to check the single log line. "Richest" is the start of a board's
        // name but no location, and "park" shows that letter case matters.
        foreach (var name in new[] { "Harbor", "Harbor", "Richest", "park", "" }) c.ReportElapsedTime(name, 10f);
        Assert.Empty(s.Submitted);
        Assert.Equal(1, ctx.Log.Lines.Count(l => l.Text.Contains("location 'Harbor'")));
        Assert.True(ctx.Log.Has(LogLevel.Error, "No survival leaderboard for the location 'Richest'"));
    }

    [Fact]
    public void AutomaticSignInSkipsAfterASignOut_AndAfterAFailureInTheSameLaunch()
    {
        using var ctx = new GameTestContext();
        var (c, s) = Make(ctx);
        Assert.True(c.AttemptLogin(null));
        Assert.True(c.IsLoggedIn());
        Assert.False(c.AttemptLogin(null)); // already in
        c.Logout();
        Assert.Equal(1, ctx.Analytics.Count("GameServices.SignOut"));

        ctx.RestartProfile();               // the next launch
        // The new controller has no memory of the last one, so the refusal below must come from
        // the sign-out stored in the profile.
        c = AchievementsController.Create(ctx.World);
        Assert.False(c.AttemptLogin(null));

        var status = PrefsManager.Instance.GetGameServicesStatus();
        // Clears the stored sign-out, so that the failure set up next is the only thing that can
        // stop a later attempt.
        status.SignedOut = false;
        status.Save();
        s.FailSignIn = true;
        c.Services = s;
        bool? result = null;
        // The return value says whether an attempt was started and the callback says how it ended,
        // here true and false. Since result starts as null, the next assertion also proves that
        // the callback ran.
        Assert.True(c.AttemptLogin(ok => result = ok));
        Assert.False(result);
        Assert.Equal(1, ctx.Analytics.Count("GameServices.SignInFailed"));
        Assert.False(c.AttemptLogin(null));  // failed once this launch
        Assert.True(PrefsManager.Instance.GetGameServicesStatus().FailedLogin);
    }

    [Fact]
    public void ShowLeaderboardSignsInFirst_AndTheScreenListsTheFiveBoards()
    {
        using var g = new ScreenGame();
        var (c, s) = Make(g.Ctx);
        // Called while signed out, so it has to sign in by itself. The survival time reported next
        // is only accepted because of that.
        c.ShowLeaderboard();
        c.ReportElapsedTime("Park", 83.4567f);
        c.ShowLeaderboard();
        Assert.Equal(2, g.Ctx.Analytics.Count("GameServices.ShowLeaderboard"));
        g.Frame();
        var screen = LeaderboardScreen.Instance!;
        Assert.True(screen.IsOpen);
        Assert.True(PopUpMessage.BlocksInput);
        Assert.Equal(5, screen.Values.Count);
        // 83456 ms is 1 min 23.456 s. The display cuts to hundredths, so it shows .45 where
        // rounding would give .46.
        Assert.Equal("01:23.45", screen.Values[LeaderboardNames.ParkSurvivors].Text);
        Assert.Equal("-", screen.Values[LeaderboardNames.CitySurvivors].Text);
        g.Tap(KeyCode.Escape);
        Assert.False(screen.IsOpen);
    }
}
