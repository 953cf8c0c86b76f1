/*
 * Checks the screen that asks for a birth date and the loading panel used on the way out of it.
 * Choosing a year opens the month list and a complete date opens the confirm button; each list
 * drops its placeholder entry once a choice is made, which shifts its indexes by one. The tests
 * set GameClock to a fixed date, because the years on offer and the stored age both depend on
 * today. Texts reads a list back as words, so the checks do not rest on bare indexes.
 */
namespace Haulder.Tests.Game.Services.Age;

public class AgeScreenTests
{
    private static (ScreenGame g, AgeController age) Open(int year = 2024)
    {
        var g = new ScreenGame(config: "{ \"age_screen_enabled\": true }");
        // Set before the scene is loaded, because the year list is built from the clock.
        GameClock.Set(new DateTime(year, 6, 1, 12, 0, 0));
        g.World.Scenes.LoadScene(AgeController.SceneName);
        g.Frame(2);
        return (g, g.World.FindObjectOfType<AgeController>()!);
    }

    private static string[] Texts(Dropdown d) => d.Options.Select(o => o.Text).ToArray();

    [Fact]
    public void In2024TheYearsRunFrom1925To2015_AfterThePlaceholder_AndTheOtherListsWait()
    {
        var (g, age) = Open(2024);
        using var _ = g;
        var years = Texts(age.YearDropDown!);
        // 1925 to 2015 are 91 years, and the "Year" placeholder makes 92. For 2024 the range thus
        // runs from 99 to 9 years back.
        Assert.Equal(92, years.Length);
        Assert.Equal(new[] { "Year", "1925", "1926" }, years.Take(3));
        Assert.Equal("2015", years[^1]);
        Assert.Equal(0, age.YearDropDown!.Value);
        Assert.False(age.MonthDropDown!.Interactable);
        Assert.False(age.DayDropDown!.Interactable);
        Assert.Contains("AgeScreen", g.Ctx.Analytics.Screens);
    }

    [Fact]
    public void February2012HasADay29_2013MovesItTo28_AndTheChosenMonthStays()
    {
        var (g, age) = Open(2024);
        using var _ = g;
        // Behind the placeholder "2012" is at index 88. Once it is chosen the placeholder goes and
        // the same year is at 87, so Value has to move with it.
        age.YearDropDown!.Value = Texts(age.YearDropDown).ToList().IndexOf("2012");
        Assert.Equal("2012", Texts(age.YearDropDown)[age.YearDropDown.Value]); // the placeholder went, the year stayed chosen
        Assert.True(age.MonthDropDown!.Interactable);
        Assert.Equal("Month", Texts(age.MonthDropDown)[0]);
        age.MonthDropDown.Value = 2;                                        // "February" after the placeholder
        // Twelve entries and not 13: "Month" has gone, and February has moved from index 2 to 1.
        Assert.Equal(12, age.MonthDropDown.Options.Count);
        Assert.Equal("February", Texts(age.MonthDropDown)[age.MonthDropDown.Value]);
        Assert.Equal(30, age.DayDropDown!.Options.Count);                   // "Day", 1..29
        Assert.False(age.ConfirmAgeButton!.Interactable);
        age.DayDropDown.Value = 29;
        Assert.Equal("29", Texts(age.DayDropDown)[age.DayDropDown.Value]);
        Assert.True(age.ConfirmAgeButton.Interactable);

        // 2013 is not a leap year, so the 29th no longer exists. The day must drop to the last
        // valid one, and the date stays complete.
        age.YearDropDown.Value = Texts(age.YearDropDown).ToList().IndexOf("2013");
        Assert.Equal("February", Texts(age.MonthDropDown)[age.MonthDropDown.Value]);
        Assert.Equal(28, age.DayDropDown.Options.Count);
        Assert.Equal("28", Texts(age.DayDropDown)[age.DayDropDown.Value]);
        Assert.Equal(new DateTime(2013, 2, 28), age.SelectedDate);
    }

    /// <summary>The main menu, and Enter with nothing selected (the shortcut, not a button).</summary>
    private static void EnterInTheMainMenu(ScreenGame g)
    {
        g.World.Scenes.LoadScene(MenuController.SceneName);
        g.Frame(2);
        UISystem.For(g.World).EventSystem.SetSelectedGameObject(null);
        g.Tap(KeyCode.Return);
        g.Frame(2);
    }

    [Fact]
    public void EnterInTheMainMenuGoesThroughPlay_ToTheAgeScreen_AndConfirmingStoresTheDateThenGoesOnAfterFiveSeconds()
    {
        using var g = new ScreenGame(config: "{ \"age_screen_enabled\": true }");
        GameClock.Set(new DateTime(2024, 6, 1, 12, 0, 0));
        EnterInTheMainMenu(g);
        Assert.Equal(AgeController.SceneName, g.Scene);

        var age = g.World.FindObjectOfType<AgeController>()!;
        age.YearDropDown!.Value = Texts(age.YearDropDown).ToList().IndexOf("2000");
        // The placeholder is still at index 0, so 3 is March, and 15 below is the 15th.
        age.MonthDropDown!.Value = 3;
        age.DayDropDown!.Value = 15;
        g.Click("AgeScreenCanvas/Age/Box/ConfirmAgeButton");
        // Born on 15 March 2000, the player has had this year's birthday by 1 June 2024, so the
        // age is the full 24.
        Assert.Equal(24, PrefsManager.Instance.GetPlayerAge());
        Assert.Equal(24, (int)g.Ctx.Analytics.Last("AgeScreen.Confirmed").Single(p => p.Name == "Age").Value);
        Assert.True(LoadingPanel.Instance!.IsShown);
        Assert.False(age.ConfirmAgeButton!.Interactable);
        // 4.5 s is still inside the five-second wait and the further 1 s goes past it, so the
        // change of scene is pinned between the two.
        g.Seconds(4.5f);
        Assert.Equal(AgeController.SceneName, g.Scene);
        g.Seconds(1f);
        Assert.Equal(MissionPanel.SceneName, g.Scene);

        // Known now: Play goes straight to the start screen.
        EnterInTheMainMenu(g);
        // The first visit stored the age, so this time Play skips the age screen although it is
        // still enabled.
        Assert.Equal(MissionPanel.SceneName, g.Scene);
    }

    [Fact]
    public void TheLoadingPanelHidesAfterItsTimeOut_AndAShowWithoutOneCancelsAPendingHide()
    {
        using var g = new ScreenGame();
        var panel = AgeScreen.BuildLoadingPanel(g.World);
        g.Frame();
        Assert.False(panel.IsShown);
        panel.Show(1f);
        g.Seconds(1.2f);
        Assert.False(panel.IsShown);
        panel.Show(1f);
        // A time of 0 means no time-out. The hide after 1 s from the call above must be dropped,
        // or the panel would vanish during the 2 s wait.
        panel.Show(0);
        g.Seconds(2f);
        Assert.True(panel.IsShown);
        panel.Hide();
        Assert.False(panel.IsShown);
    }
}
