/*
 * Keeps the help label in step with the key bindings: each update compares the bindings' version
 * with the one last shown, and only a difference makes Describe build the whole text again.
 */
using Hobnail.Engine;

namespace Hobnail;

/// <summary>The help page's list of keys, rewritten whenever a key is changed.</summary>
public sealed class KeyHelpText : Behaviour
{
    public Label? label;
    public DesktopShortcuts? shortcuts;
    /// <summary>
    /// Set only once both label and shortcuts are there, so a late assignment still gets its text.
    /// </summary>
    private int shownVersion = -1;

    protected override void OnUpdate(float frameTime)
    {
        if (label == null || shortcuts == null || shortcuts.Bindings.Version == shownVersion)
            return;
        shownVersion = shortcuts.Bindings.Version;
        label.Text = Describe(shortcuts.Bindings);
    }

    public static string Describe(KeyBindings keys)
    {
        string K(KeyAction a) => KeyNames.NameOf(keys[a]);
        return K(KeyAction.Charge) + ": tap the battlefield (charge)\n"
            + Rows(keys) + ": choose a factory row\n"
            + K(KeyAction.UpgradeTime) + " / " + K(KeyAction.UpgradeDamage) + ": buy a time / damage step of that row\n"
            + K(KeyAction.Quests) + ": quests    " + K(KeyAction.Boosters) + ": boosters    " + K(KeyAction.PickBox) + ": pick box\n"
            + K(KeyAction.Mute) + ": sound on or off\n"
            + K(KeyAction.Close) + ": close the topmost window\n"
            + K(KeyAction.Fullscreen) + ": full screen on or off\n"
            + "Mouse wheel: scroll the factory\n"
            + "Settings, Keys: change any of them";
    }

    private static string Rows(KeyBindings keys)
    {
        bool digits = true;
        // Needs Row1 and Digit1 each to begin nine consecutive enum values in matching order. The
        // short form stands only if all nine match: with row 3 on another key, digits turns false
        // and all nine names are listed in row order.
        for (int i = 0; i < 9; i++)
            digits &= keys[KeyAction.Row1 + i] == Key.Digit1 + i;
        if (digits)
            return "1 to 9";
        var names = new string[9];
        for (int i = 0; i < 9; i++)
            names[i] = KeyNames.NameOf(keys[KeyAction.Row1 + i]);
        return string.Join(" ", names);
    }
}
