namespace Hobnail;

/// <summary>Sums of amounts earned in play. They saturate at the largest float, so no amount ever
/// becomes infinite and the state always stays saveable.</summary>
public static class Sums
{
    /// <summary>total + amount, held within the float range; an amount that is not a number changes nothing.</summary>
    public static float Add(float total, float amount)
    {
        if (float.IsNaN(amount))
            return total;
        float sum = total + amount;
        if (float.IsFinite(sum))
            return sum;
        if (float.IsNaN(sum))
            return total;
        return sum > 0f ? float.MaxValue : -float.MaxValue;
    }
}
