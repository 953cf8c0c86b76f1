using System.Text.Json.Serialization;

namespace Haulder.Game.PowerUps;

/// <summary>
/// The data every power-up kind shares. The defaults are those of a new component; the templates
/// set their own and <see cref="LoadConfig"/> may override them from the remote configuration.
/// </summary>
public abstract class PowerUpBase : Component, IPowerUp
{
    // Identity and references are never taken from configuration: the name is the key of the
    // stored stock, and a remote value must not be able to rename a kind.
    [JsonIgnore] public ObjectTemplate? SampleModel;
    // The kind's key, not the object's name: the two differ ("Road Spikes" on "PowerUp.RoadSpikes").
    [JsonIgnore] public new string Name = "";
    [JsonPropertyName("usage_hint")] public string? UsageHint;
    [JsonPropertyName("cost")] public int Cost;
    [JsonPropertyName("unlock_cash")] public int UnlockCash;
    [JsonPropertyName("unlock_min_reputation")] public int UnlockMinReputation;
    [JsonIgnore] public Texture2D? Icon;
    public PaymentMethod PaymentMethod = PaymentMethod.Cash;
    public int MinTime;
    [JsonPropertyName("priority")] public int Priority;
    [JsonPropertyName("infinite")] public bool Infinite;
    [JsonPropertyName("allow_burst")] public bool AllowBurst;
    [JsonPropertyName("fire_rate")] public float FireRate = 0.25f;
    [JsonPropertyName("amount_before_reload")] public int AmountBeforeReload;
    [JsonPropertyName("reload_time")] public float ReloadTime;
    [JsonIgnore] public AudioClip? ReloadSound;
    public bool PlayOverlay;
    public Color OverlayColor = new(1f, 1f, 1f, 1f);
    public float OverlayDuration = 0.1f;
    public GuiOverlay.OverlayTypes OverlayType = GuiOverlay.OverlayTypes.Gradient;
    [JsonIgnore] public PowerUpConstraints? Constraints;

    public virtual PaymentMethod GetPaymentMethod() => PaymentMethod;
    public virtual int GetUnlockCash() => UnlockCash;
    public virtual int GetUnlockMinReputation() => UnlockMinReputation;
    public virtual int GetCost() => Cost;
    public virtual int GetMinTime() => MinTime;
    public virtual string GetName() => Name;
    public virtual string? GetUsageHint() => UsageHint;
    public virtual Texture2D? GetIcon() => Icon;
    public virtual ObjectTemplate? GetSampleModel() => SampleModel;
    public virtual bool IsInfinite() => Infinite;
    public virtual float GetFireRate() => FireRate;
    public virtual float GetAmountBeforeReload() => AmountBeforeReload;
    public virtual float GetReloadTime() => ReloadTime;
    public virtual int GetPriority() => Priority;
    public virtual AudioClip? GetReloadSound() => ReloadSound;
    public virtual bool GetAllowBurst() => AllowBurst;
    public virtual PowerUpConstraints? GetConstraints() => Constraints;

    /// <summary>The remote configuration key of a kind: "Road Spikes" → road_spikes_power_up_config.</summary>
    public static string ConfigKey(string name) => name.Replace(' ', '_').ToLowerInvariant() + "_power_up_config";

    public virtual void LoadConfig()
    {
        if (string.IsNullOrEmpty(Name)) return;
        // Only the kind's own tuning is configurable: the component's engine members ("enabled",
        // "tag") would let a remote value switch a kind off or have a scene reset take it off the car.
        ConfigManager.Populate(ConfigKey(Name), this, new PourOptions { ExceptMembersOf = typeof(Component) });
        UsageHint = RemoteText.Plain(UsageHint, MaxUsageHintLength);
    }

    /// <summary>The longest usage hint shown (the built-in ones are about 80 characters).</summary>
    public const int MaxUsageHintLength = 160;

    public abstract void Activate(GameObject player);
    public abstract void Initialize(GameObject? player, Transform target);
    public virtual void ApplySkin(ISkinManager? skinManager) { }
    public virtual void RefreshAvailability(bool available) { }
}
