/*
 * Feeds reports to a Store with a running rollout and checks the sums in experiment_players, the
 * figures drawn from them and the guard's decision. Two tests build Report rows by hand through
 * Row and Write, which fixes days, arms and batches; the third goes through the Store's Record
 * methods, as requests do. Writing happens behind a queue, so each test flushes before it reads.
 * The SQLite cases use DbKind directly, and the PostgreSQL ones come from PostgresData.
 */
using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>The rollouts' sums as the writer keeps them, on both databases: a player's rows counted
/// under their arm across batches, a watched break found for the rollout its player is in, and the
/// guard pausing a variant that falls behind.</summary>
public sealed class ExperimentStoreTests
{
    private const string App = "and.hobnail";

    /// <summary>
    /// An ad outcome carries no app, rollout 0 and arm -1, whatever arm is passed in, so the writer
    /// has to find the rollout from the player alone. Other kinds name rollout 1 and the given arm.
    /// </summary>
    private static Report Row(ReportKind kind, string day, string user, int arm, long duration = 0, string action = "") =>
        new(kind, 1_000, day, kind == ReportKind.AdOutcome ? "" : App, user, "11.0.2", Duration: duration, AdId: "sponsor-unity", Action: action,
            RolloutId: kind == ReportKind.AdOutcome ? 0 : 1, Arm: kind == ReportKind.AdOutcome ? -1 : arm);

