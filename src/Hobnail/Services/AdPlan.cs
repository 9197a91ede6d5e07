using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Hobnail;

/// <summary>One ad entry as the controller tries it: the network, the backend's id and the one
/// setting that network needs (a game id, or a rewarded unit id; empty for other networks).</summary>
public sealed record AdPlanEntry(string Network, string AdId, string Setting);

/// <summary>
/// Reads an ad plan: a JSON array of entries (an object's member values count by position). Every
/// entry is checked before any is tried, so a plan is taken whole or refused whole with a reason
/// that names the entry. The backend's plan editor refuses with the same reader.
/// </summary>
public static class AdPlan
{
    public const int MaxEntries = 20;
    public const int MaxDepth = 16;
    public const int MaxBytes = 32 * 1024;

    public static bool TryRead(string? body, out List<AdPlanEntry> entries, out JsonElement root, out string error)
    {
        entries = new List<AdPlanEntry>();
        root = default;
        error = "";
        if (string.IsNullOrWhiteSpace(body))
        {
            error = "the plan is empty";
            return false;
        }
        if (Encoding.UTF8.GetByteCount(body) > MaxBytes)
        {
            error = "the plan is larger than " + (MaxBytes / 1024).ToString(CultureInfo.InvariantCulture) + " KB";
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(body, new JsonDocumentOptions { MaxDepth = MaxDepth });
            root = doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return false;
        }
        var items = new List<JsonElement>();
        if (root.ValueKind == JsonValueKind.Array)
        {
            foreach (var e in root.EnumerateArray())
                items.Add(e);
        }
        else if (root.ValueKind == JsonValueKind.Object)
        {
            foreach (var member in root.EnumerateObject())
                items.Add(member.Value);
        }
        else
        {
            error = "the plan must be a JSON array of entries";
            return false;
        }
        if (items.Count > MaxEntries)
        {
            error = "more than " + MaxEntries.ToString(CultureInfo.InvariantCulture) + " entries";
            return false;
        }
        for (int i = 0; i < items.Count; i++)
        {
            string where = "entry " + (i + 1).ToString(CultureInfo.InvariantCulture);
            var item = items[i];
            if (item.ValueKind != JsonValueKind.Object)
            {
                error = where + " is not an object";
                return false;
            }
            if (!TryText(item, "network", out var network, out error, where) || !TryText(item, "ad_id", out var adId, out error, where))
                return false;
            string setting = "";
            string? key = network switch
            {
                AdController.FirstNetwork => "game_id",
                AdController.SecondNetwork => "reward_ad_unit_id",
                _ => null,
            };
            if (key != null)
            {
                if (!item.TryGetProperty("settings", out var settings) || settings.ValueKind != JsonValueKind.Object)
                {
                    error = where + ": \"settings\" must be an object";
                    return false;
                }
                if (!TryText(settings, key, out setting, out error, where + ": \"settings\""))
                    return false;
            }
            entries.Add(new AdPlanEntry(network, adId, setting));
        }
        return true;
    }

    private static bool TryText(JsonElement obj, string key, out string value, out string error, string where)
    {
        value = "";
        error = "";
        if (!obj.TryGetProperty(key, out var v))
        {
            error = where + " has no \"" + key + "\"";
            return false;
        }
        if (v.ValueKind != JsonValueKind.String)
        {
            error = where + ": \"" + key + "\" must be a text, not " + Kind(v.ValueKind);
            return false;
        }
        value = v.GetString() ?? "";
        return true;
    }

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "true or false",
        _ => "null",
    };
}
