using Hobnail.Tests.Core;

namespace Hobnail.Tests.Battlefield;

[Collection(StaticStateCollection.Name)]
public sealed class SteadyFrameTests
{
    [Fact]
    public void TwoHundredWalkingMonstersAndAStandingChargeAllocateNothingPerFrame()
    {
        using var f = new BattlefieldFixture();
        f.MakeWallUnbreakable();
        // Regrowing, but at its ceiling: a shown number that changes rewrites its label, which is allowed.
        f.Controller.shield!.shieldRegen = 5f;
        var monsters = new List<Monster>();
        for (int i = 0; i < 200; i++)
        {
            var monster = f.Spawn(i % 2);
            // Spread along the line, slow enough not to reach the shield while measured.
            monster.Node.LocalPosition = new System.Numerics.Vector3(-60f + (i % 50) * 1.9f, 13f + i % 9, 0f);
            monster.speed = 0.5f;
            monsters.Add(monster);
        }
        for (int tap = 0; tap < 6; tap++)
            f.Powerup.ButtonPowerup();
        f.Host.StepFrames(30);
        Assert.Contains(monsters, m => m.poweruping);

        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Host.StepFrames(30);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.All(monsters, m => Assert.False(m.dead));
    }
}
