/*
 * Turns finished balance rows into PNG charts and returns their paths. Write first collects the
 * distinct levels, locations and cars, then draws one survival chart per location, one police
 * chart and two stacked-bar charts. BalanceStats supplies the curves, means and mixes, and every
 * chart ends in Save. Colours come from an item's index in those lists, so their order must stay
 * the same throughout one call.
 */
using ScottPlot;

namespace Haulder.Bench;

/// <summary>
/// The balance charts as PNG files: survival per location (a line per car), police over the run,
/// and the end and damage mixes per location as stacked bars. A car or location keeps its colour;
/// the beginner's lines are dashed.
/// </summary>
internal static class BalanceCharts
{
    private const int Width = 900, Height = 540;

    /// <summary>Draws every chart into <paramref name="folder"/>; returns the files written.</summary>
    public static List<string> Write(IReadOnlyList<BalanceRow> rows, float cap, string folder)
    {
        var files = new List<string>();
        // Must come before rows.Max below, which throws on an empty sequence.
        if (rows.Count == 0) return files;
        // Levels follow their enum order, while locations and cars keep the order in which they
        // first appear in the rows.
        var levels = rows.Select(r => r.Setup.Level).Distinct().Order().ToList();
        var locations = rows.Select(r => r.Setup.Location).Distinct().ToList();
        var cars = rows.Select(r => r.Setup.Car).Distinct().ToList();
        // With a single level its name would add nothing, so a label reads "Hatchback"; with both
        // it reads "Hatchback, beginner".
        bool bothLevels = levels.Count > 1;
        string Named(string what, AutopilotLevel level, string between = ", ") => bothLevels ? what + between + level.ToString().ToLowerInvariant() : what;

        // Survival by the second, up to the longest run (most runs are short: the cap would squeeze them).
        double longest = Math.Min(cap, Math.Ceiling(rows.Max(r => r.Seconds) / 10.0) * 10.0);
        // One sample per second plus the end point itself. A longest run of 43.2 s rounds up to
        // 50, giving 0 to 49 and then 50; a cap of 45 would cut that to 0 to 44 and then 45.
        var times = new List<double>();
        for (double t = 0; t < longest; t++) times.Add(t);
        times.Add(longest);
        foreach (var location in locations)
        {
            var plot = NewPlot($"Survival: {location}", "run time (s)", "runs still going (%)");
            for (int c = 0; c < cars.Count; c++)
                foreach (var level in levels)
                {
                    var runs = rows.Where(r => r.Setup.Location == location && r.Setup.Car == cars[c] && r.Setup.Level == level).ToList();
                    // A combination without runs gets no line or legend entry, and the other cars
                    // keep their colours because c indexes the full list.
                    if (runs.Count == 0) continue;
                    Line(plot, times.ToArray(), BalanceStats.Survival(runs, times).Select(v => v * 100).ToArray(), Named(cars[c], level), c, level);
                }
            // The 2 points above 100 keep a line at full survival off the top edge.
            plot.Axes.SetLimits(0, longest, 0, 102);
            files.Add(Save(plot, folder, $"survival-{location.ToLowerInvariant()}.png"));
        }

        var police = NewPlot("Police cars alive (mean over the runs still going)", "run time (min)", "police cars");
        for (int l = 0; l < locations.Count; l++)
            foreach (var level in levels)
            {
                var mean = BalanceStats.MeanPolice(rows.Where(r => r.Setup.Location == locations[l] && r.Setup.Level == level));
                // Minutes with a null mean are dropped rather than drawn as zero police.
                var minutes = Enumerable.Range(0, mean.Length).Where(m => mean[m] != null).ToArray();
                if (minutes.Length > 0) Line(police, minutes.Select(m => (double)m).ToArray(), minutes.Select(m => mean[m]!.Value).ToArray(), Named(locations[l], level), l, level);
            }
        police.Axes.Margins(bottom: 0);
        files.Add(Save(police, folder, "police.png"));

        // Fixes the bar order for both stacked charts: labels and values are built from this list
        // and matched by position.
        var groups = (from location in locations from level in levels select (location, level)).ToList();
        string[] labels = groups.Select(g => Named(g.location, g.level, "\n")).ToArray();
        // Labels include the bust cause, so "Busted (Ram)" and "Busted (Stop)" are separate
        // segments. This order also decides stacking and colour.
        var ends = BalanceStats.EndMix(rows).Select(e => e.End).ToList();
        files.Add(StackedBars(folder, "ends.png", "How runs end", "runs (%)", labels, ends, groups.Select(g =>
        {
            var runs = rows.Where(r => r.Setup.Location == g.location && r.Setup.Level == g.level).ToList();
            // Six rams and two fuel ends in eight runs give 75 and 25; a group without runs gives
            // zeros.
            return ends.Select(e => 100.0 * runs.Count(r => r.EndLabel == e) / Math.Max(runs.Count, 1)).ToArray();
        }).ToList()));
        // Segment names come from BalanceRow.Sources, so MeanDamage has to return its values in
        // that same order.
        files.Add(StackedBars(folder, "damage.png", "Damage taken by source", "health lost per run (mean)", labels,
            BalanceRow.Sources.Select(s => s.ToString()).ToList(),
            groups.Select(g => BalanceStats.MeanDamage(rows.Where(r => r.Setup.Location == g.location && r.Setup.Level == g.level).ToList())).ToList()));
        return files;
    }

