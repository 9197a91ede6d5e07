using System.Reflection;
using Hobnail.Engine;
using static Hobnail.SoundKit;

namespace Hobnail;

/// <summary>
/// Every sound of the game, synthesised once per run and shared by each game scene's audio manager.
/// Loudness: menu sounds sit low, impacts in the middle, wall crashes and rewards on top.
/// </summary>
public sealed class SoundBank
{
    /// <summary>
    /// These are the levels given to Clip as its last argument. Two sounds step outside them:
    /// refuse goes lower, at 0.45 * 0.8 = 0.36, and the wall crashes climb past Loud to 0.89.
    /// </summary>
    private const float Soft = 0.45f;
    private const float Medium = 0.6f;
    private const float Loud = 0.75f;

    /// <summary>
    /// Set on the first read of Shared and never cleared, so later scenes get the same clip objects
    /// without another build.
    /// </summary>
    private static SoundBank? shared;

    // Every clip under the name of the manager's field it goes to: the manager's clip fields are the
    // one list of the game's sounds, and each recipe below fills one of them.
    private readonly Dictionary<string, AudioClip> clips = new Dictionary<string, AudioClip>();
    private readonly Dictionary<string, AudioClip[]> clipSets = new Dictionary<string, AudioClip[]>();
    /// <summary>The music loop; the manager's music source plays it rather than a clip field.</summary>
    public AudioClip music = null!;

    /// <summary>
    /// Kept after the task has finished, which lets Shared pick up its result however late it is
    /// first read.
    /// </summary>
    private static Task<SoundBank>? preparing;

    /// <summary>The clips of this run, built on first use (or taken from <see cref="Prepare"/>, waiting for it).</summary>
    public static SoundBank Shared => shared ??= preparing?.Result ?? new SoundBank();

    /// <summary>Starts building the clips on the thread pool, so a host can open its window meanwhile.</summary>
    public static void Prepare()
    {
        // Does nothing once a bank exists or a build has been started, so repeated calls start no
        // second build. If Shared is read before the task ends, its reader blocks on the task's
        // result; if Prepare was never called, the reader builds the bank on its own thread.
        if (shared == null)
            preparing ??= Task.Run(() => new SoundBank());
    }

    /// <summary>
    /// Builds every clip. The recipes share nothing and seed their own noise, so five groups are built
    /// side by side on the thread pool: the result is the same as one after another, in a third of the
    /// start-up time. The constructor returns when all are done.
    /// </summary>
    public SoundBank()
    {
        // Invoke returns only when all five actions have ended, and an exception in any of them
        // comes out here as an AggregateException. No locks are needed because each action writes
        // its own fields. The music action is short: it returns a streamed clip whose notes may
        // still be rendering after this constructor is done, and which plays silence until then.
        Parallel.Invoke(BuildBattlefield, BuildUpgrades, BuildPopups, BuildPickboxAndAlchemy, () => music = MusicTrack.Build());
    }

