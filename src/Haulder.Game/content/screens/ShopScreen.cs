/*
 * Builds the garage's user interface in code and returns the controller that runs it. Build
 * attaches the CustomizationShopController to a full-screen root, then passes it to TopBar,
 * PanelButtons and Panels, which create the widgets, wire their clicks to the controller's methods
 * and store in its properties the ones it needs later. Creation order is also drawing order, as
 * later siblings cover earlier ones. The static templates at the end hold builders for the boxes
 * and part buttons: Panels hands the box templates to the three panels, and Build gives the part
 * button template to the controller.
 */
using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Content.Screens;

/// <summary>
/// The garage's screen on the start screen's canvas: a drag pad under everything that spins the
/// car, the shop's own top bar (back, title, cash, reputation), the three panel buttons with their
/// "new" tags and the reset, and the panels' row of boxes along the bottom with Apply beside it.
/// </summary>
public static class ShopScreen
{
    /// <summary>
    /// Pin uses one point as both anchor and pivot, so an offset is measured from the matching
    /// corner or edge. With TopRight, (-40, -8) moves inward, while (14, 18) pokes out past the
    /// corner.
    /// </summary>
    private static readonly Vector2 Top = new(0.5f, 1), Bottom = new(0.5f, 0), TopLeft = new(0, 1), TopRight = new(1, 1), BottomLeft = Vector2.Zero, BottomRight = new(1, 0);
    /// <summary>
    /// The panel viewport has to be as tall as a box: RowHeight 300 less the viewport's insets of
    /// 30 and 80 is 190, and BoxFrame makes a box BoxSize + 40 = 190 high. Change one of these and
    /// the others must follow, or the boxes no longer fit.
    /// </summary>
    public const float BoxSize = 150f, BoxSpacing = 12f, RowHeight = 300f;

    /// <summary>
    /// The controller has to exist before the helpers run, because they take its methods as click
    /// listeners. Its widget properties are filled step by step, so it is complete only when Build
    /// returns. The root is switched off last, so the screen starts hidden.
    /// </summary>
    public static CustomizationShopController Build(GameObject canvas, MissionPanel menu, MenuStage stage, params GameObject[] menuPanels)
    {
        var root = UIFactory.Element("CustomizationShop", canvas);
        root.Rect().Stretch();
        var shop = root.AddComponent(new CustomizationShopController { Menu = menu, Stage = stage, MenuCamera = stage.MenuCamera, MenuPanels = menuPanels });

        // Invisible but still a raycast target, so it receives the drags that no widget above it
        // takes. It must stay the first child of the root: created later, it would lie over the
        // widgets and catch their clicks.
        var pad = UIFactory.Image(root, "RotateTransformPad", Vector2.Zero, Color.Clear);
        pad.RectTransform.Stretch();
        shop.RotateTransformPad = pad.GameObject.AddComponent<RotateTransformPad>();

        var parts = UIFactory.Element("PartsContainer", root);
        // Over the whole screen, so a floating button's place is its screen point; the parts with
        // nothing to float over stand in a column on the left.
        parts.Rect().Stretch();
        // The top padding of 150 clears the 110 high top bar by 40, and the bottom padding ends
        // the column 20 above the panel row.
        var column = parts.AddComponent(new VerticalLayoutGroup { Spacing = 10, Padding = new RectOffset(40, 0, 150, RowHeight + 20), ChildAlignment = TextAnchor.UpperLeft });
        // The column only positions its children; the buttons keep the 220 by 64 that
        // PartButtonTemplate gives them.
        column.ControlChildSize(false, false);
        column.ForceExpand(false, false);
        shop.PartsContainer = parts;
        shop.PartButtonTemplate = PartButtonTemplate;

        TopBar(root, shop);
        PanelButtons(root, shop);
        Panels(root, shop);
        root.SetActive(false);
        return shop;
    }

