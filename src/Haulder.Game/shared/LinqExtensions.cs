namespace Haulder.Game.Shared;

public static class LinqExtensions
{
    /// <summary>
    /// Weighted random choice over weights meant to total 100: draws r uniformly from 0 to 99 and
    /// returns the first item whose running total of weights exceeds r. Each item is thus chosen
    /// with probability weight / 100, and an item of weight 0 (or less, or not a number) is never
    /// chosen, even when it comes first and r is 0. When the weights total less than 100 the rest
    /// of the range chooses nothing (default).
    /// </summary>
    public static T? FirstByProb<T>(this IEnumerable<T> items, Func<T, float> weight) =>
        FirstByProb(items, weight, GameRandom.Range(0, 100));

    /// <summary>The same choice for a given draw r (0 to 99).</summary>
    public static T? FirstByProb<T>(this IEnumerable<T> items, Func<T, float> weight, int r)
    {
        float total = 0;
        foreach (var item in items)
        {
            float w = weight(item);
            if (!(w > 0)) continue;
            total += w;
            if (total > r) return item;
        }
        return default;
    }
}
