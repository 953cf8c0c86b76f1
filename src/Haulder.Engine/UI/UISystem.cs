using System.Numerics;

namespace Haulder.Engine.UI;

/// <summary>
/// The screen toolkit of one world: its canvases in drawing order, hit testing, and the event
/// system, which turns this frame's input into pointer and navigation events right after the
/// input is read (before any component's frame call).
/// </summary>
public sealed class UISystem : IWorldSystem
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _layers = new();
    internal readonly List<Selectable> Selectables = new();
    private readonly InputState _input;

    private UISystem(World world)
    {
        World = world;
        _input = InputState.For(world); // registered first, so input is read before events go out
        EventSystem = new EventSystem(this);
    }

    public static UISystem For(World world)
    {
        var sys = world.GetService<UISystem>();
        if (sys != null) return sys;
        sys = new UISystem(world);
        world.SetService(sys);
        world.AddSystem(sys);
        return sys;
    }

    public World World { get; }
    public EventSystem EventSystem { get; }
    public InputState Input => _input;
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public void BeforeFrame(World world) => EventSystem.Process(_input);

    internal void AddCanvas(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void RemoveCanvas(Canvas c) => _canvases.Remove(c);

    /// <summary>
    /// The canvases that draw on their own, back to front: world-space ones first (by sorting
    /// order, then far to near), then overlays by sorting order; ties keep creation order.
    /// The list is shared and valid until the next call.
    /// </summary>
    internal List<Canvas> CollectLayers() => CollectLayers(false);

    /// <param name="recentIsEnough">
    /// The frame's pointer events: a root laid out this frame or the last is taken as it stands.
    /// The pointer meets what was drawn last, and a fresh pass of every screen before each frame's
    /// events would only repeat the drawing's own.
    /// </param>
    internal List<Canvas> CollectLayers(bool recentIsEnough)
    {
        _layers.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsActiveAndEnabled) continue;
            if (c.OverrideSorting || c.IsRootCanvas) _layers.Add(c);
        }
        for (int i = 0; i < _layers.Count; i++)
        {
            var root = _layers[i].RootCanvas;
            var rt = root.RectTransform;
            // No pointer stops on a root that takes none (labels over cars): its layout waits for the drawing.
            if (recentIsEnough) { if (root.ReceivesPointerEvents) UILayout.EnsureRecent(rt); }
            else UILayout.Ensure(rt);
        }
        for (int i = 1; i < _layers.Count; i++)
        {
            var x = _layers[i];
            int j = i - 1;
            while (j >= 0 && Compare(_layers[j], x) > 0) { _layers[j + 1] = _layers[j]; j--; }
            _layers[j + 1] = x;
        }
        return _layers;
    }

    private static int Compare(Canvas a, Canvas b)
    {
        var ra = a.RootCanvas; var rb = b.RootCanvas;
        int ma = ra.RenderMode == RenderMode.WorldSpace ? 0 : 1, mb = rb.RenderMode == RenderMode.WorldSpace ? 0 : 1;
        if (ma != mb) return ma.CompareTo(mb);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        if (ma == 0 && ra.Depth != rb.Depth) return rb.Depth.CompareTo(ra.Depth);
        return a.RegistrationOrder.CompareTo(b.RegistrationOrder);
    }

    // ---- Hit testing -----------------------------------------------------------------

    /// <summary>The top-most element under a screen point that takes pointers, or null.</summary>
    public GameObject? Raycast(Vector2 screen) => Raycast(screen, false);

    /// <param name="recentIsEnough">The frame's pointer events: the screens as last laid out (or drawn) will do.</param>
    internal GameObject? Raycast(Vector2 screen, bool recentIsEnough)
    {
        var layers = CollectLayers(recentIsEnough);
        for (int i = layers.Count - 1; i >= 0; i--)
        {
            var hit = RaycastLayer(layers[i], screen, null);
            if (hit != null) return hit;
        }
        return null;
    }

    /// <summary>Every element under the point that takes pointers, top-most first.</summary>
    public void RaycastAll(Vector2 screen, List<GameObject> results)
    {
        var layers = CollectLayers(false);
        for (int i = layers.Count - 1; i >= 0; i--) RaycastLayer(layers[i], screen, results);
    }

    private static GameObject? RaycastLayer(Canvas canvas, Vector2 screen, List<GameObject>? all)
    {
        var root = canvas.RootCanvas;
        if (root.Culled || !canvas.ReceivesPointerEvents || !root.ReceivesPointerEvents) return null;
        var state = UIRenderer.AncestorState(canvas.Transform);
        if (state.Hidden || !state.BlocksRaycasts) return null;
        if (state.HasClip && !state.Clip.Contains(screen)) return null;
        return RaycastNode(canvas.Transform, screen, true, all);
    }

    private static GameObject? RaycastNode(Transform t, Vector2 screen, bool layerRoot, List<GameObject>? all)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return null;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
        {
            if (!layerRoot && rt.CachedCanvas is { OverrideSorting: true }) return null;
            if (rt.AnimatedHidden) return null;
            var group = rt.CachedGroup;
            if (group != null && !group.BlocksRaycasts) return null;
            if (rt.CachedMask != null && !rt.ContainsScreenPointNoLayout(screen)) return null;
        }
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var hit = RaycastNode(children[i], screen, false, all);
            if (hit != null && all == null) return hit;
        }
        if (rt != null)
        {
            var g = rt.CachedGraphic;
            if (g != null && g.RaycastTarget && rt.ContainsScreenPointNoLayout(screen) && g.IsRaycastLocationValid(screen))
            {
                if (all == null) return go;
                all.Add(go);
            }
        }
        return null;
    }
}
