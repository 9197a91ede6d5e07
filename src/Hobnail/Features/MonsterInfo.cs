using System.Collections;
using System.Globalization;
using System.Text;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The monster info screen of one monster type: a standing figure wearing the type's hat, its name,
/// shield, damage and production time, the worn hat, and the hat shop: three hats on offer, drawn by
/// rarity and replaced when the offer's countdown runs out (or after a rewarded ad). Hats are bought
/// with coins through a confirmation popup. The offer lives in the type's save, so it survives
/// closing the screen and restarting the game.
/// Lifecycle: hidden until <see cref="Setup"/>; enable subscribes to the booster- and hat-change
/// events and disable unsubscribes; the countdown task runs while the screen is shown and stops
/// with it; the trigger "close" plays the closing animation, whose end calls <see cref="Close"/>.
/// </summary>
public class MonsterInfo : Behaviour
{
    public const string CloseTrigger = "close";
    public const string ConfirmCloseTrigger = "Close";
    public const string ShuffleTrigger = "Shuffle";
    public const string TimerFormat = "{0} untile new offer";
    private static readonly CompositeFormat TimerText = CompositeFormat.Parse(TimerFormat);
    public const string Common = "common";
    public const string Rare = "rare";
    public const string Epic = "epic";
    public const string Legendary = "legendary";
    /// <summary>Bool of the figure's animator: false makes it stand rather than walk.</summary>
    public const string RunFlag = "run";
    public const int OfferSize = 3;
    public const string NewOfferText = "New hats on offer";
    /// <summary>How long the note of a break's new offer stays up.</summary>
    public const float NewOfferSeconds = 4f;

    public MonsterData? monsterData;
    public Node? containerMonster;
    public Label? nameMonster;
    public Label? textShield;
    public Label? textDamage;
    public Label? textTimer;
    public Label? textHatTimer;
    /// <summary>Says a watched break has brought a new offer; the cards alone change too quietly.</summary>
    public Label? textNewOffer;
    public Node? buttonAd;
    public Animator? confirmAnimator;
    public Node? confirmHat;
    public Label? priceHat;
    public Animator? animator;
    public HatCard? currentHat;
    public Node? slotHat;
    public Node? slotEmpty;
    public Animator? hatsAnimator;
    public Node? containerHats;
    public Template? hatCardTemplate;
    public Sprite[] iconHats = Array.Empty<Sprite>();
    public Sprite[] bgHats = Array.Empty<Sprite>();
    public Node? monster;
    public int countDownTimer;
    public HatData? buyingHat;

    private readonly Action updateStats;
    private readonly List<int> pool = new List<int>();
    private TaskHandle? countDownTask;
    private TaskHandle? newOfferTask;

    public MonsterInfo()
    {
        updateStats = UpdateStats;
    }

    private static SaveData? Data => DataManager.instance?.data;

    private static List<HatData> Hats => DataManager.instance?.gm.hatData ?? new List<HatData>();

    protected override void OnEnabled()
    {
        GameEvents.boosterChangeDelegate += updateStats;
        GameEvents.hatChangeDelegate += updateStats;
    }

    protected override void OnDisabled()
    {
        GameEvents.boosterChangeDelegate -= updateStats;
        GameEvents.hatChangeDelegate -= updateStats;
        // Tasks stop with the screen; the next opening counts down from the saved expiry.
        countDownTask = null;
    }

    // ---- opening ----

    public void Setup(MonsterData monsterData)
    {
        this.monsterData = monsterData;
        Init();
        Game.instance?.IncreaseQuestProgress(Game.InfoQuest, 1);
        AudioManager.instance?.AlInfo();
    }

