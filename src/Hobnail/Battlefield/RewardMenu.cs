using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The fly's prize menu. For now a scene object the fly's appearance checks; its contents come with
/// the fly.
/// Lifecycle: scene object, inactive until the fly is tapped.
/// </summary>
public class RewardMenu : Behaviour
{
    public RewardData? reward;
}
