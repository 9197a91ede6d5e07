/*
 * Turns one finished SimulationReport into files. Write is the entry point and puts the table from
 * Timeline, the plots from Plots and the text from Markdown into one folder. Timeline keeps every
 * recorded minute for other programs to read, while Markdown thins the rows out for a human
 * reader. StallText also serves Program's console summary, so a stall reads the same in both
 * places.
 */
using System.Globalization;
using System.Text;

namespace Hobnail.Sim;

/// <summary>Writes report.md, timeline.csv and the plots of one run into a folder.</summary>
public static class ReportWriter
{
    /// <summary>
    /// The names stand in the order in which Timeline appends its values, twelve of each. Add, move
    /// or remove a column in both places.
    /// </summary>
    public const string TimelineHeader =
        "minute,coins,coins_made,coins_per_minute,walls_destroyed,walls_this_run,types_unlocked,upgrade_steps,alchemy_level,production_multiplier,damage_multiplier,potions";

    public static void Write(SimulationReport report, string folder)
    {
        // An existing folder is accepted, and files of the same names in it are replaced. The
        // report comes last, so the images it links to have been dealt with before it appears.
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "timeline.csv"), Timeline(report));
        Plots.Write(folder, new[] { report }, new[] { report.Strategy });
        File.WriteAllText(Path.Combine(folder, "report.md"), Markdown(report));
    }

    public static string Timeline(SimulationReport report)
    {
        var sb = new StringBuilder(TimelineHeader).Append('\n');
        foreach (var r in report.Timeline)
        {
            // Numbers use the invariant culture because a decimal comma would split a value into
            // two columns. With only numbers in a row, nothing needs quoting.
            sb.Append(r.Minute.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(N(r.Coins)).Append(',').Append(N(r.CoinsMade)).Append(',').Append(N(r.CoinsPerMinute)).Append(',')
                .Append(r.WallsDestroyed.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(r.WallsThisRun.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(r.TypesUnlocked.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(r.UpgradeSteps.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(r.AlchemyLevel.ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(N(r.ProductionMultiplier)).Append(',').Append(N(r.DamageMultiplier)).Append(',').Append(N(r.Potions)).Append('\n');
        }
        return sb.ToString();
    }

    public static string Markdown(SimulationReport report)
    {
        var sb = new StringBuilder();
        sb.Append("# Balance simulation: ").Append(report.Strategy).Append(", ").Append(N(report.Hours)).Append(" h, seed ")
            .Append(report.Seed.ToString(CultureInfo.InvariantCulture)).Append("\n\n");
        sb.Append("Document: ").Append(report.DocumentName).Append(". Played ").Append(GameTime.Minutes(report.GameSeconds))
            .Append(" of game time in ").Append(report.WallSeconds.ToString("0.0", CultureInfo.InvariantCulture)).Append(" s (")
            .Append(report.Speed.ToString("0", CultureInfo.InvariantCulture)).Append(" game seconds per second)")
            .Append(report.Cancelled ? "; cancelled before the end" : "").Append(".\n\n");

        sb.Append("## Summary\n\n");
        // Null when the run ended before its first whole minute was recorded; the "At the end"
        // line is then left out.
        var last = report.Timeline.Count > 0 ? report.Timeline[^1] : null;
        if (last != null)
        {
            sb.Append("- At the end: ").Append(Misc.toMoney((float)last.Coins)).Append(" coins, ")
                .Append(last.WallsDestroyed.ToString(CultureInfo.InvariantCulture)).Append(" walls destroyed, ")
                .Append(last.TypesUnlocked.ToString(CultureInfo.InvariantCulture)).Append(" types unlocked, alchemy level ")
                .Append(last.AlchemyLevel.ToString(CultureInfo.InvariantCulture)).Append(" (production x").Append(N(last.ProductionMultiplier))
                .Append(", damage x").Append(N(last.DamageMultiplier)).Append("), ")
                .Append(Misc.toMoney((float)last.CoinsPerMinute)).Append(" coins in the last minute.\n");
        }
        // Looked up by the exact names Recorder gives its milestones. A missing one means it did
        // not happen in this run, not that something failed.
        var alchemy = report.Find("Alchemy 1");
        var goal = report.Find("Alchemy 1 goal reached");
        sb.Append("- First alchemy: ").Append(alchemy == null ? "not taken" : GameTime.Minutes(alchemy.Seconds))
            .Append(" (its goal reached: ").Append(goal == null ? "never" : GameTime.Minutes(goal.Seconds)).Append(").\n");
        // The constant is in seconds and shown in minutes. The wait is rounded to whole seconds,
        // with halves going to the even number: 2.5 prints as 2.
        sb.Append("- Longest wait between purchases in the ").Append(N(SimulationReport.FirstMinutesSeconds / 60))
            .Append(" minutes after the first: ").Append(N(Math.Round(report.FirstMinutesLongestWait))).Append(" s.\n");
        var biggest = report.BiggestStall();
        sb.Append("- Biggest stall: ");
        if (biggest == null)
            sb.Append("none longer than ").Append(N(report.StallMinutes)).Append(" min");
        else
            sb.Append(StallText(biggest, report.GameSeconds));
        sb.Append(".\n\n");

        sb.Append("## Milestones\n\n| milestone | game time |\n| --- | --- |\n");
        // Rows keep the order in which Recorder first saw each milestone, so they run forward in
        // game time.
        foreach (var m in report.Milestones)
            sb.Append("| ").Append(m.Name).Append(" | ").Append(GameTime.Seconds(m.Seconds)).Append(" |\n");

        sb.Append("\n## Stalls (no purchase for more than ").Append(N(report.StallMinutes)).Append(" min)\n\n");
        if (report.Stalls.Count == 0)
        {
            sb.Append("None.\n");
        }
        else
        {
            sb.Append("| from | to | length | the player was looking at |\n| --- | --- | --- | --- |\n");
            foreach (var s in report.Stalls)
            {
                // A stall without an end was still open when the run finished. It shows "end", and
                // its length is worked out with the run's total game time.
                sb.Append("| ").Append(GameTime.Minutes(s.Start)).Append(" | ").Append(s.End is { } e ? GameTime.Minutes(e) : "end")
                    .Append(" | ").Append(GameTime.Length(s.Length(report.GameSeconds))).Append(" | ").Append(s.WaitingFor).Append(" |\n");
            }
        }

        sb.Append("\n## Coins per minute over time\n\n| game time | coins | coins per minute | walls | types | alchemy |\n| --- | --- | --- | --- | --- | --- |\n");
        // Up to 120 recorded minutes give a row every 10, longer runs one every 30: two hours make
        // 12 rows, eight hours 480 / 30 = 16.
        int every = report.Timeline.Count > 120 ? 30 : 10;
        foreach (var r in report.Timeline)
        {
            // The last minute is kept even off the grid, so the table ends where the run did: 125
            // minutes give rows at 30, 60, 90, 120 and 125.
            if (r.Minute % every != 0 && r != last)
                continue;
            sb.Append("| ").Append(GameTime.Minutes(r.Minute * 60.0)).Append(" | ").Append(Misc.toMoney((float)r.Coins)).Append(" | ")
                .Append(Misc.toMoney((float)r.CoinsPerMinute)).Append(" | ").Append(r.WallsDestroyed.ToString(CultureInfo.InvariantCulture))
                .Append(" | ").Append(r.TypesUnlocked.ToString(CultureInfo.InvariantCulture)).Append(" | ")
                .Append(r.AlchemyLevel.ToString(CultureInfo.InvariantCulture)).Append(" |\n");
        }

        sb.Append("\n## Plots\n\n");
        foreach (var (file, title) in Plots.Files)
            sb.Append("![").Append(title).Append("](").Append(file).Append(")\n\n");
        return sb.ToString();
    }

    /// <summary>
    /// The run's end is needed only for a stall that never closed; its text then says "to the end"
    /// in place of a time.
    /// </summary>
    public static string StallText(Stall s, double runEnd) =>
        GameTime.Length(s.Length(runEnd)) + " from " + GameTime.Minutes(s.Start) + (s.End is { } e ? " to " + GameTime.Minutes(e) : " to the end")
        + " (" + s.WaitingFor + ")";

    /// <summary>
    /// At most three decimals, with no trailing zeros and no thousands separators: 2.0 gives "2",
    /// 1234.5 gives "1234.5" and 0.0004 gives "0".
    /// </summary>
    internal static string N(double value) => value.ToString("0.###", CultureInfo.InvariantCulture);
}
