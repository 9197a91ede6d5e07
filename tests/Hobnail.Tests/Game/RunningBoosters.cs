namespace Hobnail.Tests.Game;

/// <summary>Puts a multiplier in force the way the game does, through a running booster, so the
/// once-a-second check keeps it instead of putting it back to 1.</summary>
internal static class RunningBoosters
{
    public static void Run(string id, float bonus)
    {
        var booster = DataManager.instance!.gm.boosterData.Single(b => b.id == id);
        booster.bonus = bonus;
        booster.Activate();
        Hobnail.Game.instance!.CheckBoosters();
    }
}
