namespace Hobnail;

/// <summary>
/// The music's notes, bar by bar: each hit a shared rendering placed at a sample offset in its bar
/// with a gain. Immutable once built, so every reader (one per playing voice) can share it.
/// </summary>
internal sealed class MusicScore
{
    public MusicScore(Hit[][] bars, int barLength, int sampleRate)
    {
        Bars = bars;
        BarLength = barLength;
        SampleRate = sampleRate;
        foreach (var bar in bars)
        {
            foreach (var hit in bar)
                LongestHit = Math.Max(LongestHit, hit.Samples.Length);
        }
    }

    public Hit[][] Bars { get; }

    /// <summary>Samples per bar.</summary>
    public int BarLength { get; }

    public int SampleRate { get; }

    /// <summary>The longest rendering: how far a bar's notes can ring into the bars after it.</summary>
    public int LongestHit { get; }

    /// <summary>Applied to every sample as it is read.</summary>
    public float Gain { get; init; } = 1f;

    /// <summary>Samples before the music comes round again.</summary>
    public int Length => Bars.Length * BarLength;

    public readonly record struct Hit(int Offset, float[] Samples, float Gain);
}
