/*
 * Runs monsters from their entry to a contact and checks damage, coins, sounds, the coin label and
 * the return to the pool. A typical test reads shield, wall and money, spawns a monster, steps the
 * host until its dead flag is up, and compares. An uncharged monster stops at a standing shield; a
 * charged one, or one that finds the shield broken, goes on to the wall. After its hit a monster
 * fades, parks off screen and only later becomes free in the pool. The last tests cover the
 * spawner and what it does when the pool has no free monster.
 */
using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Game;

namespace Hobnail.Tests.Battlefield;

[Collection(StaticStateCollection.Name)]
public sealed class HitTests : IDisposable
{
    private readonly BattlefieldFixture f = new BattlefieldFixture();

    /// <summary>
    /// A wall that fell during a test would start the explosion, which scatters the walking
    /// monsters and pays an extra reward.
    /// </summary>
    public HitTests() => f.MakeWallUnbreakable();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Three stops bring a monster to full charge. The check here makes a failed charge show at
    /// once instead of as a wrong hit later.
    /// </summary>
    private static Monster Charge(Monster monster)
    {
        for (int tap = 0; tap < 3; tap++)
            monster.StopForPowerup();
        Assert.True(monster.charged);
        return monster;
    }

    /// <summary>
    /// Thunder raises the damage and with it the coins; cash raises the coins alone. The second row
    /// gives 3 x 2 = 6 damage and 3 x 6 x 0.5 = 9 coins, the first row 3 damage and 1.5 coins.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 3f)]
    public void AnUnchargedMonsterHitsTheShieldAndEarnsHalfItsShieldDamage(float thunder, float cash)
    {
        RunningBoosters.Run("thunder_speed", thunder);
        RunningBoosters.Run("cash_machine", cash);
        float shieldBefore = f.Controller.shield!.shield, healthBefore = f.Controller.boss!.health;
        float money = f.Money, made = f.Game.Save.moneyMade;
        var monster = f.Spawn();

        Assert.True(f.Host.StepUntil(() => monster.dead, 600));

        // Dovov at level 0 does 3 to a shield.
        float damage = 3f * thunder;
        Assert.Equal(shieldBefore - damage, f.Controller.shield.shield);
        Assert.Equal(healthBefore, f.Controller.boss.health);
        Assert.Equal(cash * damage * 0.5f, f.Money - money, 3);
        // The lifetime total grows by the same amount as the balance.
        Assert.Equal(cash * damage * 0.5f, f.Game.Save.moneyMade - made, 3);
        // The monster's position at contact lies up to 4 units short of the shield's.
        Assert.InRange(BattlefieldFixture.X(monster), BattlefieldFixture.ShieldX - 4f, BattlefieldFixture.ShieldX);
        Assert.True(monster.animator!.GetBool(Monster.HitFlag));
        Assert.False(monster.moving);
        Assert.Contains(nameof(AudioManager.ShieldImpact), f.Cues);
        Assert.True(f.Controller.shield.animator!.IsTriggerSet(Shield.HitTrigger));
    }

    [Fact]
    public void AChargedMonsterPassesAStandingShieldAndHitsTheWallHarder()
    {
        var monster = Charge(f.SpawnIntoChargeZone());
        f.Host.StepSeconds(1.2);   // standing: damage bonus 1.2
        // The bonus gathered while standing is kept during the walk and applied at the hit.
        monster.StartWalking();
        float shieldBefore = f.Controller.shield!.shield, healthBefore = f.Controller.boss!.health, money = f.Money;

        Assert.True(f.Host.StepUntil(() => monster.dead, 600));

        // Dovov at level 0 does 3 to a wall.
        float damage = 3f * monster.damageBonus;
        Assert.True(monster.damageBonus > 1.1f);
        Assert.Equal(shieldBefore, f.Controller.shield.shield);
        Assert.Equal(healthBefore - damage, f.Controller.boss.health, 0);
        // A wall hit pays its full damage in coins, where a shield hit pays half: with a bonus of
        // 1.2 that is 3.6 coins.
        Assert.Equal(damage, f.Money - money, 3);
        Assert.InRange(BattlefieldFixture.X(monster), BattlefieldFixture.WallX - 4f, BattlefieldFixture.WallX);
        Assert.Contains(nameof(AudioManager.BossImpact), f.Cues);
        Assert.DoesNotContain(nameof(AudioManager.ShieldImpact), f.Cues);
        Assert.True(f.Controller.boss.animator!.GetBool(Boss.DamageFlag));
    }

