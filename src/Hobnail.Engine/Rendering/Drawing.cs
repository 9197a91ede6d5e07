using System.Numerics;

namespace Hobnail.Engine;

/// <summary>A component that draws itself (sprites, meshes, particles, UI graphics, labels).</summary>
public interface IDrawable
{
    void Draw(DrawContext context);
}

/// <summary>Measures text for wrapping and alignment; the host supplies its font's metrics.</summary>
public interface IFontMetrics
{
    /// <summary>Width of one line of text at a pixel size.</summary>
    float MeasureWidth(string text, float size);

    /// <summary>Distance between baselines at a pixel size.</summary>
    float LineHeight(float size);
}

/// <summary>A fixed-ratio stand-in for a font (headless runs and tests).</summary>
public sealed class ApproximateFontMetrics : IFontMetrics
{
    public float MeasureWidth(string text, float size) => text.Length * size * 0.55f;

    public float LineHeight(float size) => size * 1.2f;
}

/// <summary>Starts a new draw segment: its graphics, then its text, drawn over what came before.</summary>
public sealed class DrawLayer : Component
{
}

/// <summary>Multiplies the alpha of everything below it (fading popups).</summary>
public sealed class AlphaGroup : Component
{
    public float Alpha { get; set; } = 1f;

    /// <summary>False: nothing below it takes pointer hits.</summary>
    public bool BlocksRaycasts { get; set; } = true;
}

/// <summary>
/// Draws its children from the highest to the lowest world y, so figures nearer the bottom of a
/// field (nearer the viewer) cover those behind them.
/// </summary>
public sealed class SortByDepth : Component
{
    // Last frame's drawing order: figures move a little per frame, so sorting it again is nearly free.
    internal readonly List<Node> Order = new List<Node>();
    internal readonly HashSet<Node> Members = new HashSet<Node>();
}

/// <summary>Clips everything below it to its node's rect (scroll viewports).</summary>
public sealed class ClipRegion : Component
{
    public bool Enabled { get; set; } = true;
}

/// <summary>The state a drawable draws with: the space mapping, clip, alpha and the list.</summary>
public sealed class DrawContext
{
    private readonly List<DrawCommand> deferredText;

    public DrawContext(DrawList list, IFontMetrics fonts, List<DrawCommand>? deferredText = null)
    {
        List = list;
        Fonts = fonts;
        this.deferredText = deferredText ?? new List<DrawCommand>();
    }

    /// <summary>
    /// Queues one line of text, top-left at a window-pixel position; it is drawn after the
    /// graphics of the current segment.
    /// </summary>
    public void DrawText(string text, System.Numerics.Vector2 screenTopLeft, float pixelSize, Color color)
    {
        var col = Tint(color);
        if (string.IsNullOrEmpty(text) || col.A == 0)
        {
            return;
        }
        deferredText.Add(new DrawCommand
        {
            Kind = DrawKind.Text,
            Text = text,
            Position = screenTopLeft,
            Size = pixelSize,
            Color = col,
            Clip = Clip,
        });
    }

    public DrawList List { get; }

    public IFontMetrics Fonts { get; set; }

    /// <summary>Maps canvas (or world) units to window pixels, y flipped.</summary>
    public Matrix3x2 ToScreen { get; set; } = Matrix3x2.Identity;

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; set; } = 1f;

    public ClipRect Clip { get; set; } = ClipRect.None;

    public float Alpha { get; set; } = 1f;

    /// <summary>The full local-to-screen matrix of a node.</summary>
    public Matrix3x2 NodeToScreen(Node node) => node.WorldMatrix * ToScreen;

    public Vector2 Screen(Node node, Vector2 local) => Vector2.Transform(local, NodeToScreen(node));

    /// <summary>The screen rectangle of a rect node (axis-aligned bounds).</summary>
    public ClipRect ScreenRect(Node node)
    {
        if (node.Rect == null)
        {
            return ClipRect.None;
        }
        var (min, max) = node.Rect.LocalRect;
        var m = NodeToScreen(node);
        var a = Vector2.Transform(min, m);
        var b = Vector2.Transform(max, m);
        var c = Vector2.Transform(new Vector2(min.X, max.Y), m);
        var d = Vector2.Transform(new Vector2(max.X, min.Y), m);
        var lo = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var hi = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return new ClipRect(lo.X, lo.Y, hi.X - lo.X, hi.Y - lo.Y);
    }

    public Color32 Tint(Color color) => color.WithAlpha(color.A * Alpha).ToColor32();

    /// <summary>
    /// Draws a sprite region as a quad covering local rect [min, max] of the node
    /// (y up in local space), with optional UV sub-range of the sprite (0..1).
    /// </summary>
    public void DrawSprite(Node node, Sprite sprite, Vector2 min, Vector2 max, Color color, Vector2? uvFrom = null, Vector2? uvTo = null)
    {
        var col = Tint(color);
        if (col.A == 0)
        {
            return;
        }
        var m = NodeToScreen(node);
        var u0 = sprite.UvMin;
        var u1 = sprite.UvMax;
        var f = uvFrom ?? Vector2.Zero;
        var t = uvTo ?? Vector2.One;
        // Sprite v runs down the texture while local y runs up.
        float ul = u0.X + (u1.X - u0.X) * f.X, ur = u0.X + (u1.X - u0.X) * t.X;
        float vb = u1.Y - (u1.Y - u0.Y) * f.Y, vt = u1.Y - (u1.Y - u0.Y) * t.Y;
        List.AddQuad(sprite.Texture,
            Vector2.Transform(new Vector2(min.X, max.Y), m),
            Vector2.Transform(max, m),
            Vector2.Transform(new Vector2(max.X, min.Y), m),
            Vector2.Transform(min, m),
            new Vector2(ul, vt), new Vector2(ur, vt), new Vector2(ur, vb), new Vector2(ul, vb),
            col, Clip);
    }
}
