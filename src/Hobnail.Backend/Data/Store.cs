using System.Globalization;
using Dapper;
using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Hobnail.Backend;

/// <summary>
/// The backend's database: a SQLite file (the embedded default) or a PostgreSQL database (several
/// processes on one), created with its schema on first use, migrated forward by the numbered steps,
/// seeded with the shipped configuration and the default ad plan. One short-lived (pooled) connection
/// per operation, so requests on different threads never share one.
/// <para>What the game is served (the published document and the ad plans) is kept in memory: a write
/// of it marks the database changed (<see cref="MarkChanged"/>) and refreshes this process at once;
/// every process on the same database looks at the mark once a second and reloads when it moved.</para>
/// </summary>
public sealed partial class Store : IDisposable
{
    public const string AnyApp = "*";

    /// <summary>Both stand-in networks, the first tried first.</summary>
    public const string DefaultPlan =
        """[{"network":"unityads","ad_id":"sponsor-unity","settings":{"game_id":"hobnail-sponsor"}},{"network":"admob","ad_id":"sponsor-admob","settings":{"reward_ad_unit_id":"hobnail/sponsor-rewarded"}}]""";

    /// <summary>How often the mark of a change by another process is looked at.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromSeconds(1);

    // Any fixed number of ours: the processes starting on one PostgreSQL database take turns on it.
    private const long MigrationLock = 0x486f626e61696c;
    private const string ChangeKey = "change";

    // The database's provider, so every query is written once against its common types.
    private readonly DbProviderFactory provider;
    private readonly string connectionString;
    private readonly Action<string> log;
    private readonly Timer poll;

    /// <param name="database">A SQLite file's path, or a PostgreSQL connection string (see <see cref="DatabaseAddress"/>).</param>
    /// <param name="log">Where a failed refresh says why, in one line.</param>
    public Store(string database, Action<string>? log = null)
    {
        this.log = log ?? (_ => { });
        if (DatabaseAddress.IsPostgres(database))
        {
            if (!DatabaseAddress.TryPostgres(database, out var builder, out var problem))
                throw new ArgumentException(problem, nameof(database));
            provider = NpgsqlFactory.Instance;
            connectionString = builder.ConnectionString;
            Path = DatabaseAddress.Shown(builder);
            // The simulations' files have no database folder to live beside.
            Folder = Hobnail.Engine.FolderStorage.DefaultPath();
        }
        else
        {
            provider = SqliteFactory.Instance;
            Path = System.IO.Path.GetFullPath(database);
            Folder = System.IO.Path.GetDirectoryName(Path) ?? ".";
            Directory.CreateDirectory(Folder);
            connectionString = new SqliteConnectionStringBuilder
            {
                DataSource = Path,
                Mode = SqliteOpenMode.ReadWriteCreate,
                Pooling = true,
                DefaultTimeout = 10,
            }.ToString();
        }
        using (var c = Open())
        {
            if (!IsPostgres)
                c.Execute("PRAGMA journal_mode=WAL;");
            Migrate(c);
            served = Load(c, c.QueryFirstOrDefault<string>("SELECT value FROM meta WHERE key = @key;", new { key = ChangeKey }) ?? "", null);
        }
        // The timer holds the store only weakly, so a store nobody keeps is collected and its timer with it.
        poll = new Timer(static state =>
        {
            if (((WeakReference<Store>)state!).TryGetTarget(out var store))
                store.Refresh();
        }, new WeakReference<Store>(this), PollInterval, PollInterval);
        Reports = new ReportWriter(WriteReports);
    }

    /// <summary>The SQLite file, or the PostgreSQL database as shown (host, port, name; never the password).</summary>
    public string Path { get; }

    /// <summary>The folder for files kept beside the database: the SQLite file's own, or the game's data
    /// folder for PostgreSQL.</summary>
    public string Folder { get; }

    public bool IsPostgres => provider is NpgsqlFactory;

    /// <summary>Stops looking for changes and writes what is still queued.</summary>
    public void Dispose()
    {
        poll.Dispose();
        Reports.Dispose();
    }

    private DbConnection Open()
    {
        var c = provider.CreateConnection()!;
        c.ConnectionString = connectionString;
        c.Open();
        // Writes survive a crash of the process; only a power cut may lose the last ones.
        if (!IsPostgres)
            c.Execute("PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;");
        return c;
    }

