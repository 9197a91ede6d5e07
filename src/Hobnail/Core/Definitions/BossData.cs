namespace Hobnail;

/// <summary>One generated wall.</summary>
public class BossData
{
    public int bossId;
    public string name;
    public float health;
    /// <summary>0 no shield, 1 a plain shield, 2 a regenerating shield.</summary>
    public int shieldId;
    public float shield;
    /// <summary>Shield points regained per second.</summary>
    public float shieldRegeneration;

    public BossData(int bossId, string name, float health, int shieldId, float shield, float shieldRegeneration)
    {
        this.bossId = bossId;
        this.name = name;
        this.health = health;
        this.shieldId = shieldId;
        this.shield = shield;
        this.shieldRegeneration = shieldRegeneration;
    }
}