    /// <summary>
    /// Lays the bar out from both ends, so a wider canvas only opens the middle. From the left,
    /// Back covers 30 to 230 and the title 260 to 620; from the right, reputation covers 40 to 340
    /// and cash 360 to 780. The two sides meet at a canvas width of 1400.
    /// </summary>
    private static void TopBar(GameObject root, CustomizationShopController shop)
    {
        var bar = UIFactory.Image(root, "ShopTopBar", new Vector2(0, 110), P.GetColor(P.ColorNames.DarkGrey, -1).WithAlpha(0.9f));
        // With anchors on both top corners the width follows the canvas, so the zero X in
        // SizeDelta means no difference from the parent's width, while its Y is the real height.
        bar.RectTransform.AnchorMin = new Vector2(0, 1); bar.RectTransform.AnchorMax = new Vector2(1, 1); bar.RectTransform.Pivot = new Vector2(0.5f, 1);
        bar.RectTransform.SizeDelta = new Vector2(0, 110); bar.RectTransform.AnchoredPosition = Vector2.Zero;
        var back = ScreenKit.Pin(ScreenKit.Button(bar.GameObject, "BackButton", "Back", new Vector2(200, 80), P.ColorNames.DarkGrey), new Vector2(0, 0.5f), new Vector2(200, 80), new Vector2(30, 0));
        back.OnClick.AddListener(shop.Hide);
        ScreenKit.Pin(ScreenKit.Label(bar.GameObject, "Title", "<b>GARAGE</b>", ScreenKit.HeadingSize, TextAnchor.MiddleLeft, new Vector2(360, 90), ScreenKit.Accent), new Vector2(0, 0.5f), new Vector2(360, 90), new Vector2(260, 0));
        var cash = ScreenKit.Pin(ScreenKit.Label(bar.GameObject, "CurrentCash", "$0", 52, TextAnchor.MiddleRight, new Vector2(420, 90), P.GetColor(P.ColorNames.Green)), new Vector2(1, 0.5f), new Vector2(420, 90), new Vector2(-360, 0));
        // The controller receives the AnimatedNumber and not the label, so amounts go through the
        // component that formats them and counts towards them.
        shop.CurrentCash = cash.GameObject.AddComponent(new AnimatedNumber { FormatType = AnimatedNumber.FormatTypes.Currency, AnimationTime = 0.8f });
        var rep = ScreenKit.Pin(ScreenKit.Label(bar.GameObject, "CurrentReputation", "0RP", 44, TextAnchor.MiddleRight, new Vector2(300, 90), P.GetColor(P.ColorNames.Blue, 2)), new Vector2(1, 0.5f), new Vector2(300, 90), new Vector2(-40, 0));
        shop.CurrentReputation = rep.GameObject.AddComponent(new AnimatedNumber { FormatType = AnimatedNumber.FormatTypes.Reputation, AnimationTime = 0.8f });
    }

    /// <summary>
    /// The row lies 120 to 250 above the bottom edge, inside the 300 taken by the container that
    /// Panels creates afterwards. The container is therefore drawn over these buttons when both are
    /// active.
    /// </summary>
    private static void PanelButtons(GameObject root, CustomizationShopController shop)
    {
        // Three buttons of 360 and two gaps of 30 fill the 1140 exactly. A fourth button needs a
        // wider row and a new offset for it.
        var buttons = ScreenKit.Row(root, "CustomizationButtonsContainer", new Vector2(1140, 130), 30);
        // Shifted left so the buttons and the reset beside them sit round the middle together.
        buttons.Rect().Pin(Bottom, new Vector2(1140, 130), new Vector2(-175, 120));
        foreach (var (name, label, colour, open) in new (string, string, P.ColorNames, Action)[]
        {
            ("ColorsButton", "Colors", P.ColorNames.Orange, shop.ShowColorsPanel),
            ("StickersButton", "Stickers", P.ColorNames.Green, shop.ShowStickersPanel),
            ("WeaponsButton", "Power-ups", P.ColorNames.Red, shop.ShowWeaponsPanel),
        })
        {
            var b = ScreenKit.Button(buttons, name, label, new Vector2(360, 130), colour, 48);
            b.OnClick.AddListener(open);
            var tag = UIFactory.Image(b.GameObject, "Tag", new Vector2(96, 44), P.GetColor(P.ColorNames.Yellow, 1));
            tag.RectTransform.Pin(TopRight, new Vector2(96, 44), new Vector2(14, 18));
            // Lets the pointer through, so the corner under the tag still belongs to the button.
            tag.RaycastTarget = false;
            ScreenKit.Label(tag.GameObject, "Text", "<b>NEW</b>", 26, TextAnchor.MiddleCenter, new Vector2(96, 44), P.GetColor(P.ColorNames.DarkGrey, -1)).RectTransform.Stretch();
        }
        // The reset belongs to the first level: it shows and hides with the panel buttons, beside them.
        var reset = ScreenKit.Button(buttons, "ResetButton", "Reset to default", new Vector2(320, 90), P.ColorNames.DarkGrey, ScreenKit.SmallSize + 2);
        // Without this the row would count the reset as a fourth item and place it itself,
        // overriding the Pin below.
        reset.GameObject.AddComponent(new LayoutElement { IgnoreLayout = true });
        // The right edge lies 350 past the row's, so the 320 wide button starts 30 beyond it, the
        // same gap as between the buttons. With the row's shift of -175 the whole group runs from
        // -745 to 745 about the middle.
        reset.RectTransform.Pin(new Vector2(1, 0.5f), new Vector2(320, 90), new Vector2(350, 0));
        reset.OnClick.AddListener(shop.ResetToDefault);
        shop.CustomizationButtonsContainer = buttons;
    }

