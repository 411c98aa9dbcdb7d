namespace Gridlark.Platform;

/// <summary>Whether the machine has a connected network. Says nothing about the game backend itself.</summary>
public interface INetworkStatus
{
    bool IsConnected();
}
