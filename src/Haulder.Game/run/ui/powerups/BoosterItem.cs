/*
 * Sells single uses of a power-up to the run being prepared. Set ties the row to a run and a
 * power-up template, and Refresh then redraws the labels from them. A click on the buy button and
 * the slot's gamepad control both end in Purchase, which adds the template to the run's power-ups,
 * tells the profile and redraws. While the row is enabled, the wallet watch also calls Refresh.
 * BuildRow makes the child objects whose names LookUp searches for, so the two must agree.
 */
using System.Globalization;
using System.Numerics;
using P = Haulder.Game.Customization.HaulderColorPalette;

namespace Haulder.Game.Run.UI.PowerUps;

/// <summary>
/// A booster on the briefing screen: one more use of a counted power-up for its cash cost, added
/// to the run being set up. Bought with its button or the gamepad control of the kind's slot.
/// </summary>
public sealed class BoosterItem : Component
{
    public const string BuyEvent = "GamePlay.BoosterBuy";

    /// <summary>Raised after a booster was bought.</summary>
    public event EventHandler? Consumed;
    public object? BoostedSound = GameSounds.CashPickUp;

    private LevelStatus? _levelStatus;
    private IPowerUp? _powerUp;
    private GameObject? _template;
    private GamepadButton? _gamepadButton;
    private TextLabel? _text, _cost, _amount, _pad;
    private Image? _icon;
    /// <summary>
    /// The sprite wraps the last texture shown; the placeholder is whatever picture the icon had at
    /// look-up, restored when a power-up has no icon.
    /// </summary>
    private Sprite? _iconSprite, _placeholder;
    private bool _lookedUp;
    private readonly WalletWatch _wallet = new();

    public IPowerUp? PowerUp => _powerUp;
    public GamepadButton? GamepadButton => _gamepadButton;
    public TextLabel? AmountText { get { LookUp(); return _amount; } }
    public TextLabel? CostText { get { LookUp(); return _cost; } }

    private void LookUp()
    {
        // Runs once, even when a child is missing: that field stays null, its users skip it, and
        // children added later are not noticed.
        if (_lookedUp) return;
        _lookedUp = true;
        _text = GameObject.Find("Text")?.GetComponent<TextLabel>();
        _icon = GameObject.Find("Icon")?.GetComponent<Image>();
        _placeholder = _icon?.Sprite;
        // The price label may sit on the row or inside the buy button, where BuildRow puts it.
        _cost = GameObject.Find("Cost")?.GetComponent<TextLabel>() ?? GameObject.Find("Buy/Cost")?.GetComponent<TextLabel>();
        _amount = GameObject.Find("Amount")?.GetComponent<TextLabel>();
        _pad = GameObject.Find("Pad")?.GetComponent<TextLabel>();
    }

    /// <summary>
    /// Must run before the row can show or sell anything. A template without an IPowerUp component
    /// leaves the power-up null, and both Refresh and Purchase then return early.
    /// </summary>
    public void Set(LevelStatus levelStatus, GameObject template, GamepadButton? gamepadButton)
    {
        _levelStatus = levelStatus;
        _template = template;
        _powerUp = template.GetComponent<IPowerUp>();
        _gamepadButton = gamepadButton;
        Refresh();
    }

    /// <summary>Name, icon, price and the uses the run holds.</summary>
    public void Refresh()
    {
        LookUp();
        var p = _powerUp;
        if (p == null) return;
        if (_text != null) _text.Text = p.GetName();
        if (_icon != null)
        {
            var tex = p.GetIcon();
            // Refresh can run often, so a new sprite is made only when the texture differs from
            // the one already wrapped.
            if (tex != null && !ReferenceEquals(_iconSprite?.Texture, tex)) _iconSprite = new Sprite(tex);
            _icon.Sprite = tex != null ? _iconSprite : _placeholder;
        }
        if (_cost != null) _cost.Text = LevelStatus.getFormattedMoney(p.GetCost());
        // Uses are counted by the power-up's name: two held show as "x2", and no run set shows
        // "x0".
        if (_amount != null) _amount.Text = "x" + (_levelStatus?.PowerUps.GetTypeCount(p.GetName()) ?? 0).ToString(CultureInfo.InvariantCulture);
        if (_pad != null)
        {
            _pad.Text = PadName(_gamepadButton);
            _pad.GameObject.SetActive(_gamepadButton != null && Input.IsGamepadConnected());
        }
    }

