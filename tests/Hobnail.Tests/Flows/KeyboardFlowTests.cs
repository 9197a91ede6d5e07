/*
 * Drives a started game scene with simulated key presses and checks what the matching control did:
 * levels bought, popups opened or closed, sound flags, key bindings. Most tests start from Rich,
 * press a key through the host, step the clock so the scene can react, then read the save, the
 * definitions or the nodes. Popup finds a window by name, and OpenKeys walks through the settings
 * to the screen where keys are rebound. The shared xUnit collection keeps these tests from running
 * in parallel with the other classes in it, and each fixture is disposed when its test ends.
 */
using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>The main screen's keys on the real scene: each presses the control a click would.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class KeyboardFlowTests
{
    /// <summary>
    /// Single throws unless exactly one popup has this name. The node is returned whether the popup
    /// is open or closed, so callers check ActiveInHierarchy.
    /// </summary>
    private static Node Popup(GameSceneFixture f, string name) => f.Parts.Popups.Single(p => p.Popup.Name == name).Popup;

    /// <summary>
    /// Starts a game with a billion coins, so a purchase in these tests is not refused for want of
    /// money. Passing the same folder to a second call, after the first game is disposed, plays the
    /// part of a restart.
    /// </summary>
    private static GameSceneFixture Rich(string? folder = null)
    {
        var f = new GameSceneFixture(folder).Start();
        f.Save.money = 1e9f;
        return f;
    }

    /// <summary>
    /// Each case names the level expected on both tracks, so U must give (1, 0) and D (0, 1); a key
    /// that also moved the other track would fail.
    /// </summary>
    [Theory]
    [InlineData(Key.U, 1, 0)]
    [InlineData(Key.D, 0, 1)]
    public void UAndDBuyAStepOfTheFirstRowLikeItsButtons(Key key, int timeLevel, int damageLevel)
    {
        using var f = Rich();
        f.Game.productionCells[0].Unlock();
        f.Host.StepSeconds(0.6);
        var saved = f.Definitions.monsterData[0].monsterData;

        f.Host.PressKey(key);
        f.Host.StepFrames(2);

        // The first level of either track is one step: buying it is a level-up.
        Assert.Equal(timeLevel, saved.levelTime);
        Assert.Equal(damageLevel, saved.levelDamage);
    }

    [Fact]
    public void ARowKeyChoosesTheRowScrollsItIntoViewAndUBuysThere()
    {
        using var f = Rich();
        var cells = f.Game.productionCells;
        // Digit5 stands for index 4, so the first five rows are unlocked to make that row one that
        // can be upgraded.
        for (int i = 0; i < 5; i++)
            cells[i].Unlock();
        f.Host.StepSeconds(0.6);

        f.Host.PressKey(Key.Digit5);
        f.Host.StepFrames(2);
        f.Host.PressKey(Key.U);
        f.Host.StepFrames(2);

        Assert.Equal(4, f.Parts.Shortcuts.SelectedRow);
        var view = f.Parts.ProductionLine.Node;
        // Anchor y 1 is a node's top edge and 0 its bottom, while screen Y grows downwards, so the
        // top has the smaller value. Both edges are checked because a row only partly scrolled in
        // would pass on one alone.
        var (top, bottom) = (f.Host.ScreenPointOf(cells[4].Node, new Vector2(0.5f, 1f)).Y, f.Host.ScreenPointOf(cells[4].Node, new Vector2(0.5f, 0f)).Y);
        var (viewTop, viewBottom) = (f.Host.ScreenPointOf(view, new Vector2(0.5f, 1f)).Y, f.Host.ScreenPointOf(view, new Vector2(0.5f, 0f)).Y);
        Assert.InRange(top, viewTop, viewBottom);
        Assert.InRange(bottom, viewTop, viewBottom);
        // U names no row itself: with no row chosen it buys on index 0, as the first test shows. A
        // step at index 4 and none at index 0 proves that the digit redirected it.
        Assert.Equal(1, f.Definitions.monsterData[4].monsterData.stepTime);
        Assert.Equal(0, f.Definitions.monsterData[0].monsterData.stepTime);
        Assert.True(cells[4].Node.Find("KeySelection")!.ActiveInHierarchy);
    }

    [Fact]
    public void URefusedWithoutCoinsLeavesTheRowAsItIs()
    {
        // The plain fixture is used here, not Rich, and the first row is left locked, so U is an
        // attempt to unlock it rather than to buy a step.
        using var f = new GameSceneFixture().Start();
        f.Save.money = 0f;
        f.Host.StepFrames(2);

        f.Host.PressKey(Key.U);
        f.Host.StepFrames(2);

        Assert.False(f.Definitions.monsterData[0].GetUnlocked());
        Assert.True(f.Game.productionCells[0].stateLocked!.ActiveSelf);
    }

    [Theory]
    [InlineData(Key.Q, "Quests")]
    [InlineData(Key.B, "Boosters")]
    public void MenuKeysOpenTheirPopups(Key key, string popup)
    {
        using var f = Rich();

        f.Host.PressKey(key);
        f.Host.StepSeconds(0.5);

        Assert.True(Popup(f, popup).ActiveInHierarchy);
    }

    [Fact]
    public void PIsRefusedWhileThePickBoxIsLockedAndOpensItOnceOpen()
    {
        using var f = Rich();
        f.Host.PressKey(Key.P);
        f.Host.StepSeconds(0.5);
        Assert.False(Popup(f, "PickBox").ActiveInHierarchy);

        // Three unlocked rows are enough to open the pick box; with none unlocked, the same key
        // did nothing above.
        for (int i = 0; i < 3; i++)
            f.Game.productionCells[i].Unlock();
        f.Host.StepSeconds(0.6);
        f.Host.PressKey(Key.P);
        f.Host.StepSeconds(0.5);
        Assert.True(Popup(f, "PickBox").ActiveInHierarchy);
    }

    [Fact]
    public void AKeyWhoseControlIsCoveredByAPopupDoesNothing()
    {
        // Q opens the quests in this same setup when nothing is in the way, so the refusal below
        // comes from the settings popup lying over the button.
        using var f = Rich();
        f.Host.TapNode(f.Parts.SettingsButton.Node);
        f.Host.StepSeconds(0.5);

        f.Host.PressKey(Key.Q);
        f.Host.StepSeconds(0.5);

        Assert.False(Popup(f, "Quests").ActiveInHierarchy);
    }

    /// <summary>
    /// Calls the theory's method directly, giving the Keys screen a test of its own with the same
    /// steps.
    /// </summary>
    [Fact]
    public void EscClosesTheKeysPopupFirstThenTheSettings() => EscClosesTheScreenTheSettingsOpenedFirst("Keys", "Keys");

    [Theory]
    [InlineData("Saves", "Saves")]
    [InlineData("Accessibility", "Accessibility")]
    [InlineData("Help", "Help")]
    public void EscClosesTheScreenTheSettingsOpenedFirst(string row, string popup)
    {
        using var f = Rich();
        f.Host.TapNode(f.Parts.SettingsButton.Node);
        f.Host.StepSeconds(0.5);
        f.Host.TapNode(Popup(f, "Settings").Find("Panel/" + row)!);
        f.Host.StepSeconds(0.5);
        Assert.True(Popup(f, popup).ActiveInHierarchy);

        // One press may close only the topmost window, so the settings must still be open after
        // the first Esc and go with the second.
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(1);
        Assert.False(Popup(f, popup).ActiveInHierarchy);
        Assert.True(Popup(f, "Settings").ActiveInHierarchy);

        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(1);
        Assert.False(Popup(f, "Settings").ActiveInHierarchy);
    }

    [Fact]
    public void MTurnsMusicAndSoundOffThenBothOn()
    {
        using var f = Rich();
        // Starting with sound already off tells a joint switch from two separate ones: flipping
        // each flag by itself would turn sound on at the first press.
        f.Save.allowSound = false;

        f.Host.PressKey(Key.M);
        Assert.False(f.Save.allowMusic);
        Assert.False(f.Save.allowSound);

        f.Host.PressKey(Key.M);
        Assert.True(f.Save.allowMusic);
        Assert.True(f.Save.allowSound);
    }

    [Fact]
    public void SpacePressesTheBattlefieldOnlyOnceThePlayBegins()
    {
        using var f = Rich();
        int taps = 0;
        f.Parts.TapArea.Clicked.AddListener(() => taps++);

        f.Host.PressKey(Key.Space);
        // The second press comes with isPlaying false and must not add a tap, so the total stays
        // at 1.
        f.Game.isPlaying = false;
        f.Host.PressKey(Key.Space);

        Assert.Equal(1, taps);
    }

    [Fact]
    public void DuringTheTourUUnlocksThroughTheSpotlightAndQIsHeldBack()
    {
        using var f = new GameSceneFixture(tutorial: true).Start();
        var unlock = f.Game.productionCells[0].stateLocked!.Find("Door/Unlock")!;
        // Tap through the guide's talk until the spotlight points at the first unlock.
        Assert.True(f.Host.StepUntil(() =>
        {
            // The target is checked before tapping, so the loop stops on this step without a
            // further tap that could disturb it.
            if (f.Parts.Tutorial.tutorialMask!.targetButton?.Node == unlock)
                return true;
            // In the 540 x 960 portrait window this is the middle of the width, near the bottom.
            f.Host.Tap(new Vector2(270, 850));
            return false;
        }, 600), "the tour never pointed at the unlock");
        f.Host.StepSeconds(1);

        // Q is tried first, while the spotlight still rests on the unlock; U then goes through
        // because its control is the one pointed at.
        f.Host.PressKey(Key.Q);
        f.Host.StepSeconds(0.5);
        Assert.False(Popup(f, "Quests").ActiveInHierarchy);

        f.Host.PressKey(Key.U);
        f.Host.StepFrames(2);
        Assert.True(f.Definitions.monsterData[0].GetUnlocked());
    }

    /// <summary>
    /// Needs the settings button uncovered, since it gets there by real taps. The returned popup is
    /// what Status and KeyShown read from.
    /// </summary>
    private static Node OpenKeys(GameSceneFixture f)
    {
        f.Host.TapNode(f.Parts.SettingsButton.Node);
        f.Host.StepSeconds(0.5);
        f.Host.TapNode(Popup(f, "Settings").Find("Panel/Keys")!);
        f.Host.StepSeconds(0.5);
        return Popup(f, "Keys");
    }

    private static string Status(Node keys) => keys.Find("Panel/Status")!.GetComponent<Label>()!.Text;

    private static string KeyShown(Node keys, string action) => keys.Find("Panel/" + action + "/Key/Text")!.GetComponent<Label>()!.Text;

    [Fact]
    public void ARebindingIsSavedAndTheNewKeyWorksAfterARestart()
    {
        // The folder is declared outside the inner block so that it outlives the first game, which
        // is disposed at the block's end before the second one starts on the same files.
        using var folder = new TempFolder();
        {
            using var f = Rich(folder.path);
            var keys = OpenKeys(f);
            f.Host.TapNode(keys.Find("Panel/quests")!);
            f.Host.StepFrames(2);
            Assert.Equal("press a key", KeyShown(keys, "quests"));

            f.Host.PressKey(Key.K);
            f.Host.StepFrames(2);

            Assert.Equal("K", KeyShown(keys, "quests"));
            Assert.Equal("Quests is now K.", Status(keys));
            // Read before NotifyQuit, so the binding must reach the file when it is made and not
            // only on quitting.
            Assert.Contains("\"quests\": \"K\"", File.ReadAllText(Path.Combine(folder.path, SettingsFile.FileName)));
            f.Host.World.NotifyQuit();
        }
        using var again = Rich(folder.path);
        // The old key is tried first; once K had opened the quests, a check that Q leaves them
        // closed would mean nothing.
        again.Host.PressKey(Key.Q);
        again.Host.StepSeconds(0.5);
        Assert.False(Popup(again, "Quests").ActiveInHierarchy);
        again.Host.PressKey(Key.K);
        again.Host.StepSeconds(0.5);
        Assert.True(Popup(again, "Quests").ActiveInHierarchy);
    }

    [Fact]
    public void AKeyAnotherActionHeldSwapsAndTheLineSaysSo()
    {
        using var f = Rich();
        var keys = OpenKeys(f);
        f.Host.TapNode(keys.Find("Panel/quests")!);
        f.Host.StepFrames(2);

        // U belongs to the time step, so the two actions trade keys: quests goes from Q to U and
        // the time step from U to Q, leaving neither without a key.
        f.Host.PressKey(Key.U);
        f.Host.StepFrames(2);

        Assert.Equal("Quests is now U. Time step moved to Q.", Status(keys));
        Assert.Equal("Q", KeyShown(keys, "upgrade_time"));
        Assert.Equal(Key.Q, f.Parts.Shortcuts.Bindings[KeyAction.UpgradeTime]);
    }

    [Fact]
    public void EscWhileWaitingKeepsTheKeyAndThePopupThenResetRestoresEveryDefault()
    {
        using var f = Rich();
        // Moves mute off its default M, so that the reset at the end has a change to undo.
        f.Parts.Shortcuts.Bindings.TryBind(KeyAction.Mute, Key.F2, out _);
        var keys = OpenKeys(f);
        f.Host.TapNode(keys.Find("Panel/boosters")!);
        f.Host.StepFrames(2);

        // While a row waits for a key, Esc cancels the wait instead of closing the popup; the half
        // second lets a wrongly started close show itself.
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);

        Assert.True(keys.ActiveInHierarchy);
        Assert.Equal("Boosters stays on B.", Status(keys));
        Assert.Equal("B", KeyShown(keys, "boosters"));

        f.Host.TapNode(keys.Find("Panel/Reset")!);
        f.Host.StepFrames(2);
        Assert.True(f.Parts.Shortcuts.Bindings.IsDefault);
        Assert.Equal("M", KeyShown(keys, "mute"));
    }

    [Fact]
    public void TheHelpPageListsTheKeysAsTheyAreNow()
    {
        using var f = Rich();
        f.Parts.Shortcuts.Bindings.TryBind(KeyAction.Quests, Key.K, out _);
        // Setup is called after the rebinding so that the page's text is built from the new keys,
        // which puts K where Q would stand.
        f.Game.menuHelp!.Setup();
        f.Host.StepFrames(2);

        var body = f.Game.menuHelp.Node.FindDeep("Keys")!.Find("Body")!.GetComponent<Label>()!.Text;

        // The whole text is compared, so a change to a default key, to the wording or to the order
        // of the lines must be made here too.
        Assert.Equal(
            "Space: tap the battlefield (charge)\n1 to 9: choose a factory row\nU / D: buy a time / damage step of that row\n"
            + "K: quests    B: boosters    P: pick box\nM: sound on or off\nEsc: close the topmost window\n"
            + "F11: full screen on or off\nMouse wheel: scroll the factory\nSettings, Keys: change any of them", body);
    }
}
