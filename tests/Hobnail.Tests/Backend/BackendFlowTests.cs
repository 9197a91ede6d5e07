using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.Backend;

/// <summary>The headless game against the real backend on a loopback port: settings, the statistics
/// ping, the ad plan, a watched sponsor break for free potions, and the dashboard showing that watch.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class BackendFlowTests
{
    /// <summary>Frames until the condition holds, letting real time pass for the answers to arrive.</summary>
    private static void StepUntil(GameSceneFixture f, Func<bool> condition, string what)
    {
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what);
            f.Host.Step();
            Thread.Sleep(2);
        }
    }

    private static int Count(LoopbackBackend backend, string sql) => int.Parse(backend.Rows(sql)[0]);

    [Fact]
    public async Task TheGameFetchesPingsGetsAPlanWatchesABreakAndTheDashboardShowsIt()
    {
        await using var backend = await LoopbackBackend.Start();
        using var http = new HttpService();
        using var f = new GameSceneFixture(http: http, backendUrl: backend.Url);
        f.Host.Step();
        ((FirstSponsorNetwork)AdController.instance!.firstNetwork!).fillRate = 1f;

        StepUntil(f, () => f.Parts.ReadyToPlay, "the settings");
        string user = f.Save.user_id!;
        Assert.Equal(new[] { "and.hobnail|" + user + "|11.0.2" }, backend.Rows("SELECT app, user_id, ver FROM sessions"));
        Assert.True(File.Exists(Path.Combine(f.DataPath, Config.json_file)));

        StepUntil(f, () => AdController.instance!.isAvailable, "an ad from the plan");
        Assert.Equal(new[] { "sponsor-unity|loaded" }, backend.Rows("SELECT ad_id, action FROM ad_actions"));

        f.Host.StepSeconds(60);
        StepUntil(f, () => Count(backend, "SELECT COUNT(*) FROM pings") == 1, "the statistics ping");
        Assert.Equal(new[] { user + "|0|0" }, backend.Rows("SELECT user_id, level, rated FROM pings"));

        f.Game.purchaser!.Setup();
        f.Host.StepFrames(3);
        Assert.True(f.Parts.Shop.buttonAd!.Interactable);
        float potions = f.Save.potions;
        f.Host.TapNode(f.Parts.Shop.Node.Find("Panel/WatchAd")!);
        f.Host.StepFrames(2);
        Assert.True(f.Parts.SponsorBreak.IsPlaying);
        f.Host.StepSeconds(5.2);
        Assert.False(f.Parts.SponsorBreak.IsPlaying);
        // The shipped document's watch_ad_reward is 5 potions.
        Assert.Equal(potions + 5f, f.Save.potions);
        // The watch is reported and the fresh plan's first entry is loaded again. The two reports travel
        // as separate requests, so the backend may store them in either order.
        StepUntil(f, () => Count(backend, "SELECT COUNT(*) FROM ad_actions") == 3, "the watched report and the next plan");
        Assert.Equal(new[] { "sponsor-unity|loaded", "sponsor-unity|loaded", "sponsor-unity|watched" },
            backend.Rows("SELECT ad_id, action FROM ad_actions ORDER BY action, id"));
        Assert.Equal("sponsor-unity|loaded", backend.Rows("SELECT ad_id, action FROM ad_actions ORDER BY id LIMIT 1")[0]);

        using var designer = backend.Designer();
        string page = await designer.GetStringAsync("/");
        // 2 loaded, none unfilled: fill 100 %; 1 watched of 2 loaded: 50 %.
        Assert.Contains("<td>sponsor-unity</td><td>unityads</td><td>2</td><td>0</td><td>1</td><td>100 %</td><td>50 %</td>", page);
        Assert.Contains("<td>" + user + "</td><td>11.0.2</td>", page);
    }
}
