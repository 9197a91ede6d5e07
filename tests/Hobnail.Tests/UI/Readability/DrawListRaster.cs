/*
 * Plays a DrawList into an in-memory picture and offers the colour measures to judge it by. Play
 * resets Pixels and Cover, then takes the commands in order, so a text callback sees only what was
 * drawn before its line. Textured commands go to Triangle three vertices at a time; it blends into
 * Pixels and notes the command's index in Cover. The indexer and SavePng read whatever the last
 * Play left. Luminance and Contrast are static and take colours in the same 0..1 form.
 */
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail.Tests.UI.Readability;

/// <summary>
/// A small software rasteriser of a draw list: textured triangles sampled at pixel centres
/// (nearest texel), tinted and blended over what came before, inside their clip. Text is not
/// drawn; each line is handed to a callback with the pixels drawn behind it at that moment.
/// </summary>
internal sealed class DrawListRaster
{
    public DrawListRaster(int width, int height)
    {
        Width = width;
        Height = height;
        Pixels = new Vector3[width * height];
        // Both arrays are row by row, pixel (x, y) at y * Width + x. Until Play has run, Cover
        // holds zeros, which would read as command 0.
        Cover = new int[width * height];
    }

    /// <summary>Per pixel, the index of the last command that drew over it at least half opaque.</summary>
    public int[] Cover { get; }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Linear-free 0..1 sRGB values as drawn, row 0 at the top.</summary>
    public Vector3[] Pixels { get; }

    public Vector3 this[int x, int y] => Pixels[y * Width + x];

    /// <summary>
    /// The callback gets the command's index in the list, the same numbering Cover uses. It has to
    /// read the pixels during the call, because later commands draw over them.
    /// </summary>
    public void Play(DrawList list, Action<DrawCommand, int>? onText = null)
    {
        var bg = list.Background;
        Array.Fill(Pixels, new Vector3(bg.R, bg.G, bg.B) / 255f);
        // -1 marks a pixel where only the background, or something less than half opaque, was
        // drawn.
        Array.Fill(Cover, -1);
        var vertices = list.Vertices;
        var commands = list.Commands;
        for (int i = 0; i < commands.Length; i++)
        {
            var cmd = commands[i];
            if (cmd.Kind == DrawKind.Text)
            {
                onText?.Invoke(cmd, i);
                continue;
            }
            if (cmd.Texture == null)
            {
                continue;
            }
            // Vertices that do not fill a whole triple are left out: a count of 7 draws two
            // triangles.
            for (int v = cmd.VertexStart; v + 2 < cmd.VertexStart + cmd.VertexCount; v += 3)
            {
                Triangle(cmd.Texture, vertices[v], vertices[v + 1], vertices[v + 2], cmd.Clip, i);
            }
        }
    }

