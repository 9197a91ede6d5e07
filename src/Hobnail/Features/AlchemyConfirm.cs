using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// Asks whether to trade the run for the chosen branch; its confirm button calls
/// <see cref="Alchemy.ConfirmAlchemy"/>, its cancel button <see cref="CloseAnimation"/>.
/// Lifecycle: shown by the alchemy screen; "Close" plays the closing animation, which hides it.
/// </summary>
public class AlchemyConfirm : Behaviour
{
    public const string CloseTrigger = "Close";

    public Animator? animator;

    public void CloseAnimation()
    {
        AudioManager.instance?.MenuClose();
        animator?.SetTrigger(CloseTrigger);
    }
}
