/*
 * Builds the HTML of the sign-in, account and audit pages as strings, without reading the store:
 * callers hand in the lists, the message and the signed-in designer. Each page is put together
 * here and wrapped by Dashboard.Page; the signed-in ones begin with Bar. Stored text goes through
 * E, and forms for signed-in users include Key. Form actions and field names have to match the
 * routes and form reads in AccountEndpoints, so change both together.
 */
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;

namespace Hobnail.Backend;

/// <summary>The pages of sign-in, accounts and the audit log, rendered whole on the server; every
/// stored value escaped, every form carrying the session's form key.</summary>
public static class AccountPages
{
    /// <summary>
    /// AccountEndpoints.AuditLog computes its offset from this too, so a new size changes which
    /// entries a page number shows.
    /// </summary>
    public const int AuditPageSize = 50;

    /// <summary>
    /// Null becomes empty text, so an audit entry without a before or after value gives an empty
    /// cell. Quotes are encoded as well, which lets the result stand inside a double-quoted
    /// attribute.
    /// </summary>
    private static string E(string? s) => HtmlEncoder.Default.Encode(s ?? "");

    private static string Key(Designer who) => "<input type=\"hidden\" name=\"form_key\" value=\"" + E(who.FormKey) + "\">";

    /// <summary>
    /// Takes Unix seconds and gives UTC, as the column heads say: 86399 becomes 1970-01-01
    /// 23:59:59. The invariant culture keeps the calendar and separators the same on any server.
    /// </summary>
    private static string When(long at) =>
        DateTimeOffset.FromUnixTimeSeconds(at).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    /// <summary>
    /// Null leaves the paragraph out. The text is escaped here, so callers pass names and labels in
    /// a message unescaped; escaping them first would show the entities.
    /// </summary>
    private static string Message(string? message, bool refused) =>
        message == null ? "" : "<p class=\"" + (refused ? "refused" : "done") + "\">" + E(message) + "</p>";

    /// <summary>
    /// Any message is styled as a refusal, and null gives the plain form. There is no form key, as
    /// no session exists yet. The name's maxlength equals Accounts.MaxName but only helps the
    /// typist; the server checks the name itself.
    /// </summary>
    public static string SignIn(string? message) => Dashboard.Page("Hobnail backend: sign in",
        Message(message, true) +
        """
        <form method="post" action="/login">
        <p><label>Name <input name="name" autocomplete="username" size="32" maxlength="32"></label></p>
        <p><label>Password <input type="password" name="password" autocomplete="current-password" size="40"></label>
        <button type="submit">Sign in</button></p>
        </form>
        <p class="note">An admin makes accounts on the accounts page; the first admin is made with <code>./run backend --add-admin NAME</code>.</p>
        """);

    /// <summary>The line above every signed-in page: who, the pages, sign out.</summary>
    public static string Bar(Designer? who)
    {
        // Without a signed-in account there is no name to show and no key for the sign-out form,
        // so the bar is empty.
        if (who == null)
            return "";
        // Signing out is a form and not a link because the route takes only POST and the key has
        // to travel with it.
        var sb = new StringBuilder("<form method=\"post\" action=\"/logout\" class=\"right\">").Append(Key(who)).Append("<button>Sign out</button></form>");
        sb.Append("<p id=\"who\">Signed in as <b>").Append(E(who.Name)).Append("</b> (").Append(Accounts.RoleName(who.Role)).Append(')')
            .Append(who.Role == Role.Viewer ? ": you can look but not change anything" : "")
            .Append(" · <a href=\"/\">Dashboard</a> · <a href=\"/rollouts\">Rollouts</a> · <a href=\"/audit\">Audit log</a> · <a href=\"/account\">Your account</a>");
        // This only hides a link that would be of no use; the accounts routes are mapped with
        // Role.Admin on their own.
        if (who.Role == Role.Admin)
            sb.Append(" · <a href=\"/accounts\">Accounts</a>");
        return sb.Append("</p>").ToString();
    }

