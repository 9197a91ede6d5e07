namespace Hobnail.Engine;

/// <summary>The keyboard as a window host reads it once a frame.</summary>
public interface IKeySource
{
    /// <summary>Takes the next key from the queue of presses since the last frame;
    /// <see cref="Key.None"/> once the queue is empty.</summary>
    Key NextPressed();

    /// <summary>Whether the key is down now.</summary>
    bool IsDown(Key key);
}
