/*
 * Checks an address's scheme, then hands it to the operating system's opener; a refusal or failed
 * launch becomes a logged warning and false.
 */
using System.Diagnostics;

namespace Gridlark.Engine;

/// <summary>Opens web addresses in the desktop's browser.</summary>
public static class UrlOpener
{
    /// <summary>Only http(s) and mailto addresses are handed to the desktop, as one argument (never through a shell).</summary>
    public static bool IsSafe(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) &&
        (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeMailto);

    public static bool Open(string url, EngineLog log)
    {
        if (!IsSafe(url))
        {
            log.Warning($"Address refused: {url}");
            return false;
        }
        try
        {
            // Windows takes the address itself as the thing to start, which needs shell execution;
            // elsewhere a helper program receives it as an argument.
            var psi = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(url) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { url } };
            // Redirection can't be combined with shell execution: Process.Start would throw
            // InvalidOperationException, so Windows leaves both streams alone.
            psi.RedirectStandardError = !OperatingSystem.IsWindows();
            psi.RedirectStandardOutput = !OperatingSystem.IsWindows();
            // Disposing releases only the process handle, not the launched program; its exit code
            // isn't read, so true means started, not page shown.
            using var _ = Process.Start(psi);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Warning($"Could not open {url}: {ex.Message}");
            return false;
        }
    }
}
