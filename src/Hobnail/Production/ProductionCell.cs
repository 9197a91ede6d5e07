using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// One factory row of the production line, bound to one monster type. For now it only remembers
/// its type; the production cycle, unlocking, upgrades and the stash are added with the
/// production line.
/// Lifecycle: created by the game controller from the cell template, then <see cref="Setup"/> once.
/// </summary>
public class ProductionCell : Behaviour
{
    public MonsterData? monsterData;

    public void Setup(MonsterData monsterData) => this.monsterData = monsterData;
}
