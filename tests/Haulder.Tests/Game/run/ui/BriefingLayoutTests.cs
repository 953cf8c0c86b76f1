namespace Haulder.Tests.Game.Run.UI;

/// <summary>The briefing of a real run: what it names and how its booster rows sit.</summary>
public class BriefingLayoutTests
{
    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void EveryBoosterRow_SitsInsideThePanel_AboveItsButtons_AndTheHeadingNamesThePlayedLocation(int width, int height)
    {
        using var g = new ScreenGame(width, height, locations: true);
        PrefsManager.Instance.SetSelectedLocationIndex(1);   // Park is selected, the City is played
        g.World.Scenes.LoadSceneNow("City");
        g.Frame(3);
        var brief = GuiController.Instance!.Brief!;
        Assert.True(brief.IsActiveAndEnabled);
        Assert.Equal("City", brief.LevelName!.Text);

        var popup = brief.GameObject.Find("Popup")!.Rect().ScreenRect;
        var go = brief.GameObject.Find("Popup/GoButton")!.Rect().ScreenRect;
        var back = brief.GameObject.Find("Popup/BackButton")!.Rect().ScreenRect;
        var rows = brief.Boosters();
        Assert.Equal(7, rows.Count);                          // every counted kind on the car
        foreach (var row in rows)
        {
            var r = row.GameObject.Rect().ScreenRect;
            Assert.True(r.YMin >= popup.YMin && r.YMax <= popup.YMax && r.XMin >= popup.XMin && r.XMax <= popup.XMax, $"{row.GameObject.Name} leaves the panel");
            // Screen y grows upwards: a row above the buttons has its bottom over their tops.
            Assert.True(r.YMin > go.YMax && r.YMin > back.YMax, $"{row.GameObject.Name} runs into the buttons");
        }
        // The last row is clear to click, and buys.
        var status = Haulder.Game.Run.GameController.Instance!.GetLevelStatus()!;
        int partners = status.PowerUps.GetTypeCount("Partner");
        g.Click(RootOf(brief) + brief.GameObject.Name + "/Popup/Boosters/" + rows[^1].GameObject.Name + "/Buy");
        Assert.Equal(partners + 1, status.PowerUps.GetTypeCount("Partner"));
    }

    private static string RootOf(BriefGui brief)
    {
        var path = new List<string>();
        for (var t = brief.Transform.Parent; t != null; t = t.Parent) path.Insert(0, t.GameObject.Name);
        return string.Join("/", path) + "/";
    }
}
