/*
 * Checks when overlapping colliders report contact, to whom, and in what order. Body builds a
 * tagged box with a Contacts recorder on the same node, and a test moves or toggles such nodes and
 * steps the host before it reads the logs. The logs are never cleared, so an expected list covers
 * the whole test up to that point.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Core;

public class TriggerTests
{
    private sealed class Contacts : Behaviour
    {
        public readonly List<string> Log = new();

        /// <summary>
        /// Logs the tag of the other body, so a wall's log names the monsters that touched it.
        /// </summary>
        protected internal override void OnTriggerBegin(Collider2D other) => Log.Add("begin " + other.Tag);

        protected internal override void OnTriggerEnd(Collider2D other) => Log.Add("end " + other.Tag);
    }

    /// <summary>
    /// The boxes are 10 x 10 and centred on their node, so two of them on one row overlap when
    /// their centres are less than 10 apart. The default mask has all bits set, which lets the box
    /// meet every layer.
    /// </summary>
    private static (Node Node, Contacts Contacts) Body(World world, string tag, Vector2 at, int layer = 0, uint mask = uint.MaxValue)
    {
        var node = world.CreateRoot(tag);
        node.Tag = tag;
        node.LocalPosition = new Vector3(at, 0);
        node.Add(new Collider2D { Size = new Vector2(10, 10), CollisionLayer = layer, Mask = mask });
        return (node, node.Add(new Contacts()));
    }

    [Fact]
    public void ContactsBeginAndEndOnceAndReachBothSidesWithTags()
    {
        using var host = new HeadlessHost();
        var monster = Body(host.World, "Monster0", new Vector2(-50, 0));
        var wall = Body(host.World, "Boss", new Vector2(0, 0));
        host.Step();
        Assert.Empty(monster.Contacts.Log);
        monster.Node.LocalPosition = new Vector3(-8, 0, 0);
        // Three steps with the overlap held must still give one "begin"; at x = -8 the monster
        // spans -13 to -3 and the wall starts at -5.
        host.StepFrames(3);
        Assert.Equal(new[] { "begin Boss" }, monster.Contacts.Log);
        Assert.Equal(new[] { "begin Monster0" }, wall.Contacts.Log);
        monster.Node.LocalPosition = new Vector3(-30, 0, 0);
        host.Step();
        Assert.Equal(new[] { "begin Boss", "end Boss" }, monster.Contacts.Log);
        Assert.Equal(new[] { "begin Monster0", "end Monster0" }, wall.Contacts.Log);
    }

    [Fact]
    public void DeactivatingABodyEndsItsContactsAndReactivatingBeginsThemAgain()
    {
        using var host = new HeadlessHost();
        var monster = Body(host.World, "Monster0", new Vector2(0, 0));
        var wall = Body(host.World, "Boss", new Vector2(5, 0));
        host.Step();
        // The wall did not change, yet it must hear that the contact ended when its partner went
        // inactive.
        monster.Node.SetActive(false);
        host.Step();
        Assert.Equal(new[] { "begin Monster0", "end Monster0" }, wall.Contacts.Log);
        monster.Node.SetActive(true);
        host.Step();
        Assert.Equal("begin Monster0", wall.Contacts.Log[^1]);
    }

    [Fact]
    public void MasksKeepLayersApart()
    {
        using var host = new HeadlessHost();
        // Monsters (layer 1) touch walls (layer 2) but not each other.
        var a = Body(host.World, "Monster0", new Vector2(0, 0), 1, 1u << 2);
        // The monsters at 0 and 3 overlap by 7, but their masks only have bit 2 set, so layer 1
        // does not match and neither logs the other.
        var b = Body(host.World, "Monster1", new Vector2(3, 0), 1, 1u << 2);
        var wall = Body(host.World, "Boss", new Vector2(6, 0), 2, 1u << 1);
        host.Step();
        Assert.Equal(new[] { "begin Boss" }, a.Contacts.Log);
        Assert.Equal(new[] { "begin Boss" }, b.Contacts.Log);
        Assert.Equal(2, wall.Contacts.Log.Count);
    }

    [Fact]
    public void Boxes_that_came_into_touch_in_one_step_are_reported_deepest_first()
    {
        using var host = new HeadlessHost();
        // Made first, so the lower id: ids alone would report it first.
        var shallow = Body(host.World, "Monster0", new Vector2(-50, 0), 1, 1u << 2);
        var deep = Body(host.World, "Monster1", new Vector2(-50, 20), 1, 1u << 2);
        var wall = Body(host.World, "Boss", new Vector2(0, 10), 2, 1u << 1);
        wall.Node.GetComponent<Collider2D>()!.Size = new Vector2(10, 40);
        // A step while all are apart makes both contacts new in the next step, which is what puts
        // their order to the test.
        host.Step();
        Assert.Empty(wall.Contacts.Log);

        // The wall's left edge is at -5: one goes 1 in, the other 4, in the same step.
        shallow.Node.LocalPosition = new Vector3(-9, 0, 0);
        deep.Node.LocalPosition = new Vector3(-6, 20, 0);
        host.Step();

        // Depth beats id here: Monster1 is 4 in and Monster0 only 1, so Monster1 comes first.
        Assert.Equal(new[] { "begin Monster1", "begin Monster0" }, wall.Contacts.Log);
    }
}
