/*
 * Checks which requests the backend counts and refuses by starting it with low limits, sending
 * requests in sequence and comparing the exact run of status codes. Most tests take a server from
 * Start, paths from Ping and codes from Statuses, and keep the limit not under test at 100 so that
 * it cannot interfere. The expected runs hold only while a batch fits inside one window. The
 * address key and the embedded backend are tested without a separate process.
 */
using System.Net;
using Hobnail.Backend;
using Hobnail.Tests.Core;
using Microsoft.Data.Sqlite;

namespace Hobnail.Tests.Backend;

/// <summary>The limits on the game's four requests, per address and per player id, on the backend as
/// its own process with a window of 3 seconds.</summary>
public sealed class GameRateLimitTests
{
    /// <summary>
    /// Must equal the 3 that Start passes as --rate-window; the tests wait by this value for a
    /// fresh count.
    /// </summary>
    private static readonly TimeSpan Window = TimeSpan.FromSeconds(3);

    private static Task<BackendProcess> Start(int perAddress, int perPlayer) =>
        BackendProcess.Start(new[] { "--address-requests", perAddress.ToString(System.Globalization.CultureInfo.InvariantCulture), "--player-requests", perPlayer.ToString(System.Globalization.CultureInfo.InvariantCulture), "--rate-window", "3" });

    /// <summary>
    /// The player goes in unescaped, so pass only ids that are valid in a query; the path is
    /// relative and needs the client's base address.
    /// </summary>
    private static string Ping(string player) => "stats.php?app=and.hobnail&user_id=" + player + "&ver=11.0.2&duration=60&level=0&rated=False";

    /// <summary>
    /// Awaits each response before sending the next, so the codes stand in the order the requests
    /// were counted. GetAsync does not throw on 400 or 429, so refusals come back as numbers too.
    /// </summary>
    private static async Task<int[]> Statuses(HttpClient client, IEnumerable<string> paths)
    {
        var statuses = new List<int>();
        foreach (var path in paths)
        {
            using var response = await client.GetAsync(path);
            statuses.Add((int)response.StatusCode);
        }
        return statuses.ToArray();
    }

    private static string[] RefusalLines(BackendProcess backend) =>
        backend.Lines().Where(l => l.Contains("Refused game requests", StringComparison.Ordinal)).ToArray();

    [Fact]
    public async Task AnAddressOverItsLimitIsRefusedWith429RetryAfterAndPlainTextWhileAnotherAddressIsServed()
    {
        using var backend = await Start(perAddress: 4, perPlayer: 100);
        using var one = backend.Client("127.0.0.1");

        // Each from a player of its own: only the address is over.
        var statuses = await Statuses(one, new[] { "P-1", "P-2", "P-3", "P-4" }.Select(Ping));
        // The fifth request from this address in the window, one over its limit of 4.
        using var refused = await one.GetAsync(Ping("P-5"));
        string body = await refused.Content.ReadAsStringAsync();
        using var other = backend.Client("127.0.0.2");
        using var fromOther = await other.GetAsync(Ping("P-6"));

        Assert.Equal(new[] { 200, 200, 200, 200 }, statuses);
        Assert.Equal(HttpStatusCode.TooManyRequests, refused.StatusCode);
        Assert.Equal("3", Assert.Single(refused.Headers.GetValues("Retry-After")));
        Assert.Equal("text/plain", refused.Content.Headers.ContentType?.MediaType);
        Assert.Equal("too many requests: over 4 per address in 3 s; try again in 3 s", body);
        Assert.Equal(HttpStatusCode.OK, fromOther.StatusCode);
    }

    [Fact]
    public async Task APlayerIdOverItsLimitIsRefusedOthersFromTheSameAddressAreNot()
    {
        using var backend = await Start(perAddress: 100, perPlayer: 3);
        using var client = backend.Client();

        var first = await Statuses(client, Enumerable.Repeat(Ping("P-1"), 5));
        using var refused = await client.GetAsync(Ping("P-1"));
        // P-2 starts from a count of its own although P-1 is over: ping, settings and ads use up
        // its 3, and the fourth request gets 429.
        var second = await Statuses(client, new[] { Ping("P-2"), "settings.php?app=and.hobnail&user_id=P-2&ver=11.0.2", "ads.php?app_id=and.hobnail&user_id=P-2&var=11.0.2", "settings.php?app=and.hobnail&user_id=P-2&ver=11.0.2" });

        Assert.Equal(new[] { 200, 200, 200, 429, 429 }, first);
        Assert.Equal("too many requests: over 3 per player id in 3 s; try again in 3 s", await refused.Content.ReadAsStringAsync());
        // The player's three count across the requests that name it.
        Assert.Equal(new[] { 200, 200, 200, 429 }, second);
    }

