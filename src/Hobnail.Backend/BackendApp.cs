using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.TestHost;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hobnail.Backend;

/// <summary>
/// The backend as one web application: the game's four requests and the designers' dashboard. The
/// server and the game's embedded copy are built here alike; only the transport differs.
/// Settings: "db" (the database file), "urls" (where to listen; loopback by default).
/// </summary>
public static class BackendApp
{
    public const string DefaultUrl = "http://127.0.0.1:5177";
    public const string DatabaseFile = "backend.db";
    public const string DatabaseSetting = "db";

    public static string DefaultDatabase() => Path.Combine(Hobnail.Engine.FolderStorage.DefaultPath(), DatabaseFile);

    /// <summary>Sets up services and limits; the server and the embedded copy both come through here.</summary>
    public static void Configure(WebApplicationBuilder builder, bool embedded)
    {
        builder.Logging.AddFilter("Microsoft.AspNetCore", embedded ? LogLevel.Error : LogLevel.Warning);
        if (embedded)
            builder.Logging.ClearProviders();
        builder.Services.Configure<Microsoft.AspNetCore.Server.Kestrel.Core.KestrelServerOptions>(o =>
        {
            o.Limits.MaxRequestBodySize = Inputs.MaxFormBytes;
            o.Limits.MaxRequestLineSize = 16 * 1024;
            o.AddServerHeader = false;
        });
        builder.Services.Configure<FormOptions>(o =>
        {
            o.ValueLengthLimit = Inputs.MaxDocumentBytes * 2;
            o.MultipartBodyLengthLimit = Inputs.MaxFormBytes;
            o.ValueCountLimit = 16;
        });
        // Read when first asked, after the host has its final configuration (a test may add to it).
        builder.Services.AddSingleton(sp => new Store(sp.GetRequiredService<IConfiguration>()[DatabaseSetting] ?? DefaultDatabase()));
        builder.Services.AddSingleton(sp => new DesignerToken(sp.GetRequiredService<Store>()));
        builder.Services.AddSingleton(sp => new Simulations(sp.GetRequiredService<Store>(), sp.GetRequiredService<IConfiguration>(), embedded));
        builder.Services.AddHostedService(sp => sp.GetRequiredService<Simulations>());
        if (!embedded && string.IsNullOrEmpty(builder.Configuration["urls"]))
            builder.WebHost.UseUrls(DefaultUrl);
    }

