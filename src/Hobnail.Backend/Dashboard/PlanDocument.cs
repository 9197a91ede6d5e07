using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hobnail.Backend;

/// <summary>
/// An ad plan as designers write it: a JSON array of entries, each with a "network", an "ad_id"
/// (letters, digits, '.', '_' or '-'; unique in the plan) and a "settings" object. Other keys are
/// kept. A plan is refused whole with the reason, naming the entry; what passes is read once
/// more by the game's own plan reader, so nothing is saved that the game would refuse.
/// </summary>
public static partial class PlanDocument
{
    public const int MaxEntries = AdPlan.MaxEntries;

    public static bool TryNormalise(string? text, out string normalised, out string error)
    {
        normalised = "";
        error = "";
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "the plan is empty";
            return false;
        }
        if (Encoding.UTF8.GetByteCount(text) > Inputs.MaxPlanBytes)
        {
            error = "the plan is larger than " + Inputs.MaxPlanBytes / 1024 + " KB";
            return false;
        }
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(text, documentOptions: new JsonDocumentOptions { MaxDepth = AdPlan.MaxDepth });
        }
        catch (JsonException e)
        {
            error = "not JSON: " + DocumentErrors.JsonReason(e) + (DocumentErrors.OfJsonError(text, e) is var (line, column) ? DocumentErrors.Where(line, column) : "");
            return false;
        }
        if (root is not JsonArray entries)
        {
            error = "the plan must be a JSON array of entries";
            return false;
        }
        if (entries.Count > MaxEntries)
        {
            error = "more than " + MaxEntries + " entries";
            return false;
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < entries.Count; i++)
        {
            string where = "entry " + (i + 1);
            if (entries[i] is not JsonObject entry)
            {
                error = where + " is not an object" + At(text, i, null);
                return false;
            }
            if (!TryString(entry, "network", out var network) || network.Length is 0 or > 32)
            {
                error = where + ": \"network\" must be a text of 1 to 32 characters" + At(text, i, "network");
                return false;
            }
            if (!TryString(entry, "ad_id", out var adId) || !IsAdId(adId))
            {
                error = where + ": \"ad_id\" must be 1 to 64 letters, digits, '.', '_' or '-'" + At(text, i, "ad_id");
                return false;
            }
            if (!seen.Add(adId))
            {
                error = where + ": \"ad_id\" " + adId + " is used twice" + At(text, i, "ad_id");
                return false;
            }
            if (entry["settings"] is not JsonObject)
            {
                error = where + ": \"settings\" must be an object" + At(text, i, "settings");
                return false;
            }
        }
        normalised = root.ToJsonString();
        if (!AdPlan.TryRead(normalised, out _, out _, out var refused))
        {
            normalised = "";
            var entry = EntryNumber().Match(refused);
            error = "the game refuses it: " + refused
                + (entry.Success ? At(text, int.Parse(entry.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) - 1, "settings") : "");
            return false;
        }
        return true;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"^entry (\d{1,3})\b")]
    private static partial System.Text.RegularExpressions.Regex EntryNumber();

    /// <summary>" (line L, column C)" of an entry of the posted plan, or of its member; empty when not found.</summary>
    private static string At(string text, int index, string? member) =>
        DocumentErrors.OfItem(text, index, member) is var (line, column) ? DocumentErrors.Where(line, column) : "";

    public static bool IsAdId(string id)
    {
        if (id.Length is 0 or > Inputs.MaxId)
            return false;
        foreach (char ch in id)
        {
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '.' or '_' or '-'))
                return false;
        }
        return true;
    }

    private static bool TryString(JsonObject entry, string key, out string value)
    {
        value = "";
        if (entry[key] is JsonValue v && v.GetValueKind() == JsonValueKind.String)
        {
            value = v.GetValue<string>();
            return true;
        }
        return false;
    }

    /// <summary>The (ad id, network) pairs of a stored plan, in order.</summary>
    public static List<(string AdId, string Network)> Entries(string stored)
    {
        var list = new List<(string, string)>();
        try
        {
            if (JsonNode.Parse(stored) is JsonArray entries)
            {
                foreach (var e in entries)
                {
                    if (e is JsonObject o && TryString(o, "ad_id", out var id) && TryString(o, "network", out var network))
                        list.Add((id, network));
                }
            }
        }
        catch (JsonException)
        {
            // Stored plans were validated; a damaged one simply lists nothing.
        }
        return list;
    }
}
