using System.Numerics;

namespace Haulder.Game.Run.UI;

/// <summary>
/// The revive offer of the game-over screen: a few seconds to pay game cash and drive on with
/// the same clock, cash and multiplier. The price grows with each revival of the run.
/// </summary>
public sealed class SaveMe : Component
{
    public object? ButtonClick;
    public int DefaultReviveTime = 5;
    public bool DefaultMultiplyReviveCost = true;
    public int DefaultMaxMultiplier = 3;
    /// <summary>The offer's time bar (a filled picture).</summary>
    public Image? Bar;
    /// <summary>A marker riding the end of the bar.</summary>
    public RectTransform? Blast;
    public GameObject? PaidContainer;
    public TextLabel? PriceText;

    private float _timeLeft;
    private bool _suspendTimer;
    private int _reviveTime;
    private bool _multiplyReviveCost;
    private int _maxMultiplier;

    public float TimeLeft => _timeLeft;
    public bool IsOffered => GameObject.ActiveSelf;

    public void Set()
    {
        _reviveTime = ConfigManager.Get("gameplay_save_me_time_seconds", DefaultReviveTime);
        _multiplyReviveCost = ConfigManager.Get("gameplay_save_me_multiply_revive_cost", DefaultMultiplyReviveCost);
        _maxMultiplier = ConfigManager.Get("gameplay_save_me_max_multiplier", DefaultMaxMultiplier);
        _suspendTimer = false;
        _timeLeft = _reviveTime;
        PaidContainer?.SetActive(true);
        bool can = CanRevive();
        if (PriceText != null) PriceText.Text = "<b>Revive for " + StringFormatters.getFormattedMoney(GetPrice()) + "</b>";
        // An offer of no time (a remote 0) is not shown at all.
        GameObject.SetActive(can && _timeLeft > 0);
        UpdateBar();
    }

    /// <summary>The price of the next revival of this run.</summary>
    public int GetPrice()
    {
        int used = GameController.Instance?.GetReviveCount() ?? 0;
        return Price(used, _multiplyReviveCost, Math.Max(1, _maxMultiplier),
            ConfigManager.Get("paid_revive_price_in_multiply_mode", 10000), ConfigManager.Get("paid_revive_price", 20000));
    }

    /// <summary>Base × min(revivals used + 1, cap) when the price grows, else the fixed price.</summary>
    public static int Price(int revivalsUsed, bool multiply, int maxMultiplier, int basePrice, int fixedPrice)
    {
        if (!multiply) return fixedPrice;
        int factor = Math.Min(revivalsUsed + 1, maxMultiplier);
        return (int)Math.Min((long)basePrice * factor, int.MaxValue);
    }

    public bool CanRevive()
    {
        var gc = GameController.Instance;
        return gc != null && gc.CanRevive() && PrefsManager.Instance.GetCurrentCash() >= GetPrice();
    }

    protected override void Update()
    {
        if (_suspendTimer) return;
        _timeLeft -= World.Time.DeltaTime;
        UpdateBar();
        if (_timeLeft <= 0) GameObject.SetActive(false);
    }

    private void UpdateBar()
    {
        float k = _reviveTime > 0 ? Math.Clamp(_timeLeft / _reviveTime, 0f, 1f) : 0f;
        if (Bar != null) Bar.FillAmount = k;
        if (Blast != null && Bar != null)
        {
            float width = Bar.RectTransform.Rect.Width;
            Blast.AnchoredPosition = new Vector2(-width / 2 + width * k, Blast.AnchoredPosition.Y);
        }
    }

    public void Revive()
    {
        if (!IsOffered || _suspendTimer) return;
        AudioManager.Play(ButtonClick ?? GameSounds.ButtonClick, 1f);
        _suspendTimer = true;
        int price = GetPrice();
        var popup = PopUpMessage.Instance;
        string question = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Would you like to revive for {0}?", StringFormatters.getFormattedMoney(price));
        if (popup == null) { OnAnswer(true, price); return; }
        popup.Show(question, ok => OnAnswer(ok, price), null, PopUpMessage.Modes.OKCancel);
    }

    private void OnAnswer(bool ok, int price)
    {
        _suspendTimer = false;
        if (!ok) return;
        var gc = GameController.Instance;
        // Checked again: the offer may have run out of revivals or cash while the question was open.
        if (gc == null || !gc.CanRevive() || PrefsManager.Instance.GetCurrentCash() < price)
        {
            Log.Warn("Revive no longer possible; nothing paid.");
            GameObject.SetActive(false);
            return;
        }
        PrefsManager.Instance.DeductCash(price);
        gc.Revive();
    }
}
