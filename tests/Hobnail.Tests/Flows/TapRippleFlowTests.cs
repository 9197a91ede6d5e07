/*
 * Judges the ring by what would be drawn: quads with the tap ring's art are counted within 8 of
 * the tapped point, before and after frames are run. Each test starts its own scene and disposes
 * it at the end.
 */
using System.Numerics;
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>A tap on the open battlefield is answered by a ring where it landed, which fades by itself.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class TapRippleFlowTests
{
    [Theory]
    [InlineData(0.3f, 0.55f)]
    [InlineData(0.7f, 0.3f)]
    public void ATapOnTheOpenFieldShowsARippleWhereItLandedThatFades(float across, float up)
    {
        using var f = new GameSceneFixture().Start();
        var point = f.Host.ScreenPointOf(f.Parts.Battlefield, new Vector2(across, up));
        Assert.Same(f.Parts.Battlefield, f.Host.HitsAt(point)[0].Node);   // nothing but the field is there
        var ring = f.Scene.Art["ui_tap_ring"];
        Assert.Equal(0, DrawnQuads.Of(f.Host.World).CountNear(ring, point, 8f));

        f.Host.Tap(point);
        f.Host.StepSeconds(0.1);

        Assert.Equal(1, DrawnQuads.Of(f.Host.World).CountNear(ring, point, 8f));
        // With the 0.1 s above this is 0.6 s after the tap, by when no quad of the ring may be
        // left.
        f.Host.StepSeconds(0.5);
        Assert.Equal(0, DrawnQuads.Of(f.Host.World).CountNear(ring, point, 8f));
    }

    [Fact]
    public void QuickTapsEachGetTheirOwnRing()
    {
        using var f = new GameSceneFixture().Start();
        var a = f.Host.ScreenPointOf(f.Parts.Battlefield, new Vector2(0.25f, 0.5f));
        var b = f.Host.ScreenPointOf(f.Parts.Battlefield, new Vector2(0.45f, 0.5f));
        var ring = f.Scene.Art["ui_tap_ring"];

        // One ring shared by both taps could stand at only one of the points, and one of the
        // counts below would be 0.
        f.Host.Tap(a);
        f.Host.Tap(b);
        f.Host.Step();

        var drawn = DrawnQuads.Of(f.Host.World);
        Assert.Equal(1, drawn.CountNear(ring, a, 8f));
        Assert.Equal(1, drawn.CountNear(ring, b, 8f));
    }
}
