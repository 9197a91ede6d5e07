using Hobnail.Engine;

namespace Hobnail.Sim;

/// <summary>
/// Steps the real game scene on the engine's headless host with long frames, as the game's
/// fast-forward does: the whole game runs (production, walking, hits, triggers, animators), only
/// no window draws it and no pose is computed for the eye.
/// </summary>
public sealed class HeadlessRunner : IGameRunner
{
    /// <summary>Long enough to run fast, short enough that a walking monster (14 units a second)
    /// cannot step over the wall's trigger or the charge zone (15 units wide).</summary>
    public const float FrameTime = 0.1f;

    private readonly HeadlessHost host;
    private readonly DateTime start;

    public HeadlessRunner(GameScene scene, HeadlessOptions options)
    {
        Scene = scene;
        host = new HeadlessHost(scene, options);
        // As the game's fast-forward plays: poses are for the eye, and the state stays in memory
        // (a fifteen-second autosave would cost more than the play).
        host.World.PosesVisible = false;
        if (DataManager.instance != null)
            DataManager.instance.saveToDisk = false;
        start = host.Clock.Now;
    }

    public GameScene Scene { get; }

    public World World => host.World;

    public ManualClock Clock => host.Clock;

    /// <summary>Time away counts: it is the player's time too.</summary>
    public double GameSeconds => (host.Clock.Now - start).TotalSeconds;

    public void Step(double seconds)
    {
        // The last frame is cut to fit, so a strategy's tap rhythm keeps its length.
        double left = seconds;
        while (left > 1e-6)
        {
            float frame = left < FrameTime ? (float)left : FrameTime;
            host.Step(frame);
            left -= frame;
        }
    }

    public void Tap(Node node) => host.TapNode(node);

    public void PressEscape() => host.PressKey(Key.Escape);

    public void Leave(TimeSpan away)
    {
        // The order of a desktop window minimised and restored.
        host.World.NotifyFocus(false);
        host.World.NotifyPause(true);
        host.Clock.Jump(away);
        host.World.NotifyPause(false);
        host.World.NotifyFocus(true);
        host.Step();
    }

    public void Dispose() => host.Dispose();
}
