using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;
using static Hobnail.Tests.Tour.TourPlayer;

namespace Hobnail.Tests.UI.Readability;

/// <summary>
/// The states of a new player's first minutes that the screen tour never reaches, drawn headless at
/// 540 x 960 and read back as every screen is: the spotlight on the Power button, the charge step
/// with the bar filling, the row after the scroll step, and a row whose counters stand on the last
/// step before a level. Besides the label checks, the guide's pointers hide no text and its
/// spotlight stays on the screen.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class TourReadabilityTests
{
    private static readonly Lazy<Dictionary<string, List<string>>> Faults = new(Walk);

    private static Dictionary<string, List<string>> Walk()
    {
        var found = new Dictionary<string, List<string>>();
        var fonts = ScreenTour.Fonts();
        void Look(GameSceneFixture f, string name, Action<ScreenReading, List<string>>? more = null)
        {
            f.Host.World.Fonts = fonts;
            var list = new DrawList();
            new SceneRenderer { Fonts = fonts }.Build(f.Host.World, list);
            var screen = new ScreenReading(new ScreenTour.Shot(name, f.Host.World, list, fonts));
            var faults = new List<string>();
            faults.AddRange(LabelChecks.Unreadable(screen));
            faults.AddRange(LabelChecks.Overlapping(screen));
            faults.AddRange(IconOverlaps.Find(screen));
            faults.AddRange(PanelEdges.Find(screen));
            faults.AddRange(UnderPointers(screen, f.Parts.Tutorial.tutorialMask!));
            more?.Invoke(screen, faults);
            found[name] = faults;
        }

        using (var f = new GameSceneFixture(tutorial: true).Start())
        {
            PlayTo(f, 9);
            // Through a whole tap of the glove, so no pose of it covers the price.
            for (int i = 0; i < 6; i++)
            {
                f.Host.StepSeconds(0.15);
                Look(f, i == 0 ? "power spotlight" : "power spotlight " + i, (_, faults) =>
                {
                    var mask = f.Parts.Tutorial.tutorialMask!;
                    OnScreen(mask.Node, "the spotlight", faults);
                    // The whole place of the price, as a dearer step's longer price fills it.
                    var price = TargetOf(f, 9).Find("Price/Amount")!;
                    if (Meets(Glove(mask.tapIndicatorCircle!), IconOverlaps.Screen(price)))
                        faults.Add($"the glove at {Glove(mask.tapIndicatorCircle!)} covers the price's place at {IconOverlaps.Screen(price)}");
                });
            }
            PlayTo(f, 13);
            f.Host.StepFrames(3);
            Look(f, "charge step");
            for (int i = 0; i < 6; i++)
            {
                f.Host.TapNode(f.Parts.TapArea.Node);
                f.Host.StepFrames(4);
            }
            Look(f, "charge step filling");
            PlayTo(f, 16);
            f.Host.StepSeconds(1);
            Look(f, "after the scroll step", (_, faults) =>
            {
                var row = IconOverlaps.Screen(f.Game.productionCells[0].Node);
                var line = IconOverlaps.Screen(f.Parts.ProductionLine.Node);
                if (row.Min.Y < line.Min.Y - 0.5f || row.Max.Y > line.Max.Y + 0.5f)
                    faults.Add($"after the scroll step: Dovov's row lies at {row.Min.Y:0}..{row.Max.Y:0}, the list shows {line.Min.Y:0}..{line.Max.Y:0}");
            });
        }

        using var folder = new TempFolder();
        {
            using var first = new GameSceneFixture(folder.path).Start();
            first.Game.productionCells[0].Unlock();
            // Level 24 of both tracks has ten steps: nine bought, the counters at the bar's top.
            var saved = first.Save.monsterData![0];
            saved.levelTime = 24;
            saved.stepTime = 9;
            saved.levelDamage = 24;
            saved.stepDamage = 9;
            first.Host.StepSeconds(1);
            first.Host.World.NotifyQuit();
        }
        using (var f = new GameSceneFixture(folder.path).Start())
        {
            f.Host.StepSeconds(2);
            Look(f, "last step before a level");
        }
        return found;
    }

    // Text in sight under the glove or the ring of a shown tap indicator.
    private static IEnumerable<string> UnderPointers(ScreenReading screen, TutorialMask mask)
    {
        foreach (var indicator in new[] { mask.tapIndicatorCircle, mask.tapIndicatorSquare })
        {
            if (indicator == null || !indicator.ActiveInHierarchy)
                continue;
            var glove = Glove(indicator);
            foreach (var line in screen.Visible)
            {
                if (Meets(glove, (line.Min, line.Max)))
                    yield return $"{screen.Shot.Name}: \"{line.Text}\" lies under the guide's glove";
            }
        }
    }

    // The glove's box in window pixels less the air round its picture.
    private static (Vector2 Min, Vector2 Max) Glove(Node indicator)
    {
        var (lo, hi) = IconOverlaps.Screen(indicator.Find("Hand")!);
        var pad = (hi - lo) * 0.15f;
        return (lo + pad, hi - pad);
    }

    private static bool Meets((Vector2 Min, Vector2 Max) a, (Vector2 Min, Vector2 Max) b) =>
        a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Y < b.Max.Y && b.Min.Y < a.Max.Y;

    private static void OnScreen(Node node, string what, List<string> faults)
    {
        var (lo, hi) = IconOverlaps.Screen(node);
        if (lo.X < -0.5f || lo.Y < -0.5f || hi.X > ScreenTour.Width + 0.5f || hi.Y > ScreenTour.Height + 0.5f)
            faults.Add($"{what} spans {lo.X:0},{lo.Y:0} to {hi.X:0},{hi.Y:0}, past the window's edge");
    }

    [Theory]
    [InlineData("charge step")]
    [InlineData("charge step filling")]
    [InlineData("after the scroll step")]
    [InlineData("last step before a level")]
    public void EveryLabelIsReadableAndClearOfTheOthersTheIconsAndTheGuidesPointers(string state)
    {
        var faults = Faults.Value[state];
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }

    [Fact]
    public void EveryPoseOfTheGlovesTapOnThePowerButtonLeavesItsLabelsReadableAndTheSpotlightOnScreen()
    {
        var faults = Faults.Value.Where(kv => kv.Key.StartsWith("power spotlight", StringComparison.Ordinal)).SelectMany(kv => kv.Value).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults.Distinct()));
    }
}
