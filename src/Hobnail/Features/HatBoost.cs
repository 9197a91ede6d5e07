using Hobnail.Engine;

namespace Hobnail;

/// <summary>One modifier badge of a hat card: a coloured pill with the modifier's icon and percentage.
/// Lifecycle: made by its card, then <see cref="Setup"/> once.</summary>
public class HatBoost : Behaviour
{
    public Image? iconBonus;
    public Image? background;
    public Label? textBonus;

    public void Setup(string text, Sprite? icon, Color color)
    {
        if (background != null)
            background.Color = color;
        if (textBonus != null)
            textBonus.Text = text + "%";
        if (iconBonus != null)
            iconBonus.OverrideSprite = icon;
    }
}
