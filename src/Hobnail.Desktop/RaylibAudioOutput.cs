using Hobnail.Engine;
using Raylib_cs;

namespace Hobnail.Desktop;

/// <summary>
/// Sound through Raylib's device. Each clip becomes one Sound on first use; one-shots
/// play on a few aliases of it so the same clip can overlap itself, and each voice gets
/// an alias of its own (its own volume). Raylib sounds do not loop, so looping voices are
/// restarted in <see cref="Update"/>. A streamed clip (long music) plays on an audio stream of its
/// own per voice, refilled in <see cref="Update"/> from the clip's reader one buffer at a time, so
/// only two buffers of it are ever held.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private const int OneShotAliases = 4;
    // Frames per stream buffer: a third of a second at 22,050 Hz rides out a slow frame.
    private const int StreamFrames = 8192;

    private readonly Dictionary<int, ClipSounds> clips = new();
    private readonly Dictionary<int, Voice> voices = new();
    private readonly Dictionary<int, StreamVoice> streams = new();
    private readonly List<int> finished = new();
    private readonly float[] streamBuffer = new float[StreamFrames];
    private int nextVoice;
    private bool open = true;

    private RaylibAudioOutput()
    {
    }

    /// <summary>Opens the device; where none can be opened, returns the silent output instead.
    /// Whether a sound server is reachable is not guessed from the environment: the attempt decides.</summary>
    public static IAudioOutput Open(ILog log)
    {
        AlsaQuiet.Apply();
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            log.Debug("audio: no device could be opened, staying silent");
            return new SilentAudioOutput();
        }
        log.Debug("audio: device ready");
        return new RaylibAudioOutput();
    }

    public void PlayOneShot(AudioClip clip, float volume)
    {
        var sounds = SoundsOf(clip);
        if (sounds == null)
        {
            return;
        }
        var aliases = sounds.Aliases;
        int pick = -1;
        for (int i = 0; i < aliases.Length; i++)
        {
            if (!Raylib.IsSoundPlaying(aliases[i]))
            {
                pick = i;
                break;
            }
        }
        if (pick < 0)
        {
            // All busy: cut the oldest.
            pick = sounds.Next;
            sounds.Next = (sounds.Next + 1) % aliases.Length;
        }
        Raylib.SetSoundVolume(aliases[pick], Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(aliases[pick]);
    }

    public int StartVoice(AudioClip clip, float volume, bool loop)
    {
        if (clip.IsStreamed)
        {
            return StartStream(clip, volume, loop);
        }
        var sounds = SoundsOf(clip);
        if (sounds == null)
        {
            return 0;
        }
        var alias = Raylib.LoadSoundAlias(sounds.Source);
        Raylib.SetSoundVolume(alias, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
        int id = ++nextVoice;
        voices[id] = new Voice(alias, loop);
        return id;
    }

    private unsafe int StartStream(AudioClip clip, float volume, bool loop)
    {
        if (!open || clip.SampleRate <= 0 || clip.OpenStream() is not { } reader)
        {
            return 0;
        }
        Raylib.SetAudioStreamBufferSizeDefault(StreamFrames);
        var stream = Raylib.LoadAudioStream((uint)clip.SampleRate, 32, 1);
        Raylib.SetAudioStreamBufferSizeDefault(0);
        if (!Raylib.IsAudioStreamValid(stream))
        {
            return 0;
        }
        Raylib.SetAudioStreamVolume(stream, Math.Clamp(volume, 0f, 1f));
        int id = ++nextVoice;
        var voice = new StreamVoice(stream, clip, reader, loop);
        streams[id] = voice;
        // Both buffers are filled before it starts, so it never opens on silence.
        Fill(voice);
        Fill(voice);
        Raylib.PlayAudioStream(stream);
        return id;
    }

    /// <summary>One buffer from the reader; a looping voice that reached the end starts a new reader.</summary>
    private unsafe bool Fill(StreamVoice voice)
    {
        var span = streamBuffer.AsSpan();
        int written = voice.Reader.Read(span);
        while (written < span.Length && voice.Loop)
        {
            voice.Reader = voice.Clip.OpenStream()!;
            int more = voice.Reader.Read(span[written..]);
            if (more == 0)
            {
                break;
            }
            written += more;
        }
        if (written == 0)
        {
            return false;
        }
        span[written..].Clear();
        fixed (float* data = streamBuffer)
        {
            Raylib.UpdateAudioStream(voice.Stream, data, StreamFrames);
        }
        return true;
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        if (streams.TryGetValue(voice, out var stream))
        {
            Raylib.SetAudioStreamVolume(stream.Stream, Math.Clamp(volume, 0f, 1f));
        }
        if (voices.TryGetValue(voice, out var v))
        {
            Raylib.SetSoundVolume(v.Sound, Math.Clamp(volume, 0f, 1f));
        }
    }

    public void StopVoice(int voice)
    {
        if (streams.Remove(voice, out var stream))
        {
            Raylib.StopAudioStream(stream.Stream);
            Raylib.UnloadAudioStream(stream.Stream);
        }
        if (voices.Remove(voice, out var v))
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
    }

    public bool IsVoicePlaying(int voice) => voices.ContainsKey(voice) || streams.ContainsKey(voice);

    public void Update()
    {
        finished.Clear();
        foreach (var pair in streams)
        {
            if (Raylib.IsAudioStreamProcessed(pair.Value.Stream) && !Fill(pair.Value) && !Raylib.IsAudioStreamPlaying(pair.Value.Stream))
            {
                finished.Add(pair.Key);
            }
        }
        foreach (var pair in voices)
        {
            if (Raylib.IsSoundPlaying(pair.Value.Sound))
            {
                continue;
            }
            if (pair.Value.Loop)
            {
                Raylib.PlaySound(pair.Value.Sound);
            }
            else
            {
                finished.Add(pair.Key);
            }
        }
        for (int i = 0; i < finished.Count; i++)
        {
            StopVoice(finished[i]);
        }
    }

    private unsafe ClipSounds? SoundsOf(AudioClip clip)
    {
        if (!open)
        {
            return null;
        }
        if (clips.TryGetValue(clip.Id, out var s))
        {
            return s;
        }
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            return null;
        }
        Sound source;
        fixed (float* data = clip.Samples)
        {
            // LoadSoundFromWave converts into the device's format, so the pin may end here.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length, // frames; one channel
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 32,
                Channels = 1,
                Data = data,
            };
            source = Raylib.LoadSoundFromWave(wave);
        }
        if (!Raylib.IsSoundValid(source))
        {
            return null;
        }
        var aliases = new Sound[OneShotAliases];
        aliases[0] = source;
        for (int i = 1; i < aliases.Length; i++)
        {
            aliases[i] = Raylib.LoadSoundAlias(source);
        }
        s = new ClipSounds(source, aliases);
        clips[clip.Id] = s;
        return s;
    }

    public void Dispose()
    {
        if (!open)
        {
            return;
        }
        open = false;
        foreach (var v in voices.Values)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }
        voices.Clear();
        foreach (var v in streams.Values)
        {
            Raylib.StopAudioStream(v.Stream);
            Raylib.UnloadAudioStream(v.Stream);
        }
        streams.Clear();
        foreach (var s in clips.Values)
        {
            for (int i = 1; i < s.Aliases.Length; i++)
            {
                Raylib.UnloadSoundAlias(s.Aliases[i]);
            }
            Raylib.UnloadSound(s.Source);
        }
        clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class ClipSounds
    {
        public ClipSounds(Sound source, Sound[] aliases)
        {
            Source = source;
            Aliases = aliases;
        }

        public Sound Source { get; }

        /// <summary>The source itself first, then its aliases.</summary>
        public Sound[] Aliases { get; }

        public int Next { get; set; }
    }

    private readonly record struct Voice(Sound Sound, bool Loop);

    private sealed class StreamVoice
    {
        public StreamVoice(AudioStream stream, AudioClip clip, ISampleStream reader, bool loop)
        {
            Stream = stream;
            Clip = clip;
            Reader = reader;
            Loop = loop;
        }

        public AudioStream Stream { get; }

        public AudioClip Clip { get; }

        public ISampleStream Reader { get; set; }

        public bool Loop { get; }
    }
}
