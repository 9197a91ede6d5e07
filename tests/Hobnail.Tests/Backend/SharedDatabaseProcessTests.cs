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
}
