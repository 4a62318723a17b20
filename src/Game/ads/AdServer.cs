using Countersteer.Platform;

namespace qor.ad;

/// <summary>
/// Where our server is for the ad layer (remote configuration, web-ads page, ad fill). The
/// settings-store string "qor.ad.server_url" wins; otherwise the address of the server the game
/// runs in-process, once that has started. Addresses in the ad settings may be paths on it.
/// </summary>
public static class AdServer
{
    /// <summary>string: base address of the server the ad layer talks to (empty: the in-process one).</summary>
    public const string KeyServerUrl = "qor.ad.server_url";
    /// <summary>string: random id of this installation, sent with ad requests instead of anything about the player.</summary>
    public const string KeyDeviceId = "qor.ad.device_id";

    /// <summary>Our server when none is configured: the one the game runs in-process (null until it has started). Tests replace it.</summary>
    public static string? EmbeddedBaseUrl { get => s_embedded.Value ?? Countersteer.GalleryServerHost.BaseUrl; set => s_embedded.Value = value; }
    private static readonly EngineLocal<string?> s_embedded = new(null);

    public static string? BaseUrl
    {
        get
        {
            var configured = Settings.GetString(KeyServerUrl);
            if (UrlOpener.IsWebAddress(configured, out var u)) return u.AbsoluteUri.TrimEnd('/');
            if (configured.Length > 0) CLog.Warn($"\"{KeyServerUrl}\" is not an http(s) address: {configured}");
            return UrlOpener.IsWebAddress(EmbeddedBaseUrl, out var e) ? e.AbsoluteUri.TrimEnd('/') : null;
        }
    }

    /// <summary>An absolute http(s) address as it is; a path ("/config/ads.json") on our server; null when neither can be had.</summary>
    public static string? Resolve(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        if (UrlOpener.IsWebAddress(url, out var abs)) return abs.AbsoluteUri;
        if (!url.StartsWith('/')) return null;
        return BaseUrl is { } b ? b + url : null;
    }

    public static string DeviceId
    {
        get
        {
            var id = Settings.GetString(KeyDeviceId);
            if (id.Length == 0)
            {
                id = Guid.NewGuid().ToString("N");
                Settings.SetString(KeyDeviceId, id);
            }
            return id;
        }
    }
}
