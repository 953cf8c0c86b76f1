namespace Haulder.Bench;

/// <summary>The sums the balance summary and charts are made of: pure functions of the rows.</summary>
public static class BalanceStats
{
    /// <summary>The end labels in the order the summary and the charts list them; others follow by name.</summary>
    public static readonly string[] EndOrder =
        { "Busted (Ram)", "Busted (Stop)", "Busted (Water)", "Busted", "Exploded", "Fuel", BalanceRow.Cap };

    /// <summary>The middle value (the mean of the two middle ones for an even count); 0 for none.</summary>
    public static double Median(IEnumerable<double> values)
    {
        var sorted = values.OrderBy(v => v).ToArray();
        if (sorted.Length == 0) return 0;
        int mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// Share of the runs still going at each of <paramref name="times"/>: a run that ended at t is
    /// gone at t; one the cap stopped counts as going up to and including the cap.
    /// </summary>
    public static double[] Survival(IReadOnlyCollection<BalanceRow> rows, IReadOnlyList<double> times)
    {
        var share = new double[times.Count];
        if (rows.Count == 0) return share;
        for (int i = 0; i < times.Count; i++)
            share[i] = (double)rows.Count(r => r.Capped ? r.Seconds >= times[i] : r.Seconds > times[i]) / rows.Count;
        return share;
    }

    /// <summary>Whole minutes a run of up to <paramref name="cap"/> seconds can end in (a last part-minute counts as one).</summary>
    public static int MinuteBuckets(float cap) => Math.Max(1, (int)MathF.Ceiling(cap / 60f));

    /// <summary>
    /// Runs ending in each minute of the run clock (index m: from m·60 s to (m+1)·60 s; an end on
    /// the cap's last second falls in the last minute), then the runs the cap stopped, last.
    /// </summary>
    public static int[] EndsByMinute(IEnumerable<BalanceRow> rows, float cap)
    {
        int buckets = MinuteBuckets(cap);
        var counts = new int[buckets + 1];
        foreach (var r in rows)
            counts[r.Capped ? buckets : Math.Clamp((int)(r.Seconds / 60f), 0, buckets - 1)]++;
        return counts;
    }

    /// <summary>
    /// The pressure of each minute: of the runs still going at its start, the share (0..1) that end
    /// within it; null once none is left. Pressure that grows reads as a rising row.
    /// </summary>
    public static double?[] HazardByMinute(IReadOnlyCollection<BalanceRow> rows, float cap)
    {
        var ends = EndsByMinute(rows, cap);
        var hazard = new double?[ends.Length - 1];
        int alive = rows.Count;
        for (int m = 0; m < hazard.Length; m++)
        {
            if (alive > 0) hazard[m] = (double)ends[m] / alive;
            alive -= ends[m];
        }
        return hazard;
    }

    /// <summary>Mean police cars alive at each whole minute over the runs still going then; null where none was.</summary>
    public static double?[] MeanPolice(IEnumerable<BalanceRow> rows)
    {
        var sum = new double[BalanceRow.Minutes];
        var count = new int[BalanceRow.Minutes];
        foreach (var r in rows)
            for (int m = 0; m < BalanceRow.Minutes; m++)
                if (r.PoliceAtMinute[m] is int n) { sum[m] += n; count[m]++; }
        var mean = new double?[BalanceRow.Minutes];
        for (int m = 0; m < mean.Length; m++) mean[m] = count[m] > 0 ? sum[m] / count[m] : null;
        return mean;
    }

    /// <summary>Mean health lost per run to each damage source (by the source's value).</summary>
    public static double[] MeanDamage(IReadOnlyCollection<BalanceRow> rows)
    {
        var mean = new double[BalanceRow.Sources.Length];
        if (rows.Count == 0) return mean;
        foreach (var r in rows)
            for (int s = 0; s < mean.Length; s++) mean[s] += r.Damage[s];
        for (int s = 0; s < mean.Length; s++) mean[s] /= rows.Count;
        return mean;
    }

    /// <summary>How many runs ended each way, in <see cref="EndOrder"/> and then by name.</summary>
    public static List<(string End, int Count)> EndMix(IEnumerable<BalanceRow> rows) =>
        rows.GroupBy(r => r.EndLabel)
            .OrderBy(g => Array.IndexOf(EndOrder, g.Key) is int i && i >= 0 ? i : EndOrder.Length)
            .ThenBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => (g.Key, g.Count()))
            .ToList();
}
