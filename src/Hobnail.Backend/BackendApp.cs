using System.Net;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hobnail.Backend;

/// <summary>
/// The backend server as one web application: the game's four requests, the designers' dashboard and
/// the balance simulations. The game's embedded copy (<see cref="EmbeddedBackend"/>) is no web host: it
/// calls the game's endpoints of <see cref="GameEndpoints.Routes"/> on the same database directly.
/// Settings: "db" (the SQLite file or a PostgreSQL connection string, see <see cref="DatabaseAddress"/>),
/// "urls" (where to listen; loopback by default), "proxies" (the reverse proxies whose forwarded headers
/// are believed, comma separated; none by default), the connection limits of <see cref="ServerLimits"/> and the game's request
/// limits of <see cref="GameLimits"/>.
/// </summary>
public static class BackendApp
{
    public const string DefaultUrl = "http://127.0.0.1:5177";
    public const string DatabaseFile = "backend.db";
    public const string DatabaseSetting = "db";
    public const string ProxiesSetting = "proxies";

    private static readonly Action<ILogger, string, Exception?> StoreLine =
        LoggerMessage.Define<string>(LogLevel.Warning, new EventId(1, "Store"), "{Line}");

    /// <summary>
    /// Used when no "db" setting is given; the database then lies in the engine's own default
    /// storage folder.
    /// </summary>
    public static string DefaultDatabase() => Path.Combine(Hobnail.Engine.FolderStorage.DefaultPath(), DatabaseFile);

    /// <summary>Sets up services and limits.</summary>
    public static void Configure(WebApplicationBuilder builder)
    {
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Services.AddSingleton<ServerLimits>();
        ServerLimits.GateListeners(builder.Services);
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
        builder.Services.AddSingleton(sp =>
        {
            var logger = sp.GetRequiredService<ILoggerFactory>().CreateLogger<Store>();
            var config = sp.GetRequiredService<IConfiguration>();
            // Read before the store opens, so a bad one stops the start with its reason.
            var (least, margin) = MeasureSettings.From(config);
            return new Store(config[DatabaseSetting] ?? DefaultDatabase(), line => StoreLine(logger, line, null)) { MinPlayers = least, GuardMargin = margin };
        });
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton(sp => new Accounts(sp.GetRequiredService<Store>(), sp.GetRequiredService<TimeProvider>()));
        builder.Services.AddSingleton<SignInGuard>();
        builder.Services.AddOptions<ForwardedHeadersOptions>().Configure<IConfiguration>((o, config) => TrustProxies(o, config[ProxiesSetting]));
        builder.Services.AddRateLimiter(o =>
        {
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // A few tries a minute is plenty for a person; a flood is turned away before any password is hashed.
            o.AddPolicy(AccountEndpoints.SignInLimit, c => RateLimitPartition.GetTokenBucketLimiter(DesignerGroups.Address(c), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = 10,
                TokensPerPeriod = 1,
                ReplenishmentPeriod = TimeSpan.FromSeconds(3),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        });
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
        // First, so that everything after (the rate limiter's partitions, the cookie's Secure flag)
        // sees the client's address and scheme a trusted proxy passed on, and nothing else.
        app.UseForwardedHeaders();
        // A game request is known by its endpoint, which routing (implicitly first) has chosen by now.
        app.UseRateLimiter();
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
        app.MapAccounts();
        app.MapDashboard();
        app.MapSimulations();
        app.MapRolloutFigures();
    }

    /// <summary>Believes X-Forwarded-For and X-Forwarded-Proto only from the listed addresses and
    /// networks (like 10.0.0.5 or 10.0.0.0/8, comma separated); with none listed, from nobody, not even
    /// loopback.</summary>
    /// <exception cref="FormatException">An entry is no address or network.</exception>
    internal static void TrustProxies(ForwardedHeadersOptions o, string? list)
    {
        // The middleware believes every sender when both lists are empty, so with none it reads no header.
        o.ForwardedHeaders = ForwardedHeaders.None;
        o.KnownProxies.Clear();
        o.KnownIPNetworks.Clear();
        foreach (var entry in (list ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (entry.Contains('/', StringComparison.Ordinal) && System.Net.IPNetwork.TryParse(entry, out var network))
                o.KnownIPNetworks.Add(network);
            else if (IPAddress.TryParse(entry, out var address))
                o.KnownProxies.Add(address);
            else
                throw new FormatException("--proxy takes an IP address or a network like 10.0.0.0/8, not '" + entry + "'");
            o.ForwardedHeaders = ForwardedHeaders.XForwardedFor | ForwardedHeaders.XForwardedProto;
        }
    }

    /// <summary>What every answer carries, so a browser shown one never runs or frames it.</summary>
    internal static void AddSecurityHeaders(IHeaderDictionary headers)
    {
        headers["X-Content-Type-Options"] = "nosniff";
        headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'";
        headers["Referrer-Policy"] = "no-referrer";
    }
}
