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
}