    public static string Notice(Designer who, string title, string message) =>
        Dashboard.Page("Hobnail backend: " + title, Bar(who) + Message(message, true));

    /// <summary>
    /// These must be the words Accounts.TryRole accepts and RoleName produces. A role missing here
    /// could not be picked in the forms.
    /// </summary>
    private static readonly string[] RoleNames = { "viewer", "designer", "admin" };

    /// <summary>
    /// The names come from the fixed list above, so they go in unescaped. If selected matches none
    /// of them, no option is marked and the browser shows the first, viewer.
    /// </summary>
    private static string RoleOptions(string selected) =>
        string.Concat(RoleNames.Select(r =>
            "<option value=\"" + r + "\"" + (r == selected ? " selected" : "") + ">" + r + "</option>"));

    public static string AccountsPage(Designer who, List<Store.Account> accounts, string? message, bool refused)
    {
        var sb = new StringBuilder(Bar(who)).Append(Message(message, refused));
        sb.Append("<table id=\"accounts\"><tr><th>name</th><th>role</th><th>state</th><th>made (UTC)</th><th>role</th><th>password</th><th></th></tr>");
        foreach (var a in accounts)
        {
            // The word added after this prefix becomes the change that ChangeAccount switches on:
            // role, password, enable, disable or delete.
            string action = "/accounts/" + a.Id.ToString(CultureInfo.InvariantCulture);
            // Each action has a form of its own with its own key, because HTML forms cannot be
            // nested and each post makes one change. The enable or disable form offers the
            // opposite of the current state.
            sb.Append("<tr><td>").Append(E(a.Name)).Append("</td><td>").Append(E(a.Role)).Append("</td><td>").Append(a.IsDisabled ? "disabled" : "enabled")
                .Append("</td><td>").Append(When(a.CreatedAt)).Append("</td><td>")
                .Append("<form method=\"post\" action=\"").Append(action).Append("/role\">").Append(Key(who))
                .Append("<select name=\"role\">").Append(RoleOptions(a.Role)).Append("</select> <button>Change the role</button></form></td><td>")
                .Append("<form method=\"post\" action=\"").Append(action).Append("/password\">").Append(Key(who))
                .Append("<input type=\"password\" name=\"password\" autocomplete=\"new-password\" size=\"16\"> <button>Reset</button></form></td><td>")
                .Append("<form method=\"post\" action=\"").Append(action).Append(a.IsDisabled ? "/enable" : "/disable").Append("\">").Append(Key(who))
                .Append("<button>").Append(a.IsDisabled ? "Enable" : "Disable").Append("</button></form> ")
                .Append("<form method=\"post\" action=\"").Append(action).Append("/delete\">").Append(Key(who))
                .Append("<button>Delete</button></form></td></tr>");
        }
        // The role list starts at designer, so an admin has to choose viewer or admin
        // deliberately.
        sb.Append("</table><h2>Add an account</h2><form method=\"post\" action=\"/accounts\">").Append(Key(who))
            .Append("<p><label>Name <input name=\"name\" size=\"32\" maxlength=\"32\"></label> <label>Role <select name=\"role\">").Append(RoleOptions("designer"))
            .Append("</select></label> <label>Password <input type=\"password\" name=\"password\" autocomplete=\"new-password\" size=\"24\"></label> ")
            .Append("<button type=\"submit\">Add</button></p></form>")
            .Append("<p class=\"note\">Passwords have at least ").Append(Accounts.MinPassword)
            .Append(" characters. Resetting a password or disabling an account signs it out everywhere. The last enabled admin cannot be demoted, disabled or deleted.</p>");
        return Dashboard.Page("Hobnail backend: accounts", sb.ToString());
    }

