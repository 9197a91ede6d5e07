using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// One level of the monster chart: level, production time, time steps, shield, damage, damage steps.
/// The marks behind the time and damage columns show that the type stands at this level on that track.
/// Lifecycle: built from the chart's row template, then <see cref="Setup"/> and <see cref="Mark"/> once.
/// </summary>
public class ChartRow : Behaviour
{
    public Label? textLevel;
    public Label? textTime;
    public Label? textTimeSteps;
    public Label? textShield;
    public Label? textDamage;
    public Label? textDamageSteps;
    public Node? markTime;
    public Node? markDamage;

    public void Setup(string level, string time, string timeSteps, string shield, string damage, string damageSteps)
    {
        Set(textLevel, level);
        Set(textTime, time);
        Set(textTimeSteps, timeSteps);
        Set(textShield, shield);
        Set(textDamage, damage);
        Set(textDamageSteps, damageSteps);
    }

    /// <summary>Marks the row as the type's current level of the time track, the damage track, or both.</summary>
    public void Mark(bool time, bool damage)
    {
        markTime?.SetActive(time);
        markDamage?.SetActive(damage);
    }

    private static void Set(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