    public void Init()
    {
        var md = monsterData;
        if (md == null)
            return;
        animator?.ResetTrigger(CloseTrigger);
        monster = null;
        if (containerMonster != null)
        {
            containerMonster.DestroyChildren();
            var templates = Game.instance?.monsterTemplatesAL;
            var template = templates != null && md.id >= 0 && md.id < templates.Length ? templates[md.id] : null;
            if (template != null)
            {
                monster = template.Instantiate(containerMonster, active: false);
                monster.GetComponent<MonsterAL>()?.Setup(md, MonsterInstanceType.Idle, null, 0f, 0f, 1f, false);
                monster.GetComponent<Animator>()?.SetBool(RunFlag, false);
            }
        }
        if (nameMonster != null)
            nameMonster.Text = md.name ?? "";
        Node.SetActive(true);
        confirmHat?.SetActive(false);
        HideNewOffer();
        ShowCurrentHat();
        ShowAvailableHats();
        UpdateAdButton();
        AnalyticsManager.instance?.LogEvent("monster_info");
    }

    // ---- worn hat and values ----

    public void ShowCurrentHat()
    {
        var md = monsterData;
        if (md == null)
            return;
        var hatRenderer = monster?.GetComponent<MonsterAL>()?.hat;
        int worn = md.GetHatId();
        if (worn <= 0)
        {
            slotHat?.SetActive(false);
            slotEmpty?.SetActive(true);
            hatRenderer?.Node.SetActive(false);
        }
        else
        {
            slotEmpty?.SetActive(false);
            slotHat?.SetActive(true);
            var hat = FindHat(worn);
            if (hat != null)
            {
                currentHat?.Setup(md, hat, At(iconHats, hat.hatSpriteId), GetRarityBackground(hat.rarity));
                if (hatRenderer != null)
                {
                    hatRenderer.Node.SetActive(true);
                    hatRenderer.Sprite = At(Game.instance?.hats, hat.hatSpriteId);
                }
            }
        }
        UpdateStats();
    }

    public void UpdateStats()
    {
        var md = monsterData;
        if (md == null)
            return;
        if (textShield != null)
            textShield.Text = Misc.toDamage(md.GetCurrentShield());
        if (textDamage != null)
            textDamage.Text = Misc.toDamage(md.GetCurrentDamage());
        if (textTimer != null)
            textTimer.Text = Misc.toTime(md.GetCurrentTime(), false);
    }

    // ---- the offer ----

    public void ShowAvailableHats()
    {
        var md = monsterData;
        if (md == null)
            return;
        containerHats?.DestroyChildren();
        var save = md.monsterData;
        if (save.availableHats == null || Clock.Now >= save.dateUntilHats)
            RandomHats();
        var offer = save.availableHats!;
        if (containerHats != null && hatCardTemplate != null)
        {
            for (int i = 0; i < offer.Count; i++)
            {
                var hat = FindHat(offer[i]);
                if (hat == null)
                    continue;
                var node = hatCardTemplate.Instantiate(containerHats);
                var card = node.GetComponent<HatCard>() ?? node.GetComponentInChildren<HatCard>(true);
                if (card == null)
                    continue;
                card.bought = hat.id == save.hat || (save.boughtHats?.Contains(hat.id) ?? false);
                card.Setup(md, hat, At(iconHats, hat.hatSpriteId), GetRarityBackground(hat.rarity));
            }
        }
        StopTask(countDownTask);
        countDownTask = StartTask(CountDown());
    }

    /// <summary>Draws a new offer of three distinct hats, none of them the worn one, into the save.</summary>
    public void RandomHats()
    {
        var md = monsterData;
        if (md == null)
            return;
        var save = md.monsterData;
        save.availableHats = new List<int>();
        save.boughtHats = new List<int>();
        save.dateUntilHats = Dates.AddSeconds(Clock.Now, OfferSeconds());
        var random = GameRandom.Of(World).Hats;
        var hats = Hats;
        while (save.availableHats.Count < OfferSize)
        {
            // Both ends count: a draw of exactly 1 is legendary.
            float r = (float)(random.Next(int.MaxValue) / (double)(int.MaxValue - 1));
            Candidates(hats, RarityFor(r), save);
            // A rarity with nothing left to offer falls back to any hat of a known rarity, so the
            // draw never picks from an empty list; with nothing at all the offer stays short.
            if (pool.Count == 0)
                Candidates(hats, null, save);
            if (pool.Count == 0)
                break;
            save.availableHats.Add(pool[random.Next(pool.Count)]);
        }
    }

