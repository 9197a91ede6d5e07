using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Hobnail.Engine;
using Raylib_cs;

namespace Hobnail.Desktop;

/// <summary>
/// The window around the world: each frame maps window events and input onto the world,
/// steps it, builds the draw list and plays it back. Runs on the thread that made the window.
/// </summary>
public sealed class WindowHost
{
    private static readonly string[] ActivityLines =
    {
        "window focused: drawing at the game's rate",
        "window behind another: drawing at 30 fps",
        "window minimised: not drawing, stepping 4 times a second",
    };

    private readonly Options options;
    private readonly FolderStorage storage;
    private readonly ILog log;
    private readonly RaylibKeySource keys = new RaylibKeySource();
    private static int closeRequested;

    private readonly Func<IScene> createScene;

    /// <param name="createScene">The first scene; the game's unless a tool (the benchmark) brings its own.</param>
    public WindowHost(Options options, FolderStorage storage, ILog log, Func<IScene>? createScene = null)
    {
        this.options = options;
        this.storage = storage;
        this.log = log;
        this.createScene = createScene ?? GameEntry.CreateScene;
    }

    /// <summary>Ends the loop as the window's close button does (Ctrl+C, SIGTERM); any thread.</summary>
    public static void RequestClose() => Interlocked.Exchange(ref closeRequested, 1);

    /// <summary>The world and its first frame (updated, and laid out where the font allows), made beside
    /// the window as it opens.</summary>
    private sealed class FirstFrame
    {
        public required World World { get; init; }

        public required IScene Scene { get; init; }

        public required SceneRenderer Renderer { get; init; }

        public required DrawList List { get; init; }

        /// <summary>The TTF set the draw list was made with; null when only the built-in font was found,
        /// which measures only with the window open (the list is still to be made).</summary>
        public FontSet? Fonts { get; init; }

        public string? Note { get; init; }
    }

    /// <summary>Opens the window, runs until it closes (or the frame count is reached), returns the exit code.</summary>
    public int Run(long processStartTick)
    {
        var split = new StartupSplit(StartupSplit.ProcessStartTimestamp(Environment.TickCount64 - processStartTick));
        split.Step("runtime");
        var app = new DesktopApplication(log);
        var settings = new Dictionary<string, string>();
        if (options.BackendUrl != null)
        {
            settings["backend-url"] = options.BackendUrl;
        }
        // The game's own backend answers in-process unless an address is given (flag or settings file).
        settings[DataManager.EmbeddedBackendSetting] = "on";
        using var http = new BackendHttp(storage.PathOf(Backend.BackendApp.DatabaseFile), log);
        if (options.BackendUrl == null && SettingsFile.Load(storage.DataPath, log.Error).backend_url.Length == 0)
        {
            http.Warm();
        }
        // The sound device opens beside the window; the first sound waits for it.
        IAudioOutput audio = options.Mute ? new SilentAudioOutput() : new OpeningAudioOutput(Task.Run(() => RaylibAudioOutput.Open(log)));
        var platform = new Platform
        {
            Storage = storage,
            Resources = new Resources(typeof(GameEntry).Assembly),
            Http = http,
            Application = app,
            Audio = audio,
            Log = log,
            Settings = settings,
            Notifier = NotifySendNotifier.ForThisMachine(),
            // The C library's steps where it answers, so a save reaches the disk before it counts.
            SaveFiles = ISaveFiles.OfSystem,
        };
        // Opening the window takes a while and needs none of the game, so the scene, its first update and
        // its first draw list are made meanwhile on the thread pool (the list only with a TTF, which
        // measures text without a window).
        var memory = WindowMemory.Load(storage.DataPath, log);
        var (width, height) = memory.OpeningSize(options);
        var early = Task.Run(() => BuildBeside(platform, processStartTick, width, height));

        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        // Always-run: otherwise the window library waits for events while the window is minimised,
        // and the game would stop (no autosave, no quit on SIGTERM) until it is shown again.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
        Raylib.InitWindow(width, height, "Hobnail");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Hobnail could not open its window.");
            return Program.ExitError;
        }
        memory.Apply();
        // Escape belongs to the game (closing popups), not to Raylib.
        Raylib.SetExitKey(KeyboardKey.Null);
        split.Step("window");

