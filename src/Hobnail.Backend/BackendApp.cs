using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hobnail.Backend;

/// <summary>
/// The backend server as one web application: the game's four requests, the designers' dashboard and
/// the balance simulations. The game's embedded copy (<see cref="EmbeddedBackend"/>) is no web host: it
/// calls the game's endpoints of <see cref="GameEndpoints.Routes"/> on the same database directly.
/// Settings: "db" (the database file), "urls" (where to listen; loopback by default), the connection
/// limits of <see cref="ServerLimits"/> and the game's request limits of <see cref="GameLimits"/>.
/// </summary>
public static class BackendApp
{
    public const string DefaultUrl = "http://127.0.0.1:5177";
    public const string DatabaseFile = "backend.db";
    public const string DatabaseSetting = "db";

    public static string DefaultDatabase() => Path.Combine(Hobnail.Engine.FolderStorage.DefaultPath(), DatabaseFile);

    /// <summary>Sets up services and limits.</summary>
    public static void Configure(WebApplicationBuilder builder)
    {
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.AddSingleton<ServerLimits>();
        builder.Services.AddOptions<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>().Configure<ServerLimits>((o, limits) =>
        {
            limits.Apply(o);
            o.Limits.MaxRequestBodySize = Inputs.MaxFormBytes;
            o.Limits.MaxRequestLineSize = 16 * 1024;
            o.AddServerHeader = false;
        });
        builder.Services.Configure<FormOptions>(o =>
        {
            o.ValueLengthLimit = Inputs.MaxDocumentBytes * 2;
            o.MultipartBodyLengthLimit = Inputs.MaxFormBytes;
            o.ValueCountLimit = 16;
        });
        GameLimits.Add(builder.Services);
        // Read when first asked, after the host has its final configuration (a test may add to it).
        builder.Services.AddSingleton(sp => new Store(sp.GetRequiredService<IConfiguration>()[DatabaseSetting] ?? DefaultDatabase()));
        builder.Services.AddSingleton(sp => new DesignerToken(sp.GetRequiredService<Store>()));
        builder.Services.AddSingleton(sp => new Simulations(sp.GetRequiredService<Store>(), sp.GetRequiredService<IConfiguration>()));
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Simulations>());
        if (string.IsNullOrEmpty(builder.Configuration["urls"]))
            builder.WebHost.UseUrls(DefaultUrl);
    }

    /// <summary>The routes by who may call them: the game's requests are open to every player; the
    /// dashboard's sign-in is open, and the rest of the dashboard and the simulations are for signed-in
    /// designers (<see cref="DesignerGroups"/>).</summary>
    public static void Map(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            AddSecurityHeaders(context.Response.Headers);
            await next(context);
        });
        // After routing, so it knows a game request by its endpoint; a proxy's forwarded address, where
        // one is trusted, must be in place before it, or every player counts as the proxy.
        app.UseRateLimiter();
        app.MapGame();
        app.MapDashboard();
        app.MapSimulations();
    }

    /// <summary>What every answer carries, so a browser shown one never runs or frames it.</summary>
    internal static void AddSecurityHeaders(IHeaderDictionary headers)
    {
        headers["X-Content-Type-Options"] = "nosniff";
        headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'";
        headers["Referrer-Policy"] = "no-referrer";
    }
}