    /// <summary>New offer at once, shown with the shuffle animation.</summary>
    public void GetNewHats()
    {
        RandomHats();
        ShowAvailableHats();
        hatsAnimator?.SetTrigger(ShuffleTrigger);
    }

    /// <summary>The offer a watched sponsor break pays: new hats at once, and a note that says so.</summary>
    public void GetNewHatsFromBreak()
    {
        GetNewHats();
        if (textNewOffer == null)
            return;
        textNewOffer.Text = NewOfferText;
        textNewOffer.Node.SetActive(true);
        StopTask(newOfferTask);
        newOfferTask = StartTask(HideNewOfferLater());
    }

    private IEnumerator HideNewOfferLater()
    {
        double until = Clock.Time + NewOfferSeconds;
        while (Clock.Time < until)
            yield return null;
        HideNewOffer();
    }

    private void HideNewOffer()
    {
        StopTask(newOfferTask);
        newOfferTask = null;
        textNewOffer?.Node.SetActive(false);
    }

    /// <summary>The rarity a uniform draw in [0, 1] picks.</summary>
    public static string RarityFor(float r)
    {
        if (r >= 0.99f)
            return Legendary;
        if (r >= 0.94f)
            return Epic;
        if (r >= 0.75f)
            return Rare;
        return Common;
    }

    public static int RarityIndex(string? rarity) => rarity switch
    {
        Rare => 1,
        Epic => 2,
        Legendary => 3,
        _ => 0,
    };

    public Sprite? GetRarityBackground(string? rarity) => At(bgHats, RarityIndex(rarity));

    /// <summary>The offer's countdown: with n whole seconds left it shows n - 1, n - 2, ... 0 a second
    /// apart, and a new offer comes one second after 0. Every frame the count is held to the saved
    /// expiry: after a clock jump or a sleep with the screen open, an expired offer is replaced at once
    /// and a running one counts on from what is left.</summary>
    public IEnumerator CountDown()
    {
        var save = monsterData?.monsterData;
        if (save == null)
            yield break;
        countDownTimer = WholeSecondsLeft(save);
        while (true)
        {
            if (countDownTimer <= 0)
            {
                if (NewOfferWouldLast())
                {
                    GetNewHats();
                    yield break;
                }
                // In the calendar's last second no new offer could run: this one stays.
                if (textHatTimer != null)
                    textHatTimer.Text = string.Format(CultureInfo.InvariantCulture, TimerText, Misc.toTime(0, false));
                while (!NewOfferWouldLast())
                    yield return null;
                countDownTimer = WholeSecondsLeft(save);
                continue;
            }
            countDownTimer--;
            if (textHatTimer != null)
                textHatTimer.Text = string.Format(CultureInfo.InvariantCulture, TimerText, Misc.toTime(countDownTimer, false));
            double until = Clock.Time + 1.0;
            while (Clock.Time < until - 1e-9)
            {
                yield return null;
                int left = WholeSecondsLeft(save);
                // Within a second of the saved expiry the count is only out of step by its phase.
                if (Clock.Now >= save.dateUntilHats || left < countDownTimer || left > countDownTimer + 1)
                {
                    countDownTimer = Clock.Now >= save.dateUntilHats ? 0 : left;
                    break;
                }
            }
        }
    }

    /// <summary>Whole seconds from now to the offer's expiry, truncated; the clock set far ahead or back
    /// must not overflow the count.</summary>
    private int WholeSecondsLeft(MonsterSaveData save) =>
        (int)Math.Clamp(Math.Truncate((save.dateUntilHats - Clock.Now).TotalSeconds), int.MinValue, int.MaxValue);

