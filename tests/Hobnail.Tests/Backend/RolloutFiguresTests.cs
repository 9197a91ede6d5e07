/*
 * Checks the rollout statistics with plain in-memory numbers, with no database or server. The
 * tests follow the data backwards: the first ones call the interval arithmetic directly, the next
 * pass per-arm and per-cohort sums through RolloutFigures.Compute, the guard test hands finished
 * figures to Store.Behind, and a later one feeds single reports into ExperimentTotals to get such
 * sums. The sums carry squares beside totals, which is what lets a mean's interval be computed
 * without keeping the players' rows. The last two tests cover the text forms of the minimum of
 * players and the guard's margin.
 */
using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>The figures' arithmetic against values worked out by hand or published: Wilson's and
/// Newcombe's intervals, means and Welch's difference from sums, the day cohorts' eligibility, and
/// the guard's verdict.</summary>
public sealed class RolloutFiguresTests
{
    /// <summary>
    /// The interval is not centred on the share: 10 of 100 gives 0.055 to 0.174, whose middle is
    /// near 0.115, and so it stays within 0 and 1 even at 0 of 10 or 10 of 10. With no players the
    /// share is 0 and the interval the whole range, where a plain k / n would divide by zero.
    /// </summary>
    [Theory]
    [InlineData(10, 100, 0.1, 0.05523, 0.17436)]
    [InlineData(0, 10, 0.0, 0.0, 0.27753)]
    [InlineData(10, 10, 1.0, 0.72247, 1.0)]
    [InlineData(0, 0, 0.0, 0.0, 1.0)]
    public void WilsonsIntervalMatchesTheWorkedValues(long k, long n, double p, double low, double high)
    {
        var (value, l, h) = RolloutFigures.Wilson(k, n);

        Assert.Equal(p, value, 5);
        Assert.Equal(low, l, 4);
        Assert.Equal(high, h, 4);
    }

    /// <summary>
    /// Each pair is players first, then how many of them did it, with the variant's pair before
    /// control's. The low limit combines the two Wilson intervals: 0.8 reaches down to about 0.692
    /// and 0.6 up to about 0.700, so it is 0.2 minus the root of 0.108² + 0.100², or 0.0524.
    /// Swapping the arms would turn the sign of the difference.
    /// </summary>
    [Fact]
    public void NewcombesDifferenceMatchesHisPublishedExample()
    {
        // 56 of 70 against 48 of 80: 0.2000, 95 % interval 0.0524 to 0.3339 (Newcombe 1998, method 10).
        var f = RolloutFigures.Share(RolloutFigures.Day1, 1, (70, 56), (80, 48), 50);

        Assert.Equal(0.2, f.Diff!.Value, 4);
        Assert.Equal(0.0524, f.DiffLow!.Value, 4);
        Assert.Equal(0.3339, f.DiffHigh!.Value, 4);
        Assert.True(f.Enough);
    }

    [Fact]
    public void MeansAndWelchsDifferenceComeFromTheSumsAlone()
    {
        // Control's players had 1, 2, 3 and 4 sessions, the variant's 2, 3, 4 and 5.
        var arms = new[]
        {
            new ArmSums { Arm = 0, Players = 4, Sessions = 10, SessionsSq = 30 },
            new ArmSums { Arm = 1, Players = 4, Sessions = 14, SessionsSq = 54 },
        };

        // Empty cohorts are allowed: the two return figures still appear in the list checked at
        // the end. The minimum of 4 equals both arms' players, so it also shows that reaching the
        // minimum is enough.
        var figures = RolloutFigures.Compute(arms, [], "2025-03-10", 4);

        var control = figures.Single(f => f.Arm == 0 && f.Name == RolloutFigures.Sessions);
        // Control's variance is (30 - 10²/4) / 3 = 1.6667, so the mean's standard error is the
        // root of 1.6667/4, or 0.6455, and 1.96 times that gives 2.5 ± 1.2652. The factor is the
        // normal one, not Student's, even for four players.
        Assert.Equal(2.5, control.Value, 6);
        Assert.Equal(1.234849, control.Low, 5);
        Assert.Equal(3.765151, control.High, 5);
        Assert.Null(control.Diff);
        var variant = figures.Single(f => f.Arm == 1 && f.Name == RolloutFigures.Sessions);
        Assert.Equal(3.5, variant.Value, 6);
        // The variant has the same variance, so the difference's error is the root of 0.4167 +
        // 0.4167, or 0.9129, and the interval is 1 ± 1.7892.
        Assert.Equal(1.0, variant.Diff!.Value, 6);
        Assert.Equal(-0.789194, variant.DiffLow!.Value, 5);
        Assert.Equal(2.789194, variant.DiffHigh!.Value, 5);
        Assert.True(variant.Enough);
        // The order matters here as well as the names, since the two sequences are compared item
        // by item.
        Assert.Equal(new[] { "players", "sessions per player", "play seconds per player per day played", "day-1 return", "day-7 return", "players who watched a sponsor break" },
            figures.Where(f => f.Arm == 1).Select(f => f.Name));
    }

