using System.Numerics;

namespace Haulder.Game.Vehicles;

/// <summary>Builds a fuel gauge for the HUD: an icon and ten bars, with its <see cref="FuelController"/>.</summary>
public static class FuelGauge
{
    public const int Bars = 10;

    /// <summary>Makes "FuelGauge" under <paramref name="parent"/> (an element of a screen canvas), pinned at its top left.</summary>
    public static FuelController Build(GameObject parent, Vector2? position = null)
    {
        var root = UIFactory.Element("FuelGauge", parent);
        root.SetActive(false);
        const float barWidth = 22f, gap = 6f, height = 44f;
        float width = 56f + Bars * (barWidth + gap);
        root.Rect().Pin(new Vector2(0, 1), new Vector2(width, height), position ?? new Vector2(40, -40));
        var container = UIFactory.Element("Container", root);
        container.Rect().Stretch();
        var icon = UIFactory.Image(container, "FuelIcon", new Vector2(40, 40), Color.White);
        icon.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(40, 40));
        icon.RaycastTarget = false;
        var bars = UIFactory.Element("FuelBarsFull", container);
        bars.Rect().Stretch(56, 0, 0, 0);
        for (int i = 0; i < Bars; i++)
        {
            var bar = UIFactory.Image(bars, "Bar" + i, new Vector2(barWidth, height), Color.White);
            bar.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(barWidth, height * (0.55f + 0.45f * i / (Bars - 1))), new Vector2(i * (barWidth + gap), 0));
            bar.RaycastTarget = false;
        }
        var gauge = root.AddComponent(new FuelController { CriticalFuelAlertAudioClip = CarSounds.FuelAlert });
        root.SetActive(true);
        return gauge;
    }
}
