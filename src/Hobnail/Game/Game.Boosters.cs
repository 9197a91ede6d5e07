using System.Collections;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>The booster multipliers in force, checked once a second.</summary>
public partial class Game
{
    private readonly WaitSeconds boosterWait = new WaitSeconds(1f);

    /// <summary>Runs <see cref="CheckBoosters"/> at once and then every second while the controller lives.</summary>
    public virtual IEnumerator CheckForBoosterTimeout()
    {
        while (true)
        {
            CheckBoosters();
            yield return boosterWait;
        }
    }

    /// <summary>Sets the six multipliers from the boosters that run now. Until the booster model is
    /// built no booster can run, so every multiplier keeps its value of 1.</summary>
    public virtual void CheckBoosters()
    {
    }
}
