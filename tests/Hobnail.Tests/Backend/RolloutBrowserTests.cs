/*
 * Checks the rollout pages through a real Chromium process, with forms pressed by script.
 * Browser.Press starts a local proxy in front of the loopback backend, adds the script to the
 * first page served, and returns the document Chromium ends on. The tests call it once per step,
 * so the state between steps lives in the backend's store and not in the browser. After a step
 * they also ask settings.php as a player, to show that the change reached the game and not just
 * the page. Rollout 1 and version 2 in the assertions rely on each test having a fresh backend.
 */
using System.Diagnostics;
using System.Text;
using Hobnail.Backend;
using Hobnail.Tests.Core;
using Hobnail.Tests.Window;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Hobnail.Tests.Backend;

/// <summary>Headless chromium works the rollout pages as a designer does: it opens a page of the real
/// server, fills in and presses the form, and the page it lands on (and what settings.php serves
/// after) shows the change: start, widen, pause, promote and stop.</summary>
public sealed class RolloutBrowserTests
{
    /// <summary>
    /// Two documents that differ in one value, so comparing the served text tells which version a
    /// player was given.
    /// </summary>
    private static readonly string Seven = ConfigDocs.With("\"watch_ad_reward\": 7");
    private static readonly string Nine = ConfigDocs.With("\"watch_ad_reward\": 9");

    /// <summary>
    /// The player id and the game version are appended by each caller.
    /// </summary>
    private const string Player = "settings.php?app=and.hobnail&user_id=";

    /// <summary>A player of the first rollout's enabled group at every share from 5 % on.</summary>
    private static readonly string Enabled = Enumerable.Range(0, 10_000).Select(i => "B-" + i)
        .First(p => Assignment.Arm(Assignment.Bucket(p, 1), new[] { 0.05, 0.05 }) == 1);

    /// <summary>
    /// Takes one rollout through start, widen, pause and promote. The same player is asked after
    /// the first three steps, and that player's document must change only with the pause.
    /// </summary>
    [ChromiumFact]
    public async Task ChromiumStartsWidensPausesAndPromotesARollout()
    {
        await using var backend = await LoopbackBackend.Start();
        using var designer = backend.Designer();
        backend.Store.SaveDraft(null, "seven", "", 1, Seven, "ann");
        // Read before the start, as the text that players outside the enabled group, and everyone
        // during a pause, should get.
        string published = backend.Store.CurrentDocument().Document;

        // The share is typed as a percentage: 5 here corresponds to the 0.05 used to pick the
        // enabled player.
        string started = await Browser.Press(backend, "/rollouts",
            "document.querySelector('input[name=draft]').checked = true; document.querySelector('input[name=share]').value = '5'; document.querySelector('#start button').click();");
        Assert.Contains("<span id=\"status\">running</span>", started);
        Assert.Contains("Started: control 5 %, seven 5 %.", started);
        Assert.Equal(Seven, await designer.GetStringAsync(Player + Enabled + "&ver=1"));

        string widened = await Browser.Press(backend, "/rollouts/1",
            "document.querySelector('#widen input[name=share]').value = '25'; document.querySelector('#widen button').click();");
        Assert.Contains("Widened: control 25 %, seven 25 %. Everyone already in a group stays in it.", widened);
        Assert.Contains("<tr><td>seven</td><td><a href=\"/config/2\">version 2</a></td><td>25 %</td></tr>", widened);
        // The player was chosen for 5 % shares and is still in the group at 25 %: widening adds
        // players and moves nobody.
        Assert.Equal(Seven, await designer.GetStringAsync(Player + Enabled + "&ver=1"));

        string paused = await Browser.Press(backend, "/rollouts/1", "document.querySelector('#pause').click();");
        Assert.Contains("<span id=\"status\">paused</span>", paused);
        Assert.Contains("id=\"resume\"", paused);
        // A pause sends the enabled group back to the published document, though the rollout still
        // exists and can be resumed.
        Assert.Equal(published, await designer.GetStringAsync(Player + Enabled + "&ver=1"));

        string promoted = await Browser.Press(backend, "/rollouts/1", "document.querySelector('#promote-1').click();");
        Assert.Contains("<span id=\"status\">promoted</span>", promoted);
        Assert.Contains("Promoted: version 2 (seven) is published for every player.", promoted);
        Assert.DoesNotContain("id=\"promote-1\"", promoted);
        // This id was not picked for any group, so getting the new document shows that the variant
        // is now published for all.
        Assert.Equal(Seven, await designer.GetStringAsync(Player + "anyone&ver=1"));
    }