    /// <summary>A new offer must run a whole second at least: one with less would count 0 at once and be
    /// replaced in the same breath, again and again. Only the calendar's last second leaves less.</summary>
    private bool NewOfferWouldLast()
    {
        var now = Clock.Now;
        return (Dates.AddSeconds(now, OfferSeconds()) - now).TotalSeconds >= 1.0;
    }

    private static double OfferSeconds() => (DataManager.instance?.gm.hatShuffleTimer ?? 0) + 1.0;

    // ---- buying ----

    public void OpenConfirm(HatData hat)
    {
        buyingHat = hat;
        confirmAnimator?.ResetTrigger(ConfirmCloseTrigger);
        confirmHat?.SetActive(true);
        if (priceHat != null)
            priceHat.Text = Misc.toMoney(hat.cost);
        AudioManager.instance?.AlSelectHat();
    }

    public void CloseConfirm()
    {
        // Whatever ends the confirmation, it confirms nothing more.
        buyingHat = null;
        AudioManager.instance?.MenuClose();
        confirmAnimator?.SetTrigger(ConfirmCloseTrigger);
    }

    /// <summary>The confirmation's buy control. Coins spent meanwhile leave the popup open; once it has
    /// bought, a second press buys nothing.</summary>
    public void BuyHat()
    {
        var md = monsterData;
        var hat = buyingHat;
        var wallet = Game.instance?.wallet;
        if (md == null || hat == null || wallet == null || !wallet.SpendMoney(hat.cost))
            return;
        AudioManager.instance?.AlSelectHat();
        md.SetHat(hat.id);
        ShowAvailableHats();
        ShowCurrentHat();
        GameEvents.RaiseHatChange();
        Game.instance?.IncreaseQuestProgress(Game.HatQuest, 1);
        CloseConfirm();
        AnalyticsManager.instance?.LogEvent("monster_" + md.id.ToString(CultureInfo.InvariantCulture), "buy_hat", hat.id);
    }

    // ---- other controls ----

    public void WatchAd()
    {
        var ads = AdController.instance;
        if (ads == null || !ads.isAvailable)
            return;
        ads.ShowAd(this);
    }

    public void UpdateAdButton() => buttonAd?.SetActive(AdController.instance?.isAvailable == true);

    public void OpenTable()
    {
        var md = monsterData;
        var chart = Game.instance?.chart;
        if (md == null || chart == null)
            return;
        chart.Setup(md);
        AudioManager.instance?.AlInfo();
        AnalyticsManager.instance?.LogEvent("monster_info_chart");
    }

    public void CloseAnimation()
    {
        animator?.SetTrigger(CloseTrigger);
        AudioManager.instance?.MenuClose();
    }

    public void Close() => Node.SetActive(false);

    // ---- helpers ----

    /// <summary>Fills the pool with the hats of the rarity (any known rarity for none) that are
    /// neither worn nor already offered.</summary>
    private void Candidates(List<HatData> hats, string? rarity, MonsterSaveData save)
    {
        pool.Clear();
        for (int i = 0; i < hats.Count; i++)
        {
            var hat = hats[i];
            if (hat == null || hat.id == save.hat || save.availableHats!.Contains(hat.id))
                continue;
            bool fits = rarity != null
                ? hat.rarity == rarity
                : hat.rarity is Common or Rare or Epic or Legendary;
            if (fits)
                pool.Add(hat.id);
        }
    }

    private static HatData? FindHat(int id)
    {
        var hats = Hats;
        for (int i = 0; i < hats.Count; i++)
        {
            if (hats[i] != null && hats[i].id == id)
                return hats[i];
        }
        return null;
    }

    private static Sprite? At(Sprite[]? sprites, int index) =>
        sprites != null && index >= 0 && index < sprites.Length ? sprites[index] : null;
}
