/*
 * Runs the backend in process and drives its account pages over HTTP, then checks the status, the
 * page text and, where it matters, the rows in the database. Tests act through two kinds of
 * client: one signed in by SignIn, which holds a session cookie and sends its key back as
 * form_key, and one carrying a token, which posts without that key. Expiry and the sign-in delay
 * are tested by advancing backend.Clock, never by waiting. Most steps depend on the ones before
 * them, because they share the accounts and versions of that one backend.
 */
using System.Net;
using Hobnail.Backend;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Backend;

/// <summary>Accounts, their sessions and roles, the accounts page and the audit log, over the
/// in-process backend with its clock set by the test.</summary>
public sealed class AccountTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so accounts, sessions and clock
    /// changes do not carry over from one case to the next. A new backend holds one account, the
    /// admin test-admin.
    /// </summary>
    private readonly BackendFactory backend = new BackendFactory();

    public void Dispose() => backend.Dispose();

    /// <summary>
    /// Its 21 characters lie within the accepted length of 12 to 256, so a refusal in a test that
    /// uses it has another cause.
    /// </summary>
    private const string NewPassword = "another long password";

    [Fact]
    public void AHashIsTheVersionedFormatAndVerifiesOnlyItsOwnPassword()
    {
        string hash = Accounts.Hash("correct horse battery");
        byte[] bytes = Convert.FromBase64String(hash);

        // Format 1, HMAC-SHA512 (2), 210,000 iterations, a 16-byte salt, then the 16-byte salt and the 32-byte key.
        Assert.Equal("01000000020003345000000010", Convert.ToHexString(bytes[..13]));
        // 13 header bytes + 16 of salt + 32 of key = 61.
        Assert.Equal(61, bytes.Length);
        Assert.True(Accounts.Verify(hash, "correct horse battery"));
        Assert.False(Accounts.Verify(hash, "correct horse batterY"));
        // The salt is new for each call, so two hashes of one password differ. Stored hashes can
        // therefore only be checked through Verify, not by comparing strings.
        Assert.NotEqual(hash, Accounts.Hash("correct horse battery"));
    }

    /// <summary>
    /// These names select an arm of the switch in the test below; "empty" has no arm of its own and
    /// takes the default. A new name needs its own arm, or it would silently repeat the empty case.
    /// </summary>
    public static TheoryData<string> Tampered => new()
    {
        "key", "salt", "iterations", "format", "short", "not base64", "empty",
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void ATamperedStoredHashIsRefused(string damage)
    {
        string hash = Accounts.Hash("correct horse battery");
        byte[] b = Convert.FromBase64String(hash);
        // The offsets follow the layout: 0 is the format, 5 to 8 the iteration count with its high
        // byte first, 13 to 28 the salt and 29 to 60 the key. Flipping byte 8 turns 210,000
        // iterations into 210,001, and cutting at 40 leaves only 11 bytes of key.
        string damaged = damage switch
        {
            "key" => Flip(b, 60),
            "salt" => Flip(b, 20),
            "iterations" => Flip(b, 8),
            "format" => Flip(b, 0),
            "short" => Convert.ToBase64String(b[..40]),
            "not base64" => "not base64!",
            _ => "",
        };

        // Verify has to answer false for text that is not base64 or is empty as well; an exception
        // would fail the case.
        Assert.False(Accounts.Verify(damaged, "correct horse battery"));
    }

    private static string Flip(byte[] bytes, int at)
    {
        var copy = (byte[])bytes.Clone();
        // Flipping the lowest bit guarantees a different byte whatever the random salt or key held
        // there, so the case cannot pass or fail by chance.
        copy[at] ^= 1;
        return Convert.ToBase64String(copy);
    }

    [Fact]
    public async Task SigningOutEndsTheSessionSoTheOldCookieNoLongerOpensTheDashboard()
    {
        var (client, _, key) = await backend.SignIn();

        var (signedOut, _) = await backend.Post(client, "/logout", ("form_key", key));

        Assert.Equal(HttpStatusCode.SeeOther, signedOut);
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Get(client, "/")).Status);
        // The row itself is gone from the table, so signing out does more than clear the cookie in
        // the browser.
        Assert.Equal(new[] { "0" }, Db.Rows(backend.DatabasePath, "SELECT COUNT(*) FROM account_sessions;"));
    }

    [Fact]
    public async Task ChangingTheOwnPasswordEndsTheOtherSessionsAndKeepsThisOne()
    {
        var (first, _, key) = await backend.SignIn();
        // A second session of the same account, which stands for another browser. The change is
        // posted from the first, so only this one should end.
        var (second, _, _) = await backend.SignIn();

        var (changed, page) = await backend.Post(first, "/account/password",
            ("current", BackendFactory.Password), ("password", NewPassword), ("again", NewPassword), ("form_key", key));

        Assert.Equal(HttpStatusCode.OK, changed);
        Assert.Contains("Your password is changed; your other sessions are signed out.", page);
        Assert.Equal(HttpStatusCode.OK, (await backend.Get(first, "/")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Get(second, "/")).Status);
        // A new client carries no cookie from the sessions above, so the answer depends on the
        // password alone.
        var (old, _) = await backend.Post(backend.Client(), "/login", ("name", BackendFactory.AdminName), ("password", BackendFactory.Password));
        Assert.Equal(HttpStatusCode.Unauthorized, old);
        await backend.SignIn(BackendFactory.AdminName, NewPassword);
    }

    /// <summary>
    /// Each row breaks one rule and keeps the others: a wrong current password, a repeat that
    /// differs by one character, 5 characters where 12 are needed, and 257 where 256 is the limit.
    /// </summary>
    public static TheoryData<string, string, string, string> RefusedPasswordChanges => new()
    {
        { "wrong current", NewPassword, NewPassword, "Not changed: the current password is not right." },
        { BackendFactory.Password, NewPassword, NewPassword + "x", "Not changed: the new password and its repeat differ." },
        { BackendFactory.Password, "short", "short", "Not changed: the password is shorter than 12 characters." },
        { BackendFactory.Password, new string('p', 257), new string('p', 257), "Not changed: the password is longer than 256 characters." },
    };

    [Theory]
    [MemberData(nameof(RefusedPasswordChanges))]
    public async Task ARefusedPasswordChangeSaysWhyAndKeepsThePasswordAndTheSessions(string current, string password, string again, string message)
    {
        var (first, _, key) = await backend.SignIn();
        var (second, _, _) = await backend.SignIn();

        var (status, page) = await backend.Post(first, "/account/password", ("current", current), ("password", password), ("again", again), ("form_key", key));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The message is encoded as the page encodes its text, so a message with a quote or an
        // angle bracket in it would still be found.
        Assert.Contains("<p class=\"refused\">" + System.Text.Encodings.Web.HtmlEncoder.Default.Encode(message) + "</p>", page);
        Assert.Equal(HttpStatusCode.OK, (await backend.Get(second, "/")).Status);
        // Reads the stored hash directly, which shows that the old password was kept without
        // adding another sign-in.
        Assert.True(Accounts.Verify(backend.Store.AccountByName(BackendFactory.AdminName)!.PasswordHash, BackendFactory.Password));
    }

    [Fact]
    public async Task AnAdminsResetOfAPasswordEndsEverySessionOfThatAccount()
    {
        // TokenFor also creates the account, with BackendFactory.Password as its password, which
        // is why ann can sign in on the next line. The token it returns is not needed here.
        backend.TokenFor("ann", Role.Designer);
        var (ann, _, _) = await backend.SignIn("ann");
        long id = backend.Store.AccountByName("ann")!.Id;

        // Despite its name, Designer() gives a client that acts as test-admin, as the audit log
        // test shows, so it may manage accounts.
        var (reset, _) = await backend.Post(backend.Designer(), "/accounts/" + id + "/password", ("password", NewPassword));

        Assert.Equal(HttpStatusCode.OK, reset);
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Get(ann, "/")).Status);
        await backend.SignIn("ann", NewPassword);
    }

    [Fact]
    public async Task ASessionEndsAfterEightIdleHoursAndAfterSevenDaysHoweverBusy()
    {
        var (idle, _, _) = await backend.SignIn();

        // Use renews the idle time: the second request comes 7.9 hours after the first and passes,
        // though 14.9 hours have gone by since signing in. The last gap is exactly 8 hours and is
        // refused, so the limit itself already counts as expired.
        backend.Clock.Advance(TimeSpan.FromHours(7));
        Assert.Equal(HttpStatusCode.OK, (await backend.Get(idle, "/audit")).Status);
        backend.Clock.Advance(TimeSpan.FromHours(7.9));
        Assert.Equal(HttpStatusCode.OK, (await backend.Get(idle, "/audit")).Status);
        backend.Clock.Advance(TimeSpan.FromHours(8));
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Get(idle, "/audit")).Status);

        // Used every 7 hours: still open after 23 steps (161 h), closed at the 24th (168 h, seven days).
        var (fresh, _, _) = await backend.SignIn();
        // Steps of 7 hours stay under the idle limit of 8, so only the limit on the session's
        // whole age can close it.
        for (int i = 0; i < 23; i++)
        {
            backend.Clock.Advance(TimeSpan.FromHours(7));
            Assert.Equal(HttpStatusCode.OK, (await backend.Get(fresh, "/audit")).Status);
        }
        backend.Clock.Advance(TimeSpan.FromHours(7));
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Get(fresh, "/audit")).Status);
    }

    /// <summary>
    /// The values are malformed in different ways: empty, too short, percent-encoded control bytes,
    /// far too long, and SQL text. They must lead to the sign-in form with a 401, not to a server
    /// error.
    /// </summary>
    [Theory]
    [InlineData("hobnail_session=")]
    [InlineData("hobnail_session=AAAA")]
    [InlineData("hobnail_session=%00%01")]
    [InlineData("hobnail_session=xxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxxx")]
    [InlineData("hobnail_session=' OR 1=1 --")]
    public async Task ACookieThatNamesNoSessionIsNotSignedIn(string cookie)
    {
        var client = backend.Client();
        client.DefaultRequestHeaders.Add("Cookie", cookie);

        var (status, body) = await backend.Get(client, "/");

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Contains("action=\"/login\"", body);
    }

    /// <summary>
    /// A valid body for each path that the rows below post to, so that a 403 comes from the role
    /// and not from a bad form. A POST row whose path is missing here would fail with a
    /// KeyNotFoundException. The base field names the version the edit started from, which is 1 in
    /// a new backend.
    /// </summary>
    private static readonly Dictionary<string, (string, string)[]> Forms = new()
    {
        ["/plan"] = new[] { ("app_id", "*"), ("plan", "[]"), ("base", "1") },
        ["/config/rollback"] = new[] { ("id", "1"), ("base", "1") },
        ["/account/tokens"] = new[] { ("label", "ci") },
        ["/accounts"] = new[] { ("name", "zed"), ("role", "viewer"), ("password", NewPassword) },
    };

    [Theory]
    [InlineData("viewer", "GET", "/", 200)]
    [InlineData("viewer", "GET", "/config/1", 200)]
    [InlineData("viewer", "GET", "/audit", 200)]
    [InlineData("viewer", "GET", "/account", 200)]
    [InlineData("viewer", "GET", "/accounts", 403)]
    [InlineData("viewer", "POST", "/plan", 403)]
    [InlineData("viewer", "POST", "/config/rollback", 403)]
    [InlineData("viewer", "POST", "/account/tokens", 200)]
    [InlineData("viewer", "POST", "/accounts", 403)]
    [InlineData("designer", "GET", "/", 200)]
    [InlineData("designer", "GET", "/accounts", 403)]
    [InlineData("designer", "POST", "/plan", 200)]
    [InlineData("designer", "POST", "/config/rollback", 200)]
    [InlineData("designer", "POST", "/account/tokens", 200)]
    [InlineData("designer", "POST", "/accounts", 403)]
    [InlineData("admin", "GET", "/accounts", 200)]
    [InlineData("admin", "POST", "/plan", 200)]
    [InlineData("admin", "POST", "/accounts", 200)]
    public async Task EachRoleMayDoWhatItsRoleAllows(string role, string method, string path, int expected)
    {
        Assert.True(Accounts.TryRole(role, out var r));
        // The admin rows use the backend's own token; the other roles get a new account named
        // after the role, such as the-viewer, and the refusal text below repeats that name.
        var client = backend.WithToken(r == Role.Admin ? backend.Token : backend.TokenFor("the-" + role, r));
        string planBefore = backend.Store.Plan("*");

        var (status, page) = method == "GET" ? await backend.Get(client, path) : await backend.Post(client, path, Forms[path]);

        Assert.Equal(expected, (int)status);
        if (expected == 403)
        {
            // A refused request must also leave the data alone: the plan is unchanged and zed was
            // not added. The wording depends on role and path. A viewer posting to /plan is told
            // that a viewer may only look, while on /accounts viewer and designer alike read that
            // only an admin manages accounts.
            Assert.Equal(planBefore, backend.Store.Plan("*"));
            Assert.Null(backend.Store.AccountByName("zed"));
            Assert.Contains(r == Role.Viewer && path != "/accounts"
                ? "Your account the-viewer is a viewer: a viewer may look but not change anything; an admin can make it a designer."
                : "Your account the-" + role + " is a " + role + ": only an admin manages accounts.", page);
        }
    }

    [Fact]
    public async Task TheLastEnabledAdminCannotBeDemotedDisabledOrDeleted()
    {
        // The only account in a new backend, so demoting, disabling or deleting it would each
        // leave no enabled admin.
        long id = backend.Store.AccountByName(BackendFactory.AdminName)!.Id;
        string path = "/accounts/" + id;

        var (demoted, page) = await backend.Post(backend.Designer(), path + "/role", ("role", "designer"));
        var (disabled, _) = await backend.Post(backend.Designer(), path + "/disable");
        var (deleted, _) = await backend.Post(backend.Designer(), path + "/delete");

        Assert.Equal((HttpStatusCode.Conflict, HttpStatusCode.Conflict, HttpStatusCode.Conflict), (demoted, disabled, deleted));
        Assert.Contains("Not changed: test-admin is the last enabled admin; make another admin first.", page);
        // Db.Rows joins the columns with a bar: the role is still admin and disabled is still 0.
        // Single also proves that the row was not deleted.
        Assert.Equal("admin|0", Db.Rows(backend.DatabasePath, "SELECT role, disabled FROM accounts;").Single());

        // With a second admin the first may step down.
        backend.TokenFor("bea", Role.Admin);
        Assert.Equal(HttpStatusCode.OK, (await backend.Post(backend.Designer(), path + "/role", ("role", "designer"))).Status);
    }

    public static TheoryData<string, string, string, string> RefusedAccounts => new()
    {
        { "test-admin", "viewer", NewPassword, "Not added: an account named test-admin exists already." },
        { "TEST-ADMIN", "viewer", NewPassword, "Not added: an account named TEST-ADMIN exists already." },
        { "ann", "viewer", "short", "Not added: the password is shorter than 12 characters." },
        { "", "viewer", NewPassword, "Not added: the name is missing." },
        { "a<b>", "viewer", NewPassword, "Not added: a name has only the letters a-z and A-Z, digits, dots, dashes and underscores." },
        { "ann\u202eevil", "viewer", NewPassword, "Not added: a name has only the letters a-z and A-Z, digits, dots, dashes and underscores." },
        { "ann", "root", NewPassword, "Not added: the role is viewer, designer or admin." },
    };

    [Theory]
    [MemberData(nameof(RefusedAccounts))]
    public async Task ARefusedAccountSaysWhyAndAddsNothing(string name, string role, string password, string message)
    {
        var (status, page) = await backend.Post(backend.Designer(), "/accounts", ("name", name), ("role", role), ("password", password));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("<p class=\"refused\">" + System.Text.Encodings.Web.HtmlEncoder.Default.Encode(message) + "</p>", page);
        // Only the admin is left in the table, so a refusal wrote no partial account.
        Assert.Equal(new[] { "test-admin" }, Db.Rows(backend.DatabasePath, "SELECT name FROM accounts;"));
    }

    [Fact]
    public async Task ADisabledAccountIsSignedOutAndCannotSignInOrUseItsToken()
    {
        // The token and the session are both made while ann is still enabled, so the refusals
        // below can only come from disabling the account.
        string token = backend.TokenFor("ann", Role.Designer);
        var (ann, _, _) = await backend.SignIn("ann");
        long id = backend.Store.AccountByName("ann")!.Id;

        Assert.Equal(HttpStatusCode.OK, (await backend.Post(backend.Designer(), "/accounts/" + id + "/disable")).Status);

        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Get(ann, "/")).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Get(backend.WithToken(token), "/")).Status);
        // The third way in, after the session and the token: the password is the right one, and
        // the sign-in is still refused.
        var (signIn, _) = await backend.Post(backend.Client(), "/login", ("name", "ann"), ("password", BackendFactory.Password));
        Assert.Equal(HttpStatusCode.Unauthorized, signIn);
    }

    [Fact]
    public async Task ARevokedTokenNoLongerOpensAnything()
    {
        string token = backend.TokenFor("ann", Role.Designer);
        var client = backend.WithToken(token);
        // Single relies on TokenFor having made exactly one token for ann.
        long id = backend.Store.Tokens(backend.Store.AccountByName("ann")!.Id).Single().Id;

        var (revoked, page) = await backend.Post(client, "/account/tokens/" + id + "/revoke");
        // Here test-admin asks for a token that belongs to ann and is already revoked, and gets a
        // 400 although an admin.
        var (other, _) = await backend.Post(backend.Designer(), "/account/tokens/" + id + "/revoke");

        Assert.Equal(HttpStatusCode.OK, revoked);
        Assert.Contains("The token test is revoked.", page);
        Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Get(client, "/")).Status);
        Assert.Equal(HttpStatusCode.BadRequest, other);
    }

    [Fact]
    public async Task AMadeTokenIsShownOnceAndStoredOnlyAsItsHash()
    {
        // The label holds markup on purpose; the page must show it as text.
        var (status, page) = await backend.Post(backend.Designer(), "/account/tokens", ("label", "deploy <script>"));

        Assert.Equal(HttpStatusCode.OK, status);
        // Takes the token from the page, the one place where it can be read. The 43 characters
        // after the prefix are the length of 32 bytes in URL-safe base64 without padding.
        string token = System.Text.RegularExpressions.Regex.Match(page, "<code id=\"new-token\">(hbt_[A-Za-z0-9_-]{43})</code>").Groups[1].Value;
        Assert.Contains("<td>deploy &lt;script&gt;</td>", page);
        Assert.Equal(HttpStatusCode.OK, (await backend.Get(backend.WithToken(token), "/")).Status);
        // The database holds a hash and the label but not the token's text, and the next line
        // shows that a later visit to the account page does not repeat it.
        Assert.DoesNotContain(token, string.Join("\n", Db.Rows(backend.DatabasePath, "SELECT token_hash, label FROM api_tokens;")));
        Assert.DoesNotContain(token, (await backend.Get(backend.Designer(), "/account")).Body);
    }

    [Fact]
    public async Task EveryChangeIsInTheAuditLogWithWhoWhatAndTheVersionsBeforeAndAfter()
    {
        // Signing in comes first because it writes the first expected row. The token client leaves
        // no such row, as a token needs no sign-in.
        var (browser, _, key) = await backend.SignIn();
        var admin = backend.Designer();
        // Publishing makes configuration 2, so the rollback below must name 2 as its base. The ad
        // plan counts its versions separately and still starts from 1.
        await backend.Publish(admin, ConfigDocs.With("\"watch_ad_reward\": 7"), "seven");
        await backend.Post(admin, "/config/rollback", ("id", "1"), ("base", "2"));
        await backend.Post(admin, "/plan", ("app_id", "*"), ("plan", "[]"), ("base", "1"));
        await backend.Post(admin, "/accounts", ("name", "ann"), ("role", "designer"), ("password", NewPassword));
        // The id exists only once the account has been added, so it is read here and not at the
        // top.
        string ann = "/accounts/" + backend.Store.AccountByName("ann")!.Id;
        await backend.Post(admin, ann + "/role", ("role", "viewer"));
        await backend.Post(admin, ann + "/password", ("password", NewPassword + "!"));
        await backend.Post(admin, ann + "/disable");
        await backend.Post(admin, ann + "/enable");
        await backend.Post(admin, ann + "/delete");
        await backend.Post(browser, "/account/password", ("current", BackendFactory.Password), ("password", NewPassword), ("again", NewPassword), ("form_key", key));
        // Signing out has to stay last, since it ends the session that the browser client posts
        // with.
        await backend.Post(browser, "/logout", ("form_key", key));

        // The last two columns hold whatever changed, which may be a version number, a role or
        // enabled and disabled, and stay empty where there is no such value. Password changes
        // record only that they happened. Rows are ordered by id because the clock stands still
        // and they share one time.
        Assert.Equal(new[]
        {
            "test-admin|signed in||",
            "test-admin|published configuration 2 (note: seven)|1|2",
            "test-admin|rolled the configuration back to version 1|2|1",
            "test-admin|saved the ad plan of app * as version 2|1|2",
            "test-admin|added the account ann||designer",
            "test-admin|changed the role of ann|designer|viewer",
            "test-admin|reset the password of ann||",
            "test-admin|disabled the account ann|enabled|disabled",
            "test-admin|enabled the account ann|disabled|enabled",
            "test-admin|deleted the account ann|viewer|",
            "test-admin|changed the password of test-admin||",
            "test-admin|signed out||",
        }, Db.Rows(backend.DatabasePath, "SELECT account, what, version_before, version_after FROM audit_log ORDER BY id;"));
        // When: the backend's clock, which the test holds still.
        Assert.Equal(new[] { backend.Clock.GetUtcNow().ToUnixTimeSeconds().ToString(System.Globalization.CultureInfo.InvariantCulture) },
            Db.Rows(backend.DatabasePath, "SELECT DISTINCT at FROM audit_log;"));
    }

    /// <summary>
    /// With 120 entries at 50 a page, page 1 holds 119 to 70, page 2 holds 69 to 20 and page 3 the
    /// last 20. A page that is negative, not a number or too large for an int falls back to page 1.
    /// 1000 is a valid number beyond the end, so it gives an empty page that still links to the
    /// newer one.
    /// </summary>
    [Theory]
    [InlineData("", "entry 119", "entry 70", "Page 1 <a href=\"/audit?page=2\">Older</a>")]
    [InlineData("?page=3", "entry 19", "entry 0", "<a href=\"/audit?page=2\">Newer</a> Page 3</p>")]
    [InlineData("?page=-1", "entry 119", "entry 70", "Page 1 <a")]
    [InlineData("?page=abc", "entry 119", "entry 70", "Page 1 <a")]
    [InlineData("?page=99999999999", "entry 119", "entry 70", "Page 1 <a")]
    [InlineData("?page=1000", null, null, "<a href=\"/audit?page=999\">Newer</a> Page 1000</p>")]
    public async Task TheAuditPageShowsTheNewestFirstFiftyAPage(string query, string? first, string? last, string pager)
    {
        for (int i = 0; i < 120; i++)
            backend.Store.AddAudit(1_700_000_000 + i, "ann <b>", "entry " + i, null, null);

        var (status, page) = await backend.Get(backend.WithToken(backend.TokenFor("vic", Role.Viewer)), "/audit" + query);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Contains(pager, page);
        // Collects the text of the entries from the rows of the seeded account, in page order. The
        // pattern expects the name in its encoded form, so a page that wrote the markup raw would
        // yield no matches.
        var whats = System.Text.RegularExpressions.Regex.Matches(page, "<td>ann &lt;b&gt;</td><td>([^<]*)</td>").Select(m => m.Groups[1].Value).ToList();
        if (first == null)
        {
            Assert.Empty(whats);
            return;
        }
        Assert.Equal((first, last), (whats[0], whats[^1]));
        Assert.Equal(query == "?page=3" ? 20 : 50, whats.Count);
    }

    [Fact]
    public async Task AfterThreeFailuresTheNextTryWaitsEvenWithTheRightPassword()
    {
        // A new client for each try keeps cookies out of it: the failures are counted by the
        // server.
        for (int i = 0; i < 3; i++)
            Assert.Equal(HttpStatusCode.Unauthorized, (await backend.Post(backend.Client(), "/login", ("name", "test-admin"), ("password", "wrong " + i))).Status);

        // Posted by hand because backend.Post returns only the status and the page, and this test
        // also needs the Retry-After header.
        using var content = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = "test-admin", ["password"] = BackendFactory.Password });
        using var early = await backend.Client().PostAsync("/login", content);
        string page = await early.Content.ReadAsStringAsync();

        Assert.Equal(HttpStatusCode.TooManyRequests, early.StatusCode);
        Assert.Equal("1", early.Headers.RetryAfter!.ToString());
        Assert.Contains("Too many failed tries; wait 1 seconds and try again.", page);
        // Exactly the announced second is enough; after it the same password is accepted.
        backend.Clock.Advance(TimeSpan.FromSeconds(1));
        await backend.SignIn();
    }
}
