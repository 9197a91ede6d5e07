using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Engine.UI;

namespace Hobnail.Tests.UI.Readability;

/// <summary>The checks themselves, on one small screen: they must flag what a player could not read.</summary>
public sealed class LabelChecksTests
{
    private static ScreenReading Read(string text, Color color, float fontSize, float outline = 0f, string? second = null)
    {
        var ui = new UiFixture(ScreenTour.Width, ScreenTour.Height);
        var panel = UiFixture.Rect(ui.CanvasNode, "Panel", Vector2.Zero, new Vector2(800, 400));
        panel.GetComponent<Image>()!.Color = Color.Hex("#2b2147");
        UiFixture.Rect(panel, "Label", Vector2.Zero, new Vector2(700, 100), image: false)
            .Add(new Label { Text = text, Color = color, FontSize = fontSize, OutlineWidth = outline, OutlineColor = Color.Black });
        if (second != null)
        {
            UiFixture.Rect(panel, "Other", new Vector2(20, 10), new Vector2(700, 100), image: false)
                .Add(new Label { Text = second, Color = Color.White, FontSize = fontSize });
        }
        var fonts = new FixedMetrics();
        return new ScreenReading(new ScreenTour.Shot("fixture", ui.World, ui.Render(fonts), fonts));
    }

    [Theory]
    // Dark violet on the dark panel: about 1.4:1.
    [InlineData("#4a3a78", 40f, 0f, "contrast")]
    // 26 units are 13 px at half scale.
    [InlineData("#fff6e6", 26f, 0f, "13 px")]
    // Cream on the panel is about 14:1; gold in a black ring is read against the ring.
    [InlineData("#fff6e6", 40f, 0f, null)]
    [InlineData("#ffd34d", 40f, 3f, null)]
    public void ALabelIsFlaggedWhenTooSmallOrTooFaintOnWhatIsBehindIt(string color, float size, float outline, string? fault)
    {
        var faults = LabelChecks.Unreadable(Read("Unlock", Color.Hex(color), size, outline));
        if (fault == null)
        {
            Assert.Empty(faults);
        }
        else
        {
            Assert.Contains(faults, f => f.Contains(fault, StringComparison.Ordinal));
        }
    }

    [Fact]
    public void TwoLabelsDrawnOverEachOtherAreFlagged()
    {
        var faults = LabelChecks.Overlapping(Read("Unlock", Color.White, 40f, second: "Price"));
        Assert.Equal("fixture: \"Unlock\" overlaps \"Price\"", Assert.Single(faults));
    }

    [Theory]
    // A panel 800 units wide (400 px at half scale) with a rim of 11 units (5.5 px): a title
    // set flush with the panel's left edge runs over the rim; one set 30 units in does not.
    [InlineData(0f, true)]
    [InlineData(30f, false)]
    public void ALabelOverThePanelsRimIsFlagged(float inset, bool flagged)
    {
        var ui = new UiFixture(ScreenTour.Width, ScreenTour.Height);
        var panel = UiFixture.Rect(ui.CanvasNode, "Panel", Vector2.Zero, new Vector2(800, 200), image: false);
        var picture = new Texture(96, 96, "panel");
        panel.Add(new Image
        {
            Sprite = new Sprite("panel", picture, 0, 0, 96, 96),
            Type = ImageType.Sliced,
            Borders = Edges.All(32),
            Color = Color.Hex("#2b2147"),
        });
        UiFixture.Rect(panel, "Title", new Vector2(-400 + inset + 150, 0), new Vector2(300, 100), image: false)
            .Add(new Label { Text = "Level 12", Color = Color.White, FontSize = 40, HorizontalAlign = AlignX.Left, VerticalAlign = AlignY.Middle });
        var fonts = new FixedMetrics();
        var screen = new ScreenReading(new ScreenTour.Shot("fixture", ui.World, ui.Render(fonts), fonts));

        var faults = PanelEdges.Find(screen);

        if (flagged)
        {
            Assert.StartsWith("fixture: \"Level 12\" (Title) touches the rim of Panel", Assert.Single(faults), StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(faults);
        }
    }
}
