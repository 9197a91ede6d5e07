using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Hobnail.Backend;

/// <summary>What the routes of a designers' group are, and so what a caller who is not signed in gets.</summary>
public enum DesignerRoutes
{
    /// <summary>Pages a browser opens: the sign-in page instead (401).</summary>
    Pages,

    /// <summary>A version's text, a plot: a plain "sign in first" (401).</summary>
    Files,

    /// <summary>Changes posted by the dashboard's forms: the form is read and, with the cookie, must
    /// carry the dashboard's form key; a form that cannot be read is refused with 400.</summary>
    Writes,
}

/// <summary>
/// The routes only signed-in accounts may call, grouped so that the check is made once, by a filter
/// every route of the group passes: a browser's session cookie, or a script's token as a bearer
/// header. With the cookie a write also needs the key only the dashboard's own pages hold, so another
/// site cannot post for a signed-in designer. Each group names the least role it needs (by default a
/// viewer for pages and files, a designer for writes); a lesser account gets 403 and a page saying
/// why. A route of a group reads who called with <see cref="Designer.Of"/>.
/// </summary>
public static class DesignerGroups
{
    public static RouteGroupBuilder MapDesigners(this IEndpointRouteBuilder app, DesignerRoutes routes) =>
        app.MapDesigners(routes, routes == DesignerRoutes.Writes ? Role.Designer : Role.Viewer);

    public static RouteGroupBuilder MapDesigners(this IEndpointRouteBuilder app, DesignerRoutes routes, Role least)
    {
        var group = app.MapGroup("");
        group.AddEndpointFilter(new SignedInFilter(routes, least));
        // The form key above is the dashboard's own guard against cross-site posts.
        if (routes == DesignerRoutes.Writes)
            group.DisableAntiforgery();
        return group;
    }

    /// <summary>The bearer token of a request, or null when it has none.</summary>
    private static string? Bearer(HttpContext c)
    {
        string auth = c.Request.Headers.Authorization.ToString();
        return auth.StartsWith("Bearer ", StringComparison.Ordinal) ? auth["Bearer ".Length..].Trim() : null;
    }

    internal static string Address(HttpContext c) => c.Connection.RemoteIpAddress?.ToString() ?? "(unknown)";

    private sealed class SignedInFilter(DesignerRoutes routes, Role least) : IEndpointFilter
    {
        public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
        {
            var c = context.HttpContext;
            var accounts = c.RequestServices.GetRequiredService<Accounts>();
            string? bearer = Bearer(c);
            SignedIn? who;
            if (bearer != null)
            {
                // A wrong token counts against the address like a wrong password.
                var guard = c.RequestServices.GetRequiredService<SignInGuard>();
                if (guard.Wait(null, Address(c), out _) > TimeSpan.Zero)
                    return Results.Text("too many wrong sign-ins from this address; try again later", "text/plain", statusCode: StatusCodes.Status429TooManyRequests);
                who = accounts.FromToken(bearer);
                if (who == null)
                    guard.Failed(null, Address(c));
            }
            else
            {
                who = accounts.FromSession(c.Request.Cookies[Accounts.CookieName]);
            }
            if (who == null)
                return NotSignedIn();
            IFormCollection form = FormCollection.Empty;
            if (routes == DesignerRoutes.Writes)
            {
                if (await Inputs.ReadFormAsync(c) is not { } posted)
                    return Results.Text("the form is malformed or over the size limit", "text/plain", statusCode: StatusCodes.Status400BadRequest);
                if (bearer == null && !string.Equals(posted["form_key"].ToString(), who.FormKey, StringComparison.Ordinal))
                    return NotSignedIn();
                form = posted;
            }
            var designer = new Designer(who, form);
            Designer.Set(c, designer);
            if (who.Role < least)
                return Forbidden(c, designer);
            return await next(context);
        }

        private IResult NotSignedIn() => routes switch
        {
            DesignerRoutes.Pages => DashboardEndpoints.Html(AccountPages.SignIn(null), StatusCodes.Status401Unauthorized),
            DesignerRoutes.Files => Results.Text("sign in first", "text/plain", statusCode: StatusCodes.Status401Unauthorized),
            _ => Results.Text("sign in first (a signed-in browser's form also carries the dashboard's form key)", "text/plain",
                statusCode: StatusCodes.Status401Unauthorized),
        };

        private IResult Forbidden(HttpContext c, Designer designer)
        {
            string why = "Your account " + designer.Name + " is " + (designer.Role == Role.Viewer ? "a viewer" : "a designer") + ": " +
                (least == Role.Admin ? "only an admin manages accounts." : "a viewer may look but not change anything; an admin can make it a designer.");
            if (routes == DesignerRoutes.Files)
                return Results.Text(why, "text/plain", statusCode: StatusCodes.Status403Forbidden);
            if (least == Role.Admin)
                return DashboardEndpoints.Html(AccountPages.Notice(designer, "Not allowed", why), StatusCodes.Status403Forbidden);
            var s = c.RequestServices.GetRequiredService<Store>();
            var m = c.RequestServices.GetRequiredService<Simulations>();
            return DashboardEndpoints.Refused(s, m, designer, "Not changed. " + why, _ => { }, StatusCodes.Status403Forbidden);
        }
    }
}

/// <summary>The signed-in account of a request in a designers' group: its name and role, its form
/// key and, for a write, the posted form.</summary>
public sealed class Designer
{
    private static readonly object Key = new();

    internal Designer(SignedIn who, IFormCollection form)
    {
        Who = who;
        Form = form;
    }

    internal SignedIn Who { get; }

    public long AccountId => Who.Account.Id;

    public string Name => Who.Account.Name;

    public Role Role => Who.Role;

    /// <summary>True when the request came with a browser's session, not a script's token.</summary>
    public bool InBrowser => Who.SessionHash != null;

    /// <summary>The posted form of a write; empty on a page or a file.</summary>
    public IFormCollection Form { get; }

    /// <summary>The key the dashboard's forms carry back.</summary>
    public string FormKey => Who.FormKey;

    /// <summary>Who called; only a route of a designers' group asks, after its filter let the request through.</summary>
    public static Designer Of(HttpContext c) =>
        Find(c) ?? throw new InvalidOperationException("a designers' route outside a designers' group");

    internal static Designer? Find(HttpContext c) => c.Items[Key] as Designer;

    internal static void Set(HttpContext c, Designer designer) => c.Items[Key] = designer;
}
