using System.Buffers;
using System.Buffers.Text;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Hobnail;

/// <summary>
/// The play record behind the statistics screen, "statistics.json" in the data folder:
/// { "version": 1, "coinsEarned": 1.5E6, "made": [120, 40], "sessions": [ { "start": "2026-12-24T15:00:00Z",
/// "coins": [12.5, 30], "walls": [0, 1] } ] }: all coins ever earned, monsters made per type id, and per
/// session the coins and walls of each minute of play. The save file stays as it is; this record can be
/// lost without losing progress, so a damaged one is set aside and a new one begun.
/// </summary>
public sealed class StatisticsFile
{
    public const string FileName = "statistics.json";
    public const int Version = 1;
    /// <summary>Minutes of play kept over all sessions (the oldest go first): a day.</summary>
    public const int MaxMinutes = 24 * 60;
    public const int MaxSessions = 12;
    /// <summary>More type ids than any document has; a higher id is not counted.</summary>
    public const int MaxTypes = 256;
    public const int MaxBytes = 1 << 20;

    public double coinsEarned;
    public readonly List<long> made = new();
    public readonly List<StatisticsSession> sessions = new();

    /// <summary>Minutes kept over all sessions.</summary>
    public int MinuteCount
    {
        get
        {
            int n = 0;
            foreach (var s in sessions)
                n += s.coins.Count;
            return n;
        }
    }

    /// <summary>Drops the oldest minutes (and emptied sessions) past the limits. The newest session is
    /// kept even when empty: it is the one being recorded.</summary>
    public void Prune()
    {
        while (sessions.Count > MaxSessions)
            sessions.RemoveAt(0);
        int over = MinuteCount - MaxMinutes;
        while (over > 0 && sessions.Count > 1)
        {
            var oldest = sessions[0];
            int drop = Math.Min(over, oldest.coins.Count);
            oldest.coins.RemoveRange(0, drop);
            oldest.walls.RemoveRange(0, drop);
            over -= drop;
            if (oldest.coins.Count == 0)
                sessions.RemoveAt(0);
        }
        if (over > 0 && sessions.Count == 1)
        {
            // One session longer than a day keeps its last day.
            sessions[0].coins.RemoveRange(0, over);
            sessions[0].walls.RemoveRange(0, over);
        }
    }

    /// <summary>Reads the record. Null with a reason when the file is missing (reason null) or refused.</summary>
    public static StatisticsFile? Read(string path, out string? reason)
    {
        var bytes = DataFile.Read(path, MaxBytes, out reason);
        return bytes == null ? null : Parse(bytes, out reason);
    }

