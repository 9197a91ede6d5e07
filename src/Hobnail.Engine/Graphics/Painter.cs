/*
 * Turns vector paths into pixels in three stages: Flatten makes pixel-space points, a coverage
 * stage writes 0..1 values into the mask, and Compose blends the paint through that mask. Fills
 * reach the mask by way of signed area cells (AddEdge, Accumulate, ResolveArea), while strokes
 * write it directly from distances. Both share the instance's point lists, mask and touched
 * bounds, so one draw must end before the next begins. Bounds are reset before coverage is added,
 * and Compose zeroes the mask values it uses so that the next draw starts empty.
 */
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Hobnail.Engine;

/// <summary>
/// A software rasteriser for art made in code: anti-aliased fills (exact area coverage,
/// non-zero rule) and round-jointed strokes, flat or gradient paint, blended source-over into
/// a premultiplied float image. Coordinates are pixels, y down, pixel (x, y) covering
/// [x, x+1] x [y, y+1]; a transform maps the caller's units onto them. Meant for start-up:
/// paint once, then <see cref="ToTexture"/> or pack into an atlas. The inner loops are compiled
/// fully optimised at once, since they run only during start-up, before tiered compilation would.
/// </summary>
public sealed class Painter
{
    /// <summary>
    /// Gradients are looked up, not evaluated per pixel: t in 0..1 maps to the nearest index in
    /// 0..255.
    /// </summary>
    private const int GradientSteps = 256;

    /// <summary>
    /// Row-major, y * Width + x, with RGB already multiplied by alpha (W).
    /// </summary>
    private readonly Vector4[] pixels;
    /// <summary>
    /// Coverage of the current draw, 0..1, indexed like the pixels. It must be back to zero when a
    /// draw ends, because strokes keep the larger of the old and new values.
    /// </summary>
    private readonly float[] mask;
    /// <summary>
    /// Holds changes in coverage, not coverage itself: a running sum along the row gives the value
    /// at a pixel.
    /// </summary>
    private readonly float[] area;
    /// <summary>
    /// Two cells wider than the image, since an edge lying at x = Width writes to columns Width and
    /// Width + 1.
    /// </summary>
    private readonly int areaStride;
    private readonly Stack<Matrix3x2> saved = new();
    /// <summary>
    /// The flattened points of the current path in pixels, contour after contour; the contours list
    /// holds the ranges into it.
    /// </summary>
    private readonly List<Vector2> points = new();
    private readonly List<(int Start, int Count, bool Closed)> contours = new();
    private readonly Vector4[] ramp = new Vector4[GradientSteps];
    /// <summary>
    /// Inclusive pixel box touched by the current draw; a maximum below its minimum means that
    /// nothing was touched.
    /// </summary>
    private int minX, minY, maxX, maxY;

