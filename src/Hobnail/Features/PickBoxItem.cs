using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// One prize slot of the pick box: the prize's icon and amount, and the slot's animation, which
/// turns over on "Refresh", flashes while the flag "Active" is set (the flash clears the flag when
/// it ends, so the highlight can come round again) and glows on "Chosen".
/// Lifecycle: made by the pick box from its slot template; <see cref="Setup"/> with each shuffle.
/// </summary>
public class PickBoxItem : Behaviour
{
    public const string ActiveFlag = "Active";
    public const string ChosenTrigger = "Chosen";
    public const string RefreshTrigger = "Refresh";

    public Image? icon;
    public Label? textQuantity;
    public Animator? animator;
    public RewardData? rewardData;

    private Animator? Anim => animator ??= Node.GetComponent<Animator>();

    public void Setup(RewardData rewardData, Sprite? sprite)
    {
        this.rewardData = rewardData;
        if (icon != null)
        {
            icon.OverrideSprite = sprite;
            icon.Node.SetActive(true);
        }
        if (textQuantity != null)
            textQuantity.Text = Misc.toMoney(rewardData.quantity);
    }

    /// <summary>An empty slot, for a ladder that gave no prize at all.</summary>
    public void Clear()
    {
        rewardData = null;
        icon?.Node.SetActive(false);
        if (textQuantity != null)
            textQuantity.Text = "";
    }

    public void Refresh()
    {
        var a = Anim;
        if (a == null)
            return;
        a.ResetTrigger(ChosenTrigger);
        a.SetTrigger(RefreshTrigger);
        a.Speed = 1f;
    }

    public void Active() => Anim?.SetBool(ActiveFlag, true);

    public void Selected() => Anim?.SetTrigger(ChosenTrigger);

    /// <summary>Adds <paramref name="change"/> to the animation speed (the draw slows each flash).</summary>
    public void ChangeAnimatorSpeed(float change)
    {
        var a = Anim;
        if (a != null)
            a.Speed += change;
    }

    /// <summary>Called by the flash at its end.</summary>
    public void Dim() => Anim?.SetBool(ActiveFlag, false);

    /// <summary>Called by the slot's own animation.</summary>
    public void MakeSound() => AudioManager.instance?.LotteryNoise();
}
