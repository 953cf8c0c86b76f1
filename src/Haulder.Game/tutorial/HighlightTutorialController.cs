using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Tutorial;

/// <summary>
/// The focus highlight: the screen dims around one element, a frame rings it and a caption
/// explains it beside it, on the side that fits on screen. Game time stands still until the
/// player dismisses it (a click anywhere, Enter or pad A); then the time scale comes back and the
/// dismiss call-back runs.
/// </summary>
public sealed class HighlightTutorialController : Component, IPointerClickHandler
{
    public const float Padding = 14f;
    /// <summary>Canvas units between the hole and its text box.</summary>
    private const float BoxGap = 24f;
    private static readonly Color Dim = new(0f, 0f, 0f, 0.7f);


    /// <summary>The current world's highlight screen; one left over in another world does not count.</summary>
    public static HighlightTutorialController? Instance => Singleton<HighlightTutorialController>.Current;

    /// <summary>The dimmed sheet: "Top", "Bottom", "Left", "Right" around the hole, and "Mask" on it.</summary>
    public GameObject? Panel;
    /// <summary>Moves over the focused element; holds "Frame", "LeftTextContainer" and "RightTextContainer".</summary>
    public GameObject? Mask;
    public TextLabel? Text;
    public object? DismissSound = GameSounds.ButtonClick;

    private GameObject? _focus;
    private Action? _dismissCallback;
    private float _originalTimeScale = 1f;
    private bool _open;
    private int _shownFrame = -1, _closedFrame = -1;

    public bool IsOpen => _open;
    public GameObject? FocusObject => _focus;

    /// <summary>A highlight is open, or one closed this frame (its key press must not act twice).</summary>
    public static bool BlocksInput => Instance.Alive() && (Instance!._open || Instance._closedFrame == Instance.World.Time.FrameCount);

    protected override void Awake()
    {
        Singleton<HighlightTutorialController>.Claim(this);
        _originalTimeScale = World.Time.TimeScale;
    }

    protected override void OnDestroy()
    {
        if (_open) World.Time.TimeScale = _originalTimeScale;
        Singleton<HighlightTutorialController>.Release(this);
    }

    /// <summary>The world's highlight screen, built on first use.</summary>
    public static HighlightTutorialController Ensure(World world)
    {
        if (Singleton<HighlightTutorialController>.In(world) is { } held) return held;
        return world.FindObjectOfType<HighlightTutorialController>(true) ?? Build(world);
    }

    /// <summary>Freezes the game and points at <paramref name="focusObject"/> with <paramref name="text"/>.</summary>
    public void Focus(GameObject focusObject, string text, Action? dismissCallback)
    {
        _focus = focusObject;
        _dismissCallback = dismissCallback;
        if (!_open) _originalTimeScale = World.Time.TimeScale;
        _open = true;
        _shownFrame = World.Time.FrameCount;
        Panel?.SetActive(true);
        Place(focusObject, text);
        World.Time.TimeScale = 0;
    }

