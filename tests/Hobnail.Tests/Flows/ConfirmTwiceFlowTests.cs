/*
 * Sends real pointer taps through the headless game scene and compares a one-line summary of money
 * and effects with an expected string, so that a second charge shows up as different text. Each
 * test switches on a control name; the branch opens the right popup, sets the starting funds and
 * builds delegates that read the outcome later. The first test taps the paying control twice. The
 * second taps the closing control and then the paying one, checks that nothing was taken, then
 * reopens the popup and pays once. The delegates read live state, so they belong after the taps
 * and before the fixture is disposed.
 */
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>
/// Controls that pay, pressed the way an impatient player presses them: twice within a twentieth
/// of a second, or once more on a popup that is already fading out. Whatever was paid for is paid
/// for once.
/// </summary>
[Collection(StaticStateCollection.Name)]
public sealed class ConfirmTwiceFlowTests
{
    /// <summary>Two taps whose presses are three frames (0.05 s) apart.</summary>
    private static void DoubleTap(HeadlessHost host, Node node)
    {
        // The tap spends frames of its own on press and release; the extra step brings the second
        // press to three frames after the first.
        host.TapNode(node);
        host.Step();
        host.TapNode(node);
    }

    /// <summary>A tap on one control, then 0.05 s after its press a tap on another.</summary>
    private static void TapThenTap(HeadlessHost host, Node first, Node second)
    {
        host.TapNode(first);
        host.Step();
        host.TapNode(second);
    }

    /// <summary>
    /// Single fails the test at once if no card, or more than one, carries the id, so the popup's
    /// cards must exist before this is called.
    /// </summary>
    private static Booster Card(GameSceneFixture f, string id) =>
        f.Parts.BoosterPopup.containerBooster!.GetComponentsInChildren<Booster>().Single(c => c.booster!.id == id);

    /// <summary>Dovov unlocked and its info screen open on a known offer, its 600-coin Bobble Beanie
    /// chosen and the confirmation shown.</summary>
    private static Node OpenHatConfirm(GameSceneFixture f)
    {
        // A 600-coin hat, whatever the shipped document prices it at today.
        f.Definitions.hatData.Single(h => h.id == 2).cost = 600f;
        var cell = f.Game.productionCells[0];
        cell.Unlock();
        f.Host.StepSeconds(0.6);
        var save = cell.monsterData!.monsterData;
        // Hat 2 has to be in the offer and not yet bought, and the offer must end well ahead of
        // the clock, because an expired one is replaced when the screen is showing.
        save.availableHats = new List<int> { 1, 2, 3 };
        save.boughtHats = new List<int>();
        save.dateUntilHats = f.Host.Clock.Now.AddHours(1);
        // Enough for two hats, so a second charge would go through and leave 0 coins instead of
        // 600. Set after the unlock, so the price of the type plays no part in the sum.
        f.Save.money = 1200f;
        f.Host.TapNode(cell.buttonInfo!.Node);
        var info = f.Game.monsterInfo!;
        var beanie = info.containerHats!.Children.Select(c => c.GetComponent<HatCard>()!).Single(c => c.hatData!.id == 2);
        f.Host.TapNode(beanie.button!.Node);
        Assert.True(info.confirmHat!.ActiveInHierarchy);
        f.Host.StepSeconds(0.3);
        return info.confirmHat;
    }

    /// <summary>
    /// Reads four traces of one purchase, so a double one is caught even if only some of them
    /// repeat: the coins, the list of bought hats and the counter can each give it away. A missing
    /// list prints as an empty one.
    /// </summary>
    private static string Hats(GameSceneFixture f)
    {
        var save = f.Game.productionCells[0].monsterData!.monsterData;
        return $"coins {f.Save.money}, wearing {save.hat}, bought [{string.Join(",", save.boughtHats ?? new List<int>())}], hats bought {f.Save.hatsBought}";
    }

    /// <summary>
    /// The same 7-potion prize fills the slots, so the result does not hang on which one is drawn.
    /// From 21 potions a play costs 1 and pays 7: 21 - 1 + 7 = 27.
    /// </summary>
    private static PickBox OpenPickBox(GameSceneFixture f) =>
        PickBoxSteps.OpenWithEverySlot(f, new RewardData(PickBox.Potions, RewardType.Potion, 0, 7), 21);

    private static Node OpenAlchemyConfirm(GameSceneFixture f) => AlchemySteps.OpenConfirm(f);

    /// <summary>
    /// No currency is shown here; a repeated upgrade has to be seen in the list of levels or in the
    /// two factors. With nothing bought it reads "levels [], production x1, damage x1".
    /// </summary>
    private static string Alchemies(GameSceneFixture f) =>
        $"levels [{string.Join(",", f.Save.alchemyUpgrades!)}], production x{f.Save.modifierProduction}, damage x{f.Save.modifierDamage}";

