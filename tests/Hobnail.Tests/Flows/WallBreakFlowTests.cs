using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>A wall wears, breaks into debris under a screen shake, and the floor change raises dust:
/// checked in what the window would draw, and every effect ends by itself.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class WallBreakFlowTests
{
    [Fact]
    public void AWornWallCracksThenBreaksIntoDebrisWithAShakeAndTheFloorChangeRaisesDust()
    {
        using var f = new GameSceneFixture().Start();
        var game = f.Game;
        var art = f.Scene.Art;
        var boss = game.boss!;
        var floor = f.Parts.Floor.floorMain!.Sprite!;
        // A face of its own: the walls counter's icon shows the first one.
        boss.spriteBase!.Frame = 1;
        f.Host.Step();

        var fresh = Draw(f);
        Assert.Equal(0, fresh.Count(art["wall_crack_0"]));
        var wallBox = fresh.Bounds(boss.spriteBase!.CurrentSprite!);
        var floorAtRest = fresh.Bounds(floor);

        // 4 points: a hit of 1.5 leaves 2.5/4 = 0.625 (the first stage), one more leaves 1/4 (the last).
        game.DamageBoss(1.5f);
        f.Host.Step();
        Assert.True(Draw(f).Count(art["wall_crack_0"]) > 0);
        game.DamageBoss(1.5f);
        f.Host.Step();
        var worn = Draw(f);
        Assert.Equal(0, worn.Count(art["wall_crack_0"]));
        Assert.True(worn.Count(art["wall_crack_2"]) > 0);

        game.DamageBoss(1f);
        Assert.True(f.Host.StepUntil(() => game.isExplosion, 10), "the wall did not break");
        f.Host.StepSeconds(0.12);
        var breaking = Draw(f);
        // Debris flies from the wall, the face is gone and rubble lies where it stood.
        Assert.True(breaking.Count(art["wall_debris_0"]) >= 8);
        Assert.True(breaking.Count(art["wall_debris_1"]) >= 8);
        var debris = breaking.Bounds(art["wall_debris_0"]);
        Assert.InRange((debris.Min.X + debris.Max.X) * 0.5f, wallBox.Min.X - 40f, wallBox.Max.X + 40f);
        Assert.InRange((debris.Min.Y + debris.Max.Y) * 0.5f, wallBox.Min.Y - 40f, wallBox.Max.Y + 40f);
        Assert.Equal(0, breaking.Count(boss.spriteBase.CurrentSprite!));
        Assert.True(breaking.Count(art["wall_rubble"]) > 0);
        // The screen shakes: the floor is drawn away from its place.
        var shaken = breaking.Bounds(floor);
        Assert.True(Vector2.Distance(shaken.Min, floorAtRest.Min) > 4f, "the floor did not shake");

        f.Host.StepSeconds(0.8);
        var settled = Draw(f);
        Assert.Equal(0, settled.Count(art["wall_debris_0"]) + settled.Count(art["wall_debris_1"]));
        Assert.Equal(floorAtRest.Min.Y, settled.Bounds(floor).Min.Y, 2);

        // The floor changes at 1.16 s of the fall and raises dust along it.
        Assert.True(f.Host.StepUntil(() => f.Parts.Field.Find("FloorDust")!.ActiveSelf, 120), "no dust");
        f.Host.StepSeconds(0.1);
        Assert.True(Draw(f).Count(art["dust_puff"]) >= 10);

        f.Host.StepSeconds(1.5);
        var after = Draw(f);
        Assert.Equal(0, after.Count(art["dust_puff"]));
        Assert.False(f.Parts.Field.Find("FloorDust")!.ActiveSelf);
        Assert.False(game.isExplosion);
        Assert.NotSame(boss, game.boss);
        Assert.Equal(0, after.Count(art["wall_rubble"]));
        Assert.Equal(floorAtRest.Min.Y, after.Bounds(f.Parts.Floor.floorMain.Sprite!).Min.Y, 2);
    }

    [Fact]
    public void ABrokenShieldThrowsShardsOnceAndTheyFade()
    {
        using var f = new GameSceneFixture().Start();
        var container = f.Game.boss!.Node.Find(Hobnail.Game.ShieldContainerName)!;
        var shield = f.Game.shieldTemplates[1].Instantiate(container).GetComponent<Shield>()!;
        f.Host.Step();
        var shard = f.Scene.Art["white"];
        int before = Draw(f).Count(shard);

        shield.Die();
        f.Host.StepSeconds(0.1);
        Assert.True(Draw(f).Count(shard) >= before + 16);

        f.Host.StepSeconds(1.2);
        Assert.Equal(before, Draw(f).Count(shard));
        // Dying again (hits on a broken shield) throws nothing more.
        shield.Die();
        f.Host.StepSeconds(0.1);
        Assert.Equal(before, Draw(f).Count(shard));
    }

    private static DrawnQuads Draw(GameSceneFixture f) => DrawnQuads.Of(f.Host.World);
}