    /// <summary>
    /// The three panels share one strip and one set of captions. The captions end 68 below the
    /// strip's top edge, and the panels' viewports start at 80, so the boxes never run under them.
    /// </summary>
    private static void Panels(GameObject root, CustomizationShopController shop)
    {
        var container = UIFactory.Image(root, "CustomizationPanelsContainer", Vector2.Zero, P.GetColor(P.ColorNames.DarkGrey, -1).WithAlpha(0.92f)).GameObject;
        var rt = container.Rect();
        rt.AnchorMin = Vector2.Zero; rt.AnchorMax = new Vector2(1, 0); rt.Pivot = new Vector2(0.5f, 0);
        rt.SizeDelta = new Vector2(0, RowHeight); rt.AnchoredPosition = Vector2.Zero;
        shop.CustomizationPanelsContainer = container;
        shop.PanelName = ScreenKit.Pin(ScreenKit.Label(container, "PanelName", "", ScreenKit.HeadingSize, TextAnchor.MiddleLeft, new Vector2(360, 60), ScreenKit.Accent), TopLeft, new Vector2(360, 60), new Vector2(40, -8));
        shop.PartName = ScreenKit.Pin(ScreenKit.Label(container, "PartName", "", ScreenKit.BodySize, TextAnchor.MiddleLeft, new Vector2(360, 60), ScreenKit.TextColor), TopLeft, new Vector2(360, 60), new Vector2(400, -8));
        shop.HoverText = ScreenKit.Pin(ScreenKit.Label(container, "HoverText", "", ScreenKit.BodySize, TextAnchor.MiddleCenter, new Vector2(600, 60), ScreenKit.TextColor), Top, new Vector2(600, 60), new Vector2(120, -8));

        // Panel returns the instance it was given with its own type, so one helper serves three
        // classes. Colours pass null as the clear template and so have none for an empty choice;
        // stickers and weapons both get one.
        shop.ColorsPanel = Panel(container, new ColorsPanel { PanelName = "Colors" }, "ColorsPanel", ColorBoxTemplate, null, shop);
        shop.StickersPanel = Panel(container, new StickersPanel { PanelName = "Stickers" }, "StickersPanel", StickerBoxTemplate, ClearBoxTemplate, shop);
        shop.WeaponsPanel = Panel(container, new WeaponsPanel(), "WeaponsPanel", WeaponBoxTemplate, ClearBoxTemplate, shop);

        var apply = ScreenKit.Button(root, "ApplyButton", "Apply", new Vector2(340, 110), P.ColorNames.Yellow, 48);
        // A child of the root and not of the strip, so hiding the strip does not hide this button.
        // It stands 30 above the strip, from 330 to 440 above the bottom edge.
        apply.RectTransform.Pin(BottomRight, new Vector2(340, 110), new Vector2(-40, RowHeight + 30));
        apply.OnClick.AddListener(shop.Apply);
        shop.ApplyButton = apply;
    }

