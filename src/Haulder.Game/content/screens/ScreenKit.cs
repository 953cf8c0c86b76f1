using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Content.Screens;

/// <summary>
/// The look shared by every screen: palette colours, type sizes readable from 1280×720 up
/// (canvas units at the 1920×1080 reference; the smallest text is 28 units, about 19 pixels at
/// 720p), buttons that brighten on hover and selection and darken when pressed.
/// </summary>
public static class ScreenKit
{
    public const float TitleSize = 72f;
    public const float HeadingSize = 48f;
    public const float BodySize = 36f;
    public const float SmallSize = 28f;

    public static Color Backdrop => P.GetColor(P.ColorNames.Blue, -2);
    public static Color PanelColor => P.GetColor(P.ColorNames.DarkGrey, -1).WithAlpha(0.94f);
    public static Color PanelEdge => P.GetColor(P.ColorNames.Yellow, 0);
    public static Color Accent => P.GetColor(P.ColorNames.Yellow, 0);
    public static Color TextColor => P.GetColor(P.ColorNames.LightGray, 2);
    public static Color DimText => P.GetColor(P.ColorNames.LightGray, 0);

    /// <summary>
    /// A screen canvas on the 1920×1080 reference, never narrower nor shorter than it: a 4:3 window
    /// gets a taller canvas, a 21:9 one a wider canvas, so layouts made for 16:9 hold on both
    /// (anchored to their edges and corners) instead of running into each other.
    /// </summary>
    public static GameObject Canvas(string name, int sortingOrder = 0, World? world = null)
    {
        var canvas = UIFactory.Canvas(name, sortingOrder, new Vector2(1920, 1080), 0.5f, world);
        canvas.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Expand;
        return canvas;
    }

    /// <summary>Arrow keys, the d-pad and the stick move between buttons; Enter and pad A press; Escape and pad B cancel.</summary>
    public static void EnableNavigation(World world, GameObject? first = null)
    {
        var es = UISystem.For(world).EventSystem;
        es.SendNavigationEvents = true;
        if (first != null) es.FirstSelectedGameObject = first;
    }

    /// <summary>A panel with a thin accent edge; children go under the returned object.</summary>
    public static GameObject Panel(GameObject parent, string name, Vector2 size, Color? color = null, Color? edge = null)
    {
        var outer = UIFactory.Image(parent, name, size, edge ?? PanelEdge).GameObject;
        var inner = UIFactory.Image(outer, "Inner", Vector2.Zero, color ?? PanelColor);
        inner.RectTransform.Stretch(4, 4, 4, 4);
        inner.RaycastTarget = false;
        return outer;
    }

    public static TextLabel Label(GameObject parent, string name, string text, float size = BodySize, TextAnchor align = TextAnchor.MiddleCenter, Vector2? box = null, Color? color = null) =>
        UIFactory.Label(parent, name, text, size, align, box, color ?? TextColor);

    /// <summary>A button in a palette colour: lighter on hover and selection, darker when pressed, grey when disabled.</summary>
    public static Button Button(GameObject parent, string name, string text, Vector2 size, P.ColorNames color = P.ColorNames.Blue, float fontSize = BodySize)
    {
        var b = UIFactory.Button(parent, name, text, size, fontSize);
        Style(b, color);
        var label = b.GameObject.Find("Text")!.GetComponent<TextLabel>()!;
        label.Color = color is P.ColorNames.Yellow or P.ColorNames.Green or P.ColorNames.LightGray ? P.GetColor(P.ColorNames.DarkGrey, -1) : TextColor;
        label.Text = "<b>" + text + "</b>";
        return b;
    }

    public static void Style(Selectable s, P.ColorNames color)
    {
        if (s.TargetGraphic != null) s.TargetGraphic.Color = Color.White;
        s.Colors = new ColorBlock(
            P.GetColor(color, 0),
            P.GetColor(color, 2),
            P.GetColor(color, -1),
            P.GetColor(color, 1),
            P.GetColor(P.ColorNames.LightGray, -1).WithAlpha(0.7f),
            1f, 0.08f);
        // The control showed its state with the old colours when it was made; show the normal one now.
        s.TargetGraphic?.CrossFadeColor(s.Interactable ? P.GetColor(color, 0) : s.Colors.Disabled, 0, true, true);
    }

    /// <summary>A horizontal bar: a dark back and a child "Fill" (filled picture, 0..1).</summary>
    public static Image Bar(GameObject parent, string name, Vector2 size, Color fill)
    {
        var back = UIFactory.Image(parent, name, size, P.GetColor(P.ColorNames.DarkGrey, -1).WithAlpha(0.85f));
        var f = UIFactory.Image(back.GameObject, "Fill", Vector2.Zero, fill);
        f.RectTransform.Stretch(3, 3, 3, 3);
        f.Type = ImageType.Filled;
        f.FillMethod = FillMethod.Horizontal;
        f.FillAmount = 0;
        f.RaycastTarget = false;
        back.RaycastTarget = false;
        return f;
    }

    public static T Pin<T>(T c, Vector2 anchor, Vector2 size, Vector2 pos) where T : Component
    {
        RectTransform.Of(c.GameObject).Pin(anchor, size, pos);
        return c;
    }

    public static GameObject Pin(GameObject go, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        go.Rect().Pin(anchor, size, pos);
        return go;
    }

    /// <summary>A row or column that lays its children out.</summary>
    public static GameObject Row(GameObject parent, string name, Vector2 size, float spacing, bool vertical = false)
    {
        var go = UIFactory.Element(name, parent);
        go.Rect().SizeDelta = size;
        HorizontalOrVerticalLayoutGroup g = vertical ? go.AddComponent<VerticalLayoutGroup>() : go.AddComponent<HorizontalLayoutGroup>();
        g.Spacing = spacing;
        g.ChildAlignment = TextAnchor.MiddleCenter;
        g.ControlChildSize(false, false);
        g.ForceExpand(false, false);
        return go;
    }
}

/// <summary>A screen label as the game logic sees it.</summary>
public sealed class LabelText : ITextLabel
{
    private readonly TextLabel _label;
    public LabelText(TextLabel label) => _label = label;
    public string Text { get => _label.Text; set => _label.Text = value; }
}
