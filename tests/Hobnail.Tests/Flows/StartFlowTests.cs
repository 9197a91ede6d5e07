using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

/// <summary>The first frames of the real scene: the pool behind the cover and the cover's fade.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class StartFlowTests
{
    [Fact]
    public void The_pool_fills_in_two_frames_and_the_cover_lets_taps_through_while_it_fades()
    {
        using var f = new GameSceneFixture();
        var counts = new List<int>();
        for (int frame = 0; frame < 3; frame++)
        {
            f.Host.Step();
            counts.Add(f.Parts.Pooler.pooledObjects.Count);
        }
        // Three monsters of each of the ten templates and ten coin labels: 40 objects, 21 a frame.
        Assert.Equal(new[] { 21, 40, 40 }, counts);
        Assert.True(f.Parts.Pooler.isLoaded);
        // The third frame's update saw both loaded flags and began the play.
        Assert.True(f.Game.isPlaying);
        var cover = f.Parts.LoadingScreen;
        Assert.True(cover.ActiveInHierarchy);
        var unlock = f.Game.productionCells[0].Node.Find("LOCKED/Door/Unlock")!;
        Assert.DoesNotContain(f.Host.HitsAt(f.Host.ScreenPointOf(unlock)), h => IsUnder(h.Graphic.Node, cover));

        f.Host.TapNode(unlock);

        Assert.True(cover.ActiveInHierarchy, "the fade should still be playing");
        Assert.True(f.Game.productionCells[0].isActive);
    }

    private static bool IsUnder(Node node, Node ancestor)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            if (n == ancestor)
            {
                return true;
            }
        }
        return false;
    }
}
