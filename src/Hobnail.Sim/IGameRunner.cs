using Hobnail.Engine;

namespace Hobnail.Sim;

/// <summary>
/// The one seam between the simulator and the way the real game scene is stepped: everything a
/// strategy does reaches the game through it, so a faster stepping can replace the headless host
/// without touching strategies, recording or reports.
/// </summary>
public interface IGameRunner : IDisposable
{
    GameScene Scene { get; }

    World World { get; }

    ManualClock Clock { get; }

    /// <summary>Game seconds since the runner started.</summary>
    double GameSeconds { get; }

    /// <summary>Plays at least this many game seconds.</summary>
    void Step(double seconds);

    /// <summary>A finger on the centre of a node: pressed one short frame, released the next.</summary>
    void Tap(Node node);

    /// <summary>A finger pressed on the centre of a node, moved by so many pixels and lifted.</summary>
    void Drag(Node node, System.Numerics.Vector2 pixels);

    /// <summary>The Esc key, pressed for one short frame.</summary>
    void PressEscape();

    /// <summary>The player leaves the game (minimised) for a while and comes back.</summary>
    void Leave(TimeSpan away);
}
