/*
 * Builds a canvas with a title bar and eight striped rows, using one shared white sprite and no
 * art files. Build calls Panel for each bar, and Panel adds a FlatPanel that draws the tinted
 * sprite and then its text on top.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>A stand-in scene: a few flat panels and a title, enough to show the host draws.</summary>
public sealed class DemoScene : IScene
{
    public string Name => "Demo";

    public void Build(World world)
    {
        var canvas = world.CreateRoot("Canvas");
        canvas.Add(new Canvas { Background = Color.Hex("#20242c") });
        // A single white pixel is enough, as each panel stretches it to its size and tints it.
        var white = new Texture(1, 1, "white");
        white.Pixels[0] = new Color32(255, 255, 255);
        var sprite = new Sprite("white", white, 0, 0, 1, 1);
        Panel(canvas, sprite, "Title", new Vector2(0, 820), new Vector2(1000, 180), Color.Hex("#3b6ea8"), "Hobnail");
        for (int i = 0; i < 8; i++)
        {
            // Rows step down by 160 and are 140 tall, leaving gaps of 20: the first is centred at
            // 500, the last at -620.
            Panel(canvas, sprite, "Row" + i, new Vector2(0, 500 - i * 160), new Vector2(1000, 140), Color.Hex(i % 2 == 0 ? "#5a4a7a" : "#4a5a7a"), "Row " + (i + 1));
        }
    }

    private static void Panel(Node parent, Sprite sprite, string name, Vector2 at, Vector2 size, Color color, string text)
    {
        var node = new Node(name);
        // The rectangle must exist before drawing, because FlatPanel.Draw reads Node.Rect without
        // a null check.
        node.MakeRect().Place(new Vector2(0.5f, 0.5f), at, size);
        node.Add(new FlatPanel(sprite, color, text));
        parent.AddChild(node);
    }

    private sealed class FlatPanel : Component, IDrawable
    {
        private readonly Sprite sprite;
        private readonly Color color;
        private readonly string text;

        public FlatPanel(Sprite sprite, Color color, string text)
        {
            this.sprite = sprite;
            this.color = color;
            this.text = text;
        }

        public void Draw(DrawContext context)
        {
            var (min, max) = Node.Rect!.LocalRect;
            context.DrawSprite(Node, sprite, min, max, color);
            var topLeft = context.Screen(Node, new Vector2(min.X + 30, max.Y - 30));
            context.DrawText(text, topLeft, 64 * context.Scale, Color.White);
        }
    }
}
