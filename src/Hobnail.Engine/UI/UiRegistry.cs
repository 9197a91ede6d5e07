using System.Runtime.CompilerServices;

namespace Hobnail.Engine;

/// <summary>The UI's per-world state: the enabled raycasters and the event system in charge.</summary>
internal sealed class UiRegistry
{
    private static readonly ConditionalWeakTable<World, UiRegistry> Table = new();

    public readonly List<UiRaycaster> Raycasters = new();

    public EventSystem? Current;

    public static UiRegistry Of(World world) => Table.GetOrCreateValue(world);
}

/// <summary>Draw order of nodes: a parent before its children, earlier siblings before later ones.</summary>
internal static class DrawOrder
{
    /// <summary>Negative when <paramref name="a"/> is drawn before (under) <paramref name="b"/>.</summary>
    public static int Compare(Node a, Node b)
    {
        if (ReferenceEquals(a, b))
        {
            return 0;
        }
        int da = Depth(a), db = Depth(b);
        Node x = a, y = b;
        while (da > db)
        {
            x = x.Parent!;
            da--;
        }
        while (db > da)
        {
            y = y.Parent!;
            db--;
        }
        if (ReferenceEquals(x, y))
        {
            // One is the other's ancestor; the ancestor is drawn first.
            return ReferenceEquals(x, a) ? -1 : 1;
        }
        while (!ReferenceEquals(x.Parent, y.Parent))
        {
            x = x.Parent!;
            y = y.Parent!;
        }
        return x.SiblingIndex.CompareTo(y.SiblingIndex);
    }

    private static int Depth(Node n)
    {
        int d = 0;
        for (var p = n.Parent; p != null; p = p.Parent)
        {
            d++;
        }
        return d;
    }
}
