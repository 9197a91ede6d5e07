using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.Window;

/// <summary>
/// Every main-screen control opens its popup in the real window: clicked with the mouse through
/// the window host, captured from the screen, closed with Esc.
/// </summary>
// It builds the scene headless first, so it runs with the tests that share static state; its
// window has a screen of its own.
[Collection(StaticStateCollection.Name)]
public sealed class PopupWindowTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>A player well into a run (three types, the alchemy goal reached, the tour done),
    /// and where the controls sit on a 540 x 960 window, read from the same scene built headless.</summary>
    private Dictionary<string, Vector2> SeedAMidGamePlayer()
    {
        var points = new Dictionary<string, Vector2>();
        {
            using var f = new GameSceneFixture(folder.path, start: DateTime.Now).Start();
            f.Save.money = 1e9f;
            for (int i = 0; i < 3; i++)
                f.Game.productionCells[i].Unlock();
            f.Save.wallsDestroyedRun = 10_000;
            f.Save.tutorialDone = f.Definitions.tutorialData.Select(t => t.tutorialId).ToList();
            f.Host.StepSeconds(1);
            points["pick box"] = f.Host.ScreenPointOf(f.Parts.PickBoxButton.Node);
            points["quests"] = f.Host.ScreenPointOf(f.Parts.QuestsButton.Node);
            points["boosters"] = f.Host.ScreenPointOf(f.Parts.BoostersButton.Node);
            points["settings"] = f.Host.ScreenPointOf(f.Parts.SettingsButton.Node);
            points["alchemy"] = f.Host.ScreenPointOf(f.Game.alchemyButton!.Node);
            points["monster info"] = f.Host.ScreenPointOf(f.Game.productionCells[0].buttonInfo!.Node);
            f.Host.World.NotifyQuit();
        }
        return points;
    }

    private static double Luminance(PngImage image, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 2)
        {
            for (int x = x0; x < x1; x += 2)
            {
                var (r, g, b, _) = image[x, y];
                sum += 0.2126 * r + 0.7152 * g + 0.0722 * b;
                n++;
            }
        }
        return sum / n;
    }

    // A popup's shade darkens the whole window; its panel leaves at least the top bar or the
    // bottom edge uncovered, so one of the two strips loses about half its light.
    private static double Shade(PngImage image) =>
        Math.Max(Luminance(image, 0, 0, 540, 50), Luminance(image, 0, 940, 540, 960));

    private static bool Darker(PngImage image, PngImage main) =>
        Luminance(image, 0, 0, 540, 50) < 0.7 * Luminance(main, 0, 0, 540, 50)
        || Luminance(image, 0, 940, 540, 960) < 0.7 * Luminance(main, 0, 940, 540, 960);

    private static bool Restored(PngImage image, PngImage main) =>
        Luminance(image, 0, 0, 540, 50) > 0.9 * Luminance(main, 0, 0, 540, 50)
        && Luminance(image, 0, 940, 540, 960) > 0.9 * Luminance(main, 0, 940, 540, 960);

    // The window starts black and the cover is one flat colour; the battlefield's ground is neither.
    private static bool FieldShows(PngImage image)
    {
        var (r, g, b, _) = image[60, 250];
        return !new Rgb(r, g, b).Near(MainScreenLook.Background, 24) && Luminance(image, 40, 240, 200, 300) > 60;
    }

    [Fact]
    public void EveryMainScreenControlOpensItsPopupAndEscClosesIt()
    {
        if (WindowDriver.Unavailable() is string why)
        {
            Assert.Fail(why);
        }
        var points = SeedAMidGamePlayer();
        using var window = WindowDriver.Start("--data-dir", folder.path, "--mute", "--frames", "7200");
        var first = window.WaitFor(FieldShows, TimeSpan.FromSeconds(30));
        Assert.True(FieldShows(first), "the game never left its cover");
        // The seconds between the two runs are paid as earnings: Esc collects them.
        window.Key("Escape");
        Thread.Sleep(800);
        var main = window.Capture();

        var seen = new List<(string Name, PngImage Shot)>();
        foreach (var (name, at) in points)
        {
            window.Click((int)at.X, (int)at.Y);
            var shot = window.WaitFor(s => Darker(s, main), TimeSpan.FromSeconds(8));
            Assert.True(Darker(shot, main), $"{name}: no popup after a click at {at} (light {Shade(shot):0} against {Shade(main):0})");
            // Let the opening animation finish before comparing screens.
            Thread.Sleep(400);
            shot = window.Capture();
            foreach (var (other, earlier) in seen)
            {
                Assert.True(Difference(shot, earlier) > 6, $"{name} looks the same as {other}");
            }
            seen.Add((name, shot));

            window.Key("Escape");
            var back = window.WaitFor(s => Restored(s, main), TimeSpan.FromSeconds(8));
            Assert.True(Restored(back, main), name + ": Esc did not close it");
        }
    }

    [Fact]
    public void AnHourAwayOffersASponsorBreakThatDoublesTheEarningsWhenWatched()
    {
        if (WindowDriver.Unavailable() is string why)
        {
            Assert.Fail(why);
        }
        Vector2 doubleIt;
        {
            using var f = new GameSceneFixture(folder.path, start: DateTime.Now.AddHours(-1)).Start();
            f.Game.productionCells[0].Unlock();
            f.Save.tutorialDone = f.Definitions.tutorialData.Select(t => t.tutorialId).ToList();
            f.Host.StepSeconds(1);
            doubleIt = f.Host.ScreenPointOf(f.Game.welcomeBack!.buttonAd!);
            f.Host.World.NotifyQuit();
        }
        using var backend = new LoopbackServer(target =>
            target.StartsWith("/ads.php", StringComparison.Ordinal)
                ? (200, """[{"network":"unityads","ad_id":"7","settings":{"game_id":"desktop"}}]""")
                : target.StartsWith("/ad.php", StringComparison.Ordinal) ? (200, "ok") : (404, ""));
        using var window = WindowDriver.Start("--data-dir", folder.path, "--mute", "--frames", "3600", "--backend-url", backend.url);
        Assert.True(FieldShows(window.WaitFor(FieldShows, TimeSpan.FromSeconds(30))), "the game never left its cover");
        // The plan arrives a quarter second after start; give the offer a moment.
        Assert.True(SpinWait.SpinUntil(() => Requests(backend).Any(r => r.Contains("action=loaded", StringComparison.Ordinal)), TimeSpan.FromSeconds(15)),
            "no ad was loaded: " + string.Join(", ", Requests(backend)));
        Thread.Sleep(500);
        Assert.False(SponsorBreakShows(window.Capture()), "the welcome-back popup was taken for the break");

        window.Click((int)doubleIt.X, (int)doubleIt.Y);
        var shown = window.WaitFor(SponsorBreakShows, TimeSpan.FromSeconds(8));
        Assert.True(SponsorBreakShows(shown), "no sponsor break after a click at " + doubleIt);
        Assert.True(SpinWait.SpinUntil(() => Requests(backend).Any(r => r.StartsWith("/ad.php?ad_id=7&action=watched&user_id=", StringComparison.Ordinal)), TimeSpan.FromSeconds(15)),
            "the break was not reported watched: " + string.Join(", ", Requests(backend)));
        Assert.False(SponsorBreakShows(window.WaitFor(s => !SponsorBreakShows(s), TimeSpan.FromSeconds(5))), "the break stayed up");
    }

    private static string[] Requests(LoopbackServer server)
    {
        lock (server.requests)
            return server.requests.ToArray();
    }

    // Nearly black all round, with the cream sponsor card in the middle.
    private static bool SponsorBreakShows(PngImage image)
    {
        int light = 0, n = 0;
        for (int y = 260; y < 560; y += 4)
        {
            for (int x = 60; x < 480; x += 4)
            {
                var (r, g, b, _) = image[x, y];
                if (r > 225 && g > 215 && b > 200)
                    light++;
                n++;
            }
        }
        // The heading's light letters over the dark sky (a popup's shade leaves none there).
        int heading = 0;
        for (int y = 110; y < 150; y++)
        {
            for (int x = 150; x < 390; x++)
            {
                var (r, g, b, _) = image[x, y];
                if (r > 200 && g > 200 && b > 190)
                    heading++;
            }
        }
        return Luminance(image, 0, 0, 540, 50) < 30 && Luminance(image, 0, 940, 540, 960) < 30 && light > n / 3 && heading > 300;
    }

    private static double Difference(PngImage a, PngImage b)
    {
        double sum = 0;
        int n = 0;
        for (int y = 300; y < 700; y += 4)
        {
            for (int x = 100; x < 440; x += 4)
            {
                var (r1, g1, b1, _) = a[x, y];
                var (r2, g2, b2, _) = b[x, y];
                sum += Math.Abs(r1 - r2) + Math.Abs(g1 - g2) + Math.Abs(b1 - b2);
                n++;
            }
        }
        return sum / n / 3;
    }
}
