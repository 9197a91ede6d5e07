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
    /// <summary>The menu's line that says what was bought (scene-configured by the menu).</summary>
    public Toast? toast;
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

    /// <summary>Shows whether the booster runs; a running one starts counting from its whole seconds left.
    /// A booster that could not run now (no duration, or no time left on the calendar) is not for sale.</summary>
    public void CheckIfActive()
    {
        var now = Clock.Now;
        bool active = booster != null && booster.IsActive(now);
        if (active)
        {
            seconds = booster!.SecondsLeft(now);
            StopTask(counter);
            counter = StartTask(Counter());
        }
        animator?.SetBool(ActiveFlag, active);
        if (buttonBuy != null)
            buttonBuy.Interactable = !active && booster != null && booster.CanStart(now);
    }

    /// <summary>The countdown: the first display comes at once, then one second less after each second.
    /// At 0 it waits for the real end (up to a fraction of a second later) before showing the card
    /// as inactive. Every frame the count is held to the saved end: the device clock may jump or the
    /// machine sleep while the menu is open, and the card then ends, or counts on from what is left,
    /// at once.</summary>
    public IEnumerator Counter()
    {
        while (true)
        {
            if (seconds > 0)
                SetText(textTimer, Misc.toTime(seconds, false));
            double until = Clock.Time + 1.0;
            bool resynced = false;
            while (seconds <= 0 || Clock.Time < until - 1e-9)
            {
                yield return null;
                var now = Clock.Now;
                if (booster == null || !booster.IsActive(now))
                {
                    CheckIfActive();
                    yield break;
                }
                // Within a second of the saved end the count is only out of step by its phase.
                int left = booster.SecondsLeft(now);
                if (left > seconds || left < seconds - 1)
                {
                    seconds = left;
                    resynced = true;
                    break;
                }
            }
            if (!resynced)
                seconds--;
        }
    }

    /// <summary>Buys the booster with potions; without enough potions the potion shop opens instead.</summary>
    public void ActivateBooster()
    {
        if (booster == null)
            return;
        var now = Clock.Now;
        if (booster.IsActive(now) || !booster.CanStart(now))
            return;
        var game = Game.instance;
        if (game?.wallet == null || !game.wallet.SpendPotion(booster.cost))
        {
            game?.purchaser?.SetupFor(booster.cost);
            return;
        }
        booster.Activate(now);
        // The potions are already saved as spent: the booster they paid for is saved with them, so
        // closing the game at once loses neither.
        DataManager.instance?.Save();
        CheckIfActive();
        game.CheckBoosters();
        var audio = AudioManager.instance;
        audio?.PlaySound(audio.boosterInit);
        AnalyticsManager.instance?.LogEvent(BuyEvent, booster.id ?? "", 1);
        // One click spends the potions, so the menu says at once what they bought.
        toast?.Show((booster.name ?? booster.id ?? "Booster") + " is on for " + Misc.toTime(booster.duration, false));
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
