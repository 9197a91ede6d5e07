using Hobnail.Engine;
using static Hobnail.SoundKit;

namespace Hobnail;

/// <summary>
/// The music: a bouncy eight-bar loop in C major (C G Am F C G F G, back to C) at 128 beats per
/// minute, 15 seconds. Bass, off-beat chord plucks, a chime melody and a light kit. Identical notes
/// are rendered once and placed many times, which keeps start-up cheap.
/// </summary>
internal static class MusicTrack
{
    public const float Tempo = 128f;
    public const int StepsPerBar = 16;
    public const int Bars = 8;

    private static readonly string[][] Chords =
    {
        new[] { "C4", "E4", "G4" }, new[] { "B3", "D4", "G4" }, new[] { "C4", "E4", "A4" }, new[] { "C4", "F4", "A4" },
        new[] { "C4", "E4", "G4" }, new[] { "B3", "D4", "G4" }, new[] { "C4", "F4", "A4" }, new[] { "B3", "D4", "G4" },
    };

    private static readonly string[] Roots = { "C2", "G2", "A2", "F2", "C2", "G2", "F2", "G2" };

    // (step in bar, length in steps, note) per bar.
    private static readonly (int step, int length, string note)[][] Melody =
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

    public static AudioClip Build()
    {
        var loop = new MusicLoop(Tempo, Bars * StepsPerBar, 4, Rate);
        float step = loop.StepSeconds;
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

        for (int bar = 0; bar < Bars; bar++)
        {
            int at = bar * StepsPerBar;

            // Kit: kick on one and three, snare on two and four, soft hats on the eighths.
            loop.Hit(at, kick, 0.55f).Hit(at + 8, kick, 0.5f);
            loop.Hit(at + 4, snare, 0.22f).Hit(at + 12, snare, 0.22f);
            for (int h = 2; h < StepsPerBar; h += 4)
                loop.Hit(at + h, hat, 0.08f);

            // Bass: root, octave, root, fifth, octave.
            int root = Synth.Note(Roots[bar]);
            foreach (var (s, semis, len) in new[] { (0, 0, 3), (4, 12, 2), (8, 0, 2), (10, 7, 2), (12, 12, 3) })
            {
                int note = root + semis;
                var bass = Cached("b" + note + "/" + len, () => LowPass(Pluck(Synth.NoteFrequency(note), len * step, Waveform.Triangle, 900f), 700f));
                loop.Hit(at + s, bass, 0.5f);
            }

            // Chord plucks on the off-beats.
            var chord = Chords[bar];
            var stab = Cached("c" + string.Join(",", chord), () =>
            {
                var mixed = new float[Samples(step * 1.6f)];
                foreach (var n in chord)
                    Synth.MixInto(mixed, Pluck(Hz(n), step * 1.6f, Waveform.Square, 1800f), 0, 0.33f);
                return mixed;
            });
            for (int c = 2; c < StepsPerBar; c += 4)
                loop.Hit(at + c, stab, 0.22f);

            foreach (var (s, len, name) in Melody[bar])
            {
                var note = Cached("m" + name + "/" + len, () => Chime(Hz(name), Math.Max(2, len) * step * 1.3f, 0.45f));
                loop.Hit(at + s, note, 0.3f);
            }
        }
        return loop.ToClip("music", 0.7f);
    }
}
