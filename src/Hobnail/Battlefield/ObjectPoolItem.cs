using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// One entry of the battlefield pool, set in the scene: which template to copy, how many copies to
/// make in advance and where they live. The template's tag is the key the pool is asked by.
/// A plain record of scene values: no lifecycle.
/// </summary>
public class ObjectPoolItem
{
    /// <summary>Copies made while the loading screen is up.</summary>
    public int amountToPool;
    public Template? objectToPool;
    public Node? containerToSpawn;
    /// <summary>Kept for the scene; the pool grows whenever it runs short, whatever this says.</summary>
    public bool shouldExpand;
}
