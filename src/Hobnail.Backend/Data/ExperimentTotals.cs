using System.Globalization;

namespace Hobnail.Backend;

/// <summary>One player's counts in one rollout, as kept between batches.</summary>
public sealed class ExperimentPlayer
{
    public int Arm { get; set; }
    public string FirstDay { get; set; } = "";
    public string LastDay { get; set; } = "";
    /// <summary>Days the player was seen on (a session, a ping or a plan request).</summary>
    public long Days { get; set; }
    public long Sessions { get; set; }
    public long PlaySeconds { get; set; }
    public bool Day1 { get; set; }
    public bool Day7 { get; set; }
    public bool Watched { get; set; }

    /// <summary>Play per day played: the per-player value the arm's play figure averages.</summary>
    public double DailyPlay => Days > 0 ? (double)PlaySeconds / Days : 0;
}

/// <summary>An arm's sums over its players: how many, and the sum and sum of squares of each
/// per-player value, so a mean and its interval need no pass over the players.</summary>
public sealed class ArmSums
{
    public int Arm { get; set; }
    public long Players { get; set; }
    public long Sessions { get; set; }
    public long SessionsSq { get; set; }
    public double DailyPlay { get; set; }
    public double DailyPlaySq { get; set; }
    public long Watchers { get; set; }
}

/// <summary>The players an arm first saw on one day, and how many of them came back the day after
/// and on the seventh day after.</summary>
public sealed class CohortSums
{
    public int Arm { get; set; }
    public string FirstDay { get; set; } = "";
    public long Players { get; set; }
    public long Day1 { get; set; }
    public long Day7 { get; set; }
}

/// <summary>
/// Sums kept incrementally: each row changes one player's counts, and the arm's sums by the change in
/// that player's values (a square's change for the sums of squares). Used both for a batch's changes
/// (added to the stored sums) and, in tests, as a whole run's sums.
/// </summary>
public sealed class ExperimentTotals
{
    public Dictionary<int, ArmSums> Arms { get; } = new();

    public Dictionary<(int Arm, string Day), CohortSums> Cohorts { get; } = new();

    public ArmSums Arm(int arm) => Arms.TryGetValue(arm, out var a) ? a : Arms[arm] = new ArmSums { Arm = arm };

    public CohortSums Cohort(int arm, string day) =>
        Cohorts.TryGetValue((arm, day), out var c) ? c : Cohorts[(arm, day)] = new CohortSums { Arm = arm, FirstDay = day };

    /// <summary>
    /// Counts one row for a player: <paramref name="before"/> is their counts so far (null for a player
    /// new to the rollout, who is counted under <paramref name="arm"/> from now on: a player's arm is the
    /// first one they were counted under). The player's counts after; an ad outcome makes no new player.
    /// </summary>
    public ExperimentPlayer? Add(ExperimentPlayer? before, int arm, ReportKind kind, string day, long played = 0, string action = "")
    {
        if (before == null && kind == ReportKind.AdOutcome)
            return null;
        var p = before ?? new ExperimentPlayer { Arm = arm, FirstDay = day, LastDay = day, Days = 1 };
        var sums = Arm(p.Arm);
        long sessionsBefore = p.Sessions;
        double dailyBefore = p.DailyPlay;
        if (before == null)
        {
            sums.Players++;
            Cohort(p.Arm, day).Players++;
        }
        else if (kind != ReportKind.AdOutcome)
        {
            Seen(p, day);
        }
        switch (kind)
        {
            case ReportKind.Session:
                p.Sessions++;
                break;
            case ReportKind.Ping:
                p.PlaySeconds += played;
                break;
            case ReportKind.AdOutcome when action == "watched" && !p.Watched:
                p.Watched = true;
                sums.Watchers++;
                break;
        }
        double daily = p.DailyPlay;
        sums.Sessions += p.Sessions - sessionsBefore;
        sums.SessionsSq += p.Sessions * p.Sessions - sessionsBefore * sessionsBefore;
        sums.DailyPlay += daily - dailyBefore;
        sums.DailyPlaySq += daily * daily - dailyBefore * dailyBefore;
        return p;
    }

    private void Seen(ExperimentPlayer p, string day)
    {
        // A row of a day before the newest seen (another process's late batch) adds no day.
        if (string.CompareOrdinal(day, p.LastDay) <= 0)
            return;
        p.Days++;
        p.LastDay = day;
        int after = DayNumber(day) - DayNumber(p.FirstDay);
        if (after == 1 && !p.Day1)
        {
            p.Day1 = true;
            Cohort(p.Arm, p.FirstDay).Day1++;
        }
        else if (after == 7 && !p.Day7)
        {
            p.Day7 = true;
            Cohort(p.Arm, p.FirstDay).Day7++;
        }
    }

    /// <summary>A "yyyy-MM-dd" day as a day count; days are stamped by this backend, so always well formed.</summary>
    public static int DayNumber(string day) =>
        DateOnly.ParseExact(day, "yyyy-MM-dd", CultureInfo.InvariantCulture).DayNumber;
}
