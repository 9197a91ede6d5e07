namespace Hobnail.Sim;

/// <summary>The state at the end of one game minute.</summary>
public sealed record TimelineRow(
    int Minute,
    double Coins,
    double CoinsMade,
    double CoinsPerMinute,
    int WallsDestroyed,
    int WallsThisRun,
    int TypesUnlocked,
    int UpgradeSteps,
    int AlchemyLevel,
    double ProductionMultiplier,
    double DamageMultiplier,
    double Potions);