    [Fact]
    public void WithTheShieldBrokenEveryMonsterReachesTheWall()
    {
        // More damage than the shield holds; the last check of this test shows that its value
        // stops at 0 instead of going negative.
        f.Controller.DamageShield(2e6f);
        Assert.False(f.Controller.shieldAlive);
        float healthBefore = f.Controller.boss!.health;
        var spawned = new List<Monster>();
        for (int i = 0; i < 3; i++)
        {
            spawned.Add(f.Spawn(i % 2));
            f.Host.StepFrames(20);
        }

        // Each position is noted on the step where dead is first seen. A monster that has hit soon
        // parks at x -100 and drops its dead flag, so reading the positions after the wait would
        // miss the earlier hits.
        var hitAt = new Dictionary<Monster, float>();
        Assert.True(f.Host.StepUntil(() =>
        {
            foreach (var m in spawned)
            {
                if (m.dead && !hitAt.ContainsKey(m))
                    hitAt[m] = BattlefieldFixture.X(m);
            }
            return hitAt.Count == spawned.Count;
        }, 600));

        Assert.All(hitAt.Values, x => Assert.InRange(x, BattlefieldFixture.WallX - 4f, BattlefieldFixture.WallX));
        // Two of Dovov (3 each at level 0) and one of Pibbly (25): 2 x 3 + 25.
        float expected = 31f;
        Assert.Equal(healthBefore - expected, f.Controller.boss.health, 0);
        Assert.Equal(0f, f.Controller.shield!.shield);
    }

    [Fact]
    public void MonstersWalkThroughEachOther()
    {
        var behind = f.Spawn();
        var ahead = f.Spawn();
        // Both start on the same spot and the faster one has to pass through the other; a contact
        // between them would set dead.
        ahead.Node.LocalPosition = behind.Node.LocalPosition;
        ahead.speedBonus = 2f;

        f.Host.StepSeconds(0.5);

        Assert.False(behind.dead);
        Assert.False(ahead.dead);
        Assert.True(BattlefieldFixture.X(ahead) > BattlefieldFixture.X(behind) + 5f);
    }

    [Fact]
    public void AHitShowsACoinLabelFiveUnitsBelowTheMonster()
    {
        var monster = f.Spawn();
        Assert.True(f.Host.StepUntil(() => monster.dead, 600));

        // Pooled labels stay in the tree while inactive, so the shown one is found by its active
        // flag, and Single also proves there is just one.
        var label = f.Labels.Children.Single(n => n.ActiveSelf);
        // Half of Dovov's 3 to the shield is 1.5 coins, shown rounded half away from zero.
        Assert.Equal("+2", label.GetComponent<CoinsIndicator>()!.textQuantity!.Text);
        var at = monster.Node.Position;
        Assert.Equal(new Vector3(at.X, at.Y - 5f, at.Z), label.Position);

        // Its animation ends by putting it back in the pool.
        f.Host.StepSeconds(0.6);
        Assert.False(label.ActiveSelf);
    }

    [Fact]
    public void ACoinLabelFor12CoinsReadsPlus12()
    {
        // Taken straight from the pool, without a monster, to test the label on its own: a y of 20
        // gives a label at 15.
        var label = f.Pooler.GetPooledObject(Monster.CoinsIndicatorTag)!.GetComponent<CoinsIndicator>()!;

        label.GiveAward(12f, new Vector3(3f, 20f, 0f));

        Assert.Equal("+12", label.textQuantity!.Text);
        Assert.Equal(new Vector3(3f, 15f, 0f), label.Node.Position);
        Assert.True(label.Node.ActiveSelf);
    }

    [Fact]
    public void AContactWithAnUntaggedColliderEndsTheWalkForNoCoins()
    {
        // The post stands between the entry, near x -60, and the shield. At 200 units high it
        // spans y -100 to 100, so it blocks whichever row the monster walks on.
        var post = new Node("Post") { LocalPosition = new Vector3(0f, 0f, 0f) };
        post.Add(new Collider2D { Size = new Vector2(2f, 200f) });
        f.Monsters.Parent!.AddChild(post);
        float money = f.Money, shield = f.Controller.shield!.shield;
        var monster = f.Spawn();

        Assert.True(f.Host.StepUntil(() => monster.dead, 600));

        Assert.InRange(BattlefieldFixture.X(monster), -3f, 0f);
        Assert.Equal(money, f.Money);
        Assert.Equal(shield, f.Controller.shield.shield);
        // The label is shown even though nothing was earned.
        Assert.Equal("+0", f.Labels.Children.Single(n => n.ActiveSelf).GetComponent<CoinsIndicator>()!.textQuantity!.Text);
    }

