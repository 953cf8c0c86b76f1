namespace Haulder.Game.Customization;

public enum AvailabilityConditionTypes { Reputation = 0, Cash = 100 }

/// <summary>A requirement of a skin resource: reputation points, or a cash price.</summary>
public sealed class AvailabilityCondition
{
    /// <summary>Cash per reputation point when a reputation requirement is bought off.</summary>
    public const int ReputationToCashRatio = 100;

    public AvailabilityConditionTypes Type;
    public int Value;

    public AvailabilityCondition() { }

    public AvailabilityCondition(AvailabilityConditionTypes type, int value)
    {
        Type = type;
        Value = value;
    }

    /// <summary>The cash that settles it: the price, or the reputation bought off at 100 a point (clamped, never wrapping).</summary>
    public int GetCashValue() => Type == AvailabilityConditionTypes.Reputation
        ? ClampToInt((long)Value * ReputationToCashRatio)
        : Value;

    /// <summary>
    /// The condition that stands between a player with <paramref name="reputation"/> and the
    /// resource, walking the sorted conditions: an unmet reputation requirement, else the first
    /// cash price; none when nothing stands.
    /// </summary>
    public static AvailabilityCondition? Primary(IReadOnlyList<AvailabilityCondition> conditions, int reputation)
    {
        foreach (var c in conditions)
        {
            if (c == null) continue;
            if (c.Type == AvailabilityConditionTypes.Cash) return c;
            if (reputation < c.Value) return c;
        }
        return null;
    }

    /// <summary>A price worked out in 64 bits, brought back into int range: large remote values cap instead of wrapping negative.</summary>
    public static int ClampToInt(long value) => (int)Math.Clamp(value, int.MinValue, int.MaxValue);

    public override string ToString() => $"{Type} {Value}";
}
