using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.UI.Readability;

/// <summary>
/// Every screen of the game, drawn headless at 540 x 960 and read back: each line of text big
/// enough and standing out from what is drawn behind it, none on top of another or under an icon
/// of its control.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class ReadabilityTests
{
    // One walk through the screens per text size serves every check: it is the slow part.
    // The largest size is walked with the colour-safe palette, whose bars carry labels too.
    private static readonly Dictionary<int, Lazy<Findings>> Tours = new()
    {
        [100] = new(() => Walk(100, false)),
        [125] = new(() => Walk(125, false)),
        [150] = new(() => Walk(150, true)),
    };

    // The smallest window a player is likely to keep, at both ends of the text size.
    private static readonly Dictionary<int, Lazy<Findings>> SmallTours = new()
    {
        [100] = new(() => Walk(100, false, 360, 640)),
        [150] = new(() => Walk(150, false, 360, 640)),
    };

    private sealed record Findings(List<string> Unreadable, List<string> Overlaps, List<string> Borders, List<string> Screens);

    private static Findings Walk(int textScale, bool safeColours, int width = ScreenTour.Width, int height = ScreenTour.Height)
    {
        var found = new Findings(new(), new(), new(), new());
        ScreenTour.Visit(shot =>
        {
            found.Screens.Add(shot.Name);
            var screen = new ScreenReading(shot);
            found.Unreadable.AddRange(LabelChecks.Unreadable(screen));
            found.Overlaps.AddRange(LabelChecks.Overlapping(screen));
            found.Overlaps.AddRange(IconOverlaps.Find(screen));
            found.Borders.AddRange(PanelEdges.Find(screen));
        }, textScale, safeColours, width, height);
        return found;
    }

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void EveryLabelOnEveryScreenIsAtLeast14PxAndStandsOutFromWhatIsBehindIt(int textScale)
    {
        var found = Tours[textScale].Value;
        Assert.True(found.Screens.Count >= 20, "the tour saw only " + string.Join(", ", found.Screens));
        Assert.True(found.Unreadable.Count == 0, string.Join("\n", found.Unreadable.Distinct()));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void NoLabelOverlapsAnotherOrAnIconOfItsControlOnAnyScreen(int textScale)
    {
        var found = Tours[textScale].Value;
        Assert.True(found.Overlaps.Count == 0, string.Join("\n", found.Overlaps.Distinct()));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(125)]
    [InlineData(150)]
    public void NoLabelTouchesOrCrossesTheBorderOfThePanelItSitsOn(int textScale)
    {
        var found = Tours[textScale].Value;
        Assert.True(found.Borders.Count == 0, string.Join("\n", found.Borders.Distinct()));
    }

    [Theory]
    [InlineData(100)]
    [InlineData(150)]
    public void At360x640NoLabelOverlapsAnotherOrAnIconOrCrossesItsPanelsBorder(int textScale)
    {
        var found = SmallTours[textScale].Value;
        Assert.True(found.Screens.Count >= 20, "the tour saw only " + string.Join(", ", found.Screens));
        var faults = found.Overlaps.Concat(found.Borders).Distinct().ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    [Fact]
    public void CollectingTheWelcomeBackShowsTheRewardAloneNotFramedByTheClosingWelcomeBack()
    {
        using var folder = new TempFolder();
        var away = DateTime.Now.AddHours(-2);
        {
            using var first = new GameSceneFixture(folder.path, start: away).Start();
            first.Game.productionCells[0].Unlock();
            first.Host.StepSeconds(1);
            first.Host.World.NotifyQuit();
        }
        using var f = new GameSceneFixture(folder.path, start: away.AddHours(2)).Start();
        var welcome = f.Game.welcomeBack!.Node;
        var reward = f.Parts.Popups.Single(p => p.Popup.Name == "RewardPopup").Popup;
        Assert.True(welcome.Find("Panel")!.ActiveInHierarchy);

        f.Host.TapNode(welcome.Find("Panel/Collect")!);
        f.Host.StepSeconds(0.2);

        // The welcome back closes 1.2 s after paying; until then only the reward shows.
        Assert.True(reward.ActiveInHierarchy);
        Assert.True(welcome.ActiveInHierarchy);
        Assert.False(welcome.Find("Panel")!.ActiveInHierarchy);
        Assert.Equal(0f, welcome.GetComponent<Image>()!.Color.A);
        f.Host.StepSeconds(2);
        Assert.False(welcome.ActiveInHierarchy);
    }
}
