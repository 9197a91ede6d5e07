namespace Hobnail;

/// <summary>One rung of a weighted reward ladder (pick box, fly).</summary>
public class RewardFormulaData
{
    /// <summary>"coins", "potions" or "monsters"; anything else yields no reward.</summary>
    public string? name;
    /// <summary>Threshold in [0, 1]; the last rung whose chance is not above the draw wins.</summary>
    public float chance;
    public float fixNum;
    public float minRand;
    public float maxRand;

    public RewardFormulaData(string? name, float chance, float fixNum, float minRand, float maxRand)
    {
        this.name = name;
        this.chance = chance;
        this.fixNum = fixNum;
        this.minRand = minRand;
        this.maxRand = maxRand;
    }
}
