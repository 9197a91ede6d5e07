using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    /// <summary>Size of a main-screen menu button on the canvas.</summary>
    public const float MenuButtonSize = 100f;

    /// <summary>
    /// The main screen's menu: pick box, quests (with the claimable badge), boosters and settings,
    /// in a row over the sky at the battlefield's top left, clear of the bars and the walking road.
    /// Each screen's builder hooks its popup onto its button.
    /// </summary>
    private void BuildMainButtons(Node field, Game game, SceneParts parts)
    {
        var row = Rect(field, "Menu", V(-318, 185), V(4 * MenuButtonSize + 3 * 8, MenuButtonSize));
        parts.PickBoxButton = MenuButton(row, "PickBox", 0, "prize_coins");
        parts.QuestsButton = MenuButton(row, "Quests", 1, "ui_star");
        parts.BoostersButton = MenuButton(row, "Boosters", 2, "potion");
        parts.SettingsButton = MenuButton(row, "Settings", 3, "ui_info");

        var badge = Rect(parts.QuestsButton.Node, "Badge", V(34, 34), V(40, 40));
        Picture(badge, art["ui_badge"]);
        badge.SetActive(false);
        game.questNotification = badge;
    }

    private Button MenuButton(Node row, string name, int slot, string icon)
    {
        float step = MenuButtonSize + 8;
        var node = Rect(row, name, V((slot - 1.5f) * step, 0), V(MenuButtonSize, MenuButtonSize));
        var button = ButtonOn(node, art, "purple");
        Picture(Rect(node, "Icon", V(0, 2), V(MenuButtonSize - 30, MenuButtonSize - 30)), art[icon]);
        return button;
    }
}
