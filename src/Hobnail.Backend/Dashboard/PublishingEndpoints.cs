/*
 * Lets designers publish the game's configuration, keep drafts of it, and save ad plans per app,
 * with the matching rollbacks and diffs. MapPublishing ties the routes to the handlers, and the
 * posts that carry a document pass through TryEdit first, which yields either an Edit or a
 * finished refusal page. Review answers with a digest made by Confirmation, and Publish goes ahead
 * only when that digest comes back and still matches; otherwise it shows the review again. The
 * base version from the form goes to the Store with the change, and a change the Store turns down
 * becomes a conflict page. After a successful change the audit entry is written, then the page.
 * The class holds no state of its own.
 */
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Hobnail.Backend.DashboardEndpoints;

namespace Hobnail.Backend;

/// <summary>
/// Changes that go live, and the drafts before them. Every edit carries the version it started
/// from; publishing, rolling back or saving a plan over another version than that is refused (409)
/// with both changes and a choice. Publishing takes two posts: the first shows the changes and the
/// simulator's milestones, the second (carrying the digest of what was shown) publishes.
/// </summary>
public static class PublishingEndpoints
{
    /// <summary>
    /// Passed to Inputs.TryText by TryEdit, so the limit holds for reviewing, publishing and saving
    /// a draft alike.
    /// </summary>
    public const int MaxNote = 200;
    public const int MaxName = 100;

    /// <summary>
    /// The {id:long} constraint means a path whose id is not a whole number matches no route here.
    /// A number that belongs to no draft does reach the handler, which has to answer for it.
    /// </summary>
    public static void MapPublishing(this IEndpointRouteBuilder app)
    {
        var writes = app.MapDesigners(DesignerRoutes.Writes);
        writes.MapPost("/config", Review);
        writes.MapPost("/config/publish", Publish);
        writes.MapPost("/config/rollback", RollBack);
        writes.MapPost("/drafts", SaveDraft);
        writes.MapPost("/drafts/{id:long}/delete", DeleteDraft);
        writes.MapPost("/plan", SavePlan);
        writes.MapPost("/plan/rollback", RollBackPlan);
        var pages = app.MapDesigners(DesignerRoutes.Pages);
        pages.MapGet("/diff", ShowDiff);
        pages.MapGet("/drafts/{id:long}", OpenDraft);
        pages.MapGet("/plan/history", PlanHistory);
        pages.MapGet("/plan/diff", PlanDiff);
    }

    /// <summary>Who made a change, as the version tables show it.</summary>
    private static string Who(HttpContext c) => Designer.Of(c).Name;

