using System.Numerics;

namespace Haulder.Engine.UI;

/// <summary>Where a block (text, a layout's children) sits inside its rectangle.</summary>
public enum TextAnchor
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}

public static class TextAnchorExtensions
{
    /// <summary>0 for left, 0.5 for centre, 1 for right.</summary>
    public static float Horizontal(this TextAnchor a) => ((int)a % 3) * 0.5f;
    /// <summary>0 for upper, 0.5 for middle, 1 for lower: the share of free space above the block.</summary>
    public static float FromTop(this TextAnchor a) => ((int)a / 3) * 0.5f;
}

/// <summary>Something whose content gives it a natural size (text, a picture's sprite).</summary>
public interface ILayoutSource
{
    /// <summary>Preferred size along an axis (0 = width, 1 = height); a height may depend on the width it will get.</summary>
    float GetPreferredSize(int axis, float widthHint);
}

/// <summary>
/// The layout pass. Rectangles are worked out top-down from each root (a canvas, or an element
/// with no element above it), lazily: any read of a rectangle brings its root up to date. A root
/// is refreshed once per frame, and again after any toolkit value changed; drawing refreshes
/// every root, so scale, rotation and world positions set during the frame are always seen.
/// </summary>
public static class UILayout
{
    internal static int Version;
    internal static int ComponentEpoch;
    private static bool _running;
    private static int _passId;
    private static readonly Stack<List<RectTransform>> Pool = new();

    /// <summary>Layout passes run so far in the process (for the benchmark).</summary>
    public static long PassCount => _passId;

    /// <summary>Marks every layout stale (designer values changed).</summary>
    public static void MarkDirty() => Version++;

    internal static void ComponentsChanged()
    {
        Version++;
        ComponentEpoch++;
    }

    /// <summary>Lays out the element's root now, changed or not.</summary>
    public static void ForceRebuild(RectTransform rt)
    {
        if (_running) return;
        Run(FindRoot(rt));
    }

    internal static void Ensure(RectTransform rt)
    {
        if (_running) return;
        var root = FindRoot(rt);
        int frame = root.World.Time.FrameCount;
        if (root.StampVersion == Version && root.StampScreen == UIScreen.Version && root.StampFrame == frame && rt.PassId == root.PassId) return;
        Run(root);
    }

    /// <summary>Lays out the element's root unless it was laid out this frame or the last (on the same screen size).</summary>
    internal static void EnsureRecent(RectTransform rt)
    {
        if (_running) return;
        var root = FindRoot(rt);
        int frame = root.World.Time.FrameCount;
        if (root.StampFrame >= 0 && root.StampScreen == UIScreen.Version && root.StampFrame >= frame - 1) return;
        Run(root);
    }

    /// <summary>Lays out a root unless it was already laid out for this draw.</summary>
    internal static void EnsureForCollect(RectTransform root, int collectId)
    {
        if (root.StampCollect == collectId) return;
        Run(root);
        root.StampCollect = collectId;
    }

    internal static RectTransform FindRoot(RectTransform rt)
    {
        var root = rt;
        for (var t = rt.Transform.Parent; t != null; t = t.Parent)
        {
            var r = t.GameObject.GetComponent<RectTransform>();
            if (r != null) root = r;
        }
        return root;
    }

    internal static void Run(RectTransform root)
    {
        _running = true;
        _passId++;
        try
        {
            var canvas = root.CachedCanvas;
            if (canvas != null)
            {
                canvas.ComputeRoot(root, out var rect, out var m);
                root.LayoutRect = rect;
                root.ToScreen = m;
                root.LayoutCanvas = canvas;
                root.PassId = _passId;
                root.Driven = false;
                LayoutChildren(root.Transform, root, rect, m, canvas);
            }
            else
            {
                root.Driven = false;
                LayoutNode(root, new Rect(0, 0, UIScreen.Width, UIScreen.Height), Matrix3x2.Identity, null);
            }
        }
        catch (Exception e)
        {
            Log.Error($"UI layout of {root.Name} failed: {e}");
        }
        finally
        {
            _running = false;
        }
        root.StampVersion = Version;
        root.StampScreen = UIScreen.Version;
        root.StampFrame = root.World.Time.FrameCount;
    }

    private static void LayoutNode(RectTransform rt, Rect parentRect, Matrix3x2 parentM, Canvas? canvas)
    {
        if (!rt.Driven) rt.LayoutRect = ComputeRect(rt, parentRect);
        rt.ToScreen = LocalMatrix(rt) * parentM;
        rt.LayoutCanvas = canvas;
        rt.PassId = _passId;
        LayoutChildren(rt.Transform, rt, rt.LayoutRect, rt.ToScreen, canvas);
    }

