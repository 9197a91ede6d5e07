/*
 * Maps the sign-in, own-account, accounts and audit-log routes to handlers and answers each with
 * HTML. A handler reads the posted form, has Accounts or Store make the change, records it in the
 * audit log only once it has succeeded, and renders the result through AccountPages. Login works
 * without a signed-in account and reads the form itself; the other handlers take the account, and
 * those that need it the form, from Designer.Of. Login and Logout finish with a redirect, while
 * the other posts render their page directly, with a message. Hashing is the only state shared
 * between requests, and Login gives back each slot it takes.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Hobnail.Backend.DashboardEndpoints;

namespace Hobnail.Backend;

/// <summary>
/// Sign-in and sign-out, each account's own page (its password, its tokens for scripts), the admins'
/// accounts page and the audit log. Sign-in is limited twice: ASP.NET Core's rate limiter on the
/// request rate per address, and <see cref="SignInGuard"/> on failures per name and per address.
/// </summary>
public static class AccountEndpoints
{
    /// <summary>
    /// This is a policy name, so the rate limiter must have a policy registered under the same
    /// string.
    /// </summary>
    public const string SignInLimit = "sign-in";

    // Password hashes are slow on purpose; only so many are worked out at once, whoever asks.
    private static readonly SemaphoreSlim Hashing = new(Math.Max(2, Environment.ProcessorCount / 4));

    public static void MapAccounts(this IEndpointRouteBuilder app)
    {
        // The sign-in form carries no form key because there is no session to derive one from, so
        // this route is mapped on its own, outside the designer groups.
        app.MapPost("/login", Login).DisableAntiforgery().RequireRateLimiting(SignInLimit);
        app.MapDesigners(DesignerRoutes.Pages, Role.Viewer).MapGet("/audit", AuditLog);
        app.MapDesigners(DesignerRoutes.Pages, Role.Viewer).MapGet("/account", Own);
        var own = app.MapDesigners(DesignerRoutes.Writes, Role.Viewer);
        own.MapPost("/logout", Logout);
        own.MapPost("/account/password", ChangePassword);
        own.MapPost("/account/tokens", MakeToken);
        // The long constraint means an id that is not a number matches no route and does not reach
        // the handler.
        own.MapPost("/account/tokens/{id:long}/revoke", RevokeToken);
        app.MapDesigners(DesignerRoutes.Pages, Role.Admin).MapGet("/accounts", List);
        var admin = app.MapDesigners(DesignerRoutes.Writes, Role.Admin);
        admin.MapPost("/accounts", AddAccount);
        admin.MapPost("/accounts/{id:long}/{change}", ChangeAccount);
    }

    private static async Task<IResult> Login(HttpContext c, Accounts accounts, SignInGuard guard)
    {
        // The form can be null; name and password then become empty strings, and an empty name
        // fails in CheckPassword like any unknown one. The name is trimmed but the password is
        // not, since its spaces count.
        var form = await Inputs.ReadFormAsync(c);
        string name = form?["name"].ToString().Trim() ?? "";
        string password = form?["password"].ToString() ?? "";
        string address = DesignerGroups.Address(c);
        // The guard is asked before a hashing slot is taken, so a caller who has to wait costs no
        // hashing work.
        var wait = guard.Wait(name, address, out bool locked);
        if (wait > TimeSpan.Zero)
        {
            // Rounded up so that a wait of 0.2 seconds is told as 1, not 0. Minutes round up as
            // well: 61 seconds gives (61 + 59) / 60 = 2, and 60 gives 1.
            long seconds = (long)Math.Ceiling(wait.TotalSeconds);
            c.Response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
            return Html(AccountPages.SignIn(locked
                ? "Sign-in is locked after too many failed tries; try again in " + (seconds + 59) / 60 + " minutes."
                : "Too many failed tries; wait " + seconds + " seconds and try again."), StatusCodes.Status429TooManyRequests);
        }
        // Waits up to five seconds for a slot. Running out of time is not counted by the guard, as
        // no password was checked. An aborted request throws here, before a slot is held, which is
        // why this stands outside the try.
        if (!await Hashing.WaitAsync(TimeSpan.FromSeconds(5), c.RequestAborted))
            return Html(AccountPages.SignIn("The backend is busy signing others in; try again in a moment."), StatusCodes.Status429TooManyRequests);
        Store.Account? account;
        try
        {
            account = accounts.CheckPassword(name, password);
        }
        finally
        {
            // Released even when the check throws; otherwise each failure would lose a slot until
            // the process restarts.
            Hashing.Release();
        }
        // Null covers an unknown name, a disabled account and a wrong password alike, and the one
        // message does not tell which it was.
        if (account == null)
        {
            guard.Failed(name, address);
            return Html(AccountPages.SignIn("That name and password do not match an enabled account."), StatusCodes.Status401Unauthorized);
        }
        guard.Succeeded(name);
        // StartSession stores the hash and returns the id that goes in the cookie. No expiry is
        // set on the cookie, so the idle and absolute limits are enforced on the server, in
        // Accounts.FromSession.
        c.Response.Cookies.Append(Accounts.CookieName, accounts.StartSession(account), new CookieOptions
        {
            HttpOnly = true,
            SameSite = SameSiteMode.Strict,
            // True behind a trusted proxy that says it took the request over HTTPS (the forwarded headers).
            Secure = c.Request.IsHttps,
            Path = "/",
        });
        // The name is passed explicitly because the new cookie identifies the account only from
        // the next request on.
        Audit.Record(c.RequestServices, account.Name, "signed in", null, null);
        return See(c, "/");
    }

    private static IResult Logout(HttpContext c, Accounts accounts)
    {
        var designer = Designer.Of(c);
        // A request signed in by token has a null SessionHash, so there is no session to end.
        if (designer.Who.SessionHash is { } session)
            accounts.EndSession(session);
        // A browser drops a cookie only when name and path match those it was set with, so keep
        // these options in step with Login.
        c.Response.Cookies.Delete(Accounts.CookieName, new CookieOptions { Path = "/", Secure = c.Request.IsHttps, HttpOnly = true, SameSite = SameSiteMode.Strict });
        Audit.Record(c, "signed out", null, null);
        return See(c, "/");
    }

    private static IResult AuditLog(HttpContext c, Store s)
    {
        // A missing, unreadable or zero page becomes page 1. As long as TryCount holds n to the
        // limit given, the largest offset is 999,999 * 50 = 49,999,950, which fits an int.
        int page = Inputs.TryCount(c.Request.Query["page"], 1_000_000, out long n) && n >= 1 ? (int)n : 1;
        // Asks for one row more than is shown: page 3 skips 100 and asks for 51. Getting all 51
        // proves an older page exists without a count query; the extra row is cut off below.
        var entries = s.AuditLog((page - 1) * AccountPages.AuditPageSize, AccountPages.AuditPageSize + 1);
        bool more = entries.Count > AccountPages.AuditPageSize;
        return Html(AccountPages.AuditPage(Designer.Of(c), entries.Take(AccountPages.AuditPageSize).ToList(), page, more));
    }

    private static IResult Own(HttpContext c, Store s) => OwnPage(c, s, null, false);

    /// <summary>
    /// Reads the tokens afresh, so a handler calls this after its change and the list already shows
    /// it.
    /// </summary>
    private static IResult OwnPage(HttpContext c, Store s, string? message, bool refused, string? newToken = null, int status = StatusCodes.Status200OK)
    {
        var designer = Designer.Of(c);
        return Html(AccountPages.OwnPage(designer, s.Tokens(designer.AccountId), message, refused, newToken), status);
    }

    private static IResult ChangePassword(HttpContext c, Store s, Accounts accounts)
    {
        var designer = Designer.Of(c);
        var form = designer.Form;
        string password = form["password"].ToString();
        if (!Accounts.Verify(designer.Who.Account.PasswordHash, form["current"].ToString()))
            return OwnPage(c, s, "Not changed: the current password is not right.", true, status: StatusCodes.Status400BadRequest);
        if (!string.Equals(password, form["again"].ToString(), StringComparison.Ordinal))
            return OwnPage(c, s, "Not changed: the new password and its repeat differ.", true, status: StatusCodes.Status400BadRequest);
        // False with a null problem means the password itself was acceptable but the store changed
        // nothing. The current session's hash is passed so that it survives; with a token it is
        // null and all sessions end.
        if (!accounts.SetPassword(designer.AccountId, password, designer.Who.SessionHash, out var problem))
            return OwnPage(c, s, "Not changed: " + (problem ?? "the account is gone") + ".", true, status: StatusCodes.Status400BadRequest);
        Audit.Record(c, "changed the password of " + designer.Name, null, null);
        return OwnPage(c, s, "Your password is changed; your other sessions are signed out.", false);
    }

    private static IResult MakeToken(HttpContext c, Store s, Accounts accounts)
    {
        var designer = Designer.Of(c);
        if (!Inputs.TryText(designer.Form["label"].ToString().Trim(), 60, out var label, out var problem))
            return OwnPage(c, s, "No token made: the label is " + problem + ".", true, status: StatusCodes.Status400BadRequest);
        // The clear token exists only in this return value, since the store gets its hash. It has
        // to be rendered in this very response; a redirect would lose it.
        string token = accounts.NewToken(designer.AccountId, label);
        Audit.Record(c, "made the token " + label + " for " + designer.Name, null, null);
        return OwnPage(c, s, null, false, token);
    }

    private static IResult RevokeToken(HttpContext c, long id, Store s)
    {
        var designer = Designer.Of(c);
        // Searching only the caller's own tokens makes another account's id look like one that
        // does not exist, and keeps the label for the audit entry after the row is gone.
        var token = s.Tokens(designer.AccountId).FirstOrDefault(t => t.Id == id);
        if (token == null || !s.DeleteToken(designer.AccountId, id))
            return OwnPage(c, s, "There is no such token.", true, status: StatusCodes.Status400BadRequest);
        Audit.Record(c, "revoked the token " + token.Label + " of " + designer.Name, null, null);
        return OwnPage(c, s, "The token " + token.Label + " is revoked.", false);
    }

    private static IResult List(HttpContext c, Store s) => AccountsPage(c, s, null, false);

    private static IResult AccountsPage(HttpContext c, Store s, string? message, bool refused, int status = StatusCodes.Status200OK) =>
        Html(AccountPages.AccountsPage(Designer.Of(c), s.Accounts(), message, refused), status);

    private static IResult AddAccount(HttpContext c, Store s, Accounts accounts)
    {
        var form = Designer.Of(c).Form;
        string name = form["name"].ToString().Trim();
        if (!Accounts.TryRole(form["role"].ToString(), out var role))
            return AccountsPage(c, s, "Not added: the role is viewer, designer or admin.", true, StatusCodes.Status400BadRequest);
        // Add checks the name, the password and whether the name is taken, in that order, and
        // reports the first problem.
        if (accounts.Add(name, role, form["password"].ToString(), out var problem) is not { } added)
            return AccountsPage(c, s, "Not added: " + problem + ".", true, StatusCodes.Status400BadRequest);
        Audit.Record(c, "added the account " + added.Name, null, added.Role);
        return AccountsPage(c, s, "The account " + added.Name + " is added as " + added.Role + ".", false);
    }

    private static IResult ChangeAccount(HttpContext c, long id, string change, Store s, Accounts accounts)
    {
        var form = Designer.Of(c).Form;
        // Read before the change, so account keeps the old values; the audit entries below use
        // them as the "before" side, for example designer to admin.
        if (s.AccountById(id) is not { } account)
            return AccountsPage(c, s, "There is no such account.", true, StatusCodes.Status404NotFound);
        string lastAdmin = "Not changed: " + account.Name + " is the last enabled admin; make another admin first.";
        switch (change)
        {
            case "role":
                if (!Accounts.TryRole(form["role"].ToString(), out var role))
                    return AccountsPage(c, s, "Not changed: the role is viewer, designer or admin.", true, StatusCodes.Status400BadRequest);
                // SetRole, SetDisabled and DeleteAccount refuse by returning false, which is
                // answered as a conflict with the last-admin message. The rule is left to the
                // store's answer and not checked here beforehand.
                if (!s.SetRole(id, Accounts.RoleName(role)))
                    return AccountsPage(c, s, lastAdmin, true, StatusCodes.Status409Conflict);
                Audit.Record(c, "changed the role of " + account.Name, account.Role, Accounts.RoleName(role));
                return AccountsPage(c, s, account.Name + " is now " + Accounts.RoleName(role) + ".", false);
            case "password":
                // No session is kept, unlike in ChangePassword, so the reset signs the account out
                // everywhere.
                if (!accounts.SetPassword(id, form["password"].ToString(), null, out var problem))
                    return AccountsPage(c, s, "Not reset: " + (problem ?? "the account is gone") + ".", true, StatusCodes.Status400BadRequest);
                Audit.Record(c, "reset the password of " + account.Name, null, null);
                return AccountsPage(c, s, "The password of " + account.Name + " is reset; its sessions are signed out.", false);
            case "disable" or "enable":
                bool disable = change == "disable";
                if (!s.SetDisabled(id, disable))
                    return AccountsPage(c, s, lastAdmin, true, StatusCodes.Status409Conflict);
                Audit.Record(c, (disable ? "disabled" : "enabled") + " the account " + account.Name,
                    account.IsDisabled ? "disabled" : "enabled", disable ? "disabled" : "enabled");
                return AccountsPage(c, s, account.Name + " is " + (disable ? "disabled and signed out." : "enabled."), false);
            case "delete":
                if (!s.DeleteAccount(id))
                    return AccountsPage(c, s, lastAdmin, true, StatusCodes.Status409Conflict);
                Audit.Record(c, "deleted the account " + account.Name, account.Role, null);
                return AccountsPage(c, s, "The account " + account.Name + " is deleted.", false);
            // The route accepts any word as the change, so unknown ones end here.
            default:
                return Results.NotFound();
        }
    }

    /// <summary>
    /// A 303 makes the browser fetch the path with GET after a POST, so reloading the page does not
    /// send the form again.
    /// </summary>
    private static IResult See(HttpContext c, string path)
    {
        c.Response.Headers.Location = path;
        return Results.StatusCode(StatusCodes.Status303SeeOther);
    }
}
