/*
 * Sends the game's settings, stats, ad plan and ad action requests to a backend from
 * BackendFactory and checks both the answer and the rows left in the database. Each test makes its
 * requests first and then reads through Rows, which flushes the queued reports before querying the
 * file. Valid requests must leave exactly the expected rows; refused ones must leave all four
 * tables empty. The factory is created per test case, so counts start from zero.
 */
using System.Net;
using System.Text.Json;

namespace Hobnail.Tests.Backend;

/// <summary>The four requests the game sends, as it sends them: what each answers and what it stores.</summary>
public sealed class GameEndpointTests : IDisposable
{
    /// <summary>
    /// Shared by the settings and stats requests. The ad plan request names its parameters
    /// differently, app_id and var, and so spells them out.
    /// </summary>
    private const string Ids = "user_id=U-1&ver=11.0.2";
    private readonly BackendFactory backend = new BackendFactory();

    public void Dispose() => backend.Dispose();

    private List<string> Rows(string sql)
    {
        // An answer can arrive before its report is written; without the flush a query could find
        // too few rows, and a check for zero rows could pass too early.
        Assert.True(backend.Store.Reports.Flush(TimeSpan.FromSeconds(10)), "the reports were not written");
        return Db.Rows(backend.DatabasePath, sql);
    }

    [Fact]
    public async Task SettingsAnswersThePublishedDocumentWhichTheGameReadsAndCountsASession()
    {
        var (status, body) = await backend.Get(backend.Client(), "/settings.php?app=and.hobnail&" + Ids);

        Assert.Equal(HttpStatusCode.OK, status);
        var gm = new GameMaster();
        // The game's own reader judges the document, and its parseError becomes the failure
        // message.
        Assert.True(gm.ParseData(body, new SaveData(), null), gm.parseError);
        Assert.Equal(9, gm.monsterData.Count);
        Assert.Equal(new[] { "and.hobnail|U-1|11.0.2" }, Rows("SELECT app, user_id, ver FROM sessions"));
    }

    [Fact]
    public async Task StatsStoresThePing()
    {
        var (status, _) = await backend.Get(backend.Client(), "/stats.php?app=and.hobnail&" + Ids + "&duration=125&level=0&rated=False");
        // A second ping from the same player is a new row, not an update of the first: 125 and 190
        // both stay, with rated stored as 0 and 1. Ordering by id keeps the order of arrival.
        await backend.Get(backend.Client(), "/stats.php?app=and.hobnail&" + Ids + "&duration=190&level=0&rated=True");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(new[] { "and.hobnail|U-1|11.0.2|125|0|0", "and.hobnail|U-1|11.0.2|190|0|1" },
            Rows("SELECT app, user_id, ver, duration, level, rated FROM pings ORDER BY id"));
    }

    [Fact]
    public async Task TheDefaultPlanListsBothStandInNetworksInOrder()
    {
        var (status, body) = await backend.Get(backend.Client(), "/ads.php?app_id=and.hobnail&user_id=U-1&var=11.0.2");

        Assert.Equal(HttpStatusCode.OK, status);
        using var doc = JsonDocument.Parse(body);
        var entries = doc.RootElement.EnumerateArray().ToArray();
        // Order matters here, so entries are checked by position: unityads first, then admob, each
        // with the setting its network uses.
        Assert.Equal(2, entries.Length);
        Assert.Equal("unityads", entries[0].GetProperty("network").GetString());
        Assert.Equal("hobnail-sponsor", entries[0].GetProperty("settings").GetProperty("game_id").GetString());
        Assert.Equal("admob", entries[1].GetProperty("network").GetString());
        Assert.Equal("hobnail/sponsor-rewarded", entries[1].GetProperty("settings").GetProperty("reward_ad_unit_id").GetString());
        // The version sent as var ends up in the ver column.
        Assert.Equal(new[] { "and.hobnail|U-1|11.0.2" }, Rows("SELECT app_id, user_id, ver FROM ad_plan_requests"));
    }

    [Fact]
    public async Task AnAppWithItsOwnPlanGetsItOthersGetTheDefault()
    {
        // Only the iOS app gets a plan of its own. It must come back character for character,
        // while the Android app still gets the default with its sponsor-unity entry.
        backend.Store.SavePlan("ios.hobnail", """[{"network":"admob","ad_id":"ios-1","settings":{}}]""");

        var (_, ios) = await backend.Get(backend.Client(), "/ads.php?app_id=ios.hobnail&user_id=U-1&var=11.1.2");
        var (_, android) = await backend.Get(backend.Client(), "/ads.php?app_id=and.hobnail&user_id=U-1&var=11.0.2");

        Assert.Equal("""[{"network":"admob","ad_id":"ios-1","settings":{}}]""", ios);
        Assert.Contains("sponsor-unity", android);
    }

    [Theory]
    [InlineData("loaded")]
    [InlineData("not_filled")]
    [InlineData("watched")]
    public async Task EachAdActionIsStoredAgainstItsEntry(string action)
    {
        var (status, _) = await backend.Get(backend.Client(), "/ad.php?ad_id=sponsor-unity&action=" + action);

        Assert.Equal(HttpStatusCode.OK, status);
        // Comparing the whole list also shows that one request stores one row.
        Assert.Equal(new[] { "sponsor-unity|" + action }, Rows("SELECT ad_id, action FROM ad_actions"));
    }

