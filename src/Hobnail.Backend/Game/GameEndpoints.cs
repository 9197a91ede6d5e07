using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hobnail.Backend;

/// <summary>
/// The four requests the game sends, open to everyone: settings.php (the published configuration, or
/// the document of the player's arm of a running rollout), stats.php (the play-time ping), ads.php (the
/// ad plan) and ad.php (an ad outcome, with the player's id as an extra value when the game sends it). Every value is
/// checked against its cap before anything is stored; a bad one is refused with 400 and its name. What
/// a request reports is only queued (<see cref="Store.Reports"/>): no answer waits for the database.
/// </summary>
public static class GameEndpoints
{
    public static readonly string[] Actions = { "loaded", "not_filled", "watched" };

    /// <summary>The four requests by path (as routing matches them, in any case), for the server's routes
    /// and the game's embedded transport alike.</summary>
    public static readonly IReadOnlyDictionary<string, Func<HttpRequest, Store, IResult>> Routes =
        new Dictionary<string, Func<HttpRequest, Store, IResult>>(StringComparer.OrdinalIgnoreCase)
        {
            ["/settings.php"] = Settings,
            ["/stats.php"] = Stats,
            ["/ads.php"] = Plan,
            ["/ad.php"] = Action,
        };

    public static void MapGame(this IEndpointRouteBuilder app)
    {
        foreach (var (path, handler) in Routes)
            app.MapGet(path, (HttpRequest r, Store s) => handler(r, s));
    }

    public static IResult Settings(HttpRequest request, Store store)
    {
        if (!TryIds(request, "app", "ver", out var app, out var user, out var ver, out var refusal))
            return refusal!;
        store.RecordSession(app, user, ver);
        return Results.Text(store.DocumentFor(app, user), "application/json");
    }

    public static IResult Stats(HttpRequest request, Store store)
    {
        if (!TryIds(request, "app", "ver", out var app, out var user, out var ver, out var refusal))
            return refusal!;
        var q = request.Query;
        if (!Inputs.TryCount(q["duration"], 10L * 365 * 24 * 3600, out long duration))
            return Refuse("duration", "not a whole number of seconds");
        if (!Inputs.TryCount(q["level"], 1_000_000, out long level))
            return Refuse("level", "not a whole number");
        string rated = q["rated"].ToString();
        bool isRated = string.Equals(rated, "True", StringComparison.OrdinalIgnoreCase);
        if (!isRated && !string.Equals(rated, "False", StringComparison.OrdinalIgnoreCase))
            return Refuse("rated", "must be True or False");
        store.RecordPing(app, user, ver, duration, level, isRated);
        return Results.Text("ok");
    }

    public static IResult Plan(HttpRequest request, Store store)
    {
        if (!TryIds(request, "app_id", "var", out var app, out var user, out var ver, out var refusal))
            return refusal!;
        store.RecordPlanRequest(app, user, ver);
        return Results.Text(store.Plan(app), "application/json");
    }

    public static IResult Action(HttpRequest request, Store store)
    {
        var q = request.Query;
        if (!Inputs.TryText(q["ad_id"], Inputs.MaxId, out var adId, out var problem))
            return Refuse("ad_id", problem);
        string action = q["action"].ToString();
        if (Array.IndexOf(Actions, action) < 0)
            return Refuse("action", "must be loaded, not_filled or watched");
        // Who watched is an extra the game adds for the rollouts' figures; an older game sends none, and
        // a damaged one only leaves the outcome unattributed (it is still counted for its ad id).
        string user = Inputs.TryText(q["user_id"], Inputs.MaxId, out var id, out _) ? id : "";
        store.RecordAction(adId, action, user);
        return Results.Text("ok");
    }

    private static bool TryIds(HttpRequest request, string appKey, string verKey, out string app, out string user, out string ver, out IResult? refusal)
    {
        var q = request.Query;
        refusal = null;
        user = ver = "";
        if (!Inputs.TryText(q[appKey], Inputs.MaxAppId, out app, out var problem))
        {
            refusal = Refuse(appKey, problem);
            return false;
        }
        if (!Inputs.TryText(q["user_id"], Inputs.MaxId, out user, out problem))
        {
            refusal = Refuse("user_id", problem);
            return false;
        }
        if (!Inputs.TryText(q[verKey], Inputs.MaxVersion, out ver, out problem))
        {
            refusal = Refuse(verKey, problem);
            return false;
        }
        return true;
    }

    // Plain text, so nothing of the value is ever interpreted as markup.
    private static IResult Refuse(string key, string problem) =>
        Results.Text(key + ": " + problem, "text/plain", statusCode: StatusCodes.Status400BadRequest);
}
