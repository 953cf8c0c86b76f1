/*
 * Plays the tour of a location through real input on a fresh profile, from the Go press to the
 * countdown. Most tests begin with OnTour, which leaves the tour running on step 0, and then turn
 * pages, skip, retry or look at captions and samples. They check the tour object together with
 * what it leaves behind: the profile's Introduced flag, the analytics counts and the state of the
 * run. The last test needs no run and steps a TrafficLights component by itself.
 */
namespace Haulder.Tests.Game.Tutorial;

/// <summary>The first-visit tour of a location, in the real run of a new profile.</summary>
public class LevelIntroTests
{
    /// <summary>A real run on its briefing, Go pressed with Enter (the key the tour must not take for itself).</summary>
    private static (ScreenGame Game, LevelIntroController Intro) OnTour(string location = "Park")
    {
        // With toursSeen false the profile counts the location as unvisited, without which there
        // would be no tour to start.
        var g = ScreenGame.StartRun(location, toursSeen: false);
        var intro = LevelIntroController.Instance;
        Assert.Same(intro, GameController.Instance!.Intro);
        Assert.NotNull(intro);
        g.Tap(KeyCode.Return);
        Assert.True(intro!.IsRunning, "Go did not start the tour");
        return (g, intro);
    }

    // Park is the first location: the nine pages of the rules, then its own three.
    private const int ParkPages = 12;

