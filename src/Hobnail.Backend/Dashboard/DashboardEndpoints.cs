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
        app.MapPublishing();
        app.MapRollouts();
    }

    private static IResult Show(HttpContext c, Store s, Simulations m) =>
        Html(Dashboard.Render(s, m, Designer.Of(c).FormKey, new Dashboard.Draft(), Designer.Of(c)));

    private static IResult VersionText(long id, Store s)
    {
        string? doc = s.Version(id);
        return doc == null ? Results.NotFound() : Results.Text(doc, "text/plain; charset=utf-8");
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
