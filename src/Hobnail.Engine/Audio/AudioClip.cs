namespace Hobnail.Engine;

/// <summary>
/// Mono 32-bit float PCM samples, -1..1: held whole, or streamed (long music), where each voice
/// opens its own reader and <see cref="Samples"/> is empty.
/// </summary>
public sealed class AudioClip
{
    private static int nextId;
    private readonly Func<ISampleStream>? openStream;
    private readonly float streamLength;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>A streamed clip of <paramref name="length"/> seconds (one pass, before it repeats).</summary>
    public AudioClip(string name, Func<ISampleStream> openStream, float length, int sampleRate)
        : this(name, Array.Empty<float>(), sampleRate)
    {
        this.openStream = openStream;
        streamLength = length;
    }

    public bool IsStreamed => openStream != null;

    /// <summary>A new reader from the start of a streamed clip (null for a clip held whole).</summary>
    public ISampleStream? OpenStream() => openStream?.Invoke();

    public int Id { get; }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => IsStreamed ? streamLength : Samples.Length / (float)SampleRate;

    public override string ToString() => Name;
}

/// <summary>
/// Where sound goes: a device in the window, a recorder in tests, nothing without a device.
/// Voices are handles for looping or stoppable playback.
/// </summary>
public interface IAudioOutput
{
    void PlayOneShot(AudioClip clip, float volume);

    int StartVoice(AudioClip clip, float volume, bool loop);

    void SetVoiceVolume(int voice, float volume);

    void StopVoice(int voice);

    bool IsVoicePlaying(int voice);

    /// <summary>Called once per frame by the host (streams, finished voices).</summary>
    void Update();
}

/// <summary>Plays nothing; voices end at once.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    public void PlayOneShot(AudioClip clip, float volume)
    {
    }

    public int StartVoice(AudioClip clip, float volume, bool loop) => 0;

    public void SetVoiceVolume(int voice, float volume)
    {
    }

    public void StopVoice(int voice)
    {
    }

    public bool IsVoicePlaying(int voice) => false;

    public void Update()
    {
    }
}
