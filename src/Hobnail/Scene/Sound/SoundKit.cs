using System.Runtime.CompilerServices;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The instruments the sound recipes play, built on <see cref="Synth"/>: chimes, plucks, pops,
/// pitch contours for voices, filtered noise for whooshes, thuds and crunches. Everything is
/// deterministic, so the game sounds the same on every start.
/// </summary>
internal static class SoundKit
{
    // Half the CD rate: plenty for soft game sounds (nothing here lives above 10 kHz) at half the cost.
    public const int Rate = 22050;

    // The sample loops here are compiled fully optimised from their first call (AggressiveOptimization):
    // they run once, at start-up, where unoptimised first-call code would cost more than the sound itself.

    public static float Hz(string note) => Synth.NoteFrequency(Synth.Note(note));

    public static int Samples(float seconds) => Synth.SampleCount(seconds, Rate);

    /// <summary>A steady tone.</summary>
    public static float[] Tone(Waveform wave, float hz, float seconds, Envelope env, float volume = 1f) =>
        Chirp(wave, hz, hz, seconds, env, volume);

    /// <summary>
    /// A tone gliding evenly in pitch, as <see cref="Synth.Chirp"/> makes it. Rendered here because all
    /// the game's sounds are built at start-up, where per-sample calls into not-yet-optimised code cost
    /// more than the sound: the pitch glide is one multiplication a sample, sines and triangles are
    /// computed inline, and the envelope is evaluated every few samples (it is straight lines).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Chirp(Waveform wave, float fromHz, float toHz, float seconds, Envelope env, float volume = 1f)
    {
        var s = new float[Samples(seconds)];
        if (s.Length == 0)
            return s;
        fromHz = Math.Clamp(fromHz, 1f, Rate * 0.45f);
        toHz = Math.Clamp(toHz, 1f, Rate * 0.45f);
        double step = fromHz / (double)Rate;
        double glide = Math.Pow(toHz / (double)fromHz, 1.0 / s.Length);
        var gain = Curve(env, s.Length, volume);
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float p = (float)phase;
            float value = wave switch
            {
                Waveform.Sine => MathF.Sin(2f * MathF.PI * p),
                Waveform.Triangle => 1f - 4f * MathF.Abs(p - 0.5f),
                _ => Synth.Oscillator(wave, p, (float)step),
            };
            s[i] = value * gain[i];
            phase += step;
            if (phase >= 1.0)
                phase -= 1.0;
            step *= glide;
        }
        return s;
    }

    /// <summary>White noise under an envelope (xorshift, so a seed always gives the same burst).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Noise(float seconds, Envelope env, float volume = 1f, int seed = 1)
    {
        var s = new float[Samples(seconds)];
        var gain = Curve(env, s.Length, volume);
        uint state = (uint)seed * 2654435761u | 1u;
        for (int i = 0; i < s.Length; i++)
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            s[i] = (state / (float)uint.MaxValue * 2f - 1f) * gain[i];
        }
        return s;
    }

    public static float[] LowPass(float[] s, float cutoffHz) => Synth.LowPass(s, cutoffHz, Rate);

    /// <summary>The envelope's level at every sample of a sound <paramref name="length"/> samples long.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Curve(Envelope env, int length, float volume = 1f)
    {
        const int every = 8;
        var curve = new float[length];
        float duration = length / (float)Rate;
        float next = env.At(0f, duration) * volume;
        for (int i = 0; i < length; i += every)
        {
            float from = next;
            int end = Math.Min(i + every, length);
            next = env.At(end / (float)Rate, duration) * volume;
            float slope = (next - from) / (end - i);
            for (int j = i; j < end; j++)
                curve[j] = from + slope * (j - i);
        }
        return curve;
    }

    /// <summary>An exponential fade, the way struck things ring out.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Ring(float[] s, float halfLife)
    {
        float k = MathF.Pow(0.5f, 1f / (halfLife * Rate));
        float g = 1f;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= g;
            g *= k;
        }
        return s;
    }

    /// <summary>A small chime: a sine with two soft overtones that die away faster than it does.
    /// Chimes are most of the music, so they are built directly rather than from three tones.</summary>
    public static float[] Chime(float hz, float seconds, float brightness = 0.5f)
    {
        var s = new float[Samples(seconds)];
        AddPartial(s, hz, 1f, seconds * 0.25f);
        AddPartial(s, hz * 2.001f, 0.35f * brightness, seconds * 0.12f);
        AddPartial(s, hz * 3.98f, 0.18f * brightness, seconds * 0.05f);
        int attack = Math.Min(s.Length, Samples(0.002f));
        for (int i = 0; i < attack; i++)
            s[i] *= i / (float)attack;
        int release = Math.Min(s.Length, Samples(Math.Min(0.05f, seconds * 0.3f)));
        for (int i = 0; i < release; i++)
            s[s.Length - 1 - i] *= i / (float)release;
        return s;
    }

    /// <summary>Adds a decaying sine, turning a phasor each sample instead of calling a sine.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void AddPartial(float[] s, float hz, float gain, float halfLife)
    {
        if (hz <= 0f || hz >= Rate * 0.45f || halfLife <= 0f)
            return;
        double w = 2.0 * Math.PI * hz / Rate;
        double c = Math.Cos(w), sn = Math.Sin(w);
        double re = 1.0, im = 0.0;
        float g = gain;
        float fall = MathF.Pow(0.5f, 1f / (halfLife * Rate));
        for (int i = 0; i < s.Length; i++)
        {
            s[i] += (float)im * g;
            double r = re * c - im * sn;
            im = re * sn + im * c;
            re = r;
            g *= fall;
            if ((i & 1023) == 1023)
            {
                // Rounding would slowly change the phasor's length.
                double length = Math.Sqrt(re * re + im * im);
                re /= length;
                im /= length;
            }
        }
    }

    /// <summary>A soft plucked string: a rounded triangle with a quick fall.</summary>
    public static float[] Pluck(float hz, float seconds, Waveform wave = Waveform.Triangle, float tone = 3500f)
    {
        var env = new Envelope(0.002f, seconds * 0.6f, 0.15f, seconds * 0.35f);
        var s = Tone(wave, hz, seconds, env, 1f);
        Synth.MixInto(s, Tone(Waveform.Sine, hz * 2f, seconds * 0.4f, env, 0.25f));
        return LowPass(Ring(s, seconds * 0.3f), tone);
    }

    /// <summary>A bubble or cork: a sine that glides fast between two pitches.</summary>
    public static float[] Pop(float fromHz, float toHz, float seconds, float volume = 1f)
    {
        var env = new Envelope(0.001f, seconds * 0.7f, 0.2f, seconds * 0.3f);
        return Chirp(Waveform.Sine, fromHz, toHz, seconds, env, volume);
    }

    /// <summary>A dull impact: a falling low sine under a muffled click.</summary>
    public static float[] Thud(float fromHz, float toHz, float seconds, float clickTone = 900f, int seed = 3)
    {
        var body = Ring(Chirp(Waveform.Sine, fromHz, toHz, seconds, new Envelope(0.001f, 0f, 1f, seconds * 0.4f), 1f), seconds * 0.3f);
        var click = LowPass(Noise(0.03f, new Envelope(0.0005f, 0.025f, 0f, 0.005f), 0.7f, seed), clickTone);
        return Synth.Mix(body, click);
    }

    /// <summary>Filtered noise that swells and fades while its brightness sweeps from one cutoff to another.</summary>
    public static float[] Whoosh(float seconds, float fromHz, float toHz, float peakAt = 0.5f, int seed = 5)
    {
        var env = new Envelope(seconds * peakAt, seconds * (1f - peakAt), 0f, 0.005f);
        var s = Noise(seconds, env, 1f, seed);
        return SweepLowPass(s, fromHz, toHz);
    }

    /// <summary>Noise with its lows removed, for hiss, sparkle and glass.</summary>
    public static float[] Hiss(float seconds, Envelope env, float aboveHz, float volume = 1f, int seed = 7)
    {
        var s = Noise(seconds, env, volume, seed);
        return HighPass(s, aboveHz);
    }

    /// <summary>Notes one after another, each ringing on under the next.</summary>
    public static float[] Arpeggio(Func<float, float[]> note, float stepSeconds, params string[] notes)
    {
        var parts = new float[notes.Length][];
        for (int i = 0; i < notes.Length; i++)
            parts[i] = note(Hz(notes[i]));
        return Sequence(stepSeconds, parts);
    }

    /// <summary>Parts starting <paramref name="stepSeconds"/> apart, mixed.</summary>
    public static float[] Sequence(float stepSeconds, params float[][] parts)
    {
        int step = Samples(stepSeconds);
        int length = 0;
        for (int i = 0; i < parts.Length; i++)
            length = Math.Max(length, i * step + parts[i].Length);
        var result = new float[length];
        for (int i = 0; i < parts.Length; i++)
            Synth.MixInto(result, parts[i], i * step);
        return result;
    }

    /// <summary>The part starting <paramref name="seconds"/> later.</summary>
    public static float[] Delay(float[] part, float seconds, float gain = 1f) => At(Array.Empty<float>(), part, seconds, gain);

    /// <summary>Mixes <paramref name="part"/> into a copy of <paramref name="into"/> at a time, growing it if needed.</summary>
    public static float[] At(float[] into, float[] part, float seconds, float gain = 1f)
    {
        int offset = Samples(seconds);
        var result = into.Length >= offset + part.Length ? into : Grow(into, offset + part.Length);
        return Synth.MixInto(result, part, offset, gain);
    }

    /// <summary>
    /// An oscillator following a pitch contour (times 0..1 of the sound, frequencies between them glide
    /// evenly in pitch), with an optional vibrato: the voices of monsters and springy boings.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Glide(Waveform wave, float seconds, Envelope env, (float at, float hz)[] contour,
        float vibratoHz = 0f, float vibratoSemitones = 0f)
    {
        int n = Samples(seconds);
        var s = new float[n];
        var gain = Curve(env, n);
        double phase = 0;
        int segment = 0;
        for (int i = 0; i < n; i++)
        {
            float u = i / (float)n;
            while (segment < contour.Length - 2 && u > contour[segment + 1].at)
                segment++;
            var (a, fa) = contour[segment];
            var (b, fb) = contour[Math.Min(segment + 1, contour.Length - 1)];
            float w = b > a ? Math.Clamp((u - a) / (b - a), 0f, 1f) : 0f;
            float hz = fa * MathF.Pow(fb / fa, w);
            if (vibratoSemitones != 0f)
                hz *= MathF.Pow(2f, vibratoSemitones / 12f * MathF.Sin(2f * MathF.PI * vibratoHz * i / Rate));
            float step = hz / Rate;
            s[i] = Synth.Oscillator(wave, (float)phase, step) * gain[i];
            phase += step;
            if (phase >= 1.0)
                phase -= 1.0;
        }
        return s;
    }

    /// <summary>Scatters short noise grains over a span, denser at the start: crunch, gravel, shuffling cards.</summary>
    public static float[] Grains(float seconds, int count, float grainSeconds, float lowHz, float highHz, int seed, float spread = 2f)
    {
        var random = new Random(seed);
        var result = new float[Samples(seconds + grainSeconds * 1.5f)];
        for (int g = 0; g < count; g++)
        {
            float start = seconds * MathF.Pow((float)random.NextDouble(), spread);
            float length = grainSeconds * (0.5f + (float)random.NextDouble());
            float cutoff = lowHz + (highHz - lowHz) * (float)random.NextDouble();
            float gain = (0.5f + 0.5f * (float)random.NextDouble()) * (1f - 0.6f * start / seconds);
            var grain = Noise(length, Envelope.Hit, 1f, seed * 97 + g);
            LowPass(grain, cutoff);
            Synth.MixInto(result, grain, Samples(start), gain);
        }
        return result;
    }

    /// <summary>A low-pass whose cutoff glides evenly in pitch over the sound.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] SweepLowPass(float[] s, float fromHz, float toHz)
    {
        float y1 = 0f, y2 = 0f, a = 0f;
        float ratio = toHz / fromHz;
        for (int i = 0; i < s.Length; i++)
        {
            // The coefficient changes slowly; updating it every 32 samples is inaudible and cheap.
            if ((i & 31) == 0)
            {
                float hz = fromHz * MathF.Pow(ratio, i / (float)Math.Max(1, s.Length - 1));
                a = 1f - MathF.Exp(-2f * MathF.PI * hz / Rate);
            }
            y1 += a * (s[i] - y1);
            y2 += a * (y1 - y2);
            s[i] = y2;
        }
        return s;
    }

    public static float[] HighPass(float[] s, float aboveHz)
    {
        var low = LowPass((float[])s.Clone(), aboveHz);
        for (int i = 0; i < s.Length; i++)
            s[i] -= low[i];
        return s;
    }

    /// <summary>Warm saturation that rounds peaks off: crunch without harsh clipping.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Saturate(float[] s, float drive)
    {
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < s.Length; i++)
            s[i] = MathF.Tanh(s[i] * drive) * norm;
        return s;
    }

    /// <summary>Amplitude wobble, for buzzing wings and shimmer.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static float[] Tremolo(float[] s, float hz, float depth)
    {
        for (int i = 0; i < s.Length; i++)
            s[i] *= 1f - depth * (0.5f + 0.5f * MathF.Sin(2f * MathF.PI * hz * i / Rate));
        return s;
    }

    /// <summary>The finished clip: scaled to its loudness, with a few milliseconds of fade at both ends
    /// so no clip starts or stops with a click.</summary>
    public static AudioClip Clip(string name, float[] samples, float peak)
    {
        Synth.Normalize(samples, peak);
        int fadeIn = Math.Min(samples.Length / 2, Samples(0.001f));
        int fadeOut = Math.Min(samples.Length / 2, Samples(0.004f));
        for (int i = 0; i < fadeIn; i++)
            samples[i] *= i / (float)fadeIn;
        for (int i = 0; i < fadeOut; i++)
            samples[samples.Length - 1 - i] *= i / (float)fadeOut;
        return Synth.ToClip(name, samples, Rate);
    }

    private static float[] Grow(float[] s, int length)
    {
        var result = new float[length];
        s.CopyTo(result, 0);
        return result;
    }
}
