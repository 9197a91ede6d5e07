using System.Numerics;
using Hobnail.Engine;
using Raylib_cs;

namespace Hobnail.Desktop;

/// <summary>The mouse as the host reads it, twice a frame (after each event poll).</summary>
public interface IPointerSource : IDisposable
{
    /// <summary>Writes what the mouse did since the last read into the frame's input. Positions come
    /// in window units; <paramref name="scale"/> turns them into the render pixels the world uses.</summary>
    void Read(Engine.Input input, Vector2 scale);
}

/// <summary>The window library's pointer: the button's state at each poll, so a press and release
/// between two polls is not seen.</summary>
public sealed class RaylibPointerSource : IPointerSource
{
    public void Read(Engine.Input input, Vector2 scale)
    {
        var mouse = Raylib.GetMousePosition() * scale;
        input.SetPointer(mouse, Raylib.IsMouseButtonDown(MouseButton.Left) || Raylib.IsMouseButtonPressed(MouseButton.Left));
        input.Wheel += Raylib.GetMouseWheelMove();
    }

    public void Dispose()
    {
    }
}

/// <summary>The host's choice: the X server's own button events on the game's window where the
/// server has XInput 2, the window library's state elsewhere (Wayland, other systems).</summary>
public static class PointerSources
{
    public static IPointerSource ForThisWindow(ILog log)
    {
        string reason;
        if (!OperatingSystem.IsLinux() || IntPtr.Size != 8)
        {
            reason = "not a 64-bit X11 system";
        }
        else
        {
            var events = XInputPointerSource.Open(Raylib.GetMousePosition(), out reason);
            if (events != null)
            {
                log.Debug("pointer: the X server's button events on the window");
                return events;
            }
        }
        log.Debug("pointer: the window library's button state (" + reason + ")");
        return new RaylibPointerSource();
    }
}
