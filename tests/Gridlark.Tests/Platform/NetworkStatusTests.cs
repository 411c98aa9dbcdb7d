/*
 * Checks that DesktopNetworkStatus reports a connection when the backend is local or a network is
 * up, with both facts supplied as delegates.
 */
using Gridlark.Platform;

namespace Gridlark.Tests.Platform;

public sealed class NetworkStatusTests
{
    /// <summary>
    /// An empty address counts as local, like the loopback ones.
    /// </summary>
    [Theory]
    // backend address, a network up, connected
    [InlineData("", false, true)]
    [InlineData("http://127.0.0.1:5080/", false, true)]
    [InlineData("http://localhost:5080", false, true)]
    [InlineData("http://game.example:7420/", false, false)]
    [InlineData("http://game.example:7420/", true, true)]
    public void A_backend_on_this_machine_counts_as_reachable_without_any_network(string address, bool networkUp, bool connected)
    {
        var status = new DesktopNetworkStatus(() => BackendSettings.IsLocal(address), () => networkUp);
        Assert.Equal(connected, status.IsConnected());
    }
}
