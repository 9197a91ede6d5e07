/*
 * Checks the configuration document embedded in the game's assembly against the balance rules its
 * numbers must keep. The test framework builds a new instance of the class for each test case, so
 * the constructor parses the text into a fresh GameMaster and SaveData, and a test may unlock
 * types without touching another. Most tests read the lists that parsing leaves on gm; two go back
 * to the raw JSON, because exact digits and escape sequences can no longer be seen after parsing.
 * Several expected values are copies of numbers in the document, so a change of balance there has
 * to be matched here.
 */
using System.Text.Json;

namespace Hobnail.Tests.Core;

/// <summary>The configuration document that ships with the game: it must parse, and its balance must hold
/// together.</summary>
public class ShippedDataTests
{
    /// <summary>
    /// Read once and shared by the test cases; only the parse is repeated for each of them.
    /// </summary>
    private static readonly string Text = ReadShipped();
    /// <summary>
    /// Handed to gm through a delegate and filled by the parse: tests read its monsterData and
    /// gameSettings afterwards.
    /// </summary>
    private readonly SaveData save = new SaveData();
    private readonly GameMaster gm;

    public ShippedDataTests()
    {
        gm = new GameMaster(() => save, () => { });
        Assert.True(gm.ParseData(Text), "the shipped document does not parse");
    }

