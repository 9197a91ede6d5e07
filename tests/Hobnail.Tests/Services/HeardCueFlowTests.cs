using Hobnail.Engine;
using Hobnail.Tests.Core;
using Hobnail.Tests.Flows;
using Hobnail.Tests.Tour;

namespace Hobnail.Tests.Services;

/// <summary>The cues a new player must notice, on the real scene with the recording output: heard
/// through the manager's settings, over a music that steps back while they ring.</summary>
[Collection(StaticStateCollection.Name)]
public sealed class HeardCueFlowTests
{
    // The scene's music source plays at 0.45 and its effects source at 0.9; while a cue that must be
    // heard rings the music keeps 30 % of its volume.
    private const float Music = 0.45f;
    private const float Lowered = 0.45f * 0.3f;

    private static float MusicVolume(GameSceneFixture f) =>
        f.Host.Audio.Voices.Values.Single(v => v.Clip.Name == "music").Volume;

    private static string[] Heard(GameSceneFixture f, string clip) =>
        f.Host.Audio.OneShots.Select(s => s.Clip).Where(c => c == clip).ToArray();

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TappingOnInTheTourAndTheFirstUnlockAreHeardOverTheMusic(bool sound)
    {
        using var f = new GameSceneFixture(tutorial: true).Start();
        f.Save.allowSound = sound;
        Assert.Equal(Music, MusicVolume(f), 3);
        Assert.Equal(1, TourPlayer.StepId(f));

        f.Host.Audio.Clear();
        TourPlayer.TapAnywhere(f);
        Assert.Equal(sound ? new[] { "tutorialNext" } : Array.Empty<string>(), Heard(f, "tutorialNext"));
        Assert.Equal(sound ? Lowered : Music, MusicVolume(f), 3);
        f.Host.StepSeconds(1);
        Assert.Equal(Music, MusicVolume(f), 3);

        TourPlayer.PlayTo(f, 4);
        f.Host.StepSeconds(2);
        f.Host.Audio.Clear();
        f.Host.TapNode(TourPlayer.TargetOf(f, 4));
        Assert.True(f.Game.productionCells[0].isActive);
        Assert.Equal(sound ? new[] { "unlockMonster" } : Array.Empty<string>(), Heard(f, "unlockMonster"));
        Assert.Equal(sound ? Lowered : Music, MusicVolume(f), 3);
        f.Host.StepSeconds(2);
        Assert.Equal(Music, MusicVolume(f), 3);
    }

    /// <summary>Loudest tenth of a second, as root mean square.</summary>
    private static double Loudest(ReadOnlySpan<float> s, int rate)
    {
        int window = rate / 10;
        double best = 0;
        for (int start = 0; start + window <= s.Length; start += window / 2)
        {
            double sum = 0;
            foreach (float v in s.Slice(start, window))
                sum += v * v;
            best = Math.Max(best, Math.Sqrt(sum / window));
        }
        return best;
    }

    private static double LoudestMusic()
    {
        var music = SoundBank.Shared.music;
        var stream = music.OpenStream()!;
        var s = new float[(int)(music.Length * music.SampleRate)];
        stream.Read(s);
        return Loudest(s, music.SampleRate);
    }

    // Twice as loud (6 dB) as the music at its loudest, at the volumes the scene plays them with.
    [Theory]
    [InlineData("unlockMonster")]
    [InlineData("tutorialNext")]
    [InlineData("flyChime")]
    public void EachNoticedCueRingsWellAboveTheMusicAtItsLoudest(string clip)
    {
        using var f = new GameSceneFixture().Start();
        f.Host.Audio.Clear();
        switch (clip)
        {
            case "unlockMonster": f.Game.productionCells[0].Unlock(); break;
            case "tutorialNext": AudioManager.instance!.TutorialNext(); break;
            default: AudioManager.instance!.FlyChime(); break;
        }
        var (_, volume) = Assert.Single(f.Host.Audio.OneShots, s => s.Clip == clip);
        var samples = SoundBank.Shared.ClipOf(clip)!;
        double cue = Loudest(samples.Samples, samples.SampleRate) * volume;
        double music = LoudestMusic() * MusicVolume(f);
        Assert.True(cue >= 2 * music, $"{clip} at {cue:0.000} against the music's {music:0.000}");
    }

    /// <summary>Share of a clip's spectral energy within a quarter tone's half (25 cents) of a note of
    /// C major, the key every note of the music is in, from C3 to B8.</summary>
    private static double ShareOnTheMusicsNotes(AudioClip clip)
    {
        int n = 1;
        while (n < clip.Samples.Length)
            n <<= 1;
        var re = new double[n];
        var im = new double[n];
        for (int i = 0; i < clip.Samples.Length; i++)
            re[i] = clip.Samples[i];
        Fft(re, im);
        int[] scale = { 0, 2, 4, 5, 7, 9, 11 };
        double on = 0, all = 0;
        for (int k = 1; k < n / 2; k++)
        {
            double hz = k * (double)clip.SampleRate / n;
            if (hz < 120)
                continue;
            double power = re[k] * re[k] + im[k] * im[k];
            all += power;
            // Cents above C0, folded into the octave.
            double cents = 1200 * Math.Log2(hz / 16.3516);
            double inOctave = ((cents % 1200) + 1200) % 1200;
            if (scale.Any(note => Math.Abs(inOctave - note * 100) <= 25 || Math.Abs(inOctave - note * 100 - 1200) <= 25))
                on += power;
        }
        return on / all;
    }

    private static void Fft(double[] re, double[] im)
    {
        int n = re.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
                j ^= bit;
            j ^= bit;
            if (i < j)
            {
                (re[i], re[j]) = (re[j], re[i]);
                (im[i], im[j]) = (im[j], im[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = -2 * Math.PI / len;
            for (int i = 0; i < n; i += len)
            {
                for (int k = 0; k < len / 2; k++)
                {
                    double wr = Math.Cos(angle * k), wi = Math.Sin(angle * k);
                    int a = i + k, b = i + k + len / 2;
                    double xr = re[b] * wr - im[b] * wi, xi = re[b] * wi + im[b] * wr;
                    re[b] = re[a] - xr;
                    im[b] = im[a] - xi;
                    re[a] += xr;
                    im[a] += xi;
                }
            }
        }
    }

    // The music is all notes of C major, so a cue made of them (a C major arpeggio of chimes) is heard
    // as more of the music. A sound spread evenly over pitch puts about 29 % of its energy near those
    // notes (7 bands of 50 cents an octave); the noticed cues stay near that, a tune in C lies far above.
    [Theory]
    [InlineData("unlockMonster")]
    [InlineData("tutorialNext")]
    [InlineData("flyChime")]
    public void NoNoticedCueIsMadeOfTheMusicsNotes(string clip)
    {
        double share = ShareOnTheMusicsNotes(SoundBank.Shared.ClipOf(clip)!);
        Assert.True(share < 0.45, $"{clip} puts {share:P0} of its sound on the music's notes");
    }

    [Fact]
    public void TheMeasureHearsATuneInCAsTheMusics()
    {
        var tune = SoundKit.Arpeggio(hz => SoundKit.Chime(hz, 0.45f, 0.6f), 0.07f, "C5", "E5", "G5", "C6");
        Assert.True(ShareOnTheMusicsNotes(new AudioClip("tune", tune, SoundKit.Rate)) > 0.8);
    }
}
