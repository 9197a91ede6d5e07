using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;
using static Hobnail.Tests.Tour.TourPlayer;

namespace Hobnail.Tests.Tour;

/// <summary>The quests or boosters opened in the moments the main tour leaves the screen free: their
/// own talk is shown, and then the main tour goes on where it was.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class TourResumeFlowTests
{
    private static Button MenuButton(GameSceneFixture f, int talk) => talk == 201 ? f.Parts.QuestsButton : f.Parts.BoostersButton;

    private static bool MenuOpen(GameSceneFixture f, int talk) =>
        (talk == 201 ? f.Game.quest!.Node : f.Parts.BoosterPopup.Node).ActiveInHierarchy;

    /// <summary>Opens the menu and checks which step the tour then shows.</summary>
    private static void OpenMenu(GameSceneFixture f, int talk, int shown)
    {
        f.Host.TapNode(MenuButton(f, talk).Node);
        f.Host.StepFrames(2);
        Assert.True(MenuOpen(f, talk), "the menu did not open");
        Assert.Equal(shown, StepId(f));
        Assert.True(f.Parts.Tutorial.Node.ActiveSelf);
    }

    private static void CloseMenu(GameSceneFixture f, int talk)
    {
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(1);
        Assert.False(MenuOpen(f, talk), "Esc did not close the menu");
    }

    [Theory]
    [InlineData(201)]
    [InlineData(301)]
    public void AMenusTalkWhileTheTourWaitsForAMonsterInTheChargeZoneLetsTheTourGoOnToItsEndAndTheFlyCome(int talk)
    {
        using var f = new GameSceneFixture(tutorial: true).Start();
        var tour = f.Parts.Tutorial;
        PlayTo(f, 11);
        TapAnywhere(f);
        Assert.False(tour.Node.ActiveSelf);

        OpenMenu(f, talk, talk);
        TapAnywhere(f);
        Assert.Contains(talk, f.Save.tutorialDone!);
        CloseMenu(f, talk);
        // Opened again it has nothing to say, and the tour goes on waiting for a monster.
        f.Host.TapNode(MenuButton(f, talk).Node);
        f.Host.StepFrames(2);
        Assert.True(MenuOpen(f, talk));
        Assert.False(tour.Node.ActiveSelf, $"step {StepId(f)} showed before a monster waited in the charge zone");
        Assert.Equal(11, StepId(f));
        CloseMenu(f, talk);

        // A monster reaches the charge zone and the tour speaks again, at the top.
        Assert.True(f.Host.StepUntil(() => tour.Node.ActiveSelf, 60 * 120), "the tour never came back after step 11");
        Assert.Equal(12, StepId(f));
        Assert.True(tour.gameTutorialMode);
        PlayTo(f, 16);
        TapAnywhere(f);
        Assert.False(tour.gameTutorialMode);
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, talk, 12, 13, 14, 15, 16 }, f.Save.tutorialDone);

        // The fly is let out again (with an ad ready, as a backend's plan would have it): it comes
        // within the document's longest wait of 180 s, after the attempt already waiting.
        AdController.instance!.ChangeState(true);
        Assert.True(f.Host.StepUntil(() => f.Game.fly!.Node.ActiveSelf, 60 * 400), "the fly never came after the tour");
    }

    [Theory]
    // The first talk of the menu, before the line is scrolled: step 15 comes back and a scroll ends it.
    [InlineData(201, false, false)]
    [InlineData(301, false, false)]
    // Opened in the 2 s after the scroll: the scroll still counts and its talk is not cut short.
    [InlineData(201, true, false)]
    [InlineData(301, true, false)]
    // The menu's talk seen before: nothing new to say, step 15 stays.
    [InlineData(301, false, true)]
    public void AMenuOpenedDuringTheScrollStepLeavesTheScrollStepToEndTheTour(int talk, bool scrolledFirst, bool seenBefore)
    {
        using var f = new GameSceneFixture(tutorial: true);
        if (seenBefore)
            f.Save.tutorialDone!.Add(talk);
        f.Start();
        var tour = f.Parts.Tutorial;
        PlayTo(f, 15);
        f.Host.StepFrames(3);
        if (scrolledFirst)
            f.Host.DragNode(f.Parts.ProductionLine.Node, new Vector2(0, -200));

        OpenMenu(f, talk, seenBefore ? 15 : talk);
        if (!seenBefore)
        {
            // The scroll's 2 s pass while the menu's guide speaks: its talk waits for a tap.
            f.Host.StepSeconds(2.5);
            Assert.Equal(talk, StepId(f));
            Assert.True(tour.Node.ActiveSelf);
            TapAnywhere(f);
        }
        CloseMenu(f, talk);

        if (!scrolledFirst)
        {
            Assert.Equal(15, StepId(f));
            Assert.True(tour.Node.ActiveSelf);
            Assert.True(tour.tutorialMask!.tapIndicatorScroll!.ActiveSelf, "the scroll hand is not shown again");
            f.Host.DragNode(f.Parts.ProductionLine.Node, new Vector2(0, -200));
            f.Host.StepSeconds(2.1);
        }
        Assert.Equal(16, StepId(f));
        TapAnywhere(f);
        Assert.False(tour.gameTutorialMode);
        Assert.Null(tour.curStep);
        var done = new List<int> { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14 };
        if (seenBefore)
        {
            done.Insert(0, talk);
            done.Add(15);
        }
        else if (scrolledFirst)
            // Step 15 ended under the talk, when its 2 s were up.
            done.AddRange(new[] { 15, talk });
        else
            done.AddRange(new[] { talk, 15 });
        done.Add(16);
        Assert.Equal(done, f.Save.tutorialDone);

        // Shown twice, step 15 was started once for the analytics, and finished once.
        (string, string?, double?) Event(string what, int id) => ("tutorial", what, id);
        var expected = seenBefore ? new[] { Event("start", 15), Event("finish", 15) }
            : scrolledFirst ? new[] { Event("start", 15), Event("start", talk), Event("finish", 15), Event("finish", talk) }
            : new[] { Event("start", 15), Event("start", talk), Event("finish", talk), Event("finish", 15) };
        Assert.Equal(expected, LoggedEvents.Read(f.DataPath, "tutorial").Where(e => e.Value == 15 || e.Value == talk));
    }
}
