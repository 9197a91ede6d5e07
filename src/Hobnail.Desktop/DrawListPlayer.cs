using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Hobnail.Engine;
using Raylib_cs;
using EngineTexture = Hobnail.Engine.Texture;

namespace Hobnail.Desktop;

/// <summary>
/// Plays a draw list back through Raylib. Each triangle run is one texture bind and one
/// rlgl primitive, so runs that share an atlas stay in Raylib's batch; the batch is only
/// flushed when the texture or the scissor changes. Engine textures are uploaded on first
/// use and again when their version moves.
/// </summary>
public sealed class DrawListPlayer : IDisposable
{
    // Raylib's default batch holds 8192 quads; stay well under it per primitive.
    private const int ChunkVertices = 3 * 2000;
    private const int EvictEvery = 600;

    private readonly Dictionary<EngineTexture, Uploaded> textures = new();
    private readonly List<EngineTexture> evicted = new();
    private readonly FontSet fonts;
    private int frame;

    public DrawListPlayer(FontSet fonts)
    {
        this.fonts = fonts;
    }

    /// <summary>Textures currently on the GPU.</summary>
    public int TextureCount => textures.Count;

    /// <summary>Uploads since start (a steady scene adds none).</summary>
    public int Uploads { get; private set; }

    public void Play(DrawList list)
    {
        frame++;
        var bg = list.Background;
        Raylib.ClearBackground(new Raylib_cs.Color(bg.R, bg.G, bg.B, (byte)255));
        // Quads arrive clockwise on screen and skinned meshes in any winding.
        Rlgl.DisableBackfaceCulling();

        var vertices = list.Vertices;
        var commands = list.Commands;
        var clip = ClipRect.None;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            if (cmd.Clip != clip)
            {
                SetClip(cmd.Clip);
                clip = cmd.Clip;
            }
            if (cmd.Kind == DrawKind.Triangles)
            {
                if (cmd.Texture != null && cmd.VertexCount > 0)
                {
                    DrawTriangles(TextureOf(cmd.Texture), vertices.Slice(cmd.VertexStart, cmd.VertexCount));
                }
            }
            else if (cmd.Text != null)
            {
                var c = cmd.Color;
                Raylib.DrawTextEx(fonts.FontFor(cmd.Size), cmd.Text, cmd.Position, cmd.Size, fonts.Spacing(cmd.Size), new Raylib_cs.Color(c.R, c.G, c.B, c.A));
            }
        }
        if (!clip.IsNone)
        {
            Raylib.EndScissorMode();
        }
        Rlgl.SetTexture(0);
        if (frame % EvictEvery == 0)
        {
            Evict();
        }
    }

    /// <summary>Both calls flush the batch themselves, so a new scissor needs no ending first.</summary>
    private static void SetClip(ClipRect to)
    {
        if (to.IsNone)
        {
            Raylib.EndScissorMode();
            return;
        }
        int x = (int)MathF.Floor(to.X);
        int y = (int)MathF.Floor(to.Y);
        int w = (int)MathF.Ceiling(to.X + to.Width) - x;
        int h = (int)MathF.Ceiling(to.Y + to.Height) - y;
        Raylib.BeginScissorMode(x, y, Math.Max(0, w), Math.Max(0, h));
    }

    /// <summary>
    /// Sends triangles as quads: Raylib's batch keeps a texture only for its default quad mode
    /// (starting a triangle draw resets the texture to blank). Two triangles that share the
    /// diagonal of a quad go as that quad; a lone triangle as a quad with its last corner twice.
    /// </summary>
    private static void DrawTriangles(uint textureId, ReadOnlySpan<Vertex> vertices)
    {
        int i = 0;
        while (i + 2 < vertices.Length)
        {
            int batch = Math.Min(ChunkVertices, vertices.Length - i);
            int end = i + batch - batch % 3;
            Rlgl.CheckRenderBatchLimit(batch / 3 * 4 + 4);
            Rlgl.SetTexture(textureId);
            Rlgl.Begin((int)DrawMode.Quads);
            // rlgl gives each vertex the colour last set; a quad is nearly always one colour, so the
            // colour is sent only when it changes (a quarter of the calls per quad saved).
            uint colour = 0;
            bool colourSet = false;
            while (i + 2 < end)
            {
                ref readonly var a = ref vertices[i];
                ref readonly var b = ref vertices[i + 1];
                ref readonly var c = ref vertices[i + 2];
                if (i + 5 < end && Same(vertices[i + 3], a) && Same(vertices[i + 4], c))
                {
                    Emit(a, ref colour, ref colourSet);
                    Emit(b, ref colour, ref colourSet);
                    Emit(c, ref colour, ref colourSet);
                    Emit(vertices[i + 5], ref colour, ref colourSet);
                    i += 6;
                }
                else
                {
                    Emit(a, ref colour, ref colourSet);
                    Emit(b, ref colour, ref colourSet);
                    Emit(c, ref colour, ref colourSet);
                    Emit(c, ref colour, ref colourSet);
                    i += 3;
                }
            }
            Rlgl.End();
        }
    }

    private static bool Same(in Vertex x, in Vertex y) => x.Position == y.Position && x.Uv == y.Uv;

    private static void Emit(in Vertex v, ref uint colour, ref bool colourSet)
    {
        uint packed = (uint)v.Color.R | (uint)v.Color.G << 8 | (uint)v.Color.B << 16 | (uint)v.Color.A << 24;
        if (!colourSet || packed != colour)
        {
            Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
            colour = packed;
            colourSet = true;
        }
        Rlgl.TexCoord2f(v.Uv.X, v.Uv.Y);
        Rlgl.Vertex2f(v.Position.X, v.Position.Y);
    }

    private unsafe uint TextureOf(EngineTexture texture)
    {
        ref var up = ref CollectionsMarshal.GetValueRefOrNullRef(textures, texture);
        if (!Unsafe.IsNullRef(ref up))
        {
            if (up.Version != texture.Version)
            {
                fixed (Color32* p = texture.Pixels)
                {
                    Raylib.UpdateTexture(up.Gpu, p);
                }
                up.Version = texture.Version;
                Uploads++;
            }
            if (up.Smooth != texture.Smooth)
            {
                Raylib.SetTextureFilter(up.Gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                up.Smooth = texture.Smooth;
            }
            up.LastFrame = frame;
            return up.Gpu.Id;
        }
        Texture2D gpu;
        fixed (Color32* p = texture.Pixels)
        {
            var image = new Raylib_cs.Image
            {
                Data = p,
                Width = texture.Width,
                Height = texture.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            gpu = Raylib.LoadTextureFromImage(image);
        }
        Raylib.SetTextureFilter(gpu, texture.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
        textures[texture] = new Uploaded { Gpu = gpu, Version = texture.Version, Smooth = texture.Smooth, LastFrame = frame };
        Uploads++;
        return gpu.Id;
    }

    /// <summary>Frees textures no draw has used for a while (replaced atlases, closed scenes).</summary>
    private void Evict()
    {
        evicted.Clear();
        foreach (var pair in textures)
        {
            if (frame - pair.Value.LastFrame >= EvictEvery)
            {
                evicted.Add(pair.Key);
            }
        }
        for (int i = 0; i < evicted.Count; i++)
        {
            Raylib.UnloadTexture(textures[evicted[i]].Gpu);
            textures.Remove(evicted[i]);
        }
        evicted.Clear();
    }

    public void Dispose()
    {
        foreach (var up in textures.Values)
        {
            Raylib.UnloadTexture(up.Gpu);
        }
        textures.Clear();
    }

    private struct Uploaded
    {
        public Texture2D Gpu;
        public int Version;
        public bool Smooth;
        public int LastFrame;
    }
}
