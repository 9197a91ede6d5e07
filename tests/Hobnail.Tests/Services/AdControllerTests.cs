/*
 * Drives the ad controller through whole plan cycles: it fetches a plan, tries the entries in
 * turn, reports each outcome, shows an ad, pays the reward and asks for the next plan. Backend_
 * answers the web requests and keeps them for counting, while Start builds the scene and sets how
 * often the first network fills. Time passes when a test steps the host, so the sums of the steps
 * are compared with the 0.25 s start delay and the 30 s wait. The controller is reached through a
 * static instance, so a fixture must be started before Ads is used. Changes to the networks must
 * be made before the plan arrives.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.Services;

/// <summary>The ad plan protocol against a fake backend, on the real game scene.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class AdControllerTests
{
    private const string Backend = "https://backend.test/";

    /// <summary>
    /// Plays the server for two addresses: ads.php hands out the plan and ad.php accepts a report.
    /// Both counters below are worked out from the requests FakeHttp has kept, so they grow as the
    /// test runs and a test compares values taken at different moments.
    /// </summary>
    private sealed class Backend_
    {
        /// <summary>
        /// Read anew for each request, because the lambda looks at the field and not at a copy. An
        /// object initializer can therefore set it after the constructor has run.
        /// </summary>
        public string Plan = "[]";
        public readonly FakeHttp Http;

        public Backend_()
        {
            // The two prefixes part at their third letter, "ads" against "ad.", so no address can
            // match both and a plan request is never counted as a report.
            Http = new FakeHttp(url => url.StartsWith(Backend + "ads.php", StringComparison.Ordinal) ? (false, Plan)
                : url.StartsWith(Backend + "ad.php", StringComparison.Ordinal) ? (false, "ok")
                : (true, null));
        }

        public int PlanRequests => Http.Requests.Count(u => u.StartsWith(Backend + "ads.php", StringComparison.Ordinal));

        // Without the player id every report carries at its end.
        public string[] Reports => Http.Requests.Where(u => u.StartsWith(Backend + "ad.php", StringComparison.Ordinal))
            .Select(u => u[(Backend.Length + "ad.php?".Length)..u.LastIndexOf("&user_id=", StringComparison.Ordinal)]).ToArray();
    }

    /// <summary>
    /// Notes the unit ids it is asked for and hands out ads that never answer, so an entry given to
    /// it stays undecided and the test can look at the id alone.
    /// </summary>
    private sealed class RecordingSecondNetwork : ISecondAdNetwork
    {
        public readonly List<string> Units = new();

        public IRewardedAd CreateRewardedAd(string unitId)
        {
            Units.Add(unitId);
            return new NeverLoads();
        }

        private sealed class NeverLoads : IRewardedAd
        {
            /// <summary>
            /// Empty accessors satisfy the interface and drop the handlers, so this ad has no way
            /// to report anything.
            /// </summary>
            public event Action? Loaded { add { } remove { } }

            public event Action? FailedToLoad { add { } remove { } }

            public event Action? Rewarded { add { } remove { } }

            public event Action? Closed { add { } remove { } }

            public void Load()
            {
            }

            public bool IsLoaded() => false;

            public void Show()
            {
            }
        }
    }

    /// <summary>
    /// Builds the scene and returns it with the plan not yet asked for. That leaves a test about a
    /// quarter of a second of stepped time to swap a network or change a fill rate. A firstFill of
    /// 1 makes the first network fill its ads, and 0 makes it leave them unfilled.
    /// </summary>
    private static GameSceneFixture Start(Backend_ backend, float firstFill = 1f)
    {
        var f = new GameSceneFixture(http: backend.Http, backendUrl: Backend);
        // The first frame builds the scene; the plan is asked for 0.25 s after the controller starts.
        f.Host.Step();
        // The instance exists once the scene is built, so this has to follow the first step.
        var first = (FirstSponsorNetwork)AdController.instance!.firstNetwork!;
        first.fillRate = firstFill;
        return f;
    }

    /// <summary>
    /// Looks the instance up on each use, so it follows the scene of the running test. Tests in one
    /// xUnit collection do not run at the same time, which keeps them from seeing each other's
    /// controller.
    /// </summary>
    private static AdController Ads => AdController.instance!;

    [Fact]
    public void TheFirstPlanIsAskedForAQuarterSecondAfterStartWithTheIds()
    {
        var backend = new Backend_();
        using var f = Start(backend);
        f.Host.StepSeconds(0.2);
        Assert.Equal(0, backend.PlanRequests);
        // Brings the total to about 0.3 s, just past the 0.25 s delay that 0.2 s had not reached.
        f.Host.StepSeconds(0.1);
        Assert.Equal(1, backend.PlanRequests);
        string userId = f.Save.user_id!;
        Assert.Equal(36, userId.Length);
        // Compares the whole address, so the order of the parameters counts as well as their
        // values.
        Assert.Contains(Backend + "ads.php?app_id=and.hobnail&user_id=" + userId + "&var=11.0.2", backend.Http.Requests);
    }

    [Fact]
    public void TheSecondNetworksUnitIdLosesItsBackslashes()
    {
        // In this raw literal each slash follows four backslashes. JSON reads them as two, and
        // those two are what the controller has to strip, giving "ca-app-pub-1/2/3".
        var backend = new Backend_ { Plan = """[{"network":"admob","ad_id":"7","settings":{"reward_ad_unit_id":"ca-app-pub-1\\\\/2\\\\/3"}}]""" };
        using var f = Start(backend);
        var second = new RecordingSecondNetwork();
        // Must be in place before the plan arrives, since the unit id is handed over when the
        // entry is tried.
        Ads.secondNetwork = second;
        f.Host.StepSeconds(0.5);
        Assert.Equal(new[] { "ca-app-pub-1/2/3" }, second.Units);
    }

    [Fact]
    public void AnUnknownNetworkIsSkippedWithoutAReport()
    {
        var backend = new Backend_
        {
            Plan = """[{"network":"other","ad_id":"A","settings":{}},{"network":"unityads","ad_id":"B","settings":{"game_id":"123"}}]""",
        };
        using var f = Start(backend);
        f.Host.StepSeconds(0.5);
        Assert.Equal(new[] { "ad_id=B&action=loaded" }, backend.Reports);
        // Reports cuts off the user id, so the full address is checked once here.
        Assert.Contains(Backend + "ad.php?ad_id=B&action=loaded&user_id=" + f.Save.user_id, backend.Http.Requests);
        Assert.True(Ads.isAvailable);
        // curAd counts from 0, so 1 is the second entry. The refusal texts further down count from
        // 1 and would call it entry 2.
        Assert.Equal(1, Ads.curAd);
    }

    [Fact]
    public void ThreeUnfilledEntriesAreReportedThenANewPlanComesThirtySecondsLater()
    {
        var backend = new Backend_
        {
            Plan = """[{"network":"unityads","ad_id":"1","settings":{"game_id":"g"}},{"network":"unityads","ad_id":"2","settings":{"game_id":"g"}},{"network":"unityads","ad_id":"3","settings":{"game_id":"g"}}]""",
        };
        // With a fill rate of 0 each entry fails in turn, and the plan is used up within the first
        // half second.
        using var f = Start(backend, firstFill: 0f);
        f.Host.StepSeconds(0.5);
        Assert.Equal(new[] { "ad_id=1&action=not_filled", "ad_id=2&action=not_filled", "ad_id=3&action=not_filled" }, backend.Reports);
        Assert.False(Ads.isAvailable);
        // A second wait does not schedule a second plan.
        Ads.StartTimerForNewPlan();
        // The clock is now near 30 s. The plan failed soon after 0.25 s, so the next request is
        // due a little after 30.25 s and must not have gone out yet.
        f.Host.StepSeconds(29.5);
        Assert.Equal(1, backend.PlanRequests);
        // At about 31 s a second timer, started at 0.5 s, would also have run out and made the
        // count 3.
        f.Host.StepSeconds(1);
        Assert.Equal(2, backend.PlanRequests);
        f.Host.StepSeconds(0.5);
        Assert.Equal(2, backend.PlanRequests);
    }

    /// <summary>
    /// The rows go wrong at different depths: the text is not JSON, the root is no array, the items
    /// are no objects, a field is missing or of the wrong type, or the nesting is very deep. They
    /// share one outcome, no ad and a new request after the wait.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{}")]
    [InlineData("[1, 2]")]
    [InlineData("""[{"ad_id":"x"}]""")]
    [InlineData("""[{"network":"unityads","ad_id":"x"}]""")]
    [InlineData("""[{"network":"unityads","ad_id":"x","settings":"none"}]""")]
    [InlineData("[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[[]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]]")]
    public void ABrokenPlanOffersNoAdAndIsAskedForAgainLater(string plan)
    {
        var backend = new Backend_ { Plan = plan };
        using var f = Start(backend);
        f.Host.StepSeconds(0.5);
        Assert.False(Ads.isAvailable);
        // 30.5 s in total, just past the 0.25 s start delay plus the 30 s wait.
        f.Host.StepSeconds(30);
        Assert.Equal(2, backend.PlanRequests);
    }

    /// <summary>
    /// Valid on its own, so a refusal must come from what is put around it. For instance, 21 copies
    /// break nothing but the limit of 20 entries, and the row with 40 * 1024 padding characters
    /// breaks the 32 KB limit.
    /// </summary>
    private const string Unfilled = """{"network":"admob","ad_id":"a","settings":{"reward_ad_unit_id":"unit"}}""";

    /// <summary>Plans that would have something to try before they go wrong: the first entry is
    /// tried by the second network, which fails to fill after its loading time.</summary>
    public static TheoryData<string, string> HostilePlans => new()
    {
        { "[" + Unfilled + """,{"network":"unityads","ad_id":"b"}]""", "entry 2: \"settings\" must be an object" },
        { "[" + Unfilled + """,{"network":"unityads","settings":{"game_id":"g"}}]""", "entry 2 has no \"ad_id\"" },
        { "[" + Unfilled + """,{"network":"admob","ad_id":"b","settings":{}}]""", "entry 2: \"settings\" has no \"reward_ad_unit_id\"" },
        { "[" + Unfilled + """,{"network":5,"ad_id":"b","settings":{}}]""", "entry 2: \"network\" must be a text, not a number" },
        { "[" + Unfilled + """,{"network":"unityads","ad_id":["b"],"settings":{"game_id":"g"}}]""", "entry 2: \"ad_id\" must be a text, not an array" },
        { "[" + Unfilled + """,{"network":"unityads","ad_id":"b","settings":{"game_id":null}}]""", "entry 2: \"settings\": \"game_id\" must be a text, not null" },
        { "[" + Unfilled + """,{"network":{"network":{"network":"unityads"}},"ad_id":"b"}]""", "entry 2: \"network\" must be a text, not an object" },
        { "[" + Unfilled + ",null]", "entry 2 is not an object" },
        { "[" + Unfilled + ",[" + new string('[', 30) + new string(']', 30) + "]]", "not JSON" },
        { "[" + Unfilled + ",{}]", "entry 2 has no \"network\"" },
        { "", "the plan is empty" },
        { "\"" + Unfilled + "\"", "not JSON" },
        { "[" + string.Join(",", Enumerable.Repeat(Unfilled, 21)) + "]", "more than 20 entries" },
        { "[" + Unfilled + ",{\"network\":\"other\",\"ad_id\":\"b\",\"pad\":\"" + new string('x', 40 * 1024) + "\"}]", "the plan is larger than 32 KB" },
    };

    /// <summary>
    /// The plan must be checked as a whole before its first entry is tried. Each row expects its
    /// own reason in the log, so a refusal on other grounds fails the test too.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostilePlans))]
    public void AHostilePlanIsRefusedWholeAndTheGameRunsOnAndAsksAgain(string plan, string reason)
    {
        var backend = new Backend_ { Plan = plan };
        using var f = Start(backend);
        ((SecondSponsorNetwork)Ads.secondNetwork!).fillRate = 0f;

        // Past the second network's loading time, when a lazily tried plan reached its second entry.
        f.Host.StepSeconds(3);
        Assert.False(Ads.isAvailable);
        // Had the first entry been tried, its failure would show here as
        // "ad_id=a&action=not_filled".
        Assert.Empty(backend.Reports);
        Assert.Contains(f.Host.Log.DebugLines, l => l.Contains("refused: " + reason, StringComparison.Ordinal));
        // 3 + 28 = 31 s, past the wait that began when the plan was refused.
        f.Host.StepSeconds(28);
        Assert.Equal(2, backend.PlanRequests);
    }

    /// <summary>A second network that fails to fill its first ad and throws when asked for another.</summary>
    private sealed class ThrowsOnTheSecondAd : ISecondAdNetwork
    {
        /// <summary>
        /// Raised before the choice is made, so the call that throws is counted as well.
        /// </summary>
        public int Created;

        public IRewardedAd CreateRewardedAd(string unitId) =>
            ++Created == 1 ? new FailsAtOnce() : throw new InvalidOperationException("the network is gone");

        /// <summary>
        /// Raises its failure inside Load, so the handlers run before Load returns. A handler added
        /// after Load would miss it.
        /// </summary>
        private sealed class FailsAtOnce : IRewardedAd
        {
            public event Action? Loaded { add { } remove { } }

            public event Action? FailedToLoad;

            public event Action? Rewarded { add { } remove { } }

            public event Action? Closed { add { } remove { } }

            public void Load() => FailedToLoad?.Invoke();

            public bool IsLoaded() => false;

            public void Show()
            {
            }
        }
    }

    [Fact]
    public void ANetworkThatThrowsWhileAnEntryIsTriedEndsThePlanAndTheNextOneComesLater()
    {
        var backend = new Backend_ { Plan = "[" + Unfilled + ",{\"network\":\"admob\",\"ad_id\":\"b\",\"settings\":{\"reward_ad_unit_id\":\"u2\"}}]" };
        using var f = Start(backend);
        var second = new ThrowsOnTheSecondAd();
        Ads.secondNetwork = second;

        f.Host.StepSeconds(1);
        // Two calls show that the failure of entry a led on to entry b, where the network throws.
        Assert.Equal(2, second.Created);
        // Entry b gets no report, because it ended in an exception and not in an answer from the
        // network.
        Assert.Equal(new[] { "ad_id=a&action=not_filled" }, backend.Reports);
        Assert.False(Ads.isAvailable);
        Assert.Contains(f.Host.Log.DebugLines, l => l.Contains("Ad entry b failed: the network is gone", StringComparison.Ordinal));
        f.Host.StepSeconds(30);
        Assert.Equal(2, backend.PlanRequests);
    }

    /// <summary>
    /// Follows one ad from offer to payment. The break must pay the 100 coins once, update the
    /// popup, report the ad as watched and fetch a new plan without the 30 s wait.
    /// </summary>
    [Fact]
    public void AWatchedRewardAdPaysOnceLeavesTheWelcomeBackUnpaidAndAsksForAFreshPlan()
    {
        var backend = new Backend_ { Plan = """[{"network":"unityads","ad_id":"9","settings":{"game_id":"g"}}]""" };
        // The first Start is the helper above; the second is the fixture's own method.
        using var f = Start(backend).Start();
        f.Host.StepSeconds(0.5);
        Assert.True(Ads.isAvailable);
        float before = f.Save.money;
        var popup = f.Game.pickbox!.reward!;
        Ads.ShowAd(new RewardData("double", RewardType.Coin, 0, 100f), popup);
        Assert.True(f.Parts.SponsorBreak.IsPlaying);
        Assert.True(Ads.adWatching);
        // The ad is used up as soon as it is shown, so it cannot be offered again while it runs.
        Assert.False(Ads.isAvailable);
        // Taken after the show, so the later plans + 1 counts just the request made when the ad
        // ends.
        int plans = backend.PlanRequests;

        // The countdown starts at 5, so 5.2 s runs the break to its end with a little to spare.
        f.Host.StepSeconds(5.2);
        Assert.False(f.Parts.SponsorBreak.IsPlaying);
        Assert.Equal(before + 100f, f.Save.money);
        Assert.Equal("100", popup.textQuantity!.Text);
        // Only the welcome back's own break pays it.
        Assert.False(f.Game.welcomeBack!.paid);
        Assert.False(Ads.adWatching);
        Assert.Equal(plans + 1, backend.PlanRequests);
        Assert.Contains("ad_id=9&action=watched", backend.Reports);
        Assert.Contains("finished_ad", File.ReadAllText(Path.Combine(f.DataPath, "analytics.log")));
        // Nothing more is paid later.
        f.Host.StepSeconds(2);
        Assert.Equal(before + 100f, f.Save.money);
    }

    /// <summary>
    /// A skip must give no money and no watched report, and it must not bring the new plan early.
    /// The 30 s run from the show and not from the skip.
    /// </summary>
    [Fact]
    public void ASkippedBreakPaysNothingAndTheNextPlanComesThirtySecondsAfterTheShow()
    {
        var backend = new Backend_ { Plan = """[{"network":"unityads","ad_id":"9","settings":{"game_id":"g"}}]""" };
        using var f = Start(backend).Start();
        f.Host.StepSeconds(0.5);
        float before = f.Save.money;
        Ads.ShowAd(new RewardData("double", RewardType.Coin, 0, 100f), f.Game.pickbox!.reward!);
        int plans = backend.PlanRequests;
        f.Host.StepSeconds(1);
        f.Host.TapNode(f.Parts.SponsorBreak.overlay!.Find("Skip")!);
        f.Host.StepSeconds(1);
        Assert.False(f.Parts.SponsorBreak.IsPlaying);
        Assert.Equal(before, f.Save.money);
        Assert.False(Ads.adWatching);
        Assert.DoesNotContain("ad_id=9&action=watched", backend.Reports);
        // 1 + 1 + 27.5 = 29.5 s since the show, just short of the wait; the next second takes it
        // past 30 s.
        f.Host.StepSeconds(27.5);
        Assert.Equal(plans, backend.PlanRequests);
        f.Host.StepSeconds(1);
        Assert.Equal(plans + 1, backend.PlanRequests);
    }

    [Fact]
    public void EscSkipsTheBreak()
    {
        var backend = new Backend_ { Plan = """[{"network":"unityads","ad_id":"9","settings":{"game_id":"g"}}]""" };
        using var f = Start(backend).Start();
        f.Host.StepSeconds(0.5);
        float before = f.Save.money;
        Ads.ShowAd(new RewardData("double", RewardType.Coin, 0, 100f), f.Game.pickbox!.reward!);
        // A few frames let the break appear, and are too short for the countdown to leave 5.
        f.Host.StepFrames(3);
        Assert.Equal("5", f.Parts.SponsorBreak.textCountdown!.Text);
        f.Host.PressKey(Key.Escape);
        f.Host.StepFrames(3);
        Assert.False(f.Parts.SponsorBreak.IsPlaying);
        Assert.Equal(before, f.Save.money);
    }

    /// <summary>
    /// Without a popup to hand the reward to, the show is turned down before anything changes: no
    /// break starts and the loaded ad stays on offer.
    /// </summary>
    [Fact]
    public void AShowWithARewardButNoPopupDoesNothing()
    {
        var backend = new Backend_ { Plan = """[{"network":"unityads","ad_id":"9","settings":{"game_id":"g"}}]""" };
        using var f = Start(backend).Start();
        f.Host.StepSeconds(0.5);
        Ads.ShowAd(new RewardData("double", RewardType.Coin, 0, 100f), null);
        Assert.False(Ads.adWatching);
        Assert.True(Ads.isAvailable);
        Assert.False(f.Parts.SponsorBreak.IsPlaying);
    }

    /// <summary>
    /// Steps to either side of the answer: nothing is reported after 1 s, and by 2 s the outcome is
    /// there. Those times include the 0.25 s before the plan is asked for. A fill of 1 gives a
    /// loaded ad and 0 an unfilled one.
    /// </summary>
    [Theory]
    [InlineData(1f, "ad_id=5&action=loaded", true)]
    [InlineData(0f, "ad_id=5&action=not_filled", false)]
    public void TheSecondNetworkAnswersAfterItsLoadingTime(float fill, string report, bool available)
    {
        var backend = new Backend_ { Plan = """[{"network":"admob","ad_id":"5","settings":{"reward_ad_unit_id":"unit"}}]""" };
        using var f = Start(backend);
        var second = (SecondSponsorNetwork)Ads.secondNetwork!;
        second.fillRate = fill;
        f.Host.StepSeconds(1.0);
        Assert.Empty(backend.Reports);
        f.Host.StepSeconds(1.0);
        Assert.Equal(new[] { report }, backend.Reports);
        Assert.Equal(available, Ads.isAvailable);
    }

    [Fact]
    public void AWatchedSecondNetworkAdPaysThroughItsRewardEvent()
    {
        var backend = new Backend_ { Plan = """[{"network":"admob","ad_id":"5","settings":{"reward_ad_unit_id":"unit"}}]""" };
        using var f = Start(backend).Start();
        ((SecondSponsorNetwork)Ads.secondNetwork!).fillRate = 1f;
        // Long enough for both the plan and the second network's loading time.
        f.Host.StepSeconds(2);
        Assert.True(Ads.isAvailable);
        float before = f.Save.potions;
        // The reward type picks what is credited: Potion adds the 5 to potions, where the Coin
        // rewards above go to money.
        Ads.ShowAd(new RewardData("watch_ad_reward", RewardType.Potion, 0, 5f), f.Game.pickbox!.reward!);
        f.Host.StepSeconds(5.5);
        Assert.Equal(before + 5f, f.Save.potions);
        Assert.Contains("ad_id=5&action=watched", backend.Reports);
    }
}
