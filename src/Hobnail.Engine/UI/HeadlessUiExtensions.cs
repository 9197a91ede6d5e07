using System.Numerics;

namespace Hobnail.Engine;

/// <summary>UI gestures for headless runs, aimed at nodes instead of raw window pixels.</summary>
public static class HeadlessUiExtensions
{
    /// <summary>The centre of a node's rect in window pixels.</summary>
    public static Vector2 ScreenPointOf(this HeadlessHost host, Node node) => UiSpace.ScreenCentre(node);

    /// <summary>A point of a node's rect in window pixels, from (0, 0) bottom-left to (1, 1) top-right.</summary>
    public static Vector2 ScreenPointOf(this HeadlessHost host, Node node, Vector2 normalized)
    {
        if (node.Rect == null)
        {
            return UiSpace.LocalToScreen(node, Vector2.Zero);
        }
        var (min, max) = node.Rect.LocalRect;
        return UiSpace.LocalToScreen(node, min + (max - min) * normalized);
    }

    /// <summary>Taps the centre of a node (press one frame, release the next).</summary>
    public static void TapNode(this HeadlessHost host, Node node) => host.Tap(host.ScreenPointOf(node));

    /// <summary>Drags from a node's centre by a distance in window pixels (y down), over several frames.</summary>
    public static void DragNode(this HeadlessHost host, Node node, Vector2 pixels, int frames = 10)
    {
        var from = host.ScreenPointOf(node);
        host.Drag(from, from + pixels, frames);
    }

    /// <summary>Turns the wheel over a node's centre for one frame.</summary>
    public static void WheelNode(this HeadlessHost host, Node node, float notches) =>
        host.Wheel(host.ScreenPointOf(node), notches);

    /// <summary>Every UI hit at a window point through the world's event system, topmost first.</summary>
    public static List<RaycastHit> HitsAt(this HeadlessHost host, Vector2 screenPoint)
    {
        var hits = new List<RaycastHit>();
        EventSystem.Of(host.World)?.RaycastAll(screenPoint, hits);
        return hits;
    }
}
