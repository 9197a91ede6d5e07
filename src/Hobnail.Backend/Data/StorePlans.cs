using Dapper;

namespace Hobnail.Backend;

/// <summary>The ad plans by app id.</summary>
public sealed partial class Store
{
    // ---- ad plans ----

    /// <summary>The plan for an app id, or the plan for any app.</summary>
    public string Plan(string appId)
    {
        using var c = Open();
        return c.QueryFirstOrDefault<string>(
            "SELECT entries FROM ad_plans WHERE app_id IN (@appId, @any) ORDER BY app_id = @any LIMIT 1;",
            new { appId, any = AnyApp }) ?? "[]";
    }

    /// <summary>Makes <paramref name="entries"/> the plan of the app, whatever it was; a new version of it.</summary>
    public void SavePlan(string appId, string entries) => SavePlanVersion(appId, entries, null, "", "");

    public List<(string AppId, string Entries)> Plans()
    {
        using var c = Open();
        return c.Query<(string, string)>("SELECT app_id, entries FROM ad_plans ORDER BY app_id = @any DESC, app_id;", new { any = AnyApp }).ToList();
    }
}
