/*
 * Checks the geometry Image emits for its fill, slicing and aspect settings, by rendering one
 * image and measuring the resulting vertices. Make centres an image in the window, a test sets the
 * properties, and ui.Render returns a draw list whose vertices come in threes, one triangle each.
 * Bounds reduces them to the covered rectangle in pixels or in texture coordinates, and Cross
 * gives areas and winding. Window y and texture v both grow downwards, so the bottom edge has the
 * larger values.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.UI;

public class ImageTests
{
    /// <summary>A 200 x 100 image at the centre of a 1080 x 1920 window: pixels 440..640 across, 910..1010 down.</summary>
    private static (UiFixture Ui, Image Image) Make(Sprite? sprite, float width = 200, float height = 100)
    {
        var ui = new UiFixture();
        var node = UiFixture.Rect(ui.CanvasNode, "Image", Vector2.Zero, new Vector2(width, height));
        var image = node.GetComponent<Image>()!;
        image.Sprite = sprite;
        return (ui, image);
    }

    /// <summary>
    /// The sprite takes up its whole texture, so its texture coordinates run from 0 to 1 and can be
    /// read as shares of the sprite.
    /// </summary>
    private static Sprite SpriteOf(int width, int height, string name = "art") => new(name, new Texture(width, height, name), 0, 0, width, height);

    /// <summary>
    /// The selector picks position or texture coordinate. With no vertices the result stays
    /// inverted, min above max, so a comparison with a real rectangle fails instead of passing by
    /// accident.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(ReadOnlySpan<Vertex> vertices, Func<Vertex, Vector2> of)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var v in vertices)
        {
            min = Vector2.Min(min, of(v));
            max = Vector2.Max(max, of(v));
        }
        return (min, max);
    }

    /// <summary>
    /// Twice the signed area of the triangle. With y growing downwards it is positive when a, b, c
    /// run clockwise on screen: right (1, 0) then down (0, 1) gives 1.
    /// </summary>
    private static float Cross(Vertex a, Vertex b, Vertex c)
    {
        var u = b.Position - a.Position;
        var w = c.Position - a.Position;
        return u.X * w.Y - u.Y * w.X;
    }

    /// <summary>
    /// A quarter of the 200 x 100 rect is 50 px across or 25 px up. Horizontal fill starts at the
    /// left and vertical fill at the bottom; reversed starts at the opposite edge. The texture
    /// range is cut by the same share, so the picture is cropped and not squeezed.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, false, 440f, 910f, 490f, 1010f, 0f, 0f, 0.25f, 1f)]
    [InlineData(FillMethod.Horizontal, true, 590f, 910f, 640f, 1010f, 0.75f, 0f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, false, 440f, 985f, 640f, 1010f, 0f, 0.75f, 1f, 1f)]
    [InlineData(FillMethod.Vertical, true, 440f, 910f, 640f, 935f, 0f, 0f, 1f, 0.25f)]
    public void Linear_fill_shows_a_share_of_rect_and_sprite(FillMethod method, bool reversed,
        float x0, float y0, float x1, float y1, float u0, float v0, float u1, float v1)
    {
        var (ui, image) = Make(SpriteOf(64, 64));
        using var _ = ui;
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillReversed = reversed;
        image.FillAmount = 0.25f;

        var vertices = ui.Render().Vertices;

        Assert.Equal(6, vertices.Length);
        Assert.Equal((new Vector2(x0, y0), new Vector2(x1, y1)), Bounds(vertices, v => v.Position));
        Assert.Equal((new Vector2(u0, v0), new Vector2(u1, v1)), Bounds(vertices, v => v.Uv));
    }

    /// <summary>
    /// The areas follow from the 100 x 50 quadrants. An eighth is 45 degrees, which meets the top
    /// edge 50 px from the middle: 50 * 50 / 2 = 1250. Three eighths is one full quadrant of 5000
    /// plus the next one less such a triangle, 5000 - 1250 = 3750, together 8750. A fill of 1.5
    /// counts as 1.
    /// </summary>
    [Theory]
    [InlineData(0.125f, false, 1250f)]
    [InlineData(0.25f, false, 5000f)]
    // 135 degrees runs past the bottom-right corner (at 116.6 degrees on a 2:1 rect).
    [InlineData(0.375f, false, 8750f)]
    [InlineData(0.5f, false, 10000f)]
    [InlineData(0.75f, true, 15000f)]
    [InlineData(1f, false, 20000f)]
    [InlineData(1.5f, false, 20000f)]
    public void Radial_fill_sweeps_clockwise_from_the_top_along_the_rect(float fill, bool reversed, float area)
    {
        var (ui, image) = Make(SpriteOf(64, 64));
        using var _ = ui;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial;
        image.FillReversed = reversed;
        image.FillAmount = fill;

        var vertices = ui.Render().Vertices;

        // Summing triangle areas detects gaps and overlaps that the outer bounds would hide, as
        // long as no triangle is flipped; hence the winding check on each.
        float sum = 0f;
        for (int i = 0; i < vertices.Length; i += 3)
        {
            float cross = Cross(vertices[i], vertices[i + 1], vertices[i + 2]);
            Assert.True(cross >= 0f, "same winding as the renderer's quads");
            sum += cross * 0.5f;
        }
        Assert.Equal(area, sum, 1);
        // Texture coordinates follow the position: the fan's centre samples the sprite's centre.
        Assert.Equal(new Vector2(540, 960), vertices[0].Position);
        Assert.Equal(new Vector2(0.5f, 0.5f), vertices[0].Uv);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_quarter_turn_covers_the_quadrant_on_its_side(bool reversed)
    {
        var (ui, image) = Make(SpriteOf(64, 64));
        using var _ = ui;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial;
        image.FillReversed = reversed;
        image.FillAmount = 0.25f;

        var (min, max) = Bounds(ui.Render().Vertices, v => v.Position);

        // Either way the sweep begins at the top, so both cases fill the upper half; only the side
        // differs, right of the centre at x 540 or, when reversed, left of it.
        Assert.Equal(910f, min.Y);
        Assert.Equal(960f, max.Y);
        Assert.Equal(reversed ? 440f : 540f, min.X);
        Assert.Equal(reversed ? 540f : 640f, max.X);
    }

    [Fact]
    public void Empty_fill_draws_nothing()
    {
        var (ui, image) = Make(SpriteOf(64, 64));
        using var _ = ui;
        image.Type = ImageType.Filled;
        image.FillMethod = FillMethod.Radial;
        image.FillAmount = -0.5f;

        // A negative amount reads back as 0, the counterpart of the 1.5 case above.
        Assert.Equal(0f, image.FillAmount);
        Assert.Equal(0, ui.Render().VertexCount);
    }

    /// <summary>
    /// Three columns by three rows give 9 quads, or 8 without the centre. At a width of 10 the two
    /// 10 px borders don't fit, so each shrinks to 5 and the middle column vanishes, leaving 2 x 3
    /// = 6. The height has room, so the corners stay 10 px tall.
    /// </summary>
    [Theory]
    [InlineData(200f, true, 9, 10f)]
    [InlineData(200f, false, 8, 10f)]
    [InlineData(10f, true, 6, 5f)]
    public void Sliced_keeps_its_corners(float width, bool fillCentre, int quads, float cornerWidth)
    {
        var (ui, image) = Make(SpriteOf(30, 30), width, 100);
        using var _ = ui;
        image.Type = ImageType.Sliced;
        image.Borders = Edges.All(10);
        image.FillCentre = fillCentre;

        var vertices = ui.Render().Vertices;

        Assert.Equal(quads * 6, vertices.Length);
        // The first quad is the bottom-left corner: a border's size on screen, a third of the sprite.
        var corner = vertices[..6];
        var (pMin, pMax) = Bounds(corner, v => v.Position);
        Assert.Equal(new Vector2(cornerWidth, 10), pMax - pMin);
        // Thirds have no exact float value, so these pairs are compared with a tolerance.
        Assert.Equal((new Vector2(0, 2f / 3), new Vector2(1f / 3, 1)), Bounds(corner, v => v.Uv), new UvComparer());
    }

    // A 200 x 100 bar at x 440..640 from a 30 px sprite with 10 px caps.
    [Theory]
    [InlineData(0.5f, false, 440f, 540f, 1f)]          // 100 px long: caps of 10 at both ends, the sprite's whole width
    [InlineData(0.5f, true, 540f, 640f, 1f)]           // the same length grown from the right
    [InlineData(0.05f, false, 440f, 450f, 1f / 3)]     // 10 px is less than the 20 px of both caps: the caps' shape cut at 10 px
    public void Sliced_fill_keeps_the_caps_and_grows_in_length(float fill, bool reversed, float x0, float x1, float uRight)
    {
        var (ui, image) = Make(SpriteOf(30, 30), 200, 100);
        using var _ = ui;
        image.Type = ImageType.SlicedFilled;
        image.Borders = Edges.All(10);
        image.FillReversed = reversed;
        image.FillAmount = fill;

        var vertices = ui.Render().Vertices;

        Assert.Equal((new Vector2(x0, 910f), new Vector2(x1, 1010f)), Bounds(vertices, v => v.Position));
        var (uvMin, uvMax) = Bounds(vertices, v => v.Uv);
        // A reversed fill keeps the sprite's right end, so its range is the mirror of the normal
        // one: from 1 - uRight up to 1.
        Assert.Equal(reversed ? 1f - uRight : 0f, uvMin.X, 5);
        Assert.Equal(reversed ? 1f : uRight, uvMax.X, 5);
        // Every row keeps its full height of picture: no piece is squeezed to a spike.
        Assert.Equal(0f, uvMin.Y, 5);
        Assert.Equal(1f, uvMax.Y, 5);
        // The cap's picture stays 10 px wide on screen: the pieces at the open end are a cap's width.
        if (fill >= 0.5f)
        {
            // The inner edge of the cap at the growing end: 540 - 10 = 530, or 540 + 10 = 550 when
            // reversed. Some vertex must lie there, or the cap was stretched. The 10 px bar is
            // left out, having no room for two full caps.
            float capEdge = reversed ? x0 + 10f : x1 - 10f;
            Assert.Contains(vertices.ToArray(), v => MathF.Abs(v.Position.X - capEdge) < 1e-3f);
        }
    }

    [Fact]
    public void Sliced_fill_runs_up_a_vertical_bar_and_shows_nothing_when_empty()
    {
        var (ui, image) = Make(SpriteOf(30, 30), 200, 100);
        using var _ = ui;
        image.Type = ImageType.SlicedFilled;
        image.FillMethod = FillMethod.Vertical;
        image.Borders = Edges.All(10);
        image.FillAmount = 0.4f;

        // 40 px from the bottom (window y 1010 up to 970).
        Assert.Equal((new Vector2(440f, 970f), new Vector2(640f, 1010f)), Bounds(ui.Render().Vertices, v => v.Position));

        // The same image was just drawn at 0.4, so this also shows that a changed amount reaches
        // the next render.
        image.FillAmount = 0f;
        Assert.Equal(0, ui.Render().VertexCount);
    }

    [Fact]
    public void Override_sprite_wins_and_preserve_aspect_fits_it()
    {
        var (ui, image) = Make(SpriteOf(64, 64, "base"), 100, 100);
        using var _ = ui;
        var wide = SpriteOf(64, 32, "wide");
        image.OverrideSprite = wide;
        image.PreserveAspect = true;

        var list = ui.Render();
        Assert.Same(wide.Texture, list.Commands[0].Texture);
        var (min, max) = Bounds(list.Vertices, v => v.Position);
        // The 64 x 32 sprite has a 2:1 shape, so in the 100 x 100 rect it becomes 100 x 50,
        // centred on y 960: 935 to 985. The proportions come from the override, since the square
        // base sprite would fill the rect.
        Assert.Equal((new Vector2(490, 935), new Vector2(590, 985)), (min, max));

        image.OverrideSprite = null;
        Assert.Equal("base", ui.Render().Commands[0].Texture!.Name);
    }

    /// <summary>
    /// Treats two pairs of points as equal when each point lies within 1e-5 of its partner.
    /// </summary>
    private sealed class UvComparer : IEqualityComparer<(Vector2, Vector2)>
    {
        public bool Equals((Vector2, Vector2) a, (Vector2, Vector2) b) =>
            Vector2.Distance(a.Item1, b.Item1) < 1e-5f && Vector2.Distance(a.Item2, b.Item2) < 1e-5f;

        /// <summary>
        /// Values equal within a tolerance could otherwise get different hashes, so all share one.
        /// </summary>
        public int GetHashCode((Vector2, Vector2) obj) => 0;
    }
}
