using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The Keys popup of the settings: one row per action with its key. Tapping a row waits for a key
/// (Esc gives up); a key another action held swaps over to that action's old key, and the line at
/// the bottom says so. Every change is written to the settings file at once.
/// Lifecycle: hidden until <see cref="Open"/>; <see cref="CloseAnimation"/> sets "Close", whose
/// closing animation hides it; hiding it stops any wait for a key.
/// </summary>
public sealed class KeysMenu : Behaviour
{
    public const string CloseTrigger = "Close";
    public const string IdleText = "Tap an action, then press its new key.";
    public const string WaitingKey = "press a key";

    public Animator? animator;
    public DesktopShortcuts? shortcuts;
    /// <summary>The key label of each action's row, in action order.</summary>
    public Label[] keyLabels = Array.Empty<Label>();
    public Label? status;

    private readonly Action<Key> onKey;
    private KeyAction? waiting;

    public KeysMenu()
    {
        onKey = TakeKey;
    }

    /// <summary>The action waiting for its key, if any.</summary>
    public KeyAction? Waiting => waiting;

    public void Open()
    {
        animator?.ResetTrigger(CloseTrigger);
        Node.SetActive(true);
    }

    protected override void OnEnabled()
    {
        AudioManager.instance?.SettingsOpen();
        StopWaiting();
        SetStatus(IdleText);
        Refresh();
    }

    protected override void OnDisabled() => StopWaiting();

    public void CloseAnimation()
    {
        StopWaiting();
        animator?.SetTrigger(CloseTrigger);
        AudioManager.instance?.MenuClose();
    }

    /// <summary>A row was tapped: its key label asks for the key until one comes.</summary>
    public void Pick(KeyAction action)
    {
        if (shortcuts == null)
            return;
        AudioManager.instance?.SettingsClick();
        Refresh();
        waiting = action;
        shortcuts.Capture = onKey;
        keyLabels[(int)action].Text = WaitingKey;
        keyLabels[(int)action].Color = SceneKit.UiGold;
        SetStatus("New key for " + KeyBindings.CaptionOf(action) + " (Esc keeps " + KeyNames.NameOf(shortcuts.Bindings[action]) + ")");
    }

    /// <summary>The key pressed while a row waits.</summary>
    public void TakeKey(Key key)
    {
        if (waiting is not { } action || shortcuts == null)
            return;
        StopWaiting();
        var bindings = shortcuts.Bindings;
        if (key == Key.Escape && bindings[action] != Key.Escape)
        {
            SetStatus(KeyBindings.CaptionOf(action) + " stays on " + KeyNames.NameOf(bindings[action]) + ".");
            Refresh();
            return;
        }
        if (!bindings.TryBind(action, key, out var swapped))
        {
            AudioManager.instance?.Refuse();
            SetStatus("That key cannot be used; " + KeyBindings.CaptionOf(action) + " stays on " + KeyNames.NameOf(bindings[action]) + ".");
            Refresh();
            return;
        }
        AudioManager.instance?.SettingsClick();
        string said = KeyBindings.CaptionOf(action) + " is now " + KeyNames.NameOf(key) + ".";
        if (swapped is { } other)
            said += " " + KeyBindings.CaptionOf(other) + " moved to " + KeyNames.NameOf(bindings[other]) + ".";
        SetStatus(said + Saved());
        Refresh();
    }

    public void ResetToDefaults()
    {
        if (shortcuts == null)
            return;
        StopWaiting();
        AudioManager.instance?.SettingsClick();
        shortcuts.Bindings.ResetToDefaults();
        SetStatus("Every key is back to its default." + Saved());
        Refresh();
    }

    /// <summary>Writes the bindings; the text to add when that failed.</summary>
    private string Saved()
    {
        var platform = World?.Platform;
        if (shortcuts == null || platform == null)
            return "";
        return shortcuts.Bindings.Save(platform.Storage.DataPath, platform.Log.Error) ? "" : " (Not saved: see the error log.)";
    }

    private void StopWaiting()
    {
        waiting = null;
        if (shortcuts != null && shortcuts.Capture == onKey)
            shortcuts.Capture = null;
    }

    private void Refresh()
    {
        if (shortcuts == null)
            return;
        for (int i = 0; i < keyLabels.Length; i++)
        {
            keyLabels[i].Text = KeyNames.NameOf(shortcuts.Bindings[(KeyAction)i]);
            keyLabels[i].Color = SceneKit.UiCream;
        }
    }

    private void SetStatus(string text)
    {
        if (status != null)
            status.Text = text;
    }
}
