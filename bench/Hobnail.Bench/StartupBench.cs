/*
 * Measures start-up by launching child processes in turn. Command first calls Run, which pairs
 * this program's own --bare-window mode with the game and reads the times both print, then
 * RunScript, which times whole processes from outside. BareWindow is the body of the anchor child.
 * Ratios are taken within each pair and then reduced to a median, so a slow spell that hits both
 * halves largely cancels out. A child that fails or prints no figure throws and ends the
 * benchmark.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Raylib_cs;

/// <summary>
/// Start-up against a bare Raylib window, both as fresh processes, in pairs (anchor, game, anchor,
/// game ...) so a drifting machine moves both alike: process start to the first presented frame,
/// and to the first frame the player can act in. Each child prints its own times, measured from
/// its process start the same way.
/// </summary>
internal static partial class StartupBench
{
    /// <summary>
    /// Must stay in step with the BareFirstFrame pattern, which the parent uses to read this line.
    /// </summary>
    private const string BareLine = "bare: first frame at ";

    /// <summary>The anchor: open the window the game opens, present one cleared frame, close.</summary>
    public static int BareWindow()
    {
        long running = RunningMs();
        // Moves the start back by the time already spent: 80 ms into the process at tick 10000,
        // the start is 9920, and a frame at tick 10150 counts as 230 ms.
        long startTick = Environment.TickCount64 - running;
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(540, 960, "Hobnail");
        Raylib.SetTargetFPS(60);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(43, 33, 71, 255));
        Raylib.EndDrawing();
        // Read after EndDrawing, which presents the frame, and before closing the window, so the
        // shutdown is not counted.
        long firstFrame = Environment.TickCount64 - startTick;
        Raylib.CloseWindow();
        Console.WriteLine(BareLine + firstFrame.ToString(CultureInfo.InvariantCulture) + " ms");
        return 0;
    }

    /// <summary>Arguments: [pairs] [warm-up pairs]; the game is the build that ./run starts.</summary>
    public static int Command(string[] args)
    {
        int pairs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        int warmup = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 1;
        // The anchor is this same executable, started again with another argument.
        string bench = Environment.ProcessPath ?? throw new InvalidOperationException("no path of this program");
        string root = RepoRoot();
        string game = Path.Combine(root, ".run", "Hobnail.Desktop", "Hobnail.Desktop");
        int code = Run(game, bench, pairs, warmup);
        // The script is timed after Run succeeds, which also means that the built game was found.
        return code != 0 ? code : RunScript(Path.Combine(root, "run"), game, pairs, warmup);
    }

    private static string RepoRoot()
    {
        // Climbs from the program's folder until one holds both a file named run and a folder
        // named src, so the benchmark works from any current directory.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "run")) && Directory.Exists(Path.Combine(d.FullName, "src")))
            {
                return d.FullName;
            }
        }
        throw new DirectoryNotFoundException("cannot find the checkout above " + AppContext.BaseDirectory);
    }

    /// <summary>./run on a built, unchanged checkout against the program it starts, whole processes in pairs.</summary>
    private static int RunScript(string script, string game, int pairs, int warmup)
    {
        // Both sides of the pairs share one data folder, so they find the same saved state except
        // on the very first start.
        var data = Path.Combine(Path.GetTempPath(), "hobnail-bench-run-" + Guid.NewGuid().ToString("N"));
        var viaScript = new List<double>();
        var direct = new List<double>();
        var ratios = new List<double>();
        try
        {
            for (int i = 0; i < warmup + pairs; i++)
            {
                double a = Timed(script, "--frames", "1", "--mute", "--data-dir", data);
                double b = Timed(game, "--frames", "1", "--mute", "--data-dir", data);
                // Warm-up pairs run in full but are not counted: the defaults start 6 pairs and
                // keep the last 5.
                if (i < warmup)
                {
                    continue;
                }
                viaScript.Add(a);
                direct.Add(b);
                ratios.Add(a / b);
            }
        }
        finally
        {
            Remove(data);
        }
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine($"{"./run --frames 1, whole process",-48} {Median(viaScript).ToString("0", c)} ms against {Median(direct).ToString("0", c)} ms for the built program, {Median(ratios).ToString("0.00", c)}x (median of {pairs} pairs; target <= 1.5x)");
        // The target is printed for the reader; missing it does not change the exit code.
        return 0;
    }

    /// <summary>
    /// Covers the span from before the launch until the child has exited and its output is read.
    /// </summary>
    private static double Timed(string program, params string[] args)
    {
        long started = Stopwatch.GetTimestamp();
        RunChild(program, args);
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }

    private static void Remove(string folder)
    {
        try
        {
            // A folder that was never created passes quietly too, as DirectoryNotFoundException is
            // an IOException.
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs <paramref name="pairs"/> counted pairs after <paramref name="warmup"/> uncounted ones.</summary>
    public static int Run(string game, string bench, int pairs, int warmup)
    {
        if (!File.Exists(game))
        {
            Console.Error.WriteLine("start-up: no built game at " + game + " (./run --help builds it)");
            return 1;
        }
        var data = Path.Combine(Path.GetTempPath(), "hobnail-bench-startup-" + Guid.NewGuid().ToString("N"));
        var firstRatios = new List<double>();
        var playRatios = new List<double>();
        var bareMs = new List<double>();
        var firstMs = new List<double>();
        var playMs = new List<double>();
        try
        {
            for (int i = 0; i < warmup + pairs; i++)
            {
                double bare = Number(RunChild(bench, "--bare-window"), BareFirstFrame());
                string gameOut = RunChild(game, "--frames", "90", "--mute", "--data-dir", data);
                // Both game figures come from the same run, so its output must contain both or
                // Number throws.
                double first = Number(gameOut, FirstFrame());
                double play = Number(gameOut, Playing());
                if (i < warmup)
                {
                    continue;
                }
                bareMs.Add(bare);
                firstMs.Add(first);
                playMs.Add(play);
                firstRatios.Add(first / bare);
                playRatios.Add(play / bare);
            }
        }
        finally
        {
            Remove(data);
        }
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine($"{"start-up: bare window, first frame",-48} {Median(bareMs).ToString("0", c)} ms (median of {pairs})");
        // The ratio shown is the median of the pairs' ratios, not the quotient of the medians.
        // Bare 100, 200, 110 against game 150, 220, 121 gives 1.10x, although the medians 150 and
        // 110 would give 1.36.
        Console.WriteLine($"{"start-up: game, first frame",-48} {Median(firstMs).ToString("0", c)} ms, {Median(firstRatios).ToString("0.00", c)}x the bare window (median of {pairs} pairs; target <= 1.5x)");
        Console.WriteLine($"{"start-up: game, first interactive frame",-48} {Median(playMs).ToString("0", c)} ms, {Median(playRatios).ToString("0.00", c)}x the bare window (median of {pairs} pairs; target <= 2x)");
        return 0;
    }

    private static string RunChild(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            // ArgumentList passes each argument whole, so a path with spaces needs no quoting.
            info.ArgumentList.Add(a);
        }
        using var p = Process.Start(info) ?? throw new InvalidOperationException("cannot start " + program);
        // Standard error is drained in the background while standard output is read. Reading them
        // in turn could hang both processes once the child fills the pipe nobody is reading.
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException(program + " exited with " + p.ExitCode.ToString(CultureInfo.InvariantCulture) + ": " + err.Result);
        }
        return output;
    }

    /// <summary>
    /// Reads the first captured group. A missing figure throws with the whole output, since a
    /// default value would distort the medians unnoticed.
    /// </summary>
    private static double Number(string output, Regex pattern)
    {
        var m = pattern.Match(output);
        if (!m.Success)
        {
            throw new InvalidOperationException("no figure '" + pattern + "' in: " + output);
        }
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    internal static double Median(List<double> values)
    {
        // Sorts a copy, so the caller's list keeps its order. An even count averages the middle
        // two: 1, 2, 4, 8 gives 3. An empty list gives NaN.
        var sorted = values.ToArray();
        Array.Sort(sorted);
        int n = sorted.Length;
        return n == 0 ? double.NaN : n % 2 == 1 ? sorted[n / 2] : (sorted[n / 2 - 1] + sorted[n / 2]) / 2;
    }

    /// <summary>
    /// Counts from the start time the system recorded, so loading the runtime before the first line
    /// of code is included.
    /// </summary>
    private static long RunningMs()
    {
        using var self = Process.GetCurrentProcess();
        return (long)(DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    [GeneratedRegex(@"bare: first frame at (\d+) ms")]
    private static partial Regex BareFirstFrame();

    /// <summary>
    /// The leading semicolon keeps this from matching the anchor's line, where a colon comes before
    /// the same words.
    /// </summary>
    [GeneratedRegex(@"; first frame at (\d+) ms")]
    private static partial Regex FirstFrame();

    [GeneratedRegex(@"playing at (\d+) ms")]
    private static partial Regex Playing();
}
