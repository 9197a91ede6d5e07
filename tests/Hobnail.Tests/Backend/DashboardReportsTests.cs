using System.Globalization;
using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>The dashboard's figures: past days from their roll-up, today from the raw rows, the
/// report queue's state, and text from players shown so that it cannot hide or turn anything.</summary>
public sealed class DashboardReportsTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    private BackendFactory? made;

    // On SQLite unless the test started it on a database of its own kind first.
    private BackendFactory backend => made ??= new BackendFactory();

    private void On(DbKind kind) => made = new BackendFactory(kind);

    public void Dispose() => made?.Dispose();

    private static string Day(int daysAgo) => DateTime.UtcNow.AddDays(-daysAgo).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    private void Add(ReportKind kind, string day, string user, long duration = 0, string adId = "", string action = "") =>
        backend.Store.Reports.Add(new Report(kind, 1_000, day, "and.hobnail", user, "11.0.2", Duration: duration, AdId: adId, Action: action));

    [Theory]
    [InlineData(DbKind.Sqlite)]
    [PostgresData]
    public async Task PastDaysAreShownFromTheirFiguresOnceTheirRawRowsAreGoneAndTodayFromItsRows(DbKind kind)
    {
        On(kind);
        Add(ReportKind.Session, Day(2), "U-1");
        Add(ReportKind.Ping, Day(2), "U-1", duration: 600);
        Add(ReportKind.Session, Day(1), "U-1");
        Add(ReportKind.Session, Day(1), "U-2");
        Add(ReportKind.AdOutcome, Day(1), "", adId: "sponsor-unity", action: "loaded");
        Add(ReportKind.AdOutcome, Day(1), "", adId: "sponsor-unity", action: "watched");
        Assert.True(backend.Store.Reports.Flush(Wait));
        backend.Store.RollUp(Day(0), CancellationToken.None);
        backend.Store.Prune(Day(0), 0, CancellationToken.None);
        Assert.Equal(new[] { "0" }, backend.Rows("SELECT COUNT(*) FROM sessions"));

        await backend.Get(backend.Client(), "/settings.php?app=and.hobnail&user_id=U-3&ver=11.0.2");
        await backend.Get(backend.Client(), "/ad.php?ad_id=sponsor-unity&action=not_filled");
        Assert.True(backend.Store.Reports.Flush(Wait));
        var (_, page) = await backend.Get(backend.Designer(), "/");

        Assert.Contains("<tr><td>" + Day(0) + "</td><td>1</td><td>1</td><td>0</td></tr>", page);
        Assert.Contains("<tr><td>" + Day(1) + "</td><td>2</td><td>2</td><td>0</td></tr>", page);
        Assert.Contains("<tr><td>" + Day(2) + "</td><td>1</td><td>1</td><td>10</td></tr>", page);
        // 1 loaded and 1 watched rolled up, 1 not filled today: fill 50 %, watch 100 %.
        Assert.Contains("<td>sponsor-unity</td><td>unityads</td><td>1</td><td>1</td><td>1</td><td>50 %</td><td>100 %</td>", page);
    }

    [Fact]
    public async Task TheReportQueuesDepthAndWhatItDroppedByKindAreShown()
    {
        var reports = backend.Store.Reports;
        using (reports.Hold())
        {
            for (int i = 0; i < reports.Capacity; i++)
                Add(ReportKind.Session, Day(0), "U-" + i);
            await backend.Get(backend.Client(), "/stats.php?app=and.hobnail&user_id=U-1&ver=11.0.2&duration=60&level=0&rated=False");
            await backend.Get(backend.Client(), "/stats.php?app=and.hobnail&user_id=U-2&ver=11.0.2&duration=60&level=0&rated=False");
            await backend.Get(backend.Client(), "/ad.php?ad_id=sponsor-unity&action=loaded");
            var (_, page) = await backend.Get(backend.Designer(), "/");

            Assert.Contains("<tr><td>50000 of 50000</td><td>0</td><td>2</td><td>0</td><td>1</td><td>0</td></tr>", page);
        }
        Assert.True(reports.Flush(TimeSpan.FromSeconds(60)));
        var (_, after) = await backend.Get(backend.Designer(), "/");
        Assert.Contains("<tr><td>0 of 50000</td><td>0</td><td>2</td><td>0</td><td>1</td><td>0</td></tr>", after);
    }

    public static TheoryData<string, string> Texts => new()
    {
        { "U-1", "U-1" },
        { "abc\u202Etxt.exe", "abc<U+202E>txt.exe" },
        { "\u202A\u202B\u202C\u202D", "<U+202A><U+202B><U+202C><U+202D>" },
        { "\u2066x\u2067y\u2068z\u2069", "<U+2066>x<U+2067>y<U+2068>z<U+2069>" },
        { "a\u200Eb\u200Fc", "a<U+200E>b<U+200F>c" },
        { "a\u200Bb\u2060c\uFEFFd\u00ADe", "a<U+200B>b<U+2060>c<U+FEFF>d<U+00AD>e" },
        { "\u3164\u115F\u2800", "<U+3164><U+115F><U+2800>" },
        { "a\u00A0b\u2003c\u2028d", "a<U+00A0>b<U+2003>c<U+2028>d" },
        { "x\uFE0Fy\uE000", "x<U+FE0F>y<U+E000>" },
        { "tag\U000E0041", "tag<U+E0041>" },
        { "Jos\u00E9 \u65E5\u672C \U0001F600 e\u0301", "Jos\u00E9 \u65E5\u672C \U0001F600 e\u0301" },
        { "<script>&", "<script>&" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void WhatWouldTurnOrHideTextIsShownAsItsCode(string text, string shown)
    {
        Assert.Equal(shown, Visible.Text(text));
    }

    [Fact]
    public void ALoneSurrogateIsShownAsItsCode()
    {
        Assert.Equal("lone<U+D800>, <U+DC00>end", Visible.Text("lone\uD800, \uDC00end"));
    }

    [Fact]
    public async Task ARightToLeftOverrideInAPlayerIdOrAnAdIdIsShownEscapedInThePage()
    {
        string id = "evil\u202Egnp.exe";
        string q = Uri.EscapeDataString(id);
        await backend.Get(backend.Client(), "/stats.php?app=and.hobnail&user_id=" + q + "&ver=" + Uri.EscapeDataString("1\u2066.0") + "&duration=60&level=0&rated=False");
        await backend.Get(backend.Client(), "/ad.php?ad_id=" + q + "&action=loaded");
        Assert.True(backend.Store.Reports.Flush(Wait));

        var (_, page) = await backend.Get(backend.Designer(), "/");

        Assert.Equal(new[] { id }, Db.Rows(backend.DatabasePath, "SELECT user_id FROM pings"));
        Assert.DoesNotContain("\u202E", page);
        Assert.DoesNotContain("\u2066", page);
        Assert.Contains("<td>evil&lt;U&#x2B;202E&gt;gnp.exe</td><td>1&lt;U&#x2B;2066&gt;.0</td>", page);
        Assert.Contains("<td>(none)</td><td>evil&lt;U&#x2B;202E&gt;gnp.exe</td><td>(not in a plan)</td>", page);
        // HTML-encoded as every value is ("+" too), and in the chart's labels.
        Assert.Contains(">evil&lt;U&#x2B;202E&gt;gnp.exe</text>", page);
    }
}
