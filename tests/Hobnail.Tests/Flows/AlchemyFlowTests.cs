using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

[Collection(StaticStateCollection.Name)]
public sealed class AlchemyFlowTests
{
    [Fact]
    public void AtTheGoalThePlayerTradesTheRunForFasterProductionAndStartsOverAfterTheSummary()
    {
        using var f = new GameSceneFixture().Start();
        // The first level as the balance states it, whatever the shipped document says today.
        f.Definitions.alchemyData[0] = new AlchemyData(0.5f, 0.1f, 0.1f, 0.5f, 25);
        float firstTime = f.Definitions.monsterData[0].time[0];
        var game = f.Game;
        var cell = game.productionCells[0];
        cell.Unlock();
        Assert.Equal(firstTime, cell.GetProductionTime());

        // Short of the goal the button does nothing.
        f.Save.wallsDestroyedRun = 23;
        game.IncreaseQuestProgress(Hobnail.Game.WallQuest, 1);
        Assert.Equal("96%", game.alchemyProgressText!.Text);
        f.Host.TapNode(game.alchemyButton!.Node);
        var alchemy = f.Parts.Alchemy;
        Assert.False(alchemy.Node.ActiveInHierarchy);

        // The 25th wall: the bar is full and the button opens the screen.
        game.IncreaseQuestProgress(Hobnail.Game.WallQuest, 1);
        Assert.Equal("100%", game.alchemyProgressText.Text);
        Assert.Equal(4, game.alchemyAnimator!.GetInteger(Hobnail.Game.StageParameter));
        f.Host.TapNode(game.alchemyButton.Node);
        Assert.True(alchemy.Node.ActiveInHierarchy);
        f.Host.StepSeconds(0.5);
        Assert.True(alchemy.audio!.IsPlaying);
        Assert.Equal("1.0", alchemy.textCurrentProductionModifier!.Text);
        Assert.Equal(("x1.5", "+50%", "x1.1", "+10%"), (alchemy.prodTextProductionNext!.Text, alchemy.prodBonusProductionNext!.Text,
            alchemy.prodTextDamageNext!.Text, alchemy.prodBonusDamageNext!.Text));
        Assert.Equal(("x1.1", "+10%", "x1.5", "+50%"), (alchemy.damageTextProductionNext!.Text, alchemy.damageBonusProductionNext!.Text,
            alchemy.damageTextDamageNext!.Text, alchemy.damageBonusDamageNext!.Text));

        // The close control closes it, and so does Esc; over it, Esc closes the confirmation first.
        f.Host.TapNode(alchemy.Node.Find("Panel/Close")!);
        f.Host.StepSeconds(0.5);
        Assert.False(alchemy.Node.ActiveInHierarchy);
        Assert.False(alchemy.audio.IsPlaying);
        f.Host.TapNode(game.alchemyButton.Node);
        f.Host.StepSeconds(0.5);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(alchemy.Node.ActiveInHierarchy);
        f.Host.TapNode(game.alchemyButton.Node);
        f.Host.StepSeconds(0.5);
        var production = alchemy.Node.Find("Panel/ProductionBranch")!;
        f.Host.TapNode(production);
        Assert.True(alchemy.prodCheckmark!.ActiveSelf);
        Assert.False(alchemy.damageCheckmark!.ActiveSelf);
        f.Host.TapNode(production.Find("Choose")!);
        var confirm = f.Parts.AlchemyConfirm.Node;
        Assert.True(confirm.ActiveInHierarchy);
        Assert.True(alchemy.checkmarkProduction!.ActiveSelf);
        f.Host.StepSeconds(0.5);
        f.Host.PressKey(Key.Escape);
        f.Host.StepSeconds(0.5);
        Assert.False(confirm.ActiveInHierarchy);
        Assert.True(alchemy.Node.ActiveInHierarchy);
        Assert.Equal(1f, f.Save.modifierProduction);

        // Chosen and confirmed: the scene reloads behind the cover with the summary.
        f.Host.TapNode(production.Find("Choose")!);
        f.Host.StepSeconds(0.5);
        f.Host.TapNode(confirm.Find("Panel/Confirm")!);
        Assert.NotSame(game, Hobnail.Game.instance);
        f.Host.Step();
        var cover = f.Parts.LoadingScreen;
        Assert.True(cover.ActiveInHierarchy);
        Assert.True(cover.Find("AlchemyStats")!.ActiveSelf);
        var okay = cover.Find("Okay")!;
        Assert.False(okay.ActiveSelf);
        Assert.True(f.Host.StepUntil(() => okay.ActiveSelf, 1200), "loading did not finish");
        Assert.Equal(("x 1.0", "x 1.5"), (Text(cover, "PrevProduction"), Text(cover, "CurProduction")));
        Assert.Equal(("x 1.0", "x 1.1"), (Text(cover, "PrevDamage"), Text(cover, "CurDamage")));
        // The cover waits for the player.
        f.Host.StepSeconds(2);
        var fresh = f.Game;
        Assert.False(fresh.isPlaying);
        Assert.True(cover.ActiveInHierarchy);
        Assert.True(DataManager.instance!.isAlchemyReset);

        f.Host.TapNode(okay);
        f.Host.StepSeconds(1);
        Assert.False(cover.ActiveInHierarchy);
        Assert.True(fresh.isPlaying);
        Assert.False(DataManager.instance.isAlchemyReset);

        // A fresh run at the start, its first type a third quicker (the time over 1.5).
        Assert.Equal(("x1.5", "x1.1", "0%"), (fresh.textCurrentProductionModifier!.Text, fresh.textCurrentDamageModifier!.Text,
            fresh.alchemyProgressText!.Text));
        Assert.Equal(199f, f.Save.money);
        var again = fresh.productionCells[0];
        Assert.False(again.isActive);
        again.Unlock();
        Assert.Equal(firstTime / 1.5f, again.GetProductionTime(), 4);
    }

