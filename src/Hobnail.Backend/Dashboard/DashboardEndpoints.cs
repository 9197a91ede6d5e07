using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hobnail.Backend;

/// <summary>
/// The designers' dashboard: the page and a version's text, and the changes (publish, roll back, save
/// an ad plan), each answered with the page again and kept in the audit log. A change refused keeps
/// what the designer typed and says why. Sign-in and accounts are <see cref="AccountEndpoints"/>.
/// </summary>
public static class DashboardEndpoints
{
    public static void MapDashboard(this IEndpointRouteBuilder app)
    {
        app.MapDesigners(DesignerRoutes.Pages).MapGet("/", Show);
        app.MapDesigners(DesignerRoutes.Files).MapGet("/config/{id:long}", VersionText);
        var writes = app.MapDesigners(DesignerRoutes.Writes);
        writes.MapPost("/config", Publish);
        writes.MapPost("/config/rollback", RollBack);
        writes.MapPost("/plan", SavePlan);
    }

    private static IResult Show(HttpContext c, Store s, Simulations m) =>
        Html(Dashboard.Render(s, m, Designer.Of(c).FormKey, new Dashboard.Draft(), Designer.Of(c)));

    private static IResult VersionText(long id, Store s)
    {
        string? doc = s.Version(id);
        return doc == null ? Results.NotFound() : Results.Text(doc, "text/plain; charset=utf-8");
    }

    private static IResult Publish(HttpContext c, Store s, Simulations m)
    {
        var designer = Designer.Of(c);
        string document = designer.Form["document"].ToString();
        string note = designer.Form["note"].ToString();
        if (!Inputs.TryText(note.Length == 0 ? "-" : note, 200, out _, out var noteProblem))
            return Refused(s, m, designer, "Not published: the note is " + noteProblem + ".", d => d.Document = document);
        if (Encoding.UTF8.GetByteCount(document) > Inputs.MaxDocumentBytes)
            return Refused(s, m, designer, "Not published: the document is larger than " + Inputs.MaxDocumentBytes / 1024 + " KB.", Beside(document));
        var check = new GameMaster();
        if (!check.ParseData(document, new SaveData(), null))
            return Refused(s, m, designer, "Not published: " + check.parseError, Beside(document));
        long before = s.CurrentDocument().Id;
        long id = s.Publish(document, note);
        Audit.Record(c, "published configuration " + id + (note.Length > 0 ? " (note: " + note + ")" : ""), "configuration " + before, "configuration " + id);
        m.RequestReport(id, document);
        return Html(Dashboard.Render(s, m, designer.FormKey, new Dashboard.Draft
        {
            Message = "Published as version " + id + "." + (m.Enabled ? " Its balance report is being made in the background." : ""),
        }, designer));
    }

    private static IResult RollBack(HttpContext c, Store s, Simulations m)
    {
        var designer = Designer.Of(c);
        long before = s.CurrentDocument().Id;
        if (!long.TryParse(designer.Form["id"], out long id) || !s.RollBack(id))
            return Refused(s, m, designer, "There is no such version.", _ => { });
        Audit.Record(c, "rolled back to configuration " + id, "configuration " + before, "configuration " + id);
        if (s.Version(id) is { } rolledBack)
            m.RequestReport(id, rolledBack);
        return Html(Dashboard.Render(s, m, designer.FormKey, new Dashboard.Draft { Message = "Version " + id + " is published again." }, designer));
    }

    private static IResult SavePlan(HttpContext c, Store s, Simulations m)
    {
        var designer = Designer.Of(c);
        string plan = designer.Form["plan"].ToString();
        if (!Inputs.TryText(designer.Form["app_id"], Inputs.MaxAppId, out var app, out var problem))
            return Refused(s, m, designer, "Plan not saved: the app id is " + problem + ".", _ => { });
        if (!PlanDocument.TryNormalise(plan, out var normalised, out var error))
            return Refused(s, m, designer, "Plan not saved: " + error + ".", d => { d.PlanApp = app; d.Plan = plan; });
        s.SavePlan(app, normalised);
        Audit.Record(c, "saved the ad plan for " + app, null, null);
        return Html(Dashboard.Render(s, m, designer.FormKey, new Dashboard.Draft { Message = "The plan for " + app + " is saved." }, designer));
    }

    /// <summary>The dashboard again with the refusal, keeping what <paramref name="keep"/> puts back in its forms.</summary>
    internal static IResult Refused(Store s, Simulations m, Designer designer, string message, Action<Dashboard.Draft> keep,
        int status = StatusCodes.Status400BadRequest)
    {
        var draft = new Dashboard.Draft { Message = message, Refused = true };
        keep(draft);
        return Html(Dashboard.Render(s, m, designer.FormKey, draft, designer), status);
    }

    /// <summary>The draft kept in the editor, with the message beside it.</summary>
    internal static Action<Dashboard.Draft> Beside(string document) => d =>
    {
        d.Document = document;
        d.AboutDocument = true;
    };

    internal static IResult Html(string page, int status = StatusCodes.Status200OK) =>
        Results.Content(page, "text/html; charset=utf-8", Encoding.UTF8, status);
}
