/*
 * Builds the pop-up's controls, connects their clicks to a PopUpMessage component and returns that
 * component. The close button shares the cancel handler and the custom button shares the OK
 * handler, so there are just two outcomes to handle. The component is created first because the
 * listeners need it, and its references are assigned at the end.
 */
using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Content.Screens;

/// <summary>Builds the modal pop-up: a dimmed cover over everything, a box with the message and its buttons.</summary>
public static class PopUpScreen
{
    public static PopUpMessage Build(World world)
    {
        // Order 100 puts it above the menu canvases, which use 0.
        var canvas = ScreenKit.Canvas("PopUpCanvas", 100, world);
        var root = UIFactory.Element("PopUp", canvas);
        root.Rect().Stretch();
        var popup = root.AddComponent<PopUpMessage>();

        var panel = UIFactory.Panel(root, "Panel", new Color(0, 0, 0, 0.6f)).GameObject; // blocks the screens under it
        var box = ScreenKit.Panel(panel, "Box", new Vector2(1000, 480));
        var message = ScreenKit.Label(box, "Message", "", ScreenKit.BodySize + 4, TextAnchor.MiddleCenter, new Vector2(900, 280));
        // Pinning sets the final height of 300, so the text ends 330 below the top, exactly where
        // the button row begins (480 - 40 - 110).
        message.RectTransform.Pin(new Vector2(0.5f, 1), new Vector2(900, 300), new Vector2(0, -30));
        var buttons = ScreenKit.Row(box, "Buttons", new Vector2(900, 110), 40);
        buttons.Rect().Pin(new Vector2(0.5f, 0), new Vector2(900, 110), new Vector2(0, 40));
        var ok = ScreenKit.Button(buttons, "OkButton", "OK", new Vector2(280, 96), P.ColorNames.Green);
        var cancel = ScreenKit.Button(buttons, "CancelButton", "Cancel", new Vector2(280, 96), P.ColorNames.Red);
        var custom = ScreenKit.Button(buttons, "CustomButton", "", new Vector2(360, 96), P.ColorNames.Yellow);
        // The custom mode's one button takes an offer; this is how the mouse turns it down.
        var close = ScreenKit.Button(box, "CloseButton", "X", new Vector2(72, 72), P.ColorNames.Red);
        close.RectTransform.Pin(new Vector2(1, 1), new Vector2(72, 72), new Vector2(-16, -16));
        close.OnClick.AddListener(popup.CancelClicked);
        ok.OnClick.AddListener(popup.OKClicked);
        cancel.OnClick.AddListener(popup.CancelClicked);
        custom.OnClick.AddListener(popup.OKClicked);

        popup.Panel = panel;
        popup.Message = message;
        popup.Buttons = buttons;
        popup.CloseButton = close.GameObject;
        popup.CancelSound = GameSounds.Cancel;
        // Turned on here too, so the pop-up's buttons can be reached by keyboard and pad even if
        // its screen did not enable navigation.
        UISystem.For(world).EventSystem.SendNavigationEvents = true;
        return popup;
    }
}
