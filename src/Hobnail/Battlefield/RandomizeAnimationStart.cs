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
    // A stream of its own: how a walk looks must not change what the game's draws give.
    private static readonly Random Cosmetic = new(20261224);

    public bool _started;

    public void OnStateEnter(Animator animator, AnimatorState state)
    {
        if (_started)
            return;
        // Set first: replaying the state enters it again.
        _started = true;
        animator.Play(state.Name, (float)Cosmetic.NextDouble());
    }
}
