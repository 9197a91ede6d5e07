using System.Numerics;
using Hobnail.Engine;
using static Hobnail.SceneKit;

namespace Hobnail;

public sealed partial class GameScene
{
    private static readonly float[] ChartColumns = { -380, -230, -80, 80, 230, 380 };
    private static readonly string[] ChartHeadings = { "Level", "Time", "Steps", "Shield", "Damage", "Steps" };

    private void BuildChart(Node layer, Game game, SceneParts parts)
    {
        var (shade, panel) = Popup(layer, "Chart", V(960, 1500));
        var chart = new Chart { animator = shade.GetComponent<Animator>() };
        Text(panel, "Title", V(0, 680), V(800, 90), "Levels", 64, Ink);
        var headings = Rect(panel, "Headings", V(0, 590), V(900, 60));
        for (int i = 0; i < ChartHeadings.Length; i++)
        {
            Text(headings, ChartHeadings[i], V(ChartColumns[i], 0), V(150, 50), ChartHeadings[i], 30, Color.Hex("#6b5a8e"));
        }
        var view = Rect(panel, "Table", V(0, -40), V(900, 1180));
        view.Add(new Image { Color = Color.Hex("#f3e8ff") });
        var scroll = view.Add(new ScrollView { Elastic = true });
        var content = new Node("Rows");
        content.MakeRect().Place(V(0.5f, 1f), Vector2.Zero, V(900, 0), V(0.5f, 1f));
        view.AddChild(content);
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
        var labels = new Label[ChartColumns.Length];
        for (int i = 0; i < labels.Length; i++)
        {
            labels[i] = Text(row, ChartHeadings[i] + i, V(ChartColumns[i], 0), V(150, 50), "", 30, Ink);
        }
        row.Add(new ChartRow
        {
            textLevel = labels[0],
            textTime = labels[1],
            textTimeSteps = labels[2],
            textShield = labels[3],
            textDamage = labels[4],
            textDamageSteps = labels[5],
        });
        return row;
    }
}
