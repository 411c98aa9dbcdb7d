using System.Net.NetworkInformation;

namespace Gridlark.Platform;

/// <summary>Connected when any interface other than loopback and tunnels is up, or when the game backend runs on this
/// machine (the embedded server on loopback needs no network at all).</summary>
public sealed class DesktopNetworkStatus : INetworkStatus
{
    private readonly Func<bool>? _backendIsLocal;
    private readonly Func<bool> _anyNetworkUp;

    /// <param name="backendIsLocal">Whether the configured backend address is this machine; null when unknown.</param>
    /// <param name="anyNetworkUp">Whether a network other than loopback is up; default: asks the system.</param>
    public DesktopNetworkStatus(Func<bool>? backendIsLocal = null, Func<bool>? anyNetworkUp = null)
    {
        _backendIsLocal = backendIsLocal;
        _anyNetworkUp = anyNetworkUp ?? AnyInterfaceUp;
    }

    public bool IsConnected() => _backendIsLocal?.Invoke() == true || _anyNetworkUp();

    private static bool AnyInterfaceUp()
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
