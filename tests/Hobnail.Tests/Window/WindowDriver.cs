using System.Buffers.Binary;
using System.Diagnostics;

namespace Hobnail.Tests.Window;

/// <summary>
/// Plays the real window program as a player would: a private virtual screen, xdotool for the
/// mouse and keys (press, hold 20 ms, release), and xwd to capture the window at any moment.
/// </summary>
internal sealed class WindowDriver : IDisposable
{
    private readonly Process? xvfb;
    private readonly Process? manager;
    private string? managerFile;
    private readonly Process game;
    private readonly string display;

    private WindowDriver(Process? xvfb, Process? manager, string display, Process game, string window)
    {
        this.xvfb = xvfb;
        this.manager = manager;
        this.display = display;
        this.game = game;
        Window = window;
    }

    public string Window { get; }

    /// <summary>The program's process id.</summary>
    public int ProcessId => game.Id;

    /// <summary>Why the driver cannot run here, or null when it can.</summary>
    public static string? Unavailable(bool managed = false)
    {
        foreach (var tool in managed ? new[] { "xdotool", "xwd", "Xvfb", "twm" } : new[] { "xdotool", "xwd", "Xvfb" })
        {
            if (!OnPath(tool))
                return tool + " is not installed (./test installs it)";
        }
        return null;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => d.Length > 0 && File.Exists(Path.Combine(d, tool)));

    /// <summary>Starts the program with the given arguments on its own screen and waits for its window.</summary>
    public static WindowDriver Start(params string[] args) => Start(false, args);

    /// <summary>Like <see cref="Start(string[])"/> on a virtual screen of the given size ("1920x1200"),
    /// for windows larger than the default screen.</summary>
    public static WindowDriver StartOnScreen(string screenSize, params string[] args) => Start(false, args, screenSize);

    /// <summary>Like <see cref="Start(string[])"/> with a window manager (twm) on the screen, which
    /// minimising needs (see <see cref="Unavailable"/> with managed).</summary>
    public static WindowDriver StartManaged(params string[] args) => Start(true, args);

    private static WindowDriver Start(bool managed, string[] args, string screenSize = "1280x1024")
    {
        var screen = Run("Xvfb", "-displayfd", "1", "-screen", "0", screenSize + "x24", "-nolisten", "tcp");
        string? number = screen.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
            throw new InvalidOperationException("the virtual screen did not start");
        string display = ":" + number.Trim();
        Process? manager = null;
        string? managerFile = null;
        if (managed)
        {
            // Placed where the program asks, no title bar, and the server's built-in font (twm's
            // defaults name fonts a bare machine lacks).
            string rc = Path.Combine(Path.GetTempPath(), "hobnail-twmrc-" + Guid.NewGuid().ToString("N"));
            File.WriteAllText(rc, "RandomPlacement\nUsePPosition \"on\"\nNoTitle\nTitleFont \"fixed\"\nResizeFont \"fixed\"\n" +
                "MenuFont \"fixed\"\nIconFont \"fixed\"\nIconManagerFont \"fixed\"\n");
            var wm = new ProcessStartInfo("twm") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            wm.Environment["DISPLAY"] = display;
            wm.ArgumentList.Add("-f");
            wm.ArgumentList.Add(rc);
            manager = Process.Start(wm)!;
            _ = manager.StandardOutput.ReadToEndAsync();
            _ = manager.StandardError.ReadToEndAsync();
            managerFile = rc;
        }
        var info = new ProcessStartInfo(Dotnet()) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        info.ArgumentList.Add(DesktopProcess.ProgramPath());
        foreach (var a in args)
            info.ArgumentList.Add(a);
        var game = Process.Start(info)!;
        _ = game.StandardOutput.ReadToEndAsync();
        _ = game.StandardError.ReadToEndAsync();
        string window = Tool(display, TimeSpan.FromSeconds(60), "search", "--sync", "--onlyvisible", "--name", "^Hobnail$").Split('\n')[0].Trim();
        return new WindowDriver(screen, manager, display, game, window) { managerFile = managerFile };
    }

    private static string Dotnet()
    {
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    private static Process Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    private static string Tool(string display, TimeSpan limit, params string[] args) => ToolBytes(display, "xdotool", limit, args).Text;

    private static (string Text, byte[] Bytes) ToolBytes(string display, string tool, TimeSpan limit, params string[] args)
    {
        var info = new ProcessStartInfo(tool) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.Environment["DISPLAY"] = display;
        foreach (var a in args)
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        using var output = new MemoryStream();
        var copy = p.StandardOutput.BaseStream.CopyToAsync(output);
        var err = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(limit))
        {
            p.Kill(true);
            throw new TimeoutException(tool + " " + string.Join(' ', args) + " did not finish");
        }
        copy.Wait();
        if (p.ExitCode != 0)
            throw new InvalidOperationException(tool + " " + string.Join(' ', args) + " failed: " + err.Result);
        var bytes = output.ToArray();
        return (System.Text.Encoding.UTF8.GetString(bytes), bytes);
    }

    /// <summary>A left click at a window pixel, held as long as a player's click (about 0.1 s), so it
    /// counts on a machine whose X server has no XInput 2 too (the window library then sees only the
    /// button's state at each frame).</summary>
    public void Click(int x, int y)
    {
        Tool(display, TimeSpan.FromSeconds(10), "mousemove", "--window", Window, x.ToString(), y.ToString());
        Tool(display, TimeSpan.FromSeconds(10), "mousedown", "1");
        Thread.Sleep(120);
        Tool(display, TimeSpan.FromSeconds(10), "mouseup", "1");
    }

