using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Rendering;

public class SortByDepthTests
{
    [Fact]
    public void ChildrenNearerTheBottomDrawLastWhateverTheirOrder()
    {
        using var host = new HeadlessHost();
        var canvas = host.World.CreateRoot("Canvas");
        canvas.Add(new Canvas());
        var field = canvas.AddChild(new Node("Field"));
        field.Add(new SortByDepth());
        var texture = new Texture(1, 1);
        var sprite = new Sprite("dot", texture, 0, 0, 1, 1);
        var colours = new Dictionary<float, Color>();
        float[] ys = { 10, -20, 30, 0 };
        foreach (var y in ys)
        {
            var n = field.AddChild(new Node("y" + y) { LocalPosition = new Vector3(0, y, 0) });
            var c = new Color(y / 100f + 0.5f, 0, 0);
            n.Add(new SpriteRenderer(sprite) { Color = c });
            colours[y] = c;
        }
        var list = new DrawList();
        new SceneRenderer().Build(host.World, list);
        var order = new List<byte>();
        for (int i = 0; i < list.VertexCount; i += 6)
        {
            order.Add(list.Vertices[i].Color.R);
        }
        var expected = ys.OrderByDescending(y => y).Select(y => colours[y].ToColor32().R).ToList();
        Assert.Equal(expected, order);
    }

    [Fact]
    public void TheOrderFollowsMovesArrivalsAndDeparturesFromFrameToFrame()
    {
        using var host = new HeadlessHost();
        var canvas = host.World.CreateRoot("Canvas");
        canvas.Add(new Canvas());
        var field = canvas.AddChild(new Node("Field"));
        field.Add(new SortByDepth());
        var elsewhere = canvas.AddChild(new Node("Elsewhere"));
        var sprite = new Sprite("dot", new Texture(1, 1), 0, 0, 1, 1);
        var nodes = new Dictionary<byte, Node>();
        Node Add(byte red, float y)
        {
            var n = field.AddChild(new Node("n" + red) { LocalPosition = new Vector3(0, y, 0) });
            n.Add(new SpriteRenderer(sprite) { Color = new Color(red / 255f, 0, 0) });
            nodes[red] = n;
            return n;
        }
        var renderer = new SceneRenderer();
        var list = new DrawList();
        List<byte> Drawn()
        {
            renderer.Build(host.World, list);
            var order = new List<byte>();
            for (int i = 0; i < list.VertexCount; i += 6)
                order.Add(list.Vertices[i].Color.R);
            return order;
        }
        Add(10, 0);
        Add(20, 5);
        Add(30, -5);
        Assert.Equal(new byte[] { 20, 10, 30 }, Drawn());

        // 30 walks up past both, 20 down below 10.
        nodes[30].LocalPosition = new Vector3(0, 9, 0);
        nodes[20].LocalPosition = new Vector3(0, -1, 0);
        Assert.Equal(new byte[] { 30, 10, 20 }, Drawn());

        // A newcomer in the middle, one hidden, one moved out of the field.
        Add(40, 3);
        nodes[10].SetActive(false);
        nodes[30].SetParent(elsewhere);
        Assert.Equal(new byte[] { 40, 20, 30 }, Drawn());

        // The hidden one comes back where its height puts it.
        nodes[10].SetActive(true);
        Assert.Equal(new byte[] { 40, 10, 20, 30 }, Drawn());
    }
}
