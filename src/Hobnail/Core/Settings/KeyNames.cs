using Hobnail.Engine;

namespace Hobnail;

/// <summary>Keys as people read them and as the settings file stores them ("Space", "Esc", "F11", "1", "Q").</summary>
public static class KeyNames
{
    private static readonly string[] Names = BuildNames();

    public static string NameOf(Key key) => (int)key > 0 && (int)key < Names.Length ? Names[(int)key] : "";

    /// <summary>A key an action can be put on: any key the game reads.</summary>
    public static bool IsBindable(Key key) => (int)key > 0 && (int)key < Names.Length;

    /// <summary>Reads a stored name; letters in either case.</summary>
    public static bool TryParse(string? text, out Key key)
    {
        key = Key.None;
        if (string.IsNullOrEmpty(text))
            return false;
        for (int i = 1; i < Names.Length; i++)
        {
            if (string.Equals(Names[i], text, StringComparison.OrdinalIgnoreCase))
            {
                key = (Key)i;
                return true;
            }
        }
        return false;
    }

    private static string[] BuildNames()
    {
        var names = new string[(int)Key.Delete + 1];
        names[0] = "";
        for (int i = 1; i < names.Length; i++)
        {
            var key = (Key)i;
            names[i] = key switch
            {
                Key.Escape => "Esc",
                Key.PageUp => "Page Up",
                Key.PageDown => "Page Down",
                >= Key.Digit0 and <= Key.Digit9 => ((char)('0' + (key - Key.Digit0))).ToString(),
                _ => key.ToString(),
            };
        }
        return names;
    }
}
