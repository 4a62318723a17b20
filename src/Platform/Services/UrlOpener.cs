using System.Diagnostics;

namespace Countersteer.Platform;

/// <summary>
/// Opens a web address in the desktop's browser. Only absolute http and https addresses are
/// opened; the address goes to the opener program as one argument (no shell), so text from a
/// page or a server can never become a command.
/// </summary>
public static class UrlOpener
{
    /// <summary>Starts the browser for a checked address; tests replace it.</summary>
    public static Action<Uri> Launcher { get; set; } = LaunchBrowser;

    /// <summary>True when the address was handed to the browser.</summary>
    public static bool Open(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            if (!string.IsNullOrEmpty(url)) Log.Warn($"Not opening \"{url}\": only http and https addresses are opened");
            return false;
        }
        try
        {
            Launcher(uri);
            return true;
        }
        catch (Exception e)
        {
            Log.Warn($"Could not open {uri}: {e.Message}");
            return false;
        }
    }

    public static bool IsWebAddress(string? url, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        uri = u;
        return true;
    }

    private static void LaunchBrowser(Uri uri)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(program) { UseShellExecute = false };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
    }
}