    [Fact]
    public void AfterItsHitAMonsterFadesParksOffScreenAndReturnsToThePool()
    {
        var monster = f.Spawn();
        var tint = monster.GetComponent<SpriteRenderer>()!;
        Assert.True(f.Host.StepUntil(() => monster.dead, 600));

        // The hit animation (0.1 s) ends in Sleep; the fade takes 0.15 s.
        f.Host.StepSeconds(0.15);
        // 0.15 s after the hit the animation is over and the fade is about 0.05 s in, so the tint
        // must be partly transparent.
        Assert.InRange(tint.Color.A, 0.01f, 0.99f);
        Assert.True(f.Host.StepUntil(() => monster.offscreen, 30));
        Assert.Equal(0f, tint.Color.A);
        Assert.Equal(new Vector2(-100f, -100f), monster.rt!.AnchoredPosition);
        // The hit state is cleared on parking, well before the monster can be handed out again.
        Assert.False(monster.dead);
        Assert.False(monster.animator!.GetBool(Monster.HitFlag));
        Assert.True(monster.Node.ActiveSelf);
        // Parked, it is not free yet.
        Assert.NotSame(monster.Node, f.Pooler.GetPooledObject("Monster0"));

        // Together with the next wait this puts the return to the pool between 1.4 and 1.6 s after
        // parking.
        f.Host.StepSeconds(1.4);
        Assert.True(monster.Node.ActiveSelf);
        f.Host.StepSeconds(0.2);
        Assert.False(monster.Node.ActiveSelf);
        Assert.False(monster.offscreen);
        // The tint is opaque again on return, or the next monster to use this node would walk
        // unseen.
        Assert.Equal(1f, tint.Color.A);
        Assert.Same(monster.Node, f.Pooler.GetPooledObject("Monster0"));
    }

    [Fact]
    public void SpawningPlacesAMonsterAtTheEntryWalkingAndCountsIt()
    {
        var type = f.Type(1);
        // Two counters have to move with a spawn: one on the monster's type and one on the save
        // for all types together.
        float spawned = type.monsterData.spawned;
        int gathered = f.Game.Save.monstersSpawned;

        var monster = f.Spawn(1);

        Assert.Same(type, monster.monsterData);
        Assert.Equal("Monster1", monster.Node.Tag);
        var at = monster.rt!.AnchoredPosition;
        Assert.InRange(at.X, -65f, -59f);
        Assert.InRange(at.Y, 13f, 22f);
        Assert.True(monster.moving);
        Assert.True(monster.animator!.GetBool(Monster.RunFlag));
        Assert.Equal(spawned + 1f, type.monsterData.spawned);
        Assert.Equal(gathered + 1, f.Game.Save.monstersSpawned);
        // The spawn sound is the one cue so far, since no step has been run.
        Assert.Equal(new[] { nameof(AudioManager.MonsterSpawn) }, f.Cues);
    }

    [Fact]
    public void ATypeAskedForWhileAllItsMonstersAreBusyGrowsThePool()
    {
        // ToList makes the three spawns happen here and once; a lazy sequence would spawn more
        // monsters whenever it was read.
        var busy = Enumerable.Range(0, 3).Select(_ => f.Spawn(0)).ToList();
        int pooled = f.Pooler.pooledObjects.Count;

        var extra = f.Spawn(0);

        Assert.DoesNotContain(extra, busy);
        Assert.Equal(pooled + 1, f.Pooler.pooledObjects.Count);
        // The pool also keeps a list of Monster components, and the new one is appended to it.
        Assert.Same(extra, f.Pooler.monsters[^1]);
    }

    [Fact]
    public void ATypeWithoutAPoolEntryBorrowsTheControllersTemplateOrIsDropped()
    {
        var type = f.Type(2);
        int gathered = f.Game.Save.monstersSpawned;

        // With neither a pool entry nor a template the request is dropped, and both counters stay
        // as they were.
        f.Spawner.SpawnEnemy(type, null);
        Assert.Equal(gathered, f.Game.Save.monstersSpawned);
        Assert.Equal(0f, type.monsterData.spawned);

        // The templates are in the order of the type numbers, so type 2 finds its own in the third
        // place.
        f.Controller.monsterTemplates = new[] { BattlefieldFixture.MonsterTemplate(0), BattlefieldFixture.MonsterTemplate(1), BattlefieldFixture.MonsterTemplate(2) };
        var monster = f.Spawn(2);
        Assert.Equal("Monster2", monster.Node.Tag);
        // A monster made from the template joins the same parent node as the pooled ones.
        Assert.Same(f.Monsters, monster.Node.Parent);
        Assert.True(monster.moving);
        Assert.Equal(gathered + 1, f.Game.Save.monstersSpawned);

        // The borrowed template is now an entry: a second busy request grows it, not a new entry.
        int entries = f.Pooler.itemsToPool.Count;
        // The first monster of this type is still walking, so this request cannot reuse it.
        f.Spawn(2);
        Assert.Equal(entries, f.Pooler.itemsToPool.Count);
    }
}
