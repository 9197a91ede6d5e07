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
    [Fact]
    public void EveryLabelOnEveryScreenIsAtLeast14PxAndStandsOutFromWhatIsBehindIt()
    {
        var faults = new List<string>();
        var screens = new List<string>();
        ScreenTour.Visit(shot =>
        {
            screens.Add(shot.Name);
            faults.AddRange(LabelChecks.Unreadable(new ScreenReading(shot)));
        });
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()) + "\n(screens: " + string.Join(", ", screens) + ")");
    }

    [Fact]
    public void NoLabelOverlapsAnotherOrAnIconOfItsControlOnAnyScreen()
    {
        var faults = new List<string>();
        ScreenTour.Visit(shot =>
        {
            var screen = new ScreenReading(shot);
            faults.AddRange(LabelChecks.Overlapping(screen));
            faults.AddRange(IconOverlaps.Find(screen));
        });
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
