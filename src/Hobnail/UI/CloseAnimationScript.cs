using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Hides its popup when the popup's closing animation calls <see cref="Close"/> at its end, and
/// holds the pointer off the popup from the moment its closing begins: a second tap on a confirm
/// that already paid, or on anything else in (or over) a popup on its way out, is taken by the
/// popup's shade and goes nowhere. Opened again, the popup takes taps again.
/// Lifecycle: awake finds the node's animator; nothing else runs per frame, the state is read when
/// the pointer asks.
/// </summary>
public class CloseAnimationScript : Behaviour, IPointerGate
{
    /// <summary>The state whose clip ends with the "Close" event.</summary>
    public const string ClosingState = "Closing";

    /// <summary>The animator trigger that starts the closing ("Close", or "close" for the info screen).</summary>
    public string closeTrigger = SceneGraphs.Close;

    private Animator? animator;

    protected override void OnAwake() => animator = Node.GetComponent<Animator>();

    /// <summary>Closing has begun once the trigger is set (the clip starts at the frame's end) and
    /// lasts until the popup hides; showing it again restarts its animator.</summary>
    public bool IsClosing =>
        IsActiveAndEnabled && animator != null && (animator.IsTriggerSet(closeTrigger) || animator.IsInState(ClosingState));

    public bool AcceptsPointer => !IsClosing;

    public void Close() => Node.SetActive(false);
}
