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
}
