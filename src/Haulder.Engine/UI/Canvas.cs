using System.Numerics;

namespace Haulder.Engine.UI;

public enum RenderMode
{
    /// <summary>Over the whole window, after the scene.</summary>
    ScreenSpaceOverlay,
    /// <summary>At a point of the world, facing the camera (labels and bars over cars), drawn before overlays.</summary>
    WorldSpace,
}

public enum WorldCanvasSizing
{
    /// <summary>Canvas units are screen pixels times the canvas scaler's factor, whatever the distance.</summary>
    ConstantPixelSize,
    /// <summary>One canvas unit is the object's lossy scale in world units (0.01 makes 100 units a metre).</summary>
    WorldUnits,
}

/// <summary>
/// The root of a screen: its element fills the window (overlay) or floats at the object's world
/// position (world space). Overlays draw in <see cref="SortingOrder"/>, higher on top; a canvas
/// nested in another one keeps its parent's order unless it sets <see cref="OverrideSorting"/>
/// (a drop-down list over everything).
/// </summary>
public sealed class Canvas : UIBehaviour
{
    private RenderMode _renderMode;
    private int _sortingOrder;
    private bool _overrideSorting;
    private static int _registrations;

    internal int RegistrationOrder;
    internal bool Culled;
    internal float Depth;

    public RenderMode RenderMode { get => _renderMode; set { _renderMode = value; UILayout.MarkDirty(); } }
    public int SortingOrder { get => _sortingOrder; set => _sortingOrder = value; }
    public bool OverrideSorting { get => _overrideSorting; set => _overrideSorting = value; }

    /// <summary>Projection for world space; when null, <see cref="UIScreen.WorldProjection"/>, and when that is null too, the world's main camera.</summary>
    public IScreenProjection? WorldCamera { get; set; }
    public WorldCanvasSizing WorldSizing { get; set; } = WorldCanvasSizing.ConstantPixelSize;
    /// <summary>Added to the object's world position before projecting (a label above a car's roof).</summary>
    public Vector3 WorldOffset { get; set; }

    /// <summary>Whether pointers hit this canvas's elements at all (off for labels that must not block touches).</summary>
    public bool ReceivesPointerEvents { get; set; } = true;

    /// <summary>Canvas units to pixels, from the last layout.</summary>
    public float ScaleFactor { get; private set; } = 1f;

    /// <summary>Screen position of a world canvas's anchor (X, Y) and its depth (Z), from the last layout.</summary>
    public Vector3 ScreenPoint { get; private set; }

    /// <summary>True when no enabled canvas sits above this one.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) return false;
            }
            return true;
        }
    }

    /// <summary>The canvas at the top of this one's chain.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var root = this;
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var c = t.GameObject.GetComponent<Canvas>();
                if (c != null && c.Enabled) root = c;
            }
            return root;
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RectTransform.Of(GameObject);
        RegistrationOrder = ++_registrations;
        UISystem.For(World).AddCanvas(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        UISystem.For(World).RemoveCanvas(this);
    }

    /// <summary>The root rectangle (canvas units) and its mapping to the screen.</summary>
    internal void ComputeRoot(RectTransform root, out Rect rect, out Matrix3x2 toScreen)
    {
        var scaler = GetComponent<CanvasScaler>();
        float factor = scaler != null && scaler.Enabled ? scaler.ComputeScaleFactor(UIScreen.Width, UIScreen.Height) : 1f;
        if (_renderMode == RenderMode.ScreenSpaceOverlay)
        {
            ScaleFactor = factor;
            Culled = false;
            rect = new Rect(0, 0, UIScreen.Width / factor, UIScreen.Height / factor);
            toScreen = Matrix3x2.CreateScale(factor);
            return;
        }

        var size = Vector2.Max(root.RawSizeDelta, Vector2.Zero);
        var pivot = root.RawPivot;
        rect = new Rect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        var projection = WorldCamera ?? UIScreen.WorldProjection ?? Camera.FindMain(World);
        if (projection == null)
        {
            Culled = true;
            ScaleFactor = factor;
            toScreen = Matrix3x2.Identity;
            return;
        }
        var world = Transform.Position + WorldOffset;
        var p = projection.WorldToScreenPoint(world);
        ScreenPoint = p;
        Depth = p.Z;
        Culled = !(p.Z > 0) || float.IsNaN(p.X) || float.IsNaN(p.Y);
        float k = WorldSizing == WorldCanvasSizing.WorldUnits
            ? projection.PixelsPerUnitAt(world) * MathF.Abs(Transform.LossyScale.X)
            : factor;
        ScaleFactor = k;
        toScreen = Matrix3x2.CreateScale(k) * Matrix3x2.CreateTranslation(p.X, p.Y);
    }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }
public enum ScreenMatchMode { MatchWidthOrHeight, Expand, Shrink }

/// <summary>
/// Sizes the canvas's units to the window. With a reference resolution, the canvas is laid out
/// as if the window had that size; <see cref="MatchWidthOrHeight"/> chooses (in log space) how
/// much the width (0) or the height (1) decides when the window's shape differs.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    private CanvasScaleMode _mode = CanvasScaleMode.ScaleWithScreenSize;
    private Vector2 _reference = new(1920, 1080);
    private ScreenMatchMode _match;
    private float _matchWidthOrHeight = 0.5f;
    private float _scaleFactor = 1f;

    public CanvasScaleMode UiScaleMode { get => _mode; set { _mode = value; UILayout.MarkDirty(); } }
    public Vector2 ReferenceResolution { get => _reference; set { _reference = Vector2.Max(value, Vector2.One); UILayout.MarkDirty(); } }
    public ScreenMatchMode ScreenMatchMode { get => _match; set { _match = value; UILayout.MarkDirty(); } }
    public float MatchWidthOrHeight { get => _matchWidthOrHeight; set { _matchWidthOrHeight = Math.Clamp(value, 0f, 1f); UILayout.MarkDirty(); } }
    /// <summary>The fixed factor of <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get => _scaleFactor; set { _scaleFactor = MathF.Max(0.01f, value); UILayout.MarkDirty(); } }

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (_mode == CanvasScaleMode.ConstantPixelSize) return _scaleFactor;
        float sx = screenWidth / _reference.X, sy = screenHeight / _reference.Y;
        float f = _match switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, MathUtil.LerpUnclamped(MathF.Log2(sx), MathF.Log2(sy), _matchWidthOrHeight)),
        };
        return MathF.Max(0.01f, f);
    }
}

/// <summary>
/// Opacity and interaction for an element and its children: alpha multiplies down the tree,
/// a group that is not interactable disables the controls in it, and one that does not block
/// raycasts lets pointers through all of it.
/// </summary>
public sealed class CanvasGroup : UIBehaviour
{
    private float _alpha = 1f;
    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(float.IsNaN(value) ? 1 : value, 0f, 1f); }
    public bool Interactable { get; set; } = true;
    public bool BlocksRaycasts { get; set; } = true;
    /// <summary>Starts afresh here: groups above do not change this one's alpha or interactable flag.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>Whether groups at and above an object let its controls be used.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            var comps = t.GameObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not CanvasGroup g || !g.IsActiveAndEnabled) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}

/// <summary>Clips its children to its rectangle (a scroll view's viewport); pointers outside it miss them too.</summary>
public sealed class RectMask2D : UIBehaviour
{
}
