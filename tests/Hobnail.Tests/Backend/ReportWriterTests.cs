/*
 * Checks how reports travel from Add, or the store's Record methods, through a queue in memory to
 * the thread that writes them in batches. Hold keeps the writer from writing, so a test can fill
 * the queue at leisure, and disposing it lets the writer go on; Flush waits for the queue to be
 * written and returns false when its time runs out. The first tests give the writer a delegate in
 * place of a database, the middle ones use a real store, and the last ones send requests to whole
 * backends and count the rows.
 */
using System.Diagnostics;
using System.Net;
using Hobnail.Backend;
using Hobnail.Tests.Core;
using Microsoft.Data.Sqlite;

namespace Hobnail.Tests.Backend;

/// <summary>The game's reports on their way to the database: queued without waiting, dropped and
/// counted when the queue is full, written in batches of one transaction, tried again while the
/// database refuses, and written on a clean stop.</summary>
public sealed class ReportWriterTests : IDisposable
{
    /// <summary>
    /// An upper bound for a flush that should succeed. It is generous for slow machines, and a
    /// passing test does not wait it out.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(20);

    private readonly TempFolder folder = new();

    public void Dispose()
    {
        // Pooled connections keep the database file open after they are disposed, and an open file
        // cannot be deleted on Windows, so the pools are emptied before the folder goes.
        SqliteConnection.ClearAllPools();
        folder.Dispose();
    }

    private string DbPath => folder.File("backend.db");

    /// <summary>
    /// Rows differ in kind and user alone, and the tests tell them apart by the user.
    /// </summary>
    private static Report Row(ReportKind kind, string user) => new(kind, 1_800_000_000, "2027-01-15", "and.hobnail", user, "11.0.2",
        Duration: 60, AdId: "sponsor-unity", Action: "loaded");

