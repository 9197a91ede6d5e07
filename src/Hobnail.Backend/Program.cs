using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.HttpOverrides;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Options;

namespace Hobnail.Backend;

/// <summary>The stand-alone server: <c>./run backend [--urls URL] [--db PATH | --db POSTGRESQL | --data-dir DIR] [--proxy ADDRESS] [--add-admin NAME] ...</c>.</summary>
public partial class Program
{
    public const string Usage =
        """
        Hobnail backend: the game's settings, statistics and ad plans, and the designers' dashboard.
          --urls URL      where to listen (default http://127.0.0.1:5177, this machine only)
          --data-dir DIR  the game's data folder: the database is backend.db in it (default: the game's own)
          --db PATH|PG    the SQLite database file itself (instead of --data-dir), or a PostgreSQL
                          database: a URI starting postgres:// or postgresql://
                          (postgresql://user:password@host:5432/hobnail) or Npgsql's key=value form
                          naming a Host (Host=db;Database=hobnail;Username=hob); several backends
                          may share one PostgreSQL database
          --proxy ADDRESS a reverse proxy (an address, or a network like 10.0.0.0/8) whose X-Forwarded-For
                          and X-Forwarded-Proto are believed; repeat it or give a comma-separated list
                          (default none: the headers are ignored)
          --add-admin NAME
                          make an admin account with the password read from the standard input, then exit
          --sim-hours H   game hours the balance simulator plays for a report or a comparison (default 2)
          --sim PATH      the simulator's Hobnail.Sim.dll or its folder (default: the one built beside the backend)
          --simulate off  run no simulations (no reports, no comparisons); "on" is the default
          --keep-days N   days the game's raw reports are kept (default 30); older days stay as daily figures
          --min-players N players an arm of a rollout needs before its figures count (default 100)
          --guard-margin F how far (0.05: 5 %) a variant's sessions or play per player may fall below
                          control, once significant, before the rollout is paused (default 0.05)
          --max-connections N          connections at once (default 10000; lowered to fit ulimit -n)
          --connections-per-address N  connections at once from one address (default 256; 0: no cap)
          --idle-seconds S             a connection waiting for its next request is closed after S (default 10)
          --header-seconds S           a request whose headers take longer than S is dropped (default 10)
          --address-requests N         game requests one address may send per window (default 600)
          --player-requests N          game requests one player id may send per window (default 30)
          --rate-window S              the window of those two, in seconds (default 60)
          --environment NAME, --contentRoot DIR, --applicationName NAME
                          the web host's own settings, handed to it as they are
          --help          this text
        Exit codes: 0 stopped (or the admin made), 1 an unexpected error or an admin not made, 64 a bad option.
        """;

    /// <summary>What the command line asked for: the settings handed to the web host, or why it was refused.</summary>
    public sealed record Options(List<string> HostArgs, string? AddAdmin, bool Help);

    // Options that take a value, and the host setting each becomes.
    private static readonly Dictionary<string, string> Valued = new(StringComparer.Ordinal)
    {
        ["--urls"] = "urls",
        ["--db"] = BackendApp.DatabaseSetting,
        ["--data-dir"] = "",
        ["--sim-hours"] = Simulations.HoursSetting,
        ["--sim"] = Simulations.ProgramSetting,
        ["--simulate"] = Simulations.EnabledSetting,
        ["--keep-days"] = Retention.KeepDaysSetting,
        ["--min-players"] = MeasureSettings.MinPlayersSetting,
        ["--guard-margin"] = MeasureSettings.GuardMarginSetting,
        ["--proxy"] = BackendApp.ProxiesSetting,
        ["--add-admin"] = "",
        ["--max-connections"] = ServerLimits.MaxConnectionsSetting,
        ["--connections-per-address"] = ServerLimits.PerAddressSetting,
        ["--idle-seconds"] = ServerLimits.IdleSetting,
        ["--header-seconds"] = ServerLimits.HeadersSetting,
        ["--address-requests"] = GameLimits.PerAddressSetting,
        ["--player-requests"] = GameLimits.PerPlayerSetting,
        ["--rate-window"] = GameLimits.WindowSetting,
        // The web host's own settings (a test host hands them over this way too).
        ["--environment"] = "environment",
        ["--contentRoot"] = "contentRoot",
        ["--applicationName"] = "applicationName",
    };

