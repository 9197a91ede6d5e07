using System.Numerics;

namespace Hobnail.Engine;

/// <summary>Which way a two-bone part hands over from its first bone to its second.</summary>
public enum SkinAxis
{
    /// <summary>Bottom of the sprite to top.</summary>
    Vertical,

    /// <summary>Left of the sprite to right.</summary>
    Horizontal,
}

/// <summary>
/// One sprite of a character, skinned to bones of its skeleton: the renderer that draws it,
/// the source mesh with bone weights, and the sprite it shows. Setting <see cref="Sprite"/>
/// (a sprite-frame animation does, e.g. for the hat) refits the mesh to the new sprite, keeping
/// each vertex's place in the sprite and its weights. A plain component: no hooks.
/// </summary>
public sealed class SkinnedSpritePart : Component, ISpriteTarget
{
    private Sprite? sprite;
    private Vector2[]? layout;
    private SpriteMesh? sourceMesh;

    public SkinnedMeshRenderer? Renderer { get; set; }

    /// <summary>The mesh as authored, with its bone weights; the renderer draws it.</summary>
    public SpriteMesh? SourceMesh
    {
        get => sourceMesh;
        set
        {
            sourceMesh = value;
            layout = null;
        }
    }

    public IReadOnlyList<Node?> Bones => Renderer?.Bones ?? Array.Empty<Node?>();

    public Sprite? Sprite
    {
        get => sprite;
        set
        {
            if (ReferenceEquals(sprite, value))
            {
                return;
            }
            var old = sprite;
            sprite = value;
            if (value == null)
            {
                return;
            }
            var mesh = SourceMesh;
            if (mesh != null)
            {
                layout ??= old != null ? LayoutOf(mesh, old) : null;
                if (layout != null && layout.Length == mesh.VertexCount)
                {
                    mesh.Fit(value, layout);
                }
            }
            if (Renderer != null)
            {
                Renderer.Texture = value.Texture;
            }
        }
    }

    /// <summary>A part drawn as one quad fully bound to <paramref name="bone"/>.</summary>
    public static SkinnedSpritePart Create(Node node, Sprite sprite, Node bone) =>
        CreateGrid(node, sprite, 1, 1, bone);

    /// <summary>
    /// A part drawn as a grid of <paramref name="columns"/> x <paramref name="rows"/> cells, bound
    /// to <paramref name="bone"/>, or handed over smoothly to <paramref name="secondBone"/> between
    /// <paramref name="blendFrom"/> and <paramref name="blendTo"/> (0..1 along <paramref name="axis"/>),
    /// so the sprite bends where the bones meet. Bound in the pose the nodes hold now.
    /// </summary>
    public static SkinnedSpritePart CreateGrid(Node node, Sprite sprite, int columns, int rows, Node bone,
        Node? secondBone = null, SkinAxis axis = SkinAxis.Vertical, float blendFrom = 0.25f, float blendTo = 0.75f)
    {
        var mesh = SpriteMesh.Grid(sprite, columns, rows, out var layout);
        var weights = new BoneWeight[layout.Length];
        for (int i = 0; i < layout.Length; i++)
        {
            if (secondBone == null)
            {
                weights[i] = BoneWeight.Only(0);
                continue;
            }
            float along = axis == SkinAxis.Vertical ? layout[i].Y : layout[i].X;
            float t = blendTo > blendFrom ? Math.Clamp((along - blendFrom) / (blendTo - blendFrom), 0f, 1f) : (along >= blendFrom ? 1f : 0f);
            weights[i] = BoneWeight.Blend(0, 1, t * t * (3f - 2f * t));
        }
        mesh.BoneWeights = weights;
        var renderer = node.GetComponent<SkinnedMeshRenderer>() ?? node.Add(new SkinnedMeshRenderer());
        renderer.Mesh = mesh;
        renderer.Texture = sprite.Texture;
        renderer.Bones = secondBone == null ? new Node?[] { bone } : new Node?[] { bone, secondBone };
        renderer.CaptureBindPoses();
        var part = node.Add(new SkinnedSpritePart { Renderer = renderer, SourceMesh = mesh });
        part.sprite = sprite;
        part.layout = layout;
        return part;
    }

    // Where each vertex sits in the sprite it was made for.
    private static Vector2[] LayoutOf(SpriteMesh mesh, Sprite sprite)
    {
        var size = sprite.Size;
        var result = new Vector2[mesh.VertexCount];
        for (int i = 0; i < result.Length; i++)
        {
            var v = mesh.Vertices[i];
            result[i] = new Vector2(size.X != 0 ? v.X / size.X : 0f, size.Y != 0 ? v.Y / size.Y : 0f) + sprite.Pivot;
        }
        return result;
    }
}
