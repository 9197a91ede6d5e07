using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// Packs many images into one square texture so a layer draws in one batch. Each image is
/// surrounded by padding filled with copies of its edge pixels, so linear filtering at a
/// sprite's border samples its own colours rather than a neighbour's. The atlas grows in
/// powers of two up to <see cref="MaxSize"/>; images are copied at build time, so the sources
/// may be reused afterwards.
/// </summary>
public sealed class AtlasBuilder
{
    private readonly List<Entry> entries = new();
    private readonly HashSet<string> names = new();

    public AtlasBuilder(string name = "atlas", int padding = 2, int maxSize = 4096)
    {
        Name = name;
        Padding = Math.Max(0, padding);
        MaxSize = maxSize;
    }

    public string Name { get; }

    public int Padding { get; }

    public int MaxSize { get; }

    public int Count => entries.Count;

    /// <summary>Adds an image; the sprite made from it has this pivot (0..1, y up) and scale.</summary>
    public AtlasBuilder Add(string name, Texture image, Vector2? pivot = null, float pixelsPerUnit = 1f)
    {
        if (!names.Add(name))
        {
            throw new ArgumentException($"The atlas already has an image named '{name}'.", nameof(name));
        }
        entries.Add(new Entry(name, image, null, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit));
        return this;
    }

    /// <summary>Adds a painted image without making a texture of it first.</summary>
    public AtlasBuilder Add(string name, Painter image, Vector2? pivot = null, float pixelsPerUnit = 1f)
    {
        if (!names.Add(name))
        {
            throw new ArgumentException($"The atlas already has an image named '{name}'.", nameof(name));
        }
        entries.Add(new Entry(name, null, image, pivot ?? new Vector2(0.5f, 0.5f), pixelsPerUnit));
        return this;
    }

    /// <summary>Packs every image added so far into a new texture.</summary>
    public Atlas Build()
    {
        int size = StartSize();
        int[]? xs = null, ys = null;
        for (; size <= MaxSize; size *= 2)
        {
            if (TryPack(size, out xs, out ys))
            {
                break;
            }
        }
        if (xs == null || ys == null || size > MaxSize)
        {
            throw new InvalidOperationException($"The images of atlas '{Name}' do not fit in {MaxSize} x {MaxSize}.");
        }
        var texture = new Texture(size, size, Name);
        var sprites = new Dictionary<string, Sprite>(entries.Count);
        for (int i = 0; i < entries.Count; i++)
        {
            var e = entries[i];
            int x = xs[i] + Padding, y = ys[i] + Padding;
            if (e.Texture != null)
            {
                Blit(e.Texture, texture, x, y);
            }
            else
            {
                e.Painter!.CopyTo(texture, x, y);
            }
            Extrude(texture, x, y, e.Width, e.Height, Padding);
            sprites.Add(e.Name, new Sprite(e.Name, texture, x, y, e.Width, e.Height, e.Pivot, e.PixelsPerUnit));
        }
        texture.MarkChanged();
        return new Atlas(texture, sprites);
    }

    private int StartSize()
    {
        long area = 0;
        int widest = 1;
        foreach (var e in entries)
        {
            int w = e.Width + 2 * Padding, h = e.Height + 2 * Padding;
            area += (long)w * h;
            widest = Math.Max(widest, Math.Max(w, h));
        }
        int size = 16;
        while (size < widest || (long)size * size < area)
        {
            size *= 2;
        }
        return size;
    }

    // Shelves, tallest images first: simple, and tight for many small similar images.
    private bool TryPack(int size, out int[] xs, out int[] ys)
    {
        int n = entries.Count;
        xs = new int[n];
        ys = new int[n];
        var order = new int[n];
        for (int i = 0; i < n; i++)
        {
            order[i] = i;
        }
        Array.Sort(order, (a, b) =>
        {
            int c = entries[b].Height.CompareTo(entries[a].Height);
            return c != 0 ? c : a.CompareTo(b);
        });
        int shelfY = 0, shelfH = 0, cursorX = 0;
        foreach (int i in order)
        {
            int w = entries[i].Width + 2 * Padding, h = entries[i].Height + 2 * Padding;
            if (w > size || h > size)
            {
                return false;
            }
            if (cursorX + w > size)
            {
                shelfY += shelfH;
                shelfH = 0;
                cursorX = 0;
            }
            if (shelfY + h > size)
            {
                return false;
            }
            xs[i] = cursorX;
            ys[i] = shelfY;
            cursorX += w;
            shelfH = Math.Max(shelfH, h);
        }
        return true;
    }

    private static void Blit(Texture src, Texture dst, int x, int y)
    {
        for (int row = 0; row < src.Height; row++)
        {
            Array.Copy(src.Pixels, row * src.Width, dst.Pixels, (y + row) * dst.Width + x, src.Width);
        }
    }

    private static void Extrude(Texture t, int x, int y, int w, int h, int pad)
    {
        if (pad == 0)
        {
            return;
        }
        var p = t.Pixels;
        int stride = t.Width;
        for (int row = 0; row < h; row++)
        {
            int line = (y + row) * stride;
            var left = p[line + x];
            var right = p[line + x + w - 1];
            for (int k = 1; k <= pad; k++)
            {
                p[line + x - k] = left;
                p[line + x + w - 1 + k] = right;
            }
        }
        // Whole padded rows above and below, corners included.
        int top = y * stride + x - pad, bottom = (y + h - 1) * stride + x - pad;
        for (int k = 1; k <= pad; k++)
        {
            Array.Copy(p, top, p, top - k * stride, w + 2 * pad);
            Array.Copy(p, bottom, p, bottom + k * stride, w + 2 * pad);
        }
    }

    private sealed record Entry(string Name, Texture? Texture, Painter? Painter, Vector2 Pivot, float PixelsPerUnit)
    {
        public int Width => Texture?.Width ?? Painter!.Width;

        public int Height => Texture?.Height ?? Painter!.Height;
    }
}

/// <summary>One packed texture and the named sprites in it.</summary>
public sealed class Atlas
{
    private readonly Dictionary<string, Sprite> sprites;

    /// <summary>An atlas packed earlier (read back from a cache): every sprite must lie in the texture.</summary>
    public Atlas(Texture texture, Dictionary<string, Sprite> sprites)
    {
        Texture = texture;
        this.sprites = sprites;
    }

    public Texture Texture { get; }

    public IReadOnlyDictionary<string, Sprite> Sprites => sprites;

    public Sprite this[string name] => sprites.TryGetValue(name, out var s)
        ? s
        : throw new KeyNotFoundException($"Atlas '{Texture.Name}' has no sprite '{name}'.");

    public Sprite? Find(string name) => sprites.TryGetValue(name, out var s) ? s : null;

    /// <summary>Makes every sprite loadable by name from the resources.</summary>
    public void RegisterAll(IResources resources)
    {
        foreach (var s in sprites.Values)
        {
            resources.AddSprite(s);
        }
    }
}