    private void BuildBattlefield()
    {
        Put(nameof(AudioManager.monsterSpawn), At(Pop(320f, 760f, 0.09f), Pop(650f, 1000f, 0.05f), 0.035f, 0.35f), Soft);
        Put(nameof(AudioManager.shieldImpact), ShieldTink(), Medium);
        Put(nameof(AudioManager.bossImpact), Thud(190f, 55f, 0.16f, 1100f, 11), Medium);
        Put(nameof(AudioManager.shieldCrush), GlassBurst(), Loud);
        var crashes = new AudioClip[4];
        for (int level = 0; level < crashes.Length; level++)
            crashes[level] = Clip(nameof(AudioManager.bossCrush) + level, WallCrash(level), 0.65f + 0.08f * level);
        Keep(nameof(AudioManager.bossCrush), crashes);
        // Not a tune: the music is chimes in C major, so a chime arpeggio in C vanished into it.
        Put(nameof(AudioManager.unlockMonster), Unlocked(), Loud);

        // Charging and the fly bonus.
        Put(nameof(AudioManager.chargeClick), LowPass(Tone(Waveform.Square, 1400f, 0.025f, new Envelope(0.0005f, 0.02f, 0f, 0.004f), 1f), 5000f), Soft);
        Put(nameof(AudioManager.chargeStage1), RisingChime("G5", "C6"), Medium);
        Put(nameof(AudioManager.chargeStage2), RisingChime("C6", "E6"), Medium);
        Put(nameof(AudioManager.chargeStage3), Synth.Mix(RisingChime("E6", "G6"), Delay(Sparkle(0.3f, 33), 0.06f, 0.4f)), Medium);
        Put(nameof(AudioManager.chargeEnd), Synth.Mix(Whoosh(0.32f, 400f, 5000f, 0.3f, 41),
            Chirp(Waveform.Triangle, 300f, 1100f, 0.22f, new Envelope(0.005f, 0.2f, 0f, 0.02f), 0.5f)), Medium);
        Put(nameof(AudioManager.monsterChargeHalf), Hum(200f, 420f, 0.3f), Soft);
        Put(nameof(AudioManager.monsterChargeFull), Synth.Mix(Hum(300f, 820f, 0.32f), Delay(Chime(Hz("A6"), 0.3f), 0.22f, 0.5f)), Medium);

        Put(nameof(AudioManager.flyWings), Buzz(), Soft);
        Put(nameof(AudioManager.flyChime), Twinkle(), Medium);
        Put(nameof(AudioManager.flyCatch), Synth.Mix(Pop(500f, 1300f, 0.07f),
            Delay(Arpeggio(hz => Chime(hz, 0.35f, 0.8f), 0.08f, "E6", "B6"), 0.04f)), Loud);
    }

    private void BuildUpgrades()
    {
        Put(nameof(AudioManager.clickExtend), Pluck(Hz("A5"), 0.09f), Soft);
        Put(nameof(AudioManager.alUpgrade), Synth.Mix(Pluck(Hz("E5"), 0.1f, Waveform.Square, 2500f), Delay(Pluck(Hz("B5"), 0.12f), 0.04f, 0.8f)), Soft);
        Put(nameof(AudioManager.alTimeLevelUp), Arpeggio(hz => Pluck(hz, 0.25f), 0.06f, "C5", "E5", "G5", "C6"), Medium);
        Put(nameof(AudioManager.alTimeMax), Fanfare("C5", "E5", "G5", "C6"), Loud);
        Put(nameof(AudioManager.alDamageLevelUp), Arpeggio(hz => Pluck(hz, 0.25f, Waveform.Square, 2200f), 0.06f, "A4", "C#5", "E5", "A5"), Medium);
        Put(nameof(AudioManager.alDamageMax), Fanfare("A4", "C#5", "E5", "A5"), Loud);
        Put(nameof(AudioManager.alInfo), Arpeggio(hz => Chime(hz, 0.16f, 0.3f), 0.05f, "C6", "G6"), Soft);
        Put(nameof(AudioManager.alClose), Arpeggio(hz => Chime(hz, 0.14f, 0.3f), 0.045f, "G6", "C6"), Soft);
        Put(nameof(AudioManager.alSelectHat), Boing(), Medium);
        Keep(nameof(AudioManager.monsterSounds), MonsterVoices());
    }

