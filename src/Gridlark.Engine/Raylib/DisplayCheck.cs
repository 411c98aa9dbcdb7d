using System.Net.Sockets;

namespace Gridlark.Engine.Raylib;

/// <summary>
/// Whether a window can be opened here. The windowing library crashes the process when it cannot reach a display,
/// so the host asks first and reports a clear error instead.
/// </summary>
public static class DisplayCheck
{
    public static bool HasDisplay(out string reason)
    {
        reason = "";
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return true;
        var wayland = Environment.GetEnvironmentVariable("WAYLAND_DISPLAY");
        var x = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(x) && string.IsNullOrWhiteSpace(wayland))
        {
            reason = "Gridlark needs a graphical display, and none was found (neither DISPLAY nor WAYLAND_DISPLAY is set).";
            return false;
        }
        // The window goes through X11 (natively or through XWayland); check that its server answers.
        if (!string.IsNullOrWhiteSpace(x))
        {
            if (CanReachX(x)) return true;
            reason = $"Gridlark cannot connect to the display '{x}'; is the X server running?";
            return false;
        }
        reason = $"Gridlark needs an X11 display (DISPLAY); only WAYLAND_DISPLAY '{wayland}' is set.";
        return false;
    }

    /// <summary>Connects to a local X server's socket (":N" or "unix:N"); remote displays are assumed reachable.</summary>
    private static bool CanReachX(string display)
    {
        var s = display.Trim();
        string? host = null;
        var colon = s.LastIndexOf(':');
        if (colon < 0) return false;
        if (colon > 0) host = s[..colon];
        var numberText = s[(colon + 1)..];
        var dot = numberText.IndexOf('.');
        if (dot >= 0) numberText = numberText[..dot];
        if (!int.TryParse(numberText, out var number) || number < 0) return false;
        if (!string.IsNullOrEmpty(host) && host != "unix" && !host.StartsWith('/')) return true;
        var path = host != null && host.StartsWith('/') ? s[..colon] + ":" + numberText : $"/tmp/.X11-unix/X{number}";
        if (host != null && host.StartsWith('/')) path = host; // launchd-style socket path
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException)
        {
            // Abstract socket namespace, used by some servers when the file is absent.
            try
            {
                using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                socket.Connect(new UnixDomainSocketEndPoint("\0" + $"/tmp/.X11-unix/X{number}"));
                return true;
            }
            catch (SocketException) { return false; }
        }
    }
}
