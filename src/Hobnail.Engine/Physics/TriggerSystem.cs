/*
 * Turns box overlaps between live colliders into begin and end callbacks on the behaviours of both
 * nodes. A pass of Step buckets the colliders, caches their world boxes, scans for overlaps into a
 * set of pair keys, and only then calls handlers: ended contacts first, then new ones. The key
 * sets, the pair table and the buffers persist between passes, so the result of one pass depends
 * on the one before.
 */
using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// Finds trigger contacts by comparing this frame's overlapping pairs with last frame's.
/// Colliders are grouped by layer so only layer pairs that can touch are tested.
/// </summary>
public sealed class TriggerSystem
{
    private readonly List<Collider2D>[] byLayer = new List<Collider2D>[32];
    /// <summary>
    /// Parallel to byLayer: bounds[l][i] is the box of byLayer[l][i]. An array may be longer than
    /// its list, so entries past the list's Count are stale.
    /// </summary>
    private readonly (Vector2 Min, Vector2 Max)[][] bounds = new (Vector2, Vector2)[32][];
    private HashSet<long> current = new();
    private HashSet<long> previous = new();
    /// <summary>
    /// Turns a key back into its colliders when the contact ends, since by then the pair may no
    /// longer be in the scanned lists.
    /// </summary>
    private readonly Dictionary<long, (Collider2D A, Collider2D B)> pairs = new();
    private readonly List<long> ended = new();
    private readonly List<(Collider2D A, Collider2D B, float Depth)> began = new();

    // Deepest first: of two boxes that came into touch within one step, the one further in touched
    // first, so a long step reports them in the order a short one would. Ties keep the ids' order.
    private static readonly Comparison<(Collider2D A, Collider2D B, float Depth)> DeepestFirst = (x, y) =>
    {
        // Comparing y to x, not x to y, makes the larger depth sort first.
        int byDepth = y.Depth.CompareTo(x.Depth);
        if (byDepth != 0)
            return byDepth;
        int byA = x.A.Id.CompareTo(y.A.Id);
        return byA != 0 ? byA : x.B.Id.CompareTo(y.B.Id);
    };

    internal TriggerSystem()
    {
        for (int i = 0; i < 32; i++)
        {
            byLayer[i] = new List<Collider2D>();
            bounds[i] = Array.Empty<(Vector2, Vector2)>();
        }
    }

    /// <summary>Runs one contact pass over the colliders of active nodes.</summary>
    internal void Step(List<Collider2D> all)
    {
        for (int i = 0; i < 32; i++)
        {
            byLayer[i].Clear();
        }
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.IsLive)
            {
                // Only the low five bits count, so layer 32 lands in list 0.
                byLayer[c.CollisionLayer & 31].Add(c);
            }
        }
        for (int l = 0; l < 32; l++)
        {
            var list = byLayer[l];
            if (bounds[l].Length < list.Count)
            {
                bounds[l] = new (Vector2, Vector2)[Math.Max(list.Count, bounds[l].Length * 2)];
            }
            for (int i = 0; i < list.Count; i++)
            {
                bounds[l][i] = list[i].WorldBounds;
            }
        }

        (current, previous) = (previous, current);
        // After the swap this set still holds the keys from two passes ago.
        current.Clear();
        for (int la = 0; la < 32; la++)
        {
            var listA = byLayer[la];
            if (listA.Count == 0)
            {
                continue;
            }
            // Starting at la visits each layer pair once; within one layer, j starts at i + 1 for
            // the same reason.
            for (int lb = la; lb < 32; lb++)
            {
                var listB = byLayer[lb];
                if (listB.Count == 0)
                {
                    continue;
                }
                for (int i = 0; i < listA.Count; i++)
                {
                    var a = listA[i];
                    if ((a.Mask & (1u << lb)) == 0)
                    {
                        continue;
                    }
                    var ba = bounds[la][i];
                    for (int j = la == lb ? i + 1 : 0; j < listB.Count; j++)
                    {
                        var b = listB[j];
                        if ((b.Mask & (1u << la)) == 0 || a.Node == b.Node)
                        {
                            continue;
                        }
                        var bb = bounds[lb][j];
                        // The comparisons are strict, so boxes that share just an edge are in
                        // contact, with depth 0.
                        if (ba.Max.X < bb.Min.X || bb.Max.X < ba.Min.X || ba.Max.Y < bb.Min.Y || bb.Max.Y < ba.Min.Y)
                        {
                            continue;
                        }
                        long key = Key(a, b);
                        current.Add(key);
                        if (!previous.Contains(key))
                        {
                            // Depth is the smaller of the overlaps on the two axes: boxes
                            // (0,0)-(10,10) and (7,2)-(17,12) overlap by 3 and 8, giving 3.
                            float depth = MathF.Min(
                                MathF.Min(ba.Max.X, bb.Max.X) - MathF.Max(ba.Min.X, bb.Min.X),
                                MathF.Min(ba.Max.Y, bb.Max.Y) - MathF.Max(ba.Min.Y, bb.Min.Y));
                            began.Add(a.Id < b.Id ? (a, b, depth) : (b, a, depth));
                        }
                    }
                }
            }
        }
        foreach (var key in previous)
        {
            if (!current.Contains(key))
            {
                // A collider that was disabled or destroyed was left out of the scan, so its
                // contacts end here too.
                ended.Add(key);
            }
        }

        // Report after the scan: handlers may move, activate or destroy nodes.
        for (int i = 0; i < ended.Count; i++)
        {
            if (pairs.Remove(ended[i], out var pair))
            {
                Report(pair.A, pair.B, false);
            }
        }
        if (began.Count > 1)
            began.Sort(DeepestFirst);
        for (int i = 0; i < began.Count; i++)
        {
            var (a, b, _) = began[i];
            // Stored before the handlers run, so the later end can find the pair.
            pairs[Key(a, b)] = (a, b);
            Report(a, b, true);
        }
        ended.Clear();
        began.Clear();
    }

    private static long Key(Collider2D a, Collider2D b)
    {
        int lo = Math.Min(a.Id, b.Id), hi = Math.Max(a.Id, b.Id);
        // The order of the arguments does not matter: ids 3 and 5 give 3 * 2^32 + 5 either way.
        return ((long)lo << 32) | (uint)hi;
    }

    private static void Report(Collider2D a, Collider2D b, bool begin)
    {
        Notify(a, b, begin);
        Notify(b, a, begin);
    }

    private static void Notify(Collider2D self, Collider2D other, bool begin)
    {
        // Checked per side at call time, so a collider destroyed by an earlier handler gets no
        // call while its partner still does.
        if (self.IsDestroyed)
        {
            return;
        }
        var comps = self.Node.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Behaviour beh && beh.IsActiveAndEnabled)
            {
                if (begin)
                {
                    beh.OnTriggerBegin(other);
                }
                else
                {
                    beh.OnTriggerEnd(other);
                }
            }
        }
    }
}
