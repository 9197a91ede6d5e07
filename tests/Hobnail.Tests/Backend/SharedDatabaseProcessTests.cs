using System.Diagnostics;
using System.Globalization;
using System.Net;
using Hobnail.Backend;
using Xunit.Abstractions;

namespace Hobnail.Tests.Backend;

/// <summary>A test that needs PostgreSQL; skipped, saying why, only where it is absent and this run is
/// not root (as root a missing PostgreSQL fails, saying how to install it).</summary>
public sealed class PostgresFactAttribute : FactAttribute
{
    public PostgresFactAttribute()
    {
        if (PostgresCluster.SkipReason is { } why)
            Skip = why;
    }
}

/// <summary>Several real backend processes on one database (PostgreSQL, and a SQLite file too): they
/// start together on an empty one, and what one publishes all serve.</summary>
public sealed class SharedDatabaseProcessTests(ITestOutputHelper output)
{
    // The test asks for the settings of one player as fast as it can.
    private const string Unlimited = "100000000";

    private const string SettingsPath = "settings.php?app=and.hobnail&user_id=player-1&ver=11.0.2";

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task APublishThroughOneProcessIsServedByEveryOther(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var home = new Hobnail.Tests.Core.TempFolder();
        using var first = await BackendProcess.Start(home.path, null, "--db", db.Database, "--simulate", "off", "--player-requests", Unlimited, "--address-requests", Unlimited);
        using var a = first.Client();
        string token = first.Token;
        using var second = await BackendProcess.Start(home.path, null, "--db", db.Database, "--simulate", "off", "--player-requests", Unlimited, "--address-requests", Unlimited);
        using var third = await BackendProcess.Start(home.path, null, "--db", db.Database, "--simulate", "off", "--player-requests", Unlimited, "--address-requests", Unlimited);
        using var b = second.Client();
        using var c = third.Client();
        foreach (var client in new[] { a, b, c })
            Assert.Equal(ShippedDocument.Text, await client.GetStringAsync(SettingsPath));

        string document = ShippedDocument.Text + "\n\n";
        a.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var form = new Dictionary<string, string> { ["document"] = document, ["note"] = "through one", ["base"] = "1" };
        using (var shown = await a.PostAsync("config", new FormUrlEncodedContent(form)))
            form["confirm"] = System.Text.RegularExpressions.Regex.Match(await shown.Content.ReadAsStringAsync(), "name=\"confirm\" value=\"([0-9a-f]+)\"").Groups[1].Value;
        using var published = await a.PostAsync("config/publish", new FormUrlEncodedContent(form));
        var clock = Stopwatch.StartNew();
        Assert.Equal(HttpStatusCode.OK, published.StatusCode);
        Assert.Equal(document, await a.GetStringAsync(SettingsPath));

        // The others look once a second; the bound is generous only so the test ends.
        foreach (var (client, name) in new[] { (b, "second"), (c, "third") })
        {
            while (await client.GetStringAsync(SettingsPath) != document && clock.Elapsed < TimeSpan.FromSeconds(15))
                await Task.Delay(10);
            Assert.Equal(document, await client.GetStringAsync(SettingsPath));
            output.WriteLine(name + " served the new version after " + clock.ElapsedMilliseconds.ToString(CultureInfo.InvariantCulture) + " ms");
        }
    }

    [PostgresFact]
    public async Task ThreeFirstStartsAtOnceOnAnEmptyDatabaseMigrateAndSeedOnce()
    {
        using var db = new TestDatabase(DbKind.Postgres);
        using var home = new Hobnail.Tests.Core.TempFolder();
        var processes = await Task.WhenAll(Enumerable.Range(0, 3).Select(_ => BackendProcess.Start(home.path, null, "--db", db.Database, "--simulate", "off", "--player-requests", Unlimited, "--address-requests", Unlimited)));
        try
        {
            foreach (var p in processes)
            {
                using var client = p.Client();
                Assert.Equal(ShippedDocument.Text, await client.GetStringAsync(SettingsPath));
                Assert.Equal(Store.DefaultPlan, await client.GetStringAsync("ads.php?app_id=and.hobnail&user_id=player-1&var=11.0.2"));
                Assert.Contains("Database: postgresql://postgres@127.0.0.1:", p.Output);
            }
            Assert.Equal(Migrations.Steps.Length.ToString(CultureInfo.InvariantCulture), db.Steps);
            Assert.Equal(new[] { "1|shipped with the game" }, db.Rows("SELECT id, note FROM config_versions"));
            Assert.Equal(new[] { "*" }, db.Rows("SELECT app_id FROM ad_plans"));
        }
        finally
        {
            foreach (var p in processes)
                p.Dispose();
        }
    }

