using System.Globalization;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hobnail.Backend;

/// <summary>One measured figure of one arm: its value with a 95 % interval, and (for a variant) its
/// difference to control with that difference's 95 % interval. <see cref="Enough"/> is false while the
/// arm (or control) has fewer players than the minimum: the figure is shown as "not enough players yet"
/// and no guard acts on it.</summary>
public sealed record Figure(string Name, int Arm, long Players, double Value, double Low, double High, double? Diff, double? DiffLow, double? DiffHigh, bool Enough);

/// <summary>
/// The rollouts' figures from their arms' sums. Means (sessions per player, play per player per day
/// played) take the normal interval from each arm's sum and sum of squares; a difference of means
/// Welch's standard error (the two variances unpooled) with the normal quantile, since an arm has at
/// least the minimum of players before it counts. Proportions (day-1 and day-7 return, players who
/// watched a sponsor break) take Wilson's score interval, and a difference of two Newcombe's hybrid
/// score interval built from the two Wilson intervals.
/// </summary>
public static class RolloutFigures
{
    public const string Players = "players";
    public const string Sessions = "sessions per player";
    public const string DailyPlay = "play seconds per player per day played";
    public const string Day1 = "day-1 return";
    public const string Day7 = "day-7 return";
    public const string Watchers = "players who watched a sponsor break";

    public const int DefaultMinPlayers = 100;

    /// <summary>A rollout's figures for scripts (and the benchmark): tab-separated, a figure a line,
    /// under a header line naming the columns.</summary>
    public static void MapRolloutFigures(this IEndpointRouteBuilder app) =>
        app.MapDesigners(DesignerRoutes.Files).MapGet("/rollout-figures/{id:long}", (long id, Store s) =>
            Results.Text(Tsv(s.Figures(id)), "text/tab-separated-values; charset=utf-8"));

