using Hobnail.Engine;
using static Hobnail.SoundKit;

namespace Hobnail;

/// <summary>
/// The music: three minutes of variations on a bouncy theme in C major at 128 beats per minute,
/// twelve sections of eight bars, before it comes round again. The theme (C G Am F C G F G) opens
/// and returns with new voices and accompaniments; a minor turn (Am F C G), a lifted bridge
/// (F G Em Am) and a quiet break with pads come between. Bass, chords, a lead and a light kit.
/// Each note is rendered once; the bars are mixed from them as the music plays
/// (<see cref="MusicStream"/>), so the track holds only its notes, not three minutes of samples.
/// </summary>
internal static class MusicTrack
{
    public const float Tempo = 128f;
    public const int StepsPerBar = 16;
    public const int BarsPerSection = 8;
    // The loudest moment of the mix is about 1.27 at gain 1; this brings it to about 0.7.
    public const float MixGain = 0.55f;

    private static readonly string[] ThemeChords = { "C", "G", "Am", "F", "C", "G", "F", "G" };
    private static readonly string[] MinorChords = { "Am", "F", "C", "G", "Am", "F", "G", "G" };
    private static readonly string[] BridgeChords = { "F", "G", "Em", "Am", "F", "G", "C", "C" };

    // Chord tones from the bottom (octave 4) and the bass root (octave 2).
    private static readonly Dictionary<string, (string[] Tones, string Root)> Chords = new()
    {
        ["C"] = (new[] { "C4", "E4", "G4" }, "C2"),
        ["G"] = (new[] { "B3", "D4", "G4" }, "G2"),
        ["Am"] = (new[] { "C4", "E4", "A4" }, "A2"),
        ["F"] = (new[] { "C4", "F4", "A4" }, "F2"),
        ["Em"] = (new[] { "B3", "E4", "G4" }, "E2"),
    };

    // The theme's melody, (step in bar, length in steps, note) per bar.
    private static readonly (int Step, int Length, string Note)[][] Theme =
    {
        new[] { (0, 2, "E5"), (2, 2, "G5"), (4, 4, "C6"), (8, 2, "B5"), (10, 2, "G5"), (12, 4, "E5") },
        new[] { (0, 2, "D5"), (2, 2, "G5"), (4, 4, "B5"), (8, 2, "A5"), (10, 2, "G5"), (12, 4, "D5") },
        new[] { (0, 2, "C5"), (2, 2, "E5"), (4, 4, "A5"), (8, 2, "G5"), (10, 2, "E5"), (12, 4, "C5") },
        new[] { (0, 3, "F5"), (3, 1, "G5"), (4, 4, "A5"), (8, 4, "C6"), (12, 4, "A5") },
        new[] { (0, 2, "G5"), (2, 2, "E5"), (4, 2, "G5"), (6, 2, "C6"), (8, 4, "E6"), (12, 4, "D6") },
        new[] { (0, 2, "B5"), (2, 2, "G5"), (4, 2, "D5"), (6, 2, "G5"), (8, 4, "B5"), (12, 4, "A5") },
        new[] { (0, 2, "A5"), (2, 2, "C6"), (4, 4, "F5"), (8, 2, "A5"), (10, 2, "G5"), (12, 4, "F5") },
        new[] { (0, 4, "G5"), (4, 4, "B5"), (8, 4, "D6"), (12, 2, "B5"), (14, 2, "G5") },
    };

    // Rhythms and chord-tone contours for the melodies made over other chords (tone 0 is the chord's
    // lowest note an octave up, 3 the lowest two octaves up).
    private static readonly (int Step, int Length)[][] Rhythms =
    {
        new[] { (0, 2), (2, 2), (4, 4), (8, 2), (10, 2), (12, 4) },
        new[] { (0, 4), (4, 2), (6, 2), (8, 6), (14, 2) },
        new[] { (0, 2), (2, 2), (4, 2), (6, 2), (8, 2), (10, 2), (12, 4) },
        new[] { (0, 6), (6, 2), (8, 8) },
    };

    private static readonly int[][] Contours =
    {
        new[] { 0, 1, 2, 3, 2, 1, 0 },
        new[] { 2, 1, 0, 1, 2, 3, 4 },
        new[] { 3, 2, 1, 2, 0, 1, 2 },
        new[] { 1, 2, 3, 4, 3, 2, 1 },
    };

    private enum Kit { None, Hats, Full, Half, FullFill }

    private enum Comp { Stabs, Arpeggio, Pad }

    private enum Lead { None, Chime, Pluck, Bell }

    private enum Bass { None, Walk, Long }

    /// <summary>One section of the arrangement: its chords, what plays, and the melody's source.</summary>
    private readonly record struct Section(string[] Chords, bool Theme, int Variation, Lead Lead, Comp Comp, Kit Kit, Bass Bass, int Lift);