    private void BuildPopups()
    {
        Put(nameof(AudioManager.menuClose), Synth.Mix(Whoosh(0.16f, 2500f, 500f, 0.25f, 51), Arpeggio(hz => Pluck(hz, 0.12f), 0.05f, "G5", "C5")), Soft);
        // Two quick upward bubbles: the music has plucks like the old pair, but nothing that slides.
        Put(nameof(AudioManager.tutorialNext), Synth.Mix(Pop(520f, 1250f, 0.07f), Delay(Pop(900f, 2100f, 0.08f), 0.075f, 0.9f),
            Hiss(0.02f, new Envelope(0.0005f, 0.015f, 0f, 0.004f), 4000f, 0.35f, 57)), Medium);
        Put(nameof(AudioManager.settingsOpen), Arpeggio(hz => Pluck(hz, 0.16f, Waveform.Sine), 0.06f, "F5", "A5"), Soft);
        Put(nameof(AudioManager.settingsClose), Arpeggio(hz => Pluck(hz, 0.16f, Waveform.Sine), 0.06f, "A5", "F5"), Soft);
        Put(nameof(AudioManager.settingsOption), Pop(900f, 1250f, 0.05f), Soft);
        // A muffled falling pair: "not yet", quieter than any reward.
        Put(nameof(AudioManager.refuse), LowPass(Arpeggio(hz => Pluck(hz, 0.12f, Waveform.Sine, 1200f), 0.07f, "E4", "C4"), 1500f), Soft * 0.8f);
        Put(nameof(AudioManager.questOpen), Synth.Mix(Whoosh(0.2f, 600f, 3000f, 0.6f, 61), Arpeggio(hz => Pluck(hz, 0.2f), 0.06f, "D5", "F#5", "A5")), Soft);
        Put(nameof(AudioManager.questClose), Arpeggio(hz => Pluck(hz, 0.16f), 0.05f, "A5", "F#5", "D5"), Soft);
        Put(nameof(AudioManager.questClaim), Synth.Mix(Coin(), Delay(Sparkle(0.3f, 71), 0.12f, 0.4f)), Loud);
        Put(nameof(AudioManager.inappOpen), Synth.Mix(Chime(Hz("C6"), 0.4f, 0.7f), Delay(Chime(Hz("G6"), 0.35f, 0.5f), 0.06f, 0.7f)), Soft);
        Put(nameof(AudioManager.inappClose), Arpeggio(hz => Pluck(hz, 0.14f, Waveform.Sine), 0.05f, "G5", "C5"), Soft);
        Put(nameof(AudioManager.boosterOpen), Synth.Mix(Whoosh(0.25f, 500f, 4000f, 0.7f, 81), Delay(Chime(Hz("A5"), 0.3f), 0.15f, 0.8f)), Soft);
        Put(nameof(AudioManager.boosterClose), Whoosh(0.22f, 3500f, 400f, 0.3f, 83), Soft);
        Put(nameof(AudioManager.boosterInit), PowerUp(), Loud);
    }

    private void BuildPickboxAndAlchemy()
    {
        Put(nameof(AudioManager.alchemyOpen), Mystic(false), Medium);
        Put(nameof(AudioManager.alchemyClose), Mystic(true), Soft);
        Put(nameof(AudioManager.alchemySelect), Bubble(620f, 0.12f), Soft);
        Put(nameof(AudioManager.alchemyChoose), Synth.Mix(
            Arpeggio(hz => Chime(hz, 0.35f, 0.7f), 0.045f, "D5", "F#5", "A5", "D6", "F#6", "A6"),
            Delay(Sparkle(0.45f, 91), 0.1f, 0.5f)), Loud);
        Keep(nameof(AudioManager.alchemyLoop), Cauldron());
        Put(nameof(AudioManager.pickboxOpen), Synth.Mix(Whoosh(0.25f, 400f, 2500f, 0.5f, 101), Arpeggio(hz => Pluck(hz, 0.2f), 0.05f, "C5", "E5", "G5")), Medium);
        Put(nameof(AudioManager.pickboxClose), Synth.Mix(Arpeggio(hz => Pluck(hz, 0.18f), 0.05f, "G5", "E5", "C5"), Delay(Thud(150f, 70f, 0.08f, 600f, 103), 0.12f, 0.5f)), Medium);
        Put(nameof(AudioManager.pickboxShuffle), Synth.Mix(Grains(0.45f, 14, 0.025f, 2000f, 6000f, 107, 1f), Whoosh(0.5f, 800f, 2500f, 0.5f, 109)), Medium);
        Put(nameof(AudioManager.lotteryNoise), Synth.Mix(LowPass(Noise(0.04f, new Envelope(0.0005f, 0.03f, 0f, 0.005f), 1f, 113), 2500f),
            Tone(Waveform.Sine, 820f, 0.05f, new Envelope(0.001f, 0.04f, 0f, 0.005f), 0.6f)), Soft);
        Put(nameof(AudioManager.pickboxPlay), DrumRoll(), Medium);
        Put(nameof(AudioManager.pickboxPick), Synth.Mix(Pop(400f, 900f, 0.07f), Delay(Chime(Hz("E6"), 0.25f, 0.6f), 0.05f, 0.7f)), Medium);
        Put(nameof(AudioManager.rewardSound), Synth.Mix(
            Arpeggio(hz => Chime(hz, 0.4f, 0.7f), 0.075f, "C5", "E5", "G5", "C6", "E6"),
            Delay(Sparkle(0.45f, 127), 0.3f, 0.45f)), Loud);
        Put(nameof(AudioManager.transmutation), Transmuting(), Loud);
    }

