/*
 * Draws simulation timelines as PNG files with ScottPlot. Write names the values for each plot and
 * hands them to Save, which adds one line for every report and series, then saves the image.
 * Reports and labels are parallel lists, and the same code serves a single run or a comparison.
 */
using System.Globalization;
using ScottPlot;

namespace Hobnail.Sim;

/// <summary>The PNG plots over game time; several runs of one file share its axes (a comparison).</summary>
public static class Plots
{
    /// <summary>
    /// Write picks entries by position, so the order must match its calls; Comparison also walks
    /// this list to build its image links.
    /// </summary>
    public static readonly (string File, string Title)[] Files =
    {
        ("coins.png", "Coins and coins per minute"),
        ("walls.png", "Walls destroyed"),
        ("types.png", "Types unlocked"),
        ("alchemy.png", "Alchemy multipliers"),
    };

    public const int Width = 1000;
    public const int Height = 560;

    public static void Write(string folder, IReadOnlyList<SimulationReport> reports, IReadOnlyList<string> labels)
    {
        Save(folder, Files[0], "coins (log scale)", true, reports, labels,
            ("coins", r => r.Coins), ("coins/min", r => r.CoinsPerMinute));
        Save(folder, Files[1], "walls", false, reports, labels, ("walls", r => r.WallsDestroyed));
        Save(folder, Files[2], "types", false, reports, labels, ("types", r => r.TypesUnlocked));
        Save(folder, Files[3], "multiplier", false, reports, labels,
            ("production", r => r.ProductionMultiplier), ("damage", r => r.DamageMultiplier));
    }

    private static void Save(string folder, (string File, string Title) file, string yLabel, bool log,
        IReadOnlyList<SimulationReport> reports, IReadOnlyList<string> labels, params (string Name, Func<TimelineRow, double> Value)[] series)
    {
        var plot = new Plot();
        plot.Title(file.Title);
        plot.XLabel("game hours");
        plot.YLabel(yLabel);
        for (int i = 0; i < reports.Count; i++)
        {
            var rows = reports[i].Timeline;
            var xs = new double[rows.Count];
            for (int k = 0; k < rows.Count; k++)
                xs[k] = rows[k].Minute / 60.0;
            // Series names tell lines apart within a report; the label tells the reports apart.
            foreach (var (name, value) in series)
            {
                var ys = new double[rows.Count];
                // The axis itself is linear and the values are logarithms: 1000 is plotted at 3.
                // Values below 1 are raised to 1 and sit at 0, as the logarithm of zero is not
                // finite.
                for (int k = 0; k < rows.Count; k++)
                    ys[k] = log ? Math.Log10(Math.Max(1.0, value(rows[k]))) : value(rows[k]);
                var line = plot.Add.ScatterLine(xs, ys);
                line.LineWidth = 2;
                // A comparison draws its second document dashed.
                if (i > 0)
                    line.LinePattern = LinePattern.Dashed;
                // The label is added only when the plot has several lines; a lone line keeps its
                // plain name and gets no legend.
                line.LegendText = series.Length > 1 || reports.Count > 1 ? labels[i] + " " + name : name;
            }
        }
        if (log)
        {
            // Turns the logarithms back into amounts for reading: a tick at 3 is labelled as 1000
            // coins in the game's money format. Whole-number ticks keep the major labels on powers
            // of ten.
            plot.Axes.Left.TickGenerator = new ScottPlot.TickGenerators.NumericAutomatic
            {
                MinorTickGenerator = new ScottPlot.TickGenerators.LogMinorTickGenerator(),
                IntegerTicksOnly = true,
                LabelFormatter = y => Misc.toMoney((float)Math.Pow(10, y)),
            };
        }
        if (series.Length > 1 || reports.Count > 1)
            plot.ShowLegend(Alignment.UpperLeft);
        // The folder must already exist, and Comparison creates it before calling Write.
        plot.SavePng(Path.Combine(folder, file.File), Width, Height);
    }

    internal static string Label(double value) => value.ToString("0.##", CultureInfo.InvariantCulture);
}
