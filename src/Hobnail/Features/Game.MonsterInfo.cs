namespace Hobnail;

/// <summary>The monster info screen and its hat shop, opened from a production cell's info control.</summary>
public partial class Game
{
    public MonsterInfo? monsterInfo;
}
