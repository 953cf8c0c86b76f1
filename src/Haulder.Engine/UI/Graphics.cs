using System.Numerics;

namespace Haulder.Engine.UI;

/// <summary>
/// A part of a texture to show on screen, with borders (in texture pixels: left, bottom, right,
/// top) that stay unstretched when the picture is sliced for panels and bars.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect? rect = null, Vector4 border = default, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Rect = rect ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name ?? texture.Name;
    }

    public string Name { get; set; }
    public Texture2D Texture { get; }
    /// <summary>The part of the texture, in pixels, bottom-left origin.</summary>
    public Rect Rect { get; }
    /// <summary>Unstretched borders in pixels: X left, Y bottom, Z right, W top.</summary>
    public Vector4 Border { get; }
    /// <summary>Texture pixels per canvas unit at a multiplier of 1.</summary>
    public float PixelsPerUnit { get; set; } = 1f;

    /// <summary>The sprite's part of the texture in 0..1 coordinates.</summary>
    public Rect UvRect => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);
    public bool HasBorder => Border != Vector4.Zero;

    public override string ToString() => $"Sprite {Name} {Rect}";
}

/// <summary>
/// Something drawn in an element's rectangle. Its colour is multiplied by a state tint that
/// controls fade (a button's hover colour) and by what it inherits (group alpha, animators).
/// One graphic per object.
/// </summary>
public abstract class Graphic : UIBehaviour
{
    private Color _color = Color.White;
    private Color _tint = Color.White, _tintFrom, _tintTo;
    private float _fadeElapsed, _fadeDuration;
    private bool _fading, _fadeUnscaled;

    public Color Color { get => _color; set => _color = value; }

    /// <summary>Whether pointers hit this graphic (labels over buttons usually keep it so the button under them gets the press).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The tint of the control states, faded by <see cref="CrossFadeColor"/>.</summary>
    public Color StateTint => _tint;

    protected override void Awake() => RectTransform.Of(GameObject);

    /// <summary>Fades the state tint to a colour over <paramref name="duration"/> seconds (real seconds when <paramref name="ignoreTimeScale"/>).</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha = true)
    {
        var to = useAlpha ? target : new Color(target.R, target.G, target.B, _tint.A);
        if (duration <= 0 || !IsActiveAndEnabled)
        {
            _tint = to;
            _fading = false;
            return;
        }
        _tintFrom = _tint;
        _tintTo = to;
        _fadeElapsed = 0;
        _fadeDuration = duration;
        _fadeUnscaled = ignoreTimeScale;
        _fading = true;
    }

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(_tint.R, _tint.G, _tint.B, alpha), duration, ignoreTimeScale);

    protected override void Update()
    {
        if (!_fading) return;
        var time = World.Time;
        _fadeElapsed += _fadeUnscaled ? time.UnscaledDeltaTime : time.DeltaTime;
        float t = _fadeDuration > 0 ? MathF.Min(1f, _fadeElapsed / _fadeDuration) : 1f;
        _tint = Color.Lerp(_tintFrom, _tintTo, t);
        if (t >= 1f) _fading = false;
    }

    /// <summary>Writes the graphic's geometry for its rectangle (canvas units).</summary>
    protected internal abstract void Populate(UIDrawList list, Rect rect);

    /// <summary>Finer hit test once the point is inside the rectangle; true by default.</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screen) => true;

    /// <summary>Colour written to the draw list: own colour times the state tint.</summary>
    protected Color DrawColor => _color * _tint;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum OriginHorizontal { Left = 0, Right = 1 }
public enum OriginVertical { Bottom = 0, Top = 1 }
public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

/// <summary>
/// A picture: a solid colour, or a sprite drawn whole (simple), as nine slices that keep its
/// borders (sliced panels and bars), or partly (filled: horizontally, vertically or around its
/// centre by <see cref="FillAmount"/> from <see cref="FillOrigin"/>).
/// </summary>
public sealed class Image : Graphic, ILayoutSource
{
    private Sprite? _sprite, _override;
    private float _fillAmount = 1f;

