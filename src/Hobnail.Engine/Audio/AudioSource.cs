namespace Hobnail.Engine;

/// <summary>
/// Plays clips through the platform's audio output: one main voice (<see cref="Play"/>,
/// looping or not) and any number of overlapping one-shots. Muting keeps the main voice
/// running silently, so unmuting resumes it without a restart; muted one-shots are dropped.
/// Lifecycle, in order: <see cref="OnEnabled"/> starts the clip when <see cref="PlayOnEnable"/>
/// is set; <see cref="OnDisabled"/> stops the main voice (also on destroy, which disables first).
/// </summary>
public sealed class AudioSource : Behaviour
{
    private float volume = 1f;
    private bool mute;
    private int voice;

    public AudioClip? Clip { get; set; }

    /// <summary>Whether <see cref="Play"/> loops; read when the voice starts.</summary>
    public bool Loop { get; set; }

    public bool PlayOnEnable { get; set; }

    public bool Mute
    {
        get => mute;
        set
        {
            mute = value;
            ApplyVolume();
        }
    }

    /// <summary>0..1; applies to the playing voice at once.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            ApplyVolume();
        }
    }

    public bool IsPlaying => voice != 0 && Output is { } output && output.IsVoicePlaying(voice);

    private IAudioOutput? Output => Node?.World?.Platform.Audio;

    private float EffectiveVolume => mute ? 0f : volume;

    /// <summary>Starts <see cref="Clip"/> from the beginning, replacing the main voice. Ignored while inactive.</summary>
    public void Play()
    {
        var output = Output;
        var clip = Clip;
        if (output == null || clip == null || !IsActiveAndEnabled)
        {
            return;
        }
        Stop();
        voice = output.StartVoice(clip, EffectiveVolume, Loop);
    }

    public void Stop()
    {
        if (voice != 0)
        {
            Output?.StopVoice(voice);
            voice = 0;
        }
    }

    /// <summary>Plays a clip once over whatever is playing, at this source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        var output = Output;
        if (output == null || clip == null || mute || !IsActiveAndEnabled)
        {
            return;
        }
        output.PlayOneShot(clip, volume * Math.Max(0f, volumeScale));
    }

    protected internal override void OnEnabled()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisabled() => Stop();

    private void ApplyVolume()
    {
        if (voice != 0)
        {
            Output?.SetVoiceVolume(voice, EffectiveVolume);
        }
    }
}
