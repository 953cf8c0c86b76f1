using System.Numerics;
using Haulder.Engine;
using Haulder.Engine.UI;
using Haulder.Game.Content.Screens;
using Haulder.Game.Vehicles.Controls;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Run.UI.PowerUps;

/// <summary>
/// The look of the power-up buttons: round buttons in the HUD's palette, zigzagging up the right
/// edge with slot 1 lowest (nearest the thumb), clear of the brake button below and the cash
/// counters above. Sizes are in the units of the 1920×1080 reference canvas.
/// </summary>
public static class PowerUpsHud
{
    // A car carries a roof weapon and seven consumables: eight slots, packed in two staggered
    // columns so they stay clear of the counters above.
    public const int DefaultButtons = 8;
    public const float ButtonSize = 112f;
    public const float Rise = 64f;
    public const float Sway = 68f;
    public const float Lift = 40f;

    /// <summary>The panel on a control mode's "PowerUps" area, with its buttons made when it has none.</summary>
    public static PowerUpsPanel EnsurePanel(GameObject place, int buttons = DefaultButtons)
    {
        var panel = place.GetComponent<PowerUpsPanel>();
        if (panel != null) return panel;
        for (int i = 1; i <= buttons; i++) BuildButton(place, i);
        return place.AddComponent<PowerUpsPanel>();
    }

    /// <summary>One round button, slot <paramref name="index"/>, hidden until the panel gives it a power-up.</summary>
    public static PowerUpButton BuildButton(GameObject parent, int index)
    {
        var root = UIFactory.Element("PowerUp" + index, parent);
        var outer = ButtonSize + 22;
        float x = index % 2 == 1 ? Sway : -Sway;
        root.Rect().Pin(new Vector2(0.5f, 0), new Vector2(outer, outer), new Vector2(x, Lift + (index - 1) * Rise));

        var rim = UIFactory.Image(root, "Rim", Vector2.Zero, P.GetColor(P.ColorNames.DarkGrey, -1).WithAlpha(0.6f), ControlPanels.Ring());
        rim.RectTransform.Stretch();
        rim.RaycastTarget = false;
        var magazine = UIFactory.Image(root, "MagazineCapacity", Vector2.Zero, P.GetColor(P.ColorNames.Yellow, 0), ControlPanels.Ring());
        magazine.RectTransform.Stretch();
        magazine.Type = ImageType.Filled;
        magazine.FillMethod = FillMethod.Radial360;
        magazine.FillOrigin = (int)Origin360.Top;
        magazine.FillAmount = 1;
        magazine.RaycastTarget = false;

        var useGo = UIFactory.Element("UseButton", root);
        useGo.Rect().Pin(new Vector2(0.5f, 0.5f), new Vector2(ButtonSize, ButtonSize));
        var disc = useGo.AddComponent(new AlphaHitImage { Sprite = ControlPanels.Dot() });
        var use = useGo.AddComponent(new PowerUpPressControl { TargetGraphic = disc });
        ScreenKit.Style(use, P.ColorNames.Blue);

        var icon = UIFactory.Image(useGo, "Image", new Vector2(60, 60), Color.White, ControlPanels.Ring());
        icon.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(60, 60), new Vector2(0, 14));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var initials = UIFactory.Label(icon.GameObject, "Initials", "", 28, TextAnchor.MiddleCenter, new Vector2(60, 60), Color.White);
        initials.Bold = true;
        initials.RectTransform.Stretch();

        var reload = UIFactory.Image(useGo, "ReloadIndicator", Vector2.Zero, new Color(0f, 0f, 0f, 0.55f), ControlPanels.Dot());
        reload.RectTransform.Stretch();
        reload.Type = ImageType.Filled;
        reload.FillMethod = FillMethod.Radial360;
        reload.FillOrigin = (int)Origin360.Top;
        reload.FillAmount = 0;
        reload.RaycastTarget = false;

        var count = UIFactory.Label(useGo, "Count", "", 30, TextAnchor.MiddleCenter, new Vector2(ButtonSize, 34), Color.White);
        count.Bold = true;
        count.RectTransform.Pin(new Vector2(0.5f, 0), new Vector2(ButtonSize, 34), new Vector2(0, 8));

        var badge = UIFactory.Image(root, "Shortcut", new Vector2(44, 44), P.GetColor(P.ColorNames.Yellow, 0), ControlPanels.Dot());
        // On the outer side of the zigzag, where the neighbouring button is not.
        badge.RectTransform.Pin(new Vector2(index % 2 == 1 ? 1 : 0, 1), new Vector2(44, 44), Vector2.Zero);
        badge.RaycastTarget = false;
        var num = UIFactory.Label(badge.GameObject, "Num", index.ToString(System.Globalization.CultureInfo.InvariantCulture), 30, TextAnchor.MiddleCenter, new Vector2(44, 44), P.GetColor(P.ColorNames.DarkGrey, -1));
        num.Bold = true;
        num.RectTransform.Stretch();

        var button = root.AddComponent(new PowerUpButton { Index = index, Image = icon });
        root.SetActive(false);
        return button;
    }
}
