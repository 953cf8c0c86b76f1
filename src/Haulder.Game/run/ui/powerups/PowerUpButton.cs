using System.Globalization;

namespace Haulder.Game.Run.UI.PowerUps;

/// <summary>
/// One slot of the HUD's power-up row: the icon, the uses left, the shortcut badge, the magazine
/// and reload gauges. It is used by a press on it, by the digit key of its slot (slot 1 also by
/// the space bar) or by the slot's gamepad control; kinds that allow bursts keep firing while
/// held, as often as the run's container lets them.
/// </summary>
public sealed class PowerUpButton : Component
{
    public const string Infinity = "∞";

    public PowerUpsContainer? PowerUpsContainer;
    /// <summary>Slot number, 1 for the first; picks the digit key and the gamepad control.</summary>
    public int Index = 1;
    public IPowerUp? PowerUp;
    /// <summary>Placeholder icon, replaced by the power-up's own when it has one.</summary>
    public Image? Image;
    public Color EnabledColor = Color.White;
    public Color DisabledColor = new(1f, 1f, 1f, 0.3f);

    private float _magazineCapacity = 1f;
    private bool _firing;
    private bool _initialized;
    private bool _lastUsable;

    private bool _lookedUp;
    private IPowerUp? _shownFor;
    private PowerUpPressControl? _use;
    private TextLabel? _count, _shortcutNum, _initials;
    private GameObject? _shortcut;
    private Image? _magazine, _reload;
    private Sprite? _placeholder;
    private Texture2D? _iconTexture;
    private Sprite? _iconSprite;
    private bool _hasMagazine, _hasReload;

    private static readonly string[] SmallNumbers = MakeNumbers(100);

    public bool IsFiring => _firing;
    public bool IsInitialized => _initialized;
    public float MagazineCapacity => _magazineCapacity;
    public PowerUpPressControl? UseControl { get { LookUp(); return _use; } }
    public TextLabel? CountText { get { LookUp(); return _count; } }
    public GameObject? Shortcut { get { LookUp(); return _shortcut; } }
    public Image? MagazineGauge { get { LookUp(); return _magazine; } }
    public Image? ReloadGauge { get { LookUp(); return _reload; } }

    /// <summary>The gamepad control of a slot: 1 right trigger, 2 right shoulder, 3 B, 4 left trigger, 5 X, others none.</summary>
    public static GamepadButton? GetGamepadButtonFromIndex(int index) => index switch
    {
        1 => GamepadButton.RightTrigger,
        2 => GamepadButton.RightBumper,
        3 => GamepadButton.B,
        4 => GamepadButton.LeftTrigger,
        5 => GamepadButton.X,
        _ => null,
    };

    /// <summary>The digit key of a slot: 1 to 9, and 0 for slot 10.</summary>
    public static KeyCode GetKeyFromIndex(int index) => index switch
    {
        >= 1 and <= 9 => KeyCode.Alpha1 + (index - 1),
        10 => KeyCode.Alpha0,
        _ => KeyCode.None,
    };

    private static KeyCode KeypadKeyFromIndex(int index) => index switch
    {
        >= 1 and <= 9 => KeyCode.Keypad1 + (index - 1),
        10 => KeyCode.Keypad0,
        _ => KeyCode.None,
    };

    private void LookUp()
    {
        if (_lookedUp) return;
        _lookedUp = true;
        _use = GameObject.Find("UseButton")?.GetComponent<PowerUpPressControl>();
        Image ??= GameObject.Find("UseButton/Image")?.GetComponent<Image>();
        _placeholder = Image?.Sprite;
        _initials = GameObject.Find("UseButton/Image/Initials")?.GetComponent<TextLabel>();
        _count = GameObject.Find("UseButton/Count")?.GetComponent<TextLabel>();
        _shortcut = GameObject.Find("Shortcut");
        _shortcutNum = GameObject.Find("Shortcut/Num")?.GetComponent<TextLabel>();
        _magazine = GameObject.Find("MagazineCapacity")?.GetComponent<Image>();
        _reload = GameObject.Find("ReloadIndicator")?.GetComponent<Image>()
            ?? GameObject.Find("UseButton/ReloadIndicator")?.GetComponent<Image>();
        if (_use != null)
        {
            _use.OnPress.AddListener(StartFiring);
            _use.OnRelease.AddListener(StopFiring);
        }
    }

    /// <summary>Sets the face for the current power-up: icon, count colour, slot digit, which gauges it has.</summary>
    public void Initialize()
    {
        LookUp();
        _shownFor = PowerUp;
        var p = PowerUp;
        if (Image != null)
        {
            var tex = p?.GetIcon();
            if (tex != null)
            {
                if (!ReferenceEquals(tex, _iconTexture)) { _iconTexture = tex; _iconSprite = new Sprite(tex); }
                Image.Sprite = _iconSprite;
            }
            else Image.Sprite = _placeholder;
            if (_initials != null)
            {
                _initials.GameObject.SetActive(tex == null);
                _initials.Text = Initials(p?.GetName());
            }
        }
        if (_count != null) _count.Color = EnabledColor;
        if (_shortcutNum != null) _shortcutNum.Text = Index.ToString(CultureInfo.InvariantCulture);
        _hasMagazine = p != null && p.GetAmountBeforeReload() > 0;
        _hasReload = p != null && p.GetReloadTime() > 0;
        _magazine?.GameObject.SetActive(_hasMagazine);
        _reload?.GameObject.SetActive(_hasReload);
        if (_reload != null) _reload.FillAmount = 0;
        Reset();
    }