    // Twelve sections, 96 bars, 180 s. No two are alike: the theme's returns change voice,
    // accompaniment or octave, and the made melodies change rhythm and contour.
    private static readonly Section[] Arrangement =
    {
        new(ThemeChords, false, 0, Lead.None, Comp.Arpeggio, Kit.Hats, Bass.Long, 0),
        new(ThemeChords, true, 0, Lead.Chime, Comp.Stabs, Kit.Full, Bass.Walk, 0),
        new(ThemeChords, true, 1, Lead.Pluck, Comp.Arpeggio, Kit.FullFill, Bass.Walk, 0),
        new(MinorChords, false, 0, Lead.Chime, Comp.Stabs, Kit.Half, Bass.Walk, 0),
        new(MinorChords, false, 1, Lead.Bell, Comp.Pad, Kit.Half, Bass.Long, 12),
        new(ThemeChords, true, 2, Lead.Bell, Comp.Stabs, Kit.Full, Bass.Walk, 0),
        new(BridgeChords, false, 2, Lead.Chime, Comp.Arpeggio, Kit.Full, Bass.Walk, 0),
        new(BridgeChords, false, 3, Lead.Pluck, Comp.Pad, Kit.None, Bass.Long, 0),
        new(ThemeChords, true, 3, Lead.Chime, Comp.Pad, Kit.Hats, Bass.Long, 12),
        new(MinorChords, false, 2, Lead.Pluck, Comp.Arpeggio, Kit.FullFill, Bass.Walk, 0),
        new(BridgeChords, false, 0, Lead.Bell, Comp.Stabs, Kit.Half, Bass.Walk, 12),
        new(ThemeChords, true, 4, Lead.Chime, Comp.Arpeggio, Kit.FullFill, Bass.Walk, 0),
    };

    public static int Bars => Arrangement.Length * BarsPerSection;

    public static float StepSeconds => 60f / Tempo / 4f;

    /// <summary>Seconds before the music comes round again.</summary>
    public static float Length => Bars * StepsPerBar * StepSeconds;

    /// <summary>
    /// The streamed clip, at once: its notes are rendered on the thread pool (a tenth of a second or
    /// so) and its voices play silence until they are ready, so start-up never waits for the music.
    /// </summary>
    public static AudioClip Build()
    {
        var score = Task.Run(Score);
        return new AudioClip("music", () => new MusicStream(score), Length, Rate);
    }

    /// <summary>Every bar's notes, placed from the cached renderings.</summary>
    internal static MusicScore Score()
    {
        float step = StepSeconds;
        var cache = new Dictionary<string, float[]>();
        float[] Cached(string key, Func<float[]> make)
        {
            if (!cache.TryGetValue(key, out var s))
                cache[key] = s = make();
            return s;
        }

        var kick = Thud(130f, 42f, 0.16f, 500f, 301);
        var snare = Synth.Mix(
            Hiss(0.12f, new Envelope(0.001f, 0.05f, 0.2f, 0.06f), 1200f, 0.8f, 303),
            Synth.Gain(Thud(240f, 170f, 0.06f, 1500f, 305), 0.5f));
        var hat = Hiss(0.035f, new Envelope(0.0005f, 0.02f, 0.1f, 0.01f), 6000f, 1f, 307);

        var bars = new List<MusicScore.Hit[]>(Bars);
        var hits = new List<MusicScore.Hit>();
        for (int si = 0; si < Arrangement.Length; si++)
        {
            var section = Arrangement[si];
            for (int b = 0; b < BarsPerSection; b++)
            {
                hits.Clear();
                void Hit(int at, float[] samples, float gain) => hits.Add(new MusicScore.Hit(Samples(at * step), samples, gain));
                bool last = b == BarsPerSection - 1;
                var (tones, rootName) = Chords[section.Chords[b]];

                switch (section.Kit)
                {
                    case Kit.Hats:
                        for (int h = 2; h < StepsPerBar; h += 4)
                            Hit(h, hat, 0.08f);
                        break;
                    case Kit.Half:
                        Hit(0, kick, 0.55f);
                        Hit(8, snare, 0.22f);
                        for (int h = 0; h < StepsPerBar; h += 2)
                            Hit(h, hat, h % 4 == 2 ? 0.08f : 0.04f);
                        break;
                    case Kit.Full:
                    case Kit.FullFill:
                        Hit(0, kick, 0.55f);
                        Hit(8, kick, 0.5f);
                        Hit(4, snare, 0.22f);
                        if (section.Kit == Kit.FullFill && last)
                        {
                            // A little roll into the next section.
                            for (int r = 12; r < StepsPerBar; r++)
                                Hit(r, snare, 0.1f + 0.03f * (r - 12));
                        }
                        else
                        {
                            Hit(12, snare, 0.22f);
                        }
                        for (int h = 2; h < StepsPerBar; h += 4)
                            Hit(h, hat, 0.08f);
                        break;
                }

                int root = Synth.Note(rootName);
                if (section.Bass == Bass.Walk)
                {
                    foreach (var (s, semis, len) in new[] { (0, 0, 3), (4, 12, 2), (8, 0, 2), (10, 7, 2), (12, 12, 3) })
                    {
                        int note = root + semis;
                        Hit(s, Cached("b" + note + "/" + len, () => LowPass(Pluck(Synth.NoteFrequency(note), len * step, Waveform.Triangle, 900f), 700f)), 0.5f);
                    }
                }
                else if (section.Bass == Bass.Long)
                {
                    Hit(0, Cached("bl" + root, () => LowPass(Pluck(Synth.NoteFrequency(root), 8 * step, Waveform.Triangle, 700f), 600f)), 0.5f);
                    Hit(8, Cached("bl" + root, () => LowPass(Pluck(Synth.NoteFrequency(root), 8 * step, Waveform.Triangle, 700f), 600f)), 0.42f);
                }

                string chordKey = string.Join(",", tones);
                switch (section.Comp)
                {
                    case Comp.Stabs:
                        var stab = Cached("c" + chordKey, () =>
                        {
                            var mixed = new float[Samples(step * 1.6f)];
                            foreach (var n in tones)
                                Synth.MixInto(mixed, Pluck(Hz(n), step * 1.6f, Waveform.Square, 1800f), 0, 0.33f);
                            return mixed;
                        });
                        for (int c = 2; c < StepsPerBar; c += 4)
                            Hit(c, stab, 0.22f);
                        break;
                    case Comp.Arpeggio:
                        for (int a = 0; a < StepsPerBar; a += 2)
                        {
                            string n = tones[(a / 2) % 3];
                            Hit(a, Cached("a" + n, () => Pluck(Hz(n), step * 3.5f, Waveform.Triangle, 2600f)), 0.16f);
                        }
                        break;
                    case Comp.Pad:
                        var pad = Cached("p" + chordKey, () =>
                        {
                            var mixed = new float[Samples(step * 17f)];
                            foreach (var n in tones)
                                Synth.MixInto(mixed, Swell(Hz(n), step * 17f), 0, 0.33f);
                            return mixed;
                        });
                        Hit(0, pad, 0.3f);
                        break;
                }

                if (section.Lead != Lead.None)
                {
                    foreach (var (s, len, midi) in Melody(section, b, tones))
                    {
                        int note = midi + section.Lift;
                        // Two ring lengths per voice and note keep the renderings few: short notes, and long ones.
                        int ring = len >= 4 ? 4 : 2;
                        Hit(s, Cached("m" + section.Lead + note + "/" + ring, () => Voice(section.Lead, note, ring, step)), 0.3f);
                    }
                }
                bars.Add(hits.ToArray());
            }
        }
        return new MusicScore(bars.ToArray(), Samples(StepsPerBar * step), Rate) { Gain = MixGain };
    }