    /// <summary>Up to the confirmed production branch of the first level (+0.5 production, +0.1
    /// damage), and the first frame of the fresh scene behind the cover.</summary>
    private static void Transmute(GameSceneFixture f)
    {
        var confirm = AlchemySteps.OpenConfirm(f);
        f.Host.Audio.Clear();
        f.Host.TapNode(confirm.Find("Panel/Confirm")!);
        f.Host.Step();
    }

    // The values after rise from those before over a second, eased out: half a second in, production
    // 1.0 + 0.5 x 0.875 = 1.44 and damage 1.0 + 0.1 x 0.875 = 1.09. Reduced motion shows them at once.
    [Theory]
    [InlineData(false, true, "x 1.0 x 1.0", "x 1.4 x 1.1", true)]
    [InlineData(true, true, "x 1.5 x 1.1", "x 1.5 x 1.1", false)]
    [InlineData(false, false, "x 1.0 x 1.0", "x 1.4 x 1.1", true)]
    public void TheTransmutationRaisesTheMultipliersInTheCauldronsLightThenWaitsForLetsGo(
        bool reducedMotion, bool sound, string first, string halfway, bool counts)
    {
        using var f = new GameSceneFixture().Start();
        f.Save.reducedMotion = reducedMotion;
        f.Save.allowSound = sound;
        Transmute(f);

        var cover = f.Parts.LoadingScreen;
        var okay = cover.Find("Okay")!;
        string After() => Text(cover, "CurProduction") + " " + Text(cover, "CurDamage");
        Assert.True(cover.Find("Cauldron")!.ActiveSelf);
        Assert.False(cover.Find("Mascot")!.ActiveSelf);
        Assert.Equal(first, After());
        Assert.Equal("x 1.0 x 1.0", Text(cover, "PrevProduction") + " " + Text(cover, "PrevDamage"));
        // Its one sound rings under the cover, by the sound setting like every other.
        Assert.Equal(sound ? new[] { "transmutation" } : Array.Empty<string>(),
            f.Host.Audio.OneShots.Select(s => s.Clip).Where(c => c == "transmutation").ToArray());

        f.Host.StepSeconds(0.5);
        Assert.Equal(halfway, After());
        // The loading is long done: the confirmation waits only for the values to land.
        Assert.True(f.Game.isLoaded);
        Assert.Equal(!counts, okay.ActiveSelf);

        Assert.Equal(counts, cover.Find("Loading")!.ActiveSelf);
        Assert.True(f.Host.StepUntil(() => okay.ActiveSelf, 120), "the values did not land");
        Assert.Equal("x 1.5 x 1.1", After());
        // Done: no longer "Building the factory's monsters...".
        Assert.False(cover.Find("Loading")!.ActiveSelf);
        var sparks = cover.Find("Cauldron/Sparks")!.GetComponent<ParticleBurst>()!;
        Assert.Equal(counts, sparks.IsPlaying);
        f.Host.StepSeconds(2);
        Assert.True(cover.ActiveInHierarchy);
        Assert.False(f.Game.isPlaying);

        f.Host.TapNode(okay);
        f.Host.StepSeconds(1);
        Assert.False(cover.ActiveInHierarchy);
        Assert.True(f.Game.isPlaying);
    }

