using System.Text.Json.Serialization;

namespace Haulder.Game.Profile;

/// <summary>
/// Stock of one power-up kind. Inside "MissionsStatus" (engine form) its members are "Name",
/// "Amount", "HintShown"; read by the JSON library (the remote "initial_powerups_counts") they are
/// "name", "amount", "hint_shown".
/// </summary>
public sealed class PowerUpStatus
{
    [JsonPropertyName("name")] public string Name = "";
    [JsonPropertyName("amount")] public int Amount;
    [JsonPropertyName("hint_shown")] public bool HintShown;

    public PowerUpStatus() { }
    public PowerUpStatus(string name, int amount, bool hintShown = false) { Name = name; Amount = amount; HintShown = hintShown; }

    public override string ToString() => $"{Name} x{Amount}{(HintShown ? " (hint shown)" : "")}";
}

/// <summary>Stored status of one location (element i of <see cref="MissionsStatus.Missions"/> is location i + 1).</summary>
public sealed class MissionStatus
{
    public bool Announced;
    public bool Unlocked;
    public bool Introduced;
}

/// <summary>Stored status of one car (element i of <see cref="MissionsStatus.Cars"/> is car i + 1).</summary>
public sealed class CarStatus
{
    public bool Announced;
    public bool Unlocked;
}
