namespace Hobnail;

/// <summary>Offline earnings: what the factory made while the game was away.</summary>
public partial class Game
{
    /// <summary>An absence up to this long is not counted.</summary>
    public const double ShortAbsenceSeconds = 90;

    /// <summary>Adds up the offline coins of every unlocked type and offers them in the welcome-back
    /// popup (after the break, if one is playing). A clock set back counts as no absence.</summary>
    public virtual void CalculateIdleMoney()
    {
        totalIdleMoney = 0f;
        var data = Data;
        var now = Clock.Now;
        if ((now - data.calcedUntil).TotalSeconds <= ShortAbsenceSeconds)
            return;
        foreach (var monster in Definitions.monsterData)
        {
            if (monster.GetUnlocked())
                totalIdleMoney += monster.CalculateIdle(now);
        }
        // The popup holds the offer while a break plays: the production starts have moved already.
        if (totalIdleMoney > 0f)
            welcomeBack?.Offer(totalIdleMoney);
    }
}
