/*
 * Checks how an audio source turns its state into voices on a recording output that stands in for
 * real sound. The output keeps running voices by key, and separately a history of started clips
 * and of one-shots, so a test can tell a changed voice from a restarted one. Each test builds its
 * source through one helper and then drives it by playing, muting, or switching nodes on and off.
 */
using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Audio;

public class AudioSourceTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no voices carry over, and
    /// Dispose ends the host after each one.
    /// </summary>
    private readonly HeadlessHost host = new();
    private readonly AudioClip music = new("music", new float[4410]);
    private readonly AudioClip click = new("click", new float[441]);

    public void Dispose() => host.Dispose();

    private RecordingAudioOutput Output => host.Audio;

    /// <summary>
    /// The node joins the tree before the source is added, so play-on-enable takes effect inside
    /// Add, provided the parent is active.
    /// </summary>
    private AudioSource Source(bool playOnEnable = false, Node? parent = null)
    {
        var node = new Node("Audio");
        if (parent != null)
        {
            parent.AddChild(node);
        }
        else
        {
            host.World.Attach(node);
        }
        return node.Add(new AudioSource { Clip = music, Loop = true, Volume = 0.8f, PlayOnEnable = playOnEnable });
    }

    [Fact]
    public void Play_on_enable_starts_a_looping_voice_and_disabling_stops_it()
    {
        var parent = host.World.CreateRoot("Screen");
        var source = Source(playOnEnable: true, parent);

        Assert.True(source.IsPlaying);
        var voice = Assert.Single(Output.Voices.Values);
        Assert.Equal(("music", true, 0.8f), (voice.Clip.Name, voice.Loop, voice.Volume));

        parent.SetActive(false);
        Assert.False(source.IsPlaying);
        Assert.Empty(Output.Voices);

        parent.SetActive(true);
        Assert.True(source.IsPlaying);
        // Started is a history and keeps both starts, while Voices holds just what is running now.
        Assert.Equal(new[] { "music", "music" }, Output.Started);

        source.Node.Destroy();
        Assert.Empty(Output.Voices);
    }

    [Fact]
    public void Play_replaces_the_main_voice_and_stop_ends_it()
    {
        var source = Source();
        Assert.False(source.IsPlaying);

        source.Play();
        source.Play();
        Assert.Single(Output.Voices);
        // Two starts but one voice: the second Play ended the first voice.
        Assert.Equal(2, Output.Started.Count);

        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Empty(Output.Voices);
    }

    [Fact]
    public void One_shots_overlap_at_the_source_volume_times_their_scale()
    {
        var source = Source();
        source.Play();
        source.PlayOneShot(click, 0.5f);
        source.PlayOneShot(click);

        // The source volume is 0.8, so a scale of 0.5 gives 0.4 and the default scale leaves 0.8.
        Assert.Equal(new[] { ("click", 0.4f), ("click", 0.8f) }, Output.OneShots);
        Assert.True(source.IsPlaying); // one-shots leave the main voice alone
    }

    [Fact]
    public void Mute_silences_the_running_voice_without_restarting_it_and_drops_one_shots()
    {
        var source = Source();
        source.Play();
        // Keeping the key lets the later checks read the very same voice.
        int voice = Output.Voices.Keys.Single();

        source.Mute = true;
        source.PlayOneShot(click);
        Assert.Equal(0f, Output.Voices[voice].Volume);
        Assert.Empty(Output.OneShots);
        Assert.True(source.IsPlaying);

        source.Mute = false;
        Assert.Equal(0.8f, Output.Voices[voice].Volume);
        Assert.Single(Output.Started);

        source.Volume = 0.25f;
        Assert.Equal(0.25f, Output.Voices[voice].Volume);
    }

    [Fact]
    public void An_inactive_source_plays_nothing()
    {
        var parent = host.World.CreateRoot("Hidden");
        parent.SetActive(false);
        var source = Source(playOnEnable: true, parent);

        // An explicit Play is ignored under an inactive parent too, not just the automatic start.
        source.Play();
        source.PlayOneShot(click);

        Assert.False(source.IsPlaying);
        Assert.Empty(Output.Started);
        Assert.Empty(Output.OneShots);
    }
}
