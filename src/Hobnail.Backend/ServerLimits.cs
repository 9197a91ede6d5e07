using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Server.Kestrel.Core;
using Microsoft.AspNetCore.Server.Kestrel.Transport.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Hobnail.Backend;

/// <summary>
/// What the web server lets one client hold: connections in all and per address, how long a
/// connection may sit idle or take over its request's headers, and the size of those headers.
/// Anyone may connect without a token, so these are what keep a flood of idle or slow connections
/// from taking the process down: every connection holds a file descriptor, and a process that runs
/// out of them dies (the runtime itself reads /proc and /sys files as it goes and gives up with "Out
/// of memory." when it cannot open one). So the connection cap is kept below the open-file limit,
/// and so are the sockets accepted and not yet closed (<see cref="AcceptGate"/>), refused ones too.
/// </summary>
public sealed partial class ServerLimits
{
    public const string MaxConnectionsSetting = "max-connections";
    public const string PerAddressSetting = "connections-per-address";
    public const string IdleSetting = "idle-seconds";
    public const string HeadersSetting = "header-seconds";

    /// <summary>The whole-number settings of the server and of the game's request limits, with the range
    /// each takes: the command line checks them before anything starts.</summary>
    public static readonly IReadOnlyDictionary<string, (long Min, long Max, string Meaning)> Numbers =
        new Dictionary<string, (long, long, string)>(StringComparer.Ordinal)
        {
            [MaxConnectionsSetting] = (1, 1_000_000, "connections at once"),
            [PerAddressSetting] = (0, 1_000_000, "connections at once from one address (0: no cap)"),
            [IdleSetting] = (1, 3600, "seconds"),
            [HeadersSetting] = (1, 3600, "seconds"),
            [GameLimits.PerAddressSetting] = (1, 100_000_000, "requests"),
            [GameLimits.PerPlayerSetting] = (1, 100_000_000, "requests"),
            [GameLimits.WindowSetting] = (1, 3600, "seconds"),
        };

    public const int DefaultMaxConnections = 10_000;
    public const int DefaultPerAddress = 256;
    public const int DefaultIdleSeconds = 10;
    public const int DefaultHeaderSeconds = 10;


    private int total;
    private readonly ConcurrentDictionary<string, int> open = new(StringComparer.Ordinal);
    private readonly LogThrottle refusals;
    private readonly ILogger logger;

    public ServerLimits(IConfiguration configuration, ILogger<ServerLimits> logger, TimeProvider? clock = null)
    {
        this.logger = logger;
        refusals = new LogThrottle(clock ?? TimeProvider.System, TimeSpan.FromMinutes(1));
        Asked = (int)Number(configuration, MaxConnectionsSetting, DefaultMaxConnections);
        PerAddress = (int)Number(configuration, PerAddressSetting, DefaultPerAddress);
        Idle = TimeSpan.FromSeconds(Number(configuration, IdleSetting, DefaultIdleSeconds));
        Headers = TimeSpan.FromSeconds(Number(configuration, HeadersSetting, DefaultHeaderSeconds));
        FileLimit = OpenFileLimit();
        MaxConnections = Asked;
        if (FileLimit is long files)
        {
            // Of what is left after start, a quarter (at least 256) stays free for what opens later:
            // the database, its journal and pooled connections, the simulator's pipes, assemblies
            // loaded on first use, the runtime's own reads of /proc and /sys. Of the rest, two thirds
            // may be served and one third accepted only to be turned away.
            long free = files - OpenFiles();
            long accepting = free - Math.Max(free / 4, 256);
            MaxConnections = (int)Math.Clamp(accepting * 2 / 3, 16, Asked);
        }
        Accepted = new AcceptGate(MaxConnections + Math.Max(16, MaxConnections / 2));
    }

    /// <summary>The cap asked for; <see cref="MaxConnections"/> is what the open-file limit leaves of it.</summary>
    public int Asked { get; }

    public int MaxConnections { get; }

    /// <summary>Sockets accepted and not yet closed, served or being turned away: the listener stops
    /// accepting at its ceiling, so a flood faster than refusals close never runs out of files.</summary>
    public AcceptGate Accepted { get; }

    /// <summary>Connections one address may hold at once; 0 is no cap.</summary>
    public int PerAddress { get; }

    /// <summary>How long a connection may wait for its next request (or its first).</summary>
    public TimeSpan Idle { get; }

    /// <summary>How long a request's headers may take to arrive.</summary>
    public TimeSpan Headers { get; }

    /// <summary>How many files this process may open (RLIMIT_NOFILE), where the system tells.</summary>
    public long? FileLimit { get; }

    /// <summary>Puts the socket listener the web host registered behind <see cref="Accepted"/>.</summary>
    public static void GateListeners(IServiceCollection services)
    {
        services.RemoveAll<IConnectionListenerFactory>();
        services.AddSingleton<IConnectionListenerFactory>(sp =>
            sp.GetRequiredService<ServerLimits>().Accepted.Around(ActivatorUtilities.CreateInstance<SocketTransportFactory>(sp)));
    }

