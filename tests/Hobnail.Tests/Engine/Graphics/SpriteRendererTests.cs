/*
 * Checks the quad a SpriteRenderer adds to a draw list: its position around the pivot, and its
 * texture coordinates under flips and a size override.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Graphics;

public class SpriteRendererTests
{
    [Theory]
    // flipX, flipY, size override, expected local rect (minX, minY, maxX, maxY), u at the left edge, v at the bottom
    [InlineData(false, false, 0f, 9f, 4f, 13f, 8f, 0.0f, 1.0f)]
    [InlineData(true, false, 0f, 7f, 4f, 11f, 8f, 1.0f, 1.0f)]
    [InlineData(false, true, 0f, 9f, 0f, 13f, 4f, 0.0f, 0.0f)]
    [InlineData(false, false, 2f, 8f, 8f, 16f, 16f, 0.0f, 1.0f)]
    public void Draws_the_sprite_around_its_pivot(bool flipX, bool flipY, float sizeScale,
        float minX, float minY, float maxX, float maxY, float uLeft, float vBottom)
    {
        var texture = new Texture(4, 4);
        // Pivot a quarter from the left, at the bottom; 4 x 4 local units.
        var sprite = new Sprite("s", texture, 0, 0, 4, 4, new Vector2(0.25f, 0f));
        // The pivot is 1 unit from the left of a 4-unit sprite, so it spans x from 9 to 13;
        // flipped around the pivot it spans 7 to 11.
        var node = new Node { LocalPosition = new Vector3(10, 4, 0) };
        var renderer = node.Add(new SpriteRenderer(sprite) { FlipX = flipX, FlipY = flipY });
        // Zero means no override. A factor of 2 gives 8 x 8 units, so the left edge is 10 - 2 = 8.
        if (sizeScale > 0)
        {
            renderer.Size = sprite.Size * sizeScale;
            node.LocalPosition = new Vector3(10, 8, 0);
        }
        var list = new DrawList();
        renderer.Draw(new DrawContext(list, new ApproximateFontMetrics()));

        var v = list.Vertices.ToArray();
        // Two triangles of three vertices make up the quad.
        Assert.Equal(6, v.Length);
        var lo = v.Select(p => p.Position).Aggregate(Vector2.Min);
        var hi = v.Select(p => p.Position).Aggregate(Vector2.Max);
        Assert.Equal(new Vector2(minX, minY), lo);
        Assert.Equal(new Vector2(maxX, maxY), hi);
        // Both triangles may share this corner, so the first match is enough.
        var bottomLeft = v.First(p => p.Position == new Vector2(minX, minY));
        Assert.Equal(new Vector2(uLeft, vBottom), bottomLeft.Uv);
    }
}
