/*
 * Checks the values a monster type works with: production time, damage, shield and hat bonuses.
 * Base values come from per-level lists, and multipliers come from the save, the boosters and the
 * worn hat. ModelStatics supplies the singletons these are read through, and WithHat puts a single
 * hat into the definitions and on the monster. Expected values are computed on reading, so a
 * changed multiplier shows without any refresh.
 */
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Economy;

[Collection(StaticStateCollection.Name)]
public sealed class MonsterValueTests : IDisposable
{
    private readonly ModelStatics statics = new ModelStatics();

    public void Dispose() => statics.Dispose();

    /// <summary>
    /// Modifiers are fractions added to one: 0.2 means a fifth more, and the default 0 leaves a
    /// value unchanged.
    /// </summary>
    private static HatData Hat(int id, float time = 0, float shield = 0, float damage = 0, float cash = 0) =>
        new HatData(id, id, "hat" + id, "common", time, shield, damage, cash, 100);

    /// <summary>
    /// Replaces the whole hat list, and does so before SetHat, so the hat's definition is in place
    /// when it is put on.
    /// </summary>
    private MonsterData WithHat(HatData hat, int[]? time = null, int[]? damage = null, int[]? shield = null)
    {
        statics.gm.hatData = new List<HatData> { hat };
        var monster = Monsters.Make(statics.save, time: time, damage: damage, shield: shield);
        monster.SetHat(hat.id);
        return monster;
    }

    /// <summary>
    /// The production modifier divides the seconds, while haste and the hat multiply them. The
    /// two-second floor is applied last: 4 s with a hat of -0.6 gives 4 x 0.4 = 1.6, raised to 2.
    /// </summary>
    [Theory]
    [InlineData(3, 2f, 1f, 0f, 2f)]          // 1.5 s is floored to 2
    [InlineData(60, 1.5f, 0.5f, -0.1f, 18f)] // ((60 / 1.5) x 0.5) x 0.9
    [InlineData(10, 1f, 1f, 0f, 10f)]
    [InlineData(4, 1f, 1f, -0.6f, 2f)]       // the floor comes after the hat
    [InlineData(1, 1f, 1f, 0f, 2f)]
    public void ProductionTimeTakesEveryMultiplierAndNeverGoesBelowTwoSeconds(int seconds, float production, float haste, float hatTime, float expected)
    {
        statics.save.modifierProduction = production;
        statics.game.boosterSpellHaste = haste;
        var monster = WithHat(Hat(4, time: hatTime), time: new[] { seconds });

        Assert.Equal(expected, monster.GetCurrentTime(), 4);
    }

    /// <summary>
    /// Second row: damage is 10 x 1.5 x 2 x 1.2 = 36 and shield is 7 x 1.5 x 2 x 1.1 = 23.1.
    /// </summary>
    [Theory]
    [InlineData(10, 7, 1f, 1f, 0f, 0f, 10f, 7f)]
    [InlineData(10, 7, 1.5f, 2f, 0.2f, 0.1f, 36f, 23.1f)]   // the shield value: same alchemy and booster, own hat bonus
    [InlineData(10, 7, 1f, 0.5f, -0.5f, 0f, 2.5f, 3.5f)]
    public void DamageAndShieldTakeEveryMultiplier(int damage, int shield, float modifier, float doubleDamage, float hatDamage, float hatShield, float expectedDamage, float expectedShield)
    {
        statics.save.modifierDamage = modifier;
        statics.game.boosterDoubleDamage = doubleDamage;
        var monster = WithHat(Hat(2, damage: hatDamage, shield: hatShield), damage: new[] { damage }, shield: new[] { shield });

        Assert.Equal(expectedDamage, monster.GetCurrentDamage(), 4);
        Assert.Equal(expectedShield, monster.GetCurrentShield(), 4);
    }

