using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Hobnail.Backend;

/// <summary>
/// Line diffs of two documents for the designers: both are pretty-printed the same way first (so a
/// change of layout alone shows as none), then compared line by line with Myers' shortest edit
/// script. Work is capped: past <see cref="MaxEdits"/> edits the lines found in each text exactly
/// once anchor the comparison and the gaps between them are compared on their own, so a rewritten
/// document of a few hundred KB still answers at once, as a longer but correct diff.
/// </summary>
public static class Diff
{
    public const int MaxEdits = 1000;
    public const int Context = 3;
    /// <summary>Changed lines a page shows at most; the rest are counted.</summary>
    public const int MaxShownChanges = 2000;
    public const string AddedColour = "#c6efce";
    public const string RemovedColour = "#ffc7ce";

    public enum Kind
    {
        Same,
        Removed,
        Added,
    }

    /// <summary>One line of a diff with its numbers (from 1) in the old and new text; 0 where it has none.</summary>
    public readonly record struct Line(Kind Kind, int Old, int New, string Text);

    /// <summary>The lines of <paramref name="from"/> and <paramref name="to"/> as an edit script: every line of
    /// both appears once, in order; removed lines come before the added ones that replace them.</summary>
    public static List<Line> Lines(IReadOnlyList<string> from, IReadOnlyList<string> to)
    {
        // Lines as numbers, so comparing two is one integer test.
        var ids = new Dictionary<string, int>(StringComparer.Ordinal);
        int[] a = Ids(from, ids), b = Ids(to, ids);
        var steps = new List<(Kind Kind, int A, int B)>(Math.Max(a.Length, b.Length));
        Compare(a, 0, a.Length, b, 0, b.Length, steps, 0);
        var lines = new List<Line>(steps.Count);
        foreach (var (kind, i, j) in steps)
        {
            lines.Add(kind switch
            {
                Kind.Same => new Line(Kind.Same, i + 1, j + 1, from[i]),
                Kind.Removed => new Line(Kind.Removed, i + 1, 0, from[i]),
                _ => new Line(Kind.Added, 0, j + 1, to[j]),
            });
        }
        return lines;
    }

    private static int[] Ids(IReadOnlyList<string> lines, Dictionary<string, int> ids)
    {
        var result = new int[lines.Count];
        for (int i = 0; i < result.Length; i++)
        {
            if (!ids.TryGetValue(lines[i], out int id))
            {
                id = ids.Count;
                ids[lines[i]] = id;
            }
            result[i] = id;
        }
        return result;
    }

    private static void Compare(int[] a, int aLo, int aHi, int[] b, int bLo, int bHi, List<(Kind, int, int)> steps, int depth)
    {
        while (aLo < aHi && bLo < bHi && a[aLo] == b[bLo])
            steps.Add((Kind.Same, aLo++, bLo++));
        int sameEnd = 0;
        while (aHi > aLo && bHi > bLo && a[aHi - 1] == b[bHi - 1])
        {
            aHi--;
            bHi--;
            sameEnd++;
        }
        if (aLo == aHi || bLo == bHi || !Myers(a, aLo, aHi, b, bLo, bHi, steps))
        {
            if (aLo == aHi || bLo == bHi || depth > 8 || !Anchored(a, aLo, aHi, b, bLo, bHi, steps, depth))
            {
                for (int i = aLo; i < aHi; i++)
                    steps.Add((Kind.Removed, i, -1));
                for (int j = bLo; j < bHi; j++)
                    steps.Add((Kind.Added, -1, j));
            }
        }
        for (int k = 0; k < sameEnd; k++)
            steps.Add((Kind.Same, aHi + k, bHi + k));
    }

    /// <summary>The shortest edit script of the two ranges, or false when it needs more than
    /// <see cref="MaxEdits"/> edits (nothing is added then).</summary>
    private static bool Myers(int[] a, int aLo, int aHi, int[] b, int bLo, int bHi, List<(Kind, int, int)> steps)
    {
        int n = aHi - aLo, m = bHi - bLo;
        int max = Math.Min(n + m, MaxEdits);
        int off = max + 1;
        var v = new int[2 * max + 3];
        // The furthest x of each diagonal before each round, kept for the walk back.
        var trace = new List<int[]>();
        for (int d = 0; d <= max; d++)
        {
            trace.Add(v.AsSpan(off - d - 1, 2 * d + 3).ToArray());
            for (int k = -d; k <= d; k += 2)
            {
                int x = k == -d || (k != d && v[off + k - 1] < v[off + k + 1]) ? v[off + k + 1] : v[off + k - 1] + 1;
                int y = x - k;
                while (x < n && y < m && a[aLo + x] == b[bLo + y])
                {
                    x++;
                    y++;
                }
                v[off + k] = x;
                if (x >= n && y >= m)
                {
                    WalkBack(trace, n, m, aLo, bLo, steps);
                    return true;
                }
            }
        }
        return false;
    }