    /// <summary>
    /// Steps count from 0, so Enter, Start, B runs 0, 1, 2, 1. Going back from step 0 stays there.
    /// Twelve Enters finish the tour, while eleven leave it on step 11, the last page. A finished
    /// case gives -1, which is not compared with anything.
    /// </summary>
    public static TheoryData<string, string[], int, bool, bool> Sequences => new()
    {
        // name, input after Go, step when the input is over (when still running), completed, skipped
        { "the Enter that pressed Go turns no page", Array.Empty<string>(), 0, false, false },
        { "B at the first page", new[] { "B", "Select" }, 0, false, false },
        { "Previous called at the first page", new[] { "Previous" }, 0, false, false },
        { "Next, Next, Previous", new[] { "Enter", "Start", "B" }, 1, false, false },
        { "a click on Previous and B in one frame at the second page", new[] { "Enter", "Previous+B" }, 0, false, false },
        { "Previous then Next again replays the page", new[] { "Enter", "Enter", "Select", "Enter" }, 2, false, false },
        { "Skip at the third page", new[] { "Enter", "Enter", "Skip" }, -1, true, true },
        { "Esc at the second page", new[] { "Enter", "Esc" }, -1, true, true },
        { "every page with Next", Enumerable.Repeat("Enter", ParkPages).ToArray(), -1, true, false },
        { "one page short of the end", Enumerable.Repeat("Enter", ParkPages - 1).ToArray(), ParkPages - 1, false, false },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void TourInput_TurnsThePages_AndEndsOnlyAtTheEndOrASkip(string name, string[] input, int finalStep, bool completed, bool skipped)
    {
        var (g, intro) = OnTour();
        // The game comes out of a tuple, so it is bound again here to be disposed at the end of
        // the test.
        using var _ = g;
        Assert.Equal(ParkPages, intro.TotalSteps);
        foreach (var key in input)
        {
            switch (key)
            {
                case "Enter": g.Tap(KeyCode.Return); break;
                case "B": g.Tap(KeyCode.B); break;
                case "Esc": g.Tap(KeyCode.Escape); break;
                case "Start": g.Pad(GamepadButton.Start); break;
                case "Select": g.Pad(GamepadButton.Select); break;
                case "Skip": g.Click("GamePlayCanvas/GamePlay/LevelIntroPanel/Buttons/SkipButton"); break;
                // The method is called directly because the button is hidden on the first page and
                // could not be clicked there.
                case "Previous": intro.PreviousStep(); g.Frame(2); break;
                case "Previous+B":
                    // The key is only put into the input, and the method is called before a frame
                    // runs, so both requests meet in the same frame.
                    g.Input.Tap(KeyCode.B);
                    intro.PreviousStep();
                    g.Frame(2);
                    break;
            }
        }
        g.Frame(3);
        var status = GameController.Instance!.GetLevelStatus()!;
        if (completed)
        {
            // Finishing and skipping end alike: the object is gone, the location is marked as
            // introduced and the run starts. Only the analytics event tells them apart.
            Assert.False(intro.Alive(), name + ": the tour object outlived the tour");
            Assert.Equal(1, g.Ctx.Analytics.Count(skipped ? "GamePlay.Intro.Skip" : "GamePlay.Intro.Complete"));
            Assert.True(PrefsManager.Instance.GetMissionStatus(1).Introduced);
            Assert.True(g.UntilPlaying(), name + ": the run did not start after the tour");
        }
        else
        {
            Assert.True(intro.IsRunning, name + ": the tour ended");
            Assert.Equal(finalStep, intro.CurrentStep);
            // Previous is offered only when there is a page to go back to.
            Assert.Equal(finalStep > 0, g.IsShown("GamePlayCanvas/GamePlay/LevelIntroPanel/Buttons/PreviousButton"));
            // A tour still under way must not count as seen, or leaving it early would lose it for
            // the next visit.
            Assert.False(PrefsManager.Instance.GetMissionStatus(1).Introduced);
            Assert.Equal(LevelStatus.State.Ready, status.CurrentState);
        }
    }

    [Fact]
    public void TheFirstVisitPlaysTheTour_TheSecondGoesStraightToTheCountdown()
    {
        var (g, intro) = OnTour();
        using var _ = g;
        g.Click("GamePlayCanvas/GamePlay/LevelIntroPanel/Buttons/SkipButton");
        Assert.True(g.UntilPlaying());
        // The stored profile says so, not only the one in memory.
        Assert.Contains("\"Introduced\":true", PlayerPrefs.GetString("MissionsStatus", ""));

        // Loading the scene again makes the second visit with the same profile, whose flag now
        // keeps the tour from being created.
        g.World.Scenes.LoadSceneNow("Park");
        g.Frame(2);
        Assert.Null(GameController.Instance!.Intro);
        g.Tap(KeyCode.Return);
        Assert.True(CountDownController.Instance!.IsRunning(), "the second visit did not count down");
        Assert.True(g.UntilPlaying());
        // The count covers both visits, so a value of 1 proves the second one started no tour.
        Assert.Equal(1, g.Ctx.Analytics.Count("GamePlay.Intro.Start"));
    }

    [Fact]
    public void RetryDuringTheTour_DoesNothing_SoNoRunStartsByItself()
    {
        var (g, intro) = OnTour();
        using var _ = g;
        // Read after the tour has begun, so any difference can come only from the R key.
        int plays = PrefsManager.Instance.GetGamePlaysCount();
        g.Tap(KeyCode.R);
        Assert.Equal(plays, PrefsManager.Instance.GetGamePlaysCount());
        Assert.True(intro.IsRunning);
        // Sixty frames without input show that a retry was not merely delayed and that pages do
        // not turn by themselves.
        g.Frame(60);
        Assert.True(intro.IsRunning, "the tour ended without the player");
        Assert.True(GameController.IsRunStopped);
    }

    [Fact]
    public void ATargetMissingFromTheScene_IsLogged_TheCameraStays_AndTheCaptionShows()
    {
        // OnTour would press Go at once, but the target has to be removed before the tour starts.
        var g = ScreenGame.StartRun("City", toursSeen: false);
        using var _ = g;
        var intro = (LevelIntroController)GameController.Instance!.Intro!;
        // Destroyed immediately, so the first page already finds it missing when Go is pressed.
        GameObject.DestroyImmediate(intro.GameObject.Find("LevelCenter"));
        var camera = intro.GetCameraController()!;
        var before = camera.GetTarget();
        g.Tap(KeyCode.Return);
        // With nothing to look at, the camera keeps its earlier target while the caption still
        // appears.
        Assert.Same(before, camera.GetTarget());
        Assert.Contains(g.Ctx.Log.Lines, l => l.Text.Contains("no \"LevelCenter\""));
        Assert.Equal("This is the lovely City.", GuiController.Instance!.Announcements!.ShownText);
    }

    [Theory]
    [InlineData("Park", 4, "There are 3 drop zones in the Park.")]
    [InlineData("Neighborhood", 2, "Apart from the guys you already know...")]
    public void Captions_MatchTheLocation(string location, int page, string caption)
    {
        var (g, intro) = OnTour(location);
        using var _ = g;
        // Each Enter turns one page from step 0, so the page number in the case is also the number
        // of presses.
        for (int i = 0; i < page; i++) g.Tap(KeyCode.Return);
        Assert.Equal(page, intro.CurrentStep);
        Assert.Equal(caption, GuiController.Instance!.Announcements!.ShownText);
        // Every page's sample is in the scene.
        Assert.DoesNotContain(g.Ctx.Log.Lines, l => l.Text.Contains("The tour"));
    }

    [Fact]
    public void TheTourSamples_AreLookAlikes_WithoutBodiesOrBehaviours()
    {
        var (g, intro) = OnTour();
        using var _ = g;
        var police = intro.GameObject.Find("SedanPolice")!;
        Assert.NotEmpty(police.GetComponentsInChildren<MeshRenderer>());
        // Passing true includes inactive children, so a body or behaviour that was only switched
        // off would fail as well. The renderers above are searched without it, because the sample
        // has to be visible.
        Assert.Empty(police.GetComponentsInChildren<Rigidbody>(true));
        Assert.Empty(police.GetComponentsInChildren<Collider>(true));
        Assert.Null(police.GetComponentInChildren<CopController>(true));
    }

    [Fact]
    public void TrafficLights_WaitTheirDelayOfGameTime_ThenPlay()
    {
        using var ctx = new GameTestContext();
        var go = new GameObject("Lights", ctx.World);
        var lights = go.AddComponent(new TrafficLights { LightSequenceDelay = 1f });
        ctx.StepSeconds(0.1f);
        Assert.False(lights.IsPlaying);
        // At a time scale of 0 the two seconds add nothing to the delay. The lights have had 0.1 s
        // of game time so far and reach 1.1 s, past the delay of 1 s, only after the last step.
        ctx.World.Time.TimeScale = 0f;
        ctx.StepSeconds(2f);
        Assert.False(lights.IsPlaying);
        ctx.World.Time.TimeScale = 1f;
        ctx.StepSeconds(1f);
        Assert.True(lights.IsPlaying);
    }
}
