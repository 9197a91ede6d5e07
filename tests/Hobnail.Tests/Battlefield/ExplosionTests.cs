/*
 * Checks what happens on the battlefield when a wall falls: the reward, the scattering of the
 * monsters, the floor switch and the new wall. xUnit makes a new instance of the class for each
 * test, so each gets its own fixture and disposes it afterwards. The first test lets a monster's
 * hit set off the whole sequence and follows it through the recorder's steps. The others set the
 * explosion flag or call Explosion and RestoreExplosion themselves, to look at one kind of monster
 * without waiting for a wall to break.
 */
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Battlefield;

[Collection(StaticStateCollection.Name)]
public sealed class ExplosionTests : IDisposable
{
    // A new player's wall: 4 points, no shield.
    private readonly BattlefieldFixture f = new BattlefieldFixture(wallsDestroyed: 0);

    public void Dispose() => f.Dispose();

    [Fact]
    public void AFallenWallPaysItsRewardScattersTheMonstersAndMakesWayForANewWall()
    {
        var oldWall = f.Controller.boss!;
        Assert.Null(f.Controller.shield);
        // The 4-point wall times the shipped prize factor 8.
        const float reward = 32f;
        Assert.Equal(reward, f.Controller.GetBossReward(true));
        // Read before the wall falls, because the switch makes this floor the current one, which
        // is compared after the last step.
        int nextFloor = f.Floor.nextFloor;
        var walker = f.Spawn();
        f.Host.StepFrames(10);
        var hitter = f.Spawn(1);
        // Set down far along the line, this one reaches the wall while the walker is still near
        // its entry.
        hitter.Node.LocalPosition = new System.Numerics.Vector3(40f, 15f, 0f);
        float moneyBeforeHit = f.Money;

        Assert.True(f.Host.StepUntil(() => f.Recorder.Steps.Count > 0, 120), "the destruction animation did not start");
        // Pibbly at level 0 does 25 to a wall and earns as much.
        const float hitCoins = 25f;
        Assert.False(f.Controller.bossAlive);
        Assert.Equal(1, f.Game.Save.wallsDestroyed);

        var explosion = f.Recorder.Steps.Single();
        Assert.True(explosion.Exploding);
        // Two payments arrive together: 25 for the hit and 32 for the wall, so 57 more than
        // before. The coin text checked below shows the 32 alone.
        Assert.Equal(moneyBeforeHit + hitCoins + reward, explosion.Money, 2);
        Assert.Equal(reward, f.Money - hitCoins - moneyBeforeHit, 2);
        Assert.Equal("32", f.Powerup.textCoins!.Text);
        Assert.False(f.Controller.bossHealthProgress!.ActiveSelf);

        // The scattered monster flies to its point on the left and does not walk. It is near its entry,
        // so the farthest point, (-80, 35), is under 45 units away: 0.3 s at 150 units a second.
        f.Host.StepSeconds(0.3);
        Assert.InRange(BattlefieldFixture.X(walker), -80f, -59f);
        Assert.Equal(walker.randomStart, walker.rt!.AnchoredPosition);

        Assert.True(f.Host.StepUntil(() => f.Recorder.Steps.Count == 4, 120));
        Assert.Equal(new[] { "Explosion", "SwitchFloor", "SpawnBoss", "RestoreExplosion" }, f.Recorder.Steps.Select(s => s.Step));
        // The explosion still counts as running while the floor and the wall are swapped; only the
        // restoring step records it as over.
        Assert.Equal(new[] { true, true, true, false }, f.Recorder.Steps.Select(s => s.Exploding));
        Assert.Equal(nextFloor, f.Floor.curFloor);
        Assert.Same(f.Floor.backgrounds[f.Floor.curFloor], f.Floor.floorMain!.Sprite);
        Assert.NotSame(oldWall, f.Controller.boss);
        Assert.True(oldWall.IsDestroyed);
        Assert.True(f.Controller.bossAlive);
        Assert.True(f.Controller.bossHealthProgress.ActiveSelf);
        // The reward is paid once.
        Assert.Equal(moneyBeforeHit + hitCoins + reward, f.Money, 2);

        // Back on a row, walking on from the scatter point's x.
        Assert.InRange(walker.rt.AnchoredPosition.Y, 13f, 22f);
        float x = BattlefieldFixture.X(walker);
        Assert.InRange(x, -80f, -59f);
        f.Host.StepSeconds(0.2);
        Assert.True(BattlefieldFixture.X(walker) > x);
    }

    [Fact]
    public void NoMonsterHitsDuringTheExplosion()
    {
        f.Controller.isExplosion = true;
        var monster = f.Spawn();
        // The monster stands at the wall's own x, so the flag is what keeps it from hitting within
        // these frames.
        monster.Node.LocalPosition = new System.Numerics.Vector3(BattlefieldFixture.WallX, 15f, 0f);
        float health = f.Controller.boss!.health;

        f.Host.StepFrames(3);

        Assert.False(monster.dead);
        Assert.Equal(health, f.Controller.boss.health);
    }

    [Fact]
    public void AMonsterStandingForTheChargeWhenAWallFallsWalksOnAfterwardsWithoutBonus()
    {
        var monster = f.SpawnIntoChargeZone();
        for (int tap = 0; tap < 6; tap++)
            f.Powerup.ButtonPowerup();
        f.Host.StepSeconds(0.5);
        // Asserted before the explosion, so that the false flags further down show a charge being
        // cleared and not one that never began.
        Assert.True(monster.poweruping);

        f.Powerup.Explosion();
        Assert.False(monster.charged);
        Assert.False(monster.poweruping);
        Assert.False(monster.animator!.GetBool(Monster.ChargeFlag));
        f.Host.StepSeconds(0.5);
        f.Powerup.RestoreExplosion();
        // Measured only after the restore, so the flight to the scatter point does not count as
        // walking.
        float x = BattlefieldFixture.X(monster);
        f.Host.StepSeconds(0.5);

        Assert.True(monster.moving);
        Assert.Equal(1f, monster.speedBonus);
        Assert.Equal(0f, monster.powerupTimer);
        // The float in third place is a tolerance in units, unlike the whole number 2 in the money
        // checks, which is a count of decimals. It leaves room for a frame's worth of walking.
        Assert.Equal(0.5f * BattlefieldFixture.MonsterSpeed, BattlefieldFixture.X(monster) - x, 0.3f);
    }

    [Fact]
    public void AMonsterParkedOffScreenStaysThereThroughTheExplosion()
    {
        var monster = f.Spawn();
        // With a million points the wall outlasts the monster's hit, so no explosion starts before
        // the one called below.
        f.Controller.boss!.health = 1e6f;
        Assert.True(f.Host.StepUntil(() => monster.offscreen, 600));

        f.Powerup.Explosion();
        f.Host.StepSeconds(0.3);

        // Scatter points have an x between -80 and -59, so a monster still at exactly -100 was not
        // scattered.
        Assert.Equal(new System.Numerics.Vector2(-100f, -100f), monster.rt!.AnchoredPosition);
        f.Powerup.RestoreExplosion();
    }
}
