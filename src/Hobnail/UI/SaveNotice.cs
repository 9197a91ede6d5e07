using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// A banner on the main screen while the player's progress cannot be written, so play never goes
/// on unsaved without the player knowing. It follows the data manager's last save: shown after a
/// failed one, hidden again after the next one that succeeds.
/// Lifecycle: every update compares the banner with the data manager's state; nothing is allocated.
/// </summary>
public class SaveNotice : Behaviour
{
    public const string Message = "Progress can\u2019t be saved: the data folder is not writable.";

    /// <summary>Scene object shown while saving fails.</summary>
    public Node? banner;
    public Label? text;

    protected override void OnStart() => Refresh();

    protected override void OnUpdate(float frameTime) => Refresh();

    private void Refresh()
    {
        if (banner == null)
            return;
        bool failing = DataManager.instance?.isSaveFailing == true;
        if (banner.ActiveSelf != failing)
            banner.SetActive(failing);
    }
}
