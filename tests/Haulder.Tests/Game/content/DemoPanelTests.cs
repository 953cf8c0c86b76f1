/*
 * Works the demo panel as a user would, in a 1280×720 UI scene: clicks and keys go in through
 * scripted input, and the results are read from the panel's properties, the layout rectangles, the
 * draw list, the world's quit request and the audio backend. Each test builds a fresh panel and
 * runs two frames before touching it, because clicks aim at the centre of an element's laid-out
 * rectangle.
 */
using System.Numerics;

namespace Haulder.Tests.Game.Content;

public class DemoPanelTests
{
    [Fact]
    public void TheDemoScreen_LaysOutReactsAndDraws()
    {
        using var s = new UIScene(1280, 720);
        // Maps world X and Z to the screen at 20 pixels a unit around its centre (640, 360): a
        // point at X = 2 lands at 740. It is set after the scene is built, because the scene's
        // constructor resets UIScreen.
        UIScreen.WorldProjection = new DelegateProjection(p => new Vector3(640 + p.X * 20, 360 + p.Z * 20, 10));
        var demo = DemoPanel.Build(s.Canvas);
        s.Frame(2);

        var button = demo.CountButton.GameObject;
        for (int i = 0; i < 5; i++) s.Click(button);
        Assert.Equal(5, demo.Clicks);
        Assert.Equal("Clicks: 5", button.Find("Text")!.GetComponent<TextLabel>()!.Text);
        Assert.True(demo.Title.GetComponent<Animator>()!.IsInTransition("Shake"));

        // Lock the button through the toggle: it stops counting.
        s.Click(s.Canvas.Find("DemoPanel/LockToggle")!);
        s.Click(button);
        Assert.Equal(5, demo.Clicks);

        // Every row of the layout sits inside the panel, top to bottom.
        var panel = s.Canvas.Find("DemoPanel")!.Rect().ScreenRect;
        // Starts at the largest float so that the first row passes; after that each row's top may
        // not lie above the bottom of the row before.
        float last = float.MaxValue;
        foreach (var name in new[] { "Title", "CountButton", "SliderRow", "LockToggle", "Quality", "List", "Status" })
        {
            var r = s.Canvas.Find("DemoPanel/" + name)!.Rect().ScreenRect;
            Assert.True(r.YMax <= last + 0.01f && r.XMin >= panel.XMin && r.XMax <= panel.XMax + 0.01f, name);
            last = r.YMin;
        }
        Assert.True(last >= panel.YMin);

        var cmds = s.Draw();
        Assert.Contains(cmds, c => c.Kind == UIDrawKind.Text && c.TextSpan.ToString() == "Police");
        Assert.Contains(cmds, c => c.Clipped && c.Source!.Name.StartsWith("Row"));
        // H hides the panel through its animator, so half a second of frames is run before asking
        // whether it is gone.
        s.Input.Tap(KeyCode.H);
        s.Frame(30);
        Assert.True(demo.PanelAnimator.IsHidden());
        Assert.DoesNotContain(s.Draw(), c => c.Source!.Name == "DemoPanel");
    }
}

public class DemoPanelBackTests
{
    [Fact]
    public void Escape_FirstClosesAnOpenList_ThenClosesTheDemo()
    {
        using var s = new UIScene(1280, 720);
        var demo = DemoPanel.Build(s.Canvas);
        // Lets Escape end in a quit request, which the test needs to tell the two presses apart.
        demo.QuitOnBack = true;
        s.Frame(2);

        s.Click(demo.Quality.GameObject);
        Assert.True(demo.Quality.IsExpanded);
        s.Input.Tap(KeyCode.Escape);
        s.Frame(2);
        Assert.False(demo.Quality.IsExpanded);
        // One press must do one thing: the key that closed the list may not also reach the panel.
        Assert.False(s.World.QuitRequested);

        s.Input.Tap(KeyCode.Escape);
        s.Frame(2);
        Assert.True(s.World.QuitRequested);
    }

    [Fact]
    public void TheCountButton_PlaysTheClick()
    {
        using var s = new UIScene(1280, 720);
        var demo = DemoPanel.Build(s.Canvas);
        s.Frame(2);
        var silent = (SilentAudioBackend)AudioSystem.For(s.World).Backend;
        // Counted after the panel is built and has run, so that only voices started by the click
        // make the difference.
        int before = silent.StartedVoiceCount;
        s.Click(demo.CountButton.GameObject);
        Assert.Equal(before + 1, silent.StartedVoiceCount);
        Assert.Contains(silent.Voices, v => v.Clip == ScreenArt.Click && v.Parameters.Gain > 0.5f);
    }
}
