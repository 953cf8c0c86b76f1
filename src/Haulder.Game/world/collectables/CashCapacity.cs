using System.Globalization;
using System.Numerics;

namespace Haulder.Game.WorldItems.Collectables;

/// <summary>
/// The cash gauge over the player car: the carried cash counting up and down, tinted by how full
/// the car is, with the run's multiplier beside it, and a thin bar of the load. Hidden at 0.
/// </summary>
public sealed class CashCapacity : Component, ICashCapacityGauge, IRecyclable
{
    public static readonly Vector3 DefaultOffset = new(0, 3.1f, 0);

    /// <summary>Colour by load (0 empty, 1 full).</summary>
    public Gradient Gradient = new((0f, new Color(0.45f, 0.95f, 0.45f)), (0.7f, new Color(1f, 0.85f, 0.3f)), (1f, new Color(1f, 0.3f, 0.25f)));
    public Canvas? UICanvas;
    public GameObject? MoneyText;
    public AnimatedNumber? MoneyAnimatedText;
    /// <summary>Optional load bar (its width follows the load).</summary>
    public RectTransform? LoadBar;

    private float _currentMoney;
    private float _barWidth;
    private bool _setUp;

    public float CurrentMoney => _currentMoney;
    public bool IsTextShown => MoneyText != null && MoneyText.ActiveSelf;

    protected override void Awake() => SetUp();

    private void SetUp()
    {
        if (!_setUp)
        {
            _setUp = true;
            UICanvas ??= GetComponent<Canvas>();
            MoneyText ??= GameObject.Find("Money");
            MoneyAnimatedText ??= MoneyText?.GetComponent<AnimatedNumber>();
            LoadBar ??= GameObject.Find("Bar/Fill")?.GetComponent<RectTransform>();
            _barWidth = LoadBar?.SizeDelta.X ?? 0f;
            if (MoneyAnimatedText != null) MoneyAnimatedText.OnAnimationCompleted += HideAtZero;
        }
        Reuse();
    }

    private void HideAtZero(object? sender, EventArgs e)
    {
        if (_currentMoney == 0 && MoneyAnimatedText != null && MoneyAnimatedText.Current == 0) ShowText(false);
    }

    public void Reuse()
    {
        if (UICanvas != null && Camera.Main != null) UICanvas.WorldCamera = Camera.Main;
        SetCapacity(0, 1, 1);
        // Nothing to count down from: hidden now rather than showing "$0" until the first pick-up.
        if (MoneyAnimatedText == null || !MoneyAnimatedText.IsAnimating) ShowText(false);
    }

    public void Recycle() { }

    public void SetCapacity(int money, int maxMoney, int multiplier)
    {
        _currentMoney = money;
        if (money > 0) ShowText(true);
        if (MoneyAnimatedText != null)
        {
            MoneyAnimatedText.FormatType = AnimatedNumber.FormatTypes.Custom;
            MoneyAnimatedText.CustomFormat = multiplier > 1
                ? "${0:N0}<size=50%><color=#F2C53D>x" + multiplier.ToString(CultureInfo.InvariantCulture) + "</color></size>"
                : "${0:N0}";
            MoneyAnimatedText.UpdateNumber(money);
        }
        float load = maxMoney > 0 ? Math.Clamp(money / (float)maxMoney, 0f, 1f) : 1f;
        var color = Gradient.Evaluate(load);
        var label = MoneyText?.GetComponent<TextLabel>();
        if (label != null) label.Color = color;
        if (LoadBar != null)
        {
            LoadBar.SizeDelta = new Vector2(_barWidth * load, LoadBar.SizeDelta.Y);
            var image = LoadBar.GameObject.GetComponent<Image>();
            if (image != null) image.Color = color;
        }
    }

    public void ResetCapacity(bool animate)
    {
        if (animate)
        {
            SetCapacity(0, 1, 1);
            return;
        }
        _currentMoney = 0;
        MoneyAnimatedText?.Reset(0, 0);
        if (LoadBar != null) LoadBar.SizeDelta = new Vector2(0, LoadBar.SizeDelta.Y);
        ShowText(false);
    }

    private void ShowText(bool show)
    {
        MoneyText?.SetActive(show);
        LoadBar?.GameObject.Transform.Parent?.GameObject.SetActive(show);
    }

    /// <summary>
    /// Builds the gauge over <paramref name="car"/> ("CashCapacity": a world canvas with the text
    /// "Money" and the bar "Bar/Fill") and hands it to the car's <see cref="PlayerController"/>.
    /// A car that has a gauge already keeps it.
    /// </summary>
    public static CashCapacity AttachTo(GameObject car)
    {
        var existing = car.GetComponentInChildren<CashCapacity>(true);
        var player = car.GetComponent<PlayerController>();
        if (existing != null)
        {
            if (player != null) player.CashCapacity = existing;
            return existing;
        }
        var canvas = UIFactory.WorldCanvas("CashCapacity", car.Transform, new Vector2(220, 70), DefaultOffset, car.World);
        canvas.SetActive(false);
        var text = UIFactory.Label(canvas, "Money", "", 40f, TextAnchor.MiddleCenter, new Vector2(220, 50));
        text.RichText = true;
        text.RectTransform.Pin(new Vector2(0.5f, 1f), new Vector2(220, 50));
        text.GameObject.AddComponent(new AnimatedNumber { AnimationTime = 1f, FormatType = AnimatedNumber.FormatTypes.Custom });
        var bar = UIFactory.Element("Bar", canvas);
        bar.Rect().Pin(new Vector2(0.5f, 0f), new Vector2(120, 10), new Vector2(0, 4));
        bar.AddComponent(new Image { Color = new Color(0.05f, 0.05f, 0.06f, 0.7f), RaycastTarget = false });
        var fill = UIFactory.Element("Fill", bar);
        fill.Rect().Pin(new Vector2(0f, 0.5f), new Vector2(116, 6), new Vector2(2, 0));
        fill.AddComponent(new Image { Color = Color.White, RaycastTarget = false });
        var gauge = canvas.AddComponent(new CashCapacity());
        canvas.SetActive(true);
        if (player != null)
        {
            player.CashCapacity = gauge;
            player.RefresMoneyCapacity();
        }
        return gauge;
    }
}
