using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Flows;

/// <summary>The quads of what the window would draw, found by the sprite whose picture they show.</summary>
internal sealed class DrawnQuads
{
    private readonly Vertex[] vertices;

    private DrawnQuads(DrawList list)
    {
        vertices = list.Vertices.ToArray();
    }

    public static DrawnQuads Of(World world)
    {
        var list = new DrawList();
        new SceneRenderer().Build(world, list);
        return new DrawnQuads(list);
    }

    /// <summary>Quads (two triangles each) whose middle falls inside the sprite's atlas region.</summary>
    public int Count(Sprite sprite) => Triangles(sprite).Count() / 2;

    /// <summary>Quads of the sprite whose middle lies within <paramref name="radius"/> window pixels of a point.</summary>
    public int CountNear(Sprite sprite, Vector2 point, float radius) =>
        Triangles(sprite).Count(t => Vector2.Distance(Middle(t), point) <= radius) / 2;

    /// <summary>The window rectangle covering every triangle of the sprite.</summary>
    public (Vector2 Min, Vector2 Max) Bounds(Sprite sprite)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (int t in Triangles(sprite))
        {
            for (int k = 0; k < 3; k++)
            {
                min = Vector2.Min(min, vertices[t + k].Position);
                max = Vector2.Max(max, vertices[t + k].Position);
            }
        }
        Assert.True(min.X <= max.X, sprite.Name + " is not drawn");
        return (min, max);
    }

    // Each half of an upright quad spans the whole quad, so its box's middle is the quad's.
    private Vector2 Middle(int t)
    {
        var a = vertices[t].Position;
        var b = vertices[t + 1].Position;
        var c = vertices[t + 2].Position;
        return (Vector2.Min(a, Vector2.Min(b, c)) + Vector2.Max(a, Vector2.Max(b, c))) * 0.5f;
    }

    private IEnumerable<int> Triangles(Sprite sprite)
    {
        var lo = sprite.UvMin;
        var hi = sprite.UvMax;
        for (int t = 0; t + 2 < vertices.Length; t += 3)
        {
            var uv = (vertices[t].Uv + vertices[t + 1].Uv + vertices[t + 2].Uv) / 3f;
            if (uv.X > lo.X && uv.X < hi.X && uv.Y > lo.Y && uv.Y < hi.Y && vertices[t].Color.A > 0)
            {
                yield return t;
            }
        }
    }
}
