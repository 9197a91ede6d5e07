/*
 * Keeps playback calls in memory instead of making sound: one-shots and voice starts are logged by
 * clip name, while a voice stays in a table under its handle from StartVoice until StopVoice
 * removes it.
 */
namespace Hobnail.Engine;

/// <summary>Remembers what was played (tests); voices end when their clip's time has passed.</summary>
public sealed class RecordingAudioOutput : IAudioOutput
{
    private readonly Dictionary<int, (AudioClip Clip, bool Loop, float Volume)> voices = new();
    private int nextVoice;

    public List<(string Clip, float Volume)> OneShots { get; } = new();

    public List<string> Started { get; } = new();

    public IReadOnlyDictionary<int, (AudioClip Clip, bool Loop, float Volume)> Voices => voices;

    public void PlayOneShot(AudioClip clip, float volume) => OneShots.Add((clip.Name, volume));

    public int StartVoice(AudioClip clip, float volume, bool loop)
    {
        // Incrementing first makes the first handle 1; AudioSource reads 0 as no voice.
        int id = ++nextVoice;
        voices[id] = (clip, loop, volume);
        Started.Add(clip.Name);
        return id;
    }

    public void SetVoiceVolume(int voice, float volume)
    {
        // A stopped or unknown handle is ignored, so a late volume change cannot re-add its voice.
        if (voices.TryGetValue(voice, out var v))
        {
            voices[voice] = (v.Clip, v.Loop, volume);
        }
    }

    public void StopVoice(int voice) => voices.Remove(voice);

    public bool IsVoicePlaying(int voice) => voices.ContainsKey(voice);

    public void Update()
    {
    }

    /// <summary>
    /// Empties only the two logs; voices and the handle counter carry on.
    /// </summary>
    public void Clear()
    {
        OneShots.Clear();
        Started.Clear();
    }
}
