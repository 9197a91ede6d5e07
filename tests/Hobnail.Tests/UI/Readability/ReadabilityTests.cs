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
    // One walk through the screens serves both checks: it is the slow part.
    private static readonly Lazy<(List<string> Unreadable, List<string> Overlaps, List<string> Screens)> Tour = new(() =>
    {
        var unreadable = new List<string>();
        var overlaps = new List<string>();
        var screens = new List<string>();
        ScreenTour.Visit(shot =>
        {
            screens.Add(shot.Name);
            var screen = new ScreenReading(shot);
            unreadable.AddRange(LabelChecks.Unreadable(screen));
            overlaps.AddRange(LabelChecks.Overlapping(screen));
            overlaps.AddRange(IconOverlaps.Find(screen));
        });
        return (unreadable, overlaps, screens);
    });

    [Fact]
    public void EveryLabelOnEveryScreenIsAtLeast14PxAndStandsOutFromWhatIsBehindIt()
    {
        var (faults, _, screens) = Tour.Value;
        Assert.True(screens.Count >= 20, "the tour saw only " + string.Join(", ", screens));
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void NoLabelOverlapsAnotherOrAnIconOfItsControlOnAnyScreen()
    {
        var (_, faults, _) = Tour.Value;
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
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
