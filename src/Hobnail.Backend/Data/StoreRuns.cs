using Dapper;

namespace Hobnail.Backend;

/// <summary>The balance simulator's runs.</summary>
public sealed partial class Store
{
    // ---- balance simulator runs ----

    /// <summary>One run of the simulator: a report of a published version, or a draft compared
    /// against the version published when it was asked for.</summary>
    public sealed record SimRun(long Id, string Kind, long Version, long? DraftVersion, string DraftName, double Hours,
        string Status, string Message, long CreatedAt, long? FinishedAt)
    {
        public bool Active => Status is SimStatus.Queued or SimStatus.Running;
    }

    private const string RunColumns =
        "id AS Id, kind AS Kind, version AS Version, draft_version AS DraftVersion, draft_name AS DraftName, hours AS Hours, " +
        "status AS Status, message AS Message, created_at AS CreatedAt, finished_at AS FinishedAt";

    public long AddRun(string kind, long version, long? draftVersion, string draftName, double hours)
    {
        using var c = Open();
        return c.ExecuteScalar<long>(
            "INSERT INTO sim_runs (kind, version, draft_version, draft_name, hours, status, created_at) VALUES (@kind, @version, @draftVersion, @draftName, @hours, @status, @now) RETURNING id;",
            new { kind, version, draftVersion, draftName, hours, status = SimStatus.Queued, now = Now() });
    }

    public void SetRunStatus(long id, string status, string message)
    {
        using var c = Open();
        bool over = status is not (SimStatus.Queued or SimStatus.Running);
        c.Execute("UPDATE sim_runs SET status = @status, message = @message, finished_at = CASE WHEN @over THEN @now ELSE NULL END WHERE id = @id;",
            new { id, status, message, over, now = Now() });
    }

    public SimRun? Run(long id)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<SimRun>("SELECT " + RunColumns + " FROM sim_runs WHERE id = @id;", new { id });
    }

    /// <summary>The newest report run of a version, whatever its state.</summary>
    public SimRun? LatestReport(long version)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<SimRun>("SELECT " + RunColumns + " FROM sim_runs WHERE kind = @kind AND version = @version ORDER BY id DESC LIMIT 1;",
            new { kind = SimStatus.Report, version });
    }

    public SimRun? LatestComparison()
    {
        using var c = Open();
        return c.QueryFirstOrDefault<SimRun>("SELECT " + RunColumns + " FROM sim_runs WHERE kind = @kind ORDER BY id DESC LIMIT 1;",
            new { kind = SimStatus.Compare });
    }

    /// <summary>Runs a stopped backend left unfinished: they are failed with the reason given.</summary>
    public void EndUnfinishedRuns(string message)
    {
        using var c = Open();
        c.Execute("UPDATE sim_runs SET status = @failed, message = @message, finished_at = @now WHERE status IN (@queued, @running);",
            new { failed = SimStatus.Failed, message, now = Now(), queued = SimStatus.Queued, running = SimStatus.Running });
    }

    /// <summary>The runs whose files are worth keeping: the newest report of each version and the
    /// newest few comparisons.</summary>
    public HashSet<long> RunsToKeep(int comparisons)
    {
        using var c = Open();
        return c.Query<long>(
            "SELECT MAX(id) FROM sim_runs WHERE kind = @report GROUP BY version UNION SELECT id FROM (SELECT id FROM sim_runs WHERE kind = @compare ORDER BY id DESC LIMIT @comparisons) AS newest;",
            new { report = SimStatus.Report, compare = SimStatus.Compare, comparisons }).ToHashSet();
    }
}
