using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// Draws one sprite at its node: the sprite's pivot sits on the node's origin and the sprite
/// covers its size in local units (or <see cref="Size"/> when set). Flipping mirrors about
/// the node's origin, as a negative scale would. A plain component: it has no hooks and draws
/// whenever its node is active in the hierarchy and <see cref="Enabled"/> is set.
/// </summary>
public sealed class SpriteRenderer : Component, IDrawable, ITintable, ISpriteTarget
{
    public SpriteRenderer()
    {
    }

    public SpriteRenderer(Sprite? sprite)
    {
        Sprite = sprite;
    }

    public Sprite? Sprite { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool FlipX { get; set; }

    public bool FlipY { get; set; }

    /// <summary>Drawn size in local units; null uses the sprite's own size.</summary>
    public Vector2? Size { get; set; }

    public bool Enabled { get; set; } = true;

    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The local rectangle the sprite covers (before flipping).</summary>
    public (Vector2 Min, Vector2 Max) LocalBounds
    {
        get
        {
            if (Sprite == null)
            {
                return (Vector2.Zero, Vector2.Zero);
            }
            var size = Size ?? Sprite.Size;
            var min = -Sprite.Pivot * size;
            return (min, min + size);
        }
    }

    public void Draw(DrawContext context)
    {
        var sprite = Sprite;
        if (!Enabled || sprite == null)
        {
            return;
        }
        var (min, max) = LocalBounds;
        var uvFrom = Vector2.Zero;
        var uvTo = Vector2.One;
        if (FlipX)
        {
            (min.X, max.X) = (-max.X, -min.X);
            (uvFrom.X, uvTo.X) = (1f, 0f);
        }
        if (FlipY)
        {
            (min.Y, max.Y) = (-max.Y, -min.Y);
            (uvFrom.Y, uvTo.Y) = (1f, 0f);
        }
        context.DrawSprite(Node, sprite, min, max, Color, uvFrom, uvTo);
    }
}