    private static void Exec(SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// With room for 3, the rows a, b and c are taken and d, e and f are turned away: two pings and
    /// one plan request.
    /// </summary>
    [Fact]
    public void AFullQueueDropsTheRowAtOnceAndCountsItByKind()
    {
        var written = new List<string>();
        // The delegate runs on the writer's side and not in the test's own flow, hence the lock
        // around the list.
        using var reports = new ReportWriter(batch =>
        {
            lock (written)
                written.AddRange(batch.Select(r => r.Kind + " " + r.UserId));
            return 0;
        }, capacity: 3);
        // Without the hold the writer could empty the queue between two adds, and the fourth row
        // would find room.
        var hold = reports.Hold();
        var took = Stopwatch.StartNew();

        var added = new[]
        {
            reports.Add(Row(ReportKind.Session, "a")),
            reports.Add(Row(ReportKind.Ping, "b")),
            reports.Add(Row(ReportKind.AdOutcome, "c")),
            reports.Add(Row(ReportKind.Ping, "d")),
            reports.Add(Row(ReportKind.Ping, "e")),
            reports.Add(Row(ReportKind.PlanRequest, "f")),
        };
        took.Stop();

        Assert.Equal(new[] { true, true, true, false, false, false }, added);
        Assert.Equal(3, reports.Depth);
        Assert.Equal((0L, 2L, 1L, 0L),
            (reports.Dropped(ReportKind.Session), reports.Dropped(ReportKind.Ping), reports.Dropped(ReportKind.PlanRequest), reports.Dropped(ReportKind.AdOutcome)));
        // A liveness bound only: a full queue must answer, not wait for room.
        Assert.True(took.Elapsed < TimeSpan.FromSeconds(5), took.Elapsed.ToString());
        Assert.False(reports.Flush(TimeSpan.FromMilliseconds(100)), "nothing is written while the writer is held");

        hold.Dispose();
        Assert.True(reports.Flush(Wait));
        // The rows are written in the order they were added, and a dropped row does not turn up
        // later.
        Assert.Equal(new[] { "Session a", "Ping b", "AdOutcome c" }, written);
        Assert.Equal(0, reports.Depth);
    }

    /// <summary>
    /// Six rows with at most two to a batch make three batches and two pauses. Each pause is
    /// measured from the end of one write to the start of the next, so a slow write must not eat
    /// into it.
    /// </summary>
    [Fact]
    public void FullBatchesOneAfterAnotherLeaveTheDatabaseFreeForTheIntervalBetweenThem()
    {
        // When each batch began and ended, and what it held.
        var writes = new List<(TimeSpan Start, TimeSpan End, string Users)>();
        var clock = Stopwatch.StartNew();
        using var reports = new ReportWriter(batch =>
        {
            var start = clock.Elapsed;
            // Makes the write last, so that a pause counted from its start would come out about 30
            // ms short and fail the check below.
            Thread.Sleep(30);
            lock (writes)
                writes.Add((start, clock.Elapsed, string.Join(",", batch.Select(r => r.UserId))));
            return 0;
        }, maxBatch: 2);
        // All six rows are queued before writing begins; otherwise the first batch could go out
        // with "a" alone.
        using (reports.Hold())
        {
            foreach (var user in new[] { "a", "b", "c", "d", "e", "f" })
                Assert.True(reports.Add(Row(ReportKind.Session, user)));
        }

        // No flush: one cuts the pause short, as a stop does.
        var until = clock.Elapsed + Wait;
        while (reports.Written < 6 && clock.Elapsed < until)
            Thread.Sleep(20);

        lock (writes)
        {
            Assert.Equal(new[] { "a,b", "c,d", "e,f" }, writes.Select(w => w.Users));
            // Starts at 1 because the first batch has none before it. The 20 ms allow for the
            // coarseness of timers.
            for (int i = 1; i < writes.Count; i++)
                Assert.True(writes[i].Start - writes[i - 1].End >= ReportWriter.Interval - TimeSpan.FromMilliseconds(20),
                    "batch " + i + " began " + (writes[i].Start - writes[i - 1].End).TotalMilliseconds + " ms after the last ended");
        }
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task RowsQueuedTogetherAreWrittenInOneTransaction(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var store = new Store(db.Database);
        // Twenty rounds of four reports queue 80 rows while nothing may be written.
        using (store.Reports.Hold())
        {
            for (int i = 0; i < 20; i++)
            {
                store.RecordSession("and.hobnail", "U-" + i, "11.0.2");
                store.RecordPing("and.hobnail", "U-" + i, "11.0.2", 60, 0, false);
                store.RecordPlanRequest("and.hobnail", "U-" + i, "11.0.2");
                store.RecordAction("sponsor-unity", "loaded");
            }
            // Gives the writer time to write if the hold did not work; without the delay the zeros
            // below would prove little.
            await Task.Delay(300);
            Assert.Equal(new[] { "0|0|0|0" }, db.Rows(CountsSql));
            Assert.Equal(80, store.Reports.Depth);
        }
        long before = store.Reports.Batches;

        Assert.True(store.Reports.Flush(Wait));

        // The 80 rows went in one batch, although they belong to four tables.
        Assert.Equal(before + 1, store.Reports.Batches);
        Assert.Equal(new[] { "20|20|20|20" }, db.Rows(CountsSql));
    }

    // Refuses the batch at its last table, after its sessions and pings are inserted; and lets it go.
    private const string SqliteRefusal =
        "CREATE TRIGGER refuse BEFORE INSERT ON ad_actions WHEN NEW.ad_id = 'refused' BEGIN SELECT RAISE(ABORT, 'disk full'); END;";
    /// <summary>
    /// PostgreSQL needs a function behind a trigger. RETURN NEW lets rows with another ad id
    /// through, and the exception undoes the whole transaction.
    /// </summary>
    private const string PostgresRefusal =
        "CREATE FUNCTION refuse() RETURNS trigger LANGUAGE plpgsql AS $$ BEGIN IF NEW.ad_id = 'refused' THEN RAISE EXCEPTION 'disk full'; END IF; RETURN NEW; END $$;" +
        "CREATE TRIGGER refuse BEFORE INSERT ON ad_actions FOR EACH ROW EXECUTE FUNCTION refuse();";

    /// <summary>
    /// The trigger refuses the ad action when the session and the ping are already inserted, so
    /// zero rows in their tables prove a roll-back. The last argument drops the trigger, and the
    /// same three rows must then land without being added again.
    /// </summary>
    [Theory]
    [InlineData(DbKind.Sqlite, SqliteRefusal, "DROP TRIGGER refuse;")]
    [PostgresData(PostgresRefusal, "DROP TRIGGER refuse ON ad_actions;")]
    public void ABatchThatFailsHalfwayLeavesNoneOfItsRowsAndLandsWholeWhenTheDatabaseTakesItAgain(DbKind kind, string refuse, string allow)
    {
        using var db = new TestDatabase(kind);
        using var store = new Store(db.Database);
        var log = new List<string>();
        // Set before anything is queued, so that the first failure is caught. The lines can come
        // from the writer's thread, hence the lock.
        store.Reports.Log = line =>
        {
            lock (log)
                log.Add(line);
        };
        db.Execute(refuse);
        // Held so that the three rows end up in one batch; apart, the session could be written
        // before the refused action is reached.
        using (store.Reports.Hold())
        {
            store.RecordSession("and.hobnail", "U-1", "11.0.2");
            store.RecordPing("and.hobnail", "U-1", "11.0.2", 60, 0, false);
            store.RecordAction("refused", "loaded");
        }

        Assert.False(store.Reports.Flush(TimeSpan.FromSeconds(1)));
        Assert.Equal(new[] { "0|0|0|0" }, db.Rows(CountsSql));
        // Failing holds the database's own message while writes are refused, and is null again
        // after one succeeds.
        Assert.Contains("disk full", store.Reports.Failing);
        db.Execute(allow);

        Assert.True(store.Reports.Flush(Wait));
        Assert.Equal(new[] { "1|1|0|1" }, db.Rows(CountsSql));
        Assert.Null(store.Reports.Failing);
        lock (log)
        {
            // The writer may have tried several times in that second, yet the log has one line for
            // the failure and one for the recovery.
            Assert.Equal(2, log.Count);
            Assert.StartsWith("Reports: could not write 3 rows (", log[0]);
            Assert.Equal("Reports: writing again.", log[1]);
        }
    }

    /// <summary>
    /// Sends one request for each of the four kinds of report, first with the database free and
    /// then with it locked, and expects the same answers.
    /// </summary>
    [Fact]
    public async Task AnotherProcessHoldingTheWriteLockChangesNoGameAnswerAndTheRowsLandOnceItLetsGo()
    {
        await using var backend = await LoopbackBackend.Start();
        using var client = new HttpClient { BaseAddress = new Uri(backend.Url) };
        string[] paths =
        {
            "settings.php?app=and.hobnail&user_id=U-1&ver=11.0.2",
            "stats.php?app=and.hobnail&user_id=U-1&ver=11.0.2&duration=60&level=0&rated=False",
            "ads.php?app_id=and.hobnail&user_id=U-1&var=11.0.2",
            "ad.php?ad_id=sponsor-unity&action=loaded",
        };
        var unlocked = new List<string>();
        foreach (var path in paths)
            unlocked.Add(await Answer(client, path));
        // The first round must be in the database before the lock is taken, so that the count of
        // one in each table is a firm starting point.
        Assert.True(backend.Store.Reports.Flush(Wait));

        var locked = new List<string>();
        // Without pooling, disposing really closes the connection. BEGIN IMMEDIATE takes SQLite's
        // write lock at once, and other connections can still read, as the count below does.
        using (var holder = new SqliteConnection("Data Source=" + backend.DatabasePath + ";Pooling=False"))
        {
            holder.Open();
            Exec(holder, "BEGIN IMMEDIATE;");
            var took = Stopwatch.StartNew();
            foreach (var path in paths)
                locked.Add(await Answer(client, path));
            took.Stop();
            // The database would have made a waiting request wait its 10 s busy timeout.
            Assert.True(took.Elapsed < TimeSpan.FromSeconds(5), took.Elapsed.ToString());
            Assert.False(backend.Store.Reports.Flush(TimeSpan.FromMilliseconds(500)), "written while the lock was held");
            Assert.Equal(new[] { "1|1|1|1" }, Db.Rows(backend.DatabasePath, CountsSql));
            Exec(holder, "COMMIT;");
        }

        Assert.Equal(unlocked, locked);
        Assert.All(locked, a => Assert.StartsWith("200 ", a));
        // Two of each: one from before the lock and one that waited in the queue.
        Assert.Equal(new[] { "2|2|2|2" }, backend.Rows(CountsSql));
    }

    [Fact]
    public async Task StoppingTheServerWritesWhatIsStillQueued()
    {
        var backend = await LoopbackBackend.Start();
        try
        {
            using var client = new HttpClient { BaseAddress = new Uri(backend.Url) };
            // The hold is not released here, so the stop itself has to get the five queued pings
            // written.
            backend.Store.Reports.Hold();
            for (int i = 0; i < 5; i++)
                Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("stats.php?app=and.hobnail&user_id=U-" + i + "&ver=11.0.2&duration=60&level=0&rated=False")).StatusCode);
            Assert.Equal(new[] { "0" }, Db.Rows(backend.DatabasePath, "SELECT COUNT(*) FROM pings"));

            await backend.Stop();

            Assert.Equal(new[] { "5" }, Db.Rows(backend.DatabasePath, "SELECT COUNT(*) FROM pings"));
        }
        finally
        {
            // Runs after a failed assertion too, so the server does not outlive the test; on the
            // good path it comes after Stop.
            await backend.DisposeAsync();
        }
    }

