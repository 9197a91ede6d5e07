/*
 * Checks that the dashboard's charts are really painted, which a search of the HTML can't prove.
 * The test fills a loopback backend through the game's own endpoints, fetches the page with the
 * designer's token behind a small local proxy, lets chromium screenshot the proxy's address, and
 * counts pixels in the two series colours. The proxy is there because chromium, started from a
 * command line, is given only an address and has no way here to send the bearer header.
 */
using System.Diagnostics;
using Hobnail.Tests.Window;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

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
        // Two loaded, one not filled and one watched give a fill rate of 2 / 3 and a watch rate of
        // 1 / 2, so neither rate series is zero and both have bars to draw.
        foreach (var action in new[] { "loaded", "watched", "loaded", "not_filled" })
            await game.GetStringAsync("ad.php?ad_id=sponsor-unity&action=" + action);

        // A signed-in designer's browser: the page as the backend serves it to the designer's token.
        using var designer = backend.Designer();
        // Port 0 lets the system pick a free port; proxy.Urls holds the real address only after
        // StartAsync, so chromium must start later.
        var proxy = WebApplication.CreateBuilder(new[] { "--urls", "http://127.0.0.1:0" }).Build();
        proxy.MapGet("/", async () => Results.Content(await designer.GetStringAsync("/"), "text/html; charset=utf-8"));
        await proxy.StartAsync();
        string folder = Path.Combine(Path.GetTempPath(), "i11-backend-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            string shot = Path.Combine(folder, "dashboard.png");
            var start = new ProcessStartInfo(ChromiumFactAttribute.Path!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var arg in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--hide-scrollbars", "--no-first-run",
                         "--user-data-dir=" + Path.Combine(folder, "profile"), "--window-size=1000,1000", "--screenshot=" + shot, proxy.Urls.First() + "/" })
                start.ArgumentList.Add(arg);
            using var chromium = Process.Start(start)!;
            // Both redirected streams are drained while chromium runs: a full pipe would block it
            // until the wait times out.
            var stderr = chromium.StandardError.ReadToEndAsync();
            _ = chromium.StandardOutput.ReadToEndAsync();
            Assert.True(chromium.WaitForExit(60_000), "chromium did not finish within a minute");
            Assert.True(File.Exists(shot), "no screenshot; chromium said: " + await stderr);

            var image = PngImage.Load(shot);
            Assert.Equal((1000, 1000), (image.Width, image.Height));
            // The two series colours of the charts: #2f7dd1 (players, fill rate) and #e08a1e (sessions, watch rate).
            Assert.True(Pixels(image, (0x2f, 0x7d, 0xd1)) > 500, "no bars of the first series");
            Assert.True(Pixels(image, (0xe0, 0x8a, 0x1e)) > 500, "no bars of the second series");
        }
        finally
        {
            await proxy.StopAsync();
            await proxy.DisposeAsync();
            try
            {
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>
    /// Counts pixels whose three channels each lie within 6 of the colour; for 0x2f, which is 47,
    /// red may be 41 to 53.
    /// </summary>
    private static int Pixels(PngImage image, (int R, int G, int B) colour)
    {
        int n = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                if (Math.Abs(p.R - colour.R) <= 6 && Math.Abs(p.G - colour.G) <= 6 && Math.Abs(p.B - colour.B) <= 6)
                    n++;
            }
        }
        return n;
    }
}
