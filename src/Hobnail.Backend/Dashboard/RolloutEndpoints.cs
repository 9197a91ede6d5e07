/*
 * Lets designers run a draft, or several against each other, on a share of an app's players and
 * then widen, pause, resume, stop or promote it. Most handlers take the same path: look up the
 * rollout or answer with Gone, let the Store make the change or refuse it, read the rollout again,
 * write the audit entry and show its page. Pause, Resume and Stop share that path through Change.
 * Refusals go through Gone, RefusedList or RefusedPage, which log the reason before showing it. In
 * a rollout's Arms the first entry is the control group, so variants count from 1.
 */
using System.Globalization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using static Hobnail.Backend.DashboardEndpoints;

namespace Hobnail.Backend;

/// <summary>
/// Rollouts and experiments on the dashboard: start one from saved drafts, widen it, pause or resume
/// it, stop it (everyone back on the published document) or promote a variant (published for all).
/// Every change is kept in the audit log; a refused one changes nothing, says why on the page and in
/// one log line.
/// </summary>
public static partial class RolloutEndpoints
{
    public const string DefaultApp = "and.hobnail";

    public static void MapRollouts(this IEndpointRouteBuilder app)
    {
        var pages = app.MapDesigners(DesignerRoutes.Pages);
        pages.MapGet("/rollouts", List);
        pages.MapGet("/rollouts/{id:long}", Show);
        var writes = app.MapDesigners(DesignerRoutes.Writes);
        writes.MapPost("/rollouts", Create);
        writes.MapPost("/rollouts/{id:long}/widen", Widen);
        writes.MapPost("/rollouts/{id:long}/pause", Pause);
        writes.MapPost("/rollouts/{id:long}/resume", Resume);
        writes.MapPost("/rollouts/{id:long}/stop", Stop);
        writes.MapPost("/rollouts/{id:long}/promote", Promote);
        writes.MapPost("/rollouts/{id:long}/compare", Compare);
    }

    private static IResult List(HttpContext c, Store s) => Html(RolloutView.List(s, Designer.Of(c), null, false));

    private static IResult Show(HttpContext c, long id, Store s, Simulations m) =>
        s.Rollout(id) is { } r ? Html(RolloutView.Page(s, m, Designer.Of(c), r, null, false)) : Gone(c, s, id);

    /// <summary>
    /// Collects the first problem in a string and skips later work once it is set; nothing is
    /// written before CreateRollout. All refusals leave through the one check after it.
    /// </summary>
    private static IResult Create(HttpContext c, Store s)
    {
        var designer = Designer.Of(c);
        var form = designer.Form;
        string? problem = null;
        if (!Inputs.TryText(form["app"], Inputs.MaxAppId, out var app, out var appProblem))
            problem = "the app id is " + appProblem;
        long basedOn = 0;
        if (problem == null && !Inputs.TryCount(form["base"], long.MaxValue, out basedOn))
            problem = "the form does not say which version was published; reload the page";
        var ids = new List<long>();
        // The form repeats the "draft" field once per chosen draft. The ??= keeps the earliest
        // problem, so a later bad value does not hide it.
        foreach (var value in form["draft"])
        {
            if (!Inputs.TryCount(value, long.MaxValue, out long d))
                problem ??= "a draft is not a draft number";
            else if (ids.Contains(d))
                problem ??= "draft " + d + " is chosen twice";
            else
                ids.Add(d);
        }
        // One of the MaxArms groups is the control, which leaves MaxArms - 1 for drafts. The
        // message spells the range out in words, so it has to change together with the constant.
        if (problem == null && (ids.Count == 0 || ids.Count > Assignment.MaxArms - 1))
            problem = "choose one draft (a rollout) or two to four drafts (an experiment)";
        double share = 0;
        if (problem == null && !TryPercent(form["share"], out share))
            problem = "the share is not a percentage between 0.1 and 100";
        var variants = new List<Store.RolloutVariant>();
        // Read once, so every draft is measured against the same published version.
        long current = s.CurrentDocument().Id;
        foreach (long d in ids)
        {
            if (problem != null)
                break;
            // A draft edited from an older version lacks what was published since, and promoting
            // it would take that away from every player. One the game's reader refuses must not
            // reach players either. What is handed on is the draft's name and text, not its id.
            if (s.Draft(d) is not { } draft)
                problem = "there is no draft " + d;
            else if (draft.BaseVersion != current)
                problem = "draft " + d + " (" + draft.Name + ") was edited from version " + draft.BaseVersion + ", and version " + current +
                    " is published now; open the draft, bring it up to date and save it again";
            else if (PublishingEndpoints.GameRefusal(draft.Document) is { } refusal)
                problem = "the game would refuse draft " + d + " (" + draft.Name + "): " + refusal;
            else
                variants.Add(new Store.RolloutVariant(draft.Name, draft.Document));
        }
        // One draft makes a rollout and several an experiment. With no drafts the value is wrong
        // but unused, because problem is already set.
        string kind = ids.Count == 1 ? Store.RolloutKind.Rollout : Store.RolloutKind.Experiment;
        long id = 0;
        if (problem == null)
        {
            (id, problem) = s.CreateRollout(app, kind, variants, SharesFor(kind, variants.Count, share), basedOn, designer.Name);
        }
        if (problem != null)
            return RefusedList(c, s, "Not started: " + problem + ".");
        // Read back from the Store so that the page and the audit entry show the groups as they
        // were stored.
        var r = s.Rollout(id)!;
        Audit.Record(c, "started " + kind + " " + id + " of app " + app + ": " + Groups(r), "version " + basedOn, kind + " " + id);
        return Html(RolloutView.Page(s, c.RequestServices.GetRequiredService<Simulations>(), designer, r,
            "Started: " + Groups(r) + ". The others keep version " + basedOn + ".", false));
    }

