using System.Numerics;

namespace Haulder.Engine.UI;

public enum UIDrawKind : byte
{
    /// <summary>A textured or solid quad (a triangle when the last two corners are the same).</summary>
    Quad,
    /// <summary>A run of characters in one size and colour.</summary>
    Text,
}

/// <summary>
/// One thing for the host to draw, in screen pixels with (0, 0) at the bottom-left and y up.
/// Corners go lower-left, lower-right, upper-right, upper-left of the element (counter-clockwise
/// on screen; a radial fill's triangles keep that winding). Texture coordinates are 0..1 with
/// (0, 0) at the texture's bottom-left pixel row. Colours are straight (not premultiplied) alpha.
/// A text run's box is its line box at <see cref="FontSize"/>: the host draws the characters
/// with their top-left at <see cref="P3"/>, turned by <see cref="RotationDegrees"/>.
/// When <see cref="Clipped"/>, only the part inside <see cref="Clip"/> (screen pixels) shows.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public Vector2 P0, P1, P2, P3;
    public Vector2 Uv0, Uv1, Uv2, Uv3;
    /// <summary>Null for a solid colour.</summary>
    public Texture2D? Texture;
    public Color Color;
    public bool Clipped;
    public Rect Clip;
    /// <summary>The string the run is a part of; draw <see cref="TextSpan"/>.</summary>
    public string? Text;
    public int TextStart;
    public int TextLength;
    /// <summary>Font size in screen pixels.</summary>
    public float FontSize;
    public bool Bold;
    /// <summary>The element that made the command.</summary>
    public GameObject? Source;

    public readonly ReadOnlySpan<char> TextSpan => Text == null ? default : Text.AsSpan(TextStart, TextLength);

    /// <summary>Counter-clockwise turn of the element, from its lower edge.</summary>
    public readonly float RotationDegrees => MathF.Atan2(P1.Y - P0.Y, P1.X - P0.X) * MathUtil.Rad2Deg;

    /// <summary>Axis-aligned bounds of the corners.</summary>
    public readonly Rect Bounds => Rect.MinMax(
        MathF.Min(MathF.Min(P0.X, P1.X), MathF.Min(P2.X, P3.X)), MathF.Min(MathF.Min(P0.Y, P1.Y), MathF.Min(P2.Y, P3.Y)),
        MathF.Max(MathF.Max(P0.X, P1.X), MathF.Max(P2.X, P3.X)), MathF.Max(MathF.Max(P0.Y, P1.Y), MathF.Max(P2.Y, P3.Y)));

    public override readonly string ToString() => Kind == UIDrawKind.Text
        ? $"Text \"{TextSpan.ToString()}\" {FontSize:0.#}px at {P3} {Color}"
        : $"Quad {Bounds} {(Texture == null ? "solid" : Texture.Name)} {Color}";
}

/// <summary>
/// Where a graphic writes its geometry, in its own canvas units; the list maps it to the
/// screen, tints it with the inherited colour and opacity and adds the clipping.
/// </summary>
public sealed class UIDrawList
{
    internal List<UIDrawCommand> Output = null!;
    internal Matrix3x2 ToScreen;
    internal Color Multiplier;
    internal bool HasClip;
    internal Rect Clip;
    internal GameObject? Source;
    internal float Scale;

    /// <summary>Adds a quad from four corners with their texture coordinates.</summary>
    public void AddQuad(Vector2 c0, Vector2 c1, Vector2 c2, Vector2 c3, Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Texture2D? texture, Color color)
    {
        var col = color * Multiplier;
        if (col.A <= 0.001f) return;
        Output.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Quad,
            P0 = Vector2.Transform(c0, ToScreen), P1 = Vector2.Transform(c1, ToScreen),
            P2 = Vector2.Transform(c2, ToScreen), P3 = Vector2.Transform(c3, ToScreen),
            Uv0 = uv0, Uv1 = uv1, Uv2 = uv2, Uv3 = uv3,
            Texture = texture,
            Color = col,
            Clipped = HasClip,
            Clip = Clip,
            Source = Source,
        });
    }

    /// <summary>Adds a rectangle showing the part <paramref name="uv"/> (0..1) of a texture.</summary>
    public void AddRect(Rect r, Rect uv, Texture2D? texture, Color color)
    {
        if (r.Width <= 0 || r.Height <= 0) return;
        AddQuad(new Vector2(r.XMin, r.YMin), new Vector2(r.XMax, r.YMin), new Vector2(r.XMax, r.YMax), new Vector2(r.XMin, r.YMax),
            new Vector2(uv.XMin, uv.YMin), new Vector2(uv.XMax, uv.YMin), new Vector2(uv.XMax, uv.YMax), new Vector2(uv.XMin, uv.YMax),
            texture, color);
    }

    /// <summary>Adds a run of text whose line box (canvas units) is <paramref name="box"/>.</summary>
    public void AddText(string text, int start, int length, Rect box, float size, Color color, bool bold)
    {
        var col = color * Multiplier;
        if (col.A <= 0.001f || length <= 0) return;
        Output.Add(new UIDrawCommand
        {
            Kind = UIDrawKind.Text,
            P0 = Vector2.Transform(new Vector2(box.XMin, box.YMin), ToScreen),
            P1 = Vector2.Transform(new Vector2(box.XMax, box.YMin), ToScreen),
            P2 = Vector2.Transform(new Vector2(box.XMax, box.YMax), ToScreen),
            P3 = Vector2.Transform(new Vector2(box.XMin, box.YMax), ToScreen),
            Uv0 = Vector2.Zero, Uv1 = Vector2.UnitX, Uv2 = Vector2.One, Uv3 = Vector2.UnitY,
            Color = col,
            Clipped = HasClip,
            Clip = Clip,
            Text = text,
            TextStart = start,
            TextLength = length,
            FontSize = size * Scale,
            Bold = bold,
            Source = Source,
        });
    }
}

