/*
 * Turns the command-line arguments into one Options object, or into null and a one-line reason at
 * the first bad argument. Parse walks the array once with a single index; an option that takes a
 * value hands that index to Value, which moves it past the text it consumes, and Number adds a
 * digits-and-range check on top of Value. Paths and the URL are kept as typed and are not opened
 * or resolved here, so a bad folder shows up only when the caller uses it.
 */
using System.Globalization;

namespace Hobnail.Desktop;

/// <summary>The command line of the window host.</summary>
public sealed class Options
{
    /// <summary>
    /// The defaults and exit codes are repeated here by hand: 540 and 960 must match the initial
    /// values of Width and Height, and the codes must match the constants in Program.
    /// </summary>
    public const string Usage =
        "Usage: Hobnail.Desktop [options]\n" +
        "  --data-dir DIR      folder for saves and logs (default: the user's local data folder + Hobnail)\n" +
        "  --backend-url URL   address of the game's backend (default: the embedded one)\n" +
        "  --width W           window width in pixels (default 540, or as the window was last closed)\n" +
        "  --height H          window height in pixels (default 960, or as the window was last closed)\n" +
        "  --frames N          run N frames, then quit as if the window were closed\n" +
        "  --screenshot PATH   write the last frame as a PNG file (exit code 3 if it cannot be written)\n" +
        "  --mute              no sound\n" +
        "  --export-save PATH  write a copy of the save to PATH and exit (no window)\n" +
        "  --import-save PATH  check the save file PATH and make it the game's save, and exit (no window);\n" +
        "                      the state it replaces is kept in the data folder's snapshots\n" +
        "  --help              show this text\n" +
        "Exit codes: 0 done, 1 unexpected error, 2 no display, 3 screenshot not written,\n" +
        "  4 save not exported or imported (the reason is printed; nothing was changed), 64 bad option";

    /// <summary>
    /// Null when the option was not given; Program then falls back to FolderStorage.DefaultPath().
    /// </summary>
    public string? DataDir { get; private set; }

    public string? BackendUrl { get; private set; }

    /// <summary>
    /// The value alone cannot tell "--width 540" from no option at all, which is why WidthGiven is
    /// kept beside it.
    /// </summary>
    public int Width { get; private set; } = 540;

    public int Height { get; private set; } = 960;

    /// <summary>Set by --width; it wins over the size the window last closed at.</summary>
    public bool WidthGiven { get; private set; }

    /// <summary>Set by --height; it wins over the size the window last closed at.</summary>
    public bool HeightGiven { get; private set; }

    /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
    public int Frames { get; private set; }

    public string? Screenshot { get; private set; }

    public bool Mute { get; private set; }

    public bool Help { get; private set; }

    /// <summary>
    /// When this or ImportSave is set, Program transfers the save and exits without opening a
    /// window.
    /// </summary>
    public string? ExportSave { get; private set; }

    public string? ImportSave { get; private set; }

    /// <summary>Reads the arguments; on a bad one returns null and a one-line reason.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        // With "--width 800 --mute", index 0 matches, Value moves i to 1 to read 800, and the
        // loop's own step lands on --mute at 2. A repeated option overwrites the earlier value, so
        // the last one wins.
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--help":
                case "-h":
                    // Parsing goes on after this, so a bad option later in the line is still
                    // reported instead of the help.
                    o.Help = true;
                    break;
                case "--mute":
                    o.Mute = true;
                    break;
                case "--data-dir":
                    if (!Value(args, ref i, a, out var dir, out error))
                    {
                        return null;
                    }
                    o.DataDir = dir;
                    break;
                case "--backend-url":
                    if (!Value(args, ref i, a, out var url, out error))
                    {
                        return null;
                    }
                    o.BackendUrl = url;
                    break;
                case "--screenshot":
                    if (!Value(args, ref i, a, out var shot, out error))
                    {
                        return null;
                    }
                    // Checked while parsing, so a wrong extension is refused before a window
                    // opens; "shot.PNG" passes because case is ignored.
                    if (!shot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        error = "--screenshot needs a path ending in .png";
                        return null;
                    }
                    o.Screenshot = shot;
                    break;
                case "--export-save":
                    if (!Value(args, ref i, a, out var exportPath, out error))
                    {
                        return null;
                    }
                    o.ExportSave = exportPath;
                    break;
                case "--import-save":
                    if (!Value(args, ref i, a, out var importPath, out error))
                    {
                        return null;
                    }
                    o.ImportSave = importPath;
                    break;
                case "--width":
                    if (!Number(args, ref i, a, 64, 16384, out var w, out error))
                    {
                        return null;
                    }
                    o.Width = w;
                    o.WidthGiven = true;
                    break;
                case "--height":
                    if (!Number(args, ref i, a, 64, 16384, out var h, out error))
                    {
                        return null;
                    }
                    o.Height = h;
                    o.HeightGiven = true;
                    break;
                case "--frames":
                    // The minimum is 1, so the 0 that means "until closed" comes only from leaving
                    // the option out.
                    if (!Number(args, ref i, a, 1, int.MaxValue, out var n, out error))
                    {
                        return null;
                    }
                    o.Frames = n;
                    break;
                // Options match as whole strings, so "--width=800" and a stray word both end here.
                default:
                    error = "unknown option '" + a + "' (try --help)";
                    return null;
            }
        }
        // Checked after the loop so that the order of the two options does not matter.
        if (o.ExportSave != null && o.ImportSave != null)
        {
            error = "--export-save and --import-save cannot be used together";
            return null;
        }
        return o;
    }

    private static bool Value(string[] args, ref int i, string name, out string value, out string? error)
    {
        // A following "--" word counts as a missing value, so "--data-dir --mute" is an error and
        // not a folder named "--mute". A single dash passes: "-5" gets through here and is refused
        // by Number.
        if (i + 1 >= args.Length || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            value = "";
            error = name + " needs a value";
            return false;
        }
        // Moves the caller's index onto the value, so Parse does not read it again as an option.
        value = args[++i];
        error = null;
        return true;
    }

    private static bool Number(string[] args, ref int i, string name, int min, int max, out int value, out string? error)
    {
        value = 0;
        if (!Value(args, ref i, name, out var text, out error))
        {
            return false;
        }
        // NumberStyles.None accepts digits only, so "+800", "-5", "1,000" and " 800" fail, as does
        // a number too large for an int. Both bounds are included: 64 and 16384 are valid widths,
        // 63 is not.
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) || value < min || value > max)
        {
            error = name + " needs a whole number from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture);
            return false;
        }
        return true;
    }
}
