/*
 * Compares the cost of a full game frame with a bare drawing of the same geometry, then prints the
 * ratio and a breakdown. Run opens one window, wires up the platform and world by hand and plays
 * frames until the scene is ready and populated. QuadsOf then turns the last draw list into a
 * fixed set of quads and Upload sends their main texture to the GPU. Paired.Measure times the two
 * local frame functions, after which Split steps the same world further to divide the time among
 * the stages. The window has to be open before the texture is loaded and closes after it is
 * released.
 */
using System.Diagnostics;
using System.Numerics;
using Hobnail;
using Hobnail.Desktop;
using Hobnail.Engine;
using Raylib_cs;

/// <summary>
/// A window frame of the game with many monsters against bare Raylib drawing the same quads from one
/// atlas, in one window, uncapped: the game's frame is update, draw-list build and playback; the
/// anchor's is the draw list's vertices sent as quads with the one texture most of them use.
/// Five paired runs after a warm-up; medians.
/// </summary>
internal static class WindowPairedBench
{
    public static int Run(int monsters, int frames)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hobnail-bench-paired-" + Guid.NewGuid().ToString("N"));
        var storage = new FolderStorage(folder);
        var log = new FileLog(storage);
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitWindow(540, 960, "Hobnail bench");
        // InitWindow reports failure by no exception, so the window has to be asked whether it is
        // ready.
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("no window");
            return 1;
        }
        // Zero means no target rate, so frame times show work and not waiting for a cap.
        Raylib.SetTargetFPS(0);
        var fonts = FontSet.Load(log);
        var player = new DrawListPlayer(fonts);
        var platform = new Platform
        {
            Storage = storage,
            Resources = new Resources(typeof(GameEntry).Assembly),
            Http = new HttpService(log: log),
            Application = new DesktopApplication(log),
            Audio = new SilentAudioOutput(),
            Log = log,
            Settings = new Dictionary<string, string>(),
        };
        var world = new World(new SystemClock(0), platform) { ScreenWidth = 540, ScreenHeight = 960, Fonts = fonts };
        var renderer = new SceneRenderer { Fonts = fonts };
        var list = new DrawList();
        var scene = new GameScene();
        world.LoadScene(scene);
        try
        {
            void GameFrame()
            {
                // The clamp keeps a long stall, such as one during loading, from moving the world
                // too far at once: a 2 second frame advances it by a third of a second.
                world.Step(Math.Clamp(Raylib.GetFrameTime(), 0f, 1f / 3f));
                renderer.Build(world, list);
                Raylib.BeginDrawing();
                player.Play(list);
                Raylib.EndDrawing();
            }

            // Loading and the start of play happen inside ordinary frames, so frames must be run
            // to get there; Populate comes after, when the monster pool is loaded.
            while (!(scene.Parts.Game.isPlaying && scene.Parts.Pooler.isLoaded))
                GameFrame();
            BenchField.Populate(scene, monsters);
            // These frames let the new monsters settle and leave in the list the populated scene
            // that the anchor is made from.
            for (int i = 0; i < 120; i++)
                GameFrame();

            // The quads are collected into an array of their own, because each later game frame
            // rebuilds the list while the anchor has to stay the same.
            var (quads, texture) = QuadsOf(list);
            var gpu = Upload(texture);
            int quadCount = quads.Length / 4;
            void BareFrame()
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(Raylib_cs.Color.DarkGray);
                // With culling on, quads whose corners run the other way round would not be drawn
                // and the anchor would do less work.
                Rlgl.DisableBackfaceCulling();
                // Sends at most 2000 quads, or 8000 vertices, at a time so that a batch fits the
                // render buffer. 5000 quads are 20000 vertices and go as 8000, 8000 and 4000. The
                // step is a multiple of four, so no quad is split between batches.
                for (int q = 0; q < quads.Length; q += 4 * 2000)
                {
                    int end = Math.Min(quads.Length, q + 4 * 2000);
                    // Draws what is already buffered if the coming vertices would not fit behind
                    // it.
                    Rlgl.CheckRenderBatchLimit(end - q);
                    Rlgl.SetTexture(gpu.Id);
                    Rlgl.Begin((int)DrawMode.Quads);
                    for (int v = q; v < end; v++)
                    {
                        ref readonly var x = ref quads[v];
                        // Colour and texture coordinate come before the position, since Vertex2f
                        // emits a vertex with whatever values are current.
                        Rlgl.Color4ub(x.Color.R, x.Color.G, x.Color.B, x.Color.A);
                        Rlgl.TexCoord2f(x.Uv.X, x.Uv.Y);
                        Rlgl.Vertex2f(x.Position.X, x.Position.Y);
                    }
                    Rlgl.End();
                }
                Rlgl.SetTexture(0);
                Raylib.EndDrawing();
            }

            var result = Paired.Measure(BareFrame, GameFrame, frames, frames);
            HotBench.Print($"window frame, {monsters} monsters, uncapped",
                result.Format("ms", 1e3) + $" (anchor: {quadCount} quads from one atlas)", "<= 1.1x");
            // Runs after the paired measurement, so the extra timestamps add nothing to the
            // measured frames.
            Console.WriteLine("  " + Split(world, renderer, list, player, frames));
            Raylib.UnloadTexture(gpu);
        }
        finally
        {
            // The world is told to quit while its window and storage still exist. The player and
            // fonts are released before the window closes, because closing it ends the graphics
            // context, and the data folder goes last.
            world.NotifyQuit();
            player.Dispose();
            fonts.Dispose();
            Raylib.CloseWindow();
            Directory.Delete(folder, true);
        }
        return 0;
    }

    /// <summary>Where a game frame goes, part by part, averaged over the frames: what remains beyond the
    /// anchor's drawing is the update, the draw-list build and the player's own cost.</summary>
    private static string Split(World world, SceneRenderer renderer, DrawList list, DrawListPlayer player, int frames)
    {
        // Stopwatch ticks summed for update, draw list, playback and present, in that order.
        var parts = new long[4];
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            world.Step(Math.Clamp(Raylib.GetFrameTime(), 0f, 1f / 3f));
            long t1 = Stopwatch.GetTimestamp();
            renderer.Build(world, list);
            long t2 = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            player.Play(list);
            long t3 = Stopwatch.GetTimestamp();
            // Timed on its own because raylib flushes its remaining batch and swaps the buffers
            // here, which may include waiting for the driver.
            Raylib.EndDrawing();
            long t4 = Stopwatch.GetTimestamp();
            parts[0] += t1 - t0;
            parts[1] += t2 - t1;
            parts[2] += t3 - t2;
            parts[3] += t4 - t3;
        }
        // Turns a sum of ticks into milliseconds per frame: 30,000,000 ticks at 10,000,000 per
        // second over 600 frames are 3000 ms in total, so 5.00 ms. The frame count must be above
        // zero.
        string Ms(long ticks) => (ticks * 1000.0 / Stopwatch.Frequency / frames).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture) + " ms";
        // Unlike the times, these counts describe just the last list built and are not averaged.
        int texts = 0, runs = 0;
        foreach (var cmd in list.Commands)
        {
            if (cmd.Kind == DrawKind.Triangles)
                runs++;
            else
                texts++;
        }
        return $"game frame: update {Ms(parts[0])}, draw list {Ms(parts[1])}, playback {Ms(parts[2])}, present {Ms(parts[3])} ({runs} triangle runs, {texts} texts)";
    }

    /// <summary>Every triangle of the list as a quad (two triangles sharing a diagonal, or one with its
    /// last corner twice), all to be drawn with the texture most of them use.</summary>
    private static (Vertex[] Quads, Hobnail.Engine.Texture Texture) QuadsOf(DrawList list)
    {
        var counts = new Dictionary<Hobnail.Engine.Texture, int>();
        var quads = new List<Vertex>();
        var vertices = list.Vertices;
        foreach (var cmd in list.Commands)
        {
            if (cmd.Kind != DrawKind.Triangles || cmd.Texture == null)
                continue;
            // Textures are weighed by vertices and not by commands, so a few large runs outweigh
            // many tiny ones.
            counts[cmd.Texture] = counts.GetValueOrDefault(cmd.Texture) + cmd.VertexCount;
            var v = vertices.Slice(cmd.VertexStart, cmd.VertexCount);
            int i = 0;
            while (i + 2 < v.Length)
            {
                // Corners a, b, c followed by a, c, d are one quad a, b, c, d, so six vertices
                // become four. Only positions are compared; the colours and texture coordinates of
                // the repeated corners are taken from the first triangle.
                if (i + 5 < v.Length && v[i + 3].Position == v[i].Position && v[i + 4].Position == v[i + 2].Position)
                {
                    quads.Add(v[i]); quads.Add(v[i + 1]); quads.Add(v[i + 2]); quads.Add(v[i + 5]);
                    i += 6;
                }
                else
                {
                    // A lone triangle a, b, c becomes a, b, c, c, a quad whose second half has no
                    // area, so it covers the same pixels.
                    quads.Add(v[i]); quads.Add(v[i + 1]); quads.Add(v[i + 2]); quads.Add(v[i + 2]);
                    i += 3;
                }
            }
        }
        // First throws on an empty table, so the list must hold at least one textured triangle
        // command.
        var texture = counts.OrderByDescending(p => p.Value).First().Key;
        return (quads.ToArray(), texture);
    }

    private static unsafe Texture2D Upload(Hobnail.Engine.Texture texture)
    {
        // The pixels are pinned only while raylib reads them; the texture lives on the GPU
        // afterwards. The image borrows managed memory, so it must not be passed to UnloadImage.
        // Pixels must hold width times height entries of four bytes in R, G, B, A order.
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
            return Raylib.LoadTextureFromImage(image);
        }
    }
}
