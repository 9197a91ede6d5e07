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
    public float Gain { get; set; } = 1f;

    /// <summary>Samples before the music comes round again.</summary>
    public int Length => Bars.Length * BarLength;

    /// <summary>The loudest sample of one pass and the bar after it (the first bar under the last one's tail), at gain 1.</summary>
    public float MeasurePeak()
    {
        float gain = Gain;
        Gain = 1f;
        var reader = new MusicStream(this);
        var buffer = new float[BarLength];
        float peak = 0f;
        for (int bar = 0; bar <= Bars.Length; bar++)
        {
            reader.Read(buffer);
            for (int i = 0; i < buffer.Length; i++)
                peak = Math.Max(peak, Math.Abs(buffer[i]));
        }
        Gain = gain;
        return peak;
    }

    public readonly record struct Hit(int Offset, float[] Samples, float Gain);
}
