using Hobnail.Backend;
using Npgsql;

namespace Hobnail.Tests.Backend;

/// <summary>What --db names: a PostgreSQL database by its URI or key=value form, else a SQLite file;
/// a connection string that cannot be used is refused without repeating its password.</summary>
public sealed class DatabaseAddressTests
{
    [Theory]
    [InlineData("postgres://db/hobnail", true)]
    [InlineData("POSTGRESQL://db", true)]
    [InlineData("Host=db;Database=hobnail", true)]
    [InlineData("Database=hobnail; host = db", true)]
    [InlineData("Server=db", true)]
    [InlineData("/var/lib/hobnail/backend.db", false)]
    [InlineData("backend.db", false)]
    [InlineData("/data/Host=1/backend.db", false)]
    [InlineData("postgres.db", false)]
    [InlineData("sqlite://x.db", false)]
    public void APostgresAddressIsAUriOrNamesAHost(string database, bool postgres)
    {
        Assert.Equal(postgres, DatabaseAddress.IsPostgres(database));
    }

    [Theory]
    [InlineData("postgresql://hob:s%40cret%3A@db.example:6543/hob_live?sslmode=require&application_name=hob%201", "db.example", 6543, "hob", "s@cret:", "hob_live", "postgresql://hob@db.example:6543/hob_live")]
    [InlineData("postgres://127.0.0.1/hobnail", "127.0.0.1", 5432, null, null, "hobnail", "postgresql://127.0.0.1:5432/hobnail")]
    [InlineData("postgresql://u@[::1]:5433/x", "::1", 5433, "u", null, "x", "postgresql://u@::1:5433/x")]
    [InlineData("Host=db;Port=5433;Database=h;Username=u;Password=p w;", "db", 5433, "u", "p w", "h", "postgresql://u@db:5433/h")]
    public void AUsableAddressGivesItsConnection(string database, string host, int port, string? user, string? password, string name, string shown)
    {
        Assert.True(DatabaseAddress.TryPostgres(database, out var b, out var problem), problem);
        Assert.Equal((host, port, user, password, name), (b.Host, b.Port, b.Username, b.Password, b.Database));
        Assert.Equal(shown, DatabaseAddress.Shown(b));
    }

    [Fact]
    public void UriParametersReachTheConnection()
    {
        Assert.True(DatabaseAddress.TryPostgres("postgresql://db/h?sslmode=require&connect_timeout=7&application_name=hob%201", out var b, out _));
        Assert.Equal((SslMode.Require, 7, "hob 1"), (b.SslMode, b.Timeout, b.ApplicationName));
    }

    [Theory]
    [InlineData("postgresql://", "the PostgreSQL connection string names no host")]
    [InlineData("postgresql://u:pw@h:99999/db", "the PostgreSQL URI cannot be read (postgresql://user:password@host:port/database)")]
    [InlineData("postgresql://u:pw@h/db#pw", "the PostgreSQL URI cannot be read (postgresql://user:password@host:port/database)")]
    [InlineData("postgresql://u:pw@h/db?password=pw", "the PostgreSQL URI has a parameter it does not know (sslmode, connect_timeout, application_name, target_session_attrs are known)")]
    [InlineData("postgresql://u:pw@h/db?sslmode", "the PostgreSQL URI has a parameter it does not know (sslmode, connect_timeout, application_name, target_session_attrs are known)")]
    [InlineData("Host=;Database=x;Password=pw", "the PostgreSQL connection string names no host")]
    [InlineData("Database=x;Password=pw;Host= ", "the PostgreSQL connection string names no host")]
    [InlineData("Host=h;Port=notaport;Password=pw", "the PostgreSQL connection string cannot be read (")]
    [InlineData("Host=h;Frobnicate=1;Password=pw", "the PostgreSQL connection string cannot be read (")]
    [InlineData("Host=h;Password='pw", "the PostgreSQL connection string cannot be read (")]
    [InlineData("postgresql://u:pw@h/db?sslmode=sometimes", "the PostgreSQL connection string cannot be read (")]
    public void AnUnusableAddressIsRefusedWithoutItsPassword(string database, string refusal)
    {
        Assert.False(DatabaseAddress.TryPostgres(database, out _, out var problem));
        Assert.StartsWith(refusal, problem);
        Assert.DoesNotContain("pw", problem);
        Assert.Throws<ArgumentException>(() => new Store(database));
    }

    [Theory]
    [InlineData("postgresql://u:pw@h:99999/db", "--db: the PostgreSQL URI cannot be read (postgresql://user:password@host:port/database)")]
    [InlineData("Host=;Password=pw", "--db: the PostgreSQL connection string names no host")]
    public void TheCommandLineRefusesAnUnusableAddressBeforeStarting(string database, string error)
    {
        Assert.Null(Program.Parse(new[] { "--db", database }, out var refused));
        Assert.Equal(error, refused);
    }

    [Fact]
    public void TheCommandLineHandsAPostgresAddressToTheHostAsItIs()
    {
        var options = Program.Parse(new[] { "--db", "Host=db;Database=hobnail", "--urls", "http://127.0.0.1:0" }, out var refused);
        Assert.Null(refused);
        Assert.Equal(new[] { "--db", "Host=db;Database=hobnail", "--urls", "http://127.0.0.1:0" }, options!.HostArgs);
    }
}
