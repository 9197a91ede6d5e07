/*
 * Builds the quest menu as a node tree and wires it to the CanvasQuest, Quest and SubQuestCell
 * components that drive it. BuildQuestsAndSettings is the way in. BuildQuestMenu makes the popup
 * and hands CanvasQuest a row template, and BuildQuestRow hands each Quest the step template made
 * from BuildStepCell. The builders only place nodes and store references in the components'
 * fields. Two small behaviours then keep sizes right on late update: FitToStrip sets a row's
 * preferred height, and StripLayout shares the strip's width among its step cells.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    /// <summary>
    /// The step strip is centred 253 below the row's top and is 84 high, so it covers 211 to 295
    /// and just fits in 300. Move the strip and this height has to follow.
    /// </summary>
    public const float QuestRowHeight = 300f;
    /// <summary>
    /// Without the strip the lowest part is the progress panel, which ends 198 below the top (176 +
    /// 22), so 224 leaves 26 under it.
    /// </summary>
    public const float QuestRowShortHeight = 224f;
    public const float StepCellGap = 10f;

    private static readonly Color Muted = Color.Hex("#5a4c78");

    /// <summary>The quest menu and the settings with their help page, with the frame-rate counter.</summary>
    private void BuildQuestsAndSettings(Node layer, Game game, SceneParts parts, PickBoxReward rewardPopup)
    {
        BuildQuestMenu(layer, game, parts, rewardPopup);
        BuildSettings(layer, game, parts);
    }

    /// <summary>
    /// The quest menu: a scrolling list of rows, opened from the main screen's quest button (which
    /// carries the badge) and shown over the factory; claims pay through the shared reward popup.
    /// </summary>
    private void BuildQuestMenu(Node layer, Game game, SceneParts parts, PickBoxReward rewardPopup)
    {
        var (shade, panel) = Popup(layer, "Quests", V(980, 1640));
        // Its own draw segment, so the reward popup over it is not crossed by the rows' texts.
        shade.Add(new DrawLayer());
        // The reward popup arrives here as a bare object: BuildPopups attaches it to its own nodes
        // only after this menu is built. Store the reference, but don't rely on its labels or
        // image yet.
        var menu = new CanvasQuest { animator = shade.GetComponent<Animator>(), reward = rewardPopup };
        Picture(Rect(panel, "Icon", V(-300, 740), V(100, 100)), art["menu_quests"]);
        Text(panel, "Title", V(0, 740), V(500, 90), "Quests", 64, UiInk);

        var view = Rect(panel, "List", V(0, -50), V(920, 1450));
        view.Add(new Image { Color = Color.Hex("#f3e8ff") });
        var scroll = view.Add(new ScrollView { Elastic = true });
        var content = new Node("Rows");
        // Starts with no height and hangs from the top edge of the view; FitHeight on the layout
        // below then sizes it to its rows, which gives the scroll view something to scroll.
        content.MakeRect().Place(V(0.5f, 1f), Vector2.Zero, V(920, 0), V(0.5f, 1f));
        view.AddChild(content);
        content.Add(new VerticalLayout { Spacing = 12, Padding = Edges.All(10), FitHeight = true });
        scroll.Content = content;
        menu.containerQuest = content;
        // One step template is made here and captured by the row template, so all rows share it.
        var cellTemplate = new Template("SubQuestCell", BuildStepCell);
        menu.questTemplate = new Template("Quest", () => BuildQuestRow(cellTemplate));

        var close = Rect(panel, "Close", V(430, 750), V(90, 90));
        Picture(close, art["ui_close"], raycast: true);
        close.Add(new Button()).Clicked.AddListener(menu.CloseAnimation);
        shade.Add(menu);
        // Hidden only once everything is attached. The button that opens the menu lives outside
        // this shade, so it stays usable while the menu is inactive.
        shade.SetActive(false);
        game.quest = menu;
        parts.Popups.Add((shade, menu.CloseAnimation));

        // parts.QuestsButton has to be set before this method runs, as it is used without a null
        // check.
        parts.QuestsButton.Clicked.AddListener(menu.Open);
        SetIcon(parts.QuestsButton, "menu_quests");
    }

    private Node BuildQuestRow(Template cellTemplate)
    {
        var row = new Node("Quest");
        // The width is the list's 920 less the layout's padding of 10 on both sides.
        row.MakeRect().Place(V(0.5f, 1f), Vector2.Zero, V(900, QuestRowHeight));
        Sliced(row, art["ui_panel"], ArtBook.PanelBorders, raycast: false);
        var quest = new Quest { subQuestTemplate = cellTemplate };
        // Placed from the top, so a row without a step strip can be shorter.
        var top = V(0.5f, 1f);
        quest.icon = Picture(Rect(row, "Icon", V(-355, -100), V(140, 140), top), art["menu_quests"]);
        // Runs from x -270 to 230, between the icon's right edge (-285) and the claim button's
        // left edge (235). A wider name or description would run into the button.
        quest.textName = Text(row, "Name", V(-20, -45), V(500, 54), "", 42, UiInk, AlignX.Left, anchor: top);
        quest.textDesc = Text(row, "Description", V(-20, -102), V(500, 72), "", 28, Muted, AlignX.Left, AlignY.Top, top);
        quest.textDesc.Wrap = true;
        var progress = Rect(row, "Progress", V(-95, -176), V(350, 44), top);
        Sliced(progress, art["ui_panel_row"], ArtBook.PanelBorders, raycast: false);
        quest.textProgress = Text(progress, "Text", V(0, 1), V(320, 28), "", 30, UiInk);

        var claim = Rect(row, "Claim", V(335, -100), V(200, 150), top);
        quest.buttonClaim = ButtonOn(claim, art, "green");
        Text(claim, "Caption", V(0, 32), V(180, 50), "Claim", 38, Color.White);
        Picture(Rect(claim, "Coin", V(-72, -26), V(40, 40)), art["coin"]);
        quest.textReward = Text(claim, "Reward", V(22, -24), V(152, 44), "", 30, Color.White, AlignX.Left);
        quest.buttonClaim.Clicked.AddListener(quest.ClaimReward);

        var strip = Rect(row, "Steps", V(0, -253), V(860, 84), top);
        quest.subQuest = strip;
        var cells = Fill(strip, "Cells");
        cells.Add(new StripLayout(StepCellGap));
        quest.containerSubQuest = cells;
        // FitToStrip looks this element up on its own node, so both belong on the row itself, not
        // on the strip.
        row.Add(new LayoutElement());
        row.Add(new FitToStrip(strip, QuestRowHeight, QuestRowShortHeight));
        row.Add(quest);
        return row;
    }

    /// <summary>Gives its row the full height while the row's step strip shows, the short one otherwise.</summary>
    private sealed class FitToStrip : Behaviour
    {
        private readonly Node strip;
        private readonly float tall;
        private readonly float shorter;

        public FitToStrip(Node strip, float tall, float shorter)
        {
            this.strip = strip;
            this.tall = tall;
            this.shorter = shorter;
        }

        /// <summary>
        /// Polls the strip's active flag, so whoever shows or hides the strip need not tell the
        /// row. The height is written only when it differs; the exact float comparison works
        /// because the value is one of two stored numbers, copied unchanged.
        /// </summary>
        protected override void OnLateUpdate(float frameTime)
        {
            var element = Node.GetComponent<LayoutElement>();
            float height = strip.ActiveSelf ? tall : shorter;
            if (element != null && element.PreferredHeight != height)
                element.PreferredHeight = height;
        }
    }

    /// <summary>A step of a quest: one look per state, each its own object.</summary>
    private Node BuildStepCell()
    {
        var node = new Node("SubQuestCell");
        // The width of 130 is provisional: StripLayout replaces it with the cell's share of the
        // strip and keeps the height of 80.
        node.MakeRect().Place(V(0f, 0.5f), Vector2.Zero, V(130, 80));
        var cell = new SubQuestCell();

        var inProgress = Fill(node, "InProgress");
        Sliced(inProgress, art["ui_panel_row"], ArtBook.PanelBorders, raycast: false);
        var fillNode = Fill(inProgress, "Fill", 5, 5, 5, 5);
        cell.fill = fillNode.Add(new Image
        {
            Sprite = palette.Pick(art["ui_bar_fill_gold"]),
            Type = ImageType.SlicedFilled,
            Borders = ArtBook.BarBorders,
            FillMethod = FillMethod.Horizontal,
            FillAmount = 0f,
            RaycastTarget = false,
        });
        // Nothing stands to the left of this amount, so it passes 0 and gets the minimum inset of
        // 12.
        cell.inProgressValue = CellText(inProgress, 0f, UiInk);
        cell.inProgress = inProgress;

        var locked = Fill(node, "Locked");
        Sliced(locked, art["ui_panel_row"], ArtBook.PanelBorders, Color.Hex("#d9d3e6"), raycast: false);
        Picture(Rect(locked, "Lock", V(26, 0), V(34, 34), anchor: V(0f, 0.5f)), art["ui_lock"]);
        // The lock is 34 wide and centred at x 26, so it ends at 43 and the amount's room starts
        // at 46.
        cell.lockedValue = CellText(locked, 46f, Muted);
        cell.locked = locked;

        var claimable = Fill(node, "Claim");
        Sliced(claimable, art["ui_button_orange"], ArtBook.ButtonBorders, raycast: false);
        Picture(Rect(claimable, "Mark", V(20, 20), V(30, 30), anchor: V(0f, 0.5f)), art["ui_badge"]);
        // The badge is 30 wide and centred at x 20, so it ends at 35, just short of 36.
        cell.claimValue = CellText(claimable, 36f, UiInk);
        cell.claim = claimable;

        // The finished look has no amount, only the icon with a check at its right.
        var completed = Fill(node, "Completed");
        Sliced(completed, art["ui_button_green"], ArtBook.ButtonBorders, raycast: false);
        cell.icon = Picture(Rect(completed, "Icon", V(0, 0), V(70, 70)), art["menu_quests"]);
        Picture(Rect(completed, "Check", V(-20, -22), V(34, 34), anchor: V(1f, 0.5f)), art["ui_check"]);
        cell.completed = completed;

        node.Add(cell);
        return node;
    }

    /// <summary>A step cell's amount, centred in the room its state's symbol leaves on the left,
    /// inside the cell's rim.</summary>
    private static Label CellText(Node parent, float left, Color color)
    {
        // The left inset never drops below the 12 used on the other sides: 0 becomes 12, while 46
        // stays 46.
        var node = Fill(parent, "Value", Math.Max(left, 12f), 12, 12, 12);
        return node.Add(new Label { FontSize = 28, Color = color, HorizontalAlign = AlignX.Center, VerticalAlign = AlignY.Middle, Wrap = false });
    }

    /// <summary>
    /// Swaps the sprite of the button's "Icon" child. A button without that child, or whose child
    /// has no Image, is left as it is.
    /// </summary>
    private void SetIcon(Button button, string sprite)
    {
        var icon = button.Node.Find("Icon")?.GetComponent<Image>();
        if (icon != null)
            icon.Sprite = art[sprite];
    }

    /// <summary>Sets its children side by side, sharing its width, whenever they change.</summary>
    private sealed class StripLayout : Behaviour
    {
        private readonly float gap;
        /// <summary>
        /// No child count equals -1, so the first late update never takes the early return.
        /// </summary>
        private int laidOut = -1;
        private Node? first;

        public StripLayout(float gap)
        {
            this.gap = gap;
        }

        protected override void OnLateUpdate(float frameTime)
        {
            var children = Node.Children;
            // A rebuilt strip has as many cells as before, but new ones.
            var head = children.Count > 0 ? children[0] : null;
            // Both the count and the first child must match the last layout to skip the work, so
            // frames without a change place nothing.
            if (children.Count == laidOut && head == first)
                return;
            laidOut = children.Count;
            first = head;
            // Leaves before the division by the count. The empty state is already recorded, so new
            // cells are noticed later.
            if (laidOut == 0)
                return;
            float width = Node.Rect!.Width;
            // The gaps come off first, and the rest is split evenly. With 5 cells in 860 and a gap
            // of 10, each gets (860 - 40) / 5 = 164; they start at 0, 174, 348, 522 and 696, and
            // the last ends at 860.
            float cell = (width - gap * (laidOut - 1)) / laidOut;
            for (int i = 0; i < laidOut; i++)
            {
                var rect = children[i].Rect;
                // A child without a rect is skipped but still counted, so its slot stays empty.
                if (rect == null)
                    continue;
                rect.Place(new Vector2(0f, 0.5f), new Vector2(i * (cell + gap), 0f), new Vector2(cell, rect.SizeDelta.Y), new Vector2(0f, 0.5f));
            }
        }
    }
}
