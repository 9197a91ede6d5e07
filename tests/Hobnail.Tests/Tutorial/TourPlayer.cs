using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.Tour;

/// <summary>Plays the main tour on the real scene the way a new player does: taps anywhere for the
/// talks, the pointed-at control for the others, so a test can stop at any step.</summary>
internal static class TourPlayer
{
    public static int? StepId(GameSceneFixture f) => f.Parts.Tutorial.curStep?.tutorialId;

    /// <summary>The window's centre: under the mask of a talk in either layout.</summary>
    public static void TapAnywhere(GameSceneFixture f) =>
        f.Host.Tap(new Vector2(f.Host.World.ScreenWidth * 0.5f, f.Host.World.ScreenHeight * 0.5f));

    /// <summary>The control a step points at, in the first production row or on the battlefield.</summary>
    public static Node TargetOf(GameSceneFixture f, int step) => step switch
    {
        4 => f.Game.productionCells[0].Node.Find(Hobnail.Tutorial.UnlockPath)!,
        6 => f.Game.productionCells[0].Node.Find(Hobnail.Tutorial.TimeUpgradePath)!,
        9 => f.Game.productionCells[0].Node.Find(Hobnail.Tutorial.DamageUpgradePath)!,
        13 => f.Parts.TapArea.Node,
        _ => throw new ArgumentOutOfRangeException(nameof(step)),
    };

    /// <summary>Plays until the given step is on screen (its panel shown), doing what each step before
    /// it asks for.</summary>
    public static void PlayTo(GameSceneFixture f, int step)
    {
        var tour = f.Parts.Tutorial;
        while (!(StepId(f) == step && tour.Node.ActiveSelf))
        {
            int? now = StepId(f);
            Assert.True(now != null && now < step, $"the tour is at {now}, not before {step}");
            DoStep(f, now!.Value);
            Assert.True(StepId(f) != now || !tour.Node.ActiveSelf, $"step {now} did not end");
        }
    }

    /// <summary>Does what one step asks for.</summary>
    public static void DoStep(GameSceneFixture f, int step)
    {
        var tour = f.Parts.Tutorial;
        switch (step)
        {
            case 4:
            case 6:
            case 9:
                // The door has opened and the bars have filled by the time the text is read.
                f.Host.StepSeconds(2);
                f.Host.TapNode(TargetOf(f, step));
                break;
            case 11:
                TapAnywhere(f);
                Assert.True(f.Host.StepUntil(() => tour.Node.ActiveSelf, 60 * 120), "no monster reached the charge zone");
                break;
            case 13:
                f.Host.StepFrames(3);
                for (int i = 0; i < 400 && StepId(f) == 13; i++)
                {
                    f.Host.TapNode(f.Parts.TapArea.Node);
                    f.Host.StepFrames(4);
                }
                break;
            case 15:
                f.Host.DragNode(f.Parts.ProductionLine.Node, new Vector2(0, -200));
                f.Host.StepSeconds(2.1);
                break;
            default:
                TapAnywhere(f);
                break;
        }
    }
}
