/*
 * Checks the animator's ready-made effects (show and hide, shake, locked and flash) by stepping a
 * world by hand and reading the animated values on the panel's rect. Each test adds an effect,
 * sets its bool or trigger, and steps for chosen times, so the expected values follow from elapsed
 * time over duration. Some tests also look at what is drawn and what a pointer would hit, to show
 * that the values reach the screen.
 */
using System.Numerics;

namespace Haulder.Tests.Engine.UI;

public class AnimatorTests : IDisposable
{
    private readonly UIScene _s = new();
    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Returns the object together with its animator, which has no effects yet; each test adds the
    /// one it needs.
    /// </summary>
    private (GameObject panel, Animator animator) Panel()
    {
        var panel = UIFactory.Panel(_s.Canvas, "Panel").GameObject;
        return (panel, panel.AddComponent<Animator>());
    }

    [Fact]
    public void Showing_FadesAndGrowsThePanelIn_ThenOut_AndReportsWhenHidden()
    {
        var (panel, animator) = Panel();
        var show = animator.AddShowHide("Showing", duration: 0.25f, hiddenScale: 0.8f);
        var finished = new List<(string, bool)>();
        animator.TransitionFinished += (p, on) => finished.Add((p, on));
        var rt = panel.Rect();
        Assert.True(rt.AnimatedHidden);
        // The same point is hit once the panel is showing, so a miss here means that a hidden
        // panel takes no input.
        Assert.Null(_s.HitAt(new Vector2(960, 540)));
        Assert.Empty(_s.Draw());

        animator.SetBool("Showing", true);
        // 0.125 s of 0.25 s is half way, so alpha is 0.5 and the scale, going from 0.8 to 1, is
        // 0.9.
        _s.World.Step(0.125f);
        Assert.Equal(0.5f, show.Progress, 3);
        Assert.Equal(0.5f, rt.AnimatedAlpha, 3);             // eased: half way is half
        Assert.Equal(0.9f, rt.AnimatedScale.X, 3);
        Assert.False(rt.AnimatedHidden);
        Assert.Equal("Panel", _s.HitAt(new Vector2(960, 540))?.Name);
        Assert.True(animator.IsInTransition("Showing"));
        Assert.Equal(0.5f * UIFactory.PanelColor.A, _s.Draw()[0].Color.A, 3);

        // 0.325 s in all, past the 0.25 s duration, so the transition has ended and reported once.
        _s.World.Step(0.2f);
        Assert.True(animator.IsShown());
        Assert.Equal(new[] { ("Showing", true) }, finished);

        animator.SetBool("Showing", false);
        // Only 0.1 s of the 0.25 s way out: neither hidden nor finished until the next step.
        _s.World.Step(0.1f);
        Assert.False(animator.IsHidden());
        _s.World.Step(0.2f);
        Assert.True(animator.IsHidden());
        Assert.Equal(("Showing", false), finished[^1]);
        Assert.Null(_s.HitAt(new Vector2(960, 540)));
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, 0f)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, 1f)]
    public void AnimatorsRunOnGameOrRealTime_AsConfigured(AnimatorUpdateMode mode, float expected)
    {
        var (_, animator) = Panel();
        animator.UpdateMode = mode;
        animator.AddShowHide(duration: 0.2f);
        _s.World.Time.TimeScale = 0; // paused game
        animator.SetBool("Showing", true);
        // 15 steps of 1/60 s make 0.25 s, more than the 0.2 s needed, so progress is complete on
        // real time and still 0 on stopped game time.
        for (int i = 0; i < 15; i++) _s.World.Step(1f / 60f);
        Assert.Equal(expected, animator.GetProgress("Showing"));
    }

    [Fact]
    public void ShakeTrigger_ShakesOnceAndSettles_AndIsUsedUp()
    {
        var (panel, animator) = Panel();
        animator.AddShake("Shake", duration: 0.3f, amplitude: 10f, frequency: 5f);
        var rt = panel.Rect();
        animator.SetTrigger("Shake");
        _s.World.Step(0.01f); // the trigger starts the shake
        // At 5 swings a second one swing takes 0.2 s, so 0.05 s is a quarter of it, near the peak.
        // More than half of the amplitude of 10 is asked for, which leaves room for the shake
        // dying down.
        _s.World.Step(0.05f); // a quarter swing in
        Assert.True(MathF.Abs(rt.AnimatedOffset.X) > 5f, $"offset {rt.AnimatedOffset.X}");
        Assert.True(animator.IsInTransition("Shake"));
        Assert.False(animator.GetBool("Shake"));
        // 0.6 s in total, twice the shake's duration, after which the offset must be exactly zero.
        for (int i = 0; i < 30; i++) _s.World.Step(0.02f);
        Assert.Equal(Vector2.Zero, rt.AnimatedOffset);
        Assert.False(animator.IsInTransition("Shake"));
    }

    [Fact]
    public void Locked_GreysAndPulsesWhileOn_AndReturnsToNormalWhenOff()
    {
        var (panel, animator) = Panel();
        animator.AddLocked();
        var rt = panel.Rect();
        animator.SetBool("Locked", true);
        for (int i = 0; i < 20; i++) _s.World.Step(0.02f); // 0.4 s: tint done, pulse near its peak
        Assert.Equal(0.55f, rt.AnimatedTint.R, 3);
        Assert.True(rt.AnimatedScale.X > 1.03f);
        var drawn = _s.Draw()[0].Color;
        // The tint multiplies the panel's own colour, so the drawn red is 0.55 of the normal one.
        Assert.Equal(UIFactory.PanelColor.R * 0.55f, drawn.R, 3);

        animator.SetBool("Locked", false);
        for (int i = 0; i < 20; i++) _s.World.Step(0.02f);
        Assert.Equal(Color.White, rt.AnimatedTint);
        Assert.Equal(Vector2.One, rt.AnimatedScale);
    }

    [Fact]
    public void Flash_ShowsFromFullOpacityAndFades_ThenGetsOutOfTheWay()
    {
        var (panel, animator) = Panel();
        animator.AddFlash("Hit", 1f);
        // Speed 2 plays the one-second flash in 0.5 s, so 0.25 s after the start the alpha is 0.5.
        animator.Speed = 1f / 0.5f; // a half-second flash
        var rt = panel.Rect();
        Assert.True(rt.AnimatedHidden);
        animator.SetTrigger("Hit");
        // This step takes up the trigger and the flash is still at full alpha after it; its time
        // counts from the next step.
        _s.World.Step(0.01f);
        Assert.Equal(1f, rt.AnimatedAlpha);
        _s.World.Step(0.25f);
        Assert.Equal(0.5f, rt.AnimatedAlpha, 3);
        // 0.25 s and 0.3 s make 0.55 s, past the end of the flash.
        _s.World.Step(0.3f);
        Assert.True(rt.AnimatedHidden);
    }
}
