using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Animation;

/// <summary>A world that asks for reduced motion: motion tracks rest, instant clips end at once, the rest plays as ever.</summary>
public class AnimatorReducedMotionTests
{
    /// <summary>A one-second clip: a shake on x marked as motion, a plain rise on y, an event at the end.</summary>
    private static AnimatorGraph Graph(bool instant)
    {
        var clip = new AnimationClip("clip", 1f) { Instant = instant };
        clip.Track("", AnimatedProperty.PositionX).Key(0f, 0f).Key(0.5f, 30f).Key(1f, 5f).AsMotion();
        clip.Track("", AnimatedProperty.PositionY).Key(0f, 0f).Key(1f, 100f);
        clip.AddEventAtEnd("Say", "end");
        var graph = new AnimatorGraph();
        graph.AddState(clip.Name, clip);
        return graph;
    }

    [Theory]
    // Half way: x would be at its 30 peak; still, it rests at its last key, 5. y rises as ever.
    [InlineData(false, false, 30f, 50f)]
    [InlineData(true, false, 5f, 50f)]
    // An instant clip is only instant where motion is reduced: then it is at its end (y 100).
    [InlineData(false, true, 30f, 50f)]
    [InlineData(true, true, 5f, 100f)]
    public void MotionTracksRestAndInstantClipsEndAtOnceOnlyUnderReducedMotion(bool reduced, bool instant, float x, float y)
    {
        using var host = new HeadlessHost();
        host.World.ReducedMotion = reduced;
        var (node, _, recorder) = Fixtures.Animated(host, Graph(instant));

        host.Step(0.5f);

        Assert.Equal(new Vector2(x, y), new Vector2(node.LocalPosition.X, node.LocalPosition.Y));
        Assert.Equal(reduced && instant ? new[] { "end" } : Array.Empty<string>(), recorder.Calls);
    }
}
