using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The quest menu. For now only the refresh that quest progress asks for; the rows, claiming and
/// opening come with the quest menu work.
/// Lifecycle: scene object; no hooks yet.
/// </summary>
public class CanvasQuest : Behaviour
{
    /// <summary>Refreshes one quest's row while the menu is open; a closed menu refreshes everything
    /// when it next opens.</summary>
    public virtual void UpdateData(string questId)
    {
        if (Node.ActiveSelf)
            ResetData(questId);
    }

    /// <summary>Rebuilds one quest's row. The menu has no rows yet.</summary>
    public virtual void ResetData(string questId)
    {
    }
}
