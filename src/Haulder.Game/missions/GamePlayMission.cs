using System.Globalization;
using System.Text.Json.Serialization;

namespace Haulder.Game.Missions;

/// <summary>
/// One levelled gameplay mission as the remote configuration defines it. Goals grow
/// geometrically (each level's goal is the last one times <see cref="GoalMultiplier"/>), and so do
/// the rewards. The level maths take the claimed value: 0, or the goal of the last level claimed.
/// </summary>
public sealed class GamePlayMission
{
    public enum RewardTypes { Cash = 0, Reputation = 1 }

    public const string DefaultValueFormat = "{0:N0}";

    /// <summary>
    /// How many goals the walk up the sequence may take. Far beyond any real counter (a goal
    /// doubling each level passes float's range in 128), it keeps a multiplier a hair above 1 from
    /// walking for ever.
    /// </summary>
    public const int MaxLevels = 10_000;

    [JsonPropertyName("id")] public string? Id;
    [JsonPropertyName("enabled")] public bool Enabled;
    [JsonPropertyName("description_template")] public string? DescriptionTemplate;
    [JsonPropertyName("hud_template")] public string? HudTemplate;
    [JsonPropertyName("base_goal")] public float BaseGoal;
    [JsonPropertyName("goal_multiplier")] public float GoalMultiplier;
    [JsonPropertyName("reward_type")] public RewardTypes RewardType = RewardTypes.Cash;
    [JsonPropertyName("reward_base_value")] public int RewardBaseValue;
    [JsonPropertyName("reward_multiplier")] public int RewardMultiplier;
    [JsonPropertyName("visible_in_hud")] public bool VisibleInHud;
    [JsonPropertyName("value_format")] public string ValueFormat = DefaultValueFormat;

    /// <summary>Why the goals cannot grow, or null for a usable definition.</summary>
    public string? GoalProblem()
    {
        if (!(BaseGoal > 0) || float.IsInfinity(BaseGoal)) return string.Create(CultureInfo.InvariantCulture, $"base_goal {BaseGoal} is not above 0");
        if (!(GoalMultiplier > 1) || float.IsInfinity(GoalMultiplier)) return string.Create(CultureInfo.InvariantCulture, $"goal_multiplier {GoalMultiplier} is not above 1");
        return null;
    }

    /// <summary>Whether <paramref name="format"/> formats one float; a broken one would throw on every frame it is shown.</summary>
    public static bool IsUsableFormat(string? format)
    {
        if (string.IsNullOrEmpty(format)) return false;
        try
        {
            _ = string.Format(CultureInfo.InvariantCulture, format, 1234.5f);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
    }

    // The walks step in float, as the claimed goals are stored, so a claimed goal is met exactly.

    /// <summary>The goal to reach next after claiming up to <paramref name="claimed"/>.</summary>
    public float GetNextGoal(float claimed) => WalkPast(claimed, out _);

    /// <summary>The first goal above <paramref name="claimed"/>, and its level (1 for the base goal).</summary>
    private float WalkPast(float claimed, out int level)
    {
        float g = BaseGoal;
        for (level = 1; g <= claimed && level <= MaxLevels; level++) g *= GoalMultiplier;
        return g;
    }

    /// <summary>The sum of the goals claimed up to <paramref name="claimed"/>: what the counter had to reach.</summary>
    public float GetTotal(float claimed)
    {
        float g = BaseGoal;
        double total = Math.Min(g, claimed);
        if (claimed <= g) return (float)total;
        for (int i = 0; i < MaxLevels; i++)
        {
            g *= GoalMultiplier;
            if (g > claimed) break;
            total += g;
        }
        return (float)total;
    }

    /// <summary>The level being worked on: 1 before the first claim.</summary>
    public int GetLevel(float claimed)
    {
        WalkPast(claimed, out int level);
        return level;
    }

    /// <summary>
    /// What the level being worked on pays: the base value times the multiplier per level past the
    /// first, worked out in double and held to [0, int.MaxValue], so a huge or negative remote
    /// value never wraps round nor takes anything away.
    /// </summary>
    public float GetRewardValue(float claimed)
    {
        double reward = RewardBaseValue * Math.Pow(RewardMultiplier, GetLevel(claimed) - 1);
        if (double.IsNaN(reward)) return 0;
        return (float)Math.Clamp(reward, 0, int.MaxValue);
    }

    /// <summary>Progress into the current level: the counter since the claimed goals, at most the next goal.</summary>
    public float GetProgress(GamePlayMissionStatus status) =>
        (float)Math.Min((double)status.CurrentValue - GetTotal(status.ClaimedValue), GetNextGoal(status.ClaimedValue));

    /// <summary>Whether the current level's goal is reached.</summary>
    public bool CanClaim(GamePlayMissionStatus status) => GetProgress(status) >= GetNextGoal(status.ClaimedValue);

    /// <summary>One value in <see cref="ValueFormat"/>.</summary>
    public string FormatValue(float value) => string.Format(CultureInfo.InvariantCulture, ValueFormat, value);
}
