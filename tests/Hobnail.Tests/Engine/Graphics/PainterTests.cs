/*
 * Checks the vector painter by reading pixels back after fills, strokes and gradients. Many tests
 * rest on coverage: a pixel partly under a shape gets that fraction as alpha, so opaque white
 * paint makes the alpha sum over the image equal to the shape's area. TotalAlpha gives that sum
 * for comparison with a formula, and A gives single pixels as bytes for solid or empty spots.
 * Other tests compare two ways of drawing the same shape, or follow colours through blending,
 * transforms and conversion to a texture.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Graphics;

public class PainterTests
{
    /// <summary>
    /// One step of an 8-bit channel, used as the tolerance where coverage should be exact.
    /// </summary>
    private const float Byte = 1f / 255f;

    // Alpha as a byte, as it lands in a texture.
    private static int A(Painter p, int x, int y) => (int)MathF.Round(p.GetPixel(x, y).A * 255f);

    /// <summary>
    /// Adds up coverage in pixels: two half-covered pixels count as one. This equals the area only
    /// for opaque paint and a shape whose parts do not overlap.
    /// </summary>
    private static float TotalAlpha(Painter p)
    {
        float sum = 0f;
        for (int y = 0; y < p.Height; y++)
        {
            for (int x = 0; x < p.Width; x++)
            {
                sum += p.GetPixel(x, y).A;
            }
        }
        return sum;
    }

    [Fact]
    public void Circle_is_solid_inside_empty_outside_and_covers_its_area()
    {
        var p = new Painter(32, 32);
        p.FillCircle(new Vector2(16, 16), 10.5f, Color.White);

        Assert.Equal(255, A(p, 16, 16));
        Assert.Equal(255, A(p, 16, 8)); // 7.5 px from the centre
        Assert.Equal(0, A(p, 16, 3));   // 12.5 px
        Assert.Equal(0, A(p, 2, 2));
        // The rim at x = 26.5 runs through the middle of pixel 26.
        Assert.InRange(p.GetPixel(26, 15).A, 0.44f, 0.52f);
        // The area is about 346.4 pixels, and the rim's partial pixels must add up to within 1 of
        // it.
        Assert.Equal(MathF.PI * 10.5f * 10.5f, TotalAlpha(p), 1f);
    }

    [Theory]
    [InlineData(10.25f, 0.25f)]
    [InlineData(10.5f, 0.5f)]
    [InlineData(10.75f, 0.75f)]
    [InlineData(11f, 1f)]
    public void Edge_pixels_get_their_exact_covered_fraction(float right, float expected)
    {
        var p = new Painter(16, 8);
        // The width is right - 2 because the box starts at x = 2, which puts its right edge
        // exactly at the given value.
        p.Fill(new VectorPath().AddRect(2, 1, right - 2, 6), Color.White);

        Assert.Equal(255, A(p, 9, 3));
        // Pixel 10 spans x from 10 to 11, so an edge at 10.25 covers a quarter of it. Row 3 is
        // well inside the box, so only the right edge matters.
        Assert.Equal(expected, p.GetPixel(10, 3).A, Byte);
        Assert.Equal(0, A(p, 11, 3));
    }

    [Fact]
    public void Diagonal_edge_halves_the_pixels_it_cuts()
    {
        var p = new Painter(8, 8);
        // The triangle fills the side where y is greater than x, so (1, 6) is solid and (6, 1)
        // empty.
        p.FillPolygon(new Vector2[] { new(0, 0), new(8, 8), new(0, 8) }, Color.White);

        for (int i = 0; i < 8; i++)
        {
            Assert.Equal(0.5f, p.GetPixel(i, i).A, Byte);
        }
        Assert.Equal(255, A(p, 1, 6));
        Assert.Equal(0, A(p, 6, 1));
    }

    [Theory]
    [InlineData(0f, 16f)]   // centre on the left border
    [InlineData(32f, 16f)]  // right border
    [InlineData(16f, 0f)]   // top border
    [InlineData(16f, 32f)]  // bottom border
    public void Shapes_crossing_the_border_keep_the_part_inside(float cx, float cy)
    {
        var p = new Painter(32, 32);
        p.FillCircle(new Vector2(cx, cy), 10, Color.White);

        // A centre on the border leaves half the disc inside: 100 pi / 2, or about 157 pixels.
        Assert.Equal(MathF.PI * 50f, TotalAlpha(p), 0.5f);
        // A centre at 32 lies one past the last pixel, so it is clamped to 31 before reading.
        int ix = (int)Math.Clamp(cx, 0, 31), iy = (int)Math.Clamp(cy, 0, 31);
        Assert.Equal(255, A(p, ix, iy));
    }

    [Fact]
    public void A_hole_subpath_cuts_the_fill()
    {
        var p = new Painter(32, 32);
        p.Fill(new VectorPath().AddCircle(new Vector2(16, 16), 12).AddCircle(new Vector2(16, 16), 6, hole: true), Color.White);

        Assert.Equal(0, A(p, 16, 16));
        // This pixel's centre is about 8.5 from the middle, between the hole's radius 6 and the
        // outer 12.
        Assert.Equal(255, A(p, 16, 7));
        Assert.Equal(MathF.PI * (144f - 36f), TotalAlpha(p), 1f);
    }

    [Fact]
    public void Blending_is_source_over_in_straight_colour()
    {
        var p = new Painter(4, 4);
        p.Fill(new VectorPath().AddRect(0, 0, 4, 4), Color.Hex("#0000ff"));
        p.Fill(new VectorPath().AddRect(0, 0, 2, 4), new Color(1, 0, 0, 0.5f));

        var mixed = p.GetPixel(0, 0);
        // Half red over opaque blue gives 0.5 red and 0.5 blue, with alpha 0.5 + 1 x 0.5 = 1.
        Assert.Equal(new Color(0.5f, 0, 0.5f, 1f), mixed);
        Assert.Equal(new Color(0, 0, 1, 1), p.GetPixel(3, 0));

        // Half-transparent paint on an empty image keeps its colour and alpha.
        var q = new Painter(2, 2);
        q.Fill(new VectorPath().AddRect(0, 0, 2, 2), new Color(0.2f, 0.4f, 0.6f, 0.5f));
        var c = q.GetPixel(1, 1);
        // Straight colour leaves red at 0.2; a value multiplied by alpha would read 0.1 here.
        Assert.Equal(0.2f, c.R, 1e-5f);
        Assert.Equal(0.6f, c.B, 1e-5f);
        Assert.Equal(0.5f, c.A, 1e-5f);
    }

    [Fact]
    public void Stroke_has_round_caps_and_covers_its_capsule()
    {
        var p = new Painter(32, 32);
        p.StrokeLine(new Vector2(6, 16), new Vector2(26, 16), 4, Color.White);

        Assert.Equal(255, A(p, 16, 15));
        Assert.Equal(0, A(p, 16, 19));
        Assert.Equal(255, A(p, 5, 15));   // inside the round cap past the end
        Assert.Equal(0, A(p, 4, 13));   // the cap's corner is cut off
        // A 20 x 4 body plus two half discs of radius 2 comes to about 92.6 pixels.
        Assert.Equal(20f * 4f + MathF.PI * 4f, TotalAlpha(p), 1.5f);
    }

    [Fact]
    public void Closed_stroke_draws_the_closing_edge_and_open_one_does_not()
    {
        var open = new Painter(32, 32);
        // Both strokes follow the same two sides; only Close adds the diagonal from (28, 28) to
        // (4, 4), which runs through pixel (16, 16).
        open.Stroke(new VectorPath().MoveTo(4, 4).LineTo(28, 4).LineTo(28, 28), 2, Color.White);
        var closed = new Painter(32, 32);
        closed.Stroke(new VectorPath().MoveTo(4, 4).LineTo(28, 4).LineTo(28, 28).Close(), 2, Color.White);

        Assert.Equal(0, A(open, 16, 16));
        Assert.Equal(255, A(closed, 16, 16)); // on the diagonal back to the start
    }

    [Fact]
    public void Curves_stay_on_their_true_shape()
    {
        // A quadratic arch and the cubic that matches it exactly must fill the same area.
        var quad = new Painter(64, 64);
        quad.Fill(new VectorPath().MoveTo(4, 60).QuadTo(32, 0, 60, 60).Close(), Color.White);
        var cubic = new Painter(64, 64);
        // The cubic's control points lie two thirds of the way from each end point to the
        // quadratic's control point: (22.67, 20) and (41.33, 20).
        cubic.Fill(new VectorPath().MoveTo(4, 60).CubicTo(4 + 2f / 3 * 28, 60 - 2f / 3 * 60, 60 - 2f / 3 * 28, 60 - 2f / 3 * 60, 60, 60).Close(), Color.White);

        // Area under a parabola through its chord: 2/3 of base x height (height 30).
        Assert.Equal(2f / 3f * 56f * 30f, TotalAlpha(quad), 2f);
        Assert.Equal(TotalAlpha(quad), TotalAlpha(cubic), 0.5f);
    }

    [Fact]
    public void Gradients_run_between_their_colours()
    {
        var p = new Painter(32, 8);
        p.Fill(new VectorPath().AddRect(0, 0, 32, 8), Paint.Linear(new Vector2(0, 0), new Vector2(32, 0), Color.Hex("#ff0000"), Color.Hex("#0000ff")));
        Assert.True(p.GetPixel(0, 4).R > 0.95f);
        Assert.True(p.GetPixel(31, 4).B > 0.95f);
        // Pixel 16 has its centre at 16.5 of 32, so red is near 0.484, inside the tolerance.
        Assert.Equal(0.5f, p.GetPixel(16, 4).R, 0.05f);

        var r = new Painter(32, 32);
        r.Fill(new VectorPath().AddRect(0, 0, 32, 32), Paint.Radial(new Vector2(16, 16), 16, Color.White, Color.Black));
        Assert.True(r.GetPixel(16, 16).R > 0.95f);
        Assert.True(r.GetPixel(0, 16).R < 0.05f);

        // A fade to transparent keeps its hue rather than going grey.
        var f = new Painter(32, 4);
        f.Fill(new VectorPath().AddRect(0, 0, 32, 4), Paint.Linear(new Vector2(0, 0), new Vector2(32, 0), Color.Hex("#ff0000"), Color.Clear));
        var mid = f.GetPixel(16, 1);
        Assert.Equal(1f, mid.R, 0.01f);
        Assert.Equal(0.5f, mid.A, 0.05f);
    }

    [Fact]
    public void Transform_maps_design_units_to_pixels_gradients_included()
    {
        var direct = new Painter(32, 32);
        direct.Fill(new VectorPath().AddCircle(new Vector2(16, 16), 10), Paint.Linear(new Vector2(6, 0), new Vector2(26, 0), Color.White, Color.Black));
        var scaled = new Painter(32, 32);
        scaled.Scale(2, 2);
        // All numbers are half of those in the direct drawing, the gradient's end points too. If
        // only the path were scaled, the shades would differ while the alpha still matched.
        scaled.Fill(new VectorPath().AddCircle(new Vector2(8, 8), 5), Paint.Linear(new Vector2(3, 0), new Vector2(13, 0), Color.White, Color.Black));

        for (int y = 0; y < 32; y += 3)
        {
            for (int x = 0; x < 32; x += 3)
            {
                var a = direct.GetPixel(x, y);
                var b = scaled.GetPixel(x, y);
                Assert.Equal(a.A, b.A, 0.01f);
                Assert.Equal(a.R, b.R, 0.02f);
            }
        }
    }

    [Fact]
    public void Texture_bleeds_edge_colour_into_transparent_neighbours()
    {
        var p = new Painter(8, 8);
        p.Fill(new VectorPath().AddRect(0, 0, 4, 8), Color.Hex("#ff8000"));
        var t = p.ToTexture();

        Assert.Equal(new Color32(255, 128, 0, 255), t.GetPixel(3, 3));
        Assert.Equal(new Color32(255, 128, 0, 0), t.GetPixel(4, 3)); // colour kept, still invisible
        // Column 7 is four pixels from the painted edge, and the bleed must not reach that far.
        Assert.Equal(default, t.GetPixel(7, 3));
    }
}