    /// <summary>
    /// Returns the resource named "data" as text, which DataManagerTests also compares with the
    /// cache file. The stream is null when no resource has that name; the assertion then fails
    /// inside a static initializer, so the tests that use the text fail together.
    /// </summary>
    internal static string ReadShipped()
    {
        using var stream = typeof(GameMaster).Assembly.GetManifestResourceStream("data");
        Assert.NotNull(stream);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void MonsterTypesAreDistinctAndAddressedByTheirIds()
    {
        // The reward icons put coins at 9 and potions at 10, so the monster types are ids 0 to 8.
        Assert.Equal(9, gm.monsterData.Count);
        // Ids must equal list positions, not just differ: two entries swapped in the document fail
        // here, though their ids are still distinct.
        Assert.Equal(Enumerable.Range(0, gm.monsterData.Count), gm.monsterData.Select(m => m.id));
        Assert.Equal(gm.monsterData.Count, gm.monsterData.Select(m => m.name).Distinct().Count());
        Assert.Equal("Dovov", gm.monsterData[0].name);
        // The save state began empty of configuration; after the parse it must hold one entry for
        // each configured type.
        Assert.Equal(gm.monsterData.Count, save.monsterData!.Count);
    }

    [Fact]
    public void UnlockCostsRiseSteeply()
    {
        var costs = gm.monsterData.Select(m => (double)m.costToUnlock).ToList();
        // The first type is bought from the starting coins alone, so a price above StartMoney
        // would block the first purchase.
        Assert.InRange(costs[0], 1, SaveData.StartMoney);
        // The first two come within one early wall's prize (a fence pays 80) of a player who spends
        // as the buttons light; from the third on each costs at least 2.5 times the one before.
        Assert.Equal(new double[] { 50, 80, 360 }, costs.Take(3));
        // Starts at the third type because the second is exempt: 80 is only 1.6 times 50, while
        // 360 is 4.5 times 80.
        for (int i = 2; i < costs.Count; i++)
            Assert.True(costs[i] >= 2.5 * costs[i - 1], $"type {i} costs {costs[i]}, type {i - 1} {costs[i - 1]}");
    }

    [Fact]
    public void TheTutorialCanUnlockAndUpgradeDovovFromTheStartingCoins()
    {
        var dovov = gm.monsterData[0];
        // The tutorial finishes its upgrade steps only when one bought step levels up.
        Assert.Equal(1, dovov.timeLevelSteps[0]);
        // With one step to a level, a single purchase moves the damage track from damage[0] to
        // damage[1], which is why the wall check below reads index 1.
        Assert.Equal(1, dovov.damageLevelSteps[0]);
        // The unlock and both first upgrades are paid from the same purse, so their sum has to
        // fit, not each price alone.
        Assert.True(dovov.costToUnlock + dovov.costTime[0] + dovov.costDamage[0] <= SaveData.StartMoney);
        // After its damage upgrade one Dovov brings down the first wall of 4 points.
        Assert.True(dovov.damage[1] >= 4);
    }

    [Fact]
    public void EveryLevelOfEveryTrackHasItsValuesAndImproves()
    {
        foreach (var m in gm.monsterData)
        {
            Assert.True(m.timeLevelSteps.Count >= 25, m.name);
            Assert.True(m.damageLevelSteps.Count >= 25, m.name);
            // Values are looked up by level, so each list needs at least as many entries as its
            // track has levels; longer lists are allowed.
            Assert.True(m.time.Count >= m.timeLevelSteps.Count, m.name);
            Assert.True(m.damage.Count >= m.damageLevelSteps.Count, m.name);
            // Shields have no steps of their own. They grow with the damage track, so its length
            // is the one they must match.
            Assert.True(m.shield.Count >= m.damageLevelSteps.Count, m.name);
            Assert.All(m.timeLevelSteps.Concat(m.damageLevelSteps), s => Assert.True(s >= 1, m.name));
            // Times fall from level to level, so when the list is as long as its steps the last
            // entry is the shortest, and a floor of 2 there holds for the earlier levels too.
            Assert.True(m.time[^1] >= 2, m.name);
            // Strictly less: two equal neighbours fail, since the player would pay for a level
            // that changes nothing.
            for (int i = 1; i < m.timeLevelSteps.Count; i++)
                Assert.True(m.time[i] < m.time[i - 1], $"{m.name}: time level {i} is no faster");
            for (int i = 1; i < m.damageLevelSteps.Count; i++)
            {
                Assert.True(m.damage[i] > m.damage[i - 1], $"{m.name}: damage level {i} is no stronger");
                Assert.True(m.shield[i] > m.shield[i - 1], $"{m.name}: shield level {i} is no stronger");
            }
            // The finite check is needed beside the lower bound, because a float that overflowed
            // to infinity would still pass p >= 1.
            Assert.All(m.costTime.Concat(m.costDamage), p => Assert.True(float.IsFinite(p) && p >= 1, m.name));
            Assert.True(m.timeCostFactor > 1 && m.damageCostFactor > 1, m.name);
        }
    }

    [Fact]
    public void SomeTypesFavourShieldsAndSomeWalls()
    {
        // Compared at level 0 only. A type whose two values are equal counts for neither side.
        Assert.Contains(gm.monsterData, m => m.shield[0] > m.damage[0]);
        Assert.Contains(gm.monsterData, m => m.shield[0] < m.damage[0]);
    }

    [Fact]
    public void IntegerValuesAreWrittenAsTheFloatsTheyAreReadAs()
    {
        using var doc = JsonDocument.Parse(Text);
        foreach (var monster in doc.RootElement.GetProperty("game_data").GetProperty("monsters").EnumerateArray())
        {
            // Factors are left out because a decimal fraction such as 1.1 has no exact float and
            // would fail the round trip below.
            foreach (var member in monster.EnumerateObject().Where(m => !m.Name.EndsWith("_factor", StringComparison.Ordinal)))
            {
                // A single value is wrapped in a list so that it takes the same path as an array;
                // names and other strings drop out at the Number filter.
                var numbers = member.Value.ValueKind == JsonValueKind.Array
                    ? member.Value.EnumerateArray().ToList()
                    : new List<JsonElement> { member.Value };
                foreach (var n in numbers.Where(n => n.ValueKind == JsonValueKind.Number))
                {
                    // The double must survive the trip to float and back. 16777216 does, but
                    // 16777217 comes back as 16777216 and fails. The test is for exactness, so 0.5
                    // would pass as well.
                    double written = n.GetDouble();
                    Assert.True((double)(float)written == written, $"{member.Name}: {written} reads as {(float)written}");
                }
            }
        }
    }

    [Fact]
    public void WallBandsCoverEveryLevelWithShieldsEarlyAndRegenerationLater()
    {
        var bands = gm.bossFormulaData;
        // The last band carries -1 instead of a top level. The loop then asks for at least one
        // band at each level from 0 to 2000; more than one may apply, so bands can overlap.
        Assert.Equal(-1, bands[^1].maxLevel);
        for (int level = 0; level <= 2000; level++)
            Assert.True(bands.Any(b => b.AppliesTo(level)), $"no band for level {level}");

        // After an alchemy the level-0 wall stands without a shield, like a new player's.
        Assert.All(bands.Where(b => b.AppliesTo(0)), b => Assert.Equal(0, b.shieldStart));
        // First throws when nothing matches, so a document without any shield in these levels
        // fails here and not at the range check.
        int firstShield = Enumerable.Range(0, 2000).First(l => bands.Any(b => b.AppliesTo(l) && b.shieldStart > 0));
        int firstRegen = Enumerable.Range(0, 2000).First(l => bands.Any(b => b.AppliesTo(l) && b.shieldStart > 0 && b.regenStart > 0));
        Assert.InRange(firstShield, 1, 10);
        // The first regenerating shield must come later than the first shield: if shields start at
        // level 5, regeneration may start from 6 to 60.
        Assert.InRange(firstRegen, firstShield + 1, 60);

        // Walls get tougher from band to band.
        float Health(BossFormulaData b, int l) => b.healthStart * (b.healthPercent * l + 1);
        float previous = 0;
        for (int level = 0; level <= 400; level += 5)
        {
            // Where several bands apply, the one with the least health is compared, so even the
            // easiest wall must beat the easiest one five levels earlier. A band with start 4 and
            // percent 0.5 would give 4 * (0.5 * 10 + 1) = 24 at level 10.
            float weakest = bands.Where(b => b.AppliesTo(level)).Min(b => Health(b, level));
            Assert.True(weakest > previous, $"level {level}");
            Assert.True(float.IsFinite(weakest));
            previous = weakest;
        }
    }

    [Theory]
    [InlineData("common")]
    [InlineData("rare")]
    [InlineData("epic")]
    [InlineData("legendary")]
    public void EachRarityOffersThreeDistinctHatsBesidesAWornOne(string rarity)
    {
        var hats = gm.hatData.Where(h => h.rarity == rarity).ToList();
        Assert.True(hats.Count >= 7);
        // A hat must change at least one of the four values; which one, and in which direction, is
        // left open.
        Assert.All(hats, h => Assert.True(h.modifierTime != 0 || h.modifierShield != 0 || h.modifierDamage != 0 || h.modifierCash != 0, h.name));
        // Takes each hat in turn as the worn one and counts the rest by id, so hats that shared an
        // id would drop out together and could leave fewer than three.
        foreach (var worn in hats)
            Assert.True(hats.Count(h => h.id != worn.id) >= 3);
    }

    [Fact]
    public void HatsHaveUniqueIdsAndPictures()
    {
        Assert.All(gm.hatData, h => Assert.True(h.id >= 1, h.name));
        Assert.Equal(gm.hatData.Count, gm.hatData.Select(h => h.id).Distinct().Count());
        Assert.Equal(gm.hatData.Count, gm.hatData.Select(h => h.hatSpriteId).Distinct().Count());
        Assert.All(gm.hatData, h => Assert.True(h.modifierTime > -1 && h.cost > 0, h.name));
    }

    [Fact]
    public void TheSixBoostersAreThere()
    {
        // Sorted by ordinal comparison, so neither the order in the document nor the machine's
        // culture matters.
        Assert.Equal(new[] { "cash_machine", "crack_in_wall", "double_damage", "shield_piercing", "spell_of_haste", "thunder_speed" },
            gm.boosterData.Select(b => b.id).OrderBy(id => id, StringComparer.Ordinal));
        Assert.All(gm.boosterData, b =>
        {
            Assert.False(string.IsNullOrWhiteSpace(b.name));
            Assert.False(string.IsNullOrWhiteSpace(b.desc));
            Assert.True(b.duration > 0 && b.cost > 0 && b.bonus > 0 && b.bonus != 1, b.id);
        });
    }

    [Fact]
    public void AlchemyLevelsAskForMoreWallsEachTime()
    {
        Assert.True(gm.alchemyData.Count >= 6);
        for (int i = 1; i < gm.alchemyData.Count; i++)
            Assert.True(gm.alchemyData[i].wallsDown > gm.alchemyData[i - 1].wallsDown);
        // Neither choice may win on both counts: production has to lead in X and damage in Y at
        // each level.
        Assert.All(gm.alchemyData, a => Assert.True(a.production.X > a.damage.X && a.damage.Y > a.production.Y));
    }

    /// <summary>Each step after the first pays about half a minute of what a player who transmutes
    /// earns when the step is usually reached; the first steps are the small welcomes of the first minutes.</summary>
    [Theory]
    [InlineData("wall_crusher", new[] { 150f, 2_000, 25_000, 5_000_000, 100_000_000, 2_000_000_000 })]
    [InlineData("hegemon", new[] { 500f, 4_000, 1_500_000, 3_000_000_000, 60_000_000_000 })]
    [InlineData("help_master", new[] { 300f })]
    [InlineData("power_ranger", new[] { 200f, 4_000, 20_000, 1_000_000, 20_000_000 })]
    [InlineData("the_gatherer", new[] { 300f, 200_000, 400_000_000, 8_000_000_000, 150_000_000_000 })]
    [InlineData("speed_addict", new[] { 200f, 3_000, 50_000, 800_000, 2_500_000 })]
    [InlineData("market_man", new[] { 500f, 8_000, 120_000, 2_000_000, 40_000_000 })]
    [InlineData("clicker_freak", new[] { 200f, 3_000, 250_000_000, 5_000_000_000, 100_000_000_000 })]
    [InlineData("math_genius", new[] { 100f, 1_500, 25_000, 400_000, 8_000_000 })]
    [InlineData("alchemist", new[] { 1_000f, 20_000, 400_000, 100_000_000, 8_000_000_000, 150_000_000_000 })]
    public void QuestRewardsFollowTheIncomeWhenEachStepIsReached(string id, float[] rewards)
    {
        // Single also fails when the id is missing or appears twice.
        var quest = gm.questData.Single(q => q.questId == id);
        // The whole sequence is compared, so a step added, dropped or moved fails just as a
        // changed reward does.
        Assert.Equal(rewards, quest.steps.Select(s => s.reward));
    }

    [Fact]
    public void AllTenQuestsHaveClimbingSteps()
    {
        Assert.Equal(new[] { "alchemist", "clicker_freak", "hegemon", "help_master", "market_man", "math_genius", "power_ranger",
            "speed_addict", "the_gatherer", "wall_crusher" }, gm.questData.Select(q => q.questId).OrderBy(id => id, StringComparer.Ordinal));
        foreach (var quest in gm.questData)
        {
            Assert.False(string.IsNullOrWhiteSpace(quest.questName));
            Assert.All(quest.steps, s => Assert.True(s.amount > 0 && s.reward > 0, quest.questId));
            for (int i = 1; i < quest.steps.Count; i++)
                Assert.True(quest.steps[i].amount > quest.steps[i - 1].amount && quest.steps[i].reward > quest.steps[i - 1].reward, quest.questId);
            // The one quest without a ladder: a single step with amount 1. Assert.Single checks
            // the count and hands back that step.
            if (quest.questId == "help_master")
                Assert.Equal(1, Assert.Single(quest.steps).amount);
            else
                Assert.InRange(quest.steps.Count, 4, 8);
        }
    }

    [Fact]
    public void PrizeLaddersStartAtZeroAndClimb()
    {
        foreach (var ladder in new[] { gm.rewardFormulaData, gm.flyFormulaData })
        {
            // The chances are climbing thresholds, not shares that add up to one: they begin at 0,
            // rise strictly and end no higher than 1.
            Assert.Equal(0, ladder[0].chance);
            for (int i = 1; i < ladder.Count; i++)
                Assert.True(ladder[i].chance > ladder[i - 1].chance);
            Assert.True(ladder[^1].chance <= 1);
            Assert.All(ladder, f => Assert.Contains(f.name, new[] { "coins", "potions", "monsters" }));
            Assert.All(ladder, f => Assert.True(f.minRand > 0 && f.maxRand >= f.minRand));
            // Together with the check on names above, three distinct names mean that each of the
            // three kinds appears in the ladder.
            Assert.Equal(3, ladder.Select(f => f.name).Distinct().Count());
        }
    }

    [Fact]
    public void ThePickBoxLadderFillsSixDifferentPrizesWhenItFirstOpens()
    {
        // Three types unlocked, a few hundred coins made, an early wall of 9 points.
        for (int i = 0; i < PickBox.UnlockedTypesNeeded; i++)
            gm.monsterData[i].monsterData.unlocked = true;
        // A fixed seed repeats the same draws on each run, so the result does not come and go.
        var random = new Random(7);
        // Prizes count as different when name, quantity or item differs, so two coin prizes of
        // unequal size fill two slots.
        var prizes = new HashSet<(string, float, int)>();
        // Six slots with DrawsPerSlot tries each, pooled into one budget. An empty draw or a
        // duplicate uses up a try without adding a prize.
        for (int attempt = 0; attempt < 6 * PickBox.DrawsPerSlot && prizes.Count < 6; attempt++)
        {
            var prize = PickBox.Draw(gm.rewardFormulaData, random, moneyMade: 300f, gm.monsterData, wallValue: 9f);
            if (prize != null)
                prizes.Add((prize.name, prize.quantity, prize.itemId));
        }
        Assert.Equal(6, prizes.Count);
    }

    // The coins a pick box prize pays follow what the monsters have made: a small prize of 0.5 to 1.5
    // times it, a big one of 2 to 4 times it.
    [Theory]
    [InlineData(300f, 150f, 450f, 600f, 1200f)]
    [InlineData(4000f, 2000f, 6000f, 8000f, 16000f)]
    [InlineData(1e6f, 5e5f, 1.5e6f, 2e6f, 4e6f)]
    public void PickBoxCoinPrizesAreAShareOfWhatTheMonstersMade(float made, float smallLow, float smallHigh, float bigLow, float bigHigh)
    {
        for (int i = 0; i < PickBox.UnlockedTypesNeeded; i++)
            gm.monsterData[i].monsterData.unlocked = true;
        var random = new Random(3);
        var coins = new List<float>();
        // Enough draws to meet both the small and the big coin prizes; other kinds of prize are
        // skipped.
        for (int draw = 0; draw < 2000; draw++)
        {
            var prize = PickBox.Draw(gm.rewardFormulaData, random, made, gm.monsterData, wallValue: 50f);
            if (prize is { rewardType: RewardType.Coin })
                coins.Add(prize.quantity);
        }
        // The four assertions pin two separate ranges. With 300 made, a prize lies in 150 to 450
        // or in 600 to 1200, both ranges must occur, and a prize of 500 would fail the last check.
        Assert.All(coins, c => Assert.True(c >= smallLow && c <= bigHigh, c.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        Assert.Contains(coins, c => c <= smallHigh);
        Assert.Contains(coins, c => c >= bigLow);
        Assert.DoesNotContain(coins, c => c > smallHigh && c < bigLow);
    }

    // Hats are priced by rarity: commons within a new run's first minutes, rares within its first half
    // hour, epics and legendaries for the hours after.
    [Theory]
    [InlineData("common", 100f, 3500f)]
    [InlineData("rare", 5000f, 320000f)]
    [InlineData("epic", 500000f, 32000000f)]
    [InlineData("legendary", 60000000f, 15000000000f)]
    public void HatPricesClimbByRarityWithinTheReachOfARun(string rarity, float cheapest, float dearest)
    {
        var prices = gm.hatData.Where(h => h.rarity == rarity).Select(h => h.cost).ToList();
        // Both ends are exact, and the dearest hat of each rarity stays below the cheapest of the
        // next, as with 3500 and 5000, so the four ranges do not overlap.
        Assert.Equal(cheapest, prices.Min());
        Assert.Equal(dearest, prices.Max());
    }

    [Fact]
    public void TuningsAndRemoteSettingsAreSet()
    {
        Assert.True(gm.watchAdReward > 0 && gm.hatShuffleTimer > 0);
        Assert.True(gm.flyfrequency.X > 0 && gm.flyfrequency.Y >= gm.flyfrequency.X);
        Assert.True(gm.wallPrize > 0 && gm.idleShieldPenalty > 0 && gm.idleDamagePenalty > 0);

        var settings = save.gameSettings!;
        // These default texts must have been replaced by the document's own.
        Assert.NotEqual("Default title", settings.rating_title);
        Assert.NotEqual("Default rating text", settings.rating_text);
        // The notifications are kept as JSON text inside the settings, so they need a parse of
        // their own. The pause test in DataManagerTests counts on there being two.
        using var notifications = JsonDocument.Parse(settings.notifications!);
        Assert.Equal(2, notifications.RootElement.GetArrayLength());
        foreach (var n in notifications.RootElement.EnumerateArray())
        {
            Assert.True(n.GetProperty("time").GetDouble() > 0);
            Assert.False(string.IsNullOrWhiteSpace(n.GetProperty("title").GetString()));
            Assert.False(string.IsNullOrWhiteSpace(n.GetProperty("text").GetString()));
        }
    }

    [Fact]
    public void TextsNeedNoEscapes()
    {
        // Texts are shown as written, so an escape sequence would reach the screen.
        using var doc = JsonDocument.Parse(Text);
        var strings = new List<string>();
        void Walk(JsonElement e)
        {
            // The raw text keeps quotes and backslashes as they stand in the document; GetString
            // would decode the escapes and hide what is looked for. Property names are not
            // collected.
            if (e.ValueKind == JsonValueKind.String)
                strings.Add(e.GetRawText());
            else if (e.ValueKind == JsonValueKind.Array)
                foreach (var x in e.EnumerateArray())
                    Walk(x);
            else if (e.ValueKind == JsonValueKind.Object)
                foreach (var p in e.EnumerateObject())
                    Walk(p.Value);
        }
        Walk(doc.RootElement);
        Assert.DoesNotContain(strings, s => s.Contains('\\', StringComparison.Ordinal));
        // Raw strings include their two quotes, so a length above 2 means real text was found and
        // the check above did not pass on an empty list.
        Assert.Contains(strings, s => s.Length > 2);
    }
}
