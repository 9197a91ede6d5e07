using Dapper;

namespace Hobnail.Backend;

/// <summary>The ad plans by app id.</summary>
public sealed partial class Store
{
    // ---- ad plans ----

    /// <summary>The plan for an app id, or the plan for any app, from memory (see <see cref="Refresh"/>).</summary>
    public string Plan(string appId)
    {
        var plans = served.Plans;
        return plans.GetValueOrDefault(appId) ?? plans.GetValueOrDefault(AnyApp) ?? "[]";
    }

    /// <summary>Makes <paramref name="entries"/> the plan of the app, whatever it was; a new version of it.</summary>
    public void SavePlan(string appId, string entries) => SavePlanVersion(appId, entries, null, "", "");

    public List<(string AppId, string Entries)> Plans()
    {
        using var c = Open();
        return c.Query<(string, string)>("SELECT app_id, entries FROM ad_plans ORDER BY CASE WHEN app_id = @any THEN 0 ELSE 1 END, app_id;", new { any = AnyApp }).ToList();
    }
}
