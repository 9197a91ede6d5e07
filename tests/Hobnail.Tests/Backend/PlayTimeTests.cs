using System.Net;
using Hobnail.Backend;
using Hobnail.Tests.Core;
using Microsoft.Data.Sqlite;

namespace Hobnail.Tests.Backend;

/// <summary>What a ping adds to the day's play time: its growth over the player's last ping, no more
/// than the time between them allows; the game always gets its answer.</summary>
public sealed class PlayTimeTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    private string DbPath => folder.File("backend.db");

    [Theory]
    // A first ping: its whole total, at most a day.
    [InlineData(null, null, 5000L, 125L, 125L, false)]
    [InlineData(null, null, 5000L, 86_400L, 86_400L, false)]
    [InlineData(null, null, 5000L, 315_360_000L, 86_400L, true)]
    // A minute later: the minute, and up to two minutes more.
    [InlineData(1000L, 100L, 1060L, 160L, 60L, false)]
    [InlineData(1000L, 100L, 1060L, 280L, 180L, false)]
    [InlineData(1000L, 100L, 1060L, 281L, 180L, true)]
    [InlineData(1000L, 100L, 1060L, 315_360_000L, 180L, true)]
    // Three days away, one minute played: the minute.
    [InlineData(1000L, 100L, 260_200L, 160L, 60L, false)]
    // A total that shrank (a new save) adds nothing; so does one that stayed.
    [InlineData(1000L, 500L, 1060L, 100L, 0L, false)]
    [InlineData(1000L, 500L, 1060L, 500L, 0L, false)]
    // A ping stamped before the last one (they crossed): only the slack.
    [InlineData(1000L, 100L, 900L, 150L, 50L, false)]
    [InlineData(1000L, 100L, 900L, 400L, 120L, true)]
    public void APingAddsItsGrowthUpToTheTimeSinceTheLastPlusSlack(long? lastAt, long? lastDuration, long at, long duration, long added, bool capped)
    {
        var last = lastAt is { } a && lastDuration is { } d ? new Store.LastPing(a, d) : null;

        long played = Store.PlayAdded(last, at, duration, out bool wasCapped);

        Assert.Equal((added, capped), (played, wasCapped));
    }

    [Fact]
    public async Task AnOverlongPingIsAnsweredKeptAsSentAndCountedOnlyAsFarAsTheClockAllows()
    {
        using var backend = new BackendFactory();
        const string Ids = "/stats.php?app=and.hobnail&user_id=U-1&ver=11.0.2&level=0&rated=False&duration=";

        var first = await backend.Get(backend.Client(), Ids + "125");
        // Ten years of play a moment later.
        var second = await backend.Get(backend.Client(), Ids + "315360000");
        Assert.True(backend.Store.Reports.Flush(TimeSpan.FromSeconds(10)));
        var (_, page) = await backend.Get(backend.Designer(), "/");

        Assert.Equal((HttpStatusCode.OK, "ok"), first);
        Assert.Equal((HttpStatusCode.OK, "ok"), second);
        // Both pings a second or so apart: the second counts the two minutes' slack and that second at most.
        var rows = Db.Rows(backend.DatabasePath, "SELECT duration, played FROM pings ORDER BY id");
        Assert.Equal("125|125", rows[0]);
        Assert.Matches("^315360000\\|12[0-2]$", rows[1]);
        Assert.Equal(1, backend.Store.Reports.Capped);
        Assert.Contains("<td>U-1</td><td>11.0.2</td><td>315360000</td><td>12", page);
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void APlayersLastPingIsRememberedAcrossARestartAndNotInMemory(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using (var first = new Store(db.Database))
        {
            first.Reports.Add(new Report(ReportKind.Ping, 1_000, "2027-01-15", "and.hobnail", "U-1", "11.0.2", Duration: 3_000));
            Assert.True(first.Reports.Flush(TimeSpan.FromSeconds(10)));
        }

        using var second = new Store(db.Database);
        second.Reports.Add(new Report(ReportKind.Ping, 1_060, "2027-01-15", "and.hobnail", "U-1", "11.0.2", Duration: 3_060));
        // A player never seen before: a first ping, capped at a day.
        second.Reports.Add(new Report(ReportKind.Ping, 1_060, "2027-01-15", "and.hobnail", "U-2", "11.0.2", Duration: 900_000));
        Assert.True(second.Reports.Flush(TimeSpan.FromSeconds(10)));

        Assert.Equal(new[] { "U-1|3000|3000", "U-1|3060|60", "U-2|900000|86400" },
            db.Rows("SELECT user_id, duration, played FROM pings ORDER BY id"));
        Assert.Equal(new[] { "U-1|1060|3060", "U-2|1060|900000" }, db.Rows("SELECT user_id, at, duration FROM player_last ORDER BY user_id"));
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void ADatabaseOfTheFirstSchemaGainsEachPingsPlayAndEachPlayersLastPing(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        db.CreateOfTheFirstTwoSteps(
            """
            INSERT INTO pings (at, day, app, user_id, ver, duration, level, rated) VALUES
                (100, '2026-12-01', 'and.hobnail', 'U-1', '11.0.2', 100, 0, 0),
                (160, '2026-12-01', 'and.hobnail', 'U-2', '11.0.2', 40, 0, 0),
                (170, '2026-12-01', 'and.hobnail', 'U-1', '11.0.2', 160, 0, 0),
                (230, '2026-12-02', 'and.hobnail', 'U-1', '11.0.2', 150, 0, 0),
                (290, '2026-12-02', 'and.hobnail', 'U-1', '11.0.2', 200, 0, 1);
            """);

        using var store = new Store(db.Database);

        Assert.Equal(new[] { "U-1|100", "U-2|40", "U-1|60", "U-1|0", "U-1|50" }, db.Rows("SELECT user_id, played FROM pings ORDER BY id"));
        Assert.Equal(new[] { "U-1|290|200", "U-2|160|40" }, db.Rows("SELECT user_id, at, duration FROM player_last ORDER BY user_id"));
        Assert.Equal(Migrations.Steps.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), db.Steps);
    }

    /// <summary>Pings of the same players written by several writers at once (processes on one
    /// database), each writer's pings in an order of its own: every ping counts its growth once.</summary>
    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task PingsOfOnePlayerWrittenByWritersAtOnceCountEachSecondOfPlayOnce(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        var stores = Enumerable.Range(0, 4).Select(_ => new Store(db.Database)).ToList();
        try
        {
            // Six players, each pinging every ten seconds with ten seconds more, 30 times; the pings
            // go round the writers, and each writer takes its share in one batch.
            var holds = stores.Select(s => s.Reports.Hold()).ToList();
            for (int n = 1; n <= 30; n++)
            {
                for (int p = 0; p < 6; p++)
                    stores[(n + p) % stores.Count].Reports.Add(new Report(ReportKind.Ping, 1_000 + 10 * n, "2027-01-15", "and.hobnail", "U-" + p, "11.0.2", Duration: 10 * n));
            }
            holds.ForEach(h => h.Dispose());
            await Task.WhenAll(stores.Select(s => Task.Run(() => Assert.True(s.Reports.Flush(TimeSpan.FromSeconds(30))))));
        }
        finally
        {
            stores.ForEach(s => s.Dispose());
        }

        Assert.Equal(new[] { "U-0|30|300", "U-1|30|300", "U-2|30|300", "U-3|30|300", "U-4|30|300", "U-5|30|300" },
            db.Rows("SELECT user_id, COUNT(*), SUM(played) FROM pings GROUP BY user_id ORDER BY user_id"));
        Assert.Equal(new[] { "U-0|1300|300", "U-1|1300|300", "U-2|1300|300", "U-3|1300|300", "U-4|1300|300", "U-5|1300|300" },
            db.Rows("SELECT user_id, at, duration FROM player_last ORDER BY user_id"));
    }
}
