using System.Numerics;

namespace Hobnail;

/// <summary>One alchemy (prestige) level.</summary>
public class AlchemyData
{
    /// <summary>Added by the "production" branch: X to modifierProduction, Y to modifierDamage.</summary>
    public Vector2 production;
    /// <summary>Added by the "damage" branch: X to modifierProduction, Y to modifierDamage.</summary>
    public Vector2 damage;
    /// <summary>Walls to destroy in the current run before this level can be taken.</summary>
    public int wallsDown;

    public AlchemyData(float productionX, float productionY, float damageX, float damageY, int wallsDown)
    {
        production = new Vector2(productionX, productionY);
        damage = new Vector2(damageX, damageY);
        this.wallsDown = wallsDown;
    }
}
