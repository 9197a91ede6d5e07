using System.Globalization;
using Hobnail;
using Hobnail.Sim;

/// <summary>
/// An hour of the shipped game with all ten cells running, fast-forwarded at the window's 1/60 s
/// and at the fast-forward's 1/10 s: speed against real time (median of the runs, after a warm-up
/// run for the tiered JIT), and whether the two step sizes end with the same walls and coins.
/// </summary>
internal static class FastForwardBench
{
    private const double Hour = 3600;

    /// <summary>Arguments: [runs] [game seconds per run].</summary>
    public static int Command(string[] args)
    {
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 5;
        double seconds = args.Length > 1 ? double.Parse(args[1], CultureInfo.InvariantCulture) : Hour;
        Once(1f / 60f, 600);
        Once(HeadlessRunner.DefaultStep, 600);
        var fine = new List<double>();
        var coarse = new List<double>();
        (double Coins, int Walls) fineResult = default, coarseResult = default;
        for (int i = 0; i < runs; i++)
        {
            var a = Once(1f / 60f, seconds);
            var b = Once(HeadlessRunner.DefaultStep, seconds);
            fine.Add(seconds / a.Seconds);
            coarse.Add(seconds / b.Seconds);
            fineResult = (a.Coins, a.Walls);
            coarseResult = (b.Coins, b.Walls);
        }
        var c = CultureInfo.InvariantCulture;
        string span = (seconds / Hour).ToString("0.##", c) + " h";
        Console.WriteLine($"{"fast-forward, 1/60 s steps",-48} {StartupBench.Median(fine).ToString("0", c)}x real time ({span}, 10 cells, median of {runs})");
        Console.WriteLine($"{"fast-forward, 1/10 s steps",-48} {StartupBench.Median(coarse).ToString("0", c)}x real time ({span}, 10 cells, median of {runs}; target >= 3600x)");
        double drift = Math.Abs(coarseResult.Coins - fineResult.Coins) / Math.Max(1, fineResult.Coins);
        Console.WriteLine($"{"fast-forward, 1/60 s against 1/10 s",-48} coins {fineResult.Coins.ToString("0", c)} / {coarseResult.Coins.ToString("0", c)} ({(drift * 100).ToString("0.00", c)} % apart; target <= 1 %), walls {fineResult.Walls} / {coarseResult.Walls} (target equal)");
        return 0;
    }

    private static (double Seconds, double Coins, int Walls) Once(float step, double seconds)
    {
        using var run = new HeadlessRunner();
        if (!run.StartPlaying())
        {
            throw new InvalidOperationException("the game did not start");
        }
        run.UnlockCells(10);
        double made = run.Save.moneyMade;
        int walls = run.Save.wallsDestroyed;
        run.Run(seconds, step);
        return (run.Elapsed.TotalSeconds, run.Save.moneyMade - made, run.Save.wallsDestroyed - walls);
    }
}
