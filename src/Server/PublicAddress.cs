using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Options;

namespace Countersteer.Server;

/// <summary>
/// The address written into replies (photo URLs, the web-ads page). It comes from configuration or
/// from the address the server itself listens on, never from a request's Host header, so a forged
/// header cannot point players at another site.
/// </summary>
public sealed class PublicAddress(IOptions<ServerOptions> options, IServer server)
{
    private string? _base;

    /// <summary>Absolute, ends with "/".</summary>
    public string Base => _base ??= Resolve();

    private string Resolve()
    {
        var o = options.Value;
        var configured = o.PublicBaseUrl.Trim();
        if (configured.Length > 0) return configured.EndsWith('/') ? configured : configured + "/";
        var listen = server.Features.Get<IServerAddressesFeature>()?.Addresses.FirstOrDefault() ?? "http://127.0.0.1";
        // Kestrel reports wildcard hosts as given; a client can only reach a concrete one.
        listen = listen.Replace("://+", "://127.0.0.1").Replace("://*", "://127.0.0.1").Replace("://0.0.0.0", "://127.0.0.1").Replace("://[::]", "://[::1]");
        return listen.TrimEnd('/') + ServerApp.NormalisePathBase(o.PathBase) + "/";
    }
}
