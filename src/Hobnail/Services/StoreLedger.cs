using System.Text.Json;

namespace Hobnail;

/// <summary>
/// The test store's ledger ("store.json") as bytes: a list of the purchases the store has handed to
/// the game and not yet heard "Complete" for, <c>[{"transaction":"test-…","product":"potions50"}]</c>.
/// A form no store of ours writes is refused whole with its reason; a line written more than once
/// stands for one purchase.
/// </summary>
public static class StoreLedger
{
    /// <summary>A ledger of a few open lines is a few hundred bytes.</summary>
    public const int MaxBytes = 1024 * 1024;

    /// <summary>More unfinished purchases than any player makes.</summary>
    public const int MaxOpen = 256;

    public const int MaxProductIdLength = 64;

    private static readonly JsonDocumentOptions Options = new JsonDocumentOptions { MaxDepth = 4 };

    /// <summary>The open lines in their order, each transaction once; null with the reason when the
    /// ledger is not one the store can trust. <paramref name="repeated"/> counts lines that repeated
    /// an earlier one.</summary>
    public static List<(string Transaction, string Product)>? Parse(byte[] bytes, out string reason, out int repeated)
    {
        repeated = 0;
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, Options);
        }
        catch (JsonException e)
        {
            reason = "is not readable JSON (" + e.Message + ")";
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Array)
            {
                reason = "is not a list of purchases";
                return null;
            }
            var lines = new List<(string, string)>();
            var products = new Dictionary<string, string>(StringComparer.Ordinal);
            int n = 0;
            foreach (var e in doc.RootElement.EnumerateArray())
            {
                n++;
                if (!TryLine(e, out var transaction, out var product, out reason))
                {
                    reason = "has a bad line " + n + " (" + reason + ")";
                    return null;
                }
                if (products.TryGetValue(transaction, out var earlier))
                {
                    if (earlier != product)
                    {
                        reason = "names transaction " + transaction + " for two products";
                        return null;
                    }
                    repeated++;
                    continue;
                }
                if (products.Count == MaxOpen)
                {
                    reason = "holds more than " + MaxOpen + " unfinished purchases";
                    return null;
                }
                products.Add(transaction, product);
                lines.Add((transaction, product));
            }
            reason = "";
            return lines;
        }
    }

    private static bool TryLine(JsonElement e, out string transaction, out string product, out string reason)
    {
        transaction = product = "";
        if (e.ValueKind != JsonValueKind.Object)
        {
            reason = "not an object";
            return false;
        }
        string? t = null, p = null;
        foreach (var member in e.EnumerateObject())
        {
            bool isTransaction = member.NameEquals("transaction");
            if (!isTransaction && !member.NameEquals("product"))
            {
                reason = "an unknown member";
                return false;
            }
            if ((isTransaction ? t : p) != null)
            {
                reason = "a member written twice";
                return false;
            }
            if (member.Value.ValueKind != JsonValueKind.String)
            {
                reason = "a member that is not a text";
                return false;
            }
            if (isTransaction)
                t = member.Value.GetString();
            else
                p = member.Value.GetString();
        }
        if (t == null || p == null)
        {
            reason = "a missing member";
            return false;
        }
        if (!PaidTransactions.IsValidId(t) || HasControl(t))
        {
            reason = "a bad transaction id";
            return false;
        }
        if (p.Length == 0 || p.Length > MaxProductIdLength || HasControl(p))
        {
            reason = "a bad product id";
            return false;
        }
        transaction = t;
        product = p;
        reason = "";
        return true;
    }

    private static bool HasControl(string s)
    {
        foreach (char c in s)
        {
            if (char.IsControl(c))
                return true;
        }
        return false;
    }

    public static byte[] Encode(IReadOnlyList<(string Transaction, string Product)> lines)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartArray();
            foreach (var (transaction, product) in lines)
            {
                w.WriteStartObject();
                w.WriteString("transaction", transaction);
                w.WriteString("product", product);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        return buffer.ToArray();
    }
}
