using System.Diagnostics;

namespace Zimo.Platform.Services;

/// <summary>
/// Opens web addresses in the desktop's browser. Only absolute, well-formed http and https addresses are
/// opened, through `xdg-open` started with an argument list (no shell). Addresses are never logged, since
/// they may carry ids or keys.
/// </summary>
public static class UrlOpener
{
    private static Func<ProcessStartInfo, bool> _launch = Launch;

    /// <summary>Opens <paramref name="url"/>; false when it is refused or the opener could not be started.
    /// Returns at once, without waiting for the browser. Main thread.</summary>
    public static bool Open(string? url)
    {
        if (!IsAllowed(url, out var reason))
        {
            Debug.LogWarning($"Address not opened: {reason}.");
            return false;
        }
        var start = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url!);
        return _launch(start);
    }

    /// <summary>The address rule: absolute, well formed, scheme http or https, a host, no white space or
    /// control characters. <paramref name="reason"/> names what failed without repeating the address.</summary>
    public static bool IsAllowed(string? url, out string reason)
    {
        reason = "";
        if (string.IsNullOrWhiteSpace(url)) { reason = "empty address"; return false; }
        if (url.Any(c => char.IsWhiteSpace(c) || char.IsControl(c))) { reason = "address contains white space or control characters"; return false; }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) { reason = "not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { reason = $"scheme \"{uri.Scheme}\" is not allowed"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { reason = "address has no host"; return false; }
        if (!Uri.IsWellFormedUriString(url, UriKind.Absolute)) { reason = "address is not well formed"; return false; }
        return true;
    }

    /// <summary>Replaces the process launcher (tests); null returns to starting the process.</summary>
    public static void UseLauncher(Func<ProcessStartInfo, bool>? launch) => _launch = launch ?? Launch;

    private static bool Launch(ProcessStartInfo start)
    {
        try
        {
            using var process = Process.Start(start);
            return process is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Debug.LogWarning($"The browser opener could not be started: {e.Message}");
            return false;
        }
    }
}
