using System.Globalization;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// One hat shown on the monster info screen: its rarity card, icon, name, a badge per non-zero
/// modifier and, for an offered hat, its price and buy button (and a mark once bought). The worn
/// hat's card has neither.
/// Lifecycle: made from the screen's card template (or fixed in the worn slot), then
/// <see cref="Setup"/>; while active it listens to the money-change event and greys out or lights
/// up its button as coins change.
/// </summary>
public class HatCard : Behaviour
{
    public const int TimeBoost = 0;
    public const int ShieldBoost = 1;
    public const int DamageBoost = 2;
    public const int CashBoost = 3;

    public Image? backgroundHat;
    public Image? iconHat;
    public Label? textCost;
    public Button? button;
    public HatData? hatData;
    public MonsterData? monsterData;
    public Node? containerBoost;
    public Template? boostTemplate;
    /// <summary>Time, shield, damage, cash.</summary>
    public Sprite?[] iconBoost = new Sprite?[4];
    /// <summary>Time, shield, damage, cash.</summary>
    public Color[] colorBoost = new Color[4];
    public bool bought;
    public Label? textName;
    /// <summary>Shown on a card bought in this offer, so its grey button does not read as too dear.</summary>
    public Node? markBought;

    private readonly Action checkAffordable;

    public HatCard()
    {
        checkAffordable = CheckAffordable;
    }

    protected override void OnEnabled() => GameEvents.moneyChangeDelegate += checkAffordable;

    protected override void OnDisabled() => GameEvents.moneyChangeDelegate -= checkAffordable;

    public void Setup(MonsterData monsterData, HatData hatData, Sprite? icon, Sprite? background)
    {
        this.hatData = hatData;
        this.monsterData = monsterData;
        if (iconHat != null)
            iconHat.Sprite = icon;
        if (backgroundHat != null)
            backgroundHat.Sprite = background;
        if (textName != null)
            textName.Text = hatData.name ?? "";
        if (textCost != null)
            textCost.Text = Misc.toMoney(hatData.cost);
        markBought?.SetActive(bought);
        CheckAffordable();
        AddBoosts();
    }

    /// <summary>Coins exactly equal to the price afford it; a hat bought in this offer is not for sale.</summary>
    public void CheckAffordable()
    {
        if (button == null || hatData == null)
            return;
        float money = DataManager.instance?.data.money ?? 0f;
        button.Interactable = !(hatData.cost > money || bought);
    }

    public void AddBoosts()
    {
        if (containerBoost == null || hatData == null)
            return;
        containerBoost.DestroyChildren();
        AddBoost(hatData.modifierTime, TimeBoost);
        AddBoost(hatData.modifierShield, ShieldBoost);
        AddBoost(hatData.modifierDamage, DamageBoost);
        AddBoost(hatData.modifierCash, CashBoost);
    }

    /// <summary>The card's button: opens the confirmation when the coins cover the price.</summary>
    public void BuyHat()
    {
        var hat = hatData;
        var wallet = Game.instance?.wallet;
        if (hat == null || wallet == null || !wallet.HasMoney(hat.cost))
            return;
        Game.instance?.monsterInfo?.OpenConfirm(hat);
    }

    /// <summary>A modifier fraction as a signed percentage: 0.15 reads "+15", -0.1 reads "-10".</summary>
    public static string CalculatePercent(float modifier) => AddPrefix(modifier * 100f);

    public static string AddPrefix(float value)
    {
        // Seven significant digits, so 0.15 x 100 reads 15 rather than its float tail.
        var text = value.ToString("G7", CultureInfo.InvariantCulture);
        return value > 0f ? "+" + text : text;
    }

    private void AddBoost(float modifier, int index)
    {
        if (modifier == 0f || boostTemplate == null)
            return;
        var node = boostTemplate.Instantiate(containerBoost!);
        var badge = node.GetComponent<HatBoost>() ?? node.GetComponentInChildren<HatBoost>(true);
        badge?.Setup(CalculatePercent(modifier), At(iconBoost, index),
            index < colorBoost.Length ? colorBoost[index] : Color.White);
    }

    private static Sprite? At(Sprite?[] sprites, int index) => index >= 0 && index < sprites.Length ? sprites[index] : null;
}
