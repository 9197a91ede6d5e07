/*
 * Builds the Saves popup, its snapshot row template and the confirmation popup, all driven by one
 * SavesScreen. BuildSaves creates that screen first, so buttons can be bound to its methods while
 * the nodes are made, and fills its fields along the way. The finished screen is stored in
 * parts.Saves and also returned. BuildSnapshotRow supplies the rows, each with its own
 * SaveSnapshotRow.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    public const float SnapshotRowHeight = 150f;

    /// <summary>The Saves screen: the scrolling list of snapshots, a status line, the export and import
    /// buttons, and the confirmation over it.</summary>
    private SavesScreen BuildSaves(Node layer, SceneParts parts)
    {
        var (shade, panel) = Popup(layer, "Saves", V(980, 1640));
        shade.Add(new DrawLayer());
        // Popup has already put the Animator on the shade, so the lookup finds it here.
        var screen = new SavesScreen { animator = shade.GetComponent<Animator>() };
        Picture(Rect(panel, "Icon", V(-300, 740), V(100, 100)), art["menu_saves"]);
        Text(panel, "Title", V(0, 740), V(500, 90), "Saves", 64, UiInk);
        var close = Rect(panel, "Close", V(430, 750), V(90, 90));
        Picture(close, art["ui_close"], raycast: true);
        close.Add(new Button()).Clicked.AddListener(screen.CloseAnimation);
        Text(panel, "Subtitle", V(0, 640), V(880, 50), "Snapshots: hourly for a day, daily for a week", 32, Muted);

        // The list spans y 605 to -485, between the subtitle above (down to 615) and the status
        // line below (up from -525). The three share the panel's height, so resizing one means
        // moving the others.
        var view = Rect(panel, "List", V(0, 60), V(920, 1090));
        view.Add(new Image { Color = Color.Hex("#f3e8ff") });
        var scroll = view.Add(new ScrollView { Elastic = true });
        var content = new Node("Rows");
        content.MakeRect().Place(V(0.5f, 1f), Vector2.Zero, V(920, 0), V(0.5f, 1f));
        view.AddChild(content);
        content.Add(new VerticalLayout { Spacing = 10, Padding = Edges.All(10), FitHeight = true });
        scroll.Content = content;
        screen.container = content;
        screen.rowTemplate = new Template("Snapshot", BuildSnapshotRow);
        // A child of the view, not of the rows' container, so the vertical layout does not count
        // it as a row and it does not scroll.
        screen.textEmpty = Text(view, "Empty", V(0, 0), V(820, 120),
            "No snapshots yet: the first is taken after a minute of play.", 34, Muted);
        screen.textEmpty.Wrap = true;

        screen.textStatus = Text(panel, "Status", V(0, -580), V(900, 110), SavesScreen.Hint, 30, UiInk);
        screen.textStatus.Wrap = true;
        var export = Rect(panel, "Export", V(-220, -718), V(400, 110));
        ButtonOn(export, art, "blue", "Export", 44).Clicked.AddListener(screen.Export);
        var import = Rect(panel, "Import", V(220, -718), V(400, 110));
        ButtonOn(import, art, "orange", "Import", 44).Clicked.AddListener(screen.Import);
        shade.Add(screen);
        shade.SetActive(false);
        parts.Popups.Add((shade, screen.CloseAnimation));

        // A second popup on the same layer, but its buttons call the same SavesScreen, which sits
        // on the first shade.
        var (confirmShade, confirmPanel) = Popup(layer, "SavesConfirm", V(860, 560));
        confirmShade.Add(new DrawLayer());
        Text(confirmPanel, "Title", V(0, 190), V(780, 80), "Are you sure?", 60, UiInk);
        screen.textQuestion = Text(confirmPanel, "Question", V(0, 20), V(800, 200), "", 36, Muted);
        screen.textQuestion.Wrap = true;
        var cancel = Rect(confirmPanel, "Cancel", V(-190, -180), V(320, 110));
        ButtonOn(cancel, art, "grey", "Cancel", 44).Clicked.AddListener(screen.CancelConfirm);
        var yes = Rect(confirmPanel, "Confirm", V(190, -180), V(320, 110));
        ButtonOn(yes, art, "green").Clicked.AddListener(screen.Confirm);
        // The caption is made by hand, not through ButtonOn, to keep its label: the screen can
        // then change the wording, and "Restore" is only the starting text.
        screen.textConfirm = Text(yes, "Caption", V(0, 4), V(300, 70), "Restore", 44, Color.White);
        confirmShade.SetActive(false);
        screen.confirm = confirmShade;
        screen.confirmAnimator = confirmShade.GetComponent<Animator>();
        // Registered with its own close action, so dismissing the question runs CancelConfirm and
        // not the list's CloseAnimation.
        parts.Popups.Add((confirmShade, screen.CancelConfirm));
        parts.Saves = screen;
        // The hourly snapshots run whether or not the screen is open.
        layer.Add(new SaveSnapshotter());
        return screen;
    }

    private Node BuildSnapshotRow()
    {
        var row = new Node("Snapshot");
        row.MakeRect().Place(V(0.5f, 1f), Vector2.Zero, V(900, SnapshotRowHeight));
        Sliced(row, art["ui_panel"], ArtBook.PanelBorders, raycast: false);
        var shown = new SaveSnapshotRow();
        // Both texts end at x 210 (-110 + 320), clear of the restore button, which starts at 235.
        shown.textWhen = Text(row, "When", V(-110, 30), V(640, 54), "", 38, UiInk, AlignX.Left);
        shown.textFigures = Text(row, "Figures", V(-110, -32), V(640, 46), "", 30, Muted, AlignX.Left);
        var restore = Rect(row, "Restore", V(335, 0), V(200, 100));
        shown.buttonRestore = ButtonOn(restore, art, "green", "Restore", 36);
        // Bound to this row's own component, so a press acts through the row it belongs to.
        shown.buttonRestore.Clicked.AddListener(shown.Restore);
        row.Add(new LayoutElement());
        row.Add(shown);
        return row;
    }
}
