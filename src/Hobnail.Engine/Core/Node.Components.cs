/*
 * Attaches components to a node and finds them by type on the node, below it or above it. Adding
 * and removing flag structure changes to the world, which then rebuilds its per-frame lists. The
 * searches use a type test, so T may be a base class or an interface. Downward searches go depth
 * first, a node before its children, and can skip inactive branches.
 */
namespace Hobnail.Engine;

// Components on the node, and searches for them up and down the hierarchy.
public sealed partial class Node
{
    public T Add<T>(T component) where T : Component
    {
        if (component.Node != null)
        {
            throw new InvalidOperationException("The component already belongs to a node.");
        }
        // The owner is set before HandleAdded and HandleActivated run, so the component already
        // has its node in both.
        component.Node = this;
        components.Add(component);
        component.HandleAdded();
        // On an inactive node the behaviour is not activated here; UpdateActive does it once the
        // node becomes active.
        if (ActiveInHierarchy && component is Behaviour b)
        {
            World?.MarkStructureChanged();
            b.HandleActivated();
        }
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => Add(new T());

    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t)
            {
                return t;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // A node outside a world is not active in the hierarchy, so without the World test a
        // detached tree would yield nothing.
        if (includeInactive || ActiveInHierarchy || World == null)
        {
            var own = GetComponent<T>();
            if (own != null)
            {
                return own;
            }
        }
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!includeInactive && World != null && !c.ActiveInHierarchy)
            {
                continue;
            }
            var found = c.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var n = this; n != null; n = n.Parent)
        {
            var c = n.GetComponent<T>();
            if (c != null)
            {
                return c;
            }
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = true) where T : class
    {
        var list = new List<T>();
        CollectComponents(list, includeInactive);
        return list;
    }

    public void CollectComponents<T>(List<T> into, bool includeInactive = true) where T : class
    {
        // Descendants of an inactive node are inactive too, so the whole branch is dropped here.
        if (!includeInactive && World != null && !ActiveInHierarchy)
        {
            return;
        }
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T t)
            {
                into.Add(t);
            }
        }
        for (int i = 0; i < children.Count; i++)
        {
            children[i].CollectComponents(into, includeInactive);
        }
    }

    internal void RemoveComponent(Component component)
    {
        if (components.Remove(component))
        {
            World?.MarkStructureChanged();
        }
    }
}