    /// <summary>Reads the arguments; an option it does not know, a missing value or two names for the
    /// database give null and a one-line reason, before anything is opened or created.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        error = null;
        var host = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        bool help = false;
        string? addAdmin = null;
        var proxies = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string name = a;
            string? value = null;
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = a[..eq];
                value = a[(eq + 1)..];
            }
            if (name is "--help" or "-h" && value == null)
            {
                help = true;
                continue;
            }
            if (!Valued.TryGetValue(name, out var setting))
            {
                error = (name is "--help" or "-h" ? name + " takes no value" : "unknown option '" + Printable(a) + "'") + " (try --help)";
                return null;
            }
            if (value == null)
            {
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                {
                    error = name + " needs a value (try --help)";
                    return null;
                }
                value = args[++i];
            }
            if (value.Trim().Length == 0)
            {
                error = name + " needs a value that is not empty (try --help)";
                return null;
            }
            if (name == "--proxy")
            {
                foreach (var entry in value.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                {
                    if (!(entry.Contains('/', StringComparison.Ordinal) ? System.Net.IPNetwork.TryParse(entry, out _) : System.Net.IPAddress.TryParse(entry, out _)))
                    {
                        error = "--proxy takes an IP address or a network like 10.0.0.0/8, not '" + Printable(entry) + "'";
                        return null;
                    }
                    proxies.Add(entry);
                }
                continue;
            }
            if (!seen.Add(name))
            {
                error = name + " is given twice";
                return null;
            }
            if (name == "--simulate" && !value.Equals("on", StringComparison.OrdinalIgnoreCase) && !value.Equals("off", StringComparison.OrdinalIgnoreCase))
            {
                error = "--simulate takes on or off, not '" + Printable(value) + "'";
                return null;
            }
            if (name == "--sim-hours" && !Simulations.TryHours(value, out _, out var hours))
            {
                error = hours;
                return null;
            }
            if (name == "--db" && DatabaseAddress.IsPostgres(value) && !DatabaseAddress.TryPostgres(value, out _, out var unreadable))
            {
                error = "--db: " + unreadable;
                return null;
            }
            if (name == "--keep-days" && !Retention.TryKeepDays(value, out _, out var keep))
            {
                error = keep + ", not '" + Printable(value) + "'";
                return null;
            }
            if (name == "--min-players" && !MeasureSettings.TryMinPlayers(value, out _, out var least))
            {
                error = least;
                return null;
            }
            if (name == "--guard-margin" && !MeasureSettings.TryGuardMargin(value, out _, out var margin))
            {
                error = margin;
                return null;
            }
            if (name == "--add-admin")
            {
                if (Accounts.NameProblem(value) is { } problem)
                {
                    error = "--add-admin: " + problem;
                    return null;
                }
                addAdmin = value;
                continue;
            }
            if (ServerLimits.Numbers.ContainsKey(setting) && !ServerLimits.TryNumber(setting, value, out _, out var number))
            {
                error = number;
                return null;
            }
            if (name == "--data-dir")
            {
                setting = BackendApp.DatabaseSetting;
                value = Path.Combine(value, BackendApp.DatabaseFile);
            }
            host.Add("--" + setting);
            host.Add(value);
        }
        if (seen.Contains("--db") && seen.Contains("--data-dir"))
        {
            error = "--db and --data-dir both name the database; give one";
            return null;
        }
        if (proxies.Count > 0)
        {
            host.Add("--" + BackendApp.ProxiesSetting);
            host.Add(string.Join(",", proxies));
        }
        return new Options(host, addAdmin, help);
    }

    /// <summary>An argument as the one line of a refusal shows it: no control characters, not too long.</summary>
    private static string Printable(string text)
    {
        var chars = text.Length > 80 ? text[..80].ToCharArray() : text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]))
                chars[i] = '?';
        }
        return new string(chars) + (text.Length > 80 ? "..." : "");
    }

    public static int Main(string[] args)
    {
        var options = Parse(args, out var refused);
        if (options == null)
        {
            Console.Error.WriteLine("Hobnail backend: " + refused);
            return 64;
        }
        if (options.Help)
        {
            Console.WriteLine(Usage);
            return 0;
        }
        try
        {
            return Serve(options);
        }
        catch (Exception e) when (e is not Microsoft.Extensions.Hosting.HostAbortedException)
        {
            // A folder it cannot write, a port already taken: one line for the operator, no trace.
            Console.Error.WriteLine("Hobnail backend: " + e.Message.ReplaceLineEndings(" "));
            return 1;
        }
    }

    private static int Serve(Options options)
    {
        WebApplication app;
        try
        {
            var builder = WebApplication.CreateBuilder(options.HostArgs.ToArray());
            BackendApp.Configure(builder);
            app = builder.Build();
            // Its settings are checked now, not when the host starts it.
            app.Services.GetRequiredService<Simulations>();
            app.Services.GetRequiredService<Retention>();
            app.Services.GetRequiredService<Store>();
            _ = app.Services.GetRequiredService<IOptions<ForwardedHeadersOptions>>().Value;
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("Hobnail backend: " + e.Message);
            return 64;
        }
        var store = app.Services.GetRequiredService<Store>();
        Console.WriteLine("Database: " + store.Path);
        if (options.AddAdmin != null)
            return AddAdmin(app.Services, options.AddAdmin);
        if (app.Services.GetRequiredService<ServerLimits>().Lowered is { } lowered)
            Console.WriteLine(lowered);
        BackendApp.Map(app);
        if (store.AccountCount() == 0)
            Console.WriteLine("No account yet: make the first admin with ./run backend --add-admin NAME (it reads the password from the standard input).");
        app.Run();
        return 0;
    }

    /// <summary>Makes an admin account; the password comes from the standard input (unseen when typed at
    /// a terminal), never from an argument, and is never shown.</summary>
    private static int AddAdmin(IServiceProvider services, string name)
    {
        var accounts = services.GetRequiredService<Accounts>();
        if (accounts.Store.AccountByName(name) != null)
        {
            Console.Error.WriteLine("Hobnail backend: an account named " + name + " exists already; nothing changed");
            return 1;
        }
        string? password = ReadPassword("Password for " + name + " (at least " + Accounts.MinPassword + " characters, not shown): ");
        if (password == null)
        {
            Console.Error.WriteLine("Hobnail backend: no password on the standard input; nothing changed");
            return 1;
        }
        if (accounts.Add(name, Role.Admin, password, out var problem) == null)
        {
            Console.Error.WriteLine("Hobnail backend: " + problem + "; nothing changed");
            return 1;
        }
        Audit.Record(services, "(command line)", "added the account " + name, null, "admin");
        Console.WriteLine("Admin account " + name + " made; sign in with it on the dashboard.");
        return 0;
    }

    private static string? ReadPassword(string prompt)
    {
        if (Console.IsInputRedirected)
            return Console.In.ReadLine();
        Console.Error.Write(prompt);
        var typed = new System.Text.StringBuilder();
        while (true)
        {
            var key = Console.ReadKey(intercept: true);
            if (key.Key == ConsoleKey.Enter)
                break;
            if (key.Key == ConsoleKey.Backspace)
            {
                if (typed.Length > 0)
                    typed.Length--;
            }
            else if (!char.IsControl(key.KeyChar))
            {
                typed.Append(key.KeyChar);
            }
        }
        Console.Error.WriteLine();
        return typed.ToString();
    }
}