    /// <summary>Every group of a rollout or an experiment as the page's one share makes them: a rollout's
    /// control as large as its enabled group (or the rest), an experiment's groups all equal.</summary>
    public static double[] SharesFor(string kind, int variants, double share) =>
        kind == Store.RolloutKind.Rollout
            ? new[] { Store.ControlFor(share), share }
            : Enumerable.Repeat(share, variants + 1).ToArray();

    private static IResult Widen(HttpContext c, long id, Store s, Simulations m)
    {
        if (s.Rollout(id) is not { } r)
            return Gone(c, s, id);
        // The typed share is the new size of each variant's group, not an amount to add to it.
        if (!TryPercent(Designer.Of(c).Form["share"], out double share))
            return RefusedPage(c, s, m, r, "Not widened: the share is not a percentage between 0.1 and 100.");
        // Taken as text before the change, as the old value for the audit entry.
        string before = Groups(r);
        // Arms includes the control and SharesFor adds it again, hence the - 1. An experiment with
        // 3 arms and a share of 0.1 gives 2 variants and three shares of 0.1. The Store returns
        // null when it has widened, otherwise the reason.
        if (s.WidenRollout(id, SharesFor(r.Kind, r.Arms.Count - 1, share)) is { } problem)
            return RefusedPage(c, s, m, r, "Not widened: " + problem + ".");
        var now = s.Rollout(id)!;
        Audit.Record(c, "widened " + r.Kind + " " + id + " to " + Groups(now), before, Groups(now));
        return Html(RolloutView.Page(s, m, Designer.Of(c), now, "Widened: " + Groups(now) + ". Everyone already in a group stays in it.", false));
    }

    private static IResult Pause(HttpContext c, long id, Store s, Simulations m) =>
        Change(c, id, s, m, "paused", (r, who) => s.PauseRollout(id, "paused", who),
            "Paused: every player gets the published version until it is resumed; the groups are kept.");

    private static IResult Resume(HttpContext c, long id, Store s, Simulations m) =>
        Change(c, id, s, m, "resumed", (r, who) => s.ResumeRollout(id, who), "Resumed: every player is back in the group they were in.");

    private static IResult Stop(HttpContext c, long id, Store s, Simulations m) =>
        Change(c, id, s, m, "stopped", (r, who) => s.StopRollout(id, "stopped", who), "Stopped: every player gets the published version again.");

    /// <summary>
    /// The change delegate returns false when the Store did not make the change, and the message
    /// then explains this with the status read beforehand. The audit entry pairs that old status
    /// with the one read afterwards.
    /// </summary>
    private static IResult Change(HttpContext c, long id, Store s, Simulations m, string verb, Func<Rollout, string, bool> change, string done)
    {
        if (s.Rollout(id) is not { } r)
            return Gone(c, s, id);
        if (!change(r, Designer.Of(c).Name))
            return RefusedPage(c, s, m, r, "Not " + verb + ": " + r.Kind + " " + id + " is " + r.Status + ".", StatusCodes.Status409Conflict);
        var now = s.Rollout(id)!;
        Audit.Record(c, verb + " " + r.Kind + " " + id + " of app " + r.App, r.Status, now.Status);
        return Html(RolloutView.Page(s, m, Designer.Of(c), now, done, false));
    }

    private static IResult Promote(HttpContext c, long id, Store s, Simulations m)
    {
        if (s.Rollout(id) is not { } r)
            return Gone(c, s, id);
        var form = Designer.Of(c).Form;
        // Arm 0 is the control and cannot be promoted: with 3 arms only 1 and 2 pass. The MaxArms
        // limit also keeps the number small enough for the casts to int below.
        if (!Inputs.TryCount(form["arm"], Assignment.MaxArms, out long arm) || arm < 1 || arm >= r.Arms.Count)
            return RefusedPage(c, s, m, r, "Not promoted: the form names no variant of " + r.Kind + " " + id + ".");
        if (!Inputs.TryCount(form["base"], long.MaxValue, out long basedOn))
            return RefusedPage(c, s, m, r, "Not promoted: the form does not say which version was published; reload the page.");
        // The figures as they were when it was promoted, for the audit log.
        string figures = RolloutView.FiguresLine(s.Figures(id), (int)arm);
        // Returns null on success, otherwise the reason. The form's base goes along so that the
        // Store can tell whether another version has been published since the page was loaded.
        if (s.PromoteRollout(id, (int)arm, basedOn, Designer.Of(c).Name) is { } problem)
            return RefusedPage(c, s, m, r, "Not promoted: " + problem + ".", StatusCodes.Status409Conflict);
        // The variant already has a version number from before the promotion, so the arm read at
        // the start still names the version that is now published.
        var v = r.Arms[(int)arm];
        Audit.Record(c, "promoted variant " + v.Name + " of " + r.Kind + " " + id + " to every player as version " + v.Version + "; figures: " + figures,
            "version " + basedOn, "version " + v.Version);
        return Html(RolloutView.Page(s, m, Designer.Of(c), s.Rollout(id)!, "Promoted: version " + v.Version + " (" + v.Name + ") is published for every player.", false));
    }

