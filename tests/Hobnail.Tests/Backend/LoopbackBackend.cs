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
        Url = app.Urls.First().TrimEnd('/') + "/";
    }

    public string Url { get; }

    public string Token { get; }

    public string DatabasePath => Path.Combine(folder, "backend.db");

    public static async Task<LoopbackBackend> Start()
    {
        string folder = Path.Combine(Path.GetTempPath(), "i11-backend-loop-" + Guid.NewGuid().ToString("N"));
        var builder = WebApplication.CreateBuilder(new[] { "--urls", "http://127.0.0.1:0", "--db", Path.Combine(folder, "backend.db"), "--simulate", "off",
            // Tests send many requests for one player from one address; the limits have tests of their own.
            "--address-requests", "100000000", "--player-requests", "100000000" });
        BackendApp.Configure(builder);
        var app = builder.Build();
        BackendApp.Map(app);
        string token = app.Services.GetRequiredService<DesignerToken>().Create();
        await app.StartAsync();
        return new LoopbackBackend(app, folder, token);
    }

    public HttpClient Designer()
    {
        var c = new HttpClient { BaseAddress = new Uri(Url) };
        c.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Token);
        return c;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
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
