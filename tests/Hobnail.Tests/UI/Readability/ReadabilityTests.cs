using Hobnail.Tests.Core;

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
}
