/*
 * Turns the command line into simulation runs and an exit code. Main wraps Run, which checks every
 * argument, then starts the parent watch of a child run, then takes the lock, and only then hands
 * over to PlayAll. PlayAll reads the documents, plays the strategies one after another through
 * Play, and has the reports or the comparison written. Failures foreseen here become a message on
 * the error writer and a returned code; the rest reach Main, which returns 1.
 */
using System.Globalization;

namespace Hobnail.Sim;

/// <summary>The command line: ./run simulate [options].</summary>
public static class Program
{
    /// <summary>
    /// Help repeats these numbers as text, so change both together. The codes 0 and 1 are written
    /// as literals where they are returned.
    /// </summary>
    public const int BadOption = 64;
    public const int BadInput = 65;
    public const int ParentGone = 70;
    public const int Busy = 75;

    public const string Help =
        "Hobnail balance simulator: plays the real game headless and reports how a player progresses.\n" +
        "usage: ./run simulate [options]\n" +
        "  --document FILE     the configuration document to play (default: the shipped one)\n" +
        "  --compare FILE2     also play FILE2 and compare it against the document\n" +
        "  --hours H           game hours to play (default 8)\n" +
        "  --strategy NAMES    greedy, saver, active, idle, prestige, newcomer, a comma list or all (default greedy)\n" +
        "  --seed S            the seed of the game's and the player's dice (default 1)\n" +
        "  --out DIR           where report.md, timeline.csv and the plots go (default sim-report)\n" +
        "  --stall MINUTES     minutes without a purchase that count as a stall (default 10)\n" +
        "  --idle-minutes N    minutes between the idle player's check-ins (default 30)\n" +
        "  --charge-share F    share of each minute the active players charge the field (default 0.25)\n" +
        "  --taps N            taps a second while charging (default 5)\n" +
        "  --branch B          alchemy branch of the prestige player: alternate, production or damage\n" +
        "  --progress KIND     bar (a bar on a terminal, else a line a minute) or machine (\"progress RUN RUNS GAME_S TOTAL_S\")\n" +
        "  --lock FILE         hold FILE locked while playing; end at once when another simulator holds it\n" +
        "  --child             the backend's own run: end as soon as standard input closes (the backend is gone)\n" +
        "  --help              this list\n" +
        "Exit codes: 0 done, 1 an unexpected error, 64 a bad option, 65 a document that cannot be read or played,\n" +
        "70 the backend of a --child run is gone, 75 another simulator holds the --lock file.";

    /// <summary>
    /// The options that take a value; --help and --child are handled before this lookup. A new
    /// option needs an entry here and a case in Run's switch, as either one alone still ends in
    /// "unknown option".
    /// </summary>
    private static readonly string[] Options =
    {
        "--document", "--compare", "--out", "--hours", "--stall", "--idle-minutes", "--charge-share", "--seed", "--taps", "--branch", "--strategy", "--progress",
        "--lock",
    };

    public static int Main(string[] args)
    {
        try
        {
            // The watch goes in as a delegate because only Run learns whether --child was given.
            // Its callback runs on the watch thread, so it ends the whole process with 70 instead
            // of returning through Run.
            return Run(args, Console.Out, Console.Error, !Console.IsOutputRedirected, CancellationToken.None,
                () => ParentWatch.Start(Console.OpenStandardInput(), () => Environment.Exit(ParentGone)));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Console.Error.WriteLine("hobnail simulate: unexpected error: " + e.Message);
            return 1;
        }
    }

