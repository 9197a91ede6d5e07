namespace Hobnail.Engine;

/// <summary>
/// An RGBA8 image kept in memory (pixel reads work everywhere); the renderer uploads it
/// and re-uploads when <see cref="Version"/> changes. Row 0 is the top row.
/// </summary>
public sealed class Texture
{
    private static int nextId;

    public Texture(int width, int height, string name = "texture")
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        }
        Width = width;
        Height = height;
        Name = name;
        Pixels = new Color32[width * height];
        Id = Interlocked.Increment(ref nextId);
    }

    public int Id { get; }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Row-major pixels, top row first.</summary>
    public Color32[] Pixels { get; }

    /// <summary>Bumped by <see cref="MarkChanged"/> so renderers know to upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Use linear filtering when drawn scaled (false: nearest).</summary>
    public bool Smooth { get; set; } = true;

    public Color32 GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return Pixels[y * Width + x];
    }

    public void SetPixel(int x, int y, Color32 c)
    {
        if ((uint)x < (uint)Width && (uint)y < (uint)Height)
        {
            Pixels[y * Width + x] = c;
        }
    }

    public void MarkChanged() => Version++;
}
