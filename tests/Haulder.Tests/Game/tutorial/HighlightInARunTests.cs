namespace Haulder.Tests.Game.Tutorial;

/// <summary>The first-use highlight on a new profile's first drive, in a real run.</summary>
public class HighlightInARunTests
{
    [Theory]
    [InlineData(KeyCode.Return)]
    [InlineData(KeyCode.KeypadEnter)]
    public void DismissingTheHighlightWithEnter_LetsTheRunGoOn_WithoutPausingIt(KeyCode key)
    {
        using var g = ScreenGame.StartRun(hintsSeen: false);
        GuiController.Instance!.Go();
        var gc = GameController.Instance!;
        for (int i = 0; i < 600 && HighlightTutorialController.Instance is not { IsOpen: true }; i++) g.Frame();
        Assert.True(HighlightTutorialController.Instance is { IsOpen: true }, "no highlight on the first drive");
        // Every hint on the car, one after another, dismissed as a player would who already has a
        // finger on the arrows.
        g.Input.KeyDown(KeyCode.LeftArrow);
        g.Frame(3);
        for (int n = 0; n < 4 && HighlightTutorialController.Instance is { IsOpen: true }; n++) g.Tap(key);
        g.Frame(5);
        Assert.False(HighlightTutorialController.Instance is { IsOpen: true });
        Assert.False(GuiController.Instance!.PausePanel!.IsShown, "Enter on the highlight paused the run");
        Assert.Equal(LevelStatus.State.Playing, gc.GetLevelStatus()!.CurrentState);
        Assert.Equal(1f, g.World.Time.TimeScale);

        // Driving, the arrows and Enter stay the car's: they walk no button and press none.
        g.Input.KeyDown(KeyCode.UpArrow);
        g.Frame(10);
        g.Tap(key);
        g.Frame(3);
        Assert.False(GuiController.Instance!.PausePanel!.IsShown, "Enter while driving paused the run");
        Assert.Null(Haulder.Engine.UI.UISystem.For(g.World).EventSystem.CurrentSelectedGameObject);
        g.Input.KeyUp(KeyCode.UpArrow);
        g.Input.KeyUp(KeyCode.LeftArrow);
        // Escape still pauses, and the pause panel is walked with the keys again.
        g.Tap(KeyCode.Escape);
        Assert.True(GuiController.Instance!.PausePanel!.IsShown);
        Assert.True(Haulder.Engine.UI.UISystem.For(g.World).EventSystem.SendNavigationEvents);
    }
}
