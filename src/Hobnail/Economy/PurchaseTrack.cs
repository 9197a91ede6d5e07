namespace Hobnail;

/// <summary>What a production row sells: the type itself, or a step of one of its tracks.</summary>
public enum PurchaseTrack
{
    None,
    Unlock,
    Time,
    Damage,
}
