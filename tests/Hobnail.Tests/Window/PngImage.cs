/*
 * Turns a PNG file, or raw bytes from a capture, into one RGBA array that is read by pixel. Decode
 * walks the file's chunks, joins the compressed data, inflates it, undoes the row filters and
 * widens each pixel to four bytes. Unsupported formats and damaged headers end in an
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Hobnail.Tests.Window;

/// <summary>Reads the 8-bit, non-interlaced PNG files the window host writes (RGB, RGBA, grey).</summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    /// <summary>
    /// Four bytes per pixel, rows from the top down with no padding between them.
    /// </summary>
    private readonly byte[] rgba;

    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        this.rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>
    /// In an image 10 wide, pixel (3, 2) starts at byte (2 * 10 + 3) * 4 = 92. Keep x below Width:
    /// a larger one lands in the next row.
    /// </summary>
    public (byte R, byte G, byte B, byte A) this[int x, int y]
    {
        get
        {
            int i = (y * Width + x) * 4;
            return (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]);
        }
    }

    /// <summary>An image from raw RGBA bytes (a window capture).</summary>
    public static PngImage FromRgba(int width, int height, byte[] rgba) => new(width, height, rgba);

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("not a PNG file");
        }
        int width = 0, height = 0, colourType = -1;
        using var idat = new MemoryStream();
        int pos = 8;
        // A chunk is a 4-byte length, a 4-byte type, the data and a 4-byte checksum, so 12 bytes
        // come on top of the data.
        while (pos + 12 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(file, pos + 4, 4);
            var data = file.AsSpan(pos + 8, length);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    int depth = data[8];
                    colourType = data[9];
                    int interlace = data[12];
                    if (depth != 8 || interlace != 0 || colourType is not (0 or 2 or 4 or 6))
                    {
                        throw new InvalidDataException($"unsupported PNG: depth {depth}, colour type {colourType}, interlace {interlace}");
                    }
                    break;
                case "IDAT":
                    // The data chunks are pieces of a single zlib stream and can be cut anywhere,
                    // so they are joined before inflating.
                    idat.Write(data);
                    break;
            }
            // Tested outside the switch, where break leaves the loop.
            if (type == "IEND")
            {
                break;
            }
            pos += 12 + length;
        }
        // Both sizes are still zero when no IHDR chunk was met.
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException("PNG without a header");
        }
        // Grey, RGB, grey with alpha, RGBA. At 8 bits a sample this is also the bytes per pixel.
        int channels = colourType switch { 0 => 1, 2 => 3, 4 => 2, _ => 4 };
        int stride = width * channels;
        // Each row has one filter byte in front: an RGB image 10 wide has a stride of 30 and takes
        // 31 bytes a row.
        var raw = new byte[(stride + 1) * height];
        idat.Position = 0;
        using (var z = new ZLibStream(idat, CompressionMode.Decompress))
        {
            // Throws EndOfStreamException when the data is shorter than the header promises.
            z.ReadExactly(raw);
        }
        var pixels = Unfilter(raw, stride, height, channels);
        var rgba = new byte[width * height * 4];
        for (int i = 0, j = 0; i < width * height; i++, j += channels)
        {
            byte r, g, b, a;
            switch (channels)
            {
                case 1: r = g = b = pixels[j]; a = 255; break;
                case 2: r = g = b = pixels[j]; a = pixels[j + 1]; break;
                case 3: r = pixels[j]; g = pixels[j + 1]; b = pixels[j + 2]; a = 255; break;
                default: r = pixels[j]; g = pixels[j + 1]; b = pixels[j + 2]; a = pixels[j + 3]; break;
            }
            rgba[i * 4] = r;
            rgba[i * 4 + 1] = g;
            rgba[i * 4 + 2] = b;
            rgba[i * 4 + 3] = a;
        }
        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Each byte is stored as its difference from a prediction made from decoded neighbours, so
    /// rows must go top to bottom and bytes left to right.
    /// </summary>
    private static byte[] Unfilter(byte[] raw, int stride, int height, int bpp)
    {
        var output = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            int filter = raw[y * (stride + 1)];
            var line = raw.AsSpan(y * (stride + 1) + 1, stride);
            var cur = output.AsSpan(y * stride, stride);
            var prev = y > 0 ? output.AsSpan((y - 1) * stride, stride) : default;
            for (int x = 0; x < stride; x++)
            {
                // The same channel of the pixel to the left, above, and above left; neighbours
                // outside the image count as zero.
                int a = x >= bpp ? cur[x - bpp] : 0;
                int b = y > 0 ? prev[x] : 0;
                int c = x >= bpp && y > 0 ? prev[x - bpp] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException("bad PNG filter " + filter),
                };
                // The sum wraps at 256, as the format expects: 200 + 100 gives 44.
                cur[x] = (byte)(line[x] + predictor);
            }
        }
        return output;
    }

    /// <summary>
    /// Picks the neighbour closest to a + b - c, with ties going to a, then b. For 10, 20 and 12
    /// the estimate is 18, the distances are 8, 2 and 6, and the result is 20.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
