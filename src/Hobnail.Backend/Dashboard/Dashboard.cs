/*
 * Builds the dashboard's HTML in one pass from the store, the simulations and an optional Draft of
 * what the designer last typed. Render appends section after section to one StringBuilder, and
 * Page wraps the result in the head, the styles and the title; nothing is kept between calls. A
 * Draft is how a form gets its text back: DashboardEndpoints.Refused fills one and renders the
 * page again, while a plain visit passes an empty one. Version ids go into hidden base fields, so
 * that a post tells which version its text was edited from.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Hobnail.Backend;

/// <summary>
/// The designers' page, rendered whole on the server: players, sessions and play time per day, ad
/// fill and watch rates per plan entry, the configuration with its editor and its versions, the ad
/// plan editor and the latest pings. Every value from the database is escaped; forms carry the
/// designer's form key.
/// </summary>
public static class Dashboard
{
    /// <summary>
    /// The window handed to Store.Days; both player charts and the table of days draw on that one
    /// result.
    /// </summary>
    public const int Days = 14;

    /// <summary>
    /// A null field makes Render fall back to what the store holds, so an empty Draft gives the
    /// plain page.
    /// </summary>
    public sealed class Draft
    {
        public string? Message { get; set; }
        /// <summary>
        /// Picks the message's style, "refused" or "done"; it has no effect while Message is null.
        /// </summary>
        public bool Refused { get; set; }
        /// <summary>
        /// Null shows the published document. An empty text is kept as typed, because the fallback
        /// tests for null alone.
        /// </summary>
        public string? Document { get; set; }
        /// <summary>The message is about the document in the editor: it stands beside it, not at the top.</summary>
        public bool AboutDocument { get; set; }
        /// <summary>
        /// Compared with the app ids of the stored plans: the kept Plan is shown just in the form
        /// whose app id equals this one.
        /// </summary>
        public string? PlanApp { get; set; }
        public string? Plan { get; set; }
        /// <summary>The plan version the kept plan was edited from.</summary>
        public long? PlanBase { get; set; }
        /// <summary>The version the document in the editor was edited from; null: the published one.</summary>
        public long? BaseVersion { get; set; }
        /// <summary>The saved draft the editor holds, if any, with its name and note.</summary>
        public long? DraftId { get; set; }
        public string? DraftName { get; set; }
        public string? Note { get; set; }
    }

    /// <summary>
    /// Null becomes an empty text. Quotes are encoded too, so the result fits inside a
    /// double-quoted attribute as well as between tags.
    /// </summary>
    private static string E(string? s) => HtmlEncoder.Default.Encode(s ?? "");

    /// <param name="who">The signed-in account, named at the top with its pages and the sign-out.</param>
    public static string Render(Store store, Simulations sims, string formKey, Draft draft, Designer? who = null)
    {
        var sb = new StringBuilder();
        // Built once for the forms that post. The filter of the write routes compares this field
        // with the session's key and answers 401 to a browser whose form lacks it.
        string key = "<input type=\"hidden\" name=\"form_key\" value=\"" + E(formKey) + "\">";
        sb.Append(AccountPages.Bar(who));
        // A message about the document is left for the editor further down, so a message appears
        // once, in one place or the other.
        if (draft.Message != null && !draft.AboutDocument)
            sb.Append("<p class=\"").Append(draft.Refused ? "refused" : "done").Append("\">").Append(E(draft.Message)).Append("</p>");

        var days = store.Days(Days);
        // Drops the first five characters, which leaves MM-dd of a day written yyyy-MM-dd and
        // keeps the chart's labels short.
        var labels = days.Select(d => d.Day[5..]).ToList();
        sb.Append("<h2>Players</h2>");
        sb.Append(SvgChart.Bars("Players and sessions per day", labels, days.Select(d => (double)d.Players).ToList(),
            days.Select(d => (double)d.Sessions).ToList(), firstName: "players", secondName: "sessions"));
        sb.Append(SvgChart.Bars("Play time per day (minutes)", labels, days.Select(d => d.PlaySeconds / 60.0).ToList()));
        sb.Append("<table><tr><th>day</th><th>players</th><th>sessions</th><th>play time (min)</th></tr>");
        // AsEnumerable selects LINQ's Reverse, which yields the days backwards and leaves the list
        // alone; a List's own Reverse would turn it round in place and return nothing to loop
        // over.
        foreach (var d in days.AsEnumerable().Reverse())
        {
            sb.Append("<tr><td>").Append(E(d.Day)).Append("</td><td>").Append(d.Players).Append("</td><td>").Append(d.Sessions)
                .Append("</td><td>").Append(SvgChart.Number(d.PlaySeconds / 60.0)).Append("</td></tr>");
        }
        sb.Append("</table>");
        sb.Append(ReportFigures(store.Reports));

        sb.Append("<h2>Ads</h2>");
        var counts = store.AdCounts();
        var plans = store.Plans();
        var rows = new List<(string App, string AdId, string Network, Store.AdRow Row)>();
        // Remembers which ad ids a plan names, so that the loop after the plans adds just the
        // counts no plan accounts for.
        var listed = new HashSet<string>(StringComparer.Ordinal);
        // Counts are kept per ad id, not per plan: an id named in two plans gets a row in each
        // with the same totals, so the rows must not be summed.
        foreach (var (app, entries) in plans)
        {
            foreach (var (adId, network) in PlanDocument.Entries(entries))
            {
                listed.Add(adId);
                // An entry without any outcome yet still gets its row, with zeros.
                rows.Add((app, adId, network, counts.GetValueOrDefault(adId) ?? new Store.AdRow(adId, 0, 0, 0)));
            }
        }
        // Counts whose ad id is in no current plan. Sorting before the cut makes the choice of 20
        // depend on the ids alone, not on the dictionary's order.
        foreach (var row in counts.Values.Where(r => !listed.Contains(r.AdId)).OrderBy(r => r.AdId, StringComparer.Ordinal).Take(20))
            rows.Add(("(none)", row.AdId, "(not in a plan)", row));
        // The two rates have different bases: 30 loaded, 10 not filled and 15 watched give a fill
        // rate of 30 / 40 = 75 % and a watch rate of 15 / 30 = 50 %. The table below works them
        // out the same way, so change both together.
        sb.Append(SvgChart.Bars("Fill and watch rate per plan entry (%)", rows.Select(r => Visible.Text(r.AdId)).ToList(),
            rows.Select(r => Rate(r.Row.Loaded, r.Row.Loaded + r.Row.NotFilled)).ToList(),
            rows.Select(r => Rate(r.Row.Watched, r.Row.Loaded)).ToList(), max: 100, unit: " %", firstName: "fill rate", secondName: "watch rate"));
        sb.Append("<table><tr><th>plan</th><th>ad_id</th><th>network</th><th>loaded</th><th>not filled</th><th>watched</th><th>fill rate</th><th>watch rate</th></tr>");
        foreach (var r in rows)
        {
            sb.Append("<tr><td>").Append(Shown(r.App)).Append("</td><td>").Append(Shown(r.AdId)).Append("</td><td>").Append(Shown(r.Network))
                .Append("</td><td>").Append(r.Row.Loaded).Append("</td><td>").Append(r.Row.NotFilled).Append("</td><td>").Append(r.Row.Watched)
                .Append("</td><td>").Append(SvgChart.Number(Rate(r.Row.Loaded, r.Row.Loaded + r.Row.NotFilled))).Append(" %</td><td>")
                .Append(SvgChart.Number(Rate(r.Row.Watched, r.Row.Loaded))).Append(" %</td></tr>");
        }
        sb.Append("</table><p class=\"note\">Fill rate: loaded out of loaded and not filled. Watch rate: watched out of loaded.</p>");

        sb.Append("<h3>Ad plans</h3><p class=\"note\">An ordered JSON array; the game tries the entries in turn. The plan of app <code>*</code> serves every app id without its own plan.</p>");
        // The version in force by app id; an app missing here reads as 0, the same base the form
        // for another app id sends.
        var inForce = store.PlanVersionsInForce();
        foreach (var (app, entries) in plans)
        {
            // Typed text goes back into the form of its own app; the other forms show their stored
            // entries.
            bool kept = draft.PlanApp == app && draft.Plan != null;
            string text = kept ? draft.Plan! : entries;
            // Typed text keeps the version it started from. If it was edited from 4 and 5 is in
            // force by now, the form sends 4 again while the line above the text names 5; sending
            // 5 would claim the designer had started from that plan.
            long planBase = kept && draft.PlanBase is { } b ? b : inForce.GetValueOrDefault(app);
            // The app id is escaped by where it stands: E for markup, Uri.EscapeDataString for the
            // history link, where an "&" would otherwise end the parameter.
            sb.Append("<form method=\"post\" action=\"/plan\">").Append(key)
                .Append("<input type=\"hidden\" name=\"app_id\" value=\"").Append(E(app)).Append("\">")
                .Append("<input type=\"hidden\" name=\"base\" value=\"").Append(planBase).Append("\">")
                .Append("<p>App <code>").Append(E(app)).Append("</code>, version ").Append(inForce.GetValueOrDefault(app))
                .Append(" <a href=\"/plan/history?app=").Append(Uri.EscapeDataString(app)).Append("\">history</a></p><textarea name=\"plan\" rows=\"6\" cols=\"100\">").Append(E(text))
                .Append("</textarea><p><button type=\"submit\">Save the plan</button></p></form>");
        }
        sb.Append("<form method=\"post\" action=\"/plan\">").Append(key).Append("<input type=\"hidden\" name=\"base\" value=\"0\">")
            .Append("<p><label>A plan for another app id <input name=\"app_id\" size=\"20\" maxlength=\"32\"></label></p>")
            .Append("<textarea name=\"plan\" rows=\"3\" cols=\"100\">[]</textarea><p><button type=\"submit\">Save the plan</button></p></form>");

        // Read once, so the heading, the editor's base, the version table and the rollback forms
        // of one page agree on what is published.
        var (currentId, currentDoc) = store.CurrentDocument();
        sb.Append("<h2>Configuration</h2><p>Published: version ").Append(currentId).Append(". A document is checked by the game's own reader before it is published.</p>");
        // A draft edited from version 7 goes on sending 7 after 9 is published, and the note
        // further down then names both.
        long editBase = draft.BaseVersion ?? currentId;
        sb.Append("<form method=\"post\" action=\"/config\">").Append(key)
            .Append("<input type=\"hidden\" name=\"base\" value=\"").Append(editBase).Append("\">");
        // Sent just when the editor holds a saved draft; the same test words the save button "Save
        // the draft" or "Save as a draft".
        if (draft.DraftId is { } draftId)
            sb.Append("<input type=\"hidden\" name=\"draft\" value=\"").Append(draftId).Append("\">");
        string document = draft.Document ?? currentDoc;
        // Also decides the textarea's aria-describedby, which must name an element only when that
        // element is on the page.
        bool beside = draft.AboutDocument && draft.Message != null;
        if (beside)
        {
            // The quote is cut from the same text the textarea shows, so the two match. It is
            // appended without E, so DocumentErrors.Quote has to return finished markup.
            sb.Append("<div id=\"document-message\"><p class=\"").Append(draft.Refused ? "refused" : "done").Append("\">")
                .Append(E(draft.Message)).Append("</p>").Append(DocumentErrors.Quote(document, draft.Message!)).Append("</div>");
        }
        if (editBase != currentId)
        {
            sb.Append("<p class=\"note\">This draft was edited from version ").Append(editBase).Append("; version ").Append(currentId)
                .Append(" is published now. Publishing shows both changes first.</p>");
        }
        // One form serves three actions: Publish posts to /config, and the other buttons redirect
        // the same fields with formaction. Document, note, name and base therefore reach each of
        // them. The compare button is left out while simulations are disabled.
        sb.Append("<textarea name=\"document\" rows=\"16\" cols=\"100\" spellcheck=\"false\"")
            .Append(beside ? " aria-describedby=\"document-message\">" : ">").Append(E(document))
            .Append("</textarea><p><label>Note <input name=\"note\" size=\"60\" maxlength=\"200\" value=\"").Append(E(draft.Note)).Append("\"></label> ")
            .Append("<button type=\"submit\">Publish…</button>")
            .Append(sims.Enabled ? " <button type=\"submit\" formaction=\"/simulations/compare\">Compare against the published version</button>" : "")
            .Append("</p><p><label>Draft name <input name=\"name\" size=\"40\" maxlength=\"100\" value=\"").Append(E(draft.DraftName)).Append("\"></label> ")
            .Append("<button type=\"submit\" formaction=\"/drafts\">").Append(draft.DraftId != null ? "Save the draft" : "Save as a draft").Append("</button></p></form>")
            .Append("<p class=\"note\">Publish… shows the changes against the published version and the simulator's milestones before anything goes live.</p>");

        var saved = store.Drafts(50);
        if (saved.Count > 0)
        {
            sb.Append("<h3 id=\"drafts\">Saved drafts</h3><table><tr><th>draft</th><th>name</th><th>note</th><th>from version</th><th>saved (UTC)</th><th>by</th><th>size</th><th></th></tr>");
            foreach (var d in saved)
            {
                // Opening and comparing are plain links, while deleting is a change and so needs a
                // posted form with the key. The editor's form is closed by now, which matters
                // because HTML does not allow a form inside a form.
                sb.Append("<tr><td><a href=\"/drafts/").Append(d.Id).Append("\">").Append(d.Id).Append("</a></td><td>").Append(E(d.Name)).Append("</td><td>").Append(E(d.Note))
                    .Append("</td><td>").Append(d.BaseVersion).Append("</td><td>").Append(E(Time(d.SavedAt))).Append("</td><td>").Append(E(d.SavedBy))
                    .Append("</td><td>").Append(d.Length).Append("</td><td><a href=\"/drafts/").Append(d.Id).Append("\">open</a> <a href=\"/diff?draft=")
                    .Append(d.Id).Append("\">changes</a> <form method=\"post\" action=\"/drafts/").Append(d.Id).Append("/delete\" class=\"inline\">").Append(key)
                    .Append("<button type=\"submit\">Delete</button></form></td></tr>");
            }
            sb.Append("</table>");
        }

        var versions = store.Versions(50);
        sb.Append("<h3>Versions</h3><table><tr><th>version</th><th>published (UTC)</th><th>size</th><th>note</th><th>changes</th><th></th></tr>");
        for (int i = 0; i < versions.Count; i++)
        {
            var v = versions[i];
            sb.Append("<tr><td><a href=\"/config/").Append(v.Id).Append("\">").Append(v.Id).Append("</a></td><td>")
                .Append(E(Time(v.PublishedAt))).Append("</td><td>").Append(v.Length).Append("</td><td>").Append(E(v.Note)).Append("</td><td>");
            // Compares with the next row of the list, which is the preceding version as long as
            // the store lists the newest first. With rows 9, 8 and 5, the row of 8 links from 5 to
            // 8; the last row has nothing to compare with.
            if (i + 1 < versions.Count)
                sb.Append("<a href=\"/diff?from=").Append(versions[i + 1].Id).Append("&amp;to=").Append(v.Id).Append("\">from ").Append(versions[i + 1].Id).Append("</a> ");
            // The published version gets no link, as it would be compared with itself.
            if (v.Id != currentId)
                sb.Append("<a href=\"/diff?from=").Append(currentId).Append("&amp;to=").Append(v.Id).Append("\">from the published</a>");
            sb.Append("</td><td>");
            if (v.Id == currentId)
            {
                sb.Append("published");
            }
            else
            {
                // The base is the version published when the page was rendered, not the one to go
                // back to, so the post shows what the designer was looking at.
                sb.Append("<form method=\"post\" action=\"/config/rollback\">").Append(key)
                    .Append("<input type=\"hidden\" name=\"id\" value=\"").Append(v.Id).Append("\">")
                    .Append("<input type=\"hidden\" name=\"base\" value=\"").Append(currentId).Append("\"><button type=\"submit\">Roll back to this</button></form>");
            }
            sb.Append("</td></tr>");
        }
        // A GET form without the form key, since it changes nothing; it leads to the same address
        // as the links in the table.
        sb.Append("</table><form method=\"get\" action=\"/diff\"><p><label>Compare version <input name=\"from\" size=\"6\" inputmode=\"numeric\"></label> ")
            .Append("<label>with version <input name=\"to\" size=\"6\" inputmode=\"numeric\"></label> <button type=\"submit\">Show the changes</button></p></form>");

        // The section receives the hidden input as ready markup, not the bare form key.
        sb.Append(SimulationView.Section(store, sims, key, currentId));

        sb.Append("<h2>Latest pings</h2><table><tr><th>at (UTC)</th><th>player</th><th>version</th><th>play time (s)</th><th>counted (s)</th><th>rated</th></tr>");
        foreach (var p in store.RecentPings(20))
        {
            // The player's id and version come from the game, so they pass through Shown. The
            // invariant culture keeps the time's separators the same on any server.
            sb.Append("<tr><td>").Append(E(DateTimeOffset.FromUnixTimeSeconds(p.At).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture)))
                .Append("</td><td>").Append(Shown(p.UserId)).Append("</td><td>").Append(Shown(p.Ver)).Append("</td><td>").Append(p.Duration)
                .Append("</td><td>").Append(p.Played).Append("</td><td>").Append(p.Rated != 0 ? "yes" : "no").Append("</td></tr>");
        }
        // The limits are taken from the store's constants, so the text follows them when they
        // change. Whole-number division drops a remainder: 90 seconds would read as 1 minute, so
        // keep them multiples of 60 and 3600.
        sb.Append("</table><p class=\"note\">Play time is the player's total as the game sent it; counted is what the ping added to the day's play time: ")
            .Append("at most the time since the player's last ping and ").Append(Store.PingSlackSeconds / 60).Append(" minutes more, and a player's first ping at most ")
            .Append(Store.FirstPingSeconds / 3600).Append(" hours.</p>");
        // Page encodes the title but inserts the body as it is, so everything appended above must
        // already be markup or escaped.
        return Page("Hobnail backend", sb.ToString());
    }

    /// <summary>
    /// Unix seconds to a UTC time, to the minute; seconds outside the range of DateTimeOffset
    /// throw.
    /// </summary>
    internal static string Time(long at) => DateTimeOffset.FromUnixTimeSeconds(at).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
    /// <summary>The report writer's state in this process: how full its queue is, what it dropped and
    /// capped since the process started, and whether writes are failing.</summary>
    private static string ReportFigures(ReportWriter reports)
    {
        // The figures are read one after another from the writer, with no lock taken here, so they
        // need not belong to the same instant.
        var sb = new StringBuilder("<h3>Reports</h3><table><tr><th>queued to be written</th><th>dropped: sessions</th><th>pings</th><th>plan requests</th>")
            .Append("<th>ad outcomes</th><th>pings capped</th></tr><tr><td>").Append(reports.Depth).Append(" of ").Append(reports.Capacity)
            .Append("</td><td>").Append(reports.Dropped(ReportKind.Session)).Append("</td><td>").Append(reports.Dropped(ReportKind.Ping))
            .Append("</td><td>").Append(reports.Dropped(ReportKind.PlanRequest)).Append("</td><td>").Append(reports.Dropped(ReportKind.AdOutcome))
            .Append("</td><td>").Append(reports.Capped).Append("</td></tr></table>");
        // Null means no failure to report; otherwise the value is the reason, escaped like other
        // text.
        if (reports.Failing is { } reason)
            sb.Append("<p class=\"refused\">The reports cannot be written now (").Append(E(reason)).Append("); they are tried again and kept in the queue meanwhile.</p>");
        sb.Append("<p class=\"note\">Since this process started. A row is dropped when the queue is full (the database too slow or refusing); ")
            .Append("past days are shown from their daily figures, whose raw rows are deleted after the days kept.</p>");
        return sb.ToString();
    }

    /// <summary>Text from a player (or typed by a designer about one), escaped to be seen as it is.</summary>
    private static string Shown(string? s) => E(Visible.Text(s));

    /// <summary>
    /// Nothing counted gives 0 instead of a division by zero. Multiplying by 100.0 first keeps the
    /// sum in floating point: 1 of 3 gives about 33.3, where whole numbers would give 0 for 1 / 3.
    /// The result is not capped, so a part larger than the whole gives more than 100.
    /// </summary>
    private static double Rate(long part, long whole) => whole <= 0 ? 0 : 100.0 * part / whole;

    /// <param name="refreshSeconds">Above 0, the browser asks for the page again after so many seconds.</param>
    public static string Page(string title, string body, int refreshSeconds = 0) =>
        "<!DOCTYPE html><html lang=\"en\"><head><meta charset=\"utf-8\">" +
        (refreshSeconds > 0 ? "<meta http-equiv=\"refresh\" content=\"" + refreshSeconds.ToString(CultureInfo.InvariantCulture) + "\">" : "") +
        "<title>" + E(title) + "</title><style>" +
        "body{font-family:sans-serif;margin:1.5em auto;max-width:980px;color:#222;background:#f6f6f3}" +
        "table{border-collapse:collapse;margin:.5em 0}td,th{border:1px solid #ccc;padding:2px 8px;text-align:left}" +
        "svg.chart{display:block;margin:.3em 0;border:1px solid #ddd}figure{margin:1em 0}figcaption{font-weight:bold}textarea{font-family:monospace;width:100%}" +
        ".refused{background:#fde2e1;padding:.5em}.done{background:#e3f6e3;padding:.5em}.note{color:#555}.right{float:right}" +
        ".running{background:#e6eefb;padding:.5em}progress{width:14em;vertical-align:middle}img.plot{max-width:100%;height:auto;border:1px solid #ddd;background:#fff}img.small{max-width:720px}" +
        "td.sooner{color:#1d6b1d}td.later{color:#a4261d}form.inline{display:inline}pre.at-line{background:#fff;border:1px solid #ddd;padding:.3em;overflow-x:auto}pre.at-line mark{background:#fff3b0}" +
        Diff.Styles +
        "</style></head><body><h1>" + E(title) + "</h1>" + body + "</body></html>";
}
