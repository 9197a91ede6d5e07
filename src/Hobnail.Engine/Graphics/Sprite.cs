using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// A named region of a texture. <see cref="Size"/> is its size in local units when drawn by
/// a sprite renderer at scale 1; the pivot (0..1, y up) is the point placed on the node.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, Texture texture, int x, int y, int width, int height, Vector2? pivot = null, float pixelsPerUnit = 1f)
    {
        Name = name;
        Texture = texture;
        X = x;
        Y = y;
        Width = width;
        Height = height;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit <= 0 ? 1f : pixelsPerUnit;
    }

    public string Name { get; }

    public Texture Texture { get; }

    /// <summary>Pixel rectangle in the texture (top-left origin).</summary>
    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    public Vector2 Pivot { get; }

    public float PixelsPerUnit { get; }

    public Vector2 Size => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>Texture coordinates of the region's corners (u right, v down).</summary>
    public Vector2 UvMin => new((float)X / Texture.Width, (float)Y / Texture.Height);

    public Vector2 UvMax => new((float)(X + Width) / Texture.Width, (float)(Y + Height) / Texture.Height);

    /// <summary>Reads a pixel of the region, (0, 0) being its top-left.</summary>
    public Color32 GetPixel(int x, int y) => Texture.GetPixel(X + Math.Clamp(x, 0, Width - 1), Y + Math.Clamp(y, 0, Height - 1));

    public override string ToString() => Name;
}
