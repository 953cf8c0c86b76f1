/*
 * Drives the pop-up message and the counting money label through a ScreenGame, which steps frames,
 * clicks objects by path and taps keys. The pop-up tests hold the message to its contract: the
 * time scale is 0 while it is open, further messages queue behind it, each answer reaches its own
 * callback, and the earlier time scale returns after the last one. The number tests call
 * UpdateNumber, then step frames and read Current, ShownText and the completion event. In both, a
 * frame runs between building the object and using it.
 */
using System.Collections;

namespace Haulder.Tests.Game.Tutorial;

public class PopUpMessageTests
{
    /// <summary>
    /// A probe for game time: WaitForSeconds counts scaled time, so Done cannot turn true while the
    /// time scale is 0.
    /// </summary>
    private sealed class GameClockWaiter : Component
    {
        public bool Done;
        public IEnumerator Wait() { yield return new WaitForSeconds(1f); Done = true; }
    }

    /// <summary>
    /// The coroutine starts before the message opens, so its one-second wait is already pending
    /// when time stops. Three seconds of frames would be ample for it to finish if game time still
    /// ran.
    /// </summary>
    [Fact]
    public void OpenPopUp_StopsGameTime_AndATimedSequenceOnGameTimeWaitsUntilItIsAnswered()
    {
        using var g = new ScreenGame();
        var popup = PopUpScreen.Build(g.World);
        var waiter = new GameObject("Waiter", g.World).AddComponent<GameClockWaiter>();
        g.Frame();
        Assert.False(g.IsShown("PopUpCanvas/PopUp/Panel"));
        waiter.StartCoroutine(waiter.Wait());
        // Nullable, so that "not answered yet" (null) can be told from a Cancel (false).
        bool? answer = null;
        popup.Show("Sure?", r => answer = r, null, PopUpMessage.Modes.OKCancel);
        float frozen = g.World.Time.GameTime;
        g.Seconds(3);
        Assert.False(waiter.Done);
        Assert.Equal(frozen, g.World.Time.GameTime);
        Assert.Null(answer);

        g.Click("PopUpCanvas/PopUp/Panel/Box/Buttons/OkButton");
        Assert.True(answer);
        Assert.Equal(1f, g.World.Time.TimeScale);
        Assert.Contains(GameSounds.ButtonClick, g.Sounds); // no OK sound given: the button sound
        // A little more than the coroutine's 1 s, since hardly any of that wait had passed before
        // the freeze.
        g.Seconds(1.2f);
        Assert.True(waiter.Done);
    }

    [Theory]
    [InlineData(PopUpMessage.Modes.OKCancel, true, true, false)]
    [InlineData(PopUpMessage.Modes.OKOnly, true, false, false)]
    [InlineData(PopUpMessage.Modes.Custom, false, false, true)]
    public void EachModeShowsItsButtons(PopUpMessage.Modes mode, bool ok, bool cancel, bool custom)
    {
        using var g = new ScreenGame();
        var popup = PopUpScreen.Build(g.World);
        g.Frame();
        bool? answer = null;
        popup.Show("Unlock?", r => answer = r, null, mode, "Unlock $500");
        g.Frame();
        const string b = "PopUpCanvas/PopUp/Panel/Box/Buttons/";
        // Compared as one tuple, so a button that is shown when it should be hidden fails the test
        // just as a missing one does.
        Assert.Equal((ok, cancel, custom), (g.IsShown(b + "OkButton"), g.IsShown(b + "CancelButton"), g.IsShown(b + "CustomButton")));
        // OK and the custom button both answer true and Cancel answers false; whichever is
        // pressed, the time scale must be back at 1 afterwards.
        if (custom)
        {
            Assert.Equal("Unlock $500", g.Get(b + "CustomButton/Text").GetComponent<TextLabel>()!.Text);
            g.Click(b + "CustomButton");
            Assert.True(answer);
        }
        else if (cancel)
        {
            g.Click(b + "CancelButton");
            Assert.False(answer);
            Assert.Contains(GameSounds.Cancel, g.Sounds);
        }
        else
        {
            g.Click(b + "OkButton");
            Assert.True(answer);
        }
        Assert.Equal(1f, g.World.Time.TimeScale);
    }

    [Fact]
    public void TheSpeedGivenBackIsTheOneOfTheMomentItOpened_NotOfWhenTheScreenWasMade()
    {
        using var g = new ScreenGame();
        var popup = PopUpScreen.Build(g.World); // made at full speed
        g.Frame();
        g.World.Time.TimeScale = 0.3f;          // slow motion later
        popup.Show("Hi", null);
        // Opened while the scale is already 0. If the second message took its own reading of the
        // scale, it would give back 0 and the game would stay frozen; the expected 0.3 is the
        // reading from before the first.
        popup.Show("Hi again", null);           // waits its turn, and gives back the same speed
        Assert.Equal(0f, g.World.Time.TimeScale);
        g.Tap(KeyCode.Escape);                  // the back action acknowledges an OK-only message
        Assert.True(popup.IsOpen);
        Assert.Equal(0f, g.World.Time.TimeScale);
        g.Tap(KeyCode.Escape);
        Assert.False(popup.IsOpen);
        Assert.Equal(0.3f, g.World.Time.TimeScale, 3);
    }

