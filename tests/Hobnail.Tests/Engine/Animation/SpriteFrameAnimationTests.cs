/*
 * Checks that a frame number picks a sprite from a list and hands it to the sprite targets on the
 * same node. Setting the frame, adding the behaviour and calling Apply each push the current
 * sprite, and the tests read it back from the targets.
 */
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Animation;

public class SpriteFrameAnimationTests
{
    private static readonly Sprite[] Faces = { Fixtures.Sprite("brick0"), Fixtures.Sprite("brick1"), Fixtures.Sprite("brick2") };

    /// <summary>
    /// With three faces the valid frames are 0 to 2, so -3 is held at 0 and 99 at 2.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(-3, 0)]
    [InlineData(99, 2)]
    public void Setting_the_frame_shows_its_sprite_on_every_target_of_the_node(int frame, int shown)
    {
        var node = new Node("Mouth");
        var renderer = node.Add(new TestSpriteTarget());
        var image = node.Add(new TestSpriteTarget());
        var frames = node.Add(new SpriteFrameAnimation(Faces));
        var child = node.AddChild(new Node("Other")).Add(new TestSpriteTarget());

        frames.Frame = frame;

        Assert.Equal(shown, frames.Frame);
        Assert.Same(Faces[shown], renderer.Sprite);
        Assert.Same(Faces[shown], image.Sprite);
        Assert.Null(child.Sprite);
    }

    [Fact]
    public void Added_after_its_targets_it_shows_its_frame_at_once_and_Apply_reaches_later_ones()
    {
        var node = new Node("Hat");
        var early = node.Add(new TestSpriteTarget());
        var frames = node.Add(new SpriteFrameAnimation(Faces));
        Assert.Same(Faces[0], early.Sprite);

        var late = node.Add(new TestSpriteTarget());
        // A target added afterwards is not noticed by itself; it stays empty until Apply runs.
        Assert.Null(late.Sprite);
        frames.Apply();
        Assert.Same(Faces[0], late.Sprite);
    }

    [Fact]
    public void An_empty_list_is_harmless()
    {
        var node = new Node("Empty");
        var target = node.Add(new TestSpriteTarget { Sprite = Faces[1] });
        var frames = node.Add(new SpriteFrameAnimation());

        frames.Frame = 4;

        Assert.Equal(0, frames.Frame);
        Assert.Null(frames.CurrentSprite);
        // With nothing to show, the target keeps the sprite it had instead of being cleared.
        Assert.Same(Faces[1], target.Sprite);
    }
}
