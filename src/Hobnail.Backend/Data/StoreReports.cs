using System.Globalization;
using Dapper;

namespace Hobnail.Backend;

/// <summary>What the game reports, and the dashboard's figures made from it. The game's requests only
/// queue their rows (<see cref="Reports"/>); its one writer stores them here in batches.</summary>
public sealed partial class Store : IDisposable
{
    /// <summary>How much more play a ping may add than the wall-clock time since the player's last
    /// one: the game's clock and ours drift, and pings of a pause and of the minute may cross.</summary>
    public const long PingSlackSeconds = 120;

    /// <summary>The most play a player's first ping counts: it carries the player's whole play time,
    /// perhaps of months, which is no day's play.</summary>
    public const long FirstPingSeconds = 24 * 3600;

    // The first key of the players' advisory locks; the migration's lock is a single key, which
    // PostgreSQL keeps apart from pairs.
    private const int PlayerLockSpace = 0x486f62;

    /// <summary>The rows the game's requests leave; written by one writer in batches.</summary>
    public ReportWriter Reports { get; }

    // ---- what the game reports ----

    // A player's rows are counted under the arm they are in when the request comes.

    public void RecordSession(string app, string userId, string ver) =>
        Reports.Add(WithArm(new Report(ReportKind.Session, Now(), Today(), app, userId, ver)));

    public void RecordPing(string app, string userId, string ver, long duration, long level, bool rated) =>
        Reports.Add(WithArm(new Report(ReportKind.Ping, Now(), Today(), app, userId, ver, duration, level, rated)));

    public void RecordPlanRequest(string appId, string userId, string ver) =>
        Reports.Add(WithArm(new Report(ReportKind.PlanRequest, Now(), Today(), appId, userId, ver)));

    /// <param name="userId">The player, when the game said who watched ("" when not): the outcome is
    /// then counted for the rollout they are in.</param>
    public void RecordAction(string adId, string action, string userId = "") =>
        Reports.Add(new Report(ReportKind.AdOutcome, Now(), Today(), "", userId, "", AdId: adId, Action: action));

    private Report WithArm(Report r) =>
        ArmOf(r.App, r.UserId) is { } arm ? r with { RolloutId = arm.RolloutId, Arm = arm.Arm } : r;

    /// <summary>A player's latest ping as last stored: when, and the play time it carried.</summary>
    public sealed record LastPing(long At, long Duration);

    /// <summary>
    /// The play a ping adds: its growth over the player's last ping, at most the time between the two
    /// plus <see cref="PingSlackSeconds"/>; a player's first ping at most <see cref="FirstPingSeconds"/>.
    /// A total that shrank (a new save) adds nothing. What is over is not counted (the ping itself is
    /// kept as sent and the game still gets its answer), and <paramref name="capped"/> says so.
    /// </summary>
    public static long PlayAdded(LastPing? last, long at, long duration, out bool capped)
    {
        long growth = duration - (last?.Duration ?? 0);
        long allowed = last == null ? FirstPingSeconds : (at > last.At ? at - last.At : 0) + PingSlackSeconds;
        capped = growth > allowed;
        return growth <= 0 ? 0 : capped ? allowed : growth;
    }

