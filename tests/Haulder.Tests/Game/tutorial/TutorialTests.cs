/*
 * Plays the control lesson with scripted keys and checks what it leaves behind: the step reached,
 * the stored "tutorial shown" flag, the analytics events and the scene that follows. InTutorial
 * loads the lesson and returns its controller, and Hold presses a key long enough for a step to
 * count. The last test comes from the other side, walking through the mission panel to see whether
 * choosing a car leads to the lesson or straight to the loading screen. Preferences carry that
 * decision, so the lesson has to count as unseen at the start.
 */
namespace Haulder.Tests.Game.Tutorial;

/// <summary>The control tutorial scene, on the desktop's keyboard steps.</summary>
public class TutorialTests
{
    /// <summary>
    /// The scene gets two frames before its controller is looked up. The caller must dispose of the
    /// returned game.
    /// </summary>
    private static (ScreenGame Game, TutorialController Tutorial) InTutorial()
    {
        var g = new ScreenGame(locations: true, toursSeen: false);
        g.World.Scenes.LoadSceneNow(TutorialController.SceneName);
        g.Frame(2);
        var t = g.World.FindObjectOfType<TutorialController>();
        Assert.NotNull(t);
        return (g, t!);
    }

    /// <summary>
    /// The default of 0.7 s outlasts the half-second wait of a step. The frames after the release
    /// let the lesson see the key come up before the next one goes down.
    /// </summary>
    private static void Hold(ScreenGame g, KeyCode key, float seconds = 0.7f)
    {
        g.Input.KeyDown(key);
        g.Seconds(seconds);
        g.Input.KeyUp(key);
        g.Frame(2);
    }

    /// <summary>
    /// CurrentStep counts from 1. Four held keys lead from step 1 to step 5, which asks for a tap
    /// of Return instead of a steering or brake key.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.A, KeyCode.D, KeyCode.S)]
    [InlineData(KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.DownArrow)]
    public void TheTutorialPasses_WithTheCarsKeys_AndOpensTheLoadingScreen(KeyCode left, KeyCode right, KeyCode brake)
    {
        var (g, t) = InTutorial();
        using var _ = g;
        Assert.Equal(TutorialScene.DesktopSteps.Length, t.TotalSteps);
        Assert.Equal("1/5", g.Get("TutorialCanvas/Tutorial/StepsText").GetComponent<TextLabel>()!.Text);
        Hold(g, left);
        Assert.Equal(2, t.CurrentStep);
        Hold(g, right);
        Assert.Equal(3, t.CurrentStep);
        Hold(g, brake);
        Assert.Equal(4, t.CurrentStep);
        Hold(g, KeyCode.Space);
        Assert.Equal(5, t.CurrentStep);
        Assert.True(g.IsShown(TutorialScene.StepsPath + "/GoStep"));
        g.Tap(KeyCode.Return);
        g.Frame(3);
        Assert.True(PrefsManager.Instance.IsTutorialShown("touch_sides"), "the keyboard tutorial counts for every mode");
        Assert.Equal("1", PlayerPrefs.GetString("TutorialShown", ""));
        Assert.Equal(LevelManager.GameLoaderScene, g.Scene);
        // Five steps give four step events, one for each held key; the end of the lesson is
        // reported by Tutorial.Complete.
        Assert.Equal(4, g.Ctx.Analytics.Count("Tutorial.Step"));
        // Single also fails the test if ControlMode is missing from the event or appears twice.
        Assert.Equal("Other", g.Ctx.Analytics.Last("Tutorial.Complete").Single(p => p.Name == "ControlMode").Value);
    }

    /// <summary>
    /// Leaves from step 2, so the flag and the completion event must not depend on reaching the
    /// last step.
    /// </summary>
    [Fact]
    public void Escape_SkipsTheLesson_LikeSkip()
    {
        var (g, t) = InTutorial();
        using var _ = g;
        Hold(g, KeyCode.A);
        g.Tap(KeyCode.Escape);
        g.Frame(3);
        Assert.Equal(LevelManager.GameLoaderScene, g.Scene);
        Assert.True(PrefsManager.Instance.IsTutorialShown("touch_sides"));
        Assert.Equal(1, g.Ctx.Analytics.Count("Tutorial.Complete"));
    }