    /// <summary>
    /// Each case spoils one parameter of a request: an unlisted action, an empty or missing id, a
    /// negative or overflowing duration, a rated value that is no boolean, a line feed in the user
    /// id, or a version left out.
    /// </summary>
    [Theory]
    [InlineData("/ad.php?ad_id=sponsor-unity&action=clicked")]
    [InlineData("/ad.php?ad_id=&action=watched")]
    [InlineData("/ad.php?action=watched")]
    [InlineData("/stats.php?app=and.hobnail&" + Ids + "&duration=-5&level=0&rated=False")]
    [InlineData("/stats.php?app=and.hobnail&" + Ids + "&duration=1e400&level=0&rated=False")]
    [InlineData("/stats.php?app=and.hobnail&" + Ids + "&duration=5&level=0&rated=maybe")]
    [InlineData("/settings.php?app=and.hobnail&ver=11.0.2")]
    [InlineData("/settings.php?app=and.hobnail&user_id=U%0A1&ver=11.0.2")]
    [InlineData("/ads.php?app_id=and.hobnail&user_id=U-1")]
    public async Task AMalformedRequestIsRefusedAndStoresNothing(string path)
    {
        var (status, _) = await backend.Get(backend.Client(), path);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // All four tables are counted, so a refused request cannot have left a row in a table
        // other than its own.
        Assert.Equal(new[] { "0|0|0|0" }, Rows("SELECT (SELECT COUNT(*) FROM ad_actions), (SELECT COUNT(*) FROM pings), (SELECT COUNT(*) FROM sessions), (SELECT COUNT(*) FROM ad_plan_requests)"));
    }

    /// <summary>
    /// Each id holds quotes or tags that would change the meaning of an SQL statement or a page if
    /// pasted in unescaped.
    /// </summary>
    public static TheoryData<string> HostileIds => new()
    {
        "O'Brien\"; DROP TABLE pings; --",
        "<script>alert(1)</script>",
        "' OR 1=1; UPDATE meta SET value='x'; --",
    };

    [Theory]
    [MemberData(nameof(HostileIds))]
    public async Task HostileIdsAreStoredAsTheyAreAndShownEscaped(string id)
    {
        // Percent-encoding carries quotes, semicolons and tags through the query string, so the
        // backend receives the id exactly as listed.
        string q = Uri.EscapeDataString(id);
        var (ping, _) = await backend.Get(backend.Client(), "/stats.php?app=and.hobnail&user_id=" + q + "&ver=11.0.2&duration=7&level=0&rated=False");
        var (action, _) = await backend.Get(backend.Client(), "/ad.php?ad_id=" + q + "&action=loaded");
        // Flushed before the page is fetched, so that the page can already show both reports; the
        // flush in Rows would come too late for it.
        Assert.True(backend.Store.Reports.Flush(TimeSpan.FromSeconds(10)), "the reports were not written");
        var (_, page) = await backend.Get(backend.Designer(), "/");

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.OK), (ping, action));
        // Reading the id back unchanged also shows that the pings table still exists after an id
        // that spells out a DROP TABLE.
        Assert.Equal(new[] { id }, Rows("SELECT user_id FROM pings"));
        Assert.Equal(new[] { id }, Rows("SELECT ad_id FROM ad_actions"));
        Assert.DoesNotContain(id, page);
        // The page must show the id in its encoded form. Its absence in raw form alone would also
        // hold if the page did not list it at all.
        Assert.Contains(System.Text.Encodings.Web.HtmlEncoder.Default.Encode(id), page);
        Assert.DoesNotContain("<script", page);
        // The published document is untouched by whatever the text said.
        var (_, settings) = await backend.Get(backend.Client(), "/settings.php?app=and.hobnail&" + Ids);
        Assert.True(new GameMaster().ParseData(settings, new SaveData(), null));
    }

    [Theory]
    [InlineData("/settings.php?app=and.hobnail&ver=11.0.2&user_id=")]
    [InlineData("/stats.php?app=and.hobnail&ver=11.0.2&duration=1&level=0&rated=False&user_id=")]
    [InlineData("/ads.php?app_id=and.hobnail&var=11.0.2&user_id=")]
    [InlineData("/ad.php?action=loaded&ad_id=")]
    public async Task TenThousandCharacterIdsAreRefused(string path)
    {
        // The id is appended last, which is why each path above ends in an open parameter.
        var (status, body) = await backend.Get(backend.Client(), path + new string('a', 10_000));

        Assert.Equal(HttpStatusCode.BadRequest, status);
        // A body under 200 characters cannot contain the 10,000-character id.
        Assert.True(body.Length < 200, "the refusal does not echo the id");
        Assert.Equal(new[] { "0|0|0|0" }, Rows("SELECT (SELECT COUNT(*) FROM ad_actions), (SELECT COUNT(*) FROM pings), (SELECT COUNT(*) FROM sessions), (SELECT COUNT(*) FROM ad_plan_requests)"));
    }
}
