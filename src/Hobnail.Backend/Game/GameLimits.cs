using System.Globalization;
using System.Threading.RateLimiting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.RateLimiting;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Hobnail.Backend;

/// <summary>
/// How many of the game's four requests one address and one player id may send in a window (a
/// minute by default). A player's game asks for settings once a session, pings every minute and at
/// each pause, asks for an ad plan at most every 30 seconds (and after a watched ad) and reports each
/// entry it tries: a few requests a minute. The player limit leaves five times that; the address
/// limit leaves room for a hundred or so players behind one address. A request over either gets 429
/// with Retry-After and a plain-text line; the address is logged once a minute at most. The embedded
/// backend calls the handlers directly and is never limited.
/// </summary>
public sealed partial class GameLimits : PartitionedRateLimiter<HttpContext>
{
    public const string PerAddressSetting = "address-requests";
    public const string PerPlayerSetting = "player-requests";
    public const string WindowSetting = "rate-window";

    public const int DefaultPerAddress = 600;
    public const int DefaultPerPlayer = 30;
    public const int DefaultWindowSeconds = 60;

    // Why a request was refused, for the answer and the log line.
    private static readonly object RefusedBy = new();

    private readonly PartitionedRateLimiter<HttpContext> byAddress;
    private readonly PartitionedRateLimiter<HttpContext> byPlayer;
    private readonly LogThrottle refusals;
    private readonly ILogger logger;

    public GameLimits(IConfiguration configuration, ILogger<GameLimits> logger, TimeProvider? clock = null)
    {
        this.logger = logger;
        refusals = new LogThrottle(clock ?? TimeProvider.System, TimeSpan.FromMinutes(1));
        PerAddress = (int)Setting(configuration, PerAddressSetting, DefaultPerAddress);
        PerPlayer = (int)Setting(configuration, PerPlayerSetting, DefaultPerPlayer);
        Window = TimeSpan.FromSeconds(Setting(configuration, WindowSetting, DefaultWindowSeconds));
        // The address first: a flood of made-up player ids from one address makes no more player
        // windows than its address lets through.
        byAddress = PartitionedRateLimiter.Create<HttpContext, string>(c =>
            IsGameRequest(c) ? Fixed(ServerLimits.AddressKey(c.Connection.RemoteIpAddress), PerAddress) : RateLimitPartition.GetNoLimiter(""));
        byPlayer = PartitionedRateLimiter.Create<HttpContext, string>(c =>
            IsGameRequest(c) && PlayerId(c) is { } id ? Fixed(id, PerPlayer) : RateLimitPartition.GetNoLimiter(""));
    }

    public int PerAddress { get; }

    public int PerPlayer { get; }

    public TimeSpan Window { get; }

    /// <summary>Adds the limiter for the game's requests; <c>UseRateLimiter</c> applies it.</summary>
    public static void Add(IServiceCollection services)
    {
        services.AddSingleton<GameLimits>();
        services.AddRateLimiter(_ => { });
        services.AddOptions<RateLimiterOptions>().Configure<GameLimits>((o, limits) =>
        {
            o.GlobalLimiter = limits;
            o.RejectionStatusCode = StatusCodes.Status429TooManyRequests;
            // Other policies (the sign-in's) answer their own refusals with the bare status.
            o.OnRejected = (context, cancel) => IsGameRequest(context.HttpContext) ? limits.Refuse(context.HttpContext, context.Lease, cancel) : ValueTask.CompletedTask;
        });
    }

    private RateLimitPartition<string> Fixed(string key, int permits) =>
        RateLimitPartition.GetFixedWindowLimiter(key, _ => new FixedWindowRateLimiterOptions
        {
            PermitLimit = permits,
            Window = Window,
            QueueLimit = 0,
        });

    private static bool IsGameRequest(HttpContext c) =>
        c.GetEndpoint() is RouteEndpoint { RoutePattern.RawText: { } path } && GameEndpoints.Routes.ContainsKey(path);

    /// <summary>The player id the request names, when it is one the handlers would take; others are
    /// refused by the handler anyway and count only against their address.</summary>
    private static string? PlayerId(HttpContext c) =>
        Inputs.TryText(c.Request.Query["user_id"], Inputs.MaxId, out var id, out _) ? id : null;

    private async ValueTask Refuse(HttpContext context, RateLimitLease lease, CancellationToken cancel)
    {
        int seconds = lease.TryGetMetadata(MetadataName.RetryAfter, out var after) && after > TimeSpan.Zero
            ? (int)Math.Ceiling(after.TotalSeconds)
            : (int)Math.Ceiling(Window.TotalSeconds);
        string address = ServerLimits.AddressKey(context.Connection.RemoteIpAddress);
        bool player = context.Items.TryGetValue(RefusedBy, out var by) && by is string s && s == PerPlayerSetting;
        string limit = player
            ? string.Create(CultureInfo.InvariantCulture, $"{PerPlayer} per player id")
            : string.Create(CultureInfo.InvariantCulture, $"{PerAddress} per address");
        if (refusals.ShouldLog(address))
        {
            LogRefused(logger, address, limit, (int)Window.TotalSeconds);
        }
        var response = context.Response;
        response.StatusCode = StatusCodes.Status429TooManyRequests;
        response.Headers.RetryAfter = seconds.ToString(CultureInfo.InvariantCulture);
        response.ContentType = "text/plain; charset=utf-8";
        await response.WriteAsync(string.Create(CultureInfo.InvariantCulture,
            $"too many requests: over {limit} in {(int)Window.TotalSeconds} s; try again in {seconds} s"), cancel);
    }

    private static long Setting(IConfiguration configuration, string name, long fallback)
    {
        var text = configuration[name];
        if (text == null)
            return fallback;
        if (!ServerLimits.TryNumber(name, text, out long value, out var problem))
            throw new FormatException(problem);
        return value;
    }

    public override RateLimiterStatistics? GetStatistics(HttpContext resource) => byAddress.GetStatistics(resource);

    protected override RateLimitLease AttemptAcquireCore(HttpContext resource, int permitCount)
    {
        var address = byAddress.AttemptAcquire(resource, permitCount);
        if (!address.IsAcquired)
            return Refused(resource, address, PerAddressSetting);
        var player = byPlayer.AttemptAcquire(resource, permitCount);
        if (!player.IsAcquired)
        {
            address.Dispose();
            return Refused(resource, player, PerPlayerSetting);
        }
        // Fixed windows hand out nothing to give back, so the address lease is all a caller needs.
        player.Dispose();
        return address;
    }

    protected override ValueTask<RateLimitLease> AcquireAsyncCore(HttpContext resource, int permitCount, CancellationToken cancellationToken) =>
        ValueTask.FromResult(AttemptAcquireCore(resource, permitCount));

    private static RateLimitLease Refused(HttpContext resource, RateLimitLease lease, string by)
    {
        resource.Items[RefusedBy] = by;
        return lease;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            byAddress.Dispose();
            byPlayer.Dispose();
        }
        base.Dispose(disposing);
    }

    protected override async ValueTask DisposeAsyncCore()
    {
        await byAddress.DisposeAsync();
        await byPlayer.DisposeAsync();
        await base.DisposeAsyncCore();
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused game requests from {Address}: over {Limit} in {Window} s (logged once a minute per address)")]
    private static partial void LogRefused(ILogger logger, string address, string limit, int window);
}
