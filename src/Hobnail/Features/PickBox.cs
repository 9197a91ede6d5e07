using System.Collections;
using System.Globalization;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The pick box: six prize slots, a free shuffle, and a play for one potion in which a highlight
/// hops from slot to slot, slowing down, until it stops on the prize it pays. It also holds what
/// every other reward of the game goes through: the weighted draw <see cref="RandomReward"/>, the
/// payment <see cref="GiveAward"/>, the reward icons, and the lock of its main-screen button.
/// Lifecycle: scene object, hidden until <see cref="Open"/>. Before its first frame it makes its
/// slots from the template and shuffles; each time it shows it runs the pick box tutorial group;
/// <see cref="ButtonClose"/> starts the closing animation, whose end hides it. A hide while a
/// shuffle or a draw is under way settles it at once, so Play is never left blocked. A play's prize
/// is known from the moment it is paid for and is saved with the spent potion as due; it is paid
/// when the highlight stops, or earlier when the screen hides or the game pauses or quits, and a
/// prize left due by a killed game is paid by <see cref="PayPrizeLeftDue"/> at the next start.
/// </summary>
public class PickBox : Behaviour
{
    /// <summary>The pick box unlocks with the third monster type.</summary>
    public const int UnlockedTypesNeeded = 3;
    /// <summary>Monster types with an icon of their own: the coin sits at 9 and the potion at 10.</summary>
    public const int TypesWithIcons = RewardData.CoinIcon;
    public const float PlayCost = 1f;
    public const string CloseTrigger = "Close";
    public const float FirstHop = 0.1f;
    public const float HopSlowdown = 0.03f;
    public const int FewestHops = 7;
    /// <summary>Exclusive bound of the hop count.</summary>
    public const int MostHopsBound = 12;
    public const float PopupDelay = 1.5f;
    /// <summary>When the slots' turn-over shows their backs: the prizes change there.</summary>
    public const float ShuffleSwap = 0.25f;
    public const float ShuffleTime = 0.5f;
    /// <summary>Draws tried per slot before a ladder that cannot fill six different prizes gives up.</summary>
    public const int DrawsPerSlot = 50;
    public const string Coins = "coins";
    public const string Potions = "potions";
    public const string MonstersPrize = "monsters";

    public Node? containerItems;
    public Template? itemTemplate;
    public Animator? animatorPickBox;
    public Button? buttonPlay;
    public Button? buttonShuffle;
    public Button? buttonPriceBox;
    /// <summary>Overlay shown on the button while the pick box is locked.</summary>
    public Node? locked;
    public PickBoxReward? reward;
    public List<PickBoxItem> items = new List<PickBoxItem>();
    /// <summary>Reward icons: monster types at their ids, the coin at 9, the potion at 10.</summary>
    public Sprite[] icons = Array.Empty<Sprite>();
    public int numItems = 6;
    public bool played;
    public bool playing;
    public bool shuffling;
    public List<RewardData> rewards = new List<RewardData>();
    /// <summary>The draws' random source; the world's when not set.</summary>
    public Random? random;

    private TaskHandle? drawTask;
    private TaskHandle? shuffleTask;
    private bool shuffleSwapped = true;
    // The prize of the running draw, until it is paid.
    private RewardData? unpaid;
    // The type list last warned about, so one document gives one warning.
    private static List<MonsterData>? warnedTypes;

    private Random Rng => random ??= Node.World is { } world ? GameRandom.Of(world).Prizes : new Random();

    // ---- opening and closing ----

    /// <summary>Shows the screen (the main-screen button's press).</summary>
    public void Open()
    {
        animatorPickBox?.ResetTrigger(CloseTrigger);
        Node.SetActive(true);
    }

    protected override void OnEnabled()
    {
        Game.instance?.tutorial?.CheckForNextStep(TutorialGroupType.Pickbox);
        AudioManager.instance?.PickboxOpen();
        AnalyticsManager.instance?.LogEvent("popup_pickbox");
    }

    protected override void OnStart()
    {
        containerItems?.DestroyChildren();
        items = new List<PickBoxItem>();
        if (containerItems != null && itemTemplate != null)
        {
            for (int i = 0; i < numItems; i++)
            {
                var node = itemTemplate.Instantiate(containerItems);
                var item = node.GetComponent<PickBoxItem>() ?? node.GetComponentInChildren<PickBoxItem>(true);
                if (item != null)
                    items.Add(item);
            }
        }
        Shuffle();
    }

    protected override void OnDisabled()
    {
        if (shuffling)
        {
            StopTask(shuffleTask);
            if (!shuffleSwapped)
                Shuffle();
            ShuffleDone();
        }
        if (playing)
        {
            StopTask(drawTask);
            PayDrawnPrize();
            playing = false;
            ShowShuffleAllowed();
        }
    }

