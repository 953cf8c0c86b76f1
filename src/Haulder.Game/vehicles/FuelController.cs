namespace Haulder.Game.Vehicles;

/// <summary>Fill level of the fuel gauge.</summary>
public enum FuelLevel { OK = 0, Low = 1, Critical = 2 }

/// <summary>
/// The HUD's fuel gauge: a row of bars lit up to the fuel left and an icon, white when there is
/// plenty, in the warning colours at half a tank and a quarter, and blinking with a beep faster
/// and faster as the tank runs dry. Children: "Container" (shown and hidden to blink) holding
/// "FuelBarsFull" (the bars, lowest first) and "FuelIcon".
/// </summary>
public sealed class FuelController : Component
{
    public const float LOW_FUEL_THRESHOLD = 0.5f;
    public const float CRITICAL_FUEL_THRESHOLD = 0.25f;

    public Color FuelLowColor = new(1f, 0.78f, 0.1f);
    public Color FuelCriticalColor = new(0.95f, 0.11f, 0.11f);
    /// <summary>Blink interval at the start of the Low level, seconds.</summary>
    public float LowFuelMaxBlinkRate = 0.5f;
    /// <summary>Blink interval at empty, seconds.</summary>
    public float LowFuelMinBlinkRate = 0.25f;
    public AudioClip? CriticalFuelAlertAudioClip;
    /// <summary>The car whose tank is shown; the game's player car when not set.</summary>
    public PlayerController? Player;

    private GameObject? _container;
    private GameObject? _fuelBarsFull;
    private Image? _icon;
    private Image?[] _bars = Array.Empty<Image?>();
    private AudioSource? _alert;
    private float _elapsedTime;
    private bool _setUp;

    public FuelLevel Level { get; private set; }
    public bool IsGaugeShown => _container == null || _container.ActiveSelf;
    /// <summary>Blinks so far (each toggles the gauge and beeps).</summary>
    public int Blinks { get; private set; }

    protected override void Awake() => SetUp();

    private void SetUp()
    {
        if (_setUp) return;
        _setUp = true;
        _container = GameObject.Find("Container");
        _fuelBarsFull = _container?.Find("FuelBarsFull");
        _icon = _container?.Find("FuelIcon")?.GetComponent<Image>();
        if (_container == null) Log.Warn($"Fuel gauge {Name} has no \"Container\"; it does not blink.");
        if (_fuelBarsFull != null)
        {
            var t = _fuelBarsFull.Transform;
            _bars = new Image?[t.ChildCount];
            for (int i = 0; i < t.ChildCount; i++) _bars[i] = t.GetChild(i).GameObject.GetComponent<Image>();
        }
        _alert = GetComponent<AudioSource>() ?? GameObject.AddComponent(new AudioSource { PlayOnAwake = false });
    }

    /// <summary>The level for a fraction of a full tank (0.5 counts as Low, 0.25 as Critical).</summary>
    public static FuelLevel LevelFor(float remaining) =>
        remaining <= CRITICAL_FUEL_THRESHOLD ? FuelLevel.Critical : remaining <= LOW_FUEL_THRESHOLD ? FuelLevel.Low : FuelLevel.OK;

    /// <summary>Seconds between blinks: 0.5 at half a tank down to 0.25 at empty.</summary>
    public float BlinkInterval(float remaining) =>
        MathUtil.Lerp(LowFuelMaxBlinkRate, LowFuelMinBlinkRate, Math.Clamp(1f - 2f * remaining, 0f, 1f));

    protected override void FixedUpdate()
    {
        if (RunState.IsPlaying(World)) RefreshFuel();
    }

    /// <summary>Redraws the gauge from the car's tank and moves the blinking on.</summary>
    public void RefreshFuel()
    {
        if (!_setUp) SetUp();
        var player = Player.Alive() ? Player : FindPlayer();
        if (player == null) return;
        float r = player.GetRemainingFuel();
        Level = LevelFor(r);
        var color = Level switch
        {
            FuelLevel.Critical => FuelCriticalColor,
            FuelLevel.Low => FuelLowColor,
            _ => Color.White,
        };
        for (int i = 0; i < _bars.Length; i++)
        {
            var bar = _bars[i];
            if (bar == null) continue;
            bar.Color = r < i / 10f ? color.WithAlpha(0.2f) : color;
        }
        if (_icon != null) _icon.Color = color;

        if (Level == FuelLevel.OK)
        {
            _container?.SetActive(true);
            return;
        }
        _elapsedTime += Time.UnscaledDeltaTime;
        if (_elapsedTime > BlinkInterval(r))
        {
            _container?.SetActive(!_container.ActiveSelf);
            if (CriticalFuelAlertAudioClip != null && _alert != null && _alert.IsActiveAndEnabled) _alert.PlayOneShot(CriticalFuelAlertAudioClip, 0.6f);
            Blinks++;
            _elapsedTime = 0;
        }
    }

    private PlayerController? FindPlayer()
    {
        var player = RunState.Controller(World)?.Player;
        return player.Alive() ? player!.GetComponent<PlayerController>() : null;
    }
}
