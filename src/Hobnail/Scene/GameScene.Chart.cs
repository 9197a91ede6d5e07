/*
 * Builds the popup that shows a table of levels with their time, shield and damage values, and the
 * row from which the table is made. BuildChart lays out the title, headings and scrolling list,
 * then hands the Chart a template that calls BuildChartRow. Headings and rows both take their
 * positions from ChartColumns, which keeps them aligned. The finished Chart is reached through
 * game.chart, and its closing action through parts.Popups.
 */
using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    /// <summary>
    /// Column centres, matched by index with ChartHeadings and with the labels in BuildChartRow, so
    /// all three must change together. Cells are 150 wide and the centres at least 150 apart, so
    /// neighbours touch but do not overlap.
    /// </summary>
    private static readonly float[] ChartColumns = { -380, -230, -80, 80, 230, 380 };
    private static readonly string[] ChartHeadings = { "Level", "Time", "Time steps", "Shield", "Damage", "Damage steps" };
    private static readonly Color ChartMark = Color.Hex("#ffd34d").WithAlpha(0.55f);

    private void BuildChart(Node layer, Game game, SceneParts parts)
    {
        var (shade, panel) = Popup(layer, "Chart", V(960, 1500));
        var chart = new Chart { animator = shade.GetComponent<Animator>() };
        // TitleOf(null) supplies the title for a chart with no type chosen yet.
        chart.textTitle = Text(panel, "Title", V(-20, 680), V(760, 90), Chart.TitleOf(null), 56, UiInk);
        var headings = Rect(panel, "Headings", V(0, 590), V(900, 76));
        for (int i = 0; i < ChartHeadings.Length; i++)
        {
            // Two-word headings take two lines to stay at a readable size in their column.
            var heading = Text(headings, ChartHeadings[i], V(ChartColumns[i], 0), V(150, 76), ChartHeadings[i], 30, Color.Hex("#6b5a8e"));
            heading.Wrap = true;
        }
        var view = Rect(panel, "Table", V(0, -40), V(900, 1180));
        view.Add(new Image { Color = Color.Hex("#f3e8ff") });
        var scroll = view.Add(new ScrollView { Elastic = true });
        var content = new Node("Rows");
        content.MakeRect().Place(V(0.5f, 1f), Vector2.Zero, V(900, 0), V(0.5f, 1f));
        view.AddChild(content);
        // Padding of 6 leaves 888 for the rows. Nineteen rows need 19 * 56 + 18 * 4 + 12 = 1148
        // and fit the view's 1180; twenty need 1208 and scroll.
        content.Add(new VerticalLayout { Spacing = 4, Padding = Edges.All(6), FitHeight = true });
        scroll.Content = content;
        chart.containerTable = content;
        chart.rowTemplate = new Template("ChartRow", BuildChartRow);

        var close = Rect(panel, "Close", V(420, 690), V(90, 90));
        Picture(close, art["ui_close"], raycast: true);
        close.Add(new Button()).Clicked.AddListener(chart.CloseAnimation);
        shade.Add(chart);
        shade.SetActive(false);
        game.chart = chart;
        parts.Popups.Add((shade, chart.CloseAnimation));
    }

    private Node BuildChartRow()
    {
        var row = new Node("ChartRow");
        row.MakeRect().Place(V(0.5f, 1f), Vector2.Zero, V(888, 56));
        Sliced(row, art["ui_panel_row"], ArtBook.PanelBorders, Color.White.WithAlpha(0.8f), raycast: false);
        // The type's current level on each track: a band behind that track's columns.
        var markTime = Rect(row, "MarkTime", V((ChartColumns[1] + ChartColumns[2]) * 0.5f, 0), V(300, 50));
        Sliced(markTime, art["ui_panel_row"], ArtBook.PanelBorders, ChartMark, raycast: false);
        markTime.SetActive(false);
        // Covers the shield and both damage columns. Centred at 225 and 420 wide, it runs from 15
        // to 435, which keeps it inside the row's right edge at 444.
        var markDamage = Rect(row, "MarkDamage", V(ChartColumns[4] - 5, 0), V(420, 50));
        Sliced(markDamage, art["ui_panel_row"], ArtBook.PanelBorders, ChartMark, raycast: false);
        markDamage.SetActive(false);
        var labels = new Label[ChartColumns.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            // Made after the bands so that the text draws over them. The index in the name keeps
            // it distinct from the other labels.
            labels[i] = Text(row, ChartHeadings[i] + i, V(ChartColumns[i], 0), V(150, 36), "", 30, UiInk);
        }
        row.Add(new ChartRow
        {
            textLevel = labels[0],
            textTime = labels[1],
            textTimeSteps = labels[2],
            textShield = labels[3],
            textDamage = labels[4],
            textDamageSteps = labels[5],
            markTime = markTime,
            markDamage = markDamage,
        });
        return row;
    }
}
