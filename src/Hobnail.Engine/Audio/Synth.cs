namespace Hobnail.Engine;

public enum Waveform
{
    Sine,
    Square,
    Triangle,
    Saw,
    Noise,
}

/// <summary>
/// Loudness over a note's life: rise over <see cref="Attack"/> seconds, fall to
/// <see cref="Sustain"/> (0..1) over <see cref="Decay"/>, hold, and fade out over the last
/// <see cref="Release"/> seconds of the note (or all of it after the attack, if shorter).
/// </summary>
public readonly record struct Envelope(float Attack, float Decay, float Sustain, float Release)
{
    /// <summary>Short rise and fall, for clicks and plucks.</summary>
    public static readonly Envelope Pluck = new(0.003f, 0.12f, 0.25f, 0.08f);

    /// <summary>Full level throughout, with just enough fade to avoid clicks.</summary>
    public static readonly Envelope Flat = new(0.004f, 0f, 1f, 0.01f);

    /// <summary>Instant start and a decay over the whole note, for hits and noise bursts.</summary>
    public static readonly Envelope Hit = new(0.001f, 0.05f, 0.4f, 0.2f);

    public float At(float time, float duration)
    {
        if (time < 0f || time >= duration)
        {
            return 0f;
        }
        // A release longer than the note still lets the attack finish, then fades the rest.
        float gateEnd = MathF.Max(duration - Math.Max(0f, Release), MathF.Min(Math.Max(0f, Attack), duration));
        float release = duration - gateEnd;
        if (time <= gateEnd || release <= 0f)
        {
            return Held(time);
        }
        return Held(gateEnd) * (duration - time) / release;
    }

    private float Held(float t)
    {
        float sustain = Math.Clamp(Sustain, 0f, 1f);
        if (t < Attack)
        {
            return t / Attack;
        }
        t -= Math.Max(0f, Attack);
        if (t < Decay)
        {
            return 1f - (1f - sustain) * (t / Decay);
        }
        return sustain;
    }
}

/// <summary>
/// Makes sound effects and music in code, as mono float samples in -1..1: oscillators,
/// envelopes, pitch chirps, noise bursts, filtering, mixing and normalising. Everything is
/// deterministic (noise takes a seed), so a clip sounds the same on every start.
/// </summary>
public static class Synth
{
    public const int DefaultSampleRate = 44100;

    /// <summary>Samples in <paramref name="seconds"/> of sound.</summary>
    public static int SampleCount(float seconds, int sampleRate = DefaultSampleRate) =>
        float.IsFinite(seconds) && seconds > 0f ? (int)MathF.Round(seconds * sampleRate) : 0;

    /// <summary>Equal-tempered pitch of a MIDI note (69 is A4, 440 Hz).</summary>
    public static float NoteFrequency(int midiNote) => 440f * MathF.Pow(2f, (midiNote - 69) / 12f);

