/*
 * Assembles ready-made UI objects from elements, pictures, labels and controls. The two canvas
 * methods make the roots, and the other builders start from Element, which creates a child in the
 * parent's world with a rect transform. Composite controls then place their parts with anchors and
 * insets, add the graphics, and hand those parts to the control component, which is what the
 * caller gets back. Nothing is remembered between calls; the shared colours are read-only
 * defaults.
 */
using System.Numerics;

namespace Haulder.Engine.UI;

/// <summary>
/// Builds the usual screen elements in code, with the child names the controls expect
/// (what a designer would make in an editor). Sizes are canvas units; every element is
/// centred in its parent unless said otherwise.
/// </summary>
public static class UIFactory
{
    public static readonly Color PanelColor = new(0.08f, 0.09f, 0.11f, 0.92f);
    public static readonly Color ControlColor = new(0.24f, 0.26f, 0.31f);
    public static readonly Color AccentColor = new(0.949f, 0.773f, 0.239f); // #F2C53D
    public static readonly Color TextColor = Color.White;

    /// <summary>A screen-space canvas scaled from a reference resolution (1920×1080, matching width and height equally by default).</summary>
    public static GameObject Canvas(string name = "Canvas", int sortingOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f, World? world = null)
    {
        var go = new GameObject(name, world ?? World.Current);
        // The result is dropped because the call is made for its effect: the object must have a
        // rect transform for UILayout to treat it as a root.
        RectTransform.Of(go);
        go.AddComponent(new Canvas { SortingOrder = sortingOrder });
        go.AddComponent(new CanvasScaler { ReferenceResolution = referenceResolution ?? new Vector2(1920, 1080), MatchWidthOrHeight = matchWidthOrHeight });
        return go;
    }

    /// <summary>
    /// A canvas floating at its object's world position (plus <paramref name="worldOffset"/>),
    /// facing the camera, sized in screen pixels scaled like the screens. Pointers pass through it.
    /// Parent it to the object it labels.
    /// </summary>
    public static GameObject WorldCanvas(string name, Transform? follow, Vector2 size, Vector3 worldOffset = default, World? world = null)
    {
        // An explicit world wins, then the followed object's world, then the current one, so the
        // canvas normally lives beside what it labels.
        var go = new GameObject(name, world ?? follow?.GameObject.World ?? World.Current);
        // UILayout.FindRoot takes the topmost rect transform, so this canvas is its own layout
        // root only while nothing above the followed object has one.
        if (follow != null) go.Transform.SetParent(follow, false);
        var rt = RectTransform.Of(go);
        rt.SizeDelta = size;
        go.AddComponent(new Canvas { RenderMode = RenderMode.WorldSpace, WorldOffset = worldOffset, ReceivesPointerEvents = false });
        go.AddComponent(new CanvasScaler());
        return go;
    }

    /// <summary>An empty element under a parent.</summary>
    public static GameObject Element(string name, GameObject parent)
    {
        // Uses the parent's world rather than the current one, so a tree built for another world
        // stays whole.
        var go = new GameObject(name, parent.World);
        go.Transform.SetParent(parent.Transform, false);
        RectTransform.Of(go);
        return go;
    }

    public static RectTransform Rect(this GameObject go) => RectTransform.Of(go);

    /// <summary>A picture filling its parent.</summary>
    public static Image Panel(GameObject parent, string name, Color? color = null, Sprite? sprite = null)
    {
        var go = Element(name, parent);
        go.Rect().Stretch();
        // Sliced drawing is chosen only for a sprite that has a border; a plain colour or
        // borderless sprite is drawn simple.
        return go.AddComponent(new Image { Color = color ?? PanelColor, Sprite = sprite, Type = sprite != null && sprite.HasBorder ? ImageType.Sliced : ImageType.Simple });
    }

    /// <summary>
    /// A picture of fixed size, unlike Panel, which fills its parent. The default colour is white
    /// rather than the dark panel colour.
    /// </summary>
    public static Image Image(GameObject parent, string name, Vector2 size, Color? color = null, Sprite? sprite = null)
    {
        var go = Element(name, parent);
        go.Rect().SizeDelta = size;
        return go.AddComponent(new Image { Color = color ?? Color.White, Sprite = sprite, Type = sprite != null && sprite.HasBorder ? ImageType.Sliced : ImageType.Simple });
    }

