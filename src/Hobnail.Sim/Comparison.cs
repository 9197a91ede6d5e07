/*
 * Turns pairs of simulation reports, one pair per strategy, into a folder of CSV timelines, plots
 * and one Markdown report. Write is the entry point: it fills a subfolder named after each
 * strategy, then saves the text that Markdown builds from Rows and Line. The image links in that
 * text are relative, so they depend on the folder layout Write creates.
 */
using System.Globalization;
using System.Text;

namespace Hobnail.Sim;

/// <summary>The same strategies on two documents: milestone times side by side, plots overlaid.</summary>
public static class Comparison
{
    /// <summary>One row of the table: a milestone, its time on each side (null: not reached) and the change.</summary>
    public readonly record struct Row(string Strategy, string Milestone, double? Before, double? After)
    {
        /// <summary>The change of the time in percent; null unless both sides reached it.</summary>
        public double? ChangePercent => Before is { } b && After is { } a && b > 0 ? (a - b) / b * 100.0 : null;
    }

    /// <summary>
    /// Milestones are matched by name. The first report's milestones come first in their own order,
    /// and those only the second one reached follow, so no name found in both is listed twice by
    /// the second loop.
    /// </summary>
    public static List<Row> Rows(SimulationReport before, SimulationReport after)
    {
        var rows = new List<Row>();
        foreach (var m in before.Milestones)
            rows.Add(new Row(before.Strategy, m.Name, m.Seconds, after.Find(m.Name)?.Seconds));
        foreach (var m in after.Milestones)
        {
            if (before.Find(m.Name) == null)
                rows.Add(new Row(before.Strategy, m.Name, null, m.Seconds));
        }
        return rows;
    }

    /// <summary>
    /// Needs at least one pair. The heading takes its document names, hours and seed from the first
    /// pair alone, so the pairs should come from runs with the same settings.
    /// </summary>
    public static string Markdown(IReadOnlyList<(SimulationReport Before, SimulationReport After)> pairs)
    {
        var sb = new StringBuilder();
        var first = pairs[0];
        sb.Append("# Balance comparison: ").Append(first.Before.DocumentName).Append(" against ").Append(first.After.DocumentName)
            .Append(", ").Append(ReportWriter.N(first.Before.Hours)).Append(" h, seed ").Append(first.Before.Seed.ToString(CultureInfo.InvariantCulture))
            .Append("\n\nA negative change is reached sooner with ").Append(first.After.DocumentName).Append(".\n");
        foreach (var (before, after) in pairs)
        {
            sb.Append("\n## ").Append(before.Strategy).Append("\n\n");
            sb.Append("| milestone | ").Append(before.DocumentName).Append(" | ").Append(after.DocumentName).Append(" | change |\n| --- | --- | --- | --- |\n");
            foreach (var row in Rows(before, after))
                sb.Append(Line(row)).Append('\n');
            var a = before.BiggestStall();
            var b = after.BiggestStall();
            sb.Append("\nBiggest stall: ").Append(a == null ? "none" : ReportWriter.StallText(a, before.GameSeconds)).Append(" against ")
                .Append(b == null ? "none" : ReportWriter.StallText(b, after.GameSeconds)).Append(".\n");
        }
        sb.Append("\n## Plots\n\n");
        foreach (var (before, _) in pairs)
        {
            // The path is the strategy name and the plot's file name, which must match the
            // subfolder and files made by Write.
            foreach (var (file, title) in Plots.Files)
                sb.Append("![").Append(before.Strategy).Append(": ").Append(title).Append("](").Append(before.Strategy).Append('/').Append(file).Append(")\n\n");
        }
        return sb.ToString();
    }

    public static string Line(Row row) =>
        "| " + row.Milestone + " | " + Time(row.Before) + " | " + Time(row.After) + " | " + Change(row) + " |";

    /// <summary>
    /// Pairs need distinct strategy names, since a repeated name would write over the earlier
    /// pair's files.
    /// </summary>
    public static void Write(IReadOnlyList<(SimulationReport Before, SimulationReport After)> pairs, string folder)
    {
        Directory.CreateDirectory(folder);
        foreach (var (before, after) in pairs)
        {
            string sub = Path.Combine(folder, before.Strategy);
            // The subfolder has to exist before the timelines and plots are saved into it.
            Directory.CreateDirectory(sub);
            File.WriteAllText(Path.Combine(sub, "timeline-before.csv"), ReportWriter.Timeline(before));
            File.WriteAllText(Path.Combine(sub, "timeline-after.csv"), ReportWriter.Timeline(after));
            // Two drafts of one name still need two legends.
            bool same = before.DocumentName == after.DocumentName;
            Plots.Write(sub, new[] { before, after }, new[] { same ? "before" : before.DocumentName, same ? "after" : after.DocumentName });
        }
        File.WriteAllText(Path.Combine(folder, "report.md"), Markdown(pairs));
    }

    private static string Time(double? seconds) => seconds is { } s ? GameTime.Seconds(s) : "not reached";

    /// <summary>
    /// From 3600 s to 2700 s gives "-25.0%". The plus sign is added by hand because the number
    /// format writes only the minus.
    /// </summary>
    private static string Change(Row row)
    {
        if (row.ChangePercent is { } p)
            return (p > 0 ? "+" : "") + p.ToString("0.0", CultureInfo.InvariantCulture) + "%";
        if (row.Before == null && row.After != null)
            return "new";
        if (row.Before != null && row.After == null)
            return "lost";
        // Reached when both times exist but the first is zero, where a percentage has no base, or
        // when both are missing.
        return "";
    }
}