    public Painter(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), "A painter needs a positive size.");
        }
        Width = width;
        Height = height;
        pixels = new Vector4[width * height];
        mask = new float[width * height];
        areaStride = width + 2;
        area = new float[areaStride * height];
        ResetBounds();
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Maps path units to pixels (row vectors: pixel = point * transform).</summary>
    public Matrix3x2 Transform { get; set; } = Matrix3x2.Identity;

    /// <summary>
    /// Largest distance, in pixels, between a curve and the segments drawn for it. Chords cut
    /// inside curves, so this stays small enough that shapes do not visibly shrink.
    /// </summary>
    public float Tolerance { get; set; } = 0.02f;

    /// <summary>
    /// Stores the transform alone; Tolerance and the image are not part of the saved state.
    /// </summary>
    public void Save() => saved.Push(Transform);

    public void Restore()
    {
        // An unmatched Restore leaves the transform as it is instead of throwing.
        if (saved.Count > 0)
        {
            Transform = saved.Pop();
        }
    }

    /// <summary>Moves later drawing (in current units).</summary>
    public void Translate(float x, float y) => Transform = Matrix3x2.CreateTranslation(x, y) * Transform;

    /// <summary>
    /// The new matrix goes on the left, so it acts on points before the earlier ones do: after
    /// Translate(10, 0), Scale(2, 2) puts x = 3 at 3 * 2 + 10 = 16.
    /// </summary>
    public void Scale(float x, float y) => Transform = Matrix3x2.CreateScale(x, y) * Transform;

    /// <summary>Turns later drawing clockwise on screen by degrees.</summary>
    public void Rotate(float degrees) => Transform = Matrix3x2.CreateRotation(degrees * (MathF.PI / 180f)) * Transform;

    public void Clear() => Array.Clear(pixels);

    /// <summary>
    /// Replaces the image without blending; red at alpha 0.5 is stored as (0.5, 0, 0, 0.5).
    /// </summary>
    public void Clear(Color color) => Array.Fill(pixels, Premultiply(color));

    public void Fill(VectorPath path, Paint paint)
    {
        Flatten(path);
        ResetBounds();
        for (int c = 0; c < contours.Count; c++)
        {
            var (start, count, _) = contours[c];
            // A lone point encloses no area.
            if (count < 2)
            {
                continue;
            }
            for (int i = 0; i < count; i++)
            {
                var a = points[start + i];
                // The modulo joins the last point to the first, so open contours are filled as if
                // closed.
                var b = points[start + (i + 1) % count];
                AddEdge(a.X, a.Y, b.X, b.Y);
            }
        }
        ResolveArea();
        Compose(paint);
    }

    /// <summary>Strokes the path's segments with round joins and caps; width is in path units.</summary>
    public void Stroke(VectorPath path, float width, Paint paint)
    {
        Flatten(path);
        float det = MathF.Abs(Transform.GetDeterminant());
        // The square root of the determinant is the mean scale, so thickness is the same in all
        // directions even under uneven scaling: Scale(2, 8) has determinant 16, and width 1
        // becomes 4 pixels, a half width of 2.
        float half = 0.5f * width * MathF.Sqrt(det);
        // A zero or negative width, or a transform that flattens the plane, draws nothing.
        if (half <= 0f)
        {
            return;
        }
        ResetBounds();
        for (int c = 0; c < contours.Count; c++)
        {
            var (start, count, closed) = contours[c];
            // A contour of one point becomes a zero-length segment, which paints a round dot.
            if (count == 1)
            {
                StrokeSegment(points[start], points[start], half);
                continue;
            }
            // Closed contours have one more segment, from the last point back to the first; the
            // modulo below wraps only in that case.
            int segments = closed ? count : count - 1;
            for (int i = 0; i < segments; i++)
            {
                StrokeSegment(points[start + i], points[start + (i + 1) % count], half);
            }
        }
        Compose(paint);
    }

    public void FillCircle(Vector2 center, float radius, Paint paint) => Fill(new VectorPath().AddCircle(center, radius), paint);

    public void FillEllipse(Vector2 center, float radiusX, float radiusY, Paint paint) =>
        Fill(new VectorPath().AddEllipse(center, radiusX, radiusY), paint);

    public void FillRoundedRect(float x, float y, float width, float height, float radius, Paint paint) =>
        Fill(new VectorPath().AddRoundedRect(x, y, width, height, radius), paint);

    /// <summary>
    /// The parameter hides the field of the same name, so the caller's points are copied into a
    /// path before Flatten clears that field.
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint) => Fill(new VectorPath().AddPolygon(points), paint);

    public void StrokeLine(Vector2 from, Vector2 to, float width, Paint paint) =>
        Stroke(new VectorPath().MoveTo(from).LineTo(to), width, paint);

    public void StrokeCircle(Vector2 center, float radius, float width, Paint paint) =>
        Stroke(new VectorPath().AddCircle(center, radius), width, paint);

    /// <summary>The straight-alpha colour of a pixel.</summary>
    public Color GetPixel(int x, int y)
    {
        // Coordinates outside the image read the nearest edge pixel.
        var p = pixels[Math.Clamp(y, 0, Height - 1) * Width + Math.Clamp(x, 0, Width - 1)];
        // Undoes the premultiplication; zero alpha returns early because there is nothing to
        // divide by.
        return p.W <= 0f ? Color.Clear : new Color(p.X / p.W, p.Y / p.W, p.Z / p.W, p.W);
    }

    /// <summary>
    /// The image as a texture. Fully transparent pixels take the colour of their opaque
    /// neighbours (alpha stays 0), so filtering at shape edges does not pull in black.
    /// </summary>
    public Texture ToTexture(string name = "painted")
    {
        var texture = new Texture(Width, Height, name);
        CopyTo(texture, 0, 0);
        return texture;
    }

    /// <summary>Writes the image into a texture region at (x, y), bleeding colour as <see cref="ToTexture"/> does.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void CopyTo(Texture texture, int x, int y)
    {
        var dst = texture.Pixels;
        for (int py = 0; py < Height; py++)
        {
            int ty = y + py;
            // The unsigned cast tests both ends at once: -1 becomes 4294967295 and fails too.
            // Parts hanging over the texture's edge are skipped.
            if ((uint)ty >= (uint)texture.Height)
            {
                continue;
            }
            for (int px = 0; px < Width; px++)
            {
                int tx = x + px;
                if ((uint)tx >= (uint)texture.Width)
                {
                    continue;
                }
                // Overwrites the destination, transparent pixels included; nothing is blended with
                // what the texture held.
                dst[ty * texture.Width + tx] = ToColor32(px, py);
            }
        }
        texture.MarkChanged();
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private Color32 ToColor32(int px, int py)
    {
        var p = pixels[py * Width + px];
        // The rounded byte decides the branch, so a faint alpha below 0.5 / 255 counts as
        // transparent and takes the bleed path.
        byte a = ToByte(p.W);
        if (a > 0)
        {
            float inv = 1f / p.W;
            return new Color32(ToByte(p.X * inv), ToByte(p.Y * inv), ToByte(p.Z * inv), a);
        }
        // Bleed: average the straight colour of visible neighbours.
        float r = 0f, g = 0f, b = 0f, weight = 0f;
        for (int dy = -1; dy <= 1; dy++)
        {
            int ny = py + dy;
            if ((uint)ny >= (uint)Height)
            {
                continue;
            }
            for (int dx = -1; dx <= 1; dx++)
            {
                int nx = px + dx;
                if ((uint)nx >= (uint)Width)
                {
                    continue;
                }
                var n = pixels[ny * Width + nx];
                // Same threshold as ToByte rounding to 1 or more, so just the neighbours that end
                // up visible lend colour. The centre pixel is visited as well but fails this test.
                if (n.W * 255f >= 0.5f)
                {
                    // Weighting by alpha is the same as summing premultiplied colour.
                    r += n.X;
                    g += n.Y;
                    b += n.Z;
                    weight += n.W;
                }
            }
        }
        // Colour spreads one pixel outwards; with no visible neighbour the result is zero in all
        // four channels.
        return weight > 0f ? new Color32(ToByte(r / weight), ToByte(g / weight), ToByte(b / weight), 0) : default;
    }

    /// <summary>
    /// Clamps first, then adds 0.5 so that the truncating cast rounds to nearest: 0.5 gives 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)(MathF.Min(MathF.Max(v, 0f), 1f) * 255f + 0.5f);

    private static Vector4 Premultiply(Color c) => new(c.R * c.A, c.G * c.A, c.B * c.A, c.A);

    // ---- flattening ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Flatten(VectorPath path)
    {
        points.Clear();
        contours.Clear();
        // Control points are transformed before curves are split, so Tolerance is measured in
        // pixels whatever the scale.
        var m = Transform;
        int start = -1;
        var current = Vector2.Zero;
        var cmds = path.Commands;
        for (int i = 0; i < cmds.Count; i++)
        {
            var cmd = cmds[i];
            switch (cmd.Verb)
            {
                case PathVerb.Move:
                    // A Move without a Close before it leaves the previous contour open, which
                    // matters to Stroke but not to Fill.
                    EndContour(start, false);
                    start = points.Count;
                    current = Vector2.Transform(cmd.A, m);
                    // Added directly, not through AddPoint: a start equal to the previous
                    // contour's last point would be dropped there, and start would then index the
                    // wrong point.
                    points.Add(current);
                    break;
                case PathVerb.Line:
                    current = Vector2.Transform(cmd.A, m);
                    AddPoint(current);
                    break;
                case PathVerb.Quad:
                {
                    var p1 = Vector2.Transform(cmd.A, m);
                    var p2 = Vector2.Transform(cmd.B, m);
                    // For a quadratic split into n equal steps, the largest gap to its chords is
                    // dd / (4n²). Solved for n with dd = 7 and tolerance 0.02, that is sqrt(87.5)
                    // = 9.35, so 10 segments.
                    float dd = (current - 2f * p1 + p2).Length();
                    int n = Segments(MathF.Sqrt(dd / (4f * Tolerance)));
                    var p0 = current;
                    for (int k = 1; k <= n; k++)
                    {
                        float t = (float)k / n, u = 1f - t;
                        AddPoint(u * u * p0 + 2f * u * t * p1 + t * t * p2);
                    }
                    current = p2;
                    break;
                }
                case PathVerb.Cubic:
                {
                    var p1 = Vector2.Transform(cmd.A, m);
                    var p2 = Vector2.Transform(cmd.B, m);
                    var p3 = Vector2.Transform(cmd.C, m);
                    var p0 = current;
                    // The larger second difference bounds the cubic's bend; the gap is at most 3dd
                    // / (4n²), so dd = 7 at tolerance 0.02 needs sqrt(262.5) = 16.2, hence 17
                    // segments.
                    float dd = MathF.Max((p0 - 2f * p1 + p2).Length(), (p1 - 2f * p2 + p3).Length());
                    int n = Segments(MathF.Sqrt(3f * dd / (4f * Tolerance)));
                    for (int k = 1; k <= n; k++)
                    {
                        float t = (float)k / n, u = 1f - t;
                        AddPoint(u * u * u * p0 + 3f * u * u * t * p1 + 3f * u * t * t * p2 + t * t * t * p3);
                    }
                    current = p3;
                    break;
                }
                case PathVerb.Close:
                    if (start >= 0)
                    {
                        // The closing edge is implied; drop a duplicate of the start point.
                        if (points.Count - start > 1 && points[^1] == points[start])
                        {
                            points.RemoveAt(points.Count - 1);
                        }
                        EndContour(start, true);
                        // The pen returns to the contour's start after closing, as the base for a
                        // curve that follows.
                        current = points.Count > start ? points[start] : current;
                        // Marks the contour as finished, so that the EndContour of a later Move or
                        // of the loop's end does not add it twice.
                        start = -1;
                    }
                    break;
            }
        }
        EndContour(start, false);
    }

    /// <summary>
    /// At least one segment, so a curve's end point is reached even when it is straight; at most
    /// 1000 to bound the work.
    /// </summary>
    private static int Segments(float estimate) => Math.Clamp((int)MathF.Ceiling(estimate), 1, 1000);

    private void AddPoint(Vector2 p)
    {
        // Skips repeated points, which would give zero-length edges. A Move and a Line to the same
        // place thus leave one point: a dot for Stroke, nothing for Fill.
        if (points.Count == 0 || points[^1] != p)
        {
            points.Add(p);
        }
    }

    private void EndContour(int start, bool closed)
    {
        if (start >= 0 && points.Count > start)
        {
            contours.Add((start, points.Count - start, closed));
        }
    }

    // ---- fill coverage: signed area accumulated per cell, summed along each row ----

    private void ResetBounds()
    {
        // Starts the box inside out, so the first Touch sets both ends.
        minX = int.MaxValue;
        minY = int.MaxValue;
        maxX = int.MinValue;
        maxY = int.MinValue;
    }

    /// <summary>
    /// Grows the inclusive box, clamped to the image. A shape wholly outside can leave a maximum
    /// below its minimum, which ResolveArea and Compose take as nothing to do.
    /// </summary>
    private void Touch(int x0, int y0, int x1, int y1)
    {
        minX = Math.Min(minX, Math.Max(0, x0));
        minY = Math.Min(minY, Math.Max(0, y0));
        maxX = Math.Max(maxX, Math.Min(Width - 1, x1));
        maxY = Math.Max(maxY, Math.Min(Height - 1, y1));
    }

    private void AddEdge(float x0, float y0, float x1, float y1)
    {
        // Horizontal edges span no height and so change no coverage. One NaN or infinite
        // coordinate makes the sum non-finite, which drops the edge before it can reach the array
        // indexing.
        if (y0 == y1 || !float.IsFinite(x0 + y0 + x1 + y1))
        {
            return;
        }
        // Winding sign: +1 for an edge going down, -1 for one going up, kept here because the swap
        // below makes y0 the smaller.
        float dir = 1f;
        if (y0 > y1)
        {
            (x0, y0, x1, y1) = (x1, y1, x0, y0);
            dir = -1f;
        }
        if (y1 <= 0f || y0 >= Height)
        {
            return;
        }
        float dxdy = (x1 - x0) / (y1 - y0);
        // Slides the top end along the slope to y = 0: from (0, -2) to (8, 2) the slope is 2, so
        // x0 becomes 4.
        if (y0 < 0f)
        {
            x0 -= y0 * dxdy;
            y0 = 0f;
        }
        if (y1 > Height)
        {
            x1 = x0 + (Height - y0) * dxdy;
            y1 = Height;
        }
        // Split where the edge leaves the image sideways; outside parts run along the border,
        // which leaves the same coverage inside.
        Span<float> cuts = stackalloc float[4];
        int n = 0;
        cuts[n++] = 0f;
        if (x0 != x1)
        {
            // Fractions along the edge where it crosses x = 0 and x = Width. With Width 10 and x
            // from -5 to 15 they are 0.25 and 0.75, giving three pieces.
            float ta = (0f - x0) / (x1 - x0), tb = (Width - x0) / (x1 - x0);
            if (ta > 0f && ta < 1f)
            {
                cuts[n++] = ta;
            }
            if (tb > 0f && tb < 1f)
            {
                cuts[n++] = tb;
            }
            // An edge running right to left meets x = Width first, so the cuts are put in order to
            // keep y increasing from piece to piece.
            if (n == 3 && cuts[1] > cuts[2])
            {
                (cuts[1], cuts[2]) = (cuts[2], cuts[1]);
            }
        }
        cuts[n++] = 1f;
        for (int i = 0; i + 1 < n; i++)
        {
            float ya = y0 + (y1 - y0) * cuts[i], yb = y0 + (y1 - y0) * cuts[i + 1];
            // Clamping turns an outside piece into a vertical one on the border. On the left it
            // still counts for the whole row; on the right it lands in the spare columns past the
            // image.
            float xa = Math.Clamp(x0 + (x1 - x0) * cuts[i], 0f, Width);
            float xb = Math.Clamp(x0 + (x1 - x0) * cuts[i + 1], 0f, Width);
            Accumulate(xa, ya, xb, yb, dir);
        }
    }

    // x within [0, Width], y0 < y1 within [0, Height].
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Accumulate(float x0, float y0, float x1, float y1, float dir)
    {
        // Rounding can leave a piece with no height, which would divide by zero below.
        if (y1 <= y0)
        {
            return;
        }
        float dxdy = (x1 - x0) / (y1 - y0);
        float x = x0;
        int rowStart = (int)y0;
        int rowEnd = Math.Min(Height, (int)MathF.Ceiling(y1));
        Touch((int)MathF.Min(x0, x1), rowStart, (int)MathF.Max(x0, x1) + 1, rowEnd - 1);
        var a = area;
        for (int y = rowStart; y < rowEnd; y++)
        {
            int line = y * areaStride;
            // The part of this row's height that the edge spans; with the sign applied, d is the
            // total change it makes to pixels further right.
            float dy = MathF.Min(y + 1, y1) - MathF.Max(y, y0);
            float xnext = x + dxdy * dy;
            float d = dy * dir;
            float xl = MathF.Min(x, xnext), xr = MathF.Max(x, xnext);
            float xlFloor = MathF.Floor(xl);
            int xli = (int)xlFloor;
            float xrCeil = MathF.Ceiling(xr);
            int xri = (int)xrCeil;
            if (xri <= xli + 1)
            {
                // The edge stays within one column, so its mean x splits d in two. A vertical edge
                // at x = 2.25 with d = 1 adds 0.75 to cell 2 and 0.25 to cell 3: the running sum
                // is 0.75 at pixel 2, then 1.
                float xmf = 0.5f * (x + xnext) - xlFloor;
                a[line + xli] += d - d * xmf;
                a[line + xli + 1] += d * xmf;
            }
            else
            {
                // The edge crosses several columns, and the shares must add up to d. From x = 0 to
                // 3 with d = 1, s is 1/3 and the cells get 1/6, 1/3, 1/3 and 1/6, so the running
                // sum is 1/6, 1/2, 5/6, 1.
                float s = 1f / (xr - xl);
                float xlf = xl - xlFloor;
                float a0 = 0.5f * s * (1f - xlf) * (1f - xlf);
                float xrf = xr - xrCeil + 1f;
                float am = 0.5f * s * xrf * xrf;
                a[line + xli] += d * a0;
                // With two columns there is no middle run, so the second cell takes what the end
                // triangles leave: from 0.5 to 1.5 that is 1 - 0.125 - 0.125 = 0.75.
                if (xri == xli + 2)
                {
                    a[line + xli + 1] += d * (1f - a0 - am);
                }
                else
                {
                    float a1 = s * (1.5f - xlf);
                    a[line + xli + 1] += d * (a1 - a0);
                    for (int xi = xli + 2; xi < xri - 1; xi++)
                    {
                        a[line + xi] += d * s;
                    }
                    // Coverage reached by column xri - 2; the next cell takes the remainder, less
                    // the last triangle.
                    float a2 = a1 + (xri - xli - 3) * s;
                    a[line + xri - 1] += d * (1f - a2 - am);
                }
                a[line + xri] += d * am;
            }
            // The next row starts where the edge left this one.
            x = xnext;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void ResolveArea()
    {
        if (maxX < minX || maxY < minY)
        {
            return;
        }
        for (int y = minY; y <= maxY; y++)
        {
            int line = y * areaStride;
            float sum = 0f;
            for (int x = 0; x < minX; x++)
            {
                sum += area[line + x];
                area[line + x] = 0f;
            }
            for (int x = minX; x <= maxX; x++)
            {
                sum += area[line + x];
                area[line + x] = 0f;
                // The sum is the signed winding, scaled by partial coverage. Two overlapping
                // shapes in the same direction sum to 2 and are cut to 1; opposite directions
                // cancel to 0, which makes a hole.
                mask[y * Width + x] = MathF.Min(1f, MathF.Abs(sum));
            }
            // Clears the rest of the row, including the two spare columns, so that these changes
            // do not leak into the next fill.
            for (int x = maxX + 1; x < areaStride; x++)
            {
                area[line + x] = 0f;
            }
        }
    }

    // ---- stroke coverage: distance to each segment, the largest coverage wins ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void StrokeSegment(Vector2 a, Vector2 b, float half)
    {
        if (!float.IsFinite(a.X + a.Y + b.X + b.Y))
        {
            return;
        }
        // Coverage falls to zero at half + 0.5 from the line, so one extra pixel around the box is
        // enough.
        float reach = half + 1f;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, b.X) - reach));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, b.Y) - reach));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(a.X, b.X) + reach));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(a.Y, b.Y) + reach));
        if (x1 < x0 || y1 < y0)
        {
            return;
        }
        Touch(x0, y0, x1, y1);
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Zero for a zero-length segment, which holds t at 0 and measures the distance to the
        // point itself.
        float inv = len2 > 0f ? 1f / len2 : 0f;
        // A hairline covers about its width of each pixel it crosses.
        float cap = MathF.Min(1f, 2f * half);
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // Nearest place on the segment to the pixel's centre; clamping to the ends is what
                // makes caps and joins round.
                float t = Math.Clamp(Vector2.Dot(p - a, ab) * inv, 0f, 1f);
                float dist = Vector2.Distance(p, a + ab * t);
                // Fades over one pixel around the stroke's edge: with half = 2, distances 1.5, 2
                // and 2.5 give 1, 0.5 and 0. With half = 0.1 the centre's 0.6 is held to the cap
                // of 0.2.
                float c = Math.Clamp(half + 0.5f - dist, 0f, cap);
                ref float m = ref mask[y * Width + x];
                // Keeps the larger value instead of adding, so the overlap of two segments at a
                // joint is not painted twice in a translucent stroke.
                if (c > m)
                {
                    m = c;
                }
            }
        }
    }

    // ---- blending the covered pixels with the paint ----

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Compose(Paint paint)
    {
        if (maxX < minX || maxY < minY)
        {
            return;
        }
        var solid = Premultiply(paint.Color);
        // A gradient without stops falls back to the paint's flat colour.
        bool gradient = paint.Kind != PaintKind.Solid && paint.Stops is { Length: > 0 };
        Matrix3x2 toPaint = Matrix3x2.Identity;
        Vector2 axis = Vector2.Zero;
        float axisInv = 0f, radiusInv = 0f;
        if (gradient)
        {
            for (int i = 0; i < GradientSteps; i++)
            {
                // Entries run from offset 0 to exactly 1 (i / 255) and are premultiplied here, so
                // the pixel loop only has to scale them.
                ramp[i] = Premultiply(paint.ColorAt(i / (GradientSteps - 1f)));
            }
            // Without an inverse, pixels cannot be mapped back to paint units, so the flat colour
            // is used: the first stop as it was passed in.
            if (!Matrix3x2.Invert(Transform, out toPaint))
            {
                gradient = false;
            }
            axis = paint.End - paint.Start;
            // A zero-length axis, like a radius of zero or less below, gives t = 0 and so the
            // ramp's first entry.
            axisInv = axis.LengthSquared() > 0f ? 1f / axis.LengthSquared() : 0f;
            radiusInv = paint.Radius > 0f ? 1f / paint.Radius : 0f;
        }
        for (int y = minY; y <= maxY; y++)
        {
            int row = y * Width;
            for (int x = minX; x <= maxX; x++)
            {
                ref float cover = ref mask[row + x];
                float c = cover;
                if (c <= 0f)
                {
                    continue;
                }
                // Resets the mask as it is read, which leaves it empty for the next draw.
                cover = 0f;
                var src = solid;
                if (gradient)
                {
                    // Maps the pixel's centre back to the units the gradient was given in.
                    var p = Vector2.Transform(new Vector2(x + 0.5f, y + 0.5f), toPaint);
                    // Linear projects onto the axis: from (0, 0) to (10, 0), a point at x = 2.5
                    // gives 25 * 0.01 = 0.25 and ramp entry 64. Radial takes the distance from the
                    // centre as a fraction of the radius.
                    float t = paint.Kind == PaintKind.Linear
                        ? Vector2.Dot(p - paint.Start, axis) * axisInv
                        : Vector2.Distance(p, paint.Start) * radiusInv;
                    src = ramp[(int)(Math.Clamp(t, 0f, 1f) * (GradientSteps - 1) + 0.5f)];
                }
                // Scales alpha together with colour, so the value stays premultiplied.
                src *= c;
                ref var dst = ref pixels[row + x];
                // Source-over: white at alpha 0.5 with coverage 0.5 becomes 0.25 in all channels,
                // and over opaque black gives grey 0.25 with alpha 0.25 + 0.75 = 1.
                dst = src + dst * (1f - src.W);
            }
        }
    }
}
