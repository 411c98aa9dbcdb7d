using System.Net.NetworkInformation;

namespace Gridlark.Platform;

/// <summary>Connected when any interface other than loopback and tunnels is up.</summary>
public sealed class DesktopNetworkStatus : INetworkStatus
{
    public bool IsConnected()
    {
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
