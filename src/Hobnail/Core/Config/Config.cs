using System.Globalization;

namespace Hobnail;

/// <summary>Backend address, endpoints, ids, version and file names. The backend address, the iOS
/// store id and the rating page are settings (see <see cref="SettingsFile"/>); everything else is fixed.</summary>
public static class Config
{
    /// <summary>No backend by default: every download then ends at once as a network error and the
    /// game runs on its cached or shipped configuration.</summary>
    public const string DefaultBackendUrl = "";
    public const string DefaultIosMarketId = "";
    /// <summary>No rating page by default: the desktop build has no store page of its own to send a player to.</summary>
    public const string DefaultRateUrl = "";

    public const string endpoint_plan = "ads.php";
    public const string endpoint_action = "ad.php";
    public const string endpoint_settings = "settings.php";
    public const string endpoint_stats = "stats.php";
    public const string android_market_id = "com.ostrel.hobnail";
    public const string android_game_id = "and.hobnail";
    public const string ios_game_id = "ios.hobnail";
    public const string android_version = "11.0.2";
    public const string ios_version = "11.1.2";
    public const string savedata_file = "monsters.dat";
    public const string json_file = "data.json";

    /// <summary>Base address of every backend request, ending in "/"; empty when there is no backend.</summary>
    public static string backend_url { get; private set; } = DefaultBackendUrl;

    public static string ios_market_id { get; private set; } = DefaultIosMarketId;

    /// <summary>The https page the rate button opens in the browser; empty hides the button.</summary>
    public static string rate_url { get; private set; } = DefaultRateUrl;

    /// <summary>The address at which the game's own backend answers in-process when no backend is set.
    /// The host maps it to the embedded handlers; it names no real host (".invalid" never resolves) and,
    /// being plain http off loopback, the network client refuses it.</summary>
    public const string EmbeddedBackendUrl = "http://embedded.hobnail.invalid/";

    public static bool HasBackend => backend_url.Length > 0;

    /// <summary>The requests go to the embedded backend.</summary>
    public static bool IsEmbedded => backend_url == EmbeddedBackendUrl;

    /// <summary>Takes the settings of the data folder's settings file; a backend address given on the
    /// command line wins over the file's. Returns false (keeping the file's or the default address) when
    /// the command-line address is not acceptable. With no address from either, a host that embeds the
    /// backend (<paramref name="embedded"/>) gets <see cref="EmbeddedBackendUrl"/>.</summary>
    public static bool Apply(SettingsFile settings, string? backendUrlOverride = null, bool embedded = false)
    {
        backend_url = settings.backend_url;
        ios_market_id = settings.ios_market_id;
        rate_url = settings.rate_url;
        bool accepted = true;
        if (backendUrlOverride != null)
        {
            if (SettingsFile.TryNormaliseBackendUrl(backendUrlOverride, out var url))
                backend_url = url;
            else
                accepted = false;
        }
        if (embedded && backend_url.Length == 0)
            backend_url = EmbeddedBackendUrl;
        return accepted;
    }

    /// <summary>Back to the code defaults.</summary>
    public static void ResetSettings()
    {
        backend_url = DefaultBackendUrl;
        ios_market_id = DefaultIosMarketId;
        rate_url = DefaultRateUrl;
    }

    /// <summary>The settings request for a player. Query values are escaped. Without a backend it is only
    /// the relative part, which is never requested.</summary>
    public static string SettingsAddress(string? userId)
    {
        return backend_url + endpoint_settings + "?app=" + Escape(android_game_id) + "&user_id=" + Escape(userId) +
               "&ver=" + Escape(android_version);
    }

    /// <summary>The statistics ping: play time in whole seconds, level always 0, whether the rate button
    /// was pressed.</summary>
    public static string StatsAddress(string? userId, float timeTotal, bool rateClicked)
    {
        string duration = JsonValues.Truncate(timeTotal).ToString(CultureInfo.InvariantCulture);
        return backend_url + endpoint_stats + "?app=" + Escape(android_game_id) + "&user_id=" + Escape(userId) +
               "&ver=" + Escape(android_version) + "&duration=" + duration + "&level=" + "0" +
               "&rated=" + (rateClicked ? "True" : "False");
    }

    /// <summary>The ad plan request. Query values are escaped.</summary>
    public static string AdPlanAddress(string appId, string userId, string appVersion) =>
        backend_url + endpoint_plan + "?app_id=" + Escape(appId) + "&user_id=" + Escape(userId) + "&var=" + Escape(appVersion);

    /// <summary>An ad action report. Query values are escaped. The player id comes last, as an extra a
    /// backend that does not know it ignores; ours counts the outcome for the player's rollout group.</summary>
    public static string AdActionAddress(string adId, string action, string userId) =>
        backend_url + endpoint_action + "?ad_id=" + Escape(adId) + "&action=" + Escape(action) + "&user_id=" + Escape(userId);

    public static string Escape(string? value) => Uri.EscapeDataString(value ?? "");
}
