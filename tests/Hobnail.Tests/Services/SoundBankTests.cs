/*
 * Judges the game's sounds by measuring their samples: peak level, clicks at the ends or the loop
 * seam, likeness, energy and pitch. The tests read the one shared SoundBank, so none may alter a
 * clip's samples. Other tests call AssignTo and walk the AudioManager's public fields by
 * reflection in both directions, so that no clip field stays empty and no clip of the bank goes
 * unused. The last one with a manager gives it a music source on a headless host and checks the
 * voice that starts.
 */
using System.Reflection;
using Hobnail.Engine;

namespace Hobnail.Tests.Services;

public sealed class SoundBankTests
{
    private static readonly SoundBank Bank = SoundBank.Shared;

    /// <summary>
    /// The cases carry names instead of clips, so each clip is reported as a test of its own;
    /// ClipNamed turns the name back into the clip and fails if two share it.
    /// </summary>
    public static TheoryData<string> ClipNames()
    {
        var names = new TheoryData<string>();
        foreach (var clip in Bank.All)
            names.Add(clip.Name);
        return names;
    }

    private static AudioClip ClipNamed(string name) => Bank.All.Single(c => c.Name == name);

    [Theory]
    [MemberData(nameof(ClipNames))]
    public void EveryClipIsShortAudibleAndSafeToPlay(string name)
    {
        var clip = ClipNamed(name);
        // The music is streamed; MusicTests read it.
        if (clip == Bank.music)
        {
            Assert.True(clip.IsStreamed);
            return;
        }
        var s = clip.Samples;

        Assert.All(s, v => Assert.True(float.IsFinite(v) && v >= -1f && v <= 1f));
        // The loudest sample must be strong enough to hear yet stay a little below full scale.
        Assert.InRange(s.Max(MathF.Abs), 0.2f, 0.96f);
        // The music has already returned above, so here only the alchemy loop is excused from
        // starting and ending near zero.
        bool loop = clip == Bank.music || clip == Bank.ClipOf(nameof(AudioManager.alchemyLoop));
        if (!loop)
        {
            // Starting or stopping away from zero is a click (loops are checked at their seam instead).
            Assert.InRange(MathF.Abs(s[0]), 0f, 0.01f);
            Assert.InRange(MathF.Abs(s[^1]), 0f, 0.01f);
        }
        Assert.InRange(clip.Length, 0.02f, 1.2f);
    }

    [Fact]
    public void NoTwoClipsSoundAlike()
    {
        var clips = Bank.All;
        Assert.Equal(clips.Count, clips.Select(c => c.Name).Distinct().Count());
        for (int i = 0; i < clips.Count; i++)
        {
            for (int j = i + 1; j < clips.Count; j++)
            {
                var a = clips[i].Samples;
                var b = clips[j].Samples;
                // Clips of different length count as different and are not compared further.
                if (a.Length != b.Length)
                    continue;
                double diff = 0, energy = 0;
                for (int k = 0; k < a.Length; k++)
                {
                    diff += (a[k] - b[k]) * (a[k] - b[k]);
                    energy += a[k] * a[k] + b[k] * b[k];
                }
                // Identical clips give a diff of 0, and unrelated ones a diff near the whole
                // energy. A copy at 80% volume still counts as the same: per unit of energy diff
                // is 0.04, below 0.05 * 1.64 = 0.082.
                Assert.True(diff > 0.05 * energy, $"{clips[i].Name} and {clips[j].Name} are nearly the same sound");
            }
        }
    }

    [Fact]
    public void EveryClipFieldOfTheManagerIsFilled()
    {
        var manager = new AudioManager();
        Bank.AssignTo(manager);

        // Going through the fields by reflection means that a clip field added later is checked
        // without a change here.
        foreach (var field in typeof(AudioManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.FieldType == typeof(AudioClip))
                Assert.True(field.GetValue(manager) != null, field.Name + " has no clip");
            else if (field.FieldType == typeof(AudioClip[]))
            {
                var clips = (AudioClip?[])field.GetValue(manager)!;
                Assert.NotEmpty(clips);
                Assert.All(clips, Assert.NotNull);
            }
        }
        Assert.Equal(4, manager.bossCrush.Length);
        Assert.InRange(manager.monsterSounds.Length, 3, 8);
        // The manager's arrays are its own: changing them leaves the shared bank alone.
        manager.bossCrush[0] = null;
        Assert.NotNull(Bank.ClipsOf(nameof(AudioManager.bossCrush))[0]);
    }

