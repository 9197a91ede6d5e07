using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// One level of the monster chart: level, production time, time steps, shield, damage, damage steps.
/// Lifecycle: built from the chart's row template, then <see cref="Setup"/> once.
/// </summary>
public class ChartRow : Behaviour
{
    public Label? textLevel;
    public Label? textTime;
    public Label? textTimeSteps;
    public Label? textShield;
    public Label? textDamage;
    public Label? textDamageSteps;

    public void Setup(string level, string time, string timeSteps, string shield, string damage, string damageSteps)
    {
        Set(textLevel, level);
        Set(textTime, time);
        Set(textTimeSteps, timeSteps);
        Set(textShield, shield);
        Set(textDamage, damage);
        Set(textDamageSteps, damageSteps);
    }

    private static void Set(Label? label, string text)
    {
        if (label != null)
            label.Text = text;
    }
}