    public static void Map(WebApplication app)
    {
        app.Use(async (context, next) =>
        {
            var headers = context.Response.Headers;
            headers["X-Content-Type-Options"] = "nosniff";
            headers["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'";
            headers["Referrer-Policy"] = "no-referrer";
            await next(context);
        });

        app.MapGet("/settings.php", (HttpRequest r, Store s) => GameEndpoints.Settings(r, s));
        app.MapGet("/stats.php", (HttpRequest r, Store s) => GameEndpoints.Stats(r, s));
        app.MapGet("/ads.php", (HttpRequest r, Store s) => GameEndpoints.Plan(r, s));
        app.MapGet("/ad.php", (HttpRequest r, Store s) => GameEndpoints.Action(r, s));

        app.MapGet("/", (HttpContext c, Store s, Simulations m, DesignerToken t) =>
        {
            string? token = Designer(c, t);
            return token == null
                ? Html(Dashboard.SignIn(null), StatusCodes.Status401Unauthorized)
                : Html(Dashboard.Render(s, m, DesignerToken.FormKey(token), new Dashboard.Draft()));
        });
        app.MapGet("/config/{id:long}", (HttpContext c, long id, Store s, DesignerToken t) =>
        {
            if (Designer(c, t) == null)
                return Results.Text("sign in first", "text/plain", statusCode: StatusCodes.Status401Unauthorized);
            string? doc = s.Version(id);
            return doc == null ? Results.NotFound() : Results.Text(doc, "text/plain; charset=utf-8");
        });
        app.MapPost("/login", async (HttpContext c, DesignerToken t) =>
        {
            var form = await ReadForm(c);
            string token = form?["token"].ToString().Trim() ?? "";
            if (!t.Check(token))
                return Html(Dashboard.SignIn("That token is not right."), StatusCodes.Status401Unauthorized);
            c.Response.Cookies.Append(DesignerToken.CookieName, token, new CookieOptions
            {
                HttpOnly = true,
                SameSite = SameSiteMode.Strict,
                Secure = c.Request.IsHttps,
                Path = "/",
            });
            return SeeDashboard(c);
        }).DisableAntiforgery();
        app.MapPost("/logout", async (HttpContext c, DesignerToken t) =>
        {
            if (await Writer(c, t) == null)
                return Denied(c);
            c.Response.Cookies.Delete(DesignerToken.CookieName);
            return SeeDashboard(c);
        }).DisableAntiforgery();
        app.MapPost("/config", async (HttpContext c, Store s, Simulations m, DesignerToken t) =>
        {
            var w = await Writer(c, t);
            if (w == null)
                return Denied(c);
            var (token, form) = w.Value;
            string document = form["document"].ToString();
            string note = form["note"].ToString();
            if (!Inputs.TryText(note.Length == 0 ? "-" : note, 200, out _, out var noteProblem))
                return Refused(s, m, token, "Not published: the note is " + noteProblem + ".", d => d.Document = document);
            if (Encoding.UTF8.GetByteCount(document) > Inputs.MaxDocumentBytes)
                return Refused(s, m, token, "Not published: the document is larger than " + Inputs.MaxDocumentBytes / 1024 + " KB.", Beside(document));
            var check = new GameMaster();
            if (!check.ParseData(document, new SaveData(), null))
                return Refused(s, m, token, "Not published: " + check.parseError, Beside(document));
            long id = s.Publish(document, note);
            m.RequestReport(id, document);
            return Html(Dashboard.Render(s, m, DesignerToken.FormKey(token), new Dashboard.Draft
            {
                Message = "Published as version " + id + "." + (m.Enabled ? " Its balance report is being made in the background." : ""),
            }));
        }).DisableAntiforgery();
        app.MapPost("/config/rollback", async (HttpContext c, Store s, Simulations m, DesignerToken t) =>
        {
            var w = await Writer(c, t);
            if (w == null)
                return Denied(c);
            var (token, form) = w.Value;
            if (!long.TryParse(form["id"], out long id) || !s.RollBack(id))
                return Refused(s, m, token, "There is no such version.", _ => { });
            if (s.Version(id) is { } rolledBack)
                m.RequestReport(id, rolledBack);
            return Html(Dashboard.Render(s, m, DesignerToken.FormKey(token), new Dashboard.Draft { Message = "Version " + id + " is published again." }));
        }).DisableAntiforgery();
        app.MapPost("/plan", async (HttpContext c, Store s, Simulations m, DesignerToken t) =>
        {
            var w = await Writer(c, t);
            if (w == null)
                return Denied(c);
            var (token, form) = w.Value;
            string plan = form["plan"].ToString();
            if (!Inputs.TryText(form["app_id"], Inputs.MaxAppId, out var app, out var problem))
                return Refused(s, m, token, "Plan not saved: the app id is " + problem + ".", _ => { });
            if (!PlanDocument.TryNormalise(plan, out var normalised, out var error))
                return Refused(s, m, token, "Plan not saved: " + error + ".", d => { d.PlanApp = app; d.Plan = plan; });
            s.SavePlan(app, normalised);
            return Html(Dashboard.Render(s, m, DesignerToken.FormKey(token), new Dashboard.Draft { Message = "The plan for " + app + " is saved." }));
        }).DisableAntiforgery();
        MapSimulations(app);
    }

    /// <summary>The balance simulator's pages: a comparison asked for, a run followed, its plots, a run cancelled.</summary>
    private static void MapSimulations(WebApplication app)
    {
        app.MapPost("/simulations/compare", async (HttpContext c, Store s, Simulations m, DesignerToken t) =>
        {
            var w = await Writer(c, t);
            if (w == null)
                return Denied(c);
            var (token, form) = w.Value;
            string? text;
            long? version = null;
            string name;
            string editor = form["document"].ToString();
            var file = form.Files.GetFile("file");
            if (form.ContainsKey("version"))
            {
                if (!Inputs.TryCount(form["version"], long.MaxValue, out long id) || s.Version(id) is not { } stored)
                    return Refused(s, m, token, "Not compared: there is no such version.", _ => { });
                if (id == s.CurrentDocument().Id)
                    return Refused(s, m, token, "Not compared: version " + id + " is the published one; pick a draft to compare against it.", _ => { });
                (text, version, name) = (stored, id, "version " + id);
            }
            else if (file != null && file.Length > 0)
            {
                if (file.Length > Inputs.MaxDocumentBytes)
                    return Refused(s, m, token, "Not compared: the document is larger than " + Inputs.MaxDocumentBytes / 1024 + " KB.", _ => { });
                using var reader = new StreamReader(file.OpenReadStream(), Encoding.UTF8);
                text = await reader.ReadToEndAsync();
                string fileName = Path.GetFileName(file.FileName ?? "");
                name = Inputs.TryText(fileName, 100, out _, out _) ? fileName : "an uploaded document";
            }
            else if (editor.Length > 0)
            {
                if (Encoding.UTF8.GetByteCount(editor) > Inputs.MaxDocumentBytes)
                    return Refused(s, m, token, "Not compared: the document is larger than " + Inputs.MaxDocumentBytes / 1024 + " KB.", d => d.Document = editor);
                (text, name) = (editor, "the editor's draft");
            }
            else
            {
                return Refused(s, m, token, "Not compared: choose a version, a file or type a document in the editor.", _ => { });
            }
            var check = new GameMaster();
            if (!check.ParseData(text, new SaveData(), null))
                return Refused(s, m, token, "Not compared: the game refuses " + name + ": " + check.parseError, editor.Length > 0 ? Beside(editor) : _ => { });
            string? refused = m.RequestComparison(text, version, name, out long run);
            if (refused != null)
                return Refused(s, m, token, refused, d => d.Document = editor.Length > 0 ? editor : null, StatusCodes.Status409Conflict);
            c.Response.Headers.Location = "/simulations/" + run;
            return Results.StatusCode(StatusCodes.Status303SeeOther);
        }).DisableAntiforgery();
        app.MapPost("/simulations/{id:long}/cancel", async (HttpContext c, long id, Store s, Simulations m, DesignerToken t) =>
        {
            var w = await Writer(c, t);
            if (w == null)
                return Denied(c);
            if (!m.Cancel(id))
                return Refused(s, m, w.Value.Token, "Run " + id + " is not waiting or running.", _ => { });
            c.Response.Headers.Location = "/simulations/" + id;
            return Results.StatusCode(StatusCodes.Status303SeeOther);
        }).DisableAntiforgery();
        app.MapGet("/simulations/{id:long}", (HttpContext c, long id, Store s, Simulations m, DesignerToken t) =>
        {
            if (Designer(c, t) is not { } token)
                return Html(Dashboard.SignIn(null), StatusCodes.Status401Unauthorized);
            if (s.Run(id) is not { } run)
                return Results.NotFound();
            return Html(Dashboard.Page(SimulationView.Title(run), SimulationView.Page(run, m, FormKeyInput(token)), run.Active ? 2 : 0));
        });
        app.MapGet("/simulations/{id:long}/{plot}.png", (HttpContext c, long id, string plot, Store s, Simulations m, DesignerToken t) =>
        {
            if (Designer(c, t) == null)
                return Results.Text("sign in first", "text/plain", statusCode: StatusCodes.Status401Unauthorized);
            // Only the simulator's own file names reach the path.
            if (Array.IndexOf(Simulations.Plots, plot) < 0 || s.Run(id) is not { Status: SimStatus.Done } run)
                return Results.NotFound();
            string path = Path.Combine(m.OutputFolder(run), plot + ".png");
            return File.Exists(path) ? Results.File(path, "image/png") : Results.NotFound();
        });
    }

    private static string FormKeyInput(string token) =>
        "<input type=\"hidden\" name=\"form_key\" value=\"" + System.Text.Encodings.Web.HtmlEncoder.Default.Encode(DesignerToken.FormKey(token)) + "\">";

    /// <summary>The designer's token when the request carries a valid one (bearer header or cookie).</summary>
    private static string? Designer(HttpContext c, DesignerToken tokens) => Presented(c, out _) is string token && tokens.Check(token) ? token : null;

    private static string? Presented(HttpContext c, out bool fromCookie)
    {
        fromCookie = false;
        string auth = c.Request.Headers.Authorization.ToString();
        if (auth.StartsWith("Bearer ", StringComparison.Ordinal))
            return auth["Bearer ".Length..].Trim();
        fromCookie = true;
        return c.Request.Cookies[DesignerToken.CookieName];
    }

    /// <summary>A write's token and form. A cookie alone is not enough: the form must carry the key only
    /// the dashboard's own pages hold.</summary>
    private static async Task<(string Token, IFormCollection Form)?> Writer(HttpContext c, DesignerToken tokens)
    {
        string? token = Presented(c, out bool fromCookie);
        if (token == null || !tokens.Check(token))
            return null;
        var form = await ReadForm(c);
        if (form == null)
        {
            c.Items[FormRefused] = true;
            return null;
        }
        if (fromCookie && !string.Equals(form["form_key"].ToString(), DesignerToken.FormKey(token), StringComparison.Ordinal))
            return null;
        return (token, form);
    }

    /// <summary>The posted form, or null when the body is no form or over the limits.</summary>
    private static async Task<IFormCollection?> ReadForm(HttpContext c)
    {
        if (!c.Request.HasFormContentType)
            return null;
        try
        {
            return await c.Request.ReadFormAsync();
        }
        catch (Exception e) when (e is InvalidDataException or IOException or BadHttpRequestException)
        {
            return null;
        }
    }

    // After a form post the browser asks for the page again with a GET.
    private static IResult SeeDashboard(HttpContext c)
    {
        c.Response.Headers.Location = "/";
        return Results.StatusCode(StatusCodes.Status303SeeOther);
    }

    private const string FormRefused = "form refused";

    private static IResult Denied(HttpContext c) => c.Items.ContainsKey(FormRefused)
        ? Results.Text("the form is malformed or over the size limit", "text/plain", statusCode: StatusCodes.Status400BadRequest)
        : Results.Text("a designer token (and the dashboard's form key with the cookie) is required", "text/plain", statusCode: StatusCodes.Status401Unauthorized);

    private static IResult Refused(Store s, Simulations m, string token, string message, Action<Dashboard.Draft> keep,
        int status = StatusCodes.Status400BadRequest)
    {
        var draft = new Dashboard.Draft { Message = message, Refused = true };
        keep(draft);
        return Html(Dashboard.Render(s, m, DesignerToken.FormKey(token), draft), status);
    }

    /// <summary>The draft kept in the editor, with the message beside it.</summary>
    private static Action<Dashboard.Draft> Beside(string document) => d =>
    {
        d.Document = document;
        d.AboutDocument = true;
    };

    private static IResult Html(string page, int status = StatusCodes.Status200OK) =>
        Results.Content(page, "text/html; charset=utf-8", Encoding.UTF8, status);

    /// <summary>The same application in this process without a socket (the game's embedded default).</summary>
    public static async Task<EmbeddedBackend> StartEmbeddedAsync(string databasePath)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration[DatabaseSetting] = databasePath;
        builder.WebHost.UseTestServer();
        Configure(builder, embedded: true);
        var app = builder.Build();
        Map(app);
        try
        {
            // Opening (and on first start creating) the database before the first request arrives.
            app.Services.GetRequiredService<Store>();
            await app.StartAsync().ConfigureAwait(false);
        }
        catch
        {
            // The caller may try again on a fresh database; this host holds the failed one open.
            await app.DisposeAsync().ConfigureAwait(false);
            throw;
        }
        return new EmbeddedBackend(app);
    }
}
