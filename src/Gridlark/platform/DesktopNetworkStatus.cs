using System.Net.NetworkInformation;

namespace Gridlark.Platform;

/// <summary>Connected when any interface other than loopback and tunnels is up, or when the game backend runs on this
/// machine (the embedded server on loopback needs no network at all).</summary>
public sealed class DesktopNetworkStatus : INetworkStatus
{
    private readonly Func<bool>? _backendIsLocal;

    /// <param name="backendIsLocal">Whether the configured backend address is this machine; null when unknown.</param>
    public DesktopNetworkStatus(Func<bool>? backendIsLocal = null)
    {
        _backendIsLocal = backendIsLocal;
    }

    public bool IsConnected()
    {
        if (_backendIsLocal?.Invoke() == true)
        {
            return true;
        }
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(IsUsable);
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    private static bool IsUsable(NetworkInterface nic) =>
        nic.OperationalStatus == OperationalStatus.Up
        && nic.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel);
}
