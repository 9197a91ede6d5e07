using System.Net;
using System.Text.RegularExpressions;
using Hobnail.Backend;
using Hobnail.Tests.Core;
using Microsoft.AspNetCore.Http.Metadata;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Hobnail.Tests.Backend;

/// <summary>The designers' dashboard: its sign-in, the configuration editor with its versions and the
/// ad plan editor.</summary>
public sealed class DashboardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so each starts with its own
    /// database holding one published version, number 1, and can rely on exact version ids and
    /// counts.
    /// </summary>
    private readonly BackendFactory backend = new BackendFactory();

    public void Dispose() => backend.Dispose();

    /// <summary>
    /// Fetches the settings as the game does, without a token. The body is the published document,
    /// so comparing it before and after a post shows whether publication changed.
    /// </summary>
    private Task<(HttpStatusCode Status, string Body)> Settings() =>
        backend.Get(backend.Client(), "/settings.php?app=and.hobnail&user_id=U-1&ver=11.0.2");

    [Fact]
    public async Task WithoutTheTokenThePagesAskToSignIn()
    {
        var (page, body) = await backend.Get(backend.Client(), "/");
        var (version, _) = await backend.Get(backend.Client(), "/config/1");
        var wrong = backend.Client();
        wrong.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", "not-the-token");
        var (wrongPage, _) = await backend.Get(wrong, "/");

        Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized), (page, version, wrongPage));
        Assert.Contains("<input type=\"password\" name=\"password\"", body);
        Assert.DoesNotContain("<svg", body);
    }

    // Every route the server maps, with what a caller without the token gets: a route left out of the
    // designers' groups, or put in the wrong one, shows here.
    [Fact]
    public async Task OnlyTheGamesRequestsAndTheSignInAnswerACallerWithoutTheToken()
    {
        var answers = new List<string>();
        foreach (var route in backend.Services.GetRequiredService<EndpointDataSource>().Endpoints.OfType<RouteEndpoint>())
        {
            string method = route.Metadata.GetRequiredMetadata<IHttpMethodMetadata>().HttpMethods.Single();
            string pattern = route.RoutePattern.RawText!;
            using var request = new HttpRequestMessage(new HttpMethod(method), pattern.Replace("{id:long}", "1").Replace("{plot}", "coins").Replace("{change}", "role"));
            using var response = await backend.Client().SendAsync(request);
            answers.Add(method + " " + pattern + " " + (int)response.StatusCode + " " + response.Content.Headers.ContentType?.MediaType);
        }

        Assert.Equal(new[]
        {
            "GET / 401 text/html",
            "GET /account 401 text/html",
            "GET /accounts 401 text/html",
            "GET /ad.php 400 text/plain",
            "GET /ads.php 400 text/plain",
            "GET /audit 401 text/html",
            "GET /config/{id:long} 401 text/plain",
            "GET /diff 401 text/html",
            "GET /drafts/{id:long} 401 text/html",
            "GET /plan/diff 401 text/html",
            "GET /plan/history 401 text/html",
            "GET /rollout-figures/{id:long} 401 text/plain",
            "GET /rollouts 401 text/html",
            "GET /rollouts/{id:long} 401 text/html",
            "GET /settings.php 400 text/plain",
            "GET /simulations/{id:long} 401 text/html",
            "GET /simulations/{id:long}/{plot}.png 401 text/plain",
            "GET /stats.php 400 text/plain",
            "POST /account/password 401 text/plain",
            "POST /account/tokens 401 text/plain",
            "POST /account/tokens/{id:long}/revoke 401 text/plain",
            "POST /accounts 401 text/plain",
            "POST /accounts/{id:long}/{change} 401 text/plain",
            "POST /config 401 text/plain",
            "POST /config/publish 401 text/plain",
            "POST /config/rollback 401 text/plain",
            "POST /drafts 401 text/plain",
            "POST /drafts/{id:long}/delete 401 text/plain",
            "POST /login 401 text/html",
            "POST /logout 401 text/plain",
            "POST /plan 401 text/plain",
            "POST /plan/rollback 401 text/plain",
            "POST /rollouts 401 text/plain",
            "POST /rollouts/{id:long}/compare 401 text/plain",
            "POST /rollouts/{id:long}/pause 401 text/plain",
            "POST /rollouts/{id:long}/promote 401 text/plain",
            "POST /rollouts/{id:long}/resume 401 text/plain",
            "POST /rollouts/{id:long}/stop 401 text/plain",
            "POST /rollouts/{id:long}/widen 401 text/plain",
            "POST /simulations/compare 401 text/plain",
            "POST /simulations/{id:long}/cancel 401 text/plain",
        }, answers.Order(StringComparer.Ordinal));
    }

    public static TheoryData<string, string> Writes => new()
    {
        { "/config", "document" },
        { "/config/publish", "document" },
        { "/config/rollback", "id" },
        { "/drafts", "document" },
        { "/drafts/1/delete", "x" },
        { "/plan", "plan" },
        { "/plan/rollback", "id" },
        { "/logout", "x" },
        { "/simulations/compare", "document" },
        { "/simulations/1/cancel", "x" },
        { "/rollouts", "draft" },
        { "/rollouts/1/stop", "x" },
    };

    [Theory]
    [MemberData(nameof(Writes))]
    public async Task EveryWriteNeedsATokenOrASessionWithItsFormKey(string path, string field)
    {
        string value = field switch
        {
            "document" => ConfigDocs.With(),
            "plan" => "[]",
            _ => "1",
        };
        var before = (await Settings()).Body;
        string planBefore = backend.Store.Plan("and.hobnail");

        var (none, _) = await backend.Post(backend.Client(), path, (field, value), ("app_id", "*"));
        var wrong = backend.Client();
        wrong.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", backend.Token + "0");
        var (badToken, _) = await backend.Post(wrong, path, (field, value), ("app_id", "*"));
        var (cookie, _, _) = await backend.SignIn();
        var (noKey, _) = await backend.Post(cookie, path, (field, value), ("app_id", "*"));
        var (wrongKey, _) = await backend.Post(cookie, path, (field, value), ("app_id", "*"), ("form_key", "0123"));

        Assert.Equal(new[] { HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized },
            new[] { none, badToken, noKey, wrongKey });
        Assert.Equal(before, (await Settings()).Body);
        Assert.Equal(planBefore, backend.Store.Plan("and.hobnail"));
        Assert.Single(backend.Store.Versions(10));
    }

    [Fact]
    public async Task SigningInSetsAStrictCookieWhosePagesCarryTheFormKeyThatWritesNeed()
    {
        var client = backend.Client();
        using var content = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = BackendFactory.AdminName, ["password"] = BackendFactory.Password });
        using var login = await client.PostAsync("/login", content);
        Assert.Equal(HttpStatusCode.SeeOther, login.StatusCode);
        string setCookie = string.Join(";", login.Headers.GetValues("Set-Cookie")).ToLowerInvariant();
        Assert.Contains("httponly", setCookie);
        Assert.Contains("samesite=strict", setCookie);

        Assert.DoesNotContain("secure", setCookie);
        client.DefaultRequestHeaders.Add("Cookie", Accounts.CookieName + "=" + BackendFactory.SessionCookie(login));
        var (status, page) = await backend.Get(client, "/");
        Assert.Equal(HttpStatusCode.OK, status);
        string key = Regex.Match(page, "name=\"form_key\" value=\"([0-9a-f]+)\"").Groups[1].Value;
        var (saved, _) = await backend.Post(client, "/plan", ("app_id", "*"), ("plan", """[{"network":"unityads","ad_id":"u2","settings":{"game_id":"g"}}]"""), ("base", "1"), ("form_key", key));

        Assert.Equal(HttpStatusCode.OK, saved);
        Assert.Equal("""[{"network":"unityads","ad_id":"u2","settings":{"game_id":"g"}}]""", backend.Store.Plan("and.hobnail"));
        var (wrong, _) = await backend.Post(backend.Client(), "/login", ("name", BackendFactory.AdminName), ("password", "not the password"));
        Assert.Equal(HttpStatusCode.Unauthorized, wrong);
    }

    [Fact]
    public async Task AnOversizedOrMalformedPostIsRefusedWithoutAnError()
    {
        // The value alone is 3 × 1024 × 1024 = 3,145,728 characters. It is sent with a valid
        // token, so the 400 is about the body and not the sign-in.
        using var big = new StringContent("document=" + new string('x', 3 * 1024 * 1024), System.Text.Encoding.UTF8, "application/x-www-form-urlencoded");
        using var tooBig = await backend.Designer().PostAsync("/config", big);
        using var json = new StringContent("{}", System.Text.Encoding.UTF8, "application/json");
        // A body that isn't a form is answered like a wrong token, with 401, and doesn't surface
        // as a server error.
        using var notAForm = await backend.Client().PostAsync("/login", json);

        Assert.Equal(HttpStatusCode.BadRequest, tooBig.StatusCode);
        Assert.Equal(HttpStatusCode.Unauthorized, notAForm.StatusCode);
        Assert.Single(backend.Store.Versions(10));
    }

    [Fact]
    public async Task ARefusedDocumentNamesTheFailedMemberAndLeavesThePublishedOneInPlace()
    {
        var before = (await Settings()).Body;

        var (status, page) = await backend.Post(backend.Designer(), "/config", ("document", ConfigDocs.Without("boosters")), ("note", "no boosters"));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("Not published:", page);
        // The search is confined to the refusal paragraph, because the word could also reach the
        // page from elsewhere, such as the posted note.
        Assert.Contains("boosters", Regex.Match(page, "<p class=\"refused\">[^<]*</p>").Value);
        Assert.Equal(before, (await Settings()).Body);
        Assert.Single(backend.Store.Versions(10));
    }

    [Fact]
    public async Task ARefusedDraftShowsTheReadersMessageWithLineAndColumnBesideTheDraft()
    {
        string draft = ShippedDataTests.ReadShipped().Replace("\"flyfreqency\": [60, 180]", "\"flyfreqency\": [-60, 180]");

        var (status, page) = await backend.Post(backend.Designer(), "/config", ("document", draft), ("note", "negative fly"));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("<form method=\"post\" action=\"/config\">", page);
        string form = page.Substring(page.IndexOf("<form method=\"post\" action=\"/config\">", StringComparison.Ordinal));
        Assert.Matches("^<form method=\"post\" action=\"/config\"><input type=\"hidden\" name=\"form_key\" value=\"[^\"]+\">" +
            Regex.Escape("<input type=\"hidden\" name=\"base\" value=\"1\">" +
                "<div id=\"document-message\"><p class=\"refused\">Not published: &quot;flyfreqency&quot;: negative delay (line 4, column 21)</p>" +
                "<pre class=\"at-line\">line 4: <mark>    &quot;flyfreqency&quot;: [-60, 180],</mark>\n" + new string(' ', 28) + "^ column 21</pre></div>" +
                "<textarea name=\"document\" rows=\"16\" cols=\"100\" spellcheck=\"false\" aria-describedby=\"document-message\">" +
                "{&#xA;  &quot;game_data&quot;: {&#xA;    &quot;watch_ad_reward&quot;: 5,&#xA;    &quot;flyfreqency&quot;: [-60, 180],"), form);
        Assert.Single(Regex.Matches(page, "class=\"refused\""));
        Assert.Single(backend.Store.Versions(10));
    }

    [Fact]
    public async Task PublishingKeepsEveryVersionAndRollingBackServesTheChosenOne()
    {
        string shipped = (await Settings()).Body;
        string small = ConfigDocs.With("\"watch_ad_reward\": 7");

        var (published, page) = await backend.Publish(backend.Designer(), small, "<b>seven</b>");
        Assert.Equal(HttpStatusCode.OK, published);
        Assert.Contains("Published as version 2.", page);
        Assert.Contains("&lt;b&gt;seven&lt;/b&gt;", page);
        Assert.Equal(small, (await Settings()).Body);

        var (rolledBack, _) = await backend.Post(backend.Designer(), "/config/rollback", ("id", "1"), ("base", "2"));
        Assert.Equal(HttpStatusCode.OK, rolledBack);
        Assert.Equal(shipped, (await Settings()).Body);
        var (forward, _) = await backend.Post(backend.Designer(), "/config/rollback", ("id", "2"), ("base", "1"));
        Assert.Equal(HttpStatusCode.OK, forward);
        Assert.Equal(small, (await Settings()).Body);
        Assert.Equal(new long[] { 2, 1 }, backend.Store.Versions(10).Select(v => v.Id));

        var (missing, _) = await backend.Post(backend.Designer(), "/config/rollback", ("id", "99"), ("base", "2"));
        Assert.Equal(HttpStatusCode.BadRequest, missing);
        Assert.Equal(small, (await Settings()).Body);
    }

    private const string Entry = """{"network":"unityads","ad_id":"u","settings":{"game_id":"g"}}""";

    /// <summary>Plans the game could not try: each is refused with what the designer must fix.</summary>
    public static TheoryData<string, string> HostilePlans => new()
    {
        { """[{"network":"unityads","ad_id":"u","settings":{}}]""", "the game refuses it: entry 1: \"settings\" has no \"game_id\"" },
        { "[" + Entry + """,{"network":"admob","ad_id":"v","settings":{"unit":"x"}}]""", "entry 2: \"settings\" has no \"reward_ad_unit_id\"" },
        { """[{"network":"admob","ad_id":"u","settings":{"reward_ad_unit_id":3}}]""", "entry 1: \"settings\": \"reward_ad_unit_id\" must be a text, not a number" },
        { """[{"network":"unityads","ad_id":"u","settings":{"game_id":{"game_id":{"game_id":"g"}}}}]""", "\"game_id\" must be a text, not an object" },
        { """[{"network":"unityads","ad_id":"u","settings":{"game_id":false}}]""", "\"game_id\" must be a text, not true or false" },
        { """[{"network":5,"ad_id":"u","settings":{}}]""", "entry 1: \"network\" must be a text" },
        { "[null]", "entry 1 is not an object" },
        { "", "the plan is empty" },
        { "   ", "the plan is empty" },
        { "[" + new string('[', 40) + new string(']', 40) + "]", "not JSON" },
        { "[" + string.Join(",", Enumerable.Range(0, 21).Select(i => Entry.Replace("\"u\"", "\"u" + i + "\"", StringComparison.Ordinal))) + "]", "more than 20 entries" },
        { "[" + Entry.Replace("\"g\"", "\"" + new string('g', 33 * 1024) + "\"", StringComparison.Ordinal) + "]", "larger than 32 KB" },
    };

    [Theory]
    [MemberData(nameof(HostilePlans))]
    [InlineData("{}", "array")]
    [InlineData("""[{"network":"admob","ad_id":"a","settings":{}},{"network":"unityads","ad_id":"a","settings":{}}]""", "used twice")]
    [InlineData("""[{"network":"admob","ad_id":"a b","settings":{}}]""", "entry 1: \"ad_id\"")]
    [InlineData("""[{"network":"admob","ad_id":"a"}]""", "entry 1: \"settings\"")]
    [InlineData("[", "not JSON")]
    public async Task ARefusedPlanSaysWhyAndKeepsTheStoredOne(string plan, string reason)
    {
        string before = backend.Store.Plan("and.hobnail");

        var (status, page) = await backend.Post(backend.Designer(), "/plan", ("app_id", "*"), ("plan", plan));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // The page encodes the reason, so the quotes around "ad_id" only match once the expected
        // text is encoded the same way.
        Assert.Contains(System.Text.Encodings.Web.HtmlEncoder.Default.Encode(reason), page);
        Assert.Equal(before, backend.Store.Plan("and.hobnail"));
    }

    [Fact]
    public async Task TheDashboardShowsTheChartsAndTheRatesPerPlanEntry()
    {
        foreach (var action in new[] { "loaded", "not_filled", "loaded", "watched", "loaded", "not_filled", "not_filled", "loaded" })
            await backend.Get(backend.Client(), "/ad.php?ad_id=sponsor-unity&action=" + action);
        await backend.Get(backend.Client(), "/settings.php?app=and.hobnail&user_id=U-1&ver=11.0.2");
        Assert.True(backend.Store.Reports.Flush(TimeSpan.FromSeconds(10)));

        var (status, page) = await backend.Get(backend.Designer(), "/");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(3, Regex.Matches(page, "<svg class=\"chart\"").Count);
        // 4 loaded, 3 not filled: fill 4 / 7 = 57 %; 1 watched of 4 loaded: 25 %.
        Assert.Contains("<td>sponsor-unity</td><td>unityads</td><td>4</td><td>3</td><td>1</td><td>57.1 %</td><td>25 %</td>", page);
        Assert.Contains("<td>sponsor-admob</td><td>admob</td><td>0</td><td>0</td><td>0</td>", page);
    }

    /// <summary>
    /// Messages are written as they appear in the HTML, hence &amp;#x27; for the apostrophe. The
    /// first ends at its colon because the game's own reason follows. Version 1 is the published
    /// one in a fresh database, and -1 is treated like any unknown id.
    /// </summary>
    public static TheoryData<string, string, string> RefusedDrafts => new()
    {
        { "document", "{}", "Not compared: the game refuses the editor&#x27;s draft: " },
        { "version", "1", "Not compared: version 1 is the published one; pick a draft to compare against it." },
        { "version", "99", "Not compared: there is no such version." },
        { "version", "-1", "Not compared: there is no such version." },
    };

    [Theory]
    [MemberData(nameof(RefusedDrafts))]
    public async Task ARefusedDraftForAComparisonSaysWhyAndStartsNoRun(string field, string value, string message)
    {
        var (status, page) = await backend.Post(backend.Designer(), "/simulations/compare", (field, value));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Contains("<p class=\"refused\">" + message, page);
        // Reads the table directly, so a run that had been recorded but not yet started would also
        // fail the test.
        Assert.Empty(Db.Rows(backend.DatabasePath, "SELECT id FROM sim_runs;"));
    }
}
