using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Run.UI.PowerUps;

/// <summary>
/// The look of the power-up buttons: small round buttons in the HUD's palette, packed in a block
/// of two rows low in the bottom-right corner, slot 1 in its corner (nearest the thumb), so the
/// middle of the screen, where the road ahead runs, stays clear. Sizes are in the units of the
/// 1920×1080 reference canvas.
/// </summary>
public static class PowerUpsHud
{
    // A car carries a roof weapon and seven consumables: eight slots, two to a column, columns
    // filling leftwards from the corner.
    public const int DefaultButtons = 8;
    public const float ButtonSize = 84f;
    private const int Rows = 2;
    /// <summary>The rim around the pressable disc (the magazine gauge runs round it).</summary>
    private const float Outer = ButtonSize + 16f;
    /// <summary>Centre to centre of neighbouring buttons.</summary>
    private const float Pitch = Outer + 6f;
    private const float BadgeSize = 36f;

    /// <summary>The area a block of <paramref name="buttons"/> takes (a control mode's "PowerUps" area).</summary>
    public static Vector2 BlockSize(int buttons = DefaultButtons)
    {
        int columns = (buttons + Rows - 1) / Rows;
        return new Vector2((columns - 1) * Pitch + Outer, (Rows - 1) * Pitch + Outer);
    }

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
        int column = (index - 1) / Rows, row = (index - 1) % Rows;
        root.Rect().Pin(new Vector2(1, 0), new Vector2(Outer, Outer), new Vector2(-column * Pitch, row * Pitch));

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

        var icon = UIFactory.Image(useGo, "Image", new Vector2(46, 46), Color.White, ControlPanels.Ring());
        icon.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(46, 46), new Vector2(0, 12));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        var initials = UIFactory.Label(icon.GameObject, "Initials", "", 26, TextAnchor.MiddleCenter, new Vector2(46, 46), Color.White);
        initials.Bold = true;
        initials.RectTransform.Stretch();

        var reload = UIFactory.Image(useGo, "ReloadIndicator", Vector2.Zero, new Color(0f, 0f, 0f, 0.55f), ControlPanels.Dot());
        reload.RectTransform.Stretch();
        reload.Type = ImageType.Filled;
        reload.FillMethod = FillMethod.Radial360;
        reload.FillOrigin = (int)Origin360.Top;
        reload.FillAmount = 0;
        reload.RaycastTarget = false;

        var count = UIFactory.Label(useGo, "Count", "", 26, TextAnchor.MiddleCenter, new Vector2(ButtonSize, 28), Color.White);
        count.Bold = true;
        count.RectTransform.Pin(new Vector2(0.5f, 0), new Vector2(ButtonSize, 28), new Vector2(0, 4));

        var badge = UIFactory.Image(root, "Shortcut", new Vector2(BadgeSize, BadgeSize), P.GetColor(P.ColorNames.Yellow, 0), ControlPanels.Dot());
        // In the free corner on the block's outside: below the bottom row, above the top one.
        badge.RectTransform.Pin(new Vector2(1, row == 0 ? 0 : 1), new Vector2(BadgeSize, BadgeSize), Vector2.Zero);
        badge.RaycastTarget = false;
        var num = UIFactory.Label(badge.GameObject, "Num", index.ToString(System.Globalization.CultureInfo.InvariantCulture), 26, TextAnchor.MiddleCenter, new Vector2(BadgeSize, BadgeSize), P.GetColor(P.ColorNames.DarkGrey, -1));
        num.Bold = true;
        num.RectTransform.Stretch();

        var button = root.AddComponent(new PowerUpButton { Index = index, Image = icon });
        root.SetActive(false);
        return button;
    }
}