    [Fact]
    public void BelowTheMinimumAFigureSaysNotEnoughPlayersYet()
    {
        var arms = new[]
        {
            new ArmSums { Arm = 0, Players = 120, Sessions = 240, SessionsSq = 600 },
            new ArmSums { Arm = 1, Players = 99, Sessions = 200, SessionsSq = 500 },
        };

        // With a minimum of 100, control's 120 players pass and the variant's 99 fall one short.
        var figures = RolloutFigures.Compute(arms, [], "2025-03-10", 100);

        var variant = figures.Single(f => f.Arm == 1 && f.Name == RolloutFigures.Sessions);
        Assert.False(variant.Enough);
        Assert.Equal("not enough players yet (99)", RolloutFigures.Text(variant));
        // Control has enough on its own; a variant's figure also needs control's.
        Assert.True(figures.Single(f => f.Arm == 0 && f.Name == RolloutFigures.Sessions).Enough);
        Assert.Contains("<td>not enough players yet (99)</td>", RolloutFigures.Table(figures), StringComparison.Ordinal);
    }

    [Fact]
    public void ReturnsCountOnlyThePlayersWhoseDayIsOver()
    {
        var cohorts = new[]
        {
            new CohortSums { Arm = 0, FirstDay = "2025-03-08", Players = 10, Day1 = 4 },
            // Their next day is today: not over, so not counted yet.
            new CohortSums { Arm = 0, FirstDay = "2025-03-09", Players = 5, Day1 = 5 },
            new CohortSums { Arm = 0, FirstDay = "2025-03-02", Players = 20, Day1 = 9, Day7 = 5 },
            new CohortSums { Arm = 0, FirstDay = "2025-03-03", Players = 30, Day1 = 30, Day7 = 30 },
        };

        // Today is 2025-03-10, so a return day counts up to 2025-03-09. For day 1 that admits the
        // cohorts of the 8th, 2nd and 3rd: 10 + 20 + 30 = 60 players, of whom 4 + 9 + 30 = 43
        // returned. For day 7 only the cohort of the 2nd qualifies, with 5 of 20; the 3rd's
        // seventh day is today. The figures' player counts are these eligible ones, not the arm's
        // 65.
        var figures = RolloutFigures.Compute([new ArmSums { Arm = 0, Players = 65 }], cohorts, "2025-03-10", 2);

        var day1 = figures.Single(f => f.Name == RolloutFigures.Day1);
        Assert.Equal(60, day1.Players);
        Assert.Equal(43.0 / 60, day1.Value, 9);
        var day7 = figures.Single(f => f.Name == RolloutFigures.Day7);
        Assert.Equal(20, day7.Players);
        Assert.Equal(0.25, day7.Value, 9);
    }

    /// <summary>
    /// A pause needs all of it together: enough players, an interval wholly below zero, and a fall
    /// larger than the margin's share of control.
    /// </summary>
    [Theory]
    // A variant 20 % behind, significantly: paused, saying why.
    [InlineData(480, -120, -150, -90, true, true)]
    // Behind by 2 %, within the 5 % margin.
    [InlineData(588, -12, -20, -4, true, false)]
    // 20 % behind but the interval reaches zero: not yet significant.
    [InlineData(480, -120, -250, 10, true, false)]
    // Significant but too few players.
    [InlineData(480, -120, -150, -90, false, false)]
    // Ahead of control.
    [InlineData(720, 120, 90, 150, true, false)]
    public void TheGuardActsOnASignificantFallBeyondTheMargin(double value, double diff, double low, double high, bool enough, bool pauses)
    {
        // Only the variant's figure is passed, so control's value has to come from value minus
        // diff: 480 + 120 = 600. The fall is then 120 / 600 = 20 %, against 12 / 600 = 2 % in the
        // second case.
        var figures = new[] { new Figure(RolloutFigures.DailyPlay, 1, 500, value, value - 10, value + 10, diff, low, high, enough) };

        string? reason = Store.Behind(figures, [new RolloutArm(0, "control", 3, 0.1), new RolloutArm(1, "cheaper walls", 4, 0.1)], 0.05);

        if (pauses)
            Assert.Equal("cheaper walls's play seconds per player per day played is 480.00 against control's 600.00 (-20.0 %; the difference's 95 % interval -150.00 to -90.00), more than the 5 % margin below control", reason);
        else
            Assert.Null(reason);
    }

