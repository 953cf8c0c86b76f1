namespace Haulder.Tests.Game.Run.UI.PowerUps;

/// <summary>Where the power-up buttons sit on a 16:9 screen, in every control mode.</summary>
public class PowerUpLayoutTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void EightButtons_StayInTheBottomRightCorner_ClearOfEachOtherAndOfTheModesOwnPads(int w, int h)
    {
        using var g = new ScreenGame(w, h);
        var hud = UIFactory.Element("Hud", ScreenKit.Canvas("Canvas", 0, g.World));
        hud.Rect().Stretch();
        var controls = ControlPanels.Build(hud);
        var modes = controls.GetComponent<ControlModeController>()!.ControlModes;
        // Low enough that a car driving across the screen (a fifth of the height above its bottom
        // edge at the least, as the camera frames it) drives above them, and in the right part.
        var corner = Rect.MinMax(0.6f * w, 0, w, 0.25f * h);
        foreach (var mode in modes)
        {
            foreach (var m in modes) m.GameObject.SetActive(m == mode);
            var place = mode.GameObject.Find(ControlModeController.PowerUpsChild)!;
            PowerUpsHud.EnsurePanel(place);
            var buttons = place.GetComponentsInChildren<PowerUpButton>(true);
            Assert.Equal(PowerUpsHud.DefaultButtons, buttons.Length);
            foreach (var b in buttons) b.GameObject.SetActive(true);

            var pads = mode.GetComponentsInChildren<Graphic>()
                .Where(x => x.RaycastTarget && x.GameObject != mode.GameObject && !x.Transform.IsChildOf(place.Transform))
                .Select(x => x.RectTransform.ScreenRect).ToList();
            var discs = buttons.Select(b => b.GameObject.Find("UseButton")!.Rect().ScreenRect).ToList();
            for (int i = 0; i < buttons.Length; i++)
            {
                var r = buttons[i].GameObject.Rect().ScreenRect;
                string name = $"{mode.Id}: {buttons[i].GameObject.Name} at {r}";
                Assert.True(r.XMin >= corner.XMin && r.XMax <= corner.XMax && r.YMin >= corner.YMin && r.YMax <= corner.YMax, name + " leaves the corner");
                Assert.DoesNotContain(pads, p => p.Overlaps(r));
                for (int j = 0; j < i; j++)
                    Assert.False(discs[i].Overlaps(discs[j]), $"{name} overlaps {buttons[j].GameObject.Name}");
            }
            // Slot 1, the roof weapon, nearest the thumb: the corner's own button.
            Assert.Equal(discs.Max(d => d.XMax), discs[0].XMax);
            Assert.Equal(discs.Min(d => d.YMin), discs[0].YMin);
        }
    }
}