    /// <summary>
    /// Each call ends in a flush, so two calls reach the writer as separate batches.
    /// </summary>
    private static void Write(Store store, params Report[] rows)
    {
        foreach (var r in rows)
            store.Reports.Add(r);
        Assert.True(store.Reports.Flush(TimeSpan.FromSeconds(10)));
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void APlayersRowsInSeveralBatchesAddUpUnderTheirArm(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        // With a minimum of two players, arm 0 (A and B) has enough and arm 1 (only C) does not.
        using var store = new Store(db.Database) { MinPlayers = 2 };
        TestRollouts.Start(store);
        Write(store,
            Row(ReportKind.Session, "2025-03-01", "A", 0), Row(ReportKind.Ping, "2025-03-01", "A", 0, duration: 600),
            Row(ReportKind.Session, "2025-03-01", "B", 0), Row(ReportKind.Ping, "2025-03-01", "B", 0, duration: 200),
            Row(ReportKind.Session, "2025-03-01", "C", 1));
        Write(store,
            Row(ReportKind.Session, "2025-03-02", "A", 0), Row(ReportKind.Ping, "2025-03-02", "A", 0, duration: 700),
            Row(ReportKind.AdOutcome, "2025-03-02", "B", 0, action: "watched"), Row(ReportKind.AdOutcome, "2025-03-02", "B", 0, action: "loaded"),
            // An outcome of a player in no rollout counts for none.
            Row(ReportKind.AdOutcome, "2025-03-02", "Z", 0, action: "watched"));

        // Rows come in the order A, B, C. A's pings of 600 and 700 give 700, not 1,300, because a
        // ping carries a running total. A came back the next day, so day1 is 1. B's watched break
        // counts but the loaded one does not, and neither adds a day. Z has no row.
        Assert.Equal(new[] { "0|2|2|700|1|0|0", "0|1|1|200|0|0|1", "1|1|1|0|0|0|0" },
            db.Rows("SELECT arm, days, sessions, play_seconds, day1, day7, watched FROM experiment_players ORDER BY user_id"));
        var f = store.Figures(1, "2025-03-05");
        // A played 600 then 100 more over two days (350 a day), B 200 in one.
        Assert.Equal((2L, 1.5, 275.0), (Of(f, 0, RolloutFigures.Players).Players, Of(f, 0, RolloutFigures.Sessions).Value, Of(f, 0, RolloutFigures.DailyPlay).Value));
        // One of the two players, A, returned on the following day; likewise one of two, B,
        // watched a break.
        Assert.Equal((2L, 0.5), (Of(f, 0, RolloutFigures.Day1).Players, Of(f, 0, RolloutFigures.Day1).Value));
        Assert.Equal(0.5, Of(f, 0, RolloutFigures.Watchers).Value);
        Assert.Equal(1L, Of(f, 1, RolloutFigures.Players).Players);
        Assert.False(Of(f, 1, RolloutFigures.Sessions).Enough);
        // The difference is arm 1's value minus control's, 1 - 1.5, and is given even where there
        // are too few players.
        Assert.Equal(-0.5, Of(f, 1, RolloutFigures.Sessions).Diff);
    }

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public void TheGamesRequestsAreCountedUnderTheArmThePlayerIsIn(DbKind kind)
    {
        using var db = new TestDatabase(kind);
        using var store = new Store(db.Database);
        // Recorded before the rollout starts, so this player must not appear among the rows.
        store.RecordSession(App, "before", "11.0.2");
        var rollout = TestRollouts.Start(store);
        var players = Enumerable.Range(0, 20).Select(i => "P-" + i).ToList();
        foreach (string p in players)
        {
            store.RecordSession(App, p, "11.0.2");
            store.RecordPing(App, p, "11.0.2", 60, 0, false);
            store.RecordPlanRequest(App, p, "11.0.2");
        }
        // Another app's players are in no rollout.
        store.RecordSession("ios.hobnail", "P-0", "11.0.2");
        Assert.True(store.Reports.Flush(TimeSpan.FromSeconds(10)));

        // The arms are asked of the store, not fixed here. The ordinal sort puts P-10 before P-2,
        // to match the query's ORDER BY.
        var expected = players.Order(StringComparer.Ordinal).Select(p => p + "|" + store.ArmOf(App, p)!.Value.Arm + "|1|60").ToList();
        Assert.Equal(expected, db.Rows("SELECT user_id, arm, sessions, play_seconds FROM experiment_players WHERE rollout_id = " + rollout.Id + " ORDER BY user_id"));
        // Both arms must occur among the twenty players, or the comparison above would prove
        // little about telling them apart.
        Assert.Equal(2, expected.Select(e => e.Split('|')[1]).Distinct().Count());
    }

    [Theory]
    [InlineData(DbKind.Sqlite, 300, "paused")]
    [InlineData(DbKind.Sqlite, 590, "running")]
    [PostgresData(300, "paused")]
    public void TheGuardPausesARolloutWhoseVariantPlaysSignificantlyLess(DbKind kind, int variantPlay, string status)
    {
        using var db = new TestDatabase(kind);
        // Three players per arm meet the minimum, and the zero interval lets the guard check
        // without waiting.
        using var store = new Store(db.Database) { MinPlayers = 3, GuardEvery = TimeSpan.Zero };
        var rollout = TestRollouts.Start(store);
        var rows = new List<Report>();
        for (int i = 0; i < 3; i++)
        {
            rows.Add(Row(ReportKind.Session, "2025-03-01", "C" + i, 0));
            rows.Add(Row(ReportKind.Ping, "2025-03-01", "C" + i, 0, duration: 590 + 10 * i));
            rows.Add(Row(ReportKind.Session, "2025-03-01", "V" + i, 1));
            // Control plays 590, 600 and 610, a mean of 600. With 300 the variant plays 290, 300
            // and 310, half as much; with 590 it plays 580, 590 and 600, a gap within the players'
            // own spread, so the rollout keeps running.
            rows.Add(Row(ReportKind.Ping, "2025-03-01", "V" + i, 1, duration: variantPlay - 10 + 10 * i));
        }

        Write(store, rows.ToArray());

        // Read anew, since the guard changes the stored rollout.
        var after = store.Rollout(rollout.Id)!;
        Assert.Equal(status, after.Status);
        if (status == "paused")
            Assert.StartsWith("variant 1's play seconds per player per day played is 300.00 against control's 600.00 (-50.0 %", after.Reason, StringComparison.Ordinal);
        else
            Assert.Equal("", after.Reason);
    }

    /// <summary>
    /// Single throws unless exactly one figure matches, so a missing or doubled figure fails the
    /// test.
    /// </summary>
    private static Figure Of(List<Figure> figures, int arm, string name) => figures.Single(f => f.Arm == arm && f.Name == name);
}