    private static void WalkBack(List<int[]> trace, int n, int m, int aLo, int bLo, List<(Kind, int, int)> steps)
    {
        var back = new List<(Kind, int, int)>();
        int x = n, y = m;
        for (int d = trace.Count - 1; d >= 0; d--)
        {
            int[] v = trace[d];
            // trace[d][i] holds diagonal i - d - 1.
            int At(int k) => v[k + d + 1];
            int k = x - y;
            int prevK = k == -d || (k != d && At(k - 1) < At(k + 1)) ? k + 1 : k - 1;
            int prevX = d == 0 ? 0 : At(prevK);
            int prevY = d == 0 ? 0 : prevX - prevK;
            while (x > prevX && y > prevY)
            {
                x--;
                y--;
                back.Add((Kind.Same, aLo + x, bLo + y));
            }
            if (d > 0)
            {
                if (x == prevX)
                    back.Add((Kind.Added, -1, bLo + prevY));
                else
                    back.Add((Kind.Removed, aLo + prevX, -1));
            }
            x = prevX;
            y = prevY;
        }
        back.Reverse();
        steps.AddRange(back);
    }

    /// <summary>Lines found once in each range, in an order both keep (the longest such run), split the
    /// ranges; each gap is compared on its own. False when no line is unique to both.</summary>
    private static bool Anchored(int[] a, int aLo, int aHi, int[] b, int bLo, int bHi, List<(Kind, int, int)> steps, int depth)
    {
        var countA = new Dictionary<int, (int Count, int At)>();
        for (int i = aLo; i < aHi; i++)
            countA[a[i]] = countA.TryGetValue(a[i], out var c) ? (c.Count + 1, c.At) : (1, i);
        var countB = new Dictionary<int, (int Count, int At)>();
        for (int j = bLo; j < bHi; j++)
            countB[b[j]] = countB.TryGetValue(b[j], out var c) ? (c.Count + 1, c.At) : (1, j);
        var pairs = new List<(int A, int B)>();
        for (int i = aLo; i < aHi; i++)
        {
            if (countA[a[i]].Count == 1 && countB.TryGetValue(a[i], out var inB) && inB.Count == 1)
                pairs.Add((i, inB.At));
        }
        if (pairs.Count == 0)
            return false;
        // Longest run increasing in both (patience sorting): tails[l] ends the best run of length l + 1.
        var tails = new List<int>();
        var before = new int[pairs.Count];
        for (int p = 0; p < pairs.Count; p++)
        {
            int lo = 0, hi = tails.Count;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (pairs[tails[mid]].B < pairs[p].B)
                    lo = mid + 1;
                else
                    hi = mid;
            }
            before[p] = lo > 0 ? tails[lo - 1] : -1;
            if (lo == tails.Count)
                tails.Add(p);
            else
                tails[lo] = p;
        }
        var anchors = new List<(int A, int B)>();
        for (int p = tails[^1]; p >= 0; p = before[p])
            anchors.Add(pairs[p]);
        anchors.Reverse();
        int ai = aLo, bi = bLo;
        foreach (var (pa, pb) in anchors)
        {
            Compare(a, ai, pa, b, bi, pb, steps, depth + 1);
            steps.Add((Kind.Same, pa, pb));
            ai = pa + 1;
            bi = pb + 1;
        }
        Compare(a, ai, aHi, b, bi, bHi, steps, depth + 1);
        return true;
    }

    /// <summary>The text's lines; a line break is "\n" or "\r\n", and a last empty line is none.</summary>
    public static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        int start = 0;
        while (start < text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0)
                end = text.Length;
            lines.Add(text[start..(end > start && text[end - 1] == '\r' ? end - 1 : end)]);
            start = end + 1;
        }
        return lines;
    }

    /// <summary>A JSON text laid out the diffs' one way: two spaces a level, a member or an item a line, a
    /// short array of plain values on one line. Values keep their own spelling and duplicate members stay,
    /// as the game reads them. A text that is not JSON is returned as it is.</summary>
    public static string PrettyJson(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            var sb = new StringBuilder(text.Length + text.Length / 4);
            Write(sb, doc.RootElement, 0);
            return sb.Append('\n').ToString();
        }
        catch (JsonException)
        {
            return text;
        }
    }

    private static readonly JsonSerializerOptions Names = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private static void Write(StringBuilder sb, JsonElement e, int indent)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                if (!e.EnumerateObject().Any())
                {
                    sb.Append("{}");
                    return;
                }
                sb.Append("{\n");
                bool firstMember = true;
                foreach (var p in e.EnumerateObject())
                {
                    if (!firstMember)
                        sb.Append(",\n");
                    firstMember = false;
                    sb.Append(' ', indent + 2).Append(JsonSerializer.Serialize(p.Name, Names)).Append(": ");
                    Write(sb, p.Value, indent + 2);
                }
                sb.Append('\n').Append(' ', indent).Append('}');
                return;
            case JsonValueKind.Array:
                if (e.GetArrayLength() == 0)
                {
                    sb.Append("[]");
                    return;
                }
                if (e.EnumerateArray().All(i => i.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array)))
                {
                    string inline = "[" + string.Join(", ", e.EnumerateArray().Select(i => i.GetRawText())) + "]";
                    if (inline.Length + indent <= 100)
                    {
                        sb.Append(inline);
                        return;
                    }
                }
                sb.Append("[\n");
                bool firstItem = true;
                foreach (var item in e.EnumerateArray())
                {
                    if (!firstItem)
                        sb.Append(",\n");
                    firstItem = false;
                    sb.Append(' ', indent + 2);
                    Write(sb, item, indent + 2);
                }
                sb.Append('\n').Append(' ', indent).Append(']');
                return;
            default:
                sb.Append(e.GetRawText());
                return;
        }
    }

    /// <summary>The diff of two JSON documents as HTML.</summary>
    public static string Html(string from, string to, string fromName, string toName) =>
        Html(Lines(SplitLines(PrettyJson(from)), SplitLines(PrettyJson(to))), fromName, toName);

    private static string E(string s) => HtmlEncoder.Default.Encode(s);

    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>A table of the lines: added ones marked "+" on green, removed ones "-" on red (the sign
    /// reads without the colour), unchanged runs folded to <see cref="Context"/> lines around each change.</summary>
    public static string Html(IReadOnlyList<Line> lines, string fromName, string toName)
    {
        int added = lines.Count(l => l.Kind == Kind.Added), removed = lines.Count(l => l.Kind == Kind.Removed);
        var sb = new StringBuilder();
        sb.Append("<p class=\"diff-summary\">From ").Append(E(fromName)).Append(" to ").Append(E(toName)).Append(": ");
        if (added + removed == 0)
            return sb.Append("no difference.</p>").ToString();
        sb.Append(N(added)).Append(added == 1 ? " line added, " : " lines added, ").Append(N(removed)).Append(removed == 1 ? " line removed." : " lines removed.")
            .Append(" Lines marked + are only in ").Append(E(toName)).Append(", lines marked - only in ").Append(E(fromName)).Append(".</p>");
        // Which unchanged lines stand near enough to a change to be shown.
        var near = new bool[lines.Count];
        int last = int.MinValue / 2;
        for (int i = 0; i < lines.Count; i++)
        {
            if (lines[i].Kind != Kind.Same)
                last = i;
            near[i] = i - last <= Context;
        }
        last = int.MaxValue / 2;
        for (int i = lines.Count - 1; i >= 0; i--)
        {
            if (lines[i].Kind != Kind.Same)
                last = i;
            near[i] |= last - i <= Context;
        }
        sb.Append("<table class=\"diff\"><tr><th>").Append(E(fromName)).Append("</th><th>").Append(E(toName)).Append("</th><th></th><th>line</th></tr>");
        int shown = 0, folded = 0;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (!near[i])
            {
                folded++;
                continue;
            }
            if (folded > 0)
            {
                Fold(sb, folded);
                folded = 0;
            }
            if (l.Kind != Kind.Same && ++shown > MaxShownChanges)
            {
                int rest = lines.Skip(i).Count(x => x.Kind != Kind.Same);
                sb.Append("<tr class=\"fold\"><td colspan=\"4\">").Append(N(rest)).Append(" more changed lines are not shown.</td></tr>");
                break;
            }
            var (css, sign) = l.Kind switch
            {
                Kind.Added => ("add", "+"),
                Kind.Removed => ("del", "-"),
                _ => ("same", " "),
            };
            sb.Append("<tr class=\"").Append(css).Append("\"><td>").Append(l.Old > 0 ? N(l.Old) : "").Append("</td><td>").Append(l.New > 0 ? N(l.New) : "")
                .Append("</td><td class=\"sign\">").Append(sign).Append("</td><td class=\"text\">").Append(E(l.Text)).Append("</td></tr>");
        }
        if (folded > 0)
            Fold(sb, folded);
        return sb.Append("</table>").ToString();
    }

    private static void Fold(StringBuilder sb, int count) =>
        sb.Append("<tr class=\"fold\"><td colspan=\"4\">").Append(N(count)).Append(count == 1 ? " unchanged line" : " unchanged lines").Append("</td></tr>");

    /// <summary>The page styles the diff tables need.</summary>
    public const string Styles =
        "table.diff{font-family:monospace;font-size:13px;width:100%}table.diff td{border:none;padding:0 6px;vertical-align:top}" +
        "table.diff td.text{white-space:pre-wrap;word-break:break-all}table.diff td.sign{font-weight:bold}" +
        "table.diff tr.add{background:" + AddedColour + "}table.diff tr.del{background:" + RemovedColour + "}" +
        "table.diff tr.fold td{color:#555;background:#eee;font-style:italic}";
}
