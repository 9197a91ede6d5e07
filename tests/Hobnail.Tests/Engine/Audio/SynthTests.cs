/*
 * Checks the sound synthesis chain: tones, chirps and noise shaped by envelopes, then filtering,
 * mixing, looping and finally encoding as WAV bytes. Sounds are plain float arrays meant to stay
 * within -1 to 1. Some steps, such as LowPass, Normalize and MixInto, change the array they are
 * given, so tests that compare before and after must measure first. Expected values are worked out
 * by hand from the inputs.
 */
using System.Buffers.Binary;
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Audio;

public class SynthTests
{
    private const int Rate = Synth.DefaultSampleRate;

    /// <summary>
    /// The peak check catches a generator that returns well-formed silence, which the range check
    /// alone would let through.
    /// </summary>
    private static void AssertPlayable(float[] samples, int expectedLength, bool audible = true)
    {
        Assert.Equal(expectedLength, samples.Length);
        Assert.All(samples, s => Assert.True(float.IsFinite(s) && s >= -1f && s <= 1f, $"sample {s}"));
        if (audible)
        {
            Assert.True(samples.Max(MathF.Abs) > 0.1f, "not silent");
        }
    }

    /// <summary>
    /// The last value is the expected length in seconds. For the mix that is the longer track, 0.2
    /// s and not 0.1 s.
    /// </summary>
    public static TheoryData<string, float[], float> Clips => new()
    {
        { "sine", Synth.Tone(Waveform.Sine, 440, 0.25f, Envelope.Pluck), 0.25f },
        { "square", Synth.Tone(Waveform.Square, 3000, 0.1f, Envelope.Flat), 0.1f },
        { "triangle", Synth.Tone(Waveform.Triangle, 220, 0.3333f, Envelope.Flat), 0.3333f },
        { "saw", Synth.Tone(Waveform.Saw, 12000, 0.05f, Envelope.Flat), 0.05f },
        { "chirp up", Synth.Chirp(Waveform.Square, 200, 1600, 0.2f, Envelope.Hit, 0.7f), 0.2f },
        { "chirp to the limit", Synth.Chirp(Waveform.Sine, 50, 90000, 0.2f, Envelope.Flat), 0.2f },
        { "noise burst", Synth.LowPass(Synth.Noise(0.15f, Envelope.Hit, seed: 3), 2000), 0.15f },
        { "loud mix", Synth.Normalize(Synth.Mix(Synth.Tone(Waveform.Saw, 110, 0.2f, Envelope.Flat), Synth.Tone(Waveform.Square, 165, 0.1f, Envelope.Flat))), 0.2f },
        { "envelope longer than note", Synth.Tone(Waveform.Sine, 440, 0.01f, new Envelope(0.5f, 0.5f, 0.5f, 0.5f)), 0.01f },
    };

    [Theory]
    [MemberData(nameof(Clips))]
    public void Clips_are_finite_within_range_and_of_the_asked_length(string name, float[] samples, float seconds)
    {
        // A note shorter than its envelope's attack never gets loud, but must stay well formed.
        AssertPlayable(samples, (int)MathF.Round(seconds * Rate), audible: name != "envelope longer than note");
    }

    [Theory]
    [InlineData(0.005f, 0.5f)]   // half way up the attack
    [InlineData(0.01f, 1f)]      // peak
    [InlineData(0.06f, 0.6f)]    // half way down the decay
    [InlineData(0.5f, 0.2f)]     // sustain
    [InlineData(0.95f, 0.1f)]    // half way through the release
    [InlineData(1f, 0f)]         // over
    public void Envelope_rises_decays_holds_and_releases(float time, float level)
    {
        // Attack ends at 0.01 s and decay at 0.11 s. At 0.06 s the level is midway between 1 and
        // 0.2, so 0.6. Release starts at 1 - 0.1 = 0.9 s, so at 0.95 s half of 0.2 is left.
        var env = new Envelope(0.01f, 0.1f, 0.2f, 0.1f);
        Assert.Equal(level, env.At(time, 1f), 1e-4f);
    }

    [Fact]
    public void A_release_longer_than_the_note_lets_the_attack_finish_then_fades()
    {
        // A 5 s release cannot fit in a 1 s note, so it is squeezed into the 0.9 s after the
        // attack. Its middle is 0.1 + 0.45 = 0.55 s, where the level is 0.5.
        var env = new Envelope(0.1f, 0f, 1f, 5f);
        Assert.Equal(0.5f, env.At(0.05f, 1f), 1e-4f);
        Assert.Equal(1f, env.At(0.1f, 1f), 1e-4f);
        Assert.Equal(0.5f, env.At(0.55f, 1f), 1e-4f);
    }

    /// <summary>
    /// Each octave adds 12 and C-1 is 0. F#3 is 48 + 6 = 54, and Bb2 is 36 + 11 - 1 = 46.
    /// </summary>
    [Theory]
    [InlineData("A4", 69)]
    [InlineData("C4", 60)]
    [InlineData("F#3", 54)]
    [InlineData("Bb2", 46)]
    [InlineData("C-1", 0)]
    public void Note_names_map_to_midi_numbers(string name, int midi)
    {
        Assert.Equal(midi, Synth.Note(name));
    }

    [Fact]
    public void Note_frequency_is_equal_tempered_from_a440()
    {
        // Twelve semitones double the frequency, so 81 is one octave above 69. Note 60 lies nine
        // semitones below: 440 / 2^(9/12) = 261.626.
        Assert.Equal(440f, Synth.NoteFrequency(69), 1e-3f);
        Assert.Equal(880f, Synth.NoteFrequency(81), 1e-3f);
        Assert.Equal(261.626f, Synth.NoteFrequency(60), 1e-2f);
        Assert.Throws<FormatException>(() => Synth.Note("H2"));
    }