    public static string OwnPage(Designer who, List<Store.ApiToken> tokens, string? message, bool refused, string? newToken)
    {
        var sb = new StringBuilder(Bar(who)).Append(Message(message, refused));
        // Set only in the response that made the token. Later loads have just the stored hash to
        // go by and cannot show it again.
        if (newToken != null)
            sb.Append("<p class=\"done\">The new token (shown only now; keep it): <code id=\"new-token\">").Append(E(newToken)).Append("</code></p>");
        // ChangePassword reads the fields current, password and again by these names.
        sb.Append("<h2>Change your password</h2><form method=\"post\" action=\"/account/password\">").Append(Key(who))
            .Append("<p><label>Current password <input type=\"password\" name=\"current\" autocomplete=\"current-password\"></label></p>")
            .Append("<p><label>New password <input type=\"password\" name=\"password\" autocomplete=\"new-password\"></label> ")
            .Append("<label>Again <input type=\"password\" name=\"again\" autocomplete=\"new-password\"></label> <button type=\"submit\">Change</button></p></form>")
            .Append("<p class=\"note\">At least ").Append(Accounts.MinPassword).Append(" characters. Every other session of your account is signed out; this one stays.</p>");
        sb.Append("<h2>Tokens for scripts</h2><p class=\"note\">A script sends one as <code>Authorization: Bearer TOKEN</code> and acts as your account.</p>")
            .Append("<table id=\"tokens\"><tr><th>label</th><th>made (UTC)</th><th>last used (UTC)</th><th></th></tr>");
        foreach (var t in tokens)
        {
            // A null UsedAt means the token has not been used yet and shows as "never" instead of
            // a date.
            sb.Append("<tr><td>").Append(E(t.Label)).Append("</td><td>").Append(When(t.CreatedAt)).Append("</td><td>")
                .Append(t.UsedAt is { } used ? When(used) : "never").Append("</td><td><form method=\"post\" action=\"/account/tokens/")
                .Append(t.Id.ToString(CultureInfo.InvariantCulture)).Append("/revoke\">").Append(Key(who)).Append("<button>Revoke</button></form></td></tr>");
        }
        // The maxlength of 60 repeats the limit MakeToken passes to TryText; change the two
        // together.
        sb.Append("</table><form method=\"post\" action=\"/account/tokens\">").Append(Key(who))
            .Append("<p><label>Label <input name=\"label\" size=\"30\" maxlength=\"60\"></label> <button type=\"submit\">Make a token</button></p></form>");
        return Dashboard.Page("Hobnail backend: your account", sb.ToString());
    }

    /// <summary>
    /// Expects at most one page of entries, newest first, since the links call page - 1 newer and
    /// page + 1 older. The caller has already removed the extra row it used to work out more.
    /// </summary>
    public static string AuditPage(Designer who, List<Store.AuditEntry> entries, int page, bool more)
    {
        var sb = new StringBuilder(Bar(who));
        sb.Append("<table id=\"audit\"><tr><th>when (UTC)</th><th>who</th><th>what</th><th>before</th><th>after</th></tr>");
        foreach (var e in entries)
        {
            sb.Append("<tr><td>").Append(When(e.At)).Append("</td><td>").Append(E(e.Account)).Append("</td><td>").Append(E(e.What))
                .Append("</td><td>").Append(E(e.Before)).Append("</td><td>").Append(E(e.After)).Append("</td></tr>");
        }
        sb.Append("</table><p>");
        // Page 1 has nothing newer. A page number past the end gives an empty table that still has
        // this link back.
        if (page > 1)
            sb.Append("<a href=\"/audit?page=").Append((page - 1).ToString(CultureInfo.InvariantCulture)).Append("\">Newer</a> ");
        sb.Append("Page ").Append(page.ToString(CultureInfo.InvariantCulture));
        if (more)
            sb.Append(" <a href=\"/audit?page=").Append((page + 1).ToString(CultureInfo.InvariantCulture)).Append("\">Older</a>");
        sb.Append("</p>");
        return Dashboard.Page("Hobnail backend: audit log", sb.ToString());
    }
}