    [PostgresFact]
    public async Task TwoProcessesTakingPingsOfTheSamePlayersAndRollingTheSameDaysCountEveryRowOnce()
    {
        using var db = new TestDatabase(DbKind.Postgres);
        using var home = new Hobnail.Tests.Core.TempFolder();
        // Twelve past days of reports, as a backend of those days left them; each day two players in
        // sessions, two in pings (one in both) with 60 and 30 seconds of play, one ad loaded.
        using (new Store(db.Database)) { }
        var pastDays = Enumerable.Range(3, 12).Select(d => DateTime.UtcNow.AddDays(-d).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture)).Order(StringComparer.Ordinal).ToList();
        foreach (string day in pastDays)
        {
            db.Execute(
                "INSERT INTO sessions (at, day, app, user_id, ver) VALUES (1, '" + day + "', 'and.hobnail', 'U-1', '11.0.2'), (1, '" + day + "', 'ios.hobnail', 'U-2', '11.0.2');" +
                "INSERT INTO pings (at, day, app, user_id, ver, duration, level, rated, played) VALUES (1, '" + day + "', 'and.hobnail', 'U-1', '11.0.2', 60, 0, 0, 60), " +
                "(1, '" + day + "', 'and.hobnail', 'U-3', '11.0.2', 30, 0, 0, 30);" +
                "INSERT INTO ad_actions (at, day, ad_id, action) VALUES (1, '" + day + "', 'sponsor-unity', 'loaded');");
        }

        // Both start at once, so both roll up and prune the same days at start.
        var processes = await Task.WhenAll(Enumerable.Range(0, 2).Select(_ =>
            BackendProcess.Start(home.path, null, "--db", db.Database, "--simulate", "off", "--keep-days", "2")));
        try
        {
            var clients = processes.Select(p => p.Client()).ToArray();
            // Eight players, each with a session on both and 20 pings of ten seconds more each, taking
            // turns between the two; the players at once.
            await Task.WhenAll(Enumerable.Range(0, 8).Select(async player =>
            {
                string ids = "app=and.hobnail&user_id=P-" + player + "&ver=11.0.2";
                foreach (var client in clients)
                    Assert.Equal(ShippedDocument.Text, await client.GetStringAsync("settings.php?" + ids));
                for (int n = 1; n <= 20; n++)
                    Assert.Equal("ok", await clients[(n + player) % 2].GetStringAsync("stats.php?" + ids + "&duration=" + (10 * n) + "&level=0&rated=False"));
            }));
            foreach (var client in clients)
                client.Dispose();
            // A stop writes every answered ping.
            foreach (var p in processes)
                p.Signal(BackendProcess.SigTerm);
            foreach (var p in processes)
                Assert.Equal(0, await p.Exit(TimeSpan.FromSeconds(30)));
        }
        finally
        {
            foreach (var p in processes)
                p.Dispose();
        }

        string[] players = { "P-0", "P-1", "P-2", "P-3", "P-4", "P-5", "P-6", "P-7" };
        Assert.Equal(players.Select(p => p + "|2|20|200"),
            db.Rows("SELECT s.user_id, s.n, p.n, p.played FROM (SELECT user_id, COUNT(*) AS n FROM sessions GROUP BY user_id) s " +
                "JOIN (SELECT user_id, COUNT(*) AS n, SUM(played) AS played FROM pings GROUP BY user_id) p ON p.user_id = s.user_id ORDER BY s.user_id"));
        Assert.Equal(players.Select(p => p + "|200"), db.Rows("SELECT user_id, duration FROM player_last WHERE user_id LIKE 'P-%' ORDER BY user_id"));
        Assert.Equal(pastDays.Select(d => d + "|3|2|90"), db.Rows("SELECT day, players, sessions, play_seconds FROM report_days ORDER BY day"));
        Assert.Equal(pastDays.SelectMany(d => new[] { d + "|and.hobnail|2|1|2|90|0", d + "|ios.hobnail|1|1|0|0|0" }),
            db.Rows("SELECT day, app, players, sessions, pings, play_seconds, plan_requests FROM report_app_days ORDER BY day, app"));
        Assert.Equal(pastDays.Select(d => d + "|sponsor-unity|1|0|0"), db.Rows("SELECT day, ad_id, loaded, not_filled, watched FROM report_ad_days ORDER BY day"));
        // The past days' raw rows are gone; today's stay.
        Assert.Equal(new[] { "16|160|0" }, db.Rows("SELECT (SELECT COUNT(*) FROM sessions), (SELECT COUNT(*) FROM pings), (SELECT COUNT(*) FROM ad_actions)"));
        using (var reader = new Store(db.Database))
        {
            var days = reader.Days(15);
            Assert.Equal(new Store.DayRow(pastDays[^1], 3, 2, 90), days[^4]);
            Assert.Equal(new Store.DayRow(days[^1].Day, 8, 16, 1600), days[^1]);
        }
        // Each day was rolled by one of them, and neither says anything failed.
        string said = processes[0].Output + "\n" + processes[1].Output;
        output.WriteLine(said);
        Assert.Equal(12, System.Text.RegularExpressions.Regex.Matches(said, @"Reports: (\d+) days rolled up").Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)));
        foreach (string bad in new[] { "fail:", "crit:", "Exception", "could not", "failed" })
            Assert.DoesNotContain(bad, said, StringComparison.OrdinalIgnoreCase);
    }
}
