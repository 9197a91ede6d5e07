using System.Data.Common;
using System.Globalization;
using Dapper;

namespace Hobnail.Backend;

/// <summary>A document for some players before all: a rollout (one draft against a control group of the
/// same size) or an experiment (two to four drafts and a control). Who is in which arm is
/// <see cref="Assignment"/>'s; what a running one serves is kept in memory with the published document.
/// <para>Each draft is kept as a version (never the published one until promoted), so its text stays
/// as it was when the rollout began. The control arm serves the version the rollout was based on; a
/// player in no arm gets the published one. A paused rollout serves everyone the published one and
/// keeps its arms, so resuming puts every player back in the same arm.</para>
/// </summary>
public sealed partial class Store
{
    // ---- rollouts and experiments ----

    public static class RolloutStatus
    {
        public const string Running = "running";
        public const string Paused = "paused";
        public const string Stopped = "stopped";
        public const string Promoted = "promoted";
    }

    public static class RolloutKind
    {
        public const string Rollout = "rollout";
        public const string Experiment = "experiment";
    }

    /// <summary>The smallest share a group is given: one player in a thousand.</summary>
    public const double MinShare = 0.001;

    /// <summary>A variant to roll out: its name and its text.</summary>
    public sealed record RolloutVariant(string Name, string Document);

    private sealed record LiveRollout(Rollout Rollout, double[] Shares, string[] Documents);

    /// <summary>A new rollout of one variant (<see cref="RolloutKind.Rollout"/>, shares: control and
    /// enabled) or an experiment; its id, or why not (nothing is kept then).</summary>
    public (long Id, string? Problem) CreateRollout(string app, string kind, IReadOnlyList<RolloutVariant> variants, IReadOnlyList<double> shares,
        long basedOn, string who)
    {
        if (kind == RolloutKind.Rollout ? variants.Count != 1 : variants.Count is < 2 or > Assignment.MaxArms - 1)
            return (0, kind == RolloutKind.Rollout ? "a rollout has one draft" : "an experiment has two to four drafts");
        if (shares.Count != variants.Count + 1)
            return (0, "every group needs a share");
        if (SharesProblem(kind, shares) is { } bad)
            return (0, bad);
        using var c = Open();
        using var tx = c.BeginTransaction();
        // The published pointer held first (a write of the same value), so no publish slips in between.
        if (!MovePointer(c, tx, basedOn, basedOn, null))
        {
            tx.Rollback();
            return (0, "the drafts were made for version " + N(basedOn) + ", and version " + N(CurrentId(c)) + " is published now");
        }
        if (LiveIn(c, tx, app) is { } live)
        {
            tx.Rollback();
            return (0, "app " + app + " has " + live.Status + " rollout " + N(live.Id) + " already; stop or promote it first (one at a time per app)");
        }
        long now = Now();
        long id = c.ExecuteScalar<long>(
            "INSERT INTO rollouts (app, kind, status, base_version, created_at, created_by, changed_at) VALUES (@app, @kind, @status, @basedOn, @now, @who, @now) RETURNING id;",
            new { app, kind, status = RolloutStatus.Running, basedOn, now, who }, tx);
        AddArm(c, tx, id, 0, "control", basedOn, shares[0]);
        for (int i = 0; i < variants.Count; i++)
        {
            long version = c.ExecuteScalar<long>(
                "INSERT INTO config_versions (document, published_at, note, base_version, published_by) VALUES (@document, @now, @note, @basedOn, @who) RETURNING id;",
                new { document = variants[i].Document, now, note = "variant " + variants[i].Name + " of rollout " + N(id) + " (not published)", basedOn, who }, tx);
            AddArm(c, tx, id, i + 1, variants[i].Name, version, shares[i + 1]);
        }
        MarkChanged(c, tx);
        tx.Commit();
        Refresh();
        return (id, null);
    }

