using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>Small builders the scene authoring uses for nodes, panels, texts and buttons.</summary>
internal static class SceneKit
{
    // The interface's colours (texts, their rings, tints over the art). They sit a shade apart from
    // the painted art's palette in ArtKit, whose Ink, Cream and Gold they would otherwise be taken for.
    public static readonly Color UiInk = Color.Hex("#2b2147");
    public static readonly Color UiCream = Color.Hex("#fff6e6");
    public static readonly Color UiGold = Color.Hex("#ffd34d");

    /// <summary>Amounts on the cream panels: dark enough for 4.5:1 on them.</summary>
    public static readonly Color Amber = Color.Hex("#a34d00");

    /// <summary>Shield and damage figures on the light panels, at 4.5:1 or more on them.</summary>
    public static readonly Color ShieldBlue = Color.Hex("#2558b0");

    public static readonly Color DamageRed = Color.Hex("#a8283d");
    public static readonly Color Muted = Color.Hex("#6b5a8e");

    public static Vector2 V(float x, float y) => new(x, y);

    /// <summary>A node placed by its centre at an anchor of its parent.</summary>
    public static Node Rect(Node parent, string name, Vector2 at, Vector2 size, Vector2? anchor = null, Vector2? pivot = null)
    {
        var node = new Node(name);
        node.MakeRect().Place(anchor ?? new Vector2(0.5f, 0.5f), at, size, pivot);
        parent.AddChild(node);
        return node;
    }

    /// <summary>A node stretched over its parent with insets.</summary>
    public static Node Fill(Node parent, string name, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var node = new Node(name);
        node.MakeRect().Stretch(left, bottom, right, top);
        parent.AddChild(node);
        return node;
    }

    /// <summary>A plain world node at a local position.</summary>
    public static Node Child(Node parent, string name, float x = 0, float y = 0, float scale = 1f)
    {
        var node = new Node(name) { LocalPosition = new Vector3(x, y, 0), LocalScale = new Vector3(scale, scale, 1) };
        parent.AddChild(node);
        return node;
    }

    public static Image Sliced(Node node, Sprite sprite, Edges borders, Color? color = null, bool raycast = true) =>
        node.Add(new Image { Sprite = sprite, Type = ImageType.Sliced, Borders = borders, Color = color ?? Color.White, RaycastTarget = raycast });

    public static Image Picture(Node node, Sprite sprite, bool raycast = false, Color? color = null) =>
        node.Add(new Image { Sprite = sprite, PreserveAspect = true, RaycastTarget = raycast, Color = color ?? Color.White });

    public static Label Text(Node parent, string name, Vector2 at, Vector2 size, string text, float fontSize,
        Color? color = null, AlignX alignX = AlignX.Center, AlignY alignY = AlignY.Middle, Vector2? anchor = null)
    {
        var node = Rect(parent, name, at, size, anchor);
        var label = node.Add(new Label
        {
            Text = text,
            FontSize = fontSize,
            Color = color ?? Color.White,
            HorizontalAlign = alignX,
            VerticalAlign = alignY,
            Wrap = false,
        });
        return IsLight(label.Color) ? Outline(label) : label;
    }

    /// <summary>Light enough that only a dark ring keeps it readable on the game's bright art.</summary>
    public static bool IsLight(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B > 0.55f;

    /// <summary>A dark ring round light text: white on the bright buttons or over the field's art
    /// is too faint without it.</summary>
    public static Label Outline(Label label, float width = 3f)
    {
        label.OutlineWidth = width;
        label.OutlineColor = UiInk;
        return label;
    }

    /// <summary>A coloured rounded button with an optional caption; returns the button.</summary>
    public static Button ButtonOn(Node node, ArtBook art, string colour, string? caption = null, float fontSize = 44)
    {
        var image = Sliced(node, art["ui_button_" + colour], ArtBook.ButtonBorders);
        var button = node.Add(new Button { TargetGraphic = image });
        if (caption != null)
        {
            var size = node.Rect!.SizeDelta;
            // Clear of the button's rim and base, also when the player's text size grows it.
            Text(node, "Caption", V(0, 4), size - V(28, 30), caption, fontSize, Color.White);
        }
        return button;
    }

    /// <summary>A bar: a back and a front that fills its length with its end caps kept; returns the fill.
    /// A bar built after the start takes its fill through the palette chosen then.</summary>
    public static Image Bar(Node node, ArtBook art, string fill, ColourPalette? palette = null)
    {
        Sliced(node, art["ui_bar_back"], ArtBook.BarBorders, raycast: false);
        var front = Fill(node, "Fill", 4, 4, 4, 4);
        return front.Add(new Image
        {
            Sprite = palette?.Pick(art[fill]) ?? art[fill],
            Type = ImageType.SlicedFilled,
            Borders = ArtBook.BarBorders,
            FillMethod = FillMethod.Horizontal,
            FillAmount = 1f,
            RaycastTarget = false,
        });
    }
}
