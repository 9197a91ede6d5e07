/*
 * Plays the guided tour through taps and drags on a headless game scene, and checks after each one
 * which step is open, what the panel and mask show and what the save holds. The small helpers read
 * the tour's state from the fixture. The steps build on each other: coins, unlocked cells and
 * finished ids carry over, so a line moved within the long test changes what later lines find.
 * Tests that restart the game give two fixtures the same folder, one after the other.
 */
using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.Tour;

/// <summary>The guided tour on the real game scene, met the way a new player meets it.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class TutorialFlowTests
{
    private static Hobnail.Tutorial Tour(GameSceneFixture f) => f.Parts.Tutorial;

    /// <summary>
    /// Null once the tour is over. A closed panel does not mean null: while the tour waits for a
    /// monster, the panel is hidden and the id of the last step stays.
    /// </summary>
    private static int? StepId(GameSceneFixture f) => Tour(f).curStep?.tutorialId;

    private static TutorialMask Mask(GameSceneFixture f) => Tour(f).tutorialMask!;

    // The middle of the window: on the production line, under the mask of a step without a target.
    private static void TapAnywhere(GameSceneFixture f) => f.Host.Tap(new Vector2(270, 480));

    private static bool QuestMenuOpen(GameSceneFixture f) => f.Game.quest!.Node.ActiveInHierarchy;

    /// <summary>
    /// Compares the centres of mask and target on the screen and allows less than 2 units between
    /// them. Callers step some frames first, because the mask is placed while the game runs and not
    /// by the tap that opens the step.
    /// </summary>
    private static void AssertSpotlightOn(GameSceneFixture f, Node target)
    {
        var mask = Mask(f);
        Assert.True(mask.imageMask!.Enabled, "no spotlight is placed");
        Assert.True(mask.Node.ActiveInHierarchy);
        var spot = UiSpace.ScreenCentre(mask.Node);
        var at = UiSpace.ScreenCentre(target);
        Assert.True(Vector2.Distance(spot, at) < 2f, $"the spotlight is at {spot}, the target at {at}");
    }

    [Fact]
    public void ANewPlayerIsGuidedThroughTheWholeMainTourByRealTaps()
    {
        using var f = new GameSceneFixture(tutorial: true).Start();
        var tour = Tour(f);
        Assert.True(tour.gameTutorialMode);
        Assert.True(tour.Node.ActiveSelf);
        Assert.Equal(1, StepId(f));
        // The text is compared letter for letter, including its spelling, so a change to the
        // tour's wording has to be made here too.
        Assert.Equal("Well hello there! You must be my new lab assistant.\nDo you have any experince in monster field?", tour.textDesc!.Text);
        Assert.Same(f.Scene.Art[TutorialArt.Guide("wave")], tour.character!.Sprite);
        Assert.True(tour.backgroundOverlay!.ActiveSelf);

        // Three steps end with a tap anywhere.
        TapAnywhere(f);
        Assert.Equal(2, StepId(f));
        Assert.Same(f.Scene.Art[TutorialArt.Guide("mad")], tour.character.Sprite);
        TapAnywhere(f);
        TapAnywhere(f);
        Assert.Equal(4, StepId(f));
        f.Host.StepFrames(3);

        // Step 4: the spotlight sits on Dovov's unlock button; taps outside it are refused.
        var cell = f.Game.productionCells[0];
        var unlock = cell.Node.Find(Hobnail.Tutorial.UnlockPath)!;
        AssertSpotlightOn(f, unlock);
        Assert.True(Mask(f).tapIndicatorCircle!.ActiveSelf);
        var secondCell = f.Game.productionCells[1];
        // Three kinds of tap outside the hole: another unlock button, a menu button and the bare
        // middle of the window. The step, the menu, the second cell and the 199 coins must all
        // stay as they were.
        f.Host.TapNode(secondCell.Node.Find(Hobnail.Tutorial.UnlockPath)!);
        f.Host.TapNode(f.Parts.QuestsButton.Node);
        TapAnywhere(f);
        Assert.False(secondCell.isActive);
        Assert.False(QuestMenuOpen(f));
        Assert.Equal(4, StepId(f));
        Assert.Equal(199f, f.Save.money);

        // A tap through the hole reaches the button under it: 199 - 50 for Dovov.
        f.Host.TapNode(unlock);
        Assert.True(cell.isActive);
        Assert.Equal(149f, f.Save.money);
        Assert.Equal(5, StepId(f));

        // Steps 6 and 9: the two upgrades, each through its own spotlight (8 and 10 coins).
        TapAnywhere(f);
        Assert.Equal(6, StepId(f));
        // The door has opened and the new row's bars have filled by the time the text is read.
        f.Host.StepSeconds(2);
        var left = cell.Node.Find(Hobnail.Tutorial.TimeUpgradePath)!;
        AssertSpotlightOn(f, left);
        // The wrong upgrade button of the same row is refused as well, so the step cannot be
        // finished by buying the other upgrade.
        f.Host.TapNode(cell.Node.Find(Hobnail.Tutorial.DamageUpgradePath)!);
        Assert.Equal(6, StepId(f));
        f.Host.TapNode(left);
        Assert.Equal(7, StepId(f));
        Assert.Equal(141f, f.Save.money);
        // Step 7 and step 8 have no target, so two taps lead to step 9.
        TapAnywhere(f);
        TapAnywhere(f);
        Assert.Equal(9, StepId(f));
        f.Host.StepSeconds(2);
        var right = cell.Node.Find(Hobnail.Tutorial.DamageUpgradePath)!;
        AssertSpotlightOn(f, right);
        f.Host.TapNode(right);
        Assert.Equal(10, StepId(f));
        Assert.Equal(131f, f.Save.money);

        // After step 11 the panel stays closed until a monster waits in the charge zone.
        TapAnywhere(f);
        // The first tap leads from step 10 to 11, the second ends 11 and hides the panel; no new
        // step opens yet, so the id remains 11.
        TapAnywhere(f);
        Assert.False(tour.Node.ActiveSelf);
        Assert.Equal(11, StepId(f));
        // The wait has an upper limit, so a monster that never arrives fails the test with a
        // message instead of hanging it.
        Assert.True(f.Host.StepUntil(() => tour.Node.ActiveSelf, 60 * 120), "no monster reached the charge zone");
        Assert.Equal(12, StepId(f));
        Assert.False(tour.backgroundOverlay.ActiveSelf);
        f.Host.StepFrames(2);
        Assert.Equal(GameScene.SpeechUpY, tour.containerTutorial!.LocalPosition.Y);

        // Step 13: the band over the battlefield takes the taps, and the charge band glows.
        TapAnywhere(f);
        Assert.Equal(13, StepId(f));
        f.Host.StepFrames(3);
        AssertSpotlightOn(f, f.Parts.Battlefield);
        var zone = f.Parts.Field.Find("ChargeZone")!.GetComponent<SpriteRenderer>()!;
        Assert.True(zone.Color.A >= 0.38f, $"the charge band is faint: alpha {zone.Color.A}");
        // The quests button lies inside the band: the tap charges and does not open the menu.
        int clicks = f.Save.clickCounter;
        f.Host.TapNode(f.Parts.QuestsButton.Node);
        Assert.Equal(clicks + 1, f.Save.clickCounter);
        Assert.False(QuestMenuOpen(f));
        // How many taps it takes to charge a monster depends on the play, so the loop taps until
        // the step changes and gives up after 400 tries. The assertion on step 14 tells the two
        // endings apart.
        for (int i = 0; i < 400 && StepId(f) == 13; i++)
        {
            f.Host.TapNode(f.Parts.TapArea.Node);
            f.Host.StepFrames(4);
        }
        Assert.Equal(14, StepId(f));
        Assert.True(f.Save.monstersCharged > 0);

        // Step 15: no mask, the scroll indicator; a scroll ends the step 2 s later.
        TapAnywhere(f);
        Assert.Equal(15, StepId(f));
        f.Host.StepFrames(2);
        Assert.False(Mask(f).Node.ActiveSelf);
        Assert.True(Mask(f).tapIndicatorScroll!.ActiveSelf);
        f.Host.DragNode(f.Parts.ProductionLine.Node, new Vector2(0, -200));
        // Checks both sides of the 2 s delay: after 1.5 s the step is still open, and 0.6 s more
        // make 2.1 s, just past it.
        f.Host.StepSeconds(1.5);
        Assert.Equal(15, StepId(f));
        f.Host.StepSeconds(0.6);
        Assert.Equal(16, StepId(f));

        TapAnywhere(f);
        Assert.False(tour.Node.ActiveSelf);
        Assert.False(tour.gameTutorialMode);
        Assert.Null(tour.curStep);
        // The list holds the ids in the order they were finished, each of them once.
        Assert.Equal(new[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 15, 16 }, f.Save.tutorialDone);

        // Play is free again: the quests button opens its menu.
        f.Host.TapNode(f.Parts.QuestsButton.Node);
        f.Host.StepFrames(2);
        Assert.True(QuestMenuOpen(f));
    }

    [Fact]
    public void FinishedStepsAreRememberedAndARestartResumesOnTheUnlockSpotlight()
    {
        // The folder outlives both fixtures and carries the save from one to the other. The inner
        // block disposes of the first game before the second starts, so two games never live at
        // once.
        using var folder = new TempFolder();
        using (var first = new GameSceneFixture(folder.path, tutorial: true).Start())
        {
            TapAnywhere(first);
            TapAnywhere(first);
            TapAnywhere(first);
            Assert.Equal(4, StepId(first));
            // Quitting is signalled while the first game still exists, as when a player closes it;
            // the second game must then find steps 1 to 3 in the folder.
            first.Host.World.NotifyQuit();
        }

        using var second = new GameSceneFixture(folder.path, tutorial: true).Start();
        Assert.Equal(new[] { 1, 2, 3 }, second.Save.tutorialDone);
        Assert.Equal(4, StepId(second));
        Assert.True(Tour(second).gameTutorialMode);
        second.Host.StepFrames(3);
        AssertSpotlightOn(second, second.Game.productionCells[0].Node.Find(Hobnail.Tutorial.UnlockPath)!);
        // A step with a target is not ended by a tap elsewhere.
        TapAnywhere(second);
        Assert.Equal(4, StepId(second));
    }

    [Fact]
    public void AStepShowsItsPictureAndAnUnknownPictureNameShowsNone()
    {
        // The main tour is not asked for here, so the steps come from the direct ShowStep calls.
        // Their ids, 900 and 901, lie apart from the tour's own.
        using var f = new GameSceneFixture().Start();
        var tour = Tour(f);
        tour.ShowStep(new TutorialData(900, 0, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.AfterReset, "Hello", "talk", ""));
        Assert.True(tour.character!.Node.ActiveSelf);
        Assert.Same(f.Scene.Art[TutorialArt.Guide("talk")], tour.character.Sprite);

        // Opens a second step over the first. The picture's node is switched off, so the one from
        // the step before does not linger, while the text still changes.
        tour.ShowStep(new TutorialData(901, 0, TutorialIconType.None, TutorialPositionType.Bottom, TutorialGroupType.AfterReset, "Hmm", "wink", ""));
        Assert.False(tour.character.Node.ActiveSelf);
        Assert.Equal("Hmm", tour.textDesc!.Text);
        // Exactly two entries are expected: each ShowStep logs a start with its id, and no other
        // step may have begun in this game.
        Assert.Equal(new (string, string?, double?)[] { ("tutorial", "start", 900), ("tutorial", "start", 901) },
            LoggedEvents.Read(f.DataPath, "tutorial"));
    }

    [Fact]
    public void TheBoosterGroupIsShownTheFirstTimeTheMenuOpensAndNeverAgain()
    {
        using var folder = new TempFolder();
        var mainTour = Enumerable.Range(1, 16).ToArray();
        using (var first = new GameSceneFixture(folder.path, tutorial: true))
        {
            // The ids 1 to 16 must be in the save before Start, so that the game finds the main
            // tour finished and the panel stays closed until the menu opens.
            first.Save.tutorialDone!.AddRange(mainTour);
            first.Start();
            var tour = Tour(first);
            Assert.False(tour.Node.ActiveSelf);

            first.Host.TapNode(first.Parts.BoostersButton.Node);
            Assert.True(tour.Node.ActiveSelf);
            Assert.Equal(301, StepId(first));
            Assert.Equal("I almost forgot about this magic booster enhancing cards. Let’s try this one!", tour.textDesc!.Text);
            // The group has a single step, so one tap closes the panel and records 301.
            TapAnywhere(first);
            Assert.False(tour.Node.ActiveSelf);
            Assert.Contains(301, first.Save.tutorialDone!);

            first.Parts.BoosterPopup.CloseAnimation();
            // Gives the closing animation time to finish before the button is tapped again.
            first.Host.StepSeconds(1);
            first.Host.TapNode(first.Parts.BoostersButton.Node);
            first.Host.StepFrames(2);
            // The open popup proves that the tap arrived, so the hidden panel means the group was
            // skipped and not that the button was missed.
            Assert.True(first.Parts.BoosterPopup.Node.ActiveInHierarchy);
            Assert.False(tour.Node.ActiveSelf);
            first.Host.World.NotifyQuit();
        }

        using var second = new GameSceneFixture(folder.path, tutorial: true).Start();
        second.Host.TapNode(second.Parts.BoostersButton.Node);
        second.Host.StepFrames(2);
        Assert.True(second.Parts.BoosterPopup.Node.ActiveInHierarchy);
        Assert.False(Tour(second).Node.ActiveSelf);
        // The id must be there once: opening the menu again, even after a restart, adds no second
        // entry.
        Assert.Single(second.Save.tutorialDone!, id => id == 301);
    }
}
