using System.Numerics;
using Hobnail;

/// <summary>The benchmarks' battlefield: every type unlocked and monsters walking slowly, spread
/// over the field the same way in every run.</summary>
internal static class BenchField
{
    /// <summary>Unlocks every production cell and sends <paramref name="count"/> monsters onto the
    /// field; returns how many walk.</summary>
    public static int Populate(GameScene scene, int count)
    {
        var game = scene.Parts.Game;
        var data = DataManager.instance!;
        data.data.money = 1e30f;
        foreach (var cell in game.productionCells)
        {
            if (!cell.isActive)
                cell.Unlock();
        }
        var types = data.gm.monsterData;
        var random = new Random(7);
        for (int i = 0; i < count; i++)
            game.spawner!.SpawnEnemy(types[i % types.Count], null);
        int walking = 0;
        foreach (var m in scene.Parts.Pooler.monsters)
        {
            if (m.Node.ActiveInHierarchy)
            {
                m.speed = 0.05f;
                m.Node.LocalPosition = new Vector3(-55f + (float)random.NextDouble() * 70f, 13f + (float)random.NextDouble() * 9f, 0f);
                walking++;
            }
        }
        return walking;
    }
}
