using System.Data.Common;
using System.Globalization;
using System.Reflection;
using Hobnail.Backend;
using Microsoft.Data.Sqlite;
using Npgsql;
using Xunit.Sdk;

namespace Hobnail.Tests.Backend;

/// <summary>The two databases the store runs on.</summary>
public enum DbKind
{
    Sqlite,
    Postgres,
}

/// <summary>A theory's PostgreSQL case (<see cref="DbKind.Postgres"/> then the values given); skipped,
/// saying why, only where PostgreSQL is absent and this run is not root (as root a missing PostgreSQL
/// fails, saying how to install it).</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true)]
public sealed class PostgresDataAttribute : DataAttribute
{
    private readonly object[] values;

    public PostgresDataAttribute(params object[] values)
    {
        this.values = values;
        if (PostgresCluster.SkipReason is { } why)
            Skip = why;
    }

    public override IEnumerable<object[]> GetData(MethodInfo testMethod) => new[] { new object[] { DbKind.Postgres }.Concat(values).ToArray() };
}

/// <summary>A fresh empty database of either kind for one test: a SQLite file in a temporary folder,
/// or a new database on the test run's PostgreSQL cluster. Gone when disposed.</summary>
internal sealed class TestDatabase : IDisposable
{
    private readonly string? folder;
    private readonly string? postgresName;

    public TestDatabase(DbKind kind)
    {
        Kind = kind;
        if (kind == DbKind.Sqlite)
        {
            folder = Directory.CreateTempSubdirectory("hobnail-store-").FullName;
            Database = Path.Combine(folder, "nested", "backend.db");
        }
        else
        {
            Database = PostgresCluster.Instance.NewDatabase(out var name);
            postgresName = name;
        }
    }

    public DbKind Kind { get; }

    /// <summary>What <c>new Store(...)</c> and <c>--db</c> take.</summary>
    public string Database { get; }

    /// <summary>The schema steps the database records as run.</summary>
    public string Steps => Rows(Kind == DbKind.Sqlite ? "PRAGMA user_version" : "SELECT steps FROM schema_steps")[0];

    /// <summary>Each row's columns joined with "|", read past the store.</summary>
    public List<string> Rows(string sql)
    {
        using var c = Connect();
        return Db.Rows(c, sql);
    }

    /// <summary>Makes the database as the backend of the first two schema steps left it, then runs
    /// <paramref name="rows"/> (SQLite's words; written for both).</summary>
    public void CreateOfTheFirstTwoSteps(string rows)
    {
        if (Kind == DbKind.Sqlite)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Database)!);
            Execute(Migrations.Steps[0] + Migrations.Steps[1] + "PRAGMA user_version = 2;" + rows);
        }
        else
        {
            Execute(Migrations.ForPostgres(Migrations.Steps[0]) + Migrations.ForPostgres(Migrations.Steps[1]) +
                "CREATE TABLE schema_steps (steps BIGINT NOT NULL); INSERT INTO schema_steps (steps) VALUES (2);" + rows);
        }
    }

    /// <summary>A change made past the store, as another program or an operator would make it.</summary>
    public void Execute(string sql)
    {
        using var c = Connect();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private DbConnection Connect()
    {
        DbConnection c = Kind == DbKind.Sqlite
            ? new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = Database, Pooling = false, DefaultTimeout = 10 }.ToString())
            : new NpgsqlConnection(Database + ";Pooling=false");
        c.Open();
        return c;
    }

    public void Dispose()
    {
        if (folder != null)
        {
            SqliteConnection.ClearAllPools();
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
        if (postgresName != null)
            PostgresCluster.Instance.DropDatabase(postgresName, Database);
    }
}
