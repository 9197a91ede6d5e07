using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// A scene object: name, tag, ordered children, an active flag, components and a 2D
/// transform (UI nodes carry a <see cref="RectTransform"/> as well).
/// A node built outside a world is inert; attaching it under a node of a world wakes
/// its behaviours (awake, then enable) when it is active in the hierarchy.
/// Destroying a node detaches it at once, runs disable and destroy hooks and stops its tasks.
/// </summary>
public sealed partial class Node
{
    private readonly List<Node> children = new();
    private readonly List<Component> components = new();
    private bool activeSelf = true;

    public Node(string name = "Node")
    {
        Name = name;
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "";

    /// <summary>Free slot for the host (renderer layers, sorting) and scene authoring.</summary>
    public int Layer { get; set; }

    public Node? Parent { get; private set; }

    public World? World { get; private set; }

    public IReadOnlyList<Node> Children => children;

    public int ChildCount => children.Count;

    public IReadOnlyList<Component> Components => components;

    public bool IsDestroyed { get; private set; }

    /// <summary>A root node with this flag survives scene loads.</summary>
    public bool KeepAcrossLoads { get; set; }

    /// <summary>Layout data of a UI node; null for plain world nodes.</summary>
    public RectTransform? Rect { get; private set; }

    public bool ActiveSelf => activeSelf;

    /// <summary>
    /// True only in a world, with this node and its ancestors switched on. UpdateActive alone
    /// writes it, so hooks follow its changes.
    /// </summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>Marks this node as a UI node and returns its rect.</summary>
    public RectTransform MakeRect()
    {
        Rect ??= new RectTransform(this);
        return Rect;
    }

    public Node GetChild(int index) => children[index];

    /// <summary>
    /// Searches the parent's list, or the world's roots for a node without a parent; a detached
    /// node gives 0. The search is linear, so avoid it in tight loops.
    /// </summary>
    public int SiblingIndex => Parent?.children.IndexOf(this) ?? World?.RootIndexOf(this) ?? 0;

    // ---- hierarchy ----

    /// <summary>Appends a child (moving it from its old parent). Keeps local values.</summary>
    public Node AddChild(Node child)
    {
        child.SetParent(this, false);
        return child;
    }

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: a root of its world).
    /// With <paramref name="keepWorldPosition"/> the world position is kept.
    /// </summary>
    public void SetParent(Node? parent, bool keepWorldPosition = false)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Node '{Name}' is destroyed.");
        }
        // Starts at the new parent itself, so making a node its own parent is refused too. The
        // check comes before any change, which leaves the tree intact when it throws.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException("A node cannot become its own descendant.");
            }
        }
        // Must be read while the old parent is still linked; it is written back below through the
        // new parent. Only position is kept: local rotation and scale stay, so the world angle may
        // change.
        Vector3 worldPos = keepWorldPosition ? Position : default;
        var oldWorld = World;
        if (Parent != null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            oldWorld?.RemoveRoot(this);
        }
        Parent = parent;
        parent?.children.Add(this);
        // Without a parent the node stays in its present world as a root, or stays outside if it
        // had none.
        var newWorld = parent != null ? parent.World : oldWorld;
        if (parent == null && newWorld != null)
        {
            newWorld.AddRoot(this);
        }
        MarkSubtreeDirty();
        if (keepWorldPosition)
        {
            Position = worldPos;
        }
        // Runs last, so hooks see the new parent and position.
        Rebind(newWorld);
    }

    /// <summary>Makes this node the last child of its parent (drawn on top).</summary>
    public void SetAsLastSibling()
    {
        if (Parent != null)
        {
            Parent.children.Remove(this);
            Parent.children.Add(this);
            World?.MarkStructureChanged();
        }
    }

    public void SetSiblingIndex(int index)
    {
        if (Parent != null)
        {
            Parent.children.Remove(this);
            // The index counts after removal: in A, B, C, moving A to 1 gives B, A, C. Values out
            // of range go to the nearest end, and roots are left alone.
            Parent.children.Insert(Math.Clamp(index, 0, Parent.children.Count), this);
            World?.MarkStructureChanged();
        }
    }

    /// <summary>
    /// Only sets the links and wakes the subtree; the world's root list is left for the caller to
    /// keep.
    /// </summary>
    internal void AttachToWorldAsRoot(World world)
    {
        Parent = null;
        Rebind(world);
    }

    private void Rebind(World? world)
    {
        // Moving between active parents of one world skips this and leaves the active state
        // unchanged, so no enable or disable hooks run.
        if (World != world)
        {
            if (World != null && ActiveInHierarchy)
            {
                // Leaving a world behaves like being deactivated there.
                UpdateActive(false);
            }
            // Comes after deactivation because the behaviours stop their tasks through the world
            // they are leaving.
            SetWorldRecursive(world);
        }
        World?.MarkStructureChanged();
        UpdateActive(ComputeActive());
    }

    private void SetWorldRecursive(World? world)
    {
        World = world;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SetWorldRecursive(world);
        }
    }

    /// <summary>
    /// Reads the parent's stored state, so the parent has to be up to date before its children are
    /// computed.
    /// </summary>
    private bool ComputeActive() =>
        World != null && activeSelf && (Parent == null ? true : Parent.ActiveInHierarchy);

    public void SetActive(bool active)
    {
        if (IsDestroyed || activeSelf == active)
        {
            return;
        }
        activeSelf = active;
        World?.MarkStructureChanged();
        // Under an inactive parent the result stays false: only the flag changes, and hooks wait
        // until the ancestors are on.
        UpdateActive(ComputeActive());
    }

    private void UpdateActive(bool active)
    {
        if (ActiveInHierarchy == active)
        {
            return;
        }
        ActiveInHierarchy = active;
        if (active)
        {
            // Parent first, then children: a child's awake may rely on its parent's.
            for (int i = 0; i < components.Count; i++)
            {
                // A hook may have switched off or destroyed this node; the remaining behaviours
                // must then not wake. A component added by a hook may be reached twice, which
                // HandleActivated tolerates through its own flags.
                if (!ActiveInHierarchy || IsDestroyed)
                {
                    return;
                }
                if (components[i] is Behaviour b)
                {
                    b.HandleActivated();
                }
            }
            for (int i = 0; i < children.Count && ActiveInHierarchy; i++)
            {
                var c = children[i];
                // The parent is active here, so the child's own flag decides; a child switched off
                // stays off with its subtree.
                c.UpdateActive(c.activeSelf);
            }
        }
        else
        {
            // The reverse of activation: children go first, so their disable hooks run before
            // those of their parent.
            for (int i = 0; i < children.Count; i++)
            {
                children[i].UpdateActive(false);
            }
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour b)
                {
                    b.HandleDeactivated();
                }
            }
        }
    }

    /// <summary>Destroys this node and its subtree now.</summary>
    public void Destroy()
    {
        if (IsDestroyed)
        {
            return;
        }
        var world = World;
        if (ActiveInHierarchy)
        {
            // Disable hooks run while the node is still linked to its parent and world; destroy
            // hooks run later, when it is already detached.
            UpdateActive(false);
        }
        if (Parent != null)
        {
            Parent.children.Remove(this);
        }
        else
        {
            world?.RemoveRoot(this);
        }
        Parent = null;
        DestroyRecursive();
        world?.MarkStructureChanged();
    }

    private void DestroyRecursive()
    {
        // Set before any destroy hook runs, so a hook can no longer reactivate or reparent this
        // node. Children are destroyed before this node's own components.
        IsDestroyed = true;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].DestroyRecursive();
        }
        for (int i = 0; i < components.Count; i++)
        {
            components[i].HandleDestroyed();
        }
        children.Clear();
        // Cleared last, since destroyed behaviours use the world to cancel their tasks and
        // scheduled calls.
        World = null;
    }

    /// <summary>Destroys every child (the container then holds none).</summary>
    public void DestroyChildren()
    {
        // Goes backwards because each Destroy takes the child out of this list.
        for (int i = children.Count - 1; i >= 0; i--)
        {
            children[i].Destroy();
        }
    }

    // ---- lookup ----

    /// <summary>Walks child names separated by "/" ("LOCKED/Door/Unlock"); null when missing.</summary>
    public Node? Find(string path)
    {
        var node = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            // Empty segments are skipped, so "/A//B/" finds the same node as "A/B", and an empty
            // path returns this node.
            if (end > start)
            {
                var span = path.AsSpan(start, end - start);
                Node? next = null;
                for (int i = 0; i < node.children.Count; i++)
                {
                    // The first child with the name is taken and never reconsidered: with two
                    // children called A, "A/B" searches only the first.
                    if (span.SequenceEqual(node.children[i].Name))
                    {
                        next = node.children[i];
                        break;
                    }
                }
                if (next == null)
                {
                    return null;
                }
                node = next;
            }
            if (slash < 0)
            {
                break;
            }
            start = slash + 1;
        }
        return node;
    }

    /// <summary>Depth-first search of the subtree for a node with the name.</summary>
    public Node? FindDeep(string name)
    {
        if (Name == name)
        {
            return this;
        }
        for (int i = 0; i < children.Count; i++)
        {
            var f = children[i].FindDeep(name);
            if (f != null)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>
    /// Begins with the root's own name, while Find starts below the node it is called on: "UI/Door"
    /// here is "Door" for UI.Find.
    /// </summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    /// <summary>Sends a named message to every behaviour on this node (animation events).</summary>
    public void SendMessage(string method, object? argument = null)
    {
        for (int i = 0; i < components.Count; i++)
        {
            // Disabled behaviours receive the message too. The destroyed check matters when an
            // earlier receiver destroys this node, as its components stay listed.
            if (components[i] is Behaviour b && !b.IsDestroyed)
            {
                MessageCache.Invoke(b, method, argument);
            }
        }
    }

    public override string ToString() => Path;
}
