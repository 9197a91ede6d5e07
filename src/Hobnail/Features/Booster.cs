using System.Collections;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// One card of the booster menu: icon, name, description, potion price and duration, and while the
/// booster runs its remaining time, counted down each second.
/// Lifecycle: built from the menu's card template, then <see cref="Setup"/> once; the countdown task
/// ends with the card (each opening of the menu builds new cards).
/// </summary>
public class Booster : Behaviour
{
    public const string ActiveFlag = "Active";
    public const string InfoEvent = "booster_info";
    public const string BuyEvent = "popup_booster";

    public Animator? animator;
    public Label? textName;
    public Label? textDesc;
    public Label? textCost;
    public Label? textDuration;
    public Label? textTimer;
    public Image? imageIcon;
    /// <summary>Greyed out while the booster runs: a running booster cannot be bought again.</summary>
    public Button? buttonBuy;

    public BoosterData? booster;
    /// <summary>Whole seconds left, as counted by the card.</summary>
    public int seconds;

    private readonly WaitSeconds second = new WaitSeconds(1f);
    private TaskHandle? counter;

    public void Setup(BoosterData booster, Sprite? icon)
    {
        this.booster = booster;
        if (imageIcon != null && icon != null)
            imageIcon.OverrideSprite = icon;
        SetText(textName, booster.name ?? "");
        SetText(textDesc, booster.desc ?? "");
        SetText(textCost, Misc.toMoney(booster.cost));
        SetText(textDuration, Misc.toTime(booster.duration, false));
        CheckIfActive();
        AnalyticsManager.instance?.LogEvent(InfoEvent);
    }

    // A card built while its menu opens is enabled only after its setup (and its animator back at
    // its defaults then): the state is shown, and the count started, once more.
    protected override void OnEnabled()
    {
        if (booster != null)
            CheckIfActive();
    }

    /// <summary>Shows whether the booster runs; a running one starts counting from its whole seconds left.</summary>
    public void CheckIfActive()
    {
        bool active = booster != null && booster.IsActive();
        if (active)
        {
            seconds = booster!.SecondsLeft();
            StopTask(counter);
            counter = StartTask(Counter());
        }
        animator?.SetBool(ActiveFlag, active);
        if (buttonBuy != null)
            buttonBuy.Interactable = !active;
    }

    /// <summary>The countdown: the first display comes at once, then one second less after each second.
    /// At 0 it waits for the real end (up to a fraction of a second later) before showing the card
    /// as inactive.</summary>
    public IEnumerator Counter()
    {
        while (true)
        {
            if (seconds <= 0)
            {
                while (booster != null && booster.IsActive())
                    yield return null;
                CheckIfActive();
                yield break;
            }
            SetText(textTimer, Misc.toTime(seconds, false));
            yield return second;
            seconds--;
        }
    }

    /// <summary>Buys the booster with potions; without enough potions the potion shop opens instead.</summary>
    public void ActivateBooster()
    {
        if (booster == null || booster.IsActive())
            return;
        var game = Game.instance;
        if (game?.wallet == null || !game.wallet.SpendPotion(booster.cost))
        {
            game?.purchaser?.Setup();
            return;
        }
        booster.Activate();
        // The potions are already saved as spent: the booster they paid for is saved with them, so
        // closing the game at once loses neither.
        DataManager.instance?.Save();
        CheckIfActive();
        game.CheckBoosters();
        var audio = AudioManager.instance;
        audio?.PlaySound(audio.boosterInit);
        AnalyticsManager.instance?.LogEvent(BuyEvent, booster.id ?? "", 1);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
