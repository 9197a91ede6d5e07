namespace Hobnail;

/// <summary>
/// The save's record of the store transactions it has paid (<see cref="SaveData.paidTransactions"/>).
/// A store delivers a purchase again until it hears "Complete", and hearing it can be lost to a crash
/// after the save that paid it; the record lets such a replay pay nothing. It stays small: the
/// transactions the store still holds open are kept, of the rest only the most recent.
/// </summary>
public static class PaidTransactions
{
    /// <summary>Paid transactions the store no longer holds open, kept in case it replays one late.</summary>
    public const int KeepRecent = 64;

    /// <summary>No save holds more; past it the oldest go first.</summary>
    public const int MaxKept = 512;

    /// <summary>Longer than any store's transaction id.</summary>
    public const int MaxIdLength = 200;

    public static bool IsValidId(string? id) => !string.IsNullOrEmpty(id) && id.Length <= MaxIdLength;

    public static bool Contains(SaveData data, string id) => data.paidTransactions?.Contains(id, StringComparer.Ordinal) == true;

    /// <summary>Records a paid transaction and forgets what is neither open at the store nor recent.</summary>
    public static void Record(SaveData data, string id, IReadOnlyCollection<string>? open)
    {
        var list = data.paidTransactions ??= new List<string>();
        if (!list.Contains(id, StringComparer.Ordinal))
            list.Add(id);
        int firstRecent = list.Count - KeepRecent;
        for (int i = firstRecent - 1; i >= 0; i--)
        {
            if (open == null || !open.Contains(list[i]))
                list.RemoveAt(i);
        }
        Cap(list);
    }

    /// <summary>A state that replaces the live one (a restore, an import) keeps the live one's record
    /// too: what was paid stays paid whatever state comes back.</summary>
    public static void KeepPaidOf(SaveData incoming, SaveData? current)
    {
        var list = incoming.paidTransactions ??= new List<string>();
        if (current?.paidTransactions == null)
            return;
        foreach (var id in current.paidTransactions)
        {
            if (IsValidId(id) && !list.Contains(id, StringComparer.Ordinal))
                list.Add(id);
        }
        Cap(list);
    }

    /// <summary>The load's repair: a list at all, no empty, overlong or repeated ids, at most <see cref="MaxKept"/>.</summary>
    public static void Repair(SaveData data)
    {
        var list = data.paidTransactions ??= new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        list.RemoveAll(id => !IsValidId(id) || !seen.Add(id));
        Cap(list);
    }

    private static void Cap(List<string> list)
    {
        if (list.Count > MaxKept)
            list.RemoveRange(0, list.Count - MaxKept);
    }
}
