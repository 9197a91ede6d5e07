using Hobnail.Engine;

namespace Hobnail.Tests.Engine.Animation;

/// <summary>A colour holder standing in for sprite renderers, images and labels.</summary>
internal sealed class TestTint : Component, ITintable
{
    public Color Color { get; set; } = Color.White;
}

/// <summary>A sprite holder standing in for sprite renderers, images and skinned parts.</summary>
internal sealed class TestSpriteTarget : Component, ISpriteTarget
{
    public Sprite? Sprite { get; set; }
}

/// <summary>Receives animation events and notes each one with the clock's frame number.</summary>
internal sealed class EventRecorder : Behaviour
{
    public readonly List<string> Calls = new();
    public readonly List<int> Frames = new();

    private void Ping() => Note("Ping");

    private void Say(string what) => Note(what);

    private void Close()
    {
        Note("Close");
        Node.SetActive(false);
    }

    private void Sleep() => Note("Sleep");

    private void Note(string what)
    {
        Calls.Add(what);
        Frames.Add(World.Clock.FrameCount);
    }
}

/// <summary>Counts its entries; the first entry replays the state from a random point.</summary>
internal sealed class RandomStartListener : IAnimatorStateListener
{
    public int Entries;
    private bool started;

    public void OnStateEnter(Animator animator, AnimatorState state)
    {
        Entries++;
        if (!started)
        {
            started = true;
            animator.Play(state.Name, (float)animator.World.Random.NextDouble() * state.Length);
        }
    }
}

internal static class Fixtures
{
    public static Sprite Sprite(string name, int width = 8, int height = 8) =>
        new(name, new Texture(16, 16, name), 0, 0, width, height);

    /// <summary>An active root under a fresh host with an animator on it.</summary>
    public static (Node Node, Animator Animator, EventRecorder Recorder) Animated(HeadlessHost host, AnimatorGraph graph, string name = "Anim")
    {
        var node = host.World.CreateRoot(name);
        var recorder = node.Add(new EventRecorder());
        var animator = node.Add(new Animator(graph));
        return (node, animator, recorder);
    }
}
