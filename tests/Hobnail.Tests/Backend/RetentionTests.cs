/*
 * Runs the roll-up and pruning of reports against a real database, SQLite or Postgres, and checks
 * the tables with plain SQL. Each test builds a Reports fixture, which queues two days of reports
 * and flushes them, then calls Store.RollUp, Store.Prune or Retention.RunOnce and compares the
 * rows left with the expected strings below. Roll-up has to come before pruning, since a day with
 * no figures yet keeps its raw rows. The expected arrays are worked out from the fixture's
 * reports, so a report added there changes the figures in several tests.
 */
using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>Past days rolled up into their figures once, the raw rows of old days deleted, and a run
/// stopped halfway taken up again.</summary>
public sealed class RetentionTests
{
    /// <summary>
    /// Upper bound for the fixture's Flush, whose result is asserted, so a queue that is not
    /// written in time fails the test at setup instead of giving wrong figures later.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>A database of either kind with two days of reports: U-1 plays on both; on the first
    /// U-1 is seen in two sessions and a ping (one player), U-4 only asks for a plan (no player).</summary>
    private sealed class Reports : IDisposable
    {
        private readonly TestDatabase db;

        public Reports(DbKind kind)
        {
            db = new TestDatabase(kind);
            Store = new Store(db.Database);
            string first = "2026-11-01", second = "2026-11-02";
            // The day is passed on its own and not worked out from the time: the outcomes of both
            // days carry time 2,000 and still count under the day they name.
            Add(ReportKind.Session, 1_000, first, "and.hobnail", "U-1");
            Add(ReportKind.Session, 1_010, first, "and.hobnail", "U-1");
            Add(ReportKind.Ping, 1_060, first, "and.hobnail", "U-1", 100);
            Add(ReportKind.Session, 1_100, first, "ios.hobnail", "U-2");
            Add(ReportKind.Ping, 1_200, first, "and.hobnail", "U-3", 50);
            Add(ReportKind.PlanRequest, 1_300, first, "and.hobnail", "U-4");
            AddOutcome(first, "sponsor-unity", "loaded");
            AddOutcome(first, "sponsor-unity", "watched");
            AddOutcome(first, "sponsor-admob", "not_filled");
            // U-1's second ping says 160 after 100 the day before. The duration is a running total
            // per player, so this day gains 160 - 100 = 60 seconds, not 160.
            Add(ReportKind.Ping, 90_000, second, "and.hobnail", "U-1", 160);
            Add(ReportKind.Session, 90_100, second, "and.hobnail", "U-3");
            AddOutcome(second, "sponsor-unity", "loaded");
            // Add only queues a report. Without this flush the SQL and the roll-up could run
            // before the rows are in the tables.
            Assert.True(Store.Reports.Flush(Wait));
        }

        public Store Store { get; }

        public void Add(ReportKind kind, long at, string day, string app, string user, long duration = 0) =>
            Store.Reports.Add(new Report(kind, at, day, app, user, "11.0.2", Duration: duration));

        /// <summary>
        /// App, user and version stay empty, so an outcome counts towards the ad's figures only and
        /// adds no player and no app row.
        /// </summary>
        private void AddOutcome(string day, string adId, string action) =>
            Store.Reports.Add(new Report(ReportKind.AdOutcome, 2_000, day, "", "", "", AdId: adId, Action: action));

        public List<string> Rows(string sql) => db.Rows(sql);

        public void Dispose()
        {
            // The store works on the database, so it is closed before the database is taken away.
            Store.Dispose();
            db.Dispose();
        }
    }

    /// <summary>
    /// Day, players, sessions, play seconds. The first day has U-1, U-2 and U-3 as players, three
    /// sessions, and 100 + 50 = 150 seconds; U-4's plan request makes no player.
    /// </summary>
    private static readonly string[] Days = { "2026-11-01|3|3|150", "2026-11-02|2|1|60" };

    /// <summary>
    /// Day, app, players, sessions, pings, play seconds, plan requests. U-4 shows up only as the
    /// final 1 of the first row, while the players there are U-1 and U-3.
    /// </summary>
    private static readonly string[] AppDays =
    {
        "2026-11-01|and.hobnail|2|2|2|150|1",
        "2026-11-01|ios.hobnail|1|1|0|0|0",
        "2026-11-02|and.hobnail|2|1|1|60|0",
    };

