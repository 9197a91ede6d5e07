using Hobnail.Engine;
using Raylib_cs;

namespace Hobnail.Desktop;

/// <summary>Raylib's keyboard: its key-press queue (refilled by each frame's event poll) and the keys down.</summary>
public sealed class RaylibKeySource : IKeySource
{
    // Indexed by the engine's key; a second Raylib key reads as the same engine key (the keypad's Enter).
    private static readonly KeyboardKey[] RaylibOf = BuildTable();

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

    public bool IsDown(Key key)
    {
        int i = (int)key;
        if (i <= 0 || i >= RaylibOf.Length)
        {
            return false;
        }
        return Raylib.IsKeyDown(RaylibOf[i]) || (key == Key.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter));
    }

    /// <summary>The engine's key for a Raylib key; <see cref="Key.None"/> for keys the game has no name for.</summary>
    public static Key ToEngine(KeyboardKey key)
    {
        if (key == KeyboardKey.KpEnter)
        {
            return Key.Enter;
        }
        for (int i = 1; i < RaylibOf.Length; i++)
        {
            if (RaylibOf[i] == key)
            {
                return (Key)i;
            }
        }
        return Key.None;
    }

    /// <summary>The Raylib key read for an engine key.</summary>
    public static KeyboardKey ToRaylib(Key key) => (int)key > 0 && (int)key < RaylibOf.Length ? RaylibOf[(int)key] : KeyboardKey.Null;

    private static KeyboardKey[] BuildTable()
    {
        var table = new KeyboardKey[(int)Key.Delete + 1];
        table[(int)Key.Escape] = KeyboardKey.Escape;
        table[(int)Key.Space] = KeyboardKey.Space;
        table[(int)Key.Enter] = KeyboardKey.Enter;
        table[(int)Key.F11] = KeyboardKey.F11;
        table[(int)Key.Up] = KeyboardKey.Up;
        table[(int)Key.Down] = KeyboardKey.Down;
        table[(int)Key.Left] = KeyboardKey.Left;
        table[(int)Key.Right] = KeyboardKey.Right;
        table[(int)Key.PageUp] = KeyboardKey.PageUp;
        table[(int)Key.PageDown] = KeyboardKey.PageDown;
        for (int c = 0; c < 26; c++)
        {
            table[(int)Key.A + c] = KeyboardKey.A + c;
        }
        for (int d = 0; d < 10; d++)
        {
            table[(int)Key.Digit0 + d] = KeyboardKey.Zero + d;
        }
        for (int f = 0; f < 10; f++)
        {
            table[(int)Key.F1 + f] = KeyboardKey.F1 + f;
        }
        table[(int)Key.F12] = KeyboardKey.F12;
        table[(int)Key.Tab] = KeyboardKey.Tab;
        table[(int)Key.Home] = KeyboardKey.Home;
        table[(int)Key.End] = KeyboardKey.End;
        table[(int)Key.Insert] = KeyboardKey.Insert;
        table[(int)Key.Delete] = KeyboardKey.Delete;
        return table;
    }
}