    /// <summary>
    /// Skips the first quarter so that the filter's settling at the start does not colour the
    /// level.
    /// </summary>
    private static float Rms(float[] s) => MathF.Sqrt(s.Skip(s.Length / 4).Average(x => x * x));

    [Fact]
    public void Low_pass_keeps_low_tones_and_cuts_high_ones()
    {
        var low = Synth.Tone(Waveform.Sine, 100, 0.2f, Envelope.Flat);
        var high = Synth.Tone(Waveform.Sine, 8000, 0.2f, Envelope.Flat);
        // Both levels are taken now because the filter overwrites the arrays.
        float lowBefore = Rms(low), highBefore = Rms(high);

        Synth.LowPass(low, 500);
        Synth.LowPass(high, 500);

        Assert.True(Rms(low) > 0.9f * lowBefore);
        Assert.True(Rms(high) < 0.05f * highBefore);
    }

    [Fact]
    public void Normalising_and_clip_making_keep_samples_safe()
    {
        var loud = new[] { 0.5f, -2f, 1f };
        // The peak is 2 and the target 0.8, so each sample is multiplied by 0.4, keeping its sign.
        Synth.Normalize(loud, 0.8f);
        Assert.Equal(new[] { 0.2f, -0.8f, 0.4f }, loud);

        var silent = new float[10];
        // The peak here is zero; scaling by it would give NaN, so silence must come back
        // unchanged.
        Synth.Normalize(silent);
        Assert.All(silent, s => Assert.Equal(0f, s));

        // Finite values are clamped to the range, but NaN and infinity become 0, not full scale.
        var clip = Synth.ToClip("bad", new[] { 2f, float.NaN, -3f, float.PositiveInfinity, 0.25f });
        Assert.Equal(new[] { 1f, 0f, -1f, 0f, 0.25f }, clip.Samples);
    }

    [Fact]
    public void Mixing_places_tracks_at_their_offsets_and_cuts_what_runs_past_the_end()
    {
        var target = new float[5];
        // Samples land at 3 and 4 and the third falls off the end. With offset -1 below, the first
        // sample is dropped and the second lands at 0.
        Synth.MixInto(target, new[] { 1f, 1f, 1f }, 3, 0.5f);
        Synth.MixInto(target, new[] { 1f, 1f }, -1);
        Assert.Equal(new[] { 1f, 0f, 0f, 0.5f, 0.5f }, target);
        Assert.Equal(new[] { 1f, 2f, 3f }, Synth.Concat(new[] { 1f }, Array.Empty<float>(), new[] { 2f, 3f }));
        Assert.Equal(new[] { 2f, 2f, 1f }, Synth.Mix(new[] { 1f, 1f, 1f }, new[] { 1f, 1f }));
    }

    [Fact]
    public void Music_loop_has_its_exact_length_and_folds_ringing_notes_onto_its_start()
    {
        var loop = new MusicLoop(120f, 16); // 16 sixteenths at 120 bpm: 2 s
        loop.Note(0, 1, Synth.Note("C4"), Waveform.Triangle, Envelope.Pluck);
        loop.Note(15, 4, Synth.Note("G4"), Waveform.Sine, Envelope.Flat); // rings 3 steps past the end

        // This loop holds just the one late note, so any sound at its start can only be the
        // wrapped tail. One step lasts 2 s / 16, which is Rate / 8 samples.
        var silentStart = new MusicLoop(120f, 16).Note(15, 4, 60, Waveform.Sine, Envelope.Flat, 0.5f).Render();
        var clip = loop.ToClip("music");

        Assert.Equal(2 * Rate, clip.Samples.Length);
        AssertPlayable(clip.Samples, 2 * Rate);
        Assert.True(silentStart.Take(Rate / 8).Max(MathF.Abs) > 0.1f, "the tail wraps to the start");
    }

    [Fact]
    public void Wav_has_a_pcm_header_and_16_bit_samples()
    {
        var clip = new AudioClip("t", new[] { 0f, 1f, -1f, 0.5f, 3f }, 22050);
        var wav = WavEncoder.Encode(clip);
        var s = new ReadOnlySpan<byte>(wav);

        Assert.Equal("RIFF", System.Text.Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the 8 bytes of the tag and the size field itself.
        Assert.Equal(wav.Length - 8, BinaryPrimitives.ReadInt32LittleEndian(s[4..]));
        Assert.Equal("WAVEfmt ", System.Text.Encoding.ASCII.GetString(wav, 8, 8));
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[20..])); // PCM
        Assert.Equal(1, BinaryPrimitives.ReadInt16LittleEndian(s[22..])); // mono
        Assert.Equal(22050, BinaryPrimitives.ReadInt32LittleEndian(s[24..]));
        // Bytes per second: 22050 samples of 2 bytes each. The data size below is likewise 5 * 2 =
        // 10.
        Assert.Equal(44100, BinaryPrimitives.ReadInt32LittleEndian(s[28..]));
        Assert.Equal(16, BinaryPrimitives.ReadInt16LittleEndian(s[34..]));
        Assert.Equal("data", System.Text.Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(10, BinaryPrimitives.ReadInt32LittleEndian(s[40..]));
        var samples = new short[5];
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(s[(44 + 2 * i)..]);
        }
        // Samples are scaled by 32767, so 0.5 gives 16383.5 and rounds to 16384. The 3 is clamped
        // to full scale first; unclamped it would not fit in 16 bits.
        Assert.Equal(new short[] { 0, 32767, -32767, 16384, 32767 }, samples);
    }
}