    [Fact]
    public void ANormalStartShowsTheMascotAndNoTransmutation()
    {
        using var f = new GameSceneFixture();
        f.Host.StepFrames(1);
        var cover = f.Parts.LoadingScreen;
        Assert.True(cover.Find("Mascot")!.ActiveSelf);
        Assert.False(cover.Find("Cauldron")!.ActiveSelf);
        f.Start();
        Assert.DoesNotContain("transmutation", f.Host.Audio.OneShots.Select(s => s.Clip));
    }

    [Fact]
    public void TheNewRunsWaitsStartFreshInsteadOfUsingTheLastRunsIncome()
    {
        using var f = new GameSceneFixture().Start();
        f.Game.productionCells[0].Unlock();
        f.Host.StepSeconds(90);
        var income = DataManager.instance!.statistics.income;
        Assert.True(income.CoinsPerSecond > 0, "the run earned nothing to measure");

        AlchemySteps.TakeAndPlayOn(f);

        Assert.Equal(0, DataManager.instance!.statistics.income.CoinsPerSecond);
    }

    /// <summary>What the top bar's alchemy display shows and does: its label, bar, stage, whether it
    /// takes a press, and its hover explanation.</summary>
    private static string Display(GameSceneFixture f)
    {
        var game = f.Game;
        return $"{game.alchemyProgressText!.Text}, bar {game.alchemyProgressFill!.FillAmount}, " +
            $"stage {game.alchemyAnimator!.GetInteger(Hobnail.Game.StageParameter)}, button {game.alchemyButton!.IsActiveAndEnabled}, " +
            $"tip \"{game.alchemyTip!.Text}\"";
    }

    [Fact]
    public void TakingTheLastLevelLeavesTheDisplaySayingAlchemyIsCompleteAndNoButtonToPress()
    {
        using var folder = new TempFolder();
        using (var f = new GameSceneFixture(folder.path).Start())
        {
            int levels = f.Definitions.alchemyData.Count;
            Assert.Equal(10, levels);
            f.Save.alchemyUpgrades = Enumerable.Repeat(25, levels - 1).ToList();
            f.Save.wallsDestroyedRun = f.Definitions.alchemyData[levels - 1].wallsDown;
            f.Game.UpdateAlchemyProgress();
            Assert.Equal("100%, bar 1, stage 4, button True, " +
                "tip \"Once enough walls have fallen, trade this run for lasting multipliers.\"", Display(f));

            f.Host.TapNode(f.Game.alchemyButton!.Node);
            f.Host.StepSeconds(0.5);
            f.Host.TapNode(f.Parts.Alchemy.Node.Find("Panel/DamageBranch/Choose")!);
            f.Host.StepSeconds(0.5);
            f.Host.TapNode(f.Parts.AlchemyConfirm.Node.Find("Panel/Confirm")!);
            f.Host.Step();
            Assert.True(f.Host.StepUntil(() => f.Parts.LoadingScreen.Find("Okay")!.ActiveSelf, 1200), "loading did not finish");
            f.Host.TapNode(f.Parts.LoadingScreen.Find("Okay")!);
            f.Host.StepSeconds(1);

            Assert.Equal(10, f.Save.alchemyUpgrades!.Count);
            Assert.Equal("Alchemy complete, bar 1, stage 0, button False, " +
                "tip \"Every alchemy is taken: these multipliers are yours for good.\"", Display(f));
            // Walls go on falling; the display stays as it is and the press opens nothing.
            f.Game.IncreaseQuestProgress(Hobnail.Game.WallQuest, 500);
            f.Host.TapNode(f.Game.alchemyButton!.Node);
            f.Host.StepSeconds(0.5);
            Assert.False(f.Parts.Alchemy.Node.ActiveInHierarchy);
            Assert.Equal("Alchemy complete, bar 1, stage 0, button False, " +
                "tip \"Every alchemy is taken: these multipliers are yours for good.\"", Display(f));
            f.Host.World.NotifyQuit();
        }

        // Started again from that save, it says the same, and explains itself on hover.
        using var again = new GameSceneFixture(folder.path).Start();
        Assert.Equal("Alchemy complete, bar 1, stage 0, button False, " +
            "tip \"Every alchemy is taken: these multipliers are yours for good.\"", Display(again));
        var display = again.Game.alchemyButton!.Node;
        again.Host.PointerMove(again.Host.ScreenPointOf(display));
        again.Host.Step();
        Assert.True(display.Find("Tip")!.ActiveSelf);
    }

    private static string Text(Node cover, string name) => cover.Find("AlchemyStats/" + name)!.GetComponent<Label>()!.Text;
}
