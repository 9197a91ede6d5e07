namespace Hobnail.Sim;

/// <summary>One thing the production line offers for coins: unlocking a type or one upgrade step.</summary>
public readonly record struct Purchase(ProductionCell Cell, PurchaseKind Kind, float Cost, double Value);

public enum PurchaseKind
{
    Unlock,
    Speed,
    Power,
}
