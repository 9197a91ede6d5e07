using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    /// <summary>
    /// The view is 1080 wide and its content pads 12 at each side, so 1080 - 24 = 1056 fills the
    /// list exactly. A change to the padding in BuildProductionLine has to be carried over here.
    /// </summary>
    public const float RowWidth = 1056f;
    /// <summary>
    /// The upgrade tracks take this less 24, so 276, which gives the 138 to the top that their
    /// labels are placed against. Changing it moves the column's edges but not the fixed offsets
    /// inside.
    /// </summary>
    public const float RowHeight = 300f;
    // The belt shows the line's 94 units (-47 to 47) with a little room at each end.
    private const float LineScale = 4.5f;
    private const float LineMonsterScale = 1.9f;

    /// <summary>
    /// Monster types the scene has icons and figures for. The art paints fewer looks: a type past
    /// them wears the look of its id modulo the looks, so a document with more types than the art
    /// still produces and fights with every type.
    /// </summary>
    public const int SceneMonsterTypes = 32;

    /// <summary>
    /// Ids past the last look wrap round: with 12 looks, id 11 keeps look 11, id 12 wears look 0
    /// and id 13 look 1. The id must not be negative, as the remainder would be too, and there must
    /// be at least one look or the division throws.
    /// </summary>
    private int LookOf(int id) => id % art.MonsterTypes;

    private void BuildProductionLine(Node canvas, Game game, SceneParts parts)
    {
        float top = BattlefieldBottom, bottom = -960f;
        var view = Rect(canvas, "ProductionLine", V(0, (top + bottom) * 0.5f), V(1080, top - bottom));
        view.Add(new Image { Color = Color.Hex("#231a3d") });
        var scroll = view.Add(new ScrollView { Elastic = true });
        parts.ProductionLine = scroll;
        var content = new Node("Cells");
        // The content hangs from the top edge with its pivot there and starts at height 0; the
        // layout fits the height to the rows, so the list grows downward.
        content.MakeRect().Place(V(0.5f, 1f), Vector2.Zero, V(1080, 0), V(0.5f, 1f));
        view.AddChild(content);
        content.Add(new VerticalLayout { Spacing = 14, Padding = new Edges(12, 14, 12, 14), FitHeight = true });
        scroll.Content = content;
        game.containerCells = content;
        view.Add(new PurchaseAdvisor());

        game.cellTopTemplate = new Template("CellTop", () => TextRow("CellTop", 110,
            "Monster factory", "Unlock a monster, then tap its upgrades", 52));
        game.cellBottomTemplate = new Template("CellBottom", () => TextRow("CellBottom", 150,
            "Tap the battlefield", "while monsters cross the glowing band to charge them", 44));
        game.cellTemplate = new Template("Cell", BuildCell);

        // Both arrays are indexed by monster id, not by look, so ids that share a look still have
        // entries of their own.
        var icons = new Sprite[SceneMonsterTypes];
        var lineTemplates = new Template[SceneMonsterTypes];
        for (int id = 0; id < SceneMonsterTypes; id++)
        {
            icons[id] = art.MonsterIcon(LookOf(id));
            lineTemplates[id] = LineMonsterTemplate(id);
        }
        game.monsterIcons = icons;
        game.monsterTemplatesAL = lineTemplates;
        game.hats = art.WornHats();
    }

    private Node TextRow(string name, float height, string title, string hint, float titleSize)
    {
        var row = new Node(name);
        row.MakeRect().Place(V(0.5f, 1f), Vector2.Zero, V(RowWidth, height));
        Sliced(row, art["ui_panel_dark"], ArtBook.PanelBorders, raycast: false);
        Text(row, "Title", V(0, height * 0.18f), V(RowWidth - 40, titleSize * 1.2f), title, titleSize, UiCream);
        Text(row, "Hint", V(0, -height * 0.25f), V(RowWidth - 40, 40), hint, 30, Color.Hex("#c9b8ee"));
        return row;
    }

    private Node BuildCell()
    {
        var row = new Node("Cell");
        row.MakeRect().Place(V(0.5f, 1f), Vector2.Zero, V(RowWidth, RowHeight));
        Sliced(row, art["ui_panel_row"], ArtBook.PanelBorders, raycast: false);
        var cell = new ProductionCell();

        // ---- the running row ----
        var active = Fill(row, "ACTIVE");
        cell.stateActive = active;
        var activeName = Text(active, "Name", V(-280, 118), V(440, 50), "", 40, UiInk, AlignX.Left);

        var belt = Rect(active, "Belt", V(-285, 18), V(470, 64));
        belt.Add(new Image { Sprite = art.BeltFrames()[0], RaycastTarget = false });
        belt.Add(new SpriteFrameAnimation(art.BeltFrames()));
        cell.animatorAssembly = belt.Add(new Animator(ArtBook.ConveyorGraph));
        var line = Child(active, "Line", -285, 34, LineScale);
        cell.containerMonsters = line;
        var end = Child(line, "End", 47, 2);
        cell.particleEnd = end.Add(new Particle());
        end.Add(new ParticleBurst
        {
            Count = 14,
            MinLifetime = 0.35f,
            MaxLifetime = 0.6f,
            MinSpeed = 6f,
            MaxSpeed = 14f,
            Spread = 70f,
            Gravity = new Vector2(0f, -20f),
            StartSize = 2.2f,
            EndSize = 0.4f,
            StartColor = Color.Hex("#fff3b0"),
            EndColor = Color.Hex("#ffb347").WithAlpha(0f),
            Sprite = art["sparkle"],
            PlayOnEnable = true,
        });
        end.SetActive(false);

        // Tall enough for its countdown at 150 % text.
        var timer = Rect(active, "Timer", V(-285, -62), V(470, 48));
        cell.fillTimer = Bar(timer, art, "ui_bar_fill_gold", palette);
        cell.textTimer = Text(timer, "Text", V(0, 1), V(450, 50), "", 28, UiCream);

        var info = Rect(active, "Info", V(-50, 118), V(60, 60));
        Picture(info, art["ui_info"], raycast: true);
        cell.buttonInfo = info.Add(new Button());

        var stash = Rect(active, "Stash", V(-455, -118), V(140, 56));
        var stashButton = ButtonOn(stash, art, "orange");
        cell.iconStash = Picture(Rect(stash, "Icon", V(-40, 2), V(46, 46)), art.MonsterIcon(0));
        cell.textStash = Text(stash, "Count", V(22, 2), V(80, 44), "", 32, Color.White);
        cell.buttonSpawnStash = stashButton;
        stashButton.Clicked.AddListener(cell.SpawnStash);
        stash.SetActive(false);

        var buttons = Rect(active, "Buttons", V(255, 0), V(540, RowHeight - 24));
        BuildTrack(buttons, cell, time: true);
        BuildTrack(buttons, cell, time: false);

        // ---- the locked row ----
        var locked = Fill(row, "LOCKED");
        cell.stateLocked = locked;
        locked.Add(new AlphaGroup());
        locked.Add(new Animator(SceneGraphs.Door()));
        var door = Fill(locked, "Door", 6, 6, 6, 6);
        Sliced(door, art["ui_panel_dark"], ArtBook.PanelBorders, raycast: true);
        cell.iconMonster = Picture(Rect(door, "Icon", V(-400, 0), V(190, 190)), art.MonsterIcon(0), color: Color.White.WithAlpha(0.9f));
        Picture(Rect(door, "Lock", V(-330, -70), V(70, 70)), art["ui_lock"]);
        cell.textName = Text(door, "Name", V(-40, 50), V(480, 70), "", 52, UiCream, AlignX.Left);
        cell.textUnlockWait = Text(door, "Wait", V(-40, -30), V(480, 50), "", 36, Color.Hex("#c9b8ee"), AlignX.Left);
        var unlock = Rect(door, "Unlock", V(330, 0), V(300, 130));
        var unlockButton = ButtonOn(unlock, art, "green");
        Text(unlock, "Caption", V(0, 28), V(280, 50), "Unlock", 40, Color.White);
        Picture(Rect(unlock, "Coin", V(-100, -26), V(44, 44)), art["coin"]);
        // The price starts clear of the coin's right edge (-78).
        cell.textCost = Text(unlock, "Cost", V(36, -26), V(212, 50), "", 38, Color.White, AlignX.Left);
        unlockButton.Clicked.AddListener(cell.Unlock);
        cell.bestUnlock = BestMark(unlock, V(150, 65));
        unlock.Add(new RefusedTap { button = unlockButton, affordable = () => CanUnlock(cell) });
        row.Add(new CellNames(cell, activeName));

        row.Add(cell);
        return row;
    }

    /// <summary>The star on a button's corner that marks the line's best buy, with its explanation on hover.</summary>
    private Node BestMark(Node button, Vector2 corner)
    {
        var mark = Rect(button, "Best", corner, V(52, 52));
        Picture(mark, art["ui_star"], raycast: true);
        Tip(mark, V(-200, 100), "Best buy: the most income for its coins of the whole factory.");
        mark.SetActive(false);
        return mark;
    }

    /// <summary>
    /// Answers false only when the cost is known and the coins are short: a cell without monster
    /// data, a game without data and an active cell all count as affordable. With a cost of 500,
    /// 499 coins give false and 500 give true.
    /// </summary>
    private static bool CanUnlock(ProductionCell cell)
    {
        var md = cell.monsterData;
        var data = DataManager.instance?.data;
        return md == null || data == null || cell.isActive || data.money >= md.costToUnlock;
    }

    // One upgrade track: its level, value, a vertical step bar with a riding label, and the button.
    private void BuildTrack(Node buttons, ProductionCell cell, bool time)
    {
        float x = time ? -135f : 135f;
        var column = Rect(buttons, time ? "TimeTrack" : "DamageTrack", V(x, 0), V(260, RowHeight - 24));
        // Opaque: dark text over a see-through panel on the dark row falls below 4.5:1.
        Sliced(column, art["ui_panel"], ArtBook.PanelBorders, raycast: false);
        // Title and level sit inside the panel's border (it is 138 units to the top, 130 to the sides),
        // side by side with room to grow half as tall again: the title to x 42, the level from there.
        Text(column, "Title", V(-33, 100), V(150, 60), time ? "Speed" : "Power", 32, Color.Hex("#6b5a8e"), AlignX.Left);
        var level = Text(column, "Level", V(77, 100), V(70, 62), "0", 34, UiInk, AlignX.Right);
        // Over the level's place only, clear of the title beside it.
        var flash = Rect(column, "LevelFlash", V(80, 100), V(76, 76));
        Picture(flash, art["sparkle"]);
        flash.Add(new AlphaGroup { BlocksRaycasts = false });
        var levelAnimator = flash.Add(new Animator(SceneGraphs.LevelUp()));

        // Short enough that the label riding its ends stays clear of the button and the title.
        var barNode = Rect(column, "Steps", V(-110, 36), V(20, ProductionCell.MarkerTravel));
        Sliced(barNode, art["ui_bar_back"], ArtBook.BarBorders, raycast: false);
        var fill = Fill(barNode, "Fill", 3, 3, 3, 3).Add(new Image
        {
            Sprite = palette.Pick(art[time ? "ui_bar_fill_blue" : "ui_bar_fill_red"]),
            Type = ImageType.SlicedFilled,
            Borders = ArtBook.BarBorders,
            FillMethod = FillMethod.Vertical,
            RaycastTarget = false,
        });
        var marker = new Node("Marker");
        // Up to x 6 of the column, short of the values right of it, and tall enough for 150 % text.
        marker.MakeRect().Place(V(1f, 0f), V(6, 0), V(100, 50), V(0f, 0.5f));
        barNode.AddChild(marker);
        // From the marker's left edge, beside the bar: "9 / 10" then ends at x -13 (at 150 % text, x 6),
        // clear of the values.
        var progress = Text(marker, "Text", Vector2.Zero, V(100, 50), "", 28, UiInk, AlignX.Left);

        var button = new Node(time ? "Left" : "Right");
        button.MakeRect().Place(V(0.5f, 0.5f), V(x, -78), V(240, 104));
        buttons.AddChild(button);
        var upgrade = ButtonOn(button, art, time ? "blue" : "red");
        var steps = Text(button, "Steps", V(0, 22), V(220, 44), "x1", 36, Color.White);
        var pricePart = Rect(button, "Price", V(0, -22), V(220, 44));
        Picture(Rect(pricePart, "Coin", V(-86, 0), V(38, 38)), art["coin"]);
        // The amount starts clear of the coin's right edge (-67); its rect is tall enough for 150 % text.
        var price = Text(pricePart, "Amount", V(22, 0), V(170, 56), "", 32, Color.White, AlignX.Left);
        var maxLabel = Text(button, "MaxLabel", Vector2.Zero, V(220, 80), "MAX", 48, UiGold);
        maxLabel.Node.SetActive(false);
        button.Add(new Animator(SceneGraphs.UpgradeButton()));
        button.Add(new RefusedTap { button = upgrade });
        var best = BestMark(button, V(112, 50));

        if (time)
        {
            cell.buttonUpgradeTime = upgrade;
            cell.bestTime = best;
            cell.levelTime = level;
            // Right of the step label that rides the bar (it reaches x -13 for "9 / 10", x 6 at 150 % text),
            // a little under the level, which at 150 % text reaches down to y 84.
            cell.currentTime = Text(column, "Value", V(62, 44), V(108, 60), "", 34, UiInk, AlignX.Right);
            cell.priceUpgradeTime = price;
            cell.textUpgradeTime = steps;
            cell.textProgressTime = progress;
            cell.progressTime = marker;
            cell.fillTime = fill;
            cell.animatorLevelupTime = levelAnimator;
            upgrade.Clicked.AddListener(cell.UpgradeTime);
        }
        else
        {
            cell.buttonUpgradeDamage = upgrade;
            cell.bestDamage = best;
            cell.levelDamage = level;
            // Right of the step label that rides the bar (it reaches x -13 for "9 / 10", x 6 at 150 % text),
            // a little under the level, which at 150 % text reaches down to y 84.
            var values = Rect(column, "Values", V(62, 44), V(108, 90));
            Picture(Rect(values, "ShieldIcon", V(-40, 20), V(28, 28)), art["boost_shield"]);
            cell.currentShield = Text(values, "Shield", V(16, 20), V(80, 50), "", 28, ShieldBlue, AlignX.Right);
            Picture(Rect(values, "DamageIcon", V(-40, -20), V(28, 28)), art["boost_damage"]);
            cell.currentDamage = Text(values, "Damage", V(16, -20), V(80, 50), "", 28, DamageRed, AlignX.Right);
            cell.priceUpgradeDamage = price;
            cell.textUpgradeDamage = steps;
            cell.textProgressDamage = progress;
            cell.progressDamage = marker;
            cell.fillDamage = fill;
            cell.animatorLevelupDamage = levelAnimator;
            upgrade.Clicked.AddListener(cell.UpgradeDamage);
        }
    }

    /// <summary>
    /// The id arrives as a parameter, so each template's delegate holds its own. A lambda written
    /// inside the for loop would share the loop's one variable and see its final value, 32.
    /// </summary>
    private Template LineMonsterTemplate(int id) => new("LineMonster" + id, () =>
    {
        var node = new Node("LineMonster" + id);
        var rig = MonsterRig.Build(art, LookOf(id), MonsterRigKind.Line, LineMonsterScale, node);
        node.Add(new MonsterAL { hat = rig.HatRenderer });
        return node;
    });

    /// <summary>Writes the type's name on the running row once the cell knows its type.</summary>
    private sealed class CellNames : Behaviour
    {
        private readonly ProductionCell cell;
        private readonly Label label;

        public CellNames(ProductionCell cell, Label label)
        {
            this.cell = cell;
            this.label = label;
        }

        /// <summary>
        /// The name is written from here only, so the type has to be set on the cell before this
        /// runs; a cell without one leaves the name blank.
        /// </summary>
        protected override void OnStart() => label.Text = cell.monsterData?.name ?? "";
    }
}
