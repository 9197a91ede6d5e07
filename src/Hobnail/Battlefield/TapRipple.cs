using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// A small ring that spreads and fades where a tap landed on the battlefield, so every tap is
/// answered even when no monster stands for the charge. A few rings take turns, so quick taps
/// each get their own.
/// Lifecycle: <see cref="rings"/> are scene-configured images under this node, inactive until shown;
/// each update grows and fades the shown ones and hides them at the end; disabling hides them all.
/// </summary>
public class TapRipple : Behaviour
{
    public const float Duration = 0.45f;
    public const float StartScale = 0.35f;
    public const float EndScale = 1.1f;

    public Image[] rings = Array.Empty<Image>();

    private float[] ages = Array.Empty<float>();
    private int next;

    /// <summary>Shows a ring at the pointer of the current press (a tap's release point).</summary>
    public void ShowAtPointer()
    {
        var world = Node.World;
        var system = world != null ? EventSystem.Of(world) : null;
        if (system != null)
            ShowAt(system.Pointer.Position);
    }

    /// <summary>Shows a ring at a window point; nothing when the point cannot be mapped.</summary>
    public void ShowAt(Vector2 screen)
    {
        if (rings.Length == 0 || !UiSpace.ScreenToLocal(Node, screen, out var local))
            return;
        if (ages.Length != rings.Length)
            ages = new float[rings.Length];
        int i = next;
        next = (next + 1) % rings.Length;
        var ring = rings[i];
        if (ring.Node.Rect != null)
            ring.Node.Rect.AnchoredPosition = local;
        ages[i] = 0f;
        Pose(ring, 0f);
        ring.Node.SetActive(true);
    }

    protected override void OnUpdate(float frameTime)
    {
        for (int i = 0; i < ages.Length && i < rings.Length; i++)
        {
            var ring = rings[i];
            if (!ring.Node.ActiveSelf)
                continue;
            ages[i] += frameTime;
            if (ages[i] >= Duration)
            {
                ring.Node.SetActive(false);
                continue;
            }
            Pose(ring, ages[i] / Duration);
        }
    }

    protected override void OnDisabled()
    {
        for (int i = 0; i < rings.Length; i++)
            rings[i].Node.SetActive(false);
    }

    private static void Pose(Image ring, float t)
    {
        float eased = 1f - (1f - t) * (1f - t);
        float scale = StartScale + (EndScale - StartScale) * eased;
        ring.Node.LocalScale = new Vector3(scale, scale, 1f);
        ring.Color = ring.Color.WithAlpha(0.9f * (1f - t));
    }
}
