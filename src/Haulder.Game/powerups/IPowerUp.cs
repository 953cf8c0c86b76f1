using Haulder.Engine;

namespace Haulder.Game.PowerUps;

public enum PaymentMethod { Cash = 0 }

/// <summary>
/// The contract of every power-up kind, as far as the run record, the profile and the game
/// controller use it. The power-up framework adds the rest of the contract (icon, sample model,
/// reload sound, constraints, mounting and skins) when it is built.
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
    /// <summary>An infinite kind is never used up and is held exactly once.</summary>
    bool IsInfinite();
    float GetFireRate();
    float GetAmountBeforeReload();
    float GetReloadTime();
    int GetPriority();
    bool GetAllowBurst();
    void Activate(GameObject player);
    void RefreshAvailability(bool available);
    /// <summary>Applies the remote configuration of this kind.</summary>
    void LoadConfig();
}
