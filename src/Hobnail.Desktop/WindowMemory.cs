using System.Numerics;
using Hobnail.Engine;
using Raylib_cs;

namespace Hobnail.Desktop;

/// <summary>
/// The window's place between starts: read from the settings file before the window opens, applied
/// once it is open (a place no monitor shows any more is dropped), and written back when it closes.
/// While the window covers its monitor, the place it had before is the one kept.
/// </summary>
public sealed class WindowMemory
{
    private readonly string folder;
    private readonly ILog log;
    private readonly WindowPlacement? saved;
    private WindowPlacement? windowed;
    private bool sizeRemembered;

    private WindowMemory(string folder, ILog log, WindowPlacement? saved)
    {
        this.folder = folder;
        this.log = log;
        this.saved = saved;
    }

    public static WindowMemory Load(string folder, ILog log)
    {
        WindowPlacement? saved = null;
        if (SettingsFile.TryReadMember(folder, WindowPlacement.Member, out var element, log.Error))
        {
            saved = WindowPlacement.Read(element, out var problem);
            if (problem != null)
                log.Error($"{SettingsFile.FileName}: {problem}; the window opens at its default place and size.");
        }
        return new WindowMemory(folder, log, saved);
    }

    /// <summary>The size to open at: the command line's, else the one the window closed at.</summary>
    public (int Width, int Height) OpeningSize(Options options)
    {
        sizeRemembered = saved != null && !(options.WidthGiven && options.HeightGiven);
        return (options.WidthGiven || saved == null ? options.Width : saved.Width,
            options.HeightGiven || saved == null ? options.Height : saved.Height);
    }

    /// <summary>Puts the open window where it was, when a monitor still shows that place; else centres
    /// it on the monitor it was on (when that is still there). Covers the monitor again if it did.</summary>
    public void Apply()
    {
        if (saved == null)
            return;
        var monitors = Monitors();
        int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
        var wanted = new ScreenRect(saved.X, saved.Y, width, height);
        int monitor = WindowPlacement.MonitorShowing(wanted, monitors);
        if (sizeRemembered && monitor < monitors.Count && monitors.Count > 0)
        {
            // A remembered size from a larger monitor is cut to the one it opens on.
            var m = monitors[Math.Max(monitor, 0)];
            if (width > m.Width || height > m.Height)
            {
                width = Math.Min(width, m.Width);
                height = Math.Min(height, m.Height);
                Raylib.SetWindowSize(width, height);
            }
        }
        if (monitor >= 0)
        {
            Raylib.SetWindowPosition(saved.X, saved.Y);
        }
        else
        {
            log.Debug($"remembered window place {saved.X},{saved.Y} is on no screen now; placed on a monitor instead");
            monitor = saved.Monitor < monitors.Count ? saved.Monitor : 0;
            if (monitor < monitors.Count)
            {
                var m = monitors[monitor];
                // A window taller than the monitor starts at its top, so the title bar stays reachable.
                Raylib.SetWindowPosition(m.X + Math.Max(0, (m.Width - width) / 2), m.Y + Math.Max(0, (m.Height - height) / 2));
            }
        }
        if (saved.Fullscreen)
            Toggle();
    }

    /// <summary>Switches between the window and a borderless window covering its monitor.</summary>
    public void Toggle()
    {
        if (!IsFullscreen)
            windowed = Current(false);
        // Borderless covers the monitor without switching its video mode to a portrait size.
        Raylib.ToggleBorderlessWindowed();
    }

    /// <summary>Writes where the window is now (its windowed place while it covers the monitor).</summary>
    public void Save()
    {
        bool full = IsFullscreen;
        var place = full && windowed != null ? windowed with { Fullscreen = true } : Current(full);
        SettingsFile.WriteMember(folder, WindowPlacement.Member, place.ToJson(), log.Error);
    }

    private static bool IsFullscreen => Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen();

    private static WindowPlacement Current(bool fullscreen)
    {
        Vector2 at = Raylib.GetWindowPosition();
        return new WindowPlacement(
            (int)at.X, (int)at.Y,
            Math.Clamp(Raylib.GetScreenWidth(), WindowPlacement.MinSize, WindowPlacement.MaxSize),
            Math.Clamp(Raylib.GetScreenHeight(), WindowPlacement.MinSize, WindowPlacement.MaxSize),
            fullscreen, Math.Max(0, Raylib.GetCurrentMonitor()));
    }

    private static List<ScreenRect> Monitors()
    {
        var list = new List<ScreenRect>();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var p = Raylib.GetMonitorPosition(i);
            list.Add(new ScreenRect((int)p.X, (int)p.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }
}
