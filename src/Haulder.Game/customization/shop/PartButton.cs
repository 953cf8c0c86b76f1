using System.Numerics;

namespace Haulder.Game.Customization.Shop;

/// <summary>
/// A button that floats over the car at the part it stands for (it lives on a world canvas that
/// follows <see cref="Target"/>), fading and shrinking as the part turns away from the camera.
/// </summary>
public sealed class PartButton : Component
{
    public event Action<PartButton>? OnSelected;
    public Color SelectedColor = new(0.949f, 0.773f, 0.239f);
    /// <summary>The car object the part sits on; none leaves the button where its container put it.</summary>
    public Transform? Target;
    /// <summary>The middle of the car: depths are measured from it, so the camera's distance does not matter.</summary>
    public Transform? DepthOrigin;
    /// <summary>Depth (towards the camera, metres from the car's middle) at which the button shows whole.</summary>
    public float TargetNearZ = 1f;
    /// <summary>Depth at which it has faded out and shrunk to half.</summary>
    public float TargetFarZ = -1f;

    private string _partName = "";
    private bool _selected;

    public string PartName { get => _partName; set { _partName = value ?? ""; Redraw(); } }
    public bool Selected => _selected;
    /// <summary>The fade of the last frame: 1 facing the camera, 0 on the far side.</summary>
    public float Visibility { get; private set; } = 1f;

    public void Select()
    {
        if (_selected) return;
        _selected = true;
        Redraw();
        OnSelected?.Invoke(this);
    }

    public void Deselect()
    {
        if (!_selected) return;
        _selected = false;
        Redraw();
    }

    /// <summary>The mounted weapon's icon (weapon parts), or none.</summary>
    public void SetIcon(Texture2D? icon)
    {
        if (GameObject.Find("Button/Icon")?.GetComponent<Image>() is not { } image) return;
        image.Sprite = icon != null ? new Sprite(icon) : null;
        image.GameObject.SetActive(icon != null);
    }

    private void Redraw()
    {
        var colour = _selected ? SelectedColor : Color.White;
        if (GameObject.Find("Button")?.GetComponent<Image>() is { } back) back.Color = colour.WithAlpha(back.Color.A);
        if (GameObject.Find("Button/Icon")?.GetComponent<Image>() is { } icon) icon.Color = colour.WithAlpha(icon.Color.A);
        if (GameObject.Find("Label")?.GetComponent<TextLabel>() is { } label)
        {
            label.Text = _partName;
            label.Color = colour.WithAlpha(label.Color.A);
        }
    }

    /// <summary>
    /// The fade for a part at <paramref name="depth"/>: 1 at or before <paramref name="near"/>, 0 at
    /// or past <paramref name="far"/>; 1 when the two are equal (nothing to fade between).
    /// </summary>
    public static float Fade(float depth, float near, float far)
    {
        if (near == far || !float.IsFinite(depth)) return 1f;
        return Math.Clamp((depth - far) / (near - far), 0f, 1f);
    }

    protected override void LateUpdate()
    {
        if (Target == null || !Target.GameObject.IsAlive) return;
        var cam = Camera.Main;
        if (cam == null) return;
        var origin = DepthOrigin != null ? DepthOrigin.Position : Target.Position;
        // A viewport point's z is its distance in front of the camera: nearer than the middle is positive.
        float depth = cam.WorldToViewportPoint(origin).Z - cam.WorldToViewportPoint(Target.Position).Z;
        float t = Fade(depth, TargetNearZ, TargetFarZ);
        Visibility = t;
        if (GameObject.Find("Button")?.GetComponent<Image>() is { } back) back.Color = back.Color.WithAlpha(t);
        if (GameObject.Find("Button/Icon")?.GetComponent<Image>() is { } icon) icon.Color = icon.Color.WithAlpha(t);
        if (GameObject.Find("Label")?.GetComponent<TextLabel>() is { } label) label.Color = label.Color.WithAlpha(t);
        Transform.LocalScale = new Vector3(t + 0.5f);
        // The container covers the screen: the target's screen point, in canvas units, is the place.
        var screen = cam.WorldToScreenPoint(Target.Position);
        float scale = GetComponentInParent<Canvas>()?.ScaleFactor ?? 1f;
        var rt = GameObject.Rect();
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(screen.X, screen.Y) / Math.Max(0.01f, scale);
    }
}