    /// <summary>
    /// Builds one panel's scrolling row and connects it to the controller: select, clear and hover
    /// events of all three panels end in the same three controller methods. The panel object is
    /// left inactive, so it must be activated to be seen.
    /// </summary>
    private static T Panel<T>(GameObject container, T panel, string name, ObjectTemplate box, ObjectTemplate? clear, CustomizationShopController shop) where T : CustomizationPanel
    {
        var go = UIFactory.Element(name, container);
        go.Rect().Stretch();
        var viewport = UIFactory.Element("Viewport", go);
        viewport.Rect().Stretch(30, 30, 30, 80);
        viewport.AddComponent<RectMask2D>();
        // An image without colour still takes the pointer, so a drag that starts in the gap
        // between two boxes can scroll the row.
        viewport.AddComponent(new Image { Color = Color.Clear });
        var content = UIFactory.Element("Content", viewport);
        var crt = content.Rect();
        // Tied to the viewport's left edge at full height with the pivot on the left, so the
        // fitter below widens the content to the right only and the first box stays at the start.
        crt.AnchorMin = new Vector2(0, 0); crt.AnchorMax = new Vector2(0, 1); crt.Pivot = new Vector2(0, 0.5f);
        crt.SizeDelta = Vector2.Zero; crt.AnchoredPosition = Vector2.Zero;
        var row = content.AddComponent(new HorizontalLayoutGroup { Spacing = BoxSpacing, Padding = new RectOffset(6), ChildAlignment = TextAnchor.MiddleLeft });
        // Boxes keep the size BoxFrame sets. Five of them make the content 5 * 150 + 4 * 12 + 2 *
        // 6 = 810 wide; what exceeds the viewport is reached by scrolling.
        row.ControlChildSize(false, false);
        row.ForceExpand(false, false);
        content.AddComponent(new ContentSizeFitter { HorizontalFit = FitMode.PreferredSize });
        viewport.AddComponent(new ScrollRect { Content = crt, Viewport = viewport.Rect(), Horizontal = true, Vertical = false });

        var loading = ScreenKit.Pin(ScreenKit.Label(go, "LoadingPanel", "Loading...", ScreenKit.HeadingSize, TextAnchor.MiddleCenter, new Vector2(600, 120), ScreenKit.DimText), new Vector2(0.5f, 0.5f), new Vector2(600, 120), new Vector2(0, -30));
        loading.GameObject.SetActive(false);
        ScreenKit.Pin(ScreenKit.Label(go, "Count", "", ScreenKit.BodySize, TextAnchor.MiddleRight, new Vector2(320, 60), ScreenKit.DimText), TopRight, new Vector2(320, 60), new Vector2(-40, -8));

        // Set before AddComponent, so any code that runs on attaching already finds the templates
        // and the content.
        panel.BoxTemplate = box;
        panel.ClearBoxTemplate = clear;
        panel.Content = content;
        go.AddComponent(panel);
        panel.OnSelected += shop.OnBoxSelected;
        panel.OnClear += shop.OnClearSelected;
        panel.OnHover += shop.OnBoxHover;
        go.SetActive(false);
        return panel;
    }

    // ---- Templates --------------------------------------------------------------------------------

    private static readonly Color BoxBack = P.GetColor(P.ColorNames.DarkGrey, 0);

