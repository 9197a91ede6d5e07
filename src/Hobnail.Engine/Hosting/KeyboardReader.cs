namespace Hobnail.Engine;

/// <summary>Moves a frame's keyboard into the world's input.</summary>
public static class KeyboardReader
{
    private const int KeyCount = (int)Key.Delete + 1;

    // More presses than this in one frame are not a person typing; it also ends a source that never empties.
    private const int MaxQueued = 64;

    public static void Read(IKeySource keys, Input input)
    {
        // A key pressed and released between two frames is down at neither; only the queue saw it.
        for (int i = 0; i < MaxQueued; i++)
        {
            var key = keys.NextPressed();
            if (key == Key.None)
            {
                break;
            }
            input.Press(key);
        }
        for (int k = 1; k < KeyCount; k++)
        {
            input.SetKey((Key)k, keys.IsDown((Key)k));
        }
    }
}
