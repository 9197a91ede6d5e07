using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Engine.UI;

namespace Hobnail.Tests.Tour;

public sealed class TutorialMaskTests
{
    // A 400-unit spotlight over a 4 x 4 shape: each pixel is 100 units; pixel (1, 2) counts from the top left.
    private static (UiFixture Ui, TutorialMask Mask, Node Spot) Spotlight(byte alpha)
    {
        var ui = new UiFixture();
        var spot = UiFixture.Rect(ui.CanvasNode, "SpotLight", Vector2.Zero, new Vector2(400, 400), image: false);
        var shape = new Texture(4, 4, "shape");
        shape.SetPixel(1, 2, new Color32(255, 255, 255, alpha));
        var image = spot.Add(new RawImage { Texture = shape });
        var mask = spot.Add(new TutorialMask { imageMask = image, spotLight = spot });
        ui.Host.Step();
        return (ui, mask, spot);
    }

    [Theory]
    [InlineData(255, true)]
    [InlineData(253, true)] // 253 / 255 = 0.992
    [InlineData(252, false)] // 252 / 255 = 0.988
    [InlineData(0, false)]
    public void A_tap_passes_only_on_a_shape_pixel_above_99_percent_alpha(byte alpha, bool passes)
    {
        var (ui, mask, spot) = Spotlight(alpha);
        using var _ = ui;

        // Column 1 spans x 0.25 to 0.5 of the rect; row 2 (from the top) spans y 0.5 to 0.25 (from the bottom).
        Assert.Equal(passes, mask.IsInsideShape(ui.Host.ScreenPointOf(spot, new Vector2(0.375f, 0.375f))));
        Assert.False(mask.IsInsideShape(ui.Host.ScreenPointOf(spot, new Vector2(0.625f, 0.375f))));
    }

    [Fact]
    public void Nothing_passes_outside_the_shape_or_while_no_spotlight_is_placed()
    {
        var (ui, mask, spot) = Spotlight(255);
        using var _ = ui;
        var inside = ui.Host.ScreenPointOf(spot, new Vector2(0.375f, 0.375f));

        // Past the rect's edge a clamped read would repeat the border pixels; it must not count.
        mask.imageMask!.Texture!.SetPixel(0, 3, new Color32(255, 255, 255, 255));
        Assert.False(mask.IsInsideShape(ui.Host.ScreenPointOf(spot, new Vector2(-0.2f, -0.2f))));
        mask.HideIndicator();
        Assert.False(mask.IsInsideShape(inside));
    }

    [Fact]
    public void A_circle_after_the_band_gets_its_own_size_back()
    {
        var (ui, mask, spot) = Spotlight(255);
        using var _ = ui;
        var target = new Node("Target") { LocalPosition = new Vector3(100, -200, 0) };
        ui.CanvasNode.AddChild(target);

        mask.MarkPlace(null, target, null, TutorialIconType.Square);
        // The full width of the 1080-unit canvas along its bottom edge, 550 units high.
        Assert.Equal(new Vector2(1080, 550), spot.Rect!.Size);
        mask.MarkPlace(null, target, null, TutorialIconType.Circle);
        Assert.Equal(new Vector2(400, 400), spot.Rect.Size);
        Assert.Equal(new Vector3(100, -200, 0), spot.LocalPosition);
    }
}
