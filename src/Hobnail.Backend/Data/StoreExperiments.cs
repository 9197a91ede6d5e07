using System.Data.Common;
using System.Globalization;
using Dapper;

namespace Hobnail.Backend;

/// <summary>
/// The rollouts' measurements: as the writer stores a batch, the rows of players in a rollout change
/// those players' counts and their arm's sums in the same transaction, so the figures are read from a
/// few rows per arm however many players there are. A guard looks at the running rollouts after a
/// batch (at most every <see cref="GuardEvery"/>) and at each retention run, and pauses one whose
/// variant falls behind control.
/// </summary>
public sealed partial class Store
{
    public const string GuardName = "guard rail";
    public const double DefaultGuardMargin = 0.05;

    private long guardedAt;

    /// <summary>Fewer players than this in an arm (or in control) and its figures are "not enough players yet".</summary>
    public int MinPlayers { get; set; } = RolloutFigures.DefaultMinPlayers;

    /// <summary>How far (a share of control's value) sessions per player or play per day of a variant
    /// may fall below control, once the difference is significant, before the rollout is paused.</summary>
    public double GuardMargin { get; set; } = DefaultGuardMargin;

    /// <summary>The least time between two looks of the guard after batches.</summary>
    public TimeSpan GuardEvery { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Every figure of every arm of the rollout (see <see cref="RolloutFigures"/>), as of today.</summary>
    public List<Figure> Figures(long rolloutId) => Figures(rolloutId, Today());

    public List<Figure> Figures(long rolloutId, string today)
    {
        using var c = Open();
        var (arms, cohorts) = ReadSums(c, rolloutId);
        return RolloutFigures.Compute(arms, cohorts, today, MinPlayers);
    }

    private static (List<ArmSums>, List<CohortSums>) ReadSums(DbConnection c, long rolloutId)
    {
        var p = new { rolloutId };
        var arms = c.Query<(long, long, long, long, double, double, long)>(
            "SELECT arm, players, sessions, sessions_sq, daily_play, daily_play_sq, watchers FROM experiment_arms WHERE rollout_id = @rolloutId;", p)
            .Select(r => new ArmSums { Arm = (int)r.Item1, Players = r.Item2, Sessions = r.Item3, SessionsSq = r.Item4, DailyPlay = r.Item5, DailyPlaySq = r.Item6, Watchers = r.Item7 })
            .ToList();
        var cohorts = c.Query<(long, string, long, long, long)>(
            "SELECT arm, first_day, players, day1, day7 FROM experiment_cohorts WHERE rollout_id = @rolloutId;", p)
            .Select(r => new CohortSums { Arm = (int)r.Item1, FirstDay = r.Item2, Players = r.Item3, Day1 = r.Item4, Day7 = r.Item5 })
            .ToList();
        return (arms, cohorts);
    }

    /// <summary>One row of the batch to be counted for its rollout: the play a ping added, known only
    /// once the batch has measured it.</summary>
    private readonly record struct Measured(Report Row, long Played);

    /// <summary>The batch's rows of players in rollouts (and the watched outcomes of players who are
    /// in one), counted into the players' rows, the arms' sums and the day cohorts; inside the
    /// batch's transaction, after the players' locks are held.</summary>
    private void CountExperiments(DbConnection c, DbTransaction tx, List<Measured> rows)
    {
        var players = new Dictionary<(long, string), ExperimentPlayer?>();
        var apps = new Dictionary<(long, string), string>();
        var totals = new Dictionary<long, ExperimentTotals>();
        var inBatch = new Dictionary<string, (long, string)?>(StringComparer.Ordinal);
        foreach (var (r, played) in rows)
        {
            long rollout = r.RolloutId;
            if (r.Kind == ReportKind.AdOutcome)
            {
                // Counted for the newest rollout the player was counted in (perhaps earlier in this
                // batch), while it runs.
                var found = inBatch.TryGetValue(r.UserId, out var mine) ? mine : c.QueryFirstOrDefault<(long, string)?>(
                    "SELECT rollout_id, app FROM experiment_players WHERE user_id = @UserId ORDER BY rollout_id DESC LIMIT 1;", new { r.UserId }, tx);
                if (found is not { } f || RunningRollout(f.Item2)?.Id != f.Item1)
                    continue;
                rollout = f.Item1;
            }
            var key = (rollout, r.UserId);
            if (!players.TryGetValue(key, out var before))
            {
                before = c.QueryFirstOrDefault<ExperimentPlayer>(
                    """
                    SELECT arm AS Arm, first_day AS FirstDay, last_day AS LastDay, days AS Days, sessions AS Sessions, play_seconds AS PlaySeconds,
                        day1 AS Day1, day7 AS Day7, watched AS Watched
                    FROM experiment_players WHERE rollout_id = @rollout AND user_id = @UserId;
                    """, new { rollout, r.UserId }, tx);
            }
            if (!totals.TryGetValue(rollout, out var t))
                totals[rollout] = t = new ExperimentTotals();
            players[key] = t.Add(before, r.Arm, r.Kind, r.Day, played, r.Action);
            if (r.Kind != ReportKind.AdOutcome)
            {
                apps.TryAdd(key, r.App);
                if (!inBatch.TryGetValue(r.UserId, out var seen) || seen!.Value.Item1 < rollout)
                    inBatch[r.UserId] = (rollout, r.App);
            }
        }
        var changed = players.Where(p => p.Value != null).Select(p =>
        {
            var v = p.Value!;
            return new
            {
                Rollout = p.Key.Item1, UserId = p.Key.Item2, App = apps.GetValueOrDefault(p.Key, ""), v.Arm, v.FirstDay, v.LastDay, v.Days, v.Sessions,
                v.PlaySeconds, Day1 = v.Day1 ? 1 : 0, Day7 = v.Day7 ? 1 : 0, Watched = v.Watched ? 1 : 0,
            };
        }).ToList();
        if (changed.Count == 0)
            return;
        // A player's app is the one of their first row; an outcome never makes a player.
        c.Execute(
            """
            INSERT INTO experiment_players (rollout_id, user_id, app, arm, first_day, last_day, days, sessions, play_seconds, day1, day7, watched)
            VALUES (@Rollout, @UserId, @App, @Arm, @FirstDay, @LastDay, @Days, @Sessions, @PlaySeconds, @Day1, @Day7, @Watched)
            ON CONFLICT (rollout_id, user_id) DO UPDATE SET last_day = excluded.last_day, days = excluded.days, sessions = excluded.sessions,
                play_seconds = excluded.play_seconds, day1 = excluded.day1, day7 = excluded.day7, watched = excluded.watched;
            """, changed, tx);
        // Added to what is stored, so another process's batch of other players adds its own.
        c.Execute(
            """
            INSERT INTO experiment_arms (rollout_id, arm, players, sessions, sessions_sq, daily_play, daily_play_sq, watchers)
            VALUES (@Rollout, @Arm, @Players, @Sessions, @SessionsSq, @DailyPlay, @DailyPlaySq, @Watchers)
            ON CONFLICT (rollout_id, arm) DO UPDATE SET players = experiment_arms.players + excluded.players,
                sessions = experiment_arms.sessions + excluded.sessions, sessions_sq = experiment_arms.sessions_sq + excluded.sessions_sq,
                daily_play = experiment_arms.daily_play + excluded.daily_play, daily_play_sq = experiment_arms.daily_play_sq + excluded.daily_play_sq,
                watchers = experiment_arms.watchers + excluded.watchers;
            """,
            totals.SelectMany(t => t.Value.Arms.Values.Select(a => new { Rollout = t.Key, a.Arm, a.Players, a.Sessions, a.SessionsSq, a.DailyPlay, a.DailyPlaySq, a.Watchers })),
            tx);
        c.Execute(
            """
            INSERT INTO experiment_cohorts (rollout_id, arm, first_day, players, day1, day7) VALUES (@Rollout, @Arm, @FirstDay, @Players, @Day1, @Day7)
            ON CONFLICT (rollout_id, arm, first_day) DO UPDATE SET players = experiment_cohorts.players + excluded.players,
                day1 = experiment_cohorts.day1 + excluded.day1, day7 = experiment_cohorts.day7 + excluded.day7;
            """,
            totals.SelectMany(t => t.Value.Cohorts.Values.Select(h => new { Rollout = t.Key, h.Arm, h.FirstDay, h.Players, h.Day1, h.Day7 })),
            tx);
    }

    /// <summary>After a batch with rows of rollouts: the guard, unless it looked less than
    /// <see cref="GuardEvery"/> ago. A failure is logged and left to the next look; it never fails the batch.</summary>
    private void GuardAfterBatch()
    {
        long now = Environment.TickCount64;
        long last = Interlocked.Read(ref guardedAt);
        if (last != 0 && now - last < (long)GuardEvery.TotalMilliseconds)
            return;
        if (Interlocked.CompareExchange(ref guardedAt, now, last) != last)
            return;
        try
        {
            Guard();
        }
        catch (Exception e) when (e is DbException or InvalidOperationException or TimeoutException)
        {
            log("The rollouts' guard could not read the figures (" + e.Message.ReplaceLineEndings(" ") + "); it looks again later.");
        }
    }

    /// <summary>Pauses every running rollout one of whose variants has sessions per player or play per
    /// day below control's by more than <see cref="GuardMargin"/> of control's value while the
    /// difference's interval lies below zero; the reason says which arm, figure and numbers. The
    /// rollouts paused.</summary>
    public List<long> Guard() => Guard(Today());

    public List<long> Guard(string today)
    {
        var paused = new List<long>();
        foreach (var r in Rollouts(100).Where(r => r.Status == RolloutStatus.Running))
        {
            if (Behind(Figures(r.Id, today), r.Arms, GuardMargin) is { } reason && PauseRollout(r.Id, reason, GuardName))
            {
                log("Rollout " + r.Id.ToString(CultureInfo.InvariantCulture) + " paused: " + reason);
                paused.Add(r.Id);
            }
        }
        return paused;
    }

    /// <summary>Why the figures call for a pause, or null when they do not.</summary>
    public static string? Behind(IReadOnlyList<Figure> figures, IReadOnlyList<RolloutArm>? arms, double margin)
    {
        foreach (var f in figures)
        {
            if (f.Arm == 0 || !f.Enough || f.Name is not (RolloutFigures.Sessions or RolloutFigures.DailyPlay) || f.Diff is not { } diff || f.DiffHigh is not { } high)
                continue;
            double control = f.Value - diff;
            if (control <= 0 || high >= 0 || -diff <= margin * control)
                continue;
            string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);
            return RolloutFigures.ArmName(f.Arm, arms) + "'s " + f.Name + " is " + F(f.Value) + " against control's " + F(control) + " ("
                + (diff / control * 100).ToString("0.0", CultureInfo.InvariantCulture) + " %; the difference's 95 % interval " + F(f.DiffLow ?? diff) + " to " + F(high)
                + "), more than the " + (margin * 100).ToString("0.#", CultureInfo.InvariantCulture) + " % margin below control";
        }
        return null;
    }
}
