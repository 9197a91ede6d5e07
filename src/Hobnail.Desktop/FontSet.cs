using System.Diagnostics;
using Hobnail.Engine;
using Raylib_cs;

namespace Hobnail.Desktop;

/// <summary>
/// The one UI font: a system TTF with Latin-1 and the typographic apostrophe, or Raylib's
/// built-in font when no TTF is found. The TTF is rasterised at the sizes text is drawn at
/// (rounded up to a few steps, each loaded the first time it is needed): one atlas scaled
/// down to small text drops thin strokes ("Unlock" drawn as "Un ock"). Widths are cached per
/// text and size so steady frames measure nothing.
/// </summary>
public sealed class FontSet : IFontMetrics, IDisposable
{
    // The first size loaded (to check the file); common 40-unit text draws at it in the default window.
    private const int BaseSize = 20;
    private const int CacheLimit = 4096;

    private static readonly string[] KnownPaths =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu-sans-fonts/DejaVuSans.ttf",
        "/usr/local/share/fonts/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/freefont/FreeSans.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        "/Library/Fonts/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    // Each step is at most a quarter above the one below, so no text is drawn from an atlas
    // more than 25 % bigger than itself.
    private static readonly int[] Steps = { 10, 12, 14, 16, 18, 20, 24, 28, 32, 40, 48, 56, 64, 80, 96, 120, 144, 176 };

    private readonly Dictionary<(string Text, float Size), float> widths = new();
    private readonly Font?[] sized = new Font?[Steps.Length];
    private readonly int[]? codepoints;
    private readonly bool owned;

    private FontSet(Font font, bool owned, string? path, int[]? codepoints = null)
    {
        Font = font;
        this.owned = owned;
        Path = path;
        this.codepoints = codepoints;
        int at = Array.IndexOf(Steps, BaseSize);
        if (owned && at >= 0)
        {
            sized[at] = font;
        }
    }

    /// <summary>The font at its base size (the built-in font when no TTF was found).</summary>
    public Font Font { get; }

    /// <summary>The font rasterised at the smallest step at or above a pixel size.</summary>
    public Font FontFor(float size)
    {
        if (IsBuiltIn || codepoints == null)
        {
            return Font;
        }
        int i = 0;
        while (i < Steps.Length - 1 && Steps[i] < size)
        {
            i++;
        }
        if (sized[i] is { } f)
        {
            return f;
        }
        var font = Raylib.LoadFontEx(Path!, Steps[i], codepoints, codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0)
        {
            font = Font;
        }
        else
        {
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        }
        sized[i] = font;
        return font;
    }

    /// <summary>The TTF in use, or null for the built-in font.</summary>
    public string? Path { get; }

    public bool IsBuiltIn => Path == null;

    private const int GlyphPadding = 4;

    private static Task<Rasterised?>? preparing;

    /// <summary>
    /// Starts finding and rasterising the TTF on the thread pool: the glyphs and their atlas image need
    /// no window, so this runs while the window opens; <see cref="Load"/> then only uploads the atlas.
    /// </summary>
    public static void Prepare() => preparing ??= Task.Run(Rasterise);

    /// <summary>The first TTF found (rasterised by <see cref="Prepare"/> when it ran); needs an open window.</summary>
    public static unsafe FontSet Load(ILog log)
    {
        var task = preparing;
        preparing = null;
        var r = task != null ? task.Result : Rasterise();
        if (r != null && r.Glyphs != null)
        {
            var font = new Font
            {
                BaseSize = BaseSize,
                GlyphCount = r.Count,
                GlyphPadding = GlyphPadding,
                Texture = Raylib.LoadTextureFromImage(r.Atlas),
                Recs = r.Recs,
                Glyphs = r.Glyphs,
            };
            Raylib.UnloadImage(r.Atlas);
            if (Raylib.IsFontValid(font) && font.GlyphCount > 0)
            {
                Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
                log.Debug("font: " + r.Path + ", " + font.GlyphCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " glyphs");
                return new FontSet(font, true, r.Path, CodePoints());
            }
            Raylib.UnloadFont(font);
        }
        if (r != null)
        {
            log.Debug("font: could not load " + r.Path + ", using the built-in font");
        }
        else
        {
            log.Debug("font: no system TTF found, using the built-in font");
        }
        return new FontSet(Raylib.GetFontDefault(), false, null);
    }

