using System.Globalization;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The Saves screen, opened from the settings: the snapshots of the save, newest first, each with its
/// walls, coins and play time; restoring one asks first. Export writes a copy of the live state into
/// the data folder; import reads <see cref="SaveTransfer.ImportFileName"/> from there, checks it whole
/// and asks before it replaces anything. Either replacement snapshots the live state first (so it can
/// be undone from this list), saves, and restarts the scene as an alchemy does.
/// Lifecycle: hidden until <see cref="Open"/>, which lists the folder afresh; <see cref="CloseAnimation"/>
/// sets "Close", whose closing animation hides it.
/// </summary>
public class SavesScreen : Behaviour
{
    public const string CloseTrigger = "Close";
    public const string Hint = "Export writes a copy of your game into the data folder; Import reads " + SaveTransfer.ImportFileName + " from there.";

    public Animator? animator;
    public Template? rowTemplate;
    public Node? container;
    public Label? textEmpty;
    public Label? textStatus;
    /// <summary>The confirmation: its popup, its question and its answer button's caption.</summary>
    public Node? confirm;
    public Animator? confirmAnimator;
    public Label? textQuestion;
    public Label? textConfirm;

    private SaveData? pending;
    private string pendingWhat = "";

    /// <summary>The state waiting for the player's yes, for tests and the confirmation.</summary>
    public SaveData? pendingState => pending;

    private SaveSnapshots Snapshots => new SaveSnapshots(World.Platform.Storage.DataPath, World.Platform.Log.Error);

    public void Open()
    {
        animator?.ResetTrigger(CloseTrigger);
        Node.SetActive(true);
        SetStatus(Hint);
        Refresh();
    }

    /// <summary>Lists the snapshots on disk, reading each one's figures.</summary>
    public void Refresh()
    {
        if (container == null || rowTemplate == null)
            return;
        container.DestroyChildren();
        var all = Snapshots.List();
        foreach (var s in all)
        {
            SaveSnapshots.TryRead(s, out var data, out var reason);
            var row = rowTemplate.Instantiate(container).GetComponent<SaveSnapshotRow>();
            row?.Setup(this, s, data, reason);
        }
        textEmpty?.Node.SetActive(all.Count == 0);
    }

    public void AskRestore(SaveSnapshot snapshot)
    {
        AudioManager.instance?.SettingsClick();
        if (!SaveSnapshots.TryRead(snapshot, out var data, out var reason))
        {
            SetStatus("This snapshot can\u2019t be restored: " + reason + ".");
            return;
        }
        Ask(data!, "Restore the state of " + When(snapshot.taken) + "?", "Restore");
    }

    /// <summary>Writes the live state to a new file in the data folder and says where.</summary>
    public void Export()
    {
        AudioManager.instance?.SettingsClick();
        var manager = DataManager.instance;
        if (manager == null)
            return;
        string name = SaveTransfer.ExportPrefix + Clock.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + SaveSnapshots.Extension;
        string path = World.Platform.Storage.PathOf(name);
        SetStatus(SaveTransfer.Export(manager.data, path, out var message)
            ? "Exported to " + path
            : "Export failed: " + message + ".");
    }

    /// <summary>Checks the import file whole, then asks before it replaces anything.</summary>
    public void Import()
    {
        AudioManager.instance?.SettingsClick();
        string path = World.Platform.Storage.PathOf(SaveTransfer.ImportFileName);
        if (!SaveFileCheck.TryReadForImport(path, out var data, out var reason))
        {
            SetStatus("Not imported: " + reason + ". Put the file in " + World.Platform.Storage.DataPath + " as " + SaveTransfer.ImportFileName + ".");
            World.Platform.Log.Error("Refused to import " + path + ": " + reason + ".");
            return;
        }
        Ask(data!, "Replace your game with " + SaveTransfer.ImportFileName + "?", "Import");
    }

    private void Ask(SaveData data, string question, string answer)
    {
        pending = data;
        pendingWhat = answer;
        if (textQuestion != null)
            textQuestion.Text = question + "\n" + Figures(data) + "\nYour current game is kept as a snapshot first.";
        if (textConfirm != null)
            textConfirm.Text = answer;
        confirmAnimator?.ResetTrigger(CloseTrigger);
        confirm?.SetActive(true);
    }

    public void CancelConfirm()
    {
        pending = null;
        confirmAnimator?.SetTrigger(CloseTrigger);
        AudioManager.instance?.MenuClose();
    }

    /// <summary>The player's yes: keep the live state as a snapshot, adopt the chosen one, save, restart.</summary>
    public void Confirm()
    {
        var manager = DataManager.instance;
        var incoming = pending;
        pending = null;
        confirm?.SetActive(false);
        if (manager == null || incoming == null)
            return;
        var now = Clock.Now;
        manager.data.calcedUntil = now;
        if (Snapshots.Take(manager.data, SnapshotKind.BeforeRestore, now, out var error) == null)
        {
            SetStatus(pendingWhat + " cancelled: the current game could not be kept first (" + error + "). Nothing was changed.");
            return;
        }
        // The state starts again from now: no offline earnings for the time it lay on disk.
        incoming.calcedUntil = now;
        SaveAdoption.Adopt(manager, incoming);

        World.ReloadScene();
        // Until the reload at the end of the frame, the state just replaced must not earn or count anything.
        var roots = World.Roots;
        for (int r = roots.Count - 1; r >= 0; r--)
        {
            if (!roots[r].KeepAcrossLoads)
                roots[r].SetActive(false);
        }
    }

    public void CloseAnimation()
    {
        if (confirm != null && confirm.ActiveSelf)
        {
            CancelConfirm();
            return;
        }
        animator?.SetTrigger(CloseTrigger);
        AudioManager.instance?.MenuClose();
    }

    private void SetStatus(string text)
    {
        if (textStatus != null)
            textStatus.Text = text;
    }

    public static string When(DateTime taken) => taken.ToString("d MMM yyyy, HH:mm", CultureInfo.InvariantCulture);

    public static string Figures(SaveData data) =>
        "Walls " + data.wallsDestroyed.ToString("n0", CultureInfo.InvariantCulture) +
        "   Coins " + Misc.toMoney(data.money) +
        "   Played " + Misc.toTimeDays(data.timeTotal);
}
