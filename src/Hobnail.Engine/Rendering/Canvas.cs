using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// The root of a screen space: a rect of the reference size (1080 x 1920 portrait) with its
/// origin at the centre, y up, scaled uniformly to fit the window and centred, leaving
/// bars (letterbox) on the long side.
/// </summary>
public sealed class Canvas : Component
{
    public float ReferenceWidth { get; set; } = 1080f;

    public float ReferenceHeight { get; set; } = 1920f;

    /// <summary>Colour of the bars around the canvas.</summary>
    public Color Background { get; set; } = Color.Black;

    internal override void HandleAdded()
    {
        var rect = Node.MakeRect();
        rect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ReferenceWidth, ReferenceHeight));
    }

    /// <summary>Scale and offset of the canvas in a window of the given size.</summary>
    public static (float Scale, Vector2 Offset) Letterbox(float referenceWidth, float referenceHeight, float screenWidth, float screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return (0f, Vector2.Zero);
        }
        float scale = Math.Min(screenWidth / referenceWidth, screenHeight / referenceHeight);
        var offset = new Vector2((screenWidth - referenceWidth * scale) * 0.5f, (screenHeight - referenceHeight * scale) * 0.5f);
        return (scale, offset);
    }

    public (float Scale, Vector2 Offset) Fit(World world) => Letterbox(ReferenceWidth, ReferenceHeight, world.ScreenWidth, world.ScreenHeight);

    /// <summary>Canvas units (centre origin, y up) to window pixels (top-left origin, y down).</summary>
    public Matrix3x2 CanvasToScreen(World world)
    {
        var (s, off) = Fit(world);
        return new Matrix3x2(s, 0, 0, -s, off.X + ReferenceWidth * 0.5f * s, off.Y + ReferenceHeight * 0.5f * s);
    }

    public Vector2 ScreenToCanvas(World world, Vector2 screen)
    {
        var (s, off) = Fit(world);
        if (s <= 0)
        {
            return Vector2.Zero;
        }
        return new Vector2((screen.X - off.X) / s - ReferenceWidth * 0.5f, ReferenceHeight * 0.5f - (screen.Y - off.Y) / s);
    }

    /// <summary>Window pixels of the canvas area.</summary>
    public ClipRect ScreenArea(World world)
    {
        var (s, off) = Fit(world);
        return new ClipRect(off.X, off.Y, ReferenceWidth * s, ReferenceHeight * s);
    }
}