    [Theory]
    [InlineData("hat", "coins 600, wearing 2, bought [2], hats bought 1")]
    [InlineData("booster", "potions 25, thunder speed x2")]
    [InlineData("pick box play", "potions 27, played True")]
    [InlineData("alchemy", "levels [25], production x1.5, damage x1.1")]
    [InlineData("unlock", "coins 950, Dovov unlocked True")]
    public void AConfirmingControlPressedTwiceWithinATwentiethOfASecondPaysOnce(string control, string expected)
    {
        using var f = new GameSceneFixture().Start();
        Func<string> paid;
        switch (control)
        {
            case "hat":
            {
                var confirm = OpenHatConfirm(f);
                DoubleTap(f.Host, confirm.Find("Panel/Buy")!);
                paid = () => Hats(f);
                break;
            }
            case "booster":
            {
                // The card costs 15, so one purchase leaves 25, which would still cover a second
                // and drop to 10.
                f.Save.potions = 40;
                f.Host.TapNode(f.Parts.BoostersButton.Node);
                f.Host.StepSeconds(0.3);
                DoubleTap(f.Host, Card(f, "thunder_speed").buttonBuy!.Node);
                paid = () => $"potions {f.Save.potions}, thunder speed x{f.Game.boosterThunderSpeed}";
                break;
            }
            case "pick box play":
            {
                var pickbox = OpenPickBox(f);
                DoubleTap(f.Host, pickbox.buttonPlay!.Node);
                // The draw runs its course and pays its one prize.
                f.Host.StepSeconds(5);
                paid = () => $"potions {f.Save.potions}, played {pickbox.played}";
                break;
            }
            case "alchemy":
            {
                var confirm = OpenAlchemyConfirm(f);
                DoubleTap(f.Host, confirm.Find("Panel/Confirm")!);
                paid = () => Alchemies(f);
                break;
            }
            case "unlock":
            {
                // The door costs 50, leaving 950, so funds alone would not stop a second charge.
                f.Save.money = 1000f;
                // The button is looked up once, before the first tap, so both taps aim at the same
                // node even though the first one unlocks the cell.
                DoubleTap(f.Host, f.Game.productionCells[0].Node.Find("LOCKED/Door/Unlock")!);
                paid = () => $"coins {f.Save.money}, Dovov unlocked {f.Definitions.monsterData[0].GetUnlocked()}";
                break;
            }
            // A misspelt name in the test data fails here instead of passing without a tap.
            default:
                throw new ArgumentOutOfRangeException(nameof(control));
        }
        // Gives anything the second tap might have set going time to reach the save before the
        // sums are read.
        f.Host.StepSeconds(0.5);
        Assert.Equal(expected, paid());
    }

    [Theory]
    [InlineData("booster", "potions 40, thunder speed x1", "potions 25, thunder speed x2")]
    [InlineData("pick box play", "potions 21, played False", "potions 20, played True")]
    [InlineData("alchemy", "levels [], production x1, damage x1", "levels [25], production x1.5, damage x1.1")]
    public void APopupOnItsWayOutTakesNoTapsUntilItIsOpenAgain(string control, string whileClosing, string openAgain)
    {
        using var f = new GameSceneFixture().Start();
        Node popup, close;
        // Looks the control up at each call, so the tap after reopening goes to the control that
        // is there by then.
        Func<Node> pay;
        Action reopen;
        Func<string> paid;
        switch (control)
        {
            case "booster":
            {
                f.Save.potions = 40;
                popup = f.Parts.BoosterPopup.Node;
                reopen = () =>
                {
                    f.Host.TapNode(f.Parts.BoostersButton.Node);
                    f.Host.StepSeconds(0.3);
                };
                // The booster popup has no opening helper, so its first opening uses the same
                // steps as the later one.
                reopen();
                close = popup.Find("Panel/Close")!;
                pay = () => Card(f, "thunder_speed").buttonBuy!.Node;
                paid = () => $"potions {f.Save.potions}, thunder speed x{f.Game.boosterThunderSpeed}";
                break;
            }
            case "pick box play":
            {
                var pickbox = OpenPickBox(f);
                popup = pickbox.Node;
                close = popup.Find("Panel/Close")!;
                reopen = () =>
                {
                    f.Host.TapNode(f.Parts.PickBoxButton.Node);
                    f.Host.StepSeconds(0.3);
                };
                pay = () => pickbox.buttonPlay!.Node;
                paid = () => $"potions {f.Save.potions}, played {pickbox.played}";
                break;
            }
            case "alchemy":
            {
                popup = OpenAlchemyConfirm(f);
                close = popup.Find("Panel/Cancel")!;
                // Cancelling closes the confirmation alone; the alchemy screen behind it stays,
                // and its Choose button brings the confirmation back.
                reopen = () =>
                {
                    f.Host.TapNode(f.Parts.Alchemy.Node.Find("Panel/ProductionBranch/Choose")!);
                    f.Host.StepSeconds(0.5);
                };
                pay = () => popup.Find("Panel/Confirm")!;
                paid = () => Alchemies(f);
                break;
            }
            default:
                throw new ArgumentOutOfRangeException(nameof(control));
        }

        // Arguments are evaluated first, so the paying control is found while the popup is still
        // open, and its press lands while the popup is closing.
        TapThenTap(f.Host, close, pay());
        Assert.Equal(whileClosing, paid());
        f.Host.StepSeconds(0.5);
        Assert.False(popup.ActiveInHierarchy);

        reopen();
        Assert.True(popup.ActiveInHierarchy);
        f.Host.TapNode(pay());
        // Read straight after the click, before the pick box has paid its prize: 21 - 1 = 20
        // potions, not the 27 reached once the draw has ended.
        Assert.Equal(openAgain, paid());
    }
}
