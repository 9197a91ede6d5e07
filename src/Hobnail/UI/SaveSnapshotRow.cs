using Hobnail.Engine;

namespace Hobnail;

/// <summary>One snapshot in the Saves screen: when it was taken and why, the walls, coins and play
/// time it holds, and its restore button (off for a file that no longer reads).</summary>
public class SaveSnapshotRow : Behaviour
{
    public Label? textWhen;
    public Label? textFigures;
    public Button? buttonRestore;

    public SaveSnapshot? snapshot;
    public SavesScreen? screen;

    public void Setup(SavesScreen owner, SaveSnapshot shown, SaveData? data, string reason)
    {
        screen = owner;
        snapshot = shown;
        if (textWhen != null)
            textWhen.Text = SavesScreen.When(shown.taken) + (shown.kind == SnapshotKind.BeforeRestore ? "  \u00b7  before a restore" : "");
        if (textFigures != null)
            textFigures.Text = data != null ? SavesScreen.Figures(data) : "Unreadable: " + reason;
        if (buttonRestore != null)
            buttonRestore.Interactable = data != null;
    }

    public void Restore()
    {
        if (screen != null && snapshot != null)
            screen.AskRestore(snapshot);
    }
}
