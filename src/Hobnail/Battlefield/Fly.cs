using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The flying bonus creature. For now it holds what the controller's appearance attempt checks; its
/// flight, prize and tap come with the battlefield work.
/// Lifecycle: scene object, inactive until it appears.
/// </summary>
public class Fly : Behaviour
{
    public RewardMenu? menu;
    public PickBoxReward? rewardPoup;
    /// <summary>The prize it carries.</summary>
    public RewardData? reward;

    /// <summary>Draws the prize and lets the creature appear. It does not fly yet.</summary>
    public virtual void RandomSpawn()
    {
    }
}
