/*
 * Loads the run's scene and the start screen, puts each through a fixed list of window shapes, and
 * measures what the elements take on screen. Both tests work alike: reach the state to be measured
 * once, then for each shape set the size, step a frame, collect named boxes from the active
 * children and hand them to one shared assertion. The window size is static state in UIScreen,
 * which disposing the ScreenGame resets, so each test holds its game in a using.
 */
namespace Haulder.Tests.Game.Content.Screens;

/// <summary>The run's HUD and the start screen on windows from 4:3 to 21:9: their boxes keep apart and on screen.</summary>
public class ScreenShapeTests
{
    private static readonly (int W, int H)[] Shapes = { (800, 600), (1024, 768), (1280, 720), (1920, 1080), (2560, 1080) };

    /// <summary>What an element takes on screen: its rectangle and every picture and text under it that shows or takes touches (backings reach past it).</summary>
    private static Rect Box(GameObject go)
    {
        var r = go.Rect().ScreenRect;
        foreach (var g in go.GetComponentsInChildren<Graphic>())
        {
            // Skipped only when fully transparent and also not a raycast target, so an invisible
            // touch area still widens the box.
            if (g.Color.A <= 0 && !g.RaycastTarget) continue;
            var b = g.RectTransform.ScreenRect;
            // The union only grows: a button from x 100 to 200 with a backing from 90 to 210 gives
            // a box from 90 to 210.
            r = Rect.MinMax(MathF.Min(r.XMin, b.XMin), MathF.Min(r.YMin, b.YMin), MathF.Max(r.XMax, b.XMax), MathF.Max(r.YMax, b.YMax));
        }
        return r;
    }

    /// <summary>Every box inside the window, and no two overlapping or touching.</summary>
    private static void AssertApartAndOnScreen(List<(string Name, Rect Box)> boxes, int w, int h, string where)
    {
        // Half a pixel of slack absorbs rounding: in an 800 wide window a right edge at 800.4
        // passes and one at 801 fails.
        foreach (var (name, r) in boxes)
            Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= w + 0.5f && r.YMax <= h + 0.5f, $"{where}: {name} at {r} leaves the {w}x{h} window");
        // With j below i each pair is compared once and no box is compared with itself.
        for (int i = 0; i < boxes.Count; i++)
            for (int j = 0; j < i; j++)
            {
                var a = boxes[i].Box;
                // Growing one box by a pixel turns touching into overlapping: a box ending at 100
                // reaches 101, so a neighbour starting at 100.5 fails and one starting at 102
                // passes.
                var grown = Rect.MinMax(a.XMin - 1, a.YMin - 1, a.XMax + 1, a.YMax + 1);
                Assert.False(grown.Overlaps(boxes[j].Box), $"{where}: {boxes[i].Name} at {a} runs into {boxes[j].Name} at {boxes[j].Box}");
            }
    }

    [Fact]
    public void TheHudsBoxes_KeepApartAndOnScreen_InEveryControlMode()
    {
        using var g = new ScreenGame(1280, 720, locations: true);
        PrefsManager.Instance.SetSelectedLocationIndex(1);
        g.World.Scenes.LoadSceneNow("Park");
        g.Frame(2);
        var gui = GuiController.Instance!;
        gui.Go();
        var game = GameController.Instance!;
        // The frame limit makes a run that never starts fail on the next assertion instead of
        // looping forever.
        for (int i = 0; i < 600 && game.IsStopped(); i++) g.Frame();
        Assert.Equal(LevelStatus.State.Playing, game.GetLevelStatus()!.CurrentState);
        // With all eight buttons up, the power-up block is measured at that size in every shape.
        Assert.Equal(8, gui.PowerUps!.Buttons.Count(b => b.GameObject.ActiveSelf));
        gui.Announce("Survive 60 seconds to multiply cash and reputation!", true, Color.White, 5f);
        g.Frame(30);

        var hud = gui.Hud!;
        var bubble = gui.GameObject.Find("Announcement/Container/BubbleTalk")!;
        var modes = ControlModeController.Instance!.ControlModes;
        foreach (var (w, h) in Shapes)
        {
            UIScreen.SetSize(w, h);
            foreach (var mode in modes)
            {
                // Leaves one mode active at a time, so the pads of two modes are never measured
                // together.
                foreach (var m in modes) m.GameObject.SetActive(m == mode);
                g.Frame();
                // The groups hanging from the HUD's corners, the caption bubble, and the mode's
                // own pads beside the power-up block.
                var boxes = new List<(string, Rect)>();
                // Children are taken by being active, with two names left out, so a new HUD group
                // is checked without being listed here.
                foreach (var child in hud.Transform.Children)
                    if (child.GameObject.ActiveSelf && child.GameObject.Name is not ("BrokenGlass" or ControlPanels.PanelName))
                        boxes.Add((child.GameObject.Name, Box(child.GameObject)));
                // An empty list would pass the overlap check, so one known box must be present.
                Assert.Contains(boxes, b => b.Item1 == "FuelGauge");
                boxes.Add(("the caption bubble", Box(bubble)));
                foreach (var pad in mode.Transform.Children)
                    if (pad.GameObject.ActiveSelf) boxes.Add((mode.Id + " " + pad.GameObject.Name, Box(pad.GameObject)));
                AssertApartAndOnScreen(boxes, w, h, $"{w}x{h}, {mode.Id}");
            }
        }
    }

    [Fact]
    public void TheStartScreensStages_KeepTheirTextsPanelAndButtonsApartAndOnScreen()
    {
        using var g = new ScreenGame(1280, 720);
        g.World.Scenes.LoadSceneNow("MissionSelect");
        g.Frame(3);
        var panel = MissionPanel.Instance!;
        var main = panel.GameObject;
        foreach (var stage in new[] { MissionPanel.Stage.LocationSelect, MissionPanel.Stage.CarSelect })
        {
            // The array's order matters: Select is pressed only when the panel is not yet on the
            // wanted stage, and it has to lead from locations to cars.
            if (panel.CurrentStage != stage) panel.Select();
            Assert.Equal(stage, panel.CurrentStage);
            g.Frame(3);
            foreach (var (w, h) in Shapes)
            {
                UIScreen.SetSize(w, h);
                g.Frame();
                var boxes = new List<(string, Rect)>();
                foreach (var child in main.Transform.Children)
                    if (child.GameObject.ActiveSelf && child.GameObject.Name is not (ControlPanels.PanelName or "SettingsPanel"))
                        boxes.Add((child.GameObject.Name, Box(child.GameObject)));
                if (stage == MissionPanel.Stage.CarSelect) Assert.Contains(boxes, b => b.Item1 == "CarPanel");
                AssertApartAndOnScreen(boxes, w, h, $"{w}x{h}, {stage}");
            }
        }
    }
}