    /// <summary>The MIDI number of a note name such as "C4", "F#3" or "Bb2".</summary>
    public static int Note(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            throw new FormatException("Empty note name.");
        }
        int semitone = char.ToUpperInvariant(name[0]) switch
        {
            'C' => 0,
            'D' => 2,
            'E' => 4,
            'F' => 5,
            'G' => 7,
            'A' => 9,
            'B' => 11,
            _ => throw new FormatException($"Not a note: '{name}'."),
        };
        int i = 1;
        if (i < name.Length && (name[i] == '#' || name[i] == 'b'))
        {
            semitone += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name.AsSpan(i), System.Globalization.NumberStyles.AllowLeadingSign,
                System.Globalization.CultureInfo.InvariantCulture, out int octave))
        {
            throw new FormatException($"Not a note: '{name}'.");
        }
        return (octave + 1) * 12 + semitone;
    }

    public static float[] Silence(float seconds, int sampleRate = DefaultSampleRate) => new float[SampleCount(seconds, sampleRate)];

    /// <summary>A steady tone.</summary>
    public static float[] Tone(Waveform wave, float frequency, float seconds, Envelope envelope,
        float volume = 1f, int sampleRate = DefaultSampleRate) =>
        Chirp(wave, frequency, frequency, seconds, envelope, volume, sampleRate);

    /// <summary>
    /// A tone gliding from <paramref name="fromHz"/> to <paramref name="toHz"/>, evenly in
    /// pitch (exponentially in frequency), so a chirp sounds even to the ear.
    /// </summary>
    public static float[] Chirp(Waveform wave, float fromHz, float toHz, float seconds, Envelope envelope,
        float volume = 1f, int sampleRate = DefaultSampleRate, int seed = 1)
    {
        var samples = new float[SampleCount(seconds, sampleRate)];
        fromHz = Math.Clamp(fromHz, 1f, sampleRate * 0.45f);
        toHz = Math.Clamp(toHz, 1f, sampleRate * 0.45f);
        float ratio = toHz / fromHz;
        double phase = 0;
        uint noise = NoiseSeed(seed);
        float duration = samples.Length / (float)sampleRate;
        for (int i = 0; i < samples.Length; i++)
        {
            float t = i / (float)sampleRate;
            float f = fromHz * MathF.Pow(ratio, duration > 0f ? t / duration : 0f);
            float step = f / sampleRate;
            float value = wave == Waveform.Noise ? NextNoise(ref noise) : Oscillator(wave, (float)phase, step);
            samples[i] = value * envelope.At(t, duration) * volume;
            phase += step;
            if (phase >= 1.0)
            {
                phase -= 1.0;
            }
        }
        return samples;
    }

    /// <summary>A burst of white noise; low-pass it for thuds and whooshes.</summary>
    public static float[] Noise(float seconds, Envelope envelope, float volume = 1f, int seed = 1, int sampleRate = DefaultSampleRate) =>
        Chirp(Waveform.Noise, 100f, 100f, seconds, envelope, volume, sampleRate, seed);

    /// <summary>One sample of a waveform at a phase (0..1) advancing <paramref name="step"/> per sample.</summary>
    public static float Oscillator(Waveform wave, float phase, float step)
    {
        switch (wave)
        {
            case Waveform.Sine:
                return MathF.Sin(2f * MathF.PI * phase);
            case Waveform.Triangle:
                return 1f - 4f * MathF.Abs(phase - 0.5f);
            case Waveform.Saw:
                return 2f * phase - 1f - Blep(phase, step);
            case Waveform.Square:
            {
                float half = phase + 0.5f;
                if (half >= 1f)
                {
                    half -= 1f;
                }
                return (phase < 0.5f ? 1f : -1f) + Blep(phase, step) - Blep(half, step);
            }
            default:
                return 0f;
        }
    }

    // Smooths the jump of saw and square waves over a sample, so high notes do not alias harshly.
    private static float Blep(float t, float dt)
    {
        if (dt <= 0f)
        {
            return 0f;
        }
        if (t < dt)
        {
            t /= dt;
            return t + t - t * t - 1f;
        }
        if (t > 1f - dt)
        {
            t = (t - 1f) / dt;
            return t * t + t + t + 1f;
        }
        return 0f;
    }

    private static uint NoiseSeed(int seed) => (uint)seed * 2654435761u | 1u;

    private static float NextNoise(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return state / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>Softens sound above <paramref name="cutoffHz"/> (two one-pole stages), in place.</summary>
    public static float[] LowPass(float[] samples, float cutoffHz, int sampleRate = DefaultSampleRate)
    {
        float a = 1f - MathF.Exp(-2f * MathF.PI * Math.Clamp(cutoffHz, 1f, sampleRate * 0.5f) / sampleRate);
        float y1 = 0f, y2 = 0f;
        for (int i = 0; i < samples.Length; i++)
        {
            y1 += a * (samples[i] - y1);
            y2 += a * (y1 - y2);
            samples[i] = y2;
        }
        return samples;
    }

    /// <summary>Scales samples in place.</summary>
    public static float[] Gain(float[] samples, float gain)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
        return samples;
    }

    /// <summary>Adds <paramref name="source"/> into <paramref name="target"/> from <paramref name="offset"/>; what runs past the end is cut.</summary>
    public static float[] MixInto(float[] target, float[] source, int offset = 0, float gain = 1f)
    {
        int from = Math.Max(0, -offset);
        int to = Math.Min(source.Length, target.Length - offset);
        for (int i = from; i < to; i++)
        {
            target[offset + i] += source[i] * gain;
        }
        return target;
    }

    /// <summary>Sums tracks that start together; as long as the longest.</summary>
    public static float[] Mix(params float[][] tracks)
    {
        int length = 0;
        foreach (var t in tracks)
        {
            length = Math.Max(length, t.Length);
        }
        var result = new float[length];
        foreach (var t in tracks)
        {
            MixInto(result, t);
        }
        return result;
    }

    /// <summary>Plays parts one after another.</summary>
    public static float[] Concat(params float[][] parts)
    {
        int length = 0;
        foreach (var p in parts)
        {
            length += p.Length;
        }
        var result = new float[length];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(result, at);
            at += p.Length;
        }
        return result;
    }

    /// <summary>Scales in place so the loudest sample reaches <paramref name="peak"/>; silence stays silent.</summary>
    public static float[] Normalize(float[] samples, float peak = 0.9f)
    {
        float max = 0f;
        foreach (var s in samples)
        {
            if (float.IsFinite(s))
            {
                max = MathF.Max(max, MathF.Abs(s));
            }
        }
        return max > 0f ? Gain(samples, Math.Clamp(peak, 0f, 1f) / max) : samples;
    }

    /// <summary>A clip of the samples, made safe for any output: non-finite values become 0, the rest are held to -1..1.</summary>
    public static AudioClip ToClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            float s = samples[i];
            samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
        return new AudioClip(name, samples, sampleRate);
    }
}

