namespace Hobnail.Engine;

/// <summary>
/// Something attached to a node. Plain components (renderers, colliders, widgets' data)
/// have no hooks of their own; <see cref="Behaviour"/> adds the lifecycle.
/// Lifecycle: added to one node (for life), then destroyed with that node or by <see cref="Remove"/>.
/// </summary>
public abstract class Component
{
    public Node Node { get; internal set; } = null!;

    public bool IsDestroyed { get; private set; }

    /// <summary>The node's world; only valid while the node is in one.</summary>
    public World World => Node.World ?? throw new InvalidOperationException($"'{Node.Name}' is not in a world.");

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();

    /// <summary>Removes this component from its node (destroy hooks run).</summary>
    public void Remove()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (this is Behaviour b)
        {
            b.HandleDeactivated();
        }
        HandleDestroyed();
        Node.RemoveComponent(this);
    }

    internal virtual void HandleAdded()
    {
    }

    internal virtual void HandleDestroyed()
    {
        IsDestroyed = true;
    }
}
