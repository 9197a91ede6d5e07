using System.Numerics;

namespace Hobnail.Engine;

/// <summary>What an animation track drives on its target node.</summary>
public enum AnimatedProperty
{
    PositionX,
    PositionY,
    /// <summary>Local scale x and y together.</summary>
    Scale,
    ScaleX,
    ScaleY,
    /// <summary>Local rotation in degrees.</summary>
    Rotation,
    /// <summary>Red, green, blue and alpha of every <see cref="ITintable"/> on the node.</summary>
    Color,
    /// <summary>The node's <see cref="AlphaGroup"/> when it has one, else the alpha of its tintables.</summary>
    Alpha,
    /// <summary>The frame of the node's <see cref="SpriteFrameAnimation"/> (the value rounded down).</summary>
    Frame,
    /// <summary>The node's own active flag (on from 0.5).</summary>
    Active,
}

/// <summary>How a key is reached from the key before it.</summary>
public enum Interpolation
{
    Linear,
    /// <summary>Holds the previous key's value until this key's time.</summary>
    Step,
    EaseIn,
    EaseOut,
    EaseInOut,
}

/// <summary>One key of a track. Scalar tracks use <see cref="Value"/>.X; colour tracks use all four.</summary>
public readonly record struct AnimationKey(float Time, Vector4 Value, Interpolation Interpolation);

/// <summary>A named method called on the animator node's behaviours at a time of the clip.</summary>
public readonly record struct AnimationEvent(float Time, string Method, object? Argument);

/// <summary>Keys for one property of one node, addressed by a path from the animator's node ("" for itself).</summary>
public sealed class AnimationTrack
{
    private readonly List<AnimationKey> keys = new();

    internal AnimationTrack(string path, AnimatedProperty property)
    {
        Path = path;
        Property = property;
    }

    public string Path { get; }

    public AnimatedProperty Property { get; }

    public IReadOnlyList<AnimationKey> Keys => keys;

    /// <summary>Movement for the eye only (a shake, a bounce): held at its last key where the world asks for reduced motion.</summary>
    public bool Motion { get; private set; }

    public AnimationTrack AsMotion()
    {
        Motion = true;
        return this;
    }

    /// <summary>The time of the last key: the resting pose of a motion track.</summary>
    internal float EndTime => keys.Count == 0 ? 0f : keys[keys.Count - 1].Time;

    public AnimationTrack Key(float time, float value, Interpolation interpolation = Interpolation.Linear) =>
        AddKey(time, new Vector4(value), interpolation);

    public AnimationTrack Key(float time, Color value, Interpolation interpolation = Interpolation.Linear) =>
        AddKey(time, new Vector4(value.R, value.G, value.B, value.A), interpolation);

    /// <summary>A key that switches the value at its time (frames, visibility).</summary>
    public AnimationTrack Hold(float time, float value) => AddKey(time, new Vector4(value), Interpolation.Step);

    private AnimationTrack AddKey(float time, Vector4 value, Interpolation interpolation)
    {
        // Kept sorted so evaluation can walk forwards; equal times keep authoring order.
        int i = keys.Count;
        while (i > 0 && keys[i - 1].Time > time)
        {
            i--;
        }
        if (keys.Count > 0 && keys[0].Value != value)
        {
            varies = true;
        }
        keys.Insert(i, new AnimationKey(time, value, interpolation));
        return this;
    }

    private bool varies;

    /// <summary>True when every key holds the same value: the track poses once per entry.</summary>
    internal bool IsConstant => !varies;

    /// <summary>The track's value at a time of the clip (held before the first and after the last key).</summary>
    public Vector4 Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0)
        {
            return Vector4.Zero;
        }
        if (time <= keys[0].Time)
        {
            return keys[0].Value;
        }
        for (int i = 1; i < n; i++)
        {
            var b = keys[i];
            if (time < b.Time)
            {
                var a = keys[i - 1];
                if (b.Interpolation == Interpolation.Step)
                {
                    return a.Value;
                }
                float u = (time - a.Time) / (b.Time - a.Time);
                return Vector4.Lerp(a.Value, b.Value, Ease(b.Interpolation, u));
            }
        }
        return keys[n - 1].Value;
    }

    private static float Ease(Interpolation mode, float u) => mode switch
    {
        Interpolation.EaseIn => u * u,
        Interpolation.EaseOut => 1f - (1f - u) * (1f - u),
        Interpolation.EaseInOut => u * u * (3f - 2f * u),
        _ => u,
    };
}

/// <summary>
/// A timeline of property tracks and named events. A looping clip starts over at its end;
/// a clip that does not loop holds its last pose.
/// </summary>
public sealed class AnimationClip
{
    internal readonly List<AnimationTrack> TrackList = new();
    internal readonly List<AnimationEvent> EventList = new();

    public AnimationClip(string name, float duration, bool loop = false)
    {
        Name = name;
        Duration = float.IsFinite(duration) && duration > 0f ? duration : 0f;
        Loop = loop;
    }

    public string Name { get; }

    /// <summary>Length in seconds at playback speed 1.</summary>
    public float Duration { get; }

    public bool Loop { get; set; }

    /// <summary>A passage (a popup opening or closing) that plays in no time where the world asks for
    /// reduced motion: it jumps to its end, firing its events, in the frame it starts.</summary>
    public bool Instant { get; set; }

    public IReadOnlyList<AnimationTrack> Tracks => TrackList;

    /// <summary>Events in time order.</summary>
    public IReadOnlyList<AnimationEvent> Events => EventList;

    /// <summary>True when no track changes over the clip, so playing it on poses nothing new.</summary>
    internal bool IsConstant
    {
        get
        {
            for (int i = 0; i < TrackList.Count; i++)
            {
                if (!TrackList[i].IsConstant)
                {
                    return false;
                }
            }
            return true;
        }
    }

    public AnimationTrack Track(string path, AnimatedProperty property)
    {
        var track = new AnimationTrack(path, property);
        TrackList.Add(track);
        return track;
    }

    /// <summary>Calls <paramref name="method"/> at <paramref name="time"/> (clamped into the clip) once per pass.</summary>
    public AnimationClip AddEvent(float time, string method, object? argument = null)
    {
        time = Math.Clamp(time, 0f, Duration);
        int i = EventList.Count;
        while (i > 0 && EventList[i - 1].Time > time)
        {
            i--;
        }
        EventList.Insert(i, new AnimationEvent(time, method, argument));
        return this;
    }

    /// <summary>Calls <paramref name="method"/> at the clip's very end.</summary>
    public AnimationClip AddEventAtEnd(string method, object? argument = null) => AddEvent(Duration, method, argument);

    public override string ToString() => Name;
}