    /// <summary>The steps not yet run, and the seed, in one transaction that processes starting at once
    /// on one database take in turn (SQLite's write lock, PostgreSQL's advisory lock): the second finds
    /// the work done.</summary>
    private void Migrate(DbConnection c)
    {
        using var tx = c.BeginTransaction();
        long version;
        if (IsPostgres)
        {
            c.Execute("SELECT pg_advisory_xact_lock(@key);", new { key = MigrationLock }, tx);
            c.Execute("CREATE TABLE IF NOT EXISTS schema_steps (steps BIGINT NOT NULL);", transaction: tx);
            version = c.QueryFirstOrDefault<long?>("SELECT steps FROM schema_steps;", transaction: tx) ?? -1;
            if (version < 0)
            {
                c.Execute("INSERT INTO schema_steps (steps) VALUES (0);", transaction: tx);
                version = 0;
            }
        }
        else
        {
            version = c.ExecuteScalar<long>("PRAGMA user_version;", transaction: tx);
        }
        if (version > Migrations.Steps.Length)
            throw new InvalidOperationException("the database has " + version + " schema steps, more than this backend knows (" + Migrations.Steps.Length + "): it was made by a newer backend");
        for (long step = version; step < Migrations.Steps.Length; step++)
            c.Execute(IsPostgres ? Migrations.ForPostgres(Migrations.Steps[step]) : Migrations.Steps[step], transaction: tx);
        if (version < Migrations.Steps.Length)
        {
            if (IsPostgres)
                c.Execute("UPDATE schema_steps SET steps = @steps;", new { steps = (long)Migrations.Steps.Length }, tx);
            else // PRAGMA takes no parameters; the value is our own step count.
                c.Execute("PRAGMA user_version = " + Migrations.Steps.Length.ToString(CultureInfo.InvariantCulture) + ";", transaction: tx);
        }
        Seed(c, tx);
        tx.Commit();
    }

    private static void Seed(DbConnection c, DbTransaction tx)
    {
        bool changed = false;
        if (c.ExecuteScalar<long>("SELECT COUNT(*) FROM config_versions;", transaction: tx) == 0)
        {
            string shipped = ShippedDocument.Text;
            long id = c.ExecuteScalar<long>(
                "INSERT INTO config_versions (document, published_at, note) VALUES (@shipped, @now, 'shipped with the game') RETURNING id;",
                new { shipped, now = Now() }, tx);
            SetMeta(c, tx, "current_config", id.ToString(CultureInfo.InvariantCulture));
            changed = true;
        }
        changed |= c.Execute("INSERT INTO ad_plans (app_id, entries, updated_at) VALUES (@app, @plan, @now) ON CONFLICT (app_id) DO NOTHING;",
            new { app = AnyApp, plan = DefaultPlan, now = Now() }, tx) > 0;
        SeedPlanVersions(c, tx);
        if (changed)
            MarkChanged(c, tx);
    }

    private static void SetMeta(DbConnection c, DbTransaction? tx, string key, string value) =>
        c.Execute("INSERT INTO meta (key, value) VALUES (@key, @value) ON CONFLICT (key) DO UPDATE SET value = excluded.value;",
            new { key, value }, tx);

    private static long Now() => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    private static string Today() => DateTimeOffset.UtcNow.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    // ---- what the game is served, from memory ----

    /// <summary>One object, so a request on another thread sees a version's id, its text, the plans and the running rollouts together.</summary>
    private sealed record Served(string Change, long ConfigId, string Document, IReadOnlyDictionary<string, string> Plans,
        IReadOnlyDictionary<string, LiveRollout> Rollouts);

    private volatile Served served;
    private readonly object refreshing = new();
    private bool refreshFailing;

    /// <summary>Marks what the game is served as changed, inside the transaction that changes it: every
    /// process on the database reloads when it next looks. Any write of the published pointer or of an
    /// ad plan or of a rollout calls it and then <see cref="Refresh"/>.</summary>
    private static void MarkChanged(DbConnection c, DbTransaction tx) =>
        SetMeta(c, tx, ChangeKey, Guid.NewGuid().ToString("N"));

    /// <summary>Reloads what the game is served when the database's change mark moved; on a database
    /// error the copy in memory stays and one line is logged (again only after a success). False when
    /// nothing was reloaded.</summary>
    public bool Refresh()
    {
        lock (refreshing)
        {
            try
            {
                using var c = Open();
                string change = c.QueryFirstOrDefault<string>("SELECT value FROM meta WHERE key = @key;", new { key = ChangeKey }) ?? "";
                var now = served;
                bool reload = change != now.Change;
                if (reload)
                    served = Load(c, change, now);
                if (refreshFailing)
                    log("The game's settings and ad plans are read from the database again.");
                refreshFailing = false;
                return reload;
            }
            catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException or FormatException or InvalidCastException)
            {
                if (!refreshFailing)
                    log("The game's settings and ad plans could not be read from the database; the copy in memory is served (" + e.Message.ReplaceLineEndings(" ") + ").");
                refreshFailing = true;
                return false;
            }
        }
    }

    // The change mark is read before what it covers: a write in between only makes the next look reload again.
    private static Served Load(DbConnection c, string change, Served? before)
    {
        long id = c.QueryFirst<long>("SELECT CAST(value AS BIGINT) FROM meta WHERE key = 'current_config';");
        // Versions never change once written, so the text of the same id is kept.
        string document = before != null && before.ConfigId == id
            ? before.Document
            : c.QueryFirstOrDefault<string>("SELECT document FROM config_versions WHERE id = @id;", new { id })
              ?? throw new InvalidOperationException("the published version " + id + " is not in the database");
        var plans = c.Query<(string, string)>("SELECT app_id, entries FROM ad_plans;")
            .ToDictionary(p => p.Item1, p => p.Item2, StringComparer.Ordinal);
        return new Served(change, id, document, plans, LoadRollouts(c, before));
    }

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
}
