using System.Globalization;
using Dapper;

namespace Hobnail.Backend;

/// <summary>What the game reports, and the dashboard's figures made from it.</summary>
public sealed partial class Store
{
    // ---- what the game reports ----

    public void RecordSession(string app, string userId, string ver)
    {
        using var c = Open();
        c.Execute("INSERT INTO sessions (at, day, app, user_id, ver) VALUES (@now, @day, @app, @userId, @ver);",
            new { now = Now(), day = Today(), app, userId, ver });
    }

    public void RecordPing(string app, string userId, string ver, long duration, long level, bool rated)
    {
        using var c = Open();
        c.Execute(
            "INSERT INTO pings (at, day, app, user_id, ver, duration, level, rated) VALUES (@now, @day, @app, @userId, @ver, @duration, @level, @rated);",
            new { now = Now(), day = Today(), app, userId, ver, duration, level, rated = rated ? 1 : 0 });
    }

    public void RecordPlanRequest(string appId, string userId, string ver)
    {
        using var c = Open();
        c.Execute("INSERT INTO ad_plan_requests (at, day, app_id, user_id, ver) VALUES (@now, @day, @appId, @userId, @ver);",
            new { now = Now(), day = Today(), appId, userId, ver });
    }

    public void RecordAction(string adId, string action)
    {
        using var c = Open();
        c.Execute("INSERT INTO ad_actions (at, day, ad_id, action) VALUES (@now, @day, @adId, @action);",
            new { now = Now(), day = Today(), adId, action });
    }

    // ---- what the dashboard shows ----

    public sealed record DayRow(string Day, long Players, long Sessions, long PlaySeconds);

    public sealed record AdRow(string AdId, long Loaded, long NotFilled, long Watched);

    public sealed record PingRow(long At, string UserId, string Ver, long Duration, long Rated);

    /// <summary>Players (seen in a session or a ping), sessions (settings downloads) and play time
    /// (growth of each player's total between pings) per day, oldest first.</summary>
    public List<DayRow> Days(int count)
    {
        string from = DateTimeOffset.UtcNow.AddDays(1 - count).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
        using var c = Open();
        var players = c.Query<(string, long)>(
            "SELECT day, COUNT(DISTINCT user_id) FROM (SELECT day, user_id FROM sessions WHERE day >= @from UNION ALL SELECT day, user_id FROM pings WHERE day >= @from) AS seen GROUP BY day;",
            new { from }).ToDictionary(r => r.Item1, r => r.Item2);
        var sessions = c.Query<(string, long)>("SELECT day, COUNT(*) FROM sessions WHERE day >= @from GROUP BY day;", new { from })
            .ToDictionary(r => r.Item1, r => r.Item2);
        var play = c.Query<(string, long)>(
            """
            SELECT day, CAST(SUM(CASE WHEN delta > 0 THEN delta ELSE 0 END) AS BIGINT) FROM (
                SELECT day, duration - COALESCE(LAG(duration) OVER (PARTITION BY user_id ORDER BY id), 0) AS delta FROM pings) AS growth
            WHERE day >= @from GROUP BY day;
            """, new { from }).ToDictionary(r => r.Item1, r => r.Item2);
        var rows = new List<DayRow>(count);
        for (int i = count - 1; i >= 0; i--)
        {
            string day = DateTimeOffset.UtcNow.AddDays(-i).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);
            rows.Add(new DayRow(day, players.GetValueOrDefault(day), sessions.GetValueOrDefault(day), play.GetValueOrDefault(day)));
        }
        return rows;
    }

    public Dictionary<string, AdRow> AdCounts()
    {
        using var c = Open();
        var result = new Dictionary<string, AdRow>(StringComparer.Ordinal);
        foreach (var (adId, action, n) in c.Query<(string, string, long)>("SELECT ad_id, action, COUNT(*) FROM ad_actions GROUP BY ad_id, action;"))
        {
            var row = result.GetValueOrDefault(adId) ?? new AdRow(adId, 0, 0, 0);
            result[adId] = action switch
            {
                "loaded" => row with { Loaded = n },
                "not_filled" => row with { NotFilled = n },
                "watched" => row with { Watched = n },
                _ => row,
            };
        }
        return result;
    }

    public List<PingRow> RecentPings(int limit)
    {
        using var c = Open();
        return c.Query<PingRow>(
            "SELECT at AS At, user_id AS UserId, ver AS Ver, duration AS Duration, rated AS Rated FROM pings ORDER BY id DESC LIMIT @limit;",
            new { limit }).ToList();
    }
}