    /// <summary>Full magazine, not firing, and the usable state taken as it is now.</summary>
    public void Reset()
    {
        _magazineCapacity = 1f;
        if (_magazine != null) _magazine.FillAmount = 1f;
        _initialized = true;
        _lastUsable = CanShoot();
        _firing = false;
        _use?.Release();
    }

    /// <summary>The count ("∞" for an infinite kind, hidden at 0) and the shortcut badge beside it.</summary>
    public void Refresh()
    {
        if (PowerUp == null) return;
        if (!_initialized || !ReferenceEquals(_shownFor, PowerUp)) Initialize();
        int count = PowerUpsContainer?.GetTypeCount(PowerUp.GetName()) ?? 0;
        bool infinite = PowerUp.IsInfinite();
        bool showCount = infinite || count > 0;
        if (_count != null)
        {
            _count.GameObject.SetActive(showCount);
            _count.Text = infinite ? Infinity : Number(count);
        }
        _shortcut?.SetActive(showCount && PrefsManager.Instance.ShowKeyboardHints());
    }

    private bool CanShoot() => PowerUp != null && PowerUpsContainer != null && PowerUpsContainer.CanShoot(PowerUp);

    protected override void Update()
    {
        var p = PowerUp;
        if (!_initialized || p == null) return;
        bool usable = CanShoot();
        if (usable != _lastUsable)
        {
            p.RefreshAvailability(usable);
            _lastUsable = usable;
            // A finished reload shows a full magazine at once, not at the next shot.
            if (_hasMagazine && PowerUpsContainer != null) _magazineCapacity = PowerUpsContainer.GetMagazinePercentageLeft(p);
        }
        if (_use != null) _use.Interactable = usable;
        var tint = usable ? EnabledColor : DisabledColor;
        if (Image != null) Image.Color = tint;
        if (_initials != null) _initials.Color = tint;

        // A modal message or highlight has the screen: the frozen game takes no shots.
        bool blocked = PopUpMessage.BlocksInput || HighlightTutorialController.BlocksInput;
        bool burst = p.GetAllowBurst();
        if (burst && _firing && !blocked) Use();
        if (_hasReload && _reload != null) _reload.FillAmount = PowerUpsContainer?.GetReloadPercentage(p) ?? 0f;
        if (_hasMagazine && _magazine != null) _magazine.FillAmount = _magazineCapacity;
        if (!blocked && InputTriggered(burst)) Use();
    }

    private bool InputTriggered(bool held)
    {
        if (Key(GetKeyFromIndex(Index), held) || Key(KeypadKeyFromIndex(Index), held)) return true;
        if (Index == 1 && Key(KeyCode.Space, held)) return true;
        var pad = GetGamepadButtonFromIndex(Index);
        if (pad == null) return false;
        return held ? Input.GetGamepadButton(pad.Value) : Input.GetGamepadButtonDown(pad.Value);
    }

    private static bool Key(KeyCode key, bool held) => key != KeyCode.None && (held ? Input.GetKey(key) : Input.GetKeyDown(key));

    /// <summary>Uses the power-up once when the container allows it: takes a use, fires, flashes, shows the new count.</summary>
    public void Use()
    {
        var p = PowerUp;
        var container = PowerUpsContainer;
        if (p == null || container == null || !container.CanShoot(p)) return;
        container.Remove(p);
        if (p.GetAmountBeforeReload() > 0) _magazineCapacity = container.GetMagazinePercentageLeft(p);
        var player = Player;
        if (player != null) p.Activate(player);
        else Log.Warn($"No player car to use {p.GetName()} with.");
        if (p is PowerUpBase b && b.PlayOverlay)
            GuiController.Instance?.Overlay?.Play(b.OverlayColor, b.OverlayDuration, b.OverlayType);
        Refresh();
    }

    private GameObject? Player
    {
        get
        {
            var g = GameController.Instance;
            return g.Alive() && ReferenceEquals(g!.World, World) && g.Player.Alive() ? g.Player : null;
        }
    }

    /// <summary>The on-screen control went down: a one-shot kind fires now, a burst kind keeps firing until <see cref="StopFiring"/>.</summary>
    public void StartFiring()
    {
        if (PowerUp == null) return;
        if (!PowerUp.GetAllowBurst()) Use();
        else _firing = true;
    }

    public void StopFiring() => _firing = false;

    protected override void OnDisable() => _firing = false;

    private static string Number(int n) => n >= 0 && n < SmallNumbers.Length ? SmallNumbers[n] : n.ToString(CultureInfo.InvariantCulture);

    private static string[] MakeNumbers(int count)
    {
        var a = new string[count];
        for (int i = 0; i < count; i++) a[i] = i.ToString(CultureInfo.InvariantCulture);
        return a;
    }

    /// <summary>"Road Spikes" → "RS", "Grenade" → "GR": the label of a kind that has no icon.</summary>
    public static string Initials(string? name)
    {
        if (string.IsNullOrWhiteSpace(name)) return "?";
        var parts = name.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length >= 2) return string.Concat(char.ToUpperInvariant(parts[0][0]), char.ToUpperInvariant(parts[1][0]));
        string w = parts[0];
        return w.Length >= 2 ? w.Substring(0, 2).ToUpperInvariant() : w.ToUpperInvariant();
    }
}
