/*
 * Drives the demo scene without a window, sending taps, drags and wheel turns through the host and
 * reading back labels, scroll position, sprites and recorded sounds. xUnit creates a new instance
 * for each test, so the constructor supplies a fresh scene and Dispose takes it down, with the
 * game's static state reset at both ends.
 */
using Hobnail.Bench;
using Hobnail.Engine;
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Flows;

[Collection(StaticStateCollection.Name)]
public sealed class DemoSceneTests : IDisposable
{
    private readonly HeadlessHost host;

    public DemoSceneTests()
    {
        GameScene.ResetStatics();
        host = new HeadlessHost(new DemoScene(), new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960, ResourceAssembly = typeof(GameScene).Assembly });
        host.StepFrames(5);
    }

    public void Dispose()
    {
        GameScene.ResetStatics();
        host.Dispose();
    }

    [Fact]
    public void TheButtonCountsItsClicksAndChirps()
    {
        var button = host.World.Find("Canvas/Button")!;
        host.TapNode(button);
        host.TapNode(button);
        host.TapNode(button);
        Assert.Equal("3 clicks", button.Find("Text")!.GetComponent<Label>()!.Text);
        Assert.Equal(3, host.Audio.OneShots.Count(s => s.Clip == "chirp"));
    }

    [Fact]
    public void TheListHoldsThirtyRowsAndScrollsByDragAndWheel()
    {
        var list = host.World.Find("Canvas/List")!;
        var scroll = list.GetComponent<ScrollView>()!;
        Assert.Equal(DemoScene.RowCount, scroll.Content!.ChildCount);
        // Collects the positions the view reports, to show that scrolling also notifies its
        // listeners.
        var values = new List<float>();
        scroll.ValueChanged.AddListener(v => values.Add(v.Y));
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);

        // The position is 1 at the top and 0 at the bottom; this drag moves the list towards its
        // end.
        host.DragNode(list, new System.Numerics.Vector2(0, -300), 10);
        host.StepSeconds(2);
        Assert.True(scroll.VerticalNormalizedPosition < 0.9f);
        // Far more wheel travel than the list has left, so the position must stop at exactly the
        // end.
        host.WheelNode(list, -50);
        host.StepSeconds(1);
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        Assert.NotEmpty(values);

        // The last row now shows inside the list's frame; the first has left it.
        var rows = scroll.Content.Children;
        Assert.True(UiSpace.RectContains(list, list.InverseTransformPoint(rows[^1].Position.AsVector2())));
        Assert.False(UiSpace.RectContains(list, list.InverseTransformPoint(rows[0].Position.AsVector2())));
    }

    [Fact]
    public void TheWalkerAnimatesItsFrames()
    {
        var walker = host.World.Find("Canvas/Walker")!;
        var image = walker.GetComponent<Image>()!;
        var seen = new HashSet<string>();
        for (int i = 0; i < 60; i++)
        {
            // Recorded before the step so the starting sprite counts too; the set ignores repeats
            // when the animation loops.
            seen.Add(image.Sprite!.Name);
            host.Step();
        }
        Assert.Equal(4, seen.Count);
    }
}

internal static class VectorExtensions
{
    /// <summary>
    /// Drops Z, since the rectangle checks work on flat points.
    /// </summary>
    public static System.Numerics.Vector2 AsVector2(this System.Numerics.Vector3 v) => new(v.X, v.Y);
}
