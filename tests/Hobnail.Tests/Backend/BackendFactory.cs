using System.Net;
using Hobnail.Backend;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Hobnail.Tests.Backend;

/// <summary>The real backend in-process over a temporary SQLite file (or a fresh PostgreSQL database),
/// with an admin account and a script's token of it made for the test, and a clock the test sets. The
/// database and its folder go when the fixture is disposed.</summary>
public sealed class BackendFactory : WebApplicationFactory<Program>
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "i11-backend-test-" + Guid.NewGuid().ToString("N"));

    private readonly bool simulate;
    private readonly double simHours;
    private readonly string? simProgram;
    private readonly TestDatabase? postgres;

    /// <param name="kind">The database: a SQLite file in the fixture's folder, or a new PostgreSQL database.</param>
    /// <param name="simulate">Runs the balance simulator (off by default, so other tests start no programs).</param>
    /// <param name="simHours">Game hours of each simulator run.</param>
    /// <param name="simProgram">Where the simulator is; null: beside the backend.</param>
    public BackendFactory(DbKind kind = DbKind.Sqlite, bool simulate = false, double simHours = 0.15, string? simProgram = null)
    {
        this.simulate = simulate;
        this.simHours = simHours;
        this.simProgram = simProgram;
        Directory.CreateDirectory(folder);
        DatabasePath = Path.Combine(folder, "backend.db");
        if (kind == DbKind.Postgres)
            postgres = new TestDatabase(kind);
        Token = TokenFor(AdminName, Role.Admin);
    }

    public const string AdminName = "test-admin";

    /// <summary>Every account the fixtures make has this password.</summary>
    public const string Password = "a long test password";

    /// <summary>The clock of sessions and sign-in limits; starts at the real time.</summary>
    public ManualClock Clock { get; } = new ManualClock(DateTimeOffset.UtcNow);

    public Accounts Accounts => Services.GetRequiredService<Accounts>();

    /// <summary>A script's token of the named account, made with the role given when it does not exist yet.</summary>
    public string TokenFor(string name, Role role)
    {
        var account = Store.AccountByName(name) ?? Accounts.Add(name, role, Password, out var problem) ?? throw new InvalidOperationException(problem);
        return Accounts.NewToken(account.Id, "test");
    }

    /// <summary>A client sending the token of the named account.</summary>
    public HttpClient WithToken(string token)
    {
        var c = Client();
        c.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return c;
    }

    /// <summary>Signs in through the form as a browser does: a client sending the session cookie, the
    /// cookie's value and the form key its pages carry.</summary>
    public async Task<(HttpClient Client, string Cookie, string FormKey)> SignIn(string name = AdminName, string password = Password)
    {
        var client = Client();
        using var content = new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = name, ["password"] = password });
        using var login = await client.PostAsync("/login", content);
        Assert.Equal(HttpStatusCode.SeeOther, login.StatusCode);
        string cookie = SessionCookie(login);
        client.DefaultRequestHeaders.Add("Cookie", Accounts.CookieName + "=" + cookie);
        var (status, page) = await Get(client, "/");
        Assert.Equal(HttpStatusCode.OK, status);
        return (client, cookie, FormKeyOf(page));
    }

    /// <summary>The session id a sign-in's answer sets.</summary>
    public static string SessionCookie(HttpResponseMessage response)
    {
        string set = response.Headers.GetValues("Set-Cookie").Single(h => h.StartsWith(Accounts.CookieName + "=", StringComparison.Ordinal));
        return set[(Accounts.CookieName.Length + 1)..set.IndexOf(';', StringComparison.Ordinal)];
    }

    public static string FormKeyOf(string page) =>
        System.Text.RegularExpressions.Regex.Match(page, "name=\"form_key\" value=\"([0-9a-f]+)\"").Groups[1].Value;

    /// <summary>The SQLite file (unused on PostgreSQL).</summary>
    public string DatabasePath { get; }

    /// <summary>What the backend was given as its database.</summary>
    public string Database => postgres?.Database ?? DatabasePath;

    /// <summary>Each row's columns joined with "|", read past the store on either database.</summary>
    public List<string> Rows(string sql) => postgres?.Rows(sql) ?? Db.Rows(DatabasePath, sql);

    public string Token { get; }

    public Store Store => Services.GetRequiredService<Store>();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting(BackendApp.DatabaseSetting, Database);
        // Tests send many requests for one player from one address; the limits have tests of their own.
        builder.UseSetting(GameLimits.PerAddressSetting, "100000000");
        builder.UseSetting(GameLimits.PerPlayerSetting, "100000000");
        builder.UseSetting(Simulations.EnabledSetting, simulate ? "on" : "off");
        builder.UseSetting(Simulations.HoursSetting, simHours.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (simProgram != null)
            builder.UseSetting(Simulations.ProgramSetting, simProgram);
        builder.UseContentRoot(folder);
        builder.ConfigureServices(s => s.AddSingleton<TimeProvider>(Clock));
    }

    /// <summary>A client that sends no cookies and follows no redirects.</summary>
    public HttpClient Client() => CreateClient(new WebApplicationFactoryClientOptions { AllowAutoRedirect = false, HandleCookies = false });

    /// <summary>A client sending the admin's token.</summary>
    public HttpClient Designer() => WithToken(Token);

    public async Task<(HttpStatusCode Status, string Body)> Get(HttpClient client, string path)
    {
        using var response = await client.GetAsync(path);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async Task<(HttpStatusCode Status, string Body)> Post(HttpClient client, string path, params (string Key, string Value)[] form)
    {
        using var content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await client.PostAsync(path, content);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>Publishes as a designer does: the editor's post, then the confirmation page's Publish.
    /// The answer of the second post, or of the first when it shows no confirmation.</summary>
    public async Task<(HttpStatusCode Status, string Body)> Publish(HttpClient client, string document, string note = "", long? basedOn = null)
    {
        string edited = (basedOn ?? Store.CurrentDocument().Id).ToString(System.Globalization.CultureInfo.InvariantCulture);
        var (status, page) = await Post(client, "/config", ("document", document), ("note", note), ("base", edited));
        var confirm = System.Text.RegularExpressions.Regex.Match(page, "name=\"confirm\" value=\"([0-9a-f]+)\"");
        if (status != HttpStatusCode.OK || !confirm.Success)
            return (status, page);
        return await Post(client, "/config/publish", ("document", document), ("note", note), ("base", edited), ("confirm", confirm.Groups[1].Value));
    }

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
        postgres?.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(folder, true);
        }
        catch (IOException)
        {
        }
    }
}
