using Hobnail.Engine;
using Raylib_cs;

namespace Hobnail.Desktop;

/// <summary>Raylib's keyboard: its key-press queue (refilled by each frame's event poll) and the keys down.</summary>
public sealed class RaylibKeySource : IKeySource
{
    public Key NextPressed()
    {
        // Keys the game does not use are skipped, so the queue is drained either way.
        int code;
        while ((code = Raylib.GetKeyPressed()) != 0)
        {
            var key = ToEngine((KeyboardKey)code);
            if (key != Key.None)
            {
                return key;
            }
        }
        return Key.None;
    }

    public bool IsDown(Key key) => key switch
    {
        Key.Escape => Raylib.IsKeyDown(KeyboardKey.Escape),
        Key.Space => Raylib.IsKeyDown(KeyboardKey.Space),
        Key.Enter => Raylib.IsKeyDown(KeyboardKey.Enter) || Raylib.IsKeyDown(KeyboardKey.KpEnter),
        Key.F11 => Raylib.IsKeyDown(KeyboardKey.F11),
        Key.Up => Raylib.IsKeyDown(KeyboardKey.Up),
        Key.Down => Raylib.IsKeyDown(KeyboardKey.Down),
        Key.Left => Raylib.IsKeyDown(KeyboardKey.Left),
        Key.Right => Raylib.IsKeyDown(KeyboardKey.Right),
        Key.PageUp => Raylib.IsKeyDown(KeyboardKey.PageUp),
        Key.PageDown => Raylib.IsKeyDown(KeyboardKey.PageDown),
        _ => false,
    };

    private static Key ToEngine(KeyboardKey key) => key switch
    {
        KeyboardKey.Escape => Key.Escape,
        KeyboardKey.Space => Key.Space,
        KeyboardKey.Enter or KeyboardKey.KpEnter => Key.Enter,
        KeyboardKey.F11 => Key.F11,
        KeyboardKey.Up => Key.Up,
        KeyboardKey.Down => Key.Down,
        KeyboardKey.Left => Key.Left,
        KeyboardKey.Right => Key.Right,
        KeyboardKey.PageUp => Key.PageUp,
        KeyboardKey.PageDown => Key.PageDown,
        _ => Key.None,
    };
}
