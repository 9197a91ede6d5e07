namespace Hobnail;

/// <summary>The timing of the fly bonus.</summary>
public partial class Game
{
    /// <summary>Schedules the next appearance attempt after a random delay within the document's
    /// shortest and longest delay.</summary>
    public virtual void RandomFlyFrequency()
    {
        var range = Definitions.flyfrequency;
        float low = MathF.Min(range.X, range.Y), high = MathF.Max(range.X, range.Y);
        float delay = low + (float)GameRandom.Of(World).Fly.NextDouble() * (high - low);
        CallLater(nameof(ActivateFly), delay);
    }

    /// <summary>Lets the fly appear for a player who has earned money, outside the main tutorial and
    /// while none of its screens is open; always schedules the next attempt.</summary>
    public void ActivateFly()
    {
        if (fly != null && Data.moneyMade > 0f && tutorial?.gameTutorialMode != true
            && !fly.Node.ActiveSelf
            && (fly.menu == null || !fly.menu.Node.ActiveSelf)
            && (fly.rewardPoup == null || !fly.rewardPoup.Node.ActiveSelf))
        {
            fly.RandomSpawn();
        }
        RandomFlyFrequency();
    }
}
