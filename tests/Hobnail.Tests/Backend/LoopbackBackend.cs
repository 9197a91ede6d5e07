using Hobnail.Backend;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Hobnail.Tests.Backend;

/// <summary>The real server on a free loopback port over a temporary database, as <c>./run backend</c>
/// starts it.</summary>
internal sealed class LoopbackBackend : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly string folder;

    private LoopbackBackend(WebApplication app, string folder, string token)
    {
        this.app = app;
        this.folder = folder;
        Token = token;
        // The address holds the real port only once the server has started. Exactly one slash is
        // left at the end, so that relative paths append to it.
        Url = app.Urls.First().TrimEnd('/') + "/";
    }

    public string Url { get; }

    /// <summary>A script's token of the admin account.</summary>
    public string Token { get; }

    public IServiceProvider Services => app.Services;

    public string DatabasePath => Path.Combine(folder, "backend.db");

    public Store Store => app.Services.GetRequiredService<Store>();

    /// <summary>The database's rows once what the requests queued is written.</summary>
    public List<string> Rows(string sql)
    {
        Assert.True(Store.Reports.Flush(TimeSpan.FromSeconds(10)), "the reports were not written");
        return Db.Rows(DatabasePath, sql);
    }

    /// <param name="settings">More of the host's settings, as name and value in turn (e.g. "--proxies", "127.0.0.1").</param>
    public static async Task<LoopbackBackend> Start(params string[] settings)
    {
        string folder = Path.Combine(Path.GetTempPath(), "i11-backend-loop-" + Guid.NewGuid().ToString("N"));
        var builder = WebApplication.CreateBuilder(new[] { "--urls", "http://127.0.0.1:0", "--db", Path.Combine(folder, "backend.db"), "--simulate", "off",
            // Tests send many requests for one player from one address; the limits have tests of their own.
            "--address-requests", "100000000", "--player-requests", "100000000" }.Concat(settings).ToArray());
        BackendApp.Configure(builder);
        var app = builder.Build();
        BackendApp.Map(app);
        var accounts = app.Services.GetRequiredService<Accounts>();
        var admin = accounts.Add(BackendFactory.AdminName, Role.Admin, BackendFactory.Password, out var problem) ?? throw new InvalidOperationException(problem);
        string token = accounts.NewToken(admin.Id, "test");
        await app.StartAsync();
        return new LoopbackBackend(app, folder, token);
    }

    public HttpClient Designer()
    {
        var c = new HttpClient { BaseAddress = new Uri(Url) };
        c.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Token);
        return c;
    }

    private bool stopped;

    /// <summary>Stops the server as a stop signal does; the database stays to be read.</summary>
    public async Task Stop()
    {
        if (stopped)
            return;
        stopped = true;
        await app.StopAsync();
    }

    public async ValueTask DisposeAsync()
    {
        await Stop();
        await app.DisposeAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
