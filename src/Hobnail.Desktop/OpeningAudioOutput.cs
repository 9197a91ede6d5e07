using Hobnail.Engine;

namespace Hobnail.Desktop;

/// <summary>
/// The sound device while it opens beside the window: the first call that needs it waits for the
/// opening, and every call after goes straight to the device (or to silence where none opened).
/// </summary>
public sealed class OpeningAudioOutput : IAudioOutput, IDisposable
{
    private readonly Task<IAudioOutput> opening;
    private IAudioOutput? output;

    public OpeningAudioOutput(Task<IAudioOutput> opening)
    {
        this.opening = opening;
    }

    private IAudioOutput Output => output ??= opening.GetAwaiter().GetResult();

    public void PlayOneShot(AudioClip clip, float volume) => Output.PlayOneShot(clip, volume);

    public int StartVoice(AudioClip clip, float volume, bool loop) => Output.StartVoice(clip, volume, loop);

    public void SetVoiceVolume(int voice, float volume) => Output.SetVoiceVolume(voice, volume);

    public void StopVoice(int voice) => Output.StopVoice(voice);

    public bool IsVoicePlaying(int voice) => Output.IsVoicePlaying(voice);

    public void Update()
    {
        // Until the device is open there is nothing to refill or finish.
        if (output != null || opening.IsCompleted)
        {
            Output.Update();
        }
    }

    public void Dispose()
    {
        // A device still opening is waited for, so it is closed rather than left behind.
        (Output as IDisposable)?.Dispose();
    }
}