/// <summary>
/// Collects what the screens show this frame for the host to draw, back to front. Call after
/// the world's frame; it lays out every canvas first, so positions set during the frame count.
/// Reuse one list: once its capacity has grown, collecting allocates nothing.
/// </summary>
public static class UIRenderer
{
    private static readonly UIDrawList List = new();
    private static int _collectId;

    public static void Collect(List<UIDrawCommand> output) => Collect(World.Current, output);

    public static void Collect(World world, List<UIDrawCommand> output)
    {
        output.Clear();
        var ui = world.GetService<UISystem>();
        if (ui == null) return;
        _collectId++;
        var canvases = ui.Canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.IsActiveAndEnabled && c.IsRootCanvas) UILayout.EnsureForCollect(c.RectTransform, _collectId);
        }
        var layers = ui.CollectLayers();
        List.Output = output;
        for (int i = 0; i < layers.Count; i++)
        {
            var layer = layers[i];
            if (layer.RootCanvas.Culled) continue;
            var state = AncestorState(layer.Transform);
            if (state.Hidden) continue;
            DrawNode(layer.Transform, state, true);
        }
        List.Output = null!;
        List.Source = null;
    }

    internal struct State
    {
        public float GroupAlpha;
        public float AnimAlpha;
        public Color Tint;
        public bool HasClip;
        public Rect Clip;
        public bool Hidden;
        public bool BlocksRaycasts;
        public bool GroupsDone;
    }

    /// <summary>What an element inherits from above it: opacity, tint, clipping, hidden, raycast blocking.</summary>
    internal static State AncestorState(Transform t)
    {
        var s = new State { GroupAlpha = 1, AnimAlpha = 1, Tint = Color.White, BlocksRaycasts = true };
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var rt = p.GameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (rt.AnimatedHidden) s.Hidden = true;
            s.AnimAlpha *= rt.AnimatedAlpha;
            s.Tint *= rt.AnimatedTint;
            var g = rt.CachedGroup;
            if (g != null)
            {
                if (!g.BlocksRaycasts) s.BlocksRaycasts = false;
                if (!s.GroupsDone) s.GroupAlpha *= g.Alpha;
                if (g.IgnoreParentGroups) s.GroupsDone = true;
            }
            if (rt.CachedMask != null) Intersect(ref s, rt.ScreenBounds());
        }
        return s;
    }

    private static void Intersect(ref State s, Rect r)
    {
        if (!s.HasClip) { s.HasClip = true; s.Clip = r; return; }
        float x0 = MathF.Max(s.Clip.XMin, r.XMin), y0 = MathF.Max(s.Clip.YMin, r.YMin);
        float x1 = MathF.Min(s.Clip.XMax, r.XMax), y1 = MathF.Min(s.Clip.YMax, r.YMax);
        s.Clip = Rect.MinMax(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }

    private static void DrawNode(Transform t, State s, bool layerRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        var rt = go.GetComponent<RectTransform>();
        if (rt != null)
        {
            if (!layerRoot && rt.CachedCanvas is { OverrideSorting: true }) return;
            if (rt.AnimatedHidden) return;
            var group = rt.CachedGroup;
            if (group != null) s.GroupAlpha = group.IgnoreParentGroups ? group.Alpha : s.GroupAlpha * group.Alpha;
            s.AnimAlpha *= rt.AnimatedAlpha;
            s.Tint *= rt.AnimatedTint;
            float alpha = s.GroupAlpha * s.AnimAlpha;
            if (alpha <= 0.001f) return;
            bool masked = rt.CachedMask != null;
            var graphic = rt.CachedGraphic;
            if (masked || (graphic != null && s.HasClip))
            {
                var bounds = rt.ScreenBounds();
                if (masked)
                {
                    Intersect(ref s, bounds);
                    if (s.Clip.Width <= 0 || s.Clip.Height <= 0) return;
                }
                if (graphic != null && !bounds.Overlaps(s.Clip) && graphic is not TextLabel) graphic = null;
            }
            if (graphic != null)
            {
                List.ToScreen = rt.ToScreen;
                List.Multiplier = new Color(s.Tint.R, s.Tint.G, s.Tint.B, s.Tint.A * alpha);
                List.HasClip = s.HasClip;
                List.Clip = s.Clip;
                List.Source = go;
                List.Scale = MathF.Sqrt(MathF.Abs(rt.ToScreen.GetDeterminant()));
                try { graphic.Populate(List, rt.LayoutRect); }
                catch (Exception e) { Log.Error($"Drawing {go.Name} failed: {e}"); }
            }
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], s, false);
    }
}