    /// <summary>
    /// Day, ad, loaded, not filled, watched: an outcome adds one to the column of its action.
    /// </summary>
    private static readonly string[] AdDays = { "2026-11-01|sponsor-admob|0|1|0", "2026-11-01|sponsor-unity|1|0|1", "2026-11-02|sponsor-unity|1|0|0" };

    private const string DaysSql = "SELECT day, players, sessions, play_seconds FROM report_days ORDER BY day";
    private const string AppDaysSql = "SELECT day, app, players, sessions, pings, play_seconds, plan_requests FROM report_app_days ORDER BY day, app";
    private const string AdDaysSql = "SELECT day, ad_id, loaded, not_filled, watched FROM report_ad_days ORDER BY day, ad_id";
    /// <summary>
    /// Counts the raw rows left per day over the four raw tables. UNION ALL keeps equal days apart,
    /// where UNION would merge them and make the count 1. A day with no rows left is missing from
    /// the result.
    /// </summary>
    private const string RawSql =
        "SELECT day, COUNT(*) FROM (SELECT day FROM sessions UNION ALL SELECT day FROM pings UNION ALL SELECT day FROM ad_plan_requests UNION ALL SELECT day FROM ad_actions) r GROUP BY day ORDER BY day";

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void EachPastDayIsRolledUpOnceWithEachPlayerCountedOnce(DbKind kind)
    {
        using var reports = new Reports(kind);
        var store = reports.Store;
        var rolled = store.RollUp("2026-11-10", CancellationToken.None);
        // The second call covers the same days and must return none, while the figures below show
        // that nothing was added twice.
        var again = store.RollUp("2026-11-10", CancellationToken.None);

        Assert.Equal(new[] { "2026-11-01", "2026-11-02" }, rolled);
        Assert.Empty(again);
        Assert.Equal(Days, reports.Rows(DaysSql));
        Assert.Equal(AppDays, reports.Rows(AppDaysSql));
        Assert.Equal(AdDays, reports.Rows(AdDaysSql));
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void TodayIsNotRolledUp(DbKind kind)
    {
        // The day passed to RollUp is itself left out: with 2026-11-02 as today only 2026-11-01
        // gets figures, although both days have rows.
        using var reports = new Reports(kind);
        var store = reports.Store;
        var rolled = store.RollUp("2026-11-02", CancellationToken.None);

        Assert.Equal(new[] { "2026-11-01" }, rolled);
        Assert.Equal(new[] { Days[0] }, reports.Rows(DaysSql));
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void OnlyTheRawRowsOfRolledDaysBeforeTheCutAreDeletedAndTheFiguresStay(DbKind kind)
    {
        using var reports = new Reports(kind);
        var store = reports.Store;
        // Nothing rolled yet: nothing is deleted.
        Assert.Empty(store.Prune("2026-11-02", 0, CancellationToken.None));
        store.RollUp("2026-11-10", CancellationToken.None);

        // The cut is exclusive. 2026-11-02 has been rolled up too, yet its three raw rows (a ping,
        // a session and an ad outcome) stay because it is not before the cut.
        var pruned = store.Prune("2026-11-02", 0, CancellationToken.None);
        var again = store.Prune("2026-11-02", 0, CancellationToken.None);

        Assert.Equal(new[] { "2026-11-01" }, pruned);
        Assert.Empty(again);
        Assert.Equal(new[] { "2026-11-02|3" }, reports.Rows(RawSql));
        Assert.Equal(Days, reports.Rows(DaysSql));
        Assert.Equal(AppDays, reports.Rows(AppDaysSql));
        Assert.Equal(AdDays, reports.Rows(AdDaysSql));
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void PlayersNotSeenSinceTheCutAreForgotten(DbKind kind)
    {
        using var reports = new Reports(kind);
        var store = reports.Store;
        // The day cut lies on the first day, so only the second argument matters here: player_last
        // rows older than 1,500 go. U-3's ping at 1,200 is dropped even though U-3 has a session
        // at 90,100, so sessions do not renew this row; U-1 stays through the ping at 90,000.
        store.Prune("2026-11-01", 1_500, CancellationToken.None);

        Assert.Equal(new[] { "U-1|90000|160" }, reports.Rows("SELECT user_id, at, duration FROM player_last ORDER BY user_id"));
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void ARollUpStoppedAfterItsFirstDayIsTakenUpByTheNextRun(DbKind kind)
    {
        using var reports = new Reports(kind);
        var store = reports.Store;
        using var stop = new CancellationTokenSource();

        // The callback runs after a day is done and cancels the token, so the run throws before it
        // takes the second day. The first day's figures must be kept whole, as the next run does
        // not visit that day again.
        Assert.Throws<OperationCanceledException>(() => store.RollUp("2026-11-10", stop.Token, _ => stop.Cancel()));
        Assert.Equal(new[] { Days[0] }, reports.Rows(DaysSql));
        Assert.Equal(AppDays[..2], reports.Rows(AppDaysSql));

        // The seconds of the second day need U-1's total from the first, so 60 in the final
        // figures also shows that resuming loses nothing.
        var rest = store.RollUp("2026-11-10", CancellationToken.None);

        Assert.Equal(new[] { "2026-11-02" }, rest);
        Assert.Equal(Days, reports.Rows(DaysSql));
        Assert.Equal(AppDays, reports.Rows(AppDaysSql));
        Assert.Equal(AdDays, reports.Rows(AdDaysSql));
    }

    /// <summary>Another process on the database may still hold rows of a day just over in its queue:
    /// a day is rolled only some minutes after it ended.</summary>
    [Theory]
    [InlineData(DbKind.Sqlite, 0, 5, new[] { "2026-11-01" })]
    [InlineData(DbKind.Sqlite, 0, 14, new[] { "2026-11-01" })]
    [InlineData(DbKind.Sqlite, 0, 15, new[] { "2026-11-01", "2026-11-02" })]
    [InlineData(DbKind.Sqlite, 23, 59, new[] { "2026-11-01" })]
    [PostgresData(0, 5, new[] { "2026-11-01" })]
    [PostgresData(0, 15, new[] { "2026-11-01", "2026-11-02" })]
    public void ADayIsRolledUpOnlyOnceItHasBeenOverAWhile(DbKind kind, int hour, int minute, string[] expected)
    {
        using var reports = new Reports(kind);
        var retention = new Retention(reports.Store, keepDays: 30, _ => { });
        // Times just after midnight fall on 3 November, when the 2nd is over; 23:59 falls on the
        // 2nd itself. At 00:14 the 2nd still waits, and at 00:15 it is rolled up.
        int day = hour == 0 ? 3 : 2;

        var (rolled, _) = retention.RunOnce(new DateTimeOffset(2026, 11, day, hour, minute, 0, TimeSpan.Zero), CancellationToken.None);

        Assert.Equal(expected, rolled);
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void TheJobWritesWhatIsQueuedThenRollsAndPrunesByTheDaysKept(DbKind kind)
    {
        using var reports = new Reports(kind);
        var store = reports.Store;
        // Eight days kept, counted back from 10 November, put the cut at 2 November, so only the
        // 1st loses its raw rows.
        var retention = new Retention(store, keepDays: 8, _ => { });
        // Left in the queue without a flush on purpose: the first day reaches 4 players and 4
        // sessions only if RunOnce writes the queue before it rolls up.
        reports.Add(ReportKind.Session, 1_500, "2026-11-01", "and.hobnail", "U-5");

        var (rolled, pruned) = retention.RunOnce(new DateTimeOffset(2026, 11, 10, 0, 30, 0, TimeSpan.Zero), CancellationToken.None);

        Assert.Equal(new[] { "2026-11-01", "2026-11-02" }, rolled);
        Assert.Equal(new[] { "2026-11-01" }, pruned);
        Assert.Equal(new[] { "2026-11-01|4|4|150", "2026-11-02|2|1|60" }, reports.Rows(DaysSql));
        Assert.Equal(new[] { "2026-11-02|3" }, reports.Rows(RawSql));
    }
}
