namespace Hobnail.Tests.Backend;

/// <summary>Headless chromium loads the dashboard, and its screenshot shows the charts' bars.</summary>
public sealed class DashboardBrowserTests
{
    [ChromiumFact]
    public async Task ChromiumShowsTheChartsOfTheDashboard()
    {
        await using var backend = await LoopbackBackend.Start();
        using var game = new HttpClient { BaseAddress = new Uri(backend.Url) };
        for (int i = 0; i < 3; i++)
        {
            await game.GetStringAsync("settings.php?app=and.hobnail&user_id=U-" + i + "&ver=11.0.2");
            await game.GetStringAsync("stats.php?app=and.hobnail&user_id=U-" + i + "&ver=11.0.2&duration=600&level=0&rated=False");
        }
        foreach (var action in new[] { "loaded", "watched", "loaded", "not_filled" })
            await game.GetStringAsync("ad.php?ad_id=sponsor-unity&action=" + action);

        // A signed-in designer's browser: the page as the backend serves it to the designer's token.
        using var designer = backend.Designer();
        var image = await HeadlessChromium.Screenshot(await designer.GetStringAsync("/"), 1000, 1000);
        // The two series colours of the charts: #2f7dd1 (players, fill rate) and #e08a1e (sessions, watch rate).
        Assert.True(HeadlessChromium.Pixels(image, "#2f7dd1", 6) > 500, "no bars of the first series");
        Assert.True(HeadlessChromium.Pixels(image, "#e08a1e", 6) > 500, "no bars of the second series");
    }
}
