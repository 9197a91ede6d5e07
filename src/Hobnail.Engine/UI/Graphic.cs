using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// Base of everything the UI draws in its node's rect (canvas units, y up) and that the
/// raycaster can hit. Lifecycle is the behaviour's: awake, enable, (drawn every frame while
/// active and enabled), disable, destroy. Subclasses draw in <see cref="Draw"/>.
/// </summary>
public abstract class Graphic : Behaviour, IDrawable, ITintable
{
    private static Sprite blank = CreateBlank();

    /// <summary>
    /// What a graphic without a sprite is filled with. A scene may point it at a white region
    /// of its atlas so plain panels batch with the rest.
    /// </summary>
    public static Sprite Blank
    {
        get => blank;
        set => blank = value ?? throw new ArgumentNullException(nameof(value));
    }

    public Color Color { get; set; } = Color.White;

    /// <summary>Multiplied over <see cref="Color"/> by a control's state (a button's pressed or disabled look).</summary>
    public Color StateColor { get; set; } = Color.White;

    /// <summary>False: pointer raycasts pass through this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The colour actually drawn.</summary>
    public Color DrawColor => Color * StateColor;

    public void Draw(DrawContext context)
    {
        if (Node.Rect == null)
        {
            return;
        }
        var (min, max) = Node.Rect.LocalRect;
        if (max.X <= min.X || max.Y <= min.Y)
        {
            return;
        }
        DrawGraphic(context, min, max);
    }

    /// <summary>Draws into the local rect [min, max].</summary>
    protected abstract void DrawGraphic(DrawContext context, Vector2 min, Vector2 max);

    /// <summary>Whether a point of the node's local space takes a hit.</summary>
    public virtual bool HitTest(Vector2 local) => UiSpace.RectContains(Node, local);

    private static Sprite CreateBlank()
    {
        var texture = new Texture(1, 1, "ui-blank");
        texture.Pixels[0] = new Color32(255, 255, 255);
        return new Sprite("ui-blank", texture, 0, 0, 1, 1);
    }
}
