using System.Numerics;

namespace Haulder.Game.Vehicles;

/// <summary>
/// The health bar floating above a car, on a world-space canvas: hidden while the car is whole
/// or nearly dead, otherwise a bar as wide as the health left, white when healthy and red when low.
/// The bar is the image at "Container/Status" under this object.
/// </summary>
public sealed class CarHealth : Component, IRecyclable
{
    public const string StatusPath = "Container/Status";

    /// <summary>The bar's root, shown and hidden.</summary>
    public GameObject? Container;

    private RectTransform? _bar;
    private Image? _barImage;
    private float _originalWidth;
    private readonly Gradient _gradient = new((0f, new Color(1f, 0f, 0f)), (1f, Color.White));
    private bool _setUp;
    private float _health = 1f;

    /// <summary>The last value set, 0..1.</summary>
    public float Health => _health;
    public bool IsShown => Container != null && Container.ActiveSelf;
    public float BarWidth => _bar?.SizeDelta.X ?? 0f;
    public float OriginalWidth => _originalWidth;
    public Color BarColor => _barImage?.Color ?? Color.White;

    protected override void Awake() => SetUp();

    void IRecyclable.Reuse() => SetUp();
    void IRecyclable.Recycle() { }

    private void SetUp()
    {
        if (!_setUp)
        {
            Container ??= GameObject.Find("Container");
            var status = GameObject.Find(StatusPath);
            if (status != null)
            {
                _bar = status.GetComponent<RectTransform>();
                _barImage = status.GetComponent<Image>();
                _originalWidth = _bar?.SizeDelta.X ?? 0f;
            }
            else Log.Warn($"Health bar of {Transform.Root.GameObject.Name} has no \"{StatusPath}\"; only its container is shown and hidden.");
            _setUp = true;
        }
        // A world-space canvas projects through the screen's main camera unless told otherwise.
        SetHealth(1f);
    }

    /// <summary>Shows the bar at <paramref name="percentage"/> (0..1) of its width, only strictly between 0.1 and 1.</summary>
    public void SetHealth(float percentage)
    {
        if (!_setUp) SetUp();
        _health = percentage;
        bool show = percentage > 0.1f && percentage < 1f;
        Container?.SetActive(show);
        if (!show) return;
        if (_bar != null) _bar.SizeDelta = new Vector2(_originalWidth * percentage, _bar.SizeDelta.Y);
        if (_barImage != null) _barImage.Color = _gradient.Evaluate(percentage);
    }

    /// <summary>Hides the bar whatever the health (a car whose bar is switched off).</summary>
    public void Hide()
    {
        if (!_setUp) SetUp();
        Container?.SetActive(false);
    }
}
