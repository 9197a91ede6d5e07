/*
 * Checks the line script, the JSON layout and the HTML table that Diff produces. The small cases
 * pass through Split and Script, which turn a diff into one string of signed letters, so order is
 * compared as well as content. The two big cases build their texts in memory and check line
 * numbers, counts and whether both texts can be read back from the script. The last two compare
 * exact printed text, so a change of layout fails them too.
 */
using Hobnail.Backend;

namespace Hobnail.Tests.Backend;

/// <summary>The line diff: every line of both texts once, in order, with as few edits as there can be.</summary>
public sealed class DiffTests
{
    private static string Script(string from, string to) =>
        string.Join(" ", Diff.Lines(Split(from), Split(to)).Select(l => l.Kind switch
        {
            Diff.Kind.Same => "=" + l.Text,
            Diff.Kind.Removed => "-" + l.Text,
            _ => "+" + l.Text,
        }));

    /// <summary>
    /// An empty string needs its own case: Split(' ') would return one empty entry, a text of one
    /// blank line instead of no lines.
    /// </summary>
    private static List<string> Split(string s) => s.Length == 0 ? new List<string>() : s.Split(' ').ToList();

    // Lines are single letters, written space-separated.
    [Theory]
    [InlineData("empty", "", "", "")]
    [InlineData("from nothing", "", "a b", "+a +b")]
    [InlineData("to nothing", "a b", "", "-a -b")]
    [InlineData("equal", "a b c", "a b c", "=a =b =c")]
    [InlineData("insert", "a c", "a b c", "=a +b =c")]
    [InlineData("delete", "a b c", "a c", "=a -b =c")]
    [InlineData("change", "a b c", "a x c", "=a -b +x =c")]
    [InlineData("reorder", "x y z", "z x y", "+z =x =y -z")]
    [InlineData("repeated lines", "a a b a", "a b a a", "=a -a =b +a =a")]
    [InlineData("all different", "a b", "c d", "-a -b +c +d")]
    public void TheScriptIsTheShortest(string name, string from, string to, string expected)
    {
        // The name only labels the case in the test output; this check gives the parameter a use.
        Assert.True(name.Length > 0);
        Assert.Equal(expected, Script(from, to));
    }

    [Fact]
    public void ABigDocumentWithTwoChangesGivesJustThoseTwo()
    {
        var from = Enumerable.Range(0, 20_000).Select(i => "line " + i).ToList();
        var to = from.ToList();
        to[5_000] = "changed";
        to.Insert(15_000, "inserted");

        var lines = Diff.Lines(from, to);

        Assert.Equal(new[] { "Removed 5001 0 line 5000", "Added 0 5001 changed", "Added 0 15001 inserted" },
            lines.Where(l => l.Kind != Diff.Kind.Same).Select(l => l.Kind + " " + l.Old + " " + l.New + " " + l.Text));
        // 19,999 unchanged lines, one removed and two added.
        Assert.Equal(20_002, lines.Count);
    }

    [Fact]
    public void TwoUnrelatedBigDocumentsAreComparedPastTheCapWithEveryLineOnce()
    {
        // Beyond the cap of edits: the lines unique to both anchor it, and the result is still a whole script.
        var from = Enumerable.Range(0, 6_000).Select(i => i % 3 == 0 ? "kept " + i : "old " + i).ToList();
        var to = Enumerable.Range(0, 6_000).Select(i => i % 3 == 0 ? "kept " + i : "new " + i).ToList();

        var lines = Diff.Lines(from, to);

        // Leaving out the added lines must give the old text, and leaving out the removed ones the
        // new text. Removing everything and adding everything would pass both checks, so the count
        // of 2,000 shared lines is what proves the matching.
        Assert.Equal(from, lines.Where(l => l.Kind != Diff.Kind.Added).Select(l => l.Text));
        Assert.Equal(to, lines.Where(l => l.Kind != Diff.Kind.Removed).Select(l => l.Text));
        Assert.Equal(2_000, lines.Count(l => l.Kind == Diff.Kind.Same));
    }

    [Fact]
    public void JsonIsLaidOutOneWaySoOnlyRealChangesShow()
    {
        string compact = """{"a":1,"b":[1,2,3],"c":{"d":"x\u00e9","d":true},"e":[{"f":null}],"g":[],"h":{}}""";

        // Arrays of plain values stay on one line and an array holding an object is broken up. The
        // repeated key "d" and the written escape both survive.
        Assert.Equal("{\n  \"a\": 1,\n  \"b\": [1, 2, 3],\n  \"c\": {\n    \"d\": \"x\\u00e9\",\n    \"d\": true\n  },\n  \"e\": [\n    {\n      \"f\": null\n    }\n  ],\n  \"g\": [],\n  \"h\": {}\n}\n",
            Diff.PrettyJson(compact));
        // Text that does not parse comes back unchanged.
        Assert.Equal("not json {", Diff.PrettyJson("not json {"));
        Assert.Contains("no difference", Diff.Html(compact, compact.Replace(",", ", "), "one", "two"));
    }

    [Fact]
    public void TheHtmlMarksEachChangeWithASignAndFoldsLongUnchangedRuns()
    {
        var from = Enumerable.Range(1, 20).Select(i => "l" + i).ToList();
        var to = from.ToList();
        to[9] = "<b>new</b>";

        string html = Diff.Html(Diff.Lines(from, to), "version 1", "version 2");

        Assert.Contains("1 line added, 1 line removed.", html);
        Assert.Contains("<tr class=\"fold\"><td colspan=\"4\">6 unchanged lines</td></tr>", html);
        Assert.Contains("<tr class=\"same\"><td>7</td><td>7</td><td class=\"sign\"> </td><td class=\"text\">l7</td></tr>", html);
        Assert.Contains("<tr class=\"del\"><td>10</td><td></td><td class=\"sign\">-</td><td class=\"text\">l10</td></tr>", html);
        Assert.Contains("<tr class=\"add\"><td></td><td>10</td><td class=\"sign\">+</td><td class=\"text\">&lt;b&gt;new&lt;/b&gt;</td></tr>", html);
        Assert.Contains("<td class=\"text\">l13</td></tr><tr class=\"fold\"><td colspan=\"4\">7 unchanged lines</td></tr></table>", html);
    }
}