    /// <summary>The lead's notes of one bar: the theme (its returns ornamented by variation), or a
    /// melody made from the chord's tones.</summary>
    private static IEnumerable<(int Step, int Length, int Midi)> Melody(Section section, int bar, string[] tones)
    {
        if (section.Theme)
        {
            var notes = Theme[bar];
            for (int i = 0; i < notes.Length; i++)
            {
                var (s, len, name) = notes[i];
                int midi = Synth.Note(name);
                // Later returns answer the theme's long notes with a grace note a step below.
                if (section.Variation % 2 == 1 && len >= 4)
                {
                    yield return (s, 1, midi - 2);
                    yield return (s + 1, len - 1, midi);
                }
                else if (section.Variation >= 2 && len >= 4 && i == notes.Length - 1)
                {
                    yield return (s, 2, midi);
                    yield return (s + 2, 2, midi + (section.Variation == 2 ? 5 : 7));
                }
                else
                {
                    yield return (s, len, midi);
                }
            }
            yield break;
        }
        var rhythm = Rhythms[(section.Variation + bar / 2) % Rhythms.Length];
        var contour = Contours[(section.Variation + bar) % Contours.Length];
        for (int i = 0; i < rhythm.Length; i++)
        {
            int degree = contour[i % contour.Length];
            int midi = Synth.Note(tones[degree % 3]) + 12 * (1 + degree / 3);
            yield return (rhythm[i].Step, rhythm[i].Length, midi);
        }
    }

    private static float[] Voice(Lead lead, int midi, int lengthSteps, float step)
    {
        float hz = Synth.NoteFrequency(midi);
        float seconds = Math.Max(2, lengthSteps) * step * 1.3f;
        return lead switch
        {
            Lead.Pluck => Synth.Gain(Pluck(hz, seconds, Waveform.Square, 2400f), 0.7f),
            Lead.Bell => Synth.Mix(Chime(hz, seconds * 1.2f, 0.9f), Synth.Gain(Chime(hz * 2f, seconds * 0.6f, 0.2f), 0.25f)),
            _ => Chime(hz, seconds, 0.45f),
        };
    }

    /// <summary>A soft held note that swells in and fades out: the break's pads.</summary>
    private static float[] Swell(float hz, float seconds)
    {
        var env = new Envelope(seconds * 0.25f, seconds * 0.2f, 0.7f, seconds * 0.35f);
        return LowPass(Synth.Mix(Tone(Waveform.Triangle, hz, seconds, env, 0.8f), Tone(Waveform.Sine, hz * 1.003f, seconds, env, 0.5f)), 1600f);
    }
}