    /// <summary>
    /// Starts an experiment with two drafts, which makes three groups with the control, then stops
    /// it and expects one document for all players asked.
    /// </summary>
    [ChromiumFact]
    public async Task ChromiumStopsAnExperimentAndEveryoneIsBackOnThePublishedVersion()
    {
        await using var backend = await LoopbackBackend.Start();
        using var designer = backend.Designer();
        backend.Store.SaveDraft(null, "seven", "", 1, Seven, "ann");
        backend.Store.SaveDraft(null, "nine", "", 1, Nine, "ann");
        string published = backend.Store.CurrentDocument().Document;

        string started = await Browser.Press(backend, "/rollouts",
            "document.querySelectorAll('input[name=draft]').forEach(b => b.checked = true); document.querySelector('input[name=share]').value = '30'; document.querySelector('#start button').click();");
        Assert.Contains("Started: control 30 %, nine 30 %, seven 30 %.", started);
        // At 30 % each, about 60 of the 200 ids fall in each group and about 20 in none. The set
        // drops repeats, so equality means that all three documents were served and no fourth.
        // Control and ungrouped players both get the published text and cannot be told apart here.
        var served = new HashSet<string>();
        for (int i = 0; i < 200; i++)
            served.Add(await designer.GetStringAsync(Player + "S-" + i + "&ver=1"));
        Assert.Equal(new HashSet<string> { published, Seven, Nine }, served);

        string stopped = await Browser.Press(backend, "/rollouts/1", "document.querySelector('#stop').click();");

        Assert.Contains("<span id=\"status\">stopped</span>", stopped);
        Assert.Contains("Stopped: every player gets the published version again.", stopped);
        // These ids are among the 200 asked before, so players who had a variant are covered as
        // well.
        for (int i = 0; i < 50; i++)
            Assert.Equal(published, await designer.GetStringAsync(Player + "S-" + i + "&ver=1"));
        var list = await HeadlessChromium.Document(await designer.GetStringAsync("rollouts"));
        Assert.Contains("<td>experiment</td><td>stopped</td><td>control 30 %, nine 30 %, seven 30 %</td>", list);
    }