    /// <summary>The manager's clip fields, in declaration order.</summary>
    private static readonly FieldInfo[] ClipFields = typeof(AudioManager)
        .GetFields(BindingFlags.Public | BindingFlags.Instance)
        .Where(f => f.FieldType == typeof(AudioClip) || f.FieldType == typeof(AudioClip[]))
        .OrderBy(f => f.MetadataToken)
        .ToArray();

    /// <summary>The clip for the manager's field of that name; none when no recipe fills it.</summary>
    public AudioClip? ClipOf(string field) => clips.GetValueOrDefault(field);

    /// <summary>The clips for the manager's array field of that name; empty when no recipe fills it.</summary>
    public AudioClip[] ClipsOf(string field) => clipSets.GetValueOrDefault(field) ?? Array.Empty<AudioClip>();

    /// <summary>Every clip the bank made, each once (by the name of its field), then the music.</summary>
    public IReadOnlyList<AudioClip> All
    {
        get
        {
            var all = new List<AudioClip>();
            foreach (var (_, clip) in clips.OrderBy(c => c.Key, StringComparer.Ordinal))
                all.Add(clip);
            foreach (var (_, set) in clipSets.OrderBy(c => c.Key, StringComparer.Ordinal))
                all.AddRange(set);
            all.Add(music);
            return all;
        }
    }

    /// <summary>Hands every clip to the manager's field of its name (arrays as the manager's own
    /// copies) and sets its music source looping the track.</summary>
    public void AssignTo(AudioManager m)
    {
        foreach (var field in ClipFields)
        {
            if (field.FieldType == typeof(AudioClip))
                field.SetValue(m, ClipOf(field.Name));
            else
                field.SetValue(m, (AudioClip?[])ClipsOf(field.Name).Clone());
        }
        if (m.musicSource is { } source)
        {
            source.Clip = music;
            source.Loop = true;
            source.PlayOnEnable = true;
            if (source.IsActiveAndEnabled && !source.IsPlaying)
                source.Play();
        }
    }

    // The groups build side by side, so each clip is filed under the lock.
    private void Put(string field, float[] samples, float loudness) => Keep(field, Clip(field, samples, loudness));

    private void Keep(string field, AudioClip clip)
    {
        lock (clips)
            clips.Add(field, clip);
    }

    private void Keep(string field, AudioClip[] set)
    {
        lock (clips)
            clipSets.Add(field, set);
    }

    // ---- recipes ----

