using System.Numerics;

namespace Haulder.Game.Run.UI;

/// <summary>A bar from <see cref="Min"/> to <see cref="Max"/>: "Fill" scales with the value and "Icon" rides its end, coloured by the value.</summary>
public sealed class AchievementProgress : Component
{
    public float Min;
    public float Max = 1f;
    public float Value;
    public Color Low = Color.White;
    public Color High = Color.White;

    public float Normalized => Math.Clamp((Value - Min) / (Max - Min), 0f, 1f) is var t && float.IsNaN(t) ? 0f : t;

    private Image? _fill;
    private GameObject? _icon;
    private bool _found;

    protected override void LateUpdate()
    {
        if (!_found)
        {
            _found = true;
            _fill = GameObject.Find("Fill")?.GetComponent<Image>();
            _icon = GameObject.Find("Icon");
        }
        float t = Normalized;
        if (t == _shown) return;
        _shown = t;
        if (_fill != null) _fill.FillAmount = t;
        var icon = _icon;
        if (icon != null)
        {
            // Anchored at the share of the bar's width, so riding the end needs no read of the
            // bar's laid-out width (a read after any screen change lays the whole screen out again).
            var rt = icon.Rect();
            rt.AnchorMin = new Vector2(t, rt.AnchorMin.Y);
            rt.AnchorMax = new Vector2(t, rt.AnchorMax.Y);
            rt.AnchoredPosition = new Vector2(0f, rt.AnchoredPosition.Y);
            var img = icon.GetComponent<Graphic>();
            if (img != null) img.Color = Color.Lerp(Low, High, t);
        }
    }

    private float _shown = float.NaN;
}

/// <summary>The full-screen flash (damage, pick-ups): a tinted picture that fades out over the given time.</summary>
public sealed class GuiOverlay : Component
{
    public enum OverlayTypes { Gradient = 0, LightGradient = 1, Full = 2 }

    public Image? FullImage, GradientImage, LightGradientImage;

    private Image? _current;
    private Color _color;
    private float _duration, _elapsed;

    public bool IsPlaying => _current != null;

    public void Play(Color color, float duration, OverlayTypes type)
    {
        if (duration == 0) return;
        if (_current != null) _current.GameObject.SetActive(false);
        _current = type switch { OverlayTypes.Full => FullImage, OverlayTypes.LightGradient => LightGradientImage, _ => GradientImage };
        if (_current == null) return;
        _color = color;
        _duration = MathF.Abs(duration);
        _elapsed = 0;
        _current.GameObject.SetActive(true);
        _current.Color = color;
    }

    protected override void Update()
    {
        if (_current == null) return;
        _elapsed += World.Time.DeltaTime;
        float k = 1f - Math.Clamp(_elapsed / _duration, 0f, 1f);
        _current.Color = _color.WithAlpha(_color.A * k);
        if (k <= 0)
        {
            _current.GameObject.SetActive(false);
            _current = null;
        }
    }
}

/// <summary>Blinks a picture's colour towards <see cref="BlinkColor"/> for a moment every few seconds.</summary>
public sealed class ImageBlink : Component
{
    public float BlinkDuration = 0.3f;
    public float BlinkInterval = 3f;
    public Color BlinkColor = Color.White;
    private Color _start;
    private float _lastEnd, _blinkStart = -1;
    private Image? _image;

    protected override void Start()
    {
        _image = GetComponent<Image>();
        _start = _image?.Color ?? Color.White;
        _lastEnd = World.Time.GameTime;
    }

    protected override void Update()
    {
        if (_image == null) return;
        float now = World.Time.GameTime;
        if (_blinkStart < 0 && now - _lastEnd > BlinkInterval) _blinkStart = now;
        float k = 0;
        if (_blinkStart >= 0)
        {
            float u = (now - _blinkStart) / BlinkDuration;
            k = u < 1 ? MathF.Sin(u * MathF.PI) : 0; // up and back down
            if (u >= 1) { _blinkStart = -1; _lastEnd = now; }
        }
        _image.Color = Color.Lerp(_start, BlinkColor, k);
    }
}
