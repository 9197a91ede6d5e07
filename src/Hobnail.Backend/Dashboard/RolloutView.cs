/*
 * Builds the HTML of the rollout list and of a single rollout's page, plus a plain-text line of
 * figures. List and Page read what they need from the store on each call, append section after
 * section to a StringBuilder, and hand the result to Dashboard.Page for the surrounding page. No
 * state is kept between calls. The forms written here appear only for a Role.Designer or higher,
 * post under /rollouts, and carry the hidden key field from PublishView.Key. Page delegates its
 * measured table to Figures, which formats each value through Cell.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Hobnail.Backend;

/// <summary>The rollouts' pages: the list with the form that starts one, and a rollout's own page with
/// its groups, the controls, the measured figures side by side, and each variant's changes and
/// simulated milestones against the published version.</summary>
public static class RolloutView
{
    /// <summary>
    /// Turns null into empty text and escapes quotes as well as angle brackets, so the result fits
    /// both element content and double-quoted attributes. Stored text such as names, reasons and
    /// statuses must pass through here before it is appended.
    /// </summary>
    private static string E(string? s) => HtmlEncoder.Default.Encode(s ?? "");

    /// <summary>
    /// The invariant culture keeps ids the same in links, hidden fields and text whatever the
    /// server's locale. The result is digits with at most a minus sign, so it is appended without
    /// E.
    /// </summary>
    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Only null suppresses the paragraph; refused picks the CSS class and leaves the text alone.
    /// </summary>
    private static string Notice(string? message, bool refused) =>
        message == null ? "" : "<p class=\"" + (refused ? "refused" : "done") + "\" id=\"notice\">" + E(message) + "</p>";

    public static string List(Store s, Designer who, string? message, bool refused)
    {
        var sb = new StringBuilder(AccountPages.Bar(who)).Append(Notice(message, refused));
        long current = s.CurrentDocument().Id;
        sb.Append("<p>A rollout serves a saved draft to a share of players and keeps an equal share on the published version as a control group; ")
            .Append("an experiment does the same with two to four drafts. A player stays in their group on every machine. Version ")
            .Append(N(current)).Append(" is published.</p>");
        if (who.Role >= Role.Designer)
        {
            // Keeps only drafts edited from the version published now: with version 12 published,
            // a draft based on 11 is not offered. The filter runs after the fetch, so MaxDrafts
            // limits the drafts read, not the ones shown.
            var drafts = s.Drafts(Store.MaxDrafts).Where(d => d.BaseVersion == current).ToList();
            sb.Append("<h2>Start a rollout or an experiment</h2>");
            if (drafts.Count == 0)
            {
                sb.Append("<p class=\"note\">No saved draft is edited from version ").Append(N(current)).Append(". Save one on the dashboard first.</p>");
            }
            else
            {
                // The hidden base records which version the drafts were listed against, so the
                // post still names it if another version is published while the form is open.
                sb.Append("<form method=\"post\" action=\"/rollouts\" id=\"start\">").Append(PublishView.Key(who)).Append(PublishView.Hidden("base", N(current)))
                    .Append("<p>Drafts (one for a rollout, two to four for an experiment):</p><p>");
                // The checkboxes share one field name, so ticking drafts 7 and 9 posts draft=7 and
                // draft=9, and ticking none posts no draft field.
                foreach (var d in drafts)
                {
                    sb.Append("<label><input type=\"checkbox\" name=\"draft\" value=\"").Append(N(d.Id)).Append("\"> draft ").Append(N(d.Id)).Append(": ")
                        .Append(E(d.Name)).Append("</label><br>");
                }
                sb.Append("</p><p><label>App id <input name=\"app\" size=\"20\" maxlength=\"32\" value=\"").Append(RolloutEndpoints.DefaultApp).Append("\"></label> ")
                    .Append("<label>Share of players in each group (%) <input name=\"share\" size=\"6\" value=\"5\"></label> ")
                    .Append("<button type=\"submit\">Start</button></p>")
                    .Append("<p class=\"note\">From 0.1 % to 100 %. A rollout's control group is as large as its enabled group (beyond half, all the rest); ")
                    .Append("an experiment's groups are all as large, each at most an equal part of all players.</p></form>");
            }
        }
        var rollouts = s.Rollouts(100);
        sb.Append("<h2>Rollouts</h2>");
        if (rollouts.Count == 0)
        {
            sb.Append("<p>None yet.</p>");
        }
        else
        {
            sb.Append("<table><tr><th>id</th><th>app</th><th>kind</th><th>status</th><th>groups</th><th>based on</th><th>started (UTC)</th><th>by</th></tr>");
            foreach (var r in rollouts)
            {
                sb.Append("<tr><td><a href=\"/rollouts/").Append(N(r.Id)).Append("\">").Append(N(r.Id)).Append("</a></td><td>").Append(E(r.App))
                    .Append("</td><td>").Append(E(r.Kind)).Append("</td><td>").Append(E(r.Status)).Append("</td><td>").Append(E(RolloutEndpoints.Groups(r)))
                    .Append("</td><td>").Append(N(r.BaseVersion)).Append("</td><td>").Append(E(Dashboard.Time(r.CreatedAt))).Append("</td><td>").Append(E(r.CreatedBy))
                    .Append("</td></tr>");
            }
            sb.Append("</table>");
        }
        return Dashboard.Page("Hobnail backend: rollouts", sb.ToString());
    }

    public static string Page(Store s, Simulations m, Designer who, Rollout r, string? message, bool refused)
    {
        // The version published now, which can differ from r.BaseVersion, the one the rollout
        // began from. The warning below compares the two; promotion and the simulator lookup use
        // this one, the document diffs use the base.
        var (currentId, _) = s.CurrentDocument();
        string key = PublishView.Key(who);
        var sb = new StringBuilder(AccountPages.Bar(who)).Append("<p><a href=\"/rollouts\">All rollouts</a></p>").Append(Notice(message, refused));
        sb.Append("<h2>").Append(r.Kind == Store.RolloutKind.Rollout ? "Rollout " : "Experiment ").Append(N(r.Id)).Append(" of app <code>").Append(E(r.App))
            .Append("</code>: <span id=\"status\">").Append(E(r.Status)).Append("</span></h2>");
        sb.Append("<p>Started ").Append(E(Dashboard.Time(r.CreatedAt))).Append(" UTC by ").Append(E(r.CreatedBy)).Append(" from version ").Append(N(r.BaseVersion)).Append('.');
        if (r.Reason.Length > 0)
            sb.Append(" Last change: ").Append(E(r.Reason)).Append('.');
        sb.Append("</p>");
        // Only a running or paused rollout gets warnings and controls. The groups, figures and
        // diffs further down are shown for a finished one too.
        bool live = r.Status is Store.RolloutStatus.Running or Store.RolloutStatus.Paused;
        if (live && r.Status == Store.RolloutStatus.Paused)
            sb.Append("<p class=\"refused\" id=\"why\">Paused (").Append(E(r.Reason)).Append("): every player gets the published version; resume to serve the groups again.</p>");
        if (live && currentId != r.BaseVersion)
        {
            sb.Append("<p class=\"refused\">Version ").Append(N(currentId)).Append(" has been published since this began from version ").Append(N(r.BaseVersion))
                .Append(": its control group still gets version ").Append(N(r.BaseVersion)).Append(", and a variant can no longer be promoted over it.</p>");
        }

        sb.Append("<table id=\"groups\"><tr><th>group</th><th>serves</th><th>share of players</th></tr>");
        foreach (var a in r.Arms)
        {
            sb.Append("<tr><td>").Append(E(a.Name)).Append("</td><td><a href=\"/config/").Append(N(a.Version)).Append("\">version ").Append(N(a.Version)).Append("</a>")
                .Append(a.Index == 0 ? " (as published when it began)" : "").Append("</td><td>").Append(E(Store.Percent(a.Share))).Append("</td></tr>");
        }
        sb.Append("</table><p class=\"note\">Players in no group get the published version ").Append(N(currentId)).Append(".</p>");

        if (live && who.Role >= Role.Designer)
        {
            string path = "/rollouts/" + N(r.Id);
            // The last arm's share stands for every variant in the prefilled field; with a control
            // arm first, the last is a variant. Shares are fractions and the form takes per cent,
            // so 0.05 shows as 5, and the format's three decimals hide floating-point residue such
            // as 7.000000000000001.
            double share = r.Arms[^1].Share;
            sb.Append("<h3>Controls</h3><form method=\"post\" action=\"").Append(path).Append("/widen\" class=\"inline\" id=\"widen\">").Append(key)
                .Append("<label>Widen each variant's group to (%) <input name=\"share\" size=\"6\" value=\"").Append(E((100 * share).ToString("0.###", CultureInfo.InvariantCulture)))
                .Append("\"></label> <button type=\"submit\">Widen</button></form> ");
            // Inside the live check, not running can only mean paused. The word serves as the last
            // part of the form's path and as the button's id, so changing it changes the route
            // posted to.
            string toggle = r.Status == Store.RolloutStatus.Running ? "pause" : "resume";
            sb.Append("<form method=\"post\" action=\"").Append(path).Append('/').Append(toggle).Append("\" class=\"inline\">").Append(key)
                .Append("<button type=\"submit\" id=\"").Append(toggle).Append("\">").Append(toggle == "pause" ? "Pause" : "Resume").Append("</button></form> ");
            sb.Append("<form method=\"post\" action=\"").Append(path).Append("/stop\" class=\"inline\">").Append(key)
                .Append("<button type=\"submit\" id=\"stop\">Stop (everyone back on the published version)</button></form>");
            sb.Append("<p>");
            // Skipping the first arm leaves out control, which relies on r.Arms holding index 0
            // first. Each form posts its arm together with the version published when the page was
            // drawn.
            foreach (var a in r.Arms.Skip(1))
            {
                sb.Append("<form method=\"post\" action=\"").Append(path).Append("/promote\" class=\"inline\">").Append(key).Append(PublishView.Hidden("arm", N(a.Index)))
                    .Append(PublishView.Hidden("base", N(currentId))).Append("<button type=\"submit\" id=\"promote-").Append(N(a.Index)).Append("\">Promote ").Append(E(a.Name))
                    .Append(" (publish it for every player)</button></form> ");
            }
            sb.Append("</p>");
        }

        sb.Append("<h3>Measured</h3>").Append(Figures(s.Figures(r.Id), r));

        // A version for which the store returns null is diffed as empty text instead of failing
        // the page.
        string baseDoc = s.Version(r.BaseVersion) ?? "";
        foreach (var a in r.Arms.Skip(1))
        {
            sb.Append("<h3>").Append(E(a.Name)).Append(" (version ").Append(N(a.Version)).Append(") against version ").Append(N(r.BaseVersion)).Append("</h3>")
                .Append(Diff.Html(baseDoc, s.Version(a.Version) ?? "", "version " + N(r.BaseVersion), a.Name));
            // The cases are tried in order: with the simulator off, even a stored comparison is
            // not shown; next comes a stored comparison, then the button for designers, then a
            // plain note. The lookup is by the version published now, so after a new publish a
            // comparison made against the earlier version is no longer the one asked for.
            sb.Append("<h4>Milestones in the balance simulation</h4>");
            if (!m.Enabled)
            {
                sb.Append("<p class=\"note\">The simulator is off on this backend (started with <code>--simulate off</code>).</p>");
            }
            else if (s.ComparisonOf(a.Version, currentId) is { } run)
            {
                sb.Append(SimulationView.Status(run, m, key));
            }
            else if (who.Role >= Role.Designer)
            {
                sb.Append("<form method=\"post\" action=\"/rollouts/").Append(N(r.Id)).Append("/compare\">").Append(key).Append(PublishView.Hidden("arm", N(a.Index)))
                    .Append("<button type=\"submit\">Compare ").Append(E(a.Name)).Append(" against the published version in the simulator</button></form>");
            }
            else
            {
                sb.Append("<p class=\"note\">Not compared yet.</p>");
            }
        }
        return Dashboard.Page("Hobnail backend: " + r.Kind + " " + N(r.Id), sb.ToString());
    }

    /// <summary>The figures side by side: a row per figure, a column per group.</summary>
    public static string Figures(IReadOnlyList<Figure> figures, Rollout r)
    {
        // The note carries the same id as the table, so an element named figures is present either
        // way.
        if (figures.Count == 0)
            return "<p class=\"note\" id=\"figures\">No figures yet: they appear as the groups' players report.</p>";
        var sb = new StringBuilder("<table id=\"figures\"><tr><th>figure</th>");
        // Columns follow the rollout's arms, not the figures: a group with nothing measured keeps
        // its column, and a figure for an arm outside r.Arms is not shown.
        foreach (var a in r.Arms)
            sb.Append("<th>").Append(E(a.Name)).Append("</th>");
        sb.Append("</tr>");
        // GroupBy yields names in order of first appearance, so the rows keep the order of the
        // list passed in.
        foreach (var row in figures.GroupBy(f => f.Name))
        {
            sb.Append("<tr><td>").Append(E(row.Key)).Append("</td>");
            foreach (var a in r.Arms)
            {
                var f = row.FirstOrDefault(x => x.Arm == a.Index);
                sb.Append("<td>").Append(f == null ? "" : E(Cell(f))).Append("</td>");
            }
            sb.Append("</tr>");
        }
        return sb.Append("</table>").ToString();
    }

    /// <summary>
    /// Gives unencoded text, which Figures encodes. Shares stay fractions here, unlike in
    /// RolloutFigures.Text: 0.412, not 41.2 %. A mean might read "3.2 [3.05, 3.35], 1200 players;
    /// against control +0.4 [+0.18, +0.62]".
    /// </summary>
    private static string Cell(Figure f)
    {
        // For a variant's means and shares, Enough also depends on control's size, so the count
        // shown can exceed the minimum: with a minimum of 100, a variant of 150 against a control
        // of 80 reads "not enough players yet (150)".
        if (!f.Enough)
            return "not enough players yet (" + N(f.Players) + ")";
        string cell = Number(f.Value) + " [" + Number(f.Low) + ", " + Number(f.High) + "], " + N(f.Players) + " players";
        // Control's own figures have no Diff and end before this part. A missing bound falls back
        // to the difference itself.
        if (f.Diff is { } d)
            cell += "; against control " + Signed(d) + " [" + Signed(f.DiffLow ?? d) + ", " + Signed(f.DiffHigh ?? d) + "]";
        return cell;
    }

    /// <summary>A variant's figures and control's in one line, for the audit log.</summary>
    public static string FiguresLine(IReadOnlyList<Figure> figures, int arm)
    {
        var mine = figures.Where(f => f.Arm == arm).ToList();
        if (mine.Count == 0)
            return "none measured";
        // Plain text, not HTML, so a caller placing it in a page must encode it. Unlike Cell it
        // omits the value's own interval and the player count, giving for example "day-1 return
        // 0.412 (+0.03 [+0.01, +0.05])".
        return string.Join("; ", mine.Select(f => f.Name + " " + (f.Enough ? Number(f.Value) + (f.Diff is { } d ? " (" + Signed(d) + " [" + Signed(f.DiffLow ?? d) + ", " + Signed(f.DiffHigh ?? d) + "])" : "") : "not enough players")));
    }

    /// <summary>
    /// Rounds to three decimals and drops trailing zeros, so 0.4126 becomes 0.413 and a difference
    /// of 0.0004 shows as 0.
    /// </summary>
    private static string Number(double v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// Adds only the plus, since a negative number brings its own minus; zero shows as +0.
    /// </summary>
    private static string Signed(double v) => (v >= 0 ? "+" : "") + Number(v);
}
