/*
 * Pins down when behaviour hooks run as nodes are attached, switched on and off, changed in the
 * middle of an update, or destroyed. A recording behaviour writes each hook into a list shared by
 * the whole test, so the list shows the order across nodes as well as within one. Waking,
 * enabling, disabling and destroying are logged at once, while start and update wait for the host
 * to step. Tests often clear the list after setup so that only the later hooks are compared.
 */
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Core;

public class LifecycleTests
{
    private sealed class Recorder : Behaviour
    {
        /// <summary>
        /// Must be set before the node goes live, since waking already writes to it.
        /// </summary>
        public List<string> Log = null!;
        public string Id = "";
        public Action<Recorder>? OnUpdateDo;

        protected internal override void OnAwake() => Log.Add(Id + ".awake");

        protected internal override void OnEnabled() => Log.Add(Id + ".enable");

        protected internal override void OnStart() => Log.Add(Id + ".start");

        protected internal override void OnUpdate(float frameTime)
        {
            Log.Add(Id + ".update");
            // Runs inside the host's update pass, which lets a test change the tree while the pass
            // is under way.
            OnUpdateDo?.Invoke(this);
        }

        protected internal override void OnDisabled() => Log.Add(Id + ".disable");

        protected internal override void OnDestroyed() => Log.Add(Id + ".destroy");
    }

    /// <summary>
    /// The recorder is added while its node is still detached, so nothing is logged until AddChild.
    /// Under a live parent that call logs awake and enable before it returns.
    /// </summary>
    private static Recorder Make(Node parent, string id, List<string> log)
    {
        var node = new Node(id);
        var r = node.Add(new Recorder { Log = log, Id = id });
        parent.AddChild(node);
        return r;
    }

    [Fact]
    public void HooksRunInOrderAcrossFrames()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var root = host.World.CreateRoot("root");
        var a = Make(root, "a", log);
        Assert.Equal(new[] { "a.awake", "a.enable" }, log);
        host.Step();
        host.Step();
        // Start comes once, just before the first update; the second step adds an update alone.
        Assert.Equal(new[] { "a.awake", "a.enable", "a.start", "a.update", "a.update" }, log);
        log.Clear();
        a.Node.SetActive(false);
        host.Step();
        a.Node.SetActive(true);
        host.Step();
        a.Node.Destroy();
        host.Step();
        // The step taken while inactive leaves no entry. Coming back brings enable but no second
        // awake or start, and destroying an active node disables it first.
        Assert.Equal(new[] { "a.disable", "a.enable", "a.update", "a.disable", "a.destroy" }, log);
    }

    [Fact]
    public void InactiveNodeWakesOnlyWhenActivated()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var root = host.World.CreateRoot("root");
        var node = new Node("n");
        // Switched off before it is attached, so joining the live tree does not wake it.
        node.SetActive(false);
        node.Add(new Recorder { Log = log, Id = "n" });
        root.AddChild(node);
        host.Step();
        Assert.Empty(log);
        node.SetActive(true);
        Assert.Equal(new[] { "n.awake", "n.enable" }, log);
        host.Step();
        Assert.Equal(new[] { "n.awake", "n.enable", "n.start", "n.update" }, log);
    }

    [Fact]
    public void ChangesDuringAnUpdateKeepTheFrameCorrect()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var root = host.World.CreateRoot("root");
        Recorder? spawned = null;
        // The order of creation matters: k updates first, so v and s are still waiting for their
        // turn when it changes them.
        var killer = Make(root, "k", log);
        var victim = Make(root, "v", log);
        var sleeper = Make(root, "s", log);
        host.Step();
        log.Clear();
        killer.OnUpdateDo = r =>
        {
            // Clearing the action first makes it a one-time change; otherwise the next frame would
            // spawn another node.
            r.OnUpdateDo = null;
            victim.Node.Destroy();
            sleeper.Node.SetActive(false);
            spawned = Make(root, "new", log);
        };
        host.Step();
        // The destroyed and the deactivated ones are skipped in the same frame; the new one
        // wakes at once and starts before its first update, next frame.
        Assert.Equal(new[] { "k.update", "v.disable", "v.destroy", "s.disable", "new.awake", "new.enable" }, log);
        log.Clear();
        host.Step();
        // The pending start runs ahead of the whole update pass, so new.start comes even before
        // k.update.
        Assert.Equal(new[] { "new.start", "k.update", "new.update" }, log);
        // Destroying removes a node from its parent, but deactivating does not, so s is still
        // listed.
        Assert.Equal(new[] { "k", "s", "new" }, root.Children.Select(c => c.Name));
    }

    [Fact]
    public void DestroyDetachesAtOnceAndRunsHooksForTheWholeSubtree()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var root = host.World.CreateRoot("root");
        var container = new Node("container");
        root.AddChild(container);
        var child = Make(container, "c", log);
        Make(child.Node, "g", log);
        log.Clear();
        container.DestroyChildren();
        Assert.Equal(0, container.ChildCount);
        Assert.True(child.Node.IsDestroyed);
        Assert.Null(child.Node.Parent);
        // There are two passes over the subtree, children before parents in each: everything is
        // disabled before anything is destroyed.
        Assert.Equal(new[] { "g.disable", "c.disable", "g.destroy", "c.destroy" }, log);
    }

    [Fact]
    public void FindWalksChildNames()
    {
        var root = new Node("cell");
        var locked = root.AddChild(new Node("LOCKED"));
        var door = locked.AddChild(new Node("Door"));
        var unlock = door.AddChild(new Node("Unlock"));
        // The path starts at the children, so the node's own name is not part of it. A missing
        // name at any step gives null.
        Assert.Same(unlock, root.Find("LOCKED/Door/Unlock"));
        Assert.Null(root.Find("LOCKED/Window"));
        Assert.Null(root.Find("ACTIVE/Buttons/Left"));
    }

    [Fact]
    public void DisablingTheBehaviourAloneSkipsItsUpdates()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var a = Make(host.World.CreateRoot("root"), "a", log);
        host.Step();
        log.Clear();
        a.Enabled = false;
        host.Step();
        a.Enabled = true;
        host.Step();
        // Switching only the behaviour gives the same hooks as switching its node, and again no
        // second start.
        Assert.Equal(new[] { "a.disable", "a.enable", "a.update" }, log);
    }
}
