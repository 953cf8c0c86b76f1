namespace Haulder.Game.PowerUps;

public enum PaymentMethod { Cash = 0 }

/// <summary>The car parts a power-up may be mounted on.</summary>
public sealed record PowerUpConstraints(string[] ValidSpots)
{
    public static readonly PowerUpConstraints None = new(Array.Empty<string>());
}

/// <summary>
/// The contract of every power-up kind: what the run record, the profile, the buttons, the boxes
/// and the skins ask of it. <see cref="PowerUpBase"/> implements the shared data.
/// </summary>
public interface IPowerUp
{
    PaymentMethod GetPaymentMethod();
    int GetUnlockCash();
    int GetUnlockMinReputation();
    /// <summary>Cash price of one booster; also the weight source of the random power-up choice.</summary>
    int GetCost();
    /// <summary>Run time in seconds before which a random power-up of this kind is not handed out.</summary>
    int GetMinTime();
    /// <summary>The key of the kind everywhere (container, profile, remote configuration).</summary>
    string GetName();
    string? GetUsageHint();
    Texture2D? GetIcon() => null;
    /// <summary>Model shown inside a power-up box.</summary>
    ObjectTemplate? GetSampleModel() => null;
    /// <summary>An infinite kind is never used up and is held exactly once.</summary>
    bool IsInfinite();
    float GetFireRate();
    float GetAmountBeforeReload();
    float GetReloadTime();
    int GetPriority();
    AudioClip? GetReloadSound() => null;
    bool GetAllowBurst();
    PowerUpConstraints? GetConstraints() => null;
    /// <summary>Uses the power-up once; <paramref name="player"/> is the player's car.</summary>
    void Activate(GameObject player);
    /// <summary>Told whenever the usable state of the kind changes.</summary>
    void RefreshAvailability(bool available);
    /// <summary>Called once after mounting; <paramref name="target"/> is the car part it hangs under.</summary>
    void Initialize(GameObject? player, Transform target) { }
    /// <summary>Applies the remote configuration of this kind.</summary>
    void LoadConfig();
    void ApplySkin(ISkinManager? skinManager) { }
}
