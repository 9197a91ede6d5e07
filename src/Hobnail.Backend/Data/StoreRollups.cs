using Dapper;

namespace Hobnail.Backend;

/// <summary>
/// The reports' retention: every whole past day is rolled up once into its per-day figures (per day,
/// per day and app, per day and ad id), and the raw rows of days older than the days kept are deleted.
/// One transaction per day, so a run stopped halfway leaves whole days and the next run goes on.
/// </summary>
public sealed partial class Store
{
    /// <summary>How long a player's latest ping is kept without a new one: a player back after so
    /// long counts as new again (capped as a first ping).</summary>
    public const int PlayerMemoryDays = 400;

    public sealed record AppDayRow(string Day, string App, long Players, long Sessions, long Pings, long PlaySeconds, long PlanRequests);

    /// <summary>Rolls up every day before <paramref name="today"/> that has raw rows and no figures
    /// yet, oldest first; the days rolled, each reported to <paramref name="rolled"/> once committed.</summary>
    public List<string> RollUp(string today, CancellationToken cancel, Action<string>? rolled = null)
    {
        List<string> days;
        using (var c = Open())
        {
            days = c.Query<string>(
                """
                SELECT d.day FROM (
                    SELECT day FROM sessions WHERE day < @today UNION SELECT day FROM pings WHERE day < @today
                    UNION SELECT day FROM ad_plan_requests WHERE day < @today UNION SELECT day FROM ad_actions WHERE day < @today) d
                WHERE NOT EXISTS (SELECT 1 FROM report_days r WHERE r.day = d.day)
                ORDER BY d.day;
                """, new { today }).ToList();
        }
        var done = new List<string>();
        foreach (string day in days)
        {
            cancel.ThrowIfCancellationRequested();
            if (RollDay(day))
            {
                done.Add(day);
                rolled?.Invoke(day);
            }
        }
        return done;
    }

    /// <summary>Deletes the raw rows of every rolled-up day before <paramref name="before"/>, a day per
    /// transaction, and forgets players not seen since <paramref name="forgetBefore"/> (unix seconds);
    /// the days pruned.</summary>
    public List<string> Prune(string before, long forgetBefore, CancellationToken cancel)
    {
        List<string> days;
        using (var c = Open())
        {
            days = c.Query<string>(
                """
                SELECT r.day FROM report_days r WHERE r.day < @before AND (
                    EXISTS (SELECT 1 FROM sessions s WHERE s.day = r.day) OR EXISTS (SELECT 1 FROM pings p WHERE p.day = r.day)
                    OR EXISTS (SELECT 1 FROM ad_plan_requests q WHERE q.day = r.day) OR EXISTS (SELECT 1 FROM ad_actions a WHERE a.day = r.day))
                ORDER BY r.day;
                """, new { before }).ToList();
        }
        foreach (string day in days)
        {
            cancel.ThrowIfCancellationRequested();
            using var c = Open();
            using var tx = c.BeginTransaction();
            c.Execute(
                "DELETE FROM sessions WHERE day = @day; DELETE FROM pings WHERE day = @day; DELETE FROM ad_plan_requests WHERE day = @day; DELETE FROM ad_actions WHERE day = @day;",
                new { day }, tx);
            tx.Commit();
        }
        using (var c = Open())
            c.Execute("DELETE FROM player_last WHERE at < @forgetBefore;", new { forgetBefore });
        return days;
    }

    /// <summary>One day's figures from its raw rows, in one transaction; false when another run
    /// (another process on the same database) rolled it first.</summary>
    private bool RollDay(string day)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        var p = new { day };
        long players = c.ExecuteScalar<long>(
            "SELECT COUNT(DISTINCT u.user_id) FROM (SELECT user_id FROM sessions WHERE day = @day UNION ALL SELECT user_id FROM pings WHERE day = @day) u;", p, tx);
        long sessions = c.ExecuteScalar<long>("SELECT COUNT(*) FROM sessions WHERE day = @day;", p, tx);
        long play = c.ExecuteScalar<long>("SELECT COALESCE(CAST(SUM(played) AS BIGINT), 0) FROM pings WHERE day = @day;", p, tx);
        int mine = c.Execute(
            "INSERT INTO report_days (day, players, sessions, play_seconds, rolled_at) VALUES (@day, @players, @sessions, @play, @now) ON CONFLICT (day) DO NOTHING;",
            new { day, players, sessions, play, now = Now() }, tx);
        if (mine == 0)
            return false;

        var apps = new SortedDictionary<string, AppDayRow>(StringComparer.Ordinal);
        AppDayRow Of(string app) => apps.TryGetValue(app, out var row) ? row : apps[app] = new AppDayRow(day, app, 0, 0, 0, 0, 0);
        foreach (var (app, n) in c.Query<(string, long)>(
            "SELECT u.app, COUNT(DISTINCT u.user_id) FROM (SELECT app, user_id FROM sessions WHERE day = @day UNION ALL SELECT app, user_id FROM pings WHERE day = @day) u GROUP BY u.app;", p, tx))
            apps[app] = Of(app) with { Players = n };
        foreach (var (app, n) in c.Query<(string, long)>("SELECT app, COUNT(*) FROM sessions WHERE day = @day GROUP BY app;", p, tx))
            apps[app] = Of(app) with { Sessions = n };
        foreach (var (app, n, seconds) in c.Query<(string, long, long)>("SELECT app, COUNT(*), CAST(SUM(played) AS BIGINT) FROM pings WHERE day = @day GROUP BY app;", p, tx))
            apps[app] = Of(app) with { Pings = n, PlaySeconds = seconds };
        foreach (var (app, n) in c.Query<(string, long)>("SELECT app_id, COUNT(*) FROM ad_plan_requests WHERE day = @day GROUP BY app_id;", p, tx))
            apps[app] = Of(app) with { PlanRequests = n };
        c.Execute(
            "INSERT INTO report_app_days (day, app, players, sessions, pings, play_seconds, plan_requests) VALUES (@Day, @App, @Players, @Sessions, @Pings, @PlaySeconds, @PlanRequests);",
            apps.Values, tx);
        c.Execute(
            """
            INSERT INTO report_ad_days (day, ad_id, loaded, not_filled, watched)
            SELECT day, ad_id, CAST(SUM(CASE WHEN action = 'loaded' THEN 1 ELSE 0 END) AS BIGINT), CAST(SUM(CASE WHEN action = 'not_filled' THEN 1 ELSE 0 END) AS BIGINT),
                CAST(SUM(CASE WHEN action = 'watched' THEN 1 ELSE 0 END) AS BIGINT)
            FROM ad_actions WHERE day = @day GROUP BY day, ad_id;
            """, p, tx);
        tx.Commit();
        return true;
    }

    /// <summary>The rolled-up figures of each app, newest day first.</summary>
    public List<AppDayRow> AppDays(int limit)
    {
        using var c = Open();
        return c.Query<AppDayRow>(
            "SELECT day AS Day, app AS App, players AS Players, sessions AS Sessions, pings AS Pings, play_seconds AS PlaySeconds, plan_requests AS PlanRequests FROM report_app_days ORDER BY day DESC, app LIMIT @limit;",
            new { limit }).ToList();
    }
}
