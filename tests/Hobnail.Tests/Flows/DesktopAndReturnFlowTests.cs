/*
 * Covers the edges of a session: the covered start, a scene reload, the desktop keys and the
 * return after time away. Most tests call Start on the fixture first, which brings the game to the
 * point of playing; the first one delays that call to look at the opening frame. The return test
 * runs two fixtures over one folder, the second with its clock an hour past the first one's quit.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

[Collection(StaticStateCollection.Name)]
public sealed class DesktopAndReturnFlowTests
{
    [Fact]
    public void ANormalStartCoversTheSceneUntilReadyWithoutTheAlchemyPanel()
    {
        // Start is left out here on purpose, because it would run past the frame the checks are
        // about.
        using var f = new GameSceneFixture();
        // After the first frame the pool is still filling (it takes two) and the document is not in.
        f.Host.StepFrames(1);
        var cover = f.Parts.LoadingScreen;
        Assert.False(f.Parts.Pooler.isLoaded);
        Assert.True(cover.ActiveInHierarchy);
        Assert.False(f.Game.isPlaying);
        Assert.False(cover.Find("AlchemyStats")!.ActiveSelf);
        Assert.False(cover.Find("Okay")!.ActiveSelf);
        f.Start();
        Assert.True(f.Parts.Pooler.isLoaded);
        Assert.True(f.Game.isLoaded);
    }

    /// <summary>
    /// The paths are relative to the row's node, so renaming or moving one of these nodes, or
    /// taking its Button away, fails here.
    /// </summary>
    [Theory]
    [InlineData("LOCKED/Door/Unlock")]
    [InlineData("ACTIVE/Buttons/Left")]
    [InlineData("ACTIVE/Buttons/Right")]
    public void TheFirstRowHasTheControlsTheGuideMayPointAt(string path)
    {
        using var f = new GameSceneFixture().Start();
        var target = f.Game.productionCells[0].Node.Find(path);
        Assert.NotNull(target);
        Assert.NotNull(target!.GetComponent<Button>());
    }

    [Fact]
    public void AReloadKeepsTheLongLivedObjectsAndStartsAFreshController()
    {
        using var f = new GameSceneFixture().Start();
        var data = DataManager.instance;
        var oldGame = Hobnail.Game.instance;
        f.Game.productionCells[0].Unlock();
        f.Host.World.ReloadScene();
        f.Host.Step();
        // The pattern also copes with a null instance during the reload, and the limit of 600
        // keeps a stuck load from hanging the test.
        Assert.True(f.Host.StepUntil(() => Hobnail.Game.instance is { isPlaying: true }, 600));
        Assert.Same(data, DataManager.instance);
        Assert.NotSame(oldGame, Hobnail.Game.instance);
        // A reloaded scene that brought in a second DataManager would fail here, even with the
        // static instance unchanged.
        Assert.Single(f.Host.World.FindAll<DataManager>());
        // The new cell is a different object, so its unlocked state can only come from data that
        // outlived the reload.
        Assert.True(Hobnail.Game.instance!.productionCells[0].isActive);
    }

    [Fact]
    public void SpaceTapsTheBattlefieldAndEscapeClosesTheTopmostPopup()
    {
        using var f = new GameSceneFixture().Start();
        int clicks = f.Save.clickCounter;
        f.Host.PressKey(Key.Space);
        Assert.Equal(clicks + 1, f.Save.clickCounter);

        // The chart over the monster info over the factory: Esc closes the chart, then the info
        // screen, and a third Esc has nothing to close.
        var cell = f.Game.productionCells[0];
        cell.Unlock();
        // The door slides away first; until then it covers the row.
        f.Host.StepSeconds(0.6);
        f.Host.TapNode(cell.buttonInfo!.Node);
        var info = f.Game.monsterInfo!.Node;
        Assert.True(info.ActiveInHierarchy);
        f.Game.monsterInfo.OpenTable();
        var chart = f.Game.chart!.Node;
        Assert.True(chart.ActiveInHierarchy);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(chart.ActiveInHierarchy);
        Assert.True(info.ActiveInHierarchy);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(info.ActiveInHierarchy);
        // Called directly for its result: false says that nothing was left to close, which a key
        // press would not reveal.
        Assert.False(f.Game.GetComponent<DesktopShortcuts>()!.CloseTopmost());
    }

    [Fact]
    public void ComingBackAfterAnHourOffersTheEarningsOnceAndEscapeCollectsThem()
    {
        using var folder = new TempFolder();
        DateTime quitAt;
        using (var first = new GameSceneFixture(folder.path).Start())
        {
            // A row has to be unlocked before the quit, or there would be no production to pay
            // for.
            first.Game.productionCells[0].Unlock();
            first.Host.StepSeconds(2);
            first.Host.World.NotifyQuit();
            quitAt = first.Host.Clock.Now;
        }
        using var back = new GameSceneFixture(folder.path, start: quitAt.AddHours(1)).Start();
        var welcome = back.Game.welcomeBack!;
        Assert.True(welcome.Node.ActiveInHierarchy);
        Assert.True(welcome.amount > 0);
        // The last digit is cut off because start-up adds a little to the hour; any time from
        // 01:00:00 to 01:00:09 passes.
        Assert.Equal("01:00:0", welcome.textAway!.Text[..7]);

        float before = back.Save.money;
        back.Host.PressKey(Key.Escape);
        // The second press follows at once, with no wait for the popup to close, and must not pay
        // again: the balance below rises by exactly one amount.
        back.Host.PressKey(Key.Escape);
        back.Host.StepSeconds(2);
        Assert.Equal(before + welcome.amount, back.Save.money);
        Assert.False(welcome.Node.ActiveInHierarchy);
    }
}
