using System.Diagnostics;
using Hobnail.Engine;
using Raylib_cs;

namespace Hobnail.Desktop;

/// <summary>
/// The one UI font: a system TTF with Latin-1 and the typographic apostrophe, or Raylib's
/// built-in font when no TTF is found. The TTF is rasterised at the sizes text is drawn at
/// (rounded up to a few steps, each made the first time it is needed): one atlas scaled
/// down to small text drops thin strokes ("Unlock" drawn as "Un ock"). Widths are cached per
/// text and size so steady frames measure nothing. Measuring needs only the glyphs, so a TTF set
/// measures before any window exists (a host lays out its first frame while the window opens);
/// an atlas goes to the GPU the first time text of its size is drawn.
/// </summary>
public sealed class FontSet : IFontMetrics, IDisposable
{
    // The first size made (to check the file); common 40-unit text draws at it in the default window.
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
    private readonly Sized?[] sized = new Sized?[Steps.Length];
    private readonly Sized? baseFont;
    private readonly Font builtIn;
    private readonly byte[]? data;
    private readonly int[]? codepoints;

    private FontSet(Rasterised r, Sized first)
    {
        Path = r.Path;
        data = r.Data;
        codepoints = r.Codepoints;
        baseFont = first;
        sized[Array.IndexOf(Steps, BaseSize)] = first;
    }

    private FontSet(Font builtIn)
    {
        this.builtIn = builtIn;
    }

    /// <summary>The TTF in use, or null for the built-in font.</summary>
    public string? Path { get; }

    public bool IsBuiltIn => Path == null;

    /// <summary>The font for measuring text of a pixel size: the smallest step at or above it.</summary>
    public Font FontFor(float size)
    {
        var s = SizedFor(size);
        return s == null ? builtIn : s.Font;
    }

    /// <summary>The font for drawing text of a pixel size, its atlas on the GPU; needs the window.</summary>
    public Font DrawFont(float size)
    {
        var s = SizedFor(size);
        if (s == null)
        {
            return builtIn;
        }
        if (!s.OnGpu)
        {
            s.Upload();
        }
        return s.Font.Texture.Id != 0 ? s.Font : Raylib.GetFontDefault();
    }

    private Sized? SizedFor(float size)
    {
        if (baseFont == null)
        {
            return null;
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
        var made = Make(data!, Steps[i], codepoints!) ?? baseFont;
        sized[i] = made;
        return made;
    }

    private const int GlyphPadding = 4;

    private static Task<Rasterised?>? preparing;

    /// <summary>
    /// Starts finding and rasterising the TTF on the thread pool, so this runs while the host starts
    /// up; <see cref="LoadTtf"/> then takes the result.
    /// </summary>
    public static void Prepare() => preparing ??= Task.Run(Rasterise);

    /// <summary>The first TTF found (rasterised by <see cref="Prepare"/> when it ran), ready to measure
    /// without a window; null when there is none or it cannot be read.</summary>
    public static FontSet? LoadTtf(ILog log)
    {
        var task = preparing;
        preparing = null;
        var r = task != null ? task.Result : Rasterise();
        if (r == null)
        {
            log.Debug("font: no system TTF found, using the built-in font");
            return null;
        }
        if (r.First == null)
        {
            log.Debug("font: could not load " + r.Path + ", using the built-in font");
            return null;
        }
        log.Debug("font: " + r.Path + ", " + r.First.Font.GlyphCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + " glyphs");
        return new FontSet(r, r.First);
    }

    /// <summary>Raylib's built-in font; needs the window.</summary>
    public static FontSet BuiltIn() => new FontSet(Raylib.GetFontDefault());

    /// <summary>The TTF, else the built-in font; needs the window.</summary>
    public static FontSet Load(ILog log) => LoadTtf(log) ?? BuiltIn();

    /// <summary>The TTF's bytes and its glyphs at the base size; null without a TTF.</summary>
    private static Rasterised? Rasterise()
    {
        var path = FindFontFile();
        if (path == null)
        {
            return null;
        }
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new Rasterised(path, bytes: null, null, null);
        }
        var points = CodePoints();
        return new Rasterised(path, bytes, points, Make(bytes, BaseSize, points));
    }

    /// <summary>The glyphs at one size and their packed atlas image, as Raylib's font loader makes them;
    /// no window needed. Null when the file yields no glyphs.</summary>
    private static unsafe Sized? Make(byte[] bytes, int size, int[] points)
    {
        GlyphInfo* glyphs;
        fixed (byte* b = bytes)
        fixed (int* p = points)
        {
            glyphs = Raylib.LoadFontData(b, bytes.Length, size, p, points.Length, FontType.Default);
        }
        if (glyphs == null)
        {
            return null;
        }
        Rectangle* recs;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, points.Length, size, GlyphPadding, 0);
        if (recs == null || atlas.Data == null)
        {
            Raylib.UnloadFontData(glyphs, points.Length);
            Raylib.MemFree(recs);
            Raylib.UnloadImage(atlas);
            return null;
        }
        var font = new Font
        {
            BaseSize = size,
            GlyphCount = points.Length,
            GlyphPadding = GlyphPadding,
            Recs = recs,
            Glyphs = glyphs,
        };
        return new Sized(font, atlas);
    }

    private sealed class Rasterised
    {
        public Rasterised(string path, byte[]? bytes, int[]? codepoints, Sized? first)
        {
            Path = path;
            Data = bytes;
            Codepoints = codepoints;
            First = first;
        }

        public string Path { get; }

        public byte[]? Data { get; }

        public int[]? Codepoints { get; }

        /// <summary>The base size; null when the file could not be read or yields no glyphs.</summary>
        public Sized? First { get; }
    }

    /// <summary>One size: its glyphs, and its atlas, as an image until first drawn and then on the GPU.</summary>
    private sealed unsafe class Sized
    {
        private Raylib_cs.Image atlas;

        public Sized(Font font, Raylib_cs.Image atlas)
        {
            Font = font;
            this.atlas = atlas;
        }

        public Font Font;

        public bool OnGpu { get; private set; }

        public void Upload()
        {
            Font.Texture = Raylib.LoadTextureFromImage(atlas);
            Raylib.UnloadImage(atlas);
            atlas = default;
            OnGpu = true;
            if (Font.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(Font.Texture, TextureFilter.Bilinear);
            }
        }

        public void Free()
        {
            if (OnGpu)
            {
                Raylib.UnloadFont(Font);
            }
            else
            {
                Raylib.UnloadFontData(Font.Glyphs, Font.GlyphCount);
                Raylib.MemFree(Font.Recs);
                Raylib.UnloadImage(atlas);
            }
            Font = default;
        }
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
        var font = FontFor(size);
        if (font.Texture.Id == 0)
        {
            // With a window open Raylib measures nothing in a font whose atlas is not on the GPU yet,
            // though measuring reads only the glyphs; a size not drawn so far stands in with a dummy id.
            font.Texture.Id = uint.MaxValue;
        }
        w = Raylib.MeasureTextEx(font, text, size, Spacing(size)).X;
        widths[key] = w;
        return w;
    }

    public float LineHeight(float size) => size * 1.15f;

    public void Dispose()
    {
        var freed = new HashSet<Sized>();
        for (int i = 0; i < sized.Length; i++)
        {
            if (sized[i] is { } f && freed.Add(f))
            {
                f.Free();
            }
            sized[i] = null;
        }
    }
}
