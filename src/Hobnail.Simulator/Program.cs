/*
 * Parses the options, runs the game through FastForward and prints one line of results. Option
 * values go through Whole and Number, which check the range and step past the value they accept.
 * With a data folder, the run gets a temporary copy made by CopyOf, which is deleted at the end
 * whether the run succeeded or not. Counters are read before and after the timed run, so coins and
 * walls are reported as gains, while money is the final balance.
 */
using System.Globalization;

namespace Hobnail.Simulator;

/// <summary>
/// Plays the real game without a window, as fast as it goes, and tells what the time brought:
/// the command line of the fast-forward (<see cref="FastForward"/>).
/// </summary>
public static class Program
{
    public const string Usage =
        "Usage: Hobnail.Simulator [options]\n" +
        "  --hours H       game time to play (default 1)\n" +
        "  --step S        seconds of game time a step (default 0.1; the window steps 0.0167)\n" +
        "  --cells N       production cells bought before the run, first ones first (default 10)\n" +
        "  --data-dir DIR  play on the save in DIR (read only: the run writes nothing there)\n" +
        "  --help          show this text\n" +
        "Exit codes: 0 done, 1 the game did not start, 64 bad option";

    public static int Main(string[] args)
    {
        double hours = 1;
        double step = FastForward.DefaultStep;
        int cells = 10;
        string? dataDir = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--help":
                case "-h":
                    Console.WriteLine(Usage);
                    return 0;
                // A guard that fails leaves the index on the option, so control falls to the
                // default case and the message names that option. The zeroed value does no harm
                // because the program then exits with 64.
                case "--hours" when Number(args, ref i, 0.001, 10000, out hours):
                case "--step" when Number(args, ref i, 0.001, 1, out step):
                case "--cells" when Whole(args, ref i, 100, out cells):
                    break;
                // A value starting with two dashes is refused, so a forgotten folder name does not
                // swallow the next option.
                case "--data-dir" when i + 1 < args.Length && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal):
                    dataDir = args[++i];
                    break;
                default:
                    Console.Error.WriteLine("Hobnail.Simulator: bad option or value at '" + args[i] + "' (try --help)");
                    return 64;
            }
        }

        string? copy = null;
        try
        {
            if (dataDir != null)
            {
                copy = CopyOf(dataDir);
                if (copy == null)
                {
                    Console.Error.WriteLine("Hobnail.Simulator: cannot read the data folder " + dataDir);
                    return 64;
                }
            }
            // Declared inside the try, the run is disposed before the finally block deletes the
            // folder it was given. Without a data folder it receives null.
            using var run = new FastForward(copy);
            if (!run.StartPlaying())
            {
                Console.Error.WriteLine("Hobnail.Simulator: the game did not start");
                return 1;
            }
            int bought = run.UnlockCells(cells);
            // Read after the cells are bought and before time passes, so the differences printed
            // below cover only the timed run.
            double coins = run.Save.moneyMade;
            int walls = run.Save.wallsDestroyed;
            run.Run(hours * 3600, (float)step);
            var c = CultureInfo.InvariantCulture;
            double wall = run.Elapsed.TotalSeconds;
            // The floor under the wall time keeps the speed from dividing by zero when the run
            // takes no measurable time.
            Console.WriteLine("simulate: " + hours.ToString("0.###", c) + " h of play in " + wall.ToString("0.00", c) + " s ("
                + (hours * 3600 / Math.Max(wall, 1e-9)).ToString("0", c) + "x real time), steps of " + step.ToString("0.####", c) + " s, "
                + bought.ToString(c) + " cells bought; coins made " + (run.Save.moneyMade - coins).ToString("0", c)
                + ", walls destroyed " + (run.Save.wallsDestroyed - walls).ToString(c)
                + ", money " + run.Save.money.ToString("0", c));
            return 0;
        }
        finally
        {
            if (copy != null)
            {
                try
                {
                    // Failing to delete with an IOException leaves the temporary folder behind but
                    // does not change the exit code.
                    Directory.Delete(copy, true);
                }
                catch (IOException)
                {
                }
            }
        }
    }

    private static bool Whole(string[] args, ref int i, int max, out int value)
    {
        // Only plain digits parse, so signs, spaces and separators are refused: "-5" fails, while
        // 0 and max itself pass.
        if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out value) || value > max)
        {
            value = 0;
            return false;
        }
        i++;
        return true;
    }

    private static bool Number(string[] args, ref int i, double min, double max, out double value)
    {
        value = 0;
        // The finite check is needed because NaN is neither below min nor above max and would pass
        // both comparisons. Both bounds are allowed, and exponents such as 1e2 parse.
        if (i + 1 >= args.Length
            || !double.TryParse(args[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out value)
            || !double.IsFinite(value) || value < min || value > max)
        {
            return false;
        }
        i++;
        return true;
    }

    /// <summary>A private copy of the folder's files, so the player's own folder is never touched.</summary>
    private static string? CopyOf(string folder)
    {
        try
        {
            var copy = Path.Combine(Path.GetTempPath(), "hobnail-simulate-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(copy);
            // Only files directly in the folder are copied; subfolders are left out.
            foreach (var file in Directory.EnumerateFiles(folder))
            {
                File.Copy(file, Path.Combine(copy, Path.GetFileName(file)));
            }
            return copy;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Null makes Main report an unreadable folder and exit with 64 before any game starts.
            return null;
        }
    }
}
