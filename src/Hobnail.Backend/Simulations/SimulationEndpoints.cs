/*
 * Serves the balance simulator over HTTP, connecting browser requests to the run queue in
 * Simulations, the records in Store and the HTML of SimulationView. Compare picks one draft from
 * the form, has the game's reader check it and hands it to the queue, while Cancel ends a run.
 * Both answer success with a redirect to the run's page, which Show renders and whose images Plot
 * delivers from the run's folder. No state is kept here between requests.
 */
using System.Text;
using System.Text.Encodings.Web;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Hobnail.Backend.DashboardEndpoints;

namespace Hobnail.Backend;

/// <summary>The balance simulator's pages, all for signed-in designers: a comparison asked for, a run
/// followed, its plots, a run cancelled.</summary>
public static class SimulationEndpoints
{
    /// <summary>
    /// The long constraint on id keeps other text from matching these routes, so handlers receive a
    /// parsed number. The literal ".png" is not part of plot, which arrives as "coins", say.
    /// </summary>
    public static void MapSimulations(this IEndpointRouteBuilder app)
    {
        var writes = app.MapDesigners(DesignerRoutes.Writes);
        writes.MapPost("/simulations/compare", Compare);
        writes.MapPost("/simulations/{id:long}/cancel", Cancel);
        app.MapDesigners(DesignerRoutes.Pages).MapGet("/simulations/{id:long}", Show);
        app.MapDesigners(DesignerRoutes.Files).MapGet("/simulations/{id:long}/{plot}.png", Plot);
    }

    /// <summary>A draft (an earlier version, an uploaded file or the editor's text) checked by the game's
    /// reader and queued against the published version; the browser is sent to the run's page.</summary>
    private static async Task<IResult> Compare(HttpContext c, Store s, Simulations m)
    {
        var designer = Designer.Of(c);
        var form = designer.Form;
        string? text;
        long? version = null;
        string name;
        string editor = form["document"].ToString();
        var file = form.Files.GetFile("file");
        // The sources are tried in a fixed order: a version field wins by its mere presence, then
        // a non-empty file, then the editor's text.
        if (form.ContainsKey("version"))
        {
            if (!Inputs.TryCount(form["version"], long.MaxValue, out long id) || s.Version(id) is not { } stored)
                return Refused(s, m, designer, "Not compared: there is no such version.", _ => { });
            // RequestComparison repeats this test under its lock, because another version may be
            // published between here and there.
            if (id == s.CurrentDocument().Id)
                return Refused(s, m, designer, "Not compared: version " + id + " is the published one; pick a draft to compare against it.", _ => { });
            (text, version, name) = (stored, id, "version " + id);
        }
        else if (file != null && file.Length > 0)
        {
            // The size is tested before the upload is read into a string.
            if (file.Length > Inputs.MaxDocumentBytes)
                return Refused(s, m, designer, "Not compared: the document is larger than " + Inputs.MaxDocumentBytes / 1024 + " KB.", _ => { });
            using var reader = new StreamReader(file.OpenReadStream(), Encoding.UTF8);
            text = await reader.ReadToEndAsync();
            // A browser may send a whole path, so only the last segment is kept; a name that
            // TryText rejects gives way to a neutral one.
            string fileName = Path.GetFileName(file.FileName ?? "");
            name = Inputs.TryText(fileName, 100, out _, out _) ? fileName : "an uploaded document";
        }
        else if (editor.Length > 0)
        {
            // The limit is in bytes, not characters: "é" counts as two in UTF-8.
            if (Encoding.UTF8.GetByteCount(editor) > Inputs.MaxDocumentBytes)
                return Refused(s, m, designer, "Not compared: the document is larger than " + Inputs.MaxDocumentBytes / 1024 + " KB.", d => d.Document = editor);
            (text, name) = (editor, "the editor's draft");
        }
        else
        {
            return Refused(s, m, designer, "Not compared: choose a version, a file or type a document in the editor.", _ => { });
        }
        // The parse runs on a GameMaster and SaveData made for this request, and is done before
        // queuing so that a bad document costs no run.
        var check = new GameMaster();
        if (!check.ParseData(text, new SaveData(), null))
            return Refused(s, m, designer, "Not compared: the game refuses " + name + ": " + check.parseError, editor.Length > 0 ? Beside(editor) : _ => { });
        // Null means queued, with the new id in run. A refusal here comes from the state of the
        // queue or its folder, hence the 409.
        string? refused = m.RequestComparison(text, version, name, out long run);
        if (refused != null)
            return Refused(s, m, designer, refused, d => d.Document = editor.Length > 0 ? editor : null, StatusCodes.Status409Conflict);
        // A 303 makes the browser fetch the run's page with GET, so reloading that page does not
        // post the comparison again.
        c.Response.Headers.Location = "/simulations/" + run;
        return Results.StatusCode(StatusCodes.Status303SeeOther);
    }

    private static IResult Cancel(HttpContext c, long id, Store s, Simulations m)
    {
        // A waiting run is cancelled at once. A running one is only signalled, so its page may
        // show it as running until the worker has ended the child and stored the result.
        if (!m.Cancel(id))
            return Refused(s, m, Designer.Of(c), "Run " + id + " is not waiting or running.", _ => { });
        c.Response.Headers.Location = "/simulations/" + id;
        return Results.StatusCode(StatusCodes.Status303SeeOther);
    }

    private static IResult Show(HttpContext c, long id, Store s, Simulations m)
    {
        if (s.Run(id) is not { } run)
            return Results.NotFound();
        // The view inserts this field into its forms as it stands, so the key has to be encoded
        // here.
        string key = "<input type=\"hidden\" name=\"form_key\" value=\"" + HtmlEncoder.Default.Encode(Designer.Of(c).FormKey) + "\">";
        return Html(Dashboard.Page(SimulationView.Title(run), SimulationView.Page(run, m, key), run.Active ? 2 : 0));
    }

    private static IResult Plot(long id, string plot, Store s, Simulations m)
    {
        // Only the simulator's own file names reach the path.
        if (Array.IndexOf(Simulations.Plots, plot) < 0 || s.Run(id) is not { Status: SimStatus.Done } run)
            return Results.NotFound();
        // OutputFolder adds the strategy for a comparison: run 7 has run-7/out/greedy/coins.png,
        // but as a report run-7/out/coins.png.
        string path = Path.Combine(m.OutputFolder(run), plot + ".png");
        return File.Exists(path) ? Results.File(path, "image/png") : Results.NotFound();
    }
}
