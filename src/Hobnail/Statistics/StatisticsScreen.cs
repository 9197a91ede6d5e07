using System.Globalization;
using System.Numerics;
using Hobnail.Engine;

namespace Hobnail;

/// <summary>
/// The statistics popup: totals of the whole game, coins per minute over the last hour of play, walls per
/// hour over the last day of play (sessions one after another, a gap between them), and the monsters
/// made by each type as bars. Filled when it opens and again whenever a minute of play ends while it is open.
/// Lifecycle: hidden until <see cref="Open"/>; <see cref="CloseAnimation"/> sets "Close", whose closing
/// animation hides it.
/// </summary>
public class StatisticsScreen : Behaviour
{
    public const string CloseTrigger = "Close";
    public const int MinuteBars = 60;
    public const int HourBars = 24;
    public const int TypeRows = 8;

    public Animator? animator;
    public Label? textPlayTime;
    public Label? textWalls;
    public Label? textMonsters;
    public Label? textCoins;
    public Label? textTaps;
    public Label? textAlchemies;
    /// <summary>Bars grow up from their bottom edge to <see cref="BarHeight"/> at the chart's top value.</summary>
    public RectTransform[] minuteBars = Array.Empty<RectTransform>();
    public RectTransform[] hourBars = Array.Empty<RectTransform>();
    public Label? minuteTop;
    public Label? hourTop;
    public Label? minuteEmpty;
    public Label? hourEmpty;
    public float BarHeight = 200f;
    /// <summary>A thin line before the first minute of each earlier session, one per minute bar.</summary>
    public Node[] minuteDividers = Array.Empty<Node>();
    /// <summary>A row per type: its node, icon, bar and count; the bar's full length is <see cref="TypeBarLength"/>.</summary>
    public Node[] typeRows = Array.Empty<Node>();
    public Image[] typeIcons = Array.Empty<Image>();
    public RectTransform[] typeBars = Array.Empty<RectTransform>();
    public Label[] typeCounts = Array.Empty<Label>();
    public Label? typesEmpty;
    public float TypeBarLength = 500f;

    private readonly double[] minuteValues = new double[MinuteBars];
    private readonly bool[] minuteBreaks = new bool[MinuteBars];
    private readonly double[] hourValues = new double[HourBars];
    private readonly (int Id, long Count)[] typeOrder = new (int, long)[StatisticsFile.MaxTypes];
    private int shownMinutes = -1;

    public void Open()
    {
        animator?.ResetTrigger(CloseTrigger);
        Node.SetActive(true);
        Refresh();
        AudioManager.instance?.SettingsOpen();
        AnalyticsManager.instance?.LogEvent("popup_statistics");
    }

    public void CloseAnimation()
    {
        animator?.SetTrigger(CloseTrigger);
        AudioManager.instance?.MenuClose();
    }

    protected override void OnUpdate(float frameTime)
    {
        var stats = DataManager.instance?.statistics;
        if (stats != null && stats.file.MinuteCount != shownMinutes)
            Refresh();
    }

    public void Refresh()
    {
        var manager = DataManager.instance;
        if (manager == null)
            return;
        var data = manager.data;
        var stats = manager.statistics;
        var c = CultureInfo.InvariantCulture;
        SetText(textPlayTime, Misc.toTimeDays(data.timeTotal));
        SetText(textWalls, data.wallsDestroyed.ToString("N0", c).Replace(',', ' '));
        SetText(textMonsters, data.monstersSpawned.ToString("N0", c).Replace(',', ' '));
        SetText(textCoins, Misc.toMoney((float)Math.Min(stats.file.coinsEarned, float.MaxValue)));
        SetText(textTaps, data.clickCounter.ToString("N0", c).Replace(',', ' '));
        SetText(textAlchemies, data.alchemy.ToString("N0", c).Replace(',', ' '));
        shownMinutes = stats.file.MinuteCount;
        int minutes = LastMinutes(stats.file);
        ShowBars(minuteBars, minuteValues, minuteTop, minuteEmpty, minutes);
        for (int i = 0; i < minuteDividers.Length && i < MinuteBars; i++)
            minuteDividers[i].SetActive(minuteBreaks[i]);
        int hours = LastHours(stats.file);
        ShowBars(hourBars, hourValues, hourTop, hourEmpty, hours);
        ShowTypes(stats.file);
    }