/// <summary>
/// A short music loop on a step grid: notes and sampled hits placed by step. Rendering gives
/// exactly the loop's length, and sound that rings past the end is folded back onto the start,
/// so the loop repeats without a seam.
/// </summary>
public sealed class MusicLoop
{
    private readonly List<(int Step, float[] Samples, float Gain)> events = new();

    public MusicLoop(float beatsPerMinute, int steps, int stepsPerBeat = 4, int sampleRate = Synth.DefaultSampleRate)
    {
        if (beatsPerMinute <= 0f || steps <= 0 || stepsPerBeat <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(steps), "A loop needs a positive tempo and length.");
        }
        BeatsPerMinute = beatsPerMinute;
        Steps = steps;
        StepsPerBeat = stepsPerBeat;
        SampleRate = sampleRate;
    }

    public float BeatsPerMinute { get; }

    public int Steps { get; }

    public int StepsPerBeat { get; }

    public int SampleRate { get; }

    public float StepSeconds => 60f / BeatsPerMinute / StepsPerBeat;

    public int SampleCount => (int)MathF.Round(Steps * StepSeconds * SampleRate);

    /// <summary>A note at a step, lasting <paramref name="lengthSteps"/> steps (release included).</summary>
    public MusicLoop Note(int step, float lengthSteps, int midiNote, Waveform wave, Envelope envelope, float volume = 0.5f) =>
        Hit(step, Synth.Tone(wave, Synth.NoteFrequency(midiNote), lengthSteps * StepSeconds, envelope, 1f, SampleRate), volume);

    /// <summary>Prepared samples (a drum, a chord) at a step.</summary>
    public MusicLoop Hit(int step, float[] samples, float volume = 0.5f)
    {
        events.Add((step, samples, volume));
        return this;
    }

    public float[] Render()
    {
        int length = SampleCount;
        var result = new float[length];
        foreach (var (step, samples, gain) in events)
        {
            int start = (int)MathF.Round(((step % Steps + Steps) % Steps) * StepSeconds * SampleRate);
            for (int i = 0; i < samples.Length; i++)
            {
                result[(start + i) % length] += samples[i] * gain;
            }
        }
        return result;
    }

    /// <summary>The rendered loop as a clip, normalised to <paramref name="peak"/>.</summary>
    public AudioClip ToClip(string name, float peak = 0.8f) => Synth.ToClip(name, Synth.Normalize(Render(), peak), SampleRate);
}
