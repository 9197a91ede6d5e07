using System.Globalization;
using Dapper;
using Microsoft.Data.Sqlite;

namespace Hobnail.Backend;

/// <summary>
/// The backend's SQLite database: created with its schema on first use, migrated forward by the
/// numbered steps, seeded with the shipped configuration and the default ad plan. One short-lived
/// (pooled) connection per operation, so requests on different threads never share one.
/// </summary>
public sealed class Store
{
    public const string AnyApp = "*";

    /// <summary>Both stand-in networks, the first tried first.</summary>
    public const string DefaultPlan =
        """[{"network":"unityads","ad_id":"sponsor-unity","settings":{"game_id":"hobnail-sponsor"}},{"network":"admob","ad_id":"sponsor-admob","settings":{"reward_ad_unit_id":"hobnail/sponsor-rewarded"}}]""";

    private readonly string connectionString;

    public Store(string path)
    {
        Path = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 10,
        }.ToString();
        using var c = Open();
        c.Execute("PRAGMA journal_mode=WAL;");
        Migrate(c);
        Seed(c);
    }

    public string Path { get; }

    private SqliteConnection Open()
    {
        var c = new SqliteConnection(connectionString);
        c.Open();
        // Writes survive a crash of the process; only a power cut may lose the last ones.
        c.Execute("PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;");
        return c;
    }

    private static void Migrate(SqliteConnection c)
    {
        long version = c.ExecuteScalar<long>("PRAGMA user_version;");
        for (long step = version; step < Migrations.Steps.Length; step++)
        {
            using var tx = c.BeginTransaction();
            c.Execute(Migrations.Steps[step], transaction: tx);
            // PRAGMA takes no parameters; the value is our own step number.
            c.Execute("PRAGMA user_version = " + (step + 1).ToString(CultureInfo.InvariantCulture) + ";", transaction: tx);
            tx.Commit();
        }
    }

    private static void Seed(SqliteConnection c)
    {
        using var tx = c.BeginTransaction();
        if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM config_versions;", transaction: tx) == 0)
        {
            string shipped = ShippedDocument.Text;
            long id = c.ExecuteScalar<long>(
                "INSERT INTO config_versions (document, published_at, note) VALUES (@shipped, @now, 'shipped with the game') RETURNING id;",
                new { shipped, now = Now() }, tx);
            SetMeta(c, tx, "current_config", id.ToString(CultureInfo.InvariantCulture));
        }
        c.Execute("INSERT OR IGNORE INTO ad_plans (app_id, entries, updated_at) VALUES (@app, @plan, @now);",
            new { app = AnyApp, plan = DefaultPlan, now = Now() }, tx);
        tx.Commit();
    }

    private static void SetMeta(SqliteConnection c, SqliteTransaction? tx, string key, string value) =>
        c.Execute("INSERT INTO meta (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
            new { key, value }, tx);

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private static string Today() => DateTimeOffset.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // ---- meta ----

    public string? GetMeta(string key)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<string>("SELECT value FROM meta WHERE key = @key;", new { key });
    }

    public void SetMeta(string key, string value)
    {
        using var c = Open();
        SetMeta(c, null, key, value);
    }

    // ---- the configuration document ----

    public sealed record ConfigVersion(long Id, long PublishedAt, long Length, string Note);

    /// <summary>The published version. Versions never change once written, so the text is kept by id;
    /// only the pointer is read each time (another process may publish to the same file).</summary>
    public (long Id, string Document) CurrentDocument()
    {
        using var c = Open();
        long id = c.QueryFirst<long>("SELECT CAST(value AS INTEGER) FROM meta WHERE key = 'current_config';");
        var cached = lastDocument;
        if (cached == null || cached.Id != id)
        {
            cached = new Published(id, c.QueryFirst<string>("SELECT document FROM config_versions WHERE id = @id;", new { id }));
            lastDocument = cached;
        }
        return (cached.Id, cached.Document);
    }

    // One object, so a request on another thread sees an id and its text together.
    private sealed record Published(long Id, string Document);

    private volatile Published? lastDocument;

    public long Publish(string document, string note)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        long id = c.ExecuteScalar<long>(
            "INSERT INTO config_versions (document, published_at, note) VALUES (@document, @now, @note) RETURNING id;",
            new { document, now = Now(), note }, tx);
        SetMeta(c, tx, "current_config", id.ToString(CultureInfo.InvariantCulture));
        tx.Commit();
        return id;
    }

    /// <summary>Makes an earlier version the published one; false when there is no such version.</summary>
    public bool RollBack(long id)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM config_versions WHERE id = @id;", new { id }, tx) == 0)
            return false;
        SetMeta(c, tx, "current_config", id.ToString(CultureInfo.InvariantCulture));
        tx.Commit();
        return true;
    }

    public List<ConfigVersion> Versions(int limit)
    {
        using var c = Open();
        return c.Query<ConfigVersion>(
            "SELECT id AS Id, published_at AS PublishedAt, length(document) AS Length, note AS Note FROM config_versions ORDER BY id DESC LIMIT @limit;",
            new { limit }).ToList();
    }

    public string? Version(long id)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<string>("SELECT document FROM config_versions WHERE id = @id;", new { id });
    }

    // ---- balance simulator runs ----

    /// <summary>One run of the simulator: a report of a published version, or a draft compared
    /// against the version published when it was asked for.</summary>
    public sealed record SimRun(long Id, string Kind, long Version, long? DraftVersion, string DraftName, double Hours,
        string Status, string Message, long CreatedAt, long? FinishedAt)
    {
        public bool Active => Status is SimStatus.Queued or SimStatus.Running;
    }

    private const string RunColumns =
        "id AS Id, kind AS Kind, version AS Version, draft_version AS DraftVersion, draft_name AS DraftName, hours AS Hours, " +
        "status AS Status, message AS Message, created_at AS CreatedAt, finished_at AS FinishedAt";

    public long AddRun(string kind, long version, long? draftVersion, string draftName, double hours)
    {
        using var c = Open();
        return c.ExecuteScalar<long>(
            "INSERT INTO sim_runs (kind, version, draft_version, draft_name, hours, status, created_at) VALUES (@kind, @version, @draftVersion, @draftName, @hours, @status, @now) RETURNING id;",
            new { kind, version, draftVersion, draftName, hours, status = SimStatus.Queued, now = Now() });
    }

    public void SetRunStatus(long id, string status, string message)
    {
        using var c = Open();
        bool over = status is not (SimStatus.Queued or SimStatus.Running);
        c.Execute("UPDATE sim_runs SET status = @status, message = @message, finished_at = CASE WHEN @over THEN @now ELSE NULL END WHERE id = @id;",
            new { id, status, message, over, now = Now() });
    }

    public SimRun? Run(long id)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<SimRun>("SELECT " + RunColumns + " FROM sim_runs WHERE id = @id;", new { id });
    }

    /// <summary>The newest report run of a version, whatever its state.</summary>
    public SimRun? LatestReport(long version)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<SimRun>("SELECT " + RunColumns + " FROM sim_runs WHERE kind = @kind AND version = @version ORDER BY id DESC LIMIT 1;",
            new { kind = SimStatus.Report, version });
    }

    public SimRun? LatestComparison()
    {
        using var c = Open();
        return c.QueryFirstOrDefault<SimRun>("SELECT " + RunColumns + " FROM sim_runs WHERE kind = @kind ORDER BY id DESC LIMIT 1;",
            new { kind = SimStatus.Compare });
    }

    /// <summary>Runs a stopped backend left unfinished: they are failed with the reason given.</summary>
    public void EndUnfinishedRuns(string message)
    {
        using var c = Open();
        c.Execute("UPDATE sim_runs SET status = @failed, message = @message, finished_at = @now WHERE status IN (@queued, @running);",
            new { failed = SimStatus.Failed, message, now = Now(), queued = SimStatus.Queued, running = SimStatus.Running });
    }

    /// <summary>The runs whose files are worth keeping: the newest report of each version and the
    /// newest few comparisons.</summary>
    public HashSet<long> RunsToKeep(int comparisons)
    {
        using var c = Open();
        return c.Query<long>(
            "SELECT MAX(id) FROM sim_runs WHERE kind = @report GROUP BY version UNION SELECT id FROM (SELECT id FROM sim_runs WHERE kind = @compare ORDER BY id DESC LIMIT @comparisons);",
            new { report = SimStatus.Report, compare = SimStatus.Compare, comparisons }).ToHashSet();
    }

    // ---- ad plans ----

    /// <summary>The plan for an app id, or the plan for any app.</summary>
    public string Plan(string appId)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<string>(
            "SELECT entries FROM ad_plans WHERE app_id IN (@appId, @any) ORDER BY app_id = @any LIMIT 1;",
            new { appId, any = AnyApp }) ?? "[]";
    }

    public void SavePlan(string appId, string entries)
    {
        using var c = Open();
        c.Execute(
            "INSERT INTO ad_plans (app_id, entries, updated_at) VALUES (@appId, @entries, @now) ON CONFLICT (app_id) DO UPDATE SET entries = excluded.entries, updated_at = excluded.updated_at;",
            new { appId, entries, now = Now() });
    }

    public List<(string AppId, string Entries)> Plans()
    {
        using var c = Open();
        return c.Query<(string, string)>("SELECT app_id, entries FROM ad_plans ORDER BY app_id = @any DESC, app_id;", new { any = AnyApp }).ToList();
    }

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
            "SELECT day, COUNT(DISTINCT user_id) FROM (SELECT day, user_id FROM sessions WHERE day >= @from UNION ALL SELECT day, user_id FROM pings WHERE day >= @from) GROUP BY day;",
            new { from }).ToDictionary(r => r.Item1, r => r.Item2);
        var sessions = c.Query<(string, long)>("SELECT day, COUNT(*) FROM sessions WHERE day >= @from GROUP BY day;", new { from })
            .ToDictionary(r => r.Item1, r => r.Item2);
        var play = c.Query<(string, long)>(
            """
            SELECT day, SUM(delta) FROM (
                SELECT day, MAX(0, duration - COALESCE(LAG(duration) OVER (PARTITION BY user_id ORDER BY id), 0)) AS delta FROM pings)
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