    [Fact]
    public async Task DisposingTheGamesOwnBackendWritesWhatIsStillQueued()
    {
        var backend = EmbeddedBackend.Open(DbPath);
        backend.Store.Reports.Hold();
        // Requests go straight to the backend's handler. The client must not dispose it, as the
        // backend is still in use after the block.
        using (var client = new HttpClient(backend.Handler, disposeHandler: false) { BaseAddress = new Uri(Config.EmbeddedBackendUrl) })
        {
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("settings.php?app=and.hobnail&user_id=U-1&ver=11.0.2")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("stats.php?app=and.hobnail&user_id=U-1&ver=11.0.2&duration=125&level=0&rated=False")).StatusCode);
        }
        Assert.Equal(new[] { "0|0|0|0" }, Counts());

        backend.Dispose();

        // The settings request makes the session and the stats request the ping; nothing was sent
        // for the other two tables.
        Assert.Equal(new[] { "1|1|0|0" }, Counts());
    }

    /// <summary>
    /// One row with four counts, in the order sessions, pings, plan requests, ad actions; the
    /// expected strings such as "1|1|0|1" follow it.
    /// </summary>
    private const string CountsSql =
        "SELECT (SELECT COUNT(*) FROM sessions), (SELECT COUNT(*) FROM pings), (SELECT COUNT(*) FROM ad_plan_requests), (SELECT COUNT(*) FROM ad_actions)";

    private List<string> Counts() => Db.Rows(DbPath, CountsSql);

    /// <summary>
    /// Joins status and body into one string, so that comparing two answers covers both.
    /// </summary>
    private static async Task<string> Answer(HttpClient client, string path)
    {
        using var response = await client.GetAsync(path);
        return (int)response.StatusCode + " " + await response.Content.ReadAsStringAsync();
    }
}
