using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hobnail.Backend;

/// <summary>
/// The designers' dashboard: the sign-in (open to everyone), the page and a version's text, and the
/// changes (sign out, publish, roll back, save an ad plan), each answered with the page again. A change
/// refused keeps what the designer typed and says why.
/// </summary>
public static class DashboardEndpoints
{
    public static void MapDashboard(this IEndpointRouteBuilder app)
    {
        app.MapPost("/login", Login).DisableAntiforgery();
        app.MapDesigners(DesignerRoutes.Pages).MapGet("/", Show);
        app.MapDesigners(DesignerRoutes.Files).MapGet("/config/{id:long}", VersionText);
        var writes = app.MapDesigners(DesignerRoutes.Writes);
        writes.MapPost("/logout", Logout);
        app.MapPublishing();
    }

    private static IResult Show(HttpContext c, Store s, Simulations m) =>
        Html(Dashboard.Render(s, m, Designer.Of(c).FormKey, new Dashboard.Draft()));

    private static IResult VersionText(long id, Store s)
    {
        string? doc = s.Version(id);
        return doc == null ? Results.NotFound() : Results.Text(doc, "text/plain; charset=utf-8");
    }

    private static async Task<IResult> Login(HttpContext c, DesignerToken t)
    {
        var form = await Inputs.ReadFormAsync(c);
        string token = form?["token"].ToString().Trim() ?? "";
        if (!t.Check(token))
            return Html(Dashboard.SignIn("That token is not right."), StatusCodes.Status401Unauthorized);
        c.Response.Cookies.Append(DesignerToken.CookieName, token, new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            Secure = c.Request.IsHttps,
            Path = "/",
        });
        return SeeDashboard(c);
    }

    private static IResult Logout(HttpContext c)
    {
        c.Response.Cookies.Delete(DesignerToken.CookieName);
        return SeeDashboard(c);
    }

    // After a form post the browser asks for the page again with a GET.
    private static IResult SeeDashboard(HttpContext c)
    {
        c.Response.Headers.Location = "/";
        return Results.StatusCode(StatusCodes.Status303SeeOther);
    }

    /// <summary>The dashboard again with the refusal, keeping what <paramref name="keep"/> puts back in its forms.</summary>
    internal static IResult Refused(Store s, Simulations m, Designer designer, string message, Action<Dashboard.Draft> keep,
        int status = StatusCodes.Status400BadRequest)
    {
        var draft = new Dashboard.Draft { Message = message, Refused = true };
        keep(draft);
        return Html(Dashboard.Render(s, m, designer.FormKey, draft), status);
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
