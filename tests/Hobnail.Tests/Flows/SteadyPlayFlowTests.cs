using System.Numerics;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

[Collection(StaticStateCollection.Name)]
public sealed class SteadyPlayFlowTests
{
    [Fact]
    public void Sixteen_seconds_of_the_real_scene_with_every_cell_running_allocate_nothing_autosave_included()
    {
        using var f = new GameSceneFixture().Start();
        Assert.True(f.Host.StepUntil(() => f.Parts.Pooler.isLoaded, 600), "the pool did not fill");
        f.Save.money = 1e30f;
        foreach (var cell in f.Game.productionCells)
        {
            if (!cell.isActive)
                cell.Unlock();
        }
        Assert.All(f.Game.productionCells, c => Assert.True(c.isActive));
        // Monsters of every type spread over the field, too slow to reach the shield in the window.
        var types = f.Definitions.monsterData;
        for (int i = 0; i < 60; i++)
            f.Game.spawner!.SpawnEnemy(types[i % types.Count], null);
        int walking = 0;
        foreach (var m in f.Parts.Pooler.monsters)
        {
            if (!m.Node.ActiveInHierarchy)
                continue;
            m.speed = 0.05f;
            m.Node.LocalPosition = new Vector3(-55f + walking % 30 * 2.3f, 13f + walking % 9, 0f);
            walking++;
        }
        Assert.Equal(60, walking);
        // Past the first frames of the new rows and monsters (their first poses and texts).
        f.Host.StepSeconds(2);
        string save = f.Host.Storage.PathOf(Config.savedata_file);
        var savedBefore = File.GetLastWriteTimeUtc(save);
        float playedBefore = f.Save.timeTotal;

        long before = GC.GetAllocatedBytesForCurrentThread();
        // One autosave falls inside: they come every 15 s of play.
        f.Host.StepSeconds(16);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.NotEqual(savedBefore, File.GetLastWriteTimeUtc(save));
        Assert.InRange(f.Save.timeTotal - playedBefore, 15.9f, 16.1f);
        Assert.All(f.Parts.Pooler.monsters, m => Assert.False(m.dead));
    }
}