    /// <summary>
    /// Without a size the label fills its parent, so the alignment works across the whole parent;
    /// with one it is a fixed box. It is not a raycast target, which leaves pointers to the control
    /// behind it.
    /// </summary>
    public static TextLabel Label(GameObject parent, string name, string text, float fontSize = 32f, TextAnchor alignment = TextAnchor.MiddleCenter, Vector2? size = null, Color? color = null)
    {
        var go = Element(name, parent);
        var rt = go.Rect();
        if (size.HasValue) rt.SizeDelta = size.Value; else rt.Stretch();
        return go.AddComponent(new TextLabel { Text = text, FontSize = fontSize, Alignment = alignment, Color = color ?? TextColor, RaycastTarget = false });
    }

    /// <summary>A button with a background picture and a child "Text".</summary>
    public static Button Button(GameObject parent, string name, string label, Vector2 size, float fontSize = 32f)
    {
        var go = Element(name, parent);
        go.Rect().SizeDelta = size;
        // The background sits on the button's own object and is its target graphic, so it is made
        // first. The label added below fills the button and lets pointers through to this picture.
        var bg = go.AddComponent(new Image { Color = ControlColor });
        var button = go.AddComponent(new Button { TargetGraphic = bg });
        Label(go, "Text", label, fontSize);
        return button;
    }

