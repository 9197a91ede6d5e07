/*
 * Covers walls from their generation to their fall and the reward they pay. The first class feeds
 * formula bands straight into the static GenerateBoss, without a running game. The second starts a
 * game with twenty walls down, so a wall and its shield already stand, then overwrites their
 * points and hits them through DamageShield and DamageBoss. Those calls update the state, the
 * animator flags, the save's counters and the bars together, and the tests read all of these back.
 */
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Game;

using Game = Hobnail.Game;

public class WallGenerationTests
{
    /// <summary>
    /// The parameters pair each start value with its percentage, while the constructor takes both
    /// starts before the percentages, so the arguments change places on the way. By default a band
    /// gives 10 health and no shield at any level.
    /// </summary>
    private static BossFormulaData Band(int min, int max, float shieldStart = 0, float shieldPercent = 0,
        float healthStart = 10, float healthPercent = 0, float regenStart = 0, float regenPercent = 0) =>
        new BossFormulaData("band", min, max, shieldStart, healthStart, shieldPercent, healthPercent, regenStart, regenPercent);

    /// <summary>
    /// Points grow linearly as start x (1 + percent x level): 1000 x (1 + 0.2 x 10) = 3000 health
    /// and 100 x (1 + 0.1 x 10) = 200 shield. The shield id is 0 without shield points, 1 for a
    /// plain shield and 2 for one that regenerates.
    /// </summary>
    public static TheoryData<string, BossFormulaData[], int, int, float, float, float, int> Cases => new()
    {
        // name, bands, walls destroyed ever, level, health, shield, regeneration, shield id
        { "never destroyed a wall: 4 points whatever the bands say", new[] { Band(0, -1, 50, 0, 900) }, 0, 0, 4, 0, 0, 0 },
        { "after an alchemy level 0 comes from the bands", new[] { Band(0, 4, 0, 0, 8.78f, 0.04f) }, 7, 0, 8.78f, 0, 0, 0 },
        { "plain shield", new[] { Band(0, -1, 100, 0.1f, 1000, 0.2f) }, 10, 10, 3000, 200, 0, 1 },
        { "regenerating shield", new[] { Band(0, -1, 100, 0.1f, 1000, 0.2f, 5, 0) }, 10, 10, 3000, 200, 5, 2 },
        { "no shield points: no shield whatever the regeneration", new[] { Band(0, -1, 0, 0.1f, 1000, 0.2f, 5, 0) }, 10, 10, 3000, 0, 5, 0 },
        { "maxLevel -1 has no upper bound", new[] { Band(0, 4, 0, 0, 1), Band(5, -1, 0, 0, 2, 0.5f) }, 400, 400, 2 * (0.5f * 400 + 1), 0, 0, 0 },
        { "a gap takes the band with the highest minimum below", new[] { Band(0, 4, 0, 0, 1, 1), Band(3, 5, 0, 0, 2, 1), Band(10, 14, 0, 0, 100) }, 7, 7, 2 * 8, 0, 0, 0 },
        { "a level below every band takes the lowest band", new[] { Band(10, 14, 0, 0, 100), Band(5, 9, 0, 0, 3, 1) }, 2, 2, 3 * 3, 0, 0, 0 },
        { "no bands at all: the first wall", Array.Empty<BossFormulaData>(), 3, 3, 4, 0, 0, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void WallsFollowTheBands(string name, BossFormulaData[] bands, int wallsDestroyed, int level,
        float health, float shield, float regeneration, int shieldId)
    {
        // At most one band applies in each case, so the random source has no influence on the
        // result.
        var wall = Game.GenerateBoss(bands.ToList(), wallsDestroyed, level, new Random(1));

        Assert.True(health == wall.health, $"{name}: health {wall.health}");
        Assert.Equal(shield, wall.shield);
        Assert.Equal(regeneration, wall.shieldRegeneration);
        Assert.Equal(shieldId, wall.shieldId);
        Assert.Equal(0, wall.bossId);
        Assert.Equal("Boss", wall.name);
    }

    [Fact]
    public void EveryBandCoveringTheLevelIsDrawnAndNoOther()
    {
        // Each band has its own flat health, which identifies the band drawn. Level 15 lies in 10
        // to 19 and in 15 upwards, so only 2 and 3 may appear.
        var bands = new List<BossFormulaData> { Band(0, 9, 0, 0, 1), Band(10, 19, 0, 0, 2), Band(15, -1, 0, 0, 3), Band(20, 30, 0, 0, 4) };
        var random = new Random(7);

        // The fixed seed makes the 200 draws repeatable, and that many draws leave practically no
        // chance of missing one of two bands.
        var drawn = Enumerable.Range(0, 200).Select(_ => Game.GenerateBoss(bands, 1, 15, random).health).ToHashSet();

        Assert.Equal(new HashSet<float> { 2, 3 }, drawn);
    }
}

[Collection(StaticStateCollection.Name)]
public sealed class WallDamageTests : IDisposable
{
    // Twenty walls down puts a shield in front of every wall of the shipped bands.
    private readonly GameFixture f = new GameFixture().Start(save =>
    {
        // Both counters are set before the game starts, because the first wall is generated during
        // the start.
        save.wallsDestroyed = 20;
        save.wallsDestroyedRun = 20;
    });

    public void Dispose() => f.Dispose();

    private Game Game => f.Game;

    [Theory]
    [InlineData(10.5f, 9.5f, false, 0f)]   // 1 point left breaks it
    [InlineData(10.5f, 9.4f, true, 1.1f)]
    [InlineData(3f, 50f, false, 0f)]
    public void AShieldBreaksAtOnePointOrLess(float points, float hit, bool stands, float left)
    {
        // 10.5 - 9.5 leaves exactly 1 point, which breaks the shield and drops it to 0; 10.5 - 9.4
        // leaves 1.1 and it stands. The hit trigger fires only for a shield that stands, and
        // surplus damage doesn't bring down the wall behind it.
        Game.shield!.shield = points;

        Game.DamageShield(hit);

        Assert.Equal(left, Game.shield.shield, 4);
        Assert.Equal(stands, Game.shieldAlive);
        Assert.Equal(!stands, Game.shield.animator!.GetBool(Shield.DestroyedFlag));
        Assert.Equal(stands, Game.shield.animator.IsTriggerSet(Shield.HitTrigger));
        Assert.True(Game.bossAlive);
    }

    [Theory]
    [InlineData(10.5f, 9.5f, true, 1f)]    // a wall at exactly 1 point stands
    [InlineData(10.5f, 9.6f, false, 0f)]
    [InlineData(3f, 50f, false, 0f)]
    public void AWallFallsBelowOnePoint(float points, float hit, bool stands, float left)
    {
        // The limit is stricter than for the shield: exactly 1 point stands, while 10.5 - 9.6 =
        // 0.9 falls and is set to 0. A fall adds one to the lifetime count, the run's count and
        // hegemon.
        Game.boss!.health = points;

        Game.DamageBoss(hit);

        Assert.Equal(left, Game.boss.health, 4);
        Assert.Equal(stands, Game.bossAlive);
        Assert.Equal(stands ? 20 : 21, f.Save.wallsDestroyed);
        Assert.Equal(stands ? 20 : 21, f.Save.wallsDestroyedRun);
        Assert.Equal(stands ? 0 : 1, f.Save.hegemon);
        Assert.Equal(!stands, f.Background.IsTriggerSet(Game.DestroyedTrigger));
    }

    [Fact]
    public void HitsOnAFallenWallCountNoSecondDestruction()
    {
        Game.DamageBoss(Game.boss!.health);
        // Clearing the trigger left by the first fall lets the last check tell whether the second
        // hit sets it again.
        f.Background.ResetTrigger(Game.DestroyedTrigger);

        Game.DamageBoss(5);

        Assert.Equal(0f, Game.boss.health);
        Assert.Equal(21, f.Save.wallsDestroyed);
        Assert.Equal(1, f.Save.hegemon);
        Assert.False(f.Background.IsTriggerSet(Game.DestroyedTrigger));
        // The shipped band for 20 walls: 69.87 x (1 + 0.04 x 20) = 125.77, shown rounded.
        Assert.Equal("0/126", Game.textHealth!.Text);
    }

    [Fact]
    public void ABrokenShieldStaysBrokenAndStillCountsInTheReward()
    {
        float full = Game.shield!.maxShield;
        Game.DamageShield(full);
        Game.DamageShield(1);

        Assert.False(Game.shieldAlive);
        Assert.Equal(0f, Game.shield.shield);
        // The reward is built from the maximum points, so the damage dealt to the shield doesn't
        // lower it.
        Assert.Equal(MathF.Ceiling(full + Game.boss!.maxHealth), Game.GetBossReward(false));
    }

    [Fact]
    public void BarsShowWholePointsWithHalvesToEven()
    {
        // Halves go to the even neighbour: 12.5 shows as 12, and 13.5 further down as 14. The bar
        // uses the unrounded points, 12.5 / 20 = 0.625.
        Game.shield!.shield = 12.5f;
        Game.shield.curMaxShield = 20f;
        Game.shield.maxShield = 20f;
        Game.boss!.health = 3000f;
        Game.boss.maxHealth = Game.boss.curMaxHealth = 3000f;

        Game.UpdateBossStats();
        Assert.Equal("12/20", Game.textShield!.Text);
        Assert.Equal(0.625f, Game.fillShield!.FillAmount);
        Assert.Equal("3000/3000", Game.textHealth!.Text);

        // A negative hit adds points, which is a quick way to reach 13.5; the damage call redraws
        // the text by itself.
        Game.DamageShield(-1f);   // 13.5 rounds to 14
        Game.DamageBoss(3000f);
        Assert.Equal("14/20", Game.textShield.Text);
        Assert.Equal("0/3000", Game.textHealth.Text);
        Assert.Equal(0f, Game.fillHealth!.FillAmount);
    }

    [Theory]
    [InlineData(0f, 1000.2f, 0f, true, 1001f)]
    [InlineData(0f, 1000.2f, 0f, false, 1001f)]
    [InlineData(1.5f, 1000.2f, 0f, true, 1501.5f)]
    [InlineData(1.5f, 1000.2f, 0f, false, 1001f)]
    [InlineData(1.5f, 1000.2f, 99.9f, true, 1651.5f)]  // ceiling(1100.1) x 1.5
    [InlineData(-2f, 10.5f, 0f, true, 11f)]
    public void TheRewardIsTheFullPointsRoundedUpTimesTheWallPrize(float wallPrize, float health, float shield, bool factor, float reward)
    {
        // Rounding up comes before the multiplication: 1000.2 gives 1001, and 1001 x 1.5 = 1501.5.
        // A prize of 0 or -2 leaves the rounded points unmultiplied, as does passing false for the
        // factor.
        f.Definitions.wallPrize = wallPrize;
        Game.boss!.maxHealth = health;
        // The started game has a shield, so it must be removed for the cases without one or its
        // points would enter the sum.
        if (shield > 0f)
            Game.shield!.maxShield = shield;
        else
            Game.shield = null;

        Assert.Equal(reward, Game.GetBossReward(factor));
    }

    [Fact]
    public void BoostersRunningAtSpawnLowerThePointsAndTheReward()
    {
        // A wall prize of 0 keeps the multiplier out, so the reward equals the bare points.
        f.Definitions.wallPrize = 0f;
        Game.boosterCrackWall = 0.5f;
        Game.boosterShieldPiercing = 0.5f;
        f.Definitions.bossFormulaData = new List<BossFormulaData> { new BossFormulaData("b", 0, -1, 100, 1000, 0, 0, 0, 0) };

        // The spawn applies both factors to the maximum points too: 1000 x 0.5 + 100 x 0.5 = 550,
        // which is why the reward shrinks with them.
        Game.SpawnBoss();

        Assert.Equal(500f, Game.boss!.health);
        Assert.Equal(500f, Game.boss.maxHealth);
        Assert.Equal(500f, Game.boss.curMaxHealth);
        Assert.Equal(50f, Game.shield!.shield);
        Assert.Equal(550f, Game.GetBossReward(true));
        Assert.Equal("500/500", Game.textHealth!.Text);
    }

    [Fact]
    public void AWallWithoutShieldHidesTheShieldBarAndHideHidesBoth()
    {
        // The band has 0 shield points, so the spawn must clear the shield left by the first wall
        // and not keep it.
        f.Definitions.bossFormulaData = new List<BossFormulaData> { new BossFormulaData("b", 0, -1, 0, 1000, 0, 0, 0, 0) };
        Game.SpawnBoss();
        Assert.Null(Game.shield);
        Assert.False(Game.shieldAlive);
        Assert.False(Game.bossShieldProgress!.ActiveSelf);
        Game.DamageShield(10);   // nothing to hit; the wall is untouched
        Assert.Equal(1000f, Game.boss!.health);

        Game.HideBossProgress();
        Assert.False(Game.bossHealthProgress!.ActiveSelf);
    }

    [Fact]
    public void IncWallRaisesTheLevelAndSpawnsANewWall()
    {
        // The reference is kept so that the test can see the old wall destroyed and another object
        // in its place.
        var old = Game.boss;

        Game.IncWall(3);

        Assert.Equal(23, f.Save.wallsDestroyed);
        Assert.Equal(23, f.Save.wallsDestroyedRun);
        Assert.Equal(3, f.Save.hegemon);
        Assert.NotSame(old, Game.boss);
        Assert.True(old!.IsDestroyed);
        Assert.Equal("23", Game.wallsDestroyed!.Text);
    }
}