    /// <summary>
    /// Add takes the player's earlier state, or null for a new one, and returns the updated state,
    /// which the next call must be given.
    /// </summary>
    [Fact]
    public void AFiguresPlayersAreCountedAPlayerAtATimeWithTheirDays()
    {
        var t = new ExperimentTotals();
        var p = t.Add(null, 1, ReportKind.Session, "2025-03-01");
        p = t.Add(p, 0, ReportKind.Ping, "2025-03-01", played: 600);
        p = t.Add(p, 0, ReportKind.Session, "2025-03-02");
        p = t.Add(p, 0, ReportKind.Ping, "2025-03-02", played: 300);
        p = t.Add(p, 0, ReportKind.PlanRequest, "2025-03-08");
        p = t.Add(p, 0, ReportKind.AdOutcome, "2025-03-08", action: "watched");
        p = t.Add(p, 0, ReportKind.AdOutcome, "2025-03-08", action: "watched");
        var other = t.Add(null, 1, ReportKind.Session, "2025-03-01");

        // Play is averaged over the three distinct days seen, 900 / 3 = 300, so a day without a
        // ping lowers it. Two watched breaks still make one watcher.
        Assert.NotNull(p);
        // The arm of the first row stays the player's arm.
        Assert.Equal((1, 3L, 2L, 900L, true, true, true, 300.0), (p.Arm, p.Days, p.Sessions, p.PlaySeconds, p.Day1, p.Day7, p.Watched, p.DailyPlay));
        Assert.NotNull(other);
        // The sums must hold a player's latest values, not add up the steps on the way. The first
        // player's two sessions contribute 4 and the other's one contributes 1, giving 5; daily
        // play passes through 600 before ending at 300, yet the sum is 300 and its square 90,000.
        var sums = Assert.Single(t.Arms.Values);
        Assert.Equal((1, 2L, 3L, 5L, 300.0, 90_000.0, 1L), (sums.Arm, sums.Players, sums.Sessions, sums.SessionsSq, sums.DailyPlay, sums.DailyPlaySq, sums.Watchers));
        var cohort = Assert.Single(t.Cohorts.Values);
        Assert.Equal(("2025-03-01", 2L, 1L, 1L), (cohort.FirstDay, cohort.Players, cohort.Day1, cohort.Day7));
        // An outcome alone makes no player: their arm is not known.
        Assert.Null(t.Add(null, 0, ReportKind.AdOutcome, "2025-03-01", action: "watched"));
    }

    /// <summary>
    /// The least accepted value is 2, and signs and exponents are refused, as is a number beyond
    /// the range. The problem text is empty exactly when the value is accepted.
    /// </summary>
    [Theory]
    [InlineData("100", true)]
    [InlineData("2", true)]
    [InlineData("1", false)]
    [InlineData("-5", false)]
    [InlineData("1e3", false)]
    [InlineData("99999999999", false)]
    [InlineData("ten", false)]
    [InlineData("", false)]
    public void TheMinimumOfPlayersIsAWholeNumberInItsRange(string text, bool ok)
    {
        Assert.Equal(ok, MeasureSettings.TryMinPlayers(text, out _, out var problem));
        Assert.Equal(ok, problem.Length == 0);
    }

    /// <summary>
    /// Zero is a valid margin and 1 is not. A text with a line break is refused, and the message
    /// about it must still be a single line.
    /// </summary>
    [Theory]
    [InlineData("0.05", true)]
    [InlineData("0", true)]
    [InlineData("1", false)]
    [InlineData("-0.1", false)]
    [InlineData("NaN", false)]
    [InlineData("5%", false)]
    [InlineData("0.05\n0.9", false)]
    public void TheGuardMarginIsAShareBelowOne(string text, bool ok)
    {
        Assert.Equal(ok, MeasureSettings.TryGuardMargin(text, out _, out var problem));
        Assert.Equal(ok, problem.Length == 0);
        Assert.DoesNotContain('\n', problem);
    }
}