    [Fact]
    public void TheWrongWay_DoesNotAdvance_AndHoldingTheRightOneAdvancesOnce()
    {
        var (g, t) = InTutorial();
        using var _ = g;
        Hold(g, KeyCode.A);
        Assert.Equal(2, t.CurrentStep);
        // Step 2 wants the right key, so the left one, held just as long as before, must change
        // nothing.
        Hold(g, KeyCode.A);
        Assert.Equal(2, t.CurrentStep);
        // Held through the half-second wait and well beyond.
        Hold(g, KeyCode.D, 2f);
        Assert.Equal(3, t.CurrentStep);
        // The sample car turns with the key while it is held.
        g.Input.KeyDown(KeyCode.D);
        g.Frame(2);
        Assert.True(t.CarTargetRotation != System.Numerics.Quaternion.Identity);
        g.Input.KeyUp(KeyCode.D);
        g.Frame(2);
        Assert.Equal(System.Numerics.Quaternion.Identity, t.CarTargetRotation);
    }

    [Fact]
    public void BrakeToReverse_IsAppliedOnce_AndASecondCompleteDoesNothing()
    {
        var (g, t) = InTutorial();
        using var _ = g;
        // The search includes inactive objects, because the brake text belongs to a later step
        // that is not on screen yet.
        var label = g.World.FindObjectsOfType<TextLabel>(true).Single(l => l.GameObject.Name == "BrakeText");
        Assert.Contains("Brake/Reverse", label.Text);
        string once = label.Text;
        // Loading the scene has already changed the text, so this is the second application.
        // Replacing "Brake" again inside "Brake/Reverse" would make the text grow.
        TutorialController.ApplyBrakeToReverse(g.World);
        Assert.Equal(once, label.Text);

        t.Complete();
        t.Complete();
        g.Frame(3);
        Assert.Equal(1, g.Ctx.Analytics.Count("Tutorial.Complete"));
    }

    /// <summary>
    /// The expected name is each part of the id capitalised, joined without underscores and
    /// followed by "Steps": "a_b" gives "ABSteps".
    /// </summary>
    [Theory]
    [InlineData("touch_sides", "TouchSidesSteps")]
    [InlineData("tilt", "TiltSteps")]
    [InlineData("steering_wheel", "SteeringWheelSteps")]
    [InlineData("a_b", "ABSteps")]
    public void StepsNames_FollowTheModeId(string id, string name) => Assert.Equal(name, TutorialController.StepsNameFor(id));

    /// <summary>
    /// The panel may open at either stage, so the location is confirmed only if it is being asked
    /// for. Selecting blindly would choose the car one call too early.
    /// </summary>
    private static void ChooseLocationThenCar(ScreenGame g)
    {
        var panel = MissionPanel.Instance!;
        if (panel.CurrentStage == MissionPanel.Stage.LocationSelect) { panel.Select(); g.Frame(2); }
        Assert.Equal(MissionPanel.Stage.CarSelect, panel.CurrentStage);
        panel.Select();
        g.Frame(3);
    }

    [Fact]
    public void ChoosingACar_OpensTheTutorialTheFirstTime_AndTheRunTheNext()
    {
        using var g = new ScreenGame(locations: true, toursSeen: false);
        Assert.False(PrefsManager.Instance.IsTutorialShown(PrefsManager.Instance.GetControlModeId()));
        LevelManager.Ensure(g.World);
        g.World.Scenes.LoadSceneNow(MissionPanel.SceneName);
        g.Frame(2);
        ChooseLocationThenCar(g);
        Assert.Equal(TutorialController.SceneName, g.Scene);
        // Marks the lesson as seen without playing it, so the second pass differs from the first
        // in this flag.
        PrefsManager.Instance.SetTutorialShown("1");
        g.World.Scenes.LoadSceneNow(MissionPanel.SceneName);
        g.Frame(2);
        ChooseLocationThenCar(g);
        Assert.Equal(LevelManager.GameLoaderScene, g.Scene);
    }
}