        FontSet? fonts = null;
        var player = new DrawListPlayer();
        // Chosen once the window is up: the XInput reader needs the window's id.
        var pointer = PointerSources.ForThisWindow(log);
        try
        {
            // The atlas is read before the scene is built; uploading it now overlaps the building.
            if (ArtCache.PreparedTexture(storage.DataPath) is { } atlas)
            {
                player.Preload(atlas);
                split.Step("atlas upload");
            }
            var first = early.GetAwaiter().GetResult();
            split.Step("waiting for the scene", first.Note);
            var world = first.World;
            var renderer = first.Renderer;
            var drawList = first.List;
            fonts = first.Fonts ?? FontSet.BuiltIn();
            player.Fonts = fonts;
            var game = first.Scene as GameScene;
            bool drawReady = true;
            if (first.Fonts == null || world.ScreenWidth != Raylib.GetRenderWidth() || world.ScreenHeight != Raylib.GetRenderHeight())
            {
                // The built-in font measures only with the window open, and a window that came out another
                // size than asked (a scaled display) needs the frame laid out again.
                world.ScreenWidth = Raylib.GetRenderWidth();
                world.ScreenHeight = Raylib.GetRenderHeight();
                world.Fonts = fonts;
                renderer.Fonts = fonts;
                renderer.Build(world, drawList);
                split.Step("draw list");
            }
            var stats = new FrameStats(options.Frames);
            int targetFps = int.MinValue;
            bool minimised = Raylib.IsWindowMinimized();
            bool focused = Raylib.IsWindowFocused();
            var shownActivity = WindowActivity.Focused;
            var clock = Stopwatch.StartNew();
            double lastStep = 0;
            int frames = 0;
            bool closed = false;
            string? shotProblem = null;

            while (true)
            {
                if (Raylib.WindowShouldClose() || closeRequested != 0)
                {
                    closed = true;
                    break;
                }

                // Events since the last frame's poll, so a minimised window is seen before it draws.
                Raylib.PollInputEvents();
                ReadInput(world.Input, pointer);
                bool nowMinimised = Raylib.IsWindowMinimized();
                if (nowMinimised != minimised)
                {
                    minimised = nowMinimised;
                    world.NotifyPause(minimised);
                }
                bool nowFocused = Raylib.IsWindowFocused();
                if (nowFocused != focused)
                {
                    focused = nowFocused;
                    world.NotifyFocus(focused);
                }
                var activity = PowerPolicy.ActivityOf(minimised, Raylib.IsWindowHidden(), focused);
                if (activity != shownActivity)
                {
                    shownActivity = activity;
                    log.Debug(ActivityLines[(int)activity]);
                }
                var (draw, rate) = PowerPolicy.For(activity, app.TargetFrameRate);
                if (draw && rate != targetFps)
                {
                    targetFps = rate;
                    Raylib.SetTargetFPS(targetFps);
                }

                // The first frame was stepped and laid out while the window opened (no input could come yet).
                bool stepped = !drawReady;
                drawReady = false;
                if (stepped)
                {
                    world.ScreenWidth = Raylib.GetRenderWidth();
                    world.ScreenHeight = Raylib.GetRenderHeight();
                    // The world takes the real time since its last step, in slices as short as a frame's.
                    double now = clock.Elapsed.TotalSeconds;
                    // A scene without the game's keys (a tool's) still gets F11; the step clears the presses.
                    bool f11 = game == null && world.Input.WasPressed(Key.F11);
                    int slices = PowerPolicy.Slices(now - lastStep, out float dt);
                    lastStep = now;
                    for (int i = 0; i < slices; i++)
                    {
                        world.Step(dt);
                    }
                    split.Updated();
                    int fullscreen = game?.Parts.Shortcuts.TakeFullscreenRequests() ?? (f11 ? 1 : 0);
                    if (fullscreen % 2 == 1)
                    {
                        memory.Toggle();
                    }
                }
                else
                {
                    lastStep = clock.Elapsed.TotalSeconds;
                }
                audio.Update();
                frames++;
                bool last = options.Frames > 0 && frames >= options.Frames;

                if (draw)
                {
                    if (stepped)
                    {
                        renderer.Build(world, drawList);
                        split.Built();
                    }
                    Raylib.BeginDrawing();
                    player.Play(drawList);
                    if (last && options.Screenshot != null)
                    {
                        shotProblem = SaveScreenshot(options.Screenshot);
                    }
                    Raylib.EndDrawing();
                    stats.FramePresented(frames, processStartTick);
                    split.FramePresented(frames, game == null || DataManager.instance?.isDataLoded == true, game == null || game.Parts.Game.isPlaying, game != null && game.Parts.LoadingScreen.ActiveSelf);
                }
                else
                {
                    if (last && options.Screenshot != null)
                    {
                        shotProblem = "the window was minimised";
                    }
                    // Nothing is drawn, so the events that drawing would have fetched are fetched here.
                    targetFps = int.MinValue;
                    Raylib.WaitTime(1.0 / rate);
                    Raylib.PollInputEvents();
                }
                // What the poll at the end of the frame fetched; the next poll would drop its presses.
                ReadInput(world.Input, pointer);

                if (last || app.QuitRequested)
                {
                    break;
                }
            }

            // Closing, the frame limit and the game's own quit all end as a closing window does.
            world.NotifyQuit();
            memory.Save();
            log.Debug(closed ? "window closed" : "quit after " + frames.ToString(CultureInfo.InvariantCulture) + " frames");
            if (shotProblem != null)
            {
                // The game has saved; the run still failed at what it was asked to do.
                string line = "Hobnail could not write the screenshot to " + options.Screenshot + ": " + shotProblem;
                log.Error(line);
                Console.Error.WriteLine(line);
                return Program.ExitScreenshot;
            }
            if (options.Frames > 0)
            {
                // One line, so scripts and people find the start-up beside the frame figures.
                Console.WriteLine(stats.Summary(frames, fonts, player) + "; " + split.Summary());
            }
            return Program.ExitOk;
        }
        finally
        {
            player.Dispose();
            fonts?.Dispose();
            (audio as IDisposable)?.Dispose();
            pointer.Dispose();
            Raylib.CloseWindow();
        }
    }

    /// <summary>The world, the scene and its first update at the size asked for the window, and the first
    /// draw list when the font measures without a window (a TTF).</summary>
    private FirstFrame BuildBeside(Platform platform, long processStartTick, int width, int height)
    {
        long started = Stopwatch.GetTimestamp();
        double alreadyRunning = (Environment.TickCount64 - processStartTick) / 1000.0;
        var world = new World(new SystemClock(alreadyRunning), platform)
        {
            ScreenWidth = width,
            ScreenHeight = height,
        };
        var scene = createScene();
        world.LoadScene(scene);
        long sceneDone = Stopwatch.GetTimestamp();
        // The first frame's update: nothing has happened yet, so no time has passed and no input came.
        world.Step(0f);
        long updated = Stopwatch.GetTimestamp();
        // Only drawing measures text, so the font (rasterised on the pool since the start) is taken last.
        var fonts = FontSet.LoadTtf(log);
        long fontsDone = Stopwatch.GetTimestamp();
        var renderer = new SceneRenderer();
        var list = new DrawList();
        if (fonts != null)
        {
            world.Fonts = fonts;
            renderer.Fonts = fonts;
            renderer.Build(world, list);
        }
        long done = Stopwatch.GetTimestamp();
        string report = (scene as GameScene)?.BuildReport is { Length: > 0 } r ? " (" + r + ")" : "";
        return new FirstFrame
        {
            World = world,
            Scene = scene,
            Renderer = renderer,
            List = list,
            Fonts = fonts,
            Note = string.Create(CultureInfo.InvariantCulture,
                $"made beside the window: scene {Ms(started, sceneDone):0} ms{report}, update {Ms(sceneDone, updated):0} ms, fonts {Ms(updated, fontsDone):0} ms, draw list {Ms(fontsDone, done):0} ms"),
        };
    }

    private static double Ms(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    private void ReadInput(Engine.Input input, IPointerSource pointer)
    {
        // Mouse positions are in screen units; the world works in render pixels.
        var scale = Vector2.One;
        int sw = Raylib.GetScreenWidth(), sh = Raylib.GetScreenHeight();
        int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
        if (sw > 0 && sh > 0 && (sw != rw || sh != rh))
        {
            scale = new Vector2((float)rw / sw, (float)rh / sh);
        }
        pointer.Read(input, scale);
        KeyboardReader.Read(keys, input);
    }

    /// <summary>Writes the frame being drawn as a PNG; returns why it could not, or null.</summary>
    private static string? SaveScreenshot(string path)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
        // The batch still holds the last draws; the read-back sees only what was flushed.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            return Raylib.ExportImage(image, full) ? null : "the file could not be written";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
