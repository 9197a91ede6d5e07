/*
 * Tests the two currencies, money and potions, and the rewards that reach the player through them.
 * Wallet calls change the save in memory, refresh the labels and raise the static money event,
 * which a counter here observes. Spending potions also writes the save to disk, so those tests
 * compare the memory with a fresh load. The last tests cover the gift, the pick box's unlocking
 * and a reward paid in monsters.
 */
using Hobnail.Tests.Core;

namespace Hobnail.Tests.Game;

[Collection(StaticStateCollection.Name)]
public sealed class WalletTests : IDisposable
{
    private readonly GameFixture f = new GameFixture().Start();
    private int moneyEvents;

    /// <summary>
    /// The fixture has already started when this handler is attached, so refreshes during the start
    /// aren't counted.
    /// </summary>
    public WalletTests() => GameEvents.moneyChangeDelegate += () => moneyEvents++;

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Loads through a separate store, so the value comes from the file and not from the save in
    /// memory.
    /// </summary>
    private float SavedPotions() => new SaveStore(f.DataFolder).Load()!.potions;

    [Theory]
    [InlineData(100f, 100f, true, 0f)]
    [InlineData(100f, 100.5f, false, 100f)]
    [InlineData(100f, 0f, true, 100f)]
    public void SpendingMoneyNeverGoesBelowTheBalance(float balance, float price, bool spent, float left)
    {
        // The whole balance may be spent. A price of 0 also succeeds and raises the event, whereas
        // a refused purchase raises none.
        f.Save.money = balance;

        Assert.Equal(spent, f.Wallet.SpendMoney(price));

        Assert.Equal(left, f.Save.money);
        Assert.Equal(spent ? 1 : 0, moneyEvents);
    }

    [Theory]
    [InlineData(-500f)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void SpendingANegativeOrMeaninglessAmountIsRefused(float price)
    {
        // Subtracting a negative price would raise the balance, and NaN would spoil it for good,
        // so both currencies refuse such amounts.
        f.Save.money = 100;
        f.Save.potions = 5;

        Assert.False(f.Wallet.SpendMoney(price));
        Assert.False(f.Wallet.SpendPotion(price));

        Assert.Equal((100f, 5f), (f.Save.money, f.Save.potions));
        Assert.Equal(0, moneyEvents);
    }

    [Fact]
    public void SumsSaturateAtTheLargestFloat()
    {
        f.Save.money = float.MaxValue;
        f.Save.moneyMade = float.MaxValue;
        f.Save.potions = float.MaxValue;

        // Adding two largest floats overflows to infinity, which would then stick; the sums stop
        // at float.MaxValue, also when infinity itself is awarded.
        f.Wallet.AwardMoney(float.MaxValue, true);
        f.Wallet.AwardPotion(float.MaxValue);
        f.Wallet.AwardMoney(float.PositiveInfinity, true);

        Assert.Equal((float.MaxValue, float.MaxValue, float.MaxValue), (f.Save.money, f.Save.moneyMade, f.Save.potions));
        // NaN can't be clamped to a limit, so the award is ignored and the balances stay.
        f.Wallet.AwardMoney(float.NaN, true);
        Assert.Equal((float.MaxValue, float.MaxValue), (f.Save.money, f.Save.moneyMade));
    }

    [Fact]
    public void SpendingPotionsSavesAtOnceAndOnlyOnSuccess()
    {
        f.Save.potions = 5;
        f.DataManager.Save();
        // Memory now holds 4 and the file 5, so an unexpected save would show as a changed file.
        f.Save.potions = 4;   // not saved yet

        Assert.False(f.Wallet.SpendPotion(6));
        Assert.Equal(4f, f.Save.potions);
        Assert.Equal(5f, SavedPotions());

        // An award changes only the memory, 4 + 3 = 7. The file still reads 5 until the successful
        // spend below.
        f.Wallet.AwardPotion(3);
        Assert.Equal(7f, f.Save.potions);
        Assert.Equal(5f, SavedPotions());

        Assert.True(f.Wallet.SpendPotion(7));
        Assert.Equal(0f, SavedPotions());
        Assert.Equal("0", f.TextPotions.Text);
    }

    [Theory]
    [InlineData(true, 25f)]
    [InlineData(false, 0f)]
    public void OnlyMonsterMadeMoneyCountsAsMade(bool monsterMade, float made)
    {
        f.Save.money = 1000f;
        float money = f.Save.money;
        f.Save.moneyMade = 0;

        f.Wallet.AwardMoney(25f, monsterMade);

        Assert.Equal(money + 25f, f.Save.money);
        Assert.Equal(made, f.Save.moneyMade);
        Assert.Equal("1 025", f.TextMoney.Text);   // 1000 + 25
    }

    [Fact]
    public void EveryRefreshRaisesTheMoneyEventOnceInSubscriptionOrder()
    {
        // The numbers record which handler ran, so two refreshes must give 1, 2, 1, 2 with neither
        // skipped nor doubled.
        var order = new List<int>();
        GameEvents.moneyChangeDelegate += () => order.Add(1);
        GameEvents.moneyChangeDelegate += () => order.Add(2);

        f.Wallet.UpdateWallet();
        f.Wallet.UpdateWallet();

        Assert.Equal(2, moneyEvents);
        Assert.Equal(new[] { 1, 2, 1, 2 }, order);
    }

    [Fact]
    public void TheGiftPaysCoinsAndAHundredPotionsAndReadsTheHelp()
    {
        float money = f.Save.money, potions = f.Save.potions;

        // The argument sets only the coins; the potions are a fixed 100. Like other gifts, the
        // coins don't count as made.
        f.Game.GiveMoney(1000f);

        Assert.Equal(money + 1000f, f.Save.money);
        Assert.Equal(potions + 100f, f.Save.potions);
        Assert.Equal(0f, f.Save.moneyMade);
        Assert.True(f.Save.helpRead);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void ThePickBoxOpensWithTheThirdUnlockedType(int unlocked, bool enabled)
    {
        // Unlocks the first types in list order. Two leave the button disabled under its lock, the
        // third enables it.
        for (int i = 0; i < unlocked; i++)
            f.Definitions.monsterData[i].monsterData.unlocked = true;

        f.PickBox.RewardEnabled();

        Assert.Equal(enabled, f.PickBox.buttonPriceBox!.Interactable);
        Assert.Equal(!enabled, f.PickBox.locked!.ActiveSelf);
    }

    [Fact]
    public void ARewardOfMonstersGoesToTheTypesStash()
    {
        int stashEvents = 0;
        GameEvents.stashRewardDelegate += () => stashEvents++;

        // The 1 selects the monster type by its list index, and an amount of 2.2 ends as 3 whole
        // monsters in that type's stash.
        f.PickBox.GiveAward(new RewardData("monsters", RewardType.Monster, 1, 2.2f));

        Assert.Equal(3, f.Definitions.monsterData[1].GetStash());
        Assert.Equal(1, stashEvents);
    }
}