    /// <param name="watchParent">Starts watching for the end of the backend when the run is a --child one.</param>
    public static int Run(string[] args, TextWriter output, TextWriter errors, bool terminal, CancellationToken cancel, Action? watchParent = null)
    {
        // These defaults are also stated in Help's text and have to agree with it. A null document
        // stands for the shipped one, and a null compare means a plain run.
        string? document = null, compare = null, outDir = "sim-report", lockPath = null;
        bool child = false;
        var strategies = new List<string> { "greedy" };
        double hours = 8, stall = 10, idleMinutes = 30, share = 0.25;
        int seed = 1, taps = 5;
        string branch = "alternate";
        bool machine = false;
        // Arguments are taken left to right and the first problem ends the run, so "--hours 0
        // --help" returns 64 without showing the help. A repeated option overwrites its earlier
        // value.
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg == "--help")
            {
                output.WriteLine(Help);
                return 0;
            }
            if (arg == "--child")
            {
                child = true;
                continue;
            }
            if (Array.IndexOf(Options, arg) < 0)
                return Bad(errors, "unknown option " + arg);
            if (i + 1 >= args.Length)
                return Bad(errors, arg + " needs a value");
            // Moving the index on keeps the value from being read as an option. Whatever follows
            // is taken as it stands: "--out --child" names a folder "--child" and does not make a
            // child run.
            string value = args[++i];
            bool ok = true;
            switch (arg)
            {
                case "--document": document = value; break;
                case "--compare": compare = value; break;
                case "--out": outDir = value; break;
                case "--lock": lockPath = value; ok = value.Trim().Length > 0; break;
                // A failed parse leaves zero in the variable, which does no harm because the check
                // after the switch returns before it is used.
                case "--hours": ok = Number(value, out hours) && hours > 0 && hours <= 720; break;
                case "--stall": ok = Number(value, out stall) && stall > 0; break;
                case "--idle-minutes": ok = Number(value, out idleMinutes) && idleMinutes >= 2; break;
                case "--charge-share": ok = Number(value, out share) && share >= 0 && share <= 1; break;
                case "--seed": ok = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed); break;
                case "--taps": ok = int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out taps) && taps > 0 && taps <= 20; break;
                case "--branch": branch = value; ok = value is "alternate" or "production" or "damage"; break;
                case "--progress": machine = value == "machine"; ok = value is "bar" or "machine"; break;
                case "--strategy":
                    // Blank entries are dropped, so "greedy, ,saver" gives two names and "," gives
                    // none. TrueForAll holds for an empty list, hence the separate test of the
                    // count. Names keep their order, and a repeated name is played again.
                    strategies = value == "all" ? new List<string>(Strategy.Names) : new List<string>(value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries));
                    ok = strategies.Count > 0 && strategies.TrueForAll(s => Array.IndexOf(Strategy.Names, s) >= 0);
                    break;
                default: return Bad(errors, "unknown option " + arg);
            }
            if (!ok)
                return Bad(errors, "bad value for " + arg + ": " + value);
        }

        // Started before the lock and the play, so that the backend's end is noticed during both.
        // A bad option has already returned by now, without a watch.
        if (child)
            watchParent?.Invoke();
        FileStream? held = null;
        // Without --lock the first test fails and held stays null, which the using statement below
        // accepts. With it, null means the lock was not obtained, and busy separates another
        // holder (75) from any other problem (65).
        if (lockPath != null && (held = Hobnail.Engine.ProcessLock.TryTake(lockPath, out bool busy, out string problem)) == null)
        {
            errors.WriteLine("hobnail simulate: " + (busy ? "another simulator holds " + lockPath : problem));
            return busy ? Busy : BadInput;
        }
        // The lock is held until the reports are written too, and is released on a return as well
        // as on an exception.
        using (held)
            return PlayAll(document, compare, outDir, strategies, hours, seed, stall, machine, terminal,
                new StrategyOptions { TapsPerSecond = taps, ChargeShare = share, IdleMinutes = idleMinutes, Branch = branch }, output, errors, cancel);
    }

    private static int PlayAll(string? document, string? compare, string outDir, List<string> strategies, double hours, int seed, double stall,
        bool machine, bool terminal, StrategyOptions human, TextWriter output, TextWriter errors, CancellationToken cancel)
    {
        // Both documents are read before anything is played, so an unreadable second one is
        // reported at once and not after hours of game time. A null path passes and leaves a null
        // text.
        if (!Read(document, errors, out var first) || !Read(compare, errors, out var second))
            return BadInput;
        // The total for machine progress: three strategies with a comparison make 3 * 2 = 6 runs.
        int runs = strategies.Count * (compare == null ? 1 : 2), run = 0;
        // Each call with machine progress advances the run number, starting from 1, so call it
        // exactly once per play and in the order of play.
        IProgress<SimulationProgress> Progress(string name, string? path) => machine
            ? new MachineProgress(output, ++run, runs)
            : new TerminalProgress(output, terminal, name + " on " + (path == null ? "shipped" : Path.GetFileName(path)) + " ");
        try
        {
            var pairs = new List<(SimulationReport, SimulationReport)>();
            foreach (var name in strategies)
            {
                var before = Play(first, document, name, hours, seed, stall, human, Progress(name, document), cancel);
                if (compare == null)
                {
                    // ReportWriter uses the same file names in every folder, so several strategies
                    // each need a subfolder or the later would overwrite the earlier. Reports are
                    // written as each run ends, so those already written remain if a later run
                    // fails.
                    string folder = strategies.Count > 1 ? Path.Combine(outDir, name) : outDir;
                    ReportWriter.Write(before, folder);
                    output.WriteLine(Summary(before) + " Written to " + folder + ".");
                    continue;
                }
                // Same strategy, hours, seed and player settings as the run before it; the
                // document is what differs between the two.
                var after = Play(second, compare, name, hours, seed, stall, human, Progress(name, compare), cancel);
                pairs.Add((before, after));
                output.WriteLine(Summary(before));
                output.WriteLine(Summary(after));
            }
            if (compare != null)
            {
                // Written once, after the last pair. A failure in any run skips it, and the pairs
                // played so far are not written.
                Comparison.Write(pairs, outDir);
                output.WriteLine("Comparison written to " + outDir + ".");
            }
            return 0;
        }
        catch (SimulationException e)
        {
            errors.WriteLine("hobnail simulate: " + e.Message);
            return BadInput;
        }
        catch (IOException e)
        {
            errors.WriteLine("hobnail simulate: cannot write the report to " + outDir + ": " + e.Message);
            return BadInput;
        }
        catch (UnauthorizedAccessException e)
        {
            errors.WriteLine("hobnail simulate: cannot write the report to " + outDir + ": " + e.Message);
            return BadInput;
        }
    }

    private static SimulationReport Play(string? text, string? path, string strategy, double hours, int seed, double stall,
        StrategyOptions human, IProgress<SimulationProgress> progress, CancellationToken cancel)
    {
        // The reports show only the file name, without its folder.
        string name = path == null ? "shipped" : Path.GetFileName(path);
        var options = new SimulationOptions
        {
            Document = text,
            DocumentName = name,
            Hours = hours,
            Strategy = strategy,
            Seed = seed,
            StallMinutes = stall,
            StrategyOptions = human,
        };
        return Simulation.Run(options, progress, cancel);
    }

    private static string Summary(SimulationReport r)
    {
        // These names must match the milestones Recorder builds, letter for letter. The two are
        // separate because a strategy that never transmutes can still reach the goal: it then
        // shows "not taken" next to a goal time.
        var alchemy = r.Find("Alchemy 1");
        var goal = r.Find("Alchemy 1 goal reached");
        var stall = r.BiggestStall();
        return r.Strategy + " on " + r.DocumentName + ": " + GameTime.Minutes(r.GameSeconds) + " in "
            + r.WallSeconds.ToString("0.0", CultureInfo.InvariantCulture) + " s (" + r.Speed.ToString("0", CultureInfo.InvariantCulture)
            + " game s per s); first alchemy " + (alchemy == null ? "not taken" : GameTime.Minutes(alchemy.Seconds))
            + " (goal reached " + (goal == null ? "never" : GameTime.Minutes(goal.Seconds)) + ")"
            + "; biggest stall " + (stall == null ? "none" : ReportWriter.StallText(stall, r.GameSeconds)) + ".";
    }

    private static bool Read(string? path, TextWriter errors, out string? text)
    {
        // No path counts as success with a null text, so callers must test the result and not the
        // text. Exceptions outside the filter below go on to Main.
        text = null;
        if (path == null)
            return true;
        try
        {
            text = File.ReadAllText(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            errors.WriteLine("hobnail simulate: cannot read " + path + ": " + e.Message);
            return false;
        }
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same on every machine, while "0,5" is refused.
    /// "1e2" is accepted as 100. The finite test matters where a range has no upper end: infinity
    /// would otherwise pass as a stall length.
    /// </summary>
    private static bool Number(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && double.IsFinite(value);

    /// <summary>
    /// Prints the message and returns the code, so that Run can leave with a single return
    /// statement.
    /// </summary>
    private static int Bad(TextWriter errors, string message)
    {
        errors.WriteLine("hobnail simulate: " + message + " (--help lists the options)");
        return BadOption;
    }
}