    public void Apply(KestrelServerOptions o)
    {
        // The cap on all connections is counted here, beside the one per address, not by the server's
        // own cap, which logs a line for every connection it turns away.
        o.Limits.MaxConcurrentConnections = null;
        o.Limits.MaxConcurrentUpgradedConnections = 0;
        o.Limits.KeepAliveTimeout = Idle;
        o.Limits.RequestHeadersTimeout = Headers;
        // The game sends a handful of short headers, a browser a few more and one cookie.
        o.Limits.MaxRequestHeaderCount = 32;
        o.Limits.MaxRequestHeadersTotalSize = 16 * 1024;
        o.Limits.MinRequestBodyDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
        o.Limits.MinResponseDataRate = new MinDataRate(bytesPerSecond: 240, gracePeriod: TimeSpan.FromSeconds(5));
        o.ConfigureEndpointDefaults(listen =>
        {
            // Plain HTTP/1.1 behind the proxy: nothing here speaks HTTP/2, so none of its streams are held.
            listen.Protocols = HttpProtocols.Http1;
            listen.Use(next => context => Admit(context, next));
        });
    }

    /// <summary>The line printed at start, when the open-file limit lowered the cap asked for.</summary>
    public string? Lowered =>
        MaxConnections < Asked
            ? string.Create(CultureInfo.InvariantCulture, $"Connections: at most {MaxConnections} at once, not {Asked}: this process may open only {FileLimit} files (ulimit -n)")
            : null;

    private async Task Admit(ConnectionContext connection, ConnectionDelegate next)
    {
        string key = AddressKey((connection.RemoteEndPoint as IPEndPoint)?.Address);
        bool perAddress = PerAddress > 0;
        int all = Interlocked.Increment(ref total);
        int now = perAddress ? open.AddOrUpdate(key, 1, (_, n) => n + 1) : 0;
        try
        {
            // Returning without serving closes it at once, and frees its descriptor.
            if (all > MaxConnections)
            {
                if (refusals.ShouldLog(""))
                    LogFull(logger, MaxConnections);
                return;
            }
            if (perAddress && now > PerAddress)
            {
                if (refusals.ShouldLog(key))
                    LogRefused(logger, key, PerAddress);
                return;
            }
            await next(connection);
        }
        finally
        {
            Interlocked.Decrement(ref total);
            // An address that holds nothing leaves no entry, so a flood from many addresses leaves no trace.
            if (perAddress && open.AddOrUpdate(key, 0, (_, n) => n - 1) <= 0)
                open.TryRemove(new KeyValuePair<string, int>(key, 0));
        }
    }

    /// <summary>The address as limits count it: IPv4 as it is (an IPv4 client seen through IPv6 as its
    /// IPv4 address), IPv6 by its /64, the block one subscriber is usually given.</summary>
    public static string AddressKey(IPAddress? address)
    {
        if (address == null)
            return "unknown";
        if (address.IsIPv4MappedToIPv6)
            address = address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6)
            return address.ToString();
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes) + "/64";
    }

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused connections from {Address}: over {Cap} at once from one address (logged once a minute per address)")]
    private static partial void LogRefused(ILogger logger, string address, int cap);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Refused connections: {Cap} are open, the most allowed at once (logged once a minute)")]
    private static partial void LogFull(ILogger logger, int cap);

    private static long Number(IConfiguration configuration, string name, long fallback)
    {
        var text = configuration[name];
        if (text == null)
            return fallback;
        if (!TryNumber(name, text, out long value, out var problem))
            throw new FormatException(problem);
        return value;
    }

    /// <summary>A whole-number setting in its range, or the one line that says why not.</summary>
    public static bool TryNumber(string name, string text, out long value, out string problem)
    {
        problem = "";
        var (min, max, meaning) = Numbers[name];
        if (long.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max)
            return true;
        string shown = text.Length > 20 ? text[..20] + "..." : text;
        problem = string.Create(CultureInfo.InvariantCulture, $"--{name} takes a whole number of {meaning} from {min} to {max}, not \"{Printable(shown)}\"");
        return false;
    }

    private static string Printable(string text) => new(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());

    /// <summary>The soft limit on open files, from /proc (Linux); null where there is none to read.</summary>
    internal static long? OpenFileLimit()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/limits"))
            {
                if (!line.StartsWith("Max open files", StringComparison.Ordinal))
                    continue;
                var words = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return words.Length > 0 && long.TryParse(words[0], NumberStyles.None, CultureInfo.InvariantCulture, out long n) ? n : null;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
        }
        return null;
    }

    private static int OpenFiles()
    {
        try
        {
            return Directory.GetFiles("/proc/self/fd").Length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }
}

/// <summary>Says yes at most once per key per period, so a flood from one address writes one log line
/// a minute, not one per request. Bounded: keys whose period is over are dropped as it grows.</summary>
internal sealed class LogThrottle
{
    private const int MaxKeys = 10_000;

    private readonly ConcurrentDictionary<string, long> last = new(StringComparer.Ordinal);
    private readonly TimeProvider clock;
    private readonly long period;

    public LogThrottle(TimeProvider clock, TimeSpan period)
    {
        this.clock = clock;
        this.period = (long)(period.TotalSeconds * clock.TimestampFrequency);
    }

    public bool ShouldLog(string key)
    {
        long now = clock.GetTimestamp();
        if (last.Count >= MaxKeys)
        {
            foreach (var (k, at) in last)
            {
                if (now - at >= period)
                    last.TryRemove(new KeyValuePair<string, long>(k, at));
            }
        }
        while (true)
        {
            if (last.TryGetValue(key, out long at))
            {
                if (now - at < period)
                    return false;
                if (last.TryUpdate(key, now, at))
                    return true;
            }
            else if (last.Count < MaxKeys && last.TryAdd(key, now))
            {
                return true;
            }
            else if (last.Count >= MaxKeys)
            {
                // Ten thousand addresses refused this minute: they are all one flood, already logged.
                return false;
            }
        }
    }
}
