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
/// Settings: "db" (the SQLite file or a PostgreSQL connection string, see <see cref="DatabaseAddress"/>),
/// "urls" (where to listen; loopback by default).
/// </summary>
public static class BackendApp
{
    public const string DefaultUrl = "http://127.0.0.1:5177";
    public const string DatabaseFile = "backend.db";
    public const string DatabaseSetting = "db";

    private static readonly Action<ILogger, string, Exception?> StoreLine =
        LoggerMessage.Define<string>(LogLevel.Warning, new EventId(1, "Store"), "{Line}");

    public static string DefaultDatabase() => Path.Combine(Hobnail.Engine.FolderStorage.DefaultPath(), DatabaseFile);

    /// <summary>Sets up services and limits.</summary>
    public static void Configure(WebApplicationBuilder builder)
    {
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.Configure<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>(o =>
        {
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
        // Read when first asked, after the host has its final configuration (a test may add to it).
        builder.Services.AddSingleton(sp =>
        {
            var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger<Store>();
            return new Store(sp.GetRequiredService<IConfiguration>()[DatabaseSetting] ?? DefaultDatabase(), line => StoreLine(logger, line, null));
        });
        builder.Services.AddSingleton(sp => new DesignerToken(sp.GetRequiredService<Store>()));
        builder.Services.AddSingleton(sp => new Simulations(sp.GetRequiredService<Store>(), sp.GetRequiredService<IConfiguration>(), sp.GetRequiredService<ILogger<Simulations>>()));
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Simulations>());
        builder.Services.AddSingleton(sp => new Retention(sp.GetRequiredService<Store>(), sp.GetRequiredService<IConfiguration>(),
            ReportLog.To(sp.GetRequiredService<ILoggerFactory>())));
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Retention>());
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
        // The game's rows still queued are written once the server has stopped taking requests.
        var store = app.Services.GetRequiredService<Store>();
        store.Reports.Log = ReportLog.To(app.Services.GetRequiredService<ILoggerFactory>());
        app.Lifetime.ApplicationStopped.Register(() => store.Reports.Close(TimeSpan.FromSeconds(10)));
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
