/*
 * Holds one hat's definition, which MonsterData looks up by the worn id to scale a monster type's
 * production time, damage and idle coins.
 */
namespace Hobnail;

/// <summary>One hat. Modifiers are fractions added to 1 (0.2 is +20 %).</summary>
public class HatData
{
    /// <summary>
    /// Must be above 0 to have an effect: GetHatBonus takes a worn id of 0 or less as no hat.
    /// </summary>
    public int id;
    public int hatSpriteId;
    public string? name;
    /// <summary>"common", "rare", "epic" or "legendary".</summary>
    public string? rarity;
    /// <summary>
    /// Multiplies production time, so a negative value is the faster one: -0.2 turns 10 seconds
    /// into 8.
    /// </summary>
    public float modifierTime;
    public float modifierShield;
    public float modifierDamage;
    public float modifierCash;
    /// <summary>Price in coins.</summary>
    public float cost;

    public HatData(int id, int hatSpriteId, string? name, string? rarity, float modifierTime,
        float modifierShield, float modifierDamage, float modifierCash, float cost)
    {
        this.id = id;
        this.hatSpriteId = hatSpriteId;
        this.name = name;
        this.rarity = rarity;
        this.modifierTime = modifierTime;
        this.modifierShield = modifierShield;
        this.modifierDamage = modifierDamage;
        this.modifierCash = modifierCash;
        this.cost = cost;
    }
}
