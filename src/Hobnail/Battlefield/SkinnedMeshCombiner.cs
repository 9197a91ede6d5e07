using System.Collections;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Draws a monster's sprite parts as one skinned mesh on one renderer that still follows the same
/// bones, and hides the separate parts. A hat change shows the parts again, switches the hat frame
/// and rebuilds the mesh a few frames later.
/// Lifecycle: start combines once; <see cref="StartRecombining"/> runs the rebuild task (stopped
/// with the monster's node); each late update, just before drawing, gives the combined renderer the
/// first part's texture.
/// </summary>
public class SkinnedMeshCombiner : Behaviour
{
    public SkinnedSpritePart?[] m_PartInstances = Array.Empty<SkinnedSpritePart?>();
    public SkinnedMeshRenderer? m_CachedSkinnedRenderer;
    public SkinnedMeshRenderer? combinedSkinnedRenderer;
    public int m_combinedMeshSortingLayerId;
    public int m_combinedMeshSortingOrder;

    public SkinnedSpritePart?[] partInstances
    {
        get => m_PartInstances;
        set => m_PartInstances = value ?? Array.Empty<SkinnedSpritePart?>();
    }

    /// <summary>The root's own skinned renderer, looked up on first use.</summary>
    public SkinnedMeshRenderer? cachedSkinnedRenderer => m_CachedSkinnedRenderer ??= GetComponent<SkinnedMeshRenderer>();

    protected override void OnStart() => Combine();

    /// <summary>Bakes every part with a renderer into the combined mesh and hides the parts.</summary>
    public void Combine()
    {
        combinedSkinnedRenderer = SkinnedParts.Combine(Node, m_PartInstances, combinedSkinnedRenderer,
            m_combinedMeshSortingLayerId, m_combinedMeshSortingOrder);
    }

    /// <summary>Rebuilds the drawing with another hat frame.</summary>
    public void StartRecombining(int hat) => StartTask(Recombining(hat));

    /// <summary>The same rebuild, for events bound in the scene.</summary>
    public void Recombine(int hat) => StartRecombining(hat);

    private IEnumerator Recombining(int hat)
    {
        yield return null;
        SkinnedParts.ShowParts(m_PartInstances);
        yield return null;
        var frames = GetComponent<Monster>()?.hat;
        if (frames != null)
            frames.Frame = hat;
        yield return null;
        yield return null;
        Combine();
    }

    protected override void OnLateUpdate(float frameTime)
    {
        var renderer = cachedSkinnedRenderer;
        if (renderer == null || m_PartInstances.Length == 0)
            return;
        var texture = m_PartInstances[0]?.Sprite?.Texture;
        if (texture != null && !ReferenceEquals(renderer.Texture, texture))
            renderer.Texture = texture;
    }
}
