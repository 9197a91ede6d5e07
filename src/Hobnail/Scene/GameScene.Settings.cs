/*
 * Builds the settings popup, the help and accessibility popups, and the buttons that lead to
 * saves, keys and statistics. BuildSettings is the way in: it lays out its own panel, calls the
 * other builders and binds their Open methods to the rows, then passes the results on through game
 * and parts. Popups start hidden and are listed in parts.Popups with the action that closes them;
 * Esc takes later entries first, so the order of building matters. parts.SettingsButton,
 * parts.Shortcuts and game.monsterInfo are read while building and must be set before the call.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    /// <summary>What the help page explains, in the order a new player meets it: a picture, a heading,
    /// the text and the height its lines need.</summary>
    private static readonly (string Icon, string Heading, string Body, float Height)[] HelpSections =
    {
        ("monster_0_icon", "Unlock monsters",
            "Every row of the factory makes one monster type. Tap Unlock to open a row with coins; it then makes monsters one after another.", 210),
        ("boost_time", "Upgrades",
            "The two buttons of a row buy steps of production time and of damage. The button at the bottom right of the battlefield sets how many steps one tap buys: 1, 10, 50 or max.", 250),
        ("ui_pointer", "Charge",
            "Tap the battlefield while monsters cross the glowing band: they stop and charge up, then dash off faster and hit harder.", 210),
        ("wall_base_0", "Walls",
            "Monsters walk to the wall and hit it for coins. A fallen wall pays its reward and a stronger one takes its place. Some walls stand behind a shield that must break first.", 250),
        ("booster_double_damage", "Boosters",
            "Potions buy boosters that help for a while: more damage, faster monsters, more coins, weaker walls and shields.", 210),
        ("prize_coins", "Pick box",
            "Once three monster types work for you, potions buy plays of the pick box: six hidden prizes of coins, potions or monsters.", 210),
        ("menu_quests", "Quests",
            "Quests pay coins for what you achieve. A red mark on the scroll means a new reward is waiting: open the quests and tap Claim.", 210),
        ("icon_potions", "Alchemy",
            "After enough walls in a run, alchemy trades the run for lasting raises of production and damage, weighted towards the branch you pick.", 210),
        ("hat_icon_0", "Hats",
            "A monster\u2019s info screen sells hats for coins. A hat makes its monster type better: faster, stronger against walls or shields, or richer.", 210),
        // The keys' text is written from the current bindings when the page shows.
        ("menu_keys", "Keys", "", 430),
    };

    /// <summary>The settings popup with its switches and buttons, the help page it opens, and the
    /// frame-rate counter its switch shows.</summary>
    private void BuildSettings(Node layer, Game game, SceneParts parts)
    {
        // The shade is the node that gets shown and hidden and that carries the controller; the
        // panel holds what the player sees. Positions are offsets from the panel's centre with y
        // upwards, so this panel runs from 680 down to -680 and its last row, centred at -570 and
        // 116 high, ends at -628.
        var (shade, panel) = Popup(layer, "Settings", V(820, 1360));
        shade.Add(new DrawLayer());
        // Takes the Animator that Popup is relied on to have put on the shade.
        var settings = new Settings { animator = shade.GetComponent<Animator>() };
        Picture(Rect(panel, "Icon", V(-250, 600), V(96, 96)), art["menu_settings"]);
        Text(panel, "Title", V(0, 600), V(420, 90), "Settings", 64, UiInk);
        var closeNode = Rect(panel, "Close", V(345, 605), V(90, 90));
        // The cross has to take raycasts, because it is the graphic through which taps reach the
        // button added next.
        Picture(closeNode, art["ui_close"], raycast: true);
        closeNode.Add(new Button()).Clicked.AddListener(settings.CloseAnimation);

        // Each call returns the check mark node, which the controller needs to show the state of
        // its setting. The rows are 110 high and 120 apart, which leaves gaps of 10.
        settings.checkMusic = Switch(panel, "Music", 465, "menu_music", "Music", settings.ToggleMusic);
        settings.checkSound = Switch(panel, "Sound", 345, "menu_sound", "Sound", settings.ToggleSound);
        settings.checkFps = Switch(panel, "Fps", 225, "menu_fps", "Frame rate", settings.ToggleFps);

        SettingsRow(panel, "Rate", 80, "orange", "menu_rate", "Rate the game").Clicked.AddListener(settings.ButtonRate);
        // Looked up by the name given to SettingsRow just above, since that method returns only
        // the button; renaming the row means changing both strings.
        settings.rateRow = panel.Find("Rate");
        SettingsRow(panel, "Help", -50, "blue", "menu_help", "How to play").Clicked.AddListener(settings.ButtonHelp);
        var statsButton = SettingsRow(panel, "Stats", -180, "green", "menu_stats", "Statistics");
        // BuildSaves runs right here, while the argument is evaluated; only its Open waits for the
        // tap.
        SettingsRow(panel, "Saves", -310, "green", "menu_saves", "Saves").Clicked.AddListener(BuildSaves(layer, parts).Open);
        // The handler captures the variable, not its present value, so it finds the menu that
        // BuildKeys assigns further down. Until then the variable is null and a tap would do
        // nothing. Building the keys menu here instead would list it before the settings and
        // change which one Esc closes first.
        KeysMenu? keysMenu = null;
        SettingsRow(panel, "Keys", -440, "blue", "menu_keys", "Keys").Clicked.AddListener(() => keysMenu?.Open());
        var accessButton = SettingsRow(panel, "Accessibility", -570, "purple", "menu_access", "Accessibility");

        shade.Add(settings);
        shade.SetActive(false);
        parts.Popups.Add((shade, settings.CloseAnimation));
        // Listed after the settings, so Esc closes it first.
        keysMenu = BuildKeys(layer, parts);
        parts.SettingsButton.Clicked.AddListener(settings.Open);
        SetIcon(parts.SettingsButton, "menu_settings");

        game.menuHelp = BuildHelp(layer, parts);
        var statistics = BuildStatistics(layer, parts);
        statsButton.Clicked.AddListener(statistics.Open);
        parts.Statistics = statistics;
        accessButton.Clicked.AddListener(BuildAccessibility(layer, game, parts).Open);

        // Over the popups, under the loading cover.
        var fps = Rect(layer.Parent!, "FPSCounter", V(-130, -215), V(220, 52), anchor: V(1f, 1f));
        fps.Add(new DrawLayer());
        Sliced(fps, art["ui_panel_dark"], ArtBook.PanelBorders, raycast: false);
        var counter = new FPSCounter { fpsText = Text(fps, "Text", V(0, 1), V(200, 44), FPSCounter.Text(0), 30, UiCream) };
        fps.Add(counter);
        fps.SetActive(false);
        // Settings gets the whole node, whose active state shows or hides the box with its text,
        // while parts gets the component that writes the number.
        settings.fpsCounter = fps;

        parts.Settings = settings;
        parts.FpsCounter = counter;
    }

    /// <summary>A settings button as wide as the switches: picture and caption on a coloured button.</summary>
    private Button SettingsRow(Node panel, string name, float y, string colour, string icon, string caption)
    {
        // At 116 high and with callers stepping y by 130, neighbouring rows keep a gap of 14.
        var row = Rect(panel, name, V(0, y), V(620, 116));
        var button = ButtonOn(row, art, colour);
        Picture(Rect(row, "Icon", V(-220, 2), V(84, 84)), art[icon]);
        Text(row, "Caption", V(40, 4), V(420, 70), caption, 44, Color.White);
        return button;
    }

    /// <summary>The accessibility popup over the settings: reduced motion and colour-safe switches and
    /// the text size, which each tap moves on to the next size. Its controller sits on the game's
    /// object, so the saved choices apply from the start even while the popup is hidden.</summary>
    private Accessibility BuildAccessibility(Node layer, Game game, SceneParts parts)
    {
        var (shade, panel) = Popup(layer, "Accessibility", V(820, 600));
        shade.Add(new DrawLayer());
        // Palette and monster info are handed over as they are now; a game.monsterInfo assigned
        // after this point would not reach the controller.
        var access = new Accessibility
        {
            popup = shade,
            animator = shade.GetComponent<Animator>(),
            palette = palette,
            monsterInfo = game.monsterInfo,
        };
        Picture(Rect(panel, "Icon", V(-310, 220), V(96, 96)), art["menu_access"]);
        Text(panel, "Title", V(10, 220), V(500, 90), "Accessibility", 60, UiInk);
        var closeNode = Rect(panel, "Close", V(345, 225), V(90, 90));
        Picture(closeNode, art["ui_close"], raycast: true);
        closeNode.Add(new Button()).Clicked.AddListener(access.CloseAnimation);

        access.checkMotion = Switch(panel, "Motion", 80, "menu_motion", "Reduced motion", access.ToggleMotion);
        access.checkColours = Switch(panel, "Colours", -50, "menu_colours", "Safe colours", access.ToggleColours);
        // Built by hand in the manner of Switch, because it shows a value on the right where a
        // switch has its check box.
        var row = Rect(panel, "TextSize", V(0, -180), V(620, 110));
        var image = Sliced(row, art["ui_panel_row"], ArtBook.PanelBorders);
        row.Add(new Button { TargetGraphic = image }).Clicked.AddListener(access.NextTextScale);
        Picture(Rect(row, "Icon", V(-250, 0), V(80, 80)), art["menu_text"]);
        Text(row, "Caption", V(-40, 2), V(300, 64), "Text size", 44, UiInk, AlignX.Left);
        access.textScaleValue = Text(row, "Value", V(215, 2), V(150, 64), "100 %", 44, UiInk, AlignX.Right);

        shade.SetActive(false);
        parts.Popups.Add((shade, access.CloseAnimation));
        // Unlike the settings and help controllers, this one is not added to the shade here, so
        // hiding the popup does not hide its controller with it. It is handed on through parts and
        // the return value.
        parts.Accessibility = access;
        return access;
    }

    /// <summary>A settings row: picture, name and a box whose check mark shows while the setting is on;
    /// the whole row is the switch. Returns the check mark.</summary>
    private Node Switch(Node panel, string name, float y, string icon, string caption, Action toggle)
    {
        var row = Rect(panel, name, V(0, y), V(620, 110));
        // This background is the button's target graphic and spans the full row, so a tap on the
        // caption or icon counts as well as one on the box.
        var image = Sliced(row, art["ui_panel_row"], ArtBook.PanelBorders);
        row.Add(new Button { TargetGraphic = image }).Clicked.AddListener(toggle);
        Picture(Rect(row, "Icon", V(-250, 0), V(80, 80)), art[icon]);
        Text(row, "Caption", V(-20, 2), V(340, 64), caption, 44, UiInk, AlignX.Left);
        var box = Rect(row, "Box", V(240, 0), V(84, 84));
        // Takes no raycasts, so a tap on the box falls through to the row's button.
        Sliced(box, art["ui_panel"], ArtBook.PanelBorders, raycast: false);
        var check = Rect(box, "Check", V(0, 0), V(70, 70));
        Picture(check, art["ui_check"]);
        // The mark is returned still active; nothing here reads the setting, so the controller has
        // to bring it into line.
        return check;
    }

    /// <summary>The help page: how to play, section by section, in a scrolling list.</summary>
    private MenuHelp BuildHelp(Node layer, SceneParts parts)
    {
        var (shade, panel) = Popup(layer, "Help", V(980, 1640));
        shade.Add(new DrawLayer());
        var help = new MenuHelp { animator = shade.GetComponent<Animator>() };
        Picture(Rect(panel, "Icon", V(-330, 740), V(96, 96)), art["menu_help"]);
        Text(panel, "Title", V(0, 740), V(520, 90), "How to play", 64, UiInk);
        var closeNode = Rect(panel, "Close", V(430, 750), V(90, 90));
        Picture(closeNode, art["ui_close"], raycast: true);
        closeNode.Add(new Button()).Clicked.AddListener(help.CloseAnimation);

        var view = Rect(panel, "Page", V(0, -50), V(920, 1450));
        view.Add(new Image { Color = Color.Hex("#f3e8ff") });
        var scroll = view.Add(new ScrollView { Elastic = true });
        var content = new Node("Sections");
        // Anchor and pivot both lie on the top edge, so the list starts at the top of the view and
        // grows downwards from its initial height of 0.
        content.MakeRect().Place(V(0.5f, 1f), Vector2.Zero, V(920, 0), V(0.5f, 1f));
        view.AddChild(content);
        // FitHeight sets the height from the sections. Their heights add up to 2400, nine gaps of
        // 12 give 108 and the padding 20, so the content is 2528 high in a view of 1450 and has to
        // scroll. The side padding turns the width of 920 into the sections' 900.
        content.Add(new VerticalLayout { Spacing = 12, Padding = Edges.All(10), FitHeight = true });
        scroll.Content = content;
        foreach (var (icon, heading, body, height) in HelpSections)
        {
            var section = new Node(heading);
            section.MakeRect().Place(V(0.5f, 1f), Vector2.Zero, V(900, height));
            Sliced(section, art["ui_panel"], ArtBook.PanelBorders, raycast: false);
            Picture(Rect(section, "Icon", V(88, -80), V(100, 100), anchor: V(0f, 1f)), art[icon]);
            Text(section, "Heading", V(520, -50), V(700, 56), heading, 42, UiInk, AlignX.Left, anchor: V(0f, 1f));
            // The top 84 hold the heading and 16 stay free at the bottom. A height of 210 gives a
            // body of 110 centred at -139, which runs from -84 to -194. Text that needs more lines
            // needs a larger Height in HelpSections, as nothing here measures it.
            float bodyHeight = height - 100;
            var text = Text(section, "Body", V(520, -(84 + bodyHeight * 0.5f)), V(700, bodyHeight), body, 30, Muted, AlignX.Left, AlignY.Top, anchor: V(0f, 1f));
            text.Wrap = true;
            // The icon name doubles as the mark of the keys section, whose Body is empty. With
            // another icon there, this test fails and the section stays blank unless it is changed
            // too.
            if (icon == "menu_keys")
                text.Node.Add(new KeyHelpText { label = text, shortcuts = parts.Shortcuts });
            content.AddChild(section);
        }
        shade.Add(help);
        shade.SetActive(false);
        // Esc runs the same closing animation as the cross.
        parts.Popups.Add((shade, help.CloseAnimation));
        return help;
    }
}
