/*
 * Pins down the arithmetic on simulated runs with rows small enough to work out by hand. Run
 * builds each row from an end time, an end reason and police counts by minute; the tests feed
 * these to BalanceStats or through the CSV writer and parser. A run whose End is BalanceRow.Cap
 * was stopped by the time limit, so the statistics must not treat it as one that ended.
 */
namespace Haulder.Tests.Bench;

/// <summary>The sums of the balance scenario and its CSV rows.</summary>
public class BalanceStatsTests
{
    private static BalanceRow Run(float seconds, string end = "Exploded", string cause = "", params int?[] police)
    {
        var row = new BalanceRow { Setup = new BalanceSetup("Park", "Muscle Car", 3, AutopilotLevel.Beginner), Seconds = seconds, End = end, BustCause = cause };
        // Index m is the minute. Only the given minutes are written, so the later ones keep the
        // row's initial value.
        for (int m = 0; m < police.Length; m++) row.PoliceAtMinute[m] = police[m];
        return row;
    }

    [Fact]
    public void Survival_ARunIsGoneFromTheMomentItEnds_ButOneTheCapStoppedLastsThroughTheCap()
    {
        var rows = new[] { Run(10), Run(20, "Busted", "Ram"), Run(30, BalanceRow.Cap) };
        var share = BalanceStats.Survival(rows, new double[] { 0, 9.99, 10, 20, 30, 30.01 });
        // At exactly 10 the first run is already gone, leaving 2 of 3; at 30 the capped run still
        // counts, and only past it does the share reach 0.
        Assert.Equal(new[] { 1, 1, 2 / 3.0, 1 / 3.0, 1 / 3.0, 0 }, share);
        Assert.Equal(new double[] { 0 }, BalanceStats.Survival(Array.Empty<BalanceRow>(), new double[] { 0 }));
    }

    [Theory]
    [InlineData(600f, new[] { 0f, 59.99f, 60f, 599.9f, 600f }, new[] { 2, 1, 0, 0, 0, 0, 0, 0, 0, 2, 1 })]
    [InlineData(90f, new[] { 59f, 89.9f, 90f }, new[] { 1, 2, 1 })]    // the part-minute is the last bucket
    public void EndsByMinute_BucketsWholeMinutesOfTheRunClock_AndTheCappedRunsLast(float cap, float[] ends, int[] expected)
    {
        // One more run, stopped by the cap: the last count.
        var rows = ends.Select(s => Run(s)).Append(Run(cap, BalanceRow.Cap)).ToList();
        // An end exactly at the cap, 600 of 600, falls in the last minute's bucket instead of
        // opening an eleventh.
        Assert.Equal(expected, BalanceStats.EndsByMinute(rows, cap));
    }

    /// <summary>Four runs: one ends in minute 0, two in minute 1, the last at the cap (never ending).</summary>
    [Fact]
    public void Hazard_IsTheShareOfTheRunsStillGoingThatEndInTheMinute_AndEmptyOnceNoneIsLeft()
    {
        var rows = new[] { Run(30), Run(70), Run(100), Run(180, BalanceRow.Cap) };
        // Minute 0 loses 1 of 4, minute 1 loses 2 of the remaining 3, and minute 2 holds just the
        // capped run, so 0.
        Assert.Equal(new double?[] { 0.25, 2 / 3.0, 0 }, BalanceStats.HazardByMinute(rows, 180f));
        Assert.Equal(new double?[] { 1, null }, BalanceStats.HazardByMinute(new[] { Run(10) }, 120f));
    }

    [Fact]
    public void MeanPolice_CountsOnlyTheRunsStillGoing_AndLeavesMinutesNoRunReachedEmpty()
    {
        var mean = BalanceStats.MeanPolice(new[] { Run(130, police: new int?[] { 0, 3, 5 }), Run(70, police: new int?[] { 0, 1 }) });
        // Minute 1 averages 3 and 1; minute 2 has only the longer run's 5, not halved for the
        // finished one.
        Assert.Equal(new double?[] { 0, 2, 5, null }, mean.Take(4));
    }

    [Fact]
    public void MedianAndEndMix()
    {
        Assert.Equal(20, BalanceStats.Median(new double[] { 30, 10, 20 }));
        Assert.Equal(15, BalanceStats.Median(new double[] { 30, 10, 20, 5 }));
        var rows = new[] { Run(5, "Fuel"), Run(6, "Busted", "Water"), Run(7), Run(8, "Busted", "Ram"), Run(9, "Busted", "Water") };
        // Labels come in alphabetical order, not by count, with the cause added only where there
        // is one.
        Assert.Equal(new[] { ("Busted (Ram)", 1), ("Busted (Water)", 2), ("Exploded", 1), ("Fuel", 1) }, BalanceStats.EndMix(rows));
    }

    [Fact]
    public void ACsvRowReadsBackAsWritten_WithTheMinutesPastTheEndAndNoContactLeftEmpty()
    {
        var row = Run(75.25f, "Busted", "Stop", 0, 4);
        row.Cash = 1250;
        row.Reputation = 12;
        row.Damage[(int)Haulder.Game.Shared.DamageSource.Blast] = 33.5f;
        string line = row.ToCsv();
        Assert.Equal(BalanceRow.CsvHeader().Split(',').Length, line.Split(',').Length);
        // 75.25 s reaches minutes 0 and 1, so the field for minute 2 is empty, not 0.
        Assert.StartsWith("Park,Muscle Car,3,Beginner,75.25,Busted,Stop,1250,12,0,4,,", line);

        var back = BalanceRow.Parse(line)!;
        Assert.Equal(line, back.ToCsv());
        Assert.Null(back.PoliceAtMinute[2]);
        Assert.Null(back.FirstContact);
        Assert.Null(BalanceRow.Parse("Park,Muscle Car,three"));
    }
}
