using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Puts a produced monster on the battlefield: a free monster of its type from the pool, placed at
/// the left edge, counted as spawned and for "the_gatherer".
/// A type the scene gave no pool entry borrows the controller's battlefield template for that type
/// as a new entry, so the produced monster still walks; with no template either it is dropped and
/// not counted.
/// Lifecycle: no hooks; the production cells call <see cref="SpawnEnemy"/>.
/// </summary>
public class Spawner : Behaviour
{
    public const string MonsterTagPrefix = "Monster";

    // Tags are built once per type, so spawning builds no strings.
    private static readonly Dictionary<int, string> Tags = new Dictionary<int, string>();

    public static string TagOf(int monsterId)
    {
        lock (Tags)
        {
            if (!Tags.TryGetValue(monsterId, out var tag))
            {
                tag = MonsterTagPrefix + monsterId.ToString(System.Globalization.CultureInfo.InvariantCulture);
                Tags[monsterId] = tag;
            }
            return tag;
        }
    }

    public void SpawnEnemy(MonsterData monsterData, HatData? hat)
    {
        var pooler = ObjectPooler.instance;
        if (pooler == null)
            return;
        string tag = TagOf(monsterData.id);
        var node = pooler.GetPooledObject(tag) ?? PoolFromController(pooler, monsterData.id, tag);
        var monster = node?.GetComponent<Monster>();
        if (monster == null)
            return;
        monster.Setup(monsterData, hat);
        monsterData.monsterData.spawned += 1f;
        DataManager.instance?.statistics.MonsterMade(monsterData.id);
        Game.instance?.IncreaseQuestProgress(Game.SpawnQuest, 1);
    }

    private static Node? PoolFromController(ObjectPooler pooler, int monsterId, string tag)
    {
        var templates = Game.instance?.monsterTemplates;
        var container = pooler.MonstersContainer();
        if (templates == null || monsterId < 0 || monsterId >= templates.Length || templates[monsterId] == null || container == null)
            return null;
        var source = templates[monsterId];
        var template = new Template(source.Name, () =>
        {
            var node = source.Build();
            node.Tag = tag;
            return node;
        }) { Tag = tag };
        pooler.itemsToPool.Add(new ObjectPoolItem { amountToPool = 0, objectToPool = template, containerToSpawn = container, shouldExpand = true });
        return pooler.Pool(template, container);
    }
}