    private static Plot NewPlot(string title, string x, string y)
    {
        var plot = new Plot();
        plot.Font.Set(Fonts.Sans);
        plot.Title(title);
        plot.XLabel(x);
        plot.YLabel(y);
        return plot;
    }

    private static void Line(Plot plot, double[] xs, double[] ys, string label, int colour, AutopilotLevel level)
    {
        // The index wraps round the palette, so an eleventh item reuses the first colour.
        var line = plot.Add.ScatterLine(xs, ys, Colors.Category10[colour % Colors.Category10.Length]);
        line.LegendText = label;
        line.LineWidth = 2;
        line.LinePattern = level == AutopilotLevel.Beginner ? LinePattern.Dashed : LinePattern.Solid;
    }

    /// <summary>One bar per group, its segments stacked in the order of <paramref name="segments"/> (values[group][segment]).</summary>
    private static string StackedBars(string folder, string file, string title, string y, string[] groups, List<string> segments, List<double[]> values)
    {
        var plot = NewPlot(title, "", y);
        for (int g = 0; g < groups.Length; g++)
        {
            double bottom = 0;
            for (int s = 0; s < segments.Count; s++)
            {
                // Value is the segment's top edge, not its height: 75 and then 25 are drawn as 0
                // to 75 and 75 to 100.
                double top = bottom + values[g][s];
                plot.Add.Bar(new Bar { Position = g, ValueBase = bottom, Value = top, FillColor = Colors.Category10[s % Colors.Category10.Length] });
                bottom = top;
            }
        }
        // Entries are added by hand, one per segment, since each segment is drawn as a separate
        // bar in every group.
        for (int s = 0; s < segments.Count; s++)
            plot.Legend.ManualItems.Add(new LegendItem { LabelText = segments[s], FillColor = Colors.Category10[s % Colors.Category10.Length] });
        plot.Axes.Bottom.SetTicks(Enumerable.Range(0, groups.Length).Select(g => (double)g).ToArray(), groups);
        plot.Axes.Margins(bottom: 0);
        plot.ShowLegend(Edge.Right);
        return Save(plot, folder, file);
    }

    private static string Save(Plot plot, string folder, string file)
    {
        // Stacked charts have manual entries and already show their legend; line charts have none
        // and get theirs here.
        if (plot.Legend.ManualItems.Count == 0) plot.ShowLegend(Edge.Right);
        string path = Path.Combine(folder, file);
        plot.SavePng(path, Width, Height);
        return path;
    }
}
