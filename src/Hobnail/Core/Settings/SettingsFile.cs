using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hobnail;

/// <summary>
/// The optional settings file "settings.json" in the data folder:
/// { "backend_url": "https://example.org/hobnail/", "ios_market_id": "123456789",
/// "rate_url": "https://example.org/hobnail/rate" }.
/// A missing file, a malformed file or an unacceptable value leaves the code defaults.
/// The game itself writes only its own members ("keys", "window", "fps_counter") and keeps every other one as it is.
/// </summary>
public sealed class SettingsFile
{
    public const string FileName = "settings.json";

    public string backend_url = Config.DefaultBackendUrl;
    public string ios_market_id = Config.DefaultIosMarketId;
    public string rate_url = Config.DefaultRateUrl;

    /// <summary>The most a settings file may hold; more is not something a person wrote.</summary>
    public const int MaxBytes = 256 * 1024;
    private const int MaxDepth = 16;

    /// <summary>Reads the data folder's settings file. Problems go to the error log when one is given.</summary>
    public static SettingsFile Load(string folder, Action<string>? logError = null)
    {
        var settings = new SettingsFile();
        using var doc = ReadDocument(folder, logError, "using the defaults");
        if (doc == null)
            return settings;
        var root = doc.RootElement;
        if (JsonValues.TryMember(root, "backend_url", out var url))
        {
            if (url.ValueKind == JsonValueKind.String && TryNormaliseBackendUrl(url.GetString(), out var normalised))
                settings.backend_url = normalised;
            else
                logError?.Invoke($"{FileName}: backend_url must be an https address (http only for this machine); ignored.");
        }
        if (JsonValues.TryMember(root, "ios_market_id", out var ios))
        {
            if (ios.ValueKind == JsonValueKind.String)
                settings.ios_market_id = ios.GetString() ?? Config.DefaultIosMarketId;
            else
                logError?.Invoke($"{FileName}: ios_market_id must be a string; ignored.");
        }
        if (JsonValues.TryMember(root, "rate_url", out var rate))
        {
            if (rate.ValueKind == JsonValueKind.String && TryRateUrl(rate.GetString(), out var page))
                settings.rate_url = page;
            else
                logError?.Invoke($"{FileName}: rate_url must be an https address; ignored, the rate button is hidden.");
        }
        return settings;
    }

    /// <summary>One member of the data folder's settings file; false when the file or the member is missing
    /// or the file cannot be read as a JSON object (said through <paramref name="logError"/>).</summary>
    public static bool TryReadMember(string folder, string name, out JsonElement value, Action<string>? logError = null)
    {
        value = default;
        using var doc = ReadDocument(folder, logError, name + " left at the defaults");
        if (doc == null || !JsonValues.TryMember(doc.RootElement, name, out var found))
            return false;
        value = found.Clone();
        return true;
    }

    /// <summary>
    /// Sets one member of the settings file and writes it through a temporary file, keeping every other
    /// member. A file that is there but not a JSON object is the player's to mend: it is left alone and
    /// the write refused.
    /// </summary>
    public static bool WriteMember(string folder, string name, JsonNode value, Action<string>? logError = null)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            var bytes = DataFile.ReadOrSetAside(path, MaxBytes, logError ?? (_ => { }), () => DateTime.Now);
            JsonObject root = new JsonObject();
            if (bytes != null)
            {
                using var doc = Parse(bytes, out var problem);
                if (doc == null)
                {
                    logError?.Invoke($"{FileName} {problem}; {name} not saved, the file left as it is.");
                    return false;
                }
                root = JsonObject.Create(doc.RootElement)!.DeepClone().AsObject();
            }
            root[name] = value.DeepClone();
            var text = root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n";
            DataFile.Write(path, new UTF8Encoding(false).GetBytes(text), keepBackup: false, logError);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            logError?.Invoke($"Could not write {FileName}: {e.Message}; {name} not saved.");
            return false;
        }
    }

    /// <summary>The file as a checked JSON object, or null. A file that is not a regular file of sense
    /// (a pipe, a device, a folder, too large) is set aside with one line saying what
    /// <paramref name="fallback"/> means; text that is not a sound object is refused whole and left for
    /// the player, with one line.</summary>
    private static JsonDocument? ReadDocument(string folder, Action<string>? logError, string fallback)
    {
        string path = Path.Combine(folder, FileName);
        var bytes = DataFile.ReadOrSetAside(path, MaxBytes, line => logError?.Invoke(line + " " + Capitalised(fallback) + "."), () => DateTime.Now);
        if (bytes == null)
            return null;
        var doc = Parse(bytes, out var problem);
        if (doc == null && FirstReport(path, bytes.Length, problem!))
            logError?.Invoke($"{FileName} {problem}; none of its settings are used until it is mended.");
        return doc;
    }

    // The file is read by several parts of the start (window, keys, backend, counter): a refusal is
    // told once for as long as the file stays as it is.
    private static readonly object ReportGate = new object();
    private static (string Path, long Length, DateTime Written, string Problem)? reported;

    private static bool FirstReport(string path, long length, string problem)
    {
        DateTime written;
        try
        {
            written = File.GetLastWriteTimeUtc(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return true;
        }
        var key = (path, length, written, problem);
        lock (ReportGate)
        {
            if (reported == key)
                return false;
            reported = key;
            return true;
        }
    }

    private static JsonDocument? Parse(byte[] bytes, out string? problem)
    {
        var doc = DataJson.Parse(bytes, MaxDepth, out problem);
        if (doc != null && doc.RootElement.ValueKind != JsonValueKind.Object)
        {
            doc.Dispose();
            problem = "is not valid JSON (the root is not an object)";
            return null;
        }
        return doc;
    }

    private static string Capitalised(string text) => text.Length == 0 ? text : char.ToUpperInvariant(text[0]) + text[1..];

    /// <summary>An acceptable rating page: empty (none), or an absolute https address without user
    /// information (it goes to the browser as it stands).</summary>
    public static bool TryRateUrl(string? value, out string page)
    {
        page = Config.DefaultRateUrl;
        if (value == null)
            return false;
        value = value.Trim();
        if (value.Length == 0)
            return true;
        if (!IsHttpsPage(value))
            return false;
        page = value;
        return true;
    }

    /// <summary>An absolute https address with a host and no user information.</summary>
    public static bool IsHttpsPage(string value) =>
        Uri.TryCreate(value, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps
        && uri.Host.Length > 0 && uri.UserInfo.Length == 0;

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
