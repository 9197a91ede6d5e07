using System.Net;
using Hobnail.Backend;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Mvc.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Hobnail.Tests.Backend;

/// <summary>The real backend in-process over a temporary SQLite file, with a designer token made for
/// the test. The file and its folder go when the fixture is disposed.</summary>
public sealed class BackendFactory : WebApplicationFactory<Program>
{
    private readonly string folder = Path.Combine(Path.GetTempPath(), "i11-backend-test-" + Guid.NewGuid().ToString("N"));

    private readonly bool simulate;
    private readonly double simHours;
    private readonly string? simProgram;

    /// <param name="simulate">Runs the balance simulator (off by default, so other tests start no programs).</param>
    /// <param name="simHours">Game hours of each simulator run.</param>
    /// <param name="simProgram">Where the simulator is; null: beside the backend.</param>
    public BackendFactory(bool simulate = false, double simHours = 0.15, string? simProgram = null)
    {
        this.simulate = simulate;
        this.simHours = simHours;
        this.simProgram = simProgram;
        Directory.CreateDirectory(folder);
        DatabasePath = Path.Combine(folder, "backend.db");
        Token = Services.GetRequiredService<DesignerToken>().Create();
    }

    public string DatabasePath { get; }

    public string Token { get; }

    public Store Store => Services.GetRequiredService<Store>();

    protected override void ConfigureWebHost(IWebHostBuilder builder)
    {
        builder.UseSetting(BackendApp.DatabaseSetting, DatabasePath);
        // Tests send many requests for one player from one address; the limits have tests of their own.
        builder.UseSetting(GameLimits.PerAddressSetting, "100000000");
        builder.UseSetting(GameLimits.PerPlayerSetting, "100000000");
        builder.UseSetting(Simulations.EnabledSetting, simulate ? "on" : "off");
        builder.UseSetting(Simulations.HoursSetting, simHours.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (simProgram != null)
            builder.UseSetting(Simulations.ProgramSetting, simProgram);
        builder.UseContentRoot(folder);
    }

    /// <summary>A client that sends no cookies and follows no redirects.</summary>
    public HttpClient Client() => CreateClient(new WebApplicationFactoryClientOptions { AllowAutoRedirect = false, HandleCookies = false });

    public HttpClient Designer()
    {
        var c = Client();
        c.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", Token);
        return c;
    }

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

    protected override void Dispose(bool disposing)
    {
        base.Dispose(disposing);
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
