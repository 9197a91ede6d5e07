/*
 * Every drawing path ends in Blend, which paints over one shared pixel buffer, so call order is
 * paint order and nothing is sorted by depth. Plain sprites are walked pixel by pixel and mapped
 * back to the texture, while skinned meshes and sprite renderers are first turned into pixel-space
 * triangles for DrawTriangles. Both routes read colour through Sample, which filters between
 * texels. SaveRegion then turns the buffer into PNG bytes, and drawing can go on after a save
 * because it only reads the buffer.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Bench;

/// <summary>
/// A plain RGBA image for looking at the art: sprites drawn scaled with bilinear sampling,
/// skinned meshes drawn as textured triangles, and a PNG encoder.
/// </summary>
internal sealed class SheetCanvas
{
    /// <summary>
    /// Two triangles sharing the diagonal from corner 0 to corner 2; DrawRenderer must list its
    /// corners going round the quad to match.
    /// </summary>
    private static readonly int[] QuadTriangles = { 0, 1, 2, 0, 2, 3 };

    /// <summary>
    /// Row by row, so (x, y) is at y * Width + x. Colours are floats with 1 as full strength, not
    /// multiplied by alpha, and alpha stays 1 because Blend writes it so.
    /// </summary>
    private readonly Vector4[] px;

    public SheetCanvas(int width, int height, Color background)
    {
        Width = width;
        Height = height;
        px = new Vector4[width * height];
        // The background's own alpha is ignored: the canvas starts opaque, which Blend counts on.
        Array.Fill(px, new Vector4(background.R, background.G, background.B, 1f));
    }

    public int Width { get; }

    public int Height { get; }

    public void FillRect(int x, int y, int w, int h, Color c)
    {
        // The loop bounds clip the rectangle to the canvas, as Blend does no check itself; a zero
        // or negative size draws nothing.
        for (int j = Math.Max(0, y); j < Math.Min(Height, y + h); j++)
        {
            for (int i = Math.Max(0, x); i < Math.Min(Width, x + w); i++)
            {
                Blend(i, j, new Vector4(c.R, c.G, c.B, c.A));
            }
        }
    }

    /// <summary>Draws a sprite with its top-left at (x, y), scaled to fit a box of <paramref name="box"/> pixels (0: natural size).</summary>
    public void DrawSprite(Sprite s, float x, float y, float box = 0f, float alpha = 1f)
    {
        // The smaller ratio keeps the proportions: a 200 by 100 sprite in a box of 50 gets
        // min(0.25, 0.5) = 0.25 and is drawn 50 by 25.
        float scale = box > 0 ? MathF.Min(box / s.Width, box / s.Height) : 1f;
        DrawSpriteScaled(s, x, y, scale, alpha);
    }

    public void DrawSpriteScaled(Sprite s, float x, float y, float scale, float alpha = 1f)
    {
        // Rounded up so a partly covered last row or column is still drawn. A zero scale gives no
        // pixels, so the divisions by scale below are not reached.
        int w = (int)MathF.Ceiling(s.Width * scale), h = (int)MathF.Ceiling(s.Height * scale);
        for (int j = 0; j < h; j++)
        {
            for (int i = 0; i < w; i++)
            {
                int tx = (int)x + i, ty = (int)y + j;
                // As unsigned numbers, negative coordinates become huge, so one comparison rejects
                // both sides of the canvas.
                if ((uint)tx >= (uint)Width || (uint)ty >= (uint)Height)
                {
                    continue;
                }
                // Maps the centre of the drawn pixel back to texels: at scale 2, pixels 0 and 1
                // read at 0.25 and 0.75, both inside the first texel.
                var c = Sample(s.Texture, s.X + (i + 0.5f) / scale, s.Y + (j + 0.5f) / scale, s);
                Blend(tx, ty, c with { W = c.W * alpha });
            }
        }
    }

    /// <summary>Draws a skinned part's current pose; world units map to pixels by <paramref name="toPixels"/>.</summary>
    public void DrawSkinned(SkinnedMeshRenderer r, Matrix3x2 toPixels, float alpha = 1f)
    {
        var mesh = r.Mesh;
        if (mesh == null || r.Texture == null)
        {
            return;
        }
        var pos = new Vector2[mesh.VertexCount];
        // Skin gets the pixel transform as well, so the positions are used below as canvas pixels
        // with no further mapping.
        r.Skin(mesh, toPixels, pos);
        DrawTriangles(r.Texture, pos, mesh.Uvs, mesh.Triangles, r.Color.A * alpha);
    }

    /// <summary>Draws a sprite renderer at its node; world units map to pixels by <paramref name="toPixels"/>.</summary>
    public void DrawRenderer(SpriteRenderer r, Matrix3x2 toPixels)
    {
        var s = r.Sprite;
        if (s == null || !ActiveChain(r.Node))
        {
            return;
        }
        var (min, max) = r.LocalBounds;
        // System.Numerics applies the left matrix first: node to world, then world to pixels.
        var m = r.Node.WorldMatrix * toPixels;
        var pos = new[]
        {
            Vector2.Transform(new Vector2(min.X, min.Y), m), Vector2.Transform(new Vector2(max.X, min.Y), m),
            Vector2.Transform(new Vector2(max.X, max.Y), m), Vector2.Transform(new Vector2(min.X, max.Y), m),
        };
        var a = s.UvMin;
        var b = s.UvMax;
        // V runs against local Y: the corners at min.Y take the larger V and those at max.Y the
        // smaller. The order must follow that of pos.
        var uv = new[] { new Vector2(a.X, b.Y), new Vector2(b.X, b.Y), new Vector2(b.X, a.Y), new Vector2(a.X, a.Y) };
        DrawTriangles(s.Texture, pos, uv, QuadTriangles, r.Color.A);
    }

    // The preview's nodes are in no world, so "active" is read from the flags up the chain.
    private static bool ActiveChain(Node? n)
    {
        for (; n != null; n = n.Parent)
        {
            if (!n.ActiveSelf)
            {
                return false;
            }
        }
        return true;
    }

    private void DrawTriangles(Texture tex, Vector2[] pos, Vector2[] uvs, int[] tris, float alpha)
    {
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            var p0 = pos[tris[t]];
            var p1 = pos[tris[t + 1]];
            var p2 = pos[tris[t + 2]];
            // Sample works in texels, so the 0 to 1 coordinates are scaled by the texture's size.
            var u0 = uvs[tris[t]] * new Vector2(tex.Width, tex.Height);
            var u1 = uvs[tris[t + 1]] * new Vector2(tex.Width, tex.Height);
            var u2 = uvs[tris[t + 2]] * new Vector2(tex.Width, tex.Height);
            // Twice the signed area. Its sign cancels in the weights below, so either winding is
            // drawn; triangles near zero area are skipped before anything is divided by it.
            float area = Cross(p1 - p0, p2 - p0);
            if (MathF.Abs(area) < 1e-6f)
            {
                continue;
            }
            // The bounding box is cut to the canvas, which keeps Blend's index in range; a
            // triangle wholly outside leaves an empty loop.
            int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
            int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
            int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
            int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
            for (int y = y0; y <= y1; y++)
            {
                for (int x = x0; x <= x1; x++)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f);
                    // Each weight is the share of the area opposite its corner. For (0,0), (4,0),
                    // (0,4) the area is 16, and the pixel centre (0.5, 0.5) gets 12/16 = 0.75,
                    // 2/16 = 0.125 and the remaining 0.125.
                    float w0 = Cross(p1 - p, p2 - p) / area, w1 = Cross(p2 - p, p0 - p) / area, w2 = 1f - w0 - w1;
                    // Half-open edges so shared edges are drawn once.
                    if (w0 < -1e-5f || w1 < -1e-5f || w2 < -1e-5f)
                    {
                        continue;
                    }
                    var uv = u0 * w0 + u1 * w1 + u2 * w2;
                    var c = Sample(tex, uv.X, uv.Y, null);
                    Blend(x, y, c with { W = c.W * alpha });
                }
            }
        }
    }

    private static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    // Bilinear, premultiplied while filtering, clamped to the sprite's rectangle when given.
    private static Vector4 Sample(Texture t, float u, float v, Sprite? clamp)
    {
        // Texel centres lie at halves: u = 0.5 reads texel 0 alone, and u = 1 mixes texels 0 and 1
        // equally.
        float x = u - 0.5f, y = v - 0.5f;
        int ix = (int)MathF.Floor(x), iy = (int)MathF.Floor(y);
        float fx = x - ix, fy = y - iy;
        Vector4 Get(int a, int b)
        {
            if (clamp != null)
            {
                // Keeps the filter from pulling in texels beside the sprite when it shares its
                // texture with others.
                a = Math.Clamp(a, clamp.X, clamp.X + clamp.Width - 1);
                b = Math.Clamp(b, clamp.Y, clamp.Y + clamp.Height - 1);
            }
            var c = t.GetPixel(a, b);
            float al = c.A / 255f;
            return new Vector4(c.R / 255f * al, c.G / 255f * al, c.B / 255f * al, al);
        }
        var top = Vector4.Lerp(Get(ix, iy), Get(ix + 1, iy), fx);
        var bottom = Vector4.Lerp(Get(ix, iy + 1), Get(ix + 1, iy + 1), fx);
        var r = Vector4.Lerp(top, bottom, fy);
        // Undoes the premultiplying. Halfway between opaque red and a clear texel the filter holds
        // red 0.5 and alpha 0.5, which becomes full red at half alpha rather than a dark fringe.
        // Zero alpha has no colour to recover.
        return r.W > 0 ? new Vector4(r.X / r.W, r.Y / r.W, r.Z / r.W, r.W) : Vector4.Zero;
    }

    /// <summary>
    /// Source-over onto an opaque pixel. The caller must have clipped x and y: an x past the right
    /// edge would land in the next row.
    /// </summary>
    private void Blend(int x, int y, Vector4 c)
    {
        ref var d = ref px[y * Width + x];
        float a = Math.Clamp(c.W, 0f, 1f);
        d = new Vector4(c.X * a + d.X * (1 - a), c.Y * a + d.Y * (1 - a), c.Z * a + d.Z * (1 - a), 1f);
    }

    public void Save(string path) => SaveRegion(path, 0, 0, Width, Height);

    /// <summary>Writes part of the image (for looking closely at one section).</summary>
    public void SaveRegion(string path, int left, int top, int width, int height)
    {
        // The corner is clamped before the size, since the size limits depend on it; a region
        // outside the canvas still yields at least one pixel.
        left = Math.Clamp(left, 0, Width - 1);
        top = Math.Clamp(top, 0, Height - 1);
        width = Math.Clamp(width, 1, Width - left);
        height = Math.Clamp(height, 1, Height - top);
        using var raw = new MemoryStream();
        for (int y = top; y < top + height; y++)
        {
            // Each PNG row begins with its filter type; 0 means the bytes are stored unfiltered.
            raw.WriteByte(0);
            for (int x = left; x < left + width; x++)
            {
                var p = px[y * Width + x];
                raw.WriteByte(ToByte(p.X));
                raw.WriteByte(ToByte(p.Y));
                raw.WriteByte(ToByte(p.Z));
            }
        }
        using var packed = new MemoryStream();
        // The compressor must be disposed before packed is read, as that writes its last block and
        // checksum; leaveOpen keeps packed usable afterwards.
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            raw.Position = 0;
            raw.CopyTo(z);
        }
        using var file = File.Create(path);
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        // Width, height, 8 bits a channel and colour type 2 (RGB without alpha). The last three
        // bytes stay 0: the standard compression and filtering, no interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = 2;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", packed.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// Clamped because background and fill colours are not limited to 0 to 1 on the way in.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        // The checksum covers the type and the data but not the length, while the length counts
        // the data alone.
        var crcInput = new byte[4 + data.Length];
        head.AsSpan(4, 4).CopyTo(crcInput);
        data.CopyTo(crcInput, 4);
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc(crcInput));
        s.Write(crc);
    }

    // The PNG chunk checksum (CRC-32, reflected polynomial 0xEDB88320).
    private static uint Crc(byte[] bytes)
    {
        // Starts from all ones and is inverted at the end, as PNG requires; each byte is taken in
        // lowest bit first.
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }
}
