using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Put on a looping animation state so that many identical monsters do not move in step: the first
/// time the state is entered it replays from a random point of its clip; later entries play from the
/// start. Each animator gets its own listener.
/// Lifecycle: told by the animator on every entry of its state.
/// </summary>
public class RandomizeAnimationStart : IAnimatorStateListener
{
    public bool _started;

    public void OnStateEnter(Animator animator, AnimatorState state)
    {
        if (_started)
            return;
        // Set first: replaying the state enters it again.
        _started = true;
        // The looks' stream: how a walk looks must not change what the game's draws give.
        var world = animator.Node.World;
        double phase = world != null ? GameRandom.Of(world).Looks.NextDouble() : Random.Shared.NextDouble();
        animator.Play(state.Name, (float)phase);
    }
}
