using System.Collections;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>The booster multipliers in force, checked once a second.</summary>
public partial class Game
{
    public const string ShieldPiercing = "shield_piercing";
    public const string CrackInWall = "crack_in_wall";
    public const string SpellOfHaste = "spell_of_haste";
    public const string DoubleDamage = "double_damage";
    public const string ThunderSpeed = "thunder_speed";
    public const string CashMachine = "cash_machine";
    /// <summary>Bool of the main screen's booster indicator.</summary>
    public const string BoosterActiveFlag = "Active";

    private readonly WaitSeconds boosterWait = new WaitSeconds(1f);

    /// <summary>Runs <see cref="CheckBoosters"/> at once and then every second while the controller lives.</summary>
    public virtual IEnumerator CheckForBoosterTimeout()
    {
        while (true)
        {
            CheckBoosters();
            yield return boosterWait;
        }
    }

    /// <summary>
    /// Sets each multiplier to its booster's bonus while it runs and to 1 otherwise. Only haste and
    /// double damage change the production line's values, so only their changes are announced;
    /// the wall, shield, speed and cash multipliers are read where they act.
    /// </summary>
    public virtual void CheckBoosters()
    {
        var now = Clock.Now;
        bool any = false;
        foreach (var booster in Definitions.boosterData)
        {
            if (booster == null)
                continue;
            bool active = booster.IsActive(now);
            any |= active;
            float value = active ? booster.bonus : 1f;
            switch (booster.id)
            {
                case ShieldPiercing:
                    boosterShieldPiercing = value;
                    break;
                case CrackInWall:
                    boosterCrackWall = value;
                    break;
                case SpellOfHaste:
                    if (boosterSpellHaste != value)
                    {
                        boosterSpellHaste = value;
                        GameEvents.RaiseBoosterChange();
                    }
                    break;
                case DoubleDamage:
                    if (boosterDoubleDamage != value)
                    {
                        boosterDoubleDamage = value;
                        GameEvents.RaiseBoosterChange();
                    }
                    break;
                case ThunderSpeed:
                    boosterThunderSpeed = value;
                    break;
                case CashMachine:
                    boosterCashMachine = value;
                    break;
            }
        }
        // The indicator stays lit for as long as any booster runs, rather than blinking off and on
        // at every check.
        if (boosterActive != null && boosterActive.GetBool(BoosterActiveFlag) != any)
            boosterActive.SetBool(BoosterActiveFlag, any);
    }
}
