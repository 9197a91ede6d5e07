/*
 * Builds the statistics popup and fills a StatisticsScreen with the labels, bars and rows it will
 * write to. No figures are read here: values start empty and bars and rows start hidden.
 * BuildStatistics uses Total for the tiles and BarChart for the two charts, then adds the rows by
 * monster type. The sizes given to the screen, BarHeight and TypeBarLength, must agree with the
 * layout made here.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    private static readonly Color CoinBar = Color.Hex("#e8a317");
    private static readonly Color WallBar = Color.Hex("#3b7dd8");
    private static readonly Color ChartBack = Color.Hex("#f3e8ff");

    /// <summary>The statistics popup: six totals, two bar charts over the last minutes and hours of play,
    /// and the monsters made by type.</summary>
    private StatisticsScreen BuildStatistics(Node layer, SceneParts parts)
    {
        var (shade, panel) = Popup(layer, "Statistics", V(980, 1640));
        // BarHeight is the room for a full bar: 210 inside a bar area of 220 leaves 10 free at the
        // top.
        var screen = new StatisticsScreen { animator = shade.GetComponent<Animator>(), BarHeight = 210f };
        Picture(Rect(panel, "Icon", V(-330, 740), V(96, 96)), art["menu_stats"]);
        Text(panel, "Title", V(0, 740), V(520, 90), "Statistics", 64, UiInk);
        var closeNode = Rect(panel, "Close", V(430, 750), V(90, 90));
        Picture(closeNode, art["ui_close"], raycast: true);
        closeNode.Add(new Button()).Clicked.AddListener(screen.CloseAnimation);

        screen.textPlayTime = Total(panel, "PlayTime", -225, 610, "Play time");
        screen.textWalls = Total(panel, "Walls", 225, 610, "Walls");
        screen.textMonsters = Total(panel, "Monsters", -225, 490, "Monsters made");
        screen.textCoins = Total(panel, "Coins", 225, 490, "Coins earned");
        screen.textTaps = Total(panel, "Taps", -225, 370, "Taps");
        screen.textAlchemies = Total(panel, "Alchemies", 225, 370, "Alchemies");

        var minutes = BarChart(panel, "CoinsPerMinute", 230, "Coins per minute, last hour of play", StatisticsScreen.MinuteBars, CoinBar,
            out screen.minuteTop, out screen.minuteEmpty, out screen.minuteBars);
        // Needs the bars that BarChart has just put in screen.minuteBars, since each divider takes
        // its place from the bar with the same index.
        screen.minuteDividers = new Node[StatisticsScreen.MinuteBars];
        for (int i = 0; i < screen.minuteDividers.Length; i++)
        {
            var bar = screen.minuteBars[i];
            // Shares the bar's parent, anchor and pivot, so it stands on the same base line. The
            // shift of 7 puts it at the left edge of the bar's slot when there are 60 bars, each
            // slot being about 14.3 wide; another count needs another shift.
            var divider = Rect(bar.Node.Parent!, "Session" + i, V(bar.AnchoredPosition.X - 7, 0), V(3, screen.BarHeight), anchor: V(0.5f, 0f), pivot: V(0.5f, 0f));
            divider.Add(new Image { Color = Muted, RaycastTarget = false });
            divider.SetActive(false);
            screen.minuteDividers[i] = divider;
        }
        _ = minutes;
        BarChart(panel, "WallsPerHour", -110, "Walls per hour, last day of play", StatisticsScreen.HourBars, WallBar,
            out screen.hourTop, out screen.hourEmpty, out screen.hourBars);

        Text(panel, "TypesHeading", V(0, -420), V(880, 50), "Monsters made by type", 36, UiInk, AlignX.Left);
        int rows = StatisticsScreen.TypeRows;
        // The four arrays run in parallel: index i means the same row in each of them.
        screen.typeRows = new Node[rows];
        screen.typeIcons = new Image[rows];
        screen.typeBars = new RectTransform[rows];
        screen.typeCounts = new Label[rows];
        for (int i = 0; i < rows; i++)
        {
            // Rows are 38 high and 40 apart. The ninth would end at -819, just inside the panel's
            // edge at -820, so no more than nine fit.
            var row = Rect(panel, "Type" + i, V(0, -480 - i * 40), V(880, 38));
            screen.typeIcons[i] = Picture(Rect(row, "Icon", V(-420, 0), V(38, 38)), art.MonsterIcon(0));
            // The pivot on the left edge keeps the bar's start at -390 while its width changes, so
            // it grows to the right only.
            var bar = Rect(row, "Bar", V(-390, 0), V(4, 26), anchor: V(0.5f, 0.5f), pivot: V(0f, 0.5f));
            bar.Add(new Image { Color = Color.Hex("#7a5cc7"), RaycastTarget = false });
            screen.typeBars[i] = bar.Rect!;
            screen.typeCounts[i] = Text(row, "Count", V(330, 0), V(220, 38), "", 30, UiInk, AlignX.Right);
            row.SetActive(false);
            screen.typeRows[i] = row;
        }
        // A bar of this length ends at 150, which keeps it clear of the count label that begins at
        // 220.
        screen.TypeBarLength = 540f;
        // Lies where the second row would be, so it suits only a list whose rows are hidden.
        screen.typesEmpty = Text(panel, "TypesEmpty", V(0, -520), V(880, 44), "No monsters made yet", 30, Muted);

        shade.Add(screen);
        shade.SetActive(false);
        parts.Popups.Add((shade, screen.CloseAnimation));
        return screen;
    }

    /// <summary>
    /// Makes one tile and returns just its value label; the caption stays fixed, and the value is
    /// blank until the screen writes it.
    /// </summary>
    private Label Total(Node panel, string name, float x, float y, string caption)
    {
        var tile = Rect(panel, name, V(x, y), V(430, 104));
        Sliced(tile, art["ui_panel_row"], ArtBook.PanelBorders, raycast: false);
        Text(tile, "Caption", V(0, 24), V(390, 40), caption, 30, Muted);
        return Text(tile, "Value", V(0, -18), V(390, 50), "", 42, UiInk);
    }

    /// <summary>A titled chart of bars standing on its bottom edge, the tallest labelled at the top right.</summary>
    private static Node BarChart(Node panel, string name, float y, string title, int count, Color colour,
        out Label top, out Label empty, out RectTransform[] bars)
    {
        // The y given is a line between title and chart: the title is centred 40 above it and the
        // box reaches from y + 10 down to y - 230.
        Text(panel, name + "Title", V(-40, y + 40), V(800, 50), title, 36, UiInk, AlignX.Left);
        top = Text(panel, name + "Top", V(330, y + 40), V(220, 50), "", 30, Muted, AlignX.Right);
        var box = Rect(panel, name, V(0, y - 110), V(880, 240));
        box.Add(new Image { Color = ChartBack, RaycastTarget = false });
        var area = Rect(box, "Bars", V(0, 0), V(860, 220));
        // Divides the area's width evenly, so count must be above zero.
        float slot = 860f / count;
        bars = new RectTransform[count];
        for (int i = 0; i < count; i++)
        {
            // Centres the bar in its slot, counted from the left edge at -430. With 24 bars a slot
            // is about 35.8 wide, the first centre lies near -412 and the bar is about 25.8 wide.
            // The minimum width of 2 takes over only from 310 bars upwards.
            float x = -430f + slot * (i + 0.5f);
            // Height starts at 0, and anchor and pivot on the bottom edge let the bar grow upwards
            // from the base line.
            var bar = Rect(area, "Bar" + i, V(x, 0), V(MathF.Max(2f, slot * 0.72f), 0), anchor: V(0.5f, 0f), pivot: V(0.5f, 0f));
            bar.Add(new Image { Color = colour, RaycastTarget = false });
            bar.SetActive(false);
            bars[i] = bar.Rect!;
        }
        empty = Text(box, "Empty", V(0, 0), V(820, 50), "Play a few minutes to see this chart", 30, Muted);
        return box;
    }
}