    // The highlight may go on after a pause; the prize it shows is paid already.
    protected override void OnApplicationPause(bool paused)
    {
        if (paused)
            PayDrawnPrize();
    }

    protected override void OnApplicationQuit() => PayDrawnPrize();

    public void ButtonClose()
    {
        if (playing)
            return;
        animatorPickBox?.SetTrigger(CloseTrigger);
        AudioManager.instance?.PickboxClose();
    }

    /// <summary>Enables the pick box once more than two monster types are unlocked.</summary>
    public virtual void RewardEnabled()
    {
        int unlocked = 0;
        var monsters = DataManager.instance?.gm.monsterData;
        if (monsters != null)
        {
            foreach (var monster in monsters)
            {
                if (monster.GetUnlocked())
                    unlocked++;
            }
            WarnOfSharedIcons(monsters);
        }
        bool enabled = unlocked >= UnlockedTypesNeeded;
        if (buttonPriceBox != null)
            buttonPriceBox.Interactable = enabled;
        locked?.SetActive(!enabled);
    }

    private void WarnOfSharedIcons(List<MonsterData> monsters)
    {
        if (monsters.Count <= TypesWithIcons || ReferenceEquals(monsters, warnedTypes))
            return;
        warnedTypes = monsters;
        Node.World?.Platform.Log.Debug(string.Format(CultureInfo.InvariantCulture,
            "The configuration has {0} monster types; the reward icons give {1} their own, so types past {2} share icons.",
            monsters.Count, TypesWithIcons, TypesWithIcons - 1));
    }

    // ---- shuffling ----

    /// <summary>New prizes in every slot; a play is possible again.</summary>
    public void Shuffle()
    {
        played = false;
        // Without slots no prize could be shown or won, so none is drawn.
        if (items.Count > 0)
            GenerateRewards(numItems);
        else
            rewards = new List<RewardData>();
        for (int i = 0; i < items.Count; i++)
        {
            var prize = i < rewards.Count ? rewards[i] : null;
            if (prize != null)
                items[i].Setup(prize, IconOf(prize));
            else
                items[i].Clear();
        }
        if (buttonPlay != null)
            buttonPlay.Interactable = HasPrizes();
        AnalyticsManager.instance?.LogEvent("pickbox_shuffle");
    }

    /// <summary>The shuffle control: the slots turn over and come back with new prizes.</summary>
    public void ShuffleAnimation()
    {
        // A shuffle under a running draw would swap the prize it is about to pay and allow a
        // second play before the first has ended.
        if (playing || !IsActiveAndEnabled)
            return;
        // A second tap while the slots turn starts the turn again; the prizes change once it shows the backs.
        StopTask(shuffleTask);
        AudioManager.instance?.PickboxShuffle();
        SetShuffle(true);
        foreach (var item in items)
            item.Refresh();
        shuffleSwapped = false;
        shuffleTask = StartTask(ShuffleRun());
    }

    private IEnumerator ShuffleRun()
    {
        yield return new WaitSeconds(ShuffleSwap);
        shuffleSwapped = true;
        Shuffle();
        yield return new WaitSeconds(ShuffleTime - ShuffleSwap);
        ShuffleDone();
    }

    public void SetShuffle(bool state) => shuffling = state;

    public void ShuffleDone() => SetShuffle(false);

    private void ShowShuffleAllowed()
    {
        if (buttonShuffle != null)
            buttonShuffle.Interactable = !playing;
    }

    /// <summary>
    /// Draws <paramref name="num"/> pairwise different prizes. A ladder that cannot give that many
    /// stops after a bounded number of draws; the slots left over repeat the prizes found.
    /// </summary>
    public void GenerateRewards(int num)
    {
        rewards = new List<RewardData>(num);
        var formulas = DataManager.instance?.gm.rewardFormulaData;
        if (formulas == null)
            return;
        for (int attempt = 0; rewards.Count < num && attempt < num * DrawsPerSlot; attempt++)
        {
            var prize = RandomReward(formulas);
            if (prize != null && !Contains(rewards, prize))
                rewards.Add(prize);
        }
        int found = rewards.Count;
        for (int i = 0; found > 0 && rewards.Count < num; i++)
            rewards.Add(rewards[i % found]);
    }

    private static bool Contains(List<RewardData> list, RewardData prize)
    {
        foreach (var other in list)
        {
            if (other.name == prize.name && other.quantity == prize.quantity && other.itemId == prize.itemId)
                return true;
        }
        return false;
    }

    private bool HasPrizes()
    {
        if (items.Count == 0)
            return false;
        foreach (var item in items)
        {
            if (item.rewardData == null)
                return false;
        }
        return true;
    }

    private Sprite? IconOf(RewardData prize)
    {
        int i = prize.GetIcon();
        return i >= 0 && i < icons.Length ? icons[i] : null;
    }

