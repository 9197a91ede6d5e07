using Hobnail.Engine;

namespace Hobnail.Tests.Services;

/// <summary>The music: three minutes of variations before it comes round, streamed from its notes.</summary>
public sealed class MusicTests
{
    // 8 bars of 16 steps at 128 beats per minute, 4 steps a beat: 8 x 16 x 60 / 128 / 4 = 15 s.
    private const int SectionBars = 8;
    private static readonly AudioClip Music = SoundBank.Shared.music;
    private static readonly MusicScore Score = MusicTrack.Score();

    private static float[] Read(int samples)
    {
        var stream = new MusicStream(Score);
        var s = new float[samples];
        Assert.Equal(samples, stream.Read(s));
        return s;
    }

    [Fact]
    public void ItPlaysThreeMinutesOfDifferentSectionsAndOnlyThenRepeats()
    {
        Assert.True(Music.IsStreamed);
        Assert.Equal(180f, Music.Length, 2);           // 12 sections of 15 s
        int section = SectionBars * Score.BarLength;
        var s = Read(13 * section);

        Assert.All(s, v => Assert.True(float.IsFinite(v) && v >= -1f && v <= 1f));
        Assert.InRange(s.Max(MathF.Abs), 0.2f, 0.96f);
        for (int a = 0; a < 12; a++)
        {
            for (int b = a + 1; b < 12; b++)
                Assert.True(Difference(s, a * section, b * section, section) > 0.05, $"sections {a} and {b} sound alike");
        }
        // After the twelfth section the first comes again: past its first bar (still under the
        // last bar's tail), sample for sample.
        int bar = Score.BarLength;
        Assert.Equal(0.0, Difference(s, bar, 12 * section + bar, section - bar), 6);
    }

    [Fact]
    public void TheRepeatHasNoSeam()
    {
        int wrap = Score.Length;
        var s = Read(wrap + Score.BarLength);
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++)
            steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        float atWrap = steps[wrap - 1];
        Array.Sort(steps);

        Assert.True(atWrap <= steps[(int)(steps.Length * 0.999)], "the jump from the end back to the start is a click");
    }

    [Fact]
    public void ItHoldsItsNotesNotItsSamplesAndReadsWithoutAllocating()
    {
        // Three minutes at 22,050 Hz held as floats: 180 x 22,050 x 4 = 15.9 MB; even at 16 bits 7.9 MB.
        // The notes stay below the smaller.
        long held = Score.Bars.SelectMany(b => b).Select(h => h.Samples).Distinct().Sum(a => (long)a.Length * sizeof(float));
        Assert.True(held < 7_900_000, held + " bytes");

        var stream = new MusicStream(Score);
        var buffer = new float[8192];
        stream.Read(buffer);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            stream.Read(buffer);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
    }

    [Fact]
    public void AVoiceStartedBeforeTheNotesAreReadyPlaysSilenceThenTheFirstBar()
    {
        var making = new TaskCompletionSource<MusicScore>();
        var early = new MusicStream(making.Task);
        var buffer = new float[4096];

        Assert.Equal(buffer.Length, early.Read(buffer));
        Assert.All(buffer, v => Assert.Equal(0f, v));

        making.SetResult(Score);
        early.Read(buffer);
        var fresh = new float[4096];
        new MusicStream(Score).Read(fresh);
        Assert.Equal(fresh, buffer);
        Assert.Contains(buffer, v => v != 0f);
    }

    [Fact]
    public void NotesThatCouldNotBeMadeLeaveTheMusicSilent()
    {
        var stream = new MusicStream(Task.FromException<MusicScore>(new InvalidOperationException("no notes")));
        var buffer = new float[1024];

        Assert.Equal(buffer.Length, stream.Read(buffer));
        Assert.All(buffer, v => Assert.Equal(0f, v));
    }

    /// <summary>Energy of the difference over the energy of both, 0 (same) to 1 (unrelated) and up to 2.</summary>
    private static double Difference(float[] s, int a, int b, int length)
    {
        double diff = 0, energy = 0;
        for (int i = 0; i < length; i++)
        {
            double x = s[a + i], y = s[b + i];
            diff += (x - y) * (x - y);
            energy += x * x + y * y;
        }
        return energy > 0 ? diff / energy : 0;
    }
}
