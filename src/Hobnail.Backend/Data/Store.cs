using System.Globalization;
using Dapper;
using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Hobnail.Backend;

/// <summary>
/// The backend's SQLite database: created with its schema on first use, migrated forward by the
/// numbered steps, seeded with the shipped configuration and the default ad plan. One short-lived
/// (pooled) connection per operation, so requests on different threads never share one.
/// </summary>
public sealed partial class Store
{
    public const string AnyApp = "*";

    /// <summary>Both stand-in networks, the first tried first.</summary>
    public const string DefaultPlan =
        """[{"network":"unityads","ad_id":"sponsor-unity","settings":{"game_id":"hobnail-sponsor"}},{"network":"admob","ad_id":"sponsor-admob","settings":{"reward_ad_unit_id":"hobnail/sponsor-rewarded"}}]""";

    // The database's provider, so every query is written once against its common types.
    private readonly DbProviderFactory provider = SqliteFactory.Instance;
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
        Reports = new ReportWriter(WriteReports);
    }

    public string Path { get; }

    private DbConnection Open()
    {
        var c = provider.CreateConnection()!;
        c.ConnectionString = connectionString;
        c.Open();
        // Writes survive a crash of the process; only a power cut may lose the last ones.
        c.Execute("PRAGMA synchronous=NORMAL; PRAGMA foreign_keys=ON;");
        return c;
    }

    private static void Migrate(DbConnection c)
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

    private static void Seed(DbConnection c)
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

    private static void SetMeta(DbConnection c, DbTransaction? tx, string key, string value) =>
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
}