    /// <summary>The frame, status, lock and new tag every box has; <paramref name="kind"/> adds its picture.</summary>
    private static void BoxFrame<T>(GameObject go, Action<GameObject> kind) where T : CustomizationBox, new()
    {
        var rt = RectTransform.Of(go);
        rt.SizeDelta = new Vector2(BoxSize, BoxSize + 40);
        // The box takes the clicks; the frame shows round its backing when chosen.
        go.AddComponent(new Image { Color = Color.Clear });
        var button = go.AddComponent<Button>();
        var frame = UIFactory.Image(go, "Frame", Vector2.Zero, P.GetColor(P.ColorNames.Yellow, 0));
        // Negative insets make the frame 6 larger than the box on each side. The backing is
        // created next and covers its middle, so only a rim 6 wide remains visible.
        frame.RectTransform.Stretch(-6, -6, -6, -6);
        frame.RaycastTarget = false;
        var back = UIFactory.Image(go, "Back", Vector2.Zero, BoxBack);
        back.RectTransform.Stretch();
        back.RaycastTarget = false;
        // Called at this point so the picture lies on the backing, while the status, lock and tag
        // made below are drawn over it.
        kind(go);
        ScreenKit.Pin(ScreenKit.Label(go, "Status", "", 24, TextAnchor.MiddleCenter, new Vector2(BoxSize, 34), ScreenKit.TextColor), Bottom, new Vector2(BoxSize, 34), new Vector2(0, 4));
        var name = ScreenKit.Pin(ScreenKit.Label(go, "Name", "", 20, TextAnchor.MiddleCenter, new Vector2(BoxSize, 26), ScreenKit.DimText), Top, new Vector2(BoxSize, 26), new Vector2(0, -2));
        // ClearBoxTemplate puts its caption in this same place, so a clear box that showed its
        // name as well would print one over the other.
        name.GameObject.SetActive(false);
        Lock(go);
        var tag = UIFactory.Image(go, "New", new Vector2(64, 30), P.GetColor(P.ColorNames.Yellow, 1));
        tag.RectTransform.Pin(TopRight, new Vector2(64, 30), new Vector2(8, 10));
        tag.RaycastTarget = false;
        ScreenKit.Label(tag.GameObject, "Text", "<b>NEW</b>", 20, TextAnchor.MiddleCenter, new Vector2(64, 30), P.GetColor(P.ColorNames.DarkGrey, -1)).RectTransform.Stretch();
        // The component is added once its children exist, and before the listener, which needs the
        // instance. Clean runs last, on a box that is complete.
        var box = go.AddComponent(new T());
        button.OnClick.AddListener(box.Select);
        box.Clean();
    }

    // A padlock drawn in two pieces, bottom-left over the picture.
    private static void Lock(GameObject go)
    {
        var holder = UIFactory.Element("Lock", go);
        // Covers heights 40 to 88 of the box, just above the status line, which ends at 38.
        holder.Rect().Pin(BottomLeft, new Vector2(40, 48), new Vector2(6, 40));
        var shackle = UIFactory.Image(holder, "Shackle", new Vector2(24, 22), P.GetColor(P.ColorNames.LightGray, 1));
        shackle.RectTransform.Pin(Top, new Vector2(24, 22), Vector2.Zero);
        // Not a cut-out but a patch in the backing's colour, leaving legs 6 wide and an arch 8
        // high. It passes for a hole only where it matches what lies behind it.
        var hole = UIFactory.Image(shackle.GameObject, "Hole", new Vector2(12, 14), BoxBack);
        hole.RectTransform.Pin(Bottom, new Vector2(12, 14), Vector2.Zero);
        // Created last and overlapping the shackle's foot by 2, as 22 + 28 is two more than the
        // holder's 48, so no gap shows between the pieces.
        var body = UIFactory.Image(holder, "Body", new Vector2(36, 28), P.GetColor(P.ColorNames.Yellow, -1));
        body.RectTransform.Pin(Bottom, new Vector2(36, 28), Vector2.Zero);
        // True includes inactive children, and the search also reaches the hole nested in the
        // shackle, so no piece of the lock keeps a click from the box.
        foreach (var i in holder.GetComponentsInChildren<Image>(true)) i.RaycastTarget = false;
    }