    /// <summary>A lock giving way: two latch clicks, a rising swoop, then a bell that is not one of
    /// the music's (its overtones are a bell's, not a chime's) with a shower of glints.</summary>
    private static float[] Unlocked()
    {
        var latch = Synth.Mix(
            Hiss(0.03f, new Envelope(0.0005f, 0.02f, 0f, 0.005f), 2500f, 1f, 23),
            Ring(Tone(Waveform.Square, 1900f, 0.04f, new Envelope(0.0005f, 0.03f, 0f, 0.005f), 0.3f), 0.008f));
        var s = At(latch, latch, 0.07f, 0.8f);
        var swoop = LowPass(Glide(Waveform.Square, 0.3f, new Envelope(0.01f, 0f, 1f, 0.06f), new[] { (0f, 330f), (1f, 1320f) }), 2600f);
        s = At(s, swoop, 0.1f, 0.45f);
        s = At(s, Bell(1480f, 0.7f), 0.38f, 1f);
        return At(s, Sparkle(0.4f, 21), 0.42f, 0.55f);
    }

    /// <summary>A struck bell: a fundamental with the inharmonic partials of a real bell.</summary>
    private static float[] Bell(float hz, float seconds)
    {
        var env = new Envelope(0.001f, 0f, 1f, 0.05f);
        var s = Ring(Tone(Waveform.Sine, hz, seconds, env, 1f), seconds * 0.3f);
        foreach (var (ratio, gain, life) in new[] { (2.76f, 0.5f, 0.12f), (5.4f, 0.25f, 0.06f) })
        {
            // A partial above what the rate can hold would fold back as a wrong note.
            if (hz * ratio < Rate * 0.45f)
                Synth.MixInto(s, Ring(Tone(Waveform.Sine, hz * ratio, seconds, env, gain), seconds * life));
        }
        return s;
    }

    /// <summary>The fly's glitter: a quick run of very high bells on the black keys, off the music's key, shimmering.</summary>
    private static float[] Twinkle()
    {
        var run = Sequence(0.055f, Bell(Hz("C#7"), 0.3f), Bell(Hz("F#7"), 0.3f), Bell(Hz("G#7"), 0.3f), Bell(Hz("D#7"), 0.35f));
        return Synth.Mix(Tremolo(run, 14f, 0.35f), Delay(Sparkle(0.35f, 29), 0.05f, 0.5f));
    }

    /// <summary>The cauldron at work, over just over a second: bubbles quicken and rise while a swell
    /// climbs, then a bright chord lands as the multipliers reach their new values.</summary>
    private static float[] Transmuting()
    {
        var random = new Random(211);
        var s = new float[Samples(1.2f)];
        for (int i = 0; i < 14; i++)
        {
            float at = 0.78f * MathF.Sqrt(i / 14f);
            float hz = 260f + 60f * i + 80f * (float)random.NextDouble();
            Synth.MixInto(s, Bubble(hz, 0.07f), Samples(at), 0.35f + 0.03f * i);
        }
        var swell = Glide(Waveform.Triangle, 0.8f, new Envelope(0.3f, 0f, 1f, 0.08f), new[] { (0f, 220f), (1f, 880f) }, 6f, 0.3f);
        Synth.MixInto(s, swell, 0, 0.35f);
        Synth.MixInto(s, Whoosh(0.8f, 300f, 3500f, 0.9f, 213), 0, 0.4f);
        foreach (var note in new[] { "D6", "F#6", "A6", "D7" })
            Synth.MixInto(s, Chime(Hz(note), 0.4f, 0.8f), Samples(0.8f), 0.5f);
        Synth.MixInto(s, Sparkle(0.38f, 217), Samples(0.82f), 0.6f);
        return s;
    }

    private static float[] RisingChime(string grace, string note) =>
        Synth.Mix(Chime(Hz(grace), 0.12f, 0.4f), Delay(Chime(Hz(note), 0.32f, 0.7f), 0.045f));

    /// <summary>
    /// Six short, high glints that grow weaker. The seed fixes their pitches, so the same seed and
    /// length give the same buffer on each run, while different seeds keep the sparkles of
    /// different sounds from being identical.
    /// </summary>
    private static float[] Sparkle(float seconds, int seed)
    {
        var random = new Random(seed);
        var s = new float[Samples(seconds)];
        for (int i = 0; i < 6; i++)
        {
            float hz = 2200f + 2600f * (float)random.NextDouble();
            var glint = Ring(Tone(Waveform.Sine, hz, 0.12f, new Envelope(0.001f, 0f, 1f, 0.04f), 1f), 0.03f);
            // Starts are spread over the first 70% of the buffer, leaving room for the last glint
            // to fade. With 0.3 s they fall at 0, 0.035 and so on up to 0.175 s, and the last 0.12
            // s tone ends at 0.295 s. Gains fall from 0.6 to 0.3.
            Synth.MixInto(s, glint, Samples(seconds * 0.7f * i / 6f), 0.6f - 0.06f * i);
        }
        return s;
    }

