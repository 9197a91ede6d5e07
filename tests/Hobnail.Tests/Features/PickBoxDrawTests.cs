using System.Text.Json.Nodes;
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Economy;

namespace Hobnail.Tests.Features;

/// <summary>The weighted prize draw, the payment of a monster prize, and a document with more monster
/// types than the reward icons hold.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class PickBoxDrawTests
{
    /// <summary>Hands out the rolls it is given, in order: fractions for NextDouble, integers for Next.</summary>
    private sealed class ScriptedRandom : Random
    {
        private readonly Queue<double> fractions;
        private readonly Queue<int> integers;

        public ScriptedRandom(double[] fractions, int[] integers)
        {
            this.fractions = new Queue<double>(fractions);
            this.integers = new Queue<int>(integers);
        }

        public override double NextDouble() => fractions.Dequeue();

        public override int Next(int minValue, int maxValue)
        {
            int value = integers.Dequeue();
            Assert.InRange(value, minValue, maxValue - 1);
            return value;
        }
    }

    // coins from 0, potions from 0.6, monsters from 0.9.
    private static List<RewardFormulaData> Ladder() => new()
    {
        new("coins", 0f, 0f, 0.25f, 0.75f),
        new("potions", 0.6f, 10f, 0.5f, 1.5f),
        new("monsters", 0.9f, 0f, 1f, 2f),
    };

    private static string Text(RewardData? prize) =>
        prize == null ? "none" : $"{prize.name} {prize.rewardType} {prize.itemId} {prize.quantity}";

    /// <summary>Types 0 (50 + 50) and 2 (100 + 200) unlocked; type 1, the strongest, still locked.</summary>
    private static List<MonsterData> Types(SaveData save)
    {
        var types = new List<MonsterData>
        {
            Monsters.Make(save, 0, shield: new[] { 50, 60, 70 }, damage: new[] { 50, 60, 70 }),
            Monsters.Make(save, 1, shield: new[] { 5000, 6000, 7000 }, damage: new[] { 5000, 6000, 7000 }),
            Monsters.Make(save, 2, shield: new[] { 100, 110, 120 }, damage: new[] { 200, 210, 220 }),
        };
        types[0].monsterData.unlocked = true;
        types[2].monsterData.unlocked = true;
        return types;
    }

    [Theory]
    // r at a rung's chance picks that rung; just below it picks the one before.
    [InlineData(new[] { 0.6, 0.0 }, new int[0], 1000f, "potions Potion 0 5")] // 10 x 0.5
    [InlineData(new[] { 0.6, 1.0 }, new int[0], 1000f, "potions Potion 0 15")] // 10 x 1.5
    [InlineData(new[] { 0.7, 0.25 }, new int[0], 1000f, "potions Potion 0 8")] // 10 x 0.75 = 7.5, rounded up
    [InlineData(new[] { 0.5999, 0.5 }, new int[0], 1000f, "coins Coin 0 500")] // 1000 made x 0.5
    [InlineData(new[] { 0.0, 0.0 }, new int[0], 0f, "coins Coin 0 0")] // nothing made yet
    // r = 1 picks the top rung. The wall's 1000 x factor 1 over the strongest unlocked 300: 3.33, rounded up.
    [InlineData(new[] { 1.0, 0.0 }, new[] { 0 }, 1000f, "monsters Monster 0 4")]
    // Position 1 among the unlocked types {0, 2} is type 2, not the locked type 1. 1000 x 1.5 / 300 = 5.
    [InlineData(new[] { 0.95, 0.5 }, new[] { 1 }, 1000f, "monsters Monster 2 5")]
    public void TheLadderPicksTheRungAndItsAmount(double[] fractions, int[] integers, float moneyMade, string expected)
    {
        using var statics = new ModelStatics();
        var random = new ScriptedRandom(fractions, integers);

        var prize = PickBox.Draw(Ladder(), random, moneyMade, Types(statics.save), wallValue: 1000f);

        Assert.Equal(expected, Text(prize));
    }

    [Fact]
    public void DrawsThatFitNoPrizeGiveNone()
    {
        using var statics = new ModelStatics();
        var noneUnlocked = new List<MonsterData> { Monsters.Make(statics.save, 0) };
        // Below the first rung.
        Assert.Null(PickBox.Draw(new List<RewardFormulaData> { new("coins", 0.2f, 0f, 1f, 1f) },
            new ScriptedRandom(new[] { 0.1 }, new int[0]), 100f, noneUnlocked, 100f));
        // A name none of the three.
        Assert.Null(PickBox.Draw(new List<RewardFormulaData> { new("gems", 0f, 5f, 1f, 1f) },
            new ScriptedRandom(new[] { 0.5, 0.5 }, new int[0]), 100f, noneUnlocked, 100f));
        // Monsters with no type unlocked.
        Assert.Null(PickBox.Draw(new List<RewardFormulaData> { new("monsters", 0f, 0f, 1f, 1f) },
            new ScriptedRandom(new[] { 0.5, 0.5 }, new[] { 0 }), 100f, noneUnlocked, 100f));
    }

    [Fact]
    public void AMonsterPrizeGoesIntoItsTypesStashRoundedUpAndIsAnnounced()
    {
        using var statics = new ModelStatics();
        statics.gm.monsterData = Types(statics.save);
        int announced = 0;
        GameEvents.stashRewardDelegate += () => announced++;
        using var host = new HeadlessHost();
        var pickbox = host.World.CreateRoot("PickBox").Add(new PickBox());

        pickbox.GiveAward(new RewardData("monsters", RewardType.Monster, 2, 2.2f));

        Assert.Equal(3, statics.gm.monsterData[2].GetStash());
        Assert.Equal(0, statics.gm.monsterData[0].GetStash());
        Assert.Equal(1, announced);
    }

    [Fact]
    public void ADocumentWithTenTypesLoadsAndWarnsOnceThatTheLastSharesAnIcon()
    {
        using var statics = new ModelStatics();
        var doc = JsonNode.Parse(ShippedDataTests.ReadShipped())!;
        var monsters = doc["game_data"]!["monsters"]!.AsArray();
        var tenth = monsters[^1]!.DeepClone();
        tenth["id"] = 9;
        tenth["name"] = "Thrumble";
        monsters.Add(tenth);
        Assert.True(statics.gm.ParseData(doc.ToJsonString()));
        Assert.Equal(10, statics.gm.monsterData.Count);

        using var host = new HeadlessHost();
        var pickbox = host.World.CreateRoot("PickBox").Add(new PickBox());
        pickbox.RewardEnabled();
        pickbox.RewardEnabled();

        var line = Assert.Single(host.Log.DebugLines, l => l.Contains("monster types", StringComparison.Ordinal));
        Assert.Equal("The configuration has 10 monster types; the reward icons give 9 their own, so types past 8 share icons.", line);
    }

    [Theory]
    // The highlight lights n slots from slot 0 and stops on slot n mod 6.
    [InlineData(7, 1)]
    [InlineData(9, 3)]
    [InlineData(11, 5)]
    public void TheHighlightStopsOnTheSlotAfterItsLastHop(int hops, int stop)
    {
        using var statics = new ModelStatics();
        using var host = new HeadlessHost();
        var root = host.World.CreateRoot("PickBox");
        var pickbox = root.Add(new PickBox { random = new ScriptedRandom(new double[0], new[] { hops }) });
        // Its start makes its slots from a template; this one has none, so they are added after.
        host.Step();
        for (int i = 0; i < 6; i++)
        {
            var slot = root.AddChild(new Node("Slot" + i));
            var item = slot.Add(new PickBoxItem
            {
                animator = Hobnail.Tests.Game.GameFixture.MakeAnimator(slot, new[] { PickBoxItem.ChosenTrigger, PickBoxItem.RefreshTrigger },
                    bools: new[] { PickBoxItem.ActiveFlag }),
            });
            item.Setup(new RewardData("potions", RewardType.Potion, 0, i + 1), null);
            pickbox.items.Add(item);
        }
        host.Step();

        pickbox.StartTask(pickbox.PickRandomReward());
        host.StepSeconds(6);

        Assert.False(pickbox.playing);
        for (int i = 0; i < 6; i++)
        {
            var animator = pickbox.items[i].animator!;
            Assert.Equal(i == stop, animator.IsTriggerSet(PickBoxItem.ChosenTrigger));
            // Seven hops or more pass every slot, the stop included.
            Assert.True(animator.GetBool(PickBoxItem.ActiveFlag));
        }
    }

    [Fact]
    public void ADrawCutShortByAHideStillPaysThePrizeItWasHeadingFor()
    {
        using var statics = new ModelStatics();
        statics.gm.monsterData = Types(statics.save);
        using var host = new HeadlessHost();
        var root = host.World.CreateRoot("PickBox");
        var pickbox = root.Add(new PickBox { random = new ScriptedRandom(new double[0], new[] { 7 }) });
        host.Step();
        for (int i = 0; i < 6; i++)
        {
            var item = root.AddChild(new Node("Slot" + i)).Add(new PickBoxItem());
            item.Setup(new RewardData("monsters", RewardType.Monster, 0, i + 1), null);
            pickbox.items.Add(item);
        }
        pickbox.StartTask(pickbox.PickRandomReward());
        host.StepSeconds(0.3);
        Assert.True(pickbox.playing);

        root.SetActive(false);

        Assert.False(pickbox.playing);
        // Seven hops stop on slot 1, whose prize is 2 monsters.
        Assert.Equal(2, statics.gm.monsterData[0].GetStash());
    }
}
