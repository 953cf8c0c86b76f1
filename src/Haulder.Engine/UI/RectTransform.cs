using System.Numerics;

namespace Haulder.Engine.UI;

/// <summary>
/// Base of the toolkit's components. Enabling or disabling one changes layout and what the
/// element's rectangle knows about its neighbours, so both are marked for refresh.
/// Subclasses that override OnEnable/OnDisable call the base.
/// </summary>
public abstract class UIBehaviour : Component
{
    protected override void OnEnable()
    {
        UILayout.ComponentsChanged();
    }

    protected override void OnDisable()
    {
        UILayout.ComponentsChanged();
    }

    /// <summary>The element's rectangle, added when missing.</summary>
    public RectTransform RectTransform => RectTransform.Of(GameObject);
}

public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// The rectangle of a screen element, laid out inside its parent's rectangle: anchors (as
/// fractions of the parent), a pivot (as a fraction of itself), the pivot's position from the
/// anchors, and the size beyond the anchors' span. Units are canvas units; the canvas maps
/// them to pixels (bottom-left origin, y up). The object's local scale and its rotation about
/// the screen's Z axis apply around the pivot, to the element and its children; the local
/// position is not used (move an element with <see cref="AnchoredPosition"/>).
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    private Vector2 _anchoredPosition, _sizeDelta = new(100, 100);
    private Vector2 _animatedOffset, _animatedScale = Vector2.One;
    private float _animatedRotation;

    // Results of the last layout pass.
    internal Rect LayoutRect;
    internal Matrix3x2 ToScreen = Matrix3x2.Identity;
    internal bool Driven;
    internal Canvas? LayoutCanvas;
    internal int StampVersion = -1, StampScreen = -1, StampFrame = -1, StampCollect = -1, PassId = -2;

    // Sibling components, looked up again when the object's components change.
    private int _cacheCount = -1, _cacheEpoch = -1;
    private Canvas? _canvas;
    private CanvasGroup? _group;
    private RectMask2D? _mask;
    private Graphic? _graphic;
    private LayoutGroup? _layoutGroup;
    private LayoutElement? _layoutElement;
    private ContentSizeFitter? _fitter;
    private ILayoutSource? _layoutSource;

    /// <summary>The element's rectangle; adds one to an object that has none.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();

    protected override void OnEnable() => UILayout.ComponentsChanged();
    protected override void OnDisable() => UILayout.ComponentsChanged();

    // ---- Designer values -------------------------------------------------------------

    public Vector2 AnchorMin { get => _anchorMin; set { _anchorMin = value; UILayout.MarkDirty(); } }
    public Vector2 AnchorMax { get => _anchorMax; set { _anchorMax = value; UILayout.MarkDirty(); } }
    public Vector2 Pivot { get => _pivot; set { _pivot = value; UILayout.MarkDirty(); } }
    /// <summary>Position of the pivot from the anchors' reference point.</summary>
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { _anchoredPosition = value; UILayout.MarkDirty(); } }
    /// <summary>Size beyond the span of the anchors (the plain size when both anchors meet).</summary>
    public Vector2 SizeDelta { get => _sizeDelta; set { _sizeDelta = value; UILayout.MarkDirty(); } }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var max = OffsetMax;
            _sizeDelta = max - value;
            _anchoredPosition = value + _sizeDelta * _pivot;
            UILayout.MarkDirty();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var min = OffsetMin;
            _sizeDelta = value - min;
            _anchoredPosition = min + _sizeDelta * _pivot;
            UILayout.MarkDirty();
        }
    }

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        // Offsets: lower-left (left, bottom), upper-right (-right, -top).
        var min = new Vector2(left, bottom);
        var max = new Vector2(-right, -top);
        _sizeDelta = max - min;
        _anchoredPosition = min + _sizeDelta * _pivot;
        UILayout.MarkDirty();
        return this;
    }

    /// <summary>Pins the element to one point of the parent (anchors and pivot there) at a size and offset.</summary>
    public RectTransform Pin(Vector2 anchorAndPivot, Vector2 size, Vector2 position = default)
    {
        _anchorMin = _anchorMax = _pivot = anchorAndPivot;
        _sizeDelta = size;
        _anchoredPosition = position;
        UILayout.MarkDirty();
        return this;
    }

    /// <summary>Sets the size along an axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        var parentSize = ParentSize();
        int a = (int)axis;
        var sd = _sizeDelta;
        if (a == 0) sd.X = size - parentSize.X * (_anchorMax.X - _anchorMin.X);
        else sd.Y = size - parentSize.Y * (_anchorMax.Y - _anchorMin.Y);
        SizeDelta = sd;
    }

    private Vector2 ParentSize()
    {
        for (var t = Transform.Parent; t != null; t = t.Parent)
        {
            var prt = t.GameObject.GetComponent<RectTransform>();
            if (prt != null) return prt.CanvasRect.Size;
        }
        return UIScreen.Size;
    }

    // ---- Animation channels ----------------------------------------------------------

    /// <summary>Extra offset in canvas units written by an <see cref="Animator"/> (a shake).</summary>
    public Vector2 AnimatedOffset { get => _animatedOffset; set => _animatedOffset = value; }
    /// <summary>Extra scale about the pivot written by an animator (a pulse, a pop-in).</summary>
    public Vector2 AnimatedScale { get => _animatedScale; set => _animatedScale = value; }
    /// <summary>Extra rotation in degrees, counter-clockwise.</summary>
    public float AnimatedRotation { get => _animatedRotation; set => _animatedRotation = value; }
    /// <summary>Multiplies the opacity of the element and its children.</summary>
    public float AnimatedAlpha { get; set; } = 1f;
    /// <summary>Multiplies the colour of the element and its children (a grey for locked).</summary>
    public Color AnimatedTint { get; set; } = Color.White;
    /// <summary>Neither drawn nor hit, children included (a panel hidden by its animator).</summary>
    public bool AnimatedHidden { get; set; }

    // ---- Results ---------------------------------------------------------------------

    /// <summary>The rectangle in its own units, relative to the pivot (x = -pivot.x × width).</summary>
    public Rect Rect
    {
        get
        {
            UILayout.Ensure(this);
            var r = LayoutRect;
            return new Rect(-_pivot.X * r.Width, -_pivot.Y * r.Height, r.Width, r.Height);
        }
    }

    /// <summary>The rectangle in the root canvas's units, before scale and rotation.</summary>
    public Rect CanvasRect
    {
        get { UILayout.Ensure(this); return LayoutRect; }
    }

    /// <summary>The pivot in the root canvas's units.</summary>
    public Vector2 CanvasPivot
    {
        get
        {
            UILayout.Ensure(this);
            return new Vector2(LayoutRect.X + LayoutRect.Width * _pivot.X, LayoutRect.Y + LayoutRect.Height * _pivot.Y);
        }
    }

    /// <summary>Corners on the screen in pixels: lower-left, lower-right, upper-right, upper-left.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        UILayout.Ensure(this);
        CornersOf(LayoutRect, ToScreen, corners);
    }

    /// <summary>The smallest screen rectangle around the element, in pixels.</summary>
    public Rect ScreenRect
    {
        get { UILayout.Ensure(this); return ScreenBounds(); }
    }

    internal Rect ScreenBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        CornersOf(LayoutRect, ToScreen, c);
        float x0 = MathF.Min(MathF.Min(c[0].X, c[1].X), MathF.Min(c[2].X, c[3].X));
        float x1 = MathF.Max(MathF.Max(c[0].X, c[1].X), MathF.Max(c[2].X, c[3].X));
        float y0 = MathF.Min(MathF.Min(c[0].Y, c[1].Y), MathF.Min(c[2].Y, c[3].Y));
        float y1 = MathF.Max(MathF.Max(c[0].Y, c[1].Y), MathF.Max(c[2].Y, c[3].Y));
        return Rect.MinMax(x0, y0, x1, y1);
    }

    internal static void CornersOf(Rect r, in Matrix3x2 m, Span<Vector2> c)
    {
        c[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        c[1] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        c[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        c[3] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
    }

    /// <summary>Canvas units to screen pixels at this element (the canvas scale times any scale above).</summary>
    public float ScreenScale
    {
        get
        {
            UILayout.Ensure(this);
            return MathF.Sqrt(MathF.Abs(ToScreen.GetDeterminant()));
        }
    }

    /// <summary>Maps a screen point to a point relative to the pivot, in this element's units.</summary>
    public bool ScreenPointToLocalPoint(Vector2 screen, out Vector2 local)
    {
        UILayout.Ensure(this);
        if (!Matrix3x2.Invert(ToScreen, out var inv)) { local = default; return false; }
        var p = Vector2.Transform(screen, inv);
        local = p - new Vector2(LayoutRect.X + LayoutRect.Width * _pivot.X, LayoutRect.Y + LayoutRect.Height * _pivot.Y);
        return true;
    }

    public Vector2 LocalPointToScreenPoint(Vector2 local)
    {
        UILayout.Ensure(this);
        var p = local + new Vector2(LayoutRect.X + LayoutRect.Width * _pivot.X, LayoutRect.Y + LayoutRect.Height * _pivot.Y);
        return Vector2.Transform(p, ToScreen);
    }

    public bool ContainsScreenPoint(Vector2 screen)
    {
        UILayout.Ensure(this);
        return ContainsScreenPointNoLayout(screen);
    }

    internal bool ContainsScreenPointNoLayout(Vector2 screen)
    {
        if (!Matrix3x2.Invert(ToScreen, out var inv)) return false;
        return LayoutRect.Contains(Vector2.Transform(screen, inv));
    }

    /// <summary>The nearest enabled canvas at or above this element.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (var t = Transform; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return c;
            }
            return null;
        }
    }

    /// <summary>The canvas that lays this element out (the top-most one).</summary>
    public Canvas? RootCanvas
    {
        get { UILayout.Ensure(this); return LayoutCanvas; }
    }

    // ---- Cached siblings -------------------------------------------------------------

    private void RefreshCache()
    {
        var comps = GameObject.Components;
        if (_cacheCount == comps.Count && _cacheEpoch == UILayout.ComponentEpoch) return;
        _cacheCount = comps.Count;
        _cacheEpoch = UILayout.ComponentEpoch;
        _canvas = null; _group = null; _mask = null; _graphic = null;
        _layoutGroup = null; _layoutElement = null; _fitter = null; _layoutSource = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsAlive == false) continue;
            switch (c)
            {
                case Canvas cv: _canvas ??= cv; break;
                case CanvasGroup g: _group ??= g; break;
                case RectMask2D m: _mask ??= m; break;
                case LayoutGroup lg: _layoutGroup ??= lg; break;
                case LayoutElement le: _layoutElement ??= le; break;
                case ContentSizeFitter f: _fitter ??= f; break;
            }
            if (c is Graphic gr) _graphic ??= gr;
            if (c is ILayoutSource src) _layoutSource ??= src;
        }
    }

    private static T? Live<T>(T? c) where T : Component => c != null && c.IsActiveAndEnabled ? c : null;

    internal Canvas? CachedCanvas { get { RefreshCache(); return _canvas != null && _canvas.IsAlive && _canvas.Enabled ? _canvas : null; } }
    internal CanvasGroup? CachedGroup { get { RefreshCache(); return Live(_group); } }
    internal RectMask2D? CachedMask { get { RefreshCache(); return Live(_mask); } }
    internal Graphic? CachedGraphic { get { RefreshCache(); return Live(_graphic); } }
    internal LayoutGroup? CachedLayoutGroup { get { RefreshCache(); return _layoutGroup != null && _layoutGroup.IsAlive && _layoutGroup.Enabled ? _layoutGroup : null; } }
    internal LayoutElement? CachedLayoutElement { get { RefreshCache(); return _layoutElement != null && _layoutElement.IsAlive && _layoutElement.Enabled ? _layoutElement : null; } }
    internal ContentSizeFitter? CachedFitter { get { RefreshCache(); return _fitter != null && _fitter.IsAlive && _fitter.Enabled ? _fitter : null; } }
    internal ILayoutSource? CachedLayoutSource
    {
        get
        {
            RefreshCache();
            return _layoutSource is Component c && c.IsAlive && c.Enabled ? _layoutSource : null;
        }
    }

    // Raw designer values for the layout pass (no refresh on read).
    internal Vector2 RawAnchorMin => _anchorMin;
    internal Vector2 RawAnchorMax => _anchorMax;
    internal Vector2 RawPivot => _pivot;
    internal Vector2 RawAnchoredPosition => _anchoredPosition;
    internal Vector2 RawSizeDelta => _sizeDelta;

    public override string ToString() => $"{Name} (RectTransform {LayoutRect})";
}