    /// <summary>Why shares are refused for this kind, or null: a rollout's control is its enabled group's
    /// size (or all the rest, beyond half); every other group at least <see cref="MinShare"/>.</summary>
    public static string? SharesProblem(string kind, IReadOnlyList<double> shares)
    {
        if (Assignment.Problem(shares) is { } problem)
            return problem;
        // A rollout's control is what it leaves, down to nobody at 100 %.
        if (shares.Skip(kind == RolloutKind.Rollout ? 1 : 0).Any(s => s < MinShare - 1e-12))
            return "each group is at least 0.1 % of players";
        if (kind == RolloutKind.Rollout && Math.Abs(shares[0] - ControlFor(shares[1])) > 1e-9)
            return "a rollout's control group is as large as its enabled group";
        return null;
    }

    /// <summary>A rollout's control share for an enabled share: as large, until that would not fit.</summary>
    public static double ControlFor(double enabled) => Math.Max(0, Math.Min(enabled, 1 - enabled));

    /// <summary>New shares for every arm, none smaller than before (so nobody leaves an arm); null, or why not.</summary>
    public string? WidenRollout(long id, IReadOnlyList<double> shares)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        var r = Held(c, tx, id);
        if (r == null || r.Status is not (RolloutStatus.Running or RolloutStatus.Paused))
        {
            tx.Rollback();
            return r == null ? "there is no rollout " + N(id) : "rollout " + N(id) + " is " + r.Status + "; only a running or paused one is widened";
        }
        string? problem = shares.Count != r.Arms.Count ? "every group needs a share" : SharesProblem(r.Kind, shares);
        // A rollout past half shrinks its control group (it is all the rest); every enabled player stays.
        for (int i = 0; problem == null && i < shares.Count; i++)
        {
            if (shares[i] < r.Arms[i].Share - 1e-12 && !(r.Kind == RolloutKind.Rollout && i == 0))
                problem = "group " + r.Arms[i].Name + " would shrink from " + Percent(r.Arms[i].Share) + " to " + Percent(shares[i]) + "; a rollout only widens";
        }
        if (problem != null)
        {
            tx.Rollback();
            return problem;
        }
        for (int i = 0; i < shares.Count; i++)
            c.Execute("UPDATE rollout_arms SET share = @share WHERE rollout_id = @id AND arm = @i;", new { share = shares[i], id, i }, tx);
        c.Execute("UPDATE rollouts SET changed_at = @now WHERE id = @id;", new { now = Now(), id }, tx);
        MarkChanged(c, tx);
        tx.Commit();
        Refresh();
        return null;
    }

    /// <summary>Everyone back on the published document for now, the arms kept; false unless it was running.</summary>
    public bool PauseRollout(long id, string reason, string who) =>
        SetStatus(id, RolloutStatus.Running, RolloutStatus.Paused, Reason(reason, who));

    public bool ResumeRollout(long id, string who) => SetStatus(id, RolloutStatus.Paused, RolloutStatus.Running, Reason("resumed", who));

    /// <summary>Ends a running or paused rollout: everyone back on the published document.</summary>
    public bool StopRollout(long id, string reason, string who) =>
        SetStatus(id, RolloutStatus.Running, RolloutStatus.Stopped, Reason(reason, who)) ||
        SetStatus(id, RolloutStatus.Paused, RolloutStatus.Stopped, Reason(reason, who));

    /// <summary>Publishes a variant's version for everyone and ends the rollout, when the published
    /// version is still <paramref name="basedOn"/> and the one the rollout began from; null, or why not.</summary>
    public string? PromoteRollout(long id, int arm, long basedOn, string who)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        var r = Held(c, tx, id);
        string? problem = r == null ? "there is no rollout " + N(id)
            : r.Status is not (RolloutStatus.Running or RolloutStatus.Paused) ? "rollout " + N(id) + " is " + r.Status + " already"
            : arm < 1 || arm >= r.Arms.Count ? "rollout " + N(id) + " has no variant " + N(arm)
            : basedOn != CurrentId(c) ? "the page showed version " + N(basedOn) + " as published, and version " + N(CurrentId(c)) + " is published now; reload the page"
            : basedOn != r.BaseVersion ? "version " + N(basedOn) + " has been published since the rollout began from version " + N(r.BaseVersion) +
                "; promoting would throw it away. Stop this rollout and start one from a draft of the published version"
            : null;
        // The pointer moves only from the version checked above: a publish in between is refused too.
        if (problem == null && !MovePointer(c, tx, r!.Arms[arm].Version, basedOn, null))
            problem = "version " + N(CurrentId(c)) + " has been published meanwhile; reload the page";
        if (problem != null)
        {
            tx.Rollback();
            return problem;
        }
        c.Execute("UPDATE rollouts SET status = @status, reason = @reason, changed_at = @now WHERE id = @id;",
            new { status = RolloutStatus.Promoted, reason = Reason("variant " + r!.Arms[arm].Name + " published as version " + N(r.Arms[arm].Version), who), now = Now(), id }, tx);
        MarkChanged(c, tx);
        tx.Commit();
        Refresh();
        return null;
    }

    public Rollout? Rollout(long id)
    {
        using var c = Open();
        return Read(c, null, "WHERE id = @id", new { id }).FirstOrDefault();
    }

    /// <summary>The newest rollouts first.</summary>
    public List<Rollout> Rollouts(int limit)
    {
        using var c = Open();
        return Read(c, null, "ORDER BY id DESC LIMIT @limit", new { limit });
    }

    /// <summary>The app's running rollout, from memory; null when none runs (a paused one serves nobody).</summary>
    public Rollout? RunningRollout(string app) => served.Rollouts.TryGetValue(app, out var live) ? live.Rollout : null;

    /// <summary>The player's arm in the app's running rollout, from memory; null outside every arm or with none running.</summary>
    public (long RolloutId, int Arm)? ArmOf(string app, string userId)
    {
        if (!served.Rollouts.TryGetValue(app, out var live))
            return null;
        int arm = Assignment.Arm(Assignment.Bucket(userId, live.Rollout.Id), live.Shares);
        return arm < 0 ? null : (live.Rollout.Id, arm);
    }

    /// <summary>What settings.php gives the player, from memory: their arm's document, else the published one.</summary>
    public string DocumentFor(string app, string userId)
    {
        var now = served;
        if (now.Rollouts.TryGetValue(app, out var live))
        {
            int arm = Assignment.Arm(Assignment.Bucket(userId, live.Rollout.Id), live.Shares);
            if (arm >= 0)
                return live.Documents[arm];
        }
        return now.Document;
    }

    /// <summary>The text an arm serves (its version's); null when there is no such arm.</summary>
    public string? ArmDocument(long rolloutId, int arm) =>
        Rollout(rolloutId) is { } r && arm >= 0 && arm < r.Arms.Count ? Version(r.Arms[arm].Version) : null;

    /// <summary>The latest simulator comparison of a version against <paramref name="against"/>.</summary>
    public SimRun? ComparisonOf(long version, long against)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<SimRun>(
            "SELECT " + RunColumns + " FROM sim_runs WHERE kind = @kind AND draft_version = @version AND version = @against ORDER BY id DESC LIMIT 1;",
            new { kind = SimStatus.Compare, version, against });
    }

    private static void AddArm(DbConnection c, DbTransaction tx, long id, int arm, string name, long version, double share) =>
        c.Execute("INSERT INTO rollout_arms (rollout_id, arm, name, version, share) VALUES (@id, @arm, @name, @version, @share);",
            new { id, arm, name, version, share }, tx);

    private bool SetStatus(long id, string from, string to, string reason)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        if (c.Execute("UPDATE rollouts SET status = @to, reason = @reason, changed_at = @now WHERE id = @id AND status = @from;",
                new { id, from, to, reason, now = Now() }, tx) != 1)
        {
            tx.Rollback();
            return false;
        }
        MarkChanged(c, tx);
        tx.Commit();
        Refresh();
        return true;
    }

    /// <summary>The rollout, its row held for the transaction (a write of the same value).</summary>
    private static Rollout? Held(DbConnection c, DbTransaction tx, long id)
    {
        c.Execute("UPDATE rollouts SET status = status WHERE id = @id;", new { id }, tx);
        return Read(c, tx, "WHERE id = @id", new { id }).FirstOrDefault();
    }

    private static Rollout? LiveIn(DbConnection c, DbTransaction tx, string app) =>
        Read(c, tx, "WHERE app = @app AND status IN ('running', 'paused')", new { app }).FirstOrDefault();

    private sealed record RolloutRow(long Id, string App, string Kind, string Status, long BaseVersion, long CreatedAt, string CreatedBy, string Reason);

    private sealed record ArmRow(long RolloutId, long Arm, string Name, long Version, double Share);

    private static List<Rollout> Read(DbConnection c, DbTransaction? tx, string where, object values)
    {
        var rows = c.Query<RolloutRow>(
            "SELECT id AS Id, app AS App, kind AS Kind, status AS Status, base_version AS BaseVersion, created_at AS CreatedAt, created_by AS CreatedBy, reason AS Reason " +
            "FROM rollouts " + where + ";", values, tx).ToList();
        if (rows.Count == 0)
            return new List<Rollout>();
        var arms = c.Query<ArmRow>(
            "SELECT rollout_id AS RolloutId, arm AS Arm, name AS Name, version AS Version, share AS Share FROM rollout_arms " +
            "WHERE rollout_id IN (SELECT id FROM rollouts " + where + ") ORDER BY rollout_id, arm;", values, tx).ToLookup(a => a.RolloutId);
        return rows.Select(r => new Rollout(r.Id, r.App, r.Kind, r.Status,
            arms[r.Id].Select(a => new RolloutArm((int)a.Arm, a.Name, a.Version, a.Share)).ToList(), r.BaseVersion, r.CreatedAt, r.CreatedBy, r.Reason)).ToList();
    }

    /// <summary>The running rollouts by app with every arm's text; a version's text is taken from before when it was loaded already.</summary>
    private static Dictionary<string, LiveRollout> LoadRollouts(DbConnection c, Served? before)
    {
        var live = new Dictionary<string, LiveRollout>(StringComparer.Ordinal);
        foreach (var r in Read(c, null, "WHERE status = 'running'", new { }))
        {
            var documents = new string[r.Arms.Count];
            for (int i = 0; i < r.Arms.Count; i++)
            {
                long version = r.Arms[i].Version;
                documents[i] = before?.Rollouts.Values.FirstOrDefault(l => l.Rollout.Id == r.Id) is { } known && known.Rollout.Arms[i].Version == version
                    ? known.Documents[i]
                    : c.QueryFirstOrDefault<string>("SELECT document FROM config_versions WHERE id = @version;", new { version })
                      ?? throw new InvalidOperationException("version " + version + " of rollout " + r.Id + " is not in the database");
            }
            live[r.App] = new LiveRollout(r, r.Arms.Select(a => a.Share).ToArray(), documents);
        }
        return live;
    }

    private static string Reason(string reason, string who) => who.Length > 0 ? reason + " (by " + who + ")" : reason;

    private static string N(long n) => n.ToString(CultureInfo.InvariantCulture);

    public static string Percent(double share) => (100 * share).ToString("0.###", CultureInfo.InvariantCulture) + " %";
}

public sealed record Rollout(long Id, string App, string Kind, string Status, IReadOnlyList<RolloutArm> Arms, long BaseVersion, long CreatedAt,
    string CreatedBy, string Reason);

public sealed record RolloutArm(int Index, string Name, long Version, double Share);