    private static void LayoutChildren(Transform owner, RectTransform? ownerRt, Rect rect, Matrix3x2 m, Canvas? canvas)
    {
        var children = owner.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var crt = children[i].GameObject.GetComponent<RectTransform>();
            if (crt != null) crt.Driven = false;
        }
        var group = ownerRt?.CachedLayoutGroup;
        if (group != null)
        {
            var list = Rent();
            CollectLayoutChildren(ownerRt!, list);
            if (list.Count > 0) group.Arrange(ownerRt!, list);
            Return(list);
        }
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            var crt = child.GameObject.GetComponent<RectTransform>();
            if (crt != null) LayoutNode(crt, rect, m, canvas);
            else LayoutChildren(child, null, rect, m, canvas);
        }
    }

    private static Rect ComputeRect(RectTransform rt, Rect parent)
    {
        var aMin = rt.RawAnchorMin;
        var aMax = rt.RawAnchorMax;
        var pivot = rt.RawPivot;
        var sd = rt.RawSizeDelta;
        float x0 = parent.X + aMin.X * parent.Width, x1 = parent.X + aMax.X * parent.Width;
        float y0 = parent.Y + aMin.Y * parent.Height, y1 = parent.Y + aMax.Y * parent.Height;
        var size = new Vector2(x1 - x0 + sd.X, y1 - y0 + sd.Y);
        var fitter = rt.CachedFitter;
        if (fitter != null)
        {
            if (fitter.HorizontalFit != FitMode.Unconstrained)
                size.X = fitter.HorizontalFit == FitMode.PreferredSize ? GetPreferredSize(rt, 0) : GetMinSize(rt, 0);
            if (fitter.VerticalFit != FitMode.Unconstrained)
                size.Y = fitter.VerticalFit == FitMode.PreferredSize ? GetPreferredSize(rt, 1, size.X) : GetMinSize(rt, 1);
        }
        size = Vector2.Max(size, Vector2.Zero);
        float px = x0 + (x1 - x0) * pivot.X + rt.RawAnchoredPosition.X;
        float py = y0 + (y1 - y0) * pivot.Y + rt.RawAnchoredPosition.Y;
        return new Rect(px - size.X * pivot.X, py - size.Y * pivot.Y, size.X, size.Y);
    }

    private static Matrix3x2 LocalMatrix(RectTransform rt)
    {
        var t = rt.Transform;
        var ls = t.LocalScale;
        var scale = new Vector2(ls.X, ls.Y) * rt.AnimatedScale;
        float rot = rt.AnimatedRotation;
        var q = t.LocalRotation;
        if (q != Quaternion.Identity)
        {
            var x = Vector3.Transform(Vector3.UnitX, q);
            rot += MathF.Atan2(x.Y, x.X) * MathUtil.Rad2Deg;
        }
        var offset = rt.AnimatedOffset;
        if (scale == Vector2.One && rot == 0 && offset == Vector2.Zero) return Matrix3x2.Identity;
        var r = rt.LayoutRect;
        var pivot = new Vector2(r.X + r.Width * rt.RawPivot.X, r.Y + r.Height * rt.RawPivot.Y);
        return Matrix3x2.CreateTranslation(-pivot)
             * Matrix3x2.CreateScale(scale)
             * Matrix3x2.CreateRotation(rot * MathUtil.Deg2Rad)
             * Matrix3x2.CreateTranslation(pivot + offset);
    }

    // ---- Sizes that layouts ask for -------------------------------------------------

    /// <summary>
    /// The size an element would like along an axis: a layout element's preferred value, else
    /// what its layout group or content (text, sprite) needs, else its own size.
    /// </summary>
    public static float GetPreferredSize(RectTransform rt, int axis, float widthHint = -1)
    {
        var le = rt.CachedLayoutElement;
        float min = le?.GetMin(axis) ?? -1;
        float pref = le?.GetPreferred(axis) ?? -1;
        if (pref >= 0) return MathF.Max(pref, min);
        float v;
        var group = rt.CachedLayoutGroup;
        if (group != null)
        {
            var list = Rent();
            CollectLayoutChildren(rt, list);
            v = group.CalculatePreferred(rt, list, axis, widthHint);
            Return(list);
        }
        else if (rt.CachedLayoutSource is { } src) v = src.GetPreferredSize(axis, widthHint);
        else v = OwnSize(rt, axis);
        return MathF.Max(v, min);
    }

    public static float GetMinSize(RectTransform rt, int axis) => MathF.Max(0, rt.CachedLayoutElement?.GetMin(axis) ?? 0);

    public static float GetFlexibleSize(RectTransform rt, int axis) => MathF.Max(0, rt.CachedLayoutElement?.GetFlexible(axis) ?? 0);

    /// <summary>The element's own size on an axis: its size delta when its anchors meet, else its last laid-out size.</summary>
    internal static float OwnSize(RectTransform rt, int axis)
    {
        var aMin = rt.RawAnchorMin; var aMax = rt.RawAnchorMax;
        if (axis == 0) return aMin.X == aMax.X ? rt.RawSizeDelta.X : rt.LayoutRect.Width;
        return aMin.Y == aMax.Y ? rt.RawSizeDelta.Y : rt.LayoutRect.Height;
    }

    internal static void CollectLayoutChildren(RectTransform rt, List<RectTransform> into)
    {
        var children = rt.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var go = children[i].GameObject;
            if (!go.ActiveSelf) continue;
            var crt = go.GetComponent<RectTransform>();
            if (crt == null) continue;
            var le = crt.CachedLayoutElement;
            if (le != null && le.IgnoreLayout) continue;
            into.Add(crt);
        }
    }

    private static List<RectTransform> Rent() => Pool.Count > 0 ? Pool.Pop() : new List<RectTransform>(16);

    private static void Return(List<RectTransform> list)
    {
        list.Clear();
        Pool.Push(list);
    }
}

internal static class ScratchFloats
{
    private static float[] _a = new float[32];

    /// <summary>A shared buffer of at least <paramref name="n"/> floats (layout arrange is never re-entered).</summary>
    public static float[] Get(int n)
    {
        if (_a.Length < n) _a = new float[Math.Max(n, _a.Length * 2)];
        return _a;
    }
}
