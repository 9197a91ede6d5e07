/*
 * Serves an HTML string from a one-route web server on loopback, runs headless chromium on it once
 * and returns what came out. Screenshot and Document both go through Run, handing it the arguments
 * for their output and a check that picks up the result before the temporary folder is deleted.
 * Pixels then counts a colour in a loaded image.
 */
using System.Diagnostics;
using Hobnail.Tests.Window;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Hobnail.Tests.Backend;

/// <summary>A page as headless chromium shows it: the HTML (as a signed-in designer's browser got it)
/// is handed to chromium by a small local server, so the page loads with the backend's own headers
/// out of the way; chromium's screenshot or its document after the page ran.</summary>
internal static class HeadlessChromium
{
    public static async Task<PngImage> Screenshot(string html, int width, int height)
    {
        // Set inside the first callback, because the folder's name is known only once Run has made
        // it; the second callback then reads the same path.
        string? shot = null;
        PngImage? image = null;
        await Run(html, folder =>
        {
            shot = Path.Combine(folder, "page.png");
            return new[] { "--hide-scrollbars", "--window-size=" + width + "," + height, "--screenshot=" + shot };
        }, (_, stderr) =>
        {
            // Read before the folder goes.
            Assert.True(File.Exists(shot), "no screenshot; chromium said: " + stderr);
            image = PngImage.Load(shot!);
        });
        Assert.Equal((width, height), (image!.Width, image.Height));
        return image;
    }

    public static async Task<string> Document(string html)
    {
        string dom = "";
        await Run(html, _ => new[] { "--dump-dom" }, (stdout, stderr) =>
        {
            dom = stdout;
            Assert.True(dom.Contains("</html>", StringComparison.Ordinal), "no document; chromium said: " + stderr);
        });
        return dom;
    }

    /// <summary>The pixels within <paramref name="tolerance"/> of the colour, given as "#rrggbb".</summary>
    public static int Pixels(PngImage image, string hex, int tolerance = 3)
    {
        // Skips the # and reads two hex digits per channel: "#ff8000" gives 255, 128 and 0.
        int r = Convert.ToInt32(hex[1..3], 16), g = Convert.ToInt32(hex[3..5], 16), b = Convert.ToInt32(hex[5..7], 16);
        int n = 0;
        for (int y = 0; y < image.Height; y++)
        {
            for (int x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                // Each channel is compared on its own, bounds included: with tolerance 3, a wanted
                // 128 accepts 125 to 131.
                if (Math.Abs(p.R - r) <= tolerance && Math.Abs(p.G - g) <= tolerance && Math.Abs(p.B - b) <= tolerance)
                    n++;
            }
        }
        return n;
    }

    private static async Task Run(string html, Func<string, string[]> output, Action<string, string> check)
    {
        // Port 0 lets the system pick a free port; the real one is in proxy.Urls only after
        // StartAsync.
        var proxy = WebApplication.CreateBuilder(new[] { "--urls", "http://127.0.0.1:0" }).Build();
        proxy.MapGet("/", () => Results.Content(html, "text/html; charset=utf-8"));
        await proxy.StartAsync();
        string folder = Path.Combine(Path.GetTempPath(), "hobnail-chromium-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var start = new ProcessStartInfo(ChromiumFactAttribute.Path!)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // A profile inside the new folder keeps runs from sharing browser state, and it is
            // deleted with the folder.
            foreach (var arg in new[] { "--headless", "--no-sandbox", "--disable-gpu", "--no-first-run", "--user-data-dir=" + Path.Combine(folder, "profile") }
                         .Concat(output(folder)).Append(proxy.Urls.First() + "/"))
                start.ArgumentList.Add(arg);
            using var chromium = Process.Start(start)!;
            // Both pipes are drained from the start, since chromium would block on a full one and
            // never exit.
            var stdout = chromium.StandardOutput.ReadToEndAsync();
            var stderr = chromium.StandardError.ReadToEndAsync();
            Assert.True(chromium.WaitForExit(60_000), "chromium did not finish within a minute");
            check(await stdout, await stderr);
        }
        finally
        {
            await proxy.StopAsync();
            await proxy.DisposeAsync();
            try
            {
                // A folder that cannot be deleted, for example because a file is still in use, is
                // left behind rather than failing the test.
                Directory.Delete(folder, true);
            }
            catch (IOException)
            {
            }
        }
    }
}