    /// <summary>The coins of the last minutes of play, oldest first, right-aligned in the chart; the first
    /// minute of each session is marked so the chart can leave a gap before it.</summary>
    private int LastMinutes(StatisticsFile file)
    {
        Array.Clear(minuteValues);
        Array.Clear(minuteBreaks);
        int slot = MinuteBars - 1;
        for (int s = file.sessions.Count - 1; s >= 0 && slot >= 0; s--)
        {
            var coins = file.sessions[s].coins;
            for (int m = coins.Count - 1; m >= 0 && slot >= 0; m--)
            {
                minuteValues[slot] = coins[m];
                minuteBreaks[slot] = m == 0 && s > 0;
                slot--;
            }
        }
        return MinuteBars - 1 - slot;
    }

    /// <summary>Walls of each hour of each session (a session's last hour may be a part hour).</summary>
    private int LastHours(StatisticsFile file)
    {
        Array.Clear(hourValues);
        int slot = HourBars - 1;
        for (int s = file.sessions.Count - 1; s >= 0 && slot >= 0; s--)
        {
            var walls = file.sessions[s].walls;
            int hours = (walls.Count + 59) / 60;
            for (int h = hours - 1; h >= 0 && slot >= 0; h--)
            {
                int sum = 0;
                int end = Math.Min(walls.Count, (h + 1) * 60);
                for (int m = h * 60; m < end; m++)
                    sum += walls[m];
                hourValues[slot--] = sum;
            }
        }
        return HourBars - 1 - slot;
    }

    private void ShowBars(RectTransform[] bars, double[] values, Label? top, Label? empty, int count)
    {
        double max = 0;
        foreach (var v in values)
            max = Math.Max(max, v);
        for (int i = 0; i < bars.Length && i < values.Length; i++)
        {
            float h = max > 0 ? (float)(values[i] / max) * BarHeight : 0f;
            // A minute that earned something shows at least a sliver.
            if (values[i] > 0 && h < 3f)
                h = 3f;
            bars[i].SizeDelta = new Vector2(bars[i].SizeDelta.X, h);
            bars[i].Node.SetActive(h > 0f);
        }
        SetText(top, max > 0 ? Misc.toMoney((float)max) : "");
        empty?.Node.SetActive(count == 0);
    }

    private void ShowTypes(StatisticsFile file)
    {
        int n = 0;
        long max = 0;
        for (int id = 0; id < file.made.Count; id++)
        {
            if (file.made[id] <= 0)
                continue;
            typeOrder[n++] = (id, file.made[id]);
            max = Math.Max(max, file.made[id]);
        }
        // Most made first.
        Array.Sort(typeOrder, 0, n, TypeComparer.Instance);
        var icons = Game.instance?.monsterIcons;
        for (int row = 0; row < typeRows.Length; row++)
        {
            bool shown = row < n;
            typeRows[row].SetActive(shown);
            if (!shown)
                continue;
            var (id, count) = typeOrder[row];
            if (icons != null && icons.Length > 0)
                typeIcons[row].Sprite = icons[id % icons.Length];
            float length = max > 0 ? (float)count / max * TypeBarLength : 0f;
            typeBars[row].SizeDelta = new Vector2(Math.Max(length, 4f), typeBars[row].SizeDelta.Y);
            typeCounts[row].Text = count.ToString("N0", CultureInfo.InvariantCulture).Replace(',', ' ');
        }
        typesEmpty?.Node.SetActive(n == 0);
    }

    private static void SetText(Label? label, string text)
    {
        if (label != null && label.Text != text)
            label.Text = text;
    }

    private sealed class TypeComparer : IComparer<(int Id, long Count)>
    {
        public static readonly TypeComparer Instance = new();

        public int Compare((int Id, long Count) a, (int Id, long Count) b) =>
            a.Count != b.Count ? b.Count.CompareTo(a.Count) : a.Id.CompareTo(b.Id);
    }
}
