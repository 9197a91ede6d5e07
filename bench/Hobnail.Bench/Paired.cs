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

    /// <summary>Several subjects against one anchor, the calls interleaved one by one so that a burst of
    /// outside load falls on every side alike: per side seconds per call and the median of the five
    /// per-run ratios to the anchor (the anchor's own ratio is 1).</summary>
    public static Result[] MeasureInterleaved(Action anchor, Action[] subjects, int iterations, int warmup)
    {
        var sides = new Action[subjects.Length + 1];
        sides[0] = anchor;
        subjects.CopyTo(sides, 1);
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1500 || warmup > 0)
        {
            foreach (var side in sides)
                side();
            warmup--;
        }
        var seconds = new double[sides.Length][];
        for (int s = 0; s < sides.Length; s++)
            seconds[s] = new double[Runs];
        for (int r = 0; r < Runs; r++)
        {
            for (int i = 0; i < iterations; i++)
            {
                for (int s = 0; s < sides.Length; s++)
                {
                    long start = Stopwatch.GetTimestamp();
                    sides[s]();
                    seconds[s][r] += Stopwatch.GetElapsedTime(start).TotalSeconds;
                }
            }
        }
        var results = new Result[subjects.Length];
        for (int s = 1; s < sides.Length; s++)
        {
            var ratios = new double[Runs];
            for (int r = 0; r < Runs; r++)
                ratios[r] = seconds[s][r] / seconds[0][r];
            results[s - 1] = new Result(Median(seconds[0]) / iterations, Median(seconds[s]) / iterations, Median(ratios));
        }
        return results;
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
