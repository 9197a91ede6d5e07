using System.Numerics;

namespace Hobnail.Engine;

/// <summary>
/// Outlines for the <see cref="Painter"/>: sub-paths of lines and curves, in the painter's
/// units (y down, as pixel rows run). Fills use the non-zero rule, so a sub-path that runs the
/// other way cuts a hole; the shape helpers all run clockwise on screen unless asked for a hole.
/// </summary>
public sealed class VectorPath
{
    // Control points of a circle quarter drawn as a cubic.
    private const float Kappa = 0.55228475f;

    private readonly List<PathCommand> commands = new();
    private bool open;

    internal IReadOnlyList<PathCommand> Commands => commands;

    public bool IsEmpty => commands.Count == 0;

    public VectorPath Clear()
    {
        commands.Clear();
        open = false;
        return this;
    }

    public VectorPath MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    public VectorPath MoveTo(Vector2 p)
    {
        commands.Add(new PathCommand(PathVerb.Move, p, default, default));
        open = true;
        return this;
    }

    public VectorPath LineTo(float x, float y) => LineTo(new Vector2(x, y));

    public VectorPath LineTo(Vector2 p)
    {
        EnsureStarted(p);
        commands.Add(new PathCommand(PathVerb.Line, p, default, default));
        return this;
    }

    public VectorPath QuadTo(Vector2 control, Vector2 p)
    {
        EnsureStarted(control);
        commands.Add(new PathCommand(PathVerb.Quad, control, p, default));
        return this;
    }

    public VectorPath QuadTo(float cx, float cy, float x, float y) => QuadTo(new Vector2(cx, cy), new Vector2(x, y));

    public VectorPath CubicTo(Vector2 control1, Vector2 control2, Vector2 p)
    {
        EnsureStarted(control1);
        commands.Add(new PathCommand(PathVerb.Cubic, control1, control2, p));
        return this;
    }

    public VectorPath CubicTo(float c1x, float c1y, float c2x, float c2y, float x, float y) =>
        CubicTo(new Vector2(c1x, c1y), new Vector2(c2x, c2y), new Vector2(x, y));

    /// <summary>Joins the sub-path back to its start (strokes draw the closing edge).</summary>
    public VectorPath Close()
    {
        if (open)
        {
            commands.Add(new PathCommand(PathVerb.Close, default, default, default));
            open = false;
        }
        return this;
    }

    public VectorPath AddCircle(Vector2 center, float radius, bool hole = false) => AddEllipse(center, radius, radius, hole);

    public VectorPath AddEllipse(Vector2 center, float radiusX, float radiusY, bool hole = false)
    {
        float kx = radiusX * Kappa, ky = radiusY * Kappa;
        float s = hole ? -1f : 1f;
        var c = center;
        // Clockwise on screen (y down): right, bottom, left, top.
        MoveTo(c.X + radiusX, c.Y);
        CubicTo(c.X + radiusX, c.Y + s * ky, c.X + kx, c.Y + s * radiusY, c.X, c.Y + s * radiusY);
        CubicTo(c.X - kx, c.Y + s * radiusY, c.X - radiusX, c.Y + s * ky, c.X - radiusX, c.Y);
        CubicTo(c.X - radiusX, c.Y - s * ky, c.X - kx, c.Y - s * radiusY, c.X, c.Y - s * radiusY);
        CubicTo(c.X + kx, c.Y - s * radiusY, c.X + radiusX, c.Y - s * ky, c.X + radiusX, c.Y);
        return Close();
    }

    public VectorPath AddRect(float x, float y, float width, float height, bool hole = false) =>
        AddRoundedRect(x, y, width, height, 0f, hole);

    public VectorPath AddRoundedRect(float x, float y, float width, float height, float radius, bool hole = false) =>
        AddRoundedRect(x, y, width, height, radius, radius, radius, radius, hole);

    /// <summary>A rectangle with its own radius per corner (top-left, top-right, bottom-right, bottom-left).</summary>
    public VectorPath AddRoundedRect(float x, float y, float width, float height,
        float topLeft, float topRight, float bottomRight, float bottomLeft, bool hole = false)
    {
        float max = MathF.Max(0f, MathF.Min(width, height) * 0.5f);
        float tl = Math.Clamp(topLeft, 0f, max), tr = Math.Clamp(topRight, 0f, max);
        float br = Math.Clamp(bottomRight, 0f, max), bl = Math.Clamp(bottomLeft, 0f, max);
        float r = x + width, b = y + height;
        // Corner arcs as cubics, clockwise on screen from the top edge.
        var corners = new (Vector2 From, Vector2 C1, Vector2 C2, Vector2 To)[]
        {
            (new(r - tr, y), new(r - tr + tr * Kappa, y), new(r, y + tr - tr * Kappa), new(r, y + tr)),
            (new(r, b - br), new(r, b - br + br * Kappa), new(r - br + br * Kappa, b), new(r - br, b)),
            (new(x + bl, b), new(x + bl - bl * Kappa, b), new(x, b - bl + bl * Kappa), new(x, b - bl)),
            (new(x, y + tl), new(x, y + tl - tl * Kappa), new(x + tl - tl * Kappa, y), new(x + tl, y)),
        };
        if (!hole)
        {
            MoveTo(x + tl, y);
            foreach (var c in corners)
            {
                LineTo(c.From);
                if (c.From != c.To)
                {
                    CubicTo(c.C1, c.C2, c.To);
                }
            }
        }
        else
        {
            MoveTo(x + tl, y);
            for (int i = corners.Length - 1; i >= 0; i--)
            {
                var c = corners[i];
                if (c.From != c.To)
                {
                    LineTo(c.To);
                    CubicTo(c.C2, c.C1, c.From);
                }
                else
                {
                    LineTo(c.From);
                }
            }
        }
        return Close();
    }

    /// <summary>A closed polygon, turned clockwise on screen (or the other way for a hole).</summary>
    public VectorPath AddPolygon(ReadOnlySpan<Vector2> points, bool hole = false)
    {
        if (points.Length < 2)
        {
            return this;
        }
        float area = 0f;
        for (int i = 0; i < points.Length; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Length];
            area += a.X * b.Y - b.X * a.Y;
        }
        // Positive shoelace area is clockwise on a y-down screen.
        bool reverse = (area < 0f) != hole;
        MoveTo(points[reverse ? points.Length - 1 : 0]);
        for (int k = 1; k < points.Length; k++)
        {
            LineTo(points[reverse ? points.Length - 1 - k : k]);
        }
        return Close();
    }

    /// <summary>An open run of straight segments (for strokes).</summary>
    public VectorPath AddPolyline(ReadOnlySpan<Vector2> points)
    {
        if (points.Length == 0)
        {
            return this;
        }
        MoveTo(points[0]);
        for (int k = 1; k < points.Length; k++)
        {
            LineTo(points[k]);
        }
        return this;
    }

    private void EnsureStarted(Vector2 p)
    {
        if (!open)
        {
            // A segment after Close (or first) starts where the last sub-path started.
            var start = p;
            for (int i = commands.Count - 1; i >= 0; i--)
            {
                if (commands[i].Verb == PathVerb.Move)
                {
                    start = commands[i].A;
                    break;
                }
            }
            MoveTo(start);
        }
    }
}

internal enum PathVerb
{
    Move,
    Line,
    Quad,
    Cubic,
    Close,
}

internal readonly record struct PathCommand(PathVerb Verb, Vector2 A, Vector2 B, Vector2 C);
