using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hobnail.Engine;

/// <summary>
/// Where the window was when the game last closed: its windowed position and size (screen pixels),
/// whether it covered its monitor, and that monitor's index. Kept in the settings file as
/// { "x": 100, "y": 80, "width": 540, "height": 960, "fullscreen": false, "monitor": 0 }.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool Fullscreen, int Monitor)
{
    public const string Member = "window";
    public const int MinSize = 64;
    public const int MaxSize = 16384;
    /// <summary>Coordinates beyond this are no desktop's.</summary>
    public const int MaxCoordinate = 1 << 20;
    /// <summary>How much of the window's top must lie on one monitor for the player to reach and drag it.</summary>
    public const int MinVisibleWidth = 100;
    public const int MinVisibleHeight = 40;

    public ScreenRect Rect => new(X, Y, Width, Height);

    /// <summary>The index of the monitor that shows enough of the window's top edge to grab it,
    /// or -1 when none does (the monitor it was on is gone, or the desktop shrank).</summary>
    public static int MonitorShowing(ScreenRect window, IReadOnlyList<ScreenRect> monitors)
    {
        var top = new ScreenRect(window.X, window.Y, window.Width, Math.Min(window.Height, MinVisibleHeight));
        for (int i = 0; i < monitors.Count; i++)
        {
            var seen = top.Intersect(monitors[i]);
            if (seen.Width >= Math.Min(MinVisibleWidth, window.Width) && seen.Height >= top.Height && window.Y >= monitors[i].Y)
                return i;
        }
        return -1;
    }

    /// <summary>Reads the stored member; anything out of range refuses it whole, with the reason.</summary>
    public static WindowPlacement? Read(JsonElement element, out string? problem)
    {
        problem = null;
        if (element.ValueKind != JsonValueKind.Object)
        {
            problem = "window must be an object";
            return null;
        }
        if (!Int(element, "x", -MaxCoordinate, MaxCoordinate, out int x, ref problem)
            || !Int(element, "y", -MaxCoordinate, MaxCoordinate, out int y, ref problem)
            || !Int(element, "width", MinSize, MaxSize, out int width, ref problem)
            || !Int(element, "height", MinSize, MaxSize, out int height, ref problem)
            || !Int(element, "monitor", 0, 63, out int monitor, ref problem))
            return null;
        bool fullscreen = false;
        if (element.TryGetProperty("fullscreen", out var full))
        {
            if (full.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
            {
                problem = "window.fullscreen must be true or false";
                return null;
            }
            fullscreen = full.GetBoolean();
        }
        return new WindowPlacement(x, y, width, height, fullscreen, monitor);
    }

    public JsonObject ToJson() => new()
    {
        ["x"] = X,
        ["y"] = Y,
        ["width"] = Width,
        ["height"] = Height,
        ["fullscreen"] = Fullscreen,
        ["monitor"] = Monitor,
    };

    private static bool Int(JsonElement obj, string name, int min, int max, out int value, ref string? problem)
    {
        value = 0;
        if (!obj.TryGetProperty(name, out var e) || e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out value) || value < min || value > max)
        {
            problem = $"window.{name} must be a whole number from {min} to {max}" + (e.ValueKind == JsonValueKind.Undefined ? " (missing)" : $" (is {e.GetRawText()})");
            return false;
        }
        return true;
    }
}