    private static float[] ShieldTink()
    {
        var env = new Envelope(0.0005f, 0f, 1f, 0.03f);
        // The two tones are A6 and E7, a fifth apart; the upper one is shorter and half as strong,
        // so it colours the ping without being heard as a second note.
        var ping = Synth.Mix(
            Ring(Tone(Waveform.Sine, 1760f, 0.14f, env, 1f), 0.03f),
            Ring(Tone(Waveform.Sine, 2637f, 0.1f, env, 0.5f), 0.02f));
        return Synth.Mix(ping, Hiss(0.05f, new Envelope(0.0005f, 0.04f, 0f, 0.005f), 3000f, 0.6f, 131));
    }

    private static float[] GlassBurst()
    {
        var random = new Random(137);
        var s = Hiss(0.5f, new Envelope(0.001f, 0.15f, 0.1f, 0.3f), 2500f, 0.8f, 139);
        for (int i = 0; i < 14; i++)
        {
            float hz = 1500f + 3000f * (float)random.NextDouble();
            // The power of 1.5 crowds the shards towards the start: a draw of 0.5 gives 0.12 s
            // instead of 0.175 s, and no shard starts later than 0.35 s. Pitch is drawn before
            // time, and swapping the two draws would change the sound even with the same seed.
            float at = 0.35f * MathF.Pow((float)random.NextDouble(), 1.5f);
            var shard = Ring(Tone(Waveform.Sine, hz, 0.15f, new Envelope(0.0005f, 0f, 1f, 0.05f), 1f), 0.03f);
            s = At(s, shard, at, 0.5f);
        }
        return Synth.Mix(s, Thud(220f, 90f, 0.12f, 1500f, 141));
    }

    /// <summary>Rubble falling: each of the four levels is longer, lower and crunchier than the one before.</summary>
    private static float[] WallCrash(int level)
    {
        // Lengths for levels 0 to 3 are 0.45, 0.65, 0.85 and 1.05 s. The formulas below are tuned
        // for these four levels only: the boom starts at 150 Hz and drops 15 Hz per level, while
        // the grains grow from 8 to 32. Adding the level to each seed gives every crash its own
        // noise.
        float seconds = 0.45f + 0.2f * level;
        var boom = Thud(150f - 15f * level, 38f, 0.25f + 0.1f * level, 700f, 151 + level);
        var rumble = Ring(LowPass(Noise(seconds, new Envelope(0.002f, 0.1f, 0.5f, seconds * 0.6f), 1f, 157 + level), 500f + 250f * level), seconds * 0.3f);
        var crunch = Grains(seconds * 0.8f, 8 + 8 * level, 0.035f, 700f, 3500f, 163 + level);
        var s = Synth.Mix(boom, Synth.Gain(rumble, 0.8f), Synth.Gain(crunch, 0.7f));
        if (level >= 2)
        {
            // Pebbles bouncing after the fall.
            var random = new Random(167 + level);
            // Level 2 gets 8 pebbles and level 3 gets 12; the smaller crashes have none.
            for (int i = 0; i < 4 * level; i++)
            {
                // Pebbles land between 30% and 90% of the crash's length, for level 2 between
                // 0.255 and 0.765 s, so the boom is heard first.
                float at = seconds * (0.3f + 0.6f * (float)random.NextDouble());
                var pebble = Ring(Tone(Waveform.Triangle, 350f + 500f * (float)random.NextDouble(), 0.03f, Envelope.Hit, 1f), 0.01f);
                s = At(s, pebble, at, 0.25f);
            }
        }
        // The largest crash alone gets a second, deeper thud, 0.05 s after the first. It is added
        // before the drive below, so it is saturated along with everything else.
        if (level == 3)
            s = At(s, Thud(90f, 30f, 0.6f, 400f, 173), 0.05f, 0.8f);
        // Gentle drive: crunch that grows with the wall, without turning into hiss.
        return LowPass(Saturate(s, 1.3f + 0.35f * level), 7000f);
    }

