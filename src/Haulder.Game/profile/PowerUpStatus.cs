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

    /// <summary>The most of one kind a player can hold; a run holds one entry per use, so a larger count is a damaged or hostile value.</summary>
    public const int MaxAmount = 999;

    public PowerUpStatus() { }

    /// <summary>
    /// The records of a stock that a run can use: one without a name is dropped, an amount out of
    /// 0..<see cref="MaxAmount"/> is brought into it; each with a warning naming <paramref name="source"/>.
    /// </summary>
    public static PowerUpStatus[] Usable(IEnumerable<PowerUpStatus?>? stock, string source)
    {
        if (stock == null) return Array.Empty<PowerUpStatus>();
        var usable = new List<PowerUpStatus>();
        foreach (var s in stock)
        {
            if (s == null) continue;
            if (string.IsNullOrEmpty(s.Name)) { Log.Warn($"A power-up record without a name in {source} was skipped."); continue; }
            int clamped = Math.Clamp(s.Amount, 0, MaxAmount);
            if (clamped != s.Amount)
            {
                Log.Warn($"Power-up {s.Name} in {source}: amount {s.Amount} is outside 0 to {MaxAmount}; using {clamped}.");
                s.Amount = clamped;
            }
            usable.Add(s);
        }
        return usable.ToArray();
    }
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