    /// <summary>A left click at a window pixel held for the given time, in one xdotool run so that a
    /// hold of 0 is a press and release back to back.</summary>
    public void Click(int x, int y, int holdMs)
    {
        var args = new List<string> { "mousemove", "--window", Window, x.ToString(), y.ToString(), "mousedown", "1" };
        if (holdMs > 0)
            args.AddRange(new[] { "sleep", (holdMs / 1000.0).ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) });
        args.AddRange(new[] { "mouseup", "1" });
        Tool(display, TimeSpan.FromSeconds(10), args.ToArray());
    }

    /// <summary>The window's size on the screen now.</summary>
    public (int Width, int Height) Size()
    {
        int width = 0, height = 0;
        foreach (var line in Xdotool("getwindowgeometry", "--shell", Window).Split('\n'))
        {
            if (line.StartsWith("WIDTH=", StringComparison.Ordinal))
                width = int.Parse(line.AsSpan(6), System.Globalization.CultureInfo.InvariantCulture);
            else if (line.StartsWith("HEIGHT=", StringComparison.Ordinal))
                height = int.Parse(line.AsSpan(7), System.Globalization.CultureInfo.InvariantCulture);
        }
        return (width, height);
    }

    /// <summary>Runs xdotool on the driver's screen and returns what it printed.</summary>
    public string Xdotool(params string[] args) => Tool(display, TimeSpan.FromSeconds(20), args);

    /// <summary>A key tapped: press, hold 20 ms, release.</summary>
    public void Key(string key)
    {
        Tool(display, TimeSpan.FromSeconds(10), "keydown", "--window", Window, key);
        Thread.Sleep(20);
        Tool(display, TimeSpan.FromSeconds(10), "keyup", "--window", Window, key);
    }

    /// <summary>Wheel notches over a window pixel (negative: towards the user, scrolling down), one
    /// at a time: the window library keeps only the last turn of a frame, as a real wheel's notches
    /// arrive frames apart.</summary>
    public void Wheel(int x, int y, int notches)
    {
        Tool(display, TimeSpan.FromSeconds(10), "mousemove", "--window", Window, x.ToString(), y.ToString());
        // Buttons 4 and 5 are the wheel turned away from and towards the user.
        string button = notches > 0 ? "4" : "5";
        for (int i = 0; i < Math.Abs(notches); i++)
        {
            Tool(display, TimeSpan.FromSeconds(10), "click", button);
            Thread.Sleep(250);
        }
    }

    /// <summary>Asks the program to end as the desktop does at log-out (SIGTERM), so it saves, and
    /// waits for it; false when it did not end within the limit.</summary>
    public bool Quit(TimeSpan limit)
    {
        using (var kill = Process.Start(new ProcessStartInfo("kill", "-TERM " + game.Id) { UseShellExecute = false })!)
            kill.WaitForExit(5000);
        return game.WaitForExit(limit);
    }

    /// <summary>What the window shows now.</summary>
    public PngImage Capture() => DecodeXwd(ToolBytes(display, "xwd", TimeSpan.FromSeconds(20), "-silent", "-id", Window).Bytes);

    /// <summary>Captures until the test holds, or gives up after the limit.</summary>
    public PngImage WaitFor(Func<PngImage, bool> test, TimeSpan limit)
    {
        var until = DateTime.UtcNow + limit;
        PngImage shot;
        do
        {
            shot = Capture();
            if (test(shot))
                return shot;
            Thread.Sleep(150);
        }
        while (DateTime.UtcNow < until);
        return shot;
    }

    /// <summary>A 24/32-bit TrueColor window dump (what xwd writes for this screen).</summary>
    internal static PngImage DecodeXwd(byte[] d)
    {
        uint Field(int i) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(i * 4, 4));
        int headerSize = (int)Field(0), width = (int)Field(4), height = (int)Field(5);
        bool msbFirst = Field(7) != 0;
        int bitsPerPixel = (int)Field(11), bytesPerLine = (int)Field(12), colours = (int)Field(19);
        if (bitsPerPixel != 32)
            throw new InvalidDataException("only 32-bit window dumps are read, not " + bitsPerPixel);
        int offset = headerSize + colours * 12;
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var px = d.AsSpan(offset + y * bytesPerLine + x * 4, 4);
                uint v = msbFirst ? BinaryPrimitives.ReadUInt32BigEndian(px) : BinaryPrimitives.ReadUInt32LittleEndian(px);
                int o = (y * width + x) * 4;
                rgba[o] = (byte)(v >> 16);
                rgba[o + 1] = (byte)(v >> 8);
                rgba[o + 2] = (byte)v;
                rgba[o + 3] = 255;
            }
        }
        return PngImage.FromRgba(width, height, rgba);
    }

    public void Dispose()
    {
        try
        {
            if (!game.HasExited)
                game.Kill(true);
            game.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        foreach (var p in new[] { manager, xvfb })
        {
            try
            {
                if (p != null && !p.HasExited)
                    p.Kill(true);
            }
            catch (InvalidOperationException)
            {
            }
        }
        game.Dispose();
        manager?.Dispose();
        if (managerFile != null)
            File.Delete(managerFile);
        xvfb?.Dispose();
    }
}