    /// <summary>Back to the game: the time scale of before, the sheet gone, then the call-back.</summary>
    public void DismissFocus()
    {
        if (!_open) return;
        _open = false;
        _closedFrame = World.Time.FrameCount;
        World.Time.TimeScale = _originalTimeScale;
        Panel?.SetActive(false);
        AudioManager.Play(DismissSound, 1f);
        var cb = _dismissCallback;
        _dismissCallback = null;
        _focus = null;
        cb?.Invoke();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_open && _shownFrame != World.Time.FrameCount) DismissFocus();
    }

    protected override void Update()
    {
        if (!_open || _shownFrame == World.Time.FrameCount) return;
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || Input.GetGamepadButtonDown(GamepadButton.A))
            DismissFocus();
    }

    // ---- Placement ---------------------------------------------------------------------------

    private void Place(GameObject focus, string text)
    {
        if (Panel == null || Mask == null) return;
        var sheet = Panel.Rect();
        var sheetScreen = sheet.ScreenRect;
        var sheetCanvas = sheet.Rect;
        var target = focus.Rect().ScreenRect;
        // Screen pixels to this canvas's units, from the sheet's bottom-left corner.
        float k = sheetScreen.Width > 0 ? sheetCanvas.Width / sheetScreen.Width : 1f;
        float w = sheetCanvas.Width, h = sheetCanvas.Height;
        float x0 = Math.Clamp((target.X - sheetScreen.X) * k - Padding, 0, w);
        float y0 = Math.Clamp((target.Y - sheetScreen.Y) * k - Padding, 0, h);
        float x1 = Math.Clamp((target.XMax - sheetScreen.X) * k + Padding, 0, w);
        float y1 = Math.Clamp((target.YMax - sheetScreen.Y) * k + Padding, 0, h);

        PinCorner(Panel.Find("Bottom"), 0, 0, w, y0);
        PinCorner(Panel.Find("Top"), 0, y1, w, h);
        PinCorner(Panel.Find("Left"), 0, y0, x0, y1);
        PinCorner(Panel.Find("Right"), x1, y0, w, y1);
        PinCorner(Mask, x0, y0, x1, y1);

        var left = Mask.Find("LeftTextContainer");
        var right = Mask.Find("RightTextContainer");
        float cw = left != null ? left.Rect().SizeDelta.X : 0;
        float ch = left != null ? left.Rect().SizeDelta.Y : 0;
        // Level with the hole, but kept on screen for a hole near the top or bottom edge.
        float holeY = (y0 + y1) / 2;
        float cy = ch < h ? Math.Clamp(holeY, ch / 2, h - ch / 2) : holeY;
        // The side whose box has more corners on screen wins; the left one on a tie.
        int leftCorners = VisibleCorners(x0 - cw, cy - ch / 2, cw, ch, w, h);
        int rightCorners = VisibleCorners(x1, cy - ch / 2, cw, ch, w, h);
        bool useLeft = leftCorners >= rightCorners;
        left?.SetActive(useLeft);
        right?.SetActive(!useLeft);
        var box = useLeft ? left : right;
        if (box != null) box.Rect().AnchoredPosition = new Vector2(useLeft ? -BoxGap : BoxGap, cy - holeY);
        if (Text != null && box != null)
        {
            Text.Transform.SetParent(box.Transform, false);
            Text.RectTransform.Stretch(16, 44, 16, 8);
            Text.Alignment = useLeft ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
            Text.Text = text;
        }
    }

    /// <summary>How many corners of a box (canvas units, bottom-left origin) lie on a screen of <paramref name="w"/>×<paramref name="h"/>.</summary>
    public static int VisibleCorners(float x, float y, float width, float height, float w, float h)
    {
        int n = 0;
        if (Inside(x, y, w, h)) n++;
        if (Inside(x + width, y, w, h)) n++;
        if (Inside(x, y + height, w, h)) n++;
        if (Inside(x + width, y + height, w, h)) n++;
        return n;
    }

    private static bool Inside(float x, float y, float w, float h) => x >= 0 && x <= w && y >= 0 && y <= h;

    private static void PinCorner(GameObject? go, float x0, float y0, float x1, float y1)
    {
        if (go == null) return;
        go.Rect().Pin(Vector2.Zero, new Vector2(MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0)), new Vector2(x0, y0));
    }

    // ---- Screen ---------------------------------------------------------------------------------

    /// <summary>Builds the highlight screen (hidden) on its own canvas, above the HUD and below pop-ups.</summary>
    public static HighlightTutorialController Build(World world)
    {
        var canvas = ScreenKit.Canvas("HighlightCanvas", 90, world);
        var root = UIFactory.Element("Highlight", canvas);
        root.Rect().Stretch();
        // The sheet catches every press, the hole too: a tap anywhere dismisses and fires nothing.
        var sheet = UIFactory.Panel(root, "Panel", Color.Clear);
        var panel = sheet.GameObject;
        foreach (var side in new[] { "Top", "Bottom", "Left", "Right" })
        {
            var dim = UIFactory.Image(panel, side, Vector2.Zero, Dim);
            dim.RaycastTarget = false;
        }
        var mask = UIFactory.Element("Mask", panel);
        var frame = UIFactory.Image(mask, "Frame", Vector2.Zero, P.GetColor(P.ColorNames.Yellow, 0), Vehicles.Controls.ControlPanels.Ring());
        frame.RectTransform.Stretch(-10, -10, -10, -10);
        frame.RaycastTarget = false;
        var boxSize = new Vector2(620, 170);
        TextLabel? text = null;
        foreach (var (name, anchor) in new[] { ("LeftTextContainer", new Vector2(0, 0.5f)), ("RightTextContainer", new Vector2(1, 0.5f)) })
        {
            var box = UIFactory.Image(mask, name, boxSize, P.GetColor(P.ColorNames.DarkGrey, -1).WithAlpha(0.94f));
            box.RaycastTarget = false;
            // Anchored on the hole's edge, standing just outside it.
            box.RectTransform.AnchorMin = box.RectTransform.AnchorMax = anchor;
            box.RectTransform.Pivot = new Vector2(1 - anchor.X, 0.5f);
            box.RectTransform.AnchoredPosition = new Vector2(anchor.X == 0 ? -BoxGap : BoxGap, 0);
            box.RectTransform.SizeDelta = boxSize;
            if (text == null)
            {
                text = UIFactory.Label(box.GameObject, "Text", "", 34, TextAnchor.MiddleRight, null, P.GetColor(P.ColorNames.LightGray, 2));
                text.RectTransform.Stretch(16, 44, 16, 8);
            }
            var hint = UIFactory.Label(box.GameObject, "Dismiss", "OK: click, Enter or A", 28, anchor.X == 0 ? TextAnchor.LowerRight : TextAnchor.LowerLeft, null, P.GetColor(P.ColorNames.Yellow, 0));
            hint.RectTransform.Stretch(16, 8, 16, 8);
        }
        var c = panel.AddComponent(new HighlightTutorialController { Panel = panel, Mask = mask, Text = text });
        // The controller sits on the sheet so the sheet's clicks reach it.
        panel.SetActive(false);
        return c;
    }
}
