/*
 * Builds the simulator's HTML as strings, from the stored run, the live progress in Simulations
 * and the report file on disk. Section, Page and Status all pass through Run, which chooses the
 * markup by the run's status and leaves a finished run to Result. Text that comes from a designer,
 * a message or a report goes through E exactly once, at the point where it is appended. The key
 * parameter is the exception: it is ready-made markup for a hidden form field and is inserted
 * unchanged, so callers must have encoded it.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Hobnail.Backend;

/// <summary>The dashboard's balance simulator: the published version's report, the comparison of a
/// draft against it, and a run's own page, which reloads itself while the run goes on.</summary>
public static class SimulationView
{
    private static string E(string? s) => HtmlEncoder.Default.Encode(s ?? "");

    /// <summary>
    /// Invariant digits matter because the result also lands in URLs and attributes, not just in
    /// visible text.
    /// </summary>
    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>Game time as "H:MM".</summary>
    public static string Clock(double seconds)
    {
        // Whole minutes are rounded down and negative times count as zero: 3725 seconds are 62
        // minutes, shown as "1:02". Hours do not wrap at 24.
        long m = (long)Math.Floor(Math.Max(0, seconds) / 60.0);
        return N(m / 60) + ":" + (m % 60).ToString("00", CultureInfo.InvariantCulture);
    }

    public static string Section(Store store, Simulations sims, string key, long currentId)
    {
        var sb = new StringBuilder("<h2 id=\"balance\">Balance simulation</h2>");
        if (!sims.Enabled)
            return sb.Append("<p class=\"note\">The simulator is off on this backend (started with <code>--simulate off</code>).</p>").ToString();
        sb.Append("<p class=\"note\">The simulator's greedy player plays ").Append(Hours(sims.Hours))
            .Append(" of game time on a document (<code>--sim-hours</code> sets it; <code>./run simulate</code> plays longer runs). A report is made whenever a version is published.</p>");
        // Held is set while this backend lacks the folder's lock. The rest of the section still
        // follows, since earlier results can be shown without it.
        if (sims.Held is { } held)
            sb.Append("<p class=\"refused\">No run starts here for now: ").Append(E(held)).Append("</p>");

        // The latest report may still be waiting, running or failed; Run shows whichever state it
        // is in.
        var report = store.LatestReport(currentId);
        sb.Append("<h3>Report of the published version ").Append(N(currentId)).Append(report != null ? ", " + Hours(report.Hours) + " of game time" : "").Append("</h3>");
        if (report == null)
            sb.Append("<p>No report yet.</p>");
        else
            sb.Append(Run(report, sims, key, own: false));

        sb.Append("<h3>Compare a draft against the published version</h3>");
        // The published version is dropped from the list because Compare refuses it. With no other
        // version the form is left out, as its select would be empty.
        var drafts = store.Versions(50).Where(v => v.Id != currentId).ToList();
        if (drafts.Count > 0)
        {
            sb.Append("<form method=\"post\" action=\"/simulations/compare\">").Append(key).Append("<p><label>Version <select name=\"version\">");
            foreach (var v in drafts)
            {
                // The note is cut to 60 characters before it is encoded; cutting afterwards could
                // split an entity such as "&amp;".
                sb.Append("<option value=\"").Append(N(v.Id)).Append("\">").Append(N(v.Id))
                    .Append(v.Note.Length > 0 ? " (" + E(v.Note.Length > 60 ? v.Note[..60] + "…" : v.Note) + ")" : "").Append("</option>");
            }
            sb.Append("</select></label> <button type=\"submit\">Compare this version</button></p></form>");
        }
        // Without the multipart encoding the browser would send the file's name but not its
        // content. The field name "file" is the one Compare looks up.
        sb.Append("<form method=\"post\" action=\"/simulations/compare\" enctype=\"multipart/form-data\">").Append(key)
            .Append("<p><label>A document <input type=\"file\" name=\"file\" accept=\".json,application/json,text/plain\"></label> <button type=\"submit\">Compare this document</button></p></form>")
            .Append("<p class=\"note\">The editor above can compare its text too. A draft is checked by the game's own reader first.</p>");
        // This comparison may have been made against a version published earlier, so the heading
        // names the version stored with the run rather than currentId.
        var comparison = store.LatestComparison();
        if (comparison != null)
        {
            sb.Append("<h3>Comparison ").Append(N(comparison.Id)).Append(": ").Append(E(Draft(comparison))).Append(" against version ")
                .Append(N(comparison.Version)).Append(", ").Append(Hours(comparison.Hours)).Append(" of game time each</h3>").Append(Run(comparison, sims, key, own: false));
        }
        return sb.ToString();
    }

    /// <summary>A run's own page: its state, and its result once it has one.</summary>
    public static string Page(Store.SimRun run, Simulations sims, string key)
    {
        // The title is put together as plain text and encoded as a whole below; encoding Draft
        // here as well would escape it twice.
        string title = run.Kind == SimStatus.Compare
            ? "Comparison " + N(run.Id) + ": " + Draft(run) + " against version " + N(run.Version) + ", " + Hours(run.Hours) + " of game time each"
            : "Report of version " + N(run.Version) + ", " + Hours(run.Hours) + " of game time";
        return "<p><a href=\"/#balance\">Back to the dashboard</a></p><h2>" + E(title) + "</h2>" + Run(run, sims, key, own: true);
    }

    /// <summary>A run's state and result as another page shows it, with a link to its own page.</summary>
    public static string Status(Store.SimRun run, Simulations sims, string key) => Run(run, sims, key, own: false);

    public static string Title(Store.SimRun run) => run.Kind == SimStatus.Compare ? "Hobnail backend: comparison" : "Hobnail backend: report";

    /// <summary>
    /// Returns unencoded text, so callers must pass it through E. A stored version number takes
    /// precedence over the name.
    /// </summary>
    private static string Draft(Store.SimRun run) => run.DraftVersion is { } v ? "version " + N(v) : run.DraftName.Length > 0 ? run.DraftName : "a draft";

    /// <summary>
    /// Examples: 0.5 gives "30 minutes", 2 gives "2 hours", and 1.5 becomes 5400 seconds and gives
    /// "1:30 (h:mm)".
    /// </summary>
    private static string Hours(double hours)
    {
        if (hours < 1)
        {
            long minutes = (long)Math.Round(hours * 60);
            return N(minutes) + (minutes == 1 ? " minute" : " minutes");
        }
        return hours == Math.Floor(hours) ? N((long)hours) + (hours == 1 ? " hour" : " hours") : Clock(hours * 3600) + " (h:mm)";
    }

    private static string Run(Store.SimRun run, Simulations sims, string key, bool own)
    {
        var sb = new StringBuilder();
        // A run's own page needs no link to itself.
        string link = own ? "" : " <a href=\"/simulations/" + N(run.Id) + "\">Follow it</a>";
        switch (run.Status)
        {
            case SimStatus.Queued:
                // A queued run has a message when it is held back by an earlier backend's
                // simulator; otherwise the usual reason is given.
                sb.Append("<p class=\"running\">").Append(run.Message.Length > 0 ? E(run.Message) : "Waiting for the run ahead of it to finish.").Append(link).Append("</p>").Append(CancelButton(run, key));
                break;
            case SimStatus.Running:
                // Progress lives in memory, for the worker's current job alone. It is null if the
                // run has ended since its record was read, and the bar then stands at zero.
                var p = sims.ProgressOf(run.Id);
                // A comparison plays both documents, so its total is doubled. At 2 hours each that
                // is 14400 seconds; with Done at 0.25 the bar stands at 250 of 1000 and the text
                // reads "1:00 of 4:00".
                double total = run.Hours * 3600 * (run.Kind == SimStatus.Compare ? 2 : 1);
                double done = p is { } q ? q.Done * total : 0;
                sb.Append("<p class=\"running\"><progress max=\"1000\" value=\"").Append(N((long)Math.Round(total > 0 ? done / total * 1000 : 0))).Append("\"></progress> ")
                    .Append("Running: ").Append(Clock(done)).Append(" of ").Append(Clock(total)).Append(" game time simulated");
                // Until the simulator's first progress line arrives Runs is 0, so neither document
                // is named yet.
                if (p is { Runs: 2 } two)
                    sb.Append(two.Run == 1 ? " (the published version first)" : " (now the draft)");
                sb.Append('.').Append(link).Append("</p>").Append(CancelButton(run, key));
                break;
            case SimStatus.Failed:
                sb.Append("<p class=\"refused\">The run failed. ").Append(E(run.Message)).Append("</p>");
                break;
            case SimStatus.Cancelled:
                sb.Append("<p class=\"note\">Cancelled. ").Append(E(run.Message)).Append("</p>");
                break;
            // Done ends up here, as would any status without a case of its own.
            default:
                sb.Append(Result(run, sims, own));
                break;
        }
        return sb.ToString();
    }

    private static string CancelButton(Store.SimRun run, string key) =>
        "<form method=\"post\" action=\"/simulations/" + N(run.Id) + "/cancel\">" + key + "<button type=\"submit\">Cancel the run</button></form>";

    private static string Result(Store.SimRun run, Simulations sims, bool own)
    {
        bool compare = run.Kind == SimStatus.Compare;
        // The column count must match the table the simulator wrote, because cells are split from
        // the right: four for a comparison, two for a report.
        var report = SimReport.Read(sims.ReportPath(run), compare ? 4 : 2);
        // Null stands for a missing file, an unreadable one and one above 4 MB alike.
        if (report == null)
            return "<p class=\"refused\">The run's report is gone from " + E(sims.RunFolder(run.Id)) + ".</p>";
        var sb = new StringBuilder();
        if (report.Summary.Count > 0)
        {
            sb.Append("<ul>");
            foreach (var line in report.Summary)
                sb.Append("<li>").Append(E(line)).Append("</li>");
            sb.Append("</ul>");
        }
        sb.Append("<table class=\"milestones\"><tr><th>milestone</th>");
        if (compare)
            sb.Append("<th>published (version ").Append(N(run.Version)).Append(")</th><th>").Append(E(Draft(run))).Append("</th><th>change</th>");
        else
            sb.Append("<th>game time (h:mm:ss)</th>");
        sb.Append("</tr>");
        foreach (var row in report.Rows)
        {
            sb.Append("<tr>");
            for (int i = 0; i < row.Length; i++)
            {
                // Index 3 exists only in comparison rows, where it is the change. A cell starting
                // with "-" gets the class "sooner" and one with "+" gets "later"; "lost" counts as
                // later, "new" as sooner, and anything else stays plain.
                string css = i == 3 ? Change(row[i]) : "";
                sb.Append(css.Length > 0 ? "<td class=\"" + css + "\">" : "<td>").Append(E(row[i])).Append("</td>");
            }
            sb.Append("</tr>");
        }
        // The colspan repeats the column counts used above, so the three must change together.
        if (report.Rows.Count == 0)
            sb.Append("<tr><td colspan=\"").Append(compare ? 4 : 2).Append("\">No milestone was reached in this time.</td></tr>");
        sb.Append("</table>");
        if (compare)
            sb.Append("<p class=\"note\">The change is in the time to reach a milestone: below zero the draft reaches it sooner. The draft's lines are dashed.</p>");
        // The file names that follow must be entries of Simulations.Plots, since the plot route
        // answers any other name with 404.
        string src = "/simulations/" + N(run.Id) + "/";
        sb.Append("<figure><img class=\"plot").Append(own ? "" : " small").Append("\" src=\"").Append(src).Append("coins.png\" alt=\"Coins and coins per minute over game time\" width=\"1000\" height=\"560\">")
            .Append("<figcaption>Other plots: <a href=\"").Append(src).Append("walls.png\">walls destroyed</a>, <a href=\"").Append(src)
            .Append("types.png\">types unlocked</a>, <a href=\"").Append(src).Append("alchemy.png\">alchemy multipliers</a>.</figcaption></figure>");
        return sb.ToString();
    }

    // Coloured by direction only: whether sooner is better is the designer's call.
    private static string Change(string cell) =>
        cell.StartsWith('-') ? "sooner" : cell.StartsWith('+') ? "later" : cell is "lost" ? "later" : cell is "new" ? "sooner" : "";
}