    private static float[] Hum(float fromHz, float toHz, float seconds)
    {
        var env = new Envelope(0.03f, 0f, 1f, 0.08f);
        // The second chirp runs an octave above the first for the whole glide, at 0.3 of its
        // strength, which keeps the low hum audible without changing its pitch.
        var s = Synth.Mix(
            Chirp(Waveform.Triangle, fromHz, toHz, seconds, env, 1f),
            Chirp(Waveform.Sine, fromHz * 2f, toHz * 2f, seconds, env, 0.3f));
        return Tremolo(s, 18f, 0.3f);
    }

    private static float[] Buzz()
    {
        // The pairs are pitch points: a fraction of the length, then Hz. Here 250 Hz is reached at
        // 0.5 * 0.42 = 0.21 s. The other Glide calls use the same form, from 0 to 1.
        var s = Glide(Waveform.Saw, 0.42f, new Envelope(0.05f, 0f, 1f, 0.12f), new[] { (0f, 210f), (0.5f, 250f), (1f, 220f) }, 9f, 0.4f);
        return Tremolo(LowPass(s, 1800f), 32f, 0.7f);
    }

    private static float[] Fanfare(params string[] notes)
    {
        var s = Arpeggio(hz => Pluck(hz, 0.2f), 0.055f, notes);
        // The full chord falls one step after the last note of the run: with four notes they start
        // at 0, 0.055, 0.11 and 0.165 s, and the chord at 0.22 s. The 0.055 here must match the
        // arpeggio's spacing above.
        float chordAt = 0.055f * notes.Length;
        foreach (var n in notes)
            s = At(s, Chime(Hz(n), 0.6f, 0.5f), chordAt, 0.45f);
        return At(s, Sparkle(0.4f, 181), chordAt, 0.4f);
    }

    private static float[] Boing() =>
        Glide(Waveform.Sine, 0.28f, new Envelope(0.002f, 0.2f, 0.3f, 0.08f), new[] { (0f, 330f), (0.25f, 880f), (1f, 620f) }, 14f, 0.7f);

    private static float[] Coin()
    {
        var env = new Envelope(0.001f, 0.06f, 0.4f, 0.2f);
        var first = LowPass(Tone(Waveform.Square, Hz("B5"), 0.07f, new Envelope(0.001f, 0.02f, 0.7f, 0.005f), 0.6f), 4000f);
        var second = LowPass(Ring(Tone(Waveform.Square, Hz("E6"), 0.35f, env, 0.6f), 0.1f), 4000f);
        // The notes are joined end to end, not mixed, so the first one's length of 0.07 s is also
        // the moment the second begins. Both are low-passed to soften the square wave's edge.
        return Synth.Concat(first, second);
    }

    private static float[] PowerUp()
    {
        var rise = Glide(Waveform.Square, 0.35f, new Envelope(0.005f, 0f, 1f, 0.05f), new[] { (0f, 260f), (1f, 1050f) }, 16f, 0.5f);
        var s = LowPass(rise, 3000f);
        // The chime starts at 0.3 s, just before the 0.35 s glide ends. C6 is about 1047 Hz and
        // the glide arrives at 1050 Hz, so the chime lands on the pitch the rise was heading for.
        return At(Synth.Gain(s, 0.5f), Chime(Hz("C6"), 0.4f, 0.8f), 0.3f);
    }

