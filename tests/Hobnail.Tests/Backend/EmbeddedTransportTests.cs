/*
 * Runs requests through the embedded backend's handler and compares the answers with fixed
 * expectations, in one test also with those of the server from BackendFactory. Send reduces a
 * response to status, content type, body and the X-Content-Type-Options header, so that a whole
 * answer can be compared as one tuple. What was stored is read through Rows, which first flushes
 * the queued reports and then queries the database file on a connection of its own. Each test case
 * gets a new folder and new backends, because xUnit constructs the class anew for every case.
 */
using System.Net;
using Hobnail.Backend;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Backend;

/// <summary>The game's own backend, through the transport the window game sends its requests to: the
/// game's four requests answered as the server answers them, and nothing else answered at all.</summary>
public sealed class EmbeddedTransportTests : IDisposable
{
    private const string Ids = "user_id=U-1&ver=11.0.2";

    private readonly TempFolder folder = new();
    private readonly BackendFactory server = new();
    private readonly EmbeddedBackend backend;
    private readonly HttpClient embedded;

    public EmbeddedTransportTests()
    {
        backend = EmbeddedBackend.Open(DatabasePath);
        // Send passes relative paths, which resolve against this base address.
        embedded = new HttpClient(backend.Handler) { BaseAddress = new Uri(Config.EmbeddedBackendUrl) };
    }

    private List<string> Rows(string sql)
    {
        // Reports are written apart from the request that caused them, so a query without this
        // flush could miss rows already answered with "ok". It also gives the zero counts below
        // their meaning.
        Assert.True(backend.Store.Reports.Flush(TimeSpan.FromSeconds(10)), "the reports were not written");
        return Db.Rows(DatabasePath, sql);
    }

    private string DatabasePath => folder.File("backend.db");

    public void Dispose()
    {
        embedded.Dispose();
        server.Dispose();
        // The pools are cleared after the clients are gone and before the folder is deleted, as an
        // open database file can block the deletion.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    private static async Task<(int Status, string? Type, string Body, string? NoSniff)> Send(HttpClient client, HttpMethod method, string path)
    {
        // Without its leading slash the path is resolved below the base address; with one it would
        // replace the base's own path.
        using var request = new HttpRequestMessage(method, path.TrimStart('/'));
        using var response = await client.SendAsync(request);
        string? noSniff = response.Headers.TryGetValues("X-Content-Type-Options", out var values) ? string.Join(",", values) : null;
        return ((int)response.StatusCode, response.Content.Headers.ContentType?.ToString(), await response.Content.ReadAsStringAsync(), noSniff);
    }

    [Theory]
    [InlineData("/stats.php?app=and.hobnail&" + Ids + "&duration=60&level=3&rated=True", 200, "text/plain; charset=utf-8", "ok")]
    [InlineData("/ads.php?app_id=and.hobnail&user_id=U-1&var=11.0.2", 200, "application/json", Store.DefaultPlan)]
    [InlineData("/ad.php?ad_id=sponsor-unity&action=watched", 200, "text/plain; charset=utf-8", "ok")]
    [InlineData("/ad.php?ad_id=sponsor-unity&action=clicked", 400, "text/plain", "action: must be loaded, not_filled or watched")]
    [InlineData("/ad.php", 400, "text/plain", "ad_id: missing")]
    [InlineData("/settings.php?app=and.hobnail&user_id=U%0A1&ver=11.0.2", 400, "text/plain", "user_id: has a control character")]
    [InlineData("/stats.php?app=and.hobnail&" + Ids + "&duration=1e400&level=0&rated=False", 400, "text/plain", "duration: not a whole number of seconds")]
    [InlineData("/SETTINGS.PHP?app=and.hobnail&user_id=U-1", 400, "text/plain", "ver: missing")]
    public async Task TheGamesRequestsAreAnsweredAsTheServerAnswersThem(string path, int status, string type, string body)
    {
        var expected = (status, type, body, "nosniff");

        // Both sides are held to the same literal tuple, so they cannot drift together unnoticed.
        // The refusals carry their reason as the body: %0A decodes to a line feed and is named a
        // control character, 1e400 is no whole number, and the upper-case path still reaches the
        // settings check, which misses ver.
        Assert.Equal(expected, await Send(server.Client(), HttpMethod.Get, path));
        Assert.Equal(expected, await Send(embedded, HttpMethod.Get, path));
    }

    [Fact]
    public async Task SettingsAnswersTheShippedDocumentAndThePingsLandInTheDatabaseOfTheDataFolder()
    {
        var settings = await Send(embedded, HttpMethod.Get, "/settings.php?app=and.hobnail&" + Ids);
        var ping = await Send(embedded, HttpMethod.Get, "/stats.php?app=and.hobnail&" + Ids + "&duration=125&level=2&rated=False");

        Assert.Equal((200, "application/json", ShippedDocument.Text), (settings.Status, settings.Type, settings.Body));
        Assert.Equal(200, ping.Status);
        Assert.Equal(new[] { "and.hobnail|U-1|11.0.2" }, Rows("SELECT app, user_id, ver FROM sessions"));
        // rated=False is stored as 0, and the duration and level as sent.
        Assert.Equal(new[] { "U-1|125|2|0" }, Rows("SELECT user_id, duration, level, rated FROM pings"));
    }

    // The dashboard and the simulations are the server's: inside the game nothing signs in or starts a run.
    [Theory]
    [InlineData("GET", "/", 404)]
    [InlineData("GET", "/config/1", 404)]
    [InlineData("POST", "/login", 404)]
    [InlineData("POST", "/config", 404)]
    [InlineData("GET", "/simulations/1", 404)]
    [InlineData("GET", "/warm-up", 404)]
    [InlineData("POST", "/settings.php?app=and.hobnail&" + Ids, 405)]
    [InlineData("HEAD", "/stats.php?app=and.hobnail&" + Ids + "&duration=1&level=0&rated=True", 405)]
    public async Task NothingButTheGamesRequestsIsAnsweredAndNothingIsStored(string method, string path, int status)
    {
        var (answered, _, body, _) = await Send(embedded, new HttpMethod(method), path);

        // An unknown path gives 404 and a known path with another method 405, both with an empty
        // body.
        Assert.Equal((status, ""), (answered, body));
        // The POST to settings and the HEAD to stats carry complete parameters, so a row here
        // would mean that the method was ignored.
        Assert.Equal(new[] { "0|0" }, Rows("SELECT (SELECT COUNT(*) FROM sessions), (SELECT COUNT(*) FROM pings)"));
    }
}