    [Fact]
    public void ValuesFollowTheirTracksAndChangeAtOnceWithAMultiplier()
    {
        var monster = Monsters.Make(statics.save, time: new[] { 60, 50, 40 }, damage: new[] { 1, 2, 3 }, shield: new[] { 5, 6, 7 });
        // Only the damage level moves; time stays at level 0 and so reads 60, with 50 as its
        // upgrade.
        monster.monsterData.levelDamage = 1;

        Assert.Equal(60f, monster.GetCurrentTime());
        Assert.Equal(50f, monster.GetUpgradeTime());
        Assert.Equal(2f, monster.GetCurrentDamage());
        Assert.Equal(6f, monster.GetCurrentShield());   // the shield value follows the damage level
        Assert.Equal(7f, monster.GetUpgradeShield());

        statics.game.boosterSpellHaste = 0.5f;
        Assert.Equal(30f, monster.GetCurrentTime());
    }

    /// <summary>
    /// Level 2 is the last of the three default levels, yet the lists hold two, one and no entries.
    /// Reading past the end gives the last entry, and an empty list gives 0.
    /// </summary>
    [Fact]
    public void OnTheLastLevelTheUpgradeValueIsTheCurrentOneAndShortListsReadTheirLastEntry()
    {
        var monster = Monsters.Make(statics.save, time: new[] { 60, 50 }, damage: new[] { 1 }, shield: new int[0]);
        monster.monsterData.levelTime = 2;
        monster.monsterData.levelDamage = 2;

        Assert.Equal(50f, monster.GetCurrentTime());
        Assert.Equal(50f, monster.GetUpgradeTime());
        Assert.Equal(1f, monster.GetUpgradeDamage());
        Assert.Equal(0f, monster.GetCurrentShield());
    }

    /// <summary>
    /// An unknown bonus name such as "speed" falls back to one, so multiplying by it changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("time", 0.9f)]
    [InlineData("damage", 1.3f)]
    [InlineData("shield", 1.2f)]
    [InlineData("cash", 1.5f)]
    [InlineData("speed", 1f)]
    public void TheWornHatGivesOnePlusItsModifier(string bonus, float expected)
    {
        var monster = WithHat(Hat(3, time: -0.1f, shield: 0.2f, damage: 0.3f, cash: 0.5f));

        Assert.Equal(expected, monster.GetHatBonus(bonus), 5);
    }

    [Fact]
    public void WithoutAHatEveryBonusIsOneWhateverTheCacheHolds()
    {
        // Wearing the hat first is what fills the cache; without it the test would prove nothing
        // about stale contents.
        var monster = WithHat(Hat(3, time: -0.1f, shield: 0.2f, damage: 0.3f, cash: 0.5f));

        // The prestige reset takes every hat off but leaves the cache.
        monster.monsterData.hat = 0;

        Assert.Null(monster.GetHat());
        foreach (var bonus in new[] { "time", "damage", "shield", "cash" })
            Assert.Equal(1f, monster.GetHatBonus(bonus));
    }

    /// <summary>
    /// The stored id 42 is still returned, but with no matching definition the lookup gives null
    /// and the bonus is neutral.
    /// </summary>
    [Fact]
    public void AHatWithoutDefinitionGivesNoBonus()
    {
        var monster = WithHat(Hat(3, damage: 0.3f));
        monster.monsterData.hat = 42;

        Assert.Null(monster.GetHat());
        Assert.Equal(1f, monster.GetHatBonus("damage"));
        Assert.Equal(42, monster.GetHatId());
    }

    /// <summary>
    /// Purchases are kept in order with repeats, so hat 2 appears twice, while only the last one
    /// set is worn.
    /// </summary>
    [Fact]
    public void SetHatWearsItAndRecordsEveryPurchase()
    {
        statics.gm.hatData = new List<HatData> { Hat(1), Hat(2) };
        var monster = Monsters.Make(statics.save);

        monster.SetHat(2);
        monster.SetHat(1);
        monster.SetHat(2);

        Assert.Equal(2, monster.GetHatId());
        Assert.Same(statics.gm.hatData[1], monster.GetHat());
        Assert.Equal(new[] { 2, 1, 2 }, monster.monsterData.boughtHats);
    }
}
