using System.Numerics;

namespace Hobnail.Engine;

/// <summary>Up to four bones moving one vertex, with their weights (normally summing to 1).</summary>
public struct BoneWeight
{
    public int Bone0;
    public int Bone1;
    public int Bone2;
    public int Bone3;
    public float Weight0;
    public float Weight1;
    public float Weight2;
    public float Weight3;

    /// <summary>Fully bound to one bone.</summary>
    public static BoneWeight Only(int bone) => new() { Bone0 = bone, Weight0 = 1f };

    /// <summary>Shared by two bones, <paramref name="weightB"/> going to the second.</summary>
    public static BoneWeight Blend(int boneA, int boneB, float weightB)
    {
        weightB = Math.Clamp(weightB, 0f, 1f);
        return new BoneWeight { Bone0 = boneA, Weight0 = 1f - weightB, Bone1 = boneB, Weight1 = weightB };
    }

    public readonly float TotalWeight => Weight0 + Weight1 + Weight2 + Weight3;

    /// <summary>The same weights with every bone index moved by an offset (merging skeletons).</summary>
    public readonly BoneWeight Shifted(int offset) => this with
    {
        Bone0 = Bone0 + offset,
        Bone1 = Bone1 + offset,
        Bone2 = Bone2 + offset,
        Bone3 = Bone3 + offset,
    };
}

/// <summary>
/// Triangles of a 2D sprite mesh: vertices in the renderer's local units (y up), texture
/// coordinates (u right, v down, as <see cref="Sprite"/> gives them), indexes three per
/// triangle, and one <see cref="BoneWeight"/> per vertex when skinned.
/// </summary>
public sealed class SpriteMesh
{
    public Vector2[] Vertices { get; set; } = Array.Empty<Vector2>();

    public Vector2[] Uvs { get; set; } = Array.Empty<Vector2>();

    public int[] Triangles { get; set; } = Array.Empty<int>();

    public BoneWeight[] BoneWeights { get; set; } = Array.Empty<BoneWeight>();

    public int VertexCount => Vertices.Length;

    public Vector2 BoundsMin { get; private set; }

    public Vector2 BoundsMax { get; private set; }

    public void RecalculateBounds()
    {
        if (Vertices.Length == 0)
        {
            BoundsMin = BoundsMax = Vector2.Zero;
            return;
        }
        var lo = Vertices[0];
        var hi = lo;
        foreach (var v in Vertices)
        {
            lo = Vector2.Min(lo, v);
            hi = Vector2.Max(hi, v);
        }
        BoundsMin = lo;
        BoundsMax = hi;
    }

    public SpriteMesh Clone() => new()
    {
        Vertices = (Vector2[])Vertices.Clone(),
        Uvs = (Vector2[])Uvs.Clone(),
        Triangles = (int[])Triangles.Clone(),
        BoneWeights = (BoneWeight[])BoneWeights.Clone(),
        BoundsMin = BoundsMin,
        BoundsMax = BoundsMax,
    };

    /// <summary>
    /// A grid over a sprite's rectangle, placed so the pivot is at the origin.
    /// <paramref name="layout"/> receives each vertex's place in the sprite (0..1, y up).
    /// </summary>
    public static SpriteMesh Grid(Sprite sprite, int columns, int rows, out Vector2[] layout)
    {
        columns = Math.Max(1, columns);
        rows = Math.Max(1, rows);
        layout = new Vector2[(columns + 1) * (rows + 1)];
        for (int r = 0; r <= rows; r++)
        {
            for (int c = 0; c <= columns; c++)
            {
                layout[r * (columns + 1) + c] = new Vector2((float)c / columns, (float)r / rows);
            }
        }
        var tris = new int[columns * rows * 6];
        int k = 0;
        for (int r = 0; r < rows; r++)
        {
            for (int c = 0; c < columns; c++)
            {
                int i = r * (columns + 1) + c;
                int up = i + columns + 1;
                tris[k++] = i;
                tris[k++] = up;
                tris[k++] = up + 1;
                tris[k++] = i;
                tris[k++] = up + 1;
                tris[k++] = i + 1;
            }
        }
        var mesh = new SpriteMesh
        {
            Vertices = new Vector2[layout.Length],
            Uvs = new Vector2[layout.Length],
            Triangles = tris,
        };
        mesh.Fit(sprite, layout);
        return mesh;
    }

    /// <summary>Places vertices and texture coordinates from their spots in a sprite (0..1, y up).</summary>
    public void Fit(Sprite sprite, ReadOnlySpan<Vector2> layout)
    {
        if (Vertices.Length != layout.Length)
        {
            Vertices = new Vector2[layout.Length];
        }
        if (Uvs.Length != layout.Length)
        {
            Uvs = new Vector2[layout.Length];
        }
        var size = sprite.Size;
        var pivot = sprite.Pivot;
        var uvMin = sprite.UvMin;
        var uvMax = sprite.UvMax;
        for (int i = 0; i < layout.Length; i++)
        {
            var n = layout[i];
            Vertices[i] = (n - pivot) * size;
            // v runs down the texture while local y runs up.
            Uvs[i] = new Vector2(uvMin.X + (uvMax.X - uvMin.X) * n.X, uvMax.Y - (uvMax.Y - uvMin.Y) * n.Y);
        }
        RecalculateBounds();
    }
}