    public static string Tsv(IEnumerable<Figure> figures)
    {
        var sb = new StringBuilder("name\tarm\tplayers\tvalue\tlow\thigh\tdiff\tdiff_low\tdiff_high\tenough\n");
        string N(double? v) => v is { } x ? x.ToString("R", CultureInfo.InvariantCulture) : "";
        foreach (var f in figures)
        {
            sb.Append(f.Name).Append('\t').Append(f.Arm.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(f.Players.ToString(CultureInfo.InvariantCulture))
                .Append('\t').Append(N(f.Value)).Append('\t').Append(N(f.Low)).Append('\t').Append(N(f.High))
                .Append('\t').Append(N(f.Diff)).Append('\t').Append(N(f.DiffLow)).Append('\t').Append(N(f.DiffHigh))
                .Append('\t').Append(f.Enough ? "yes" : "no").Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>The 97.5 % quantile of the standard normal distribution.</summary>
    public const double Z = 1.959963984540054;

    /// <summary>Every figure of every arm, arm by arm (0, control, first) and in the order of the names above.</summary>
    /// <param name="today">Day-1 and day-7 return count only the players whose next day (seventh day) is over.</param>
    public static List<Figure> Compute(IEnumerable<ArmSums> arms, IEnumerable<CohortSums> cohorts, string today, int minPlayers)
    {
        int now = ExperimentTotals.DayNumber(today);
        var byArm = arms.OrderBy(a => a.Arm).ToList();
        var cohortList = cohorts.ToList();
        (long N, long K) Returned(int arm, int after, Func<CohortSums, long> back)
        {
            long n = 0, k = 0;
            foreach (var c in cohortList)
            {
                if (c.Arm == arm && ExperimentTotals.DayNumber(c.FirstDay) + after < now)
                {
                    n += c.Players;
                    k += back(c);
                }
            }
            return (n, k);
        }
        var control = byArm.FirstOrDefault(a => a.Arm == 0);
        var figures = new List<Figure>(byArm.Count * 6);
        foreach (var a in byArm)
        {
            bool variant = a.Arm != 0 && control != null;
            figures.Add(new Figure(Players, a.Arm, a.Players, a.Players, a.Players, a.Players, null, null, null, a.Players >= minPlayers));
            figures.Add(Mean(Sessions, a.Arm, a.Players, a.Sessions, a.SessionsSq, variant ? control : null, c => (c.Sessions, c.SessionsSq), minPlayers));
            figures.Add(Mean(DailyPlay, a.Arm, a.Players, a.DailyPlay, a.DailyPlaySq, variant ? control : null, c => (c.DailyPlay, c.DailyPlaySq), minPlayers));
            var d1 = Returned(a.Arm, 1, c => c.Day1);
            var d7 = Returned(a.Arm, 7, c => c.Day7);
            figures.Add(Share(Day1, a.Arm, d1, variant ? Returned(0, 1, c => c.Day1) : null, minPlayers));
            figures.Add(Share(Day7, a.Arm, d7, variant ? Returned(0, 7, c => c.Day7) : null, minPlayers));
            figures.Add(Share(Watchers, a.Arm, (a.Players, a.Watchers), variant ? (control!.Players, control.Watchers) : null, minPlayers));
        }
        return figures;
    }

    /// <summary>A mean with its interval, and against control's the difference with Welch's.</summary>
    public static Figure Mean(string name, int arm, long n, double sum, double sumSq, ArmSums? control, Func<ArmSums, (double Sum, double SumSq)> of, int minPlayers)
    {
        var (mean, se) = MeanAndError(n, sum, sumSq);
        double? diff = null, low = null, high = null;
        bool enough = n >= minPlayers;
        if (control != null)
        {
            var (cs, css) = of(control);
            var (cmean, cse) = MeanAndError(control.Players, cs, css);
            diff = mean - cmean;
            double dse = Math.Sqrt(se * se + cse * cse);
            low = diff - Z * dse;
            high = diff + Z * dse;
            enough &= control.Players >= minPlayers;
        }
        return new Figure(name, arm, n, mean, mean - Z * se, mean + Z * se, diff, low, high, enough);
    }

    /// <summary>A mean and its standard error from a count, a sum and a sum of squares (0 and 0 for
    /// fewer than two; a variance rounding below zero is none).</summary>
    public static (double Mean, double Error) MeanAndError(long n, double sum, double sumSq)
    {
        if (n <= 0)
            return (0, 0);
        double mean = sum / n;
        if (n < 2)
            return (mean, 0);
        double variance = Math.Max(0, (sumSq - sum * mean) / (n - 1));
        return (mean, Math.Sqrt(variance / n));
    }

    /// <summary>A share with Wilson's interval, and against control's Newcombe's interval of the difference.</summary>
    public static Figure Share(string name, int arm, (long N, long K) of, (long N, long K)? control, int minPlayers)
    {
        var (p, low, high) = Wilson(of.K, of.N);
        double? diff = null, dlow = null, dhigh = null;
        bool enough = of.N >= minPlayers;
        if (control is { } c)
        {
            var (p0, l0, u0) = Wilson(c.K, c.N);
            diff = p - p0;
            dlow = diff - Math.Sqrt((p - low) * (p - low) + (u0 - p0) * (u0 - p0));
            dhigh = diff + Math.Sqrt((high - p) * (high - p) + (p0 - l0) * (p0 - l0));
            enough &= c.N >= minPlayers;
        }
        return new Figure(name, arm, of.N, p, low, high, diff, dlow, dhigh, enough);
    }

    /// <summary>Wilson's score interval of k in n (0, 0, 1 for none).</summary>
    public static (double P, double Low, double High) Wilson(long k, long n)
    {
        if (n <= 0)
            return (0, 0, 1);
        double p = (double)k / n;
        double z2 = Z * Z;
        double d = 1 + z2 / n;
        double centre = (p + z2 / (2 * n)) / d;
        double half = Z * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / d;
        return (p, Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>The figures as a table, an arm a column, for the rollout page.</summary>
    public static string Table(IReadOnlyList<Figure> figures, IReadOnlyList<RolloutArm>? arms = null)
    {
        var armIds = figures.Select(f => f.Arm).Distinct().Order().ToList();
        var sb = new StringBuilder("<table class=\"figures\"><tr><th>figure</th>");
        foreach (int a in armIds)
            sb.Append("<th>").Append(WebUtility.HtmlEncode(ArmName(a, arms))).Append("</th>");
        sb.Append("</tr>");
        foreach (string name in figures.Select(f => f.Name).Distinct())
        {
            sb.Append("<tr><th>").Append(WebUtility.HtmlEncode(name)).Append("</th>");
            foreach (int a in armIds)
            {
                sb.Append("<td>");
                if (figures.FirstOrDefault(f => f.Arm == a && f.Name == name) is { } f)
                    sb.Append(WebUtility.HtmlEncode(Text(f)));
                sb.Append("</td>");
            }
            sb.Append("</tr>");
        }
        return sb.Append("</table>").ToString();
    }

    public static string ArmName(int arm, IReadOnlyList<RolloutArm>? arms) =>
        arms?.FirstOrDefault(x => x.Index == arm)?.Name is { Length: > 0 } n ? n : arm == 0 ? "control" : "variant " + arm.ToString(CultureInfo.InvariantCulture);

    /// <summary>A figure in words: "3.20 (3.05 to 3.35); +0.40 against control (0.18 to 0.62)".</summary>
    public static string Text(Figure f)
    {
        if (f.Name == Players)
            return Number(f.Value, "0");
        if (!f.Enough)
            return "not enough players yet (" + f.Players.ToString(CultureInfo.InvariantCulture) + ")";
        bool share = f.Name is Day1 or Day7 or Watchers;
        string Show(double v) => share ? Number(v * 100, "0.0") + " %" : Number(v, "0.00");
        string text = Show(f.Value) + " (" + Show(f.Low) + " to " + Show(f.High) + ")";
        if (f.Diff is { } d)
            text += "; " + (d >= 0 ? "+" : "") + Show(d) + " against control (" + Show(f.DiffLow ?? 0) + " to " + Show(f.DiffHigh ?? 0) + ")";
        return text;
    }

    private static string Number(double v, string format) => v.ToString(format, CultureInfo.InvariantCulture);
}