    /// <summary>A horizontal slider: "Background", "Fill Area/Fill", "Handle Slide Area/Handle".</summary>
    public static Slider Slider(GameObject parent, string name, Vector2 size, float min = 0f, float max = 1f, float value = 0f, bool wholeNumbers = false)
    {
        var go = Element(name, parent);
        go.Rect().SizeDelta = size;
        // The handle is as wide as the slider is high: a 300 by 40 slider gets a 40-wide handle.
        float handleWidth = size.Y;

        var bg = Element("Background", go);
        // Anchors at a quarter and three quarters make a bar half the slider's height: 10 to 30 on
        // a height of 40. The zero size delta below adds nothing to that span.
        bg.Rect().AnchorMin = new Vector2(0, 0.25f);
        bg.Rect().AnchorMax = new Vector2(1, 0.75f);
        bg.Rect().SizeDelta = Vector2.Zero;
        bg.AddComponent(new Image { Color = ControlColor });

        // Uses the same band as the background, so the fill lies exactly over the bar.
        var fillArea = Element("Fill Area", go);
        fillArea.Rect().AnchorMin = new Vector2(0, 0.25f);
        fillArea.Rect().AnchorMax = new Vector2(1, 0.75f);
        fillArea.Rect().SizeDelta = Vector2.Zero;
        var fill = Element("Fill", fillArea);
        fill.Rect().SizeDelta = Vector2.Zero;
        fill.AddComponent(new Image { Color = AccentColor, RaycastTarget = false });

        var handleArea = Element("Handle Slide Area", go);
        // Insets both ends by half a handle, so a handle centred on either end stays inside the
        // slider. At 300 by 40 the area runs from 20 to 280.
        handleArea.Rect().Stretch(handleWidth / 2, 0, handleWidth / 2, 0);
        var handle = Element("Handle", handleArea);
        handle.Rect().SizeDelta = new Vector2(handleWidth, 0);
        var handleImage = handle.AddComponent(new Image { Color = Color.White });

        var slider = go.AddComponent(new Slider { TargetGraphic = handleImage });
        // The parts, range and whole-number mode are set before the value, so the value is applied
        // under its final limits. It is set without notifying, and the visuals are then updated
        // explicitly.
        slider.FillRect = fill.Rect();
        slider.HandleRect = handle.Rect();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholeNumbers;
        slider.SetValueWithoutNotify(value);
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>A toggle: "Background/Checkmark" on the left and a "Label".</summary>
    public static Toggle Toggle(GameObject parent, string name, string label, Vector2 size, bool isOn = false, float fontSize = 32f)
    {
        var go = Element(name, parent);
        go.Rect().SizeDelta = size;
        var bg = Element("Background", go);
        // The box is a square as high as the toggle, held at the middle of the left edge.
        bg.Rect().Pin(new Vector2(0, 0.5f), new Vector2(size.Y, size.Y));
        var bgImage = bg.AddComponent(new Image { Color = ControlColor });
        var check = Element("Checkmark", bg);
        // Insetting each side by a fifth leaves a mark three fifths of the box: 24 units in a
        // 40-unit box.
        check.Rect().Stretch(size.Y * 0.2f, size.Y * 0.2f, size.Y * 0.2f, size.Y * 0.2f);
        var checkImage = check.AddComponent(new Image { Color = AccentColor, RaycastTarget = false });
        var text = Label(go, "Label", label, fontSize, TextAnchor.MiddleLeft);
        // Replaces the full stretch from Label so the text starts 12 units past the box, at 52 for
        // a height of 40.
        text.RectTransform.Stretch(size.Y + 12, 0, 0, 0);
        text.RaycastTarget = true; // the label toggles too
        var toggle = go.AddComponent(new Toggle { TargetGraphic = bgImage });
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Graphic = checkImage;
        return toggle;
    }

    /// <summary>A drop-down: background, "Label" caption and "Arrow".</summary>
    public static Dropdown Dropdown(GameObject parent, string name, Vector2 size, IEnumerable<string> options, float fontSize = 30f)
    {
        var go = Element(name, parent);
        go.Rect().SizeDelta = size;
        var bg = go.AddComponent(new Image { Color = ControlColor });
        var caption = Label(go, "Label", "", fontSize, TextAnchor.MiddleLeft);
        // Leaves 16 units on the left and a square on the right for the arrow: at 300 by 40 the
        // caption runs from 16 to 260.
        caption.RectTransform.Stretch(16, 0, size.Y, 0);
        var arrow = Label(go, "Arrow", "v", fontSize, TextAnchor.MiddleCenter, new Vector2(size.Y, size.Y));
        arrow.RectTransform.Pin(new Vector2(1, 0.5f), new Vector2(size.Y, size.Y));
        // List items take the closed control's height and font size, so they match its caption.
        // Options are added last, once the caption is connected.
        var dropdown = go.AddComponent(new Dropdown { TargetGraphic = bg, CaptionText = caption, ItemFontSize = fontSize, ItemHeight = size.Y });
        dropdown.AddOptions(options);
        return dropdown;
    }

    /// <summary>
    /// A scroll view: "Viewport" (clipping) holding "Content", a column that grows with its
    /// rows (add rows under <c>scroll.Content</c>; give them a height).
    /// </summary>
    public static ScrollRect ScrollView(GameObject parent, string name, Vector2 size, bool vertical = true, bool horizontal = false, float spacing = 8f)
    {
        var go = Element(name, parent);
        go.Rect().SizeDelta = size;
        go.AddComponent(new Image { Color = new Color(0, 0, 0, 0.35f) });
        var viewport = Element("Viewport", go);
        viewport.Rect().Stretch();
        viewport.AddComponent<RectMask2D>();
        // Fully transparent, so it shows nothing, but it gives the viewport a graphic covering its
        // whole area, including the gaps between rows.
        viewport.AddComponent(new Image { Color = Color.Clear });
        var content = Element("Content", viewport);
        var crt = content.Rect();
        // Spans the viewport's width and hangs from its top edge. With the pivot at the top left,
        // added height extends downwards and the first row stays in place.
        crt.AnchorMin = new Vector2(0, 1);
        crt.AnchorMax = Vector2.One;
        crt.Pivot = new Vector2(0, 1);
        crt.SizeDelta = Vector2.Zero;
        var column = content.AddComponent(new VerticalLayoutGroup { Spacing = spacing, Padding = new RectOffset(8) });
        // The column sets the rows' width but not their height, which is why each row must bring
        // its own.
        column.ControlChildSize(true, false);
        column.ForceExpand(true, false);
        // Sets the height from what the column reports for its rows, replacing the zero size
        // delta. The width is left to the anchors.
        content.AddComponent(new ContentSizeFitter { VerticalFit = FitMode.PreferredSize });
        return go.AddComponent(new ScrollRect { Content = crt, Viewport = viewport.Rect(), Vertical = vertical, Horizontal = horizontal });
    }
}
