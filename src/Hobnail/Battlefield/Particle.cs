using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// A one-shot effect (the end of production): shown by activating its node, which plays its particle
/// burst; when the burst has ended the node deactivates itself.
/// Lifecycle: awake finds the burst on its node or below and listens for its end; destroy stops
/// listening.
/// </summary>
public class Particle : Behaviour
{
    private ParticleBurst? burst;

    protected override void OnAwake()
    {
        burst = GetComponent<ParticleBurst>() ?? Node.GetComponentInChildren<ParticleBurst>(true);
        if (burst != null)
            burst.Stopped += OnBurstStopped;
    }

    protected override void OnDestroyed()
    {
        if (burst != null)
            burst.Stopped -= OnBurstStopped;
    }

    /// <summary>Plays the effect; shown again while still playing, it starts over.</summary>
    public void Show()
    {
        if (Node.ActiveInHierarchy)
        {
            burst?.Play();
            return;
        }
        Node.SetActive(true);
    }

    private void OnBurstStopped(ParticleBurst stopped) => Node.SetActive(false);
}
