using System.Numerics;

namespace Hobnail.Engine;

/// <summary>A vertex in window pixels (origin top-left, y down).</summary>
public struct Vertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public Vertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

/// <summary>A scissor rectangle in window pixels; <see cref="None"/> draws everywhere.</summary>
public readonly record struct ClipRect(float X, float Y, float Width, float Height)
{
    public static readonly ClipRect None = new(0, 0, -1, -1);

    public bool IsNone => Width < 0;

    public ClipRect Intersect(ClipRect other)
    {
        if (IsNone)
        {
            return other;
        }
        if (other.IsNone)
        {
            return this;
        }
        float x0 = Math.Max(X, other.X), y0 = Math.Max(Y, other.Y);
        float x1 = Math.Min(X + Width, other.X + other.Width), y1 = Math.Min(Y + Height, other.Y + other.Height);
        return new ClipRect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    public bool Contains(Vector2 p) => IsNone || (p.X >= X && p.Y >= Y && p.X < X + Width && p.Y < Y + Height);
}

public enum DrawKind
{
    Triangles,
    Text,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>One draw: a run of triangles from one texture, or one line of text.</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public ClipRect Clip;

    // Triangles: three vertices each, starting at VertexStart.
    public Texture? Texture;
    public int VertexStart;
    public int VertexCount;

    // Text: one line, drawn with its top-left at Position.
    public string? Text;
    public Vector2 Position;
    public float Size;
    public Color32 Color;
}

/// <summary>
/// What one frame draws, in order, in window pixels. Built by <see cref="SceneRenderer"/>
/// from the node tree; a host plays it back. Buffers are reused frame to frame.
/// </summary>
public sealed class DrawList
{
    private Vertex[] vertices = new Vertex[4096];
    private DrawCommand[] commands = new DrawCommand[512];

    public int VertexCount { get; private set; }

    public int CommandCount { get; private set; }

    public ReadOnlySpan<Vertex> Vertices => vertices.AsSpan(0, VertexCount);

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, CommandCount);

    /// <summary>Background colour of the window outside and behind the canvas.</summary>
    public Color32 Background { get; set; } = new(0, 0, 0);

    public void Clear()
    {
        VertexCount = 0;
        CommandCount = 0;
    }

    /// <summary>Adds triangles (three vertices each); merges with the previous run when it can.</summary>
    public void AddTriangles(Texture texture, ReadOnlySpan<Vertex> triangleVertices, ClipRect clip)
    {
        if (triangleVertices.Length == 0)
        {
            return;
        }
        EnsureVertices(triangleVertices.Length);
        triangleVertices.CopyTo(vertices.AsSpan(VertexCount));
        AppendRun(texture, triangleVertices.Length, clip);
    }

    /// <summary>Room for up to <paramref name="max"/> triangle vertices at the end of the list, to be
    /// written in place and then kept with <see cref="EndTriangles"/> (a mesh is not copied twice).</summary>
    internal Span<Vertex> BeginTriangles(int max)
    {
        EnsureVertices(max);
        return vertices.AsSpan(VertexCount, max);
    }

    /// <summary>Keeps the first <paramref name="count"/> vertices written since <see cref="BeginTriangles"/>.</summary>
    internal void EndTriangles(Texture texture, int count, ClipRect clip)
    {
        if (count > 0)
        {
            AppendRun(texture, count, clip);
        }
    }

    /// <summary>Adds a quad given clockwise-from-top-left corners.</summary>
    public void AddQuad(Texture texture, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3,
        Vector2 uv0, Vector2 uv1, Vector2 uv2, Vector2 uv3, Color32 color, ClipRect clip)
    {
        EnsureVertices(6);
        var v = vertices;
        int i = VertexCount;
        v[i] = new Vertex(p0, uv0, color);
        v[i + 1] = new Vertex(p1, uv1, color);
        v[i + 2] = new Vertex(p2, uv2, color);
        v[i + 3] = new Vertex(p0, uv0, color);
        v[i + 4] = new Vertex(p2, uv2, color);
        v[i + 5] = new Vertex(p3, uv3, color);
        AppendRun(texture, 6, clip);
    }

    /// <summary>Adds a prepared command (text lines, queued by the draw context).</summary>
    internal void AppendCommand(in DrawCommand command)
    {
        EnsureCommands();
        commands[CommandCount++] = command;
    }

    private void AppendRun(Texture texture, int count, ClipRect clip)
    {
        if (CommandCount > 0)
        {
            ref var last = ref commands[CommandCount - 1];
            if (last.Kind == DrawKind.Triangles && last.Texture == texture && last.Clip == clip
                && last.VertexStart + last.VertexCount == VertexCount)
            {
                last.VertexCount += count;
                VertexCount += count;
                return;
            }
        }
        EnsureCommands();
        commands[CommandCount++] = new DrawCommand
        {
            Kind = DrawKind.Triangles,
            Texture = texture,
            VertexStart = VertexCount,
            VertexCount = count,
            Clip = clip,
        };
        VertexCount += count;
    }

    private void EnsureVertices(int more)
    {
        if (VertexCount + more > vertices.Length)
        {
            Array.Resize(ref vertices, Math.Max(vertices.Length * 2, VertexCount + more));
        }
    }

    private void EnsureCommands()
    {
        if (CommandCount + 1 > commands.Length)
        {
            Array.Resize(ref commands, commands.Length * 2);
        }
    }
}
