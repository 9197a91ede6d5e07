using System.Numerics;

namespace Hobnail.Engine;

/// <summary>A region of a texture in 0..1 texture units, measured from the bottom-left corner (y up).</summary>
public readonly record struct UvRect(float X, float Y, float Width, float Height)
{
    public static readonly UvRect Full = new(0f, 0f, 1f, 1f);
}

/// <summary>
/// Draws a whole texture (or <see cref="UvRect"/> of it) in its rect, without a sprite
/// (generated masks and pictures). Lifecycle as <see cref="Graphic"/>.
/// </summary>
public sealed class RawImage : Graphic
{
    private Texture? texture;
    private Sprite? whole;

    public Texture? Texture
    {
        get => texture;
        set
        {
            if (texture != value)
            {
                texture = value;
                whole = value == null ? null : new Sprite(value.Name, value, 0, 0, value.Width, value.Height);
            }
        }
    }

    public UvRect UvRect { get; set; } = UvRect.Full;

    protected override void DrawGraphic(DrawContext context, Vector2 min, Vector2 max)
    {
        var uv = UvRect;
        context.DrawSprite(Node, whole ?? Blank, min, max, DrawColor,
            new Vector2(uv.X, uv.Y), new Vector2(uv.X + uv.Width, uv.Y + uv.Height));
    }
}