    /// <summary>The record in the bytes, whole, or null with the reason it was refused.</summary>
    public static StatisticsFile? Parse(ReadOnlySpan<byte> bytes, out string? reason)
    {
        reason = null;
        try
        {
            using var doc = DataJson.Parse(bytes.ToArray(), 8, out var problem);
            if (doc == null)
                return Refuse("it " + problem, out reason);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return Refuse("the root is not an object", out reason);
            if (!root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number
                || !version.TryGetInt32(out int v) || v != Version)
                return Refuse("it is not version " + Version, out reason);
            var file = new StatisticsFile();
            if (!root.TryGetProperty("coinsEarned", out var coins) || !Finite(coins, out file.coinsEarned) || file.coinsEarned < 0)
                return Refuse("coinsEarned must be a number of at least 0", out reason);
            if (!root.TryGetProperty("made", out var made) || made.ValueKind != JsonValueKind.Array || made.GetArrayLength() > MaxTypes)
                return Refuse($"made must be a list of at most {MaxTypes} counts", out reason);
            foreach (var m in made.EnumerateArray())
            {
                if (m.ValueKind != JsonValueKind.Number || !m.TryGetInt64(out long count) || count < 0)
                    return Refuse("made holds a count that is not a whole number of at least 0", out reason);
                file.made.Add(count);
            }
            if (!root.TryGetProperty("sessions", out var sessions) || sessions.ValueKind != JsonValueKind.Array
                || sessions.GetArrayLength() > MaxSessions)
                return Refuse($"sessions must be a list of at most {MaxSessions}", out reason);
            int minutes = 0;
            foreach (var s in sessions.EnumerateArray())
            {
                if (s.ValueKind != JsonValueKind.Object
                    || !s.TryGetProperty("start", out var start) || start.ValueKind != JsonValueKind.String
                    || !DateTime.TryParse(start.GetString(), CultureInfo.InvariantCulture,
                        DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var started))
                    return Refuse("a session has no start time", out reason);
                if (!s.TryGetProperty("coins", out var c) || c.ValueKind != JsonValueKind.Array
                    || !s.TryGetProperty("walls", out var w) || w.ValueKind != JsonValueKind.Array
                    || c.GetArrayLength() != w.GetArrayLength())
                    return Refuse("a session's coins and walls are not lists of one length", out reason);
                minutes += c.GetArrayLength();
                if (minutes > MaxMinutes)
                    return Refuse($"it holds more than {MaxMinutes} minutes", out reason);
                var session = new StatisticsSession(started);
                foreach (var x in c.EnumerateArray())
                {
                    if (!Finite(x, out double value) || value < 0)
                        return Refuse("a minute's coins are not a number of at least 0", out reason);
                    session.coins.Add((float)Math.Min(value, float.MaxValue));
                }
                foreach (var x in w.EnumerateArray())
                {
                    if (x.ValueKind != JsonValueKind.Number || !x.TryGetInt32(out int walls) || walls < 0)
                        return Refuse("a minute's walls are not a whole number of at least 0", out reason);
                    session.walls.Add(walls);
                }
                file.sessions.Add(session);
            }
            return file;
        }
        // Invalid-operation errors come from strings that are not valid UTF-16 (a lone surrogate escape).
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return Refuse("it is not valid JSON (" + e.Message + ")", out reason);
        }
    }

    private static StatisticsFile? Refuse(string why, out string? reason)
    {
        reason = why;
        return null;
    }

    private static bool Finite(JsonElement e, out double value)
    {
        value = 0;
        return e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out value) && double.IsFinite(value);
    }

    // ---- writing: into one reused buffer, so the periodic write allocates nothing once it has grown ----

    private byte[] buffer = new byte[16 * 1024];
    private int length;

    /// <summary>The record as UTF-8 JSON; the span is valid until the next call.</summary>
    public ReadOnlySpan<byte> Encode()
    {
        length = 0;
        Append("{\"version\":"u8);
        AppendInt(Version);
        Append(",\"coinsEarned\":"u8);
        AppendNumber(coinsEarned);
        Append(",\"made\":["u8);
        for (int i = 0; i < made.Count; i++)
        {
            if (i > 0)
                Append(","u8);
            AppendLong(made[i]);
        }
        Append("],\"sessions\":["u8);
        for (int i = 0; i < sessions.Count; i++)
        {
            var s = sessions[i];
            if (i > 0)
                Append(","u8);
            Append("\n{\"start\":\""u8);
            Reserve(32);
            Utf8Formatter.TryFormat(s.start, buffer.AsSpan(length), out int n, new StandardFormat('O'));
            length += n;
            Append("\",\"coins\":["u8);
            for (int k = 0; k < s.coins.Count; k++)
            {
                if (k > 0)
                    Append(","u8);
                AppendNumber(s.coins[k]);
            }
            Append("],\"walls\":["u8);
            for (int k = 0; k < s.walls.Count; k++)
            {
                if (k > 0)
                    Append(","u8);
                AppendInt(s.walls[k]);
            }
            Append("]}"u8);
        }
        Append("]}\n"u8);
        return buffer.AsSpan(0, length);
    }

    private void Append(ReadOnlySpan<byte> text)
    {
        Reserve(text.Length);
        text.CopyTo(buffer.AsSpan(length));
        length += text.Length;
    }

    private void AppendInt(int value) => AppendLong(value);

    private void AppendLong(long value)
    {
        Reserve(24);
        Utf8Formatter.TryFormat(value, buffer.AsSpan(length), out int n);
        length += n;
    }

    private void AppendNumber(double value)
    {
        if (!double.IsFinite(value))
            value = value > 0 ? float.MaxValue : 0;
        Reserve(32);
        int n;
        // A value that is a float is written as one: shorter, and what the graphs hold anyway.
        if ((float)value == value)
            Utf8Formatter.TryFormat((float)value, buffer.AsSpan(length), out n);
        else
            Utf8Formatter.TryFormat(value, buffer.AsSpan(length), out n);
        length += n;
    }

    private void Reserve(int more)
    {
        if (length + more <= buffer.Length)
            return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + more));
    }

    /// <summary>The record as text, for tests and the log.</summary>
    public override string ToString() => Encoding.UTF8.GetString(Encode());
}
