using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;

namespace Countersteer.Platform;

/// <summary>
/// Opens a web address in the desktop's browser. Only absolute http and https addresses are
/// accepted; the address goes to the opener program as one argument (no shell), so nothing in it
/// can run a command or name a local file.
/// </summary>
public static class UrlOpener
{
    /// <summary>
    /// Hands a checked address to the desktop (xdg-open, open or explorer); returns whether that
    /// started. Tests replace it with a recorder.
    /// </summary>
    public static Func<Uri, bool> Launcher { get; set; } = LaunchDesktop;

    /// <summary>Whether <paramref name="url"/> is an absolute http(s) address with a host.</summary>
    public static bool IsWebAddress(string? url, [NotNullWhen(true)] out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url) || url.Any(char.IsControl)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u)) return false;
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(u.Host) || !string.IsNullOrEmpty(u.UserInfo)) return false;
        uri = u;
        return true;
    }

    /// <summary>Open the address; false (and a log line) when it is refused or nothing could open it.</summary>
    public static bool Open(string? url)
    {
        if (!IsWebAddress(url, out var uri))
        {
            Log.Warn($"Open URL refused (not an http or https address): {url}");
            return false;
        }
        try
        {
            if (Launcher(uri!)) { Log.Info($"Opened {uri!.AbsoluteUri}"); return true; }
            Log.Warn($"Open URL: nothing could open {uri!.AbsoluteUri}");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or IOException)
        {
            Log.Warn($"Open URL {uri!.AbsoluteUri} failed: {e.Message}");
        }
        return false;
    }

    private static bool LaunchDesktop(Uri uri)
    {
        string program = OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        var psi = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(uri.AbsoluteUri);
        using var p = Process.Start(psi);
        return p != null;
    }
}
