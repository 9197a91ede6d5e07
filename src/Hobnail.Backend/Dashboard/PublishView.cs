/*
 * Turns versions, drafts and ad plans into complete HTML pages, handing each body to
 * Dashboard.Page. No state is kept between requests: the forms carry it in hidden fields, above
 * all the base, the version an edit started from. When that version is no longer current, the
 * conflict pages compare both sides with it through Diff.Html and offer a form whose base is the
 * version now in force. Plain text goes through E and numbers through N, while the key,
 * simulation, diff and back arguments are appended as they are and must be finished markup.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Hobnail.Backend;

/// <summary>The pages between an edit and what goes live: the confirmation with the changes and the
/// simulator's milestones, a conflict with a version published meanwhile, the diffs of two versions
/// and the history of an app's ad plan.</summary>
public static class PublishView
{
    /// <summary>
    /// Fits element text as well as quoted attribute values, since quotes are encoded too. Null
    /// gives an empty string, so optional texts need no check by the caller.
    /// </summary>
    private static string E(string? s) => HtmlEncoder.Default.Encode(s ?? "");

    /// <summary>
    /// The result goes into form fields and links as well as text, so it must not vary with the
    /// host's culture.
    /// </summary>
    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Gives a finished hidden field, which is the shape the page methods need for their key
    /// argument because they append it without encoding.
    /// </summary>
    public static string Key(Designer designer) => Hidden("form_key", designer.FormKey);

    /// <summary>
    /// Only the value is encoded; the name goes in as it is, so pass a fixed name and not input. A
    /// null value still yields a field, with an empty value.
    /// </summary>
    public static string Hidden(string name, string? value) => "<input type=\"hidden\" name=\"" + name + "\" value=\"" + E(value) + "\">";

    /// <summary>
    /// Has to stay a constant, because DiffPage uses it as a parameter's default value.
    /// </summary>
    private const string Back = "<p><a href=\"/\">Back to the dashboard</a></p>";

    /// <summary>An edit of the configuration on its way: the text, its note, the version it was edited
    /// from, and the saved draft and draft name it came with.</summary>
    public sealed record Edit(string Document, string Note, long Base, long? DraftId, string Name)
    {
        /// <summary>
        /// Name is not among the fields, so a form that saves a draft adds its own name input.
        /// Without a DraftId the draft field is left out altogether rather than sent empty.
        /// </summary>
        public string Fields(bool withDocument = true) =>
            (withDocument ? Hidden("document", Document) : "") + Hidden("note", Note) + Hidden("base", N(Base))
            + (DraftId is { } d ? Hidden("draft", N(d)) : "");
    }

    /// <summary>
    /// The simulation is inserted as markup, but the notice is plain text and gets encoded. A null
    /// notice or run leaves out its paragraph or field.
    /// </summary>
    public static string Confirm(string key, Edit edit, long currentId, string currentDoc, string confirmation, long? run, string simulation, string? notice)
    {
        var sb = new StringBuilder(Back);
        if (notice != null)
            sb.Append("<p class=\"refused\">").Append(E(notice)).Append("</p>");
        sb.Append("<h2>Publish this draft over version ").Append(N(currentId)).Append("?</h2>")
            .Append("<p>Nothing is live yet. Check what changes, then publish.")
            .Append(edit.Note.Length > 0 ? " Note: " + E(edit.Note) : "").Append("</p>");
        // One form serves two buttons: Publish posts to /config/publish, while the second button's
        // formaction sends the same fields, confirm and run included, to /config.
        sb.Append("<form method=\"post\" action=\"/config/publish\">").Append(key).Append(edit.Fields()).Append(Hidden("confirm", confirmation))
            .Append(run is { } r ? Hidden("run", N(r)) : "")
            .Append("<p><button type=\"submit\">Publish</button> <button type=\"submit\" formaction=\"/config\">Check the simulation again</button></p></form>");
        sb.Append("<h3>Changes against the published version ").Append(N(currentId)).Append("</h3>")
            .Append(Diff.Html(currentDoc, edit.Document, "version " + N(currentId), "this draft"));
        sb.Append("<h3 id=\"balance\">Milestones in the balance simulation</h3>").Append(simulation);
        // A form of its own, since HTML forms cannot be nested; it sends the edit and a name, but
        // neither confirm nor run.
        sb.Append("<form method=\"post\" action=\"/drafts\">").Append(key).Append(edit.Fields())
            .Append("<p><label>Draft name <input name=\"name\" size=\"40\" maxlength=\"100\" value=\"").Append(E(edit.Name)).Append("\"></label> ")
            .Append("<button type=\"submit\">Save as a draft instead</button></p></form>");
        return Dashboard.Page("Hobnail backend: publish?", sb.ToString());
    }

    /// <summary>
    /// Both comparisons start from baseDoc, the text of edit.Base. With a draft edited from version
    /// 7 while 9 is current, the page shows 7 to 9 and then 7 to the draft, so overlapping changes
    /// can be spotted.
    /// </summary>
    public static string Conflict(string key, Edit edit, string baseDoc, long currentId, string currentDoc)
    {
        var sb = new StringBuilder(Back);
        sb.Append("<p class=\"refused\">Not published: this draft was edited from version ").Append(N(edit.Base)).Append(", and version ")
            .Append(N(currentId)).Append(" has been published since. Nothing was published; the draft is below as it was.</p>");
        sb.Append("<h3>Published since: version ").Append(N(edit.Base)).Append(" to version ").Append(N(currentId)).Append("</h3>")
            .Append(Diff.Html(baseDoc, currentDoc, "version " + N(edit.Base), "version " + N(currentId)));
        sb.Append("<h3>This draft: version ").Append(N(edit.Base)).Append(" to the draft</h3>")
            .Append(Diff.Html(baseDoc, edit.Document, "version " + N(edit.Base), "this draft"));
        // The with expression makes a copy, so this form posts the current version as base (9 in
        // place of 7) while edit itself keeps the old one for the draft form below.
        sb.Append("<h3>What now?</h3><form method=\"post\" action=\"/config\">").Append(key).Append((edit with { Base = currentId }).Fields())
            .Append("<p><button type=\"submit\">Publish mine anyway</button> replaces version ").Append(N(currentId))
            .Append(" with this draft (the changes and the milestones are shown first).</p></form>");
        // The draft is sent with its old base, the version its text really came from. An empty
        // name is filled in from that base, as in "edited from version 7".
        sb.Append("<form method=\"post\" action=\"/drafts\">").Append(key).Append(edit.Fields()).Append(Hidden("then", "published"))
            .Append("<p><label>Draft name <input name=\"name\" size=\"40\" maxlength=\"100\" value=\"")
            .Append(E(edit.Name.Length > 0 ? edit.Name : "edited from version " + N(edit.Base))).Append("\"></label> ")
            .Append("<button type=\"submit\">Start again from the published one</button> keeps this draft among the saved drafts and opens version ")
            .Append(N(currentId)).Append(" in the editor.</p></form>");
        return Dashboard.Page("Hobnail backend: published meanwhile", sb.ToString());
    }

    /// <summary>
    /// The second comparison runs from the version the page had shown to the target, not from the
    /// current one. The form posts currentId as base, so confirming refers to the version named
    /// here.
    /// </summary>
    public static string RollBackConflict(string key, long target, long basedOn, string baseDoc, long currentId, string currentDoc, string targetDoc)
    {
        var sb = new StringBuilder(Back);
        sb.Append("<p class=\"refused\">Not rolled back: the page showed version ").Append(N(basedOn)).Append(" as published, and version ")
            .Append(N(currentId)).Append(" has been published since.</p>");
        sb.Append("<h3>Published since: version ").Append(N(basedOn)).Append(" to version ").Append(N(currentId)).Append("</h3>")
            .Append(Diff.Html(baseDoc, currentDoc, "version " + N(basedOn), "version " + N(currentId)));
        sb.Append("<h3>The roll-back: version ").Append(N(basedOn)).Append(" to version ").Append(N(target)).Append("</h3>")
            .Append(Diff.Html(baseDoc, targetDoc, "version " + N(basedOn), "version " + N(target)));
        sb.Append("<form method=\"post\" action=\"/config/rollback\">").Append(key).Append(Hidden("id", N(target))).Append(Hidden("base", N(currentId)))
            .Append("<p><button type=\"submit\">Roll back to version ").Append(N(target)).Append(" anyway</button> replaces version ").Append(N(currentId)).Append(".</p></form>");
        return Dashboard.Page("Hobnail backend: published meanwhile", sb.ToString());
    }

    /// <summary>A plan save or roll-back refused because another version is in force than the one it was based on.</summary>
    public static string PlanConflict(string key, string app, long basedOn, string baseEntries, long current, string currentEntries, string mine, long? target)
    {
        // The app id is escaped twice for two layers: first as a query value, so that "a&b"
        // becomes "a%26b", then as an attribute value.
        var sb = new StringBuilder("<p><a href=\"/plan/history?app=" + E(Uri.EscapeDataString(app)) + "\">The plan's history</a> · <a href=\"/\">Back to the dashboard</a></p>");
        // Version 0 stands for an app without a plan of its own; it changes only the wording, and
        // the forms below still post 0 as base.
        string baseName = basedOn == 0 ? "no plan of its own" : "version " + N(basedOn);
        string currentName = current == 0 ? "no plan of its own" : "version " + N(current);
        sb.Append("<p class=\"refused\">Not saved: the plan of app <code>").Append(E(app)).Append("</code> was edited from ").Append(E(baseName))
            .Append(", and ").Append(E(currentName)).Append(" is in force now. Nothing was saved.</p>");
        sb.Append("<h3>Saved since: ").Append(E(baseName)).Append(" to ").Append(E(currentName)).Append("</h3>").Append(Diff.Html(baseEntries, currentEntries, baseName, currentName));
        // The target decides the case: with one, mine holds the entries of that version; without
        // one, it is the plan the user submitted.
        string mineName = target is { } t ? "version " + N(t) : "your plan";
        sb.Append("<h3>Yours: ").Append(E(baseName)).Append(" to ").Append(E(mineName)).Append("</h3>").Append(Diff.Html(baseEntries, mine, baseName, mineName));
        if (target is { } rollBackTo)
        {
            // A roll-back needs only the target's id, so the entries are not posted.
            sb.Append("<form method=\"post\" action=\"/plan/rollback\">").Append(key).Append(Hidden("app_id", app)).Append(Hidden("id", N(rollBackTo)))
                .Append(Hidden("base", N(current))).Append("<p><button type=\"submit\">Roll back to version ").Append(N(rollBackTo)).Append(" anyway</button></p></form>");
        }
        else
        {
            // The plan returns in an editable box instead of a hidden field. Encoding keeps a
            // "</textarea>" inside the text from closing the box early.
            sb.Append("<form method=\"post\" action=\"/plan\">").Append(key).Append(Hidden("app_id", app)).Append(Hidden("base", N(current)))
                .Append("<textarea name=\"plan\" rows=\"6\" cols=\"100\">").Append(E(mine)).Append("</textarea>")
                .Append("<p><button type=\"submit\">Save mine anyway</button> replaces ").Append(E(currentName))
                .Append(". Or start again from the plan in force on the dashboard; your plan stays in the box above until you leave this page.</p></form>");
        }
        return Dashboard.Page("Hobnail backend: plan saved meanwhile", sb.ToString());
    }

    /// <summary>
    /// Relies on PlanVersions returning the newest version first: each row is compared with the one
    /// after it, and the first counts as the latest change.
    /// </summary>
    public static string PlanHistory(Store s, string key, string app, string? message)
    {
        var versions = s.PlanVersions(app, 100);
        // Rows are matched to this by id. If no listed version has it, no row is marked as in
        // force and each row offers a roll-back.
        long inForce = s.CurrentPlanVersion(app);
        string appLink = Uri.EscapeDataString(app);
        var sb = new StringBuilder(Back);
        if (message != null)
            sb.Append("<p class=\"done\">").Append(E(message)).Append("</p>");
        sb.Append("<h2>Ad plan of app <code>").Append(E(app)).Append("</code></h2>");
        sb.Append("<table><tr><th>version</th><th>saved (UTC)</th><th>by</th><th>note</th><th>changes</th><th></th></tr>");
        for (int i = 0; i < versions.Count; i++)
        {
            var v = versions[i];
            sb.Append("<tr><td>").Append(N(v.Id)).Append("</td><td>").Append(E(Dashboard.Time(v.SavedAt))).Append("</td><td>").Append(E(v.SavedBy))
                .Append("</td><td>").Append(E(v.Note)).Append("</td><td>");
            // The older id comes from the next row, not from subtracting one, so gaps do no harm:
            // with versions 12, 9 and 4, the first row links 9 to 12. The last row has nothing
            // older in the list and its cell stays empty.
            if (i + 1 < versions.Count)
            {
                sb.Append("<a href=\"/plan/diff?app=").Append(E(appLink)).Append("&amp;from=").Append(N(versions[i + 1].Id)).Append("&amp;to=").Append(N(v.Id))
                    .Append("\">from ").Append(N(versions[i + 1].Id)).Append("</a>");
            }
            sb.Append("</td><td>");
            if (v.Id == inForce)
            {
                sb.Append("in force");
            }
            else
            {
                // Each row's form sends its own id as the target and the version in force when the
                // page was built as base.
                sb.Append("<form method=\"post\" action=\"/plan/rollback\">").Append(key).Append(Hidden("app_id", app)).Append(Hidden("id", N(v.Id)))
                    .Append(Hidden("base", N(inForce))).Append("<button type=\"submit\">Roll back to this</button></form>");
            }
            sb.Append("</td></tr>");
        }
        sb.Append("</table>");
        // An empty history has no first element to read, so the section is skipped. A single
        // version is compared with an empty text labelled "nothing".
        if (versions.Count > 0)
        {
            var newest = versions[0];
            string older = versions.Count > 1 ? versions[1].Entries : "";
            sb.Append("<h3>The latest change</h3>").Append(Diff.Html(older, newest.Entries,
                versions.Count > 1 ? "version " + N(versions[1].Id) : "nothing", "version " + N(newest.Id)));
        }
        return Dashboard.Page("Hobnail backend: ad plan history", sb.ToString());
    }

    /// <summary>
    /// The title is encoded here, but diff and back are inserted as markup.
    /// </summary>
    public static string DiffPage(string title, string diff, string back = Back) =>
        Dashboard.Page("Hobnail backend: changes", back + "<h2>" + E(title) + "</h2>" + diff);

    /// <summary>
    /// Takes the message as plain text and shows it in the refusal style, so markup in it would
    /// appear literally.
    /// </summary>
    public static string Message(string title, string message) =>
        Dashboard.Page(title, Back + "<p class=\"refused\">" + E(message) + "</p>");
}
