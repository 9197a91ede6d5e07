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
/// The routes only signed-in designers may call, grouped so that the check is made once, by a filter
/// every route of the group passes: a designer's token as a bearer header or as the cookie the sign-in
/// form sets. With the cookie alone a write also needs the key only the dashboard's own pages hold, so
/// another site cannot post for a signed-in designer. A route of a group reads who called with
/// <see cref="Designer.Of"/>.
/// </summary>
public static class DesignerGroups
{
    public static RouteGroupBuilder MapDesigners(this IEndpointRouteBuilder app, DesignerRoutes routes)
    {
        var group = app.MapGroup("");
        group.AddEndpointFilter(new SignedInFilter(routes));
        // The form key above is the dashboard's own guard against cross-site posts.
        if (routes == DesignerRoutes.Writes)
            group.DisableAntiforgery();
        return group;
    }

    /// <summary>The token a request presents: the bearer header first, else the cookie.</summary>
    private static string? Presented(HttpContext c, out bool fromCookie)
    {
        fromCookie = false;
        string auth = c.Request.Headers.Authorization.ToString();
        if (auth.StartsWith("Bearer ", StringComparison.Ordinal))
            return auth["Bearer ".Length..].Trim();
        fromCookie = true;
        return c.Request.Cookies[DesignerToken.CookieName];
    }

    private sealed class SignedInFilter(DesignerRoutes routes) : IEndpointFilter
    {
        public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
        {
            var c = context.HttpContext;
            string? token = Presented(c, out bool fromCookie);
            if (token == null || !c.RequestServices.GetRequiredService<DesignerToken>().Check(token))
                return NotSignedIn();
            IFormCollection form = FormCollection.Empty;
            if (routes == DesignerRoutes.Writes)
            {
                if (await Inputs.ReadFormAsync(c) is not { } posted)
                    return Results.Text("the form is malformed or over the size limit", "text/plain", statusCode: StatusCodes.Status400BadRequest);
                if (fromCookie && !string.Equals(posted["form_key"].ToString(), DesignerToken.FormKey(token), StringComparison.Ordinal))
                    return NotSignedIn();
                form = posted;
            }
            Designer.Set(c, new Designer(token, form));
            return await next(context);
        }

        private IResult NotSignedIn() => routes switch
        {
            DesignerRoutes.Pages => DashboardEndpoints.Html(Dashboard.SignIn(null), StatusCodes.Status401Unauthorized),
            DesignerRoutes.Files => Results.Text("sign in first", "text/plain", statusCode: StatusCodes.Status401Unauthorized),
            _ => Results.Text("a designer token (and the dashboard's form key with the cookie) is required", "text/plain",
                statusCode: StatusCodes.Status401Unauthorized),
        };
    }
}

/// <summary>The signed-in designer of a request in a designers' group: the token and, for a write, the posted form.</summary>
public sealed class Designer
{
    private static readonly object Key = new();

    internal Designer(string token, IFormCollection form)
    {
        Token = token;
        Form = form;
    }

    public string Token { get; }

    /// <summary>The posted form of a write; empty on a page or a file.</summary>
    public IFormCollection Form { get; }

    /// <summary>The key the dashboard's forms carry back.</summary>
    public string FormKey => DesignerToken.FormKey(Token);

    /// <summary>Who called; only a route of a designers' group asks, after its filter let the request through.</summary>
    public static Designer Of(HttpContext c) =>
        c.Items[Key] as Designer ?? throw new InvalidOperationException("a designers' route outside a designers' group");

    internal static void Set(HttpContext c, Designer designer) => c.Items[Key] = designer;
}