    /// <summary>One batch of the queue in one transaction; the number of pings capped.</summary>
    internal int WriteReports(IReadOnlyList<Report> batch)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        int cappedPings = 0;
        var last = new Dictionary<string, LastPing?>(StringComparer.Ordinal);
        // The players whose last ping is still the one read from the database.
        var stored = new HashSet<string>(StringComparer.Ordinal);
        var sessions = new List<object>();
        var pings = new List<object>();
        var planRequests = new List<object>();
        var outcomes = new List<object>();
        var measured = new List<Measured>();
        // PostgreSQL lets writers of other processes read the same players' last pings at once; each
        // batch takes its players in turn (in one order, so two batches never wait on each other).
        // SQLite's write lock, taken at the transaction's start, already makes them wait.
        if (IsPostgres)
        {
            var players = batch.Where(r => r.Kind == ReportKind.Ping || r.RolloutId > 0 || Watched(r)).Select(r => r.UserId).Distinct(StringComparer.Ordinal).ToArray();
            if (players.Length > 0)
            {
                c.Execute(
                    "SELECT pg_advisory_xact_lock(@space, k.key) FROM (SELECT DISTINCT hashtext(u) AS key FROM unnest(@players) AS u ORDER BY key) AS k;",
                    new { space = PlayerLockSpace, players }, tx);
            }
        }
        foreach (var r in batch)
        {
            switch (r.Kind)
            {
                case ReportKind.Session:
                    sessions.Add(new { r.At, r.Day, r.App, r.UserId, r.Ver });
                    if (r.RolloutId > 0)
                        measured.Add(new Measured(r, 0));
                    break;
                case ReportKind.Ping:
                    if (!last.TryGetValue(r.UserId, out var before))
                    {
                        before = c.QueryFirstOrDefault<LastPing>("SELECT at AS At, duration AS Duration FROM player_last WHERE user_id = @UserId;", new { r.UserId }, tx);
                        if (before != null)
                            stored.Add(r.UserId);
                    }
                    long played = PlayAdded(before, r.At, r.Duration, out bool capped);
                    if (capped)
                        cappedPings++;
                    // Another process's pings may be written later but be older: the newest stays the last.
                    if (before == null || Newer(r, before, stored.Contains(r.UserId)))
                    {
                        last[r.UserId] = new LastPing(r.At, r.Duration);
                        stored.Remove(r.UserId);
                    }
                    else
                    {
                        last[r.UserId] = before;
                    }
                    pings.Add(new { r.At, r.Day, r.App, r.UserId, r.Ver, r.Duration, r.Level, Rated = r.Rated ? 1 : 0, Played = played });
                    if (r.RolloutId > 0)
                        measured.Add(new Measured(r, played));
                    break;
                case ReportKind.PlanRequest:
                    planRequests.Add(new { r.At, r.Day, r.App, r.UserId, r.Ver });
                    if (r.RolloutId > 0)
                        measured.Add(new Measured(r, 0));
                    break;
                case ReportKind.AdOutcome:
                    outcomes.Add(new { r.At, r.Day, r.AdId, r.Action });
                    if (Watched(r))
                        measured.Add(new Measured(r, 0));
                    break;
            }
        }
        if (sessions.Count > 0)
            c.Execute("INSERT INTO sessions (at, day, app, user_id, ver) VALUES (@At, @Day, @App, @UserId, @Ver);", sessions, tx);
        if (pings.Count > 0)
        {
            c.Execute(
                "INSERT INTO pings (at, day, app, user_id, ver, duration, level, rated, played) VALUES (@At, @Day, @App, @UserId, @Ver, @Duration, @Level, @Rated, @Played);",
                pings, tx);
            c.Execute(
                "INSERT INTO player_last (user_id, at, duration) VALUES (@UserId, @At, @Duration) ON CONFLICT (user_id) DO UPDATE SET at = excluded.at, duration = excluded.duration;",
                last.Select(p => new { UserId = p.Key, p.Value!.At, p.Value.Duration }), tx);
        }
        if (planRequests.Count > 0)
            c.Execute("INSERT INTO ad_plan_requests (at, day, app_id, user_id, ver) VALUES (@At, @Day, @App, @UserId, @Ver);", planRequests, tx);
        if (outcomes.Count > 0)
            c.Execute("INSERT INTO ad_actions (at, day, ad_id, action) VALUES (@At, @Day, @AdId, @Action);", outcomes, tx);
        if (measured.Count > 0)
            CountExperiments(c, tx, measured);
        tx.Commit();
        if (measured.Count > 0)
            GuardAfterBatch();
        return cappedPings;
    }

    /// <summary>An outcome that may count for the rollout its player is in.</summary>
    private static bool Watched(Report r) => r.Kind == ReportKind.AdOutcome && r.Action == "watched" && r.UserId.Length > 0;

    /// <summary>Later; in the same second, later in this batch's queue, or against a ping stored
    /// before (perhaps by another process, whose order is not known) the larger total.</summary>
    private static bool Newer(Report ping, LastPing last, bool lastStored) =>
        ping.At > last.At || (ping.At == last.At && (!lastStored || ping.Duration > last.Duration));

    // ---- what the dashboard shows ----

    public sealed record DayRow(string Day, long Players, long Sessions, long PlaySeconds);

    public sealed record AdRow(string AdId, long Loaded, long NotFilled, long Watched);

    public sealed record PingRow(long At, string UserId, string Ver, long Duration, long Played, long Rated);

    /// <summary>The newest day rolled up; the days after it are read from the raw rows.</summary>
    private static string RolledUntil(System.Data.Common.DbConnection c) =>
        c.ExecuteScalar<string?>("SELECT MAX(day) FROM report_days;") ?? "";

    /// <summary>Players (seen in a session or a ping), sessions (settings downloads) and play time
    /// (what the pings added) per day, oldest first: the days rolled up from their aggregates, the
    /// rest (today, and a day the roll-up has not reached yet) from the raw rows.</summary>
    public List<DayRow> Days(int count)
    {
        string from = DayOf(DateTimeOffset.UtcNow.AddDays(1 - count));
        using var c = Open();
        string rolled = RolledUntil(c);
        var found = c.Query<DayRow>(
            "SELECT day AS Day, players AS Players, sessions AS Sessions, play_seconds AS PlaySeconds FROM report_days WHERE day >= @from;",
            new { from }).ToDictionary(r => r.Day, StringComparer.Ordinal);
        var raw = new { from, rolled };
        var players = c.Query<(string, long)>(
            """
            SELECT u.day, COUNT(DISTINCT u.user_id) FROM (
                SELECT day, user_id FROM sessions WHERE day >= @from AND day > @rolled
                UNION ALL SELECT day, user_id FROM pings WHERE day >= @from AND day > @rolled) u
            GROUP BY u.day;
            """, raw).ToDictionary(r => r.Item1, r => r.Item2, StringComparer.Ordinal);
        var sessions = c.Query<(string, long)>("SELECT day, COUNT(*) FROM sessions WHERE day >= @from AND day > @rolled GROUP BY day;", raw)
            .ToDictionary(r => r.Item1, r => r.Item2, StringComparer.Ordinal);
        var play = c.Query<(string, long)>("SELECT day, CAST(SUM(played) AS BIGINT) FROM pings WHERE day >= @from AND day > @rolled GROUP BY day;", raw)
            .ToDictionary(r => r.Item1, r => r.Item2, StringComparer.Ordinal);
        var rows = new List<DayRow>(count);
        for (int i = count - 1; i >= 0; i--)
        {
            string day = DayOf(DateTimeOffset.UtcNow.AddDays(-i));
            rows.Add(found.GetValueOrDefault(day)
                ?? new DayRow(day, players.GetValueOrDefault(day), sessions.GetValueOrDefault(day), play.GetValueOrDefault(day)));
        }
        return rows;
    }

    /// <summary>Each ad id's outcomes over all the days kept: the rolled-up days and the raw rows after.</summary>
    public Dictionary<string, AdRow> AdCounts()
    {
        using var c = Open();
        string rolled = RolledUntil(c);
        // As tuples: over no rows SQLite names no type for a sum, which a record's constructor would refuse.
        return c.Query<(string, long, long, long)>(
            """
            SELECT a.ad_id, CAST(SUM(a.loaded) AS BIGINT), CAST(SUM(a.not_filled) AS BIGINT), CAST(SUM(a.watched) AS BIGINT)
            FROM (
                SELECT ad_id, loaded, not_filled, watched FROM report_ad_days
                UNION ALL
                SELECT ad_id, CASE WHEN action = 'loaded' THEN 1 ELSE 0 END, CASE WHEN action = 'not_filled' THEN 1 ELSE 0 END,
                    CASE WHEN action = 'watched' THEN 1 ELSE 0 END FROM ad_actions WHERE day > @rolled) a
            GROUP BY a.ad_id;
            """, new { rolled }).ToDictionary(r => r.Item1, r => new AdRow(r.Item1, r.Item2, r.Item3, r.Item4), StringComparer.Ordinal);
    }

    public List<PingRow> RecentPings(int limit)
    {
        using var c = Open();
        return c.Query<PingRow>(
            "SELECT at AS At, user_id AS UserId, ver AS Ver, duration AS Duration, played AS Played, rated AS Rated FROM pings ORDER BY id DESC LIMIT @limit;",
            new { limit }).ToList();
    }

    private static string DayOf(DateTimeOffset at) => at.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
}