    [ChromiumFact]
    public async Task ChromiumShowsARunningRolloutWithItsChanges()
    {
        await using var backend = await LoopbackBackend.Start();
        using var designer = backend.Designer();
        // The shipped document with two changes, as a designer's draft would be.
        string draftDoc = ShippedDocument.Text.Replace("\"watch_ad_reward\": 5", "\"watch_ad_reward\": 7", StringComparison.Ordinal)
            .Replace("\"hat_shuffle_timer\": 3600", "\"hat_shuffle_timer\": 1800", StringComparison.Ordinal);
        // Replace returns the text unchanged when it finds nothing. This stops the test early if
        // the shipped document holds neither text any more, where the page would have no change to
        // colour.
        Assert.NotEqual(ShippedDocument.Text, draftDoc);
        long draft = backend.Store.SaveDraft(null, "quicker hats", "", 1, draftDoc, "ann");
        // Posted straight to the backend, since this test is about how the page looks and not
        // about pressing the form.
        using (var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["app"] = "and.hobnail", ["base"] = "1", ["draft"] = draft.ToString(), ["share"] = "10" }))
            (await designer.PostAsync("rollouts", form)).Dispose();

        var image = await HeadlessChromium.Screenshot(await designer.GetStringAsync("rollouts/1"), 1000, 1100);

        // A row of text is about 16 pixels high and most of the page wide.
        Assert.True(HeadlessChromium.Pixels(image, Diff.AddedColour) > 2_000, "no added line on " + Diff.AddedColour);
        Assert.True(HeadlessChromium.Pixels(image, Diff.RemovedColour) > 2_000, "no removed line on " + Diff.RemovedColour);
        // scripts/rollout-screen keeps the page as chromium shows it for the README.
        if (Environment.GetEnvironmentVariable("HOBNAIL_ROLLOUT_SCREEN") is { Length: > 0 } keep)
        {
            // An empty script presses nothing, and the screenshot option takes the place of the
            // document dump, so the returned text is of no use here and the picture on disk is the
            // result.
            await Browser.Press(backend, "/rollouts/1", "", "--hide-scrollbars", "--window-size=1000,1100", "--screenshot=" + Path.GetFullPath(keep));
            Assert.Equal((1000, 1100), (PngImage.Load(keep).Width, PngImage.Load(keep).Height));
        }
    }

    /// <summary>Chromium on a small local server that hands every request on to the backend with the
    /// admin's token (chromium holds no session), and runs a script on the first page it opens once
    /// the page has loaded; the document it shows after the form it pressed was answered.</summary>
    private static class Browser
    {
        /// <param name="shot">Chromium's options for a screenshot instead of the document.</param>
        public static async Task<string> Press(LoopbackBackend backend, string start, string script, params string[] shot)
        {
            // This client carries the designer's token, so a request passed on through the proxy
            // counts as signed in.
            using var upstream = backend.Designer();
            // Turns 1 when the script has been handed out. It is both the guard against a second
            // press and the proof, checked at the end, that the start page was served.
            int pressed = 0;
            // Port 0 lets the system pick a free port; the real address is known only after
            // StartAsync and is read from Urls then.
            var proxy = WebApplication.CreateBuilder(new[] { "--urls", "http://127.0.0.1:0" }).Build();
            proxy.Run(async c =>
            {
                // Without its leading slash the path is relative and resolves against the client's
                // base address.
                using var request = new HttpRequestMessage(new HttpMethod(c.Request.Method), c.Request.Path.ToString().TrimStart('/') + c.Request.QueryString);
                if (c.Request.ContentLength > 0 || c.Request.HasFormContentType)
                {
                    var body = new MemoryStream();
                    await c.Request.Body.CopyToAsync(body);
                    request.Content = new ByteArrayContent(body.ToArray());
                    // The content type has to go along, or the backend could not read the body as
                    // a form.
                    request.Content.Headers.TryAddWithoutValidation("Content-Type", c.Request.ContentType);
                }
                using var response = await upstream.SendAsync(request);
                string text = await response.Content.ReadAsStringAsync();
                // The exchange stands last so that only a GET of the start page uses up the single
                // press. A form may lead back to the same path, and a second script there would
                // press again.
                if (c.Request.Path == start && c.Request.Method == "GET" && Interlocked.Exchange(ref pressed, 1) == 0)
                    text = text.Replace("</body>", "<script>window.addEventListener('load', () => { " + script + " });</script></body>", StringComparison.Ordinal);
                // Status, content type and body are all that is copied back to Chromium; other
                // response headers are not passed on.
                c.Response.StatusCode = (int)response.StatusCode;
                c.Response.ContentType = response.Content.Headers.ContentType?.ToString() ?? "text/html; charset=utf-8";
                await c.Response.WriteAsync(text, Encoding.UTF8);
            });
            await proxy.StartAsync();
            // A profile folder for this run alone keeps runs from sharing or locking each other's
            // browser state.
            string folder = Path.Combine(Path.GetTempPath(), "hobnail-chromium-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(folder);
            try
            {
                // Redirected output needs UseShellExecute off.
                var run = new ProcessStartInfo(ChromiumFactAttribute.Path!) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                // Virtual time lets the page load, the script press and the answer load before the document is taken.
                foreach (var arg in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--user-data-dir=" + Path.Combine(folder, "profile"),
                             "--virtual-time-budget=20000" }.Concat(shot.Length > 0 ? shot : new[] { "--dump-dom" }).Append(proxy.Urls.First() + start))
                    run.ArgumentList.Add(arg);
                using var chromium = Process.Start(run)!;
                // Both streams are read from before the wait begins. If one were left unread, its
                // pipe could fill up, Chromium would block on writing, and the wait would run into
                // its limit.
                var stdout = chromium.StandardOutput.ReadToEndAsync();
                var stderr = chromium.StandardError.ReadToEndAsync();
                Assert.True(chromium.WaitForExit(60_000), "chromium did not finish within a minute");
                string dom = await stdout;
                // A dump must hold a closing html tag to count as a document; a screenshot run
                // prints none, so for it only the press is checked.
                Assert.True(pressed == 1 && (shot.Length > 0 || dom.Contains("</html>", StringComparison.Ordinal)), "no document; chromium said: " + await stderr);
                return dom;
            }
            finally
            {
                await proxy.StopAsync();
                await proxy.DisposeAsync();
                try
                {
                    // Runs after success and failure alike. A file that cannot be deleted is
                    // ignored, so leftovers do not hide the test's own result.
                    Directory.Delete(folder, true);
                }
                catch (IOException)
                {
                }
            }
        }
    }
}
