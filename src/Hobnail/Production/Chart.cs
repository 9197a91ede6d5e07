using System.Globalization;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The popup table of one monster type's levels: production time and time steps, shield and damage
/// and damage steps, as they are when it opens (multipliers of alchemy, boosters and hat applied).
/// A level a list does not reach shows "/". The title names the type, and the rows of the type's
/// current time and damage levels are marked on their track's columns.
/// Lifecycle: <see cref="Setup"/> fills and shows it; <see cref="CloseAnimation"/> starts the closing
/// animation, whose end calls <see cref="Close"/>, which hides it.
/// </summary>
public class Chart : Behaviour
{
    public const string CloseTrigger = "Close";
    public const string Missing = "/";

    public Node? containerTable;
    public Template? rowTemplate;
    public Animator? animator;
    /// <summary>Names the type shown; optional.</summary>
    public Label? textTitle;
    public MonsterData? monsterData;

    public void Setup(MonsterData monsterData)
    {
        this.monsterData = monsterData;
        containerTable?.DestroyChildren();
        if (textTitle != null)
            textTitle.Text = TitleOf(monsterData.name);
        int timeLevel = monsterData.monsterData != null ? monsterData.GetLevelTime() : -1;
        int damageLevel = monsterData.monsterData != null ? monsterData.GetLevelDamage() : -1;
        if (containerTable != null && rowTemplate != null)
        {
            int n = Math.Max(monsterData.timeLevelSteps.Count, monsterData.damageLevelSteps.Count);
            for (int level = 0; level < n; level++)
            {
                var row = rowTemplate.Instantiate(containerTable);
                var chartRow = row.GetComponent<ChartRow>() ?? row.GetComponentInChildren<ChartRow>(true);
                chartRow?.Setup(
                    Whole(level),
                    level < monsterData.time.Count ? Misc.toTime(monsterData.GetTime(level), false) : Missing,
                    Entry(monsterData.timeLevelSteps, level),
                    level < monsterData.shield.Count ? Plain(monsterData.GetShield(level)) : Missing,
                    level < monsterData.damage.Count ? Plain(monsterData.GetDamage(level)) : Missing,
                    Entry(monsterData.damageLevelSteps, level));
                chartRow?.Mark(level == timeLevel, level == damageLevel);
            }
        }
        Node.SetActive(true);
        // The table has its final size in the frame it opens.
        containerTable?.GetComponent<VerticalLayout>()?.ForceRebuild();
    }

    public void CloseAnimation()
    {
        animator?.SetTrigger(CloseTrigger);
        var audio = AudioManager.instance;
        audio?.PlaySound(audio.menuClose);
    }

    public void Close() => Node.SetActive(false);

    /// <summary>"Levels of" and the type's name; plain "Levels" for a type without one.</summary>
    public static string TitleOf(string? name) => string.IsNullOrWhiteSpace(name) ? "Levels" : "Levels of " + name;

    private static string Whole(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static string Entry(List<int> values, int level) => level < values.Count ? Whole(values[level]) : Missing;

    /// <summary>The general format with up to seven significant digits, no grouping.</summary>
    private static string Plain(float value) => value.ToString("G7", CultureInfo.InvariantCulture);
}
