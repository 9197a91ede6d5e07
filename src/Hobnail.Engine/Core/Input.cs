using System.Numerics;

namespace Hobnail.Engine;

public enum Key
{
    None,
    Escape,
    Space,
    Enter,
    F11,
    Up,
    Down,
    Left,
    Right,
    PageUp,
    PageDown,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
    Digit0,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    Digit6,
    Digit7,
    Digit8,
    Digit9,
    F1,
    F2,
    F3,
    F4,
    F5,
    F6,
    F7,
    F8,
    F9,
    F10,
    F12,
    Tab,
    Home,
    End,
    Insert,
    Delete,
}

/// <summary>
/// This frame's input, written by the host before a step. The pointer is in window pixels
/// (origin top-left, y down); the wheel is in notches (positive: away from the user).
/// </summary>
public sealed class Input
{
    private readonly HashSet<Key> held = new();
    private readonly HashSet<Key> pressed = new();

    public Vector2 PointerPosition { get; set; }

    public bool PointerHeld { get; private set; }

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    public float Wheel { get; set; }

    public void SetPointer(Vector2 position, bool held)
    {
        PointerPosition = position;
        if (held && !PointerHeld)
        {
            PointerPressed = true;
        }
        if (!held && PointerHeld)
        {
            PointerReleased = true;
        }
        PointerHeld = held;
    }

    public void SetKey(Key key, bool down)
    {
        if (down)
        {
            if (held.Add(key))
            {
                pressed.Add(key);
            }
        }
        else
        {
            held.Remove(key);
        }
    }

    /// <summary>A press the host saw in its queue: it counts this frame even when the key was
    /// released again, or had been released and pressed again, since the last frame.</summary>
    public void Press(Key key)
    {
        if (key == Key.None)
        {
            return;
        }
        held.Add(key);
        pressed.Add(key);
    }

    /// <summary>The key went down this frame.</summary>
    public bool WasPressed(Key key) => pressed.Contains(key);

    public bool IsHeld(Key key) => held.Contains(key);

    /// <summary>Clears the per-frame edges; the frame loop calls it after a step.</summary>
    internal void EndFrame()
    {
        PointerPressed = false;
        PointerReleased = false;
        Wheel = 0;
        pressed.Clear();
    }
}

/// <summary>Handles this frame's input before anything else runs (the UI's event system).</summary>
public interface IInputModule
{
    void Process(World world, Input input);
}