    // ---- playing ----

    /// <summary>The Play control: one potion for one draw, once per shuffle.</summary>
    public void PlayGame()
    {
        if (played || shuffling || playing || !HasPrizes() || !IsActiveAndEnabled)
            return;
        var game = Game.instance;
        var wallet = game?.wallet;
        var data = DataManager.instance?.data;
        // Refused before anything is drawn, so a play the player cannot pay takes no number from the stream.
        if (wallet == null || data == null || !(data.potions >= PlayCost))
        {
            game?.purchaser?.SetupFor(PlayCost);
            return;
        }
        int stop = Rng.Next(FewestHops, MostHopsBound);
        // The prize goes into the save that spends the potion: no save holds one without the other.
        RecordDue(data, items[stop % items.Count].rewardData);
        if (!wallet.SpendPotion(PlayCost))
        {
            RecordDue(data, null);
            game?.purchaser?.Setup();
            return;
        }
        played = true;
        if (buttonPlay != null)
            buttonPlay.Interactable = false;
        drawTask = StartTask(Draw(stop));
        AnalyticsManager.instance?.LogEvent("pickbox_play");
    }

    /// <summary>The draw: the highlight lights one slot after another, each wait longer than the
    /// last, and stops on the slot after the last one lit.</summary>
    public IEnumerator PickRandomReward() => Draw(Rng.Next(FewestHops, MostHopsBound));

    private IEnumerator Draw(int n)
    {
        if (items.Count == 0)
            yield break;
        playing = true;
        ShowShuffleAllowed();
        AudioManager.instance?.PickboxPlay();
        float s = FirstHop;
        int p = 0;
        int k = 0;
        // Known from the start, so a draw cut short still pays for its potion.
        unpaid = items[n % items.Count].rewardData;
        while (true)
        {
            var item = items[p];
            if (k < n)
            {
                item.Active();
                s += HopSlowdown;
                item.ChangeAnimatorSpeed(-s);
                yield return new WaitSeconds(s);
                p = p + 1 > items.Count - 1 ? 0 : p + 1;
                k++;
                continue;
            }
            item.Selected();
            var prize = item.rewardData;
            PayDrawnPrize();
            yield return new WaitSeconds(PopupDelay);
            if (prize != null)
                reward?.Setup(prize);
            playing = false;
            ShowShuffleAllowed();
            yield break;
        }
    }

    /// <summary>Pays the running draw's prize, once, and saves that it is paid.</summary>
    private void PayDrawnPrize()
    {
        var prize = unpaid;
        if (prize == null)
            return;
        unpaid = null;
        GiveAward(prize);
        var manager = DataManager.instance;
        if (manager == null)
            return;
        RecordDue(manager.data, null);
        manager.Save();
    }

    private static void RecordDue(SaveData data, RewardData? prize)
    {
        data.prizeDueType = prize == null ? SaveData.NoPrizeDue : (int)prize.rewardType;
        data.prizeDueItem = prize?.itemId ?? 0;
        data.prizeDueQuantity = prize?.quantity ?? 0f;
    }

    /// <summary>
    /// Pays the prize of a draw that an earlier run paid for and never finished (the game was killed
    /// while the highlight ran) and shows it; the game's start calls it. A record that names no
    /// known prize is dropped with a line in the error log.
    /// </summary>
    public void PayPrizeLeftDue()
    {
        var manager = DataManager.instance;
        var data = manager?.data;
        if (manager == null || data == null || data.prizeDueType == SaveData.NoPrizeDue)
            return;
        var prize = PrizeLeftDue(data, manager.gm.monsterData, out string? refusal);
        RecordDue(data, null);
        if (prize != null)
        {
            GiveAward(prize);
            reward?.Setup(prize);
        }
        else
        {
            Node.World?.Platform.Log.Error("The save held a pick box prize that cannot be paid (" + refusal + "); it was dropped.");
        }
        manager.Save();
    }

    private static RewardData? PrizeLeftDue(SaveData data, List<MonsterData>? monsters, out string? refusal)
    {
        float quantity = data.prizeDueQuantity;
        refusal = null;
        // A coin prize of 0 is a real prize (nothing made yet); less than nothing is not.
        if (!(quantity >= 0f))
        {
            refusal = "a quantity of " + quantity.ToString(CultureInfo.InvariantCulture);
            return null;
        }
        switch ((RewardType)data.prizeDueType)
        {
            case RewardType.Coin:
                return new RewardData(Coins, RewardType.Coin, 0, quantity);
            case RewardType.Potion:
                return new RewardData(Potions, RewardType.Potion, 0, quantity);
            case RewardType.Monster:
                if (monsters != null)
                {
                    foreach (var m in monsters)
                    {
                        if (m.id == data.prizeDueItem)
                            return new RewardData(MonstersPrize, RewardType.Monster, m.id, quantity);
                    }
                }
                refusal = "monster type " + data.prizeDueItem.ToString(CultureInfo.InvariantCulture) + " does not exist";
                return null;
            default:
                refusal = "reward kind " + data.prizeDueType.ToString(CultureInfo.InvariantCulture) + " is unknown";
                return null;
        }
    }