    [Fact]
    public void EveryClipOfTheBankReachesTheManager()
    {
        var manager = new AudioManager();
        Bank.AssignTo(manager);

        // Single clips and array entries go into one set, so it does not matter which kind of
        // field a clip arrives in.
        var received = new HashSet<AudioClip>();
        foreach (var field in typeof(AudioManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            if (field.GetValue(manager) is AudioClip clip)
                received.Add(clip);
            else if (field.GetValue(manager) is AudioClip?[] clips)
                received.UnionWith(clips.OfType<AudioClip>());
        }
        // A recipe filed under a name the manager has no clip field for is built and never heard.
        Assert.All(Bank.All.Where(c => c != Bank.music), c => Assert.Contains(c, received));
    }

    [Fact]
    public void EachWallCrashIsLongerAndHeavierThanTheOneBefore()
    {
        var crashes = Bank.ClipsOf(nameof(AudioManager.bossCrush));
        for (int level = 1; level < crashes.Length; level++)
        {
            var smaller = crashes[level - 1];
            var bigger = crashes[level];
            Assert.True(bigger.Length > smaller.Length, $"crash {level} is not longer");
            // Energy is a sum over all samples, so it grows with both length and loudness; each
            // crash needs over 20% more than the one before.
            Assert.True(Energy(bigger) > Energy(smaller) * 1.2, $"crash {level} is not heavier");
        }
    }

    [Fact]
    public void TheChargeStagesRiseInPitch()
    {
        var stages = new[] { nameof(AudioManager.chargeStage1), nameof(AudioManager.chargeStage2), nameof(AudioManager.chargeStage3) }
            .Select(field => Bank.ClipOf(field)!);
        var pitch = stages.Select(MainFrequency).ToArray();
        Assert.True(pitch[0] < pitch[1] && pitch[1] < pitch[2], string.Join(" < ", pitch));
    }

    [Fact]
    public void TheAlchemyLoopRepeatsWithoutASeam()
    {
        var s = Bank.ClipOf(nameof(AudioManager.alchemyLoop))!.Samples;
        var steps = new float[s.Length - 1];
        for (int i = 1; i < s.Length; i++)
            steps[i - 1] = MathF.Abs(s[i] - s[i - 1]);
        Array.Sort(steps);
        // The step that 99.9% of the neighbouring samples stay within. With 44,100 steps it is
        // entry 44,055, leaving 44 larger ones above it. Taking the largest step instead would let
        // a single sharp jump excuse a click at the seam.
        float usual = steps[(int)(steps.Length * 0.999)];

        Assert.True(MathF.Abs(s[0] - s[^1]) <= usual, "the jump from the end back to the start is a click");
    }

    [Fact]
    public void TheManagerLoopsTheMusicOnItsMusicSource()
    {
        using var host = new HeadlessHost();
        var root = host.World.CreateRoot("Audio");
        // The source must be in place before AssignTo, which sets the music on it.
        var manager = new AudioManager { musicSource = root.AddChild(new Node("Music")).Add(new AudioSource()) };

        Bank.AssignTo(manager);

        var voice = Assert.Single(host.Audio.Voices.Values);
        Assert.Equal((Bank.music, true), (voice.Clip, voice.Loop));
        Assert.True(manager.musicSource.PlayOnEnable);
    }

    [Fact]
    public void TheBankIsBuiltOncePerRun() => Assert.Same(SoundBank.Shared, SoundBank.Shared);

    private static double Energy(AudioClip clip) => clip.Samples.Sum(v => (double)v * v);

    /// <summary>The strongest frequency over the clip's loudest part, from upward zero crossings of a smoothed copy.</summary>
    private static float MainFrequency(AudioClip clip)
    {
        // The clone keeps the shared clip as it is, whatever the filter does to its input.
        // Smoothing removes high overtones that would add zero crossings of their own.
        var s = Synth.LowPass((float[])clip.Samples.Clone(), 2500f, clip.SampleRate);
        // Skips the attack in the first eighth and the fading second half, where the pitch is less
        // clear.
        int from = s.Length / 8, to = s.Length / 2, crossings = 0;
        for (int i = from + 1; i < to; i++)
        {
            if (s[i - 1] < 0f && s[i] >= 0f)
                crossings++;
        }
        // One upward crossing is one cycle, so this is cycles per second: 30 crossings in 3,000
        // samples at 44,100 a second give 441.
        return crossings * clip.SampleRate / (float)(to - from);
    }
}
