/*
 * Runs the backend's store against real databases, with most tests repeated on SQLite and
 * PostgreSQL. Each theory makes a fresh TestDatabase and opens one or more stores on it; opening
 * one migrates and seeds the database. The tests then write through the store and check twice:
 * through its own methods, and by SQL that goes past it with db.Rows. Reports go to the database
 * apart from the call that records them, so a test flushes Reports before it reads them back.
 * Later tests damage or change the database behind the store's back to show what is served from
 * memory.
 */
using System.Globalization;
using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>The store on both its databases: the schema steps run once, what was stored stays, every
/// query answers the same, and what the game is served comes from memory.</summary>
public sealed class StoreTests
{
    private const string ConfigDocsText = "{\"game_data\": {}}";

    /// <summary>
    /// Worked out once, when the class is first used, and in UTC, because the day rows are compared
    /// with it as text.
    /// </summary>
    private static readonly string Today = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>
    /// A plan of one entry. The id is pasted into the JSON unescaped, so pass only ids without
    /// quotes or backslashes; a different id gives a different text, which is how the tests tell
    /// which plan was served.
    /// </summary>
    private static string Plan(string adId) => "[{\"network\":\"unityads\",\"ad_id\":\"" + adId + "\",\"settings\":{}}]";

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void ASecondStartKeepsTheDataAndRunsNoStepTwice(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var first = new Store(db.Database);
        first.RecordAction("a-1", "watched");
        // The SQL below reads ad_actions directly, so the queued action must have reached the
        // table first; false would mean it was not written within the ten seconds.
        Assert.True(first.Reports.Flush(TimeSpan.FromSeconds(10)));
        long published = first.Publish(ConfigDocsText, "mine");
        first.SavePlan(Store.AnyApp, "[]");

        // Opened while the first store is still open, so the start-up work runs a second time over
        // a database already in use.
        using var second = new Store(db.Database);

        Assert.Equal(Migrations.Steps.Length.ToString(CultureInfo.InvariantCulture), db.Steps);
        Assert.Equal(new[] { "a-1|watched" }, db.Rows("SELECT ad_id, action FROM ad_actions"));
        Assert.Equal((published, ConfigDocsText), second.CurrentDocument());
        // Two versions: the one seeded by the first start and the one published above. A second
        // seeding would make three.
        Assert.Equal(2, second.Versions(10).Count);
        // The default plan is seeded only into an empty database, never over a designer's plan.
        Assert.Equal("[]", second.Plan("and.hobnail"));
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void ADatabaseOfTheFirstTwoStepsOpensWithItsPlansAsTheirFirstVersions(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        // The meta row points current_config at version 1, and the two plans carry different
        // times, 200 and 300, so that the check below can tell whose time was carried over.
        db.CreateOfTheFirstTwoSteps(
            "INSERT INTO config_versions (document, published_at, note) VALUES ('{}', 100, 'old');" +
            "INSERT INTO meta (key, value) VALUES ('current_config', '1');" +
            "INSERT INTO ad_plans (app_id, entries, updated_at) VALUES ('*', '[]', 200), ('and.hobnail', '[1]', 300);");

        using var store = new Store(db.Database);

        // Each old plan becomes a version of its own with its updated_at as saved_at: "*" gets id
        // 1 and "and.hobnail" id 2.
        Assert.Equal(new[] { "1|*|[]|200", "2|and.hobnail|[1]|300" }, db.Rows("SELECT id, app_id, entries, saved_at FROM ad_plan_versions ORDER BY id"));
        Assert.Equal((1L, 2L), (store.CurrentPlanVersion("*"), store.CurrentPlanVersion("and.hobnail")));
        // The old row was inserted without base_version or published_by, and both read back as
        // blank.
        Assert.Equal(new[] { "1||" }, db.Rows("SELECT id, base_version, published_by FROM config_versions"));
        Assert.Empty(store.Drafts(10));
        // A second start adds no version.
        using (new Store(db.Database)) { }
        Assert.Equal(new[] { "2" }, db.Rows("SELECT COUNT(*) FROM ad_plan_versions"));
        // The next ids follow the old rows'.
        Assert.Equal(2, store.Publish("{}", "after"));
        // Plan versions of different apps share one run of ids: 1 and 2 are taken by the two old
        // plans, so the next save for "*" is 3. The 1 passed in is the current version of "*", as
        // checked above.
        Assert.Equal(3L, store.SavePlanVersion("*", "[2]", 1, "ann", "").Version);
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void PublishingAndRollingBackMoveWhatIsServedAndKeepEveryVersion(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var store = new Store(db.Database);
        // A new database already serves a document, the seeded version 1, so the first one
        // published is 2.
        Assert.Equal(1, store.CurrentDocument().Id);

        Assert.Equal(2, store.Publish("{\"v\": 2}", "two"));
        Assert.Equal(3, store.Publish("{\"v\": 3}", "three"));
        Assert.Equal((3L, "{\"v\": 3}"), store.CurrentDocument());

        // Rolling back changes which version is current and adds none: the list below still starts
        // with 3, then 2.
        Assert.True(store.RollBack(2));
        Assert.Equal((2L, "{\"v\": 2}"), store.CurrentDocument());
        // An unknown version is refused with false, and what is served stays at 2.
        Assert.False(store.RollBack(99));
        Assert.Equal((2L, "{\"v\": 2}"), store.CurrentDocument());

        // Newest first, and the limit of 2 leaves out the seeded version 1. The middle figure is
        // the document's length: {"v": 3} has 8 characters.
        Assert.Equal(new[] { "3|8|three", "2|8|two" }, store.Versions(2).Select(v => v.Id + "|" + v.Length + "|" + v.Note));
        Assert.Equal("{\"v\": 3}", store.Version(3));
        Assert.Null(store.Version(99));
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void AnAppGetsItsOwnPlanElseThePlanForAnyApp(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var store = new Store(db.Database);
        Assert.Equal(Store.DefaultPlan, store.Plan("and.hobnail"));

        store.SavePlan("ios.hobnail", Plan("i1"));
        store.SavePlan("and.hobnail", Plan("a1"));
        // A second save for the same app must replace the first. The count per app_id below would
        // show 2 if it added a row.
        store.SavePlan("and.hobnail", Plan("a2"));

        Assert.Equal(Plan("a2"), store.Plan("and.hobnail"));
        Assert.Equal(Plan("i1"), store.Plan("ios.hobnail"));
        // No plan was saved for this app, so it falls back to the one under "*", which is still
        // the seeded default.
        Assert.Equal(Store.DefaultPlan, store.Plan("web.hobnail"));
        Assert.Equal(new[] { "*", "and.hobnail", "ios.hobnail" }, store.Plans().Select(p => p.AppId));
        Assert.Equal(new[] { "*|1", "and.hobnail|1", "ios.hobnail|1" }, db.Rows("SELECT app_id, COUNT(*) FROM ad_plans GROUP BY app_id ORDER BY app_id"));
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void TheFiguresCountPlayersSessionsPlayTimeAndAdOutcomes(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var store = new Store(db.Database);
        store.RecordSession("and.hobnail", "u1", "11.0.2");
        store.RecordSession("and.hobnail", "u3", "11.0.2");
        // A ping carries the player's total so far, so only the rise counts: u1 adds 60, then 100
        // - 60 = 40, then 0 when the total falls to 30, then 50 - 30 = 20. With u2's 40 that makes
        // 160.
        store.RecordPing("and.hobnail", "u1", "11.0.2", 60, 3, false);
        store.RecordPing("and.hobnail", "u2", "11.0.2", 40, 1, false);
        store.RecordPing("and.hobnail", "u1", "11.0.2", 100, 4, false);
        // A total that went down (a new install under the same id) adds nothing, and counts on from there.
        store.RecordPing("and.hobnail", "u1", "11.0.2", 30, 1, true);
        store.RecordPing("and.hobnail", "u1", "11.0.2", 50, 2, true);
        store.RecordPlanRequest("and.hobnail", "u1", "11.0.2");
        store.RecordAction("a1", "loaded");
        store.RecordAction("a1", "loaded");
        store.RecordAction("a1", "watched");
        store.RecordAction("a2", "not_filled");
        Assert.True(store.Reports.Flush(TimeSpan.FromSeconds(10)));

        // Three players though only two sessions: u2 never started a session and is counted from
        // the ping alone.
        Assert.Equal(new[] { new Store.DayRow(Today, 3, 2, 60 + 40 + 40 + 0 + 20) }, store.Days(1));
        // A day without reports still gets a row, and the days run oldest first, so today is at
        // index 1.
        Assert.Equal(2, store.Days(2).Count);
        Assert.Equal(new Store.DayRow(Today, 3, 2, 160), store.Days(2)[1]);
        var ads = store.AdCounts();
        // The counts are loaded, not filled and watched, in that order; a repeated "loaded" counts
        // again.
        Assert.Equal(new Store.AdRow("a1", 2, 0, 1), ads["a1"]);
        Assert.Equal(new Store.AdRow("a2", 0, 1, 0), ads["a2"]);
        // Newest first, and with the totals as they were sent, not the rises that the day's play
        // time is summed from.
        Assert.Equal(new[] { "u1|50|1", "u1|30|1", "u1|100|0" }, store.RecentPings(3).Select(p => p.UserId + "|" + p.Duration + "|" + p.Rated));
        Assert.Equal(new[] { "and.hobnail|u1|11.0.2" }, db.Rows("SELECT app_id, user_id, ver FROM ad_plan_requests"));
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void SimulatorRunsKeepTheirStateAndTheNewestAreKept(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var store = new Store(db.Database);
        // The ids are kept because the checks below tell the runs apart by them. Two reports share
        // the same second argument, 1, so that the newer can be told from the older.
        long oldReport = store.AddRun(SimStatus.Report, 1, null, "", 2);
        long comparison = store.AddRun(SimStatus.Compare, 1, 7, "cheaper walls", 0.5);
        long report = store.AddRun(SimStatus.Report, 1, null, "", 2);
        long other = store.AddRun(SimStatus.Report, 2, null, "", 2);
        store.SetRunStatus(oldReport, SimStatus.Done, "");
        store.SetRunStatus(other, SimStatus.Running, "");

        var done = store.Run(oldReport)!;
        Assert.Equal((SimStatus.Done, true, 2.0), (done.Status, done.FinishedAt != null, done.Hours));
        // Only reaching an end sets FinishedAt: the run set to Done has one, the run set to
        // Running does not.
        Assert.Null(store.Run(other)!.FinishedAt);
        // The newest report for 1 is returned even though it has not finished and the older one
        // has.
        Assert.Equal(report, store.LatestReport(1)!.Id);
        Assert.Null(store.LatestReport(5));
        var compared = store.LatestComparison()!;
        Assert.Equal((comparison, 7L, "cheaper walls", 0.5), (compared.Id, compared.DraftVersion!.Value, compared.DraftName, compared.Hours));

        // Waiting and running runs alike become failed with this message; the finished one keeps
        // its status and its empty message.
        store.EndUnfinishedRuns("stopped");
        Assert.Equal(new[] { oldReport + "|done|", comparison + "|failed|stopped", report + "|failed|stopped", other + "|failed|stopped" },
            db.Rows("SELECT id, status, message FROM sim_runs ORDER BY id"));
        // The older report for 1 drops out, while the newer one and the only report for 2 stay,
        // failed or not. Sorting makes the check independent of the order returned.
        Assert.Equal(new[] { comparison, report, other }, store.RunsToKeep(5).Order());
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void AMetaValueIsReplacedNotAdded(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var store = new Store(db.Database);
        Assert.Null(store.GetMeta("k"));
        store.SetMeta("k", "one");
        store.SetMeta("k", "two");
        Assert.Equal("two", store.GetMeta("k"));
        // Read from the table as well, since GetMeta could return "two" even if the first row were
        // still there.
        Assert.Equal(new[] { "two" }, db.Rows("SELECT value FROM meta WHERE key = 'k'"));
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void WhatTheGameIsServedNeedsNoQuery(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var store = new Store(db.Database);
        long id = store.Publish(ConfigDocsText, "");
        store.SavePlan("and.hobnail", Plan("a1"));

        // With the tables out of reach a query would fail; what is served does not.
        db.Execute("ALTER TABLE config_versions RENAME TO config_gone; ALTER TABLE ad_plans RENAME TO plans_gone;");
        Assert.Equal((id, ConfigDocsText), store.CurrentDocument());
        Assert.Equal(Plan("a1"), store.Plan("and.hobnail"));
        Assert.Equal(Store.DefaultPlan, store.Plan("ios.hobnail"));
        // The meta table is still in place and its change value has not moved, so there is nothing
        // new to take in.
        Assert.False(store.Refresh());
        Assert.Equal((id, ConfigDocsText), store.CurrentDocument());
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void AChangeThroughAnotherStoreIsServedAfterItsNextLook(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var serving = new Store(db.Database);
        using var publishing = new Store(db.Database);
        Assert.False(serving.Refresh());

        long id = publishing.Publish("{\"v\": 2}", "");
        publishing.SavePlan("and.hobnail", Plan("a1"));
        // The publishing store has it at once.
        Assert.Equal((id, "{\"v\": 2}"), publishing.CurrentDocument());

        // The other store's own timer looks once a second; a generous bound only so the test ends.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // Waits for the plan because it was saved last; once it is served, the document published
        // before it must be served too.
        while (serving.Plan("and.hobnail") != Plan("a1") && DateTime.UtcNow < deadline)
            Thread.Sleep(20);
        Assert.Equal((id, "{\"v\": 2}"), serving.CurrentDocument());
        Assert.Equal(Plan("a1"), serving.Plan("and.hobnail"));
        // The timer's look has already taken the change in, so a further look finds nothing new.
        Assert.False(serving.Refresh());
    }

    private const string MetaGone = "ALTER TABLE meta RENAME TO meta_gone;";
    /// <summary>
    /// Changing the change value makes the store look further, where it meets a pointer that is no
    /// number: '2' becomes 'x2'.
    /// </summary>
    private const string PointerNotANumber = "UPDATE meta SET value = 'x' || value WHERE key IN ('change', 'current_config');";
    /// <summary>
    /// The pointer is a proper number here, but the test has only versions 1 and 2, so 99 finds no
    /// document.
    /// </summary>
    private const string PointerToNoVersion = "UPDATE meta SET value = CASE key WHEN 'change' THEN 'moved' ELSE '99' END WHERE key IN ('change', 'current_config');";
    /// <summary>
    /// Renaming the table is not enough, as a store that sees no change does not read the plans;
    /// moving the change value makes it try.
    /// </summary>
    private const string PlansGone = "ALTER TABLE ad_plans RENAME TO plans_gone; UPDATE meta SET value = 'moved' WHERE key = 'change';";

    [Theory]
    [InlineData(DbKind.Sqlite, MetaGone)]
    [InlineData(DbKind.Sqlite, PointerNotANumber)]
    [InlineData(DbKind.Sqlite, PointerToNoVersion)]
    [InlineData(DbKind.Sqlite, PlansGone)]
    [PostgresData(MetaGone)]
    [PostgresData(PointerNotANumber)]
    [PostgresData(PointerToNoVersion)]
    [PostgresData(PlansGone)]
    public void ADatabaseThatCannotBeReadKeepsTheLastGoodCopyAndSaysSoOnce(DbKind kind, string damage)
    {
        using var db = new TestDatabase(kind);
        var lines = new List<string>();
        // The store's timer can write a line from another thread while the test runs, hence the
        // lock here and around the copy below.
        using var store = new Store(db.Database, line => { lock (lines) lines.Add(line); });
        long id = store.Publish(ConfigDocsText, "");
        store.SavePlan("and.hobnail", Plan("a1"));

        db.Execute(damage);
        // A failed read gives false, just as finding nothing new does. The second look fails the
        // same way and must not add a second line.
        Assert.False(store.Refresh());
        Assert.False(store.Refresh());

        Assert.Equal((id, ConfigDocsText), store.CurrentDocument());
        Assert.Equal(Plan("a1"), store.Plan("and.hobnail"));
        string[] said;
        lock (lines)
            said = lines.ToArray();
        Assert.Single(said);
        // Only the text up to the bracket is compared, because one expectation serves every kind
        // of damage on both databases.
        Assert.StartsWith("The game's settings and ad plans could not be read from the database; the copy in memory is served (", said[0]);
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task StoresStartingAtOnceOnAnEmptyDatabaseMigrateAndSeedItOnce(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        // Holds each task until all four have arrived, so that the constructors overlap instead of
        // running one after another.
        using var go = new Barrier(4);
        var starts = Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
        {
            go.SignalAndWait();
            return new Store(db.Database);
        })).ToArray();
        // A start that threw would fail the test here, so losing the race to migrate must not be
        // an error.
        var stores = await Task.WhenAll(starts);

        Assert.Equal(Migrations.Steps.Length.ToString(CultureInfo.InvariantCulture), db.Steps);
        Assert.Equal(new[] { "1|shipped with the game" }, db.Rows("SELECT id, note FROM config_versions"));
        Assert.Equal(new[] { "*" }, db.Rows("SELECT app_id FROM ad_plans"));
        Assert.All(stores, s => Assert.Equal(1, s.CurrentDocument().Id));
        foreach (var s in stores)
            s.Dispose();
    }

    [Fact]
    public void ADatabaseWrittenWithTheFirstTwoStepsOpensAndMigrates()
    {
        using var folder = new Hobnail.Tests.Core.TempFolder();
        string path = folder.File("backend.db");
        // Works on a copy, because opening the store migrates the file and the fixture must stay
        // at two steps for the next run.
        File.Copy(Path.Combine(AppContext.BaseDirectory, "Backend", "Fixtures", "backend-two-steps.db"), path);

        using var store = new Store(path);

        Assert.Equal(new[] { Migrations.Steps.Length.ToString(CultureInfo.InvariantCulture) }, Db.Rows(path, "PRAGMA user_version"));
        Assert.Equal((2L, "{\"game_data\": {\"tuned\": 2}}"), store.CurrentDocument());
        Assert.Equal(new[] { "2|cheaper walls", "1|shipped with the game" }, store.Versions(5).Select(v => v.Id + "|" + v.Note));
        Assert.Equal("[{\"network\":\"admob\",\"ad_id\":\"old-admob\",\"settings\":{}}]", store.Plan("and.hobnail"));
        Assert.Equal("[]", store.Plan("ios.hobnail"));
        Assert.Equal(new[] { "player-1|180|1", "player-1|60|0" }, store.RecentPings(5).Select(p => p.UserId + "|" + p.Duration + "|" + p.Rated));
        Assert.Equal(new Store.AdRow("old-admob", 0, 0, 1), store.AdCounts()["old-admob"]);
        Assert.Equal(SimStatus.Done, store.LatestReport(2)!.Status);
        Assert.Equal(new[] { "ok" }, Db.Rows(path, "PRAGMA integrity_check"));
        // Pooled connections keep the file open after use, which can stop the temporary folder
        // from being deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    [Fact]
    public void ADatabaseFromANewerBackendIsRefusedUntouched()
    {
        using var db = new TestDatabase(DbKind.Sqlite);
        // Creates and migrates the database, then lets go of it, so that only the step count set
        // next is out of the ordinary.
        new Store(db.Database).Dispose();
        db.Execute("PRAGMA user_version = 999;");

        var e = Assert.Throws<InvalidOperationException>(() => new Store(db.Database));

        Assert.Equal("the database has 999 schema steps, more than this backend knows (" + Migrations.Steps.Length + "): it was made by a newer backend", e.Message);
        // The refusal must come before anything is written: the recorded count is still 999, not
        // lowered to the number of known steps.
        Assert.Equal("999", db.Steps);
    }
}
