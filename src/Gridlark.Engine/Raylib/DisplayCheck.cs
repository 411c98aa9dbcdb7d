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

    /// <summary>Whether an X display (such as ":99") accepts connections; remote displays are assumed reachable.</summary>
    public static bool CanReachX(string display)
    {
        var s = display.Trim();
        var colon = s.LastIndexOf(':');
        if (colon < 0) return false;
        var host = s[..colon];
        var numberText = s[(colon + 1)..];
        var dot = numberText.IndexOf('.');
        if (dot >= 0) numberText = numberText[..dot];
        if (!int.TryParse(numberText, out var number) || number < 0) return false;
        if (host.StartsWith('/')) return File.Exists(host); // a socket path given by the session (macOS style)
        if (host.Length > 0 && host != "unix") return true;
        var path = $"/tmp/.X11-unix/X{number}";
        return TryConnect(path) || TryConnect("\0" + path); // file socket, else the abstract namespace
    }

    private static bool TryConnect(string path)
    {
        try
        {
            using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            socket.Connect(new UnixDomainSocketEndPoint(path));
            return true;
        }
        catch (SocketException) { return false; }
        catch (ArgumentException) { return false; }
    }
}
