using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Plays a <see cref="MusicScore"/> for ever: each bar is mixed from its notes when reading reaches
/// it, and the notes still ringing at a bar's end carry into the next, also from the last bar round
/// to the first, so the repeat has no seam. Holds one bar and the longest note's tail; reading
/// allocates nothing. Until a score still being made is ready it reads silence, then starts at
/// the first bar; a score that failed to be made stays silent.
/// </summary>
internal sealed class MusicStream : ISampleStream
{
    private readonly Task<MusicScore> making;
    private MusicScore score = null!;
    private float[] mix = Array.Empty<float>();
    private int bar = -1;
    private int position;

    public MusicStream(Task<MusicScore> score)
    {
        making = score;
    }

    public MusicStream(MusicScore score)
        : this(Task.FromResult(score))
    {
    }

    /// <summary>The bar being read (0 first).</summary>
    public int Bar => Math.Max(bar, 0);

    public int Read(Span<float> buffer)
    {
        if (score == null)
        {
            if (!making.IsCompletedSuccessfully)
            {
                buffer.Clear();
                return buffer.Length;
            }
            score = making.Result;
            mix = new float[score.BarLength + score.LongestHit];
        }
        if (score.Bars.Length == 0 || score.BarLength <= 0)
            return 0;
        float gain = score.Gain;
        int written = 0;
        while (written < buffer.Length)
        {
            if (bar < 0 || position >= score.BarLength)
                NextBar();
            int n = Math.Min(score.BarLength - position, buffer.Length - written);
            for (int i = 0; i < n; i++)
                buffer[written + i] = Math.Clamp(mix[position + i] * gain, -1f, 1f);
            written += n;
            position += n;
        }
        return written;
    }

    private void NextBar()
    {
        int length = score.BarLength;
        if (bar >= 0)
        {
            // The tail of the bar just read becomes the start of the next.
            Array.Copy(mix, length, mix, 0, mix.Length - length);
            Array.Clear(mix, mix.Length - length, length);
        }
        bar = (bar + 1) % score.Bars.Length;
        var hits = score.Bars[bar];
        for (int h = 0; h < hits.Length; h++)
        {
            var hit = hits[h];
            var samples = hit.Samples;
            int start = hit.Offset;
            int n = Math.Min(samples.Length, mix.Length - start);
            for (int i = 0; i < n; i++)
                mix[start + i] += samples[i] * hit.Gain;
        }
        position = 0;
    }
}
