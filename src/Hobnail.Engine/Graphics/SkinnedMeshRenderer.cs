using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// Draws a <see cref="SpriteMesh"/> whose vertices follow bones (nodes), skinned on the CPU
/// each draw. Bind pose i maps the renderer's local space into bone i's space as it stood when
/// the mesh was bound; a vertex lands at the weighted sum of (vertex x bind x bone's world
/// matrix). Vertices with no weight stay put in the renderer's space. A plain component: no
/// hooks; it draws while its node is active in the hierarchy and <see cref="Enabled"/> is set.
/// Scratch buffers are kept, so steady frames allocate nothing.
/// </summary>
public sealed class SkinnedMeshRenderer : Component, IDrawable, ITintable
{
    private Vector2[] posed = Array.Empty<Vector2>();
    private Matrix3x2[] boneMatrices = Array.Empty<Matrix3x2>();
    private bool[] boneValid = Array.Empty<bool>();

    public SpriteMesh? Mesh { get; set; }

    public Node?[] Bones { get; set; } = Array.Empty<Node?>();

    public Matrix3x2[] BindPoses { get; set; } = Array.Empty<Matrix3x2>();

    public Texture? Texture { get; set; }

    public Color Color { get; set; } = Color.White;

    public bool Enabled { get; set; } = true;

    public int SortingLayer { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>Binds the mesh to the bones as they stand now.</summary>
    public void CaptureBindPoses()
    {
        var world = Node.WorldMatrix;
        var binds = BindPoses.Length == Bones.Length ? BindPoses : new Matrix3x2[Bones.Length];
        for (int i = 0; i < Bones.Length; i++)
        {
            binds[i] = Bones[i] is { } bone ? world * bone.WorldToLocalMatrix : Matrix3x2.Identity;
        }
        BindPoses = binds;
    }

    /// <summary>A new mesh holding the current pose in this renderer's local space.</summary>
    public SpriteMesh BakeMesh() => BakeMesh(new SpriteMesh());

    /// <summary>
    /// Fills <paramref name="into"/> with the current pose in this renderer's local space
    /// (vertices, texture coordinates and triangles; no bone weights). Arrays already of the
    /// right length are reused.
    /// </summary>
    public SpriteMesh BakeMesh(SpriteMesh into)
    {
        var mesh = Mesh;
        int count = mesh?.VertexCount ?? 0;
        if (into.Vertices.Length != count)
        {
            into.Vertices = new Vector2[count];
        }
        if (mesh != null)
        {
            Skin(mesh, Node.WorldToLocalMatrix, into.Vertices);
            into.Uvs = CopyOf(mesh.Uvs, into.Uvs);
            into.Triangles = CopyOf(mesh.Triangles, into.Triangles);
        }
        else
        {
            into.Uvs = Array.Empty<Vector2>();
            into.Triangles = Array.Empty<int>();
        }
        into.BoneWeights = Array.Empty<BoneWeight>();
        into.RecalculateBounds();
        return into;
    }

    public void Draw(DrawContext context)
    {
        var mesh = Mesh;
        var texture = Texture;
        if (!Enabled || mesh == null || texture == null || mesh.Triangles.Length < 3)
        {
            return;
        }
        var color = context.Tint(Color);
        if (color.A == 0)
        {
            return;
        }
        int count = mesh.VertexCount;
        if (posed.Length < count)
        {
            posed = new Vector2[count];
        }
        var positions = posed.AsSpan(0, count);
        Skin(mesh, context.ToScreen, positions);
        var tris = mesh.Triangles;
        var triangleVertices = context.List.BeginTriangles(tris.Length - tris.Length % 3);
        var uvs = mesh.Uvs;
        int n = 0;
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            int a = tris[t], b = tris[t + 1], c = tris[t + 2];
            if ((uint)a >= (uint)count || (uint)b >= (uint)count || (uint)c >= (uint)count)
            {
                continue;
            }
            triangleVertices[n++] = new Vertex(positions[a], a < uvs.Length ? uvs[a] : default, color);
            triangleVertices[n++] = new Vertex(positions[b], b < uvs.Length ? uvs[b] : default, color);
            triangleVertices[n++] = new Vertex(positions[c], c < uvs.Length ? uvs[c] : default, color);
        }
        context.List.EndTriangles(texture, n, context.Clip);
    }

    /// <summary>Poses the mesh into <paramref name="output"/>, then maps world space by <paramref name="worldToTarget"/>.</summary>
    public void Skin(SpriteMesh mesh, Matrix3x2 worldToTarget, Span<Vector2> output)
    {
        var bones = Bones;
        if (boneMatrices.Length < bones.Length)
        {
            boneMatrices = new Matrix3x2[bones.Length];
            boneValid = new bool[bones.Length];
        }
        var binds = BindPoses;
        for (int i = 0; i < bones.Length; i++)
        {
            var bone = bones[i];
            boneValid[i] = bone != null && !bone.IsDestroyed;
            if (boneValid[i])
            {
                var bind = i < binds.Length ? binds[i] : Matrix3x2.Identity;
                boneMatrices[i] = bind * bone!.WorldMatrix * worldToTarget;
            }
        }
        var still = Node.WorldMatrix * worldToTarget;
        var verts = mesh.Vertices;
        var weights = mesh.BoneWeights;
        int count = Math.Min(verts.Length, output.Length);
        for (int v = 0; v < count; v++)
        {
            var p = verts[v];
            if (v >= weights.Length)
            {
                output[v] = Vector2.Transform(p, still);
                continue;
            }
            ref readonly var w = ref weights[v];
            var sum = Vector2.Zero;
            float total = 0f;
            Add(p, w.Bone0, w.Weight0, ref sum, ref total);
            Add(p, w.Bone1, w.Weight1, ref sum, ref total);
            Add(p, w.Bone2, w.Weight2, ref sum, ref total);
            Add(p, w.Bone3, w.Weight3, ref sum, ref total);
            // Weights that do not sum to 1 are normalised; none at all leaves the vertex still.
            output[v] = total > 0f ? sum / total : Vector2.Transform(p, still);
        }
    }

    private void Add(Vector2 p, int bone, float weight, ref Vector2 sum, ref float total)
    {
        if (weight > 0f && (uint)bone < (uint)Bones.Length && boneValid[bone])
        {
            sum += weight * Vector2.Transform(p, boneMatrices[bone]);
            total += weight;
        }
    }

    private static T[] CopyOf<T>(T[] source, T[] reuse)
    {
        var target = reuse.Length == source.Length ? reuse : new T[source.Length];
        source.CopyTo(target, 0);
        return target;
    }
}