    private void Triangle(Texture texture, Vertex a, Vertex b, Vertex c, ClipRect clip, int index)
    {
        // Twice the signed area. Dividing by it below cancels the sign, so both winding orders
        // give positive weights inside.
        float area = Cross(b.Position - a.Position, c.Position - a.Position);
        // A triangle with practically no area covers nothing and would lead to a division by zero.
        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }
        var lo = Vector2.Min(a.Position, Vector2.Min(b.Position, c.Position));
        var hi = Vector2.Max(a.Position, Vector2.Max(b.Position, c.Position));
        float cx0 = 0, cy0 = 0, cx1 = Width, cy1 = Height;
        if (!clip.IsNone)
        {
            cx0 = Math.Max(cx0, clip.X);
            cy0 = Math.Max(cy0, clip.Y);
            cx1 = Math.Min(cx1, clip.X + clip.Width);
            cy1 = Math.Min(cy1, clip.Y + clip.Height);
        }
        // Starts at the first pixel whose centre is not left of or above the clip: an edge at 10.5
        // starts at pixel 10, one at 10.6 at pixel 11.
        int x0 = (int)MathF.Max(MathF.Floor(lo.X), MathF.Ceiling(cx0 - 0.5f)), y0 = (int)MathF.Max(MathF.Floor(lo.Y), MathF.Ceiling(cy0 - 0.5f));
        int x1 = (int)MathF.Min(MathF.Ceiling(hi.X), cx1), y1 = (int)MathF.Min(MathF.Ceiling(hi.Y), cy1);
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
        {
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                // A centre exactly on the left or top edge is in, one on the right or bottom edge
                // is out, so clips that touch do not share a pixel.
                if (p.X < cx0 || p.X >= cx1 || p.Y < cy0 || p.Y >= cy1)
                {
                    continue;
                }
                // Each weight is the share of the area opposite its corner. They add up to 1, and
                // a negative one means that the centre lies outside.
                float wa = Cross(b.Position - p, c.Position - p) / area;
                float wb = Cross(c.Position - p, a.Position - p) / area;
                float wc = 1f - wa - wb;
                if (wa < 0 || wb < 0 || wc < 0)
                {
                    continue;
                }
                var uv = a.Uv * wa + b.Uv * wb + c.Uv * wc;
                // Nearest texel: u = 0.3 on a texture 4 wide gives 1.2, so column 1.
                var t = texture.GetPixel((int)MathF.Floor(uv.X * texture.Width), (int)MathF.Floor(uv.Y * texture.Height));
                var tint = Tint(a.Color) * wa + Tint(b.Color) * wb + Tint(c.Color) * wc;
                var src = new Vector4(t.R / 255f * tint.X, t.G / 255f * tint.Y, t.B / 255f * tint.Z, t.A / 255f * tint.W);
                ref var dst = ref Pixels[y * Width + x];
                // Colour is not premultiplied by alpha, so the blend is old * (1 - alpha) + new *
                // alpha.
                dst = Vector3.Lerp(dst, new Vector3(src.X, src.Y, src.Z), src.W);
                // A fainter layer, say alpha 0.4, still changes the pixel's colour but leaves
                // Cover with the earlier command.
                if (src.W >= 0.5f)
                {
                    Cover[y * Width + x] = index;
                }
            }
        }
    }

    /// <summary>Writes the picture as a PNG (to look at what a failing check saw).</summary>
    public void SavePng(string path)
    {
        var raw = new MemoryStream();
        // Closed before raw is read, since the end of the compressed data is written only on
        // disposal.
        using (var z = new System.IO.Compression.ZLibStream(raw, System.IO.Compression.CompressionLevel.Fastest, true))
        {
            for (int y = 0; y < Height; y++)
            {
                // Every PNG row begins with its filter type; 0 means the bytes are stored
                // unfiltered.
                z.WriteByte(0);
                for (int x = 0; x < Width; x++)
                {
                    var p = this[x, y] * 255f;
                    z.WriteByte((byte)Math.Clamp(p.X, 0, 255));
                    z.WriteByte((byte)Math.Clamp(p.Y, 0, 255));
                    z.WriteByte((byte)Math.Clamp(p.Z, 0, 255));
                }
            }
        }
        using var file = File.Create(path);
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        var header = new byte[13];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header, Width);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Height);
        // 8 bits per channel, then colour type 2, which is RGB without alpha. The three bytes left
        // at zero choose the standard compression and filtering and no interlacing.
        header[8] = 8;
        header[9] = 2;
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", raw.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
    }

    /// <summary>
    /// The length counts only the data, while the checksum covers type and data. IEND therefore has
    /// length 0 but still a checksum over its four letters.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        var len = new byte[4];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        var body = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(body, 0);
        data.CopyTo(body, 4);
        s.Write(body);
        // CRC-32 worked out bit by bit, lowest bit first; the final inversion happens where it is
        // written.
        uint crc = 0xFFFFFFFF;
        foreach (var b in body)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
            }
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(len, ~crc);
        s.Write(len);
    }

    private static Vector4 Tint(Color32 c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);

    /// <summary>
    /// Positive or negative by the side on which v lies of u, and zero when they are parallel.
    /// </summary>
    private static float Cross(Vector2 u, Vector2 v) => u.X * v.Y - u.Y * v.X;

    /// <summary>WCAG relative luminance of an sRGB colour.</summary>
    public static double Luminance(Vector3 c)
    {
        // Undoes the sRGB curve, because luminance has to be summed from linear light.
        static double Lin(double v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * Lin(c.X) + 0.7152 * Lin(c.Y) + 0.0722 * Lin(c.Z);
    }

    /// <summary>
    /// The order of the arguments does not matter. Equal colours give 1, and white on black gives
    /// 1.05 / 0.05 = 21.
    /// </summary>
    public static double Contrast(Vector3 a, Vector3 b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }
}
