/*
 * Posts changes through the designer's forms on a loopback backend and has headless chromium draw
 * the resulting page, so that the diff colours are checked as pixels and not as markup. Each test
 * starts its own backend, makes one change from version 1 and hands the HTML to AssertBothColours.
 * Publish chains the two posts a config change needs, carrying the confirm value from the first
 * page into the second post, and PostForm does the sending.
 */
using Hobnail.Backend;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Backend;

/// <summary>Headless chromium shows the diff, the confirmation and the plan history with their
/// added and removed lines in colour.</summary>
public sealed class PublishingBrowserTests
{
    /// <summary>
    /// Replace returns the text unchanged when the searched part is absent, so the shipped document
    /// must spell the reward exactly like this, or there is no changed line to draw.
    /// </summary>
    private static readonly string Six = ShippedDataTests.ReadShipped().Replace("\"watch_ad_reward\": 5", "\"watch_ad_reward\": 6");

    [ChromiumFact]
    public async Task ChromiumShowsTheDiffOfTwoVersions()
    {
        await using var backend = await LoopbackBackend.Start();
        using var designer = backend.Designer();
        await Publish(designer, Six);

        await AssertBothColours(await designer.GetStringAsync("/diff?from=1&to=2"));
    }

    [ChromiumFact]
    public async Task ChromiumShowsTheConfirmationWithTheChanges()
    {
        await using var backend = await LoopbackBackend.Start();
        using var designer = backend.Designer();

        // Stops after the first post: the page under test is the question itself, before anything
        // is published.
        string page = await PostForm(designer, "/config", ("document", Six), ("note", "six"), ("base", "1"));

        Assert.Contains("Publish this draft over version 1?", page);
        await AssertBothColours(page);
    }

    [ChromiumFact]
    public async Task ChromiumShowsThePlanHistoryWithItsLatestChange()
    {
        await using var backend = await LoopbackBackend.Start();
        using var designer = backend.Designer();
        await PostForm(designer, "/plan", ("app_id", "*"), ("plan", """[{"network":"unityads","ad_id":"u2","settings":{"game_id":"g"}}]"""), ("base", "1"));

        string page = await designer.GetStringAsync("/plan/history?app=*");

        Assert.Contains("in force", page);
        await AssertBothColours(page);
    }

    private static async Task Publish(HttpClient designer, string document)
    {
        string page = await PostForm(designer, "/config", ("document", document), ("note", ""), ("base", "1"));
        // The confirm value is read from the page because the second post must send back what the
        // first one issued.
        string confirm = System.Text.RegularExpressions.Regex.Match(page, "name=\"confirm\" value=\"([0-9a-f]+)\"").Groups[1].Value;
        await PostForm(designer, "/config/publish", ("document", document), ("note", ""), ("base", "1"), ("confirm", confirm));
    }

    private static async Task<string> PostForm(HttpClient client, string path, params (string Key, string Value)[] form)
    {
        using var content = new FormUrlEncodedContent(form.Select(f => new KeyValuePair<string, string>(f.Key, f.Value)));
        using var response = await client.PostAsync(path, content);
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>The page as a signed-in designer's browser shows it has rows on both diff colours.</summary>
    private static async Task AssertBothColours(string html)
    {
        var image = await HeadlessChromium.Screenshot(html, 1000, 1400);
        // A row of text is about 16 pixels high and most of the page wide.
        Assert.True(HeadlessChromium.Pixels(image, Diff.AddedColour) > 2_000, "no added line on " + Diff.AddedColour);
        // A changed value is one removed and one added line, so a page that lost either side must
        // fail here.
        Assert.True(HeadlessChromium.Pixels(image, Diff.RemovedColour) > 2_000, "no removed line on " + Diff.RemovedColour);
    }
}
