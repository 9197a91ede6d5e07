using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.Window;

/// <summary>
/// The real window at wide, tall and small sizes: every popup's shade darkens all four corners of
/// the window, the popup lies inside it, and the sponsor break shows its Skip, which a click ends.
/// </summary>
// It builds the scene headless first, so it runs with the tests that share static state.
[Collection(StaticStateCollection.Name)]
public sealed class WindowSizesWindowTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>Where the controls and popup panels land in a window of this size, read from the
    /// scene built headless at it, after a first session an hour ago (so the next start welcomes back).</summary>
    private Dictionary<string, (Vector2 Min, Vector2 Max)> SeedAndMeasure(int width, int height)
    {
        var at = new Dictionary<string, (Vector2, Vector2)>();
        using var f = new GameSceneFixture(folder.path, start: DateTime.Now.AddHours(-1), width: width, height: height).Start();
        f.Game.productionCells[0].Unlock();
        f.Host.StepSeconds(1);
        void Measure(string name, Node node)
        {
            var (min, max) = node.Rect!.LocalRect;
            var a = UiSpace.LocalToScreen(node, min);
            var b = UiSpace.LocalToScreen(node, max);
            at[name] = (Vector2.Min(a, b), Vector2.Max(a, b));
        }
        var popups = f.Parts.Popups.ToDictionary(p => p.Popup.Name, p => p.Popup);
        foreach (var name in new[] { "WelcomeBack", "RewardPopup", "Quests", "Settings" })
        {
            Measure(name, popups[name].Find("Panel")!);
        }
        Measure("Double it", f.Game.welcomeBack!.buttonAd!);
        Measure("OK", popups["RewardPopup"].Find("Panel/Ok")!);
        Measure("quests", f.Parts.QuestsButton.Node);
        Measure("settings", f.Parts.SettingsButton.Node);
        Measure("Skip", f.Parts.SponsorBreak.overlay!.Find("Skip")!);
        Measure("Heading", f.Parts.SponsorBreak.overlay.Find("Heading")!);
        Measure("SkipNote", f.Parts.SponsorBreak.overlay.Find("SkipNote")!);
        f.Host.World.NotifyQuit();
        return at;
    }

    private static Vector3 Mean(PngImage image, int x0, int y0)
    {
        var sum = Vector3.Zero;
        for (int y = y0; y < y0 + 6; y++)
        {
            for (int x = x0; x < x0 + 6; x++)
            {
                var (r, g, b, _) = image[x, y];
                sum += new Vector3(r, g, b);
            }
        }
        return sum / 36f;
    }

    private static Vector3[] Corners(PngImage image)
    {
        int right = image.Width - 10, bottom = image.Height - 10;
        return new[] { Mean(image, 4, 4), Mean(image, right, 4), Mean(image, 4, bottom), Mean(image, right, bottom) };
    }

    private static double Luminance(Vector3 c) => 0.2126 * c.X + 0.7152 * c.Y + 0.0722 * c.Z;

    private static Vector3 Centre((Vector2 Min, Vector2 Max) box) => new((box.Min.X + box.Max.X) * 0.5f, (box.Min.Y + box.Max.Y) * 0.5f, 0);

    private static bool Light(PngImage image, float x, float y)
    {
        var c = Mean(image, (int)x - 3, (int)y - 3);
        return c.X > 200 && c.Y > 190 && c.Z > 170;
    }

    // The panel's body (cream) shows near its top and bottom edges, a little in from its left side,
    // and the shade just above it.
    private static bool PanelShows(PngImage image, (Vector2 Min, Vector2 Max) panel)
    {
        float h = panel.Max.Y - panel.Min.Y, x = panel.Min.X + (panel.Max.X - panel.Min.X) * 0.08f;
        return Light(image, x, panel.Min.Y + h * 0.08f) && Light(image, x, panel.Max.Y - h * 0.08f)
            && !Light(image, x, panel.Min.Y - h * 0.05f);
    }

    // The sponsor break: nearly black in every corner, its Skip button's purple at its centre.
    private static bool BreakShows(PngImage image, (Vector2 Min, Vector2 Max) skip)
    {
        var c = Mean(image, (int)(skip.Min.X + (skip.Max.X - skip.Min.X) * 0.2f), (int)Centre(skip).Y - 3);
        return Corners(image).All(k => Luminance(k) < 30) && c.Z > 120 && c.Z > c.Y + 40;
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(900, 1000)]
    [InlineData(360, 640)]
    public void EveryPopupShadesTheWholeWindowAndFitsInItAndTheBreaksSkipIsThereToClick(int width, int height)
    {
        if (WindowDriver.Unavailable() is string why)
        {
            Assert.Fail(why);
        }
        var at = SeedAndMeasure(width, height);
        foreach (var (name, box) in at)
        {
            Assert.True(box.Min.X >= 0 && box.Min.Y >= 0 && box.Max.X <= width && box.Max.Y <= height, $"{name} lies at {box} in {width} x {height}");
        }
        using var backend = new LoopbackServer(target =>
            target.StartsWith("/ads.php", StringComparison.Ordinal)
                ? (200, """[{"network":"unityads","ad_id":"7","settings":{"game_id":"desktop"}}]""")
                : target.StartsWith("/ad.php", StringComparison.Ordinal) ? (200, "ok") : (404, ""));
        using var w = WindowDriver.StartOnScreen("1920x1200", "--data-dir", folder.path, "--mute", "--frames", "7200",
            "--width", width.ToString(), "--height", height.ToString(), "--backend-url", backend.url);
        void Click(string name)
        {
            var c = Centre(at[name]);
            w.Click((int)c.X, (int)c.Y);
        }
        var shots = new List<(string Name, PngImage Shot)>();
        void Shoot(string name)
        {
            var shot = w.WaitFor(s => PanelShows(s, at[name]), TimeSpan.FromSeconds(30));
            Assert.True(PanelShows(shot, at[name]), $"{name}'s panel does not show at {at[name]}");
            // The opening clip fades the shade in: look once it has ended.
            Thread.Sleep(700);
            shots.Add((name, w.Capture()));
        }

        Shoot("WelcomeBack");
        Assert.True(SpinWait.SpinUntil(() => Requests(backend).Any(r => r.Contains("action=loaded", StringComparison.Ordinal)), TimeSpan.FromSeconds(15)),
            "no ad was loaded: " + string.Join(", ", Requests(backend)));
        Thread.Sleep(500);
        Click("Double it");
        var shown = w.WaitFor(s => BreakShows(s, at["Skip"]), TimeSpan.FromSeconds(8));
        Assert.True(BreakShows(shown, at["Skip"]), "no sponsor break with its Skip in sight");
        Thread.Sleep(300);
        var started = DateTime.UtcNow;
        Click("Skip");
        var gone = w.WaitFor(s => !BreakShows(s, at["Skip"]), TimeSpan.FromSeconds(8));
        Assert.False(BreakShows(gone, at["Skip"]), "the break stayed up");
        // A break that ran out by itself would have lasted 5 s.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(3.5), "the break ended only when it ran out, not at the click on Skip");
        Assert.DoesNotContain(Requests(backend), r => r.Contains("action=watched", StringComparison.Ordinal));

        Shoot("WelcomeBack");
        // Esc collects, as the Collect button (centred now the break is spent) does.
        w.Key("Escape");
        Shoot("RewardPopup");
        Click("OK");
        Thread.Sleep(1500);
        var main = w.Capture();
        Click("quests");
        Shoot("Quests");
        w.Key("Escape");
        Thread.Sleep(1500);
        Click("settings");
        Shoot("Settings");

        // Black at 55 % over the main screen: 45 % of its light is left in every corner.
        var bare = Corners(main);
        foreach (var (name, shot) in shots)
        {
            var shaded = Corners(shot);
            for (int i = 0; i < 4; i++)
            {
                var expected = bare[i] * 0.45f;
                Assert.True(Vector3.Distance(shaded[i], expected) < 10f,
                    $"{name} at {width} x {height}: corner {i} is {shaded[i]}, a shade over {bare[i]} is {expected}");
            }
        }
    }

    private static string[] Requests(LoopbackServer server)
    {
        lock (server.requests)
            return server.requests.ToArray();
    }
}
