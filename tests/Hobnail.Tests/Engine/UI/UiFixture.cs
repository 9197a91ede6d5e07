/*
 * Sets up the shared scene for the UI tests: a headless host whose world holds a canvas with a
 * raycaster and, on a root of its own, an event system. Tests add rects beneath CanvasNode, step
 * Host to let the world update, and then send input or call Render. FixedMetrics replaces real
 * fonts with simple arithmetic, so expected text sizes can be worked out by hand. Disposing the
 * fixture disposes the host.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.UI;

/// <summary>A headless world with a canvas, a raycaster on it and an event system.</summary>
internal sealed class UiFixture : IDisposable
{
    public UiFixture(int width = 1080, int height = 1920)
    {
        // Comes first because World is read from Host in the lines below.
        Host = new HeadlessHost(options: new HeadlessOptions { ScreenWidth = width, ScreenHeight = height });
        CanvasNode = World.CreateRoot("Canvas");
        Canvas = CanvasNode.Add(new Canvas());
        Raycaster = CanvasNode.Add(new UiRaycaster());
        Events = World.CreateRoot("Events").Add(new EventSystem());
    }

    public HeadlessHost Host { get; }

    public World World => Host.World;

    public Node CanvasNode { get; }

    public Canvas Canvas { get; }

    public UiRaycaster Raycaster { get; }

    public EventSystem Events { get; }

    /// <summary>A rect node placed by its centre in its parent, optionally with an image.</summary>
    public static Node Rect(Node parent, string name, Vector2 centre, Vector2 size, bool image = true)
    {
        var node = new Node(name);
        // The anchor is the parent's middle, so centre is an offset from there, with y pointing
        // up.
        node.MakeRect().Place(new Vector2(0.5f, 0.5f), centre, size);
        parent.AddChild(node);
        if (image)
        {
            node.Add(new Image());
        }
        return node;
    }

    public static List<string> Names(List<RaycastHit> hits)
    {
        var names = new List<string>();
        foreach (var h in hits)
        {
            names.Add(h.Node.Name);
        }
        return names;
    }

    /// <summary>
    /// Builds a draw list from the world as it stands, without stepping the host. When fonts is
    /// null the renderer keeps the metrics it was created with.
    /// </summary>
    public DrawList Render(IFontMetrics? fonts = null)
    {
        var list = new DrawList();
        var renderer = new SceneRenderer();
        if (fonts != null)
        {
            renderer.Fonts = fonts;
        }
        renderer.Build(World, list);
        return list;
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Every character half the size wide, lines one size apart.</summary>
internal sealed class FixedMetrics : IFontMetrics
{
    public int Measures { get; private set; }

    public float MeasureWidth(string text, float size)
    {
        // Lets tests prove that a cached layout measured nothing; LineHeight calls are not
        // counted.
        Measures++;
        return text.Length * size * 0.5f;
    }

    public float LineHeight(float size) => size;
}
