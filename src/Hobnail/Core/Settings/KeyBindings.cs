using System.Text.Json;
using System.Text.Json.Nodes;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Which key runs each main-screen action. Every action has exactly one key and no key serves two
/// actions. Kept in "settings.json" under "keys" as { "charge": "Space", "quests": "Q", ... };
/// an action left out keeps its default.
/// </summary>
public sealed class KeyBindings
{
    public const string Member = "keys";
    public const int ActionCount = (int)KeyAction.Fullscreen + 1;

    private static readonly string[] ActionNames =
    {
        "charge", "row_1", "row_2", "row_3", "row_4", "row_5", "row_6", "row_7", "row_8", "row_9",
        "upgrade_time", "upgrade_damage", "quests", "boosters", "pick_box", "close", "mute", "fullscreen",
    };

    private static readonly string[] Captions =
    {
        "Charge", "Row 1", "Row 2", "Row 3", "Row 4", "Row 5", "Row 6", "Row 7", "Row 8", "Row 9",
        "Time step", "Damage step", "Quests", "Boosters", "Pick box", "Close window", "Sound on/off", "Full screen",
    };

    private static readonly Key[] Defaults =
    {
        Key.Space, Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4, Key.Digit5, Key.Digit6, Key.Digit7, Key.Digit8, Key.Digit9,
        Key.U, Key.D, Key.Q, Key.B, Key.P, Key.Escape, Key.M, Key.F11,
    };

    private readonly Key[] keys = (Key[])Defaults.Clone();

    /// <summary>Bumped by every change, so shown texts know when to refresh.</summary>
    public int Version { get; private set; }

    public Key this[KeyAction action] => keys[(int)action];

    public static string NameOf(KeyAction action) => ActionNames[(int)action];

    public static string CaptionOf(KeyAction action) => Captions[(int)action];

    public static Key DefaultOf(KeyAction action) => Defaults[(int)action];

    /// <summary>The action a key runs, or null.</summary>
    public KeyAction? ActionOf(Key key)
    {
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] == key)
                return (KeyAction)i;
        }
        return null;
    }

    public bool IsDefault
    {
        get
        {
            for (int i = 0; i < keys.Length; i++)
            {
                if (keys[i] != Defaults[i])
                    return false;
            }
            return true;
        }
    }

    /// <summary>
    /// Puts an action on a key. A key that another action held goes to that action's old key, so every
    /// action keeps one key; <paramref name="swapped"/> names it. Refused (false, nothing changes) for a
    /// key the game cannot read.
    /// </summary>
    public bool TryBind(KeyAction action, Key key, out KeyAction? swapped)
    {
        swapped = null;
        if (!KeyNames.IsBindable(key) || (uint)action >= ActionCount)
            return false;
        var old = keys[(int)action];
        if (old == key)
            return true;
        var holder = ActionOf(key);
        if (holder is { } other)
        {
            keys[(int)other] = old;
            swapped = other;
        }
        keys[(int)action] = key;
        Version++;
        return true;
    }

    public void ResetToDefaults()
    {
        Defaults.CopyTo(keys, 0);
        Version++;
    }

    public JsonObject ToJson()
    {
        var obj = new JsonObject();
        for (int i = 0; i < keys.Length; i++)
            obj[ActionNames[i]] = KeyNames.NameOf(keys[i]);
        return obj;
    }

    /// <summary>
    /// Reads the "keys" member: an object of action names and key names. Anything wrong in it (an unknown
    /// action or key, a key named twice) refuses the whole member, so a half-applied set never leaves two
    /// actions on one key; the reason is returned and the defaults stay.
    /// </summary>
    public static KeyBindings Read(JsonElement element, out string? problem)
    {
        var result = new KeyBindings();
        problem = null;
        if (element.ValueKind != JsonValueKind.Object)
        {
            problem = "keys must be an object of action names and key names";
            return result;
        }
        var read = (Key[])Defaults.Clone();
        foreach (var member in element.EnumerateObject())
        {
            int action = Array.IndexOf(ActionNames, member.Name);
            if (action < 0)
            {
                problem = $"keys: unknown action \"{member.Name}\"";
                return result;
            }
            if (member.Value.ValueKind != JsonValueKind.String || !KeyNames.TryParse(member.Value.GetString(), out var key))
            {
                problem = $"keys: {member.Name} has no key the game knows ({member.Value.GetRawText()})";
                return result;
            }
            read[action] = key;
        }
        for (int i = 0; i < read.Length; i++)
        {
            for (int j = i + 1; j < read.Length; j++)
            {
                if (read[i] == read[j])
                {
                    problem = $"keys: {ActionNames[i]} and {ActionNames[j]} both use {KeyNames.NameOf(read[i])}";
                    return result;
                }
            }
        }
        read.CopyTo(result.keys, 0);
        return result;
    }

    /// <summary>The data folder's bindings; a missing file or member gives the defaults, a bad one logs why.</summary>
    public static KeyBindings Load(string folder, Action<string>? logError = null)
    {
        if (!SettingsFile.TryReadMember(folder, Member, out var element, logError))
            return new KeyBindings();
        var bindings = Read(element, out var problem);
        if (problem != null)
            logError?.Invoke($"{SettingsFile.FileName}: {problem}; using the default keys.");
        return bindings;
    }

    /// <summary>Writes the bindings into the data folder's settings file, keeping its other members.</summary>
    public bool Save(string folder, Action<string>? logError = null) =>
        SettingsFile.WriteMember(folder, Member, ToJson(), logError);
}
