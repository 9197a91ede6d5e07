/*
 * Builds the Keys popup, where each bindable action gets a row showing its key. A row's button
 * passes its action to KeysMenu, whose label array is filled in action order, so an action's
 * number is also the index of its label. The menu gets its animator, labels and status line before
 * it joins the shade, which is then switched off and registered with its closing callback.
 */
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    private const float KeyRowHeight = 60f;
    /// <summary>
    /// Measured centre to centre, so 60-unit rows stand 6 apart: action 0 lies at y 630, action 3
    /// at 630 - 3 * 66 = 432.
    /// </summary>
    private const float KeyRowStep = 66f;

    /// <summary>The Keys popup: every action with its key, a line that says what changed, and a reset.</summary>
    private KeysMenu BuildKeys(Node layer, SceneParts parts)
    {
        var (shade, panel) = Popup(layer, "Keys", V(900, 1640));
        shade.Add(new DrawLayer());
        var menu = new KeysMenu { animator = shade.GetComponent<Animator>(), shortcuts = parts.Shortcuts };
        Picture(Rect(panel, "Icon", V(-290, 740), V(96, 96)), art["menu_keys"]);
        Text(panel, "Title", V(0, 740), V(420, 90), "Keys", 64, UiInk);
        var closeNode = Rect(panel, "Close", V(390, 750), V(90, 90));
        Picture(closeNode, art["ui_close"], raycast: true);
        closeNode.Add(new Button()).Clicked.AddListener(menu.CloseAnimation);

        var labels = new Label[KeyBindings.ActionCount];
        for (int i = 0; i < KeyBindings.ActionCount; i++)
        {
            // The cast needs the actions numbered from 0 without gaps. Declared inside the loop,
            // the variable gives each row's handler its own action; capturing i would leave them
            // all with the final count.
            var action = (KeyAction)i;
            var row = Rect(panel, KeyBindings.NameOf(action), V(0, 630 - i * KeyRowStep), V(820, KeyRowHeight));
            var image = Sliced(row, art["ui_panel_row"], ArtBook.PanelBorders);
            row.Add(new Button { TargetGraphic = image }).Clicked.AddListener(() => menu.Pick(action));
            Text(row, "Caption", V(-140, 0), V(500, 48), KeyBindings.CaptionOf(action), 32, UiInk, AlignX.Left);
            var box = Rect(row, "Key", V(270, 0), V(240, 50));
            Sliced(box, art["ui_panel_dark"], ArtBook.PanelBorders, raycast: false);
            labels[i] = Text(box, "Text", V(0, 0), V(224, 44), KeyNames.NameOf(KeyBindings.DefaultOf(action)), 30, UiCream);
        }
        menu.keyLabels = labels;

        var status = Text(panel, "Status", V(0, -600), V(820, 100), KeysMenu.IdleText, 32, Muted);
        status.Wrap = true;
        menu.status = status;
        var reset = Rect(panel, "Reset", V(0, -730), V(520, 110));
        ButtonOn(reset, art, "orange", "Reset to defaults", 40).Clicked.AddListener(menu.ResetToDefaults);

        shade.Add(menu);
        shade.SetActive(false);
        parts.Popups.Add((shade, menu.CloseAnimation));
        return menu;
    }
}