    public Sprite? Sprite { get => _sprite; set { _sprite = value; UILayout.MarkDirty(); } }
    /// <summary>Shown instead of <see cref="Sprite"/> while set (a button's state sprites).</summary>
    public Sprite? OverrideSprite { get => _override; set { _override = value; UILayout.MarkDirty(); } }
    public Sprite? ActiveSprite => _override ?? _sprite;
    public ImageType Type { get; set; } = ImageType.Simple;
    public bool PreserveAspect { get; set; }
    public bool FillCenter { get; set; } = true;
    public FillMethod FillMethod { get; set; } = FillMethod.Radial360;
    /// <summary>Where the fill starts: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> as a number.</summary>
    public int FillOrigin { get; set; }
    public float FillAmount { get => _fillAmount; set => _fillAmount = Math.Clamp(float.IsNaN(value) ? 0 : value, 0f, 1f); }
    public bool FillClockwise { get; set; } = true;
    /// <summary>Divides the sprite's borders (a larger value makes thinner borders).</summary>
    public float PixelsPerUnitMultiplier { get; set; } = 1f;

    /// <summary>Sizes the element to its sprite.</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = s.Rect.Size / MathF.Max(0.0001f, s.PixelsPerUnit);
    }

    public float GetPreferredSize(int axis, float widthHint)
    {
        var s = ActiveSprite;
        if (s == null) return UILayout.OwnSize(RectTransform, axis);
        var size = s.Rect.Size / MathF.Max(0.0001f, s.PixelsPerUnit);
        return axis == 0 ? size.X : size.Y;
    }

    protected internal override void Populate(UIDrawList list, Rect rect)
    {
        var sprite = ActiveSprite;
        var tex = sprite?.Texture;
        var uv = sprite?.UvRect ?? new Rect(0, 0, 1, 1);
        var color = DrawColor;
        switch (Type)
        {
            case ImageType.Sliced when sprite != null && sprite.HasBorder:
                Sliced(list, rect, sprite, color);
                break;
            case ImageType.Filled:
                Filled(list, PreserveAspect && sprite != null ? Fit(rect, sprite.Rect.Size) : rect, uv, tex, color);
                break;
            default:
                list.AddRect(PreserveAspect && sprite != null ? Fit(rect, sprite.Rect.Size) : rect, uv, tex, color);
                break;
        }
    }

    private Rect Fit(Rect r, Vector2 spriteSize)
    {
        if (spriteSize.X <= 0 || spriteSize.Y <= 0 || r.Width <= 0 || r.Height <= 0) return r;
        float aspect = spriteSize.X / spriteSize.Y;
        var pivot = RectTransform.RawPivot;
        if (r.Width / r.Height > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    private void Sliced(UIDrawList list, Rect r, Sprite sprite, Color color)
    {
        var b = sprite.Border;
        float k = 1f / MathF.Max(0.0001f, PixelsPerUnitMultiplier * sprite.PixelsPerUnit);
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, t = b.W * k;
        // Borders wider than the element shrink together.
        if (l + ri > r.Width && l + ri > 0) { float f = r.Width / (l + ri); l *= f; ri *= f; }
        if (bo + t > r.Height && bo + t > 0) { float f = r.Height / (bo + t); bo *= f; t *= f; }
        var uv = sprite.UvRect;
        float tw = sprite.Texture.Width, th = sprite.Texture.Height;
        Span<float> xs = stackalloc float[] { r.XMin, r.XMin + l, r.XMax - ri, r.XMax };
        Span<float> ys = stackalloc float[] { r.YMin, r.YMin + bo, r.YMax - t, r.YMax };
        Span<float> us = stackalloc float[] { uv.XMin, uv.XMin + b.X / tw, uv.XMax - b.Z / tw, uv.XMax };
        Span<float> vs = stackalloc float[] { uv.YMin, uv.YMin + b.Y / th, uv.YMax - b.W / th, uv.YMax };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
            {
                if (x == 1 && y == 1 && !FillCenter) continue;
                list.AddRect(Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), sprite.Texture, color);
            }
    }

    private void Filled(UIDrawList list, Rect r, Rect uv, Texture2D? tex, Color color)
    {
        float a = _fillAmount;
        if (a <= 0) return;
        if (a >= 1 || FillMethod != FillMethod.Radial360)
        {
            if (FillMethod == FillMethod.Horizontal)
            {
                if (FillOrigin == (int)OriginHorizontal.Right)
                {
                    r = Rect.MinMax(r.XMax - r.Width * a, r.YMin, r.XMax, r.YMax);
                    uv = Rect.MinMax(uv.XMax - uv.Width * a, uv.YMin, uv.XMax, uv.YMax);
                }
                else
                {
                    r = new Rect(r.X, r.Y, r.Width * a, r.Height);
                    uv = new Rect(uv.X, uv.Y, uv.Width * a, uv.Height);
                }
            }
            else if (FillMethod == FillMethod.Vertical)
            {
                if (FillOrigin == (int)OriginVertical.Top)
                {
                    r = Rect.MinMax(r.XMin, r.YMax - r.Height * a, r.XMax, r.YMax);
                    uv = Rect.MinMax(uv.XMin, uv.YMax - uv.Height * a, uv.XMax, uv.YMax);
                }
                else
                {
                    r = new Rect(r.X, r.Y, r.Width, r.Height * a);
                    uv = new Rect(uv.X, uv.Y, uv.Width, uv.Height * a);
                }
            }
            list.AddRect(r, uv, tex, color);
            return;
        }
        Radial(list, r, uv, tex, color, a);
    }

    /// <summary>A fan of triangles from the centre covering the swept part of the rectangle.</summary>
    private void Radial(UIDrawList list, Rect r, Rect uv, Texture2D? tex, Color color, float amount)
    {
        var c = r.Center;
        float hw = r.Width / 2, hh = r.Height / 2;
        if (hw <= 0 || hh <= 0) return;
        float start = (Origin360)(FillOrigin & 3) switch
        {
            Origin360.Right => 0f,
            Origin360.Top => 90f,
            Origin360.Left => 180f,
            _ => 270f,
        };
        float dir = FillClockwise ? -1f : 1f;
        float sweep = amount * 360f;

        // Boundary points in sweep order: start, the corners passed, end.
        Span<Vector2> pts = stackalloc Vector2[6];
        Span<float> cornerU = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        int n = 0;
        pts[n++] = Boundary(c, hw, hh, start);
        int cc = 0;
        for (int i = 0; i < 4; i++)
        {
            var corner = new Vector2(i == 0 || i == 3 ? hw : -hw, i < 2 ? hh : -hh);
            float ang = MathF.Atan2(corner.Y, corner.X) * MathUtil.Rad2Deg;
            float u = MathUtil.Wrap360(dir * (ang - start));
            if (u <= 0 || u >= sweep) continue;
            int k = cc++;
            while (k > 0 && cornerU[k - 1] > u) { cornerU[k] = cornerU[k - 1]; corners[k] = corners[k - 1]; k--; }
            cornerU[k] = u;
            corners[k] = c + corner;
        }
        for (int i = 0; i < cc; i++) pts[n++] = corners[i];
        pts[n++] = Boundary(c, hw, hh, start + dir * sweep);

        var uvc = Uv(r, uv, c);
        for (int i = 0; i + 1 < n; i++)
        {
            // Keep the winding counter-clockwise on screen whichever way the fill turns.
            var a = dir > 0 ? pts[i] : pts[i + 1];
            var b = dir > 0 ? pts[i + 1] : pts[i];
            list.AddQuad(c, a, b, b, uvc, Uv(r, uv, a), Uv(r, uv, b), Uv(r, uv, b), tex, color);
        }
    }

    private static Vector2 Boundary(Vector2 c, float hw, float hh, float degrees)
    {
        float rad = degrees * MathUtil.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float tx = MathF.Abs(dx) > 1e-6f ? hw / MathF.Abs(dx) : float.MaxValue;
        float ty = MathF.Abs(dy) > 1e-6f ? hh / MathF.Abs(dy) : float.MaxValue;
        float t = MathF.Min(tx, ty);
        return c + new Vector2(dx, dy) * t;
    }

    private static Vector2 Uv(Rect r, Rect uv, Vector2 p) =>
        new(uv.X + (p.X - r.X) / r.Width * uv.Width, uv.Y + (p.Y - r.Y) / r.Height * uv.Height);
}

/// <summary>A whole texture (or part of it by <see cref="UvRect"/>), such as a screen capture.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? Texture { get; set; }
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Populate(UIDrawList list, Rect rect) => list.AddRect(rect, UvRect, Texture, DrawColor);
}