    /// <summary>What the confirmation page showed: the publish post must carry it back unchanged.</summary>
    public static string Confirmation(PublishView.Edit edit) =>
        Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(
            edit.Base.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n" + edit.Note + "\n" + edit.Document.ReplaceLineEndings("\n")))).ToLowerInvariant();

    /// <summary>The editor's form: a document within the size limit, a note, the version it was edited
    /// from and, optionally, the saved draft and its name. The game's reader is asked only when
    /// <paramref name="check"/> is set.</summary>
    private static bool TryEdit(Store s, Simulations m, Designer designer, string verb, bool check, out PublishView.Edit edit, out IResult refused)
    {
        // The fields are read as text and a missing one becomes an empty string, so nothing below
        // has to deal with null.
        var form = designer.Form;
        string document = form["document"].ToString();
        string note = form["note"].ToString();
        string name = form["name"].ToString();
        // A draft field that does not parse counts as no draft at all, and SaveDraft then creates
        // a new one instead of refusing.
        long? draftId = Inputs.TryCount(form["draft"], long.MaxValue, out long d) ? d : null;
        // hasBase is kept apart from the number because a missing base must be refused with its
        // own message, not looked up as a version.
        bool hasBase = Inputs.TryCount(form["base"], long.MaxValue, out long basedOn);
        // Built before any check so that the refusal page can hand the designer's text back; an
        // Edit is only known to be acceptable once this method returns true.
        edit = new PublishView.Edit(document, note, basedOn, draftId, name);
        refused = Results.Empty;
        // A lambda cannot capture an out parameter, so keep works on this local copy.
        var kept = edit;
        // Puts the typed text back into the editor on a refusal, so that no work is lost. The base
        // becomes null when the form had none, rather than a number nobody sent.
        Action<Dashboard.Draft> keep = k =>
        {
            k.Document = kept.Document;
            k.AboutDocument = true;
            k.BaseVersion = hasBase ? kept.Base : null;
            k.Note = kept.Note;
            k.DraftId = kept.DraftId;
            k.DraftName = kept.Name;
        };
        // The first problem found is the one reported. The size test stands before GameRefusal, so
        // an oversized document is never handed to the game's parser, and the base is looked up
        // only after it is known to be present.
        string? problem = null;
        // An empty note or name is allowed, so "-" is tested in its place. The cleaned text from
        // TryText is discarded: the edit keeps what was typed.
        if (!Inputs.TryText(note.Length == 0 ? "-" : note, MaxNote, out _, out var noteProblem))
            problem = verb + ": the note is " + noteProblem + ".";
        else if (!Inputs.TryText(name.Length == 0 ? "-" : name, MaxName, out _, out var nameProblem))
            problem = verb + ": the draft name is " + nameProblem + ".";
        else if (Encoding.UTF8.GetByteCount(document) > Inputs.MaxDocumentBytes)
            problem = verb + ": the document is larger than " + Inputs.MaxDocumentBytes / 1024 + " KB.";
        else if (check && GameRefusal(document) is { } refusal)
            problem = verb + ": " + refusal;
        else if (!hasBase)
            problem = verb + ": the form does not say which version the draft was edited from; reload the dashboard and try again.";
        else if (s.Version(basedOn) == null)
            problem = verb + ": version " + basedOn + ", which the draft says it was edited from, does not exist.";
        // On success refused stays Results.Empty, which is only there to satisfy the out
        // parameter; callers return it only when the result is false.
        if (problem == null)
            return true;
        refused = Refused(s, m, designer, problem, keep);
        return false;
    }

    /// <summary>Why the game's own reader refuses the document, with the line and column; null when it takes it.</summary>
    public static string? GameRefusal(string document)
    {
        // The error is read from the reader after parsing, so each call makes its own reader,
        // along with blank save data to parse into.
        var reader = new GameMaster();
        // DocumentErrors.Located gets the document as well as the message so that it can place the
        // error. "refused" stands in when the reader fails without a message.
        return reader.ParseData(document, new SaveData(), null) ? null : DocumentErrors.Located(document, reader.parseError ?? "refused");
    }

    /// <summary>The first post: the changes and the milestones to confirm, or the conflict.</summary>
    private static IResult Review(HttpContext c, Store s, Simulations m) => ReviewWith(c, s, m, null, StatusCodes.Status200OK);

    /// <summary>
    /// Review calls this with status 200 and no notice. Publish calls it with a notice and status
    /// 400 when the digest does not match, so the designer lands on a fresh confirmation page
    /// instead of a dead end.
    /// </summary>
    private static IResult ReviewWith(HttpContext c, Store s, Simulations m, string? notice, int status)
    {
        var designer = Designer.Of(c);
        if (!TryEdit(s, m, designer, "Not published", check: true, out var edit, out var refused))
            return refused;
        // The id and the text come from one call, so the version compared below and the document
        // shown as published belong together.
        var (currentId, currentDoc) = s.CurrentDocument();
        // With base 7 and version 8 published, the page shows 7, 8 and the edit, and no simulation
        // is asked for. TryEdit has already found the base version, hence the "!".
        if (edit.Base != currentId)
            return Html(PublishView.Conflict(PublishView.Key(designer), edit, s.Version(edit.Base)!, currentId, currentDoc), StatusCodes.Status409Conflict);
        // The digest covers the base, the note and the document, with line endings normalised in
        // the document only. Changing any of the three after the review makes Publish ask again;
        // the draft's id and name are not part of it.
        string confirmation = Confirmation(edit);
        // Stays null when the simulator is off or no run could be had; the page can still be
        // confirmed then, since Publish never looks at a run.
        long? runId = null;
        string simulation;
        if (!m.Enabled)
        {
            simulation = "<p class=\"note\">The simulator is off on this backend (started with <code>--simulate off</code>): no milestones are compared. Publishing does not need them.</p>";
        }
        else
        {
            // The run is named after what it plays, so "check again" finds this draft's run and no other.
            string name = "the draft to publish " + confirmation[..12];
            // The run id comes from the form, so it is reused only if that run is a comparison,
            // has this edit's name and was made against the version published now. Otherwise a new
            // comparison is requested. The name holds the first 12 digits of the digest, so a
            // changed note is enough to need a new run.
            Store.SimRun? run = null;
            if (Inputs.TryCount(designer.Form["run"], long.MaxValue, out long asked) && s.Run(asked) is { Kind: SimStatus.Compare } r
                && r.DraftName == name && r.Version == currentId)
                run = r;
            string? busy = null;
            if (run == null)
            {
                // Returns null when the run was accepted, with its id in started; otherwise the
                // text says why not and is shown to the designer.
                busy = m.RequestComparison(edit.Document, null, name, out long started);
                run = busy == null ? s.Run(started) : null;
            }
            string key = PublishView.Key(designer);
            if (run == null)
            {
                // This HTML is put together by hand, so the text from the simulator is encoded
                // here. It is empty when the request was accepted but the run could not be read
                // back.
                simulation = "<p class=\"note\">" + System.Text.Encodings.Web.HtmlEncoder.Default.Encode(busy ?? "") +
                    "</p><p class=\"note\">Check the simulation again later, or publish without it.</p>";
            }
            else
            {
                // Given to the page so that a later check can send it back as the "run" field,
                // where the lookup above finds the same run instead of starting another.
                runId = run.Id;
                // The note about waiting is added only while the run is active; the run's status
                // follows in both cases.
                simulation = (run.Active
                    ? "<p class=\"note\">The simulator is playing the published version and this draft; check the simulation again for the milestones, or publish without waiting.</p>"
                    : "") + SimulationView.Status(run, m, key);
            }
        }
        return Html(PublishView.Confirm(PublishView.Key(designer), edit, currentId, currentDoc, confirmation, runId, simulation, notice), status);
    }

    /// <summary>The second post: publishes what the confirmation showed, if it is still based on the published version.</summary>
    private static IResult Publish(HttpContext c, Store s, Simulations m)
    {
        var designer = Designer.Of(c);
        // The second post carries the whole document again, and nothing is remembered from the
        // first, so every check is repeated, the game's reader included.
        if (!TryEdit(s, m, designer, "Not published", check: true, out var edit, out var refused))
            return refused;
        // A missing "confirm" field reads as an empty string and can never equal the 64 hex digits
        // of a digest, so a post that skipped the review is sent to it.
        if (!string.Equals(designer.Form["confirm"].ToString(), Confirmation(edit), StringComparison.Ordinal))
            return ReviewWith(c, s, m, "Not published yet: check the changes below, then publish.", StatusCodes.Status400BadRequest);
        // The base goes along because another designer may publish between the review and this
        // post. The Store's answer decides, not an earlier reading of the current version.
        var done = s.PublishOver(edit.Document, edit.Note, edit.Base, Who(c));
        if (!done.Done)
        {
            // Uses the current version the Store reported with its refusal, so the page shows the
            // one that was in the way.
            return Html(PublishView.Conflict(PublishView.Key(designer), edit, s.Version(edit.Base)!, done.Current, s.Version(done.Current) ?? ""),
                StatusCodes.Status409Conflict);
        }
        // Recorded only once the Store has published, with the base as the old value and the new
        // version as the new one.
        Audit.Record(c, "published configuration " + done.Version + (edit.Note.Length > 0 ? " (note: " + edit.Note + ")" : ""),
            edit.Base.ToString(System.Globalization.CultureInfo.InvariantCulture), done.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The report comes after publishing and its outcome is not looked at, so it cannot hold
        // the publication back. The message mentions it only when the simulator is enabled.
        m.RequestReport(done.Version, edit.Document);
        return Html(Dashboard.Render(s, m, designer.FormKey, new Dashboard.Draft
        {
            Message = "Published as version " + done.Version + "." + (m.Enabled ? " Its balance report is being made in the background." : ""),
        }, designer));
    }

    /// <summary>
    /// Publishes an older version again under its own number. The form's "id" is the version to
    /// return to and "base" is the one the designer saw as published.
    /// </summary>
    private static IResult RollBack(HttpContext c, Store s, Simulations m)
    {
        var designer = Designer.Of(c);
        // The refusals here pass an empty callback because a rollback carries no typed text to put
        // back.
        if (!Inputs.TryCount(designer.Form["id"], long.MaxValue, out long id))
            return Refused(s, m, designer, "There is no such version.", _ => { });
        if (!Inputs.TryCount(designer.Form["base"], long.MaxValue, out long basedOn))
            return Refused(s, m, designer, "Not rolled back: the form does not say which version was published; reload the dashboard and try again.", _ => { });
        // There are three outcomes: null when version id does not exist, Done false when basedOn
        // is no longer the published version, and Done true when the rollback took place.
        var done = s.RollBackOver(id, basedOn);
        if (done == null)
            return Refused(s, m, designer, "There is no such version.", _ => { });
        if (!done.Value.Done)
        {
            // For a rollback to 3 from a page that showed 7 while 8 is published, the conflict
            // page gets the texts of 7, 8 and 3.
            return Html(PublishView.RollBackConflict(PublishView.Key(designer), id, basedOn, s.Version(basedOn) ?? "", done.Value.Current,
                s.Version(done.Value.Current) ?? "", s.Version(id) ?? ""), StatusCodes.Status409Conflict);
        }
        Audit.Record(c, "rolled the configuration back to version " + id, basedOn.ToString(System.Globalization.CultureInfo.InvariantCulture),
            id.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The version published again gets a balance report as a new one would, provided its
        // document can be read.
        if (s.Version(id) is { } rolledBack)
            m.RequestReport(id, rolledBack);
        return Html(Dashboard.Render(s, m, designer.FormKey, new Dashboard.Draft { Message = "Version " + id + " is published again." }, designer));
    }

    /// <summary>
    /// A draft may be unfinished: the game's reader is not asked before saving, so a document it
    /// refuses is still kept. The base must exist but need not be the published version.
    /// </summary>
    private static IResult SaveDraft(HttpContext c, Store s, Simulations m)
    {
        var designer = Designer.Of(c);
        if (!TryEdit(s, m, designer, "Not saved", check: false, out var edit, out var refused))
            return refused;
        // A draft without a name is called after its base, for example "edited from version 12".
        string name = edit.Name.Length > 0 ? edit.Name : "edited from version " + edit.Base;
        // A null draft id creates a draft and a given one overwrites that draft. A result of 0
        // means nothing was saved.
        long id = s.SaveDraft(edit.DraftId, name, edit.Note, edit.Base, edit.Document, Who(c));
        if (id == 0)
        {
            // The Store returns the same 0 for both failures, so the reason follows from the
            // request: overwriting fails because the draft is gone, creating fails because the
            // limit is reached.
            string why = edit.DraftId != null ? "draft " + edit.DraftId + " is gone (deleted meanwhile)" : "there are " + Store.MaxDrafts + " drafts already; delete some first";
            // The text goes back into the editor without the draft's id, so saving again does not
            // aim at the draft that is gone.
            return Refused(s, m, designer, "Not saved: " + why + ".", k =>
            {
                k.Document = edit.Document;
                k.BaseVersion = edit.Base;
                k.Note = edit.Note;
                k.DraftName = name;
            });
        }
        Audit.Record(c, (edit.DraftId != null ? "saved over draft " : "saved draft ") + id + " (" + name + ")", null, "draft " + id);
        // The form can ask to put the edit aside and go on from the published version. No document
        // is passed to the dashboard then, so the edit is not loaded again.
        if (designer.Form["then"] == "published")
        {
            return Html(Dashboard.Render(s, m, designer.FormKey, new Dashboard.Draft
            {
                Message = "The draft is kept as draft " + id + " (" + name + "); the editor holds the published version.",
            }, designer));
        }
        // Asked only after the draft is stored, so a refusal here is a warning about publishing it
        // and undoes nothing.
        string? refusal = GameRefusal(edit.Document);
        // The new id goes back into the form, so the next save overwrites this draft instead of
        // adding another.
        return Html(Dashboard.Render(s, m, designer.FormKey, new Dashboard.Draft
        {
            Message = "Saved as draft " + id + "." + (refusal != null ? " The game would refuse it as it is: " + refusal : ""),
            Refused = refusal != null,
            AboutDocument = true,
            Document = edit.Document,
            BaseVersion = edit.Base,
            DraftId = id,
            DraftName = name,
            Note = edit.Note,
        }, designer));
    }

    private static IResult DeleteDraft(HttpContext c, long id, Store s, Simulations m)
    {
        var designer = Designer.Of(c);
        // Read before deleting because the audit entry needs the name. If someone else deletes it
        // between the two calls, DeleteDraft returns false and the answer is the same as for an
        // unknown draft.
        var draft = s.Draft(id);
        if (draft == null || !s.DeleteDraft(id))
            return Refused(s, m, designer, "There is no draft " + id + ".", _ => { });
        Audit.Record(c, "deleted draft " + id + " (" + draft.Name + ")", "draft " + id, null);
        return Html(Dashboard.Render(s, m, designer.FormKey, new Dashboard.Draft { Message = "Draft " + id + " is deleted." }, designer));
    }

    private static IResult OpenDraft(HttpContext c, long id, Store s, Simulations m)
    {
        if (s.Draft(id) is not { } draft)
            return Html(PublishView.Message("Hobnail backend: no such draft", "There is no draft " + id + "."), StatusCodes.Status404NotFound);
        // The editor gets the draft's own base, not the version published now. Publishing a draft
        // that has fallen behind therefore ends in the conflict page instead of overwriting newer
        // work.
        return Html(Dashboard.Render(s, m, Designer.Of(c).FormKey, new Dashboard.Draft
        {
            Message = "Draft " + id + " (" + draft.Name + "), edited from version " + draft.BaseVersion + ", is in the editor.",
            AboutDocument = true,
            Document = draft.Document,
            BaseVersion = draft.BaseVersion,
            DraftId = id,
            DraftName = draft.Name,
            Note = draft.Note,
        }, Designer.Of(c)));
    }

    /// <summary>/diff?from=A&amp;to=B between two versions, or /diff?draft=D (and from=A, else the draft's base).</summary>
    private static IResult ShowDiff(HttpRequest r, Store s)
    {
        var q = r.Query;
        // The mere presence of "draft" picks this branch, and "to" is ignored in it.
        if (q.ContainsKey("draft"))
        {
            if (!Inputs.TryCount(q["draft"], long.MaxValue, out long draftId) || s.Draft(draftId) is not { } draft)
                return NotFound("There is no such draft.");
            // ?draft=4 compares draft 4 with its base, and ?draft=4&from=9 compares it with
            // version 9. A "from" that does not parse is refused and does not fall back to the
            // base.
            long from = draft.BaseVersion;
            if (q.ContainsKey("from") && !Inputs.TryCount(q["from"], long.MaxValue, out from))
                return BadQuery("from");
            if (s.Version(from) is not { } fromDoc)
                return NotFound("There is no version " + from + ".");
            return Html(PublishView.DiffPage("Version " + from + " to draft " + draftId + " (" + draft.Name + ")",
                Diff.Html(fromDoc, draft.Document, "version " + from, "draft " + draftId)));
        }
        if (!Inputs.TryCount(q["from"], long.MaxValue, out long a))
            return BadQuery("from");
        if (!Inputs.TryCount(q["to"], long.MaxValue, out long b))
            return BadQuery("to");
        // Names the version that is missing, and the "from" one when both are.
        if (s.Version(a) is not { } docA || s.Version(b) is not { } docB)
            return NotFound("There is no version " + (s.Version(a) == null ? a : b) + ".");
        return Html(PublishView.DiffPage("Version " + a + " to version " + b, Diff.Html(docA, docB, "version " + a, "version " + b)));
    }

    private static IResult PlanHistory(HttpContext c, HttpRequest r, Store s)
    {
        if (!Inputs.TryText(r.Query["app"], Inputs.MaxAppId, out var app, out var problem))
            return Html(PublishView.Message("Hobnail backend: ad plan history", "app: " + problem), StatusCodes.Status400BadRequest);
        // Only asks whether there is any version: an app without a plan of its own gets a 404
        // instead of an empty history.
        if (s.PlanVersions(app, 1).Count == 0)
            return NotFound("App " + app + " has no plan of its own.");
        return Html(PublishView.PlanHistory(s, PublishView.Key(Designer.Of(c)), app, null));
    }

    private static IResult PlanDiff(HttpRequest r, Store s)
    {
        var q = r.Query;
        if (!Inputs.TryText(q["app"], Inputs.MaxAppId, out var app, out var problem))
            return Html(PublishView.Message("Hobnail backend: changes", "app: " + problem), StatusCodes.Status400BadRequest);
        if (!Inputs.TryCount(q["from"], long.MaxValue, out long a))
            return BadQuery("from");
        if (!Inputs.TryCount(q["to"], long.MaxValue, out long b))
            return BadQuery("to");
        // A version of another app's plan is not found here.
        if (s.PlanVersionOf(a) is not { } from || from.AppId != app || s.PlanVersionOf(b) is not { } to || to.AppId != app)
            return NotFound("App " + app + " has no such plan versions.");
        // The app id is escaped twice for two contexts: first as a query value, then as text
        // inside an HTML attribute.
        string back = "<p><a href=\"/plan/history?app=" + System.Text.Encodings.Web.HtmlEncoder.Default.Encode(Uri.EscapeDataString(app)) + "\">The plan's history</a></p>";
        return Html(PublishView.DiffPage("Ad plan of " + app + ": version " + a + " to version " + b,
            Diff.Html(from.Entries, to.Entries, "version " + a, "version " + b), back));
    }

    private static IResult SavePlan(HttpContext c, Store s, Simulations m)
    {
        var designer = Designer.Of(c);
        // The raw text is kept beside the normalised plan, so a refused plan returns to the form
        // exactly as it was typed.
        string plan = designer.Form["plan"].ToString();
        if (!Inputs.TryText(designer.Form["app_id"], Inputs.MaxAppId, out var app, out var problem))
            return Refused(s, m, designer, "Plan not saved: the app id is " + problem + ".", _ => { });
        bool hasBase = Inputs.TryCount(designer.Form["base"], long.MaxValue, out long basedOn);
        // Used by the refusals that come once the app id is known to be good, since the id is part
        // of what is put back.
        Action<Dashboard.Draft> keep = d =>
        {
            d.PlanApp = app;
            d.Plan = plan;
            d.PlanBase = hasBase ? basedOn : null;
        };
        if (!PlanDocument.TryNormalise(plan, out var normalised, out var error))
            return Refused(s, m, designer, "Plan not saved: " + error + ".", keep);
        if (!hasBase)
            return Refused(s, m, designer, "Plan not saved: the form does not say which version of the plan it was edited from; reload the dashboard and try again.", keep);
        // Stores the normalised plan, not the typed one. A base of 0 is treated as "no plan
        // before": the audit entry then has no old value and a conflict page shows an empty base.
        var done = s.SavePlanVersion(app, normalised, basedOn, Who(c), "");
        if (!done.Saved)
            return PlanConflict(designer, s, app, basedOn, done.Current, normalised, null);
        Audit.Record(c, "saved the ad plan of app " + app + " as version " + done.Version,
            basedOn == 0 ? null : basedOn.ToString(System.Globalization.CultureInfo.InvariantCulture), done.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Html(Dashboard.Render(s, m, designer.FormKey, new Dashboard.Draft { Message = "The plan for " + app + " is saved as version " + done.Version + "." }, designer));
    }

    private static IResult RollBackPlan(HttpContext c, Store s, Simulations m)
    {
        var designer = Designer.Of(c);
        if (!Inputs.TryText(designer.Form["app_id"], Inputs.MaxAppId, out var app, out var problem))
            return Refused(s, m, designer, "Plan not rolled back: the app id is " + problem + ".", _ => { });
        if (!Inputs.TryCount(designer.Form["id"], long.MaxValue, out long id) || !Inputs.TryCount(designer.Form["base"], long.MaxValue, out long basedOn))
            return Refused(s, m, designer, "Plan not rolled back: the form needs the version to roll back to and the version in force; reload the page.", _ => { });
        // Unlike a configuration rollback, this makes a new version with the old entries: going
        // back to plan version 3 leaves 3 in the history and puts a higher-level copy in force
        // under a number of its own. Null means the app has no version id.
        var done = s.RollBackPlan(app, id, basedOn, Who(c));
        if (done == null)
            return Refused(s, m, designer, "Plan not rolled back: app " + app + " has no plan version " + id + ".", _ => { });
        // The designer's side of the conflict is the plan they wanted back, and the id goes along
        // as the target to tell this case from a save.
        if (!done.Value.Saved)
            return PlanConflict(designer, s, app, basedOn, done.Value.Current, s.PlanVersionOf(id)?.Entries ?? "", id);
        Audit.Record(c, "rolled the ad plan of app " + app + " back to version " + id + " (now version " + done.Value.Version + ")",
            basedOn.ToString(System.Globalization.CultureInfo.InvariantCulture), done.Value.Version.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return Html(PublishView.PlanHistory(s, PublishView.Key(designer), app, "Version " + id + " is in force again, as version " + done.Value.Version + "."));
    }

    /// <summary>
    /// Shared by saving and rolling back; target is null for a save. Version 0 has no entries to
    /// look up, so it is shown as empty text.
    /// </summary>
    private static IResult PlanConflict(Designer designer, Store s, string app, long basedOn, long current, string mine, long? target) =>
        Html(PublishView.PlanConflict(PublishView.Key(designer), app, basedOn, basedOn == 0 ? "" : s.PlanVersionOf(basedOn)?.Entries ?? "",
            current, current == 0 ? "" : s.PlanVersionOf(current)?.Entries ?? "", mine, target), StatusCodes.Status409Conflict);

    private static IResult NotFound(string message) =>
        Html(PublishView.Message("Hobnail backend: not found", message), StatusCodes.Status404NotFound);

    private static IResult BadQuery(string key) =>
        Html(PublishView.Message("Hobnail backend: changes", key + ": not a version number"), StatusCodes.Status400BadRequest);
}