    private static float[] Mystic(bool closing)
    {
        // Opening climbs four notes, while closing falls back through three of them with shorter
        // notes and tighter spacing: its last note starts at 0.12 s instead of 0.27 s.
        string[] notes = closing ? new[] { "D6", "A5", "D5" } : new[] { "D5", "A5", "D6", "E6" };
        var s = Arpeggio(hz => Tremolo(Chime(hz, closing ? 0.35f : 0.6f, 0.6f), 7f, 0.4f), closing ? 0.06f : 0.09f, notes);
        return Synth.Mix(s, Synth.Gain(Whoosh(closing ? 0.3f : 0.5f, 300f, 1500f, 0.5f, closing ? 191 : 193), 0.4f));
    }

    /// <summary>
    /// The pitch rises to 1.9 times its start, a little under an octave: 620 Hz ends at 1178 Hz.
    /// </summary>
    private static float[] Bubble(float hz, float seconds) => Pop(hz, hz * 1.9f, seconds);

    /// <summary>A bubbling pot that loops: bubbles on a step grid over a soft low drone.</summary>
    private static AudioClip Cauldron()
    {
        var loop = new MusicLoop(120f, 8, 4, Rate);
        var random = new Random(197);
        for (int i = 0; i < 8; i++)
            loop.Hit(i, Bubble(220f + 380f * (float)random.NextDouble(), 0.08f + 0.06f * (float)random.NextDouble()), 0.5f);
        var drone = LowPass(Noise(1f, Envelope.Flat, 1f, 199), 250f);
        loop.Hit(0, drone, 0.6f);
        return loop.ToClip(nameof(AudioManager.alchemyLoop), Soft);
    }

    private static float[] DrumRoll()
    {
        // Starts empty and grows: At returns the buffer with the new tick in it, so its result has
        // to be assigned back each time.
        var s = Array.Empty<float>();
        float at = 0f;
        for (int i = 0; i < 14; i++)
        {
            var tick = Synth.Mix(Thud(220f, 140f, 0.05f, 2500f, 211 + i), LowPass(Noise(0.03f, Envelope.Hit, 0.4f, 223 + i), 5000f));
            // Ticks swell from 0.5 to full strength; the 13 is the tick count less one and must
            // change with the loop's limit.
            s = At(s, tick, at, 0.5f + 0.5f * i / 13f);
            // The gaps shrink from 0.06 s to 0.0275 s, which makes the roll speed up. The 14 gaps
            // add up to 0.6125 s, where the closing chime starts. A longer roll needs a smaller
            // decrement, since the gap would reach zero at i = 24.
            at += 0.06f - 0.0025f * i;
        }
        return At(s, Chime(Hz("G5"), 0.3f, 0.6f), at, 0.8f);
    }

    /// <summary>
    /// Returns finished clips, not buffers, already named by index and all at the Soft level.
    /// </summary>
    private static AudioClip[] MonsterVoices() =>
        new[]
        {
            // A mew, a grumble, a boop and a yip.
            Clip("monsterSound0", Glide(Waveform.Triangle, 0.3f, new Envelope(0.02f, 0f, 1f, 0.1f), new[] { (0f, 520f), (0.4f, 900f), (1f, 560f) }, 6f, 0.3f), Soft),
            Clip("monsterSound1", LowPass(Glide(Waveform.Saw, 0.32f, new Envelope(0.02f, 0f, 1f, 0.1f), new[] { (0f, 150f), (0.5f, 120f), (1f, 95f) }, 22f, 0.8f), 900f), Soft),
            Clip("monsterSound2", Glide(Waveform.Sine, 0.18f, new Envelope(0.005f, 0.1f, 0.5f, 0.06f), new[] { (0f, 700f), (0.3f, 420f), (1f, 460f) }), Soft),
            Clip("monsterSound3", LowPass(Glide(Waveform.Square, 0.14f, new Envelope(0.003f, 0.06f, 0.4f, 0.05f), new[] { (0f, 900f), (0.5f, 1400f), (1f, 1100f) }), 3500f), Soft),
        };
}
