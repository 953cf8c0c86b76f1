/*
 * Checks when the player is asked to rate the game and what happens to the answer. Qualifying
 * builds a game whose profile just meets the default thresholds, and each scenario calls
 * ShowRateApp and steps a frame before it looks at the shared PopUpMessage. The outcome is read
 * from the analytics, the stored shown flag and the log, where an accepted question leaves a
 * "Would open" line.
 */
namespace Haulder.Tests.Game.Services;

public class RateAppTests
{
    private const string Url = "https://haulder.test/rate";
    private const string B = "PopUpCanvas/PopUp/Panel/Box/Buttons/";

    /// <summary>
    /// The thresholds are inclusive: 5 sessions, 10000 cash and 1000 reputation are just enough,
    /// and each of the next three rows is one short in a single value. The last row is far above
    /// all three, but the question was already shown.
    /// </summary>
    [Theory]
    [InlineData(5, 10000, 1000, false, true)]
    [InlineData(4, 10000, 1000, false, false)]
    [InlineData(5, 9999, 1000, false, false)]
    [InlineData(5, 10000, 999, false, false)]
    [InlineData(50, 99999, 9999, true, false)]
    public void TheDefaultThresholdsAndTheOnceOnlyFlag(int sessions, int cash, int rep, bool shown, bool due) =>
        Assert.Equal(due, RateAppController.IsDue(sessions, cash, rep, shown, 5, 10000, 1000));

    /// <summary>A screen with the pop-up and a profile that qualifies with the defaults.</summary>
    private static (ScreenGame g, RateAppController rate) Qualifying(string url = Url)
    {
        var g = new ScreenGame(config: "{ \"rate_app_url\": \"" + url + "\" }");
        PopUpScreen.Build(g.World);
        var prefs = PrefsManager.Instance;
        for (int i = 0; i < 5; i++) prefs.IncreaseSessionsCount();
        // Cash and reputation are topped up by the difference, so both land exactly on their
        // thresholds whatever a new profile starts with.
        prefs.AddCash(10000 - prefs.GetCurrentCash());
        prefs.AddReputation(1000 - prefs.GetCurrentReputation());
        var rate = RateAppController.Create(g.World);
        g.Frame();
        return (g, rate);
    }

    [Fact]
    public void AQualifyingGameOverAsksOnce_LogsAndMarksEvenWhenCancelled_AndAResetStartsItOver()
    {
        var (g, rate) = Qualifying();
        // Qualifying returns a running game, so the test that called it must dispose it.
        using var _ = g;
        rate.ShowRateApp();
        g.Frame();
        Assert.True(PopUpMessage.Instance!.IsOpen);
        Assert.Equal(DesktopRateAppPlatform.Question, PopUpMessage.Instance.Message!.Text);
        Assert.DoesNotContain("Store", PopUpMessage.Instance.Message.Text);
        Assert.Equal(new[] { "Session", "Cash", "Reputation", "Location", "Car" }, g.Ctx.Analytics.Last("GamePlay.RateApp.Shown").Select(p => p.Name));
        // Read while the pop-up is still open: the question is marked as shown when it appears,
        // not when it is answered. Cancelling therefore uses it up too.
        Assert.True(PrefsManager.Instance.GetRateAppShown());
        g.Click(B + "CancelButton");
        Assert.False(g.Ctx.Log.Has("Would open"));

        rate.ShowRateApp();
        g.Frame();
        Assert.False(PopUpMessage.Instance.IsOpen);
        Assert.Equal(1, g.Ctx.Analytics.Count("GamePlay.RateApp.Shown"));

        // The reset clears the shown flag along with cash and reputation, so only the last two are
        // raised again before the question can return.
        PrefsManager.Instance.Reset();
        PrefsManager.Instance.AddCash(10000 - PrefsManager.Instance.GetCurrentCash());
        PrefsManager.Instance.AddReputation(1000);
        rate.ShowRateApp();
        g.Frame();
        Assert.True(PopUpMessage.Instance.IsOpen); // the sessions survived the reset
        g.Click(B + "OkButton");
        Assert.True(g.Ctx.Log.Has("Would open " + Url));
    }

    [Fact]
    public void TheQuestionWaitsForAnOpenPopUpToBeAnswered_AndTheFirstAnswerGoesToTheFirstQuestion()
    {
        var (g, rate) = Qualifying();
        using var _ = g;
        bool? revive = null;
        // Takes the shared pop-up first, so the rating question has to wait its turn and not
        // replace this one.
        PopUpMessage.Instance!.Show("Revive for $20,000?", r => revive = r, null, PopUpMessage.Modes.OKCancel);
        rate.ShowRateApp();
        g.Frame(3);
        Assert.Equal("Revive for $20,000?", PopUpMessage.Instance.Message!.Text);
        g.Click(B + "OkButton");
        Assert.True(revive);
        g.Frame();
        Assert.Equal(DesktopRateAppPlatform.Question, PopUpMessage.Instance.Message!.Text);
        // The OK click answered only the first question. Had it also reached the rating question,
        // the log would hold the line about opening the address.
        Assert.False(g.Ctx.Log.Has("Would open"));
    }

    /// <summary>
    /// An empty address turns the feature off silently, while one with another scheme also logs a
    /// warning. In all rows the shown flag stays unset, so the question is not used up.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData("market://details?id=haulder", true)]
    [InlineData("file:///etc/passwd", true)]
    public void WithoutAnHttpAddressThereIsNoPlatform_NothingShowsAndNothingIsMarked(string url, bool logged)
    {
        var (g, rate) = Qualifying(url);
        using var _ = g;
        rate.ShowRateApp();
        g.Frame();
        Assert.False(PopUpMessage.Instance!.IsOpen);
        Assert.False(PrefsManager.Instance.GetRateAppShown());
        Assert.Equal(0, g.Ctx.Analytics.Count("GamePlay.RateApp.Shown"));
        Assert.Equal(logged, g.Ctx.Log.Has(LogLevel.Warning, "\"rate_app_url\" is not an http(s) address"));
    }
}