    /// <summary>
    /// Only asks the simulator for a run and changes nothing about the rollout, so there is no
    /// audit entry and the page is shown with the rollout as first read.
    /// </summary>
    private static IResult Compare(HttpContext c, long id, Store s, Simulations m)
    {
        if (s.Rollout(id) is not { } r)
            return Gone(c, s, id);
        if (!Inputs.TryCount(Designer.Of(c).Form["arm"], Assignment.MaxArms, out long arm) || arm < 1 || arm >= r.Arms.Count)
            return RefusedPage(c, s, m, r, "Not compared: the form names no variant of " + r.Kind + " " + id + ".");
        var v = r.Arms[(int)arm];
        // The name holds the variant, the kind and the id, which tells this run apart from those
        // of other variants. A non-null result says why no run was started.
        string? busy = m.RequestComparison(s.Version(v.Version) ?? "", v.Version, "variant " + v.Name + " of " + r.Kind + " " + id, out _);
        if (busy != null)
            return RefusedPage(c, s, m, r, busy, StatusCodes.Status409Conflict);
        return Html(RolloutView.Page(s, m, Designer.Of(c), r, "The simulator is playing variant " + v.Name + " and the published version.", false));
    }

    /// <summary>A percentage as a designer types it ("5", "0.1", "12.5 %"), as a share of players.</summary>
    public static bool TryPercent(string? text, out double share)
    {
        share = 0;
        // "12.5 %" loses the sign and then the space before it, giving "12.5".
        string t = (text ?? "").Trim().TrimEnd('%').Trim();
        // Only a decimal point is allowed, read the same way whatever the server's culture: "-5",
        // "1e1" and "12,5" are refused. The length is counted after trimming.
        if (t.Length == 0 || t.Length > 12 || !double.TryParse(t, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double percent))
            return false;
        // The small tolerance lets the typed minimum through when 100 * MinShare comes out a hair
        // above it in floating point.
        if (percent < 100 * Store.MinShare - 1e-9 || percent > 100)
            return false;
        // Callers and the Store work with fractions, so "5" becomes 0.05.
        share = percent / 100;
        return true;
    }

    /// <summary>
    /// Lists the groups in the order of Arms, control first, for both the page and the audit log.
    /// </summary>
    public static string Groups(Rollout r) =>
        string.Join(", ", r.Arms.Select(a => a.Name + " " + Store.Percent(a.Share)));

    /// <summary>
    /// There is no rollout page to show the message on, so the list carries it.
    /// </summary>
    private static IResult Gone(HttpContext c, Store s, long id)
    {
        LogRefused(c, "there is no rollout " + id);
        return Html(RolloutView.List(s, Designer.Of(c), "There is no rollout " + id + ".", true), StatusCodes.Status404NotFound);
    }

    private static IResult RefusedList(HttpContext c, Store s, string message)
    {
        LogRefused(c, message);
        return Html(RolloutView.List(s, Designer.Of(c), message, true), StatusCodes.Status400BadRequest);
    }

    /// <summary>
    /// Reads the rollout again because a refusal often means someone else has just changed it; the
    /// caller's copy serves if it can no longer be found. The status is 400 for bad input, and
    /// callers pass 409 when the state stood in the way.
    /// </summary>
    private static IResult RefusedPage(HttpContext c, Store s, Simulations m, Rollout r, string message, int status = StatusCodes.Status400BadRequest)
    {
        LogRefused(c, message);
        return Html(RolloutView.Page(s, m, Designer.Of(c), s.Rollout(r.Id) ?? r, message, true), status);
    }

    private static void LogRefused(HttpContext c, string message)
    {
        // A static class cannot be a type argument, so ILogger<RolloutEndpoints> is not possible
        // and the category name is given by hand.
        var logger = c.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(RolloutEndpoints).FullName!);
        string who = Designer.Of(c).Name;
        string path = c.Request.Path.ToString();
        // Calls the logging method below: a member of this class takes precedence over one of the
        // same name brought in by "using static".
        Refused(logger, who, path, message);
    }

    /// <summary>
    /// The body is generated at build time, which is why the class is partial. Placeholders are
    /// matched to parameters by name, ignoring case, so renaming one means renaming the other.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "Refused a rollout change by {Account} on {Path}: {Reason}")]
    private static partial void Refused(ILogger logger, string account, string path, string reason);
}
