using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The help popup: how the factory works and the keys of the desktop. Reading it counts for the
/// quest "help_master".
/// Lifecycle: hidden until <see cref="Setup"/>; <see cref="CloseAnimation"/> sets "Close", whose
/// closing animation hides it.
/// </summary>
public class MenuHelp : Behaviour
{
    public const string CloseTrigger = "Close";

    public Animator? animator;

    public void Setup()
    {
        animator?.ResetTrigger(CloseTrigger);
        Node.SetActive(true);
        Game.instance?.IncreaseQuestProgress(Game.HelpQuest, 1);
    }

    public void CloseAnimation()
    {
        animator?.SetTrigger(CloseTrigger);
        AudioManager.instance?.MenuClose();
    }
}