    /// <summary>
    /// Centres the picture 10 above the box's middle. In the 190 high box a size of 112 runs from
    /// 49 to 161, between the status line ending at 38 and the name line starting at 162; a larger
    /// one would run into the name.
    /// </summary>
    private static Image Picture(GameObject go, string name, float size, Color colour)
    {
        var image = UIFactory.Image(go, name, new Vector2(size, size), colour);
        image.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(size, size), new Vector2(0, 10));
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>
    /// The outer lambda fills the new object; the inner one is called back by BoxFrame midway, to
    /// add what is special to this kind of box.
    /// </summary>
    public static readonly ObjectTemplate ColorBoxTemplate = new("ColorBox", go => BoxFrame<ColorBox>(go, g => Picture(g, "Swatch", 96, Color.White)));
    public static readonly ObjectTemplate StickerBoxTemplate = new("StickerBox", go => BoxFrame<StickerBox>(go, g =>
    {
        // Stickers are light and dark alike: a mid backing shows both.
        Picture(g, "Backing", 112, P.GetColor(P.ColorNames.LightGray, -1));
        // Leaves 4 of the 112 backing visible on each side.
        Picture(g, "Picture", 104, Color.White);
    }));
    public static readonly ObjectTemplate WeaponBoxTemplate = new("WeaponBox", go => BoxFrame<WeaponBox>(go, g => Picture(g, "Icon", 96, Color.White)));
    public static readonly ObjectTemplate ClearBoxTemplate = new("ClearBox", go => BoxFrame<ClearBox>(go, g =>
    {
        var image = Picture(g, "Image", 90, Color.White);
        image.Color = Color.White;
        // A crossed-out circle: nothing on this part.
        var ring = UIFactory.Image(image.GameObject, "Ring", new Vector2(90, 90), P.GetColor(P.ColorNames.Red, 0));
        ring.RectTransform.Stretch();
        ring.RaycastTarget = false;
        // Inset by 12 and in the backing's colour, this patch turns the red image into a band 12
        // wide.
        var inner = UIFactory.Image(ring.GameObject, "Inner", Vector2.Zero, BoxBack);
        inner.RectTransform.Stretch(12, 12, 12, 12);
        inner.RaycastTarget = false;
        var bar = UIFactory.Image(ring.GameObject, "Bar", new Vector2(100, 14), P.GetColor(P.ColorNames.Red, 0));
        bar.RectTransform.Pin(new Vector2(0.5f, 0.5f), new Vector2(100, 14), Vector2.Zero);
        // Turned by 45 degrees, the bar reaches (50 + 7) * 0.707, about 40, from the centre along
        // each axis: past the inner patch, which ends at 33, yet inside the ring's 45.
        bar.RectTransform.Transform.LocalRotation = MathUtil.AngleAxis(45f, Vector3.UnitZ);
        bar.RaycastTarget = false;
        ScreenKit.Pin(ScreenKit.Label(g, "Caption", "None", 22, TextAnchor.MiddleCenter, new Vector2(BoxSize, 26), ScreenKit.DimText), Top, new Vector2(BoxSize, 26), new Vector2(0, -2));
    }));

    /// <summary>
    /// Clicks land on the child named Button and are passed to the PartButton on the outer object,
    /// which also holds the label.
    /// </summary>
    public static readonly ObjectTemplate PartButtonTemplate = new("PartButton", go =>
    {
        RectTransform.Of(go).SizeDelta = new Vector2(220, 64);
        go.AddComponent(new LayoutElement { PreferredWidth = 220, PreferredHeight = 64 });
        var back = UIFactory.Image(go, "Button", new Vector2(220, 64), Color.White);
        back.RectTransform.Stretch();
        var button = back.GameObject.AddComponent<Button>();
        var icon = UIFactory.Image(back.GameObject, "Icon", new Vector2(48, 48), Color.White);
        icon.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(48, 48), new Vector2(8, 0));
        icon.RaycastTarget = false;
        icon.PreserveAspect = true;
        icon.GameObject.SetActive(false);
        var plate = UIFactory.Image(back.GameObject, "Plate", Vector2.Zero, P.GetColor(P.ColorNames.DarkGrey, -1).WithAlpha(0.85f));
        plate.RectTransform.Stretch(4, 4, 4, 4);
        plate.RaycastTarget = false;
        // Made after the icon but needed beneath it, so it moves to the front of the child list.
        // Its inset of 4 leaves a rim of the button's own image around it.
        plate.GameObject.Transform.SetAsFirstSibling();
        // Covers 62 to 212 of the 220 width, clear of the icon, which ends at 56.
        ScreenKit.Pin(ScreenKit.Label(go, "Label", "", 28, TextAnchor.MiddleCenter, new Vector2(150, 60), Color.White), new Vector2(1, 0.5f), new Vector2(150, 60), new Vector2(-8, 0));
        var part = go.AddComponent<PartButton>();
        button.OnClick.AddListener(part.Select);
    });
}