    [Fact]
    public void AMessageShownWhileAnotherIsOpenWaits_AndEachAnswerGoesToItsOwnQuestion()
    {
        using var g = new ScreenGame();
        var popup = PopUpScreen.Build(g.World);
        g.Frame();
        var answers = new List<string>();
        const string b = "PopUpCanvas/PopUp/Panel/Box/Buttons/";
        popup.Show("Revive?", r => answers.Add("revive " + r), null, PopUpMessage.Modes.OKCancel);
        popup.Show("Rate us?", r => answers.Add("rate " + r), null, PopUpMessage.Modes.OKCancel);
        popup.Show("Unlock?", r => answers.Add("unlock " + r), null, PopUpMessage.Modes.Custom, "Unlock $500");
        Assert.Equal("Revive?", popup.Message!.Text);
        // The open message is not counted: three were shown, one is open and two wait.
        Assert.Equal(2, popup.QueuedCount);

        g.Click(b + "CancelButton");
        Assert.Equal(new[] { "revive False" }, answers);
        Assert.Equal("Rate us?", popup.Message.Text); // the next one opens with its own buttons
        Assert.True(g.IsShown(b + "CancelButton"));
        g.Tap(KeyCode.Escape);                          // one press answers one question
        Assert.Equal(new[] { "revive False", "rate False" }, answers);
        Assert.Equal("Unlock?", popup.Message.Text);
        // The custom message must not inherit the Cancel button of the question before it, as the
        // buttons are set anew for each message.
        Assert.False(g.IsShown(b + "CancelButton"));
        g.Click(b + "CustomButton");
        Assert.Equal(new[] { "revive False", "rate False", "unlock True" }, answers);
        Assert.False(popup.IsOpen);
        Assert.Equal(1f, g.World.Time.TimeScale);
    }
}

public class AnimatedNumberTests
{
    /// <summary>
    /// Builds a currency label with its counter and runs one frame before handing it over. The
    /// caller owns the returned game and must dispose of it, hence the "using var _ = g" in each
    /// test.
    /// </summary>
    private static (ScreenGame g, AnimatedNumber n) Make(float animationTime)
    {
        var g = new ScreenGame(config: null);
        var canvas = ScreenKit.Canvas("C", 0, g.World);
        var label = ScreenKit.Label(canvas, "N", "");
        var n = label.GameObject.AddComponent(new AnimatedNumber { AnimationTime = animationTime, FormatType = AnimatedNumber.FormatTypes.Currency });
        g.Frame();
        return (g, n);
    }

    [Fact]
    public void AShortCountEasesFromItsStart_ThenJumpsToTheTargetAndCompletes()
    {
        var (g, n) = Make(0.1f);
        using var _ = g;
        int completed = 0;
        n.OnAnimationCompleted += (_, _) => completed++;
        n.UpdateNumber(1000);
        // Starts at -1 so that a count which never animates falls outside the range checked below.
        // It ends as the last value seen before the jump to the target.
        float shownNearEnd = -1;
        for (int i = 0; i < 30; i++)
        {
            g.Frame();
            if (n.IsAnimating) shownNearEnd = n.Current;
        }
        // The easing is 3t² - 2t³ over a full second, whatever the AnimationTime: at t = 0.1 that
        // is 0.03 - 0.002 = 0.028, or 28 of 1000. A frame sooner, at about 0.08, it gives 18, so
        // the lower bound leaves room for that.
        Assert.InRange(shownNearEnd, 15, 30);   // smooth step at t ≈ 0.1 s: about 28
        Assert.Equal("$1,000", n.ShownText);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ALongCountReachesItsTargetAfterOneSecond_AndCompletesOnlyAtItsEnd()
    {
        var (g, n) = Make(2f);
        using var _ = g;
        int completed = 0;
        n.OnAnimationCompleted += (_, _) => completed++;
        n.UpdateNumber(1000);
        // Past the one second of easing but short of the 2 s AnimationTime: the number has
        // arrived, the event has not. The next second brings the total to 2.2 s.
        g.Seconds(1.2f);
        Assert.Equal(1000f, n.Current, 3);
        Assert.Equal(0, completed);
        g.Seconds(1f);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ANewTargetWhileCounting_ContinuesFromTheNumberShown()
    {
        var (g, n) = Make(1f);
        using var _ = g;
        n.UpdateNumber(1000);
        g.Seconds(0.5f);
        float mid = n.Current;
        // Halfway through, the easing gives 0.5, so about 500; the wide range tolerates a few
        // frames either way.
        Assert.InRange(mid, 300, 700);
        n.UpdateNumber(2000);
        g.Frame();
        Assert.InRange(n.Current, mid - 1, mid + 60); // no jump back to 0 nor ahead to 1000
    }

    [Fact]
    public void TheFirstUpdateWithTheHeldValue_WritesItAtOnce()
    {
        var (g, n) = Make(1f);
        using var _ = g;
        // The counter already holds 0 while its label is still empty, so skipping the update as
        // "no change" would leave the label blank.
        n.UpdateNumber(0);
        Assert.False(n.IsAnimating);
        Assert.Equal("$0", n.ShownText);
    }
}
