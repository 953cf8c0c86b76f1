/*
 * Builds the date-of-birth screen in one pass from code. Build lays out a full-size root, fills a
 * centred box with three lists and a confirm button, then hands those controls to an
 * AgeController, which takes over from there. BuildLoadingPanel is separate because it needs only
 * a World; Build calls it last among the visuals and ignores its result. The class keeps no state
 * beyond its anchor constants, so what it makes lives in the scene.
 */
using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Content.Screens;

/// <summary>The age screen: three lists for the date of birth, a confirm button, and the busy overlay shown after confirming.</summary>
public static class AgeScreen
{
    /// <summary>
    /// Anchors are fractions of the parent with y pointing up, so offsets from Top are negative to
    /// move down and offsets from Bottom are positive to move up.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1), Center = new(0.5f, 0.5f), Bottom = new(0.5f, 0);

    public static void Build(Scene scene)
    {
        var world = scene.World;
        AudioManager.Ensure(world);
        var canvas = MenuScreens.Backdrop(world, "AgeScreenCanvas", "");
        var root = UIFactory.Element("Age", canvas);
        root.Rect().Stretch();
        ScreenKit.Pin(ScreenKit.Label(root, "Title", "<b>WHEN WERE YOU BORN?</b>", ScreenKit.TitleSize + 8, TextAnchor.MiddleCenter, new Vector2(1600, 110), ScreenKit.Accent), Top, new Vector2(1600, 110), new Vector2(0, -170));
        ScreenKit.Pin(ScreenKit.Label(root, "Note", "Asked once. Your date of birth stays on this computer.", ScreenKit.BodySize, TextAnchor.MiddleCenter, new Vector2(1400, 50), ScreenKit.DimText), Top, new Vector2(1400, 50), new Vector2(0, -290));

        var box = ScreenKit.Panel(root, "Box", new Vector2(1240, 360));
        box.Rect().Pin(Center, new Vector2(1240, 360), new Vector2(0, -20));
        // Makes one captioned list with x measured from the middle of the box. It starts without
        // items; nothing in this class fills it.
        Dropdown List(string name, string caption, float x, float width)
        {
            ScreenKit.Pin(ScreenKit.Label(box, name + "Label", caption, ScreenKit.SmallSize, TextAnchor.MiddleLeft, new Vector2(width, 40), ScreenKit.DimText), Top, new Vector2(width, 40), new Vector2(x, -50));
            var d = UIFactory.Dropdown(box, name, new Vector2(width, 96), Array.Empty<string>(), ScreenKit.BodySize);
            d.GameObject.Rect().Pin(Top, new Vector2(width, 96), new Vector2(x, -100));
            d.ItemHeight = 64;
            d.ItemFontSize = ScreenKit.BodySize - 4;
            d.ListMaxHeight = 520;
            ScreenKit.Style(d, P.ColorNames.DarkGrey);
            return d;
        }
        // The widths and centres leave equal gaps of 30: Year spans -550 to -230, Month -200 to
        // 200 and Day 230 to 510, inside a box reaching 620 either way.
        var year = List("YearDropDown", "Year", -390, 320);
        var month = List("MonthDropDown", "Month", 0, 400);
        var day = List("DayDropDown", "Day", 370, 280);
        var confirm = ScreenKit.Button(box, "ConfirmAgeButton", "Confirm", new Vector2(380, 100), P.ColorNames.Yellow, ScreenKit.HeadingSize);
        confirm.RectTransform.Pin(Bottom, new Vector2(380, 100), new Vector2(0, 36));
        var controller = root.AddComponent(new AgeController { YearDropDown = year, MonthDropDown = month, DayDropDown = day, ConfirmAgeButton = confirm });
        confirm.OnClick.AddListener(controller.Confirm);
        ScreenKit.Pin(ScreenKit.Label(root, "Keys", "Arrows: move     Enter: open a list / choose", ScreenKit.SmallSize, TextAnchor.MiddleCenter, new Vector2(1200, 40), ScreenKit.DimText), Bottom, new Vector2(1200, 40), new Vector2(0, 30));
        BuildLoadingPanel(world);
        ScreenKit.EnableNavigation(world, year.GameObject);
        UISystem.For(world).EventSystem.SetSelectedGameObject(year.GameObject);
    }

    /// <summary>The busy overlay of a screen: a dark cover with a blinking "Loading..." over everything but pop-ups.</summary>
    public static LoadingPanel BuildLoadingPanel(World world)
    {
        var canvas = ScreenKit.Canvas("LoadingCanvas", 90, world);
        var go = UIFactory.Element("LoadingPanel", canvas);
        go.Rect().Stretch();
        // The holder stays off until LoadingPanel has been attached with its Panel set, so the
        // component first becomes active with that field filled.
        go.SetActive(false);
        var panel = UIFactory.Panel(go, "Panel", new Color(0, 0, 0, 0.65f)).GameObject;
        var label = ScreenKit.Label(panel, "Text", "<b>Loading...</b>", ScreenKit.HeadingSize, TextAnchor.MiddleCenter, new Vector2(800, 80), ScreenKit.Accent);
        label.RectTransform.Pin(Center, new Vector2(800, 80));
        label.GameObject.AddComponent<Animator>().AddBlink("Blink", 0.8f, 0.3f);
        label.GameObject.GetComponent<Animator>()!.SetBool("Blink", true);
        var lp = go.AddComponent(new LoadingPanel { Panel = panel });
        go.SetActive(true);
        return lp;
    }
}
