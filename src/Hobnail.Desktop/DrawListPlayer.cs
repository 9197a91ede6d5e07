using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Hobnail.Engine;
using Raylib_cs;
using EngineTexture = Hobnail.Engine.Texture;

namespace Hobnail.Desktop;

/// <summary>
/// Plays a draw list back through Raylib. The list's vertices go to the GPU as they stand, in one
/// upload a frame, and each triangle run is one draw of that buffer with Raylib's default shader:
/// no native call per vertex. Text goes through Raylib's own batch, which is drawn out before the
/// next run so the order holds. Engine textures are uploaded on first use and again when their
/// version moves.
/// </summary>
public sealed class DrawListPlayer : IDisposable
{
    private const int EvictEvery = 600;
    private const int TextCacheLimit = 4096;
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    private const int UniformVec4 = 3;
    private const int UniformInt = 4;

    private readonly Dictionary<EngineTexture, Uploaded> textures = new();
    private readonly List<EngineTexture> evicted = new();
    private readonly Dictionary<string, byte[]> utf8 = new();
    private FontSet? fonts;
    private int frame;
    private uint vertexArray;
    private uint vertexBuffer;
    private int bufferBytes;
    // Whether the default shader, its uniforms and the vertex array are bound for a run; Raylib's batch
    // unbinds them whenever it draws (text, a scissor change).
    private bool bound;

    /// <param name="fonts">The fonts text is drawn with; a host that makes them later sets <see cref="Fonts"/> before the first frame.</param>
    public DrawListPlayer(FontSet? fonts = null)
    {
        this.fonts = fonts;
    }

    public FontSet Fonts
    {
        get => fonts ?? throw new InvalidOperationException("The player has no fonts yet.");
        set => fonts = value;
    }

    /// <summary>Puts a texture on the GPU now, ahead of its first draw (while the host waits for its scene).</summary>
    public void Preload(EngineTexture texture) => TextureOf(texture);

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
        Upload(vertices);
        bound = false;
        var clip = ClipRect.None;
        for (int i = 0; i < commands.Length; i++)
        {
            ref readonly var cmd = ref commands[i];
            if (cmd.Clip != clip)
            {
                SetClip(cmd.Clip);
                clip = cmd.Clip;
                bound = false;
            }
            if (cmd.Kind == DrawKind.Triangles)
            {
                if (cmd.Texture != null && cmd.VertexCount >= 3)
                {
                    DrawRun(TextureOf(cmd.Texture), cmd.VertexStart, cmd.VertexCount - cmd.VertexCount % 3);
                }
            }
            else if (cmd.Text != null)
            {
                DrawText(cmd);
                bound = false;
            }
        }
        if (!clip.IsNone)
        {
            Raylib.EndScissorMode();
        }
        if (bound)
        {
            Rlgl.DisableVertexArray();
            Rlgl.DisableShader();
        }
        Rlgl.DisableTexture();
        if (frame % EvictEvery == 0)
        {
            Evict();
        }
    }

    /// <summary>Text as Raylib draws it, from UTF-8 kept per shown text (the string overload encodes
    /// into fresh native memory on every call).</summary>
    private unsafe void DrawText(in DrawCommand cmd)
    {
        var text = cmd.Text!;
        if (!utf8.TryGetValue(text, out var bytes))
        {
            if (utf8.Count >= TextCacheLimit)
            {
                utf8.Clear();
            }
            bytes = new byte[Encoding.UTF8.GetByteCount(text) + 1];
            Encoding.UTF8.GetBytes(text, bytes);
            utf8[text] = bytes;
        }
        var c = cmd.Color;
        fixed (byte* p = bytes)
        {
            var set = Fonts;
            Raylib.DrawTextEx(set.DrawFont(cmd.Size), (sbyte*)p, cmd.Position, cmd.Size, set.Spacing(cmd.Size), new Raylib_cs.Color(c.R, c.G, c.B, c.A));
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
    /// The frame's vertices into the one vertex buffer, laid out as the engine keeps them (position,
    /// texture coordinate, colour in bytes); the buffer grows when a frame outgrows it.
    /// </summary>
    private unsafe void Upload(ReadOnlySpan<Vertex> vertices)
    {
        int bytes = vertices.Length * sizeof(Vertex);
        if (bytes > bufferBytes || vertexArray == 0)
        {
            CreateBuffer(Math.Max(bytes + bytes / 2, 4096 * sizeof(Vertex)));
        }
        if (bytes == 0)
        {
            return;
        }
        fixed (Vertex* p = vertices)
        {
            Rlgl.UpdateVertexBuffer(vertexBuffer, p, bytes, 0);
        }
    }

    private unsafe void CreateBuffer(int bytes)
    {
        DeleteBuffer();
        int* locs = Rlgl.GetShaderLocsDefault();
        vertexArray = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vertexArray);
        vertexBuffer = Rlgl.LoadVertexBuffer(null, bytes, true);
        int stride = sizeof(Vertex);
        Attribute(locs[(int)ShaderLocationIndex.VertexPosition], 2, GlFloat, false, stride, 0);
        Attribute(locs[(int)ShaderLocationIndex.VertexTexcoord01], 2, GlFloat, false, stride, sizeof(Vector2));
        Attribute(locs[(int)ShaderLocationIndex.VertexColor], 4, GlUnsignedByte, true, stride, 2 * sizeof(Vector2));
        Rlgl.DisableVertexArray();
        bufferBytes = bytes;
    }

    private static void Attribute(int location, int size, int type, bool normalised, int stride, int offset)
    {
        if (location < 0)
        {
            return;
        }
        Rlgl.SetVertexAttribute((uint)location, size, type, normalised, stride, offset);
        Rlgl.EnableVertexAttribute((uint)location);
    }

    private void DeleteBuffer()
    {
        if (vertexArray != 0)
        {
            Rlgl.UnloadVertexArray(vertexArray);
            Rlgl.UnloadVertexBuffer(vertexBuffer);
            vertexArray = vertexBuffer = 0;
            bufferBytes = 0;
        }
    }

    /// <summary>One run of triangles with one texture, drawn from the frame's buffer.</summary>
    private unsafe void DrawRun(uint textureId, int start, int count)
    {
        if (!bound)
        {
            // Text before this run is still in Raylib's batch; it goes first.
            Rlgl.DrawRenderBatchActive();
            int* locs = Rlgl.GetShaderLocsDefault();
            Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
            Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection()));
            var white = new Vector4(1f, 1f, 1f, 1f);
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, UniformVec4, 1);
            int unit = 0;
            Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, UniformInt, 1);
            Rlgl.EnableVertexArray(vertexArray);
            Rlgl.ActiveTextureSlot(0);
            bound = true;
        }
        Rlgl.EnableTexture(textureId);
        Rlgl.DrawVertexArray(start, count);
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
        DeleteBuffer();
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