    [Theory]
    [InlineData("settings.php?app=and.hobnail&user_id=P-{0}&ver=11.0.2")]
    [InlineData("stats.php?app=and.hobnail&user_id=P-{0}&ver=11.0.2&duration=60&level=0&rated=False")]
    [InlineData("ads.php?app_id=and.hobnail&user_id=P-{0}&var=11.0.2")]
    [InlineData("ad.php?ad_id=sponsor-unity&action=loaded&n={0}")]
    public async Task EachGameRequestIsLimitedAndTheNextWindowServesAgain(string path)
    {
        using var backend = await Start(perAddress: 3, perPlayer: 100);
        using var client = backend.Client();
        // Fills {0} with 1 to 5, so where the path names a player each request has a different
        // one, and only the address limit of 3 can refuse the last two.
        var paths = Enumerable.Range(1, 5).Select(i => string.Format(System.Globalization.CultureInfo.InvariantCulture, path, i)).ToArray();

        var statuses = await Statuses(client, paths);
        // The 700 ms beyond the window are a margin, so that the second batch does not start in
        // the old count.
        await Task.Delay(Window + TimeSpan.FromMilliseconds(700));
        var next = await Statuses(client, paths);

        Assert.Equal(new[] { 200, 200, 200, 429, 429 }, statuses);
        Assert.Equal(new[] { 200, 200, 200, 429, 429 }, next);
    }

    [Fact]
    public async Task RefusalsAreLoggedOnceAMinutePerAddress()
    {
        using var backend = await Start(perAddress: 2, perPlayer: 100);
        using var one = backend.Client("127.0.0.1");
        using var two = backend.Client("127.0.0.2");

        // Eight of these ten are refused, yet they may leave only one log line.
        var statuses = await Statuses(one, Enumerable.Range(1, 10).Select(i => Ping("P-" + i)));
        await Task.Delay(Window + TimeSpan.FromMilliseconds(700));
        // A new window, and refused again: still within the minute of the first line.
        var again = await Statuses(one, Enumerable.Range(11, 4).Select(i => Ping("P-" + i)));
        var fromTwo = await Statuses(two, Enumerable.Range(21, 4).Select(i => Ping("P-" + i)));
        // Leaves time for the server's log output to arrive before RefusalLines reads it.
        await Task.Delay(500);

        Assert.Equal(new[] { 200, 200, 429, 429, 429, 429, 429, 429, 429, 429 }, statuses);
        Assert.Equal(new[] { 200, 200, 429, 429 }, again);
        Assert.Equal(new[] { 200, 200, 429, 429 }, fromTwo);
        Assert.Equal(new[]
        {
            "      Refused game requests from 127.0.0.1: over 2 per address in 3 s (logged once a minute per address)",
            "      Refused game requests from 127.0.0.2: over 2 per address in 3 s (logged once a minute per address)",
        }, RefusalLines(backend));
    }

    [Fact]
    public async Task TheDashboardAndUnknownPathsAreNotCountedAgainstTheGameLimits()
    {
        using var backend = await Start(perAddress: 2, perPlayer: 2);
        using var client = backend.Client();

        // Six requests against limits of 2: had they been counted, a 429 would show here or on the
        // first two pings after them.
        var others = await Statuses(client, new[] { "", "login", "nothing-here", "", "login", "nothing-here" });
        var game = await Statuses(client, new[] { Ping("P-1"), Ping("P-1"), Ping("P-1") });

        Assert.DoesNotContain(429, others);
        Assert.Equal(new[] { 200, 200, 429 }, game);
    }

    [Theory]
    [InlineData("user_id=")]
    [InlineData("user_id=U%0A1")]
    [InlineData("")]
    public async Task ARequestWithNoUsablePlayerIdCountsAgainstItsAddressAndIsStillRefusedAsMalformed(string id)
    {
        // With one request per player, ids that are empty, missing or hold a line break (%0A)
        // would give 429 on the second request if they were counted as a player. Three 400s show
        // that only the address limit of 3 applies, and the 429s after them that this limit is
        // checked ahead of the id.
        using var backend = await Start(perAddress: 3, perPlayer: 1);
        using var client = backend.Client();

        var statuses = await Statuses(client, Enumerable.Repeat("settings.php?app=and.hobnail&ver=11.0.2&" + id, 5));

        Assert.Equal(new[] { 400, 400, 400, 429, 429 }, statuses);
    }

    /// <summary>
    /// An IPv4 address mapped into IPv6 shares the key of its plain form, and other IPv6 addresses
    /// are cut to their first 64 bits, so the two 2001:db8:1:2 rows give one key.
    /// </summary>
    [Theory]
    [InlineData("127.0.0.1", "127.0.0.1")]
    [InlineData("::ffff:203.0.113.9", "203.0.113.9")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::/64")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::/64")]
    [InlineData("::1", "::/64")]
    public void AddressesAreCountedAsOneClientHoldsThem(string address, string key)
    {
        Assert.Equal(key, ServerLimits.AddressKey(IPAddress.Parse(address)));
    }

    [Fact]
    public async Task TheGamesOwnEmbeddedBackendIsNeverLimited()
    {
        using var folder = new TempFolder();
        try
        {
            var embedded = EmbeddedBackend.Open(folder.File(BackendApp.DatabaseFile));
            // The handler comes from the embedded backend, so disposing the client must leave it
            // alone.
            using var client = new HttpClient(embedded.Handler, disposeHandler: false) { BaseAddress = new Uri(Config.EmbeddedBackendUrl) };

            // One player goes 20 requests past the default limit, so a limiter with the default
            // settings would show up as 429.
            var statuses = await Statuses(client, Enumerable.Repeat(Ping("P-1"), GameLimits.DefaultPerPlayer + 20));

            Assert.All(statuses, s => Assert.Equal(200, s));
        }
        finally
        {
            // Closes pooled connections to the database file before the folder, declared outside
            // the try, is disposed and deleted.
            SqliteConnection.ClearAllPools();
        }
    }
}
