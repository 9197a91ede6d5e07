namespace Hobnail.Backend;

/// <summary>
/// What the dashboard shows of a simulator report (its report.md): the summary lines and the
/// milestone table. The cells are read from the right, so a milestone named after a quest may hold
/// any character; everything is escaped when shown.
/// </summary>
public sealed class SimReport
{
    /// <summary>The summary of a report; a comparison's biggest-stall line.</summary>
    public List<string> Summary { get; } = new();

    /// <summary>A report's rows are milestone and game time; a comparison's milestone, published,
    /// draft and change.</summary>
    public List<string[]> Rows { get; } = new();

    public static SimReport? Read(string path, int columns)
    {
        string[] lines;
        try
        {
            if (!File.Exists(path) || new FileInfo(path).Length > 4 * 1024 * 1024)
                return null;
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        var report = new SimReport();
        bool inTable = false, tableDone = false;
        foreach (string line in lines)
        {
            if (!tableDone && line.StartsWith("| milestone |", StringComparison.Ordinal))
            {
                inTable = true;
                continue;
            }
            if (inTable)
            {
                if (line.StartsWith("| --- ", StringComparison.Ordinal))
                    continue;
                if (line.StartsWith("| ", StringComparison.Ordinal) && line.EndsWith(" |", StringComparison.Ordinal) && line.Length >= 4)
                {
                    var cells = FromTheRight(line[2..^2], columns);
                    if (cells != null)
                        report.Rows.Add(cells);
                    continue;
                }
                inTable = false;
                tableDone = true;
            }
            if (line.StartsWith("- ", StringComparison.Ordinal) && !tableDone)
                report.Summary.Add(line[2..]);
            else if (line.StartsWith("Biggest stall: ", StringComparison.Ordinal))
                report.Summary.Add(line);
        }
        return report;
    }

    private static string[]? FromTheRight(string inner, int columns)
    {
        var cells = new string[columns];
        string rest = inner;
        for (int i = columns - 1; i > 0; i--)
        {
            int cut = rest.LastIndexOf(" | ", StringComparison.Ordinal);
            if (cut < 0)
                return null;
            cells[i] = rest[(cut + 3)..].Trim();
            rest = rest[..cut];
        }
        cells[0] = rest.Trim();
        return cells;
    }
}
