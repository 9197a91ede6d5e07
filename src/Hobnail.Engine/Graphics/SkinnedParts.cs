using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// Merges a character's skinned sprite parts into one mesh on one renderer that still follows
/// the same bones, so the character draws in one go; and shows the parts again before a rebuild.
/// </summary>
public static class SkinnedParts
{
    /// <summary>
    /// Combines <paramref name="parts"/> in order (parts without a renderer are skipped and left
    /// as they are): each part's bone weights are shifted by the bones gathered before it, its
    /// bones appended, its current pose baked with its sprite's texture coordinates into the
    /// root's space, and its node deactivated. The merged mesh goes on <paramref name="target"/>,
    /// else on the root's own skinned renderer, else on a new one added to the root; its texture
    /// is the first part's. Returns the renderer drawing the merged mesh.
    /// </summary>
    public static SkinnedMeshRenderer Combine(Node root, IReadOnlyList<SkinnedSpritePart?> parts,
        SkinnedMeshRenderer? target = null, int sortingLayer = 0, int sortingOrder = 0)
    {
        // Baking straight into the root's space gives the same mesh as moving the root to
        // the origin first, without touching its transform.
        var toRoot = root.WorldToLocalMatrix;
        var bones = new List<Node?>();
        var weights = new List<BoneWeight>();
        var vertices = new List<Vector2>();
        var uvs = new List<Vector2>();
        var triangles = new List<int>();
        var baked = new SpriteMesh();
        Texture? texture = null;
        bool first = true;
        int boneOffset = 0;
        for (int p = 0; p < parts.Count; p++)
        {
            var part = parts[p];
            var renderer = part?.Renderer;
            if (part == null || renderer == null)
            {
                continue;
            }
            var source = part.SourceMesh ?? renderer.Mesh;
            int baseVertex = vertices.Count;
            if (source != null)
            {
                var sourceWeights = source.BoneWeights;
                for (int v = 0; v < source.VertexCount; v++)
                {
                    weights.Add(v < sourceWeights.Length ? sourceWeights[v].Shifted(boneOffset) : default);
                }
                var saved = renderer.Mesh;
                renderer.Mesh = source;
                renderer.BakeMesh(baked);
                renderer.Mesh = saved;
                var toPiece = renderer.Node.WorldMatrix * toRoot;
                for (int v = 0; v < baked.VertexCount; v++)
                {
                    vertices.Add(Vector2.Transform(baked.Vertices[v], toPiece));
                    uvs.Add(v < source.Uvs.Length ? source.Uvs[v] : default);
                }
                foreach (int index in source.Triangles)
                {
                    triangles.Add(baseVertex + index);
                }
            }
            bones.AddRange(renderer.Bones);
            if (first)
            {
                texture = part.Sprite?.Texture ?? renderer.Texture;
                first = false;
            }
            renderer.Node.SetActive(false);
            boneOffset += renderer.Bones.Length;
        }

        // The merged mesh lives in the root's space: a vertex goes root -> world -> bone.
        var rootWorld = root.WorldMatrix;
        var bindPoses = new Matrix3x2[bones.Count];
        for (int i = 0; i < bones.Count; i++)
        {
            bindPoses[i] = bones[i] is { } bone ? rootWorld * bone.WorldToLocalMatrix : Matrix3x2.Identity;
        }
        var mesh = new SpriteMesh
        {
            Vertices = vertices.ToArray(),
            Uvs = uvs.ToArray(),
            Triangles = triangles.ToArray(),
            BoneWeights = weights.ToArray(),
        };
        mesh.RecalculateBounds();
        target ??= root.GetComponent<SkinnedMeshRenderer>() ?? root.Add(new SkinnedMeshRenderer());
        target.Mesh = mesh;
        target.Bones = bones.ToArray();
        target.BindPoses = bindPoses;
        if (texture != null)
        {
            target.Texture = texture;
        }
        target.SortingLayer = sortingLayer;
        target.SortingOrder = sortingOrder;
        return target;
    }

    /// <summary>Activates the nodes of the parts that have a renderer, so they draw on their own again.</summary>
    public static void ShowParts(IReadOnlyList<SkinnedSpritePart?> parts)
    {
        for (int i = 0; i < parts.Count; i++)
        {
            parts[i]?.Renderer?.Node.SetActive(true);
        }
    }
}
