using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hobnail;

/// <summary>
/// The optional settings file "settings.json" in the data folder:
/// { "backend_url": "https://example.org/hobnail/", "ios_market_id": "123456789" }.
/// A missing file, a malformed file or an unacceptable value leaves the code defaults.
/// The game itself writes only its own members ("keys", "window") and keeps every other one as it is.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    public string backend_url = Config.DefaultBackendUrl;
    public string ios_market_id = Config.DefaultIosMarketId;

    /// <summary>Reads the data folder's settings file. Problems go to the error log when one is given.</summary>
    public static SettingsFile Load(string folder, Action<string>? logError = null)
    {
        var settings = new SettingsFile();
        string path = Path.Combine(folder, FileName);
        string text;
        try
        {
            if (!File.Exists(path))
                return settings;
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logError?.Invoke($"Could not read {FileName}: {e.Message}; using the defaults.");
            return settings;
        }
        try
        {
            using var doc = JsonDocument.Parse(text);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the root is not an object");
            if (JsonValues.TryMember(doc.RootElement, "backend_url", out var url))
            {
                if (url.ValueKind == JsonValueKind.String && TryNormaliseBackendUrl(url.GetString(), out var normalised))
                    settings.backend_url = normalised;
                else
                    logError?.Invoke($"{FileName}: backend_url must be an https address (http only for this machine); ignored.");
            }
            if (JsonValues.TryMember(doc.RootElement, "ios_market_id", out var ios))
            {
                if (ios.ValueKind == JsonValueKind.String)
                    settings.ios_market_id = ios.GetString() ?? Config.DefaultIosMarketId;
                else
                    logError?.Invoke($"{FileName}: ios_market_id must be a string; ignored.");
            }
        }
        // Invalid-operation errors come from strings that are not valid UTF-16 (a lone surrogate escape).
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            logError?.Invoke($"{FileName} is not valid JSON ({e.Message}); using the defaults.");
            return new SettingsFile();
        }
        return settings;
    }

    /// <summary>One member of the data folder's settings file; false when the file or the member is missing
    /// or the file cannot be read as a JSON object (said through <paramref name="logError"/>).</summary>
    public static bool TryReadMember(string folder, string name, out JsonElement value, Action<string>? logError = null)
    {
        value = default;
        string path = Path.Combine(folder, FileName);
        try
        {
            if (!File.Exists(path))
                return false;
            using var doc = JsonDocument.Parse(File.ReadAllText(path));
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
                throw new JsonException("the root is not an object");
            if (!JsonValues.TryMember(doc.RootElement, name, out var found))
                return false;
            value = found.Clone();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logError?.Invoke($"Could not read {FileName}: {e.Message}; {name} left at the defaults.");
            return false;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            logError?.Invoke($"{FileName} is not valid JSON ({e.Message}); {name} left at the defaults.");
            return false;
        }
    }

    /// <summary>
    /// Sets one member of the settings file and writes it through a temporary file, keeping every other
    /// member. A file that is there but not a JSON object is the player's to mend: it is left alone and
    /// the write refused.
    /// </summary>
    public static bool WriteMember(string folder, string name, JsonNode value, Action<string>? logError = null)
    {
        string path = Path.Combine(folder, FileName);
        string temp = path + ".tmp";
        try
        {
            JsonObject root;
            if (File.Exists(path))
            {
                try
                {
                    root = JsonNode.Parse(File.ReadAllText(path)) as JsonObject
                        ?? throw new JsonException("the root is not an object");
                }
                catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
                {
                    logError?.Invoke($"{FileName} is not valid JSON ({e.Message}); {name} not saved, the file left as it is.");
                    return false;
                }
            }
            else
            {
                root = new JsonObject();
            }
            root[name] = value.DeepClone();
            Directory.CreateDirectory(folder);
            File.WriteAllText(temp, root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logError?.Invoke($"Could not write {FileName}: {e.Message}; {name} not saved.");
            return false;
        }
    }

    /// <summary>An acceptable backend address: empty (no backend), an absolute https address, or http to a
    /// loopback host; without query or fragment. The result ends in "/".</summary>
    public static bool TryNormaliseBackendUrl(string? value, out string normalised)
    {
        normalised = Config.DefaultBackendUrl;
        if (value == null)
            return false;
        value = value.Trim();
        if (value.Length == 0)
            return true;
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri))
            return false;
        bool secure = uri.Scheme == Uri.UriSchemeHttps;
        bool loopback = uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback;
        if (!secure && !loopback)
            return false;
        if (uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            return false;
        string text = uri.GetLeftPart(UriPartial.Path);
        normalised = text.EndsWith('/') ? text : text + "/";
        return true;
    }
}
