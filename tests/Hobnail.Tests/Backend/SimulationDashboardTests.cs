using System.Net;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>The dashboard's balance simulator: the real simulator program played for a few game
/// minutes as the backend's child process.</summary>
public sealed class SimulationDashboardTests : IDisposable
{
    // Nine game minutes: the greedy player of the shipped balance has about 35 coins by then.
    private readonly BackendFactory backend = new BackendFactory(simulate: true, simHours: 0.15);

    public void Dispose() => backend.Dispose();

    /// <summary>The shipped document with the second type's unlock price and name replaced.</summary>
    private static string Document(float secondTypeCost, string secondTypeName)
    {
        var doc = JsonNode.Parse(ShippedDocument.Text)!;
        var second = doc["game_data"]!["monsters"]![1]!;
        second["cost_to_unlock"] = secondTypeCost;
        second["name"] = secondTypeName;
        // The game reads a text as it stands between its quotes, so the markup goes in unescaped.
        return doc.ToJsonString(new JsonSerializerOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    // Out of reach in nine minutes, and within reach of the first wall's coins.
    private static readonly string Unreachable = Document(1e9f, "Pib <b>&");
    private static readonly string Cheap = Document(1, "Pib <b>&");

    private const string Milestone = "Type 2 unlocked (Pib &lt;b&gt;&amp;)";

    private async Task<string> WaitFor(string path, string text)
    {
        var designer = backend.Designer();
        var until = DateTime.UtcNow.AddMinutes(3);
        while (true)
        {
            var (_, body) = await backend.Get(designer, path);
            if (body.Contains(text, StringComparison.Ordinal))
                return body;
            Assert.False(body.Contains("The run failed", StringComparison.Ordinal), Regex.Match(body, "The run failed[^<]*").Value);
            Assert.True(DateTime.UtcNow < until, "never showed " + text + "; last page: " + body);
            await Task.Delay(100);
        }
    }

    /// <summary>Ends the start-up report of the shipped version, which the test does not need.</summary>
    private async Task CancelTheFirstReport()
    {
        var (status, _) = await backend.Post(backend.Designer(), "/simulations/1/cancel");
        Assert.Equal(HttpStatusCode.SeeOther, status);
        await WaitFor("/simulations/1", "Cancelled.");
    }

    [Fact]
    public async Task APublishedVersionGetsAReportWithItsMilestonesAndAPlotForTheDesignerOnly()
    {
        await CancelTheFirstReport();
        var (status, _) = await backend.Publish(backend.Designer(), Cheap, "cheap second type");
        Assert.Equal(HttpStatusCode.OK, status);

        string page = await WaitFor("/", "<td>" + Milestone + "</td>");

        Assert.Contains("Report of the published version 2", page);
        Assert.DoesNotContain("<b>&", page[page.IndexOf("Report of the published", StringComparison.Ordinal)..]);
        string plot = Regex.Match(page, "<img class=\"plot small\" src=\"(/simulations/\\d+/coins.png)\"").Groups[1].Value;
        using var image = await backend.Designer().GetAsync(plot);
        Assert.Equal(HttpStatusCode.OK, image.StatusCode);
        Assert.Equal("image/png", image.Content.Headers.ContentType?.MediaType);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, (await image.Content.ReadAsByteArrayAsync())[..4]);

        string run = plot[..plot.LastIndexOf('/')];
        var (anonymousRun, runBody) = await backend.Get(backend.Client(), run);
        var (anonymousPlot, _) = await backend.Get(backend.Client(), plot);
        Assert.Equal((HttpStatusCode.Unauthorized, HttpStatusCode.Unauthorized), (anonymousRun, anonymousPlot));
        Assert.DoesNotContain(Milestone, runBody);
    }

    [Fact]
    public async Task AComparisonShowsItsProgressThenTheTableAndASecondIsRefusedMeanwhile()
    {
        await CancelTheFirstReport();
        // Published: the second type out of reach. The draft, an older version: within reach.
        backend.Store.Publish(Cheap, "draft");
        backend.Store.Publish(Unreachable, "published");
        var designer = backend.Designer();

        using var content = new FormUrlEncodedContent(new Dictionary<string, string> { ["version"] = "2" });
        using var started = await designer.PostAsync("/simulations/compare", content);
        Assert.Equal(HttpStatusCode.SeeOther, started.StatusCode);
        string run = started.Headers.Location!.OriginalString;
        var (second, refusal) = await backend.Post(designer, "/simulations/compare", ("document", Cheap));

        Assert.Equal(HttpStatusCode.Conflict, second);
        Assert.Contains("is still running; one comparison runs at a time. Wait for it to finish or cancel it.", refusal);

        // The page reloads itself while the run goes on, and says how much game time is done.
        string running = await WaitFor(run, "game time simulated");
        Assert.Matches("Running: \\d+:\\d\\d of 0:18 game time simulated", running);
        Assert.Contains("<meta http-equiv=\"refresh\"", running);

        string done = await WaitFor(run, "<th>change</th>");
        Assert.DoesNotContain("<meta http-equiv=\"refresh\"", done);
        Assert.Contains("<th>published (version 3)</th><th>version 2</th>", done);
        Assert.Matches("<tr><td>" + Regex.Escape(Milestone) + "</td><td>not reached</td><td>0:0\\d:\\d\\d</td><td class=\"sooner\">new</td></tr>", done);
        Assert.DoesNotContain("<b>&", done);
    }

    [Fact]
    public async Task ARunThatCannotStartShowsWhy()
    {
        string nowhere = Path.Combine(Path.GetTempPath(), "dashboard-no-simulator-" + Guid.NewGuid().ToString("N"), "Hobnail.Sim.dll");
        using var lost = new BackendFactory(simulate: true, simProgram: nowhere);
        var designer = lost.Designer();
        var until = DateTime.UtcNow.AddMinutes(1);
        string page;
        do
        {
            Assert.True(DateTime.UtcNow < until, "the start-up report never failed");
            await Task.Delay(50);
            page = (await lost.Get(designer, "/")).Body;
        }
        while (!page.Contains("The run failed", StringComparison.Ordinal));

        Assert.Contains("<p class=\"refused\">The run failed. The simulator did not start: the simulator is not at " + nowhere
            + " (build the backend, which builds it alongside, or name it with --sim PATH).</p>", page);
    }
}
