using Hobnail;
using Hobnail.Engine;
using Hobnail.Sim;

/// <summary>The simulator's player hands on the game's own fast-forward: what it taps and waits goes
/// through <see cref="FastForward"/>'s host, in its fixed steps.</summary>
internal sealed class FastForwardRunner : IGameRunner
{
    private readonly FastForward run;
    private readonly float step;
    private readonly DateTime start;

    public FastForwardRunner(FastForward run, float step)
    {
        this.run = run;
        this.step = step;
        start = run.Host.Clock.Now;
    }

    public GameScene Scene => run.Scene;

    public World World => run.Host.World;

    public ManualClock Clock => run.Host.Clock;

    public double GameSeconds => (Clock.Now - start).TotalSeconds;

    public void Step(double seconds) => run.Run(seconds, step);

    public void Tap(Node node) => run.Host.TapNode(node);

    public void PressEscape() => run.Host.PressKey(Key.Escape);

    public void Leave(TimeSpan away)
    {
        World.NotifyFocus(false);
        World.NotifyPause(true);
        Clock.Jump(away);
        World.NotifyPause(false);
        World.NotifyFocus(true);
        run.Host.Step();
    }

    /// <summary>The fast-forward is its owner's to end.</summary>
    public void Dispose()
    {
    }
}