    /// <summary>The TTF's glyphs and their packed atlas image, as the font loader makes them; null without a TTF.</summary>
    private static unsafe Rasterised? Rasterise()
    {
        var path = FindFontFile();
        if (path == null)
        {
            return null;
        }
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Rasterised(path, null, null, 0, default);
        }
        var codepoints = CodePoints();
        GlyphInfo* glyphs;
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, BaseSize, points, codepoints.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return new Rasterised(path, null, null, 0, default);
        }
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
        return new Rasterised(path, glyphs, recs, codepoints.Length, atlas);
    }

    private sealed unsafe class Rasterised
    {
        public Rasterised(string path, GlyphInfo* glyphs, Rectangle* recs, int count, Raylib_cs.Image atlas)
        {
            Path = path;
            Glyphs = glyphs;
            Recs = recs;
            Count = count;
            Atlas = atlas;
        }

        public string Path { get; }

        public GlyphInfo* Glyphs { get; }

        public Rectangle* Recs { get; }

        public int Count { get; }

        public Raylib_cs.Image Atlas { get; }
    }

    /// <summary>Printable ASCII, the Latin-1 supplement and U+2019.</summary>
    public static int[] CodePoints()
    {
        var list = new List<int>(192);
        for (int c = 32; c <= 126; c++)
        {
            list.Add(c);
        }
        for (int c = 160; c <= 255; c++)
        {
            list.Add(c);
        }
        list.Add(0x2019);
        return list.ToArray();
    }

    public static string? FindFontFile()
    {
        if (File.Exists(KnownPaths[0]))
        {
            return KnownPaths[0];
        }
        var matched = AskFontConfig();
        if (matched != null)
        {
            return matched;
        }
        foreach (var p in KnownPaths)
        {
            if (File.Exists(p))
            {
                return p;
            }
        }
        return null;
    }

    private static string? AskFontConfig()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }
        try
        {
            var info = new ProcessStartInfo("fc-match")
            {
                UseShellExecute = false,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                CreateNoWindow = true,
            };
            info.ArgumentList.Add("-f");
            info.ArgumentList.Add("%{file}");
            info.ArgumentList.Add("DejaVuSans");
            using var p = Process.Start(info);
            if (p == null)
            {
                return null;
            }
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(2000))
            {
                p.Kill();
                return null;
            }
            var file = output.Result.Trim();
            // fc-match always answers something; only a TrueType file is of use.
            return file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && File.Exists(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    /// <summary>Letter spacing at a size: the built-in font's own, none for a TTF.</summary>
    public float Spacing(float size) => IsBuiltIn ? Math.Max(1f, size / 10f) : 0f;

    public float MeasureWidth(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0)
        {
            return 0f;
        }
        var key = (text, size);
        if (widths.TryGetValue(key, out var w))
        {
            return w;
        }
        if (widths.Count >= CacheLimit)
        {
            widths.Clear();
        }
        w = Raylib.MeasureTextEx(FontFor(size), text, size, Spacing(size)).X;
        widths[key] = w;
        return w;
    }

    public float LineHeight(float size) => size * 1.15f;

    public void Dispose()
    {
        if (owned)
        {
            Raylib.UnloadFont(Font);
            for (int i = 0; i < sized.Length; i++)
            {
                if (sized[i] is { } f && f.Texture.Id != Font.Texture.Id)
                {
                    Raylib.UnloadFont(f);
                }
                sized[i] = null;
            }
        }
    }
}
