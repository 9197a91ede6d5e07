using System.Collections;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Every battlefield object (monsters of each type, coin labels) comes from here. The entries are
/// filled in advance, <see cref="objectsPerFrame"/> objects a frame, so the loading screen stays
/// responsive without being held up longer than the filling needs; afterwards a
/// request with no free object of its tag makes one more copy. The pool never shrinks.
/// Lifecycle: awake makes the first pooler the instance (a later one destroys its own node); start
/// runs the filling task <see cref="StartPooling"/>, which sets <see cref="isLoaded"/> when done;
/// destroy releases the instance.
/// </summary>
public class ObjectPooler : Behaviour
{
    /// <summary>Objects created under a container of this name are battlefield monsters.</summary>
    public const string MonstersContainerName = "Monsters";

    public static ObjectPooler? instance;

    /// <summary>Every object created, in creation order.</summary>
    public List<Node> pooledObjects = new List<Node>();
    public List<ObjectPoolItem> itemsToPool = new List<ObjectPoolItem>();
    /// <summary>The monsters among the pooled objects, in creation order.</summary>
    public List<Monster> monsters = new List<Monster>();
    public bool isLoaded;
    /// <summary>Objects the advance filling makes before it waits a frame (at least one).</summary>
    public int objectsPerFrame = 1;

    protected override void OnAwake()
    {
        if (instance != null && instance != this)
        {
            Node.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnStart() => StartTask(StartPooling());

    protected override void OnDestroyed()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>The earliest free object with the tag (still inactive); else a new copy from the first
    /// entry whose template carries the tag; else none.</summary>
    public Node? GetPooledObject(string tag)
    {
        var objects = pooledObjects;
        for (int i = 0; i < objects.Count; i++)
        {
            var node = objects[i];
            if (!node.IsDestroyed && !node.ActiveInHierarchy && node.Tag == tag)
                return node;
        }
        var items = itemsToPool;
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.objectToPool != null && item.containerToSpawn != null && item.objectToPool.Tag == tag)
                return Pool(item.objectToPool, item.containerToSpawn);
        }
        return null;
    }

    /// <summary>A new inactive copy of the template under the container, remembered by the pool.</summary>
    public Node Pool(Template template, Node container)
    {
        // Built inactive, so a copy wakes only when it is first placed.
        var copy = template.Instantiate(container, active: false);
        pooledObjects.Add(copy);
        if (container.Name == MonstersContainerName)
        {
            var monster = copy.GetComponent<Monster>();
            if (monster != null)
                monsters.Add(monster);
        }
        return copy;
    }

    /// <summary>The container of the first entry that holds monsters, if any.</summary>
    public Node? MonstersContainer()
    {
        for (int i = 0; i < itemsToPool.Count; i++)
        {
            var container = itemsToPool[i].containerToSpawn;
            if (container != null && container.Name == MonstersContainerName)
                return container;
        }
        return null;
    }

    /// <summary>Creates every entry's objects, <see cref="objectsPerFrame"/> per frame, then marks the pool loaded.</summary>
    public IEnumerator StartPooling()
    {
        pooledObjects = new List<Node>();
        int perFrame = Math.Max(1, objectsPerFrame);
        int made = 0;
        for (int i = 0; i < itemsToPool.Count; i++)
        {
            var item = itemsToPool[i];
            if (item.objectToPool == null || item.containerToSpawn == null)
                continue;
            for (int n = 0; n < item.amountToPool; n++)
            {
                Pool(item.objectToPool, item.containerToSpawn);
                if (++made % perFrame == 0)
                    yield return null;
            }
        }
        isLoaded = true;
    }

    /// <summary>Drops the instance, for a fresh scene in tests.</summary>
    internal static void ResetInstance() => instance = null;
}