    // ---- the draw and the payment every reward shares ----

    /// <summary>One prize from a ladder of formulas, or none.</summary>
    public RewardData? RandomReward(List<RewardFormulaData> formulas)
    {
        var dm = DataManager.instance;
        float moneyMade = dm?.data.moneyMade ?? 0f;
        float wall = Game.instance?.GetBossReward(false) ?? 0f;
        return Draw(formulas, Rng, moneyMade, dm?.gm.monsterData, wall);
    }

    /// <summary>
    /// The weighted draw. A uniform r in [0, 1] picks the last formula whose chance is at most r;
    /// the random numbers come in the order r, then (for monsters) the type, then the factor.
    /// Coins are a share of the money monsters made, potions a multiple of the formula's number,
    /// monsters as many of one unlocked type as the strongest unlocked type needs hits for the
    /// wall's value. A monster prize's item is the id of the unlocked type drawn.
    /// </summary>
    public static RewardData? Draw(IReadOnlyList<RewardFormulaData> formulas, Random random, float moneyMade,
        IReadOnlyList<MonsterData>? monsters, float wallValue)
    {
        float r = (float)random.NextDouble();
        RewardFormulaData? formula = null;
        foreach (var f in formulas)
        {
            if (r >= f.chance)
                formula = f;
        }
        if (formula == null)
            return null;
        switch (formula.name)
        {
            case Coins:
                return new RewardData(Coins, RewardType.Coin, 0, MathF.Ceiling(moneyMade * Factor(random, formula)));
            case Potions:
                return new RewardData(Potions, RewardType.Potion, 0, MathF.Ceiling(formula.fixNum * Factor(random, formula)));
            case MonstersPrize:
                return MonsterPrize(formula, random, monsters, wallValue);
            default:
                return null;
        }
    }

    private static RewardData? MonsterPrize(RewardFormulaData formula, Random random, IReadOnlyList<MonsterData>? monsters, float wallValue)
    {
        if (monsters == null)
            return null;
        int count = 0;
        float strongest = 0f;
        foreach (var m in monsters)
        {
            if (!m.GetUnlocked())
                continue;
            count++;
            float value = m.GetHatBonus(MonsterData.HatCash) * (m.GetCurrentShield() + m.GetCurrentDamage());
            if (value > strongest)
                strongest = value;
        }
        // Nothing unlocked, or nothing that hits: no number of monsters fits, so no prize.
        if (count == 0)
            return null;
        int position = random.Next(0, count);
        float w = wallValue * Factor(random, formula);
        if (strongest <= 0f)
            return null;
        // The position counts unlocked types only, so a type bought out of order is never skipped
        // for a locked one.
        int id = 0;
        foreach (var m in monsters)
        {
            if (m.GetUnlocked() && position-- == 0)
            {
                id = m.id;
                break;
            }
        }
        return new RewardData(MonstersPrize, RewardType.Monster, id, MathF.Ceiling(w / strongest));
    }

    private static float Factor(Random random, RewardFormulaData f) =>
        f.minRand + (f.maxRand - f.minRand) * (float)random.NextDouble();

    /// <summary>Pays a reward: monsters into their type's stash, potions or coins into the wallet.</summary>
    public void GiveAward(RewardData rewardData)
    {
        string parameter;
        switch (rewardData.rewardType)
        {
            case RewardType.Monster:
                parameter = "monster" + rewardData.itemId.ToString(CultureInfo.InvariantCulture);
                var monsters = DataManager.instance?.gm.monsterData;
                if (monsters != null)
                {
                    foreach (var type in monsters)
                    {
                        if (type.id == rewardData.itemId)
                        {
                            // Saturating: a stash never wraps round to a debt.
                            long room = int.MaxValue - (long)type.GetStash();
                            type.ChangeStash((int)Math.Clamp((long)MathF.Ceiling(rewardData.quantity), 0L, Math.Clamp(room, 0L, int.MaxValue)));
                            break;
                        }
                    }
                }
                GameEvents.RaiseStashReward();
                break;
            case RewardType.Potion:
                parameter = "potion";
                Game.instance?.wallet?.AwardPotion(rewardData.quantity);
                break;
            case RewardType.Coin:
                parameter = "coin";
                Game.instance?.wallet?.AwardMoney(rewardData.quantity, false);
                break;
            default:
                parameter = "";
                break;
        }
        AnalyticsManager.instance?.LogEvent("reward", parameter, rewardData.quantity);
    }
}
