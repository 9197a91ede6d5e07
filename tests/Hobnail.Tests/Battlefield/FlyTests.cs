using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;

namespace Hobnail.Tests.Battlefield;

/// <summary>The fly bonus on the real scene: when it appears, its catch, its menu and its payment.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class FlyTests
{
    /// <summary>A ready ad of the first stand-in network, as if a plan had just been tried.</summary>
    private static void AdReady()
    {
        var ads = AdController.instance!;
        // No backend here: a plan request in flight, or the next retry, would take the ad away again.
        ads.StopAllTasks();
        ads.CancelCall(nameof(AdController.GetAdPlan));
        ads.network = AdController.FirstNetwork;
        ads.firstNetwork!.Initialize("g");
        ads.ChangeState(true);
    }

    /// <summary>
    /// The default moneyMade is above zero because the fly does not appear without earnings. With
    /// one formula in the list the prize is known beforehand: 5 potions. The caller disposes the
    /// fixture.
    /// </summary>
    private static GameSceneFixture Playing(float moneyMade = 100f)
    {
        var f = new GameSceneFixture().Start();
        f.Save.moneyMade = moneyMade;
        f.Definitions.flyFormulaData = new List<RewardFormulaData> { new("potions", 0f, 5f, 1f, 1f) };
        return f;
    }

    [Theory]
    [InlineData(0f, false, false, true, false)]   // no money made yet
    [InlineData(100f, true, false, true, false)]  // the main tutorial runs
    [InlineData(100f, false, false, false, false)] // no ad to pay the prize
    [InlineData(100f, false, true, true, false)]  // the prize menu is open
    [InlineData(100f, false, false, true, true)]
    public void TheFlyAppearsOnlyWhenEverythingAllows(float moneyMade, bool tutorial, bool menuOpen, bool adReady, bool appears)
    {
        using var f = Playing(moneyMade);
        if (adReady)
            AdReady();
        if (tutorial)
            (f.Game.tutorial ??= f.Game.Node.Add(new Tutorial())).gameTutorialMode = true;
        if (menuOpen)
            f.Parts.FlyMenu.Setup(new RewardData("fly", RewardType.Coin, 0, 5f));
        f.Game.CancelCall(nameof(Hobnail.Game.ActivateFly));
        f.Host.Audio.Clear();
        f.Game.ActivateFly();
        Assert.Equal(appears, f.Parts.Fly.Node.ActiveSelf);
        // Heard only when it is there to be seen: its wings, and a chime to look up for.
        Assert.Equal(appears ? new[] { "flyWings", "flyChime" } : Array.Empty<string>(),
            f.Host.Audio.OneShots.Select(s => s.Clip).Where(c => c.StartsWith("fly", StringComparison.Ordinal)).ToArray());
        // Every attempt schedules the next.
        Assert.True(f.Game.IsScheduled(nameof(Hobnail.Game.ActivateFly)));
    }

    [Fact]
    public void TheFlyGlittersAllTheWayAcross()
    {
        using var f = Playing();
        AdReady();
        f.Game.ActivateFly();
        var fly = f.Parts.Fly;
        var sparkle = fly.sparkle!;
        // Seen in the window: sparks drawn about the fly as it appears, halfway across and near the far side.
        double flown = 0;
        foreach (double at in new[] { 0.1, 3.5, 6.5 })
        {
            f.Host.StepSeconds(at - flown);
            flown = at;
            Assert.True(fly.Node.ActiveSelf, $"the fly left before {at} s");
            Assert.True(DrawnQuads.Of(f.Host.World).CountNear(sparkle.Sprite!, f.Host.ScreenPointOf(fly.Node), 120f) >= 3,
                $"no glitter about the fly at {at} s");
        }
    }

    /// <summary>The first command drawing a sprite's triangles, and the first drawing a text.</summary>
    private static (int Sprite, int Text) DrawOrder(World world, Sprite sprite, string text)
    {
        var list = new DrawList();
        new SceneRenderer().Build(world, list);
        var commands = list.Commands;
        var vertices = list.Vertices;
        int spriteAt = -1, textAt = -1;
        for (int c = 0; c < commands.Length; c++)
        {
            var command = commands[c];
            if (textAt < 0 && command.Kind == DrawKind.Text && command.Text == text)
                textAt = c;
            if (spriteAt >= 0 || command.Kind == DrawKind.Text)
                continue;
            for (int v = command.VertexStart; v + 2 < command.VertexStart + command.VertexCount; v += 3)
            {
                var uv = (vertices[v].Uv + vertices[v + 1].Uv + vertices[v + 2].Uv) / 3f;
                if (uv.X > sprite.UvMin.X && uv.X < sprite.UvMax.X && uv.Y > sprite.UvMin.Y && uv.Y < sprite.UvMax.Y)
                {
                    spriteAt = c;
                    break;
                }
            }
        }
        return (spriteAt, textAt);
    }

    [Fact]
    public void TheFlyCrossesTheRowsOverTheirTextsAndLeavesTheirButtonsToThePlayer()
    {
        using var f = Playing();
        AdReady();
        var cell = f.Game.productionCells[0];
        cell.Unlock();
        f.Save.money = 100000f;
        f.Host.StepSeconds(1);
        var button = cell.buttonUpgradeTime!.Node;
        var fly = f.Parts.Fly;
        // Its flight as it is, at the height of the row's time button: the button's middle comes under
        // the top right corner of the fly's box, beside the creature.
        Assert.True(UiSpace.ScreenToLocal(fly.Node.Parent!, f.Host.ScreenPointOf(button), out var target));
        f.Game.ActivateFly();
        fly.Close();
        fly.rt!.AnchoredPosition = new System.Numerics.Vector2(Fly.FromX, target.Y - 60f);
        fly.Node.SetActive(true);
        Assert.True(f.Host.StepUntil(() => fly.rt.AnchoredPosition.X >= target.X - 88f, 60 * 8), "the fly never reached the button");

        // Drawn over the row: over the button's caption too.
        var price = button.GetComponentsInChildren<Label>().First(l => l.IsActiveAndEnabled && l.Text.Length > 0).Text;
        var (body, caption) = DrawOrder(f.Host.World, f.Parts.Fly.Node.Find("Body")!.GetComponent<Image>()!.Sprite!, price);
        Assert.True(caption >= 0 && body > caption, $"the fly is drawn at {body}, the caption \"{price}\" at {caption}");

        // A tap on the button beside it buys; the fly flies on.
        float money = f.Save.money;
        int steps = cell.monsterData!.GetTimeCurrentSteps();
        f.Host.TapNode(button);
        Assert.True(f.Save.money < money, "the tap did not reach the button");
        Assert.Equal(steps + 1, cell.monsterData.GetTimeCurrentSteps());
        Assert.True(fly.Node.ActiveSelf);
        Assert.False(f.Parts.FlyMenu.Node.ActiveSelf);

        // A tap on the creature itself catches it.
        f.Host.TapNode(fly.Node);
        f.Host.StepFrames(2);
        Assert.False(fly.Node.ActiveSelf);
        Assert.True(f.Parts.FlyMenu.Node.ActiveInHierarchy);
    }

    [Fact]
    public void AttemptsComeWithinTheDocumentsDelays()
    {
        using var f = Playing();
        f.Definitions.flyfrequency = new System.Numerics.Vector2(30f, 60f);
        // A pending attempt would still have its old delay; it is cancelled so that
        // RandomFlyFrequency schedules one from the new range.
        f.Game.CancelCall(nameof(Hobnail.Game.ActivateFly));
        f.Game.RandomFlyFrequency();
        f.Host.StepSeconds(29.9);
        Assert.False(f.Parts.Fly.Node.ActiveSelf);
        AdReady();
        // At 60 steps a second this waits 31 s more, ending at 60.9 s, just past the longest
        // delay.
        Assert.True(f.Host.StepUntil(() => f.Parts.Fly.Node.ActiveSelf, 60 * 31), "no attempt within 60 s");
    }

    [Fact]
    public void ACaughtFlyOffersItsPrizeAndAWatchedBreakPaysIt()
    {
        using var f = Playing();
        AdReady();
        f.Game.ActivateFly();
        var fly = f.Parts.Fly;
        Assert.True(fly.Node.ActiveInHierarchy);
        f.Host.StepSeconds(2);
        // Flying from left to right.
        Assert.InRange(fly.rt!.AnchoredPosition.X, -500f, 200f);

        f.Host.TapNode(fly.Node);
        f.Host.StepFrames(2);
        Assert.False(fly.Node.ActiveSelf);
        var menu = f.Parts.FlyMenu;
        Assert.True(menu.Node.ActiveInHierarchy);
        Assert.Equal("5", menu.textQuantity!.Text);
        // Icon 10 is the potion picture, matching the potions formula set in Playing.
        Assert.Same(f.Game.pickbox!.icons[10], menu.imageReward!.OverrideSprite);

        float before = f.Save.potions;
        f.Host.TapNode(menu.Node.Find("Panel/WatchAd")!);
        f.Host.StepFrames(2);
        Assert.False(menu.Node.ActiveSelf);
        Assert.True(f.Parts.SponsorBreak.IsPlaying);
        // The prize must be in the save once 5.5 s have passed since the break began.
        f.Host.StepSeconds(5.5);
        Assert.Equal(before + 5f, f.Save.potions);
        Assert.Equal("5", f.Game.pickbox.reward!.textQuantity!.Text);
    }

    [Fact]
    public void AFlyNotCaughtLeavesAtTheFarSide()
    {
        using var f = Playing();
        AdReady();
        f.Game.ActivateFly();
        // Half a second beyond the full flight, so the fly has reached the far side untouched.
        f.Host.StepSeconds(Fly.FlightSeconds + 0.5);
        Assert.False(f.Parts.Fly.Node.ActiveSelf);
        Assert.False(f.Parts.FlyMenu.Node.ActiveSelf);
    }

    /// <summary>
    /// Coins and potions have fixed pictures at 9 and 10, while a monster prize uses its own item
    /// number as the index, here 3.
    /// </summary>
    [Theory]
    [InlineData(RewardType.Coin, 0, 9)]
    [InlineData(RewardType.Potion, 0, 10)]
    [InlineData(RewardType.Monster, 3, 3)]
    public void ThePrizeMenuShowsThePrizesPicture(RewardType type, int item, int icon)
    {
        using var f = Playing();
        f.Parts.FlyMenu.Setup(new RewardData("fly", type, item, 2f));
        Assert.Same(f.Game.pickbox!.icons[icon], f.Parts.FlyMenu.imageReward!.OverrideSprite);
    }

    [Fact]
    public void ClosingTheMenuLosesThePrizeAndEscClosesIt()
    {
        using var f = Playing();
        float before = f.Save.money;
        f.Parts.FlyMenu.Setup(new RewardData("fly", RewardType.Coin, 0, 5f));
        // The menu gets two frames to open before the key is pressed.
        f.Host.StepFrames(2);
        f.Host.PressKey(Key.Escape);
        f.Host.StepFrames(2);
        Assert.False(f.Parts.FlyMenu.Node.ActiveSelf);
        // The prize was 5 coins, so an unchanged balance shows that closing paid nothing.
        Assert.Equal(before, f.Save.money);
    }
}
