using System.Diagnostics;

/// <summary>
/// A subject timed against its anchor in the same process: warm-up for the tiered JIT, then five
/// runs, each timing the anchor and then the subject back to back; medians of the five.
/// </summary>
internal static class Paired
{
    public const int Runs = 5;

    public readonly record struct Result(double Anchor, double Subject, double Ratio)
    {
        public string Format(string unit, double scale) =>
            $"{Subject * scale:0.0} {unit} vs anchor {Anchor * scale:0.0} {unit}: {Ratio:0.00}x";
    }

    /// <summary>Seconds per call of each side, and the median of the five per-run ratios.</summary>
    public static Result Measure(Action anchor, Action subject, int iterations, int warmup)
    {
        // Tier-0 code is promoted after 30 calls and a short delay; keep calling past it.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500 || warmup > 0)
        {
            anchor();
            subject();
            warmup--;
        }
        var anchors = new double[Runs];
        var subjects = new double[Runs];
        var ratios = new double[Runs];
        for (int r = 0; r < Runs; r++)
        {
            anchors[r] = Time(anchor, iterations);
            subjects[r] = Time(subject, iterations);
            ratios[r] = subjects[r] / anchors[r];
        }
        return new Result(Median(anchors), Median(subjects), Median(ratios));
    }

    public static double Time(Action action, int iterations)
    {
        var watch = Stopwatch.StartNew();
        for (int i = 0; i < iterations; i++)
        {
            action();
        }
        return watch.Elapsed.TotalSeconds / iterations;
    }

    public static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
