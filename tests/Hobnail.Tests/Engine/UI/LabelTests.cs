using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.UI;

public class LabelTests
{
    /// <summary>A 540 x 960 window (canvas scale 0.5): size 40 draws at 20 px, 10 px per character, 10 characters per 200-unit line.</summary>
    private static (UiFixture Ui, Label Label) Make(string text, float width = 200, float height = 200)
    {
        var ui = new UiFixture(540, 960);
        var node = UiFixture.Rect(ui.CanvasNode, "Text", Vector2.Zero, new Vector2(width, height), image: false);
        var label = node.Add(new Label { Text = text, FontSize = 40 });
        ui.Host.Step();
        return (ui, label);
    }

    private static List<DrawCommand> Texts(DrawList list)
    {
        var texts = new List<DrawCommand>();
        foreach (var c in list.Commands)
        {
            if (c.Kind == DrawKind.Text)
            {
                texts.Add(c);
            }
        }
        return texts;
    }

    [Theory]
    [InlineData("short", true, "short")]
    [InlineData("one two three four", true, "one two|three four")]
    [InlineData("abcdefghijklmnopqrstuvwxy", true, "abcdefghij|klmnopqrst|uvwxy")]
    [InlineData("two  spaces here", true, "two|spaces|here")]
    [InlineData("a\nb c", true, "a|b c")]
    [InlineData("first\r\n\nthird", true, "first||third")]
    [InlineData("one two three four", false, "one two three four")]
    [InlineData("no wrap\nstill breaks", false, "no wrap|still breaks")]
    public void Wraps_at_spaces_to_the_rect_width(string text, bool wrap, string expected)
    {
        var (ui, label) = Make(text);
        using var _ = ui;
        label.Wrap = wrap;

        var drawn = Texts(ui.Render(new FixedMetrics()));

        Assert.Equal(expected, string.Join("|", label.Lines));
        Assert.Equal(label.Lines.Count(l => l.Length > 0), drawn.Count);
    }

    [Fact]
    public void Places_lines_by_alignment_spacing_and_canvas_scale()
    {
        var (ui, label) = Make("one two three four");
        using var _ = ui;
        label.HorizontalAlign = AlignX.Center;
        label.VerticalAlign = AlignY.Middle;
        label.LineSpacing = 1.5f;
        label.Color = new Color(1, 0, 0);

        var drawn = Texts(ui.Render(new FixedMetrics()));

        // The rect spans pixels 220..320 across and 430..530 down; the block is 20 + 30 px tall.
        Assert.Equal(new[] { "one two", "three four" }, drawn.Select(t => t.Text));
        Assert.Equal(new Vector2(235, 455), drawn[0].Position);
        Assert.Equal(new Vector2(220, 485), drawn[1].Position);
        Assert.All(drawn, t => Assert.Equal(20f, t.Size));
        Assert.All(drawn, t => Assert.Equal(new Color32(255, 0, 0), t.Color));
    }

    [Fact]
    public void Lays_out_again_only_when_text_size_or_width_change()
    {
        var (ui, label) = Make("one two three four");
        using var _ = ui;
        var fonts = new FixedMetrics();
        ui.Render(fonts);
        int first = fonts.Measures;

        ui.Render(fonts);
        label.Text = string.Concat("one two ", "three four");
        ui.Render(fonts);
        Assert.Equal(first, fonts.Measures);

        label.Node.Rect!.Size = new Vector2(400, 200);
        ui.Render(fonts);
        Assert.Equal(new[] { "one two three four" }, label.Lines);

        label.FontSize = 80;
        ui.Render(fonts);
        Assert.Equal(new[] { "one two", "three four" }, label.Lines);

        label.Text = "changed";
        ui.Render(fonts);
        Assert.Equal(new[] { "changed" }, label.Lines);

        label.Text = "";
        Assert.Empty(Texts(ui.Render(fonts)));
        Assert.Empty(label.Lines);
    }

    [Theory]
    // "Unlock" at size 40 draws at 20 px, 60 px wide (10 px a character), in a 100 x 100 px rect.
    // Room enough: 150 % is 30 px.
    [InlineData(200, 200, true, 1.5f, 30f, 30f)]
    // 125 % is 25 px.
    [InlineData(200, 200, true, 1.25f, 25f, 25f)]
    // 75 px wide: it grows only to 75 / 6 = 12.5 px a character, 25 px (halving lands within 0.16 px below).
    [InlineData(150, 200, true, 1.5f, 24.8f, 25f)]
    // 24 px tall (line height is the size): 24 px.
    [InlineData(200, 48, true, 1.5f, 23.8f, 24f)]
    // Wider than its rect at its own size (50 px): it never shrinks, and does not grow.
    [InlineData(100, 200, false, 1.5f, 20f, 20f)]
    // Out of range asks are held to 1..2: 0.5 is 1, 3 is 2 (40 px, and the rect allows 100 / 6).
    [InlineData(200, 200, true, 0.5f, 20f, 20f)]
    [InlineData(200, 200, true, 3f, 33.1f, 33.34f)]
    public void Text_grows_by_the_worlds_text_scale_as_far_as_its_rect_has_room(float width, float height, bool wrap, float textScale, float least, float most)
    {
        var (ui, label) = Make("Unlock", width, height);
        using var _ = ui;
        label.Wrap = wrap;
        ui.World.TextScale = textScale;

        var drawn = Texts(ui.Render(new FixedMetrics()));

        var line = Assert.Single(drawn);
        Assert.Equal("Unlock", line.Text);
        Assert.InRange(line.Size, least, most);
        Assert.Equal(line.Size, label.PixelSize);
    }

    [Fact]
    public void A_grown_single_line_stays_one_line_and_steady_frames_measure_nothing()
    {
        // "one two" is 70 px at 20 px in a 100 px rect: at 200 % it would wrap; it grows only to 100 / 7 px a character.
        var (ui, label) = Make("one two", 200, 200);
        using var _ = ui;
        ui.World.TextScale = 2f;
        var fonts = new FixedMetrics();

        var line = Assert.Single(Texts(ui.Render(fonts)));
        Assert.InRange(line.Size, 28.3f, 28.58f);
        int measured = fonts.Measures;
        ui.Render(fonts);
        Assert.Equal(measured, fonts.Measures);
    }

    [Fact]
    public void A_text_scale_that_is_not_a_number_is_read_as_one()
    {
        using var ui = new UiFixture(540, 960);
        ui.World.TextScale = float.NaN;
        Assert.Equal(1f, ui.World.TextScale);
    }
}
