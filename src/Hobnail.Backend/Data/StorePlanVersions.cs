using System.Data.Common;
using Dapper;

namespace Hobnail.Backend;

/// <summary>Every saved ad plan as a version per app id, who saved it and when. The plan in force
/// stays in <c>ad_plans</c> (what the game is served), with the version it is; a save based on an
/// older version than that is refused.</summary>
public sealed partial class Store
{
    // ---- ad plan versions ----

    public sealed record PlanVersion(long Id, string AppId, string Entries, long SavedAt, string SavedBy, string Note);

    /// <summary>What a save did: saved as <see cref="Version"/>, or refused because the plan in force is
    /// <see cref="Current"/> (0: there is none) and not the one the save was based on.</summary>
    public readonly record struct PlanSave(bool Saved, long Version, long Current);

    private const string PlanVersionColumns =
        "id AS Id, app_id AS AppId, entries AS Entries, saved_at AS SavedAt, saved_by AS SavedBy, note AS Note";

    /// <summary>The version of the app's own plan in force; 0 when it has none (the plan of any app serves it).</summary>
    public long CurrentPlanVersion(string appId)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<long?>("SELECT version FROM ad_plans WHERE app_id = @appId;", new { appId }) ?? 0;
    }

    /// <summary>Saves a plan as a new version and puts it in force, when the plan in force is still
    /// <paramref name="basedOn"/> (0: the app had no plan of its own; null: whatever it is).</summary>
    public PlanSave SavePlanVersion(string appId, string entries, long? basedOn, string who, string note)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        long now = Now();
        // The check first, as a write: it holds the plan's row (SQLite's write lock, PostgreSQL's row
        // lock, which a second save from the same version waits on and then finds changed; a new app's
        // row is inserted here unfinished), and a refused save takes no version number.
        int held = basedOn switch
        {
            null => 1,
            0 => c.Execute(
                "INSERT INTO ad_plans (app_id, entries, updated_at, version) VALUES (@appId, @entries, @now, 0) ON CONFLICT (app_id) DO NOTHING;",
                new { appId, entries, now }, tx),
            _ => c.Execute("UPDATE ad_plans SET version = version WHERE app_id = @appId AND version = @basedOn;", new { appId, basedOn }, tx),
        };
        if (held != 1)
        {
            tx.Rollback();
            return new PlanSave(false, 0, c.QueryFirstOrDefault<long?>("SELECT version FROM ad_plans WHERE app_id = @appId;", new { appId }) ?? 0);
        }
        long id = c.ExecuteScalar<long>(
            "INSERT INTO ad_plan_versions (app_id, entries, saved_at, saved_by, note) VALUES (@appId, @entries, @now, @who, @note) RETURNING id;",
            new { appId, entries, now, who, note }, tx);
        c.Execute(
            "INSERT INTO ad_plans (app_id, entries, updated_at, version) VALUES (@appId, @entries, @now, @id) " +
            "ON CONFLICT (app_id) DO UPDATE SET entries = excluded.entries, updated_at = excluded.updated_at, version = excluded.version;",
            new { appId, entries, now, id }, tx);
        MarkChanged(c, tx);
        tx.Commit();
        Refresh();
        return new PlanSave(true, id, id);
    }

    /// <summary>Puts an earlier version of the app's plan in force again, as a new version (so the
    /// history keeps what was replaced); null when the app has no such version.</summary>
    public PlanSave? RollBackPlan(string appId, long version, long basedOn, string who)
    {
        if (PlanVersionOf(version) is not { } old || old.AppId != appId)
            return null;
        return SavePlanVersion(appId, old.Entries, basedOn, who, "rolled back to version " + version);
    }

    /// <summary>The version in force of every app's plan.</summary>
    public Dictionary<string, long> PlanVersionsInForce()
    {
        using var c = Open();
        return c.Query<(string, long)>("SELECT app_id, version FROM ad_plans;").ToDictionary(r => r.Item1, r => r.Item2, StringComparer.Ordinal);
    }

    /// <summary>The app's plan versions, newest first.</summary>
    public List<PlanVersion> PlanVersions(string appId, int limit)
    {
        using var c = Open();
        return c.Query<PlanVersion>(
            "SELECT " + PlanVersionColumns + " FROM ad_plan_versions WHERE app_id = @appId ORDER BY id DESC LIMIT @limit;",
            new { appId, limit }).ToList();
    }

    public PlanVersion? PlanVersionOf(long id)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<PlanVersion>("SELECT " + PlanVersionColumns + " FROM ad_plan_versions WHERE id = @id;", new { id });
    }

    /// <summary>A plan in force without a version (seeded, or saved before plans had versions) becomes
    /// its app's first version.</summary>
    private static void SeedPlanVersions(DbConnection c, DbTransaction tx)
    {
        c.Execute(
            "INSERT INTO ad_plan_versions (app_id, entries, saved_at, saved_by, note) " +
            "SELECT app_id, entries, updated_at, '', 'the first plan kept' FROM ad_plans WHERE version = 0 ORDER BY app_id;", transaction: tx);
        c.Execute(
            "UPDATE ad_plans SET version = (SELECT MAX(v.id) FROM ad_plan_versions v WHERE v.app_id = ad_plans.app_id) WHERE version = 0;",
            transaction: tx);
    }
}
