/*
 * Turns the analytics log, one JSON object per line, into tuples in file order, so that flow tests
 * can check what a run recorded; the overload with a name filters the full read.
 */
using System.Text.Json;

namespace Hobnail.Tests.Flows;

/// <summary>The analytics events a game scene has written to its data folder, oldest first.</summary>
internal static class LoggedEvents
{
    public static List<(string Event, string? Parameter, double? Value)> Read(string dataPath)
    {
        var events = new List<(string, string?, double?)>();
        string path = Path.Combine(dataPath, AnalyticsManager.FileName);
        // A scene that has logged nothing yet gives an empty list.
        if (!File.Exists(path))
            return events;
        foreach (var line in File.ReadAllLines(path))
        {
            using var doc = JsonDocument.Parse(line);
            var root = doc.RootElement;
            string? parameter = root.TryGetProperty("parameter", out var p) ? p.GetString() : null;
            // A missing or non-numeric value reads as null, whereas a line without an event
            // property throws.
            double? value = root.TryGetProperty("value", out var v) && v.ValueKind == JsonValueKind.Number ? v.GetDouble() : null;
            events.Add((root.GetProperty("event").GetString() ?? "", parameter, value));
        }
        return events;
    }

    /// <summary>Only the events of one name.</summary>
    public static List<(string Event, string? Parameter, double? Value)> Read(string dataPath, string eventName) =>
        Read(dataPath).FindAll(e => e.Event == eventName);
}
