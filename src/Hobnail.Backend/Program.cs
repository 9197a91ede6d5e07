/*
 * Starts the web server from the command line. Main takes out the flags that have no value, builds
 * the host from the remaining arguments, maps the routes, prints the database path and, when
 * needed, a designer token, then runs until shutdown. Bad settings end it with the usage text and
 * exit code 64 before any route is mapped.
 */
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Hobnail.Backend;

/// <summary>The stand-alone server: <c>./run backend [--urls URL] [--db PATH] [--new-token]</c>.</summary>
public partial class Program
{
    public const string Usage =
        """
        Hobnail backend: the game's settings, statistics and ad plans, and the designers' dashboard.
          --urls URL     where to listen (default http://127.0.0.1:5177, this machine only)
          --db PATH      the SQLite database (default: backend.db in the game's data folder)
          --new-token    make a new designer token (the old one stops working) and print it once
          --sim-hours H  game hours the balance simulator plays for a report or a comparison (default 2)
          --sim PATH     the simulator's Hobnail.Sim.dll or its folder (default: the one built beside the backend)
          --simulate off run no simulations (no reports, no comparisons)
          --help         this text
        """;

    public static int Main(string[] args)
    {
        // These flags stand alone, while the host's command-line configuration reads "--key value"
        // pairs. Left in, "--new-token --db x" would take "--db" as the value of new-token and
        // lose the path.
        var rest = args.Where(a => a is not ("--new-token" or "--help" or "-h")).ToArray();
        if (rest.Length != args.Length && args.Any(a => a is "--help" or "-h"))
        {
            Console.WriteLine(Usage);
            return 0;
        }
        // Help has already returned, so a shorter list can only mean that --new-token was given.
        bool newToken = rest.Length != args.Length;
        WebApplication app;
        try
        {
            var builder = WebApplication.CreateBuilder(rest);
            BackendApp.Configure(builder, embedded: false);
            app = builder.Build();
            // Its settings are checked now, not when the host starts it.
            app.Services.GetRequiredService<Simulations>();
        }
        catch (FormatException e)
        {
            Console.Error.WriteLine("Hobnail backend: " + e.Message);
            Console.Error.WriteLine(Usage);
            return 64;
        }
        BackendApp.Map(app);
        var store = app.Services.GetRequiredService<Store>();
        var tokens = app.Services.GetRequiredService<DesignerToken>();
        Console.WriteLine("Database: " + store.Path);
        // A database without a token gets one even without the flag; later starts keep it. This
        // must come before Run, which blocks until the server stops.
        if (newToken || !tokens.Exists)
        {
            Console.WriteLine("Designer token (shown only now; keep it): " + tokens.Create());
        }
        app.Run();
        return 0;
    }
}