    /// <summary>Buys one use when the profile's cash covers the cost; otherwise nothing happens.</summary>
    public void Purchase()
    {
        var p = _powerUp;
        var status = _levelStatus;
        if (p == null || status == null || _template == null) return;
        var prefs = PrefsManager.Instance;
        // Cash equal to the cost is enough: at a cost of 500, 500 buys and 499 returns without a
        // sound or event.
        if (prefs.GetCurrentCash() < p.GetCost()) return;
        AudioManager.Play(BoostedSound, 1f);
        // The use is added before the profile is told, so a redraw caused by that call already
        // counts it.
        status.PowerUps.Add(_template);
        AnalyticsController.LogEvent(BuyEvent, AnalyticsParamBuilder.Builder()
            .Add("PowerUp", p.GetName().Replace(" ", "", StringComparison.Ordinal))
            .Add("Location", status.properties.Location)
            .Add("Car", CarsManager.Instance?.GetSelectedCarName() ?? "")
            .Build());
        prefs.ConsumePowerUpBooster(p);
        var game = GameController.Instance;
        // The HUD is redrawn only if the live game controller belongs to this row's world.
        if (game.Alive() && game!.World == World) game.RefreshHud();
        Refresh();
        // Raised after the redraw, so listeners find the labels up to date.
        Consumed?.Invoke(this, EventArgs.Empty);
    }

    protected override void Update()
    {
        // Reacts to the press, not to holding, so each press buys at most one use.
        if (_gamepadButton is { } b && Input.IsGamepadConnected() && Input.GetGamepadButtonDown(b)) Purchase();
    }

    protected override void OnEnable() => _wallet.Start(OnProfileChanged);

    protected override void OnDisable() => _wallet.Stop();

    private void OnProfileChanged(object? sender, EventArgs e) => Refresh();

    /// <summary>
    /// The enum is written with its full name because the GamepadButton property hides it inside
    /// this class. The null case must stay ahead of the fallback, which reads b.Value.
    /// </summary>
    public static string PadName(GamepadButton? b) => b switch
    {
        Haulder.Engine.Input.GamepadButton.RightTrigger => "RT",
        Haulder.Engine.Input.GamepadButton.RightBumper => "RB",
        Haulder.Engine.Input.GamepadButton.B => "B",
        Haulder.Engine.Input.GamepadButton.LeftTrigger => "LT",
        Haulder.Engine.Input.GamepadButton.X => "X",
        null => "",
        _ => b.Value.ToString(),
    };

    // ---- Look ------------------------------------------------------------------------------------

    public const float RowHeight = 54f;

    /// <summary>The briefing's booster row: icon, name, uses held, pad hint and the price on its buy button.</summary>
    public static readonly ObjectTemplate Template = new("BoosterItem", BuildRow);

    private static void BuildRow(GameObject go)
    {
        var rt = RectTransform.Of(go);
        rt.SizeDelta = new Vector2(760, RowHeight);
        var back = go.AddComponent(new Image { Color = P.GetColor(P.ColorNames.DarkGrey, 0).WithAlpha(0.6f), RaycastTarget = false });
        _ = back;
        var icon = UIFactory.Image(go, "Icon", new Vector2(46, 46), Color.White, ControlPanels.Ring());
        icon.RectTransform.Pin(new Vector2(0, 0.5f), new Vector2(46, 46), new Vector2(10, 0));
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        ScreenKit.Pin(ScreenKit.Label(go, "Text", "", ScreenKit.BodySize, TextAnchor.MiddleLeft, new Vector2(300, RowHeight)), new Vector2(0, 0.5f), new Vector2(300, RowHeight), new Vector2(76, 0));
        ScreenKit.Pin(ScreenKit.Label(go, "Amount", "x0", ScreenKit.BodySize, TextAnchor.MiddleRight, new Vector2(100, RowHeight), ScreenKit.Accent), new Vector2(0, 0.5f), new Vector2(100, RowHeight), new Vector2(370, 0));
        ScreenKit.Pin(ScreenKit.Label(go, "Pad", "", ScreenKit.SmallSize, TextAnchor.MiddleCenter, new Vector2(60, RowHeight), ScreenKit.DimText), new Vector2(0, 0.5f), new Vector2(60, RowHeight), new Vector2(480, 0));
        var buy = ScreenKit.Button(go, "Buy", "", new Vector2(200, RowHeight - 10), P.ColorNames.Green, ScreenKit.BodySize);
        buy.RectTransform.Pin(new Vector2(1, 0.5f), new Vector2(200, RowHeight - 10), new Vector2(-6, 0));
        // The button's own label is renamed so that LookUp finds it as "Buy/Cost", apart from the
        // row's "Text" label that holds the name.
        var label = buy.GameObject.Find("Text")!;
        label.Name = "Cost";
        label.GetComponent<TextLabel>()!.Bold = true;
        var item = go.AddComponent<BoosterItem>();
        buy.OnClick.AddListener(item.Purchase);
    }
}
