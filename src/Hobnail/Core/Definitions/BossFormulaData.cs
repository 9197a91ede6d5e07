namespace Hobnail;

/// <summary>One wall-generation band. Each value grows as start x (percent x level + 1).</summary>
public class BossFormulaData
{
    public string? name;
    public int minLevel;
    /// <summary>Highest level of the band; -1 means no upper bound.</summary>
    public int maxLevel;
    public float shieldStart;
    public float shieldPercent;
    public float healthStart;
    public float healthPercent;
    public float regenStart;
    public float regenPercent;

    // The parameter order is the document's, not the field order.
    public BossFormulaData(string? name, int minLevel, int maxLevel, float shieldStart, float healthStart,
        float shieldPercent, float healthPercent, float regenStart, float regenPercent)
    {
        this.name = name;
        this.minLevel = minLevel;
        this.maxLevel = maxLevel;
        this.shieldStart = shieldStart;
        this.healthStart = healthStart;
        this.shieldPercent = shieldPercent;
        this.healthPercent = healthPercent;
        this.regenStart = regenStart;
        this.regenPercent = regenPercent;
    }

    /// <summary>True when walls of this level may be drawn from this band.</summary>
    public bool AppliesTo(int level) => minLevel <= level && (maxLevel >= level || maxLevel == -1);
}
