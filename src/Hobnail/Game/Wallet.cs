using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The one place where coins and potions change. The amounts live in the live save; the wallet
/// shows them and tells the screens through the money-change event after every change. Only
/// spending potions saves at once.
/// Lifecycle: start refreshes the display once.
/// </summary>
public class Wallet : Behaviour
{
    public Label? textMoney;
    public Label? textPotions;
    /// <summary>Scene label the wallet does not write.</summary>
    public Label? textAlchemy;

    private static SaveData Data => DataManager.instance?.data ?? throw new InvalidOperationException("The wallet needs the data manager.");

    protected override void OnStart() => UpdateWallet();

    public bool HasMoney(float amount) => amount <= Data.money;

    /// <summary>A negative price would pay the player; NaN buys nothing.</summary>
    public bool SpendMoney(float amount)
    {
        if (!(amount >= 0f) || !HasMoney(amount))
            return false;
        Data.money -= amount;
        UpdateWallet();
        return true;
    }

    public void AwardMoney(float amount, bool monsterMade)
    {
        var data = Data;
        data.money = Sums.Add(data.money, amount);
        if (monsterMade)
            data.moneyMade = Sums.Add(data.moneyMade, amount);
        DataManager.instance?.statistics.AddCoins(amount, monsterMade);
        UpdateWallet();
    }

    public bool SpendPotion(float amount)
    {
        var data = Data;
        if (!(amount >= 0f) || amount > data.potions)
            return false;
        data.potions -= amount;
        DataManager.instance?.Save();
        UpdateWallet();
        return true;
    }

    public void AwardPotion(float amount)
    {
        var data = Data;
        data.potions = Sums.Add(data.potions, amount);
        UpdateWallet();
    }

    /// <summary>Shows both amounts and raises the money-change event, also when nothing changed.</summary>
    private float shownMoney = float.NaN;
    private float shownPotions = float.NaN;

    private static bool SameBits(float a, float b) => BitConverter.SingleToInt32Bits(a) == BitConverter.SingleToInt32Bits(b);

    public virtual void UpdateWallet()
    {
        var data = DataManager.instance?.data;
        if (data != null)
        {
            // Texts are made only when the amount moved (a wallet in the trillions ignores small coins).
            if (textMoney != null && !SameBits(data.money, shownMoney))
            {
                shownMoney = data.money;
                textMoney.Text = Misc.toMoney(data.money);
            }
            if (textPotions != null && !SameBits(data.potions, shownPotions))
            {
                shownPotions = data.potions;
                textPotions.Text = Misc.toMoney(data.potions);
            }
        }
        GameEvents.RaiseMoneyChange();
    }
}
