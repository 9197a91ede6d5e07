namespace Hobnail;

/// <summary>One booster: a timed multiplier bought with potions.</summary>
public class BoosterData
{
    public string? id;
    public string? name;
    public string? desc;
    /// <summary>Seconds one activation lasts.</summary>
    public float duration;
    /// <summary>Multiplier in force while active.</summary>
    public float bonus;
    /// <summary>Price in potions.</summary>
    public float cost;

    public BoosterData(string? id, string? name, string? desc, float duration, float bonus, float cost)
    {
        this.id = id;
        this.name = name;
        this.desc = desc;
        this.duration = duration;
        this.bonus = bonus;
        this.cost = cost;
    }
}
